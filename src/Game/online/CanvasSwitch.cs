using Empinada.Platform.Core;
using OrvoScripts;

/// <summary>Shows the respawn button exactly while the local rider is thrown off the bike.</summary>
public sealed class CanvasSwitch : Behaviour
{
    public GameObject? respawnBtn;
    public Respawn? rp;
    public DadosdaMoto? mt;

    protected override void Start() => rp = respawnBtn?.GetComponent<Respawn>();

    protected override void Update()
    {
        if (mt.Exists())
        {
            respawnBtn?.SetActive(mt.dislodged.Value);
            return;
        }
        mt = FindObjectsByType<DadosdaMoto>().FirstOrDefault(d => d.IsOwner);
    }
}
