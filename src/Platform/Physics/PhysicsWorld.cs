/*
 * Keeps an engine world in step with a scene's rigid bodies, colliders and joints, and advances
 * it. Adding, removing or changing a component mostly just sets dirty flags; RefreshTopology works
 * these off before a step or a query. FixedStep then pushes outside moves and pending forces into
 * the engine, prepares joints, steps, writes poses back to the transforms and finally dispatches
 * events. An engine body's origin is its centre of mass while a transform's is not, so conversions
 * between them go through AppliedCenterOfMass. PoseStamp values tell moves made by other code from
 * the poses written here.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Empinada.Platform.Physics;

/// <summary>
/// The physics world of one scene: rigid bodies, colliders and joints of the scene's objects, stepped once per fixed
/// step (single-threaded, so the same inputs give the same result) after every behaviour's fixed step.
/// </summary>
public sealed partial class PhysicsWorld : ISceneSystem, IBroadPhaseFilter
{
    private readonly World world;
    /// <summary>
    /// Sorted by RefreshTopology so that a parent's body comes before those of its children.
    /// </summary>
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> colliders = new();
    /// <summary>
    /// Colliders without a rigid body, each holding a static engine body of its own.
    /// </summary>
    private readonly List<Collider> staticColliders = new();
    private readonly List<ConfigurableJoint> joints = new();
    /// <summary>
    /// Keyed by instance ids and untouched by RemoveCollider, so a pair stays ignored if a collider
    /// leaves the world and returns.
    /// </summary>
    private readonly HashSet<(int, int)> ignoredPairs = new();
    private readonly HashSet<(ulong, ulong)> jointPairs = new();
    /// <summary>
    /// Set when a collider may belong to another body or need new static geometry. This and the
    /// next two flags gather many changes into one rebuild.
    /// </summary>
    private bool topologyDirty;
    private bool jointPairsDirty;
    private bool orderDirty;

    public PhysicsWorld()
    {
        world = new World
        {
            BroadPhaseFilter = this,
            NarrowPhaseFilter = null,
            AllowDeactivation = true,
        };
        // Friction depends on the current sliding speed, so materials are written into the
        // contacts again before every substep.
        world.PreSubStep += _ => ApplyContactMaterials();
        rayPre = RayPreFilter;
        rayPost = RayPostFilter;
    }

    /// <summary>The engine world (for tools and benchmarks inside the platform).</summary>
    internal World Engine => world;

    public Scene? Scene { get; private set; }

    /// <summary>Number of fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    public void Attach(Scene scene) => Scene = scene;

    public void EarlyUpdate() { }

    public void LateUpdate() { }

    public void Dispose()
    {
        // The lists are copied because each Remove method takes its item out of the list being
        // walked.
        foreach (var rb in bodies.ToArray()) RemoveRigidbody(rb);
        foreach (var c in colliders.ToArray()) RemoveCollider(c);
        foreach (var j in joints.ToArray()) RemoveJoint(j);
        world.Dispose();
    }

    // ---- registration ----

    internal void AddRigidbody(Rigidbody rb)
    {
        // A body already in a world is left alone, so a repeated call does nothing.
        if (rb.World is not null) return;
        var body = world.CreateRigidBody();
        body.Tag = rb;
        rb.World = this;
        rb.Body = body;
        rb.ShapesDirty = true;
        rb.SettingsDirty = true;
        // A step length is positive, so -1 can never match it and the next PrepareBody has to
        // compute the damping.
        rb.DampingStep = -1f;
        rb.PoseStamp = long.MinValue;
        rb.AppliedCenterOfMass = Vector3.Zero;
        bodies.Add(rb);
        var t = rb.Transform;
        // With an applied centre of mass of zero, the transform's origin is the right position for
        // now; RebuildShapes moves it once the colliders are known.
        body.Position = t.Position.ToJitter();
        body.Orientation = t.Rotation.ToJitter();
        // Brings back the velocities saved by RemoveRigidbody, so a body taken out and put back
        // keeps moving.
        var (v, w) = rb.StoredVelocities;
        body.Velocity = v.ToJitter();
        body.AngularVelocity = w.ToJitter();
        topologyDirty = true;
        orderDirty = true;
        // Joints naming this body may have been waiting for it and must be built against the new
        // engine body.
        foreach (var j in joints) if (j.OwnBody == rb || j.ConnectedBody == rb) j.Dirty = true;
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.World != this) return;
        var body = rb.Body!;
        // Must come before the engine body is removed, as the velocities live there.
        rb.StoreVelocities(body.Velocity.ToNumerics(), body.AngularVelocity.ToNumerics());
        // Solvers are destroyed while the body still exists. The solver objects stay on their
        // joints, marked dirty, so PrepareJoints can build them again; Destroy must therefore bear
        // a second call from RemoveJoint.
        foreach (var j in rb.Joints.ToArray())
        {
            j.Solver!.Destroy();
            j.Dirty = true;
        }
        foreach (var c in rb.Colliders)
        {
            if (c.Shape is not null) UnregisterShape(c.Shape);
            c.Shape = null;
            c.Owner = null;
            // With no owner and this marker, the next RefreshTopology cannot mistake the collider
            // for a finished static one; it finds it another body or builds a static one.
            c.StaticVersion = int.MinValue;
        }
        rb.Colliders.Clear();
        world.Remove(body);
        rb.Body = null;
        rb.World = null;
        bodies.Remove(rb);
        topologyDirty = true;
        jointPairsDirty = true;
    }

    /// <summary>
    /// Only registers the collider. Its shape and body are made by the next RefreshTopology.
    /// </summary>
    internal void AddCollider(Collider c)
    {
        if (c.World is not null) return;
        c.World = this;
        c.Owner = null;
        colliders.Add(c);
        topologyDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this) return;
        DetachCollider(c);
        colliders.Remove(c);
        c.World = null;
        // Must happen here, or the next dispatch would report an exit for a collider that is gone.
        ForgetColliderPairs(c);
        topologyDirty = true;
    }

    /// <summary>
    /// Returns a collider to the state without owner, static body or shape. An owner's engine body
    /// keeps the old shape until RebuildShapes clears it, but the shape leaves shapesById at once,
    /// so contact handling passes over it.
    /// </summary>
    private void DetachCollider(Collider c)
    {
        c.StaticVersion = int.MinValue;
        if (c.Owner is not null)
        {
            c.Owner.Colliders.Remove(c);
            c.Owner.ShapesDirty = true;
            c.Owner = null;
        }
        if (c.StaticBody is not null)
        {
            world.Remove(c.StaticBody);
            c.StaticBody = null;
            staticColliders.Remove(c);
        }
        if (c.Shape is not null) UnregisterShape(c.Shape);
        c.Shape = null;
    }

    internal void AddJoint(ConfigurableJoint j)
    {
        if (j.World is not null) return;
        j.World = this;
        // The solver is created and built later, by PrepareJoints.
        j.Dirty = true;
        joints.Add(j);
        jointPairsDirty = true;
    }

    internal void RemoveJoint(ConfigurableJoint j)
    {
        if (j.World != this) return;
        j.Solver?.Destroy();
        j.Solver = null;
        j.World = null;
        joints.Remove(j);
        jointPairsDirty = true;
    }

    internal void MarkShapesChanged(Collider c)
    {
        if (c.World != this) return;
        // An owned collider makes its body rebuild all its shapes; a static one gets the marker
        // that makes RefreshTopology detach and rebuild it.
        if (c.Owner is not null) c.Owner.ShapesDirty = true;
        else c.StaticVersion = int.MinValue;
        topologyDirty = true;
    }

    internal void MarkJointPairsChanged() => jointPairsDirty = true;

    internal void SetIgnored(Collider a, Collider b, bool ignore)
    {
        var key = PairKey(a, b);
        if (ignore) ignoredPairs.Add(key);
        else ignoredPairs.Remove(key);
    }

    internal bool IsIgnored(Collider a, Collider b) => ignoredPairs.Contains(PairKey(a, b));

    /// <summary>
    /// Puts the lower id first, so ids 7 and 3 give (3, 7) in either order.
    /// </summary>
    private static (int, int) PairKey(Collider a, Collider b)
        => a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);

    // ---- topology: which collider belongs to which body ----

    private void RefreshTopology()
    {
        // Settles owners first, then shapes, order and joint pairs, as each stage relies on the
        // one before. It costs little when nothing is flagged.
        if (topologyDirty)
        {
            topologyDirty = false;
            foreach (var c in colliders)
            {
                var rb = c.FindRigidbody();
                // A body that is not registered in this world cannot carry the collider, which is
                // then treated as static.
                if (rb is not null && rb.World != this) rb = null;
                // Skipped if the owner is unchanged and is a real body, or if the collider is
                // static and its geometry still stands. A static collider marked int.MinValue
                // falls through and is rebuilt.
                if (rb == c.Owner && (rb is not null || c.StaticVersion != int.MinValue)) continue;
                DetachCollider(c);
                if (rb is not null)
                {
                    c.Owner = rb;
                    rb.Colliders.Add(c);
                    rb.ShapesDirty = true;
                }
                else BuildStatic(c);
            }
        }
        // Runs after all owners are settled, so a body is rebuilt once however many of its
        // colliders changed.
        foreach (var rb in bodies)
            if (rb.ShapesDirty) RebuildShapes(rb);
        if (orderDirty)
        {
            foreach (var rb in bodies)
            {
                int depth = 0;
                for (var t = rb.Transform.Parent; t is not null; t = t.Parent) depth++;
                rb.Depth = depth;
            }
            // FinishBody writes world poses in this order. Were a child written before its parent,
            // the parent's move would carry it away from its pose. The id breaks ties so that
            // equal scenes are stepped in the same order.
            bodies.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.InstanceId.CompareTo(b.InstanceId));
            orderDirty = false;
        }
        if (jointPairsDirty) RebuildJointPairs();
    }

    private void BuildStatic(Collider c)
    {
        var t = c.Transform;
        // Mirrored objects have negative scale, which cannot size a shape, so sizes use the
        // absolute value while the centre's offset below keeps the sign.
        var scale = Vector3.Abs(t.LossyScale);
        var body = world.CreateRigidBody();
        body.Tag = c;
        var shape = new ColliderShape(c, c.BuildShape(scale), (c.LocalCenter * t.LossyScale).ToJitter(), c.LocalShapeRotation.ToJitterMatrix());
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.Position = t.Position.ToJitter();
        body.Orientation = t.Rotation.ToJitter();
        body.MotionType = MotionType.Static;
        c.StaticBody = body;
        c.Shape = shape;
        c.StaticVersion = 0;
        // FixedStep moves the static body only when the stamp differs from this one.
        c.PoseStampStatic = PoseStamp(t);
        RegisterShape(shape);
        staticColliders.Add(c);
    }

    /// <summary>
    /// Works in two passes: the first places every collider in the body's space and finds the
    /// centre of mass, the second creates the shapes relative to it. One pass would not do, as the
    /// centre depends on all colliders.
    /// </summary>
    private void RebuildShapes(Rigidbody rb)
    {
        rb.ShapesDirty = false;
        var body = rb.Body!;
        // Old ids must leave the map before the shapes are replaced, or they would stay there for
        // good.
        foreach (var c in rb.Colliders)
            if (c.Shape is not null) UnregisterShape(c.Shape);
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        var rt = rb.Transform;
        var rbPos = rt.Position;
        // For a unit quaternion the conjugate is the inverse, which takes world directions into
        // the body's space.
        var invRot = Quaternion.Conjugate(rt.Rotation);

        // Automatic centre of mass: volume-weighted centre of the solid colliders, in the body's local space.
        var parts = new List<(Collider C, RigidBodyShape Shape, Vector3 Pos, Quaternion Rot)>(rb.Colliders.Count);
        var weighted = Vector3.Zero;
        float volume = 0f;
        // With no solid collider this stays infinite, so PrepareBody's test never turns sweeping
        // on.
        rb.MinHalfExtent = float.PositiveInfinity;
        foreach (var c in rb.Colliders)
        {
            var ct = c.Transform;
            var scale = Vector3.Abs(ct.LossyScale);
            var pos = Vector3.Transform(ct.TransformPoint(c.LocalCenter) - rbPos, invRot);
            var rot = Quaternion.Normalize(invRot * ct.Rotation * c.LocalShapeRotation);
            parts.Add((c, c.BuildShape(scale), pos, rot));
            // Triggers and colliders that add no mass still get a shape, but count for neither
            // centre, extent nor inertia.
            if (!c.IsTrigger && c.AddsMass)
            {
                float v = c.Volume(scale);
                var half = c.LocalHalfExtents(scale);
                rb.MinHalfExtent = MathF.Min(rb.MinHalfExtent, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
                weighted += pos * v;
                volume += v;
            }
        }
        // Volumes of 1 at x = 0 and 3 at x = 4 give 12 / 4, a centre at x = 3. Without volume the
        // body's own origin serves.
        rb.AutomaticCenterOfMass = volume > 0f ? weighted / volume : Vector3.Zero;
        var com = rb.CenterOfMass;

        var inertia = JSymmetricMatrix.Zero;
        float shapeMass = 0f;
        foreach (var (c, s, pos, rot) in parts)
        {
            var shape = new ColliderShape(c, s, (pos - com).ToJitter(), rot.ToJitterMatrix());
            c.Shape = shape;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            RegisterShape(shape);
            if (!c.IsTrigger && c.AddsMass)
            {
                shape.CalculateMassInertia(out var si, out _, out var sm);
                inertia += si;
                shapeMass += sm;
            }
        }
        // The shapes' masses come from their own geometry, so the inertia is scaled to the body's
        // mass: shapes adding up to 8 on a body of mass 2 give a factor of 0.25. A body without
        // solid shapes gets a small uniform inertia, since zero could not be inverted.
        if (shapeMass > 0f) inertia *= rb.Mass / shapeMass;
        else inertia = JSymmetricMatrix.Identity * (0.1f * rb.Mass);
        body.SetMassInertia(inertia, rb.Mass, false);

        // The engine body's origin is the centre of mass.
        rb.AppliedCenterOfMass = com;
        body.Position = (rbPos + Vector3.Transform(com, rt.Rotation)).ToJitter();
        rb.PoseStamp = PoseStamp(rt);
        // Joint anchors are tied to the body's origin, which may just have moved, so PrepareJoints
        // has to build them again.
        foreach (var j in rb.Joints) j.Dirty = true;
    }

    private void RebuildJointPairs()
    {
        jointPairsDirty = false;
        jointPairs.Clear();
        foreach (var j in joints)
        {
            // Joints that allow collision, or whose solver has no body yet, add no pair.
            if (j.EnableCollision || j.Solver?.Owner?.Body is not { } b2) continue;
            if (j.Solver.Connected?.Body is { } b1) jointPairs.Add(BodyKey(b1, b2));
            // The solver may be connected to another body than the one declared on the joint. Both
            // are kept from colliding with the owner; when they are the same, the set drops the
            // duplicate.
            if (j.ConnectedBody?.Body is { } declared && declared != b2) jointPairs.Add(BodyKey(declared, b2));
        }
    }

    private static (ulong, ulong) BodyKey(JRigidBody a, JRigidBody b)
        => a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    /// <summary>
    /// Contacts name their shapes only by id, and this map leads back to the colliders. It must
    /// change with every shape made or dropped; contacts with an unknown id are skipped.
    /// </summary>
    private readonly Dictionary<ulong, ColliderShape> shapesById = new();

    private void RegisterShape(ColliderShape s) => shapesById[s.ShapeId] = s;

    private void UnregisterShape(ColliderShape s) => shapesById.Remove(s.ShapeId);

    /// <summary>Sum of the local-pose versions up the hierarchy: changes whenever the world pose may have changed.</summary>
    internal static long PoseStamp(Transform t)
    {
        // Ancestors count because moving a parent moves the child too: versions 4 and 9 give 13,
        // and one more change to the parent gives 14.
        long s = 0;
        for (var x = t; x is not null; x = x.Parent) s += x.Version;
        return s;
    }

    // ---- the step ----

    public void FixedStep(float dt)
    {
        // Written this way round so that NaN is refused as well as zero and negative steps.
        if (!(dt > 0f)) return;
        RefreshTopology();
        world.Gravity = Physics.Gravity.ToJitter();
        foreach (var rb in bodies) PrepareBody(rb, dt);
        foreach (var c in staticColliders)
        {
            long stamp = PoseStamp(c.Transform);
            if (stamp == c.PoseStampStatic) continue;
            c.PoseStampStatic = stamp;
            c.StaticBody!.Position = c.Transform.Position.ToJitter();
            c.StaticBody.Orientation = c.Transform.Rotation.ToJitter();
        }
        // Comes after the bodies, as the solvers need their current poses and may add forces to
        // them.
        PrepareJoints(dt);
        // Taken after all forces are applied but before the solver changes anything, so collision
        // events can report the speed of approach and not that of the rebound.
        foreach (var rb in bodies)
        {
            rb.VelocityBeforeStep = rb.Body!.Velocity.ToNumerics();
            rb.AngularVelocityBeforeStep = rb.Body.AngularVelocity.ToNumerics();
        }
        // Filter adds to this set during the step, so it must start empty.
        triggersNow.Clear();
        world.Step(dt, false);
        StepCount++;
        foreach (var rb in bodies) FinishBody(rb, dt);
        // A separate pass, once all poses are written: writing a pose changes the stamps of the
        // object and its children, and these changes must not look like outside moves in the next
        // step.
        foreach (var rb in bodies) rb.PoseStamp = PoseStamp(rb.Transform);
        FinishJoints(dt);
        // Handlers run last, when poses and joints are final. What they change is picked up by the
        // next refresh or step.
        DispatchContacts();
        DispatchTriggers();
    }

    private void PrepareBody(Rigidbody rb, float dt)
    {
        var body = rb.Body!;
        if (rb.SettingsDirty)
        {
            rb.SettingsDirty = false;
            var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (body.MotionType != type) body.MotionType = type;
            body.AffectedByGravity = rb.UseGravity;
            body.AllowedMotion = AllowedMotion(rb.Constraints);
            // A body that may not sleep gets a rest time of 3650 days, which in practice is never
            // reached.
            body.DeactivationTime = rb.SleepingAllowed ? TimeSpan.FromSeconds(1) : TimeSpan.FromDays(3650);
            // Drag may be among the changed settings, so the damping below is computed afresh.
            rb.DampingStep = -1f;
        }
        if (rb.DampingStep != dt)
        {
            rb.DampingStep = dt;
            // The share of velocity lost to exponential decay over the step: a drag of 1 at 0.02 s
            // gives about 0.0198. It depends on the step length, hence the test above.
            body.Damping = (1f - MathF.Exp(-rb.Drag * dt), 1f - MathF.Exp(-rb.AngularDrag * dt));
        }

        // Continuous detection sweeps only while a step's motion could carry the body through something (spin alone
        // does not), as the sweeps are costly for fast-spinning wheels.
        bool sweep = rb.CollisionDetectionMode != CollisionDetectionMode.Discrete
                     && body.Velocity.LengthSquared() * dt * dt > 0.25f * rb.MinHalfExtent * rb.MinHalfExtent;
        // Sweeping starts once a step's travel exceeds half the smallest half extent. With 0.1 m
        // and 0.02 s, that is above 2.5 m/s.
        if (body.EnableCcd != sweep) body.EnableCcd = sweep;

        var t = rb.Transform;
        long stamp = PoseStamp(t);
        // A differing stamp means that other code moved the object or one of its parents since the
        // last step, so the engine body must follow.
        if (stamp != rb.PoseStamp)
        {
            rb.PoseStamp = stamp;
            Teleport(rb, t.Position, t.Rotation);
        }

        var com = rb.CenterOfMass;
        if (Vector3.DistanceSquared(com, rb.AppliedCenterOfMass) > 1e-12f) ShiftCenterOfMass(rb, com);

        if (rb.PendingMovePosition is not null || rb.PendingMoveRotation is not null)
        {
            // A move that gives only a position or only a rotation takes the other half from the
            // transform.
            var targetPos = rb.PendingMovePosition ?? t.Position;
            var targetRot = rb.PendingMoveRotation ?? t.Rotation;
            rb.PendingMovePosition = null;
            rb.PendingMoveRotation = null;
            if (rb.IsKinematic)
            {
                var comWorld = targetPos + Vector3.Transform(rb.AppliedCenterOfMass, targetRot);
                // A kinematic body is given the velocity that reaches the target in exactly one
                // step, so bodies in its way are pushed and not jumped over.
                body.Velocity = ((comWorld - body.Position.ToNumerics()) / dt).ToJitter();
                var dq = targetRot * Quaternion.Conjugate(body.Orientation.ToNumerics());
                // q and -q are the same rotation; a non-negative W picks the shorter way round.
                if (dq.W < 0f) dq = -dq;
                float sinHalf = new Vector3(dq.X, dq.Y, dq.Z).Length();
                // Axis times angle over time, the angle being twice the half angle. A quarter turn
                // has sine and W of 0.7071, giving 1.571 rad, or about 78.5 rad/s at 0.02 s. The
                // limit avoids dividing by zero when there is hardly any turn.
                var w = sinHalf < 1e-7f ? Vector3.Zero : new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (2f * MathF.Atan2(sinHalf, dq.W) / dt);
                body.AngularVelocity = w.ToJitter();
                rb.KinematicTarget = (comWorld, targetRot);
            }
            else Teleport(rb, targetPos, targetRot);
        }

        if (rb.HasPending)
        {
            // Forces on a kinematic body are dropped, not saved for when it becomes dynamic.
            if (!rb.IsKinematic) ApplyPendingVelocity(rb);
            rb.ClearPending();
        }
    }

    /// <summary>Adds a dynamic body's pending velocity changes and impulses to its velocities and clears them.</summary>
    private static void ApplyPendingVelocity(Rigidbody rb)
    {
        var body = rb.Body!;
        // An impulse of 10 on a mass of 5 adds 2 m/s; a velocity change is added whatever the
        // mass.
        var dv = rb.PendingVelocityChange + rb.PendingImpulse / rb.Mass;
        var dw = rb.PendingAngularVelocityChange + WorldInverseInertia(body, rb.PendingAngularImpulse);
        body.Velocity = (body.Velocity.ToNumerics() + rb.FreezeLinear(dv)).ToJitter();
        body.AngularVelocity = (body.AngularVelocity.ToNumerics() + rb.FreezeAngular(dw)).ToJitter();
        rb.ClearPending();
    }

    /// <summary>
    /// The inertia is kept in the body's own axes, so the impulse is turned into them, multiplied
    /// by the inverse and turned back. The matrix is symmetric, so six of its elements are enough.
    /// </summary>
    private static Vector3 WorldInverseInertia(JRigidBody body, Vector3 angularImpulse)
    {
        if (angularImpulse == Vector3.Zero) return Vector3.Zero;
        var q = body.Orientation;
        var local = JVector.ConjugatedTransform(angularImpulse.ToJitter(), q);
        var inv = body.InverseInertia;
        var r = new JVector(
            inv.M11 * local.X + inv.M12 * local.Y + inv.M13 * local.Z,
            inv.M12 * local.X + inv.M22 * local.Y + inv.M23 * local.Z,
            inv.M13 * local.X + inv.M23 * local.Y + inv.M33 * local.Z);
        return JVector.Transform(r, q).ToNumerics();
    }

    /// <summary>
    /// Moves the body to a transform pose. Small corrections (a wheel turned to the handlebar, a bike eased toward its
    /// attitude, its children carried along) keep the contact cache; a real teleport clears it.
    /// </summary>
    private void Teleport(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        var body = rb.Body!;
        var comWorld = position + Vector3.Transform(rb.AppliedCenterOfMass, rotation);
        // Only the distance between centres of mass counts, so a turn in place takes this path
        // whatever its angle.
        if (Vector3.DistanceSquared(comWorld, body.Position.ToNumerics()) < SmallMove * SmallMove)
        {
            // Writing to the data directly leaves the contact cache alone, but also means that the
            // tree's boxes must be updated and a sleeping body woken by hand.
            ref var d = ref body.Data;
            d.Position = comWorld.ToJitter();
            d.Orientation = rotation.ToJitter();
            foreach (var c in rb.Colliders)
                if (c.Shape is not null) world.DynamicTree.Update(c.Shape);
            if (!body.IsActive) body.SetActivationState(true);
            return;
        }
        body.Position = comWorld.ToJitter();
        body.Orientation = rotation.ToJitter();
    }

    /// <summary>Moves shorter than this (metres) keep the body's cached contacts.</summary>
    private const float SmallMove = 0.25f;

    /// <summary>Moves the engine body's origin onto a new centre of mass without moving the object: shapes and joint anchors shift the other way.</summary>
    private void ShiftCenterOfMass(Rigidbody rb, Vector3 com)
    {
        // If the centre goes from 0 to 0.1 along x, the shapes shift by -0.1 and the body by +0.1,
        // so everything stays put in the world.
        var body = rb.Body!;
        var delta = com - rb.AppliedCenterOfMass;
        rb.AppliedCenterOfMass = com;
        var jd = delta.ToJitter();
        foreach (var c in rb.Colliders)
            if (c.Shape is not null) c.Shape.Translation -= jd;
        ref var data = ref body.Data;
        var worldShift = JVector.Transform(jd, data.Orientation);
        data.Position += worldShift;
        // The centre of mass moves, the material moves on: keep the velocity of the material at the old origin.
        data.Velocity += JVector.Cross(data.AngularVelocity, worldShift);
        // Cached contact points are stored relative to the body's origin: keep them on the same world points.
        foreach (var arbiter in body.Contacts)
        {
            ref var cd = ref arbiter.Handle.Data;
            // A contact holds one offset per body, so it matters which side this body is on.
            bool first = cd.Body1 == body.Handle;
            ShiftContact(ref cd.Contact0, first, worldShift);
            ShiftContact(ref cd.Contact1, first, worldShift);
            ShiftContact(ref cd.Contact2, first, worldShift);
            ShiftContact(ref cd.Contact3, first, worldShift);
        }
        // Joint solvers get the shift in the body's local space, unlike the contacts, which take
        // it in world space.
        foreach (var j in rb.Joints) j.Solver!.OnBodyShifted(rb, delta);
    }

    private static void ShiftContact(ref ContactData.Contact c, bool first, JVector shift)
    {
        if (first) c.RelativePosition1 -= shift;
        else c.RelativePosition2 -= shift;
    }

    /// <summary>
    /// Starts with all six axes and takes away the frozen ones: freezing positions X and Z leaves
    /// linear Y and all three rotations.
    /// </summary>
    private static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    private void FinishBody(Rigidbody rb, float dt)
    {
        var body = rb.Body!;
        ref var d = ref body.Data;
        // The move's velocity brought the body close to its target; setting the pose removes
        // rounding error. The velocity is zeroed so that the body stops unless another move is
        // asked for.
        if (rb.KinematicTarget is { } target)
        {
            rb.KinematicTarget = null;
            d.Position = target.Position.ToJitter();
            d.Orientation = target.Rotation.ToJitter();
            d.Velocity = default;
            d.AngularVelocity = default;
        }
        float max = rb.MaxAngularVelocity;
        // An infinite limit means no limit. Otherwise the spin is scaled down with its axis kept:
        // 14 rad/s under a limit of 7 is multiplied by 0.5.
        if (float.IsFinite(max))
        {
            float w2 = d.AngularVelocity.LengthSquared();
            if (w2 > max * max) d.AngularVelocity *= max / MathF.Sqrt(w2);
        }
        var rot = d.Orientation.ToNumerics();
        // Goes back from the centre of mass to the transform's origin, the reverse of the
        // placement in RebuildShapes.
        var pos = d.Position.ToNumerics() - Vector3.Transform(rb.AppliedCenterOfMass, rot);
        rb.Transform.SetPositionAndRotation(pos, rot);
    }

    private void PrepareJoints(float dt)
    {
        foreach (var j in joints)
        {
            if (j.Solver is null) j.Solver = new JointSolver(j, world);
            var solver = j.Solver;
            if (!j.Dirty && (solver.NeedsRebuild(dt) || solver.WeldChanged())) j.Dirty = true;
            // A new capture alone can be enough for a built joint. If it fails, the joint falls
            // back to a full rebuild below, with the request still standing.
            if (!j.Dirty && j.RecaptureRequested)
            {
                if (!solver.Recapture()) j.Dirty = true;
                else j.RecaptureRequested = false;
            }
            if (j.Dirty)
            {
                bool recapture = j.RecaptureRequested;
                // A joint never built has no captured reference yet, so it takes one even without
                // a request.
                if (recapture || !solver.IsBuilt) solver.Recapture();
                // On failure the joint stays dirty and is tried again each step, which is how it
                // comes to life when a missing body appears. The warning is given only once.
                if (solver.Build(dt))
                {
                    j.Dirty = false;
                    j.RecaptureRequested = false;
                    jointPairsDirty = true;
                }
                else if (!j.MissingBodyReported && j.OwnBody is null)
                {
                    j.MissingBodyReported = true;
                    Log.Warning($"ConfigurableJoint on '{j.Name}' needs a Rigidbody on the same object; it holds nothing until one is added");
                }
            }
            // Called even if the build failed, so PreStep has to cope with an unbuilt solver.
            solver.PreStep(dt);
        }
        // Must be done before the engine steps, as Filter reads these pairs to keep joined bodies
        // from colliding.
        if (jointPairsDirty) RebuildJointPairs();
        // Forces from target velocities were added after the bodies were prepared: apply them now.
        foreach (var rb in bodies)
            if (rb.HasPending && !rb.IsKinematic) ApplyPendingVelocity(rb);
    }

    private void FinishJoints(float dt)
    {
        List<ConfigurableJoint>? broken = null;
        foreach (var j in joints)
        {
            // A dirty joint was not built for this step, so it has no load to judge.
            if (j.Solver is null || j.Dirty) continue;
            // False from PostStep means that the joint broke. Broken ones are collected first
            // because RemoveJoint changes the list being walked.
            if (!j.Solver.PostStep(dt)) (broken ??= new()).Add(j);
        }
        if (broken is null) return;
        foreach (var j in broken)
        {
            Log.Message($"joint on '{j.Name}' broke");
            RemoveJoint(j);
            EngineObject.Destroy(j);
        }
    }

    // ---- per-contact materials ----

    private void ApplyContactMaterials()
    {
        var contacts = world.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (cd.UsageMask == 0) continue;
            if (!shapesById.TryGetValue(cd.Key.Key1, out var sa) || !shapesById.TryGetValue(cd.Key.Key2, out var sb)) continue;
            var ma = sa.Collider.EffectiveMaterial;
            var mb = sb.Collider.EffectiveMaterial;
            // Both materials use the same regime, chosen by the contact's sliding speed: a creep
            // of 0.01 m/s counts as sticking, 0.2 m/s as sliding.
            bool sliding = SlipSpeed(ref cd) > StaticSlipSpeed;
            float fa = sliding ? ma.DynamicFriction : ma.StaticFriction;
            float fb = sliding ? mb.DynamicFriction : mb.StaticFriction;
            cd.Friction = PhysicMaterial.Combine(fa, ma.FrictionCombine, fb, mb.FrictionCombine);
            cd.Restitution = PhysicMaterial.Combine(ma.Bounciness, ma.BounceCombine, mb.Bounciness, mb.BounceCombine);
        }
    }

    /// <summary>Below this sliding speed at the contact (m/s) the static friction applies.</summary>
    private const float StaticSlipSpeed = 0.05f;

    private static float SlipSpeed(ref ContactData cd)
    {
        ref var c = ref cd.Contact0;
        // One point stands for the whole contact: the first slot, or the second if only that one
        // of the two is in use.
        if ((cd.UsageMask & ContactData.MaskContact1) != 0 && (cd.UsageMask & ContactData.MaskContact0) == 0) c = ref cd.Contact1;
        ref var b1 = ref cd.Body1.Data;
        ref var b2 = ref cd.Body2.Data;
        var v = b1.Velocity + JVector.Cross(b1.AngularVelocity, c.RelativePosition1) - b2.Velocity - JVector.Cross(b2.AngularVelocity, c.RelativePosition2);
        var n = c.Normal;
        // Taking away the part along the normal leaves pure sliding. A relative velocity of (3,
        // -4, 0) on a normal of (0, 1, 0) leaves (3, 0, 0), so 3 m/s.
        var tangential = v - JVector.Dot(v, n) * n;
        return tangential.Length();
    }
}
