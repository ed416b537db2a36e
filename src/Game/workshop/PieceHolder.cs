/*
 * Turns a click on a piece button into a selection: it writes the index to the category, lists the
 * piece's enabled slots in the dropdown, then loads the picker from the slot shown there.
 */
using Empinada.Platform.Core;

/// <summary>A piece button: shows the piece on every peer and opens its colour slots.</summary>
public class PieceHolder : Behaviour
{
    public ModPiece? piece;
    public Category? thisCategory;
    public int index;

    private static readonly RuntimeLocal<ModPiece?> last = new();

    /// <summary>The piece selected last (never cleared).</summary>
    public static ModPiece? lastPiece { get => last.Value; set => last.Value = value; }

    public void SetPiece()
    {
        if (piece is null || thisCategory is null) return;
        // Still the previous selection here, because lastPiece is replaced only at the end.
        if (lastPiece.Exists()) lastPiece.ColorsUpdate();
        thisCategory.active.Value = index;
        var slots = new List<string>();
        if (piece.PrimaryColor.enabled) slots.Add(ModPiece.PrimaryName);
        if (piece.SecondaryColor.enabled) slots.Add(ModPiece.SecondaryName);
        OficinaDropdownController.Instance?.SetOptions(slots.ToArray(), piece);
        if (slots.Count > 0 && OficinaColorPickerController.Instance is { } picker)
        {
            // Compared by name, since with only the secondary slot enabled the dropdown's entry 0
            // is the secondary, which UpdateController expects as 1.
            bool primary = OficinaDropdownController.Instance?.GetValue() == ModPiece.PrimaryName;
            picker.UpdateController(primary ? 0 : 1, piece);
        }
        OficinaMenu.Instance?.ColorSelector?.SetActive(slots.Count > 0);
        lastPiece = piece;
    }
}
