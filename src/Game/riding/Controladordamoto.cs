using System.Collections;
using System.Numerics;
using Empinada.Game.Riding;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Networking;
using Empinada.Platform.Physics;
using Empinada.Platform.Rendering;

namespace OrvoScripts;

/// <summary>
/// The motorcycle controller on a bike's root object. The owning peer simulates the bike in the physics step (drive,
/// gears, push and brake, steering, lean, attitude, air time, wheelies) and publishes a few replicated values; every
/// other peer spins its copy's wheels and pedals from those values and shows the rider's name plate.
/// </summary>
public class Controladordamoto : NetworkBehaviour
{
    private const float RadToDeg = 57.295776f;

    public EngineSettings engineSettings = new();
    public MotoGeometry motoGeometry = new();
    public WheelFrictionSettings wheelFrictionSettings = new();
    public DSCONFIG dsCONFIG = new();
    /// <summary>Handlebar angle in degrees per unit of steering, by speed.</summary>
    public AnimationCurve steerAngle = new();
    /// <summary>x = steering sensitivity, y = steering gravity of the button controls.</summary>
    public Vector2 steerControls;
    /// <summary>Local axis the handlebar turns about.</summary>
    public Vector3 RotationAxis = Vector3.UnitY;
    /// <summary>Lean in degrees by the lean axis (−1..1).</summary>
    public AnimationCurve leanCurve = new();
    /// <summary>Steering tilt factor of the second front wheel.</summary>
    public float axisAngle;
    /// <summary>Body's centre of mass (local) when not in stunt mode.</summary>
    public Vector3 centerOfMassOffset;
    public bool isReversing;
    public bool isAirborne;
    public bool stuntMode;
    public Rigidbody? rb;
    public Rigidbody? fWheelRb;
    public Rigidbody? secondaryFWheelRb;
    public Rigidbody? rWheelRb;
    public float turnAngle;
    public float xQuat;
    public float zQuat;
    public float turnLeanAmount;
    public RaycastHit hit;
    public float customSteerAxis;
    public float customAccelerationAxis;
    public NetworkVariable<float> customLeanAxis = new(0f);
    public NetworkVariable<float> rawCustomAccelerationAxis = new(0f);
    public bool isRaw;
    public float currentTopSpeed;
    public NetworkVariable<float> pickUpSpeed = new(0f);
    public Quaternion initialLowerForkLocalRotaion = Quaternion.Identity;
    public Quaternion initialHandlesRotation = Quaternion.Identity;
    public ConfigurableJoint? fPhysicsWheelConfigJoint;
    public ConfigurableJoint? secondaryFPhysicsWheelConfigJoint;
    public ConfigurableJoint? rPhysicsWheelConfigJoint;
    public MotoProceduralIKHandler? ikHandler;
    /// <summary>True: the roll target follows the body's current roll (see <see cref="GroundConformity"/>).</summary>
    public bool groundConformity;
    public RaycastHit hitGround;
    public Vector3 theRay;
    public float groundZ;
    public Vector3 lastVelocity;
    public Vector3 deceleration;
    public Vector3 lastDeceleration;
    public AirTimeSettings airTimeSettings = new();
    public int currGear;
    public int prevGear;
    public bool changeGear;
    public bool wheelieInput;
    public float wheeliePower;
    public float wheelieTurnAmount;
    public bool isOnWheelie;
    public float? lastAngularVelocity;
    public NetworkVariable<float> deltaAngularVelocity = new(0f);
    public NetworkVariable<FixedString32Bytes> playerName = new(default);
    public GameObject? NamePlatePrefab;
    public GameObject? NamePlate;

    /// <summary>This device's own bike (each runtime in the process has its own): empty until the local bike starts, and once it is destroyed.</summary>
    public static Controladordamoto? Owner => BikeRoster.Current?.Owner;

    public NetworkVariable<FixedString512Bytes> message = new(default);
    public IChatConsole? console;
    /// <summary>Rider's forward-lean target on a wheelie, degrees.</summary>
    public float angleOnWheelie = 50f;
    /// <summary>How fast a turn rate dies away with the bars straight (1/s).</summary>
    public float straightRunning = 3f;
    /// <summary>How fast the bike turns back to its held heading (1/s per radian off).</summary>
    public float straightHold = 1f;
    /// <summary>How fast a steady pull off the held heading is learnt and cancelled (1/s² per radian off).</summary>
    public float straightTrim = 0.3f;
    private HeadingHold.State heading;
    public GameObject? UserInstance;
    public bool isNameSet;
    public float angleRotation;
    /// <summary>True while a trick drives the handlebar.</summary>
    public bool disableHandles;
    /// <summary>Last steering side on a wheelie: true = left.</summary>
    public bool lastLeft;

    private BoxCollider? bodyCollider;

    private bool HasSecondFront => motoGeometry.secondaryFVisualWheel.Exists() && motoGeometry.secondaryFPhysicsWheel.Exists();

    protected override void Awake()
    {
        base.Awake();
        BikeRoster.For(this)?.Add(this);
        // A new bike stands upright on its heading.
        var yaw = Transform.EulerAngles.Y;
        Transform.Rotation = Mathx.Euler(0f, yaw, 0f);
    }

    protected override void Start()
    {
        base.Start();
        console = FindFirstObjectByType<IChatConsole>();
        message.OnValueChanged += AddToConsole;
        if (IsOwner && Camera.Main is { } main && main.GetComponent<MotoCamera>() is { } follow)
            follow.target = Transform;

        rb = GetComponent<Rigidbody>();
        fWheelRb = motoGeometry.fPhysicsWheel!.GetComponent<Rigidbody>();
        if (HasSecondFront) secondaryFWheelRb = motoGeometry.secondaryFPhysicsWheel!.GetComponent<Rigidbody>();
        rWheelRb = motoGeometry.rPhysicsWheel!.GetComponent<Rigidbody>();
        foreach (var body in new[] { rb, fWheelRb, secondaryFWheelRb, rWheelRb })
            if (body is not null) body.MaxAngularVelocity = float.PositiveInfinity;

        currentTopSpeed = engineSettings.topSpeed;
        initialHandlesRotation = motoGeometry.handles!.Transform.LocalRotation;

        fPhysicsWheelConfigJoint = motoGeometry.fPhysicsWheel.GetComponent<ConfigurableJoint>();
        if (HasSecondFront) secondaryFPhysicsWheelConfigJoint = motoGeometry.secondaryFPhysicsWheel!.GetComponent<ConfigurableJoint>();
        rPhysicsWheelConfigJoint = motoGeometry.rPhysicsWheel.GetComponent<ConfigurableJoint>();

        bodyCollider = GetComponent<BoxCollider>();
        if (bodyCollider is not null)
        {
            if (motoGeometry.rPhysicsWheel.GetComponent<SphereCollider>() is { } rearSphere) Physics.IgnoreCollision(rearSphere, bodyCollider);
            if (motoGeometry.fPhysicsWheel.GetComponent<SphereCollider>() is { } frontSphere) Physics.IgnoreCollision(frontSphere, bodyCollider);
            if (HasSecondFront && motoGeometry.secondaryFPhysicsWheel!.GetComponent<SphereCollider>() is { } secondSphere) Physics.IgnoreCollision(secondSphere, bodyCollider);
        }

        if (IsOwner)
        {
            playerName.Value = new FixedString32Bytes(PrefKeys.PlayerName.Get());
            BikeRoster.For(this)?.SetOwner(this);
            ikHandler = GetComponentInChildren<MotoProceduralIKHandler>();
            return;
        }
        // Other riders' bikes carry a floating name plate; the local player's does not.
        if (NamePlatePrefab is not null)
            NamePlate = Instantiate(NamePlatePrefab, Transform);
        ikHandler = GetComponentInChildren<MotoProceduralIKHandler>();
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        SpinFrontRim(dt);
        if (IsOwner) OwnerPhysicsStep(dt);
        else OtherPeerPhysicsStep(dt);
    }

    private void SpinFrontRim(float dt)
    {
        var front = motoGeometry.fVisualWheel;
        if (!front.Exists() || front.Transform.ChildCount == 0) return;
        var rim = front.Transform.GetChild(0);
        rim.RotateAround(rim.Position, rim.Right, deltaAngularVelocity.Value * RadToDeg * dt);
    }

    private void SpinPedals(float dt)
    {
        if (!motoGeometry.Pedals.Exists()) return;
        var p = motoGeometry.Pedals.Transform;
        p.RotateAround(p.Position, -p.Right, deltaAngularVelocity.Value * RadToDeg * motoGeometry.pedalSpeed * dt);
    }

    // The controls, the crash and the tricks set the rider's input through these; the controller writes the rest of
    // its state itself.

    /// <summary>The throttle and brake axis (−1..1, smoothed by the controls) and the raw input the other peers see.</summary>
    public void SetThrottle(float axis, float raw)
    {
        customAccelerationAxis = axis;
        rawCustomAccelerationAxis.Value = raw;
    }

    /// <summary>The steering axis and the lean axis (−1..1; the lean is published to the other peers).</summary>
    public void SetSteering(float steer, float lean)
    {
        customSteerAxis = steer;
        customLeanAxis.Value = lean;
    }

    /// <summary>The steering axis alone (the crash swings the bars while the lean stays).</summary>
    public void SetSteer(float steer) => customSteerAxis = steer;

    /// <summary>Whether the wheelie key (or its button) is held.</summary>
    public void HoldWheelie(bool held) => wheelieInput = held;

    /// <summary>True while a trick turns the handlebar: the controller leaves it alone.</summary>
    public void LetTrickDriveHandlebar(bool byTrick) => disableHandles = byTrick;

    /// <summary>What the rider asks this step, from the controller's axes.</summary>
    public RiderInput CurrentInput => new(customAccelerationAxis, rawCustomAccelerationAxis.Value, customSteerAxis, customLeanAxis.Value, wheelieInput);

    /// <summary>
    /// The owner's physics step: the parts (<see cref="Gearbox"/>, <see cref="DriveForces"/>, <see cref="BikeAttitude"/>,
    /// <see cref="HeadingHold"/>, <see cref="WheelieBalance"/>) work out forces and targets from the input, the
    /// settings and the body's motion; this applies them to the bodies in a fixed order.
    /// </summary>
    private void OwnerPhysicsStep(float dt)
    {
        var body = rb!;
        var geo = motoGeometry;
        var t = Transform;
        var input = CurrentInput;
        float raw = input.RawThrottle;

        // Pedals turn with the rear wheel while pedalling.
        if (raw > 0f) SpinPedals(dt);

        // The front wheel follows the handlebar; re-setting the axis makes the joint take the new pose as its own.
        geo.fPhysicsWheel!.Transform.Rotation = geo.handles!.Transform.Rotation;
        fPhysicsWheelConfigJoint!.Axis = Vector3.UnitX;

        // The second front wheel steers by the same angle, upright on the body's heading.
        var euler = t.EulerAngles;
        if (HasSecondFront)
        {
            float speedNow = body.Velocity.Length();
            geo.secondaryFPhysicsWheel!.Transform.Rotation = Mathx.Euler(euler.X, euler.Y + customSteerAxis * steerAngle.Evaluate(speedNow), 0f);
            if (secondaryFPhysicsWheelConfigJoint is not null) secondaryFPhysicsWheelConfigJoint.Axis = Vector3.UnitX;
        }

        var v = body.Velocity;
        float s = v.Length();
        var forward = t.Forward;
        var right = t.Right;

        // The weight shift reads the gear position of the step before.
        body.CenterOfMass = DriveForces.CenterOfMass(input, engineSettings.gearRatio, centerOfMassOffset, stuntMode, bodyCollider?.Center ?? Vector3.Zero);

        var gears = Gearbox.Step(new Gearbox.State(currGear, prevGear, changeGear, engineSettings.currentGear, engineSettings.gearRatio), s, engineSettings.numOfGears, out bool shiftStarts);
        if (shiftStarts) StartCoroutine(GearChange(0.15f));
        prevGear = gears.PreviousGear;
        currGear = gears.Gear;
        changeGear = gears.Engaged;
        engineSettings.currentGear = gears.DriveGear;
        engineSettings.gearRatio = gears.Ratio;

        var motion = new DriveForces.Motion(forward, right, s, t.InverseTransformDirection(v).Z, isAirborne, isOnWheelie);
        var drive = DriveForces.Step(input, engineSettings, motion, gears.DriveGear, gears.Ratio);
        if (drive.RearTorque is { } torque) rWheelRb!.AddTorque(torque);
        if (drive.Push is { } push) body.AddForce(push);
        if (drive.ReversePush is { } back) body.AddForce(back);
        isReversing = drive.Reversing;
        if (drive.BrakePush is { } brake) body.AddForce(brake);

        pickUpSpeed.Value = MathF.Min(s * 0.2f, 1f);

        // Handlebar; on a wheelie the bar counter-steers.
        if (!disableHandles)
        {
            float angle = customSteerAxis * steerAngle.Evaluate(s) * (isOnWheelie ? -1f : 1f);
            geo.handles.Transform.LocalRotation = Mathx.AngleAxis(angle, RotationAxis);
        }

        if (HasSecondFront) PoseSecondFrontWheel(s);

        turnLeanAmount = BikeAttitude.LeanRoll(s, input.Lean, leanCurve);

        // Tyre grip into the shared materials.
        var fr = wheelFrictionSettings;
        if (fr.fPhysicMaterial is not null)
        {
            fr.fPhysicMaterial.StaticFriction = fr.fFriction.X;
            fr.fPhysicMaterial.DynamicFriction = fr.fFriction.Y;
        }
        if (fr.rPhysicMaterial is not null)
        {
            fr.rPhysicMaterial.StaticFriction = fr.rFriction.X;
            fr.rPhysicMaterial.DynamicFriction = fr.rFriction.Y;
        }

        // Sideways slip of each wheel on the ground is damped by its grip factor.
        DampSideways(geo.fPhysicsWheel, fWheelRb!, fr.fFriction);
        DampSideways(geo.rPhysicsWheel!, rWheelRb!, fr.rFriction);
        if (HasSecondFront && secondaryFWheelRb is not null) DampSideways(geo.secondaryFPhysicsWheel!, secondaryFWheelRb, fr.fFriction);

        // Ground probe from one unit above the bike.
        if (Physics.Raycast(t.Position + Vector3.UnitY, -Vector3.UnitY, out hit, float.PositiveInfinity))
        {
            var air = BikeAttitude.Probe(hit.Distance, isOnWheelie, airTimeSettings, raw, right);
            isAirborne = air.Airborne;
            stuntMode = air.StuntMode;
            if (air.SpinImpulse is { } spin) body.AddTorque(spin, ForceMode.Impulse);
        }

        // Attitude: roll follows the lean; pitch and yaw are the body's own.
        float r = turnLeanAmount + GroundConformity(groundConformity);
        if (BikeAttitude.Target(t.EulerAngles, t.Rotation, r, airTimeSettings, isAirborne, stuntMode, dt) is { } attitude) t.Rotation = attitude;
        if (!airTimeSettings.freestyle || !stuntMode) body.AngularVelocity = BikeAttitude.WithoutRollRate(body.AngularVelocity, t.Forward);

        heading = HeadingHold.Step(heading, customSteerAxis, isAirborne, stuntMode, t.EulerAngles.Y, body.AngularVelocity,
            new HeadingHold.Settings(straightRunning, straightHold, straightTrim), dt, out var held);
        if (held is { } w) body.AngularVelocity = w;

        // The front wheel's change of velocity (the crash check reads it).
        var frontVelocity = fWheelRb!.Velocity;
        deceleration = (frontVelocity - lastVelocity) / Time.FixedDeltaTime;
        lastVelocity = frontVelocity;
        lastDeceleration = deceleration;

        var wheelie = WheelieBalance.Step(input, isOnWheelie, dsCONFIG);
        body.AngularDrag = wheelie.AngularDrag;
        if (wheelie.Power is { } power) wheeliePower = power;
        if (wheelie.Lift is { } lift) body.AddRelativeTorque(lift, ForceMode.Acceleration);
        if (wheelie.Yaw is { } yaw) body.AddRelativeTorque(yaw, ForceMode.Acceleration);
        if (wheelie.NoseDown is { } noseDown) body.AddRelativeTorque(noseDown, ForceMode.Acceleration);

        // Rear wheel spin for the other peers' drawn wheels.
        var rear = geo.rPhysicsWheel!.Transform;
        deltaAngularVelocity.Value = rear.InverseTransformDirection(rWheelRb!.AngularVelocity).X;
    }

    /// <summary>Gear index and position within the gear for a speed (see <see cref="Gearbox.GearFor"/>).</summary>
    public static (int gear, float ratio) GearFor(float speed, int numOfGears) => Gearbox.GearFor(speed, numOfGears);

    private void DampSideways(GameObject wheel, Rigidbody wheelRb, Vector2 friction)
    {
        var wt = wheel.Transform;
        if (!Physics.Raycast(wt.Position, -Vector3.UnitY, out hit, float.PositiveInfinity) || hit.Distance >= 0.5f) return;
        float g = GripFactor(friction);
        var local = wt.InverseTransformDirection(wheelRb.Velocity);
        local.X *= g;
        wheelRb.Velocity = wt.TransformDirection(local);
    }

    /// <summary>Share of a wheel's sideways speed kept on the ground: 1 / (static + dynamic friction), at most 1.</summary>
    public static float GripFactor(Vector2 friction)
    {
        float sum = friction.X + friction.Y;
        float g = sum == 0f ? float.PositiveInfinity : 1f / sum;
        return Mathx.Clamp(g, 0f, 1f);
    }

    /// <summary>
    /// The drawn second front wheel sits on its physics wheel, turned on the body's heading by the steering angle,
    /// tilted by the steering through xQuat/zQuat, and spun like the rear wheel.
    /// </summary>
    private void PoseSecondFrontWheel(float speed)
    {
        var visual = motoGeometry.secondaryFVisualWheel!.Transform;
        visual.Position = motoGeometry.secondaryFPhysicsWheel!.Transform.Position;
        float steer = customSteerAxis * steerAngle.Evaluate(speed);
        float tilt = customSteerAxis * -axisAngle;
        var bodyRotation = Transform.Rotation;
        var spin = Quaternion.Inverse(bodyRotation) * motoGeometry.rPhysicsWheel!.Transform.Rotation;
        visual.Rotation = bodyRotation
                          * Mathx.AngleAxis(steer, Vector3.UnitY)
                          * Mathx.AngleAxis(xQuat * tilt, Vector3.UnitX)
                          * Mathx.AngleAxis(zQuat * tilt, Vector3.UnitZ)
                          * spin;
    }

    private void OtherPeerPhysicsStep(float dt)
    {
        // 1. The plate shows the rider's name.
        if (NamePlate.Exists() && NamePlate.Transform.ChildCount > 0)
        {
            var holder = NamePlate.Transform.GetChild(0);
            if (holder.ChildCount > 0 && holder.GetChild(0).GetComponent<Empinada.Platform.UI.ITextWidget>() is { } label)
                label.Text = playerName.Value.ToString();
        }
        // 2. Rear rim spin from the replicated wheel speed.
        if (motoGeometry.rVisualWheel.Exists())
        {
            var rear = motoGeometry.rVisualWheel.Transform;
            rear.RotateAround(rear.Position, -rear.Right, deltaAngularVelocity.Value * RadToDeg * dt);
        }
        // 3. Pedals, while pedalling.
        if (rawCustomAccelerationAxis.Value > 0f) SpinPedals(dt);
    }

    protected override void Update()
    {
        if (!IsOwner)
        {
            if (!playerName.Value.IsEmpty) isNameSet = true;
            return;
        }
        var geo = motoGeometry;
        var t = Transform;
        float dt = Time.DeltaTime;

        // 1-2. On a wheelie the front wheel has nothing under it while the rear wheel does.
        bool frontHit = Physics.Raycast(geo.fVisualWheel!.Transform.Position, Vector3.Transform(-Vector3.UnitY, t.Rotation), out _, 0.6f);
        bool rearHit = Physics.Raycast(geo.rVisualWheel!.Transform.Position, -Vector3.UnitY, out _, 0.6f);
        isOnWheelie = !frontHit && rearHit;

        // 3.
        geo.rVisualWheel.Transform.Rotation = geo.rPhysicsWheel!.Transform.Rotation;

        if (ikHandler is null) return;
        // 4. Rider leans forward on a wheelie.
        float a = ikHandler.leanFowardAngle.Value;
        float m = isOnWheelie ? 1f : 0.1f;
        ikHandler.leanFowardAngle.Value = a + dt * 5f * (angleOnWheelie * m - a);

        // 5. Side lean: into the turn, or held toward the last side steered on a wheelie.
        float target;
        if (isOnWheelie)
        {
            if (customSteerAxis < 0f) lastLeft = true;
            else if (customSteerAxis > 0f) lastLeft = false;
            target = lastLeft ? 35f : -35f;
        }
        else
        {
            target = customSteerAxis * 40f;
        }
        float b = ikHandler.leanSidewaysAngle.Value;
        ikHandler.leanSidewaysAngle.Value = b + dt * 2.5f * (target - b);

        // 6.
        ikHandler.isOnWheelie.Value = isOnWheelie;
    }

    protected override void OnDestroy()
    {
        message.OnValueChanged -= AddToConsole;
        if (NamePlate.Exists()) Destroy(NamePlate);
        BikeRoster.For(this)?.Remove(this);
        base.OnDestroy();
    }

    /// <summary>Shifting: the drive is cut for the given time of game time.</summary>
    public IEnumerator GearChange(float time)
    {
        changeGear = false;
        engineSettings.currentGear = 0;
        yield return new WaitForSeconds(time);
        changeGear = true;
    }

    /// <summary>With the toggle on, takes the body's current roll as the base of the roll target; otherwise returns the kept one.</summary>
    public float GroundConformity(bool toggle)
    {
        if (toggle) groundZ = Transform.EulerAngles.Z;
        return groundZ;
    }

    /// <summary>A new chat line of this rider goes to the scene's chat console, prefixed with the rider's name.</summary>
    public void AddToConsole(FixedString512Bytes previous, FixedString512Bytes current)
    {
        if (current.Length < 2) return;
        console?.MessageAppend(playerName.Value.ToString() + ": " + current.ToString());
    }

    /// <summary>Axis smoothing from a named input axis, in unscaled frame time.</summary>
    public float CustomInput(string axisName, ref float axis, float sensitivity, float gravity, bool raw)
    {
        float target = Input.GetAxisRaw(axisName);
        float dt = Time.UnscaledDeltaTime;
        if (raw) axis = target;
        else if (target != 0f) axis = Mathx.Clamp(axis + target * sensitivity * dt, -1f, 1f);
        else axis = (axis < 0f ? -1f : 1f) * Mathx.Clamp(MathF.Abs(axis) - gravity * dt, 0f, 1f);
        return axis;
    }
}
