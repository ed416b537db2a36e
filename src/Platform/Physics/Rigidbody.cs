using System.Numerics;
using Empinada.Platform.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Empinada.Platform.Physics;

/// <summary>
/// Puts an object under physics: its transform follows the simulated body after every step, and a transform moved by
/// game code moves the body before the next step. Colliders on the object and its children (up to another rigid body)
/// give its shape. Drag values are per-second rates; forces act in the step they are added in.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private float maxAngularVelocity = 7f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool sleepingAllowed;
    private RigidbodyConstraints constraints;
    private CollisionDetectionMode collisionDetectionMode;
    private Vector3 centerOfMass;
    private bool centerOfMassSet;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    [NotCopied] internal PhysicsWorld? World;
    [NotCopied] internal JRigidBody? Body;
    [NotCopied] internal readonly List<Collider> Colliders = new();
    /// <summary>The joints whose constraints are built on this body, as their own or their connected body.</summary>
    [NotCopied] internal readonly List<ConfigurableJoint> Joints = new();
    [NotCopied] internal bool ShapesDirty = true;
    [NotCopied] internal bool SettingsDirty = true;
    /// <summary>Centre of mass (local) the body's origin currently sits on.</summary>
    [NotCopied] internal Vector3 AppliedCenterOfMass;
    [NotCopied] internal Vector3 AutomaticCenterOfMass;
    [NotCopied] internal long PoseStamp = long.MinValue;
    [NotCopied] internal int Depth;
    [NotCopied] internal Vector3 PendingVelocityChange;
    [NotCopied] internal Vector3 PendingImpulse;
    [NotCopied] internal Vector3 PendingAngularVelocityChange;
    [NotCopied] internal Vector3 PendingAngularImpulse;
    [NotCopied] internal bool HasPending;
    [NotCopied] internal Vector3? PendingMovePosition;
    [NotCopied] internal Quaternion? PendingMoveRotation;
    [NotCopied] internal float DampingStep = -1f;
    /// <summary>Smallest half extent of the solid shapes: the motion per step beyond which sweeps are needed.</summary>
    [NotCopied] internal float MinHalfExtent = float.PositiveInfinity;
    [NotCopied] internal Vector3 VelocityBeforeStep, AngularVelocityBeforeStep;
    [NotCopied] internal (Vector3 Position, Quaternion Rotation)? KinematicTarget;

    /// <summary>Mass in kilograms (above zero). Inertia keeps the colliders' proportions.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(Mass), value, "mass must be finite and above zero");
            mass = value;
            ShapesDirty = true;
        }
    }

    /// <summary>Linear drag as a rate per second: without other forces the speed falls by e^(−drag·t).</summary>
    public float Drag { get => drag; set { drag = NonNegative(value, nameof(Drag)); SettingsDirty = true; } }

    /// <summary>Angular drag as a rate per second.</summary>
    public float AngularDrag { get => angularDrag; set { angularDrag = NonNegative(value, nameof(AngularDrag)); SettingsDirty = true; } }

    /// <summary>Largest spin rate in radians per second, enforced after every step; +infinity removes the limit.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = value >= 0f && !float.IsNaN(value) ? value : throw new ArgumentOutOfRangeException(nameof(MaxAngularVelocity), value, "must be 0 or more");
    }

    public bool UseGravity { get => useGravity; set { useGravity = value; SettingsDirty = true; } }

    /// <summary>A kinematic body is moved only by code (MovePosition/MoveRotation or its transform) and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (value && Body is not null)
            {
                Body.Velocity = default;
                Body.AngularVelocity = default;
            }
            SettingsDirty = true;
        }
    }

    /// <summary>Whether the body may go to sleep when it comes to rest. Off by default, so bodies always simulate.</summary>
    public bool SleepingAllowed { get => sleepingAllowed; set { sleepingAllowed = value; SettingsDirty = true; } }

    /// <summary>World axes along or about which the body may not move.</summary>
    public RigidbodyConstraints Constraints { get => constraints; set { constraints = value; SettingsDirty = true; } }

    public CollisionDetectionMode CollisionDetectionMode { get => collisionDetectionMode; set { collisionDetectionMode = value; SettingsDirty = true; } }

    /// <summary>
    /// Centre of mass in the object's local space. Computed from the colliders until it is written; writing it moves the
    /// point the body turns about and where gravity acts (it may be written every step).
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMassSet ? centerOfMass : AutomaticCenterOfMass;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z)) throw new ArgumentOutOfRangeException(nameof(CenterOfMass), value, "must be finite");
            centerOfMass = value;
            centerOfMassSet = true;
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass() => centerOfMassSet = false;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Position + Vector3.Transform(CenterOfMass, Rotation);

    /// <summary>Linear velocity in world space.</summary>
    public Vector3 Velocity
    {
        get => Body is null ? velocity : Body.Velocity.ToNumerics();
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z)) throw new ArgumentOutOfRangeException(nameof(Velocity), value, "must be finite");
            velocity = FreezeLinear(value);
            if (Body is not null) Body.Velocity = velocity.ToJitter();
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? angularVelocity : Body.AngularVelocity.ToNumerics();
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z)) throw new ArgumentOutOfRangeException(nameof(AngularVelocity), value, "must be finite");
            angularVelocity = FreezeAngular(value);
            if (Body is not null) Body.AngularVelocity = angularVelocity.ToJitter();
        }
    }

    /// <summary>The body's position (the object's origin, not the centre of mass); writing it teleports the body.</summary>
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    /// <summary>The body's rotation; writing it teleports the body.</summary>
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    /// <summary>Moves the body to a position in the next step: kinematic bodies travel there (pushing others), dynamic ones are teleported.</summary>
    public void MovePosition(Vector3 position) => PendingMovePosition = position;

    /// <summary>Turns the body to a rotation in the next step, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation) => PendingMoveRotation = Quaternion.Normalize(rotation);

    public bool IsSleeping => Body is not null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>Adds a world-space force at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X + force.Y + force.Z)) throw new ArgumentOutOfRangeException(nameof(force), force, "must be finite");
        switch (mode)
        {
            case ForceMode.Force: PendingImpulse += force * StepLength; break;
            case ForceMode.Impulse: PendingImpulse += force; break;
            case ForceMode.Acceleration: PendingVelocityChange += force * StepLength; break;
            default: PendingVelocityChange += force; break;
        }
        HasPending = true;
    }

    /// <summary>Adds a force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Adds a world-space torque. Acceleration and VelocityChange ignore the inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(torque.X + torque.Y + torque.Z)) throw new ArgumentOutOfRangeException(nameof(torque), torque, "must be finite");
        switch (mode)
        {
            case ForceMode.Force: PendingAngularImpulse += torque * StepLength; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            case ForceMode.Acceleration: PendingAngularVelocityChange += torque * StepLength; break;
            default: PendingAngularVelocityChange += torque; break;
        }
        HasPending = true;
    }

    /// <summary>Adds a torque given in the body's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>Adds a world-space force at a world point: it pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Velocity of a local point moving with the body.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    private static float StepLength => Time.FixedDeltaTime;

    internal Vector3 FreezeLinear(Vector3 v)
    {
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    internal Vector3 FreezeAngular(Vector3 w)
    {
        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
        return w;
    }

    internal bool CenterOfMassExplicit => centerOfMassSet;

    /// <summary>Velocities kept while the body is out of the world (before it joins a scene, while inactive).</summary>
    internal void StoreVelocities(Vector3 v, Vector3 w)
    {
        velocity = v;
        angularVelocity = w;
    }

    internal (Vector3 V, Vector3 W) StoredVelocities => (velocity, angularVelocity);

    internal void ClearPending()
    {
        PendingVelocityChange = PendingImpulse = PendingAngularVelocityChange = PendingAngularImpulse = default;
        HasPending = false;
    }

    private static float NonNegative(float v, string name)
        => float.IsFinite(v) && v >= 0f ? v : throw new ArgumentOutOfRangeException(name, v, "must be finite and 0 or more");

    internal bool ShouldBeRegistered => !IsDestroyed && GameObject.ActiveInHierarchy && GameObject.Live;

    internal void RefreshRegistration()
    {
        if (!GameObject.Live) return;
        if (ShouldBeRegistered)
        {
            if (World is null) GameObject.Scene!.GetSystem<PhysicsWorld>().AddRigidbody(this);
        }
        else World?.RemoveRigidbody(this);
    }

    protected internal override void OnAttachedToScene() => RefreshRegistration();

    protected internal override void OnHierarchyActiveChanged(bool active) => RefreshRegistration();

    protected internal override void OnDetachedFromScene() => World?.RemoveRigidbody(this);
}
