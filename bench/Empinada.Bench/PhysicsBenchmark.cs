/*
 * Compares the cost of a physics step for bike-like rigs made through the platform's components
 * with the same rigs made directly in Jitter2. MeasureLayer and MeasureRaw each build a fresh
 * world, drive the rear wheels and time a step function, returning microseconds per step for all
 * rigs together. Run calls them in turn for each rig count. Sizes, masses, joint limits, drive and
 * step length must stay equal on both sides, or the ratio loses its meaning.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;
using Empinada.Platform.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Empinada.Bench;

/// <summary>
/// Bike-like rigs (a body box and two sphere wheels on sprung joints, rear wheel driven) on a box track, stepped
/// single-threaded through the physics layer and, side by side, the same bodies and constraints built on the engine
/// directly.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "physics";
    public string Description => "bike rigs per step, layer vs raw engine (goals: < 0.1 ms per bike per step, layer within 1.3x of raw)";

    /// <summary>
    /// Also enters the raw joint's softness and bias, so changing it alters those constraints as
    /// well as the time advanced.
    /// </summary>
    private const float Step = 0.02f;
    private const float Spacing = 4f;

    public void Run(TextWriter output)
    {
        // One untimed round first, so both sides are measured with their code fully compiled.
        MeasureLayer(1, 0.5);
        MeasureRaw(1, 0.5);
        output.WriteLine("rigs   layer us/rig/step   raw us/rig/step   ratio");
        foreach (int n in new[] { 1, 8, 32, 64 })
        {
            double layer = MeasureLayer(n, 1.5);
            double raw = MeasureRaw(n, 1.5);
            // Both times cover all n rigs and are divided by n for display. The ratio needs no
            // division: 60 us against 50 us gives 1.20.
            output.WriteLine($"{n,4}   {layer / n,17:F2}   {raw / n,15:F2}   {layer / raw,5:F2}");
        }
    }

    private static double MeasureLayer(int count, double seconds)
    {
        using var host = new HeadlessHost();
        var rears = new List<Rigidbody>();
        host.LoadScene("Bench", _ =>
        {
            var track = new GameObject("track");
            track.Transform.Position = new Vector3(0, -0.5f, 0);
            track.AddComponent<BoxCollider>().Size = new Vector3(count * Spacing + 10f, 1f, 2000f);
            for (int i = 0; i < count; i++) rears.Add(BuildLayerRig(new Vector3(i * Spacing, 0.8f, 0)));
        });
        // The physics world is stepped directly rather than through host.Step, so the rest of the
        // frame loop stays out of the figure.
        var world = host.ActiveScene.GetSystem<PhysicsWorld>();
        void StepOnce()
        {
            foreach (var r in rears) r.AddRelativeTorque(new Vector3(20f, 0, 0));
            world.FixedStep(Step);
        }
        // With the 200 warm-up calls this makes 300 untimed steps, or 6 s of simulated time, for
        // the rigs to drop and get moving.
        for (int i = 0; i < 100; i++) StepOnce();
        return Measure.MicrosecondsPerCall(StepOnce, warmup: 200, minSeconds: seconds);
    }

    /// <summary>
    /// Builds one rig and returns only its rear wheel, the body the caller drives. Wheel centres
    /// start at y = 0.4 with radius 0.35, 0.05 above the track's top at y = 0.
    /// </summary>
    private static Rigidbody BuildLayerRig(Vector3 at)
    {
        var root = new GameObject("bike");
        root.Transform.Position = at;
        root.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.5f, 1.6f);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 120f;
        Rigidbody rear = null!;
        foreach (var (name, z) in new[] { ("front", 0.8f), ("rear", -0.8f) })
        {
            var w = new GameObject(name);
            w.Transform.SetParent(root.Transform, false);
            w.Transform.LocalPosition = new Vector3(0, -0.4f, z);
            w.AddComponent<SphereCollider>().Radius = 0.35f;
            var rb = w.AddComponent<Rigidbody>();
            rb.Mass = 10f;
            rb.MaxAngularVelocity = float.PositiveInfinity;
            // The joint leaves the wheel two freedoms: sprung travel along y around a 0.01 limit,
            // and free spin about x. The raw side gets the same from a line constraint and a
            // hinge.
            var j = w.AddComponent<ConfigurableJoint>();
            j.ConnectedBody = body;
            j.XMotion = ConfigurableJointMotion.Locked;
            j.ZMotion = ConfigurableJointMotion.Locked;
            j.YMotion = ConfigurableJointMotion.Limited;
            j.LinearLimit = new SoftJointLimit(0.01f);
            j.LinearLimitSpring = new SoftJointLimitSpring(10000f, 500f);
            j.AngularXMotion = ConfigurableJointMotion.Free;
            j.AngularYMotion = ConfigurableJointMotion.Locked;
            j.AngularZMotion = ConfigurableJointMotion.Locked;
            if (name == "rear") rear = rb;
        }
        return rear;
    }

    /// <summary>The parts of one rig do not collide with each other (the layer does the same for jointed bodies).</summary>
    private sealed class SameRigFilter : Jitter2.Collision.IBroadPhaseFilter
    {
        /// <summary>
        /// True lets a pair through. A pair is dropped only if both shapes belong to bodies with
        /// the same integer tag; the track has no tag, so wheels still meet it.
        /// </summary>
        public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
            => a is not RigidBodyShape sa || b is not RigidBodyShape sb || sa.RigidBody.Tag is not int ra || sb.RigidBody.Tag is not int rb || ra != rb;
    }

    private static double MeasureRaw(int count, double seconds)
    {
        // Deactivation is off so that resting bodies do not fall asleep and make later steps
        // cheaper.
        var world = new World { AllowDeactivation = false, NarrowPhaseFilter = null, BroadPhaseFilter = new SameRigFilter() };
        var track = world.CreateRigidBody();
        track.AddShape(new BoxShape(count * Spacing + 10f, 1f, 2000f));
        track.Position = new JVector(0, -0.5f, 0);
        track.MotionType = MotionType.Static;
        var rears = new List<RigidBody>();
        // Turns the layer's spring (10000) and damper (500) into the solver's terms for one step.
        // Step times spring is 200, so softness is 1/700, about 0.00143, and bias is 200/700,
        // about 0.286.
        var (s, b) = (1f / (500f + Step * 10000f), Step * 10000f / (500f + Step * 10000f));
        for (int i = 0; i < count; i++)
        {
            var at = new JVector(i * Spacing, 0.8f, 0);
            var body = world.CreateRigidBody();
            body.AddShape(new BoxShape(0.4f, 0.5f, 1.6f));
            body.Position = at;
            body.SetMassInertia(120f);
            body.Tag = i;
            foreach (var z in new[] { 0.8f, -0.8f })
            {
                var w = world.CreateRigidBody();
                w.AddShape(new SphereShape(0.35f));
                w.Position = at + new JVector(0, -0.4f, z);
                w.SetMassInertia(10f);
                w.Tag = i;
                var line = world.CreateConstraint<PointOnLine>(body, w);
                // The line runs along y through the wheel's centre, with travel of 0.01 either
                // way, matching the layer's linear limit.
                line.Initialize(JVector.UnitY, w.Position, w.Position, new LinearLimit(-0.01f, 0.01f));
                line.LimitSoftness = s;
                line.LimitBias = b;
                var hinge = world.CreateConstraint<HingeAngle>(body, w);
                hinge.Initialize(JVector.UnitX, AngularLimit.Full);
                if (z < 0) rears.Add(w);
            }
        }
        void StepOnce()
        {
            // The same drive as the layer's: 20 N·m about the wheel's own x for one step, through its inverse inertia.
            foreach (var r in rears)
            {
                var inv = r.InverseInertia;
                // Torque times step is 0.4 N·m·s. Multiplied by the x terms of the inverse inertia
                // it gives the change in spin in the wheel's own frame, which the next line turns
                // into world space.
                var local = new JVector(inv.M11, inv.M12, inv.M13) * (20f * Step);
                r.AngularVelocity += JVector.Transform(local, r.Orientation);
            }
            world.Step(Step, false);
        }
        for (int i = 0; i < 100; i++) StepOnce();
        double us = Measure.MicrosecondsPerCall(StepOnce, warmup: 200, minSeconds: seconds);
        // The world is released only after the timing is stored, so tearing it down costs the
        // figure nothing.
        world.Dispose();
        return us;
    }
}
