using System.Numerics;
using Empinada.Platform.Rendering;
using OrvoScripts;

/// <summary>Procedural shapes of the workshop pieces (fenders, exhausts, lights, racks).</summary>
public static class WorkshopMeshes
{
    /// <summary>
    /// A curved strip in the bike's y-z plane around a centre (a fender over a wheel): from angle a0 to a1 degrees
    /// (90 is straight up, 0 forward), at a radius, with a width across x and a thickness outward.
    /// </summary>
    public static void ArcStrip(MeshBuilder b, Vector3 centre, float radius, float width, float thickness, float a0, float a1, int segments = 14)
    {
        float hw = width / 2f;
        for (int i = 0; i < segments; i++)
        {
            float s0 = (a0 + (a1 - a0) * i / segments) * MathF.PI / 180f;
            float s1 = (a0 + (a1 - a0) * (i + 1) / segments) * MathF.PI / 180f;
            var d0 = new Vector3(0, MathF.Sin(s0), MathF.Cos(s0));
            var d1 = new Vector3(0, MathF.Sin(s1), MathF.Cos(s1));
            var in0 = centre + d0 * radius; var in1 = centre + d1 * radius;
            var out0 = centre + d0 * (radius + thickness); var out1 = centre + d1 * (radius + thickness);
            var x = new Vector3(hw, 0, 0);
            var mid = Vector3.Normalize(d0 + d1);
            b.Quad(out0 - x, out0 + x, out1 + x, out1 - x, mid);
            b.Quad(in0 - x, in0 + x, in1 + x, in1 - x, -mid);
            b.Quad(in0 + x, out0 + x, out1 + x, in1 + x, Vector3.UnitX);
            b.Quad(in0 - x, out0 - x, out1 - x, in1 - x, -Vector3.UnitX);
        }
    }

    public static Mesh Build(string name, Action<MeshBuilder> shape)
    {
        var b = new MeshBuilder();
        shape(b);
        return b.Build(name);
    }

    public static void Tube(MeshBuilder b, Vector3 from, Vector3 to, float radius, int segments = 12) => BikeMeshes.Tube(b, from, to, radius, segments);
    public static void Box(MeshBuilder b, Vector3 centre, Vector3 size) => BikeMeshes.Box(b, centre, size);
    public static void Blob(MeshBuilder b, Vector3 centre, Vector3 radii) => BikeMeshes.Blob(b, centre, radii, 14, 8);
}
