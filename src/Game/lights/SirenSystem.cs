using System.Numerics;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Networking;
using Empinada.Platform.Rendering;

namespace OrvoScripts;

/// <summary>
/// A bike's siren: two red lamps that alternate every 0.4 s while "sirenActive" is on, and a siren sound picked at
/// random when it is switched on. The owner switches it (HUD button, key, gamepad); every peer flashes its own copy's
/// lamps from the replicated flag, and plays the sound only when it sees the flag change, so a peer that joins while
/// the siren is on sees the lamps but hears nothing until the next switch-on.
/// </summary>
public sealed class SirenSystem : NetworkBehaviour
{
    public static readonly Vector4 LampRed = new(1f, 0f, 0f, 1f);
    public const float Phase = 0.4f;

    public const Key SirenKey = Key.G;
    public const GamepadButton SirenPad = GamepadButton.DPadUp;

    /// <summary>The light bar; its material slots <see cref="siren1Index"/> and <see cref="siren2Index"/> are the lamps.</summary>
    public MeshRenderer? sirenMesh;
    public NetworkVariable<bool> sirenActive = new(false);
    public int siren1Index = 1, siren2Index = 2;
    public AudioSource[] sirenSounds = [];
    public float time;
    public bool selectedSiren;

    [NotCopied] private Material? lamp1, lamp2;

    protected override void Start()
    {
        var bar = sirenMesh.Exists() ? sirenMesh.GameObject : null;
        // The renderers' own copies, so one bike's siren never lights another's.
        lamp1 = MaterialSlots.MakeOwn(bar, siren1Index);
        lamp2 = MaterialSlots.MakeOwn(bar, siren2Index);
        lamp1?.SetColor("_EmissionColor", LampRed);
        lamp2?.SetColor("_EmissionColor", LampRed);
        SetasConfig.Set(lamp1, false);
        SetasConfig.Set(lamp2, false);
        time = 0f;
        sirenActive.OnValueChanged += OnSirenChange;
        if (IsOwner) SirenHud.Get();
    }

    protected override void OnDestroy() => sirenActive.OnValueChanged -= OnSirenChange;

    public bool Lamp1Lit => lamp1?.IsKeywordEnabled(Material.EmissionKeyword) ?? false;
    public bool Lamp2Lit => lamp2?.IsKeywordEnabled(Material.EmissionKeyword) ?? false;

    /// <summary>The siren sound playing now, or null.</summary>
    public AudioSource? Playing => sirenSounds.FirstOrDefault(s => s.Exists() && s.IsPlaying);

    /// <summary>Switches the siren on or off (the owner's bike only).</summary>
    public void StartStopSiren()
    {
        if (!IsOwner) return;
        sirenActive.Value = !sirenActive.Value;
    }

    public void OnSirenChange(bool last, bool curr)
    {
        if (curr)
        {
            var choices = sirenSounds.Where(s => s.Exists()).ToArray();
            if (choices.Length > 0) choices[Rng.Range(0, choices.Length)].Play();
            return;
        }
        foreach (var s in sirenSounds) if (s.Exists()) s.Stop();
        SetasConfig.Set(lamp1, false);
        SetasConfig.Set(lamp2, false);
        time = 0f;
    }

    protected override void Update()
    {
        if (IsOwner && ControlBindings.IsDown(RideAction.Siren)) StartStopSiren();
        Step(Time.DeltaTime);
    }

    /// <summary>One frame of the lamps' alternation with frame time <paramref name="dt"/>.</summary>
    public void Step(float dt)
    {
        if (!sirenActive.Value) return;
        time += dt;
        if (time < Phase) return;
        bool wasSecond = selectedSiren;
        selectedSiren = !selectedSiren;
        SetasConfig.Set(lamp1, !wasSecond);
        SetasConfig.Set(lamp2, wasSecond);
        time = 0f;
    }
}
