using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.UI;

/// <summary>A visible widget: drawn in hierarchy order (children over parents) and, when a raycast target, hit by pointers.</summary>
public abstract class Graphic : Behaviour
{
    /// <summary>RGBA 0..1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Whether pointers hit (and are blocked by) this widget.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The widget's box; one is added when missing.</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Colour after the tint a button or slider applies for its state.</summary>
    public Vector4 DrawColor => Color * Tint;

    internal Vector4 Tint { get; set; } = Vector4.One;
}
