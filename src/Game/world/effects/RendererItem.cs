using Empinada.Platform.Rendering;

/// <summary>One material to tint: a slot of a renderer (the renderer's own copy of that material).</summary>
public sealed record RendererItem
{
    public MeshRenderer? renderer;
    public int materialIndex;

    public RendererItem() { }

    public RendererItem(MeshRenderer? renderer, int materialIndex = 0)
    {
        this.renderer = renderer;
        this.materialIndex = materialIndex;
    }
}
