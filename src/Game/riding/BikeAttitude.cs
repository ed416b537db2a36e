using System.Numerics;
using Empinada.Platform.Core;
using OrvoScripts;

namespace Empinada.Game.Riding;

/// <summary>
/// The body's attitude: the lean into a turn, the roll target and how the body is brought to it (on the ground, in
/// the air, in stunt mode), and the ground probe that tells the air from the road. Pure: the controller reads the
/// body's pose, asks, and writes what it is given.
/// </summary>
public static class BikeAttitude
{
    /// <summary>Lean into the turn in degrees, growing with speed up to 10 m/s.</summary>
    public static float LeanRoll(float speed, float leanAxis, AnimationCurve leanCurve)
        => MathF.Min(speed * 0.1f, 1f) * -leanCurve.Evaluate(leanAxis);

    /// <summary>The body's state in the air as the ground probe finds it.</summary>
    /// <param name="Airborne">Off the ground (on a wheelie the body rises above the probe's reach while the rear wheel is still on the road).</param>
    /// <param name="StuntMode">High enough for freestyle rotation.</param>
    /// <param name="SpinImpulse">Impulse torque of the rider's throttle turning the body in the air, or none.</param>
    public readonly record struct Air(bool Airborne, bool StuntMode, Vector3? SpinImpulse);

    /// <summary>What a ground probe that hit at <paramref name="distance"/> below one unit above the bike means.</summary>
    public static Air Probe(float distance, bool onWheelie, AirTimeSettings settings, float rawThrottle, Vector3 right)
    {
        bool airborne = distance > 1.5f && !onWheelie;
        if (distance > settings.heightThreshold && settings.freestyle)
            return new Air(airborne, true, right * rawThrottle * -3f * settings.airTimeRotationSensitivity);
        return new Air(airborne, false, null);
    }

    /// <summary>
    /// The rotation to give the body: roll to <paramref name="roll"/> keeping pitch and yaw; with freestyle on, eased
    /// toward it (slowly and levelled in the air, ten times faster on the ground) and left alone in stunt mode (null).
    /// </summary>
    public static Quaternion? Target(Vector3 euler, Quaternion rotation, float roll, AirTimeSettings settings, bool airborne, bool stuntMode, float dt)
    {
        if (!settings.freestyle) return Mathx.Euler(euler.X, euler.Y, roll);
        if (stuntMode) return null;
        Quaternion target;
        float factor;
        if (airborne)
        {
            target = Mathx.Euler(0f, euler.Y, roll);
            factor = dt * settings.groundSnapSensitivity;
        }
        else
        {
            target = Mathx.Euler(euler.X, euler.Y, roll);
            factor = dt * 10f * settings.groundSnapSensitivity;
        }
        return Mathx.Nlerp(rotation, target, factor);
    }

    /// <summary>
    /// The roll is set by <see cref="Target"/>, not left to the physics: the body's spin about its length goes too,
    /// or the solver keeps a roll rate that each step undoes, and the bike weaves ever harder at speed.
    /// </summary>
    public static Vector3 WithoutRollRate(Vector3 angularVelocity, Vector3 along)
        => angularVelocity - along * Vector3.Dot(angularVelocity, along);
}
