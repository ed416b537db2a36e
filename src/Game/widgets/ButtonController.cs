using Empinada.Platform.Core;
using Empinada.Platform.UI;

/// <summary>While a pointer is pressed on this element its object is hidden; it comes back when the pointer is released.</summary>
public class ButtonController : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public GameObject? objectToToggle;

    protected override void Start()
    {
        if (objectToToggle is null) Log.Error("O objectToToggle não foi atribuído ao ButtonController.");
    }

    public void OnPointerDown(PointerEventData e) => objectToToggle?.SetActive(false);

    public void OnPointerUp(PointerEventData e) => objectToToggle?.SetActive(true);
}
