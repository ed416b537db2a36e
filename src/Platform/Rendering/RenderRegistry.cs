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

    /// <summary>The lights as the list itself, for the frame's per-light loop (no enumerator through the interface).</summary>
    internal List<Light> LightList => lights;

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    public static RenderRegistry Of(GameRuntime runtime) => runtime.Service(_ => new RenderRegistry());

    internal static RenderRegistry? Current => GameRuntime.Current is { } r ? Of(r) : null;

    internal void Add(RenderedBehaviour b)
    {
        switch (b)
        {
            case Camera c: AddOnce(cameras, c); break;
            case Light l: AddOnce(lights, l); break;
            case MeshRenderer m: AddOnce(renderers, m); break;
            case ParticleSystem p: AddOnce(particleSystems, p); break;
        }
    }

    internal void Remove(RenderedBehaviour b)
    {
        switch (b)
        {
            case Camera c: cameras.Remove(c); break;
            case Light l: lights.Remove(l); break;
            case MeshRenderer m: renderers.Remove(m); break;
            case ParticleSystem p: particleSystems.Remove(p); break;
        }
    }

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }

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
