using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;

namespace OrvoScripts;

/// <summary>
/// Every bike's lamps: a pair of amber signal lamps on the handlebar and a pair at the tail (round lenses on dark
/// stalks, glowing with a halo while lit), a red brake lamp over the rear wheel, and the
/// <see cref="PiscaAlertaSetasSystem"/> that lights them.
/// </summary>
public sealed class LightsFitter : IBikeFitter
{
    public const string BrakeLampName = "Luz de freio";

    public int Order => 800;

    private static Mesh? lampMesh, brakeMesh;

    public void Fit(BikeFitting bike)
    {
        var root = bike.Bike.Transform;
        var rear = root.FindDeep(BikeTemplates.Parts.RearPhysicsWheel);
        var rearAt = rear is null ? new Vector3(0f, 0.3f, -0.7f) : root.InverseTransformPoint(rear.Position);
        float tailY = MathF.Max(rearAt.Y + 0.35f, bike.Seat.Y - 0.05f);
        var tail = new Vector3(0f, tailY, rearAt.Z - 0.1f);

        var system = bike.Bike.AddComponent<PiscaAlertaSetasSystem>();
        var rearPair = Pair(bike, "Setas traseiras", tail + new Vector3(0f, -0.08f, 0f), 0.14f, null);
        var handles = bike.Part(BikeTemplates.Parts.Handles);
        var frontPair = Pair(bike, "Setas dianteiras", handles is null ? new Vector3(0f, 0.9f, 0.6f) : new Vector3(0f, -0.05f, 0.08f), 0.3f, handles);
        system.setasConfig = [frontPair, rearPair];
        system.TraseiraMesh = Lamp(bike, BrakeLampName, tail, null, brakeMesh ??= Mesh.Box(0.14f, 0.06f, 0.04f), new Vector4(0.45f, 0.02f, 0.02f, 1f), halo: 0.3f);
    }

    /// <summary>Round amber lenses, 10 cm across, seen from ahead and behind; each on a dark stalk out from the bike.</summary>
    public const float LensRadius = 0.05f;

    /// <summary>The glow round a lit signal lamp, in metres: the lamp reads as lit from the chase camera by day.</summary>
    public const float SignalHalo = 0.42f;

    private static Mesh? stalkMesh;

    private static SetasConfig Pair(BikeFitting bike, string name, Vector3 at, float halfWidth, Transform? under)
    {
        var holder = bike.AddChild(name, at, under);
        var config = holder.AddComponent<SetasConfig>();
        // Unlit, the lens is a clear, darker amber; lit, its emission over-brights it and a halo shows round it.
        var amberDark = new Vector4(0.62f, 0.36f, 0.06f, 1f);
        lampMesh ??= Lens(LensRadius, 0.05f);
        config.setaEsquerdaLamp = Lamp(bike, "Seta esquerda", new Vector3(-halfWidth, 0f, 0f), holder.Transform, lampMesh, amberDark, SignalHalo);
        config.setaDireitaLamp = Lamp(bike, "Seta direita", new Vector3(halfWidth, 0f, 0f), holder.Transform, lampMesh, amberDark, SignalHalo);
        stalkMesh ??= Mesh.Box(0.1f, 0.022f, 0.022f);
        var stalkPaint = new Material("Haste da seta") { Color = new Vector4(0.08f, 0.08f, 0.09f, 1f) };
        foreach (float side in new[] { -1f, 1f })
        {
            var stalk = bike.AddChild("Haste " + (side < 0 ? "esquerda" : "direita"), new Vector3(side * (halfWidth - 0.07f), 0f, 0f), holder.Transform).AddComponent<MeshRenderer>();
            stalk.Mesh = stalkMesh;
            stalk.Material = stalkPaint;
            stalk.CastShadows = false;
        }
        return config;
    }

    /// <summary>A short round lens along Z (facing ahead and behind), its faces slightly domed.</summary>
    private static Mesh Lens(float radius, float depth)
    {
        const int segments = 14;
        var b = new MeshBuilder();
        float h = depth / 2f;
        for (int s = 0; s <= segments; s++)
        {
            float t = 2f * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(t), MathF.Sin(t), 0f);
            b.Vertex(n * radius + new Vector3(0, 0, -h), n, new Vector2((float)s / segments, 0f));
            b.Vertex(n * radius + new Vector3(0, 0, h), n, new Vector2((float)s / segments, 1f));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            b.OrientedTriangle(a, a + 1, a + 2);
            b.OrientedTriangle(a + 2, a + 1, a + 3);
        }
        foreach (float face in new[] { -1f, 1f })
        {
            var axis = new Vector3(0, 0, face);
            int centre = b.Vertex(axis * (h + radius * 0.35f), axis, new Vector2(0.5f, 0.5f));
            int first = b.Count;
            for (int s = 0; s <= segments; s++)
            {
                float t = 2f * MathF.PI * s / segments;
                var rim = new Vector3(MathF.Cos(t), MathF.Sin(t), 0f);
                b.Vertex(rim * radius + axis * h, Vector3.Normalize(axis + rim * 0.6f), new Vector2(0.5f + rim.X / 2f, 0.5f + rim.Y / 2f));
            }
            for (int s = 0; s < segments; s++) b.OrientedTriangle(centre, first + s, first + s + 1);
        }
        return b.Build("Lente da seta");
    }

    private static MeshRenderer Lamp(BikeFitting bike, string name, Vector3 at, Transform? under, Mesh mesh, Vector4 colour, float halo = 0f)
    {
        var r = bike.AddChild(name, at, under).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(name) { Color = colour, HaloSize = halo };
        r.CastShadows = false;
        return r;
    }
}
