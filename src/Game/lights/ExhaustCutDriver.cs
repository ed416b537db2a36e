using Empinada.Platform.Core;

namespace OrvoScripts;

/// <summary>
/// Heats the bike's exhausts once a frame while its replicated cut flag is held, and cools them when it is let go
/// (or the rider is thrown off). It runs on every peer from the owner's flag, so every peer sees the glow.
/// </summary>
public sealed class ExhaustCutDriver : Behaviour
{
    [NotCopied] private AudioSystem? sounds;
    [NotCopied] private DadosdaMoto? mt;
    [NotCopied] private corteEscapamento[] exhausts = [];
    [NotCopied] private bool heating;

    protected override void Start()
    {
        sounds = GetComponentInChildren<AudioSystem>(includeInactive: true);
        mt = GetComponent<DadosdaMoto>();
        exhausts = GetComponentsInChildren<corteEscapamento>(includeInactive: true);
    }

    protected override void Update()
    {
        bool cut = sounds.Exists() && sounds.isCPressed.Value && !(mt.Exists() && mt.dislodged.Value);
        if (cut)
        {
            foreach (var e in exhausts) e.esquentandoEscapamento();
            heating = true;
        }
        else if (heating)
        {
            foreach (var e in exhausts) e.resetEscape();
            heating = false;
        }
    }
}
