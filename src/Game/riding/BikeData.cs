using System.Numerics;
using System.Text.Json.Serialization;
using Empinada.Platform.Core;

namespace OrvoScripts;

/// <summary>
/// One bike's tuning and shape as stored in its data file. Positions are in the body's local frame (metres, +Z forward),
/// forces in newtons, torques in newton-metres, angles in degrees. Curves are lists of keys.
/// </summary>
public sealed class BikeData
{
    /// <summary>Object name of the bike's template.</summary>
    public required string name { get; init; }
    /// <summary>Name shown in the garage.</summary>
    public required string displayName { get; init; }
    public required BodyData body { get; init; }
    public required EngineData engine { get; init; }
    public required AirTimeData airTime { get; init; }
    public WheelieData wheelie { get; init; } = new();
    public required SteeringData steering { get; init; }
    public required FrictionData friction { get; init; }
    public required WheelsData wheels { get; init; }
    public required SuspensionData suspension { get; init; }
    public required LooksData looks { get; init; }
    public SoundData sound { get; init; } = new();
}

public sealed class SoundData
{
    /// <summary>
    /// Pitch offset of the engine by gear progress (position within the gear + 0.1 × gear): rising within a gear, so
    /// the revs climb through each gear and fall back at each change. Absent: the pitch follows only speed.
    /// </summary>
    public AnimationCurve engineRPM { get; init; } = new();
    /// <summary>Fraction per second by which the engine's pitch and volume approach their targets.</summary>
    public float EngineFlow { get; init; } = 1f;
}

public sealed class BodyData
{
    public required float mass { get; init; }
    /// <summary>Linear drag, a per-second rate: what limits the top speed.</summary>
    public required float drag { get; init; }
    /// <summary>Size of the body's box collider.</summary>
    public required Vector3 colliderSize { get; init; }
    public required Vector3 colliderCenter { get; init; }
    /// <summary>Centre of mass (local) when not in stunt mode.</summary>
    public required Vector3 centerOfMassOffset { get; init; }
    /// <summary>Where the rider sits, relative to the body.</summary>
    public required Vector3 riderMount { get; init; }
}

public sealed class EngineData
{
    public required int numOfGears { get; init; }
    public required float torque { get; init; }
    /// <summary>Keys on 0..1 give the forward push by gear ratio; keys on −1..0 the brake push by (negative) throttle.</summary>
    public required AnimationCurve accelerationCurve { get; init; }
    public required float topSpeed { get; init; }
    public required float reversingSpeed { get; init; }
    /// <summary>Gear engaged when the bike is created (0: no drive until the first change ends).</summary>
    public int currentGear { get; init; }
}

public sealed class AirTimeData
{
    public required bool freestyle { get; init; }
    public required float airTimeRotationSensitivity { get; init; }
    public required float heightThreshold { get; init; }
    public required float groundSnapSensitivity { get; init; }
}

public sealed class WheelieData
{
    public float WheelieBrakeForce { get; init; } = 5f;
    public float WheelieMultiplier { get; init; } = 5f;
    public float WheelieDrag { get; init; } = 15f;
    public float wheelieAngularMultiplier { get; init; } = 90f;
    /// <summary>Rider's forward-lean target on a wheelie.</summary>
    public float angleOnWheelie { get; init; } = 50f;
}

public sealed class SteeringData
{
    /// <summary>Handlebar angle per unit of steering, by speed.</summary>
    public required AnimationCurve steerAngle { get; init; }
    /// <summary>x = sensitivity, y = gravity of the button steering.</summary>
    public required Vector2 steerControls { get; init; }
    /// <summary>Local axis the handlebar turns about (the steering head).</summary>
    public required Vector3 rotationAxis { get; init; }
    /// <summary>Lean in degrees by lean input (−1..1).</summary>
    public required AnimationCurve leanCurve { get; init; }
    public bool groundConformity { get; init; }
    public float axisAngle { get; init; }
    public float xQuat { get; init; }
    public float zQuat { get; init; }
}

public sealed class FrictionData
{
    /// <summary>Static and dynamic friction of the front tyre.</summary>
    public required Vector2 front { get; init; }
    public required Vector2 rear { get; init; }
}

public sealed class WheelsData
{
    public required WheelData front { get; init; }
    public required WheelData rear { get; init; }
    /// <summary>A second front wheel beside the first (optional).</summary>
    public WheelData? secondFront { get; init; }
    /// <summary>Joint settings shared by the wheels.</summary>
    public required JointData joint { get; init; }
}

public sealed class WheelData
{
    /// <summary>Wheel centre relative to the body.</summary>
    public required Vector3 position { get; init; }
    public required float radius { get; init; }
    public required float width { get; init; }
    public required float mass { get; init; }
}

public sealed class JointData
{
    /// <summary>Drag on the wheels' spin (per second).</summary>
    public required float wheelAngularDrag { get; init; }
    /// <summary>Mass of the fork slider and of the swing arm bodies.</summary>
    public required float linkMass { get; init; }
}

public sealed class SuspensionData
{
    public required bool enable { get; init; }
    public required float frontSpring { get; init; }
    public required float frontDamper { get; init; }
    public required float rearSpring { get; init; }
    public required float rearDamper { get; init; }
    /// <summary>Swing arm pivot relative to the body.</summary>
    public required Vector3 swingArmPivot { get; init; }
    /// <summary>Top of the fork (the steering head) relative to the body.</summary>
    public required Vector3 forkTop { get; init; }
}

public sealed class LooksData
{
    public required BikeColor frame { get; init; }
    public required BikeColor tank { get; init; }
    public required BikeColor seat { get; init; }
    public BikeColor rim { get; init; } = new(0.75f, 0.75f, 0.78f, 1f);
    /// <summary>A pedal crank instead of an engine block.</summary>
    public bool pedals { get; init; }
    public float pedalSpeed { get; init; } = 0.14f;
    /// <summary>Engine block and tank drawn (false for a pedal bike).</summary>
    public bool engineBlock { get; init; } = true;
    /// <summary>A police-style light bar with a siren behind the seat.</summary>
    public bool siren { get; init; }
}

/// <summary>A colour in the data files: [r, g, b] or [r, g, b, a], each 0..1.</summary>
[JsonConverter(typeof(BikeColorJsonConverter))]
public readonly record struct BikeColor(float r, float g, float b, float a);
