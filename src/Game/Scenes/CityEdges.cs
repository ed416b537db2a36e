using System.Numerics;
using Empinada.Game.World;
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

    /// <summary>Largest side of one tile of a field laid round a city (<c>fieldUnderCity</c> false).</summary>
    public const float MaxTile = 300f;

    /// <summary>
    /// Builds the field and the wall round a city's ground plan; returns the root "Limites". A large city with its own
    /// complete ground asks for the field only round it (<paramref name="fieldUnderCity"/> false), in tiles of at
    /// most <see cref="MaxTile"/>: contacts on one very large box, or on a second box just under the streets, lose
    /// precision and change the riding. <paramref name="fieldColour"/> paints the field other than grass.
    /// </summary>
    public static GameObject Close(GameObject city, bool fieldUnderCity = true, float fieldWidth = FieldWidth, Vector4? fieldColour = null)
    {
        var plan = GroundPlan(city);
        var root = new GameObject("Limites");
        var grass = SceneKit.Paint("Grama", 0.33f, 0.55f, 0.27f);
        grass.MainTexture = CityTextures.GrassPicture;
        if (fieldColour is { } colour)
        {
            grass.Color = colour;
            grass.MainTexture = CityTextures.SandPicture;
        }
        var wall = SceneKit.Paint("Muro da cidade", 0.72f, 0.7f, 0.66f);
        var inner = plan;
        var outer = new Bounds(inner.Center, inner.Size + new Vector3(2f * fieldWidth, 0f, 2f * fieldWidth));

        if (fieldUnderCity)
        {
            // One thick slab under everything, its top a hair below the city's ground, so the city's own ground wins.
            var size = new Vector3(outer.Size.X + 2f * WallThickness, 2f, outer.Size.Z + 2f * WallThickness);
            grass.TextureScale = new Vector2(size.X / CityTextures.SandTile.X, size.Z / CityTextures.SandTile.Y);
            var field = SceneKit.Block("Campo", new Vector3(outer.Center.X, -1.02f, outer.Center.Z), size, grass, root.Transform);
            field.Tag = "Ground";
            field.AddComponent<BoxCollider>();
        }
        else
        {
            FieldAround(root.Transform, inner, outer, grass);
        }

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

    /// <summary>The field as four tiled strips round the city, overlapping its edge by a metre.</summary>
    private static void FieldAround(Transform root, Bounds inner, Bounds outer, Empinada.Platform.Rendering.Material grass)
    {
        float west = outer.Center.X - outer.Extents.X - WallThickness, east = outer.Center.X + outer.Extents.X + WallThickness;
        float south = outer.Center.Z - outer.Extents.Z - WallThickness, north = outer.Center.Z + outer.Extents.Z + WallThickness;
        float innerW = inner.Center.X - inner.Extents.X + 1f, innerE = inner.Center.X + inner.Extents.X - 1f;
        float innerS = inner.Center.Z - inner.Extents.Z + 1f, innerN = inner.Center.Z + inner.Extents.Z - 1f;
        int n = 0;
        Strip(west, east, south, innerS);
        Strip(west, east, innerN, north);
        Strip(west, innerW, innerS, innerN);
        Strip(innerE, east, innerS, innerN);

        void Strip(float x0, float x1, float z0, float z1)
        {
            int nx = Math.Max(1, (int)MathF.Ceiling((x1 - x0) / MaxTile)), nz = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / MaxTile));
            float tx = (x1 - x0) / nx, tz = (z1 - z0) / nz;
            for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                var centre = new Vector3(x0 + tx * (i + 0.5f), -1.02f, z0 + tz * (j + 0.5f));
                // Each tile its own copy of the paint, its picture repeated at the picture's own scale.
                var paint = new Empinada.Platform.Rendering.Material(grass) { TextureScale = new Vector2(tx / CityTextures.SandTile.X, tz / CityTextures.SandTile.Y) };
                var field = SceneKit.Block(n++ == 0 ? "Campo" : $"Campo {n}", centre, new Vector3(tx, 2f, tz), paint, root);
                field.Tag = "Ground";
                field.AddComponent<BoxCollider>();
            }
        }
    }

    /// <summary>The inside of the wall (x and z) for a city, as <see cref="Close"/> builds it.</summary>
    public static Bounds Inside(GameObject city, float fieldWidth = FieldWidth)
    {
        var plan = GroundPlan(city);
        return new Bounds(plan.Center, plan.Size + new Vector3(2f * fieldWidth, 0f, 2f * fieldWidth));
    }
}
