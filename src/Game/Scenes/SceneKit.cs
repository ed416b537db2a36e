/*
 * Creates cameras, lights, materials and boxes out of engine components and returns each one, so
 * the caller can go on configuring it. Block is the piece the rest stands on: it stretches one
 * shared mesh to the wanted size, and CityBackdrop composes its whole town from it with materials
 * made by Paint. A block is only drawn, so a caller who wants it solid adds a collider to the
 * returned object, as CityBackdrop does when solid is set.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using Empinada.Platform.Rendering;

namespace Empinada.Game.Scenes;

/// <summary>Small builders the scenes share: camera, sun, coloured blocks and a city backdrop.</summary>
public static class SceneKit
{
    public static Camera CreateMainCamera(Vector3 position, Vector3 lookAt, float fieldOfView = 60f)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        // The position must be set first, because the viewing direction runs from where the camera
        // stands to the target.
        go.Transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        return cam;
    }

    public static Light CreateSun(Vector3 eulerDegrees, float intensity = 1f)
    {
        var go = new GameObject("Directional Light");
        // A directional light shines alike everywhere, so its rotation alone decides the shadows
        // and no position is set.
        go.Transform.Rotation = Mathx.Euler(eulerDegrees);
        var light = go.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = intensity;
        light.Color = new Vector4(1f, 0.97f, 0.9f, 1f);
        light.Shadows = LightShadows.Soft;
        return light;
    }

    /// <summary>
    /// Each call makes a new material, so CityBackdrop paints its colours once, before the loops,
    /// and reuses them.
    /// </summary>
    public static Material Paint(string name, float r, float g, float b) => new(name) { Color = Material.Rgba(r, g, b) };

    /// <summary>A drawn box (no collider) with its centre at a position.</summary>
    public static GameObject Block(string name, Vector3 center, Vector3 size, Material material, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        // Centre and size are in the parent's space, or the world's without one. A child of a
        // block would inherit its stretch, so the city's windows hang on the root instead of on
        // their building.
        go.Transform.LocalPosition = center;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = UnitBox;
        r.Material = material;
        return go;
    }

    /// <summary>
    /// Made on first use, then shared by every block; reshaping this mesh would reshape them all.
    /// </summary>
    private static Mesh? unitBox;
    public static Mesh UnitBox => unitBox ??= Mesh.Box(1f, 1f, 1f);

    /// <summary>
    /// Blocks of buildings on a grid of streets crossing at the origin, with asphalt, kerbs and lamp posts; the same
    /// seed gives the same city. A solid city has colliders: one thick ground slab, the kerbs and the buildings.
    /// </summary>
    public static GameObject CityBackdrop(int seed, int blocksPerSide = 3, float blockSize = 24f, float streetWidth = 12f, bool solid = false)
    {
        var root = new GameObject("City");
        // The city depends on the order of draws: a building count per block, then height, depth
        // and facade per building. An extra draw changes everything after it. The solid flag draws
        // nothing, so both kinds look the same.
        var rng = new Random(seed);
        var asphalt = Paint("Asfalto", 0.18f, 0.19f, 0.21f);
        var pavement = Paint("Calçada", 0.62f, 0.6f, 0.56f);
        var lane = Paint("Faixa", 0.95f, 0.85f, 0.3f);
        var pole = Paint("Poste", 0.3f, 0.3f, 0.32f);
        Material[] facades =
        [
            Paint("Fachada creme", 0.93f, 0.86f, 0.72f), Paint("Fachada terracota", 0.78f, 0.42f, 0.3f),
            Paint("Fachada azul", 0.45f, 0.6f, 0.75f), Paint("Fachada verde", 0.55f, 0.7f, 0.5f),
            Paint("Fachada cinza", 0.7f, 0.7f, 0.72f), Paint("Fachada rosa", 0.9f, 0.62f, 0.66f),
        ];
        var window = Paint("Janela", 0.2f, 0.3f, 0.42f);
        // Distance between street centres: 24 + 12 = 36 by default, which makes extent 108 and the
        // ground 252 wide, half a pitch beyond the outermost streets.
        float pitch = blockSize + streetWidth;
        float extent = blocksPerSide * pitch;
        Block("Asfalto", new Vector3(0, -0.05f, 0), new Vector3(extent * 2 + pitch, 0.1f, extent * 2 + pitch), asphalt, root.Transform);
        if (solid)
        {
            // Wheels roll best on one thick box rather than on a thin drawn slab.
            var ground = new GameObject("Chão") { Tag = "Ground" };
            ground.Transform.SetParent(root.Transform, false);
            // Two units thick and centred at -1, so its top lies at 0, level with the drawn
            // asphalt.
            ground.Transform.LocalPosition = new Vector3(0, -1f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(extent * 2 + pitch, 2f, extent * 2 + pitch);
        }
        for (int i = -blocksPerSide; i <= blocksPerSide; i++)
        {
            Block("Faixa X", new Vector3(0, 0.01f, i * pitch), new Vector3(extent * 2, 0.02f, 0.25f), lane, root.Transform);
            Block("Faixa Z", new Vector3(i * pitch, 0.01f, 0), new Vector3(0.25f, 0.02f, extent * 2), lane, root.Transform);
        }
        for (int bx = -blocksPerSide; bx < blocksPerSide; bx++)
        for (int bz = -blocksPerSide; bz < blocksPerSide; bz++)
        {
            // The half step puts blocks between the streets: with a pitch of 36, centres fall at
            // -90, -54, -18, 18, 54 and 90.
            var c = new Vector3((bx + 0.5f) * pitch, 0, (bz + 0.5f) * pitch);
            var kerb = Block("Calçada", c + new Vector3(0, 0.1f, 0), new Vector3(blockSize, 0.2f, blockSize), pavement, root.Transform);
            if (solid) kerb.AddComponent<BoxCollider>();
            // Two to four buildings, since Next(3) gives 0, 1 or 2; they share the block's width
            // equally.
            int buildings = 2 + rng.Next(3);
            float w = blockSize / buildings;
            for (int k = 0; k < buildings; k++)
            {
                // From 6 up to 28. Height also sets the window bands: 6 gets one, at 2.5, while 10
                // gets three, at 2.5, 5.7 and 8.9.
                float h = 6f + (float)rng.NextDouble() * 22f;
                float d = blockSize * (0.55f + (float)rng.NextDouble() * 0.3f);
                // The 0.2 stands the building on top of the kerb.
                var pos = c + new Vector3(-blockSize / 2 + w * (k + 0.5f), 0.2f + h / 2, 0);
                var building = Block("Prédio", pos, new Vector3(w * 0.92f, h, d), facades[rng.Next(facades.Length)], root.Transform);
                if (solid) building.AddComponent<BoxCollider>();
                // A band of windows on the street side of each floor.
                for (float y = 2.5f; y < h - 1f; y += 3.2f)
                    Block("Janelas", pos + new Vector3(0, y - h / 2, -d / 2 - 0.02f), new Vector3(w * 0.8f, 1.3f, 0.05f), window, root.Transform);
            }
            // Drawn only, even in a solid city, so nothing collides with it.
            Block("Poste", c + new Vector3(-blockSize / 2 + 0.6f, 2.2f, -blockSize / 2 + 0.6f), new Vector3(0.15f, 4.4f, 0.15f), pole, root.Transform);
        }
        return root;
    }
}
