namespace OrvoScripts;

/// <summary>How a bike behaves off the ground.</summary>
public sealed class AirTimeSettings
{
    /// <summary>True: stunt mode in the air and eased attitude; false: the attitude is set outright every step.</summary>
    public bool freestyle;
    /// <summary>Scale of the pitch impulse the throttle gives in stunt mode.</summary>
    public float airTimeRotationSensitivity;
    /// <summary>Ground distance (from 1 unit above the bike) beyond which stunt mode starts.</summary>
    public float heightThreshold;
    /// <summary>Rate of easing the attitude toward its target.</summary>
    public float groundSnapSensitivity;
}
