using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

/// <summary>Applies the colour picker's colour to the selected slot of the selected piece (local materials only).</summary>
public class OficinaColorPickerController : Behaviour
{
    public ColorPicker? picker;

    private static readonly RuntimeLocal<OficinaColorPickerController?> instance = new();

    public static OficinaColorPickerController? Instance { get => instance.Value; private set => instance.Value = value; }

    protected override void Awake()
    {
        if (!Instance.Exists()) Instance = this;
        picker ??= GetComponent<ColorPicker>();
        if (picker is not null) picker.ColorChanged += ChangeColorFalse;
    }

    /// <summary>Sets the picker to the colour of slot 1 (secondary) or else the primary slot of a piece.</summary>
    public void UpdateController(int index, ModPiece piece)
    {
        var slot = index == 1 ? piece.SecondaryColor : piece.PrimaryColor;
        if (picker is null || slot.material is not { } m) return;
        picker.SetColorWithoutNotify(m.Color);
        picker.StartingColor = m.Color;
    }

    public void ChangeColorFalse(Vector4 color)
    {
        var dropdown = OficinaDropdownController.Instance;
        if (dropdown?.piece is not { } piece) return;
        if (dropdown.GetValue() == ModPiece.PrimaryName) piece.SetColorPrimary(color);
        else if (piece.SecondaryColor.material is { } m) m.Color = color;
        if (picker is not null) picker.StartingColor = color;
    }
}
