using Empinada.Platform.Core;
using OrvoScripts;

/// <summary>Shows the respawn button exactly while the local rider is thrown off the bike.</summary>
public sealed class CanvasSwitch : Behaviour
{
    public GameObject? respawnBtn;
    public Respawn? rp;
    public DadosdaMoto? mt;

    private BikeRoster? roster;

    protected override void Start()
    {
        rp = respawnBtn?.GetComponent<Respawn>();
        // The local bike is told, not searched for: it may start before or after this switch.
        roster = BikeRoster.For(this);
        if (roster is null) return;
        roster.OwnerChanged += TakeOwner;
        TakeOwner(roster.Owner);
    }

    private void TakeOwner(Controladordamoto? bike)
    {
        if (bike.Exists()) mt = bike.GetComponent<DadosdaMoto>();
    }

    protected override void Update()
    {
        // Until there is a local bike the scene's own state of the button stays.
        if (mt.Exists()) respawnBtn?.SetActive(mt.dislodged.Value);
    }

    protected override void OnDestroy()
    {
        if (roster is not null) roster.OwnerChanged -= TakeOwner;
    }
}
