/*
 * Checks the rig constraints that adjust an animated pose: the two-bone limb solver, the
 * multi-parent and multi-aim constraints, and the body parts that follow the solved bones. The
 * limb tests build an ArmFixture, move its target or change weights, step the host, and read the
 * bones' world positions. The multi-parent and multi-aim tests use bare objects without an
 * animator, so a value written to the constrained object stays until the constraint changes it.
 * The last test copies a whole template to see that the copy works on its own bones.
 */
using System.Numerics;
using Empinada.Platform.Animation;
using Empinada.Platform.Core;
using static Empinada.Platform.Animation.HumanoidSkeleton;

namespace Empinada.Platform.Tests.Animation;

public class RigConstraintTests
{
    /// <summary>A skeleton with an animator holding the rest pose, a rig and a left-arm limb solver.</summary>
    private sealed class ArmFixture
    {
        /// <summary>
        /// The fields are filled inside the scene callback in Build and are not usable before it
        /// has run.
        /// </summary>
        public GameObject Rider = null!;
        public Dictionary<string, Transform> Bones = null!;
        public Rig Rig = null!;
        public TwoBoneIKConstraint Ik = null!;
        public Transform Target = null!;
        public Transform Hint = null!;

        public static ArmFixture Build(TestHost t)
        {
            var f = new ArmFixture();
            t.Scene(_ =>
            {
                f.Rider = new GameObject("Rider");
                f.Bones = HumanoidSkeleton.Build(f.Rider.Transform);
                var anim = f.Rider.AddComponent<Animator>();
                // The animator writes this pose again each frame, so the solver starts from the
                // same arm every time and not from its own last result.
                anim.AddState("Rest", new StaticPose());
                var rigGo = new GameObject("Rig 1");
                // The rig hangs under the rider and the solver under the rig, so the rig's weight
                // scales the solver's. Target and hint sit under the solver and not under a bone,
                // so solving the arm does not move them.
                rigGo.Transform.SetParent(f.Rider.Transform);
                f.Rig = rigGo.AddComponent<Rig>();
                var ikGo = new GameObject("LeftHandIK");
                ikGo.Transform.SetParent(rigGo.Transform);
                f.Target = new GameObject("target").Transform;
                f.Target.SetParent(ikGo.Transform);
                f.Hint = new GameObject("hint").Transform;
                f.Hint.SetParent(ikGo.Transform);
                f.Ik = ikGo.AddComponent<TwoBoneIKConstraint>();
                f.Ik.root = f.Bones[LeftArm];
                f.Ik.mid = f.Bones[LeftForeArm];
                f.Ik.tip = f.Bones[LeftHand];
                f.Ik.target = f.Target;
                f.Ik.hint = f.Hint;
            });
            return f;
        }

        /// <summary>
        /// These read the bones afresh on each call, so a value needed for comparison must be
        /// stored before the next step.
        /// </summary>
        public Vector3 Shoulder => Bones[LeftArm].Position;
        public Vector3 Elbow => Bones[LeftForeArm].Position;
        public Vector3 Hand => Bones[LeftHand].Position;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Limb_reaches_a_reachable_target_bending_toward_the_hint_and_keeps_its_bone_lengths()
    {
        using var t = new TestHost();
        var f = ArmFixture.Build(t);
        t.Step();
        // Where the hand stands after one frame with the target still where Build left it; the
        // last assertion uses it to show that the hand really moved.
        var restHand = f.Hand;
        // Measured before the target moves, as the solver may only rotate the bones and not
        // stretch them.
        float upper = Vector3.Distance(f.Shoulder, f.Elbow), lower = Vector3.Distance(f.Elbow, f.Hand);

        // In front of and below the shoulder, well inside reach, elbow asked to point down and back.
        f.Target.Position = f.Shoulder + new Vector3(-0.1f, -0.2f, 0.35f);
        f.Hint.Position = f.Shoulder + new Vector3(-0.2f, -0.6f, -0.3f);
        f.Target.Rotation = Mathx.Euler(10f, 20f, 30f);
        t.Step();

        Near(f.Target.Position, f.Hand);
        Assert.Equal(upper, Vector3.Distance(f.Shoulder, f.Elbow), 3);
        Assert.Equal(lower, Vector3.Distance(f.Elbow, f.Hand), 3);
        Assert.True(f.Elbow.Y < f.Shoulder.Y - 0.05f, "elbow bends toward the hint (down)");
        Assert.True(Mathx.Angle(f.Target.Rotation, f.Bones[LeftHand].Rotation) < 0.1f, "hand takes the target's rotation");
        Assert.NotEqual(restHand, f.Hand);
    }

    [Fact]
    public void Limb_straightens_along_the_line_toward_an_unreachable_target()
    {
        using var t = new TestHost();
        var f = ArmFixture.Build(t);
        t.Step();
        // The longest the arm can be is both bones in one line; the target 5 units away is meant
        // to lie well beyond that.
        float reach = Vector3.Distance(f.Shoulder, f.Elbow) + Vector3.Distance(f.Elbow, f.Hand);
        var dir = Vector3.Normalize(new Vector3(0.3f, -0.4f, 1f));
        f.Target.Position = f.Shoulder + dir * 5f;
        t.Step();

        Near(f.Shoulder + dir * reach, f.Hand, 2e-3f);
        // As dir has length 1, the length of the cross product is the elbow's distance from the
        // line through the shoulder.
        var elbowOffLine = Vector3.Cross(f.Elbow - f.Shoulder, dir).Length();
        Assert.True(elbowOffLine < 0.01f, $"elbow {elbowOffLine} off the line");
    }

    [Theory]
    [InlineData(1f, 0f)]    // constraint off
    [InlineData(0f, 1f)]    // rig off
    [InlineData(0.5f, 1f)]  // halfway
    [InlineData(1f, 0.5f)]  // halfway through the rig
    [InlineData(1f, 1f)]
    public void Weight_moves_the_goal_from_the_animated_hand_toward_the_target_without_building_up_over_frames(float constraintWeight, float rigWeight)
    {
        using var t = new TestHost();
        var f = ArmFixture.Build(t);
        // With the rig off, the first frame leaves the animator's pose alone, which gives the
        // baseline for the blend.
        f.Rig.weight = 0f;
        t.Step();
        var animatedHand = f.Hand;
        var animatedElbowRotation = f.Bones[LeftForeArm].Rotation;
        f.Target.Position = f.Shoulder + new Vector3(-0.3f, -0.25f, 0.2f);
        // The target's rotation is left out, so the rows differ only in how far the position is
        // pulled.
        f.Ik.targetRotationWeight = 0f;
        f.Ik.weight = constraintWeight;
        f.Rig.weight = rigWeight;

        // Several frames: the animator rewrites the pose each frame, so a partial weight must not creep to the target.
        t.Step(10);

        // The two weights multiply: constraint 1 and rig 0.5 give 0.5, which puts the hand midway
        // between its animated position and the target.
        float w = constraintWeight * rigWeight;
        Near(Vector3.Lerp(animatedHand, f.Target.Position, w), f.Hand, 2e-3f);
        // At zero weight the elbow's rotation must be exactly the animated one, without a
        // tolerance, so the solver may not touch the bone at all.
        if (w == 0f) Assert.Equal(animatedElbowRotation, f.Bones[LeftForeArm].Rotation);
    }

    [Fact]
    public void The_drawn_body_follows_the_solved_pose_in_the_same_frame()
    {
        using var t = new TestHost();
        var f = ArmFixture.Build(t);
        var body = GameObject.CreateChild(f.Rider.Transform, "Body");
        var hand = GameObject.CreateChild(body.Transform, "Hand").Transform;
        // The offset is in the bone's own space, so it turns with the hand; the expected point
        // below is computed the same way.
        body.AddComponent<BoneFollower>().parts.Add(new BoneFollower.Part { part = hand, bone = f.Bones[LeftHand], offset = new Vector3(-0.05f, 0f, 0f) });
        f.Target.Position = f.Shoulder + new Vector3(-0.2f, -0.3f, 0.3f);
        // A single step has to do both, solve the arm and then place the drawn part. If the
        // follower ran before the solver, it would show the unsolved arm and miss the expected
        // point.
        t.Step();
        Near(f.Bones[LeftHand].TransformPoint(new Vector3(-0.05f, 0f, 0f)), hand.Position);
        Near(f.Target.Position, f.Bones[LeftHand].Position);
        // The drawn hand is a child of the body, so switching the body off takes it out of the
        // hierarchy as well.
        body.SetActive(false);
        Assert.False(hand.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Weight_outside_zero_to_one_is_clamped()
    {
        using var t = new TestHost();
        var f = ArmFixture.Build(t);
        f.Ik.weight = 3f;
        Assert.Equal(1f, f.Ik.weight);
        // NaN must become 0, which turns the constraint off; let through, it would spread into the
        // bone positions.
        f.Ik.weight = float.NaN;
        Assert.Equal(0f, f.Ik.weight);
        f.Rig.weight = -2f;
        Assert.Equal(0f, f.Rig.weight);
    }

    [Fact]
    public void Multi_parent_follows_the_weighted_mean_of_its_sources_keeping_the_offset()
    {
        using var t = new TestHost();
        Transform obj = null!, a = null!, b = null!;
        MultiParentConstraint mp = null!;
        t.Scene(_ =>
        {
            obj = new GameObject("hips").Transform;
            obj.Position = new Vector3(0f, 1f, 0f);
            a = new GameObject("a").Transform;
            b = new GameObject("b").Transform;
            b.Position = new Vector3(0f, 1f, 0f);
            mp = new GameObject("HipIK").AddComponent<MultiParentConstraint>();
            mp.constrainedObject = obj;
            mp.sourceObjects.Add(new WeightedTransform(a, 1f));
            // Weights need not add up to 1; they are divided by their sum.
            mp.sourceObjects.Add(new WeightedTransform(b, 3f));
            mp.maintainOffset = false;
        });
        t.Step();
        // Without offsets the object sits at the weighted mean: (0·1 + 1·3) / 4.
        Near(new Vector3(0f, 0.75f, 0f), obj.Position);

        mp.maintainOffset = true;
        // The offset has to be taken afresh from where the object stands at the next evaluation.
        // Taken during this call, it would belong to y 0.75, and the object would not stay at the
        // y 2 set on the next line.
        mp.ResetOffsets();
        obj.Position = new Vector3(0f, 2f, 0f);
        t.Step();
        Near(new Vector3(0f, 2f, 0f), obj.Position);
        a.Position += new Vector3(4f, 0f, 0f);
        b.Position += new Vector3(4f, 0f, 0f);
        b.Rotation = Mathx.Euler(0f, 90f, 0f);
        a.Rotation = Mathx.Euler(0f, 90f, 0f);
        t.Step();
        // Both parents moved 4 along x and turned 90° about y: the child turns with them about their points.
        var expectedA = a.TransformPoint(new Vector3(0f, 2f, 0f));
        // Source a now stands at (4, 0, 0), so the expected point is (4, 2, 0). Source b, at (4,
        // 1, 0) with an offset of 1 along y, gives the same point, because a turn about y leaves
        // offsets along y alone. The weights therefore do not affect this result.
        Near(expectedA, obj.Position);
        Assert.True(Mathx.Angle(Mathx.Euler(0f, 90f, 0f), obj.Rotation) < 0.1f);
    }

    [Theory]
    [InlineData(180f, 90f)]
    [InlineData(30f, 30f)]
    public void Multi_aim_points_the_axis_at_the_target_within_the_limit(float maxLimit, float expectedTurn)
    {
        using var t = new TestHost();
        Transform head = null!, look = null!;
        MultiAimConstraint aim = null!;
        t.Scene(_ =>
        {
            head = new GameObject("head").Transform;
            look = new GameObject("look").Transform;
            // The target lies along +X while the head starts facing +Z, so a full aim is a 90°
            // turn: a limit of 180 leaves it whole, and a limit of 30 stops it at 30°.
            look.Position = new Vector3(5f, 0f, 0f);
            aim = new GameObject("HeadIK").AddComponent<MultiAimConstraint>();
            aim.constrainedObject = head;
            aim.sourceObjects.Add(new WeightedTransform(look));
            aim.aimAxis = AimAxis.Z;
            aim.maxLimit = maxLimit;
        });
        // The head is not animated here, so it is reset to the same start before each evaluation.
        head.Rotation = Quaternion.Identity;
        // Evaluated directly with no time passing, so the result comes from exactly one pass over
        // the head set just above.
        t.Host.ActiveScene.GetSystem<AnimationSystem>().Evaluate(0f);
        Assert.Equal(expectedTurn, Mathx.Angle(Quaternion.Identity, head.Rotation), 1);
        // Only the row whose limit allows the whole turn ends up facing the target.
        if (maxLimit >= 90f) Near(Vector3.UnitX, head.Forward);
    }

    [Fact]
    public void A_copied_rig_drives_the_copys_bones_not_the_originals()
    {
        using var t = new TestHost();
        GameObject template = null!;
        t.Scene(_ =>
        {
            template = GameObject.CreateTemplate("RiderTemplate");
            var bones = HumanoidSkeleton.Build(template.Transform);
            template.AddComponent<Animator>().AddState("Rest", new StaticPose());
            var ikGo = GameObject.CreateTemplate("LeftHandIK");
            ikGo.Transform.SetParent(template.Transform);
            var target = GameObject.CreateTemplate("target");
            target.Transform.SetParent(ikGo.Transform);
            // Set in local space, so the copy's target moves along with the copy.
            target.Transform.LocalPosition = new Vector3(-0.4f, 1.2f, 0.3f);
            var ik = ikGo.AddComponent<TwoBoneIKConstraint>();
            ik.root = bones[LeftArm]; ik.mid = bones[LeftForeArm]; ik.tip = bones[LeftHand]; ik.target = target.Transform;
            var aim = ikGo.AddComponent<MultiAimConstraint>();
            aim.constrainedObject = bones[Head];
            aim.sourceObjects.Add(new WeightedTransform(target.Transform));
        });
        // The copy is placed 10 units away, so a reference still pointing at the template's bones
        // or target would leave the copy's hand far from its goal.
        var copy = EngineObject.Instantiate(template, new Vector3(10f, 0f, 0f), Quaternion.Identity);
        t.Step();
        var ikCopy = copy.GetComponentInChildren<TwoBoneIKConstraint>()!;
        Assert.True(ikCopy.root!.IsChildOf(copy.Transform));
        Assert.True(ikCopy.target!.IsChildOf(copy.Transform));
        // This reference sits inside a list entry and not directly in a field, and it has to be
        // redirected to the copy as well.
        Assert.True(copy.GetComponentInChildren<MultiAimConstraint>()!.sourceObjects[0].transform!.IsChildOf(copy.Transform));
        // Beyond the references, the solver must really work in the copy: its own hand reaches its
        // own target.
        Near(ikCopy.target.Position, copy.Transform.FindDeep(LeftHand)!.Position);
    }
}
