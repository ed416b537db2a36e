/*
 * Checks mesh geometry: the winding, normals and sizes of the built-in shapes, the arrays a custom
 * mesh accepts, and the splitting of large meshes. Make turns each name from Primitives into a
 * mesh for the shared winding test. The split test rebuilds the index list from the pieces and
 * compares it with the source.
 */
using System.Numerics;
using Empinada.Platform.Rendering;

namespace Empinada.Platform.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Primitives => new() { "box", "sphere", "cylinder", "capsule", "plane" };

    /// <summary>
    /// Any unlisted name falls through to the plane, so a new entry in Primitives needs its own
    /// case here or it would test the plane again.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "box" => Mesh.Box(2f, 1f, 3f),
        "sphere" => Mesh.Sphere(0.5f),
        "cylinder" => Mesh.Cylinder(0.5f, 2f),
        "capsule" => Mesh.Capsule(0.5f, 2f),
        _ => Mesh.Plane(4f, 6f, 3),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitive_triangles_face_outward_and_agree_with_their_normals(string name)
    {
        var mesh = Make(name);
        mesh.Validate();
        Assert.True(mesh.TriangleCount > 0);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        int faces = 0;
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[t]];
            var b = mesh.Vertices[mesh.Triangles[t + 1]];
            var c = mesh.Vertices[mesh.Triangles[t + 2]];
            // The cross product points to the side the triangle faces and its length is twice the
            // area, so only its sign and a near-zero length matter below.
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue; // pole triangles of a sphere collapse to a point
            faces++;
            var n = mesh.Normals[mesh.Triangles[t]];
            Assert.True(Vector3.Dot(face, n) > 0f, $"{name} triangle {t / 3} winds against its normal");
            // The closed shapes surround the origin, so the direction from there to a triangle's
            // centre points outward. A flat sheet has no inside, so up is used.
            var outward = name == "plane" ? Vector3.UnitY : (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{name} triangle {t / 3} faces inward");
        }
        // This guards against a mesh whose triangles were all skipped as collapsed, which would
        // otherwise pass unchecked.
        Assert.True(faces > 0);
    }

    [Fact]
    public void Primitive_sizes_match_their_arguments()
    {
        Assert.Equal((new Vector3(-1f, -0.5f, -1.5f), new Vector3(1f, 0.5f, 1.5f)), Mesh.Box(2f, 1f, 3f).Bounds);
        // The second argument is the whole height, caps included: 3 gives ends at -1.5 and 1.5.
        var (min, max) = Mesh.Capsule(0.5f, 3f).Bounds;
        Assert.Equal(-1.5f, min.Y, 4);
        Assert.Equal(1.5f, max.Y, 4);
        Assert.Equal(0.5f, max.X, 3);
        Assert.Equal(6f, Mesh.Plane(4f, 6f).Bounds.Max.Z - Mesh.Plane(4f, 6f).Bounds.Min.Z, 4);
    }

    [Fact]
    public void Custom_mesh_gets_normals_from_its_winding_and_bad_arrays_are_refused()
    {
        // One triangle in the XZ plane wound so that its front faces up.
        var tri = Mesh.Create("Tri", [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)], [0, 1, 2],
            colors: [Vector4.One, Vector4.One, new(1, 0, 0, 1)]);
        // The edges (0,0,1) and (1,0,0) have the cross product (0,1,0), so each corner gets
        // straight up.
        Assert.All(tri.Normals, n => Assert.Equal(Vector3.UnitY, n));

        // In turn, the refused inputs are an index 2 with only two vertices, an index count that
        // is not a multiple of three, one colour for three vertices, and a NaN coordinate.
        Assert.Throws<InvalidDataException>(() => Mesh.Create("Bad", [Vector3.Zero, Vector3.One], [0, 1, 2]));
        Assert.Throws<InvalidDataException>(() => Mesh.Create("Bad", [Vector3.Zero, Vector3.One, Vector3.UnitX], [0, 1]));
        Assert.Throws<InvalidDataException>(() => Mesh.Create("Bad", [Vector3.Zero, Vector3.One, Vector3.UnitX], [0, 1, 2], colors: [Vector4.One]));
        Assert.Throws<InvalidDataException>(() => Mesh.Create("Bad", [Vector3.Zero, new(float.NaN, 0, 0), Vector3.UnitX], [0, 1, 2]));
    }

    [Fact]
    public void Large_meshes_split_into_pieces_that_keep_every_triangle()
    {
        // A strip of 40 000 separate triangles: 120 000 vertices, more than one 16-bit piece holds.
        const int count = 40_000;
        var verts = new Vector3[count * 3];
        var tris = new int[count * 3];
        for (int i = 0; i < verts.Length; i++)
        {
            // Raising each middle corner to Y = 1 keeps the triangles from collapsing into a line:
            // the first is (0,0), (1,1), (2,0).
            verts[i] = new Vector3(i, i % 3 == 1 ? 1 : 0, 0);
            tris[i] = i;
        }
        var mesh = Mesh.Create("Strip", verts, tris, normals: Enumerable.Repeat(Vector3.UnitZ, verts.Length).ToArray());
        var pieces = MeshChunks.Split(mesh).ToList();
        Assert.True(pieces.Count >= 2);
        var rebuilt = new List<int>();
        foreach (var (map, local) in pieces)
        {
            Assert.True(map.Length <= MeshChunks.MaxVertices);
            // Each local index is looked up in its piece's map to recover the source vertex.
            // Appending the pieces in turn must give the source list exactly, so triangle order
            // and winding are checked as well as presence.
            rebuilt.AddRange(local.Select(i => map[i]));
        }
        Assert.Equal(tris, rebuilt);
    }
}
