namespace Empinada.Platform.UI;

/// <summary>An on/off switch: a click flips it; the check mark graphic shows while on. <see cref="ValueChanged"/> runs only on a real change.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;

    public event Action<bool>? ValueChanged;

    /// <summary>Shown (enabled) while the toggle is on.</summary>
    public Graphic? Checkmark { get; set; }

    public bool IsOn { get => isOn; set => Set(value, true); }

    /// <summary>Sets the state without raising <see cref="ValueChanged"/> (loading saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        bool changed = value != isOn;
        isOn = value;
        if (Checkmark is not null) Checkmark.Enabled = value;
        if (changed && notify) ValueChanged?.Invoke(value);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable) IsOn = !isOn;
    }
}
