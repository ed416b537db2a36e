using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Rendering;

/// <summary>
/// Triangle geometry in object space. Front faces wind so that cross(b − a, c − a) points out of the surface
/// (clockwise seen from the front, in the game's left-handed axes); the factories and <see cref="RecalculateNormals"/>
/// follow that rule. Changing the arrays through the setters bumps <see cref="Version"/> so the renderer re-uploads.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private Vector4[]? colors;
    private int[] triangles = [];

    public Mesh(string name = "Mesh") => Name = name;

    public Vector3[] Vertices { get => vertices; set { vertices = value ?? []; Version++; } }

    /// <summary>One unit normal per vertex.</summary>
    public Vector3[] Normals { get => normals; set { normals = value ?? []; Version++; } }

    /// <summary>Texture coordinates per vertex, (0, 0) at the texture's bottom left.</summary>
    public Vector2[] Uv { get => uv; set { uv = value ?? []; Version++; } }

    /// <summary>Optional RGBA colour per vertex (0..1), multiplied with the material colour.</summary>
    public Vector4[]? Colors { get => colors; set { colors = value; Version++; } }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles { get => triangles; set { triangles = value ?? []; Version++; } }

    public int VertexCount => vertices.Length;

    public int TriangleCount => triangles.Length / 3;

    /// <summary>Counts changes; the renderer compares it with the copy it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Call after editing an array in place.</summary>
    public void MarkChanged() => Version++;

    private (Vector3 Min, Vector3 Max) bounds;
    private int boundsVersion = -1;

    /// <summary>Axis-aligned bounds of the vertices in object space (worked out again after a change).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (boundsVersion == Version) return bounds;
            if (vertices.Length == 0) bounds = (Vector3.Zero, Vector3.Zero);
            else
            {
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                foreach (var v in vertices)
                {
                    min = Vector3.Min(min, v);
                    max = Vector3.Max(max, v);
                }
                bounds = (min, max);
            }
            boundsVersion = Version;
            return bounds;
        }
    }

    /// <summary>Checks that the arrays agree: index range, triangle count, per-vertex array lengths.</summary>
    public void Validate()
    {
        if (triangles.Length % 3 != 0)
            throw new InvalidDataException($"mesh '{Name}': {triangles.Length} indices is not a whole number of triangles");
        foreach (var i in triangles)
            if (i < 0 || i >= vertices.Length)
                throw new InvalidDataException($"mesh '{Name}': index {i} outside 0..{vertices.Length - 1}");
        if (normals.Length != 0 && normals.Length != vertices.Length)
            throw new InvalidDataException($"mesh '{Name}': {normals.Length} normals for {vertices.Length} vertices");
        if (uv.Length != 0 && uv.Length != vertices.Length)
            throw new InvalidDataException($"mesh '{Name}': {uv.Length} texture coordinates for {vertices.Length} vertices");
        if (colors is not null && colors.Length != vertices.Length)
            throw new InvalidDataException($"mesh '{Name}': {colors.Length} colours for {vertices.Length} vertices");
        foreach (var v in vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                throw new InvalidDataException($"mesh '{Name}': vertex {v} is not finite");
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its triangles' front normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = Mathx.NormalizeSafe(n[i]);
        Normals = n;
    }

    /// <summary>Builds a mesh from arrays; missing normals are computed from the triangles.</summary>
    public static Mesh Create(string name, Vector3[] vertices, int[] triangles, Vector3[]? normals = null,
        Vector4[]? colors = null, Vector2[]? uv = null)
    {
        var m = new Mesh(name)
        {
            vertices = vertices ?? throw new ArgumentNullException(nameof(vertices)),
            triangles = triangles ?? throw new ArgumentNullException(nameof(triangles)),
            colors = colors,
            uv = uv ?? [],
            normals = normals ?? [],
        };
        m.Validate();
        if (normals is null) m.RecalculateNormals();
        return m;
    }

    // ---- primitives ----

    /// <summary>A box centred on the origin, with flat faces.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size / 2f;
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = axes[axis] * sign;
                var u = axes[(axis + 1) % 3];
                var v = axes[(axis + 2) % 3];
                var centre = n * Dot(h, axes[axis]);
                var du = u * Dot(h, u);
                var dv = v * Dot(h, v);
                b.Quad(centre - du - dv, centre + du - dv, centre + du + dv, centre - du + dv, n);
            }
        }
        return b.Build("Box");
    }

    public static Mesh Box(float x = 1f, float y = 1f, float z = 1f) => Box(new Vector3(x, y, z));

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * radius, n, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        b.Grid(0, rings, segments);
        return b.Build("Sphere");
    }

    /// <summary>A cylinder along Y centred on the origin, with capped ends.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float h = height / 2f;
        for (int s = 0; s <= segments; s++)
        {
            float t = 2f * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(t), 0f, MathF.Sin(t));
            b.Vertex(n * radius + new Vector3(0, -h, 0), n, new Vector2((float)s / segments, 0f));
            b.Vertex(n * radius + new Vector3(0, h, 0), n, new Vector2((float)s / segments, 1f));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            b.OrientedTriangle(a, a + 1, a + 2);
            b.OrientedTriangle(a + 2, a + 1, a + 3);
        }
        for (int cap = -1; cap <= 1; cap += 2)
        {
            var n = new Vector3(0, cap, 0);
            int centre = b.Vertex(n * h, n, new Vector2(0.5f, 0.5f));
            int first = b.Count;
            for (int s = 0; s <= segments; s++)
            {
                float t = 2f * MathF.PI * s / segments;
                var p = new Vector3(MathF.Cos(t) * radius, cap * h, MathF.Sin(t) * radius);
                b.Vertex(p, n, new Vector2(0.5f + MathF.Cos(t) / 2f, 0.5f + MathF.Sin(t) / 2f));
            }
            for (int s = 0; s < segments; s++) b.OrientedTriangle(centre, first + s, first + s + 1);
        }
        return b.Build("Cylinder");
    }

    /// <summary>A capsule along Y: total height includes the two hemispherical ends.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(2, capRings);
        float half = MathF.Max(0f, height / 2f - radius);
        var b = new MeshBuilder();
        int rows = capRings * 2 + 1;
        for (int r = 0; r <= rows; r++)
        {
            // Top hemisphere rows 0..capRings, bottom rows capRings+1..rows, the gap between them is the side.
            bool top = r <= capRings;
            float phi = top ? MathF.PI / 2f * r / capRings : MathF.PI / 2f * (1f + (float)(r - capRings - 1) / capRings);
            float offset = top ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * radius + new Vector3(0, offset, 0), n, new Vector2((float)s / segments, 1f - (float)r / rows));
            }
        }
        b.Grid(0, rows, segments);
        return b.Build("Capsule");
    }

    /// <summary>A flat plane in XZ facing +Y, centred on the origin, split into cells.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int cells = 1)
    {
        cells = Math.Max(1, cells);
        var b = new MeshBuilder();
        for (int z = 0; z <= cells; z++)
        for (int x = 0; x <= cells; x++)
        {
            float u = (float)x / cells, v = (float)z / cells;
            b.Vertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
        }
        b.Grid(0, cells, cells);
        return b.Build("Plane");
    }

    private static float Dot(Vector3 a, Vector3 b) => Vector3.Dot(a, b);
}

/// <summary>Accumulates vertices and triangles; oriented adds fix the winding from the vertex normals.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Vector4> colors = new();
    private readonly List<int> indices = new();
    private bool anyColor;

    public int Count => positions.Count;

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv = default, Vector4? color = null)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(color ?? Vector4.One);
        anyColor |= color.HasValue;
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle as given.</summary>
    public void Triangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Adds a triangle, swapping its winding when needed so its front faces along the vertices' normals.</summary>
    public void OrientedTriangle(int a, int b, int c)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        var n = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(face, n) < 0f) Triangle(a, c, b);
        else Triangle(a, b, c);
    }

    /// <summary>
    /// Triangulates a grid of vertices added row by row from <paramref name="first"/>: <paramref name="rows"/> + 1 rows of
    /// <paramref name="columns"/> + 1 vertices each, every cell split into two triangles facing along the normals.
    /// </summary>
    public void Grid(int first, int rows, int columns)
    {
        for (int r = 0; r < rows; r++)
        for (int s = 0; s < columns; s++)
        {
            int a = first + r * (columns + 1) + s, c = a + columns + 1;
            OrientedTriangle(a, c, a + 1);
            OrientedTriangle(a + 1, c, c + 1);
        }
    }

    /// <summary>A flat quad from four corners in order around its edge, facing along the normal.</summary>
    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Vector4? color = null)
    {
        int a = Vertex(p0, normal, new Vector2(0, 0), color);
        int b = Vertex(p1, normal, new Vector2(1, 0), color);
        int c = Vertex(p2, normal, new Vector2(1, 1), color);
        int d = Vertex(p3, normal, new Vector2(0, 1), color);
        OrientedTriangle(a, b, c);
        OrientedTriangle(a, c, d);
    }

    public Mesh Build(string name) => Mesh.Create(name, positions.ToArray(), indices.ToArray(), normals.ToArray(),
        anyColor ? colors.ToArray() : null, uvs.ToArray());
}
