using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Game.Riding;

/// <summary>
/// With the bars straight and the wheels down, the fork's trail holds the bike on its line: it keeps the heading it
/// had when the bars came straight, so a stray turn (a weave, a bump's kick) dies away instead of growing into a slow
/// curve over a long straight. A steady pull (a fork a hair off centre, a lopsided load) would leave the bike a few
/// degrees off its line for good: the trim learns it and cancels it, bounded so it can never steer the bike by
/// itself. It learns only beyond a tenth of a degree, so a bike already on its line rides exactly as without it.
/// </summary>
public static class HeadingHold
{
    /// <summary>How the hold acts.</summary>
    /// <param name="Running">How fast a turn rate dies away with the bars straight (1/s).</param>
    /// <param name="Hold">How fast the bike turns back to its held heading (1/s per radian off).</param>
    /// <param name="Trim">How fast a steady pull off the held heading is learnt and cancelled (1/s² per radian off).</param>
    public readonly record struct Settings(float Running, float Hold, float Trim);

    /// <summary>The held heading (degrees; null while not holding) and the learnt trim (rad/s).</summary>
    public readonly record struct State(float? Heading, float Trim);

    /// <summary>The trim learns nothing within this much of the held heading (radians).</summary>
    public const float TrimDeadband = 0.1f * Mathx.Deg2Rad;

    /// <summary>The trim never exceeds this turn rate (rad/s).</summary>
    public const float MaxTrim = 0.2f;

    /// <summary>
    /// One step at the body's yaw (degrees) and angular velocity: the new state, and the angular velocity to give the
    /// body (null: leave it; the bars are turned, or the wheels are off the ground, and the hold lets go).
    /// </summary>
    public static State Step(State state, float steer, bool airborne, bool stuntMode, float yaw, Vector3 angularVelocity, Settings settings, float dt, out Vector3? newAngularVelocity)
    {
        newAngularVelocity = null;
        if (steer != 0f || airborne || stuntMode) return new State(null, 0f);
        float held = state.Heading ?? yaw;
        float off = Mathx.DeltaAngle(held, yaw) * Mathx.Deg2Rad;
        float beyond = MathF.Sign(off) * MathF.Max(0f, MathF.Abs(off) - TrimDeadband);
        float trim = Math.Clamp(state.Trim + settings.Trim * beyond * dt, -MaxTrim, MaxTrim);
        var w = angularVelocity;
        float wanted = -settings.Hold * off - trim;
        newAngularVelocity = w + Vector3.UnitY * ((wanted - w.Y) * (1f - MathF.Exp(-settings.Running * dt)));
        return new State(held, trim);
    }
}
