namespace Empinada.Platform.Rendering;

/// <summary>
/// Colour zones of a procedural model: the parts of a model that share one material form a zone. Giving a model its
/// own zones copies each distinct material under it once (in the order the renderers are met, the root's own
/// renderer first) and points every renderer of that zone at the copy, so recolouring a zone changes this model
/// only, never another copy of the same template.
/// </summary>
public static class MaterialZones
{
    /// <summary>The model's zones after giving it its own material copies; index i is zone i.</summary>
    public static Material[] Instantiate(Core.GameObject root)
    {
        var copies = new List<(Material Shared, Material Own)>();
        Visit(root.Transform, copies);
        var zones = new Material[copies.Count];
        for (int i = 0; i < zones.Length; i++) zones[i] = copies[i].Own;
        return zones;
    }

    private static void Visit(Core.Transform node, List<(Material Shared, Material Own)> copies)
    {
        if (node.GameObject.GetComponent<MeshRenderer>() is { Material: { } shared } r)
        {
            int i = copies.FindIndex(c => ReferenceEquals(c.Shared, shared) || ReferenceEquals(c.Own, shared));
            if (i < 0)
            {
                copies.Add((shared, new Material(shared) { Name = shared.Name + " (zona)" }));
                i = copies.Count - 1;
            }
            r.Material = copies[i].Own;
        }
        foreach (var child in node.Children) Visit(child, copies);
    }
}
