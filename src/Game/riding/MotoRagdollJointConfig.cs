using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;

namespace OrvoScripts;

/// <summary>
/// Drives one rag-doll limb's joint toward the rotation its animated bone has relative to the bone's pose when the
/// limb started, so the limb keeps following the animation while physics throws it about.
/// </summary>
public sealed class MotoRagdollJointConfig : Behaviour
{
    public bool invert;
    public float torqueForce;
    public float angularDamping;
    public float maxForce;
    public float springForce;
    public float springDamping;
    public Vector3 targetVel;
    public Transform? target;
    public Transform? limb;
    public JointDrive drive;
    public SoftJointLimitSpring spring;
    public ConfigurableJoint? joint;
    public Quaternion startingRotation = Quaternion.Identity;
    public MotoRagdollJointImitation? ragdollJointImitation;
    public bool onAnimatorIK;

    /// <summary>The limb's local rotation when its joint took its rest pose (the rag-doll as spawned).</summary>
    [NotCopied] private Quaternion restLocal = Quaternion.Identity;

    protected override void Start()
    {
        // The limb's own rag-doll: with several rag-dolls in the scene the first one found may be another rider's.
        ragdollJointImitation = GetComponentInParent<MotoRagdollJointImitation>(includeInactive: true);
        limb = Transform;
        maxForce = 2000f;
        springForce = 0f;
        springDamping = 0f;
        targetVel = Vector3.Zero;
        drive = new JointDrive { PositionSpring = torqueForce, PositionDamper = angularDamping, MaximumForce = maxForce };
        spring = new SoftJointLimitSpring { Spring = springForce, Damper = springDamping };
        joint = GetComponent<ConfigurableJoint>();
        if (joint is null) return;
        joint.SlerpDrive = drive;
        joint.LinearLimitSpring = spring;
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        joint.TargetAngularVelocity = targetVel;
        // The platform's joints are configured in the limb's local frame, limb driven relative to its parent body.
        bool allLimited = joint.AngularXMotion == ConfigurableJointMotion.Limited
                          && joint.AngularYMotion == ConfigurableJointMotion.Limited
                          && joint.AngularZMotion == ConfigurableJointMotion.Limited;
        if (!allLimited)
        {
            joint.AngularXMotion = ConfigurableJointMotion.Free;
            joint.AngularYMotion = ConfigurableJointMotion.Free;
            joint.AngularZMotion = ConfigurableJointMotion.Free;
        }
        joint.XMotion = ConfigurableJointMotion.Locked;
        joint.YMotion = ConfigurableJointMotion.Locked;
        joint.ZMotion = ConfigurableJointMotion.Locked;
        if (target.Exists()) startingRotation = Quaternion.Inverse(target.LocalRotation);
        restLocal = Transform.LocalRotation;
    }

    protected override void LateUpdate()
    {
        if (!joint.Exists() || !target.Exists()) return;
        // The bone's rotation relative to its pose at limb start, applied to that pose: the animated local rotation.
        var sinceStart = target.LocalRotation * startingRotation;
        var goal = sinceStart * Quaternion.Inverse(startingRotation);
        // The platform's joints aim at a rotation from their rest pose, which is the rag-doll as spawned.
        joint.TargetRotation = Quaternion.Inverse(restLocal) * goal;
        if (onAnimatorIK) return;
        if (ragdollJointImitation.Exists()) ragdollJointImitation.CopyInitialPositions();
        onAnimatorIK = true;
    }
}
