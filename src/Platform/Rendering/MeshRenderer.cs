
namespace Empinada.Platform.Rendering;

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public sealed class MeshRenderer : RenderedBehaviour
{

    public Mesh? Mesh { get; set; }

    /// <summary>The material, shared with every renderer that uses the same asset.</summary>
    public Material? Material { get; set; }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>True when it would be drawn this frame: enabled, on an active object, with a mesh and a material.</summary>
    public bool IsVisible => IsActiveAndEnabled && Mesh is not null && Material is not null;
}
