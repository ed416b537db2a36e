using System.Numerics;
using Empinada.Game.Audio;
using Empinada.Platform.Audio;
using Empinada.Platform.Rendering;

namespace OrvoScripts;

/// <summary>
/// A police-style light bar on a post behind the seat, with its <see cref="SirenSystem"/> and three siren sounds
/// (wail, yelp, hi-lo), on the bikes whose data asks for a siren (the heavy bike).
/// </summary>
public sealed class SirenFitter : IBikeFitter
{
    public const string BarName = "Giroflex";

    public int Order => 850;

    private static Mesh? lampMesh;
    private static AudioClip[]? clips;

    /// <summary>The siren sounds, made once and shared.</summary>
    public static AudioClip[] Clips => clips ??= [GameSounds.Siren(), GameSounds.SirenYelp(), GameSounds.SirenHiLo()];

    public void Fit(BikeFitting bike)
    {
        if (!bike.Data.looks.siren) return;
        var d = bike.Data;
        var rear = d.wheels.rear;
        float postFoot = MathF.Max(rear.position.Y + rear.radius + 0.1f, bike.Seat.Y - 0.06f);
        var at = new Vector3(0f, bike.Seat.Y + 0.42f, rear.position.Z + 0.15f);

        var bar = bike.AddChild(BarName, at);
        var baseRenderer = bar.AddComponent<MeshRenderer>();
        baseRenderer.Mesh = BarMesh(at.Y - postFoot);
        baseRenderer.Material = new Material("Giroflex base") { Color = new Vector4(0.1f, 0.1f, 0.11f, 1f) };
        // Slots 1 and 2 of the bar: the two lamps, in child order.
        lampMesh ??= Mesh.Box(0.16f, 0.07f, 0.09f);
        var lens = new Vector4(0.4f, 0.04f, 0.04f, 1f);
        foreach (var (name, x) in new[] { ("Lâmpada 1", -0.11f), ("Lâmpada 2", 0.11f) })
        {
            var lamp = bike.AddChild(name, new Vector3(x, 0.06f, 0f), bar.Transform).AddComponent<MeshRenderer>();
            lamp.Mesh = lampMesh;
            lamp.Material = new Material("Giroflex " + name) { Color = lens };
            lamp.CastShadows = false;
        }

        var siren = bike.Bike.AddComponent<SirenSystem>();
        siren.sirenMesh = baseRenderer;
        siren.siren1Index = 1;
        siren.siren2Index = 2;
        siren.sirenSounds = Clips.Select(clip =>
        {
            var s = bike.AddChild("Sirene " + clip.Name, Vector3.Zero, bar.Transform).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            s.PlayOnAwake = false;
            s.SpatialBlend = 1f;
            s.Volume = 0.7f;
            return s;
        }).ToArray();
    }

    /// <summary>The bar's dark base and the post that holds it up from the tail.</summary>
    private static Mesh BarMesh(float postHeight)
    {
        var b = new MeshBuilder();
        BikeMeshes.Box(b, Vector3.Zero, new Vector3(0.42f, 0.05f, 0.11f));
        BikeMeshes.Tube(b, new Vector3(0f, -postHeight, 0f), new Vector3(0f, -0.02f, 0f), 0.018f);
        return b.Build("Giroflex");
    }
}
