using Empinada.Platform.Core;

namespace Empinada.Platform.Rendering;

/// <summary>What one rendered frame drew.</summary>
public readonly record struct RenderStats(bool HasCamera, int Meshes, int Triangles, int Culled, int UiRects, int UiTexts, int Particles = 0, int PointLights = 0);

/// <summary>Draws the running game's current state: the 3D view from the main camera, then the interface over it.</summary>
public interface IRenderer : IDisposable
{
    /// <summary>Draws one frame at the given surface size.</summary>
    void Render(GameRuntime runtime);

    RenderStats LastFrame { get; }

    /// <summary>Frames drawn so far.</summary>
    int FrameCount { get; }
}

/// <summary>
/// Draws nothing but works out the frame exactly as the window renderer does and counts it (headless runs, tests).
/// </summary>
public sealed class NullRenderer : IRenderer
{
    public RenderFrame Frame { get; } = new();

    public RenderStats LastFrame { get; private set; }

    public int FrameCount { get; private set; }

    public void Render(GameRuntime runtime)
    {
        var screen = ScreenInfo.Of(runtime);
        Frame.Build(runtime, screen.Width, screen.Height);
        LastFrame = Stats(Frame);
        FrameCount++;
    }

    internal static RenderStats Stats(RenderFrame f)
    {
        int tris = 0;
        foreach (var m in f.Meshes) tris += m.Mesh.TriangleCount;
        int rects = 0, texts = 0;
        foreach (var u in f.Ui)
            if (u.Kind == UiCommandKind.Rect) rects++;
            else texts++;
        return new RenderStats(f.Camera is not null, f.Meshes.Count, tris, f.Culled, rects, texts, f.Particles.Count, f.PointLights.Count);
    }

    public void Dispose() { }
}
