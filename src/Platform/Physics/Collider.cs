using System.Numerics;
using Empinada.Platform.Core;
using Jitter2.Collision.Shapes;

namespace Empinada.Platform.Physics;

/// <summary>
/// A collision shape on an object. It moves with the nearest rigid body among the object and its parents; a collider
/// with no rigid body above it is fixed ground. A trigger collider reports overlaps but pushes nothing.
/// </summary>
public abstract class Collider : Component
{
    private bool enabled = true;
    private bool isTrigger;
    private PhysicMaterial? sharedMaterial;

    [NotCopied] internal PhysicsWorld? World;
    [NotCopied] internal Rigidbody? Owner;
    [NotCopied] internal ColliderShape? Shape;
    [NotCopied] internal Jitter2.Dynamics.RigidBody? StaticBody;
    [NotCopied] internal int StaticVersion = int.MinValue;
    [NotCopied] internal long PoseStampStatic;

    /// <summary>A disabled collider takes no part in contacts, triggers or ray casts.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            RefreshRegistration();
        }
    }

    /// <summary>Reports overlaps through OnTriggerEnter/Stay/Exit instead of colliding.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            World?.MarkShapesChanged(this);
        }
    }

    /// <summary>
    /// False: the collider collides like any other but adds nothing to its body's mass, inertia or automatic centre
    /// of mass (a rider's body on a bike, which must not change the bike's tuned handling).
    /// </summary>
    public bool AddsMass
    {
        get => addsMass;
        set
        {
            if (addsMass == value) return;
            addsMass = value;
            World?.MarkShapesChanged(this);
        }
    }

    private bool addsMass = true;

    /// <summary>The material asset shared with other colliders; null uses the default surface (friction 0.6, no bounce).</summary>
    public PhysicMaterial? SharedMaterial { get => sharedMaterial; set => sharedMaterial = value; }

    /// <summary>Alias of <see cref="SharedMaterial"/>: materials are always shared here.</summary>
    public PhysicMaterial? Material { get => sharedMaterial; set => sharedMaterial = value; }

    internal PhysicMaterial EffectiveMaterial => sharedMaterial ?? PhysicMaterial.Default;

    /// <summary>The rigid body this collider moves with, or null for fixed ground.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (World is not null) return Owner;
            return FindRigidbody();
        }
    }

    /// <summary>World-space axis-aligned box around the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            var t = Transform;
            var scale = Vector3.Abs(t.LossyScale);
            var half = LocalHalfExtents(scale);
            var rot = Matrix4x4.CreateFromQuaternion(t.Rotation);
            var ext = new Vector3(
                MathF.Abs(rot.M11) * half.X + MathF.Abs(rot.M21) * half.Y + MathF.Abs(rot.M31) * half.Z,
                MathF.Abs(rot.M12) * half.X + MathF.Abs(rot.M22) * half.Y + MathF.Abs(rot.M32) * half.Z,
                MathF.Abs(rot.M13) * half.X + MathF.Abs(rot.M23) * half.Y + MathF.Abs(rot.M33) * half.Z);
            return new Bounds(t.TransformPoint(LocalCenter), ext * 2f);
        }
    }

    private Vector3 center;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }

    internal Vector3 LocalCenter => center;

    /// <summary>Half extents of the shape's own box (before the object's rotation) for a given world scale.</summary>
    internal abstract Vector3 LocalHalfExtents(Vector3 scale);

    /// <summary>Builds the engine shape centred on the origin in the shape's own frame for a given world scale.</summary>
    internal abstract RigidBodyShape BuildShape(Vector3 scale);

    /// <summary>Rotation of the shape's own frame relative to the object (capsules point along their direction).</summary>
    internal virtual Quaternion LocalShapeRotation => Quaternion.Identity;

    /// <summary>Volume of the shape, used to weight the automatic centre of mass.</summary>
    internal abstract float Volume(Vector3 scale);

    internal Rigidbody? FindRigidbody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null) return rb;
        }
        return null;
    }

    /// <summary>Shape properties changed: the owning body rebuilds its shapes before the next step.</summary>
    protected void ShapeChanged() => World?.MarkShapesChanged(this);

    /// <summary>A radius must be finite and above zero.</summary>
    protected static float CheckedRadius(float value)
        => value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException("Radius", value, "radius must be finite and above zero");

    internal bool ShouldBeRegistered => enabled && !IsDestroyed && GameObject.ActiveInHierarchy && GameObject.Live;

    internal void RefreshRegistration()
    {
        if (!GameObject.Live) return;
        var scene = GameObject.Scene;
        if (ShouldBeRegistered)
        {
            if (World is null) scene!.GetSystem<PhysicsWorld>().AddCollider(this);
        }
        else World?.RemoveCollider(this);
    }

    protected internal override void OnAttachedToScene() => RefreshRegistration();

    protected internal override void OnHierarchyActiveChanged(bool active) => RefreshRegistration();

    protected internal override void OnDetachedFromScene() => World?.RemoveCollider(this);
}

/// <summary>An axis-aligned box given by its centre and full size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public bool Intersects(Bounds other)
        => Min.X <= other.Max.X && Max.X >= other.Min.X && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y && Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;
}
