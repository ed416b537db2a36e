using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using Empinada.Platform.Physics;

namespace OrvoScripts;

/// <summary>
/// Sprung front fork and rear swing arm. The owner's joints are made springy and their travel is published each
/// network tick; other peers pose their copy's fork and swing arm from the published travel and angle.
/// </summary>
public class Suspensaodamoto : NetworkBehaviour
{
    /// <summary>The tick handler, kept for the subscription.</summary>
    [NotCopied] public Action? t;
    /// <summary>True: springy joints and animated meshes; false: both joints locked.</summary>
    public bool enable;
    /// <summary>Front fork slider; its joint's y axis is the fork travel.</summary>
    public GameObject? fSuspension;
    /// <summary>Rear swing arm; its joint's x rotation is the arm angle.</summary>
    public GameObject? rSuspension;
    public float frontSpring;
    public float frontDamper;
    public float rearSpring;
    public float rearDamper;
    /// <summary>Drawn fork cover that follows the handlebar (optional).</summary>
    public GameObject? frontSuspensionMesh;
    /// <summary>Drawn rear shock spring, squashed with the arm angle (optional).</summary>
    public GameObject? spring;
    public Controladordamoto? Controladordamoto;
    public JointDrive fDrive;
    public JointDrive rDrive;
    public SoftJointLimit fLimit;
    public SoftJointLimitSpring fSpring;
    /// <summary>Local direction of fork travel on other peers' copies.</summary>
    public Vector3 fSuspensionDirection = new(0f, 1f, 0f);
    public Quaternion rSuspensionAngleInitialRot = Quaternion.Identity;
    private Vector3 rSuspensionInitialPos;
    public NetworkVariable<float> fSuspensionElevation = new(0f);
    public NetworkVariable<float> rSuspensionAngle = new(0f);
    public Vector3 fSuspensionInitialPos;
    public Vector3 initialSpringScale;

    [NotCopied] private NetworkManager? subscribedTo;

    protected override void Start()
    {
        base.Start();
        t = tick;
        subscribedTo = NetworkManager;
        if (subscribedTo is not null) subscribedTo.Tick += t;
        Controladordamoto = GetComponent<Controladordamoto>();

        var forkJoint = fSuspension?.GetComponent<ConfigurableJoint>();
        var armJoint = rSuspension?.GetComponent<ConfigurableJoint>();
        if (enable)
        {
            if (forkJoint is not null)
            {
                forkJoint.YMotion = ConfigurableJointMotion.Limited;
                fLimit.Limit = 0.01f;
                forkJoint.LinearLimit = fLimit;
                fSpring = new SoftJointLimitSpring { Spring = 10000f, Damper = 500f };
                forkJoint.LinearLimitSpring = fSpring;
                fDrive = new JointDrive { PositionSpring = frontSpring, PositionDamper = frontDamper, MaximumForce = float.PositiveInfinity };
                forkJoint.YDrive = fDrive;
            }
            if (armJoint is not null)
            {
                armJoint.AngularXMotion = ConfigurableJointMotion.Free;
                rDrive = new JointDrive { PositionSpring = rearSpring, PositionDamper = rearDamper, MaximumForce = float.PositiveInfinity };
                armJoint.AngularXDrive = rDrive;
            }
        }
        else
        {
            if (forkJoint is not null) forkJoint.YMotion = ConfigurableJointMotion.Locked;
            if (armJoint is not null) armJoint.AngularXMotion = ConfigurableJointMotion.Locked;
        }
        if (spring.Exists()) initialSpringScale = spring.Transform.LocalScale;
        fSuspensionInitialPos = fSuspension!.Transform.LocalPosition;
        rSuspensionAngleInitialRot = rSuspension!.Transform.LocalRotation;
        rSuspensionInitialPos = rSuspension.Transform.LocalPosition;
    }

    /// <summary>Each network tick the owner publishes the fork travel and the swing arm's angle.</summary>
    public void tick()
    {
        if (!IsOwner) return;
        fSuspensionElevation.Value = Vector3.Distance(fSuspension!.Transform.LocalPosition, fSuspensionInitialPos);
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(rSuspensionAngleInitialRot, rSuspension!.Transform.LocalRotation)), 1f);
        rSuspensionAngle.Value = d > 0.999999f ? 0f : 2f * MathF.Acos(d) * Mathx.Rad2Deg;
    }

    protected override void Update()
    {
        if (enable)
        {
            if (frontSuspensionMesh.Exists() && Controladordamoto?.motoGeometry.handles is { } handles)
                frontSuspensionMesh.Transform.Rotation = handles.Transform.Rotation;
            if (spring.Exists() && rSuspension.Exists())
            {
                // The arm's angle relative to the frame squashes the shock.
                float angle = rSuspension.Transform.LocalEulerAngles.X;
                if (angle > 0f && angle < 20f)
                    spring.Transform.LocalScale = new Vector3(initialSpringScale.X, initialSpringScale.Y - Mathx.Clamp(angle / 20f, 0f, 1f), initialSpringScale.Z);
            }
        }
        if (!IsOwner)
        {
            rSuspension!.Transform.LocalRotation = rSuspensionAngleInitialRot * Mathx.AngleAxis(rSuspensionAngle.Value, Vector3.UnitX);
            // The arm stays on its pivot: its held body would otherwise keep the place the bike left.
            rSuspension.Transform.LocalPosition = rSuspensionInitialPos;
            fSuspension!.Transform.LocalPosition = fSuspensionInitialPos + fSuspensionDirection * fSuspensionElevation.Value;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribedTo is not null && t is not null) subscribedTo.Tick -= t;
        subscribedTo = null;
        base.OnDestroy();
    }
}
