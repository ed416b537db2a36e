using System.Numerics;

namespace Empinada.Platform.UI;

/// <summary>One pointer (the mouse is pointer 0, fingers 1 and up) as the event system saw it this frame.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; init; }

    /// <summary>Screen pixels from the top left.</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The widget the pointer went down on (null when it went down on nothing).</summary>
    public Graphic? PressedGraphic { get; internal set; }

    /// <summary>The widget under the pointer now.</summary>
    public Graphic? Hovered { get; internal set; }

    public bool IsDragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>Down and up on the same object.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>Called every frame the pressed pointer moves.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }

public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

/// <summary>
/// Raises plain events for pointer down, up and click on its object (hold-to-act buttons, touch areas), whether or
/// not the object is a button.
/// </summary>
public sealed class PointerTrigger : Core.Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
{
    public event Action<PointerEventData>? PointerDown;
    public event Action<PointerEventData>? PointerUp;
    public event Action<PointerEventData>? Click;
    public event Action<PointerEventData>? Drag;

    public void OnPointerDown(PointerEventData e) => PointerDown?.Invoke(e);
    public void OnPointerUp(PointerEventData e) => PointerUp?.Invoke(e);
    public void OnPointerClick(PointerEventData e) => Click?.Invoke(e);
    public void OnDrag(PointerEventData e) => Drag?.Invoke(e);
}

/// <summary>The mouse wheel over the object; positive when the wheel turns away from the user.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e, float wheel); }

/// <summary>Keyboard focus given to and taken from a widget (input fields, dropdowns).</summary>
public interface ISelectHandler
{
    void OnSelect();
    void OnDeselect();
}
