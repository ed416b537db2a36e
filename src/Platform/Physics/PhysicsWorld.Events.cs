/*
 * Turns the engine's pair tests and contacts into collision and trigger calls on behaviours, and
 * answers ray and sphere queries. While the engine steps, Filter decides which pairs may touch and
 * records trigger overlaps; after the step the two dispatch methods compare the new pairs with
 * those of the step before to choose enter, stay or exit. Queries bring shapes and owners up to
 * date first, then search the engine's tree. Ray queries hand their inputs to the filter callbacks
 * through fields, so one ray query must end before another begins.
 */
using System.Numerics;
using System.Reflection;
using Empinada.Platform.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Empinada.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Each pair holds the collider with the lower InstanceId first, so two colliders give the same
    /// key whichever way round the engine reports them. The sets swap roles after each dispatch,
    /// which reuses their storage.
    /// </summary>
    private HashSet<(Collider, Collider)> triggersNow = new();
    private HashSet<(Collider, Collider)> triggersBefore = new();
    /// <summary>
    /// Only the keys matter here: presence means the pair was touching and had a collision
    /// listener.
    /// </summary>
    private Dictionary<(Collider, Collider), bool> contactsNow = new();
    private Dictionary<(Collider, Collider), bool> contactsBefore = new();

    /// <summary>Pairs that never make contacts: ignored pairs, bodies joined without collision, triggers (recorded as overlaps instead).</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Proxies that do not belong to a collider are let through unjudged.
        if (proxyA is not ColliderShape sa || proxyB is not ColliderShape sb) return true;
        var ca = sa.Collider;
        var cb = sb.Collider;
        if (ca.IsTrigger || cb.IsTrigger)
        {
            // The broad phase only knows that bounding boxes meet, so an exact shape test decides
            // whether this counts as an overlap. It needs both bodies' poses; without a body there
            // is nothing to test. The answer is false either way, so a trigger never pushes
            // anything.
            var ba = sa.RigidBody;
            var bb = sb.RigidBody;
            if (ba is null || bb is null) return false;
            if (NarrowPhase.Overlap(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position))
                triggersNow.Add(ca.InstanceId < cb.InstanceId ? (ca, cb) : (cb, ca));
            return false;
        }
        if (ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(ca, cb))) return false;
        // Joint pairs are keyed by body, so one entry covers every collider on the two joined
        // bodies.
        if (jointPairs.Count > 0 && sa.RigidBody is { } r1 && sb.RigidBody is { } r2 && jointPairs.Contains(BodyKey(r1, r2))) return false;
        return true;
    }

    private void ForgetColliderPairs(Collider c)
    {
        // A collider that leaves the world gets no exit calls: forget its pairs in the latest and the earlier sets.
        triggersBefore.RemoveWhere(p => p.Item1 == c || p.Item2 == c);
        triggersNow.RemoveWhere(p => p.Item1 == c || p.Item2 == c);
        // The matching keys are copied to an array before removal, so the dictionary is not
        // changed under its own enumeration.
        foreach (var set in new[] { contactsBefore, contactsNow })
            foreach (var key in set.Keys.Where(k => k.Item1 == c || k.Item2 == c).ToArray()) set.Remove(key);
    }

    // ---- listeners ----

    [Flags]
    private enum Listens { None = 0, Collision = 1, Trigger = 2 }

    /// <summary>
    /// Static, so shared by all worlds, which is why access is locked. Entries never go stale, as a
    /// loaded type's overrides do not change.
    /// </summary>
    private static readonly Dictionary<Type, Listens> ListenCache = new();

    /// <summary>
    /// Finds by reflection, once per type, which event groups it handles. A type overriding only
    /// OnTriggerExit gives Trigger (2); one that also overrides OnCollisionStay gives 3.
    /// </summary>
    private static Listens ListensOf(Type type)
    {
        lock (ListenCache)
        {
            if (ListenCache.TryGetValue(type, out var l)) return l;
            l = Listens.None;
            foreach (var name in new[] { "OnCollisionEnter", "OnCollisionStay", "OnCollisionExit" })
                if (Overrides(type, name)) l |= Listens.Collision;
            foreach (var name in new[] { "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit" })
                if (Overrides(type, name)) l |= Listens.Trigger;
            ListenCache[type] = l;
            return l;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        // The lookup finds the most derived version, so a method still declared by Behaviour
        // itself means nobody overrode it.
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    private static Listens ListensOn(GameObject go)
    {
        var l = Listens.None;
        foreach (var c in go.ComponentList)
            if (c is Behaviour && !c.IsDestroyed) l |= ListensOf(c.GetType());
        return l;
    }

    /// <summary>
    /// Joins the listeners on the collider's own object with those on its body's object. This must
    /// cover the same objects as Deliver, or pairs with a listener would be dropped before
    /// delivery.
    /// </summary>
    private static Listens ListensFor(Collider c)
    {
        var l = ListensOn(c.GameObject);
        if (c.Owner is { } rb && rb.GameObject != c.GameObject) l |= ListensOn(rb.GameObject);
        return l;
    }

    private static void Deliver(Collider receiver, Action<Behaviour> call)
    {
        DeliverTo(receiver.GameObject, call);
        // The comparison keeps a collider that sits on the body's own object from delivering the
        // same event twice.
        if (receiver.Owner is { } rb && rb.GameObject != receiver.GameObject) DeliverTo(rb.GameObject, call);
    }

    private static void DeliverTo(GameObject go, Action<Behaviour> call)
    {
        if (go.IsDestroyed) return;
        // Works on a copy because a handler may add or remove components. The destroyed test comes
        // just before each call, so a behaviour destroyed by an earlier handler is passed over.
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            // One handler's exception is logged and the loop goes on, so it cannot rob the other
            // behaviours of their event or stop the step.
            try
            {
                call(b);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    // ---- contacts ----

    private void DispatchContacts()
    {
        (contactsBefore, contactsNow) = (contactsNow, contactsBefore);
        // After the swap this dictionary holds the pairs of two dispatches ago, so it is emptied
        // before being filled again.
        contactsNow.Clear();
        var contacts = world.RawData.ActiveContacts;
        // Events are gathered first and delivered after the loop, because handlers may change the
        // world while cd refers straight into the engine's contact memory.
        List<(Collider A, Collider B, Collision ForA, Collision ForB, bool Enter)>? events = null;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // No bit set means that the entry has no contact points at present.
            if (cd.UsageMask == 0) continue;
            if (!shapesById.TryGetValue(cd.Key.Key1, out var sa) || !shapesById.TryGetValue(cd.Key.Key2, out var sb)) continue;
            var ca = sa.Collider;
            var cb = sb.Collider;
            // Pairs without a listener are not recorded at all. If a listener appears during a
            // lasting contact, the pair is missing from contactsBefore and its first call is an
            // enter.
            if ((ListensFor(ca) & Listens.Collision) == 0 && (ListensFor(cb) & Listens.Collision) == 0) continue;
            var key = ca.InstanceId < cb.InstanceId ? (ca, cb) : (cb, ca);
            // One event per collider pair and step: the first contact entry found speaks for the
            // pair.
            if (contactsNow.ContainsKey(key)) continue;
            contactsNow[key] = true;
            bool enter = !contactsBefore.ContainsKey(key);
            var (forA, forB) = Describe(ref cd, ca, cb);
            (events ??= new()).Add((ca, cb, forA, forB, enter));
        }
        if (events is not null)
        {
            foreach (var (a, b, forA, forB, enter) in events)
            {
                // The number passed on is the phase: 0 for a new pair, 1 for a continuing one, 2
                // for an ended one.
                if (enter)
                {
                    Deliver(a, x => x.InvokeCollision(0, forA));
                    Deliver(b, x => x.InvokeCollision(0, forB));
                }
                else
                {
                    Deliver(a, x => x.InvokeCollision(1, forA));
                    Deliver(b, x => x.InvokeCollision(1, forB));
                }
            }
        }
        // Pairs known before but absent now have separated. No contact data is left for them, so
        // the exit carries zero velocity, no points and no impulse.
        foreach (var key in contactsBefore.Keys)
        {
            if (contactsNow.ContainsKey(key)) continue;
            var (a, b) = key;
            var forA = new Collision(b, a, Vector3.Zero, [], Vector3.Zero);
            var forB = new Collision(a, b, Vector3.Zero, [], Vector3.Zero);
            if (!a.IsDestroyed) Deliver(a, x => x.InvokeCollision(2, forA));
            if (!b.IsDestroyed) Deliver(b, x => x.InvokeCollision(2, forB));
        }
    }

    /// <summary>
    /// Builds both views of one contact. In each view the normals and the impulse point toward the
    /// receiving collider, and the relative velocity is the other collider's as seen from the
    /// receiver.
    /// </summary>
    private static (Collision ForA, Collision ForB) Describe(ref ContactData cd, Collider ca, Collider cb)
    {
        ref var b1 = ref cd.Body1.Data;
        ref var b2 = ref cd.Body2.Data;
        var points = new List<ContactPoint>(4);
        float impulse = 0f;
        var normalSum = Vector3.Zero;
        for (int k = 0; k < 4; k++)
        {
            // Shifting the first mask by k selects slot k. Used slots need not be contiguous, so
            // all four are checked.
            uint mask = ContactData.MaskContact0 << k;
            if ((cd.UsageMask & mask) == 0) continue;
            ref var c = ref k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3;
            var p1 = (b1.Position + c.RelativePosition1).ToNumerics();
            var p2 = (b2.Position + c.RelativePosition2).ToNumerics();
            // Each body has its own contact point; the midpoint is reported, and their offset
            // along the normal becomes the separation.
            var point = 0.5f * (p1 + p2);
            var n = c.Normal.ToNumerics();
            points.Add(new ContactPoint(point, n, Vector3.Dot(p1 - p2, n)));
            impulse += c.Impulse;
            normalSum += n;
        }
        var nAvg = Mathx.NormalizeSafe(normalSum);
        // The engine's normal may point either way; make it point toward body 1 using the bodies' centres.
        var mid = points.Count > 0 ? points[0].Point : Vector3.Zero;
        // mid cancels out, leaving the offset from body 2 to body 1 measured along the normal.
        // With body 1 at y = 2, body 2 at y = 0 and a normal of (0, -1, 0), side is -2, so the
        // sign flips the normal to (0, 1, 0), toward body 1.
        float side = Vector3.Dot(b1.Position.ToNumerics() - mid, nAvg) - Vector3.Dot(b2.Position.ToNumerics() - mid, nAvg);
        float sign = side >= 0f ? 1f : -1f;
        // The engine's body order is independent of the order of ca and cb, so handles are
        // compared to learn which is which.
        bool aIsBody1 = ca.Shape?.RigidBody is { } ra && ra.Handle == cd.Body1;
        var forAPoints = new ContactPoint[points.Count];
        var forBPoints = new ContactPoint[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            var toward1 = points[i].Normal * sign;
            forAPoints[i] = points[i] with { Normal = aIsBody1 ? toward1 : -toward1 };
            forBPoints[i] = points[i] with { Normal = aIsBody1 ? -toward1 : toward1 };
        }
        var impulseToward1 = nAvg * sign * MathF.Abs(impulse);
        // Relative velocity as it was when the bodies met: from the velocities before the step.
        var va = PointVelocityBefore(ca, mid);
        var vb = PointVelocityBefore(cb, mid);
        // If A moved at +3 along an axis and B stood still, A is told -3 and B is told +3.
        var forA = new Collision(cb, ca, vb - va, forAPoints, aIsBody1 ? impulseToward1 : -impulseToward1);
        var forB = new Collision(ca, cb, va - vb, forBPoints, aIsBody1 ? -impulseToward1 : impulseToward1);
        return (forA, forB);
    }

    /// <summary>
    /// Velocity of a body's material at a world point: linear velocity plus spin crossed with the
    /// arm from the centre of mass. A collider without a body counts as standing still.
    /// </summary>
    private static Vector3 PointVelocityBefore(Collider c, Vector3 point)
    {
        if (c.Owner is not { Body: { } body } rb) return Vector3.Zero;
        return rb.VelocityBeforeStep + Vector3.Cross(rb.AngularVelocityBeforeStep, point - body.Position.ToNumerics());
    }

    // ---- triggers ----

    private void DispatchTriggers()
    {
        // Runs after the step, once Filter has filled triggersNow. A pair overlapping for two
        // steps and then parting gets 0, 1 and 2 in turn.
        if (triggersNow.Count == 0 && triggersBefore.Count == 0) return;
        foreach (var (a, b) in triggersNow)
        {
            bool enter = !triggersBefore.Contains((a, b));
            if (enter)
            {
                Deliver(a, x => x.InvokeTrigger(0, b));
                Deliver(b, x => x.InvokeTrigger(0, a));
            }
            else
            {
                Deliver(a, x => x.InvokeTrigger(1, b));
                Deliver(b, x => x.InvokeTrigger(1, a));
            }
        }
        foreach (var (a, b) in triggersBefore)
        {
            if (triggersNow.Contains((a, b))) continue;
            if (!a.IsDestroyed) Deliver(a, x => x.InvokeTrigger(2, b));
            if (!b.IsDestroyed) Deliver(b, x => x.InvokeTrigger(2, a));
        }
        (triggersBefore, triggersNow) = (triggersNow, triggersBefore);
        // The finished set has become triggersBefore; the old one is emptied for the next step.
        triggersNow.Clear();
    }

    // ---- queries ----

    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    /// <summary>
    /// Inputs of the ray query in progress, set by PrepareRay and read by the two filters, which
    /// receive only a proxy or a result.
    /// </summary>
    private int rayMask;
    /// <summary>
    /// Null means a search for the nearest hit; a list means that RayPostFilter gathers all hits
    /// into it.
    /// </summary>
    private List<RaycastHit>? rayCollect;
    private JVector rayOrigin, rayDirection;
    private float rayMax;

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        var c = s.Collider;
        if (c.IsTrigger && !Physics.QueriesHitTriggers) return false;
        // Each layer is one bit: layer 3 tests bit 8, so a mask of 9 lets layers 0 and 3 through.
        return (rayMask & (1 << c.GameObject.Layer)) != 0;
    }

    private bool RayPostFilter(DynamicTree.RayCastResult result)
    {
        // A ray starting inside a collider does not hit it.
        if (result.Lambda <= 1e-6f) return false;
        if (rayCollect is not null)
        {
            if (result.Lambda <= rayMax && result.Entity is { } e) rayCollect.Add(MakeHit(e, result.Normal, result.Lambda));
            // Refusing the hit after noting it keeps the tree searching; an accepted hit would let
            // it skip shapes farther away.
            return false;
        }
        return true;
    }

    /// <summary>
    /// Valid only while the ray fields still hold this query. lambda serves as the distance because
    /// PrepareRay normalises the direction.
    /// </summary>
    private RaycastHit MakeHit(IDynamicTreeProxy proxy, JVector normal, float lambda) => new()
    {
        Point = (rayOrigin + lambda * rayDirection).ToNumerics(),
        Normal = Mathx.NormalizeSafe(normal.ToNumerics()),
        Distance = lambda,
        Collider = ((ColliderShape)proxy).Collider,
    };

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, layerMask)) return false;
        rayCollect = null;
        // An infinite range uses the overload without a limit.
        bool found = float.IsFinite(rayMax)
            ? world.DynamicTree.RayCast(rayOrigin, rayDirection, rayMax, rayPre, rayPost, out var proxy, out var normal, out var lambda)
            : world.DynamicTree.RayCast(rayOrigin, rayDirection, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is null || lambda > rayMax) return false;
        hit = MakeHit(proxy, normal, lambda);
        return true;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        if (!PrepareRay(origin, direction, maxDistance, layerMask)) return [];
        var list = new List<RaycastHit>();
        rayCollect = list;
        try
        {
            // The cast's own results are ignored, as RayPostFilter collects the hits and applies
            // rayMax.
            world.DynamicTree.RayCast(rayOrigin, rayDirection, rayPre, rayPost, out _, out _, out _);
        }
        finally
        {
            rayCollect = null;
        }
        // The tree meets shapes in its own order, so hits are sorted nearest first.
        list.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return list.ToArray();
    }

    /// <summary>
    /// Checks and stores the inputs of a ray query. False means that nothing can be hit, and
    /// callers then return an empty result.
    /// </summary>
    private bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        // One NaN or infinite component makes the whole sum non-finite, so a single test covers
        // all three.
        if (!float.IsFinite(origin.X + origin.Y + origin.Z) || !float.IsFinite(direction.X + direction.Y + direction.Z))
            throw new ArgumentOutOfRangeException(nameof(origin), "ray origin and direction must be finite");
        // Infinity is allowed and means no limit.
        if (float.IsNaN(maxDistance) || maxDistance < 0f) throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "must be 0 or more");
        if (direction.LengthSquared() < 1e-12f || maxDistance == 0f) return false;
        RefreshTopology();
        rayOrigin = origin.ToJitter();
        rayDirection = Vector3.Normalize(direction).ToJitter();
        rayMax = maxDistance;
        rayMask = layerMask;
        return true;
    }

    internal Collider[] OverlapSphere(Vector3 position, float radius, int layerMask)
    {
        RefreshTopology();
        // The tree can only be asked for boxes, so the sphere's bounding box finds candidates and
        // the exact overlap test below removes those in its corners.
        var box = new JBoundingBox((position - new Vector3(radius)).ToJitter(), (position + new Vector3(radius)).ToJitter());
        var found = new List<IDynamicTreeProxy>();
        world.DynamicTree.Query(found, box);
        var sphere = new SphereShape(radius);
        var result = new List<Collider>();
        var center = position.ToJitter();
        foreach (var proxy in found)
        {
            if (proxy is not ColliderShape s || s.RigidBody is not { } body) continue;
            var c = s.Collider;
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (c.IsTrigger && !Physics.QueriesHitTriggers) continue;
            if (NarrowPhase.Overlap(sphere, s, JQuaternion.Identity, body.Orientation, center, body.Position)) result.Add(c);
        }
        return result.ToArray();
    }
}
