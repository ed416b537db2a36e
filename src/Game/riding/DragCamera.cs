using Empinada.Platform.Cameras;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

/// <summary>
/// Workshop view: a horizontal finger (or mouse) drag in the middle third of the screen turns the free-look rig
/// around the bike: each physics step the rig's horizontal input is set to 0.3 × the finger's movement since the
/// last step; a vertical drag raises or lowers it. The arrow keys and the pad's right stick turn and raise it too,
/// and the mouse wheel zooms between <see cref="minRadius"/> and <see cref="maxRadius"/>. Only while the rig is up.
/// </summary>
public sealed class DragCamera : Behaviour
{
    public float? lastX;
    private float? lastY;

    /// <summary>The rig turned by the drag; the scene's first free-look rig when not set.</summary>
    public FreeLookRig? freeLook;

    public float turnDegreesPerSecond = 90f;
    public float raisePerSecond = 0.8f;
    public float minRadius = 1.6f;
    public float maxRadius = 7f;

    protected override void Start() => freeLook ??= FindFirstObjectByType<FreeLookRig>(includeInactive: true);

    private bool Live => freeLook.Exists() && freeLook.GameObject.ActiveInHierarchy;

    protected override void FixedUpdate()
    {
        if (Input.TouchCount == 0)
        {
            lastX = null;
            lastY = null;
            return;
        }
        var p = Input.GetTouch(0).Position;
        if (lastX is null && EventSystem.Current?.IsPointerOverUI() == true) return; // a press on the panel is not a drag
        int third = Screen.Width / 3;
        if (p.X < third || p.X > 2 * third) return;
        if (lastX is { } last && Live)
        {
            freeLook!.horizontalAxis.InputValue = 0.3f * (p.X - last);
            if (lastY is { } y) freeLook.verticalAxis.InputValue += 0.3f * (p.Y - y);
        }
        lastX = p.X;
        lastY = p.Y;
    }

    protected override void Update()
    {
        if (!Live) return;
        var rig = freeLook!;
        float dt = Time.UnscaledDeltaTime;
        float turn = (Input.GetKey(Key.RightArrow) ? 1f : 0f) - (Input.GetKey(Key.LeftArrow) ? 1f : 0f) + Input.GetGamepadAxis(GamepadAxis.RightX);
        float raise = (Input.GetKey(Key.UpArrow) ? 1f : 0f) - (Input.GetKey(Key.DownArrow) ? 1f : 0f) - Input.GetGamepadAxis(GamepadAxis.RightY);
        if (turn != 0f) rig.horizontalAxis.InputValue += turn * turnDegreesPerSecond * dt / rig.horizontalAxis.Gain;
        if (raise != 0f) rig.verticalAxis.InputValue += raise * raisePerSecond * dt / rig.verticalAxis.Gain;
        float wheel = Input.GetAxisRaw("Mouse ScrollWheel") * 10f; // notches
        if (wheel != 0f && EventSystem.Current?.IsPointerOverUI() != true)
            rig.radius = Math.Clamp(rig.radius * MathF.Pow(0.9f, wheel), minRadius, maxRadius);
    }
}
