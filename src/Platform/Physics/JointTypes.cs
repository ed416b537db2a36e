namespace Empinada.Platform.Physics;

/// <summary>Whether a joint axis is held, held within a limit, or free.</summary>
public enum ConfigurableJointMotion
{
    Locked,
    Limited,
    Free,
}

/// <summary>How angular drives act: per axis (twist about x, swing about y and z) or one slerp drive for the whole rotation.</summary>
public enum RotationDriveMode
{
    XYAndZ,
    Slerp,
}

/// <summary>Whether a joint that drifts too far apart is snapped back after the step.</summary>
public enum JointProjectionMode
{
    None,
    PositionAndRotation,
}

/// <summary>A joint limit: the distance (metres) or angle (degrees) allowed from the rest pose.</summary>
public struct SoftJointLimit
{
    public float Limit { get; set; }
    public float Bounciness { get; set; }
    public float ContactDistance { get; set; }

    public SoftJointLimit(float limit) : this() => Limit = limit;
}

/// <summary>Makes a limit springy: a spring of zero keeps the limit rigid.</summary>
public struct SoftJointLimitSpring
{
    public float Spring { get; set; }
    public float Damper { get; set; }

    public SoftJointLimitSpring(float spring, float damper)
    {
        Spring = spring;
        Damper = damper;
    }
}

/// <summary>A spring-damper drive toward the target position/rotation, capped by a maximum force or torque.</summary>
public struct JointDrive
{
    public float PositionSpring { get; set; }
    public float PositionDamper { get; set; }
    public float MaximumForce { get; set; }

    /// <summary>Kept for data compatibility; drives here always act as forces.</summary>
    public bool UseAcceleration { get; set; }

    public JointDrive(float spring, float damper, float maximumForce)
    {
        PositionSpring = spring;
        PositionDamper = damper;
        MaximumForce = maximumForce;
        UseAcceleration = false;
    }

    internal readonly bool IsActive => (PositionSpring > 0f || PositionDamper > 0f) && MaximumForce > 0f;
}
