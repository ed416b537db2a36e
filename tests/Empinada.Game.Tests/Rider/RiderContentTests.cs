/*
 * Checks the rider's poses and drawn body by where the bones end up in the world, not by reading
 * pose data. Both tests pose a rig through SkeletonRig.Create with RiderPoses.Configure, then step
 * the host, since bones and drawn parts move only while frames run. The first test changes
 * animator parameters one at a time on the same rig, so each stage starts from the pose before it.
 */
using System.Numerics;
using OrvoScripts;
using static Empinada.Platform.Animation.HumanoidSkeleton;

namespace Empinada.Game.Tests.Rider;

/// <summary>The rider's content on the platform's mechanisms: its poses on the animator, its body on the bones.</summary>
public class RiderContentTests
{
    [Fact]
    public void Rider_poses_follow_speed_and_onBike_and_seat_the_rider_with_thighs_forward()
    {
        using var t = new TestHost();
        var (anim, bones) = SkeletonRig.Create(t, RiderPoses.Configure);
        t.Step(60);
        Assert.Equal(RiderPoses.Idle, anim.CurrentStateName);
        // Seated: the knee is in front of the hip, the foot below the knee.
        Assert.True(bones[LeftLeg].Position.Z > bones[LeftUpLeg].Position.Z + 0.3f);
        Assert.True(bones[LeftFoot].Position.Y < bones[LeftLeg].Position.Y - 0.3f);

        anim.SetFloat(RiderPoses.SpeedParameter, 10f);
        t.Step(60);
        Assert.Equal(RiderPoses.Riding, anim.CurrentStateName);
        Assert.True(bones[Neck].Position.Z > 0.15f, "leans forward onto the bars");

        anim.SetBool(RiderPoses.OnBikeParameter, false);
        t.Step(60);
        Assert.Equal(RiderPoses.Standing, anim.CurrentStateName);
        Assert.True(MathF.Abs(bones[LeftLeg].Position.Z - bones[LeftUpLeg].Position.Z) < 0.01f, "legs straight when standing");
    }

    [Fact]
    public void The_drawn_body_and_helmet_follow_the_bones_and_hide_with_the_body()
    {
        using var t = new TestHost();
        var (_, bones) = SkeletonRig.Create(t, RiderPoses.Configure);
        // The body is built beside the bones, under the parent of the hips.
        var root = bones[Hips].Parent!;
        var (body, helmet) = RiderBody.Build(root, bones, RiderLook.Default());
        t.Step(30);
        var hand = body.Transform.Find("Parte LeftHand")!;
        // The hand piece sits 0.05 off the bone's origin, so the offset goes through
        // TransformPoint to turn with the bone.
        Assert.True(Vector3.Distance(bones[LeftHand].TransformPoint(new Vector3(-0.05f, 0f, 0f)), hand.Position) < 1e-3f);
        Assert.NotNull(helmet);
        Assert.Equal("Capacete", helmet.Name);
        Assert.True(Vector3.Distance(bones[Head].TransformPoint(new Vector3(0f, 0.12f, 0f)), helmet.Transform.Find("Parte Head")!.Position) < 1e-3f);
        body.SetActive(false);
        // Only the body was switched off; the hand reads as inactive through its parent.
        Assert.False(hand.GameObject.ActiveInHierarchy);
    }
}
