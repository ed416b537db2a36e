using Empinada.Platform.Audio;
using Empinada.Platform.Core;

namespace OrvoScripts;

/// <summary>
/// The engine: a looping engine sample whose pitch and volume ease toward targets set by the throttle, the engaged
/// gear, the position within the gear and the speed. Closed throttle settles at half volume, never silence.
/// </summary>
public sealed class MotoSound : Behaviour
{
    public AudioSource? audioSource;
    public AudioMixer? mixer;
    public Controladordamoto? Controladordamoto;
    public AnimationCurve engineRPM = new();
    public float prevPitch;
    public float EngineFlow = 1f;

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        // On a bike it hears that bike; placed elsewhere in the scene, the first bike found.
        Controladordamoto = GetComponentInParent<Controladordamoto>(includeInactive: true) ?? FindFirstObjectByType<Controladordamoto>();
    }

    protected override void Update()
    {
        var c = Controladordamoto;
        var a = audioSource;
        if (!c.Exists() || !a.Exists()) return;
        float k = Mathx.Clamp01(Time.DeltaTime * EngineFlow);
        int g = c.engineSettings.currentGear;
        float r = c.engineSettings.gearRatio;
        float s = c.rb.Exists() ? c.rb.Velocity.Length() : 0f;

        if (c.rawCustomAccelerationAxis.Value > 0f)
        {
            float p = engineRPM.Evaluate(r + 0.1f * g) + 1f + 0.05f * s;
            a.Pitch = prevPitch + (p - prevPitch) * k;
            a.Volume += (1f - a.Volume) * k;
            prevPitch = a.Pitch;
        }
        else
        {
            float idle = c.isAirborne ? 1.5f + 0.2f * g + engineRPM.Evaluate(1f) : 1f + 0.2f * g;
            a.Pitch += (idle - a.Pitch) * k;
            a.Volume += (0.5f - a.Volume) * k;
        }
    }
}
