using Empinada.Platform.Core;

namespace Empinada.Platform.Animation;

/// <summary>A group of rig constraints (its child objects); its weight scales theirs.</summary>
public sealed class Rig : Behaviour
{
    private float weightValue = 1f;

    /// <summary>0..1; values outside are clamped.</summary>
    public float weight { get => weightValue; set => weightValue = float.IsNaN(value) ? 0f : Mathx.Clamp01(value); }
}
