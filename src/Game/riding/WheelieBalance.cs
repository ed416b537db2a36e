using System.Numerics;
using OrvoScripts;

namespace Empinada.Game.Riding;

/// <summary>
/// The wheelie: the lift while the wheelie key and the throttle are held (with the body's angular drag raised to
/// steady it), and the balance on the rear wheel — steering yaws the bike, braking brings the nose down. Torques are
/// in the body's own axes, as accelerations.
/// </summary>
public static class WheelieBalance
{
    /// <summary>Angular drag of the body when not lifting.</summary>
    public const float RidingDrag = 2f;

    /// <param name="AngularDrag">The body's angular drag for this step.</param>
    /// <param name="Power">The lift's power (null: not lifting; the last value stays).</param>
    /// <param name="Lift">Pitch torque lifting the nose.</param>
    /// <param name="Yaw">Yaw torque of the steering on the rear wheel.</param>
    /// <param name="NoseDown">Pitch torque of the brake bringing the nose down.</param>
    public readonly record struct Output(float AngularDrag, float? Power, Vector3? Lift, Vector3? Yaw, Vector3? NoseDown);

    public static Output Step(RiderInput input, bool onWheelie, DSCONFIG settings)
    {
        float drag = RidingDrag;
        float? power = null;
        Vector3? lift = null, yaw = null, noseDown = null;
        if (input.Wheelie && input.Throttle > 0f)
        {
            drag = settings.WheelieDrag;
            float p = input.Throttle * settings.WheelieMultiplier;
            power = p;
            lift = new Vector3(-5f * p, 0f, 0f);
        }
        if (onWheelie)
        {
            yaw = new Vector3(0f, input.Steer * settings.wheelieAngularMultiplier, 0f);
            if (input.Throttle < 0f) noseDown = new Vector3(input.Throttle * -5f * settings.WheelieBrakeForce, 0f, 0f);
        }
        return new Output(drag, power, lift, yaw, noseDown);
    }
}
