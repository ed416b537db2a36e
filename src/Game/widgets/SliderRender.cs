/*
 * Carries a slider change through clamping and storing to the main camera, and at start feeds the
 * stored distance back into the slider.
 */
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

/// <summary>The render-distance slider: stores the distance (clamped to its range) and applies it to the main camera's far plane.</summary>
public class SliderRender : Behaviour
{
    public Slider? renderDistanceSlider;
    public float minRenderDistance = 100f;
    public float maxRenderDistance = 1000f;

    protected override void Start()
    {
        if (renderDistanceSlider is null) return;
        // Subscribed before the value is set, so a change raised by that assignment already
        // reaches the handler.
        renderDistanceSlider.ValueChanged += OnRenderDistanceChanged;
        renderDistanceSlider.Value = GetRenderDistance();
    }

    public float GetRenderDistance() => PrefKeys.RenderDistance.Get(maxRenderDistance);

    public void OnRenderDistanceChanged(float value) => SetRenderDistance(value);

    public void SetRenderDistance(float value)
    {
        // Clamped before storing: with the default limits 50 becomes 100 and 1500 becomes 1000.
        value = Math.Clamp(value, minRenderDistance, maxRenderDistance);
        PrefKeys.RenderDistance.Set(value);
        ApplyRenderDistance(value);
    }

    private static void ApplyRenderDistance(float value)
    {
        // With no main camera the distance is only stored.
        if (Camera.Main is { } cam) cam.FarClipPlane = value;
    }
}
