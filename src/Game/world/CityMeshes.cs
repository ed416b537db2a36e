using System.Numerics;
using Empinada.Platform.Rendering;

/// <summary>
/// Vertex-coloured shapes added to a merged city mesh (a white material, the colour in the vertices). Given a tile
/// size in metres, faces get texture coordinates from world space: walls across and up, tops and flats along x and z,
/// so a surface picture keeps its scale on every building and lines up from one box to the next.
/// </summary>
public static class CityMeshes
{
    /// <summary>An axis-aligned box; the bottom face is left out unless asked for (it lies on the ground).</summary>
    public static void Box(MeshBuilder b, Vector3 centre, Vector3 size, Vector4 color, bool bottom = false, Vector2? tile = null, bool sides = true, bool top = true)
    {
        var h = size / 2f;
        if (sides)
        {
            Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h.X, h.Y, h.Z);
            Face(-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h.X, h.Y, h.Z);
        }
        if (top) Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.Y, h.X, h.Z);
        if (bottom) Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.Y, h.X, h.Z);
        if (sides)
        {
            Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y);
            Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y);
        }

        void Face(Vector3 n, Vector3 a, Vector3 c, float dn, float da, float dc)
        {
            var o = centre + n * dn;
            Quad(b, o - a * da - c * dc, o + a * da - c * dc, o + a * da + c * dc, o - a * da + c * dc, n, color, tile);
        }
    }

    /// <summary>A flat rectangle lying on the ground at a height (road paint, grass, water).</summary>
    public static void Flat(MeshBuilder b, Vector3 centre, Vector2 size, Vector4 color, Vector2? tile = null)
    {
        var x = new Vector3(size.X / 2f, 0, 0);
        var z = new Vector3(0, 0, size.Y / 2f);
        Quad(b, centre - x - z, centre + x - z, centre + x + z, centre - x + z, Vector3.UnitY, color, tile);
    }

    /// <summary>A quad with world-space texture coordinates (or 0..1 across it without a tile size).</summary>
    public static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n, Vector4 color, Vector2? tile)
    {
        if (tile is not { } t)
        {
            b.Quad(p0, p1, p2, p3, n, color);
            return;
        }
        int i0 = b.Vertex(p0, n, Uv(p0, n, t), color), i1 = b.Vertex(p1, n, Uv(p1, n, t), color);
        int i2 = b.Vertex(p2, n, Uv(p2, n, t), color), i3 = b.Vertex(p3, n, Uv(p3, n, t), color);
        b.OrientedTriangle(i0, i1, i2);
        b.OrientedTriangle(i0, i2, i3);
    }

    /// <summary>
    /// World-space coordinates: on a wall, across (to the right of a viewer facing it) and up; on a floor or a roof
    /// slope, along x and z.
    /// </summary>
    public static Vector2 Uv(Vector3 p, Vector3 n, Vector2 tile)
    {
        if (MathF.Abs(n.Y) > 0.7f) return new Vector2(p.X / tile.X, p.Z / tile.Y);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, -new Vector3(n.X, 0f, n.Z)));
        return new Vector2(Vector3.Dot(p, right) / tile.X, p.Y / tile.Y);
    }

    /// <summary>A pitched roof over a box top: the ridge along x.</summary>
    public static void Roof(MeshBuilder b, Vector3 baseCentre, Vector3 size, Vector4 color, Vector2? tile = null)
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
        if (tile is { } t)
        {
            // Tile rows run along the ridge: v measured down the slope from it.
            float slope = MathF.Sqrt(h.Z * h.Z + size.Y * size.Y);
            Slope(s0, s1, ridgeB, ridgeA, southN);
            Slope(n0, n1, ridgeB, ridgeA, northN);

            void Slope(Vector3 e0, Vector3 e1, Vector3 r1, Vector3 r0, Vector3 n)
            {
                int a = b.Vertex(e0, n, new Vector2(e0.X / t.X, -slope / t.Y), color), c = b.Vertex(e1, n, new Vector2(e1.X / t.X, -slope / t.Y), color);
                int d = b.Vertex(r1, n, new Vector2(r1.X / t.X, 0f), color), e = b.Vertex(r0, n, new Vector2(r0.X / t.X, 0f), color);
                b.OrientedTriangle(a, c, d);
                b.OrientedTriangle(a, d, e);
            }
        }
        else
        {
            b.Quad(s0, s1, ridgeB, ridgeA, southN, color);
            b.Quad(n0, n1, ridgeB, ridgeA, northN, color);
        }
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
