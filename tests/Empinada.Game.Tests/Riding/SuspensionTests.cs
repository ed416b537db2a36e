/*
 * Tests how Suspensaodamoto ties the fork and the swing arm to two published values,
 * fSuspensionElevation and rSuspensionAngle. The bike's owner measures the parts against their
 * starting pose and publishes the result; on a bike of another peer the flow runs the other way,
 * and values fed through ApplyRemote pose the parts and squash the shock spring. Disabling the
 * suspension locks the joints. The pose tests pin the bike in the air without a track, so that
 * only the pose or value they set counts, and step once before reading the initial pose.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using OrvoScripts;

namespace Empinada.Game.Tests.Riding;

public class SuspensionTests
{
    private static Suspensaodamoto Of(Controladordamoto c) => c.GetComponent<Suspensaodamoto>()!;

    [Fact]
    public void Disabled_suspension_publishes_exactly_zero_travel_and_angle()
    {
        using var f = new RideFixture(track: false);
        var template = BikeTemplates.Create(0);
        template.GetComponent<Suspensaodamoto>()!.enable = false;
        var c = f.Spawn(template, new Vector3(0f, 5f, 0f), session: true);
        RideFixture.Pin(c);
        var s = Of(c);
        // Both values start away from zero, so the zeros below must have been written during the
        // steps and can't be leftovers.
        s.fSuspensionElevation.Value = 0.2f;
        s.rSuspensionAngle.Value = 9f;
        f.Step(5);
        Assert.Equal(0f, s.fSuspensionElevation.Value, 5);
        Assert.Equal(0f, s.rSuspensionAngle.Value);
    }

    [Fact]
    public void Disabled_suspension_locks_both_joints_and_leaves_the_meshes_alone_over_the_kicker()
    {
        using var f = new RideFixture();
        var template = BikeTemplates.Create(0);
        template.GetComponent<Suspensaodamoto>()!.enable = false;
        var c = f.Spawn(template, new Vector3(0f, 0.2f, TestTrack.KickerStartZ - 40f), session: true);
        var s = Of(c);
        var springScale = s.spring!.Transform.LocalScale;
        f.Step();
        Assert.Equal(ConfigurableJointMotion.Locked, s.fSuspension!.GetComponent<ConfigurableJoint>()!.YMotion);
        Assert.Equal(ConfigurableJointMotion.Locked, s.rSuspension!.GetComponent<ConfigurableJoint>()!.AngularXMotion);

        // Over the kicker and down again with the bar turned: the fork and the swing arm stay rigid.
        RideFixture.Hold(c, 1f, steer: 0.05f);
        // flatArm and flatFork take their peaks only up to 2 m before the kicker, on level ground;
        // arm takes the peak of the whole run, which is why its limit of 2.5° is wider than the 1°
        // allowed on the flat.
        float flatArm = 0f, flatFork = 0f, arm = 0f;
        bool landed = false;
        for (int i = 0; i < 6 * 60; i++)
        {
            f.Step();
            arm = MathF.Max(arm, s.rSuspensionAngle.Value);
            if (c.Transform.Position.Z < TestTrack.KickerStartZ - 2f)
            {
                flatArm = MathF.Max(flatArm, s.rSuspensionAngle.Value);
                flatFork = MathF.Max(flatFork, s.fSuspensionElevation.Value);
            }
            // Landed means more than 5 m past the lip and below 0.5 m; without it the limits could
            // pass on a bike that never jumped.
            if (c.Transform.Position.Z > TestTrack.KickerLipZ + 5f && c.Transform.Position.Y < 0.5f) landed = true;
        }
        Assert.True(landed, "the bike did not jump the kicker and land");
        Assert.InRange(flatArm, 0f, 1f);
        Assert.InRange(flatFork, 0f, 0.01f);
        // Taking off and landing jolt the light links on their welds by no more than a degree or two.
        Assert.InRange(arm, 0f, 2.5f);
        Assert.Equal(springScale, s.spring.Transform.LocalScale);
        // The slight steer of 0.05 turns the bar away from the fork cover, and a gap above 0.1°
        // shows that the disabled suspension did not turn the cover with it.
        Assert.True(Mathx.Angle(s.frontSuspensionMesh!.Transform.Rotation, c.motoGeometry.handles!.Transform.Rotation) > 0.1f);
    }

    [Fact]
    public void Enabled_suspension_springs_the_joints_and_the_fork_cover_follows_the_bar()
    {
        using var f = new RideFixture();
        var c = f.Spawn(0, new Vector3(-120f, 0.3f, 0f), session: true);
        var s = Of(c);
        f.Step();
        var fork = s.fSuspension!.GetComponent<ConfigurableJoint>()!;
        Assert.Equal(ConfigurableJointMotion.Limited, fork.YMotion);
        Assert.Equal(0.01f, fork.LinearLimit.Limit);
        Assert.Equal((10000f, 500f), (fork.LinearLimitSpring.Spring, fork.LinearLimitSpring.Damper));
        Assert.Equal((s.frontSpring, s.frontDamper, float.PositiveInfinity), (fork.YDrive.PositionSpring, fork.YDrive.PositionDamper, fork.YDrive.MaximumForce));
        var arm = s.rSuspension!.GetComponent<ConfigurableJoint>()!;
        Assert.Equal(ConfigurableJointMotion.Free, arm.AngularXMotion);
        Assert.Equal((s.rearSpring, s.rearDamper), (arm.AngularXDrive.PositionSpring, arm.AngularXDrive.PositionDamper));

        // Full steer for a second turns the bar, so the match within 0.01° shows that the cover is
        // turned with it.
        c.customSteerAxis = 1f;
        f.Seconds(1f);
        Assert.True(Mathx.Angle(s.frontSuspensionMesh!.Transform.Rotation, c.motoGeometry.handles!.Transform.Rotation) < 0.01f);
        // Settling on its springs after the drop moves the fork and the arm away from where they started.
        Assert.True(s.fSuspensionElevation.Value > 0.001f || s.rSuspensionAngle.Value > 0.1f);
    }

    /// <summary>
    /// The change is angle / 20 taken off the Y scale: 10° gives 0.5 less and 5° gives 0.25 less,
    /// while X and Z stay as they were. Both ends of the range are open, so at 20° the scale stays
    /// as it started instead of losing a whole unit.
    /// </summary>
    [Theory]
    [InlineData(10f, -0.5f)]
    [InlineData(5f, -0.25f)]
    [InlineData(0f, 0f)]      // exactly 0: not updated
    [InlineData(20f, 0f)]     // exactly 20 and above: not updated
    [InlineData(30f, 0f)]
    public void The_shock_spring_is_squashed_by_the_arm_angle_between_0_and_20_degrees(float angle, float change)
    {
        using var f = new RideFixture(track: false);
        var c = f.Spawn(0, new Vector3(0f, 5f, 0f), otherOwner: 4);
        RideFixture.Pin(c);
        var s = Of(c);
        f.Step();
        var initial = s.spring!.Transform.LocalScale;
        s.rSuspensionAngle.ApplyRemote(angle);
        f.Step(3);
        var scale = s.spring.Transform.LocalScale;
        Assert.Equal(initial.Y + change, scale.Y, 3);
        Assert.Equal((initial.X, initial.Z), (scale.X, scale.Z));
    }

    [Fact]
    public void Other_peers_pose_the_fork_and_arm_from_the_published_travel_and_angle()
    {
        using var f = new RideFixture(track: false);
        var c = f.Spawn(0, new Vector3(0f, 5f, 0f), otherOwner: 4);
        RideFixture.Pin(c);
        var s = Of(c);
        f.Step();
        var forkStart = s.fSuspensionInitialPos;
        var armStart = s.rSuspensionAngleInitialRot;
        s.fSuspensionElevation.ApplyRemote(0.04f);
        s.rSuspensionAngle.ApplyRemote(12f);
        f.Step();
        Assert.True(Vector3.Distance(forkStart + new Vector3(0f, 0.04f, 0f), s.fSuspension!.Transform.LocalPosition) < 1e-5f);
        // The total angle and the X Euler angle are both checked, since the first alone would
        // accept 12° around any axis.
        Assert.Equal(12f, Mathx.Angle(armStart, s.rSuspension!.Transform.LocalRotation), 2);
        Assert.Equal(12f, s.rSuspension.Transform.LocalEulerAngles.X, 2);
    }

    [Theory]
    [InlineData(0.1f, 0f)]        // below about 0.16°: exactly 0
    [InlineData(0.5f, 0.5f)]
    [InlineData(8f, 8f)]
    public void The_owner_publishes_travel_and_angle_each_network_tick(float degrees, float published)
    {
        using var f = new RideFixture(track: false);
        var c = f.Spawn(0, new Vector3(0f, 5f, 0f), session: true);
        RideFixture.Pin(c);
        var s = Of(c);
        f.Step();
        // The pose is set by hand relative to the recorded start: the arm turns about its local X
        // axis and the fork drops by 0.03, which is published as a travel of positive 0.03.
        s.rSuspension!.Transform.LocalRotation = s.rSuspensionAngleInitialRot * Mathx.AngleAxis(degrees, Vector3.UnitX);
        s.fSuspension!.Transform.LocalPosition = s.fSuspensionInitialPos - new Vector3(0f, 0.03f, 0f);
        f.Step(3);
        if (published == 0f) Assert.Equal(0f, s.rSuspensionAngle.Value);
        else Assert.Equal(published, s.rSuspensionAngle.Value, 2);
        Assert.Equal(0.03f, s.fSuspensionElevation.Value, 4);
    }
}
