using System.Numerics;
using Empinada.Platform.Core;
using OrvoScripts;

namespace Empinada.Game.Riding;

/// <summary>
/// Drive and brake: the weight shift, the drive torque on the rear wheel, and the pushes on the body (forward, in
/// reverse, braking), from the rider's input, the bike's engine settings and its motion. Pure: the controller
/// applies what it returns, in the order listed.
/// </summary>
public static class DriveForces
{
    /// <summary>The bike's motion as the drive sees it.</summary>
    /// <param name="Forward">The body's forward direction (world).</param>
    /// <param name="Right">The body's right direction (world).</param>
    /// <param name="Speed">The body's speed (m/s).</param>
    /// <param name="ForwardSpeed">The body's velocity along its own forward axis (negative: rolling backwards).</param>
    public readonly record struct Motion(Vector3 Forward, Vector3 Right, float Speed, float ForwardSpeed, bool Airborne, bool OnWheelie);

    /// <summary>What to apply this step; a null force is not applied at all.</summary>
    /// <param name="RearTorque">Torque on the rear wheel's body.</param>
    /// <param name="Push">Forward push on the body.</param>
    /// <param name="ReversePush">Push backwards while reversing slowly.</param>
    /// <param name="Reversing">The bike rolls backwards faster than 5 m/s.</param>
    /// <param name="BrakePush">Braking push on the body.</param>
    public readonly record struct Output(Vector3? RearTorque, Vector3? Push, Vector3? ReversePush, bool Reversing, Vector3? BrakePush);

    /// <summary>Rolling backwards faster than this is reversing: the brake no longer pushes.</summary>
    public const float ReversingSpeed = 5f;

    /// <summary>
    /// The body's centre of mass: forward while pulling straight ahead, so the drive does not lift the nose — the
    /// less the further into the gear. Not while the wheelie key is held: the shift would follow every easing of the
    /// throttle there, and moving the weight back as the rider eases off to lower the nose would tip the bike over.
    /// In stunt mode the centre of the body's box.
    /// </summary>
    public static Vector3 CenterOfMass(RiderInput input, float gearRatio, Vector3 offset, bool stuntMode, Vector3 stuntCentre)
    {
        if (stuntMode) return stuntCentre;
        float k = input.RawThrottle > 0f && input.Steer == 0f && !input.Wheelie ? 0.5f - (gearRatio - 1f) * 0.5f : 0f;
        return offset + new Vector3(0f, 0f, k);
    }

    /// <summary>The forces of one step, after the gearbox has stepped (its drive gear and ratio).</summary>
    public static Output Step(RiderInput input, EngineSettings engine, Motion m, int driveGear, float gearRatio)
    {
        float raw = input.RawThrottle;
        var curve = engine.accelerationCurve;
        // Drive torque on the rear wheel, cut while a gear change runs.
        Vector3? torque = raw > 0f ? m.Right * engine.torque * input.Throttle * Mathx.Clamp(driveGear, 0, 1) : null;
        Vector3? push = raw > 0f && !m.Airborne ? PushDirection(m.Forward, m.OnWheelie) * (curve?.Evaluate(gearRatio) ?? 0f) : null;
        Vector3? reverse = m.Speed < engine.reversingSpeed && raw < 0f && !m.Airborne
            ? -m.Forward * (curve?.Evaluate(input.Throttle) ?? 0f) * 0.5f
            : null;
        bool reversing = m.ForwardSpeed < -ReversingSpeed;
        // The brake pushes until the bike runs backwards faster than 5.
        Vector3? brake = raw < 0f && !reversing && !m.Airborne ? -m.Forward * (curve?.Evaluate(input.Throttle) ?? 0f) * 2f : null;
        return new Output(torque, push, reverse, reversing, brake);
    }

    /// <summary>
    /// Along the bike's forward direction; on a wheelie along the road instead, or the push on the raised body would
    /// lift it off its rear wheel and out-pull the weight that brings the nose down.
    /// </summary>
    public static Vector3 PushDirection(Vector3 forward, bool onWheelie)
    {
        if (!onWheelie) return forward;
        var level = new Vector3(forward.X, 0f, forward.Z);
        return level.LengthSquared() > 1e-6f ? Vector3.Normalize(level) : forward;
    }
}
