namespace OrvoScripts;

/// <summary>Wheelie dynamics.</summary>
public sealed class DSCONFIG
{
    /// <summary>Scale of the nose-down torque when braking on a wheelie.</summary>
    public float WheelieBrakeForce = 5f;
    /// <summary>Wheelie power per unit of throttle.</summary>
    public float WheelieMultiplier = 5f;
    /// <summary>Angular drag of the body while a wheelie is requested with the throttle open.</summary>
    public float WheelieDrag = 15f;
    /// <summary>Yaw acceleration per unit of steering on a wheelie.</summary>
    public float wheelieAngularMultiplier = 90f;
}
