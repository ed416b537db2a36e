using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.UI;

/// <summary>Anything that shows a text the game writes (labels on a canvas, texts in the world, input fields).</summary>
public interface ITextWidget
{
    string Text { get; set; }
}

/// <summary>
/// A text floating in the world at its object's position (name plates over riders): always turned to the screen,
/// sized as <see cref="Height"/> metres at its distance, drawn over the 3D view and under the interface canvases.
/// It is hidden behind the camera, beyond <see cref="MaxDistance"/>, or when it would be smaller than 4 pixels.
/// </summary>
public sealed class WorldText : Behaviour, ITextWidget
{
    private string text = string.Empty;
    private bool registered;

    public string Text { get => text; set => text = value ?? string.Empty; }

    /// <summary>Height of a line of text in metres.</summary>
    public float Height { get; set; } = 0.4f;

    /// <summary>When set, the drawn height is <see cref="Height"/> times the object's scale (a label scaled with its distance keeps its size on screen).</summary>
    public bool ScaleWithObject { get; set; }

    internal float DrawnHeight => ScaleWithObject ? Height * Transform.LossyScale.Y : Height;

    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>A dark box behind the text so it reads on any background; alpha 0 for none.</summary>
    public Vector4 BackgroundColor { get; set; } = new(0, 0, 0, 0.45f);

    public float MaxDistance { get; set; } = 150f;

    /// <summary>Moved up or down on screen, off the interface's widgets, rather than drawn under them (a target's
    /// distance that must stay readable wherever the target lies on screen).</summary>
    public bool KeepClearOfInterface { get; set; }

    protected override void OnEnable()
    {
        if (GameRuntime.Current is { } r) Registry.Of(r).Items.Add(this);
        registered = true;
    }

    protected override void OnDisable()
    {
        if (registered && GameRuntime.Current is { } r) Registry.Of(r).Items.Remove(this);
        registered = false;
    }

    internal sealed class Registry
    {
        public readonly List<WorldText> Items = new();
        public static Registry Of(GameRuntime runtime) => runtime.Service(_ => new Registry());
    }
}
