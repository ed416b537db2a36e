/*
 * Start finds the thrown rider's bike, moves the rag-doll to the rider, collects the tagged bones
 * of the animated copy and the rag-doll's joints, then adds a MotoRagdollJointConfig to each
 * jointed limb with the bone of the same name as its target. From then on those components steer
 * the joints. Each one that has a joint and a target calls back CopyInitialPositions once, from
 * its first LateUpdate, so confJoints must be filled by then.
 */
using Empinada.Platform.Core;
using Empinada.Platform.Physics;

namespace OrvoScripts;

/// <summary>
/// The rag-doll's root: places the rag-doll where the rider sat, launches every limb with the bike's velocity and
/// gives each limb a drive that keeps pulling it toward the matching bone of an animated copy of the rider.
/// </summary>
public sealed class MotoRagdollJointImitation : Behaviour
{
    public string limbTag = "TrackedLimb";
    public GameObject? CharacterCopyPosition;
    public GameObject? CharacterCopyAnimations;
    public Controladordamoto? Controladordamoto;
    public Transform? animRoot;
    public int bodyPartMass = 1;
    public float jointAngularDamping = 100f;
    /// <summary>
    /// Becomes the position spring of each limb's drive, with jointAngularDamping as its damper;
    /// RagdollBuilder's template sets 120 and 8 instead of these defaults.
    /// </summary>
    public float Stiffness = 1000f;
    public float launchVelocityMultiplier = 1f;
    public Transform[] allAnimTrans = [];
    public ConfigurableJoint[] confJoints = [];
    /// <summary>
    /// Start matches this against the bikes in play, so it has to be set before Start runs; with no
    /// match, a Controladordamoto assigned beforehand is kept.
    /// </summary>
    public ulong OwnerClientId;

    protected override void Start()
    {
        foreach (var c in BikeRoster.For(this)?.Bikes ?? [])
            if (BikeRoster.InPlay(c) && c.OwnerClientId == OwnerClientId) { Controladordamoto = c; break; }
        var bike = Controladordamoto;
        var rider = bike.Exists() ? bike.GetComponentInChildren<MotoAnimController>(includeInactive: true) : null;
        CharacterCopyPosition = rider?.GameObject;
        if (rider.Exists() && bike.Exists())
        {
            var rp = rider.Transform.Position;
            // X and Z come from the rider but Y from the bike's root.
            Transform.Position = new System.Numerics.Vector3(rp.X, bike.Transform.Position.Y, rp.Z);
            Transform.Rotation = rider.Transform.Rotation;
        }

        animRoot = CharacterCopyAnimations.Exists() ? CharacterCopyAnimations.Transform.FindDeep("mixamorig:Hips") : null;
        var tracked = new List<Transform>();
        if (animRoot is not null) CollectTagged(animRoot, tracked);
        allAnimTrans = tracked.ToArray();

        // With no bike or body the launch velocity is zero and the limbs simply drop.
        var launch = bike.Exists() && bike.rb.Exists() ? bike.rb.Velocity * launchVelocityMultiplier : default;
        var joints = new List<ConfigurableJoint>();
        foreach (var t in Transform.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            var j = t.GetComponent<ConfigurableJoint>();
            // Bodies without a joint, such as the hips from RagdollBuilder, keep their own mass
            // and get no launch velocity here.
            if (j is null) continue;
            joints.Add(j);
            j.ProjectionMode = JointProjectionMode.PositionAndRotation;
            j.ProjectionDistance = 5f;
            j.ProjectionAngle = 5f;
            var body = t.GetComponent<Rigidbody>();
            if (body is null) continue;
            body.Mass = bodyPartMass;
            body.Velocity = launch;
            body.MaxAngularVelocity = float.PositiveInfinity;
        }
        confJoints = joints.ToArray();

        foreach (var j in confJoints)
        {
            var cfg = j.GameObject.AddComponent<MotoRagdollJointConfig>();
            if (j.ConnectedBody is { } connected) connected.CollisionDetectionMode = CollisionDetectionMode.Continuous;
            foreach (var bone in allAnimTrans)
                if (bone.GameObject.Name == j.GameObject.Name) { cfg.target = bone; break; }
            // The limb's own Start copies these two values into the joint's drive, so they must be
            // set before it runs.
            cfg.torqueForce = Stiffness;
            cfg.angularDamping = jointAngularDamping;
        }
    }

    private void CollectTagged(Transform t, List<Transform> into)
    {
        if (t.GameObject.CompareTag(limbTag)) into.Add(t);
        foreach (var c in t.Children) CollectTagged(c, into);
    }

    /// <summary>Gives every limb the riding rider's pose, then the animated copy's.</summary>
    public void CopyInitialPositions()
    {
        foreach (var j in confJoints)
        {
            if (!j.Exists()) continue;
            var limb = j.Transform;
            if (CharacterCopyPosition.Exists() && CharacterCopyPosition.Transform.FindDeep(limb.GameObject.Name) is { } riding)
                limb.LocalRotation = riding.LocalRotation;
        }
        // This second pass overwrites the first, so the riding pose remains only on limbs whose
        // name is missing from the animated copy.
        foreach (var j in confJoints)
        {
            if (!j.Exists()) continue;
            var limb = j.Transform;
            if (CharacterCopyAnimations.Exists() && CharacterCopyAnimations.Transform.FindDeep(limb.GameObject.Name) is { } animated)
                limb.LocalRotation = animated.LocalRotation;
        }
    }
}
