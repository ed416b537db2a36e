using Empinada.Platform.Core;
using Empinada.Platform.UI;

/// <summary>The bound camera key presses the scene's camera button, as a tap on it would.</summary>
public sealed class RideActionKeys : Behaviour
{
    public Button? cameraButton;

    protected override void Update()
    {
        if (Time.TimeScale > 0f && cameraButton.Exists() && cameraButton.IsActiveAndEnabled && ControlBindings.IsDown(RideAction.Camera)) cameraButton.Click();
    }
}
