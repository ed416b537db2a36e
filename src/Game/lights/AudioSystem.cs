using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;

namespace OrvoScripts;

/// <summary>
/// A bike's throttle sounds over its engine: idle (<see cref="parado"/>), accelerating (<see cref="acelerando"/>),
/// slowing down once on release (<see cref="reduzindo"/>) and the rev-limiter cut (<see cref="corte"/>). The owner
/// publishes three flags: throttle held ("isFPressed"), cut held ("isCPressed"), and its own judgement that the bike
/// idles ("temp": none of cut, accelerating and slowing-down playing there); every copy plays its own sources from
/// those flags, so all peers switch together. Thrown off, all four are silent on every peer.
/// </summary>
public sealed class AudioSystem : NetworkBehaviour
{
    public AudioSource? acelerando;
    public AudioSource? reduzindo;
    public AudioSource? parado;
    public AudioSource? corte;

    public MobileButtonHandler? forwardBtn, wheelieBtn, corteBtn;

    /// <summary>
    /// The bike's pitch-driven engine sound, if any: the accelerating roar follows its pitch times
    /// <see cref="pitchToEngine"/>, so the two sound as one engine that revs up instead of two at odds.
    /// </summary>
    public AudioSource? engine;
    public float pitchToEngine = 1f;

    public NetworkVariable<bool> isFPressed = new(false);
    public NetworkVariable<bool> isCPressed = new(false);
    public NetworkVariable<bool> temp = new(false);

    [NotCopied] private DadosdaMoto? mt;

    protected override void Start()
    {
        mt = GetComponentInParent<DadosdaMoto>(includeInactive: true);
        engine ??= GetComponentInParent<MotoSound>(includeInactive: true)?.GetComponent<AudioSource>();
        if (!IsOwner) return;
        // Bikes are made from templates outside the scene, so the riding buttons are found by their names.
        var buttons = FindObjectsByType<MobileButtonHandler>(includeInactive: true);
        forwardBtn ??= buttons.FirstOrDefault(b => b.Name == RiderHud.ForwardName);
        wheelieBtn ??= buttons.FirstOrDefault(b => b.Name == RiderHud.SecondThrottleName);
        corteBtn ??= SirenHud.Get().Cut;
    }

    private static bool Playing(AudioSource? s) => s.Exists() && s.IsPlaying;

    private static void Play(AudioSource? s) { if (s.Exists()) s.Play(); }

    private static void Stop(AudioSource? s) { if (s.Exists()) s.Stop(); }

    protected override void Update() => Step();

    /// <summary>One frame: the owner's flags, then this copy's sources.</summary>
    public void Step()
    {
        if (IsOwner) WriteFlags();

        if (mt.Exists() && mt.dislodged.Value)
        {
            Stop(acelerando);
            Stop(reduzindo);
            Stop(parado);
            Stop(corte);
            return;
        }

        if (engine.Exists() && acelerando.Exists()) acelerando.Pitch = engine.Pitch * pitchToEngine;

        bool f = isFPressed.Value, c = isCPressed.Value;
        if (f && !Playing(acelerando) && !c)
        {
            Stop(reduzindo);
            Play(acelerando);
        }
        else if (!f && Playing(acelerando))
        {
            Play(reduzindo);
            Stop(acelerando);
        }

        if (c && !Playing(corte))
        {
            Play(corte);
            Stop(acelerando);
            Stop(reduzindo);
            Stop(parado);
        }
        else if (!c && Playing(corte))
        {
            if (f) Play(acelerando);
            Stop(corte);
        }

        bool idle = temp.Value;
        if (idle && !Playing(parado)) Play(parado);
        else if (!idle && Playing(parado)) Stop(parado);
    }

    private void WriteFlags()
    {
        bool f = Held(forwardBtn) || Held(wheelieBtn);
        if (isFPressed.Value != f) isFPressed.Value = f;
        bool c = Held(corteBtn);
        if (isCPressed.Value != c) isCPressed.Value = c;
        bool idle = !Playing(corte) && !Playing(acelerando) && !Playing(reduzindo);
        if (temp.Value != idle) temp.Value = idle;
    }

    private static bool Held(MobileButtonHandler? b) => b.Exists() && b.buttonPressed == 1;
}
