using Empinada.Platform.Core;
using Empinada.Platform.Networking;

/// <summary>
/// On the server, gives every connected client its own <see cref="PlayerSpawner"/> object, owned by that client, so
/// the spawner's owner flag is true on exactly the client it serves. The host's own client (0) gets one too.
/// </summary>
public class ClientSpawners : Behaviour
{
    /// <summary>The spawner template: a network object with a <see cref="PlayerSpawner"/>.</summary>
    public GameObject? spawnerPrefab;

    private readonly Dictionary<ulong, GameObject> given = new();
    private NetworkManager? manager;

    public IReadOnlyDictionary<ulong, GameObject> Given => given;

    // Awake runs before any Start, so the session that the play scene opens in its Start is seen from its beginning.
    protected override void Awake()
    {
        manager = GameObject.Scene?.Runtime is { } runtime ? NetworkManager.For(runtime) : null;
        if (manager is null) return;
        manager.OnServerStarted += GiveToAll;
        manager.OnClientConnectedCallback += Give;
        manager.OnClientDisconnectCallback += Forget;
    }

    protected override void Start()
    {
        if (manager is { IsServer: true }) GiveToAll();
    }

    private void GiveToAll()
    {
        if (manager is null) return;
        foreach (var id in manager.ConnectedClientsIds.ToArray()) Give(id);
    }

    private void Give(ulong clientId)
    {
        if (manager is not { IsServer: true } || spawnerPrefab is null) return;
        if (given.TryGetValue(clientId, out var old) && old.Exists()) return;
        var copy = Instantiate(spawnerPrefab);
        copy.Name = $"PlayerSpawner {clientId}";
        if (manager.Spawn(copy, clientId) is null)
        {
            Destroy(copy);
            return;
        }
        given[clientId] = copy;
    }

    private void Forget(ulong clientId)
    {
        if (!given.Remove(clientId, out var spawner)) return;
        if (manager is { IsServer: true } && spawner.Exists()) Destroy(spawner);
    }

    protected override void OnDestroy()
    {
        if (manager is null) return;
        manager.OnServerStarted -= GiveToAll;
        manager.OnClientConnectedCallback -= Give;
        manager.OnClientDisconnectCallback -= Forget;
    }
}
