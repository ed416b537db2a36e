using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;

namespace Empinada.Platform.UI;

/// <summary>
/// A colour picker: a saturation–value square for the current hue (saturation left to right, value bottom to top),
/// a hue bar beside it, and a preview of the current colour next to the starting colour (the one it opened with).
/// Pressing or dragging on the square or the bar picks; <see cref="ColorChanged"/> runs when the colour changes by
/// the pointer or by <see cref="Color"/>. Alpha is kept from the last colour set.
/// </summary>
public sealed class ColorPicker : Behaviour
{
    private const int SquareSize = 64;
    private const int BarHeight = 64;

    private float h, s = 1f, v = 1f, alpha = 1f;
    private Vector4 color = Vector4.One;
    private Vector4 startingColor = Vector4.One;
    private float squareHue = -1f;

    public event Action<Vector4>? ColorChanged;

    public Image? Square { get; set; }
    public Image? HueBar { get; set; }
    public Image? Preview { get; set; }
    public Image? StartingPreview { get; set; }
    /// <summary>Marker on the square at the current saturation and value.</summary>
    public RectTransform? SquareMarker { get; set; }
    /// <summary>Marker on the bar at the current hue.</summary>
    public RectTransform? HueMarker { get; set; }

    public float Hue => h;
    public float Saturation => s;
    public float Brightness => v;

    /// <summary>The current colour; setting it moves the markers and raises <see cref="ColorChanged"/> when it differs.</summary>
    public Vector4 Color { get => color; set => SetColor(value, notify: true); }

    /// <summary>The colour shown beside the preview: what the picker opened with.</summary>
    public Vector4 StartingColor
    {
        get => startingColor;
        set
        {
            startingColor = value;
            if (StartingPreview is { } p) p.Color = value with { W = 1f };
        }
    }

    public void SetColorWithoutNotify(Vector4 value) => SetColor(value, notify: false);

    /// <summary>
    /// A picker on a dark card of the given size: the square on the left, the hue bar beside it, and the current
    /// colour over the starting colour on the right.
    /// </summary>
    public static ColorPicker Create(Transform parent, Vector2 size, string name = "ColorPicker")
    {
        var card = UiFactory.CreateImage(parent, UiFactory.PanelColor, name);
        card.RectTransform.SizeDelta = size;
        float pad = 10f, side = size.Y - 2 * pad, bar = 28f;
        var square = UiFactory.CreateImage(card.Transform, Vector4.One, "SaturationValue");
        square.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(pad, pad), new Vector2(side, side));
        var marker = UiFactory.CreateImage(square.Transform, new Vector4(1, 1, 1, 0.9f), "Marker");
        marker.RaycastTarget = false;
        marker.RectTransform.SizeDelta = new Vector2(10, 10);
        var hue = UiFactory.CreateImage(card.Transform, Vector4.One, "Hue");
        hue.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(2 * pad + side, pad), new Vector2(bar, side));
        var hueMarker = UiFactory.CreateImage(hue.Transform, new Vector4(1, 1, 1, 0.9f), "Marker");
        hueMarker.RaycastTarget = false;
        hueMarker.RectTransform.SizeDelta = new Vector2(bar + 8, 5);
        float previewX = 3 * pad + side + bar, previewW = MathF.Max(20f, size.X - previewX - pad);
        var preview = UiFactory.CreateImage(card.Transform, Vector4.One, "Preview");
        preview.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(previewX, pad), new Vector2(previewW, side / 2));
        var start = UiFactory.CreateImage(card.Transform, Vector4.One, "StartingColor");
        start.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(previewX, pad + side / 2), new Vector2(previewW, side / 2));
        start.RaycastTarget = false;
        preview.RaycastTarget = false;
        var picker = card.GameObject.AddComponent<ColorPicker>();
        picker.Square = square;
        picker.HueBar = hue;
        picker.Preview = preview;
        picker.StartingPreview = start;
        picker.SquareMarker = marker.RectTransform;
        picker.HueMarker = hueMarker.RectTransform;
        picker.Init();
        return picker;
    }

    private void SetColor(Vector4 value, bool notify)
    {
        (h, s, v) = RgbToHsv(value.X, value.Y, value.Z, h);
        alpha = value.W;
        Apply(value, notify);
    }

    /// <summary>Picks from the square: saturation and value in 0..1.</summary>
    public void PickSaturationValue(float saturation, float value)
    {
        s = Mathx.Clamp01(saturation);
        v = Mathx.Clamp01(value);
        Apply(HsvToRgb(h, s, v, alpha), notify: true);
    }

    /// <summary>Picks a hue in 0..1 from the bar.</summary>
    public void PickHue(float hue)
    {
        h = Mathx.Clamp01(hue);
        Apply(HsvToRgb(h, s, v, alpha), notify: true);
    }

    private void Apply(Vector4 value, bool notify)
    {
        bool changed = value != color;
        color = value;
        UpdateVisuals();
        if (changed && notify) ColorChanged?.Invoke(value);
    }

    private bool hooked;

    protected override void Awake() => Init();

    /// <summary>Makes the bar's and square's pictures and hooks their pointers (once the widgets are assigned).</summary>
    private void Init()
    {
        if (hooked || Square is null || HueBar is null) return;
        hooked = true;
        if (HueBar is { } bar)
        {
            var tex = new Texture(1, BarHeight, "Barra de matiz") { Smooth = true };
            for (int y = 0; y < BarHeight; y++) tex.SetPixel(0, y, HsvToRgb(y / (BarHeight - 1f), 1f, 1f, 1f));
            tex.Apply();
            bar.Texture = tex;
            bar.Color = Vector4.One;
            Hook(bar, p => PickHue(p.Y));
            Focusable(bar, vertical: true, () => new Vector2(0.5f, h), p => PickHue(p.Y));
        }
        if (Square is { } sq)
        {
            sq.Texture = new Texture(SquareSize, SquareSize, "Quadrado de cor") { Smooth = true };
            sq.Color = Vector4.One;
            Hook(sq, p => PickSaturationValue(p.X, p.Y));
            Focusable(sq, vertical: false, () => new Vector2(s, v), p => PickSaturationValue(p.X, p.Y));
        }
        UpdateVisuals();
    }

    /// <summary>Lets the keys and the pad pick on a box too (see <see cref="PickArea"/>).</summary>
    private static void Focusable(Image image, bool vertical, Func<Vector2> current, Action<Vector2> pick)
    {
        var area = image.GameObject.GetComponent<PickArea>() ?? image.GameObject.AddComponent<PickArea>();
        area.Vertical = vertical;
        area.Current = current;
        area.Pick = pick;
    }

    /// <summary>Forwards presses and drags on a box as 0..1 positions (x rightward, y upward).</summary>
    private static void Hook(Image image, Action<Vector2> pick)
    {
        var trigger = image.GameObject.GetComponent<PointerTrigger>() ?? image.GameObject.AddComponent<PointerTrigger>();
        void At(PointerEventData e)
        {
            if (image.GetComponent<RectTransform>()?.ScreenRect is not { Width: > 0, Height: > 0 } r) return;
            pick(new Vector2(Mathx.Clamp01((e.Position.X - r.X) / r.Width), Mathx.Clamp01(1f - (e.Position.Y - r.Y) / r.Height)));
        }
        trigger.PointerDown += At;
        trigger.Drag += At;
    }

    private void UpdateVisuals()
    {
        Init();
        if (Preview is { } p) p.Color = color with { W = 1f };
        if (Square?.Texture is { } tex && squareHue != h)
        {
            // Rows run from the top: the top row is full value.
            for (int y = 0; y < SquareSize; y++)
            for (int x = 0; x < SquareSize; x++)
                tex.SetPixel(x, y, HsvToRgb(h, x / (SquareSize - 1f), 1f - y / (SquareSize - 1f), 1f));
            tex.Apply();
            squareHue = h;
        }
        if (SquareMarker is { } m) m.AnchorMin = m.AnchorMax = new Vector2(s, 1f - v);
        if (HueMarker is { } hm) hm.AnchorMin = hm.AnchorMax = new Vector2(0.5f, 1f - h);
    }

    /// <summary>Hue, saturation and value in 0..1; a grey keeps the given hue.</summary>
    public static (float H, float S, float V) RgbToHsv(float r, float g, float b, float keepHue = 0f)
    {
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
        float d = max - min;
        float hue = keepHue;
        if (d > 1e-6f)
        {
            if (max == r) hue = (g - b) / d / 6f;
            else if (max == g) hue = ((b - r) / d + 2f) / 6f;
            else hue = ((r - g) / d + 4f) / 6f;
            if (hue < 0f) hue += 1f;
        }
        return (hue, max <= 1e-6f ? 0f : d / max, max);
    }

    public static Vector4 HsvToRgb(float hue, float saturation, float value, float alpha = 1f)
    {
        float hh = (hue - MathF.Floor(hue)) * 6f;
        int i = (int)MathF.Floor(hh) % 6;
        float f = hh - MathF.Floor(hh);
        float p = value * (1f - saturation), q = value * (1f - saturation * f), t = value * (1f - saturation * (1f - f));
        return i switch
        {
            0 => new Vector4(value, t, p, alpha),
            1 => new Vector4(q, value, p, alpha),
            2 => new Vector4(p, value, t, alpha),
            3 => new Vector4(p, q, value, alpha),
            4 => new Vector4(t, p, value, alpha),
            _ => new Vector4(value, p, q, alpha),
        };
    }
}
