using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Physics;

/// <summary>
/// A joint between this object's rigid body and <see cref="ConnectedBody"/> (or the world when empty) with each of the
/// six axes locked, limited or free, springy limits and spring-damper drives. The joint frame has x along
/// <see cref="Axis"/> and y along <see cref="SecondaryAxis"/> (both in this object's local space); its rest pose is the
/// pose of the two bodies when the joint was built or when <see cref="Axis"/> or <see cref="SecondaryAxis"/> was last
/// written. Linear axes and limits stay fixed in the connected body, so a wheel spinning about x does not turn its
/// suspension travel. Changing a setting rebuilds the joint before the next step, keeping its rest pose.
/// </summary>
public sealed class ConfigurableJoint : Component
{
    private Rigidbody? connectedBody;
    private Vector3 anchor;
    private Vector3 connectedAnchor;
    private bool autoConfigureConnectedAnchor = true;
    private Vector3 axis = Vector3.UnitX;
    private Vector3 secondaryAxis = Vector3.UnitY;
    private ConfigurableJointMotion xMotion = ConfigurableJointMotion.Free, yMotion = ConfigurableJointMotion.Free, zMotion = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion angularXMotion = ConfigurableJointMotion.Free, angularYMotion = ConfigurableJointMotion.Free, angularZMotion = ConfigurableJointMotion.Free;
    private SoftJointLimit linearLimit;
    private SoftJointLimitSpring linearLimitSpring;
    private SoftJointLimit lowAngularXLimit, highAngularXLimit, angularYLimit, angularZLimit;
    private SoftJointLimitSpring angularXLimitSpring, angularYZLimitSpring;
    private JointDrive xDrive = new(0f, 0f, float.MaxValue), yDrive = new(0f, 0f, float.MaxValue), zDrive = new(0f, 0f, float.MaxValue);
    private JointDrive angularXDrive = new(0f, 0f, float.MaxValue), angularYZDrive = new(0f, 0f, float.MaxValue), slerpDrive = new(0f, 0f, float.MaxValue);
    private RotationDriveMode rotationDriveMode;
    private Vector3 targetPosition, targetVelocity, targetAngularVelocity;
    private Quaternion targetRotation = Quaternion.Identity;
    private JointProjectionMode projectionMode;
    private float projectionDistance = 0.1f;
    private float projectionAngle = 180f;
    private float breakForce = float.PositiveInfinity;
    private float breakTorque = float.PositiveInfinity;
    private bool enableCollision;
    private bool configuredInWorldSpace;
    private bool swapBodies;

    [NotCopied] internal PhysicsWorld? World;
    [NotCopied] internal JointSolver? Solver;
    [NotCopied] internal bool Dirty = true;
    [NotCopied] internal bool RecaptureRequested = true;
    [NotCopied] internal bool AnchorCaptureRequested = true;
    [NotCopied] internal bool MissingBodyReported;

    /// <summary>The other body; null joins this body to the world.</summary>
    public Rigidbody? ConnectedBody { get => connectedBody; set { connectedBody = value; RecaptureRequested = true; AnchorCaptureRequested = true; Changed(); } }

    /// <summary>The joint point in this object's local space.</summary>
    public Vector3 Anchor { get => anchor; set { anchor = value; AnchorCaptureRequested = true; Changed(); } }

    /// <summary>The joint point in the connected body's local space (world space without one); computed when auto-configured.</summary>
    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set { connectedAnchor = value; autoConfigureConnectedAnchor = false; Changed(); }
    }

    /// <summary>When set, the connected anchor is placed where this object's anchor is when the joint is first built (or its bodies or anchor change).</summary>
    public bool AutoConfigureConnectedAnchor { get => autoConfigureConnectedAnchor; set { autoConfigureConnectedAnchor = value; AnchorCaptureRequested = true; Changed(); } }

    /// <summary>
    /// The joint's x axis in this object's local space. Writing it (even with the same value) makes the bodies'
    /// current relative rotation the joint's rest rotation, so code that turns a jointed wheel and then writes the axis
    /// is not pulled back.
    /// </summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            axis = CheckedAxis(value, nameof(Axis));
            RecaptureRequested = true;
        }
    }

    /// <summary>The joint's y axis in this object's local space; writing it re-captures the rest rotation like <see cref="Axis"/>.</summary>
    public Vector3 SecondaryAxis
    {
        get => secondaryAxis;
        set
        {
            secondaryAxis = CheckedAxis(value, nameof(SecondaryAxis));
            RecaptureRequested = true;
        }
    }

    public ConfigurableJointMotion XMotion { get => xMotion; set { xMotion = value; Changed(); } }
    public ConfigurableJointMotion YMotion { get => yMotion; set { yMotion = value; Changed(); } }
    public ConfigurableJointMotion ZMotion { get => zMotion; set { zMotion = value; Changed(); } }
    public ConfigurableJointMotion AngularXMotion { get => angularXMotion; set { angularXMotion = value; Changed(); } }
    public ConfigurableJointMotion AngularYMotion { get => angularYMotion; set { angularYMotion = value; Changed(); } }
    public ConfigurableJointMotion AngularZMotion { get => angularZMotion; set { angularZMotion = value; Changed(); } }

    /// <summary>Distance each limited linear axis may move from the rest position.</summary>
    public SoftJointLimit LinearLimit { get => linearLimit; set { linearLimit = value; Changed(); } }

    /// <summary>Springiness of the linear limit (spring 0 = rigid).</summary>
    public SoftJointLimitSpring LinearLimitSpring { get => linearLimitSpring; set { linearLimitSpring = value; Changed(); } }

    /// <summary>Lowest twist angle about x, degrees.</summary>
    public SoftJointLimit LowAngularXLimit { get => lowAngularXLimit; set { lowAngularXLimit = value; Changed(); } }

    /// <summary>Highest twist angle about x, degrees.</summary>
    public SoftJointLimit HighAngularXLimit { get => highAngularXLimit; set { highAngularXLimit = value; Changed(); } }

    /// <summary>Swing allowed about y, degrees (symmetric).</summary>
    public SoftJointLimit AngularYLimit { get => angularYLimit; set { angularYLimit = value; Changed(); } }

    /// <summary>Swing allowed about z, degrees (symmetric).</summary>
    public SoftJointLimit AngularZLimit { get => angularZLimit; set { angularZLimit = value; Changed(); } }

    public SoftJointLimitSpring AngularXLimitSpring { get => angularXLimitSpring; set { angularXLimitSpring = value; Changed(); } }
    public SoftJointLimitSpring AngularYZLimitSpring { get => angularYZLimitSpring; set { angularYZLimitSpring = value; Changed(); } }

    public JointDrive XDrive { get => xDrive; set { xDrive = CheckedDrive(value); Changed(); } }
    public JointDrive YDrive { get => yDrive; set { yDrive = CheckedDrive(value); Changed(); } }
    public JointDrive ZDrive { get => zDrive; set { zDrive = CheckedDrive(value); Changed(); } }

    /// <summary>Drive of the twist about x (used in <see cref="RotationDriveMode.XYAndZ"/>).</summary>
    public JointDrive AngularXDrive { get => angularXDrive; set { angularXDrive = CheckedDrive(value); Changed(); } }

    /// <summary>Drive of the swing about y and z (used in <see cref="RotationDriveMode.XYAndZ"/>).</summary>
    public JointDrive AngularYZDrive { get => angularYZDrive; set { angularYZDrive = CheckedDrive(value); Changed(); } }

    /// <summary>Drive of the whole rotation (used in <see cref="RotationDriveMode.Slerp"/>).</summary>
    public JointDrive SlerpDrive { get => slerpDrive; set { slerpDrive = CheckedDrive(value); Changed(); } }

    public RotationDriveMode RotationDriveMode { get => rotationDriveMode; set { rotationDriveMode = value; Changed(); } }

    /// <summary>Target of the linear drives: this anchor's offset from the rest position along the joint axes.</summary>
    public Vector3 TargetPosition { get => targetPosition; set { targetPosition = value; Solver?.UpdateTargets(); } }

    /// <summary>Target relative velocity of the linear drives along the joint axes (pushed with the drive's damper).</summary>
    public Vector3 TargetVelocity { get => targetVelocity; set => targetVelocity = value; }

    /// <summary>Target of the angular drives: this body's rotation from its rest rotation, about the joint axes.</summary>
    public Quaternion TargetRotation
    {
        get => targetRotation;
        set { targetRotation = Quaternion.Normalize(value); Solver?.UpdateTargets(); }
    }

    /// <summary>Target relative spin of the angular drives about the joint axes, radians per second (pushed with the drive's damper).</summary>
    public Vector3 TargetAngularVelocity { get => targetAngularVelocity; set => targetAngularVelocity = value; }

    /// <summary>With projection, a joint pulled apart further than <see cref="ProjectionDistance"/> is snapped back after the step.</summary>
    public JointProjectionMode ProjectionMode { get => projectionMode; set => projectionMode = value; }

    public float ProjectionDistance { get => projectionDistance; set => projectionDistance = MathF.Max(0f, value); }

    /// <summary>Kept for data compatibility: projection corrects position only.</summary>
    public float ProjectionAngle { get => projectionAngle; set => projectionAngle = MathF.Max(0f, value); }

    /// <summary>Force above which the joint breaks and is removed; infinite by default.</summary>
    public float BreakForce { get => breakForce; set => breakForce = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(BreakForce), value, "must be above zero"); }

    /// <summary>Torque above which the joint breaks and is removed; infinite by default.</summary>
    public float BreakTorque { get => breakTorque; set => breakTorque = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(BreakTorque), value, "must be above zero"); }

    /// <summary>When set, <see cref="Axis"/> and <see cref="SecondaryAxis"/> are world directions (taken at the rest pose) instead of local ones.</summary>
    public bool ConfiguredInWorldSpace { get => configuredInWorldSpace; set { configuredInWorldSpace = value; RecaptureRequested = true; Changed(); } }

    /// <summary>
    /// When set, the angular drive targets are given in the connected body's frame: the target of this body's rotation
    /// relative to the connected body is <see cref="TargetRotation"/> applied after the rest rotation (a limb driven by
    /// "current local rotation × inverse of the starting local rotation" follows its animated bone).
    /// </summary>
    public bool SwapBodies { get => swapBodies; set { swapBodies = value; Solver?.UpdateTargets(); } }

    /// <summary>Whether the two joined bodies collide with each other (off by default).</summary>
    public bool EnableCollision { get => enableCollision; set { enableCollision = value; World?.MarkJointPairsChanged(); } }

    /// <summary>The force the joint applied in the last step (newtons, world space).</summary>
    public Vector3 CurrentForce => Solver?.LastForce ?? Vector3.Zero;

    /// <summary>The torque the joint applied in the last step (world space).</summary>
    public Vector3 CurrentTorque => Solver?.LastTorque ?? Vector3.Zero;

    internal Rigidbody? OwnBody => GetComponent<Rigidbody>();

    /// <summary>All six axes locked: the two bodies move as one.</summary>
    internal bool IsWeld => xMotion == ConfigurableJointMotion.Locked && yMotion == ConfigurableJointMotion.Locked && zMotion == ConfigurableJointMotion.Locked
        && angularXMotion == ConfigurableJointMotion.Locked && angularYMotion == ConfigurableJointMotion.Locked && angularZMotion == ConfigurableJointMotion.Locked
        && !IsDestroyed;

    private void Changed() => Dirty = true;

    private static Vector3 CheckedAxis(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X + v.Y + v.Z) || v.LengthSquared() < 1e-12f) throw new ArgumentOutOfRangeException(name, v, "axis must be a finite non-zero vector");
        return v;
    }

    private static JointDrive CheckedDrive(JointDrive d)
    {
        if (d.PositionSpring < 0f || d.PositionDamper < 0f || d.MaximumForce < 0f || float.IsNaN(d.PositionSpring + d.PositionDamper + d.MaximumForce))
            throw new ArgumentOutOfRangeException(nameof(d), "drive spring, damper and maximum force must be 0 or more");
        return d;
    }

    internal void SetAutoConnectedAnchor(Vector3 value) => connectedAnchor = value;

    internal bool ShouldBeRegistered => !IsDestroyed && GameObject.ActiveInHierarchy && GameObject.Live;

    internal void RefreshRegistration()
    {
        if (!GameObject.Live) return;
        if (ShouldBeRegistered)
        {
            if (World is null) GameObject.Scene!.GetSystem<PhysicsWorld>().AddJoint(this);
        }
        else World?.RemoveJoint(this);
    }

    protected internal override void OnAttachedToScene() => RefreshRegistration();

    protected internal override void OnHierarchyActiveChanged(bool active) => RefreshRegistration();

    protected internal override void OnDetachedFromScene() => World?.RemoveJoint(this);
}
