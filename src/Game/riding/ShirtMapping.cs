using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;

namespace OrvoScripts;

/// <summary>
/// Lays a shirt picture on the rider's trunk as a shirt print reads: the whole picture across the chest, upright,
/// from the hips to the neck, and again across the back, the right way round for someone behind. The trunk's parts
/// share one frame (so the picture runs on from one part to the next), and each part's front and back have vertices
/// of their own (so no triangle smears the picture round the side). The sleeves take the picture's edge at the
/// shoulder, a plain strip, rather than a slice of the print.
/// </summary>
public static class ShirtMapping
{
    /// <summary>The trunk's frame at build time: the hips, the direction and length up to the neck, the rider's right and front.</summary>
    public readonly record struct TrunkFrame(Vector3 Hips, Vector3 Up, float Length, Vector3 Right, Vector3 Forward, float HalfWidth)
    {
        public static TrunkFrame Of(Vector3 hips, Vector3 neck, Vector3 riderRight, float halfWidth)
        {
            var up = Mathx.NormalizeSafe(neck - hips);
            var right = Mathx.NormalizeSafe(riderRight - up * Vector3.Dot(riderRight, up));
            return new TrunkFrame(hips, up, MathF.Max(1e-3f, Vector3.Distance(hips, neck)), right, Vector3.Cross(right, up), halfWidth);
        }

        /// <summary>The picture coordinate of a point on the trunk, seen from the front or from behind.</summary>
        public Vector2 Uv(Vector3 world, bool front)
        {
            var d = world - Hips;
            float x = Math.Clamp(Vector3.Dot(d, Right) / HalfWidth, -1f, 1f);
            float v = Math.Clamp(Vector3.Dot(d, Up) / Length, 0f, 1f);
            // Facing the rider, their left is on the viewer's right: the picture's u grows to the rider's left in front, to
            // the rider's right behind.
            return new Vector2(front ? 0.5f - x / 2f : 0.5f + x / 2f, v);
        }

        public bool InFront(Vector3 world) => Vector3.Dot(world - Hips, Forward) >= 0f;
    }

    /// <summary>A copy of a trunk part's mesh with the picture laid on in the trunk's frame (the part placed where it will be drawn).</summary>
    public static Mesh Trunk(Mesh source, Transform part, TrunkFrame frame)
    {
        var b = new MeshBuilder();
        var verts = source.Vertices;
        var normals = source.Normals;
        var tris = source.Triangles;
        var copies = new Dictionary<(int, bool), int>();
        for (int t = 0; t < tris.Length; t += 3)
        {
            var centre = (verts[tris[t]] + verts[tris[t + 1]] + verts[tris[t + 2]]) / 3f;
            bool front = frame.InFront(part.TransformPoint(centre));
            int a = Copy(tris[t], front), c = Copy(tris[t + 1], front), d = Copy(tris[t + 2], front);
            b.Triangle(a, c, d);
        }
        return b.Build(source.Name + " (camisa)");

        int Copy(int i, bool front)
        {
            if (copies.TryGetValue((i, front), out int k)) return k;
            k = b.Vertex(verts[i], normals.Length > i ? normals[i] : Vector3.UnitY, frame.Uv(part.TransformPoint(verts[i]), front));
            copies[(i, front)] = k;
            return k;
        }
    }

    /// <summary>A copy of a sleeve's mesh that shows only the picture's edge column at the shoulder (left or right edge).</summary>
    public static Mesh Sleeve(Mesh source, bool left)
    {
        var uv = new Vector2[source.VertexCount];
        // Seen from the front the rider's left is the picture's right edge.
        Array.Fill(uv, new Vector2(left ? 0.97f : 0.03f, 0.85f));
        return Mesh.Create(source.Name + " (manga)", source.Vertices, source.Triangles, source.Normals, null, uv);
    }
}
