using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Storage;
using Raylib_cs;

namespace Empinada.Platform.Hosting;

/// <summary>
/// The window's size, position and full-screen state: F11 and Alt+Enter flip full screen (borderless on the current
/// display), the game's own setting does through <see cref="Application.FullScreen"/>, the cursor follows
/// <see cref="Application.CursorVisible"/>; all three are remembered in the preference store for the next start.
/// </summary>
internal sealed class WindowPlacement(GameRuntime runtime)
{
    public const string WidthKey = "WindowWidth", HeightKey = "WindowHeight", XKey = "WindowX", YKey = "WindowY", FullScreenKey = "FullScreen";

    /// <summary>The smallest remembered size taken back: a window squeezed smaller opens at the default.</summary>
    public const int MinWidth = 640, MinHeight = 360;

    private bool appliedFullScreen;
    private (int W, int H) windowedSize;
    private (int X, int Y) windowedAt;
    private (int W, int H, int X, int Y) stored;
    private int framesSinceCheck;

    public sealed record Saved((int, int)? Size, (int X, int Y)? Position, bool FullScreen);

    public static Saved Load(GameRuntime runtime)
    {
        using var _ = runtime.Enter();
        int w = PlayerPrefs.GetInt(WidthKey, 0), h = PlayerPrefs.GetInt(HeightKey, 0);
        (int, int)? size = w >= MinWidth && h >= MinHeight && w <= 16384 && h <= 16384 ? (w, h) : null;
        (int, int)? at = PlayerPrefs.HasKey(XKey) && PlayerPrefs.HasKey(YKey) ? (PlayerPrefs.GetInt(XKey), PlayerPrefs.GetInt(YKey)) : null;
        return new Saved(size, at, PlayerPrefs.GetInt(FullScreenKey, 0) == 1);
    }

    /// <summary>True when the window's top-left corner (with room for its title bar) lies on one of the displays.</summary>
    public static bool OnAMonitor((int X, int Y) at, (int W, int H) size)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var p = Raylib.GetMonitorPosition(m);
            int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
            if (at.X >= p.X - size.W / 2 && at.X < p.X + mw - 40 && at.Y >= p.Y && at.Y < p.Y + mh - 40) return true;
        }
        return false;
    }

    /// <summary>Applies a change of full screen or cursor asked for since the last frame.</summary>
    public void Apply()
    {
        if (runtime.FullScreen != appliedFullScreen)
        {
            if (runtime.FullScreen)
            {
                windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                var p = Raylib.GetWindowPosition();
                windowedAt = ((int)p.X, (int)p.Y);
            }
            Raylib.ToggleBorderlessWindowed();
            appliedFullScreen = runtime.FullScreen;
            if (!appliedFullScreen && windowedSize.W > 0)
            {
                Raylib.SetWindowSize(windowedSize.W, windowedSize.H);
                Raylib.SetWindowPosition(windowedAt.X, windowedAt.Y);
            }
            using (runtime.Enter())
            {
                PlayerPrefs.SetInt(FullScreenKey, appliedFullScreen ? 1 : 0);
                PlayerPrefs.Save();
            }
        }
        if (runtime.CursorHidden != Raylib.IsCursorHidden())
        {
            if (runtime.CursorHidden) Raylib.HideCursor();
            else Raylib.ShowCursor();
        }
    }

    /// <summary>After a frame: F11 or Alt+Enter flip full screen; now and then the window's place is written down.</summary>
    public void AfterFrame()
    {
        var input = runtime.Input;
        bool alt = input.Current.KeysHeld.Contains(Key.LeftAlt) || input.Current.KeysHeld.Contains(Key.RightAlt);
        if (input.GetKeyDownUnfiltered(Key.F11) || (alt && input.GetKeyDownUnfiltered(Key.Enter)))
        {
            runtime.FullScreen = !runtime.FullScreen;
            Apply();
        }
        if (++framesSinceCheck >= 60)
        {
            framesSinceCheck = 0;
            Remember(save: true);
        }
    }

    /// <summary>Keeps the windowed size and position (while full screen: those from before it).</summary>
    public void Remember(bool save)
    {
        (int W, int H) size;
        (int X, int Y) at;
        if (appliedFullScreen)
        {
            if (windowedSize.W <= 0) return;
            size = windowedSize;
            at = windowedAt;
        }
        else
        {
            size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var p = Raylib.GetWindowPosition();
            at = ((int)p.X, (int)p.Y);
        }
        if (size.W < MinWidth || size.H < MinHeight) return;
        var now = (size.W, size.H, at.X, at.Y);
        if (now == stored) return;
        stored = now;
        using var _ = runtime.Enter();
        PlayerPrefs.SetInt(WidthKey, size.W);
        PlayerPrefs.SetInt(HeightKey, size.H);
        PlayerPrefs.SetInt(XKey, at.X);
        PlayerPrefs.SetInt(YKey, at.Y);
        if (save) PlayerPrefs.Save();
    }
}
