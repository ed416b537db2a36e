
namespace Empinada.Platform.Rendering;

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public sealed class MeshRenderer : RenderedBehaviour
{

    public Mesh? Mesh { get; set; }

    /// <summary>The material, shared with every renderer that uses the same asset.</summary>
    public Material? Material { get; set; }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Material slots: one when it has a material, none without.</summary>
    public int MaterialCount => Material is null ? 0 : 1;

    [Core.NotCopied] private Material? ownMaterial;

    /// <summary>
    /// This renderer's own copy of the material in a slot, made on first use (the renderer then draws the copy), so
    /// tinting it never changes another renderer; null when the slot is out of range. A copy of the object makes its
    /// own again.
    /// </summary>
    public Material? GetOwnMaterial(int slot)
    {
        if (slot < 0 || slot >= MaterialCount) return null;
        if (!ReferenceEquals(Material, ownMaterial)) ownMaterial = Material = new Material(Material!) { Name = Material!.Name + " (própria)" };
        return ownMaterial;
    }

    /// <summary>True when it would be drawn this frame: enabled, on an active object, with a mesh and a material.</summary>
    public bool IsVisible => IsActiveAndEnabled && Mesh is not null && Material is not null;
}
