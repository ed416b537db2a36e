/*
 * Translates raylib's device state into the game's own InputSnapshot. Poll refills a snapshot
 * owned by the caller, using two static tables that pair game keys and buttons with raylib's,
 * while Stick and Trigger bring gamepad axis readings into the game's ranges. It reports what is
 * held at the moment of the call and keeps no history: InputState compares two snapshots to find
 * presses and releases. raylib needs an initialised window, so DesktopHost opens one before it
 * runs frames.
 */
using System.Numerics;
using Empinada.Platform.Input;
using Raylib_cs;
using GamepadButton = Empinada.Platform.Input.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;

namespace Empinada.Platform.Hosting;

/// <summary>
/// Reads the window's devices once per frame: keyboard, mouse (pointer 0), touch points, the first gamepad, typed
/// characters and dropped files.
/// </summary>
internal sealed class RaylibInput : IInputBackend
{
    /// <summary>
    /// Stick readings with a smaller magnitude count as 0, so a stick that drifts slightly at rest
    /// does not move anything.
    /// </summary>
    private const float StickDeadZone = 0.15f;

    /// <summary>
    /// Built once at type initialisation. A game key may appear in several pairs, and it then
    /// counts as held while one of its raylib keys is down.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private static readonly (GamepadButton Ours, RlButton Raylib)[] ButtonMap =
    [
        (GamepadButton.South, RlButton.RightFaceDown),
        (GamepadButton.East, RlButton.RightFaceRight),
        (GamepadButton.West, RlButton.RightFaceLeft),
        (GamepadButton.North, RlButton.RightFaceUp),
        (GamepadButton.LeftShoulder, RlButton.LeftTrigger1),
        (GamepadButton.RightShoulder, RlButton.RightTrigger1),
        (GamepadButton.Select, RlButton.MiddleLeft),
        (GamepadButton.Start, RlButton.MiddleRight),
        (GamepadButton.DPadUp, RlButton.LeftFaceUp),
        (GamepadButton.DPadDown, RlButton.LeftFaceDown),
        (GamepadButton.DPadLeft, RlButton.LeftFaceLeft),
        (GamepadButton.DPadRight, RlButton.LeftFaceRight),
        (GamepadButton.LeftStick, RlButton.LeftThumb),
        (GamepadButton.RightStick, RlButton.RightThumb),
    ];

    internal static IReadOnlyList<(Key Key, KeyboardKey Raylib)> Keys => KeyMap;

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        // The pairs rely on both enums spelling the letter alike. Enum.Parse throws on a missing
        // name, so renaming a member breaks the type's initialisation, not the compilation.
        for (char c = 'A'; c <= 'Z'; c++) list.Add((Enum.Parse<Key>(c.ToString()), Enum.Parse<KeyboardKey>(c.ToString())));
        // Digits are named differently in the two enums: index 7 pairs Alpha7 with Seven, so the
        // array must stay in numeric order.
        string[] digits = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];
        for (int d = 0; d <= 9; d++) list.Add((Enum.Parse<Key>("Alpha" + d), Enum.Parse<KeyboardKey>(digits[d])));
        for (int f = 1; f <= 12; f++) list.Add((Enum.Parse<Key>("F" + f), Enum.Parse<KeyboardKey>("F" + f)));
        list.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Enter, KeyboardKey.KpEnter), (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right), (Key.UpArrow, KeyboardKey.Up),
            (Key.DownArrow, KeyboardKey.Down), (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt), (Key.Minus, KeyboardKey.Minus),
            (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon), (Key.Quote, KeyboardKey.Apostrophe),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Backslash, KeyboardKey.Backslash), (Key.Backquote, KeyboardKey.Grave),
        ]);
        return list.ToArray();
    }

    public void Poll(InputSnapshot s)
    {
        // Keys are added but not removed below, so without this a released key would stay held.
        s.KeysHeld.Clear();
        foreach (var (key, rk) in KeyMap)
            if (Raylib.IsKeyDown(rk)) s.KeysHeld.Add(key);

        s.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        s.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        s.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        var mouse = Raylib.GetMousePosition();
        s.MouseDelta = Raylib.GetMouseDelta();
        s.MousePosition = mouse;
        s.MouseWheel = Raylib.GetMouseWheelMove();

        // Keyed by raylib's touch id, not by the loop index, because InputState matches a finger
        // to its last position by this key.
        s.Fingers.Clear();
        int count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            // On the desktop the pressed mouse is also reported as a touch point; it is already pointer 0.
            if (s.MouseButtons[0] && Vector2.DistanceSquared(p, mouse) < 1f) continue;
            s.Fingers[Raylib.GetTouchPointId(i)] = p;
        }

        // Cleared before the connection check, so unplugging the pad releases its buttons and
        // centres its axes.
        s.GamepadButtons.Clear();
        Array.Clear(s.GamepadAxes);
        s.GamepadConnected = Raylib.IsGamepadAvailable(0);
        if (s.GamepadConnected)
        {
            // The cast uses the game's own axis enum as the array slot. Y keeps raylib's sign
            // here; InputState flips it where up must be positive.
            s.GamepadAxes[(int)Input.GamepadAxis.LeftX] = Stick(Raylib.GetGamepadAxisMovement(0, RlAxis.LeftX));
            s.GamepadAxes[(int)Input.GamepadAxis.LeftY] = Stick(Raylib.GetGamepadAxisMovement(0, RlAxis.LeftY));
            s.GamepadAxes[(int)Input.GamepadAxis.RightX] = Stick(Raylib.GetGamepadAxisMovement(0, RlAxis.RightX));
            s.GamepadAxes[(int)Input.GamepadAxis.RightY] = Stick(Raylib.GetGamepadAxisMovement(0, RlAxis.RightY));
            // Triggers rest at −1 and press to +1.
            s.GamepadAxes[(int)Input.GamepadAxis.LeftTrigger] = Trigger(Raylib.GetGamepadAxisMovement(0, RlAxis.LeftTrigger));
            s.GamepadAxes[(int)Input.GamepadAxis.RightTrigger] = Trigger(Raylib.GetGamepadAxisMovement(0, RlAxis.RightTrigger));
            foreach (var (ours, rb) in ButtonMap)
                if (Raylib.IsGamepadButtonDown(0, rb)) s.GamepadButtons.Add(ours);
        }

        var typed = new System.Text.StringBuilder();
        // GetCharPressed takes one code point from a queue and gives 0 when it is empty, so the
        // loop keeps several characters typed within one frame, in order. Surrogates and values
        // above 0x10FFFF are skipped because ConvertFromUtf32 throws on them.
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(cp));
        s.TypedText = typed.ToString();

        // Drops last for one snapshot; a reader that misses this frame does not see them again.
        s.DroppedFiles.Clear();
        if (Raylib.IsFileDropped()) s.DroppedFiles.AddRange(Raylib.GetDroppedFiles());
    }

    /// <summary>
    /// Values past the dead zone are not rescaled: 0.14 gives 0, 0.15 gives 0.15 and −0.5 stays
    /// −0.5.
    /// </summary>
    internal static float Stick(float v) => MathF.Abs(v) < StickDeadZone ? 0f : Math.Clamp(v, -1f, 1f);

    /// <summary>
    /// Maps −1..1 to 0..1: −1 gives 0, 0 gives 0.5 and 1 gives 1.
    /// </summary>
    internal static float Trigger(float v) => Math.Clamp((v + 1f) / 2f, 0f, 1f);
}
