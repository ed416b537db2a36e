/*
 * Turns the settings of one configurable joint into physics engine constraints and reads back the
 * force and torque they produce. Build drops the previous constraints, resolves the two bodies,
 * then chooses linear constraints, linear servos and angular constraints, putting each into one
 * list that Destroy empties. UpdateTargets and Recapture write into live constraints instead; when
 * Recapture returns false, or NeedsRebuild or WeldChanged returns true, the constraints no longer
 * match the joint until Build runs again. PreStep adds the target velocity forces before a
 * simulation step, and PostStep measures, tests for breaking and projects after it. Springs are
 * converted for one step length, so Build must be given the step that will be simulated.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Empinada.Platform.Physics;

/// <summary>
/// The engine constraints of one configurable joint. Body 1 is the connected body (or the world), body 2 the joint's
/// own body; linear axes are attached to body 1. The rest pose (relative rotation and joint axes in body 1) is kept
/// here so a rebuild does not move it.
/// </summary>
internal sealed class JointSolver
{
    private readonly ConfigurableJoint joint;
    private readonly JWorld world;
    /// <summary>
    /// Holds every constraint made by Add; the typed lists and fields below only point at the same
    /// objects, so removal goes through this list alone.
    /// </summary>
    private readonly List<Constraint> all = new();
    /// <summary>
    /// Line and plane constraints with the joint axis (0 = x, 1 = y, 2 = z) each follows, so
    /// Recapture can give each its new direction. The ball socket has no axis and is kept apart.
    /// </summary>
    private readonly List<(Constraint C, int Axis)> linear = new();
    private readonly List<(LinearAxisServo S, int Axis)> linearServos = new();
    private BallSocket? ball;
    private HingeAngle? hinge;
    private FixedAngle? fixedAngle;
    private AngularServo? angularServo;
    private TwistServo? twistServo;
    /// <summary>
    /// Set when the angular part was built from cone and twist limits rather than a hinge or fixed
    /// angle; Recapture then refuses to patch in place.
    /// </summary>
    private bool axisDependentAngular;
    /// <summary>
    /// Step length the softness and bias values were computed for; NeedsRebuild compares against
    /// it.
    /// </summary>
    private float builtStep;

    // Rest pose: this body's rotation relative to the connected body, and the joint axes in the connected body's frame.
    private Quaternion restRelative = Quaternion.Identity;
    /// <summary>
    /// Stored in the connected body's frame, so they turn with that body and not with the owner;
    /// multiply by its current rotation to get world directions.
    /// </summary>
    private readonly Vector3[] axesInConnected = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
    /// <summary>
    /// Rotation taking the joint's x, y and z onto their directions in the owner's local space.
    /// </summary>
    private Quaternion jointInOwner = Quaternion.Identity;
    private bool hasRest;

    public JointSolver(ConfigurableJoint joint, JWorld world)
    {
        this.joint = joint;
        this.world = world;
    }

    public Rigidbody? Owner { get; private set; }
    public Rigidbody? Connected { get; private set; }
    public Vector3 LastForce { get; private set; }
    public Vector3 LastTorque { get; private set; }
    /// <summary>
    /// A joint with all axes free and no drives has no constraints at all, so a set Owner also
    /// counts as built.
    /// </summary>
    public bool IsBuilt => all.Count > 0 || Owner is not null;

    /// <summary>
    /// Without a connected body the engine's null body stands in for the world, so the constraints
    /// need no separate world case.
    /// </summary>
    private JRigidBody Body1 => Connected?.Body ?? world.NullBody;

    /// <summary>
    /// A missing body counts as unrotated, which makes the connected frame equal to world space for
    /// a joint to the world.
    /// </summary>
    private static Quaternion BodyRotation(Rigidbody? rb) => rb?.Body?.Orientation.ToNumerics() ?? Quaternion.Identity;

    /// <summary>Joint axes (x, y, z) in the owner's local space, orthonormal.</summary>
    private Quaternion JointFrameInOwner()
    {
        var axis = joint.Axis;
        var secondary = joint.SecondaryAxis;
        if (joint.ConfiguredInWorldSpace)
        {
            // World directions are brought into the owner's frame with its rotation at this
            // moment, so the result depends on when the rest pose is captured.
            var toLocal = Quaternion.Conjugate(BodyRotation(Owner));
            axis = Vector3.Transform(axis, toLocal);
            secondary = Vector3.Transform(secondary, toLocal);
        }
        var x = Vector3.Normalize(axis);
        // Removes the part of the secondary axis that lies along x, so the two need not be
        // perpendicular. With x = (1,0,0) and secondary = (1,1,0) the dot product is 1 and y
        // becomes (0,1,0).
        var y = secondary - Vector3.Dot(secondary, x) * x;
        if (y.LengthSquared() < 1e-8f)
        {
            // The two axes are parallel, so nothing is left to normalise. A substitute is taken
            // that cannot be nearly parallel to x: the y unit vector, or z when x itself points
            // mostly along y.
            y = MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
            y -= Vector3.Dot(y, x) * x;
        }
        y = Vector3.Normalize(y);
        var z = Vector3.Cross(x, y);
        // System.Numerics transforms row vectors, so the rows are the images of the unit axes;
        // filling columns instead would give the inverse rotation.
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Makes the current relative pose the rest pose.</summary>
    private void CaptureRest()
    {
        var q1 = BodyRotation(Connected);
        var q2 = BodyRotation(Owner);
        jointInOwner = JointFrameInOwner();
        // Quaternion products apply the right factor first: owner local to world, then world to
        // connected local. The result therefore maps owner directions into the connected body's
        // frame.
        restRelative = Quaternion.Normalize(Quaternion.Conjugate(q1) * q2);
        var inConnected = restRelative * jointInOwner;
        axesInConnected[0] = Vector3.Transform(Vector3.UnitX, inConnected);
        axesInConnected[1] = Vector3.Transform(Vector3.UnitY, inConnected);
        axesInConnected[2] = Vector3.Transform(Vector3.UnitZ, inConnected);
        hasRest = true;
    }

    /// <summary>
    /// The body this joint really hangs on: a connected body welded to another (all six axes locked) is passed over
    /// for the body it is welded to. A light link between heavy bodies (a locked swing arm between the frame and a
    /// heavy wheel) otherwise passes the load through two soft constraints the solver cannot converge in its
    /// iterations, and the link sags; the link still hangs on its own weld and carries only its own weight.
    /// </summary>
    internal static Rigidbody? WeldRoot(Rigidbody? connected, Rigidbody? owner)
    {
        // Follows one weld per pass, so a wheel joined to an arm welded to a frame resolves to the
        // frame. The cap of eight hops also ends the walk when welds form a ring.
        for (int depth = 0; connected is not null && depth < 8; depth++)
        {
            if (connected.GetComponent<ConfigurableJoint>() is null) break;
            Rigidbody? next = null;
            foreach (var w in connected.GetComponents<ConfigurableJoint>())
            {
                // A weld counts only if it has a World and leads to another body. One that leads
                // back to the owner is skipped, since following it would join the owner to itself.
                if (!w.IsWeld || w.World is null || w.ConnectedBody is not { } to || to == connected || to == owner) continue;
                next = to;
                break;
            }
            if (next is null) break;
            connected = next;
        }
        return connected;
    }

    /// <summary>True when a weld on the connected body appeared, went or changed since the build.</summary>
    public bool WeldChanged() => IsBuilt && Connected != WeldRoot(joint.ConnectedBody, Owner);

    public void Destroy()
    {
        // Constraints the engine no longer regards as valid are skipped, as only live ones can be
        // removed.
        foreach (var c in all)
            if (c.IsValid) world.Remove(c);
        all.Clear();
        linear.Clear();
        linearServos.Clear();
        ball = null;
        hinge = null;
        fixedAngle = null;
        angularServo = null;
        twistServo = null;
        axisDependentAngular = false;
        // Both bodies must drop the joint from their lists before Owner and Connected are cleared
        // below. The captured rest pose is left alone, which lets Build reuse it.
        Owner?.Joints.Remove(joint);
        if (Connected != Owner) Connected?.Joints.Remove(joint);
        Owner = null;
        Connected = null;
    }

    /// <summary>Builds the constraints; false when the joint's own body is missing.</summary>
    public bool Build(float step)
    {
        var owner = joint.OwnBody;
        var declared = joint.ConnectedBody;
        var connected = WeldRoot(declared, owner);
        // Must be worked out before Destroy, which clears Owner and Connected. It decides whether
        // the stored rest pose and connected anchor still apply.
        bool sameBodies = Owner == owner && Connected == connected;
        Destroy();
        if (owner?.Body is null || owner.World is null) return false;
        // A declared body without an engine body, or one that is the owner itself, cannot be
        // joined. The old constraints are already gone here, so a failed build leaves the joint
        // unbuilt.
        if (declared is not null && (declared.Body is null || declared == owner)) return false;
        if (connected is not null && connected.Body is null) return false;
        Owner = owner;
        Connected = connected;
        // Each body lists the joints built on it, so a change to one body reaches only its own joints.
        owner.Joints.Add(joint);
        if (connected != owner) connected?.Joints.Add(joint);
        builtStep = step;
        // A rebuild after a changed setting keeps the old rest pose even if the bodies are
        // deflected now; only a first build or a different pair of bodies takes the current pose.
        if (!hasRest || !sameBodies) CaptureRest();

        var ot = owner.Transform;
        var anchorWorld = ot.TransformPoint(joint.Anchor);
        if (joint.AutoConfigureConnectedAnchor && (joint.AnchorCaptureRequested || !sameBodies))
            joint.SetAutoConnectedAnchor(declared is null ? anchorWorld : declared.Transform.InverseTransformPoint(anchorWorld));
        joint.AnchorCaptureRequested = false;
        // The connected anchor belongs to the declared body, not to the weld root the constraint
        // hangs on. Going through world space gives the right point on either.
        var connectedWorld = declared is null ? joint.ConnectedAnchor : declared.Transform.TransformPoint(joint.ConnectedAnchor);

        var b1 = Body1;
        var b2 = owner.Body;
        var q1 = BodyRotation(connected);
        // The stored axes are turned by the connected body's present rotation, so building in a
        // tilted pose still gives the axes fixed at rest.
        Span<Vector3> axes = [Vector3.Transform(axesInConnected[0], q1), Vector3.Transform(axesInConnected[1], q1), Vector3.Transform(axesInConnected[2], q1)];
        Span<ConfigurableJointMotion> motions = [joint.XMotion, joint.YMotion, joint.ZMotion];
        // The connected side's point and the owner's point are passed separately; they may lie
        // apart, and the constraints then act on that gap.
        var a1 = connectedWorld.ToJitter();
        var a2 = anchorWorld.ToJitter();
        float lim = MathF.Max(0f, joint.LinearLimit.Limit);
        var limitSpring = joint.LinearLimitSpring;
        // The number of locked axes picks the constraint type: three give a ball socket, two a
        // point on a line, and fewer give one plane for each axis that is not free.
        int locked = 0;
        foreach (var m in motions) if (m == ConfigurableJointMotion.Locked) locked++;

        if (locked == 3)
        {
            ball = Add(world.CreateConstraint<BallSocket>(b1, b2));
            ball.Initialize(a2);
            ref var d = ref ball.Data;
            // Initialize takes a single point for both bodies, so the anchors are rewritten one by
            // one. Otherwise a gap between them would be taken as the joined state instead of
            // being closed.
            d.LocalAnchor1 = LocalAnchor(b1, a1);
            d.LocalAnchor2 = LocalAnchor(b2, a2);
        }
        else if (locked == 2)
        {
            // Exactly one axis is not locked here. With y and z locked this gives 0, a line along
            // x, whose range is either the limit on both sides or unbounded.
            int free = motions[0] != ConfigurableJointMotion.Locked ? 0 : motions[1] != ConfigurableJointMotion.Locked ? 1 : 2;
            var range = motions[free] == ConfigurableJointMotion.Limited ? new LinearLimit(-lim, lim) : LinearLimit.Full;
            var line = Add(world.CreateConstraint<PointOnLine>(b1, b2));
            line.Initialize(axes[free].ToJitter(), a1, a2, range);
            if (motions[free] == ConfigurableJointMotion.Limited && limitSpring.Spring > 0f)
            {
                var (s, b) = SoftnessBias(limitSpring.Spring, limitSpring.Damper, step);
                line.LimitSoftness = s;
                line.LimitBias = b;
            }
            linear.Add((line, free));
        }
        else
        {
            for (int i = 0; i < 3; i++)
            {
                if (motions[i] == ConfigurableJointMotion.Free) continue;
                var plane = Add(world.CreateConstraint<PointOnPlane>(b1, b2));
                bool limited = motions[i] == ConfigurableJointMotion.Limited;
                // A locked axis holds the owner's point on the plane exactly; a limited one lets
                // it move up to the limit either way. The soft spring is applied to limited axes
                // only.
                plane.Initialize(axes[i].ToJitter(), a1, a2, limited ? new LinearLimit(-lim, lim) : LinearLimit.Fixed);
                if (limited && limitSpring.Spring > 0f)
                {
                    var (s, b) = SoftnessBias(limitSpring.Spring, limitSpring.Damper, step);
                    plane.Softness = s;
                    plane.Bias = b;
                }
                linear.Add((plane, i));
            }
        }

        Span<JointDrive> drives = [joint.XDrive, joint.YDrive, joint.ZDrive];
        for (int i = 0; i < 3; i++)
        {
            // A locked axis cannot move, so its drive is ignored. A limited axis gets both its
            // limit and its servo.
            if (motions[i] == ConfigurableJointMotion.Locked || !drives[i].IsActive) continue;
            var servo = Add(world.CreateConstraint<LinearAxisServo>(b1, b2));
            servo.Initialize(axes[i].ToJitter(), a1, a2, Component(joint.TargetPosition, i));
            var (s, b) = SoftnessBias(drives[i].PositionSpring, drives[i].PositionDamper, step);
            servo.Softness = s;
            servo.Bias = b;
            servo.MaximumForce = Finite(drives[i].MaximumForce);
            linearServos.Add((servo, i));
        }

        BuildAngular(b1, b2, axes, step);
        return true;
    }

    private void BuildAngular(JRigidBody b1, JRigidBody b2, Span<Vector3> axes, float step)
    {
        var ax = joint.AngularXMotion;
        var ay = joint.AngularYMotion;
        var az = joint.AngularZMotion;
        var xWorld = axes[0].ToJitter();
        // With both swings locked only turning about x can remain, so a hinge, or a fixed angle
        // when x is locked too, covers the rotation. Any other mix uses a cone for swing and a
        // separate twist limit.
        if (ay == ConfigurableJointMotion.Locked && az == ConfigurableJointMotion.Locked)
        {
            if (ax == ConfigurableJointMotion.Locked)
            {
                fixedAngle = Add(world.CreateConstraint<FixedAngle>(b1, b2));
                fixedAngle.Initialize();
            }
            else
            {
                var range = ax == ConfigurableJointMotion.Limited
                    ? AngularLimit.FromDegree(joint.LowAngularXLimit.Limit, joint.HighAngularXLimit.Limit)
                    : AngularLimit.Full;
                hinge = Add(world.CreateConstraint<HingeAngle>(b1, b2));
                hinge.Initialize(xWorld, range);
                if (ax == ConfigurableJointMotion.Limited && joint.AngularXLimitSpring.Spring > 0f)
                {
                    var (s, b) = SoftnessBias(joint.AngularXLimitSpring.Spring, joint.AngularXLimitSpring.Damper, step);
                    hinge.LimitSoftness = s;
                    hinge.LimitBias = b;
                }
            }
            // Initialize took the current pose as the reference; the stored rest rotation replaces
            // it, so a rebuild while deflected does not shift the zero angle.
            ApplyRestToAngular();
        }
        else
        {
            axisDependentAngular = true;
            if (ay != ConfigurableJointMotion.Free || az != ConfigurableJointMotion.Free)
            {
                // The x axis tilts toward y when turning about z and toward z when turning about y: an elliptical cone
                // with the z limit along the joint's y direction and the y limit across it.
                var cone = Add(world.CreateConstraint<EllipticalConeLimit>(b1, b2));
                // SwingLimit supplies the half-angles: a limit of -30 counts as 30, and a limit of
                // 0 is raised to 0.5 so the cone never closes completely.
                cone.Initialize(xWorld, xWorld, axes[1].ToJitter(),
                    AngularLimit.FromDegree(0f, SwingLimit(az, joint.AngularZLimit)),
                    AngularLimit.FromDegree(0f, SwingLimit(ay, joint.AngularYLimit)));
            }
            if (ax != ConfigurableJointMotion.Free)
            {
                var twist = Add(world.CreateConstraint<TwistAngle>(b1, b2));
                if (ax == ConfigurableJointMotion.Locked) twist.Initialize(xWorld, xWorld);
                else twist.Initialize(xWorld, xWorld, AngularLimit.FromDegree(joint.LowAngularXLimit.Limit, joint.HighAngularXLimit.Limit));
            }
        }

        // Slerp mode drives the whole rotation with one servo. The other mode uses a twist servo
        // for x and an orientation servo with the y-z drive, each skipped where its axes are
        // locked.
        if (joint.RotationDriveMode == RotationDriveMode.Slerp)
        {
            if (joint.SlerpDrive.IsActive) AddAngularServo(b1, b2, joint.SlerpDrive, step);
        }
        else
        {
            if (joint.AngularXDrive.IsActive && ax != ConfigurableJointMotion.Locked)
            {
                twistServo = Add(world.CreateConstraint<TwistServo>(b1, b2));
                twistServo.Initialize(xWorld, xWorld, JAngle.FromRadian(TwistAngleOf(joint.TargetRotation)));
                var (s, b) = SoftnessBias(joint.AngularXDrive.PositionSpring, joint.AngularXDrive.PositionDamper, step);
                twistServo.Softness = s;
                twistServo.Bias = b;
                twistServo.MaximumTorque = Finite(joint.AngularXDrive.MaximumForce);
            }
            if (joint.AngularYZDrive.IsActive && (ay != ConfigurableJointMotion.Locked || az != ConfigurableJointMotion.Locked))
                AddAngularServo(b1, b2, joint.AngularYZDrive, step);
        }
    }

    /// <summary>Swing half-angle in degrees: a locked axis keeps a sliver of play, a free one nearly a half turn.</summary>
    private static float SwingLimit(ConfigurableJointMotion motion, SoftJointLimit limit) => motion switch
    {
        ConfigurableJointMotion.Locked => 0.5f,
        ConfigurableJointMotion.Free => 179f,
        _ => Math.Clamp(MathF.Abs(limit.Limit), 0.5f, 179f),
    };

    private void AddAngularServo(JRigidBody b1, JRigidBody b2, JointDrive drive, float step)
    {
        angularServo = Add(world.CreateConstraint<AngularServo>(b1, b2));
        angularServo.Initialize(TargetRelative().ToJitter());
        // The engine's orientation servo is about half as stiff as its softness suggests: double the spring.
        var (s, b) = SoftnessBias(2f * drive.PositionSpring, drive.PositionDamper, step);
        angularServo.Softness = s;
        angularServo.Bias = b;
        angularServo.MaximumTorque = Finite(drive.MaximumForce);
    }

    /// <summary>
    /// Gives the owner's wanted rotation in the connected frame. Normally the target is about the
    /// joint axes, so it is wrapped in jointInOwner to become an owner-space turn applied before
    /// the rest rotation; with swapped bodies it is applied after it. An identity target yields the
    /// rest rotation both ways.
    /// </summary>
    private Quaternion TargetRelative() => joint.SwapBodies
        ? Quaternion.Normalize(joint.TargetRotation * restRelative)
        : Quaternion.Normalize(restRelative * jointInOwner * joint.TargetRotation * Quaternion.Conjugate(jointInOwner));

    private static float TwistAngleOf(Quaternion q)
    {
        // Angle of the twist part about x.
        var twist = Vector3.Dot(new Vector3(q.X, q.Y, q.Z), Vector3.UnitX);
        float angle = 2f * MathF.Atan2(twist, q.W);
        // Doubling the arctangent can reach two pi, so the angle is wrapped to within half a turn.
        // For x = w = -0.707 it is -270 degrees and becomes 90, the same as for x = w = 0.707,
        // which is the same rotation.
        if (angle > MathF.PI) angle -= 2f * MathF.PI;
        if (angle < -MathF.PI) angle += 2f * MathF.PI;
        return angle;
    }

    /// <summary>Writes the stored rest rotation into the hinge or fixed-angle constraint (the engine's reference is conj(q2)·q1).</summary>
    private void ApplyRestToAngular()
    {
        // The rest rotation is conj(q1)·q2, so its conjugate is conj(q2)·q1, the order the engine
        // expects.
        var q0 = Quaternion.Conjugate(restRelative).ToJitter();
        if (hinge is not null)
        {
            ref var d = ref hinge.Data;
            d.Q0 = q0;
            d.Axis = Vector3.Normalize(Vector3.Transform(Vector3.UnitX, jointInOwner)).ToJitter();
        }
        if (fixedAngle is not null)
        {
            ref var d = ref fixedAngle.Data;
            d.Q0 = q0;
        }
    }

    /// <summary>The current relative pose becomes the rest pose; cheap when only hinge, fixed-angle and point constraints are in use.</summary>
    public bool Recapture()
    {
        CaptureRest();
        // The new rest pose is already stored at this point, so a Build with the same bodies picks
        // it up; until then the engine constraints still hold the old axes.
        if (axisDependentAngular || twistServo is not null) return false;
        ApplyRestToAngular();
        foreach (var (c, i) in linear) SetLocalAxis(c, axesInConnected[i]);
        foreach (var (s, i) in linearServos)
        {
            ref var d = ref s.Data;
            d.LocalAxis = axesInConnected[i].ToJitter();
        }
        if (angularServo is not null) angularServo.TargetRelativeOrientation = TargetRelative().ToJitter();
        return true;
    }

    private static void SetLocalAxis(Constraint c, Vector3 axis)
    {
        // Each constraint type has its own data struct, so the axis is written through a reference
        // to the matching one; a plain copy would leave the engine's data unchanged.
        switch (c)
        {
            case PointOnLine l: { ref var d = ref l.Data; d.LocalAxis = axis.ToJitter(); break; }
            case PointOnPlane p: { ref var d = ref p.Data; d.LocalAxis = axis.ToJitter(); break; }
        }
    }

    public void UpdateTargets()
    {
        // Before a build the list is empty and the servos are null, so nothing happens; Build
        // reads the same joint values later.
        foreach (var (s, i) in linearServos) s.TargetPosition = Component(joint.TargetPosition, i);
        if (angularServo is not null) angularServo.TargetRelativeOrientation = TargetRelative().ToJitter();
        if (twistServo is not null) twistServo.TargetAngle = JAngle.FromRadian(TwistAngleOf(joint.TargetRotation));
    }

    /// <summary>
    /// Softness and bias depend on the step length, so a new step makes springs and servos wrong,
    /// while rigid constraints can stay as they are.
    /// </summary>
    public bool NeedsRebuild(float step) => MathF.Abs(step - builtStep) > 1e-7f && (linearServos.Count > 0 || angularServo is not null || twistServo is not null || HasSoftLimits);

    private bool HasSoftLimits => joint.LinearLimitSpring.Spring > 0f || joint.AngularXLimitSpring.Spring > 0f;

    /// <summary>The centre of mass of a joined body moved by a local offset: keep the anchors on the same material points.</summary>
    public void OnBodyShifted(Rigidbody rb, Vector3 localShift)
    {
        // Anchors are measured from the centre of mass, so they move opposite to it: an anchor at
        // y = 1 with a shift of 0.25 becomes 0.75 and stays on the same material point.
        var delta = localShift.ToJitter();
        bool isOwner = rb == Owner;
        if (!isOwner && rb != Connected) return;
        foreach (var c in all)
        {
            // Angular constraints store no anchor, so they have no case here.
            switch (c)
            {
                case BallSocket bs: Shift(ref bs.Data.LocalAnchor1, ref bs.Data.LocalAnchor2, isOwner, delta); break;
                case PointOnLine pl: Shift(ref pl.Data.LocalAnchor1, ref pl.Data.LocalAnchor2, isOwner, delta); break;
                case PointOnPlane pp: Shift(ref pp.Data.LocalAnchor1, ref pp.Data.LocalAnchor2, isOwner, delta); break;
                case LinearAxisServo ls: Shift(ref ls.Data.LocalAnchor1, ref ls.Data.LocalAnchor2, isOwner, delta); break;
            }
        }
    }

    private static void Shift(ref JVector anchor1, ref JVector anchor2, bool owner, JVector delta)
    {
        if (owner) anchor2 -= delta;
        else anchor1 -= delta;
    }

    /// <summary>Target velocities act through the drives' dampers as explicit forces; this adds them for the coming step.</summary>
    public void PreStep(float step)
    {
        if (Owner?.Body is null) return;
        var q1 = BodyRotation(Connected);
        var force = Vector3.Zero;
        var tv = joint.TargetVelocity;
        if (tv != Vector3.Zero)
        {
            Span<JointDrive> drives = [joint.XDrive, joint.YDrive, joint.ZDrive];
            for (int i = 0; i < 3; i++)
            {
                // The drive's damper times the target speed, held within its maximum force: damper
                // 50 and speed 3 ask for 150, which a maximum of 100 cuts to 100. The joint
                // rejects negative maximum forces, so the clamp range is valid.
                float f = Math.Clamp(drives[i].PositionDamper * Component(tv, i), -drives[i].MaximumForce, drives[i].MaximumForce);
                force += f * Vector3.Transform(axesInConnected[i], q1);
            }
        }
        var torque = Vector3.Zero;
        var tw = joint.TargetAngularVelocity;
        if (tw != Vector3.Zero)
        {
            // Maps joint axes at rest to world space. It follows the connected body but not the
            // owner's own turn away from rest.
            var frame = q1 * restRelative * jointInOwner;
            if (joint.RotationDriveMode == RotationDriveMode.Slerp)
            {
                var d = joint.SlerpDrive;
                var t = Vector3.Transform(tw, frame) * d.PositionDamper;
                // Here the maximum bounds the length of the whole torque; in the other mode x is
                // bounded alone and y and z together.
                torque = Mathx.ClampMagnitude(t, d.MaximumForce);
            }
            else
            {
                var dx = joint.AngularXDrive;
                var dyz = joint.AngularYZDrive;
                torque += Math.Clamp(dx.PositionDamper * tw.X, -dx.MaximumForce, dx.MaximumForce) * Vector3.Transform(Vector3.UnitX, frame);
                var yz = Vector3.Transform(new Vector3(0f, tw.Y, tw.Z), frame) * dyz.PositionDamper;
                torque += Mathx.ClampMagnitude(yz, dyz.MaximumForce);
            }
        }
        if (force != Vector3.Zero || torque != Vector3.Zero)
        {
            Owner.AddForce(force, ForceMode.Force);
            Owner.AddTorque(torque, ForceMode.Force);
            // The connected body takes the opposite push, so the pair gains no net force; when
            // joined to the world there is no body to receive it.
            Connected?.AddForce(-force, ForceMode.Force);
            Connected?.AddTorque(-torque, ForceMode.Force);
        }
    }

    /// <summary>Reads the joint's force, breaks it when overloaded, projects it back when it drifted. Returns false when it broke.</summary>
    public bool PostStep(float step)
    {
        // An unbuilt joint cannot break, so it reports true.
        if (Owner?.Body is null) return true;
        var impulse = Vector3.Zero;
        if (ball is not null) impulse += ball.Impulse.ToNumerics();
        foreach (var (c, _) in linear)
        {
            switch (c)
            {
                case PointOnLine l: impulse += l.Impulse.ToNumerics(); break;
                // A plane's impulse is a single number along its axis, unlike the vectors of the
                // line and ball constraints, so it needs the axis turned into world space.
                case PointOnPlane p: impulse += p.Impulse * WorldAxis(p.Data.LocalAxis); break;
            }
        }
        foreach (var (s, _) in linearServos) impulse += s.Impulse * WorldAxis(s.Data.LocalAxis);
        var angular = Vector3.Zero;
        if (hinge is not null) angular += hinge.Impulse.ToNumerics();
        if (fixedAngle is not null) angular += fixedAngle.Impulse.ToNumerics();
        if (angularServo is not null) angular += angularServo.Impulse.ToNumerics();
        // Impulse over time gives the average force of the step: 2 newton-seconds over 0.02 s is
        // 100 N.
        LastForce = impulse / step;
        LastTorque = angular / step;
        // Breaking is tested before projection, so an overloaded joint is not moved. The
        // constraints are still in place when this returns false.
        if (LastForce.Length() > joint.BreakForce || LastTorque.Length() > joint.BreakTorque) return false;
        // Only the ball socket, that is three locked linear axes, can be projected.
        if (joint.ProjectionMode != JointProjectionMode.None && ball is not null) Project();
        return true;
    }

    private Vector3 WorldAxis(JVector local) => Vector3.Transform(local.ToNumerics(), BodyRotation(Connected));

    private void Project()
    {
        ref var d = ref ball!.Data;
        var b1 = Body1;
        var b2 = Owner!.Body!;
        var p1 = b1.Position + JVector.Transform(d.LocalAnchor1, b1.Orientation);
        var p2 = b2.Position + JVector.Transform(d.LocalAnchor2, b2.Orientation);
        var err = (p2 - p1).ToNumerics();
        float len = err.Length();
        // The length test also prevents a division by zero when the allowed distance is 0 and the
        // anchors coincide.
        if (len <= joint.ProjectionDistance || len < 1e-9f) return;
        // Removes only the excess: with a gap of 0.5 and an allowed distance of 0.1 the factor is
        // 0.8, so the body moves 0.4 and 0.1 remains.
        var correction = err * (1f - joint.ProjectionDistance / len);
        // The gap points from the connected anchor to the owner's, so subtracting it pulls the
        // owner back. The connected body, the rotation and the velocities are not touched.
        b2.Data.Position -= correction.ToJitter();
    }

    /// <summary>
    /// Turns a world point into body space, the inverse of the anchor computation in Project.
    /// </summary>
    private static JVector LocalAnchor(JRigidBody body, JVector world)
        => JVector.ConjugatedTransform(world - body.Position, body.Orientation);

    /// <summary>
    /// New constraints must pass through here, or Destroy would leave them in the world and
    /// OnBodyShifted would miss their anchors.
    /// </summary>
    private T Add<T>(T c) where T : Constraint
    {
        all.Add(c);
        return c;
    }

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>
    /// A drive may have an infinite maximum force; it is replaced by a huge finite number before it
    /// reaches the engine.
    /// </summary>
    private static float Finite(float f) => float.IsFinite(f) ? f : 1e30f;

    /// <summary>Spring k and damper c as the engine's softness and bias for a step h: k = bias/(h·softness), c = (1 − bias)/softness.</summary>
    internal static (float Softness, float Bias) SoftnessBias(float k, float c, float h)
    {
        // Solving both equations gives softness = 1/(c + h·k) and bias = h·k/(c + h·k). For k =
        // 1000, c = 50 and h = 0.02 the sum is 70, so softness is about 0.0143 and bias about
        // 0.286; without a damper the bias is 1.
        float denom = c + h * k;
        // With neither spring nor damper, or with an infinite one, the formula has no usable
        // result, so a fixed, nearly rigid pair is returned.
        if (denom <= 0f || !float.IsFinite(denom)) return (1e-6f, 0.2f);
        float s = 1f / denom;
        return (s, h * k * s);
    }
}
