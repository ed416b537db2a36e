using Empinada.Platform.Core;
using Empinada.Platform.Networking;

/// <summary>
/// Parts that only the owner's device keeps (the local rider's cameras, controls, HUD): on every copy this device
/// does not own, the listed components and objects are destroyed at start.
/// </summary>
public class DeletarComponentes : NetworkBehaviour
{
    public Component[] components = [];
    public GameObject[] objects = [];

    protected override void Start()
    {
        if (IsOwner) return;
        foreach (var c in components) if (c.Exists()) Destroy(c);
        foreach (var o in objects) if (o.Exists()) Destroy(o);
    }
}
