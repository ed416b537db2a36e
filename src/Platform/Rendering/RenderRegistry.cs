using Empinada.Platform.Core;

namespace Empinada.Platform.Rendering;

/// <summary>The enabled cameras, lights and mesh renderers of the running game, kept as they are enabled and disabled.</summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<ParticleSystem> particleSystems = new();

    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<Light> Lights => lights;

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    public static RenderRegistry Of(GameRuntime runtime) => runtime.Service(_ => new RenderRegistry());

    internal static RenderRegistry? Current => GameRuntime.Current is { } r ? Of(r) : null;

    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(MeshRenderer m) { if (!renderers.Contains(m)) renderers.Add(m); }
    internal void Remove(MeshRenderer m) => renderers.Remove(m);
    internal void Add(ParticleSystem p) { if (!particleSystems.Contains(p)) particleSystems.Add(p); }
    internal void Remove(ParticleSystem p) => particleSystems.Remove(p);

    /// <summary>The light that lights the scene: the brightest enabled directional light.</summary>
    public Light? MainLight
    {
        get
        {
            Light? best = null;
            foreach (var l in lights)
                if (l.Type == LightType.Directional && (best is null || l.Intensity > best.Intensity)) best = l;
            return best;
        }
    }
}
