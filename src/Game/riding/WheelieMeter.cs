using System.Globalization;
using System.Numerics;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;

namespace OrvoScripts;

/// <summary>
/// The wheelie as the rider sees and hears it: a bar of the nose's angle toward the crash angle that turns amber and
/// then red, "CUIDADO!" and a beep that quickens near the limit, the length of the current wheelie ("GRAU 3,2 s")
/// and the best one ("RECORDE 7,4 s"), which is kept in the preferences. A wheelie that ends in a crash does not count.
/// </summary>
public sealed class WheelieMeter : Behaviour
{
    public Image? angleFill;
    public Label? angleText;
    public Label? currentText;
    public Label? bestText;
    public Label? warningText;
    public AudioSource? beep;

    /// <summary>Degrees below the crash angle where the warning starts.</summary>
    public float warningMargin = 30f;
    /// <summary>A front wheel that touches for less than this does not end the wheelie.</summary>
    public float touchTolerance = 0.15f;
    /// <summary>How long the length of a finished wheelie stays on screen.</summary>
    public float showFinishedFor = 3f;
    /// <summary>Shorter lifts (a bump, a hard start) are not shown as wheelies.</summary>
    public float shortestShown = 0.5f;

    public static readonly Vector4 Calm = new(0.3f, 0.85f, 0.35f, 0.95f);
    public static readonly Vector4 Close = new(1f, 0.72f, 0.1f, 0.95f);
    public static readonly Vector4 Danger = new(0.95f, 0.18f, 0.12f, 1f);

    /// <summary>Seconds of the wheelie in progress, or of the one that just ended.</summary>
    public float Current { get; private set; }
    /// <summary>The last wheelie long enough to show.</summary>
    public float LastShown { get; private set; }
    public bool OnWheelie { get; private set; }
    public float Best { get; private set; }
    public bool Warning { get; private set; }

    [NotCopied] private float touching, shownFor, untilBeep;
    [NotCopied] private AudioClip? beepClip;
    [NotCopied] private Controladordamoto? stateOf;
    [NotCopied] private DadosdaMoto? state;

    protected override void Awake()
    {
        Best = MathF.Max(0f, PrefKeys.BestWheelie.Get());
        beepClip = WarningBeep();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var bike = Controladordamoto.Owner;
        // Looked up again only when the local bike changes (a respawn or a new room), not every frame.
        if (bike != stateOf || !state.Exists())
        {
            stateOf = bike;
            state = bike.Exists() ? bike.GetComponent<DadosdaMoto>() : null;
        }
        if (bike is null || state is null)
        {
            Show(0f, 87f);
            return;
        }
        Track(bike, state, dt);
        Show(state.wheelieAngle, state.AngleLimit);
        Sound(state, dt);
    }

    private void Track(Controladordamoto bike, DadosdaMoto state, float dt)
    {
        if (state.dislodged.Value)
        {
            // Thrown off: that wheelie is lost.
            OnWheelie = false;
            Current = 0f;
            touching = 0f;
            return;
        }
        if (bike.isOnWheelie)
        {
            if (!OnWheelie) Current = 0f;
            OnWheelie = true;
            Current += dt + touching;
            touching = 0f;
            return;
        }
        if (!OnWheelie) { shownFor += dt; return; }
        touching += dt;
        if (touching < touchTolerance) return;
        OnWheelie = false;
        touching = 0f;
        if (Current >= shortestShown)
        {
            LastShown = Current;
            shownFor = 0f;
        }
        if (Current > Best)
        {
            Best = Current;
            PrefKeys.BestWheelie.Set(Best);
            PlayerPrefs.Save();
        }
    }

    private void Show(float angle, float limit)
    {
        float warnFrom = limit - warningMargin;
        Warning = angle > warnFrom;
        if (angleFill.Exists())
        {
            angleFill.FillAmount = Mathx.Clamp01(angle / limit);
            angleFill.Color = Warning ? Danger : angle > warnFrom * 0.6f ? Close : Calm;
        }
        if (angleText.Exists()) angleText.Text = $"{MathF.Round(angle).ToString(CultureInfo.InvariantCulture)}°";
        if (warningText.Exists())
            // Blinks four times a second while the nose is near the limit.
            warningText.Text = Warning && (int)(Time.TimeSinceStart * 8f) % 2 == 0 ? "CUIDADO!" : "";
        if (currentText.Exists())
            currentText.Text = OnWheelie && Current >= shortestShown ? "GRAU " + Seconds(Current)
                : LastShown > 0f && shownFor < showFinishedFor ? "GRAU " + Seconds(LastShown) : "";
        if (bestText.Exists()) bestText.Text = Best > 0f ? "RECORDE " + Seconds(Best) : "";
    }

    /// <summary>Beeps while the warning lasts, from about three a second to ten a second at the limit.</summary>
    private void Sound(DadosdaMoto state, float dt)
    {
        if (!Warning || state.dislodged.Value || !beep.Exists() || beepClip is null) { untilBeep = 0f; return; }
        untilBeep -= dt;
        if (untilBeep > 0f) return;
        float closeness = Mathx.Clamp01((state.wheelieAngle - (state.AngleLimit - warningMargin)) / warningMargin);
        untilBeep = Mathx.Lerp(0.33f, 0.1f, closeness);
        beep.PlayOneShot(beepClip, 0.8f);
    }

    /// <summary>Seconds with one decimal and a decimal comma: "3,2 s".</summary>
    public static string Seconds(float s) => s.ToString("0.0", CultureInfo.InvariantCulture).Replace('.', ',') + " s";

    /// <summary>A short 1.4 kHz beep, 60 ms.</summary>
    public static AudioClip WarningBeep(int sampleRate = AudioSynth.SampleRate)
    {
        int frames = (int)(0.06f * sampleRate);
        var s = new float[frames];
        for (int n = 0; n < frames; n++)
        {
            double t = n / (double)sampleRate;
            double env = Math.Min(1.0, t / 0.004) * Math.Min(1.0, (0.06 - t) / 0.01);
            s[n] = (float)(0.6 * env * (Math.Sin(Math.Tau * 1400 * t) + 0.3 * Math.Sin(Math.Tau * 2800 * t)));
        }
        return AudioClip.Create("wheelie-warning", s, 1, sampleRate);
    }

    /// <summary>Builds the meter's panel under the gauges of a riding HUD canvas.</summary>
    public static WheelieMeter Build(Transform canvas)
    {
        var panel = UiFactory.CreateImage(canvas, new Vector4(0f, 0f, 0f, 0.4f), "Grau");
        panel.RaycastTarget = false;
        panel.RectTransform.Anchor(RectTransform.Top, new Vector2(0, 122), new Vector2(260, 70));
        var back = UiFactory.CreateImage(panel.Transform, new Vector4(1f, 1f, 1f, 0.2f), "Barra");
        back.RaycastTarget = false;
        back.RectTransform.Stretch(8, 8, 48, 46);
        var fill = UiFactory.CreateImage(back.Transform, Calm, "Angulo");
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0f;
        var angle = UiFactory.CreateLabel(panel.Transform, "0°", 16f, TextAlign.MiddleRight, name: "AnguloTexto");
        angle.RectTransform.Stretch(0, 8, 0, 46);
        var warning = UiFactory.CreateLabel(panel.Transform, "", 18f, TextAlign.MiddleCenter, name: "Cuidado");
        warning.Color = Danger;
        warning.RectTransform.Stretch(0, 0, 0, 46);
        var current = UiFactory.CreateLabel(panel.Transform, "", 18f, TextAlign.MiddleLeft, name: "GrauAtual");
        current.RectTransform.Stretch(10, 30, 130, 4);
        var best = UiFactory.CreateLabel(panel.Transform, "", 18f, TextAlign.MiddleRight, name: "Recorde");
        best.RectTransform.Stretch(120, 30, 10, 4);

        var meter = panel.GameObject.AddComponent<WheelieMeter>();
        meter.angleFill = fill;
        meter.angleText = angle;
        meter.currentText = current;
        meter.bestText = best;
        meter.warningText = warning;
        var sound = panel.GameObject.AddComponent<AudioSource>();
        sound.PlayOnAwake = false;
        sound.SpatialBlend = 0f;
        meter.beep = sound;
        return meter;
    }
}
