using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using OrvoScripts;

namespace Empinada.Game.World;

/// <summary>Lights the city's windows (the facades' emission map) while the night sky shows, and puts them out by day.</summary>
public sealed class NightWindows : Behaviour
{
    public Material? windows;
    public TrocaSkybox? sky;

    public bool Lit { get; private set; }

    protected override void Start()
    {
        sky ??= FindFirstObjectByType<TrocaSkybox>();
        Show(sky?.Noite ?? false);
    }

    protected override void LateUpdate()
    {
        bool night = sky?.Noite ?? false;
        if (night != Lit) Show(night);
    }

    private void Show(bool on)
    {
        Lit = on;
        if (windows is null) return;
        if (on) windows.EnableKeyword(Material.EmissionKeyword);
        else windows.DisableKeyword(Material.EmissionKeyword);
    }
}
