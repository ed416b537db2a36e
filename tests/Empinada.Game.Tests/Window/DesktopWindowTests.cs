/*
 * Plays one long session in the real window and checks it by reading pixels, interface objects and
 * saved preferences. The stages run in order and build on each other: pad focus in the menu, a
 * ride with touch controls, the same ride on the keyboard, the options, a larger window, then full
 * screen. Fraction and Near turn "this colour is visible here" into a number, while Frames and Tap
 * advance the game by fixed 1/60 s frames. The window is shared with other tests, so the session
 * ends back at 1280 × 720 in the menu with all input released.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Rendering;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Tests.Window;

/// <summary>The game as a desktop player sees it in the real window: keyboard and pad, a touch, window sizes, full screen.</summary>
[Collection(GameWindowCollection.Name)]
public class DesktopWindowTests(GameWindowFixture window)
{
    /// <summary>
    /// The box is clipped to the picture first. If nothing of it remains, the result is 0 rather
    /// than a division by zero.
    /// </summary>
    private static float Fraction(Texture shot, Rect box, Func<Vector4, bool> match)
    {
        int hits = 0, total = 0;
        for (int y = (int)MathF.Max(0, box.Y); y < (int)MathF.Min(shot.Height, box.Y + box.Height); y++)
        for (int x = (int)MathF.Max(0, box.X); x < (int)MathF.Min(shot.Width, box.X + box.Width); x++, total++)
            if (match(shot.GetPixel(x, y))) hits++;
        return total == 0 ? 0 : hits / (float)total;
    }

    /// <summary>
    /// Compares red, green and blue one by one and ignores alpha.
    /// </summary>
    private static bool Near(Vector4 a, Vector4 b, float tolerance)
        => MathF.Abs(a.X - b.X) < tolerance && MathF.Abs(a.Y - b.Y) < tolerance && MathF.Abs(a.Z - b.Z) < tolerance;

    private static void Frames(Platform.Hosting.DesktopHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Frame(1f / 60f);
    }

    /// <summary>
    /// Two frames follow the tap so that the game has read the key and reacted before the caller
    /// looks.
    /// </summary>
    private void Tap(Platform.Hosting.DesktopHost host, Key k)
    {
        window.Input.Tap(k);
        Frames(host, 2);
    }

    private static Button FindButton(string name) => Component.FindObjectsByType<Button>(includeInactive: true).Single(b => b.Name == name);

    [Fact]
    public void The_menu_shows_the_pad_s_focus_and_the_ride_follows_the_input_in_use_at_any_size_and_in_full_screen()
    {
        if (window.HostOrSkip() is not { } host) return;
        window.LogSink.Clear();
        window.Input.ReleaseAll();

        // The menu on a pad: a gold frame round the focused button.
        host.Load(GameScenes.Menu);
        Frames(host, 5);
        window.Input.SetGamepadButton(GamepadButton.DPadDown, true);
        // Held for a single frame and then released, so the focus moves by one press and does not
        // repeat.
        Frames(host, 1);
        window.Input.SetGamepadButton(GamepadButton.DPadDown, false);
        Frames(host, 3);
        var focused = EventSystem.Current!.Focused!;
        var menuShot = host.Screenshot();
        menuShot.SavePng(WindowHostFixture.ScreenshotPath("menu-pad-focus"));
        var box = focused.GetComponent<RectTransform>()!.ScreenRect;
        // Samples only the top three rows of the button. For one 200 pixels wide that is 600
        // pixels, of which more than 360 must be close to the focus colour.
        var edge = new Rect(box.X, box.Y, box.Width, 3);
        Assert.True(Fraction(menuShot, edge, c => Near(c, RenderFrame.FocusColor, 0.15f)) > 0.6f, $"no focus frame on {focused.Name}");
        window.Input.ReleaseAll();

        // A ride after a touch: the touch controls are on screen.
        host.Load(GameScenes.Menu);
        PlayerPrefs.SetInt(PrefKeys.Mode, 2);
        PrefKeys.Jm.Set(0);
        host.Load(GameScenes.Play);
        // Waits at most 90 frames (1.5 s) for the bike to exist, then lets the ride settle for 30
        // more.
        for (int i = 0; i < 90 && !Controladordamoto.Owner.Exists(); i++) host.Frame(1f / 60f);
        Frames(host, 30);
        window.Input.FingerDown(1, new Vector2(640, 300));
        Frames(host, 1);
        window.Input.FingerUp(1);
        Frames(host, 30);
        Assert.Equal(1f, ScreenControls.Alpha);
        var touchShot = host.Screenshot();
        touchShot.SavePng(WindowHostFixture.ScreenshotPath("ride-touch-controls"));
        // Measured while the window is still 1280 × 720; the same rectangle is used on both
        // screenshots below, so the window must not be resized between them.
        var tricks = FindButton(TrickMenu.OpenButtonName).GetComponent<RectTransform>()!.ScreenRect;

        // On the keyboard near the pickup: the buttons fade away, the pickup's button names its key.
        var bike = Controladordamoto.Owner!;
        var system = Component.FindFirstObjectByType<DeliverySystem>()!;
        // Puts the bike about 2.5 units from the package, near enough for the pickup's button to
        // show.
        bike.Transform.Position = system.getPackage!.Transform.Position + new Vector3(1.5f, 0.3f, -2f);
        // Any key press makes the keyboard the input in use; the 60 frames after it give the touch
        // buttons a second to fade.
        Tap(host, Key.S);
        Frames(host, 60);
        Assert.True(FindButton(DeliveryWorld.GetButtonName).GameObject.ActiveInHierarchy);
        Assert.Equal("E  PEGAR ENCOMENDA", FindButton(DeliveryWorld.GetButtonName).GetComponentInChildren<Label>()!.Text);
        var keyShot = host.Screenshot();
        keyShot.SavePng(WindowHostFixture.ScreenshotPath("ride-keyboard-hint"));
        // Where the "MANOBRAS" button was, its light grey is gone: the road shows.
        bool Button(Vector4 c) => Near(c, UiFactory.ButtonColor, 0.05f);
        float before = Fraction(touchShot, tricks, Button), after = Fraction(keyShot, tricks, Button);
        Assert.True(before > 0.5f && after < 0.1f, $"the trick button's share of the picture went {before:0.00} to {after:0.00}");

        // The options' CONTROLES page.
        FindButton("OptionsButton").Click();
        Frames(host, 2);
        FindButton("AbaCONTROLES").Click();
        Frames(host, 3);
        host.Screenshot().SavePng(WindowHostFixture.ScreenshotPath("options-controls"));
        FindButton("CloseButton").Click();
        Frames(host, 2);

        // 1920×1080: the interface scales with the window (the speed box is 1.5 times as wide).
        var gauge = Component.FindObjectsByType<RectTransform>().Single(r => r.Name == "Painel");
        // 1920 / 1280 = 1.5, so a box 200 pixels wide should become 300, give or take one pixel.
        float w720 = gauge.ScreenRect.Width;
        host.SetWindowSize(1920, 1080);
        Frames(host, 5);
        Assert.Equal((1920, 1080), host.WindowSize);
        Assert.Equal(w720 * 1.5f, gauge.ScreenRect.Width, 1f);
        var big = host.Screenshot();
        Assert.Equal(1920, big.Width);
        big.SavePng(WindowHostFixture.ScreenshotPath("ride-1920x1080"));

        // Full screen (F11): the window fills its display, and back.
        Tap(host, Key.F11);
        Frames(host, 10);
        Assert.True(Application.FullScreen);
        Assert.Equal(host.MonitorSize, host.WindowSize);
        host.Screenshot().SavePng(WindowHostFixture.ScreenshotPath("ride-full-screen"));
        // The choice is also saved, as 1 now and as 0 after the second F11, so full screen must be
        // left again before the test ends.
        Assert.Equal(1, PlayerPrefs.GetInt(DisplaySettings.FullScreenKey));
        Tap(host, Key.F11);
        Frames(host, 10);
        Assert.False(Application.FullScreen);
        Assert.Equal(0, PlayerPrefs.GetInt(DisplaySettings.FullScreenKey));
        host.SetWindowSize(1280, 720);
        Frames(host, 5);
        window.Input.ReleaseAll();
        host.Load(GameScenes.Menu);
        Frames(host, 2);
    }
}
