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
        // ComputeRect returns the canvas rectangle for an object that carries a Canvas, so these
        // anchors do not decide the canvas's own box.
        go.AddComponent<RectTransform>().Stretch();
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A child object with a box: fixed size at the parent's centre until the caller places it.</summary>
    public static RectTransform CreateRect(string name, Transform parent)
    {
        // The RectTransform defaults apply here: anchors and pivot at 0.5 and a size of 100 by
        // 100.
        return GameObject.CreateChild(parent, name).AddComponent<RectTransform>();
    }

    public static Image CreateImage(Transform parent, Vector4 color, string name = "Image")
    {
        // RaycastTarget stays at its default of true, so a purely decorative image must have it
        // cleared by the caller.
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
        // The Label constructor turns RaycastTarget off, so text does not take pointers from the
        // background behind it.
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
        // The font is half the button's height, capped at 28: a height of 40 gives 20, a height of
        // 80 gives 28.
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
        // Insets of 35% at top and bottom leave a bar of 30% of the height: for a height of 20, 7
        // + 7 are cut and 6 remain.
        track.RectTransform.Stretch(0, size.Y * 0.35f, 0, size.Y * 0.35f);
        track.RaycastTarget = true;
        // Same insets as the track, so the fill covers it exactly. The slider rewrites the fill's
        // anchors as fractions of this area, which is why the fill needs a parent of its own.
        var fillArea = CreateRect("Fill Area", root.Transform).Stretch(0, size.Y * 0.35f, 0, size.Y * 0.35f);
        var fill = CreateImage(fillArea.Transform, new Vector4(0.2f, 0.6f, 1f, 1f), "Fill");
        fill.RectTransform.Stretch();
        var handleArea = CreateRect("Handle Slide Area", root.Transform).Stretch();
        var handle = CreateImage(handleArea.Transform, Vector4.One, "Handle");
        handle.RectTransform.AnchorMin = new Vector2(0f, 0f);
        handle.RectTransform.AnchorMax = new Vector2(0f, 1f);
        // The horizontal anchors coincide, so the X size is the real width; the vertical anchors
        // span the area, so 0 means full height. The handle is therefore a square of side size.Y,
        // centred on the value and overhanging the track by half its width at either end.
        handle.RectTransform.SizeDelta = new Vector2(size.Y, 0f);
        var slider = root.GameObject.AddComponent<Slider>();
        // The root has no graphic of its own for the default lookup to find, so without this the
        // state tint would show nowhere.
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        // The range and value come after FillRect and HandleRect because each of these calls moves
        // them. The setters also clamp the current value: with min 5, max 10 and value 7 it goes
        // from 0 to 1 (range 1..5 for a moment), then 5, then 7.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A check box with a label to its right.</summary>
    public static Toggle CreateToggle(Transform parent, string text, Vector2 size, bool isOn = false, string name = "Toggle")
    {
        var root = CreateRect(name, parent);
        root.SizeDelta = size;
        var box = CreateImage(root.Transform, ButtonColor, "Background");
        box.RectTransform.Anchor(RectTransform.Left, Vector2.Zero, new Vector2(size.Y, size.Y));
        var mark = CreateImage(box.Transform, new Vector4(0.2f, 0.6f, 1f, 1f), "Checkmark");
        // A 20% margin on each side leaves a mark of 60% of the box: 24 in a box of 40.
        mark.RectTransform.Stretch(size.Y * 0.2f, size.Y * 0.2f, size.Y * 0.2f, size.Y * 0.2f);
        mark.RaycastTarget = false;
        var label = CreateLabel(root.Transform, text, size.Y * 0.6f, TextAlign.MiddleLeft, Vector4.One, "Label");
        // The text starts at 1.3 times the height, just past the square box: for a height of 40 it
        // begins at 52, a gap of 12.
        label.RectTransform.Stretch(size.Y * 1.3f, 0, 0, 0);
        var toggle = root.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Checkmark = mark;
        // Must follow the Checkmark assignment: the call sets the mark's Enabled even when the
        // state does not change, which is what hides it for an initial false.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A one-line text entry with a placeholder.</summary>
    public static InputField CreateInputField(Transform parent, Vector2 size, string placeholder = "", string name = "InputField")
    {
        var bg = CreateImage(parent, Vector4.One, name);
        bg.RectTransform.SizeDelta = size;
        float font = MathF.Min(28f, size.Y * 0.55f);
        var hint = CreateLabel(bg.Transform, placeholder, font, TextAlign.MiddleLeft, new Vector4(0.5f, 0.5f, 0.5f, 1f), "Placeholder");
        hint.RectTransform.Stretch(10, 2, 10, 2);
        hint.WordWrap = false;
        var selection = CreateImage(bg.Transform, new Vector4(0.3f, 0.55f, 1f, 0.35f), "Selecao");
        selection.RectTransform.Stretch(6, 6, 6, 6);
        selection.RaycastTarget = false;
        selection.Enabled = false;
        var text = CreateLabel(bg.Transform, "", font, TextAlign.MiddleLeft, TextColor, "Text");
        text.RectTransform.Stretch(10, 2, 10, 2);
        text.WordWrap = false;
        var field = bg.GameObject.AddComponent<InputField>();
        field.SelectionHighlight = selection;
        bg.GameObject.AddComponent<RectMask>(); // a long text stays inside the field (its end shows, see InputField)
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>A dropdown with its caption.</summary>
    public static Dropdown CreateDropdown(Transform parent, Vector2 size, IEnumerable<string>? options = null, string name = "Dropdown")
    {
        var bg = CreateImage(parent, ButtonColor, name);
        bg.RectTransform.SizeDelta = size;
        var caption = CreateLabel(bg.Transform, "", MathF.Min(28f, size.Y * 0.55f), TextAlign.MiddleLeft, TextColor, "Label");
        // The right margin of 30 keeps the caption clear of the arrow, which is right-aligned 10
        // from the edge.
        caption.RectTransform.Stretch(10, 2, 30, 2);
        var arrow = CreateLabel(bg.Transform, "v", MathF.Min(24f, size.Y * 0.5f), TextAlign.MiddleRight, TextColor, "Arrow");
        arrow.RectTransform.Stretch(0, 2, 10, 2);
        var dropdown = bg.GameObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.ItemHeight = size.Y;
        if (options is not null) dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>A vertical scroll view: a clipping viewport and a content box that stacks its children from the top.</summary>
    public static ScrollRect CreateScrollView(Transform parent, Vector2 size, string name = "Scroll View")
    {
        var bg = CreateImage(parent, PanelColor, name);
        bg.RectTransform.SizeDelta = size;
        bg.GameObject.AddComponent<RectMask>();
        var content = CreateRect("Content", bg.Transform);
        // Anchors and pivot on the top edge keep the top fixed while a growing SizeDelta.Y extends
        // the box downward. Content 500 high in a view of 300 can then scroll from offset 0 to
        // -200.
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = new Vector2(0, 0);
        content.GameObject.AddComponent<VerticalLayoutGroup>().Spacing = 4f;
        // Viewport stays null, so the scroll view uses this object's own box, the one carrying the
        // mask. Rows belong under Content, not under this object.
        var scroll = bg.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        return scroll;
    }

    /// <summary>
    /// A floating joystick: an invisible touch area (placed by the caller) that takes the finger, with a background
    /// ring and a handle that appear where it lands; neither of them catches pointers.
    /// </summary>
    public static FloatingJoystick CreateJoystick(Transform parent, float backgroundSize = 220f, float handleSize = 90f, string name = "Joystick")
    {
        var area = CreateRect(name, parent);
        // Zero alpha makes the image invisible, yet it remains a raycast target, which is how the
        // area can receive the finger.
        area.GameObject.AddComponent<Image>().Color = Vector4.Zero;
        var bg = CreateImage(area.Transform, new Vector4(1f, 1f, 1f, 0.25f), "Fundo");
        bg.RaycastTarget = false;
        bg.RectTransform.SizeDelta = new Vector2(backgroundSize, backgroundSize);
        // As a child of the background the knob starts at its centre and moves along with it.
        var knob = CreateImage(bg.Transform, new Vector4(1f, 1f, 1f, 0.6f), "Alavanca");
        knob.RaycastTarget = false;
        knob.RectTransform.SizeDelta = new Vector2(handleSize, handleSize);
        var stick = area.GameObject.AddComponent<FloatingJoystick>();
        stick.background = bg.RectTransform;
        stick.handle = knob.RectTransform;
        return stick;
    }
}
