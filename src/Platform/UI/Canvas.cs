using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;

namespace Empinada.Platform.UI;

/// <summary>
/// The root of a screen-space interface. Widgets below it are laid out in canvas units on a reference resolution and
/// scaled with the screen: the scale blends the width and height ratios (geometrically) by <see cref="MatchWidthOrHeight"/>.
/// Canvases draw in <see cref="SortOrder"/> over the 3D view; a higher order is drawn later and is hit first.
/// </summary>
public sealed class Canvas : Behaviour
{
    private bool registered;

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 follows the screen width, 1 the height, 0.5 a blend of both.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit for the current screen.</summary>
    public float ScaleFactor => ScaleFor(Screen.Width, Screen.Height);

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        var r = ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0) return 1f;
        float lw = MathF.Log2(screenWidth / r.X), lh = MathF.Log2(screenHeight / r.Y);
        return MathF.Pow(2f, Mathx.LerpUnclamped(lw, lh, Mathx.Clamp01(MatchWidthOrHeight)));
    }

    /// <summary>The whole screen in canvas units.</summary>
    public Rect CanvasRect
    {
        get
        {
            float s = ScaleFactor;
            return new Rect(0, 0, Screen.Width / s, Screen.Height / s);
        }
    }

    protected override void OnEnable()
    {
        if ((GameObject.Runtime ?? GameRuntime.Current) is not { } runtime) return;
        EventSystem.Of(runtime).AddCanvas(this);
        registered = true;
        // The hook lives in the scene kept across loads, so canvases carried over keep getting pointer input.
        runtime.PersistentScene.GetSystem<UiFrameHook>();
    }

    protected override void OnDisable()
    {
        if (registered && (GameObject.Runtime ?? GameRuntime.Current) is { } runtime) EventSystem.Of(runtime).RemoveCanvas(this);
        registered = false;
    }
}

/// <summary>Runs the interface's pointer handling once per frame, before the behaviours' frame steps.</summary>
internal sealed class UiFrameHook : ISceneSystem
{
    public void Attach(Scene scene) { }

    public void FixedStep(float dt) { }

    public void EarlyUpdate()
    {
        if (GameRuntime.Current is { } runtime) EventSystem.Of(runtime).Process(runtime);
    }

    public void LateUpdate() { }

    public void Dispose() { }
}
