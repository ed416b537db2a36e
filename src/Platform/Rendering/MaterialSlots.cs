using Empinada.Platform.Core;

namespace Empinada.Platform.Rendering;

/// <summary>
/// The material slots of a model made of several renderers: slot i is the material of the i-th mesh renderer met
/// walking the model's tree (its root's own renderer first, then the children in child order, depth first) — the
/// order <see cref="MaterialZones"/> numbers zones in. A model thus keeps one material per slot while every renderer
/// holds one material.
/// </summary>
public static class MaterialSlots
{
    /// <summary>The renderer of slot <paramref name="index"/>, or null when the model has no such slot.</summary>
    public static MeshRenderer? Renderer(GameObject? model, int index)
    {
        if (model is null || index < 0) return null;
        int seen = 0;
        return Find(model.Transform, index, ref seen);
    }

    /// <summary>The material in slot <paramref name="index"/>, or null.</summary>
    public static Material? Get(GameObject? model, int index) => Renderer(model, index)?.Material;

    /// <summary>Puts a material into a slot; false when the model has no such slot.</summary>
    public static bool Set(GameObject? model, int index, Material? material)
    {
        if (Renderer(model, index) is not { } r) return false;
        r.Material = material;
        return true;
    }

    /// <summary>Gives the slot its own copy of its material (so changing it changes this model only) and returns it.</summary>
    public static Material? MakeOwn(GameObject? model, int index)
    {
        if (Renderer(model, index) is not { Material: { } shared } r) return null;
        var own = new Material(shared);
        r.Material = own;
        return own;
    }

    private static MeshRenderer? Find(Transform node, int index, ref int seen)
    {
        if (node.GameObject.GetComponent<MeshRenderer>() is { } r && seen++ == index) return r;
        foreach (var child in node.Children)
            if (Find(child, index, ref seen) is { } found) return found;
        return null;
    }
}
