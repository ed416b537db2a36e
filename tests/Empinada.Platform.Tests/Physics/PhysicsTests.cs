/*
 * Checks the rigid body simulation and the world queries: forces, drag, materials, contact and
 * trigger events, ray casts, fast bodies, frozen axes and kinematic motion. Tests build a scene
 * from Ground and Box in the TestHost callback, step it in units of 0.02 s and compare the outcome
 * with simple mechanics. Pusher acts on a body from inside the fixed step, and Recorder writes
 * down the events its object receives. Queries is an alias for the Physics class, needed because
 * the plain name Physics means the enclosing namespace here. Object names matter, since events and
 * query results are checked by them.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using Queries = Empinada.Platform.Physics.Physics;

namespace Empinada.Platform.Tests.Physics;

public sealed class PhysicsTests
{
    /// <summary>
    /// Seconds per step; 50 steps make one second, and one host step runs one fixed update.
    /// </summary>
    private const float Step = 0.02f;

    private static TestHost NewHost() => new(frameTime: Step);

    /// <summary>
    /// A collider without a Rigidbody, so it stays where it is put. Size is the full extent, and
    /// the name is what the event and ray tests look for.
    /// </summary>
    private static GameObject Ground(Vector3 position, Vector3 size, PhysicMaterial? material = null)
    {
        var go = new GameObject("ground");
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.SharedMaterial = material;
        return go;
    }

    /// <summary>
    /// A unit cube unless a size is given. Angular drag is zero so that spin changes come from what
    /// the test does; gravity stays on until a test turns it off.
    /// </summary>
    private static Rigidbody Box(Vector3 position, float mass = 1f, PhysicMaterial? material = null, Vector3? size = null)
    {
        var go = new GameObject("box");
        go.Transform.Position = position;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size ?? Vector3.One;
        c.SharedMaterial = material;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.AngularDrag = 0f;
        return rb;
    }

    /// <summary>
    /// Runs Act once per fixed update on the body beside it. Count is raised first, so Act sees 1
    /// in the first step and can use it as the step number.
    /// </summary>
    private sealed class Pusher : Behaviour
    {
        public Action<Rigidbody>? Act;
        public int Count;
        protected override void FixedUpdate()
        {
            Count++;
            Act?.Invoke(GetComponent<Rigidbody>()!);
        }
    }

    /// <summary>
    /// The ground's top is y = 0 and the cube's half height 0.5, so it rests near y = 0.5. The 2.5
    /// m drop takes about 0.7 s of the 3 s simulated, leaving time to settle.
    /// </summary>
    [Fact]
    public void A_box_falls_and_comes_to_rest_on_static_ground()
    {
        using var t = NewHost();
        Rigidbody rb = null!;
        t.Scene(_ =>
        {
            Ground(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            rb = Box(new Vector3(0, 3, 0));
        });
        t.Step(150);
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.53f);
        Assert.True(rb.Velocity.Length() < 0.05f);
        Assert.True(Mathx.Angle(rb.Transform.Rotation, Quaternion.Identity) < 1f);
    }

    /// <summary>
    /// With amount 10 and mass 2, Force gives 10 * 0.02 / 2 = 0.1 m/s, Acceleration leaves out the
    /// mass for 0.2, Impulse leaves out the time for 5, and VelocityChange leaves out both for 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f, 2f, 10f * Step / 2f)]
    [InlineData(ForceMode.Acceleration, 10f, 2f, 10f * Step)]
    [InlineData(ForceMode.Impulse, 10f, 2f, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f, 2f, 10f)]
    public void Every_force_mode_changes_velocity_in_the_step_it_is_added(ForceMode mode, float amount, float mass, float expected)
    {
        using var t = NewHost();
        Rigidbody rb = null!;
        Pusher p = null!;
        t.Scene(_ =>
        {
            rb = Box(new Vector3(0, 10, 0), mass);
            rb.UseGravity = false;
            // The impulse case reaches 5 * 6 = 30 rad/s, which a cap on angular speed could cut
            // short.
            rb.MaxAngularVelocity = float.PositiveInfinity;
            p = rb.GameObject.AddComponent<Pusher>();
            // Force and torque are added in the first step alone, so the later steps can show that
            // neither is carried over.
            p.Act = r => { if (p.Count == 1) { r.AddForce(new Vector3(amount, 0, 0), mode); r.AddTorque(new Vector3(0, amount, 0), mode); } };
        });
        t.Step(1);
        Assert.Equal(1, p.Count);
        Assert.Equal(expected, rb.Velocity.X, 3);
        // A unit cube has inertia m/6 about each axis: torque modes that use mass divide by it.
        float expectedSpin = mode is ForceMode.Force or ForceMode.Impulse ? expected * 6f : expected;
        Assert.Equal(expectedSpin, rb.AngularVelocity.Y, 2);
        // Three more steps without a push must leave the speed as it was.
        t.Step(3);
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    /// <summary>
    /// Three bodies 10 m apart share one scene: one with drag, one with a cap on its spin and one
    /// without a cap as the comparison.
    /// </summary>
    [Fact]
    public void Drag_is_a_rate_per_second_and_angular_speed_is_clamped()
    {
        using var t = NewHost();
        Rigidbody slow = null!, spin = null!, free = null!;
        t.Scene(_ =>
        {
            slow = Box(new Vector3(0, 10, 0));
            slow.UseGravity = false;
            slow.Drag = 0.5f;
            slow.Velocity = new Vector3(4, 0, 0);
            spin = Box(new Vector3(10, 10, 0));
            spin.UseGravity = false;
            spin.MaxAngularVelocity = 3f;
            spin.AngularVelocity = new Vector3(0, 20, 0);
            free = Box(new Vector3(20, 10, 0));
            free.UseGravity = false;
            free.MaxAngularVelocity = float.PositiveInfinity;
            free.AngularVelocity = new Vector3(0, 20, 0);
        });
        t.Step(50);
        // One second at a rate of 0.5 leaves 4 * exp(-0.5), about 2.426. The two decimals are
        // strict: a plain factor of 0.99 per step would give about 2.420 and fail.
        Assert.Equal(4f * MathF.Exp(-0.5f), slow.Velocity.X, 2);
        Assert.Equal(3f, spin.AngularVelocity.Length(), 3);
        Assert.Equal(20f, free.AngularVelocity.Length(), 1);
    }

    /// <summary>
    /// The object's origin swings round the centre of mass 0.6 m away, so the test follows
    /// WorldCenterOfMass and not the transform.
    /// </summary>
    [Fact]
    public void A_body_with_its_centre_of_mass_moved_turns_about_it_in_the_air()
    {
        using var t = NewHost();
        Rigidbody rb = null!;
        t.Scene(_ =>
        {
            rb = Box(new Vector3(0, 50, 0), 2f, size: new Vector3(1, 0.5f, 2));
            rb.CenterOfMass = new Vector3(0, 0, 0.6f);
            rb.AngularVelocity = new Vector3(2, 0, 0);
        });
        t.Step(1);
        // Taken after the first step, so start and end are both read from the running simulation.
        var comStart = rb.WorldCenterOfMass;
        t.Step(25);
        // No torque in free fall: the spin is kept and the centre of mass falls straight down.
        Assert.Equal(2f, rb.AngularVelocity.X, 2);
        var com = rb.WorldCenterOfMass;
        Assert.Equal(comStart.X, com.X, 3);
        Assert.Equal(comStart.Z, com.Z, 2);
        Assert.True(com.Y < comStart.Y - 1f);
        // Moving it back while spinning keeps the object where it is.
        var before = rb.Transform.Position;
        rb.CenterOfMass = Vector3.Zero;
        t.Step(1);
        // One step of falling moves the box by little more than 0.1 m, while a jump by the old
        // offset would be 0.6 m; the bound lies between them.
        Assert.True(Vector3.Distance(before, rb.Transform.Position) < 0.3f);
    }

    /// <summary>
    /// The road combines by minimum, so the pair's friction is min(1, 1) = 1 at first and min(0, 1)
    /// = 0 after the change. Two boxes share the material, to show that the change reaches both.
    /// </summary>
    [Fact]
    public void Changing_a_shared_material_changes_every_collider_that_uses_it()
    {
        using var t = NewHost();
        var ice = new PhysicMaterial("tyre") { StaticFriction = 1f, DynamicFriction = 1f };
        var ground = new PhysicMaterial("road") { StaticFriction = 1f, DynamicFriction = 1f, FrictionCombine = PhysicMaterialCombine.Minimum };
        Rigidbody a = null!, b = null!;
        t.Scene(_ =>
        {
            Ground(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), ground);
            a = Box(new Vector3(0, 0.5f, 0), material: ice);
            b = Box(new Vector3(0, 0.5f, 5), material: ice);
        });
        t.Step(10);
        // At friction 1 a speed of 5 m/s is used up in about 25 / (2 * 9.81) = 1.3 m, under the 2
        // m bound.
        a.Velocity = b.Velocity = new Vector3(5, 0, 0);
        t.Step(50);
        Assert.True(a.Transform.Position.X < 2f && b.Transform.Position.X < 2f, "high friction stops both");
        ice.StaticFriction = ice.DynamicFriction = 0f;
        var startA = a.Transform.Position.X;
        var startB = b.Transform.Position.X;
        // The same push without friction carries the boxes about 5 m in one second. Distances are
        // measured from where they stopped before.
        a.Velocity = b.Velocity = new Vector3(5, 0, 0);
        t.Step(50);
        Assert.True(a.Transform.Position.X - startA > 4.5f, $"a slid {a.Transform.Position.X - startA}");
        Assert.True(b.Transform.Position.X - startB > 4.5f, $"b slid {b.Transform.Position.X - startB}");
    }

    /// <summary>
    /// The second box, with no ignored pair, shows that the ground is still solid for others. In
    /// 1.2 s the ignored one falls about 7 m, far below the -2 bound.
    /// </summary>
    [Fact]
    public void Ignored_pairs_pass_through_each_other()
    {
        using var t = NewHost();
        Rigidbody kept = null!, ignored = null!;
        t.Scene(_ =>
        {
            var g = Ground(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            kept = Box(new Vector3(0, 2, 0));
            ignored = Box(new Vector3(5, 2, 0));
            Queries.IgnoreCollision(ignored.GetComponent<BoxCollider>()!, g.GetComponent<BoxCollider>()!);
        });
        t.Step(60);
        Assert.True(kept.Transform.Position.Y > 0.4f);
        Assert.True(ignored.Transform.Position.Y < -2f);
    }

    /// <summary>
    /// Writes events as a kind and the other collider's name, such as "enter ground" or "texit
    /// box", in the order they arrive; the t prefix marks triggers. The last enter and stay
    /// collisions are kept so their contacts and impulse can be read after stepping.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Events = new();
        public Collision? LastEnter, LastStay;
        protected override void OnCollisionEnter(Collision c) { Events.Add("enter " + c.Collider.Name); LastEnter = c; }
        protected override void OnCollisionStay(Collision c) { Events.Add("stay " + c.Collider.Name); LastStay = c; }
        protected override void OnCollisionExit(Collision c) => Events.Add("exit " + c.Collider.Name);
        protected override void OnTriggerEnter(Collider c) => Events.Add("tenter " + c.Name);
        protected override void OnTriggerStay(Collider c) => Events.Add("tstay " + c.Name);
        protected override void OnTriggerExit(Collider c) => Events.Add("texit " + c.Name);
    }

    /// <summary>
    /// Both sides of a contact get the events, each naming the other, even though the ground has no
    /// body. Contact data is seen from the receiver: for the box, the normal points up to it and
    /// the ground seems to rise.
    /// </summary>
    [Fact]
    public void Collision_enter_stay_and_exit_reach_the_body_and_the_ground()
    {
        using var t = NewHost();
        Rigidbody rb = null!;
        Recorder onBox = null!, onGround = null!;
        t.Scene(_ =>
        {
            var g = Ground(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            onGround = g.AddComponent<Recorder>();
            rb = Box(new Vector3(0, 1.5f, 0));
            onBox = rb.GameObject.AddComponent<Recorder>();
        });
        t.Step(60);
        Assert.Equal("enter ground", onBox.Events[0]);
        Assert.Equal(1, onBox.Events.Count(e => e.StartsWith("enter")));
        Assert.Contains("stay ground", onBox.Events);
        Assert.Equal("enter box", onGround.Events[0]);
        var hit = onBox.LastEnter!;
        Assert.NotEmpty(hit.Contacts);
        Assert.True(hit.Contacts[0].Normal.Y > 0.9f, $"normal {hit.Contacts[0].Normal} points up toward the box");
        Assert.True(hit.RelativeVelocity.Y > 1f, $"ground moves up relative to the falling box: {hit.RelativeVelocity}");
        // Resting: the ground's push per step carries the weight.
        Assert.Equal(9.81f * Step, onBox.LastStay!.Impulse.Y, 2);
        // Moving the box out of contact must end it, with the exit as the last event on both
        // sides.
        rb.Transform.Position = new Vector3(0, 5, 0);
        t.Step(2);
        Assert.True(onBox.Events[^1] == "exit ground", string.Join(",", onBox.Events.TakeLast(4)));
        Assert.Equal("exit box", onGround.Events[^1]);
    }

    /// <summary>
    /// The box falls from y = 8 through a sphere spanning y = 4 to 6. Nothing lies below, so it
    /// ends far under the zone, and a single enter and exit show that the contact did not flicker.
    /// </summary>
    [Fact]
    public void Triggers_report_enter_and_exit_and_push_nothing()
    {
        using var t = NewHost();
        Rigidbody rb = null!;
        Recorder zone = null!;
        t.Scene(_ =>
        {
            var z = new GameObject("zone");
            z.Transform.Position = new Vector3(0, 5, 0);
            var s = z.AddComponent<SphereCollider>();
            s.Radius = 1f;
            s.IsTrigger = true;
            zone = z.AddComponent<Recorder>();
            rb = Box(new Vector3(0, 8, 0), size: new Vector3(0.5f, 0.5f, 0.5f));
        });
        t.Step(100);
        Assert.Equal(1, zone.Events.Count(e => e == "tenter box"));
        Assert.Equal(1, zone.Events.Count(e => e == "texit box"));
        Assert.Contains("tstay box", zone.Events);
        Assert.True(zone.Events.IndexOf("tenter box") < zone.Events.IndexOf("texit box"));
        Assert.True(rb.Transform.Position.Y < 2f, "the box fell through the trigger");
    }

    /// <summary>
    /// The ground's top is y = 0, the hidden box spans y = 1.5 to 2.5 at x = 5, and the body spans
    /// 2.5 to 3.5 at x = -5. The distances below follow from these faces.
    /// </summary>
    [Fact]
    public void Ray_casts_report_point_normal_distance_and_collider_and_skip_ignored_layers()
    {
        using var t = NewHost();
        GameObject hidden = null!;
        Rigidbody rb = null!;
        t.Scene(_ =>
        {
            Ground(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            hidden = Ground(new Vector3(5, 2, 0), new Vector3(1, 1, 1));
            // Ground names its objects "ground", so this one is renamed to tell the two apart in
            // the hits.
            hidden.Name = "hidden";
            hidden.Layer = Layers.IgnoreRaycast;
            rb = Box(new Vector3(-5, 3, 0));
            // A kinematic body stays at y = 3 during the step, which the exact distances rely on.
            rb.IsKinematic = true;
        });
        t.Step(1);
        Assert.True(Queries.Raycast(new Vector3(1, 10, 2), -Vector3.UnitY, out var hit));
        Assert.Equal(10f, hit.Distance, 3);
        Assert.Equal(new Vector3(1, 0, 2), hit.Point);
        Assert.True(hit.Normal.Y > 0.999f);
        Assert.Equal("ground", hit.Collider!.Name);
        Assert.Null(hit.Rigidbody);
        // The surface is 10 m away, so a ray limited to 9.5 m finds nothing.
        Assert.False(Queries.Raycast(new Vector3(1, 10, 2), -Vector3.UnitY, out _, 9.5f));

        Assert.True(Queries.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out hit));
        Assert.Equal("ground", hit.Collider!.Name);
        // The same ray as before with all layers asked for meets the hidden box first, so the
        // default mask was what skipped it.
        Assert.True(Queries.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out hit, float.PositiveInfinity, Queries.AllLayers));
        Assert.Equal("hidden", hit.Collider!.Name);

        // A ray from inside the body's own collider sees the ground below it.
        Assert.True(Queries.Raycast(new Vector3(-5, 3, 0), -Vector3.UnitY, out hit));
        Assert.Equal("ground", hit.Collider!.Name);
        Assert.Equal(3f, hit.Distance, 3);
        Assert.True(Queries.Raycast(new Vector3(-5, 10, 0), -Vector3.UnitY, out hit));
        Assert.Same(rb, hit.Rigidbody);
        Assert.Equal(6.5f, hit.Distance, 3);
        // RaycastAll does not stop at the first hit: it returns the body and the ground behind it.
        Assert.Equal(2, Queries.RaycastAll(new Vector3(-5, 10, 0), -Vector3.UnitY).Length);
    }

    /// <summary>
    /// At 150 m/s the ball covers 3 m per step, from z = 9 to z = 12, so its positions at the ends
    /// of steps never overlap the 0.05 m wall at z = 10. Continuous detection has to find the hit
    /// in between.
    /// </summary>
    [Theory]
    [InlineData(CollisionDetectionMode.Discrete, true)]
    [InlineData(CollisionDetectionMode.Continuous, false)]
    public void Continuous_detection_stops_a_fast_ball_at_a_thin_wall(CollisionDetectionMode mode, bool passes)
    {
        using var t = NewHost();
        Rigidbody ball = null!;
        t.Scene(_ =>
        {
            Ground(new Vector3(0, 5, 10), new Vector3(10, 10, 0.05f));
            var go = new GameObject("ball");
            go.Transform.Position = new Vector3(0, 5, 0);
            go.AddComponent<SphereCollider>().Radius = 0.1f;
            ball = go.AddComponent<Rigidbody>();
            ball.UseGravity = false;
            ball.CollisionDetectionMode = mode;
            ball.Velocity = new Vector3(0, 0, 150);
        });
        t.Step(10);
        Assert.Equal(passes, ball.Transform.Position.Z > 10f);
    }

    /// <summary>
    /// Gravity stays on, so an unchanged y shows the freeze at work. The axes left free must still
    /// move: about 0.5 m along x and about 29 degrees about y in half a second.
    /// </summary>
    [Fact]
    public void Frozen_axes_keep_their_position_and_rotation()
    {
        using var t = NewHost();
        Rigidbody rb = null!;
        t.Scene(_ =>
        {
            rb = Box(new Vector3(0, 10, 0));
            rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
            rb.Velocity = new Vector3(1, 0, 0);
            rb.AngularVelocity = new Vector3(3, 1, 3);
        });
        t.Step(25);
        Assert.Equal(10f, rb.Transform.Position.Y, 3);
        Assert.True(rb.Transform.Position.X > 0.4f);
        var e = rb.Transform.EulerAngles;
        // DeltaAngle measures the shortest turn from zero, so an angle read as just under 360
        // counts as a small tilt.
        Assert.True(Mathx.DeltaAngle(0, e.X) is > -0.5f and < 0.5f && Mathx.DeltaAngle(0, e.Z) is > -0.5f and < 0.5f, $"tilted: {e}");
        Assert.True(MathF.Abs(Mathx.DeltaAngle(0, e.Y)) > 10f, "still turns about y");
    }

    /// <summary>
    /// The ground has no friction, so the box slides ahead once touched instead of dragging. The
    /// pusher covers 5 m in 100 steps and meets the box after about 2 m.
    /// </summary>
    [Fact]
    public void A_kinematic_body_moved_each_step_arrives_exactly_and_pushes_dynamic_bodies()
    {
        using var t = NewHost();
        Rigidbody pusher = null!, box = null!;
        t.Scene(_ =>
        {
            Ground(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), new PhysicMaterial { StaticFriction = 0f, DynamicFriction = 0f });
            pusher = Box(new Vector3(-3, 0.5f, 0));
            pusher.IsKinematic = true;
            var p = pusher.GameObject.AddComponent<Pusher>();
            // The target is computed from the step count, not added to the current position, so
            // errors cannot build up: step 100 asks for -3 + 5 = 2.
            p.Act = r => r.MovePosition(new Vector3(-3 + 0.05f * p.Count, 0.5f, 0));
            box = Box(new Vector3(0, 0.5f, 0));
        });
        t.Step(100);
        Assert.Equal(-3f + 0.05f * 100f, pusher.Transform.Position.X, 3);
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 3);
        // Unit boxes touch with centres 1 m apart; 0.9 allows slight overlap but not a pusher
        // passing into the box.
        Assert.True(box.Transform.Position.X > pusher.Transform.Position.X + 0.9f, $"box {box.Transform.Position.X} pushed ahead of {pusher.Transform.Position.X}");
    }

    /// <summary>
    /// From y = 1.5 the ground is 1.5 m away, the near box 1 m and the far one over 5 m. A radius
    /// of 1.6 reaches the first two and 0.4 reaches none.
    /// </summary>
    [Fact]
    public void Overlap_sphere_finds_the_colliders_it_touches()
    {
        using var t = NewHost();
        t.Scene(_ =>
        {
            Ground(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            Box(new Vector3(0, 3, 0)).IsKinematic = true;
            Box(new Vector3(6, 3, 0)).IsKinematic = true;
        });
        t.Step(1);
        // The names are sorted so the check does not depend on the order in which the query
        // returns colliders.
        var names = Queries.OverlapSphere(new Vector3(0, 1.5f, 0), 1.6f).Select(c => c.Name).OrderBy(n => n).ToArray();
        Assert.Equal(["box", "ground"], names);
        Assert.Empty(Queries.OverlapSphere(new Vector3(0, 1.5f, 0), 0.4f));
        // A radius of zero is refused with an exception instead of giving an empty result.
        Assert.Throws<ArgumentOutOfRangeException>(() => Queries.OverlapSphere(Vector3.Zero, 0f));
    }
}
