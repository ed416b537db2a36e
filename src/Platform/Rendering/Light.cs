using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Rendering;

public enum LightType
{
    Directional,
    Point,
    Spot,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>A light. A directional light shines along its object's forward (+Z) axis.</summary>
public sealed class Light : RenderedBehaviour
{

    public LightType Type { get; set; } = LightType.Directional;

    /// <summary>RGB 0..1 (alpha unused).</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    public float Intensity { get; set; } = 1f;

    public LightShadows Shadows { get; set; } = LightShadows.None;

    /// <summary>Reach of point and spot lights, in metres.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;
}
