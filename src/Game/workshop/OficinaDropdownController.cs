/*
 * Remembers the piece being coloured and offers its enabled slots by name: PieceHolder.SetPiece
 * fills it through SetOptions, a change of the dropdown loads the colour picker through
 * SelectMaterial, and the picker reads GetValue to choose the slot to paint.
 */
using Empinada.Platform.Core;
using Empinada.Platform.UI;

/// <summary>The slot dropdown ("Primary", "Secondary") of the selected piece.</summary>
public class OficinaDropdownController : Behaviour
{
    public Dropdown? dropdown;
    public ModPiece? piece;

    private static readonly RuntimeLocal<OficinaDropdownController?> instance = new();

    public static OficinaDropdownController? Instance { get => instance.Value; private set => instance.Value = value; }

    protected override void Awake()
    {
        if (!Instance.Exists()) Instance = this;
        dropdown ??= GetComponent<Dropdown>();
        if (dropdown is not null) dropdown.ValueChanged += SelectMaterial;
    }

    public void SelectMaterial(int index)
    {
        if (piece is not null) OficinaColorPickerController.Instance?.UpdateController(index == 1 ? 1 : 0, piece);
    }

    public void SetOptions(string[] options, ModPiece forPiece)
    {
        // Set before the refill, so a ValueChanged raised during it would already find the new
        // piece.
        piece = forPiece;
        if (dropdown is null) return;
        dropdown.ClearOptions();
        dropdown.AddOptions(options);
    }

    public string GetValue() =>
        dropdown is { } d && d.Value >= 0 && d.Value < d.Options.Count ? d.Options[d.Value] : "";
}
