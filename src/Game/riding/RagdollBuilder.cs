using Empinada.Platform.Animation;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using Empinada.Platform.Rendering;
using static Empinada.Platform.Animation.HumanoidSkeleton;

namespace OrvoScripts;

/// <summary>
/// Builds the rag-doll template: a full skeleton whose main bones are rigid bodies joined by configurable joints
/// (the hips first, so the hips are the rag-doll's first child), an invisible animated copy of the rider whose
/// tracked bones the limbs follow, the drawn body, and a camera that watches the rag-doll.
/// </summary>
public static class RagdollBuilder
{
    public const string TrackedLimbTag = "TrackedLimb";

    /// <summary>Bones that get a body, with the collider radius; each joins the nearest bodied bone above it.</summary>
    private static readonly (string Bone, string? Child, float Radius)[] Limbs =
    [
        (Hips, Spine1, 0.14f), (Spine1, Neck, 0.15f), (Head, HeadTop, 0.11f),
        (LeftArm, LeftForeArm, 0.05f), (LeftForeArm, LeftHand, 0.045f),
        (RightArm, RightForeArm, 0.05f), (RightForeArm, RightHand, 0.045f),
        (LeftUpLeg, LeftLeg, 0.07f), (LeftLeg, LeftFoot, 0.06f),
        (RightUpLeg, RightLeg, 0.07f), (RightLeg, RightFoot, 0.06f),
    ];

    public static GameObject CreateTemplate(RiderLook? look = null)
    {
        var root = GameObject.CreateTemplate("Ragdoll");
        var bones = HumanoidSkeleton.Build(root.Transform);
        // The limbs start (and their joints rest) in the pose the animated copy holds, so the joint limits sit around it.
        foreach (var (bone, e) in RiderPoses.RidingPose().angles) bones[bone].LocalRotation = Mathx.Euler(e);
        var bodies = new Dictionary<string, Rigidbody>();
        foreach (var (bone, child, radius) in Limbs)
        {
            var t = bones[bone];
            var rb = t.GameObject.AddComponent<Rigidbody>();
            rb.Mass = 1f;
            var span = bones[child!].LocalPosition;
            var col = t.GameObject.AddComponent<CapsuleCollider>();
            col.Radius = radius;
            col.Height = MathF.Max(span.Length() + radius, 2f * radius + 0.01f);
            col.Center = span * 0.5f;
            col.Direction = MathF.Abs(span.X) > MathF.Abs(span.Y) ? 0 : 1;
            bodies[bone] = rb;
            if (bone == Hips) continue;
            var joint = t.GameObject.AddComponent<ConfigurableJoint>();
            for (var p = t.Parent; p is not null; p = p.Parent)
                if (bodies.TryGetValue(p.GameObject.Name, out var parentBody)) { joint.ConnectedBody = parentBody; break; }
            joint.AngularXMotion = ConfigurableJointMotion.Limited;
            joint.AngularYMotion = ConfigurableJointMotion.Limited;
            joint.AngularZMotion = ConfigurableJointMotion.Limited;
            joint.LowAngularXLimit = new SoftJointLimit(-70f);
            joint.HighAngularXLimit = new SoftJointLimit(70f);
            joint.AngularYLimit = new SoftJointLimit(50f);
            joint.AngularZLimit = new SoftJointLimit(50f);
        }

        var copy = GameObject.CreateChild(root.Transform, "CharacterCopyAnimations");
        HumanoidSkeleton.Build(copy.Transform, tag: TrackedLimbTag, tagged: Limbs.Select(l => l.Bone));
        var anim = copy.AddComponent<Animator>();
        // A thrown rider keeps the crouch of the ride: the limbs are pulled gently toward it.
        anim.AddState(RiderPoses.Riding, RiderPoses.RidingPose());

        RiderBody.Build(root.Transform, bones, look ?? RiderLook.Default(), "RagdollGeometry");

        var camGo = GameObject.CreateChild(root.Transform, "RagdollCamera");
        camGo.AddComponent<Camera>().Depth = 2f;
        var follow = camGo.AddComponent<Brivan.BrivanCameraFollow>();
        follow.target = bones[Hips];
        follow.distance = 4f;
        follow.height = 2f;
        follow.smoothSpeed = 0.1f;
        camGo.SetActive(false);

        var imitation = root.AddComponent<MotoRagdollJointImitation>();
        imitation.CharacterCopyAnimations = copy;
        imitation.Stiffness = 120f;
        imitation.jointAngularDamping = 8f;
        root.AddComponent<CameraHolder>().camera = camGo;
        return root;
    }
}
