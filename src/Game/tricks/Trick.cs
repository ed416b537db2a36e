using System.Numerics;
using Empinada.Platform.Animation;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using Empinada.Platform.Physics;

namespace OrvoScripts;

/// <summary>How a trick's progress follows the bike's wheelie angle.</summary>
public enum Mode
{
    /// <summary>Progress maps the wheelie angle linearly between start and end.</summary>
    WheelieAngle = 0,

    /// <summary>Progress ramps up at 3 per second while the angle is at least start, and down otherwise.</summary>
    AfterValue = 1,
}

/// <summary>One limb a trick moves: its IK target, the pose marker it snaps to, and the constraints it fades.</summary>
public sealed class Limb
{
    public GameObject? limbToMove;
    public GameObject? moveTo;
    public Transform? parent;
    public Transform? firstParent;
    public Vector3 firstPosition;
    public Vector3 firstRotation;
    public HandController? hand;
    public TwoBoneIKConstraint? tIk;
    public MultiParentConstraint? mIk;
    public bool willTouchGround;
}

/// <summary>
/// A body pose the rider takes while the bike is pitched up. It plays no clip: each limb's IK target is moved
/// onto a pose marker and the limb's constraints are faded in by a progress that follows the wheelie angle, which
/// every peer sees, so each peer poses its own copy of every bike. While posed, the rider animation's foot blending
/// and the procedural IK are off, hands may open and the handlebar may be held at an angle.
/// </summary>
public sealed class Trick : NetworkBehaviour
{
    /// <summary>Ground-touching limbs: the ray starts this far above the marker…</summary>
    public const float GroundRayRise = 0.5f;
    /// <summary>…and is this long, so it ends 0.06 below the marker.</summary>
    public const float GroundRayLength = 0.56f;
    /// <summary>A grounded target sits this far above the hit.</summary>
    public const float GroundClearance = 0.05f;
    /// <summary>Progress per second in <see cref="Mode.AfterValue"/>.</summary>
    public const float FadeRate = 3f;

    public MotoAnimController? mAnim;
    public MotoProceduralIKHandler? mIK;
    public Controladordamoto? mt;
    public DadosdaMoto? ms;
    public Mode mode;
    public Limb[] limbs = [];
    public float progress;
    public float start;
    public float end;
    public bool willDisableHandles;
    public float handleRotationWhenDisabled;
    public bool onTrick;
    public bool last;

    protected override void Awake() => RecordRestPose();

    /// <summary>Finds the bike's rider behaviours and records every limb target's rest parent and local pose.</summary>
    private void RecordRestPose()
    {
        var bike = Transform.Parent;
        if (bike is null) return;
        mt = bike.GetComponent<Controladordamoto>();
        ms = bike.GetComponent<DadosdaMoto>();
        mAnim = bike.GetComponentInChildren<MotoAnimController>(includeInactive: true);
        mIK = bike.GetComponentInChildren<MotoProceduralIKHandler>(includeInactive: true);
        foreach (var limb in limbs)
        {
            if (!limb.limbToMove.Exists()) continue;
            var t = limb.limbToMove.Transform;
            limb.firstParent = t.Parent;
            limb.firstPosition = t.LocalPosition;
            limb.firstRotation = t.LocalEulerAngles;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float a = ms.Exists() ? ms.wheelieAngle : 0f;
        progress = mode switch
        {
            Mode.WheelieAngle => end != start ? Mathx.Clamp01((a - start) / (end - start)) : (a >= start ? 1f : 0f),
            _ => a >= start ? MathF.Min(progress + FadeRate * dt, 1f) : MathF.Max(progress - FadeRate * dt, 0f),
        };

        bool on = progress > 0f;
        if (on != last)
        {
            if (on) StartAnimation(); else StopAnimation();
        }
        last = on;

        float w = on ? progress : 1f;
        foreach (var limb in limbs)
        {
            if (limb.tIk.Exists()) limb.tIk.weight = w;
            if (limb.mIk.Exists()) limb.mIk.weight = w;
            if (limb.willTouchGround && onTrick && limb.moveTo.Exists() && limb.limbToMove.Exists())
                limb.limbToMove.Transform.Position = GroundedPosition(limb.moveTo.Transform.Position);
        }
    }

    /// <summary>Where a ground-touching target goes: just above the ground found below the marker, or the marker.</summary>
    public static Vector3 GroundedPosition(Vector3 marker)
        => Physics.Raycast(marker + Vector3.UnitY * GroundRayRise, -Vector3.UnitY, out var hit, GroundRayLength)
            ? hit.Point + Vector3.UnitY * GroundClearance
            : marker;

    /// <summary>Puts the pose on: the rider's own blending off, every target onto its marker, hands open.</summary>
    public void StartAnimation()
    {
        if (mAnim is null) RecordRestPose();
        onTrick = true;
        if (mAnim.Exists()) mAnim.disable = true;
        if (mIK.Exists()) mIK.Enabled = false;
        foreach (var limb in limbs)
        {
            if (!limb.limbToMove.Exists()) continue;
            var t = limb.limbToMove.Transform;
            t.SetParent(limb.parent, worldPositionStays: true);
            if (limb.moveTo.Exists()) t.SetPositionAndRotation(limb.moveTo.Transform.Position, limb.moveTo.Transform.Rotation);
            if (limb.hand.Exists()) limb.hand.isHandOpen = true;
        }
    }

    /// <summary>Takes the pose off and restores everything it changed.</summary>
    public void StopAnimation()
    {
        onTrick = false;
        if (mAnim.Exists()) mAnim.disable = false;
        if (mIK.Exists()) mIK.Enabled = true;
        foreach (var limb in limbs)
        {
            if (limb.limbToMove.Exists())
            {
                var t = limb.limbToMove.Transform;
                t.SetParent(limb.firstParent, worldPositionStays: false);
                t.LocalPosition = limb.firstPosition;
                t.LocalRotation = Mathx.Euler(limb.firstRotation);
            }
            if (limb.tIk.Exists()) limb.tIk.weight = 1f;
            if (limb.mIk.Exists()) limb.mIk.weight = 1f;
            if (limb.hand.Exists()) limb.hand.isHandOpen = false;
        }
        if (mt.Exists()) mt.LetTrickDriveHandlebar(false);
    }

    protected override void LateUpdate()
    {
        if (!mt.Exists()) return;
        if (willDisableHandles && onTrick)
        {
            mt.LetTrickDriveHandlebar(true);
            if (mt.motoGeometry.handles.Exists())
                mt.motoGeometry.handles.Transform.LocalRotation = Mathx.AngleAxis(progress * handleRotationWhenDisabled, mt.RotationAxis);
        }
        else mt.LetTrickDriveHandlebar(false);
    }

    protected override void OnDisable()
    {
        if (mAnim is not null) StopAnimation();
        progress = 0f;
        last = false;
    }
}
