using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.UI;

/// <summary>
/// The chat's key (T, or Enter) puts the keyboard in the chat field while riding; Enter sends and Escape leaves the
/// field (the field's own keys).
/// </summary>
public sealed class ChatKeys : Behaviour
{
    public InputField? field;

    // After the frame's updates: the key that opens the field must not also be typed into it.
    protected override void LateUpdate()
    {
        if (field is null || !field.GameObject.ActiveInHierarchy || field.IsFocused || ScreenControls.MenuOpen) return;
        if (GameRuntime.Current!.Input.KeyboardCaptured) return;
        if (ControlBindings.IsDown(RideAction.Chat) || Input.GetKeyDown(Key.Enter)) field.ActivateInputField();
    }
}
