using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using Empinada.Platform.Rendering;

namespace OrvoScripts;

/// <summary>
/// A riding test ground made only of boxes: a flat plain, a long straight with walls, two half-circle bends joined by
/// a return straight, and a kicker ramp on the straight with flat run-out to land on.
/// </summary>
public static class TestTrack
{
    /// <summary>Half the width of the straight between its walls.</summary>
    public const float StraightHalfWidth = 12f;
    /// <summary>The straight runs along +Z from here...</summary>
    public const float StraightStartZ = -40f;
    /// <summary>...to here; the bends join it to the return straight at x = <see cref="ReturnX"/>.</summary>
    public const float StraightEndZ = 260f;
    public const float ReturnX = 80f;
    /// <summary>Kicker: its foot on the straight's centre line, rising along +Z.</summary>
    public const float KickerStartZ = 150f;
    public const float KickerWidth = 6f;

    /// <summary>Where a bike starts: the straight's beginning, facing along it.</summary>
    public static Vector3 StartPosition => new(0f, 0.2f, StraightStartZ + 10f);

    /// <summary>An open part of the plain with nothing to hit, for turning.</summary>
    public static Vector3 OpenAreaPosition => new(-120f, 0.2f, 0f);

    public static float KickerLipHeight => KickerRamp.LipHeight;

    public static float KickerLipZ => KickerStartZ + KickerRamp.Length;

    /// <summary>Builds the track into a scene and returns its root object.</summary>
    public static GameObject Build(Scene scene)
    {
        var root = new GameObject("TestTrack", scene);
        var ground = new Material("Ground") { Color = new Vector4(0.32f, 0.5f, 0.27f, 1f) };
        var asphalt = new Material("Asphalt") { Color = new Vector4(0.22f, 0.22f, 0.24f, 1f) };
        var wall = new Material("Wall") { Color = new Vector4(0.75f, 0.72f, 0.68f, 1f) };
        var ramp = new Material("Ramp") { Color = new Vector4(0.85f, 0.45f, 0.1f, 1f) };
        var stripe = new Material("Stripe") { Color = new Vector4(0.95f, 0.95f, 0.9f, 1f) };

        // The plain: one thick box, its top at y = 0.
        Solid(root.Transform, "Ground", new Vector3(0f, -1f, 100f), new Vector3(700f, 2f, 700f), Quaternion.Identity, ground, collide: true);

        // The straight and the return straight are drawn on the plain (the plain carries the wheels, with no seams).
        float length = StraightEndZ - StraightStartZ;
        float midZ = (StraightStartZ + StraightEndZ) / 2f;
        Solid(root.Transform, "Straight", new Vector3(0f, 0.005f, midZ), new Vector3(StraightHalfWidth * 2f, 0.01f, length), Quaternion.Identity, asphalt, collide: false);
        Solid(root.Transform, "ReturnStraight", new Vector3(ReturnX, 0.005f, midZ), new Vector3(StraightHalfWidth * 2f, 0.01f, length), Quaternion.Identity, asphalt, collide: false);
        for (float z = StraightStartZ + 5f; z < StraightEndZ; z += 10f)
            Solid(root.Transform, "Stripe", new Vector3(0f, 0.012f, z), new Vector3(0.25f, 0.01f, 4f), Quaternion.Identity, stripe, collide: false);

        // Walls along the outer sides of both straights.
        Solid(root.Transform, "WallWest", new Vector3(-StraightHalfWidth - 0.5f, 0.6f, midZ), new Vector3(1f, 1.2f, length), Quaternion.Identity, wall, collide: true);
        Solid(root.Transform, "WallEast", new Vector3(ReturnX + StraightHalfWidth + 0.5f, 0.6f, midZ), new Vector3(1f, 1.2f, length), Quaternion.Identity, wall, collide: true);

        // Two half-circle bends, drawn as road segments with a wall of short boxes round their outside.
        float bendRadius = ReturnX / 2f;
        for (int end = 0; end < 2; end++)
        {
            float cz = end == 0 ? StraightEndZ : StraightStartZ;
            float sign = end == 0 ? 1f : -1f;
            const int segments = 18;
            for (int i = 0; i < segments; i++)
            {
                float a0 = MathF.PI * i / segments, a1 = MathF.PI * (i + 1) / segments, am = (a0 + a1) / 2f;
                var centre = new Vector3(bendRadius - bendRadius * MathF.Cos(am), 0f, cz + sign * bendRadius * MathF.Sin(am));
                var tangent = new Vector3(MathF.Sin(am), 0f, sign * MathF.Cos(am));
                var rot = Mathx.LookRotation(tangent);
                float arc = bendRadius * (a1 - a0) + 0.6f;
                Solid(root.Transform, "Bend", centre + new Vector3(0f, 0.005f, 0f), new Vector3(StraightHalfWidth * 2f, 0.01f, arc), rot, asphalt, collide: false);
                float outer = bendRadius + StraightHalfWidth + 0.5f;
                var wallCentre = new Vector3(bendRadius - outer * MathF.Cos(am), 0.6f, cz + sign * outer * MathF.Sin(am));
                Solid(root.Transform, "BendWall", wallCentre, new Vector3(1f, 1.2f, outer * (a1 - a0) + 0.3f), rot, wall, collide: true);
            }
        }

        // Kicker: its top face starts at ground level and rises along +Z to a 12° lip.
        KickerRamp.Build(root.Transform, "Kicker", new Vector3(0f, 0f, KickerStartZ), KickerWidth, ramp);

        return root;
    }

    private static void Solid(Transform parent, string name, Vector3 position, Vector3 size, Quaternion rotation, Material material, bool collide)
    {
        var go = GameObject.CreateChild(parent, name, position);
        go.Transform.LocalRotation = rotation;
        go.Tag = "Ground";
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(size);
        r.Material = material;
        if (!collide) { go.Layer = Layers.IgnoreRaycast; return; }
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
    }
}
