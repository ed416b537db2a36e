using System.Numerics;
using Empinada.Game.Audio;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;

namespace OrvoScripts;

/// <summary>
/// Bikes with an engine get the throttle sounds (<see cref="AudioSystem"/> with its four sources, placed on the bike
/// like the engine) and, on every workshop exhaust, the heat of the cut (<see cref="corteEscapamento"/> with smoke and
/// flames at the tail pipe) driven by <see cref="ExhaustCutDriver"/>. The sporty exhaust glows on its can (slot 1,
/// tagged "InvertMaterial"); the others on their pipe (slot 0).
/// </summary>
public sealed class ThrottleSoundFitter : IBikeFitter
{
    public const string SoundsName = "Sons do acelerador";
    public const string ExhaustCategory = "Escapamento";
    public const string SmokeName = "Fumaça do escapamento";

    /// <summary>The exhaust piece whose glowing slot is its can.</summary>
    public const string InvertedPiece = "Esportivo";

    public int Order => 860;

    /// <summary>The accelerating roar's firing rate at pitch 1: the engine loop's.</summary>
    public const float AcceleratingFiringHz = EngineSoundFitter.FiringHz;

    private static AudioClip? acelerando, reduzindo, parado, corte;

    public void Fit(BikeFitting bike)
    {
        if (!bike.Data.looks.engineBlock) return;
        var holder = bike.AddChild(SoundsName);
        var sounds = holder.AddComponent<AudioSystem>();
        // Volumes sit under the engine's full-throttle level so the two add up without clipping.
        sounds.acelerando = Source(bike, holder, "acelerando", acelerando ??= GameSounds.Acelerando(AcceleratingFiringHz), loop: true, 0.45f);
        sounds.reduzindo = Source(bike, holder, "reduzindo", reduzindo ??= GameSounds.Reduzindo(), loop: false, 0.6f);
        sounds.parado = Source(bike, holder, "parado", parado ??= GameSounds.Parado(), loop: true, 0.35f);
        sounds.corte = Source(bike, holder, "corte", corte ??= GameSounds.Corte(), loop: true, 1f);
        // The roar and the engine loop share one firing note at every pitch.
        sounds.pitchToEngine = EngineSoundFitter.FiringHz / AcceleratingFiringHz;

        var exhausts = bike.Bike.GetComponentsInChildren<Category>(includeInactive: true).FirstOrDefault(c => c.categoryName == ExhaustCategory);
        var hot = new Material("Escapamento quente") { Color = new Vector4(0.5f, 0.16f, 0.08f, 1f) };
        foreach (var piece in exhausts?.pieces ?? [])
        {
            if (piece is null) continue;
            if (piece.pieceName == InvertedPiece) piece.GameObject.Tag = corteEscapamento.InvertMaterialTag;
            var heat = piece.GameObject.AddComponent<corteEscapamento>();
            heat.escapamento = piece.GameObject;
            heat.mat2 = hot;
            heat.particle = Smoke(piece.GameObject);
        }
        bike.Bike.AddComponent<ExhaustCutDriver>();
    }

    private static AudioSource Source(BikeFitting bike, GameObject holder, string name, AudioClip clip, bool loop, float volume)
    {
        var s = bike.AddChild(name, Vector3.Zero, holder.Transform).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.PlayOnAwake = false;
        s.SpatialBlend = 1f;
        s.Volume = volume;
        return s;
    }

    /// <summary>Smoke and a flicker of flame at the tail pipe's end, pointing back and a little up; hidden until hot.</summary>
    private static GameObject Smoke(GameObject piece)
    {
        var end = TailPipeEnd(piece);
        var smoke = GameObject.CreateChild(piece.Transform, SmokeName, end);
        smoke.Transform.LocalRotation = Mathx.Euler(-25f, 180f, 0f);
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.RateOverTime = 28f;
        ps.Lifetime = 1.3f;
        ps.StartSpeed = 1.4f;
        ps.StartSize = 0.08f;
        ps.EndSize = 0.5f;
        ps.StartColor = new Vector4(0.3f, 0.3f, 0.32f, 0.75f);
        ps.EndColor = new Vector4(0.55f, 0.55f, 0.58f, 0f);
        ps.Gravity = new Vector3(0f, 0.7f, 0f);
        ps.ConeAngle = 18f;
        ps.ShapeRadius = 0.02f;
        ps.MaxParticles = 80;

        var flame = GameObject.CreateChild(smoke.Transform, "Chama", Vector3.Zero);
        var fl = flame.AddComponent<ParticleSystem>();
        fl.Seed(77);
        fl.Additive = true;
        fl.RateOverTime = 50f;
        fl.Lifetime = 0.14f;
        fl.StartSpeed = 2.5f;
        fl.StartSize = 0.07f;
        fl.EndSize = 0.02f;
        fl.StartColor = new Vector4(1f, 0.55f, 0.1f, 0.9f);
        fl.EndColor = new Vector4(0.9f, 0.1f, 0.02f, 0f);
        fl.ConeAngle = 10f;
        fl.MaxParticles = 30;
        smoke.SetActive(false);
        return smoke;
    }

    /// <summary>The centre of the rear face of the piece's can (its second slot), in the piece's frame.</summary>
    private static Vector3 TailPipeEnd(GameObject piece)
    {
        var can = MaterialSlots.Renderer(piece, 1) ?? MaterialSlots.Renderer(piece, 0);
        if (can?.Mesh is not { } mesh) return Vector3.Zero;
        var (min, max) = mesh.Bounds;
        var local = new Vector3((min.X + max.X) / 2f, (min.Y + max.Y) / 2f, min.Z);
        return piece.Transform.InverseTransformPoint(can.Transform.TransformPoint(local));
    }
}
