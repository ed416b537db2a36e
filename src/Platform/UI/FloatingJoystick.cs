using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Input;

namespace Empinada.Platform.UI;

/// <summary>
/// An on-screen joystick that appears where the finger lands inside its touch area (the object's own box, which
/// needs a raycast-target graphic) and follows the drag. <see cref="Horizontal"/> and <see cref="Vertical"/> are the
/// deflection, −1..1, positive to the right and up; the stick's length is clamped to 1. Letting go hides the stick
/// and returns it to 0.
/// </summary>
public sealed class FloatingJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The stick's base, shown while held; its size gives the throw.</summary>
    public RectTransform? background;

    /// <summary>The knob inside the base.</summary>
    public RectTransform? handle;

    /// <summary>Fraction of the base's radius that counts as full deflection.</summary>
    public float handleRange = 1f;

    /// <summary>Deflections shorter than this read 0.</summary>
    public float deadZone;

    /// <summary>Keys that push the stick fully left, right, up or down while no pointer holds it.</summary>
    public Key[] mirrorLeft = [];
    public Key[] mirrorRight = [];
    public Key[] mirrorUp = [];
    public Key[] mirrorDown = [];

    /// <summary>While no pointer holds it, a connected gamepad's left stick moves it (when larger than the keys).</summary>
    public bool gamepadStick = true;

    [NotCopied] private Vector2 input;
    [NotCopied] private Vector2 centre;
    [NotCopied] private int pointer = int.MinValue;

    public float Horizontal => input.X;

    public float Vertical => input.Y;

    public Vector2 Direction => input;

    /// <summary>True while a pointer holds the stick.</summary>
    public bool IsHeld => pointer != int.MinValue;

    protected override void Start() => ShowStick(false);

    /// <summary>Without a pointer on it, the stick follows its key and gamepad mirrors.</summary>
    protected override void Update()
    {
        if (IsHeld) return;
        var keys = new Vector2(Held(mirrorRight) - Held(mirrorLeft), Held(mirrorUp) - Held(mirrorDown));
        if (gamepadStick && Input.Input.GamepadConnected)
        {
            var pad = new Vector2(Input.Input.GetGamepadAxis(GamepadAxis.LeftX), -Input.Input.GetGamepadAxis(GamepadAxis.LeftY));
            if (pad.LengthSquared() > keys.LengthSquared()) keys = pad;
        }
        float len = keys.Length();
        if (len > 1f) keys /= len;
        input = len < deadZone ? Vector2.Zero : keys;
    }

    private static float Held(Key[] keys)
    {
        foreach (var k in keys)
            if (Input.Input.GetKey(k)) return 1f;
        return 0f;
    }

    protected override void OnDisable() => Release();

    public void OnPointerDown(PointerEventData e)
    {
        if (IsHeld) return;
        pointer = e.PointerId;
        centre = e.Position;
        PlaceStick(e.Position);
        ShowStick(true);
        Move(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.PointerId == pointer) Move(e.Position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == pointer) Release();
    }

    /// <summary>Throw of the stick in screen pixels.</summary>
    private float RadiusPixels()
    {
        var size = background is not null ? background.SizeDelta.X : 200f;
        float scale = GetComponentInParent<Canvas>(includeInactive: true)?.ScaleFactor ?? 1f;
        return MathF.Max(1f, size * 0.5f * scale * MathF.Max(0.01f, handleRange));
    }

    private void Move(Vector2 screen)
    {
        float r = RadiusPixels();
        var d = (screen - centre) / r;
        d = new Vector2(d.X, -d.Y); // screen y grows downward; the stick reads positive up
        float len = d.Length();
        if (len > 1f) d /= len;
        input = len < deadZone ? Vector2.Zero : d;
        if (handle is not null)
        {
            float scale = GetComponentInParent<Canvas>(includeInactive: true)?.ScaleFactor ?? 1f;
            handle.AnchorMin = handle.AnchorMax = handle.Pivot = new Vector2(0.5f, 0.5f);
            handle.AnchoredPosition = new Vector2(input.X, -input.Y) * (r / scale);
        }
    }

    private void Release()
    {
        pointer = int.MinValue;
        input = Vector2.Zero;
        if (handle is not null) handle.AnchoredPosition = Vector2.Zero;
        ShowStick(false);
    }

    private void PlaceStick(Vector2 screen)
    {
        if (background is null) return;
        var area = GetComponent<RectTransform>();
        var canvas = GetComponentInParent<Canvas>(includeInactive: true);
        float scale = canvas?.ScaleFactor ?? 1f;
        var origin = area is null ? Vector2.Zero : new Vector2(area.Rect.X, area.Rect.Y);
        background.AnchorMin = background.AnchorMax = Vector2.Zero;
        background.Pivot = new Vector2(0.5f, 0.5f);
        background.AnchoredPosition = screen / scale - origin;
    }

    private void ShowStick(bool shown)
    {
        if (background is not null && background.Exists()) background.GameObject.SetActive(shown);
    }
}
