using System.Numerics;
using Empinada.Platform.Rendering;

/// <summary>Vertex-coloured shapes added to a merged city mesh (one white material, the colour in the vertices).</summary>
public static class CityMeshes
{
    /// <summary>An axis-aligned box; the bottom face is left out unless asked for (it lies on the ground).</summary>
    public static void Box(MeshBuilder b, Vector3 centre, Vector3 size, Vector4 color, bool bottom = false)
    {
        var h = size / 2f;
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h.X, h.Y, h.Z);
        Face(-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h.X, h.Y, h.Z);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.Y, h.X, h.Z);
        if (bottom) Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.Y, h.X, h.Z);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y);

        void Face(Vector3 n, Vector3 a, Vector3 c, float dn, float da, float dc)
        {
            var o = centre + n * dn;
            b.Quad(o - a * da - c * dc, o + a * da - c * dc, o + a * da + c * dc, o - a * da + c * dc, n, color);
        }
    }

    /// <summary>A flat rectangle lying on the ground at a height (road paint, grass, water).</summary>
    public static void Flat(MeshBuilder b, Vector3 centre, Vector2 size, Vector4 color)
    {
        var x = new Vector3(size.X / 2f, 0, 0);
        var z = new Vector3(0, 0, size.Y / 2f);
        b.Quad(centre - x - z, centre + x - z, centre + x + z, centre - x + z, Vector3.UnitY, color);
    }

    /// <summary>A pitched roof over a box top: the ridge along x.</summary>
    public static void Roof(MeshBuilder b, Vector3 baseCentre, Vector3 size, Vector4 color)
    {
        var h = size / 2f;
        var ridgeA = baseCentre + new Vector3(-h.X, size.Y, 0);
        var ridgeB = baseCentre + new Vector3(h.X, size.Y, 0);
        var s0 = baseCentre + new Vector3(-h.X, 0, -h.Z);
        var s1 = baseCentre + new Vector3(h.X, 0, -h.Z);
        var n0 = baseCentre + new Vector3(-h.X, 0, h.Z);
        var n1 = baseCentre + new Vector3(h.X, 0, h.Z);
        var southN = Vector3.Normalize(new Vector3(0, h.Z, -size.Y));
        var northN = Vector3.Normalize(new Vector3(0, h.Z, size.Y));
        b.Quad(s0, s1, ridgeB, ridgeA, southN, color);
        b.Quad(n0, n1, ridgeB, ridgeA, northN, color);
        Tri(s0, n0, ridgeA, -Vector3.UnitX);
        Tri(s1, n1, ridgeB, Vector3.UnitX);

        void Tri(Vector3 p, Vector3 q, Vector3 r, Vector3 n)
        {
            int i = b.Vertex(p, n, default, color), j = b.Vertex(q, n, default, color), k = b.Vertex(r, n, default, color);
            b.OrientedTriangle(i, j, k);
        }
    }

    /// <summary>A tree: a square trunk and a crown of two boxes turned against each other.</summary>
    public static void Tree(MeshBuilder b, Vector3 foot, float height, Vector4 leaves)
    {
        var trunk = new Vector4(0.42f, 0.3f, 0.2f, 1f);
        Box(b, foot + new Vector3(0, height * 0.25f, 0), new Vector3(0.4f, height * 0.5f, 0.4f), trunk);
        float r = height * 0.32f;
        Box(b, foot + new Vector3(0, height * 0.68f, 0), new Vector3(2 * r, height * 0.5f, 2 * r), leaves);
        Box(b, foot + new Vector3(0, height * 0.78f, 0), new Vector3(1.3f * r, height * 0.45f, 2.6f * r), leaves * 0.92f + new Vector4(0, 0, 0, 0.08f));
    }
}
