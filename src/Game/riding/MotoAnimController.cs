/*
 * Start finds the bike's components among the ancestors and sets which rider models are visible;
 * Update then runs the rider every frame. The owner writes the forward speed and, while the shared
 * dislodged flag is set, hides the rider, turns off the capsule and listens for the stand-up
 * control. Other players' copies only follow the flag and the published speed. Respawn gives other
 * code, such as the fall-out check, the same return to the bike without a key press.
 */
using Empinada.Platform.Animation;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Networking;
using Empinada.Platform.Physics;

namespace OrvoScripts;

/// <summary>
/// The riding rider: publishes the bike's forward speed, blends the left foot between the riding and the idle
/// pose by speed, hides the rider while thrown off, and offers stand-up (R, or the gamepad's north button) and
/// respawn.
/// </summary>
public sealed class MotoAnimController : NetworkBehaviour
{
    /// <summary>Gamepad button that stands the rider up like the R key.</summary>
    public const GamepadButton StandUpButton = GamepadButton.North;

    public Controladordamoto? Controladordamoto;
    public Animator? anim;
    public object[]? clipInfoCurrent;
    public object[]? clipInfoLast;
    public NetworkVariable<float> speed = new(0f);
    public bool isAirborne;
    public GameObject? hipIK;
    public GameObject? chestIK;
    public GameObject? leftFootIK;
    public GameObject? leftFootIdleIK;
    public GameObject? headIK;
    public TwoBoneIKConstraint? leftFoot;
    public TwoBoneIKConstraint? leftFootIdle;
    public DadosdaMoto? DadosdaMoto;
    public Rig? rig;
    public bool onOffBike;
    public GameObject? characterGeometry;
    public GameObject? externalCharacter;
    public GameObject? helmet;
    public bool disable;
    public float waitTime;

    protected override void Start()
    {
        // The search starts at the parent, so matching components on this object itself are not
        // picked up. Without a parent both fields become null and the rider counts as on the bike.
        var parent = Transform.Parent;
        Controladordamoto = parent?.GetComponentInParent<Controladordamoto>(includeInactive: true);
        DadosdaMoto = parent?.GetComponentInParent<DadosdaMoto>(includeInactive: true);
        rig = hipIK.Exists() ? hipIK.Transform.Parent?.GetComponent<Rig>() : null;
        onOffBike = DadosdaMoto?.onBike ?? true;
        if (characterGeometry.Exists()) characterGeometry.SetActive(onOffBike);
        if (helmet.Exists()) helmet.SetActive(onOffBike);
        if (externalCharacter.Exists()) externalCharacter.SetActive(!onOffBike);
        anim = GetComponent<Animator>();
        leftFoot = leftFootIK?.GetComponent<TwoBoneIKConstraint>();
        leftFootIdle = leftFootIdleIK?.GetComponent<TwoBoneIKConstraint>();
        // The riding pose starts with no weight, and Update eases it in once the bike is fast
        // enough.
        if (leftFoot.Exists()) leftFoot.weight = 0f;
    }

    private void ShowRider(bool shown)
    {
        if (helmet.Exists()) helmet.SetActive(shown);
        if (characterGeometry.Exists()) characterGeometry.SetActive(shown);
    }

    private void SetCapsule(bool on)
    {
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule is not null) capsule.Enabled = on;
    }

    /// <summary>Puts the rider back on the bike (the respawn button's action on the local rider).</summary>
    public void Respawn()
    {
        if (characterGeometry.Exists()) characterGeometry.SetActive(true);
        SetCapsule(true);
        // The flag has to be cleared here, or the next Update would hide the rider again.
        if (DadosdaMoto.Exists()) DadosdaMoto.dislodged.Value = false;
        if (helmet.Exists()) helmet.SetActive(true);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        waitTime = Mathx.Clamp(waitTime - dt, 0f, 1.5f);
        bool owner = IsOwner;
        var c = Controladordamoto;
        // Turning the world velocity into the bike's own axes makes Z the forward part: sideways
        // sliding adds nothing, and rolling backward gives a negative speed, which selects the
        // idle foot.
        if (owner && c.Exists() && c.rb.Exists())
            speed.Value = c.Transform.InverseTransformDirection(c.rb.Velocity).Z;

        bool dislodged = DadosdaMoto.Exists() && DadosdaMoto.dislodged.Value;
        if (dislodged)
        {
            ShowRider(false);
            if (owner) SetCapsule(false);
            if (owner && ControlBindings.IsDown(RideAction.StandUp))
            {
                ShowRider(true);
                DadosdaMoto!.dislodged.Value = false;
                SetCapsule(true);
            }
        }
        // Copies without ownership never reach the stand-up branch, so a cleared flag is what
        // makes their rider visible again.
        if (!owner && !(DadosdaMoto.Exists() && DadosdaMoto.dislodged.Value)) ShowRider(true);

        if (!disable)
        {
            // Each frame closes the fraction k of the remaining gap: at 0.02 s k is 0.2, so a
            // weight going from 0 to 1 passes 0.2, then 0.36.
            float k = 10f * dt;
            bool riding = speed.Value > 5f;
            if (leftFoot.Exists()) leftFoot.weight += k * ((riding ? 1f : 0f) - leftFoot.weight);
            if (leftFootIdle.Exists()) leftFootIdle.weight += k * ((riding ? 0f : 1f) - leftFootIdle.weight);
        }
    }
}
