using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Input;

/// <summary>The input state of one frame, with edges (went down / went up this frame) worked out from the last frame.</summary>
public sealed class InputState
{
    /// <summary>
    /// Both snapshots are reused from frame to frame. Current hands out this live object, so a
    /// caller that needs a value later must copy it.
    /// </summary>
    private readonly InputSnapshot current = new();
    private readonly InputSnapshot previous = new();
    private readonly List<Touch> touches = new();
    /// <summary>
    /// Carries axis values between frames. It is empty until the first BeginFrame, and GetAxis
    /// returns the raw value until then.
    /// </summary>
    private readonly Dictionary<string, float> smoothed = new();

    public IInputBackend Backend { get; set; }

    public InputState(IInputBackend backend) => Backend = backend;

    public InputSnapshot Current => current;

    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Reads the devices for a new frame.</summary>
    public void BeginFrame(float unscaledDt)
    {
        releasedThisFrame = false;
        padReleasedThisFrame = false;
        previous.CopyFrom(current);
        Backend.Poll(current);
        DeriveAxisButtons(current);
        BuildTouches();
        consumedKeys.Clear();
        consumedButtons.Clear();
        TrackDevice();
        foreach (var name in SmoothedAxes) UpdateSmoothed(name, unscaledDt);
    }

    private static readonly string[] SmoothedAxes = ["Horizontal", "Vertical"];

    /// <summary>How far a trigger (0..1) or a stick (−1..1) must be pulled to count as its virtual button.</summary>
    public const float TriggerPress = 0.3f, StickPress = 0.5f;

    private static void DeriveAxisButtons(InputSnapshot s)
    {
        float At(GamepadAxis a) => s.GamepadAxes[(int)a];
        void Set(GamepadButton b, bool on) { if (on) s.GamepadButtons.Add(b); }
        Set(GamepadButton.LeftTrigger, At(GamepadAxis.LeftTrigger) >= TriggerPress);
        Set(GamepadButton.RightTrigger, At(GamepadAxis.RightTrigger) >= TriggerPress);
        Set(GamepadButton.LeftStickLeft, At(GamepadAxis.LeftX) <= -StickPress);
        Set(GamepadButton.LeftStickRight, At(GamepadAxis.LeftX) >= StickPress);
        // Stick y grows downward.
        Set(GamepadButton.LeftStickUp, At(GamepadAxis.LeftY) <= -StickPress);
        Set(GamepadButton.LeftStickDown, At(GamepadAxis.LeftY) >= StickPress);
    }

    /// <summary>The device of the latest press: a key, a pad button (or a stick or trigger pulled), a click or a touch.</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>The frame count when <see cref="LastDevice"/> last took a press.</summary>
    public long LastPressFrame { get; private set; } = -1;

    /// <summary>Presses of a pointer (mouse button or finger) since the start.</summary>
    public int PointerPresses { get; private set; }

    /// <summary>The mouse moved this frame.</summary>
    public bool PointerMoved => current.MouseDelta != Vector2.Zero;

    private long frames;

    private void TrackDevice()
    {
        frames++;
        InputDevice? pressed = null;
        foreach (var k in current.KeysHeld)
            if (!previous.KeysHeld.Contains(k)) { pressed = InputDevice.Keyboard; break; }
        if (pressed is null)
            foreach (var b in current.GamepadButtons)
                if (!previous.GamepadButtons.Contains(b)) { pressed = InputDevice.Gamepad; break; }
        if (pressed is null && (MathF.Abs(current.GamepadAxes[(int)GamepadAxis.RightX]) >= StickPress || MathF.Abs(current.GamepadAxes[(int)GamepadAxis.RightY]) >= StickPress))
            pressed = InputDevice.Gamepad;
        bool pointer = false;
        for (int b = 0; b < current.MouseButtons.Length; b++) pointer |= current.MouseButtons[b] && !previous.MouseButtons[b];
        foreach (var id in current.Fingers.Keys) pointer |= !previous.Fingers.ContainsKey(id);
        if (pointer)
        {
            PointerPresses++;
            pressed = InputDevice.Pointer;
        }
        if (pressed is { } d)
        {
            LastDevice = d;
            LastPressFrame = frames;
        }
    }

    private readonly HashSet<Key> consumedKeys = new();
    private readonly HashSet<GamepadButton> consumedButtons = new();

    /// <summary>Marks a key's press of this frame as used: later readers this frame no longer see it go down.</summary>
    public void Consume(Key key) => consumedKeys.Add(key);

    public void Consume(GamepadButton button) => consumedButtons.Add(button);

    private object? padOwner;
    private bool padReleasedThisFrame;

    /// <summary>A widget waits for a pad button (a rebinding): pad presses no longer reach the game until the end of
    /// the frame in which it lets go.</summary>
    public bool GamepadCaptured => padOwner is not null || padReleasedThisFrame;

    public void CaptureGamepad(object owner) => padOwner = owner;

    public void ReleaseGamepad(object owner)
    {
        if (!ReferenceEquals(padOwner, owner)) return;
        padOwner = null;
        padReleasedThisFrame = true;
    }

    /// <summary>
    /// Merges mouse and fingers into one list. The left button acts as touch 0, and finger ids move
    /// up by one so that finger 0 becomes touch 1 and does not collide with it.
    /// </summary>
    private void BuildTouches()
    {
        touches.Clear();
        bool down = current.MouseButtons[0], was = previous.MouseButtons[0];
        if (down || was)
        {
            // Pressed now but not before is Began, and released is Ended even if the pointer also
            // moved. While held, the mouse delta decides between Stationary and Moved.
            var phase = down && !was ? TouchPhase.Began : !down ? TouchPhase.Ended
                : current.MouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            touches.Add(new Touch(0, current.MousePosition, current.MouseDelta, phase));
        }
        foreach (var (id, pos) in current.Fingers)
        {
            if (previous.Fingers.TryGetValue(id, out var old))
                touches.Add(new Touch(id + 1, pos, pos - old, pos == old ? TouchPhase.Stationary : TouchPhase.Moved));
            else
                touches.Add(new Touch(id + 1, pos, Vector2.Zero, TouchPhase.Began));
        }
        // A lifted finger has no current position, so it is reported once more at its last known
        // one. By the next frame it is gone from both snapshots.
        foreach (var (id, pos) in previous.Fingers)
            if (!current.Fingers.ContainsKey(id)) touches.Add(new Touch(id + 1, pos, Vector2.Zero, TouchPhase.Ended));
    }

    private object? keyboardOwner;
    private bool releasedThisFrame;

    /// <summary>
    /// A text field has the keyboard: keys no longer reach the game (typing "w" in the chat does not ride), until the
    /// end of the frame in which the edit ends (the Escape or Enter that ends it does nothing else).
    /// </summary>
    public bool KeyboardCaptured => keyboardOwner is not null || releasedThisFrame;

    /// <summary>
    /// A later capture replaces the earlier owner without telling it.
    /// </summary>
    public void CaptureKeyboard(object owner) => keyboardOwner = owner;

    public void ReleaseKeyboard(object owner)
    {
        // A field that has already lost the keyboard to another one cannot free it from the new
        // owner.
        if (!ReferenceEquals(keyboardOwner, owner)) return;
        keyboardOwner = null;
        // Keeps KeyboardCaptured true until the next BeginFrame, so the key that ended the edit is
        // not also read by the game.
        releasedThisFrame = true;
    }

    public bool GetKey(Key key) => !KeyboardCaptured && current.KeysHeld.Contains(key);
    public bool GetKeyDown(Key key) => !KeyboardCaptured && !consumedKeys.Contains(key) && GetKeyDownUnfiltered(key);
    public bool GetKeyUp(Key key) => !KeyboardCaptured && !current.KeysHeld.Contains(key) && previous.KeysHeld.Contains(key);

    /// <summary>The key went down this frame, even while a text field has the keyboard (the field's own keys).</summary>
    public bool GetKeyDownUnfiltered(Key key) => current.KeysHeld.Contains(key) && !previous.KeysHeld.Contains(key);
    public bool GetMouseButton(int b) => current.MouseButtons[b];
    public bool GetMouseButtonDown(int b) => current.MouseButtons[b] && !previous.MouseButtons[b];
    public bool GetMouseButtonUp(int b) => !current.MouseButtons[b] && previous.MouseButtons[b];
    public bool GetButton(GamepadButton b) => current.GamepadButtons.Contains(b);
    public bool GetButtonDown(GamepadButton b) => !GamepadCaptured && !consumedButtons.Contains(b) && GetButtonDownUnfiltered(b);

    /// <summary>The button went down this frame, even while something waits for a pad button.</summary>
    public bool GetButtonDownUnfiltered(GamepadButton b) => current.GamepadButtons.Contains(b) && !previous.GamepadButtons.Contains(b);
    public bool GetButtonUp(GamepadButton b) => !current.GamepadButtons.Contains(b) && previous.GamepadButtons.Contains(b);
    public float GetGamepadAxis(GamepadAxis a) => current.GamepadAxes[(int)a];

    /// <summary>The unsmoothed value of a named axis, −1..1: "Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel".</summary>
    public float GetAxisRaw(string name)
    {
        switch (name)
        {
            case "Horizontal":
                return Combine(Keys(Key.A, Key.LeftArrow, Key.D, Key.RightArrow), GetGamepadAxis(GamepadAxis.LeftX));
            case "Vertical":
                // The pad's Y is positive downward while this axis is positive upward, hence the
                // minus.
                return Combine(Keys(Key.S, Key.DownArrow, Key.W, Key.UpArrow), -GetGamepadAxis(GamepadAxis.LeftY));
            case "Mouse X":
                // Mouse movement is scaled but not clamped: a 20 pixel move alone gives 2.
                return current.MouseDelta.X * 0.1f + GetGamepadAxis(GamepadAxis.RightX);
            case "Mouse Y":
                // Screen y grows downward; the axis is positive when the pointer moves up.
                return -current.MouseDelta.Y * 0.1f - GetGamepadAxis(GamepadAxis.RightY);
            case "Mouse ScrollWheel":
                return current.MouseWheel * 0.1f;
            default:
                Log.Error($"O eixo de entrada '{name}' não existe");
                return 0f;
        }
    }

    /// <summary>A named axis with keyboard smoothing (Horizontal, Vertical) or the raw value for the others.</summary>
    public float GetAxis(string name) => smoothed.TryGetValue(name, out var v) ? v : GetAxisRaw(name);

    /// <summary>
    /// Moves the stored value toward the raw one by at most 3 per second. At 60 frames per second
    /// that is 0.05 a frame, so a held key takes about 20 frames to reach 1, and as long to fall
    /// back.
    /// </summary>
    private void UpdateSmoothed(string name, float dt)
    {
        float target = GetAxisRaw(name);
        smoothed.TryGetValue(name, out var v);
        const float rate = 3f;
        if (target == 0f) v = Mathx.MoveTowards(v, 0f, rate * dt);
        else
        {
            // On a change of direction the value restarts from 0 instead of easing back: at 0.8
            // with target −1, the next 1/60 s frame gives −0.05.
            if (MathF.Sign(v) != MathF.Sign(target)) v = 0f;
            v = Mathx.MoveTowards(v, target, rate * dt);
        }
        smoothed[name] = v;
    }

    /// <summary>
    /// Two keys for the same side count once, and opposite sides cancel: A with LeftArrow gives −1,
    /// A with D gives 0.
    /// </summary>
    private float Keys(Key negA, Key negB, Key posA, Key posB)
        => (GetKey(posA) || GetKey(posB) ? 1f : 0f) - (GetKey(negA) || GetKey(negB) ? 1f : 0f);

    /// <summary>
    /// The stronger source wins instead of adding up, and the keys win a tie: keys 1 with pad −0.6
    /// gives 1, keys 0 with pad 0.4 gives 0.4.
    /// </summary>
    private static float Combine(float keys, float pad) => Math.Clamp(MathF.Abs(pad) > MathF.Abs(keys) ? pad : keys, -1f, 1f);
}

/// <summary>The game's view of the current frame's input.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each access, so the answers follow whichever runtime is current.
    /// </summary>
    private static InputState? S => GameRuntime.Current?.Input;

    public static bool GetKey(Key key) => S?.GetKey(key) ?? false;
    public static bool GetKeyDown(Key key) => S?.GetKeyDown(key) ?? false;
    public static bool GetKeyUp(Key key) => S?.GetKeyUp(key) ?? false;
    internal static bool GetKeyDownForTextEntry(Key key) => S?.GetKeyDownUnfiltered(key) ?? false;

    /// <summary>The key went down this frame, even while a text field or a capture has the keyboard (for the capturer).</summary>
    public static bool GetKeyDownCaptured(Key key) => S?.GetKeyDownUnfiltered(key) ?? false;

    /// <summary>The pad button went down this frame, even while captured (for the capturer).</summary>
    public static bool GetButtonDownCaptured(GamepadButton b) => S?.GetButtonDownUnfiltered(b) ?? false;

    public static InputDevice LastDevice => S?.LastDevice ?? InputDevice.None;
    public static bool GetMouseButton(int button) => S?.GetMouseButton(button) ?? false;
    public static bool GetMouseButtonDown(int button) => S?.GetMouseButtonDown(button) ?? false;
    public static bool GetMouseButtonUp(int button) => S?.GetMouseButtonUp(button) ?? false;
    public static bool GetButton(GamepadButton b) => S?.GetButton(b) ?? false;
    public static bool GetButtonDown(GamepadButton b) => S?.GetButtonDown(b) ?? false;
    public static bool GetButtonUp(GamepadButton b) => S?.GetButtonUp(b) ?? false;
    public static float GetGamepadAxis(GamepadAxis a) => S?.GetGamepadAxis(a) ?? 0f;
    public static bool GamepadConnected => S?.Current.GamepadConnected ?? false;
    public static float GetAxis(string name) => S?.GetAxis(name) ?? 0f;
    public static float GetAxisRaw(string name) => S?.GetAxisRaw(name) ?? 0f;
    public static Vector2 MousePosition => S?.Current.MousePosition ?? Vector2.Zero;
    public static IReadOnlyList<Touch> Touches => S?.Touches ?? [];
    public static int TouchCount => Touches.Count;
    public static Touch GetTouch(int index) => Touches[index];
    public static string TypedText => S?.Current.TypedText ?? string.Empty;
    public static IReadOnlyList<string> DroppedFiles => S?.Current.DroppedFiles ?? [];
}
