using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.UI;

namespace OrvoScripts;

/// <summary>
/// One on-screen riding button. While a pointer holds it, it reads <see cref="direction"/>; otherwise its
/// keyboard key (or its alternate key or gamepad control) decides, checked every frame.
/// </summary>
public sealed class MobileButtonHandler : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public int buttonPressed;
    public int direction;
    public Key buttonPress;
    public bool stop;

    /// <summary>A second key with the same meaning (WASD beside the arrows).</summary>
    public Key alternatePress;

    /// <summary>A gamepad button with the same meaning, if any.</summary>
    public GamepadButton? padButton;

    /// <summary>A gamepad axis with the same meaning, if any: held when its value passes <see cref="padThreshold"/> (negative thresholds count downward).</summary>
    public GamepadAxis? padAxis;

    public float padThreshold = 0.5f;

    public void OnPointerDown(PointerEventData e)
    {
        stop = true;
        heldByPadOnly = false;
        buttonPressed = direction;
    }

    public void OnPointerUp(PointerEventData e)
    {
        buttonPressed = 0;
        stop = false;
    }

    /// <summary>True while only the gamepad holds the button (no pointer, no key): the controls may read the pad's analog value instead.</summary>
    public bool heldByPadOnly;

    protected override void Update()
    {
        if (stop)
        {
            heldByPadOnly = false;
            return;
        }
        bool key = KeyHeld(), pad = PadHeld();
        buttonPressed = key || pad ? direction : 0;
        heldByPadOnly = pad && !key;
    }

    private bool KeyHeld()
        => (buttonPress != Key.None && Input.GetKey(buttonPress)) || (alternatePress != Key.None && Input.GetKey(alternatePress));

    private bool PadHeld()
    {
        if (padButton is { } b && Input.GetButton(b)) return true;
        if (padAxis is { } a)
        {
            float v = Input.GetGamepadAxis(a);
            return padThreshold > 0f ? v >= padThreshold : padThreshold < 0f && v <= padThreshold;
        }
        return false;
    }
}
