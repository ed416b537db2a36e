using Empinada.Platform.Core;

/// <summary>A category button: opens its category (camera to the category's view, its piece list).</summary>
public class CategoryHolder : Behaviour
{
    public Category? Category;

    public void GetPieces()
    {
        if (Category is null) return;
        if (ControleOficina.pivoCamera is { } pivot && Category.pivoPosition is { } at) pivot.Transform.Position = at.Transform.Position;
        if (ControleOficina.CMFreelook is { } rig)
        {
            rig.MiddleHeight = Category.height;
            rig.radius = Category.radius;
        }
        OficinaMenu.Instance?.GetPieces(Category);
    }
}
