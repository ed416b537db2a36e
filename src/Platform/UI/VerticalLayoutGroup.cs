using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.UI;

/// <summary>
/// Stacks the active children from the top, each as tall as its own size (SizeDelta.Y, or its wrapped text for a
/// label with <see cref="Label.FitHeightToText"/>), stretched to the width when <see cref="ControlChildWidth"/> is set; with <see cref="FitHeight"/> the object's own height follows its children
/// (the content of a scroll view). Laid out before pointer handling and before drawing each frame.
/// </summary>
public sealed class VerticalLayoutGroup : Behaviour
{
    public float PaddingLeft { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingBottom { get; set; }
    public float Spacing { get; set; }
    public bool ControlChildWidth { get; set; } = true;
    public bool FitHeight { get; set; } = true;

    public void Apply()
    {
        var own = GetComponent<RectTransform>();
        float innerWidth = own?.Canvas is { } canvas ? own.ComputeRect(canvas.CanvasRect, canvas).Width - PaddingLeft - PaddingRight : 0f;
        float y = PaddingTop;
        bool any = false;
        foreach (var child in Transform.Children)
        {
            if (!child.GameObject.ActiveSelf || child.GameObject.GetComponent<RectTransform>() is not { } rt) continue;
            if (any) y += Spacing;
            any = true;
            float h = rt.SizeDelta.Y;
            if (ControlChildWidth && child.GameObject.GetComponent<Label>() is { FitHeightToText: true } label)
                h = label.PreferredHeight(innerWidth);
            if (ControlChildWidth)
            {
                rt.AnchorMin = new Vector2(0, 0);
                rt.AnchorMax = new Vector2(1, 0);
                rt.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), h);
            }
            else
            {
                rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            }
            rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(PaddingLeft, y);
            y += h;
        }
        if (FitHeight && own is not null)
            own.SizeDelta = new Vector2(own.SizeDelta.X, y + PaddingBottom);
    }

    /// <summary>Lays out every enabled group under a root, parents before children.</summary>
    internal static void ApplyAll(GameObject root)
    {
        if (!root.ActiveInHierarchy) return;
        foreach (var g in root.GetComponents<VerticalLayoutGroup>())
            if (g.Enabled) g.Apply();
        foreach (var child in root.Transform.Children) ApplyAll(child.GameObject);
    }
}
