using Empinada.Platform.Core;
using Empinada.Platform.UI;

namespace OrvoScripts;

/// <summary>
/// Turns the on-screen controls (joystick mode or button mode) into the inputs of the bike's controller, on the
/// bike this device owns. The mode is remembered under "jm" (1 = joystick, 0 = buttons).
/// </summary>
public sealed class ControleCelular : Behaviour
{
    public Controladordamoto? Controladordamoto;
    public MobileButtonHandler? forward;
    public MobileButtonHandler? backward;
    public MobileButtonHandler? left;
    public MobileButtonHandler? right;
    public MobileButtonHandler? wheelie;
    public MobileButtonHandler? wheelie1;
    public FloatingJoystick? joystick;
    public bool isJoystick;

    [NotCopied] private bool modeApplied;

    protected override void Awake()
    {
        backward = Handler(h => h.CompareTag("Backward")) ?? backward;
        left = Handler(h => h.CompareTag("Left")) ?? left;
        right = Handler(h => h.CompareTag("Right")) ?? right;
        // Bikes are made from templates outside the scene, so the untagged buttons are found by their names.
        forward ??= Handler(h => h.Name == RiderHud.ForwardName);
        wheelie ??= Handler(h => h.Name == RiderHud.WheelieName);
        wheelie1 ??= Handler(h => h.Name == RiderHud.SecondThrottleName);
        Controladordamoto = GetComponent<Controladordamoto>();
        joystick = FindFirstObjectByType<FloatingJoystick>(includeInactive: true) ?? joystick;

        // The mode belongs to the local player's controls, whichever bike is being created.
        if (Controladordamoto.Owner.Exists())
        {
            var own = Controladordamoto.Owner.GetComponent<ControleCelular>();
            own?.ChangeControllerMode(PrefKeys.Jm.IsOn());
        }
    }

    /// <summary>The first button that matches, shown ones first: buttons hidden by the other mode still count.</summary>
    private static MobileButtonHandler? Handler(Func<MobileButtonHandler, bool> match)
    {
        var all = FindObjectsByType<MobileButtonHandler>(includeInactive: true);
        return all.FirstOrDefault(h => h.GameObject.ActiveInHierarchy && match(h)) ?? all.FirstOrDefault(match);
    }

    /// <summary>true selects joystick mode, false button mode; the choice is stored under "jm".</summary>
    public void ChangeControllerMode(bool mode)
    {
        modeApplied = true;
        isJoystick = mode;
        if (joystick.Exists()) joystick.GameObject.SetActive(mode);
        if (left.Exists()) left.GameObject.SetActive(!mode);
        if (right.Exists()) right.GameObject.SetActive(!mode);
        if (wheelie.Exists()) wheelie.GameObject.SetActive(!mode);
        PrefKeys.Jm.Set(mode);
    }

    /// <summary>
    /// One smoothing step of an axis toward 2 × instruction: raw jumps there; otherwise a held button moves the
    /// axis at <paramref name="sensitivity"/> per second (clamped to −1..1) and no button lets its magnitude fall
    /// at <paramref name="gravity"/> per second, never past 0.
    /// </summary>
    public float MobileInput(int instruction, ref float axis, float sensitivity, float gravity, bool isRaw)
        => SmoothAxis(instruction, ref axis, sensitivity, gravity, isRaw, Time.DeltaTime);

    /// <summary>The smoothing step of <see cref="MobileInput"/> for a given frame time.</summary>
    public static float SmoothAxis(int instruction, ref float axis, float sensitivity, float gravity, bool isRaw, float dt)
    {
        float target = 2 * instruction;
        if (isRaw) axis = target;
        else if (target != 0f) axis = Mathx.Clamp(axis + target * sensitivity * dt, -1f, 1f);
        else axis = (axis < 0f ? -1f : 1f) * Mathx.Clamp(MathF.Abs(axis) - gravity * dt, 0f, 1f);
        return axis;
    }

    private static int Value(MobileButtonHandler? b) => b.Exists() ? b.buttonPressed : 0;

    protected override void Update()
    {
        var c = Controladordamoto;
        if (!c.Exists() || !c.IsOwner) return;
        // The local player's own bike is created before it is the local player, so its stored mode is applied here.
        if (!modeApplied)
        {
            modeApplied = true;
            ChangeControllerMode(PrefKeys.Jm.IsOn());
        }
        float dt = Time.DeltaTime;
        int f = Value(forward), b = Value(backward), l = Value(left), r = Value(right), w1 = Value(wheelie1), w = Value(wheelie);

        // Pulled triggers feather the throttle and brake, unless a key or a finger holds either button.
        float pedals = GamepadPedals.Read();
        bool analog = pedals != 0f && (f == 0 || forward!.heldByPadOnly) && (b == 0 || backward!.heldByPadOnly);

        if (isJoystick)
        {
            if (analog) c.SetThrottle(GamepadPedals.Follow(c.customAccelerationAxis, pedals, dt), 2f * pedals);
            else
            {
                float throttle = c.customAccelerationAxis;
                MobileInput(f + b, ref throttle, 1f, 1f, false);
                c.SetThrottle(throttle, 2 * (f + b));
            }
            float h = joystick.Exists() ? joystick.Horizontal : 0f;
            float v = joystick.Exists() ? joystick.Vertical : 0f;
            float k = Mathx.Clamp01(2.5f * dt);
            c.SetSteering(Mathx.Lerp(c.customSteerAxis, h, k), Mathx.Lerp(c.customLeanAxis.Value, h, k));
            c.HoldWheelie(v < -0.5f);
        }
        else
        {
            var sc = c.steerControls;
            float steerAxis = c.customSteerAxis;
            MobileInput(l + r, ref steerAxis, sc.X, sc.Y, false);
            float throttle = c.customAccelerationAxis;
            if (analog) throttle = GamepadPedals.Follow(throttle, Mathx.Clamp(pedals + w1, -1f, 1f), dt);
            else MobileInput(f + w1 + b, ref throttle, 1f, 1f, false);
            float lean = c.customLeanAxis.Value;
            MobileInput(l + r, ref lean, sc.X, sc.Y, false);
            c.SetThrottle(throttle, analog ? 2f * (pedals + w1) : 2 * (f + w1 + b));
            c.HoldWheelie(w != 0);
            c.SetSteering(steerAxis, lean);
        }
    }
}
