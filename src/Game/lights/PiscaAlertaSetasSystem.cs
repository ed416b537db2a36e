using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Networking;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

namespace OrvoScripts;

/// <summary>
/// A bike's turn signals, hazard and brake light. The owner switches the signals (HUD buttons, keys, gamepad) and
/// writes the brake light from the brake button; the four flags are replicated, and every peer flashes its own copy's
/// lamps in phases of <see cref="frequency"/> seconds (phases are not locked between peers).
/// </summary>
public sealed class PiscaAlertaSetasSystem : NetworkBehaviour
{
    public static readonly Vector4 HazardRed = new(1f, 0f, 0f, 1f);
    public static readonly Vector4 White = Vector4.One;
    public static readonly Vector4 BrakeRed = new(1f, 0f, 0f, 1f);

    public const Key LeftKey = Key.Z, RightKey = Key.X, HazardKey = Key.H;
    public const GamepadButton LeftPad = GamepadButton.DPadLeft, RightPad = GamepadButton.DPadRight, HazardPad = GamepadButton.DPadDown;

    /// <summary>The brake lamp; null = the bike has no brake lamp (the flag is still written).</summary>
    public MeshRenderer? TraseiraMesh;
    public Image? SetaDireita, SetaEsquerda, PiscaAlerta;
    public SetasConfig[] setasConfig = [];
    public float frequency = 0.4f;

    public NetworkVariable<bool> piscaAlerta = new(false);
    public NetworkVariable<bool> left = new(false);
    public NetworkVariable<bool> right = new(false);
    public NetworkVariable<bool> luzDeFreio = new(false);

    public float time;
    public bool Switch = true;

    private ControleCelular? mb;
    private DadosdaMoto? mt;
    private Material? brakeLamp;

    protected override void Start()
    {
        if (IsOwner)
        {
            mb = GetComponent<ControleCelular>();
            var hud = SignalHud.For(this);
            (SetaEsquerda, SetaDireita, PiscaAlerta) = (hud.Left, hud.Right, hud.Hazard);
        }
        mt = GetComponent<DadosdaMoto>();
        if (TraseiraMesh?.Material is { } m)
        {
            // The bike's own copy, so one bike's brake light never lights another's.
            brakeLamp = new Material(m);
            brakeLamp.SetColor("_EmissionColor", BrakeRed);
            TraseiraMesh.Material = brakeLamp;
            luzDeFreio.OnValueChanged += OnLuzDeFreio;
            SetasConfig.Set(brakeLamp, false);
        }
        piscaAlerta.OnValueChanged += OnChangeAny;
        left.OnValueChanged += OnChangeAny;
        right.OnValueChanged += OnChangeAny;
    }

    protected override void OnDestroy()
    {
        luzDeFreio.OnValueChanged -= OnLuzDeFreio;
        piscaAlerta.OnValueChanged -= OnChangeAny;
        left.OnValueChanged -= OnChangeAny;
        right.OnValueChanged -= OnChangeAny;
    }

    /// <summary>The brake lamp lit or not (false when the bike has none).</summary>
    public bool BrakeLampLit => brakeLamp?.IsKeywordEnabled(Material.EmissionKeyword) ?? false;

    public void ActivateSetaEsquerda() => Toggle(left);
    public void ActivateSetaDireita() => Toggle(right);
    public void ActivatePiscaAlerta() => Toggle(piscaAlerta);

    private void Toggle(NetworkVariable<bool> chosen)
    {
        if (!IsOwner || (mt?.dislodged.Value ?? false)) return;
        bool on = !chosen.Value;
        foreach (var flag in new[] { left, right, piscaAlerta })
            if (flag != chosen && flag.Value) flag.Value = false;
        chosen.Value = on;
        time = 0f;
        Switch = true;
        Reset();
    }

    /// <summary>HUD images white (owner) and every signal lamp dark.</summary>
    public void Reset()
    {
        if (IsOwner) Paint(White, SetaDireita, SetaEsquerda, PiscaAlerta);
        foreach (var c in setasConfig) c?.Light(true, true, false);
    }

    public void OnChangeAny(bool last, bool curr)
    {
        if (!curr) Reset();
    }

    public void OnLuzDeFreio(bool last, bool curr) => SetasConfig.Set(brakeLamp, curr);

    protected override void Update()
    {
        if (IsOwner) ReadBindings();
        Step(Time.DeltaTime);
    }

    /// <summary>One frame of flashing with frame time <paramref name="dt"/>, then (owner) the brake light.</summary>
    public void Step(float dt)
    {
        if (piscaAlerta.Value) Phase(dt, true, true, PiscaAlerta);
        if (left.Value) Phase(dt, true, false, SetaEsquerda);
        if (right.Value) Phase(dt, false, true, SetaDireita);
        if (IsOwner && mb is not null)
        {
            bool braking = mb.backward is { } b && b.buttonPressed == -1;
            if (luzDeFreio.Value != braking) luzDeFreio.Value = braking;
        }
    }

    private void Phase(float dt, bool l, bool r, Image? image)
    {
        time += dt;
        if (time < frequency) return;
        foreach (var c in setasConfig) c?.Light(l, r, Switch);
        if (IsOwner)
        {
            if (l && r) // hazard: red button, both arrows amber
            {
                if (Switch) { Paint(HazardRed, PiscaAlerta); Paint(SetasConfig.Amber, SetaDireita, SetaEsquerda); }
                else Paint(White, PiscaAlerta, SetaDireita, SetaEsquerda);
            }
            else Paint(Switch ? SetasConfig.Amber : White, image);
        }
        time = 0f;
        Switch = !Switch;
    }

    private void ReadBindings()
    {
        if (ControlBindings.IsDown(RideAction.SignalLeft)) ActivateSetaEsquerda();
        if (ControlBindings.IsDown(RideAction.SignalRight)) ActivateSetaDireita();
        if (ControlBindings.IsDown(RideAction.Hazard)) ActivatePiscaAlerta();
    }

    private static void Paint(Vector4 colour, params Image?[] images)
    {
        foreach (var i in images) if (i.Exists()) i.Color = colour;
    }
}
