using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.UI;

/// <summary>Builds common widget trees in code (scenes and templates are built in code).</summary>
public static class UiFactory
{
    public static readonly Vector4 PanelColor = new(0.08f, 0.09f, 0.12f, 0.85f);
    public static readonly Vector4 ButtonColor = new(0.93f, 0.93f, 0.93f, 1f);
    public static readonly Vector4 TextColor = new(0.1f, 0.1f, 0.1f, 1f);

    /// <summary>A canvas on a new root object (or under a parent) with the usual 1280x720 reference resolution.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", Transform? parent = null, int sortOrder = 0)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().Stretch();
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A child object with a box: fixed size at the parent's centre until the caller places it.</summary>
    public static RectTransform CreateRect(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>();
    }

    public static Image CreateImage(Transform parent, Vector4 color, string name = "Image")
    {
        var img = CreateRect(name, parent).GameObject.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    /// <summary>A background image that fills its parent and blocks pointers to what lies below.</summary>
    public static Image CreatePanel(Transform parent, Vector4? color = null, string name = "Panel")
    {
        var img = CreateImage(parent, color ?? PanelColor, name);
        img.RectTransform.Stretch();
        return img;
    }

    public static Label CreateLabel(Transform parent, string text, float fontSize = 24f, TextAlign align = TextAlign.MiddleCenter,
        Vector4? color = null, string name = "Text")
    {
        var label = CreateRect(name, parent).GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = align;
        label.Color = color ?? Vector4.One;
        return label;
    }

    /// <summary>A button with a background image and a centred label child named "Text".</summary>
    public static Button CreateButton(Transform parent, string text, Vector2 size, string name = "Button")
    {
        var bg = CreateImage(parent, ButtonColor, name);
        bg.RectTransform.SizeDelta = size;
        var button = bg.GameObject.AddComponent<Button>();
        var label = CreateLabel(bg.Transform, text, MathF.Min(28f, size.Y * 0.5f), TextAlign.MiddleCenter, TextColor);
        label.RectTransform.Stretch(8, 4, 8, 4);
        return button;
    }

    /// <summary>A horizontal slider: a track, a fill stretched to the value, and a round handle.</summary>
    public static Slider CreateSlider(Transform parent, Vector2 size, float min = 0f, float max = 1f, float value = 0f, string name = "Slider")
    {
        var root = CreateRect(name, parent);
        root.SizeDelta = size;
        var track = CreateImage(root.Transform, new Vector4(0.25f, 0.25f, 0.28f, 1f), "Background");
        track.RectTransform.Stretch(0, size.Y * 0.35f, 0, size.Y * 0.35f);
        track.RaycastTarget = true;
        var fillArea = CreateRect("Fill Area", root.Transform).Stretch(0, size.Y * 0.35f, 0, size.Y * 0.35f);
        var fill = CreateImage(fillArea.Transform, new Vector4(0.2f, 0.6f, 1f, 1f), "Fill");
        fill.RectTransform.Stretch();
        var handleArea = CreateRect("Handle Slide Area", root.Transform).Stretch();
        var handle = CreateImage(handleArea.Transform, Vector4.One, "Handle");
        handle.RectTransform.AnchorMin = new Vector2(0f, 0f);
        handle.RectTransform.AnchorMax = new Vector2(0f, 1f);
        handle.RectTransform.SizeDelta = new Vector2(size.Y, 0f);
        var slider = root.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }
}
