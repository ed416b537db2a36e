using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;

namespace Empinada.Game.Scenes;

/// <summary>
/// Closes a city's edges: a solid grass field around the city's ground, and a wall round the field's outer edge.
/// Everything is placed from the bounds of the city's colliders, so a city that grows keeps its edges closed.
/// </summary>
public static class CityEdges
{
    /// <summary>Width of the grass field between the city's edge and the outer wall.</summary>
    public const float FieldWidth = 40f;
    public const float WallHeight = 8f;
    public const float WallThickness = 2f;

    /// <summary>The ground plan (x and z) covered by the solid colliders under a root; y is the top of the highest.</summary>
    public static Bounds GroundPlan(GameObject root)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: false))
        {
            if (c.IsTrigger) continue;
            var b = c.Bounds;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        if (!float.IsFinite(min.X)) throw new ArgumentException($"'{root.Name}' has no solid colliders to close", nameof(root));
        return new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Builds the field and the wall round a city's ground plan; returns the root "Limites".</summary>
    public static GameObject Close(GameObject city)
    {
        var plan = GroundPlan(city);
        var root = new GameObject("Limites");
        var grass = SceneKit.Paint("Grama", 0.33f, 0.55f, 0.27f);
        var wall = SceneKit.Paint("Muro da cidade", 0.72f, 0.7f, 0.66f);
        var inner = plan;
        var outer = new Bounds(inner.Center, inner.Size + new Vector3(2f * FieldWidth, 0f, 2f * FieldWidth));

        // One thick slab under everything, its top a hair below the city's ground, so the city's own ground wins.
        var field = SceneKit.Block("Campo", new Vector3(outer.Center.X, -1.02f, outer.Center.Z),
            new Vector3(outer.Size.X + 2f * WallThickness, 2f, outer.Size.Z + 2f * WallThickness), grass, root.Transform);
        field.Tag = "Ground";
        field.AddComponent<BoxCollider>();

        float y = WallHeight / 2f - 0.02f;
        float sx = outer.Size.X + 2f * WallThickness, sz = outer.Size.Z;
        float ex = outer.Extents.X + WallThickness / 2f, ez = outer.Extents.Z + WallThickness / 2f;
        (string Name, Vector3 Centre, Vector3 Size)[] walls =
        [
            ("Muro norte", new Vector3(outer.Center.X, y, outer.Center.Z + ez), new Vector3(sx, WallHeight, WallThickness)),
            ("Muro sul", new Vector3(outer.Center.X, y, outer.Center.Z - ez), new Vector3(sx, WallHeight, WallThickness)),
            ("Muro leste", new Vector3(outer.Center.X + ex, y, outer.Center.Z), new Vector3(WallThickness, WallHeight, sz)),
            ("Muro oeste", new Vector3(outer.Center.X - ex, y, outer.Center.Z), new Vector3(WallThickness, WallHeight, sz)),
        ];
        foreach (var (name, centre, size) in walls)
            SceneKit.Block(name, centre, size, wall, root.Transform).AddComponent<BoxCollider>();
        return root;
    }

    /// <summary>The inside of the wall (x and z) for a city, as <see cref="Close"/> builds it.</summary>
    public static Bounds Inside(GameObject city)
    {
        var plan = GroundPlan(city);
        return new Bounds(plan.Center, plan.Size + new Vector3(2f * FieldWidth, 0f, 2f * FieldWidth));
    }
}
