/*
 * Checks ConfigurableJoint in a running simulation: locked, limited and free axes, springs,
 * drives, break force, templates and the joint lists kept by bodies. Some tests hang a wheel on a
 * kinematic frame through Rig, while others joint one body without a connected body, which holds
 * it to a fixed place in the world. The scene is built in the TestHost callback, stepped until the
 * motion settles, and then compared with a value worked out from load, spring or limit. Load
 * supplies the steady push where a test needs one.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;

namespace Empinada.Platform.Tests.Physics;

public sealed class JointTests
{
    /// <summary>
    /// Seconds per host step, passed as the frame time: 50 steps simulate one second.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>A kinematic frame with a wheel hung below it on a joint: locked or sprung along y, free about x.</summary>
    private static (GameObject Root, Rigidbody Frame, Rigidbody Wheel, ConfigurableJoint Joint) Rig(bool template, float spring)
    {
        // The two kinds of root differ in this call alone; the children are built and parented the
        // same way for both.
        var root = template ? GameObject.CreateTemplate("rig") : new GameObject("rig");
        var frame = new GameObject("frame");
        frame.Transform.SetParent(root.Transform, false);
        frame.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 1.5f);
        var frameBody = frame.AddComponent<Rigidbody>();
        // A kinematic frame is not moved by gravity or by the joint, so movement of the wheel
        // shows what the joint does.
        frameBody.IsKinematic = true;
        frameBody.Mass = 50f;
        var wheel = new GameObject("wheel");
        wheel.Transform.SetParent(root.Transform, false);
        wheel.Transform.LocalPosition = new Vector3(0, -1, 0);
        wheel.AddComponent<SphereCollider>().Radius = 0.3f;
        var wheelBody = wheel.AddComponent<Rigidbody>();
        wheelBody.Mass = 2f;
        wheelBody.AngularDrag = 0f;
        // Without a raised cap and with zero angular drag, a loss of spin could come from the
        // body's own settings instead of the joint.
        wheelBody.MaxAngularVelocity = float.PositiveInfinity;
        var joint = wheel.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = frameBody;
        joint.XMotion = ConfigurableJointMotion.Locked;
        joint.ZMotion = ConfigurableJointMotion.Locked;
        // A positive spring leaves y limited and soft past 0.01 m, with a damper of a twentieth of
        // the spring, for example 100 for 2000. A spring of zero locks y, giving a rigid mount.
        joint.YMotion = spring > 0f ? ConfigurableJointMotion.Limited : ConfigurableJointMotion.Locked;
        joint.LinearLimit = new SoftJointLimit(0.01f);
        joint.LinearLimitSpring = new SoftJointLimitSpring(spring, spring / 20f);
        joint.AngularXMotion = ConfigurableJointMotion.Free;
        joint.AngularYMotion = ConfigurableJointMotion.Locked;
        joint.AngularZMotion = ConfigurableJointMotion.Locked;
        return (root, frameBody, wheelBody, joint);
    }

    /// <summary>
    /// The frame is at y = 5 and the wheel 1 m below, so the unloaded height is 4. A mass of 2 on a
    /// spring of 2000 stretches it by 2 * 9.81 / 2000, about 0.0098 m, past the 0.01 m limit, so
    /// the sag should be near 0.02 m; the upper bound allows half as much stretch again.
    /// </summary>
    [Fact]
    public void A_jointed_wheel_spins_freely_and_hangs_on_its_sprung_axis()
    {
        using var t = new TestHost(frameTime: Step);
        Rigidbody wheel = null!;
        GameObject root = null!;
        t.Scene(_ =>
        {
            (root, var _f, wheel, var _j) = Rig(template: false, spring: 2000f);
            root.Transform.Position = new Vector3(0, 5, 0);
        });
        t.Step(1);
        // The spin is given after the first step and must survive 100 more, two seconds, to show
        // that the free axis brakes nothing.
        wheel.AngularVelocity = new Vector3(30, 0, 0);
        t.Step(100);
        // Spin about the joint's x axis is kept; the spring carries the weight: sag of about m·g/k below the limit.
        Assert.Equal(30f, wheel.AngularVelocity.X, 0);
        Assert.True(MathF.Abs(wheel.AngularVelocity.Y) + MathF.Abs(wheel.AngularVelocity.Z) < 0.05f);
        float sag = 4f - wheel.Transform.Position.Y;
        Assert.InRange(sag, 0.01f, 0.01f + 2f * 9.81f / 2000f * 1.5f);
        Assert.Equal(0f, wheel.Transform.Position.X, 2);
        Assert.Equal(0f, wheel.Transform.Position.Z, 2);
    }

    /// <summary>
    /// All axes but the twist about x are locked here, so a turn about y is held against the rest
    /// rotation. That makes the final angle tell which rest rotation the joint is using.
    /// </summary>
    [Fact]
    public void Writing_the_axis_makes_the_current_turn_the_rest_rotation()
    {
        using var t = new TestHost(frameTime: Step);
        Rigidbody wheel = null!;
        ConfigurableJoint joint = null!;
        Rigidbody frame = null!;
        t.Scene(_ =>
        {
            GameObject root;
            (root, frame, wheel, joint) = Rig(template: false, spring: 0f);
            root.Transform.Position = new Vector3(0, 5, 0);
        });
        t.Step(5);
        var steer = Mathx.Euler(0, 25, 0);
        wheel.Transform.Rotation = steer;
        // The order matters: the wheel is turned first, then the axis is written, since the write
        // takes the turn of that moment as the rest.
        joint.Axis = Vector3.UnitX;
        t.Step(20);
        Assert.True(Mathx.Angle(wheel.Transform.Rotation, steer) < 1f, $"wheel pulled back: {wheel.Transform.EulerAngles}");

        // Without writing the axis the joint pulls a turned wheel back to its rest rotation.
        wheel.Transform.Rotation = Mathx.Euler(0, 60, 0);
        t.Step(50);
        Assert.True(Mathx.Angle(wheel.Transform.Rotation, steer) < 2f, $"wheel not pulled back: {wheel.Transform.EulerAngles}");
        _ = frame;
    }

    /// <summary>
    /// Two copies 10 m apart must each hang their own wheel near y = 4. A joint still tied to the
    /// template's frame or to the other copy's would pull a wheel away from its expected x.
    /// </summary>
    [Fact]
    public void A_template_with_bodies_and_joints_works_in_every_copy()
    {
        using var t = new TestHost(frameTime: Step);
        var (template, _, _, _) = Rig(template: true, spring: 2000f);
        GameObject a = null!, b = null!;
        t.Scene(_ =>
        {
            a = EngineObject.Instantiate(template, new Vector3(0, 5, 0), Quaternion.Identity);
            b = EngineObject.Instantiate(template, new Vector3(10, 5, 0), Quaternion.Identity);
        });
        t.Step(100);
        foreach (var (copy, x) in new[] { (a, 0f), (b, 10f) })
        {
            var wheel = copy.Transform.Find("wheel")!;
            Assert.InRange(wheel.Position.Y, 3.95f, 4f);
            Assert.Equal(x, wheel.Position.X, 2);
            Assert.NotSame(a.Transform.Find("wheel")!.GetComponent<Rigidbody>(), b.Transform.Find("wheel")!.GetComponent<Rigidbody>());
        }
        // The template's own body has no world even after its copies have been simulated, so it
        // takes no part in the physics.
        Assert.Null(template.Transform.Find("wheel")!.GetComponent<Rigidbody>()!.World);
    }

    /// <summary>
    /// A joint appears in the list of its own body and in that of the connected one, and leaves
    /// both when it is destroyed.
    /// </summary>
    [Fact]
    public void Each_body_lists_the_joints_built_on_it_until_the_joint_or_the_body_goes()
    {
        using var t = new TestHost(frameTime: Step);
        Rigidbody frame = null!, wheel = null!;
        ConfigurableJoint joint = null!;
        GameObject root = null!;
        t.Scene(_ => (root, frame, wheel, joint) = Rig(template: false, spring: 0f));
        t.Step(2);
        Assert.Equal([joint], frame.Joints);
        Assert.Equal([joint], wheel.Joints);

        // Moving the wheel's centre of mass shifts only its own joint, which keeps holding the wheel where it was.
        var before = wheel.Transform.Position;
        // The joint must account for the shifted centre of mass; otherwise the wheel would move by
        // up to the 0.2 m offset, far beyond the 0.01 m allowed.
        wheel.CenterOfMass = new Vector3(0f, 0.2f, 0f);
        t.Step(5);
        Assert.True(Vector3.Distance(before, wheel.Transform.Position) < 0.01f, $"wheel moved to {wheel.Transform.Position}");

        EngineObject.Destroy(joint);
        // The lists are read after one more step, once the destruction has been carried out.
        t.Step(1);
        Assert.Empty(frame.Joints);
        Assert.Empty(wheel.Joints);
    }

    /// <summary>
    /// Adds its force and torque again in each fixed step, because an added force acts for one step
    /// and is then gone. Both start at zero, so a test sets just the one it needs.
    /// </summary>
    private sealed class Load : Behaviour
    {
        public Vector3 Force, Torque;
        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            rb.AddForce(Force);
            rb.AddTorque(Torque);
        }
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, which the language requires
    /// to be at least as accessible as the method.
    /// </summary>
    public enum DriveKind { Linear, Twist, Slerp }

    /// <summary>
    /// At rest the drive's push equals the load, so the offset is load / spring: 50 / 1000 = 0.05 m
    /// for the linear case and 10 / 100 = 0.1 rad for both turning cases. The check allows 15
    /// percent either way.
    /// </summary>
    [Theory]
    [InlineData(DriveKind.Linear)]
    [InlineData(DriveKind.Twist)]
    [InlineData(DriveKind.Slerp)]
    public void A_drive_holds_a_steady_load_at_load_over_spring(DriveKind kind)
    {
        using var t = new TestHost(frameTime: Step);
        Rigidbody rb = null!;
        t.Scene(_ =>
        {
            var go = new GameObject("driven");
            go.Transform.Position = new Vector3(0, 3, 0);
            go.AddComponent<BoxCollider>();
            rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.MaxAngularVelocity = float.PositiveInfinity;
            var j = go.AddComponent<ConfigurableJoint>();
            j.XMotion = j.ZMotion = ConfigurableJointMotion.Locked;
            j.YMotion = kind == DriveKind.Linear ? ConfigurableJointMotion.Free : ConfigurableJointMotion.Locked;
            j.AngularXMotion = kind == DriveKind.Linear ? ConfigurableJointMotion.Locked : ConfigurableJointMotion.Free;
            // The driven axes are left free and the rest locked. Twist needs just the x turn,
            // while the slerp drive works on the whole rotation and so frees all three.
            j.AngularYMotion = j.AngularZMotion = kind == DriveKind.Slerp ? ConfigurableJointMotion.Free : ConfigurableJointMotion.Locked;
            var load = go.AddComponent<Load>();
            switch (kind)
            {
                case DriveKind.Linear:
                    j.YDrive = new JointDrive(1000f, 50f, float.MaxValue);
                    load.Force = new Vector3(0, 50, 0);
                    break;
                case DriveKind.Twist:
                    j.AngularXDrive = new JointDrive(100f, 5f, float.MaxValue);
                    load.Torque = new Vector3(10, 0, 0);
                    break;
                default:
                    j.RotationDriveMode = RotationDriveMode.Slerp;
                    j.SlerpDrive = new JointDrive(100f, 5f, float.MaxValue);
                    load.Torque = new Vector3(0, 10, 0);
                    break;
            }
        });
        t.Step(200);
        if (kind == DriveKind.Linear)
            Assert.InRange(rb.Transform.Position.Y - 3f, 0.05f * 0.85f, 0.05f * 1.15f);
        else
        {
            // Mathx.Angle gives degrees, but torque / spring is in radians; 0.1 rad is about 5.7
            // degrees.
            float angle = Mathx.Angle(rb.Transform.Rotation, Quaternion.Identity) * Mathx.Deg2Rad;
            Assert.InRange(angle, 0.1f * 0.85f, 0.1f * 1.15f);
        }
        // The load / spring rule holds at rest only, so a body still swinging through the right
        // place must fail.
        Assert.True(rb.Velocity.Length() < 0.01f && rb.AngularVelocity.Length() < 0.01f, "settled");
    }

    /// <summary>
    /// The rest turn is 90 degrees about x and the target 40 about y. Turns about different axes do
    /// not commute, so the two frames give clearly different results.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_slerp_drive_turns_the_body_to_its_target_in_the_joint_or_the_connected_frame(bool swapBodies)
    {
        using var t = new TestHost(frameTime: Step);
        var rest = Mathx.Euler(90, 0, 0);
        var target = Mathx.Euler(0, 40, 0);
        Rigidbody rb = null!;
        ConfigurableJoint joint = null!;
        t.Scene(_ =>
        {
            var go = new GameObject("limb");
            go.Transform.SetPositionAndRotation(new Vector3(0, 3, 0), rest);
            go.AddComponent<BoxCollider>();
            rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            joint = go.AddComponent<ConfigurableJoint>();
            joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
            joint.RotationDriveMode = RotationDriveMode.Slerp;
            joint.SlerpDrive = new JointDrive(200f, 10f, float.MaxValue);
            joint.SwapBodies = swapBodies;
        });
        t.Step(2);
        // Set after two steps, so the joint has already taken the body's starting rotation as its
        // rest.
        joint.TargetRotation = target;
        t.Step(150);
        // In the joint frame the turn is about the body's own axes; with swapped bodies about the connected frame's.
        var expected = swapBodies ? target * rest : rest * target;
        Assert.True(Mathx.Angle(rb.Transform.Rotation, expected) < 2f, $"at {rb.Transform.EulerAngles}, expected {Mathx.ToEuler(expected)}");
    }

    /// <summary>
    /// Both balls hang from the world under their own weight and differ in the break force alone.
    /// </summary>
    [Fact]
    public void A_joint_breaks_under_a_force_above_its_break_force()
    {
        using var t = new TestHost(frameTime: Step);
        ConfigurableJoint weak = null!, strong = null!;
        t.Scene(_ =>
        {
            foreach (var (name, limit) in new[] { ("weak", 5f), ("strong", 50f) })
            {
                var go = new GameObject(name);
                // Placing them 5 m apart keeps the two balls from touching.
                go.Transform.Position = new Vector3(name == "weak" ? 0 : 5, 3, 0);
                go.AddComponent<SphereCollider>();
                var rb = go.AddComponent<Rigidbody>();
                var j = go.AddComponent<ConfigurableJoint>();
                j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
                j.BreakForce = limit;
                if (name == "weak") weak = j; else strong = j;
            }
        });
        // Weight 9.81 N: above the weak joint's limit, below the strong one's.
        t.Step(5);
        // Breaking destroys the joint but not its object, which is still reached through it below
        // and has started to fall.
        Assert.False(weak.Exists());
        Assert.True(strong.Exists());
        Assert.Equal(9.81f, strong.CurrentForce.Length(), 1);
        Assert.True(weak.GameObject.Transform.Position.Y < 3f);
        Assert.Equal(3f, strong.GameObject.Transform.Position.Y, 2);
        t.Expect(LogLevel.Message, "joint on 'weak' broke");
    }

    /// <summary>
    /// Three steps without a body must give one warning, not one per step.
    /// </summary>
    [Fact]
    public void A_joint_without_a_body_warns_once_and_works_once_a_body_is_added()
    {
        using var t = new TestHost(frameTime: Step);
        GameObject go = null!;
        t.Scene(_ =>
        {
            go = new GameObject("loose");
            go.Transform.Position = new Vector3(0, 3, 0);
            go.AddComponent<SphereCollider>();
            var j = go.AddComponent<ConfigurableJoint>();
            j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        });
        t.Step(3);
        t.Expect(LogLevel.Warning, "ConfigurableJoint on 'loose' needs a Rigidbody on the same object; it holds nothing until one is added");
        Assert.Single(t.Host.Warnings);
        go.AddComponent<Rigidbody>();
        // In 20 steps, 0.4 s, a loose body would fall about 0.8 m, so staying at y = 3 shows that
        // the joint has taken hold of the new body.
        t.Step(20);
        Assert.Equal(3f, go.Transform.Position.Y, 2);
    }

    /// <summary>
    /// The torques come in the order y, z, x. A steady torque of 5 turns the limb about one axis
    /// until that axis's limit stops it: 40 degrees about z, 10 about y, 25 about x. The limits all
    /// differ, so mixed-up axes would show.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, 40f)]
    [InlineData(5f, 0f, 0f, 10f)]
    [InlineData(0f, 0f, 5f, 25f)]
    public void Swing_and_twist_stop_at_their_limits(float torqueY, float torqueZ, float torqueX, float expectedDegrees)
    {
        using var t = new TestHost(frameTime: Step);
        Rigidbody rb = null!;
        t.Scene(_ =>
        {
            var go = new GameObject("limb");
            go.Transform.Position = new Vector3(0, 3, 0);
            go.AddComponent<BoxCollider>();
            rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            // The drag damps the swing, so the limb comes to rest against the limit instead of
            // bouncing off it.
            rb.AngularDrag = 5f;
            var j = go.AddComponent<ConfigurableJoint>();
            j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
            j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Limited;
            // The twist has a separate low and high end, whereas y and z take one value each.
            j.LowAngularXLimit = new SoftJointLimit(-25f);
            j.HighAngularXLimit = new SoftJointLimit(25f);
            j.AngularYLimit = new SoftJointLimit(10f);
            j.AngularZLimit = new SoftJointLimit(40f);
            var load = go.AddComponent<Load>();
            load.Torque = new Vector3(torqueX, torqueY, torqueZ);
        });
        t.Step(150);
        float angle = Mathx.Angle(rb.Transform.Rotation, Quaternion.Identity);
        Assert.InRange(angle, expectedDegrees - 3f, expectedDegrees + 3f);
    }
}
