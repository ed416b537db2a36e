using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.UI;

/// <summary>
/// A scroll view: its <see cref="Content"/> moves inside the <see cref="Viewport"/> (its own box by default, which
/// should carry a <see cref="RectMask"/>) by dragging and by the mouse wheel, and never leaves an edge gap.
/// </summary>
public sealed class ScrollRect : Behaviour, IDragHandler, IScrollHandler
{
    public RectTransform? Content { get; set; }

    public RectTransform? Viewport { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    private RectTransform? View => Viewport ?? GetComponent<RectTransform>();

    public void OnDrag(PointerEventData e)
    {
        float scale = View?.Canvas?.ScaleFactor ?? 1f;
        Move(e.Delta / scale);
    }

    public void OnScroll(PointerEventData e, float wheel) => Move(new Vector2(0, wheel * ScrollSensitivity));

    /// <summary>Moves the content by a distance in canvas units, within its limits.</summary>
    public void Move(Vector2 delta)
    {
        if (Content is null) return;
        Content.AnchoredPosition += new Vector2(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);
        Clamp();
    }

    private (float Overflow, float Offset)? VerticalState()
    {
        if (Content is null || View is not { } view || view.Canvas is not { } canvas) return null;
        var cr = canvas.CanvasRect;
        var c = Content.ComputeRect(cr, canvas);
        var v = view.ComputeRect(cr, canvas);
        return (MathF.Max(0f, c.Height - v.Height), c.Y - v.Y);
    }

    private void Clamp()
    {
        if (Content is null || View is not { } view || view.Canvas is not { } canvas) return;
        var cr = canvas.CanvasRect;
        var c = Content.ComputeRect(cr, canvas);
        var v = view.ComputeRect(cr, canvas);
        float dy = 0, dx = 0;
        float overflowY = MathF.Max(0f, c.Height - v.Height), offY = c.Y - v.Y;
        dy = Math.Clamp(offY, -overflowY, 0f) - offY;
        float overflowX = MathF.Max(0f, c.Width - v.Width), offX = c.X - v.X;
        if (Horizontal) dx = Math.Clamp(offX, -overflowX, 0f) - offX;
        Content.AnchoredPosition += new Vector2(dx, dy);
    }

    /// <summary>Moves the content the least distance that brings a box of it fully inside the viewport (its top when taller).</summary>
    public void ShowInView(RectTransform item)
    {
        if (Content is null || View is not { } view || view.Canvas is not { } canvas) return;
        var cr = canvas.CanvasRect;
        var box = item.ComputeRect(cr, canvas);
        var v = view.ComputeRect(cr, canvas);
        float dy = 0f;
        if (box.Y < v.Y || box.Height > v.Height) dy = v.Y - box.Y;
        else if (box.YMax > v.YMax) dy = v.YMax - box.YMax;
        if (dy != 0f) Move(new Vector2(0, dy));
    }

    /// <summary>1 at the top of the content, 0 at the bottom (1 when everything fits).</summary>
    public float VerticalNormalizedPosition
    {
        get => VerticalState() is { Overflow: > 0 } s ? 1f + s.Offset / s.Overflow : 1f;
        set
        {
            if (Content is null || VerticalState() is not { Overflow: > 0 } s) return;
            float target = -(1f - Mathx.Clamp01(value)) * s.Overflow;
            Content.AnchoredPosition += new Vector2(0, target - s.Offset);
        }
    }
}
