using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.UI;

/// <summary>
/// A widget's box inside its parent's box, in canvas units with the origin at the top left and y downward.
/// The anchors (0..1 of the parent's box) give a reference box; with equal anchors <see cref="SizeDelta"/> is the size,
/// with spread anchors it is added to the anchored span. <see cref="AnchoredPosition"/> moves the pivot from its
/// anchor point. The object's local scale (x, y) scales the box about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Point of the box that sits at the anchored position (0..1, (0, 0) the top left).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The canvas this widget belongs to (the nearest one up the hierarchy).</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>The box in canvas units.</summary>
    public Rect Rect
    {
        get
        {
            var canvas = Canvas;
            if (canvas is null) return new Rect(0, 0, SizeDelta.X, SizeDelta.Y);
            return ComputeRect(canvas.CanvasRect, canvas);
        }
    }

    /// <summary>The box in screen pixels for the current screen.</summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = Canvas;
            if (canvas is null) return Rect;
            return ComputeRect(canvas.CanvasRect, canvas).Scaled(canvas.ScaleFactor);
        }
    }

    internal Rect ComputeRect(Rect canvasRect, Canvas canvas)
    {
        if (GameObject.GetComponent<Canvas>() is not null) return canvasRect;
        var parentRt = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        var parent = parentRt is not null && Transform.Parent!.GetComponentInParent<Canvas>(true) == canvas
            ? parentRt.ComputeRect(canvasRect, canvas)
            : canvasRect;
        return Place(parent);
    }

    /// <summary>The box this transform gives inside a parent box.</summary>
    public Rect Place(Rect parent)
    {
        var aMin = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
        var aMax = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
        var size = aMax - aMin + SizeDelta;
        var scale = Transform.LocalScale;
        size = new Vector2(size.X * scale.X, size.Y * scale.Y);
        var pivotPos = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition;
        var min = pivotPos - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Fills the parent box, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        return this;
    }

    /// <summary>A fixed-size box anchored at one point of the parent (anchor and pivot both at <paramref name="anchor"/>).</summary>
    public RectTransform Anchor(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);
}
