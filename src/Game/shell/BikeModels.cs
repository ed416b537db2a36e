using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using OrvoScripts;

/// <summary>
/// Display models of the bikes for stands (garage, menu): the drawn parts of a bike template copied as plain
/// objects (names, poses and mesh renderers only), so a model on a stand has no physics, controller or network
/// object and never becomes the local player's bike.
/// </summary>
public static class BikeModels
{
    /// <summary>The display model of catalogue bike <paramref name="index"/> under a parent, wheels on the parent's origin.</summary>
    public static GameObject Create(int index, Transform parent)
    {
        var template = BikeTemplates.Create(index);
        var model = VisualCopy(template.Transform, parent);
        // The template's origin is the body; its wheels reach down by their radius below the axle height.
        model.Transform.LocalPosition = new Vector3(0, LowestPoint(model.Transform, model.Transform) * -1f, 0);
        model.Name = BikeCatalog.Get(index).name;
        EngineObject.Destroy(template);
        return model;
    }

    /// <summary>Copies a tree's names, local poses and mesh renderers (mesh and material shared) under a parent.</summary>
    public static GameObject VisualCopy(Transform source, Transform parent)
    {
        var copy = new GameObject(source.GameObject.Name);
        copy.Transform.SetParent(parent, false);
        copy.Transform.LocalPosition = source.LocalPosition;
        copy.Transform.LocalRotation = source.LocalRotation;
        copy.Transform.LocalScale = source.LocalScale;
        if (source.GameObject.GetComponent<MeshRenderer>() is { } r)
        {
            var cr = copy.AddComponent<MeshRenderer>();
            cr.Mesh = r.Mesh;
            cr.Material = r.Material;
        }
        foreach (var child in source.Children)
            if (child.GameObject.ActiveSelf) VisualCopy(child, copy.Transform);
        return copy;
    }

    /// <summary>The lowest drawn point of a tree, in the space of <paramref name="space"/>.</summary>
    private static float LowestPoint(Transform node, Transform space)
    {
        float lowest = float.PositiveInfinity;
        if (node.GameObject.GetComponent<MeshRenderer>() is { Mesh: { } mesh })
        {
            foreach (var v in mesh.Vertices)
                lowest = MathF.Min(lowest, space.InverseTransformPoint(node.TransformPoint(v)).Y);
        }
        foreach (var child in node.Children) lowest = MathF.Min(lowest, LowestPoint(child, space));
        return lowest;
    }
}
