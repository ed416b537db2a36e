/*
 * Stores an object's pose relative to its parent together with the parent-child tree, and derives
 * world values on demand. Reading a world position or rotation walks up the Parent links, so
 * nothing is cached and a parent's move shows in its descendants at once. Writing a world value
 * converts it through the parent and ends in the matching local setter, which raises Version.
 * SetParent moves a live object and keeps child lists, scene roots, template state and pose in
 * agreement, while the AttachDetached methods only link copies.
 */
using System.Numerics;

namespace Empinada.Platform.Core;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. World space is +X right, +Y up, +Z forward;
/// rotations follow the same formulas as the game design's angles (Euler order: z, then x, then y).
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// Sibling order is the order of this list, and both searches follow it. A child listed here
    /// must have this transform as its Parent, so both sides change together.
    /// </summary>
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    /// <summary>
    /// Hands out the live list, so a caller that edits it has to keep each child's Parent in step.
    /// </summary>
    internal List<Transform> ChildList => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    /// <summary>Counts every change of this transform's local pose; physics bodies compare it to see outside moves.</summary>
    public int Version { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    /// <summary>
    /// Version rises on each assignment, even of an equal value. Moving a parent does not raise the
    /// Version of its children, although their world position changes.
    /// </summary>
    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Version++; } }

    /// <summary>
    /// Normalizing keeps repeated products, as in Rotate, from drifting away from unit length.
    /// </summary>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Version++; } }

    public Vector3 LocalScale { get => localScale; set { localScale = value; Version++; } }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        // The right-hand factor of a quaternion product applies first, so the getter turns by the
        // local rotation and then by the parent's; the setter cancels the parent's part from the
        // left.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>Euler angles in degrees, each in 0..360.</summary>
    public Vector3 EulerAngles { get => Mathx.ToEuler(Rotation); set => Rotation = Mathx.Euler(value); }

    public Vector3 LocalEulerAngles { get => Mathx.ToEuler(localRotation); set => LocalRotation = Mathx.Euler(value); }

    /// <summary>Product of the scales up the hierarchy (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void GetPositionAndRotation(out Vector3 position, out Quaternion rotation)
    {
        position = Position;
        rotation = Rotation;
    }

    public Vector3 TransformPoint(Vector3 p)
    {
        // Scale, then rotate, then move. With position (1,0,0), scale 2 and no rotation, the point
        // (1,0,0) becomes (3,0,0) in the parent's space, and the recursion carries it on to world
        // space.
        var local = localPosition + Vector3.Transform(localScale * p, localRotation);
        return Parent is null ? local : Parent.TransformPoint(local);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // Undoes the ancestors first, from the root down, then this transform's steps in reverse:
        // (3,0,0) minus (1,0,0), divided by scale 2, gives (1,0,0) again.
        var inParent = Parent is null ? p : Parent.InverseTransformPoint(p);
        var unrotated = Vector3.Transform(inParent - localPosition, Quaternion.Inverse(localRotation));
        return unrotated / SafeScale(localScale);
    }

    /// <summary>
    /// Applies rotation only, so the length is kept whatever the scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>
    /// Subtracting the transformed origin cancels the translation and leaves rotation and scale.
    /// </summary>
    public Vector3 TransformVector(Vector3 v) => TransformPoint(v) - TransformPoint(Vector3.Zero);

    public Vector3 InverseTransformVector(Vector3 v) => InverseTransformPoint(v) - InverseTransformPoint(Vector3.Zero);

    /// <summary>Turns the object about an axis through a world point, like a wheel about its own centre.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        // An axis shorter than about 1e-6 has no usable direction to normalize, so the pose stays
        // as it is.
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathx.Deg2Rad);
        var pos = Position;
        // The offset from the pivot is turned and added back: about the origin, 90 degrees around
        // +Y takes (0,0,1) to (1,0,0).
        Position = point + Vector3.Transform(pos - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Rotates by Euler angles in local space (relativeTo self) or world space.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Mathx.Euler(eulerDegrees);
        // Multiplying on the left turns about the world axes, on the right about the object's own
        // axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    public void Translate(Vector3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        // A target at the object's own position gives no direction, so the rotation is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Mathx.LookRotation(dir, up);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        // A loop in the tree would make the walks up through Parent run without end, so it is
        // refused before anything changes.
        if (parent == this || (parent is not null && parent.IsChildOf(this)))
            throw new InvalidOperationException($"cannot parent '{Name}' under itself or its own child");
        if (parent == Parent) return;
        // World pose and scale have to be read while the old parent is still linked; afterwards
        // the same properties would give values under the new one.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var go = GameObject;
        if (Parent is not null) Parent.children.Remove(this);
        else go.Scene?.RemoveRoot(go);
        Parent = parent;
        if (parent is not null)
        {
            parent.children.Add(this);
            var pgo = parent.GameObject;
            if (pgo.IsTemplate != go.IsTemplate) go.SetTemplateRecursive(pgo.IsTemplate);
            if (pgo.Scene != go.Scene) go.SetSceneRecursive(pgo.Scene);
        }
        else
        {
            // An object becoming a root stays in its own scene. Without one it joins the current
            // runtime's active scene, except a template, which stays outside scenes.
            var scene = go.Scene ?? (go.IsTemplate ? null : GameRuntime.Current?.ActiveScene);
            go.SetSceneRecursive(scene);
            scene?.AddRoot(go);
        }
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            // Dividing by the new parent's scale keeps the overall size: world scale 2 under a
            // parent of scale 4 gives local scale 0.5.
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = scale / SafeScale(ps);
        }
        // Needed when the local pose is kept, since no setter ran but the world pose may have
        // changed.
        Version++;
        // Comes last so that it sees the new parent, scene and pose.
        go.RefreshActiveInHierarchy();
    }

    /// <summary>Links a detached copy under a parent without running any lifecycle; the cloner activates the tree after.</summary>
    internal void AttachDetached(Transform? parent, Scene scene)
    {
        Parent = parent;
        parent?.children.Add(this);
        GameObject.SetSceneRecursive(scene);
        if (parent is null) scene.AddRoot(GameObject);
    }

    /// <summary>
    /// Leaves scene and root list untouched, unlike AttachDetached.
    /// </summary>
    internal void AttachDetachedChild(Transform parent)
    {
        Parent = parent;
        parent.children.Add(this);
    }

    /// <summary>
    /// Counts the transform itself as its own child, which SetParent relies on.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Cuts both sides of the link but does not make the child a scene root or raise its Version.
    /// </summary>
    internal void RemoveChild(Transform child)
    {
        children.Remove(child);
        child.Parent = null;
    }

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        // Removing first means the clamp uses the count without this child, so int.MaxValue lands
        // at the end. Roots have no sibling list here and are left alone.
        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of child names such as "Rig 1/RightFootIK"; inactive children count.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first sibling with the name is taken and the search does not come back to try a
            // later one of the same name.
            foreach (var c in t.children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Finds a descendant with the name at any depth.</summary>
    public Transform? FindDeep(string name)
    {
        // Depth first: a match anywhere below the first child wins over the second child itself.
        // This transform is not tested.
        foreach (var c in children)
        {
            if (c.GameObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>
    /// Keeps divisors away from zero, component by component, so that a flattened axis does not
    /// divide by zero.
    /// </summary>
    private static Vector3 SafeScale(Vector3 s) => new(
        MathF.Abs(s.X) < 1e-9f ? 1e-9f : s.X,
        MathF.Abs(s.Y) < 1e-9f ? 1e-9f : s.Y,
        MathF.Abs(s.Z) < 1e-9f ? 1e-9f : s.Z);
}
