/*
 * Builds scene objects straight from code, so a scene needs no saved assets for its camera, sun or
 * scenery. Block makes one object per box by scaling a shared unit mesh, which suits a few large
 * pieces. CityBackdrop instead gathers its many boxes into four mesh builders, one per material,
 * and Drawn turns each into a single child object at the end. Colliders are separate invisible
 * objects, so the solid option adds physics without changing what is drawn.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using Empinada.Game.World;
using Empinada.Platform.Rendering;

namespace Empinada.Game.Scenes;

/// <summary>Small builders the scenes share: camera, sun, coloured blocks and a city backdrop.</summary>
public static class SceneKit
{
    public static Camera CreateMainCamera(Vector3 position, Vector3 lookAt, float fieldOfView = 60f)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        // LookAt works from the current position, so the position must be set first.
        go.Transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        return cam;
    }

    public static Light CreateSun(Vector3 eulerDegrees, float intensity = 1f)
    {
        var go = new GameObject("Directional Light");
        go.Transform.Rotation = Mathx.Euler(eulerDegrees);
        var light = go.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = intensity;
        light.Color = new Vector4(1f, 0.97f, 0.9f, 1f);
        light.Shadows = LightShadows.Soft;
        return light;
    }

    /// <summary>
    /// Each call makes a new material; keep the result and pass it to several blocks when they
    /// should share a colour.
    /// </summary>
    public static Material Paint(string name, float r, float g, float b) => new(name) { Color = Material.Rgba(r, g, b) };

    /// <summary>A drawn box (no collider) with its centre at a position.</summary>
    public static GameObject Block(string name, Vector3 center, Vector3 size, Material material, Transform? parent = null)
    {
        var go = new GameObject(name);
        // The parent is joined before the local values are set, so centre and size are read in the
        // parent's space.
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = center;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = UnitBox;
        r.Material = material;
        return go;
    }

    private static Mesh? unitBox;
    /// <summary>
    /// Built on first use and then shared by every Block, so changing this mesh would reshape them
    /// all; size belongs in the transform's scale.
    /// </summary>
    public static Mesh UnitBox => unitBox ??= Mesh.Box(1f, 1f, 1f);

    /// <summary>
    /// Blocks of buildings on a grid of streets crossing at the origin, with asphalt, kerbs and lamp posts; the same
    /// seed gives the same city. A solid city has colliders: one thick ground slab, the kerbs and the buildings.
    /// </summary>
    public static GameObject CityBackdrop(int seed, int blocksPerSide = 3, float blockSize = 24f, float streetWidth = 12f, bool solid = false)
    {
        var root = new GameObject("City");
        // The order of draws defines the city: building count per block, then height, depth and
        // facade per building. An added or moved draw changes everything after it. The solid
        // option draws nothing, so it keeps the same layout.
        var rng = new Random(seed);
        var look = new GrownCity.CityLook();
        root.AddComponent<NightWindows>().windows = look.Facade;
        var pavement = new Vector4(0.68f, 0.66f, 0.62f, 1f);
        var kerbStone = new Vector4(0.78f, 0.77f, 0.74f, 1f);
        var lane = new Vector4(0.95f, 0.85f, 0.3f, 1f);
        var pole = new Vector4(0.3f, 0.3f, 0.32f, 1f);
        Vector4[] facades =
        [
            new(0.93f, 0.86f, 0.72f, 1f), new(0.78f, 0.42f, 0.3f, 1f), new(0.45f, 0.6f, 0.75f, 1f),
            new(0.55f, 0.7f, 0.5f, 1f), new(0.7f, 0.7f, 0.72f, 1f), new(0.9f, 0.62f, 0.66f, 1f),
        ];
        float pitch = blockSize + streetWidth;
        float extent = blocksPerSide * pitch;
        // With the defaults the pitch is 36, the outermost streets lie at ±108 and the ground is
        // 252 wide, reaching half a pitch beyond them.
        float ground = extent * 2 + pitch;
        var asphalt = CityTextures.Surface("Asfalto", CityTextures.AsphaltPicture);
        asphalt.Color = new Vector4(0.21f, 0.22f, 0.24f, 1f);
        asphalt.TextureScale = new Vector2(ground / CityTextures.AsphaltTile.X, ground / CityTextures.AsphaltTile.Y);
        Block("Asfalto", new Vector3(0, -0.05f, 0), new Vector3(ground, 0.1f, ground), asphalt, root.Transform);
        if (solid)
        {
            // Wheels roll best on one thick box rather than on a thin drawn slab.
            var slab = new GameObject("Chão") { Tag = "Ground" };
            slab.Transform.SetParent(root.Transform, false);
            // Two units thick and centred at -1, so its top is at 0, level with the drawn asphalt.
            slab.Transform.LocalPosition = new Vector3(0, -1f, 0);
            slab.AddComponent<BoxCollider>().Size = new Vector3(ground, 2f, ground);
        }
        MeshBuilder plain = new(), walls = new(), slabs = new(), roofs = new();
        for (int i = -blocksPerSide; i <= blocksPerSide; i++)
        {
            // Lane lines sit 0.012 above the asphalt, since at the same height the two surfaces
            // would flicker.
            CityMeshes.Flat(plain, new Vector3(0, 0.012f, i * pitch), new Vector2(extent * 2, 0.25f), lane);
            CityMeshes.Flat(plain, new Vector3(i * pitch, 0.012f, 0), new Vector2(0.25f, extent * 2), lane);
        }
        for (int bx = -blocksPerSide; bx < blocksPerSide; bx++)
        for (int bz = -blocksPerSide; bz < blocksPerSide; bz++)
        {
            // The half step puts blocks between streets: with the defaults, bx = 0 is centred at
            // 18 and spans 6 to 30, leaving 6 to the street's centre line.
            var c = new Vector3((bx + 0.5f) * pitch, 0, (bz + 0.5f) * pitch);
            var kerbAt = c + new Vector3(0, 0.1f, 0);
            var kerbSize = new Vector3(blockSize, 0.2f, blockSize);
            // The kerb box is split over two builders, its top as paving and its sides as plain
            // stone, because the materials differ.
            CityMeshes.Box(slabs, kerbAt, kerbSize, pavement, tile: CityTextures.SlabTile, sides: false);
            CityMeshes.Box(plain, kerbAt, kerbSize, kerbStone, top: false);
            if (solid) Solid(root.Transform, kerbAt, kerbSize);
            int buildings = 2 + rng.Next(3);
            float w = blockSize / buildings;
            for (int k = 0; k < buildings; k++)
            {
                float h = 6f + (float)rng.NextDouble() * 22f;
                float d = blockSize * (0.55f + (float)rng.NextDouble() * 0.3f);
                // Buildings share the block's width: three on a 24-wide block are centred at -8, 0
                // and 8. The 0.2 stands them on the kerb's top.
                var pos = c + new Vector3(-blockSize / 2 + w * (k + 0.5f), 0.2f + h / 2, 0);
                var size = new Vector3(w * 0.92f, h, d);
                var facade = facades[rng.Next(facades.Length)];
                CityMeshes.Box(walls, pos, size, facade, tile: CityTextures.FacadeTile, top: false);
                // Darkens the facade colour for the roof; the added 0.08 brings alpha back from
                // 0.92 to 1.
                CityMeshes.Box(roofs, pos, size, facade * 0.92f + new Vector4(0, 0, 0, 0.08f), tile: CityTextures.ConcreteTile, sides: false);
                if (solid) Solid(root.Transform, pos, size);
            }
            CityMeshes.Box(plain, c + new Vector3(-blockSize / 2 + 0.6f, 2.2f, -blockSize / 2 + 0.6f), new Vector3(0.15f, 4.4f, 0.15f), pole);
        }
        Drawn(root.Transform, "Ruas", plain, look.Plain);
        Drawn(root.Transform, "Prédios", walls, look.Facade);
        Drawn(root.Transform, "Calçadas", slabs, look.Slabs);
        Drawn(root.Transform, "Lajes", roofs, look.Concrete);
        return root;
    }

    private static void Drawn(Transform parent, string name, MeshBuilder b, Material material)
    {
        // An empty builder gets no object, as happens to walls, slabs and roofs when blocksPerSide
        // is 0.
        if (b.Count == 0) return;
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = b.Build(name);
        r.Material = material;
    }

    private static void Solid(Transform parent, Vector3 centre, Vector3 size)
    {
        var go = new GameObject("Colisor");
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = centre;
        // The size goes into the collider and the transform stays unscaled, unlike Block.
        go.AddComponent<BoxCollider>().Size = size;
    }
}
