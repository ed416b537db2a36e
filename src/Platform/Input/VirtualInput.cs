using System.Numerics;

namespace Empinada.Platform.Input;

/// <summary>Scripted input for the headless host: hold and release keys, move and press the pointer.</summary>
public sealed class VirtualInput : IInputBackend
{
    private readonly InputSnapshot state = new();
    private readonly HashSet<Key> tapKeys = new();
    private Vector2 lastMouse;
    private bool tapMouse;

    public void Hold(Key key) => state.KeysHeld.Add(key);

    public void Release(Key key) => state.KeysHeld.Remove(key);

    /// <summary>Holds a key for exactly the next frame.</summary>
    public void Tap(Key key)
    {
        state.KeysHeld.Add(key);
        tapKeys.Add(key);
    }

    public void ReleaseAll()
    {
        state.KeysHeld.Clear();
        state.GamepadButtons.Clear();
        Array.Clear(state.GamepadAxes);
        state.MouseButtons[0] = state.MouseButtons[1] = state.MouseButtons[2] = false;
        state.Fingers.Clear();
    }

    public void MovePointer(Vector2 position) => state.MousePosition = position;

    public void PointerDown(Vector2 position, int button = 0)
    {
        state.MousePosition = position;
        state.MouseButtons[button] = true;
    }

    public void PointerUp(int button = 0) => state.MouseButtons[button] = false;

    /// <summary>Presses the pointer at a point for one frame: a click.</summary>
    public void Click(Vector2 position)
    {
        PointerDown(position);
        tapMouse = true;
    }

    public void FingerDown(int id, Vector2 position) => state.Fingers[id] = position;

    public void FingerUp(int id) => state.Fingers.Remove(id);

    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        state.GamepadConnected = true;
        state.GamepadAxes[(int)axis] = Math.Clamp(value, -1f, 1f);
    }

    public void SetGamepadButton(GamepadButton button, bool down)
    {
        state.GamepadConnected = true;
        if (down) state.GamepadButtons.Add(button); else state.GamepadButtons.Remove(button);
    }

    public void TypeText(string text) => state.TypedText += text;

    /// <summary>Turns the mouse wheel for the next frame (positive away from the user).</summary>
    public void Scroll(float notches) => state.MouseWheel += notches;

    public void DropFile(string path) => state.DroppedFiles.Add(path);

    public void Poll(InputSnapshot into)
    {
        state.MouseDelta = state.MousePosition - lastMouse;
        lastMouse = state.MousePosition;
        into.CopyFrom(state);
        // One-frame inputs are seen by exactly one frame.
        foreach (var k in tapKeys) state.KeysHeld.Remove(k);
        tapKeys.Clear();
        if (tapMouse) { state.MouseButtons[0] = false; tapMouse = false; }
        state.TypedText = string.Empty;
        state.MouseWheel = 0f;
        state.DroppedFiles.Clear();
    }
}
