/*
 * Generates bike part geometry from sines and cosines instead of loaded models. Tyre, Rim and Coil
 * each create their own MeshBuilder and return a finished mesh, while Ring, Tube, Box and Blob
 * append to a builder the caller owns, so several shapes can share one mesh. Rim is assembled from
 * Ring and Tube, and Coil from a chain of Tubes. Wheel shapes turn about X, with angle zero
 * pointing along +Y.
 */
using System.Numerics;
using Empinada.Platform.Rendering;

namespace OrvoScripts;

/// <summary>Procedural shapes for the bikes: tyres, spoked rims, tubes, a coil spring, boxes and rounded blobs.</summary>
public static class BikeMeshes
{
    /// <summary>A tyre: a torus round the X axis (the axle).</summary>
    public static Mesh Tyre(float radius, float width, int segments = 28, int sides = 10)
    {
        var b = new MeshBuilder();
        float tube = width / 2f;
        // The tube's centre circle is pulled in so the tread ends exactly at radius: radius 0.3
        // and width 0.1 give tube 0.05 and major 0.25.
        float major = radius - tube;
        // Both loops include their end value, so the seam vertices are doubled: the defaults make
        // 29 × 11 = 319 vertices for 28 × 10 cells.
        for (int i = 0; i <= segments; i++)
        {
            float a = 2f * MathF.PI * i / segments;
            var radial = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
            for (int j = 0; j <= sides; j++)
            {
                float c = 2f * MathF.PI * j / sides;
                var n = radial * MathF.Cos(c) + Vector3.UnitX * MathF.Sin(c);
                b.Vertex(radial * major + n * tube, n);
            }
        }
        b.Grid(0, segments, sides);
        return b.Build("Tyre");
    }

    /// <summary>A rim round the X axis: an outer band, a hub and straight spokes, so its turning shows.</summary>
    public static Mesh Rim(float radius, float width, int spokes)
    {
        var b = new MeshBuilder();
        float band = radius * 0.82f;
        // The band's outer face lies at 0.82 of the radius and its inner face at 0.75, leaving the
        // space outside for the tyre.
        Ring(b, band, radius * 0.07f, width * 0.5f);
        Tube(b, new Vector3(-width * 0.45f, 0, 0), new Vector3(width * 0.45f, 0, 0), radius * 0.12f, 10);
        for (int i = 0; i < spokes; i++)
        {
            float a = 2f * MathF.PI * i / spokes;
            var dir = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
            // Spokes alternate between the two sides of the hub and meet the band on its centre
            // plane. They start at 0.1 of the radius, inside the 0.12 hub, so no gap shows.
            float side = (i % 2 == 0 ? 1f : -1f) * width * 0.25f;
            // The 0.006 floor takes over below a radius of 0.24, keeping small wheels' spokes from
            // becoming too thin.
            Tube(b, new Vector3(side, 0, 0) + dir * radius * 0.1f, dir * band, MathF.Max(0.006f, radius * 0.025f), 5);
        }
        return b.Build("Rim");
    }

    /// <summary>A coil spring along Y from 0 to <paramref name="height"/>.</summary>
    public static Mesh Coil(float height, float radius, int turns, float wire)
    {
        var b = new MeshBuilder();
        // Sixteen straight pieces per turn, so each bends 22.5 degrees from the last.
        int steps = turns * 16;
        Vector3 prev = Helix(0);
        for (int i = 1; i <= steps; i++)
        {
            var next = Helix(i);
            Tube(b, prev, next, wire, 6);
            prev = next;
        }
        return b.Build("Coil");

        Vector3 Helix(int i)
        {
            float t = (float)i / steps;
            float a = 2f * MathF.PI * turns * t;
            return new Vector3(MathF.Cos(a) * radius, t * height, MathF.Sin(a) * radius);
        }
    }

    /// <summary>A flat ring (band) round the X axis.</summary>
    public static void Ring(MeshBuilder b, float radius, float thickness, float halfWidth, int segments = 28)
    {
        // The first pass makes the outer face, the second the inner one with normals toward the
        // axle. The edges between them stay open.
        for (int side = 0; side < 2; side++)
        {
            float r = side == 0 ? radius : radius - thickness;
            float sign = side == 0 ? 1f : -1f;
            // Indices are offset by what the builder already holds, since earlier shapes may be in
            // it.
            int first = b.Count;
            for (int i = 0; i <= segments; i++)
            {
                float a = 2f * MathF.PI * i / segments;
                var radial = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
                b.Vertex(radial * r + new Vector3(-halfWidth, 0, 0), radial * sign);
                b.Vertex(radial * r + new Vector3(halfWidth, 0, 0), radial * sign);
            }
            for (int i = 0; i < segments; i++)
            {
                int p = first + i * 2;
                b.OrientedTriangle(p, p + 1, p + 2);
                b.OrientedTriangle(p + 2, p + 1, p + 3);
            }
        }
    }

    /// <summary>A capped round tube between two points.</summary>
    public static void Tube(MeshBuilder b, Vector3 from, Vector3 to, float radius, int segments = 10)
    {
        var axis = to - from;
        float len = axis.Length();
        // Coincident ends add nothing; dividing by the length would otherwise give an invalid
        // direction.
        if (len < 1e-5f) return;
        var dir = axis / len;
        // The helper axis switches to X when the tube runs nearly along Y, because a cross product
        // of near-parallel vectors is close to zero and cannot be normalised reliably.
        var u = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(dir, u);
        int first = b.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = 2f * MathF.PI * i / segments;
            var n = u * MathF.Cos(a) + v * MathF.Sin(a);
            b.Vertex(from + n * radius, n);
            b.Vertex(to + n * radius, n);
        }
        for (int i = 0; i < segments; i++)
        {
            int p = first + i * 2;
            b.OrientedTriangle(p, p + 1, p + 2);
            b.OrientedTriangle(p + 2, p + 1, p + 3);
        }
        Cap(from, -dir);
        Cap(to, dir);

        void Cap(Vector3 centre, Vector3 n)
        {
            // Caps get their own vertices instead of sharing the wall's, because their normals
            // point along the axis and the rim must shade as a hard edge.
            int c = b.Vertex(centre, n);
            int start = b.Count;
            for (int i = 0; i <= segments; i++)
            {
                float a = 2f * MathF.PI * i / segments;
                b.Vertex(centre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius, n);
            }
            for (int i = 0; i < segments; i++) b.OrientedTriangle(c, start + i, start + i + 1);
        }
    }

    /// <summary>An axis-aligned box.</summary>
    public static void Box(MeshBuilder b, Vector3 centre, Vector3 size)
    {
        var h = size / 2f;
        // The half-sizes must follow the order of the three axes passed, normal first; a mismatch
        // would distort the box when its sides differ.
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h.X, h.Y, h.Z);
        Face(-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h.X, h.Y, h.Z);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.Y, h.X, h.Z);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.Y, h.X, h.Z);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y);

        void Face(Vector3 n, Vector3 a, Vector3 c, float dn, float da, float dc)
        {
            var o = centre + n * dn;
            b.Quad(o - a * da - c * dc, o + a * da - c * dc, o + a * da + c * dc, o - a * da + c * dc, n);
        }
    }

    /// <summary>A rounded blob (ellipsoid) for tanks, seats and covers.</summary>
    public static void Blob(MeshBuilder b, Vector3 centre, Vector3 radii, int segments = 16, int rings = 10)
    {
        int first = b.Count;
        for (int r = 0; r <= rings; r++)
        {
            // Rows run from the top pole (+Y) to the bottom one, where a whole row falls on a
            // single point.
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                // An ellipsoid's normal is the unit direction divided by the radii, not the
                // direction itself: radii (2, 1, 1) turn (0.71, 0.71, 0) into about (0.45, 0.89,
                // 0). The tiny addition avoids dividing by a zero radius.
                var n = Vector3.Normalize(unit / (radii + new Vector3(1e-6f)));
                b.Vertex(centre + unit * radii, n);
            }
        }
        b.Grid(first, rings, segments);
    }
}
