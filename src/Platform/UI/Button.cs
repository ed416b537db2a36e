namespace Empinada.Platform.UI;

/// <summary>A push button: pointer down, pointer up and click (down and up on the button), while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public event Action? Clicked;

    public event Action? PointerDown;

    public event Action? PointerUp;

    /// <summary>Clicks the button from code (as a pointer would, if it is interactable).</summary>
    public void Click()
    {
        if (IsInteractable) Clicked?.Invoke();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        base.OnPointerDown(e);
        PointerDown?.Invoke();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        bool wasPressed = IsPressed;
        base.OnPointerUp(e);
        if (wasPressed) PointerUp?.Invoke();
    }

    public void OnPointerClick(PointerEventData e) => Click();
}
