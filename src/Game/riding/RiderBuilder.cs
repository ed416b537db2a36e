using System.Numerics;
using Empinada.Platform.Animation;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using static Empinada.Platform.Animation.HumanoidSkeleton;

namespace OrvoScripts;

/// <summary>Where the rider touches a bike, in the bike's local frame (grips are children of the handlebar).</summary>
public sealed record RiderMounts(Vector3 Seat, Transform LeftGrip, Transform RightGrip, Vector3 LeftPeg, Vector3 RightPeg);

/// <summary>
/// Builds the riding rider on a bike: the skeleton with its animator, the drawn body and helmet, and the rig
/// "Rig 1" whose constraints hold the hips on the seat, the hands on the grips and the feet on the pegs (the left
/// foot goes down to the road when the bike is slow), bend the chest and turn the head toward the road ahead.
/// </summary>
public static class RiderBuilder
{
    public const string RiderName = "Piloto";
    public const float RiderCapsuleRadius = 0.2f;

    public static GameObject AddRider(GameObject bike, RiderMounts mounts, RiderLook? look = null)
    {
        var rider = GameObject.CreateChild(bike.Transform, RiderName, mounts.Seat);
        // The skeleton hangs so that the hips sit on the rider's origin (the seat).
        var skeletonRoot = GameObject.CreateChild(rider.Transform, "Esqueleto", new Vector3(0f, -1.0f, 0f));
        var bones = HumanoidSkeleton.Build(skeletonRoot.Transform);
        var anim = rider.AddComponent<Animator>();
        RiderPoses.Configure(anim);
        var (body, helmet) = RiderBody.Build(rider.Transform, bones, look ?? RiderLook.Default());

        var rigGo = GameObject.CreateChild(rider.Transform, "Rig 1", Vector3.Zero);
        rigGo.AddComponent<Rig>();

        var hipIK = GameObject.CreateChild(rigGo.Transform, "HipIK", Vector3.Zero);
        var hipTarget = GameObject.CreateChild(hipIK.Transform, "HipTarget", Vector3.Zero);
        var hip = hipIK.AddComponent<MultiParentConstraint>();
        hip.constrainedObject = bones[Hips];
        hip.sourceObjects.Add(new WeightedTransform(hipTarget.Transform));

        var chestIK = GameObject.CreateChild(rigGo.Transform, "ChestIK", new Vector3(0f, 0.1f, 0f));
        var chestTarget = GameObject.CreateChild(chestIK.Transform, "ChestTarget", new Vector3(0f, 0.39f, 0f));
        var chest = chestIK.AddComponent<TwoBoneIKConstraint>();
        (chest.root, chest.mid, chest.tip, chest.target) = (bones[Spine], bones[Spine2], bones[Neck], chestTarget.Transform);
        chest.targetRotationWeight = 0.5f;

        var headIK = GameObject.CreateChild(rigGo.Transform, "HeadIK", Vector3.Zero);
        var headTarget = GameObject.CreateChild(bike.Transform, "HeadTarget", mounts.Seat + new Vector3(0f, 0.5f, 12f));
        var head = headIK.AddComponent<MultiAimConstraint>();
        head.constrainedObject = bones[Head];
        head.sourceObjects.Add(new WeightedTransform(headTarget.Transform));
        head.aimAxis = AimAxis.Z;
        head.maxLimit = 60f;

        Limb(rigGo.Transform, "LeftHandIK", bones[LeftArm], bones[LeftForeArm], bones[LeftHand], mounts.LeftGrip,
            GameObject.CreateChild(rider.Transform, "LeftElbowHint", new Vector3(-0.6f, 0.2f, -0.3f)).Transform);
        Limb(rigGo.Transform, "RightHandIK", bones[RightArm], bones[RightForeArm], bones[RightHand], mounts.RightGrip,
            GameObject.CreateChild(rider.Transform, "RightElbowHint", new Vector3(0.6f, 0.2f, -0.3f)).Transform);
        var leftPeg = GameObject.CreateChild(bike.Transform, "LeftPegTarget", mounts.LeftPeg);
        var rightPeg = GameObject.CreateChild(bike.Transform, "RightPegTarget", mounts.RightPeg);
        var leftGround = GameObject.CreateChild(bike.Transform, "LeftFootIdleTarget", new Vector3(mounts.LeftPeg.X - 0.3f, 0.05f, mounts.LeftPeg.Z + 0.15f));
        var leftKnee = GameObject.CreateChild(rider.Transform, "LeftKneeHint", new Vector3(-0.3f, 0f, 1f)).Transform;
        var rightKnee = GameObject.CreateChild(rider.Transform, "RightKneeHint", new Vector3(0.3f, 0f, 1f)).Transform;
        var leftFoot = Limb(rigGo.Transform, "LeftFootIK", bones[LeftUpLeg], bones[LeftLeg], bones[LeftFoot], leftPeg.Transform, leftKnee);
        var leftFootIdle = Limb(rigGo.Transform, "LeftFootIdleIK", bones[LeftUpLeg], bones[LeftLeg], bones[LeftFoot], leftGround.Transform, leftKnee);
        Limb(rigGo.Transform, "RightFootIK", bones[RightUpLeg], bones[RightLeg], bones[RightFoot], rightPeg.Transform, rightKnee);
        leftFoot.targetRotationWeight = 0f;
        leftFootIdle.targetRotationWeight = 0f;
        leftFoot.weight = 0f;

        // The rider's body collider, from the seat to the shoulders: it collides as part of the bike but adds no mass,
        // so the bike handles the same with or without it; it is off while the rider is thrown off.
        rider.Layer = Layers.IgnoreRaycast;
        var capsule = rider.AddComponent<CapsuleCollider>();
        capsule.Radius = RiderCapsuleRadius;
        capsule.Height = 0.95f;
        capsule.Center = new Vector3(0f, 0.4f, 0f);
        capsule.Direction = 1;
        capsule.AddsMass = false;

        var a = rider.AddComponent<MotoAnimController>();
        (a.hipIK, a.chestIK, a.leftFootIK, a.leftFootIdleIK, a.headIK) = (hipIK, chestIK, leftFoot.GameObject, leftFootIdle.GameObject, headIK);
        a.characterGeometry = body;
        a.helmet = helmet;
        var ik = rider.AddComponent<MotoProceduralIKHandler>();
        ik.chestIKRange = new Vector2(0.2f, 1f);
        ik.hipIKRange = new Vector2(1f, 1f);
        ik.headIKRange = new Vector2(0f, 0.8f);
        ik.MaxMin = new Vector2(0.12f, 0f);
        ik.rotationOffset = new Vector3(20f, 0f, 0f);
        ik.wheelieFactor = 0.02f;
        return rider;
    }

    private static TwoBoneIKConstraint Limb(Transform rig, string name, Transform root, Transform mid, Transform tip, Transform target, Transform hint)
    {
        var go = GameObject.CreateChild(rig, name, Vector3.Zero);
        var c = go.AddComponent<TwoBoneIKConstraint>();
        (c.root, c.mid, c.tip, c.target, c.hint) = (root, mid, tip, target, hint);
        c.targetRotationWeight = 0f;
        return c;
    }
}
