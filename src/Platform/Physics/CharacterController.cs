using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Physics;

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>One thing a character controller touched during a move.</summary>
public readonly record struct ControllerColliderHit(
    CharacterController Controller,
    GameObject GameObject,
    Collider? Collider,
    CharacterController? OtherController,
    Vector3 Point,
    Vector3 Normal,
    Vector3 MoveDirection,
    float MoveLength);

/// <summary>Behaviours on a character controller's object that want to hear what each move touched.</summary>
public interface IControllerColliderHitHandler
{
    void OnControllerColliderHit(ControllerColliderHit hit);
}

/// <summary>
/// An upright capsule moved by game code (<see cref="Move"/>), kinematic against the world: it slides along the
/// colliders it meets, climbs steps up to <see cref="StepOffset"/>, treats surfaces steeper than
/// <see cref="SlopeLimit"/> as walls, and stops against other controllers. It pushes nothing and nothing pushes it; it
/// is not a collider (ray casts and bodies pass through it). The capsule's bottom is
/// <see cref="Center"/> − <see cref="Height"/>/2 above the object's origin.
/// </summary>
public sealed class CharacterController : Component
{
    private bool enabled = true;
    private float radius = 0.3f;
    private float height = 1.8f;
    private float stepOffset = 0.3f;
    private float slopeLimit = 45f;

    [NotCopied] internal PhysicsWorld? World;
    [NotCopied] private readonly List<ControllerColliderHit> hits = new();

    /// <summary>A disabled controller does not move and is not met by other controllers.</summary>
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

    /// <summary>Centre of the capsule in the object's local space (unrotated: the capsule always stands upright).</summary>
    public Vector3 Center { get; set; } = new(0f, 0.9f, 0f);

    public float Radius
    {
        get => radius;
        set => radius = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(Radius), value, "radius must be finite and above zero");
    }

    /// <summary>Total height tip to tip; never less than twice the radius.</summary>
    public float Height
    {
        get => MathF.Max(height, 2f * radius);
        set => height = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(Height), value, "height must be finite and not negative");
    }

    /// <summary>Tallest step (metres) the capsule climbs while moving sideways; it also steps down as far.</summary>
    public float StepOffset
    {
        get => stepOffset;
        set => stepOffset = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(StepOffset), value, "step offset must be finite and not negative");
    }

    /// <summary>Steepest slope (degrees from level) the capsule walks up; steeper surfaces are walls.</summary>
    public float SlopeLimit
    {
        get => slopeLimit;
        set => slopeLimit = value is >= 0f and <= 90f ? value : throw new ArgumentOutOfRangeException(nameof(SlopeLimit), value, "slope limit is 0..90 degrees");
    }

    /// <summary>Layers of the colliders that block the capsule (by default all but <see cref="Layers.IgnoreRaycast"/>).</summary>
    public int CollisionMask { get; set; } = Physics.DefaultRaycastLayers;

    /// <summary>Whether other character controllers block this one.</summary>
    public bool CollideWithControllers { get; set; } = true;

    /// <summary>Sides that touched something during the last move.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The last move ended standing on a walkable surface.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>Displacement per second of the last move (what was actually moved, over the frame's delta).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>What the last move touched (one entry per collider or controller).</summary>
    public IReadOnlyList<ControllerColliderHit> Hits => hits;

    /// <summary>Centre of the capsule in world space.</summary>
    public Vector3 WorldCenter => Transform.Position + Center;

    internal float HalfSegment => MathF.Max(0f, Height * 0.5f - radius);

    /// <summary>
    /// Moves the capsule by <paramref name="motion"/>, sliding along what it meets, and returns which sides touched.
    /// The object's position is written; its rotation is left alone.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        hits.Clear();
        CollisionFlags = CollisionFlags.None;
        if (!enabled || World is null || !float.IsFinite(motion.X + motion.Y + motion.Z))
        {
            Velocity = Vector3.Zero;
            return CollisionFlags.None;
        }
        var start = Transform.Position;
        var end = World.MoveController(this, start + Center, motion, hits, out var flags) - Center;
        Transform.Position = end;
        CollisionFlags = flags;
        float dt = Time.DeltaTime;
        Velocity = dt > 0f ? (end - start) / dt : Vector3.Zero;
        if (hits.Count > 0) Notify();
        return flags;
    }

    /// <summary>Places the capsule without checking for obstacles (a teleport).</summary>
    public void Teleport(Vector3 position) => Transform.Position = position;

    private void Notify()
    {
        foreach (var c in GameObject.ComponentList.ToArray())
        {
            if (c is not IControllerColliderHitHandler h || c is Behaviour { IsDestroyed: true }) continue;
            foreach (var hit in hits.ToArray())
            {
                try
                {
                    h.OnControllerColliderHit(hit);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    internal bool ShouldBeRegistered => enabled && !IsDestroyed && GameObject.ActiveInHierarchy && GameObject.Live;

    private void RefreshRegistration()
    {
        if (!GameObject.Live) return;
        if (ShouldBeRegistered)
        {
            if (World is null) GameObject.Scene!.GetSystem<PhysicsWorld>().AddController(this);
        }
        else World?.RemoveController(this);
    }

    protected internal override void OnAttachedToScene() => RefreshRegistration();

    protected internal override void OnHierarchyActiveChanged(bool active) => RefreshRegistration();

    protected internal override void OnDetachedFromScene() => World?.RemoveController(this);
}
