/*
 * Poses the rider by moving the chest target, weighting the chest, hip and head constraints, and
 * tilting and sliding this component's own transform. Start finds the bike, the constraints and
 * their targets, and records the targets' rest poses. Update then builds the pose from those rest
 * values, the bike's axes and the replicated lean values. On the owner it also publishes local
 * fields through the network variables, which other peers read in their place. Without a bike,
 * Update does nothing.
 */
using System.Numerics;
using Empinada.Platform.Animation;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;

namespace OrvoScripts;

/// <summary>Idle-noise settings of the rider pose (kept for the template; they feed no pose).</summary>
public sealed class NoiseProperties
{
    public bool useNoise;
    public float noiseRange;
    public float speedScale;
}

/// <summary>
/// Shapes the rider's upper body each frame on every peer: the constraint weights follow the speed, the chest
/// target leans and turns with the steering, and the rider root tips forward on wheelies and sideways in turns.
/// The owner publishes the values other peers need to pose their copy.
/// </summary>
public partial class MotoProceduralIKHandler : NetworkBehaviour
{
    public Controladordamoto? Controladordamoto;
    public MotoAnimController? motoAnimController;
    public GameObject? hipIKTarget;
    public GameObject? chestIKTarget;
    public GameObject? headIKTarget;
    public GameObject? leftFootIKTarget;
    public GameObject? rightFootIKTarget;
    public GameObject? rightHandIKTarget;
    /// <summary>
    /// X is the lowest and Y the highest weight a constraint may get: with (0, 1) a speed of 0.4
    /// gives 0.4 and a speed of 12 gives 1.
    /// </summary>
    public Vector2 chestIKRange = new(0f, 1f);
    public Vector2 hipIKRange = new(0f, 1f);
    public Vector2 headIKRange = new(0f, 1f);
    public TwoBoneIKConstraint? chestRange;
    public MultiParentConstraint? hipRange;
    public MultiAimConstraint? headRange;
    public Vector3 hipOffset;
    public Vector3 chestOffset;
    public Vector3 headOffset;
    public Vector3 leftFootInitialPos;
    public Vector3 rightFootInitialPos;
    public Vector3 rightHandInitialPos;
    public Quaternion leftFootInitialRot = Quaternion.Identity;
    public Quaternion rightFootInitialRot = Quaternion.Identity;
    public Quaternion rightHandInitialRot = Quaternion.Identity;
    public NoiseProperties noiseProperties = new();
    public float perlinNoise;
    public float animatedNoise;
    public float snapTime;
    public float randomTime;
    public int returnToOrg;
    public float initialChestRotationX;
    public float initialHipRotationX;
    public Vector3 stuntModeHead;
    public Vector3 impact;
    public Vector3 impactDirection = new(0f, 0f, 1f);
    public Vector3 velocity;
    public float smoothGearRatio;
    public float turnAngleX;
    public float stuntModeBody;
    public float wheelieFactor;
    public Vector2 MaxMin;
    public Vector3 rotationOffset;

    protected override void Start()
    {
        Controladordamoto = Transform.Parent?.GetComponentInParent<Controladordamoto>(includeInactive: true);
        motoAnimController = GetComponent<MotoAnimController>();
        var a = motoAnimController;
        chestRange = a?.chestIK?.GetComponent<TwoBoneIKConstraint>();
        hipRange = a?.hipIK?.GetComponent<MultiParentConstraint>();
        headRange = a?.headIK?.GetComponent<MultiAimConstraint>();
        // The pattern also fails on a missing constraint, so an absent or empty source list leaves
        // the target null and later steps skip it.
        hipIKTarget = hipRange is { sourceObjects.Count: > 0 } ? hipRange.sourceObjects[0].transform?.GameObject : null;
        chestIKTarget = chestRange?.target?.GameObject;
        headIKTarget = headRange is { sourceObjects.Count: > 0 } ? headRange.sourceObjects[0].transform?.GameObject : null;
        leftFootIKTarget = a?.leftFootIK?.GetComponent<TwoBoneIKConstraint>()?.target?.GameObject;
        rightFootIKTarget = Transform.Find("Rig 1/RightFootIK")?.GetComponent<TwoBoneIKConstraint>()?.target?.GameObject;
        rightHandIKTarget = Transform.Find("Rig 1/RightHandIK")?.GetComponent<TwoBoneIKConstraint>()?.target?.GameObject;

        if (hipIKTarget.Exists()) hipOffset = hipIKTarget.Transform.LocalPosition;
        // Update computes the chest position from this rest offset, not from the current position,
        // so the offsets it adds do not pile up from frame to frame.
        if (chestIKTarget.Exists()) chestOffset = chestIKTarget.Transform.LocalPosition;
        if (headIKTarget.Exists()) headOffset = headIKTarget.Transform.LocalPosition;
        if (leftFootIKTarget.Exists()) (leftFootInitialPos, leftFootInitialRot) = (leftFootIKTarget.Transform.LocalPosition, leftFootIKTarget.Transform.LocalRotation);
        if (rightFootIKTarget.Exists()) (rightFootInitialPos, rightFootInitialRot) = (rightFootIKTarget.Transform.LocalPosition, rightFootIKTarget.Transform.LocalRotation);
        if (rightHandIKTarget.Exists()) (rightHandInitialPos, rightHandInitialRot) = (rightHandIKTarget.Transform.LocalPosition, rightHandIKTarget.Transform.LocalRotation);
        // Taken in world space because Update writes the chest's world rotation, not its local
        // one.
        if (chestIKTarget.Exists()) initialChestRotationX = chestIKTarget.Transform.EulerAngles.X;
        if (hipIKTarget.Exists()) initialHipRotationX = hipIKTarget.Transform.EulerAngles.X;
    }

    private static float ClampTo(float v, Vector2 range) => Mathx.Clamp(v, range.X, range.Y);

    protected override void Update()
    {
        var c = Controladordamoto;
        if (!c.Exists()) return;
        float dt = Time.DeltaTime;
        float p = c.pickUpSpeed.Value, l = c.customLeanAxis.Value, s = leanSidewaysAngle.Value, f = leanFowardAngle.Value;
        bool w = isOnWheelie.Value;

        if (chestRange.Exists()) chestRange.weight = ClampTo(p, chestIKRange);
        if (hipRange.Exists()) hipRange.weight = ClampTo(p, hipIKRange);
        if (headRange.Exists() && motoAnimController.Exists()) headRange.weight = ClampTo(motoAnimController.speed.Value, headIKRange);

        bool owner = IsOwner;
        if (owner)
        {
            turnAngleXNV.Value = turnAngleX;
            stuntModeBodyNV.Value = stuntModeBody;
            wheelieFactorNV.Value = wheelieFactor;
            impactDirectionNV.Value = impactDirection;
            float pitch = c.Transform.EulerAngles.X;
            // Maps 0..360 to a signed pitch, so 350 becomes -10 and 20 stays 20; a small nose-up
            // or nose-down angle then turns the chest only slightly.
            turnAngleX = pitch > 180f ? pitch - 360f : pitch;
        }
        // The owner uses its own fields directly, while other peers have only the replicated
        // copies.
        float turn = owner ? turnAngleX : turnAngleXNV.Value;
        float body = owner ? stuntModeBody : stuntModeBodyNV.Value;
        float lift = owner ? wheelieFactor : wheelieFactorNV.Value;
        var impactDir = owner ? impactDirection : impactDirectionNV.Value;

        if (chestIKTarget.Exists())
        {
            var chest = chestIKTarget.Transform;
            float k = owner ? -0.25f : -0.35f;
            // Only the length of this vector is used: steering, lift and impact change how far the
            // chest sits from its parent's origin, not in which direction. A rest offset of (0,
            // 0.5, 0) with lift 0.1, no steering and impact (0, 0, 1) gives about 0.602.
            var pos = chestOffset + new Vector3(k * l, lift, 0f) + 0.05f * impactDir;
            // The direction is the up axis tilted sideways by s and, except on a wheelie, forward
            // or back by rotationOffset.X.
            var dir = Vector3.Transform(Vector3.UnitY, Mathx.Euler(w ? 0f : rotationOffset.X, 0f, s));
            chest.LocalPosition = dir * pos.Length();
            var goal = Mathx.Euler(initialChestRotationX + turn, c.Transform.EulerAngles.Y - 0.1f * l + s, 0.5f * l + s);
            // A body value of 0 takes the riding goal and 1 keeps the chest's present rotation;
            // values between blend the two.
            chest.Rotation = Mathx.Nlerp(goal, chest.Rotation, body);
        }

        // The root takes a third of the sideways lean, so s = 15 rolls it by 5 degrees, while the
        // chest goal above takes all of it. The roll is applied first, inside the forward tip.
        Transform.LocalRotation = Mathx.Euler(f + (w ? 0f : rotationOffset.X), 0f, 0f) * Mathx.Euler(0f, 0f, s / 3f);
        var lp = Transform.LocalPosition;
        float back = -(w ? MaxMin.X : MaxMin.Y);
        // Covers 5 * dt of the remaining gap, 10% at dt = 0.02. The clamp makes a frame of 0.2 s
        // or longer land on the goal instead of overshooting it. X and Y stay as they are.
        Transform.LocalPosition = new Vector3(lp.X, lp.Y, lp.Z + (back - lp.Z) * Mathx.Clamp01(5f * dt));
    }
}
