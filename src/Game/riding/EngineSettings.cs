using Empinada.Platform.Core;

namespace OrvoScripts;

/// <summary>Drive train of a bike: gears, drive torque, push curve and speeds.</summary>
public sealed class EngineSettings
{
    /// <summary>Number of gears; each gear spans this many units of speed.</summary>
    public int numOfGears;
    /// <summary>Scale of the drive torque on the rear physics wheel while the throttle is open.</summary>
    public float torque;
    /// <summary>Forward push as a function of the gear ratio (0..1); the brake push as a function of the negative throttle.</summary>
    public AnimationCurve? accelerationCurve;
    public float topSpeed;
    /// <summary>The reverse push acts only below this speed.</summary>
    public float reversingSpeed;
    /// <summary>Engaged gear; 0 while a change is in progress (no drive).</summary>
    public int currentGear;
    /// <summary>Position of the speed within the current gear, 0..1.</summary>
    public float gearRatio;
}
