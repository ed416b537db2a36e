using Empinada.Platform.Core;

namespace Empinada.Platform.UI;

/// <summary>Fades a widget tree (alpha multiplies down the tree) and can make it ignore pointers or stop taking input.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    public float Alpha { get => alpha; set => alpha = Mathx.Clamp01(value); }

    /// <summary>False turns off every selectable below.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets pointers pass through the widgets below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the widgets below it (and itself) to its box, for drawing and for pointer hits.</summary>
public sealed class RectMask : Behaviour;

/// <summary>What a widget inherits from the objects above it: group alpha, raycast blocking, interactable, clipping.</summary>
internal static class UiTree
{
    public static float Alpha(GameObject go)
    {
        float a = 1f;
        for (var t = go.Transform; t is not null; t = t.Parent)
            foreach (var g in t.GameObject.GetComponents<CanvasGroup>())
                if (g.Enabled) a *= g.Alpha;
        return a;
    }

    public static bool BlocksRaycasts(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            foreach (var g in t.GameObject.GetComponents<CanvasGroup>())
                if (g.Enabled && !g.BlocksRaycasts) return false;
        return true;
    }

    public static bool Interactable(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            foreach (var g in t.GameObject.GetComponents<CanvasGroup>())
                if (g.Enabled && !g.Interactable) return false;
        return true;
    }

    /// <summary>The intersection of the boxes of the enabled masks at or above the object, in canvas units; null when unclipped.</summary>
    public static Rect? Clip(GameObject go, Rect canvasRect, Canvas canvas)
    {
        Rect? clip = null;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var mask = t.GameObject.GetComponent<RectMask>();
            if (mask is not { Enabled: true } || t.GameObject.GetComponent<RectTransform>() is not { } rt) continue;
            var box = rt.ComputeRect(canvasRect, canvas);
            clip = clip is { } c ? Intersect(c, box) : box;
        }
        return clip;
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
