using Empinada.Platform.Cameras;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Rendering;

/// <summary>
/// Workshop view: a horizontal finger drag in the middle third of the screen turns the free-look rig around the
/// bike. Each physics step the rig's horizontal input is set to 0.3 × the finger's movement since the last step.
/// </summary>
public sealed class DragCamera : Behaviour
{
    public float? lastX;

    /// <summary>The rig turned by the drag; the scene's first free-look rig when not set.</summary>
    public FreeLookRig? freeLook;

    protected override void Start() => freeLook ??= FindFirstObjectByType<FreeLookRig>(includeInactive: true);

    protected override void FixedUpdate()
    {
        if (Input.TouchCount == 0)
        {
            lastX = null;
            return;
        }
        float x = Input.GetTouch(0).Position.X;
        int third = Screen.Width / 3;
        if (x < third || x > 2 * third) return;
        if (lastX is { } last && freeLook.Exists()) freeLook.horizontalAxis.InputValue = 0.3f * (x - last);
        lastX = x;
    }
}
