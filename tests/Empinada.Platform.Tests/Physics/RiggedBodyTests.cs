/*
 * Simulates a body box carried on two sphere wheels and checks how torque on the rear wheel
 * pitches and moves it. Build assembles the rig inside a scene callback, and its Drive behaviour
 * then pushes the rear wheel on each fixed update. Ride puts that rig on a flat ground box, steps
 * the host and returns the highest pitch with the final Z. One test compares two rides that differ
 * in centre of mass alone; the other runs one setup twice and compares the end states.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;

namespace Empinada.Platform.Tests.Physics;

/// <summary>A two-wheeled rig on the ground: a body box and two sphere wheels on joints, the rear wheel driven by torque.</summary>
public sealed class RiggedBodyTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// Rear has no default target, so it must be set before the first fixed update; Build does that
    /// right after adding the component. The torque is relative, so it follows the wheel's own X
    /// axis as the body pitches.
    /// </summary>
    private sealed class Drive : Behaviour
    {
        public Rigidbody? Rear;
        public float Torque;
        protected override void FixedUpdate() => Rear!.AddRelativeTorque(new Vector3(Torque, 0, 0));
    }

    private static (Rigidbody Body, Drive Drive) Build(Vector3 at, Vector3? centerOfMass, float torque)
    {
        // Maximum makes the higher friction of the two touching surfaces count, so the wheels' 3
        // holds whenever the ground's own value is lower.
        var grip = new PhysicMaterial("grip") { StaticFriction = 3f, DynamicFriction = 3f, FrictionCombine = PhysicMaterialCombine.Maximum };
        var root = new GameObject("bike");
        root.Transform.Position = at;
        root.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 1.6f);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 100f;
        if (centerOfMass is { } com) body.CenterOfMass = com;
        Rigidbody rear = null!;
        foreach (var (name, z) in new[] { ("front", 0.7f), ("rear", -0.7f) })
        {
            var w = new GameObject(name);
            w.Transform.SetParent(root.Transform, false);
            // The wheel centre sits 0.4 below the root and the radius is 0.35, so the tyre bottom
            // is 0.75 below the root. A root height of 0.75 therefore starts the rig just touching
            // ground at Y = 0.
            w.Transform.LocalPosition = new Vector3(0, -0.4f, z);
            var sc = w.AddComponent<SphereCollider>();
            sc.Radius = 0.35f;
            sc.SharedMaterial = grip;
            var rb = w.AddComponent<Rigidbody>();
            rb.Mass = 8f;
            // Without a spin limit the driven wheel can keep gaining speed under constant torque.
            rb.MaxAngularVelocity = float.PositiveInfinity;
            var j = w.AddComponent<ConfigurableJoint>();
            j.ConnectedBody = body;
            j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
            // X is the axle: it alone turns freely, while the locked motions keep the wheel in
            // place and upright on the body.
            j.AngularXMotion = ConfigurableJointMotion.Free;
            j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
            if (name == "rear") rear = rb;
        }
        var drive = root.AddComponent<Drive>();
        drive.Rear = rear;
        drive.Torque = torque;
        return (body, drive);
    }

    /// <summary>
    /// The angle comes from the height of the unit forward vector: Y = 0.5 gives 30 degrees, nose
    /// up positive. The clamp stops rounding just past 1 from turning Asin into NaN.
    /// </summary>
    private static float Pitch(Rigidbody body) => MathF.Asin(Math.Clamp(body.Transform.Forward.Y, -1f, 1f)) * Mathx.Rad2Deg;

    private static (float MaxPitch, float Forward) Ride(Vector3? centerOfMass, float torque, int steps)
    {
        using var t = new TestHost(frameTime: Step);
        Rigidbody body = null!;
        t.Scene(_ =>
        {
            var g = new GameObject("ground");
            g.Transform.Position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 400);
            body = Build(new Vector3(0, 0.75f, 0), centerOfMass, torque).Body;
        });
        // Starting from the lowest float lets the first sample win even when the nose points down.
        float max = float.MinValue;
        for (int i = 0; i < steps; i++)
        {
            t.Step(1);
            max = MathF.Max(max, Pitch(body));
        }
        return (max, body.Transform.Position.Z);
    }

    [Fact]
    public void Moving_the_centre_of_mass_forward_keeps_the_nose_down_under_drive()
    {
        var (backPitch, backTravel) = Ride(centerOfMass: null, torque: 1000f, steps: 60);
        var (frontPitch, frontTravel) = Ride(centerOfMass: new Vector3(0, 0, 0.6f), torque: 1000f, steps: 60);
        Assert.True(backPitch > 15f, $"centred mass lifts the nose: {backPitch}");
        Assert.True(frontPitch < backPitch * 0.5f, $"forward mass {frontPitch} vs centred {backPitch}");
        Assert.True(backTravel > 1f && frontTravel > 1f, $"both rigs drive forward: {backTravel}, {frontTravel}");
    }

    [Fact]
    public void The_same_inputs_give_the_same_state()
    {
        static Vector3[] Run()
        {
            using var t = new TestHost(frameTime: Step);
            Rigidbody body = null!;
            t.Scene(_ =>
            {
                var g = new GameObject("ground");
                g.Transform.Position = new Vector3(0, -0.5f, 0);
                g.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 400);
                // From a height of 1.2 the tyres start 0.45 above the ground, so the compared run
                // includes a fall and a landing as well as driving.
                body = Build(new Vector3(0, 1.2f, 0), new Vector3(0, 0, 0.2f), 200f).Body;
            });
            t.Step(120);
            return [body.Transform.Position, body.Velocity, body.AngularVelocity];
        }
        // The arrays are compared element by element with no tolerance, so the smallest float
        // difference between the runs fails.
        Assert.Equal(Run(), Run());
    }
}
