/*
 * Fills one panel with buttons at two levels, and each level change destroys the old buttons and
 * builds new ones from the prefabs. A category button's click runs its CategoryHolder, which calls
 * back into GetPieces through Instance. OficinaSystem reads onPieces to decide whether going back
 * returns to the categories or leaves the workshop.
 */
using Empinada.Platform.Core;
using Empinada.Platform.UI;

/// <summary>The workshop panel's button lists: the bike's categories, then a category's pieces.</summary>
public class OficinaMenu : Behaviour
{
    public GameObject? categoriaPrefab;
    public GameObject? PiecePrefab;
    public GameObject? ContentsPanel;
    public GameObject? ColorSelector;
    public bool onPieces;
    public List<GameObject> Contents = new();
    public ControleOficina? player;

    private static readonly RuntimeLocal<OficinaMenu?> instance = new();

    public static OficinaMenu? Instance { get => instance.Value; private set => instance.Value = value; }

    protected override void Start()
    {
        // Read once, so the local bike's ControleOficina must have started before this; with no
        // owner yet the category list stays empty.
        player = ControleOficina.Owner;
        GetCategorias();
        if (!Instance.Exists()) Instance = this;
    }

    public void GetCategorias()
    {
        Clear();
        if (player is not null && categoriaPrefab is not null && ContentsPanel is not null)
        {
            foreach (var category in player.categories)
            {
                var button = Instantiate(categoriaPrefab, ContentsPanel.Transform);
                if (button.GetComponentInChildren<Label>(includeInactive: true) is { } label) label.Text = category.categoryName;
                var holder = button.GetComponent<CategoryHolder>() ?? button.AddComponent<CategoryHolder>();
                holder.Category = category;
                if (button.GetComponent<Button>() is { } b) b.Clicked += holder.GetPieces;
                Contents.Add(button);
            }
        }
        onPieces = false;
        ColorSelector?.SetActive(false);
    }

    public void GetPieces(Category category)
    {
        Clear();
        if (PiecePrefab is not null && ContentsPanel is not null)
        {
            for (int i = 0; i < category.pieces.Length; i++)
            {
                var piece = category.pieces[i];
                // Must run before pieceImg is read below: it assigns the texture at once, though
                // the picture is drawn into it in a later frame.
                PiecePictures.Ensure(piece);
                var button = Instantiate(PiecePrefab, ContentsPanel.Transform);
                if (button.GetComponentInChildren<Label>(includeInactive: true) is { } label) label.Text = piece.pieceName;
                // The picture goes on the button's second child; a prefab with fewer children
                // still gives a working button without one.
                if (button.Transform.ChildCount > 1 && button.Transform.GetChild(1).GameObject.GetComponent<Image>() is { } img)
                {
                    img.Texture = piece.pieceImg;
                    if (piece.pieceImg is not null) img.Color = System.Numerics.Vector4.One;
                }
                var holder = button.GetComponent<PieceHolder>() ?? button.AddComponent<PieceHolder>();
                holder.piece = piece;
                // Position in category.pieces, the same numbering that Category.active uses to
                // pick the shown piece.
                holder.index = i;
                holder.thisCategory = category;
                if (button.GetComponent<Button>() is { } b) b.Clicked += holder.SetPiece;
                Contents.Add(button);
            }
        }
        onPieces = true;
    }

    private void Clear()
    {
        foreach (var c in Contents)
        {
            // Out of the layout at once; gone at the end of the frame.
            c.SetActive(false);
            Destroy(c);
        }
        // Emptied so that the next Clear does not touch buttons already destroyed.
        Contents.Clear();
    }
}
