using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Empinada.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<CharacterController> controllers = new();
    private readonly List<IDynamicTreeProxy> controllerQuery = new();
    private readonly List<ColliderShape> controllerObstacles = new();
    private readonly List<CharacterController> controllerNeighbours = new();
    private readonly Dictionary<(float, float), CapsuleShape> controllerShapes = new();

    /// <summary>Gap (metres) left between a controller and what it rests against, so the next move starts clear.</summary>
    private const float ControllerSkin = 0.002f;

    /// <summary>How far below its feet a controller looks for ground at the end of every move.</summary>
    private const float GroundProbe = 0.02f;

    /// <summary>The controllers of this scene that are enabled and active.</summary>
    internal IReadOnlyList<CharacterController> Controllers => controllers;

    internal void AddController(CharacterController c)
    {
        if (c.World is not null) return;
        c.World = this;
        controllers.Add(c);
    }

    internal void RemoveController(CharacterController c)
    {
        if (c.World != this) return;
        controllers.Remove(c);
        c.World = null;
    }

    /// <summary>
    /// Moves a controller's capsule centre by a motion: up by the step offset (and any rise), across with sliding, down
    /// again (and any fall) to settle on what is below. Returns the new centre.
    /// </summary>
    internal Vector3 MoveController(CharacterController cc, Vector3 centre, Vector3 motion, List<ControllerColliderHit> hits, out CollisionFlags flags)
    {
        RefreshTopology();
        flags = CollisionFlags.None;
        float r = cc.Radius, half = cc.HalfSegment;
        var across = new Vector3(motion.X, 0f, motion.Z);
        float rise = MathF.Max(motion.Y, 0f), fall = MathF.Max(-motion.Y, 0f);
        float step = across.LengthSquared() > 1e-12f ? cc.StepOffset : 0f;

        GatherObstacles(cc, centre, motion, step + GroundProbe);
        var capsule = CapsuleFor(r, half);
        var move = new MoveContext(cc, capsule, r, half, MathF.Cos(cc.SlopeLimit * MathF.PI / 180f), hits, motion)
        {
            StepTop = centre.Y - half - r + cc.StepOffset,
        };

        var p = centre;
        if (step + rise > 0f)
        {
            float y0 = p.Y;
            p = Sweep(ref move, p, new Vector3(0f, step + rise, 0f));
            float lifted = p.Y - y0;
            step = Math.Clamp(lifted - rise, 0f, step);
        }
        if (across != Vector3.Zero) p = Sweep(ref move, p, across);
        bool wasBelow = (move.Flags & CollisionFlags.Below) != 0;
        move.Flags &= ~CollisionFlags.Below;
        p = Sweep(ref move, p, new Vector3(0f, -(step + fall + GroundProbe), 0f));
        if ((move.Flags & CollisionFlags.Below) == 0)
        {
            // Nothing underfoot within the probe: keep only the real fall.
            p.Y += GroundProbe;
            if (wasBelow) move.Flags |= CollisionFlags.Below;
        }
        flags = move.Flags;
        return p;
    }

    private struct MoveContext(CharacterController cc, CapsuleShape capsule, float radius, float half, float cosLimit, List<ControllerColliderHit> hits, Vector3 motion)
    {
        public readonly CharacterController Controller = cc;
        public readonly CapsuleShape Capsule = capsule;
        public readonly float Radius = radius;
        public readonly float Half = half;
        public readonly float CosLimit = cosLimit;
        public readonly List<ControllerColliderHit> Hits = hits;
        public readonly Vector3 Motion = motion;
        public CollisionFlags Flags;
        /// <summary>Highest edge (world height) the capsule may step onto in this move.</summary>
        public float StepTop;
    }

    private CapsuleShape CapsuleFor(float radius, float half)
    {
        var key = (radius, half);
        if (!controllerShapes.TryGetValue(key, out var s))
        {
            s = new CapsuleShape(radius, MathF.Max(2f * half, 1e-4f));
            controllerShapes[key] = s;
        }
        return s;
    }

    /// <summary>Collects once per move the colliders and controllers the capsule may meet anywhere along it.</summary>
    private void GatherObstacles(CharacterController cc, Vector3 centre, Vector3 motion, float extraDown)
    {
        float r = cc.Radius, half = cc.HalfSegment;
        var reach = new Vector3(r + 0.05f, half + r + 0.05f, r + 0.05f);
        var lo = Vector3.Min(centre, centre + motion) - reach - new Vector3(0f, extraDown, 0f);
        var hi = Vector3.Max(centre, centre + motion) + reach + new Vector3(0f, cc.StepOffset, 0f);
        controllerQuery.Clear();
        controllerObstacles.Clear();
        world.DynamicTree.Query(controllerQuery, new JBoundingBox(lo.ToJitter(), hi.ToJitter()));
        int mask = cc.CollisionMask;
        foreach (var proxy in controllerQuery)
        {
            if (proxy is not ColliderShape s || s.RigidBody is null) continue;
            var c = s.Collider;
            if (c.IsTrigger || !c.Enabled || (mask & (1 << c.GameObject.Layer)) == 0) continue;
            controllerObstacles.Add(s);
        }
        controllerNeighbours.Clear();
        if (!cc.CollideWithControllers) return;
        foreach (var other in controllers)
        {
            if (other == cc || !other.CollideWithControllers) continue;
            var oc = other.WorldCenter;
            float ro = other.Radius, ho = other.HalfSegment;
            if (oc.X + ro < lo.X || oc.X - ro > hi.X || oc.Z + ro < lo.Z || oc.Z - ro > hi.Z) continue;
            if (oc.Y + ho + ro < lo.Y || oc.Y - ho - ro > hi.Y) continue;
            controllerNeighbours.Add(other);
        }
    }

    /// <summary>Moves in pieces no longer than half the radius, pushing the capsule out of what it enters after each.</summary>
    private Vector3 Sweep(ref MoveContext move, Vector3 p, Vector3 delta)
    {
        float len = delta.Length();
        int pieces = Math.Clamp((int)MathF.Ceiling(len / (0.5f * move.Radius)), 1, 256);
        var piece = delta / pieces;
        for (int i = 0; i < pieces; i++) p = Resolve(ref move, p + piece);
        return p;
    }

    private Vector3 Resolve(ref MoveContext move, Vector3 p)
    {
        var identity = JQuaternion.Identity;
        for (int iteration = 0; iteration < 4; iteration++)
        {
            bool pushed = false;
            var reach = new Vector3(move.Radius, move.Half + move.Radius, move.Radius);
            var lo = p - reach;
            var hi = p + reach;
            foreach (var s in controllerObstacles)
            {
                var box = s.WorldBoundingBox;
                if (box.Max.X < lo.X || box.Min.X > hi.X || box.Max.Y < lo.Y || box.Min.Y > hi.Y || box.Max.Z < lo.Z || box.Min.Z > hi.Z) continue;
                var body = s.RigidBody!;
                var pj = p.ToJitter();
                if (!NarrowPhase.MprEpa(s, move.Capsule, body.Orientation, identity, body.Position, pj,
                        out var pointA, out _, out var nj, out float depth, 0.02f)) continue;
                if (!(depth > 1e-5f)) continue;
                var n = nj.ToNumerics();
                if (!float.IsFinite(n.X + n.Y + n.Z) || n.LengthSquared() < 0.5f) continue;
                if (n.Y < move.CosLimit && n.Y > 0.05f && IsStepEdge(ref move, s, pointA, n)) p.Y += MathF.Min((depth + ControllerSkin) / n.Y, move.Radius);
                else p += Push(ref move, n, depth);
                pushed = true;
                Record(ref move, s.Collider.GameObject, s.Collider, null, pointA.ToNumerics(), n);
            }
            foreach (var other in controllerNeighbours)
            {
                var oc = other.WorldCenter;
                float oh = other.HalfSegment;
                // Both capsules stand upright: the closest points of their axes.
                float top = MathF.Min(p.Y + move.Half, oc.Y + oh), bottom = MathF.Max(p.Y - move.Half, oc.Y - oh);
                float y = top >= bottom ? 0.5f * (top + bottom) : (p.Y > oc.Y ? p.Y - move.Half : p.Y + move.Half);
                float oy = top >= bottom ? y : Math.Clamp(y, oc.Y - oh, oc.Y + oh);
                var a = new Vector3(p.X, y, p.Z);
                var b = new Vector3(oc.X, oy, oc.Z);
                var d = a - b;
                float dist = d.Length();
                float depth = move.Radius + other.Radius - dist;
                if (depth <= 1e-5f) continue;
                var n = dist > 1e-6f ? d / dist : new Vector3(1f, 0f, 0f);
                p += n * (depth + ControllerSkin);
                pushed = true;
                move.Flags |= FlagFor(ref move, n);
                Record(ref move, other.GameObject, null, other, b + n * other.Radius, n);
            }
            if (!pushed) break;
        }
        return p;
    }

    /// <summary>
    /// The way out of a surface: walkable ground lifts the capsule straight up (walking up a slope, no sliding down
    /// it), walls and slopes beyond the limit push it back level (it never climbs them), ceilings push it along the normal.
    /// </summary>
    private static Vector3 Push(ref MoveContext move, Vector3 n, float depth)
    {
        move.Flags |= FlagFor(ref move, n);
        if (n.Y >= move.CosLimit && n.Y > 1e-3f) return new Vector3(0f, (depth + ControllerSkin) / n.Y, 0f);
        if (n.Y > -0.3f)
        {
            var level = new Vector3(n.X, 0f, n.Z);
            float l = level.Length();
            if (l > 1e-4f) return level / l * ((depth + ControllerSkin) / l);
        }
        return n * (depth + ControllerSkin);
    }

    /// <summary>
    /// A contact at a corner the capsule's round bottom meets: it is a step when the surface just behind the corner is
    /// walkable ground no higher than the step offset above where the move started (a slope's face is not).
    /// </summary>
    private static bool IsStepEdge(ref MoveContext move, ColliderShape s, JVector corner, Vector3 n)
    {
        if (corner.Y > move.StepTop + 1e-3f) return false;
        var inward = new Vector3(-n.X, 0f, -n.Z);
        float l = inward.Length();
        if (l < 1e-4f) return false;
        var origin = corner.ToNumerics() + inward / l * 0.02f + new Vector3(0f, 0.05f, 0f);
        var body = s.RigidBody!;
        if (!NarrowPhase.RayCast(s, body.Orientation, body.Position, origin.ToJitter(), new JVector(0f, -1f, 0f), out float lambda, out var surface)) return false;
        if (!(lambda > 0f) || lambda > 0.1f) return false;
        if (surface.Y < move.CosLimit) return false;
        move.Flags |= CollisionFlags.Below;
        return true;
    }

    private static CollisionFlags FlagFor(ref MoveContext move, Vector3 n)
        => n.Y >= move.CosLimit && n.Y > 1e-3f ? CollisionFlags.Below : n.Y < -0.3f ? CollisionFlags.Above : CollisionFlags.Sides;

    private static void Record(ref MoveContext move, Core.GameObject go, Collider? collider, CharacterController? other, Vector3 point, Vector3 normal)
    {
        foreach (var h in move.Hits)
            if (h.Collider == collider && h.OtherController == other) return;
        float len = move.Motion.Length();
        move.Hits.Add(new ControllerColliderHit(move.Controller, go, collider, other, point, normal, len > 0f ? move.Motion / len : Vector3.Zero, len));
    }
}
