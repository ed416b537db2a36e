using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Rendering;

/// <summary>
/// Smoke, sparks and flames: particles born at the object (within a sphere of <see cref="ShapeRadius"/>), thrown along
/// its +Z within a cone of <see cref="ConeAngle"/> degrees, pulled by <see cref="Gravity"/>, growing from
/// <see cref="StartSize"/> to <see cref="EndSize"/> and fading from <see cref="StartColor"/> to <see cref="EndColor"/>
/// over their lifetime. Drawn as camera-facing squares. Simulated in the frame step with game time, in world space.
/// Its own random numbers leave the game's untouched.
/// </summary>
public sealed class ParticleSystem : RenderedBehaviour
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
    }

    [NotCopied] private Particle[] particles = new Particle[64];
    [NotCopied] private int count;
    [NotCopied] private float emitDebt;
    [NotCopied] private Random random = new(12345);

    /// <summary>Particles born per second while playing.</summary>
    public float RateOverTime { get; set; } = 10f;
    public float Lifetime { get; set; } = 1.5f;
    public float StartSpeed { get; set; } = 2f;
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.6f;
    public Vector4 StartColor { get; set; } = new(0.8f, 0.8f, 0.8f, 0.8f);
    public Vector4 EndColor { get; set; } = new(0.8f, 0.8f, 0.8f, 0f);
    public Vector3 Gravity { get; set; }
    public float ShapeRadius { get; set; }
    public float ConeAngle { get; set; } = 15f;
    public int MaxParticles { get; set; } = 500;
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Adds the colour instead of blending it (glows, flames).</summary>
    public bool Additive { get; set; }

    public bool IsPlaying { get; private set; }

    public int ParticleCount => count;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public void Seed(int seed) => random = new Random(seed);

    public void Play() => IsPlaying = true;

    /// <summary>Stops emitting; living particles finish their lives (or vanish with <paramref name="clear"/>).</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        emitDebt = 0f;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Births a number of particles at once.</summary>
    public void Emit(int n)
    {
        var t = Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        for (int i = 0; i < n && count < Math.Max(0, MaxParticles); i++)
        {
            if (count == particles.Length) Array.Resize(ref particles, particles.Length * 2);
            var offset = ShapeRadius > 0f ? RandomInSphere() * ShapeRadius : Vector3.Zero;
            particles[count++] = new Particle
            {
                Position = pos + Vector3.Transform(offset, rot),
                Velocity = Vector3.Transform(RandomInCone(), rot) * StartSpeed,
                Age = 0f,
                Lifetime = MathF.Max(1e-3f, Lifetime),
            };
        }
    }

    /// <summary>Size and colour of a particle now.</summary>
    public (float Size, Vector4 Color) Look(in Particle p)
    {
        float k = Mathx.Clamp01(p.Age / p.Lifetime);
        return (Mathx.LerpUnclamped(StartSize, EndSize, k), Vector4.Lerp(StartColor, EndColor, k));
    }

    /// <summary>Advances the particles by a time step (the frame step calls it with the frame's game time).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            particles[w++] = p;
        }
        count = w;
        if (!IsPlaying || RateOverTime <= 0f) return;
        emitDebt += RateOverTime * dt;
        int births = (int)emitDebt;
        emitDebt -= births;
        Emit(births);
    }

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected override void Update() => Simulate(Time.DeltaTime);

    private Vector3 RandomInSphere()
    {
        while (true)
        {
            var v = new Vector3(Next() * 2 - 1, Next() * 2 - 1, Next() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    private Vector3 RandomInCone()
    {
        float max = Math.Clamp(ConeAngle, 0f, 180f) * Mathx.Deg2Rad;
        // Uniform over the spherical cap around +Z.
        float cos = 1f - Next() * (1f - MathF.Cos(max));
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = Next() * MathF.PI * 2f;
        return new Vector3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), cos);
    }

    private float Next() => (float)random.NextDouble();
}
