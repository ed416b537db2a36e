using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, dragged by a pointer along its box. The fill
/// (stretched from the left to the value) and the handle (centred on the value) follow. <see cref="ValueChanged"/>
/// runs only when the value really changes.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;

    public event Action<float>? ValueChanged;

    /// <summary>Box stretched from the start of the track to the value (its anchors are set by the slider).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Box placed at the value (its horizontal anchors are set by the slider).</summary>
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public bool WholeNumbers { get; set; }

    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); } }

    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); } }

    public float Value { get => value; set => Set(value, true); }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => Mathx.Approximately(minValue, maxValue) ? 0f : Mathx.InverseLerp(minValue, maxValue, value);
        set => Value = Mathx.Lerp(minValue, maxValue, value);
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/> (loading saved settings).</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) ValueChanged?.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool ltr = Direction == SliderDirection.LeftToRight;
        if (FillRect is { } fill)
        {
            fill.AnchorMin = new Vector2(ltr ? 0f : 1f - t, 0f);
            fill.AnchorMax = new Vector2(ltr ? t : 1f, 1f);
        }
        if (HandleRect is { } handle)
        {
            float x = ltr ? t : 1f - t;
            handle.AnchorMin = new Vector2(x, handle.AnchorMin.Y);
            handle.AnchorMax = new Vector2(x, handle.AnchorMax.Y);
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        base.OnPointerDown(e);
        SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable && IsPressed) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var box = GetComponent<RectTransform>()?.ScreenRect;
        if (box is not { Width: > 0 } r) return;
        float t = Mathx.Clamp01((screen.X - r.X) / r.Width);
        if (Direction == SliderDirection.RightToLeft) t = 1f - t;
        Value = Mathx.LerpUnclamped(minValue, maxValue, t);
    }
}
