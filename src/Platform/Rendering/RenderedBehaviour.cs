using Empinada.Platform.Core;

namespace Empinada.Platform.Rendering;

/// <summary>
/// A behaviour the renderer finds in the runtime's <see cref="RenderRegistry"/> while it is enabled (cameras,
/// lights, mesh renderers, particle systems), so a frame never walks the scene.
/// </summary>
public abstract class RenderedBehaviour : Behaviour
{
    private bool registered;

    protected override void OnEnable()
    {
        RenderRegistry.Current?.Add(this);
        registered = true;
    }

    protected override void OnDisable()
    {
        if (registered) RenderRegistry.Current?.Remove(this);
        registered = false;
    }
}
