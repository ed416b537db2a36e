using System.Globalization;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

/// <summary>
/// The render-distance slider: stores the distance (clamped to its range) and applies it to the main camera's far
/// plane. The stored distance is applied at start whatever the slider's first value, and again to each camera that
/// becomes the main one later (the chase camera of a bike that spawns after the options).
/// </summary>
public class SliderRender : Behaviour
{
    public Slider? renderDistanceSlider;
    public float minRenderDistance = 100f;
    public float maxRenderDistance = 1000f;

    /// <summary>Shows the distance in metres, when set.</summary>
    public ITextWidget? readout;

    private Camera? applied;

    protected override void Start()
    {
        if (renderDistanceSlider is not null)
        {
            renderDistanceSlider.ValueChanged += OnRenderDistanceChanged;
            renderDistanceSlider.Value = GetRenderDistance();
        }
        SetRenderDistance(GetRenderDistance());
    }

    protected override void Update()
    {
        if (Camera.Main is { } cam && cam != applied) ApplyRenderDistance(Math.Clamp(GetRenderDistance(), minRenderDistance, maxRenderDistance));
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

    private void ApplyRenderDistance(float value)
    {
        if (readout is not null) readout.Text = value.ToString("0", CultureInfo.InvariantCulture) + " m";
        if (Camera.Main is not { } cam) return;
        cam.FarClipPlane = value;
        applied = cam;
    }
}
