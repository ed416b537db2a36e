using Empinada.Platform.Core;
using Empinada.Platform.UI;

/// <summary>A button that flips an object on and off; each click flips <see cref="isObjectActive"/> and applies it.</summary>
public class ActivateObject : Behaviour
{
    public GameObject? objectToActivate;
    public Button? button;
    public bool isObjectActive;

    protected override void Start()
    {
        if (button is not null) button.Clicked += ToggleObjectActivation;
    }

    public void ToggleObjectActivation()
    {
        isObjectActive = !isObjectActive;
        objectToActivate?.SetActive(isObjectActive);
    }
}
