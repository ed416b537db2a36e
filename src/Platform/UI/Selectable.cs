using System.Numerics;

namespace Empinada.Platform.UI;

/// <summary>
/// Base of the interactive widgets: an interactable flag, pressed/hovered state and a colour tint on its target graphic
/// (normal, hovered, pressed, disabled).
/// </summary>
public abstract class Selectable : Core.Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool interactable = true;
    private Graphic? targetGraphic;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value) IsPressed = false;
            RefreshTint();
        }
    }

    /// <summary>The graphic tinted by state; defaults to the graphic on this object.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ?? GetComponent<Graphic>();
        set { targetGraphic = value; RefreshTint(); }
    }

    public Vector4 NormalTint { get; set; } = Vector4.One;
    public Vector4 HoveredTint { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);
    public Vector4 PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Vector4 DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed { get; private set; }

    public bool IsHovered { get; private set; }

    /// <summary>Interactable and active, so pointer input reaches it.</summary>
    public bool IsInteractable => interactable && IsActiveAndEnabled && UiTree.Interactable(GameObject);

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        IsPressed = true;
        RefreshTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        RefreshTint();
    }

    public void OnPointerEnter(PointerEventData e) { IsHovered = true; RefreshTint(); }

    public void OnPointerExit(PointerEventData e) { IsHovered = false; RefreshTint(); }

    protected override void OnEnable() => RefreshTint();

    protected override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
        RefreshTint();
    }

    protected void RefreshTint()
    {
        if (TargetGraphic is not { } g) return;
        g.Tint = !interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoveredTint : NormalTint;
    }
}
