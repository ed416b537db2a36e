using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using Empinada.Platform.Rendering;
using OrvoScripts;

namespace Empinada.Game.World;

/// <summary>The kinds of district a city block can belong to.</summary>
public enum District
{
    Downtown,
    Houses,
    Park,
    Industrial,
    /// <summary>The open paved strips either side of the central boulevard.</summary>
    Boulevard,
}

/// <summary>
/// The play scene's city, built in code from a seed: a street grid of 32 × 32 blocks (36 m apart, 12 m streets) about
/// 1.16 km across, with districts that read differently (towers downtown, houses with yards and tight alleys, a park
/// with trees, a pond and jumps, an industrial edge of warehouses, yards, containers and loading ramps) and avenues
/// every fourth street. Drawing is merged into one vertex-coloured mesh per 4 × 4 blocks (culled by view and by the
/// camera's far plane); colliders are plain boxes without renderers. The centre keeps the old city's street lines.
/// </summary>
public static class GrownCity
{
    public const float Pitch = 36f;
    public const float BlockSize = 24f;
    public const float StreetWidth = Pitch - BlockSize;
    public const int HalfBlocks = 16;
    public const int ChunkBlocks = 4;
    public const float AlleyWidth = 5f;

    /// <summary>Half the city's width, from the centre to the outer edge of the outermost streets.</summary>
    public static float HalfSize => HalfBlocks * Pitch + StreetWidth / 2f;

    public static District DistrictOf(int bx, int bz)
    {
        if (bx == -1 || bx == 0) return District.Boulevard;
        if (bx >= -3 && bx <= 2 && bz >= -3 && bz <= 2) return District.Downtown;
        if (bx >= -10 && bx <= -5 && bz >= 4 && bz <= 9) return District.Park;
        if (bz <= -12 || bx >= 12) return District.Industrial;
        return District.Houses;
    }

    /// <summary>A residential block split by an alley along x (a tight street of <see cref="AlleyWidth"/> m).</summary>
    public static bool HasAlley(int bx, int bz) => DistrictOf(bx, bz) == District.Houses && ((bx * 7 + bz * 3) & 3) == 0;

    public static Vector3 BlockCentre(int bx, int bz) => new((bx + 0.5f) * Pitch, 0, (bz + 0.5f) * Pitch);

    /// <summary>Half the width of the central boulevard (the spawn's street, x = 0, with the open strips either side).</summary>
    public const float BoulevardHalfWidth = Pitch - StreetWidth / 2f;

    /// <summary>A block's built footprint.</summary>
    public static (Vector3 Centre, Vector2 Size) Footprint(int bx, int bz)
    {
        return (BlockCentre(bx, bz), new Vector2(BlockSize, BlockSize));
    }

    /// <summary>Where the ramps and jumps are: entries (they rise along +Z), all inside park blocks and industrial yards.</summary>
    public static IReadOnlyList<Vector3> RampEntries { get; } = Ramps();

    private static Vector3[] Ramps()
    {
        var list = new List<Vector3>();
        foreach (var (bx, bz) in new[] { (-9, 5), (-7, 7), (-6, 5), (-9, 8) })
            list.Add(BlockCentre(bx, bz) + new Vector3(0, 0, -4f));
        foreach (var (bx, bz) in new[] { (3, -13), (-6, -14), (13, 4), (14, -6) })
            list.Add(BlockCentre(bx, bz) + new Vector3(-8f, 0, -3f));
        return list.ToArray();
    }

    private static readonly Vector4 Kerb = new(0.68f, 0.66f, 0.62f, 1f);
    private static readonly Vector4 KerbStone = new(0.78f, 0.77f, 0.74f, 1f);
    private static readonly Vector4 Lane = new(0.95f, 0.85f, 0.3f, 1f);
    private static readonly Vector4 White = new(0.92f, 0.92f, 0.9f, 1f);
    private static readonly Vector4 Grass = new(0.36f, 0.6f, 0.3f, 1f);

    private static readonly Vector4[] Facades =
    [
        new(0.93f, 0.86f, 0.72f, 1f), new(0.78f, 0.42f, 0.3f, 1f), new(0.45f, 0.6f, 0.75f, 1f),
        new(0.55f, 0.7f, 0.5f, 1f), new(0.7f, 0.7f, 0.72f, 1f), new(0.9f, 0.62f, 0.66f, 1f),
    ];

    /// <summary>One chunk's meshes, one per surface picture (and one plain, for paint, trees, doors and crates).</summary>
    private sealed class Surfaces(CityLook look)
    {
        public readonly MeshBuilder Plain = new(), Facade = new(), Plaster = new(), Slabs = new(), Roof = new(), Grass = new(), Sand = new(), Concrete = new();

        public void Draw(Transform parent, string name)
        {
            GrownCity.Draw(parent, name, Plain, look.Plain);
            GrownCity.Draw(parent, name + " fachadas", Facade, look.Facade);
            GrownCity.Draw(parent, name + " reboco", Plaster, look.Plaster);
            GrownCity.Draw(parent, name + " calçadas", Slabs, look.Slabs);
            GrownCity.Draw(parent, name + " telhados", Roof, look.Roof);
            GrownCity.Draw(parent, name + " grama", Grass, look.Grass);
            GrownCity.Draw(parent, name + " areia", Sand, look.Sand);
            GrownCity.Draw(parent, name + " concreto", Concrete, look.Concrete);
        }
    }

    /// <summary>The city's materials: one per surface picture, made for each city (the facades' night glow is switched per scene).</summary>
    public sealed class CityLook
    {
        public readonly Material Plain = new("Cidade") { Color = Vector4.One };
        public readonly Material Facade = CityTextures.Surface("Fachadas", CityTextures.FacadePicture);
        public readonly Material Plaster = CityTextures.Surface("Reboco", CityTextures.PlasterPicture);
        public readonly Material Slabs = CityTextures.Surface("Calçadas", CityTextures.SlabsPicture);
        public readonly Material Roof = CityTextures.Surface("Telhados", CityTextures.RoofPicture);
        public readonly Material Grass = CityTextures.Surface("Grama", CityTextures.GrassPicture);
        public readonly Material Sand = CityTextures.Surface("Areia", CityTextures.SandPicture);
        public readonly Material Concrete = CityTextures.Surface("Concreto", CityTextures.ConcretePicture);

        public CityLook()
        {
            Facade.SetTexture(Material.EmissionMapProperty, CityTextures.FacadeLitPicture);
            Facade.SetColor("_EmissionColor", new Vector4(1f, 1f, 1f, 1f));
        }
    }

    public static GameObject Build(int seed)
    {
        var root = new GameObject("City");
        var rng = new Random(seed);
        var colliders = new GameObject("Colisores");
        colliders.Transform.SetParent(root.Transform, false);
        var look = new CityLook();
        root.AddComponent<NightWindows>().windows = look.Facade;
        float half = HalfSize;

        // The ground: one drawn slab and one thick solid box, so wheels roll on one seamless surface.
        var asphalt = CityTextures.Surface("Asfalto", CityTextures.AsphaltPicture);
        asphalt.Color = new Vector4(0.21f, 0.22f, 0.24f, 1f);
        asphalt.TextureScale = new Vector2(2 * half / CityTextures.AsphaltTile.X, 2 * half / CityTextures.AsphaltTile.Y);
        SceneKit.Block("Asfalto", new Vector3(0, -0.05f, 0), new Vector3(2 * half, 0.1f, 2 * half), asphalt, root.Transform);
        // One solid box under the whole city, not tiles: a wheel crossing a seam between two boxes meets the next box's
        // edge and is kicked up (a bike at 25 m/s left the ground there, and could be thrown off); one box of this
        // size rolls the wheels as the old city's ground did (the wheelie riders pass on it).
        var ground = new GameObject("Chão") { Tag = "Ground" };
        ground.Transform.SetParent(colliders.Transform, false);
        ground.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2f * half, 2f, 2f * half);

        int chunks = 2 * HalfBlocks / ChunkBlocks;
        for (int cx = 0; cx < chunks; cx++)
        for (int cz = 0; cz < chunks; cz++)
        {
            var b = new Surfaces(look);
            for (int i = 0; i < ChunkBlocks; i++)
            for (int j = 0; j < ChunkBlocks; j++)
            {
                int bx = -HalfBlocks + cx * ChunkBlocks + i, bz = -HalfBlocks + cz * ChunkBlocks + j;
                BuildBlock(b, colliders.Transform, rng, bx, bz);
            }
            StreetPaint(b.Plain, cx, cz);
            b.Draw(root.Transform, $"Quadras {cx},{cz}");
        }
        foreach (var entry in RampEntries) KickerRamp.Build(root.Transform, "Rampa", entry, 4f, SceneKit.Paint("Rampa", 0.85f, 0.45f, 0.15f));
        return root;
    }

    private static void Draw(Transform parent, string name, MeshBuilder b, Material paint)
    {
        if (b.Count == 0) return;
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = b.Build(name);
        r.Material = paint;
    }

    private static void Solid(Transform parent, Vector3 centre, Vector3 size)
    {
        var go = new GameObject("Colisor");
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = centre;
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>Centre lines of the streets bordering a chunk on its south and west sides (and the outer ones).</summary>
    private static void StreetPaint(MeshBuilder b, int cx, int cz)
    {
        float span = ChunkBlocks * Pitch;
        float x0 = (-HalfBlocks + cx * ChunkBlocks) * Pitch, z0 = (-HalfBlocks + cz * ChunkBlocks) * Pitch;
        for (int k = 0; k <= ChunkBlocks; k++)
        {
            if (k == ChunkBlocks && cx < 2 * HalfBlocks / ChunkBlocks - 1) continue;
            float x = x0 + k * Pitch;
            Line(b, new Vector3(x, 0.03f, z0 + span / 2f), new Vector2(0.25f, span), Avenue(x));
        }
        for (int k = 0; k <= ChunkBlocks; k++)
        {
            if (k == ChunkBlocks && cz < 2 * HalfBlocks / ChunkBlocks - 1) continue;
            float z = z0 + k * Pitch;
            Line(b, new Vector3(x0 + span / 2f, 0.03f, z), new Vector2(span, 0.25f), Avenue(z));
        }

        // The boulevard's lanes.
        if (x0 <= 0f && 0f < x0 + span)
            foreach (float lx in new[] { -StreetWidth / 2f, StreetWidth / 2f })
                CityMeshes.Flat(b, new Vector3(lx, 0.03f, z0 + span / 2f), new Vector2(0.18f, span), White);

        // Crossings and stop bars where the streets of the middle of town meet.
        for (int i = 0; i <= ChunkBlocks; i++)
        for (int j = 0; j <= ChunkBlocks; j++)
        {
            float x = x0 + i * Pitch, z = z0 + j * Pitch;
            if ((i == ChunkBlocks && cx < 2 * HalfBlocks / ChunkBlocks - 1) || (j == ChunkBlocks && cz < 2 * HalfBlocks / ChunkBlocks - 1)) continue;
            if (MathF.Abs(x) > CrossingReach || MathF.Abs(z) > CrossingReach) continue;
            Crossings(b, new Vector3(x, 0.03f, z));
        }

        static bool Avenue(float at) => ((int)MathF.Round(at / Pitch) & 3) == 0;

        static void Line(MeshBuilder b, Vector3 centre, Vector2 size, bool avenue)
        {
            if (!avenue)
            {
                CityMeshes.Flat(b, centre, size, White);
                return;
            }
            // Avenues: a double yellow line.
            var offset = size.X < size.Y ? new Vector3(0.22f, 0, 0) : new Vector3(0, 0, 0.22f);
            CityMeshes.Flat(b, centre + offset, size, Lane);
            CityMeshes.Flat(b, centre - offset, size, Lane);
        }
    }

    /// <summary>Crossings are painted at the junctions within this distance of the centre, where riders spend their time.</summary>
    public const float CrossingReach = 5 * Pitch;

    /// <summary>A zebra crossing on each of a junction's four arms, and a stop bar before it on the right-hand lane.</summary>
    private static void Crossings(MeshBuilder b, Vector3 junction)
    {
        const float depth = 3f, stripe = 0.5f, gap = 0.6f, bar = 0.4f;
        float edge = StreetWidth / 2f;
        for (int arm = 0; arm < 4; arm++)
        {
            // Along the arm (away from the junction) and across it.
            var along = arm switch { 0 => Vector3.UnitZ, 1 => -Vector3.UnitZ, 2 => Vector3.UnitX, _ => -Vector3.UnitX };
            var across = new Vector3(along.Z, 0f, -along.X);
            var centre = junction + along * (edge + 0.8f + depth / 2f);
            for (float t = -edge + 0.6f; t + stripe <= edge - 0.4f; t += stripe + gap)
            {
                var c = centre + across * (t + stripe / 2f);
                var size = MathF.Abs(along.X) > 0.5f ? new Vector2(depth, stripe) : new Vector2(stripe, depth);
                CityMeshes.Flat(b, c, size, White);
            }
            // The stop bar across the lane that drives towards the junction (the right-hand one seen from there).
            var stop = junction + along * (edge + 0.8f + depth + 0.9f) + across * (edge / 2f);
            CityMeshes.Flat(b, stop, MathF.Abs(along.X) > 0.5f ? new Vector2(bar, edge - 0.4f) : new Vector2(edge - 0.4f, bar), White);
        }
    }

    private static void BuildBlock(Surfaces b, Transform colliders, Random rng, int bx, int bz)
    {
        var (c, size) = Footprint(bx, bz);
        switch (DistrictOf(bx, bz))
        {
            case District.Downtown: Downtown(b, colliders, rng, c, size); break;
            case District.Houses: Houses(b, colliders, rng, c, size, HasAlley(bx, bz)); break;
            case District.Park: Park(b, colliders, rng, c, size); break;
            case District.Boulevard: Boulevard(b, c, size); break;
            default: Industrial(b, colliders, rng, c, size); break;
        }
    }

    private static void Pavement(Surfaces b, Transform colliders, Vector3 centre, Vector2 size)
    {
        CityMeshes.Box(b.Slabs, centre + new Vector3(0, 0.1f, 0), new Vector3(size.X, 0.2f, size.Y), Kerb, tile: CityTextures.SlabTile, sides: false);
        CityMeshes.Box(b.Plain, centre + new Vector3(0, 0.1f, 0), new Vector3(size.X, 0.2f, size.Y), KerbStone, top: false);
        Solid(colliders, centre + new Vector3(0, 0.1f, 0), new Vector3(size.X, 0.2f, size.Y));
    }

    private static void Building(Surfaces b, Transform colliders, Vector3 foot, Vector3 size, Vector4 facade, bool windows)
    {
        var centre = foot + new Vector3(0, size.Y / 2f, 0);
        // Walls with a grid of windows (or plain plaster), a flat roof in the facade's colour, darker.
        CityMeshes.Box(windows ? b.Facade : b.Plaster, centre, size, facade, tile: windows ? CityTextures.FacadeTile : CityTextures.PlasterTile, top: false);
        CityMeshes.Box(b.Concrete, centre, size, facade * 0.92f + new Vector4(0, 0, 0, 0.08f), tile: CityTextures.ConcreteTile, sides: false);
        Solid(colliders, centre, size);
    }

    private static void Downtown(Surfaces b, Transform colliders, Random rng, Vector3 c, Vector2 size)
    {
        Pavement(b, colliders, c, size);
        int n = 2 + rng.Next(3);
        float w = size.X / n;
        for (int k = 0; k < n; k++)
        {
            float h = 10f + (float)rng.NextDouble() * (rng.Next(4) == 0 ? 70f : 28f);
            float d = size.Y * (0.55f + (float)rng.NextDouble() * 0.3f);
            var foot = c + new Vector3(-size.X / 2 + w * (k + 0.5f), 0.2f, 0);
            Building(b, colliders, foot, new Vector3(w * 0.92f, h, d), Facades[rng.Next(Facades.Length)], windows: true);
        }
        // A lamp post at the corner.
        CityMeshes.Box(b.Plain, c + new Vector3(-size.X / 2 + 0.6f, 2.4f, -size.Y / 2 + 0.6f), new Vector3(0.15f, 4.4f, 0.15f), new Vector4(0.3f, 0.3f, 0.32f, 1f));
    }

    private static void Houses(Surfaces b, Transform colliders, Random rng, Vector3 c, Vector2 size, bool alley)
    {
        var roofColours = new[] { new Vector4(0.7f, 0.3f, 0.22f, 1f), new Vector4(0.4f, 0.28f, 0.25f, 1f), new Vector4(0.35f, 0.38f, 0.45f, 1f) };
        float rowDepth = alley ? (size.Y - AlleyWidth) / 2f : size.Y / 2f;
        for (int row = 0; row < 2; row++)
        {
            float zc = alley ? (row == 0 ? -1 : 1) * (AlleyWidth / 2f + rowDepth / 2f) : (row == 0 ? -1 : 1) * rowDepth / 2f;
            if (alley) Pavement(b, colliders, c + new Vector3(0, 0, zc), new Vector2(size.X, rowDepth));
            for (int col = 0; col < 2; col++)
            {
                float xc = (col == 0 ? -1 : 1) * size.X / 4f;
                var lot = c + new Vector3(xc, 0.2f, zc);
                // The yard, then the house set back towards the outer street.
                CityMeshes.Flat(b.Grass, lot + new Vector3(0, 0.02f, 0), new Vector2(size.X / 2f - 1f, rowDepth - 1f), Grass, CityTextures.GrassTile);
                float hw = MathF.Min(size.X / 2f - 2f, 6.5f + (float)rng.NextDouble() * 2.5f), hd = MathF.Min(rowDepth - 3f, 6f + (float)rng.NextDouble() * 2f);
                float hh = 3.2f + (float)rng.NextDouble() * (rng.Next(3) == 0 ? 3.2f : 0.8f);
                var foot = lot + new Vector3(0, 0, (row == 0 ? -1 : 1) * (rowDepth - hd) / 2f * 0.8f);
                Building(b, colliders, foot, new Vector3(hw, hh, hd), Facades[rng.Next(Facades.Length)], windows: false);
                CityMeshes.Roof(b.Roof, foot + new Vector3(0, hh, 0), new Vector3(hw + 0.4f, 1.6f, hd + 0.4f), roofColours[rng.Next(roofColours.Length)], CityTextures.RoofTile);
                CityMeshes.Box(b.Plain, foot + new Vector3(0, 1f, (row == 0 ? -1 : 1) * (hd / 2f + 0.02f)), new Vector3(1f, 2f, 0.05f), new Vector4(0.35f, 0.22f, 0.15f, 1f));
            }
        }
        if (!alley) Pavement(b, colliders, c, size);
    }

    private static void Park(Surfaces b, Transform colliders, Random rng, Vector3 c, Vector2 size)
    {
        // Grass at street level with paths: a rider can ride across the park.
        CityMeshes.Flat(b.Grass, c + new Vector3(0, 0.02f, 0), size + new Vector2(2f, 2f), Grass, CityTextures.GrassTile);
        CityMeshes.Flat(b.Sand, c + new Vector3(0, 0.04f, 0), new Vector2(2.5f, size.Y + 2f), new Vector4(0.8f, 0.74f, 0.6f, 1f), CityTextures.SandTile);
        CityMeshes.Flat(b.Sand, c + new Vector3(0, 0.04f, 0), new Vector2(size.X + 2f, 2.5f), new Vector4(0.8f, 0.74f, 0.6f, 1f), CityTextures.SandTile);
        int bx = (int)MathF.Floor(c.X / Pitch), bz = (int)MathF.Floor(c.Z / Pitch);
        bool hasRamp = RampEntries.Any(e => MathF.Abs(e.X - c.X) < Pitch / 2f && MathF.Abs(e.Z - c.Z) < Pitch / 2f);
        if (((bx + bz) & 3) == 1 && !hasRamp)
            CityMeshes.Flat(b.Plain, c + new Vector3(6f, 0.06f, 6f), new Vector2(8f, 6f), new Vector4(0.3f, 0.5f, 0.75f, 1f));
        var leaves = new Vector4(0.22f, 0.5f, 0.22f, 1f);
        for (int k = 0; k < 6; k++)
        {
            // Trees in the quarters, clear of the paths and of a ramp's run-up in the middle.
            float qx = (k % 2 == 0 ? -1 : 1) * (4f + (float)rng.NextDouble() * (size.X / 2f - 5.5f));
            float qz = (k < 3 ? -1 : 1) * (4f + (float)rng.NextDouble() * (size.Y / 2f - 5.5f));
            if (hasRamp && MathF.Abs(qx) < 4.5f) qx = MathF.Sign(qx) * 8f;
            var foot = c + new Vector3(qx, 0, qz);
            float h = 5f + (float)rng.NextDouble() * 4f;
            CityMeshes.Tree(b.Plain, foot, h, leaves * (0.85f + 0.3f * (float)rng.NextDouble()) + new Vector4(0, 0, 0, 0.1f));
            Solid(colliders, foot + new Vector3(0, h * 0.25f, 0), new Vector3(0.4f, h * 0.5f, 0.4f));
        }
    }

    /// <summary>Paving at street level with flower beds: nothing to ride into.</summary>
    private static void Boulevard(Surfaces b, Vector3 c, Vector2 size)
    {
        CityMeshes.Flat(b.Slabs, c + new Vector3(0, 0.02f, 0), size + new Vector2(0.5f, StreetWidth), new Vector4(0.62f, 0.56f, 0.5f, 1f), CityTextures.SlabTile);
        CityMeshes.Flat(b.Grass, c + new Vector3(0, 0.04f, 0), new Vector2(size.X * 0.5f, size.Y * 0.6f), new Vector4(0.4f, 0.62f, 0.32f, 1f), CityTextures.GrassTile);
        CityMeshes.Flat(b.Grass, c + new Vector3(0, 0.055f, 0), new Vector2(size.X * 0.3f, size.Y * 0.35f), new Vector4(0.9f, 0.48f, 0.58f, 1f), CityTextures.GrassTile);
    }

    private static void Industrial(Surfaces b, Transform colliders, Random rng, Vector3 c, Vector2 size)
    {
        // A concrete yard at street level (rideable), a warehouse at the back, containers at the side.
        CityMeshes.Flat(b.Concrete, c + new Vector3(0, 0.02f, 0), size + new Vector2(2f, 2f), new Vector4(0.56f, 0.56f, 0.54f, 1f), CityTextures.ConcreteTile);
        float narrower = BlockSize - size.X;
        var walls = new[] { new Vector4(0.55f, 0.58f, 0.62f, 1f), new Vector4(0.62f, 0.4f, 0.3f, 1f), new Vector4(0.4f, 0.48f, 0.55f, 1f) };
        float h = 8f + (float)rng.NextDouble() * 5f;
        float ww = 17f - narrower;
        var foot = c + new Vector3(size.X / 2f - 0.5f - ww / 2f, 0, 4f);
        Building(b, colliders, foot, new Vector3(ww, h, 13f), walls[rng.Next(walls.Length)], windows: false);
        CityMeshes.Box(b.Plain, foot + new Vector3(0, h + 0.3f, 0), new Vector3(ww + 0.2f, 0.6f, 13.2f), new Vector4(0.3f, 0.3f, 0.32f, 1f));
        CityMeshes.Box(b.Plain, foot + new Vector3(0, 2f, -6.55f), new Vector3(4f, 4f, 0.1f), new Vector4(0.8f, 0.65f, 0.2f, 1f));
        if (rng.Next(3) == 0)
        {
            var chimney = foot + new Vector3(ww / 2f - 2.5f, 0, 4f);
            CityMeshes.Box(b.Plain, chimney + new Vector3(0, h + 5f, 0), new Vector3(1.4f, 10f, 1.4f), new Vector4(0.55f, 0.3f, 0.25f, 1f));
        }
        var crates = new[] { new Vector4(0.75f, 0.25f, 0.2f, 1f), new Vector4(0.2f, 0.45f, 0.7f, 1f), new Vector4(0.3f, 0.6f, 0.35f, 1f) };
        for (int k = 0; k < 2; k++)
        {
            var at = c + new Vector3(size.X / 2f - 4f - k * 2.8f, 1.3f, -9f);
            var box = new Vector3(2.4f, 2.6f, 6f);
            CityMeshes.Box(b.Plain, at, box, crates[rng.Next(crates.Length)]);
            Solid(colliders, at, box);
        }
    }
}
