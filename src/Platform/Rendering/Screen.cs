using Empinada.Platform.Core;

namespace Empinada.Platform.Rendering;

/// <summary>The drawing surface's size in pixels. The desktop host updates it every frame; headless runs use a virtual 1280x720 screen.</summary>
public sealed class ScreenInfo
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public int Width { get; private set; } = DefaultWidth;

    public int Height { get; private set; } = DefaultHeight;

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public static ScreenInfo Of(GameRuntime runtime) => runtime.Service(_ => new ScreenInfo());
}

/// <summary>The current screen's size, for game code.</summary>
public static class Screen
{
    private static ScreenInfo? Info => GameRuntime.Current is { } r ? ScreenInfo.Of(r) : null;

    public static int Width => Info?.Width ?? ScreenInfo.DefaultWidth;

    public static int Height => Info?.Height ?? ScreenInfo.DefaultHeight;
}
