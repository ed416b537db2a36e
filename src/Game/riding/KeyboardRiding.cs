using Empinada.Platform.Core;
using Empinada.Platform.Input;

namespace OrvoScripts;

/// <summary>
/// A plain keyboard mapping for the local bike: W/Up throttle, S/Down brake and reverse, A/D or the arrows steer and
/// lean, Space asks for a wheelie; the gamepad's triggers feather the throttle and brake while those keys are up. It writes the controller's input fields each frame with the usual smoothing.
/// </summary>
public sealed class KeyboardRiding : Behaviour
{
    public Controladordamoto? controller;

    protected override void Start() => controller ??= GetComponent<Controladordamoto>();

    protected override void Update()
    {
        var c = controller;
        if (c is null || !c.IsOwner) return;
        float dt = Time.DeltaTime;
        int throttle = (Held(Key.W, Key.UpArrow) ? 1 : 0) - (Held(Key.S, Key.DownArrow) ? 1 : 0);
        int steer = (Held(Key.D, Key.RightArrow) ? 1 : 0) - (Held(Key.A, Key.LeftArrow) ? 1 : 0);
        // With no throttle or brake key down, pulled gamepad triggers feather the throttle and brake.
        float pedals = throttle == 0 && !Held(Key.W, Key.UpArrow) && !Held(Key.S, Key.DownArrow) ? GamepadPedals.Read() : 0f;
        if (pedals != 0f) c.SetThrottle(GamepadPedals.Follow(c.customAccelerationAxis, pedals, dt), 2f * pedals);
        else c.SetThrottle(Smooth(throttle, c.customAccelerationAxis, 1f, 1f, dt), 2f * throttle);
        c.SetSteering(Smooth(steer, c.customSteerAxis, c.steerControls.X, c.steerControls.Y, dt),
            Smooth(steer, c.customLeanAxis.Value, c.steerControls.X, c.steerControls.Y, dt));
        c.HoldWheelie(Input.GetKey(Key.Space));
    }

    private static bool Held(Key a, Key b) => Input.GetKey(a) || Input.GetKey(b);

    /// <summary>Moves toward the held direction at the sensitivity, or back to 0 at the gravity.</summary>
    public static float Smooth(int instruction, float axis, float sensitivity, float gravity, float dt)
    {
        float target = 2f * instruction;
        if (target != 0f) return Mathx.Clamp(axis + target * sensitivity * dt, -1f, 1f);
        return (axis < 0f ? -1f : 1f) * Mathx.Clamp(MathF.Abs(axis) - gravity * dt, 0f, 1f);
    }
}
