/*
 * Checks that a fully locked joint holds a light arm rigid under a much heavier load, and that
 * freeing one axis of it lets the arm fall. Build chains a kinematic frame, an arm and a load,
 * with a weld between the first two and an axle between the last two. The tests step the host and
 * then measure the arm's rotation against the frame and the load's distance from where a rigid
 * lever would hold it.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;

namespace Empinada.Platform.Tests.Physics;

/// <summary>A light lever welded to a fixed frame, a heavy load hung on its tip like a wheel on a locked swing arm.</summary>
public sealed class WeldTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// TipInFrame is the load's starting position in the frame's local space, kept as the reference
    /// for TipDrop.
    /// </summary>
    private sealed record Lever(Rigidbody Frame, Rigidbody Arm, Rigidbody Load, ConfigurableJoint Weld, Vector3 TipInFrame);

    private static Lever Build(float armMass, float loadMass, float length)
    {
        var frame = new GameObject("frame");
        frame.Transform.Position = new Vector3(0f, 3f, 0f);
        frame.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        var frameBody = frame.AddComponent<Rigidbody>();
        frameBody.Mass = 200f;
        // A kinematic frame does not yield to the load, so the measured error comes from the
        // joints and not from a falling frame.
        frameBody.IsKinematic = true;

        var arm = new GameObject("arm");
        arm.Transform.SetParent(frame.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0f, 0f, -0.3f);
        var armBody = arm.AddComponent<Rigidbody>();
        armBody.Mass = armMass;
        var weld = arm.AddComponent<ConfigurableJoint>();
        weld.ConnectedBody = frameBody;
        weld.Axis = Vector3.UnitX;
        weld.XMotion = weld.YMotion = weld.ZMotion = ConfigurableJointMotion.Locked;
        weld.AngularXMotion = weld.AngularYMotion = weld.AngularZMotion = ConfigurableJointMotion.Locked;

        var load = new GameObject("load");
        load.Transform.SetParent(arm.Transform, false);
        load.Transform.LocalPosition = new Vector3(0f, 0f, -length);
        load.AddComponent<SphereCollider>().Radius = 0.2f;
        var loadBody = load.AddComponent<Rigidbody>();
        loadBody.Mass = loadMass;
        var axle = load.AddComponent<ConfigurableJoint>();
        axle.ConnectedBody = armBody;
        axle.Axis = Vector3.UnitX;
        axle.XMotion = axle.YMotion = axle.ZMotion = ConfigurableJointMotion.Locked;
        // The load may spin about X like a wheel, so the axle passes no twist about that axis to
        // the arm.
        axle.AngularXMotion = ConfigurableJointMotion.Free;
        axle.AngularYMotion = axle.AngularZMotion = ConfigurableJointMotion.Locked;
        // The two local offsets add up along Z: a length of 0.6 puts the tip at -0.9 in the frame.
        return new Lever(frameBody, armBody, loadBody, weld, new Vector3(0f, 0f, -0.3f - length));
    }

    private static float ArmAngle(Lever l) => Mathx.Angle(l.Frame.Transform.Rotation, l.Arm.Transform.Rotation);

    /// <summary>
    /// This is a distance in any direction, so stretch along the arm or a sideways slip counts as
    /// well as sag.
    /// </summary>
    private static float TipDrop(Lever l) => Vector3.Distance(l.Frame.Transform.TransformPoint(l.TipInFrame), l.Load.Transform.Position);

    [Theory]
    [InlineData(2f, 25f, 0.6f)]
    [InlineData(6f, 100f, 0.7f)]
    [InlineData(1f, 400f, 1.0f)]
    public void A_welded_lever_holds_a_heavy_load_on_its_tip(float armMass, float loadMass, float length)
    {
        using var t = new TestHost(frameTime: Step);
        Lever l = null!;
        t.Scene(_ => l = Build(armMass, loadMass, length));
        t.Step(150);
        Assert.InRange(ArmAngle(l), 0f, 0.3f);
        Assert.InRange(TipDrop(l), 0f, 0.005f);

        // A jolt of the load (a landing) does not bend the lever for good either.
        l.Load.AddForce(new Vector3(0f, -loadMass * 40f, 0f), ForceMode.Impulse);
        // An impulse of loadMass * 40 divided by loadMass changes the load's speed by 40 in every
        // row, whatever its mass. The 51 steps that follow, about one second, give the joints time
        // to pull back within the same limits.
        t.Step(1);
        t.Step(50);
        Assert.InRange(ArmAngle(l), 0f, 0.3f);
        Assert.InRange(TipDrop(l), 0f, 0.005f);
    }

    [Fact]
    public void Freeing_the_welded_axis_lets_the_load_swing_the_lever_down()
    {
        using var t = new TestHost(frameTime: Step);
        Lever l = null!;
        t.Scene(_ => l = Build(2f, 25f, 0.6f));
        // The lever is first shown to hold while locked, so the later swing can be put down to the
        // freed axis.
        t.Step(50);
        Assert.InRange(ArmAngle(l), 0f, 0.3f);
        l.Weld.AngularXMotion = ConfigurableJointMotion.Free;
        t.Step(100);
        // The load now hangs on the lever, which turns about its pivot toward straight down.
        Assert.InRange(ArmAngle(l), 45f, 180f);
        // For an arm of 0.6 turning about its own origin, 45 degrees moves the tip about 0.46 and
        // 180 degrees moves it 1.2, both inside this range.
        Assert.InRange(TipDrop(l), 0.3f, 2f);
    }
}
