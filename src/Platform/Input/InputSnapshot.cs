using System.Numerics;

namespace Empinada.Platform.Input;

/// <summary>The raw device state a backend reports once per frame.</summary>
public sealed class InputSnapshot
{
    public HashSet<Key> KeysHeld { get; } = new();
    public bool[] MouseButtons { get; } = new bool[3];
    public Vector2 MousePosition { get; set; }
    /// <summary>Pointer movement since the last frame, in pixels.</summary>
    public Vector2 MouseDelta { get; set; }
    public float MouseWheel { get; set; }
    /// <summary>Fingers down this frame by id (not including the mouse).</summary>
    public Dictionary<int, Vector2> Fingers { get; } = new();
    public bool GamepadConnected { get; set; }
    public float[] GamepadAxes { get; } = new float[6];
    public HashSet<GamepadButton> GamepadButtons { get; } = new();
    /// <summary>Text typed this frame (for input fields).</summary>
    public string TypedText { get; set; } = string.Empty;
    /// <summary>Files dropped onto the window this frame.</summary>
    public List<string> DroppedFiles { get; } = new();

    public void CopyFrom(InputSnapshot other)
    {
        KeysHeld.Clear();
        KeysHeld.UnionWith(other.KeysHeld);
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtons.Length);
        MousePosition = other.MousePosition;
        MouseDelta = other.MouseDelta;
        MouseWheel = other.MouseWheel;
        Fingers.Clear();
        foreach (var kv in other.Fingers) Fingers[kv.Key] = kv.Value;
        GamepadConnected = other.GamepadConnected;
        Array.Copy(other.GamepadAxes, GamepadAxes, GamepadAxes.Length);
        GamepadButtons.Clear();
        GamepadButtons.UnionWith(other.GamepadButtons);
        TypedText = other.TypedText;
        DroppedFiles.Clear();
        DroppedFiles.AddRange(other.DroppedFiles);
    }
}

/// <summary>Where the input of a frame comes from: the window's devices, or a script in the headless host.</summary>
public interface IInputBackend
{
    /// <summary>Fills the snapshot with the state for the frame about to run.</summary>
    void Poll(InputSnapshot into);
}
