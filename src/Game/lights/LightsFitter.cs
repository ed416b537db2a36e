/*
 * Builds a bike's lamps and hands them to the system that flashes them. Fit derives a tail point
 * from the rear wheel and seat, Pair hangs two lamps on a holder, and Lamp makes each renderer.
 * Nothing is lit here: the lamps get dark colours, and SetasConfig.Set later switches emission on
 * their materials. The meshes are static and shared between bikes, so changing one would change
 * every bike's lamps.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;

namespace OrvoScripts;

/// <summary>
/// Every bike's lamps: a pair of amber signal lamps on the handlebar and a pair at the tail, a red brake lamp over
/// the rear wheel, and the <see cref="PiscaAlertaSetasSystem"/> that lights them.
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
        // The higher candidate wins: with no rear wheel found, 0.3 + 0.35 = 0.65, so a seat at 0.8
        // lifts the tail to 0.75.
        float tailY = MathF.Max(rearAt.Y + 0.35f, bike.Seat.Y - 0.05f);
        var tail = new Vector3(0f, tailY, rearAt.Z - 0.1f);

        var system = bike.Bike.AddComponent<PiscaAlertaSetasSystem>();
        var rearPair = Pair(bike, "Setas traseiras", tail + new Vector3(0f, -0.08f, 0f), 0.14f, null);
        var handles = bike.Part(BikeTemplates.Parts.Handles);
        // With a handlebar the offset is relative to it; without one, a fixed point on the bike
        // stands in.
        var frontPair = Pair(bike, "Setas dianteiras", handles is null ? new Vector3(0f, 0.9f, 0.6f) : new Vector3(0f, -0.05f, 0.08f), 0.3f, handles);
        system.setasConfig = [frontPair, rearPair];
        system.TraseiraMesh = Lamp(bike, BrakeLampName, tail, null, brakeMesh ??= Mesh.Box(0.14f, 0.06f, 0.04f), new Vector4(0.45f, 0.02f, 0.02f, 1f));
    }

    private static SetasConfig Pair(BikeFitting bike, string name, Vector3 at, float halfWidth, Transform? under)
    {
        var holder = bike.AddChild(name, at, under);
        var config = holder.AddComponent<SetasConfig>();
        var amberDark = new Vector4(0.55f, 0.32f, 0.05f, 1f);
        lampMesh ??= Mesh.Box(0.06f, 0.05f, 0.06f);
        // Left is negative x, so a halfWidth of 0.14 sets the lamps 0.28 apart.
        config.setaEsquerdaLamp = Lamp(bike, "Seta esquerda", new Vector3(-halfWidth, 0f, 0f), holder.Transform, lampMesh, amberDark);
        config.setaDireitaLamp = Lamp(bike, "Seta direita", new Vector3(halfWidth, 0f, 0f), holder.Transform, lampMesh, amberDark);
        return config;
    }

    private static MeshRenderer Lamp(BikeFitting bike, string name, Vector3 at, Transform? under, Mesh mesh, Vector4 colour)
    {
        var r = bike.AddChild(name, at, under).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(name) { Color = colour };
        r.CastShadows = false;
        return r;
    }
}
