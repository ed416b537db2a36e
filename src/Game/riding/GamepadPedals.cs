using Empinada.Platform.Core;
using Empinada.Platform.Input;

namespace OrvoScripts;

/// <summary>
/// The gamepad's triggers as analog pedals: the right trigger opens the throttle and the left one brakes by how far
/// each is pulled, so a rider can feather a wheelie. Keys and on-screen buttons stay all-or-nothing.
/// </summary>
public static class GamepadPedals
{
    /// <summary>Trigger travel ignored at rest, so a pad lying on the desk does not creep the throttle open.</summary>
    public const float DeadZone = 0.05f;

    /// <summary>How fast the throttle axis follows the triggers: the rate at which a held key moves it.</summary>
    public const float FollowRate = 2f;

    /// <summary>Right trigger minus left trigger, each 0..1 beyond the dead zone; −1..1, 0 when both are at rest.</summary>
    public static float Read() => Travel(Input.GetGamepadAxis(GamepadAxis.RightTrigger)) - Travel(Input.GetGamepadAxis(GamepadAxis.LeftTrigger));

    private static float Travel(float trigger)
    {
        if (!float.IsFinite(trigger) || trigger <= DeadZone) return 0f;
        return Mathx.Clamp01((trigger - DeadZone) / (1f - DeadZone));
    }

    /// <summary>One frame of the throttle axis moving toward the pedals' value, never past it.</summary>
    public static float Follow(float axis, float target, float dt)
    {
        float step = FollowRate * dt;
        return Mathx.Clamp(axis + Mathx.Clamp(target - axis, -step, step), -1f, 1f);
    }
}
