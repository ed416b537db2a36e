using Empinada.Platform.Core;

namespace Empinada.Platform.Networking;

/// <summary>
/// The device's network session, one per runtime (<see cref="Current"/>). A local session (<see cref="StartHost"/>)
/// makes this device the server and its client 0: it owns what it spawns, server calls run here at once and
/// replicated values change here. The tick runs at <see cref="TickRate"/> in real time from the frame loop while a
/// session is running; replicated changes are sent at each tick (a local session has no peers to send to).
/// </summary>
public sealed class NetworkManager : IDisposable
{
    public const ulong ServerClientId = 0;

    /// <summary>At most this many ticks run in one frame; a longer stall drops the rest.</summary>
    public const int MaxTicksPerFrame = 10;

    private readonly GameRuntime runtime;
    private readonly Dictionary<ulong, NetworkObject> spawned = new();
    private readonly Dictionary<ulong, NetworkObject> playerObjects = new();
    private readonly List<ulong> connectedClients = new();
    private ulong nextObjectId = 1;
    private double tickAccumulator;
    private uint tickRate = 30;

    public NetworkManager(GameRuntime runtime)
    {
        this.runtime = runtime;
        runtime.FrameStarting += OnFrameStarting;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>The running game's network manager, created on first use; null when no game runs.</summary>
    public static NetworkManager? Current => GameRuntime.Current?.Service(static r => new NetworkManager(r));

    /// <summary>This device's client id: 0 on the server and before any session.</summary>
    public ulong LocalClientId { get; private set; } = ServerClientId;

    public bool IsListening { get; private set; }
    public bool IsServer { get; private set; }
    public bool IsClient { get; private set; }
    public bool IsHost => IsServer && IsClient;
    public bool IsConnectedClient => IsClient && IsListening;

    /// <summary>Network ticks per second (30 by default); set before the session starts.</summary>
    public uint TickRate
    {
        get => tickRate;
        set
        {
            if (value == 0) throw new ArgumentOutOfRangeException(nameof(value), "the tick rate must be at least 1 per second");
            tickRate = value;
        }
    }

    /// <summary>Ticks run in the current session.</summary>
    public long LocalTick { get; private set; }

    public IReadOnlyList<ulong> ConnectedClientsIds => connectedClients;

    public IReadOnlyDictionary<ulong, NetworkObject> SpawnedObjects => spawned;

    /// <summary>Runs once per network tick while a session runs.</summary>
    public event Action? Tick;
    public event Action? OnServerStarted;
    public event Action? OnClientStarted;
    /// <summary>Argument: the stopped session was a host.</summary>
    public event Action<bool>? OnServerStopped;
    public event Action<bool>? OnClientStopped;
    public event Action<ulong>? OnClientConnectedCallback;
    public event Action<ulong>? OnClientDisconnectCallback;

    // ---- session ----

    /// <summary>Starts a session in which this device is the server and client 0; the scene's network objects spawn.</summary>
    public bool StartHost() => Start(client: true);

    /// <summary>Starts a session in which this device is only the server.</summary>
    public bool StartServer() => Start(client: false);

    private bool Start(bool client)
    {
        if (IsListening)
        {
            Log.Error("A sessão de rede já está em andamento; encerre-a antes de iniciar outra.");
            return false;
        }
        IsListening = true;
        IsServer = true;
        IsClient = client;
        LocalClientId = ServerClientId;
        LocalTick = 0;
        tickAccumulator = 0;
        if (client) connectedClients.Add(ServerClientId);
        SpawnSceneObjects(runtime.ActiveScene);
        SpawnSceneObjects(runtime.PersistentScene);
        Raise(OnServerStarted);
        if (client)
        {
            Raise(OnClientStarted);
            Raise(OnClientConnectedCallback, ServerClientId);
        }
        return true;
    }

    /// <summary>Ends the session: every spawned object is despawned, and those copied from templates are destroyed.</summary>
    public void Shutdown()
    {
        if (!IsListening) return;
        bool wasHost = IsHost, wasClient = IsClient;
        foreach (var no in spawned.Values.ToArray()) Despawn(no, destroy: !no.IsSceneObject);
        spawned.Clear();
        playerObjects.Clear();
        if (wasClient) Raise(OnClientDisconnectCallback, LocalClientId);
        connectedClients.Clear();
        IsListening = false;
        IsServer = false;
        IsClient = false;
        LocalClientId = ServerClientId;
        if (wasClient) Raise(OnClientStopped, wasHost);
        Raise(OnServerStopped, wasHost);
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (IsServer && ReferenceEquals(GameRuntime.Current, runtime)) SpawnSceneObjects(scene);
    }

    private void SpawnSceneObjects(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray())
            foreach (var no in root.GetComponentsInChildren<NetworkObject>(includeInactive: true))
                if (!no.IsSpawned && no.IsSceneObject) SpawnCore(no, ServerClientId, player: false);
    }

    // ---- spawning ----

    /// <summary>Spawns a live object (usually a fresh copy of a template) owned by a client. Server only.</summary>
    public NetworkObject? Spawn(GameObject instance, ulong ownerClientId = ServerClientId) => Spawn(Find(instance), ownerClientId);

    public NetworkObject? Spawn(NetworkObject? obj, ulong ownerClientId = ServerClientId) => CheckedSpawn(obj, ownerClientId, player: false);

    /// <summary>Spawns a live object as a client's player object (the rider's bike), owned by that client. Server only.</summary>
    public NetworkObject? SpawnAsPlayerObject(GameObject instance, ulong ownerClientId) => SpawnAsPlayerObject(Find(instance), ownerClientId);

    public NetworkObject? SpawnAsPlayerObject(NetworkObject? obj, ulong ownerClientId) => CheckedSpawn(obj, ownerClientId, player: true);

    private static NetworkObject? Find(GameObject instance)
    {
        var no = instance.GetComponent<NetworkObject>();
        if (no is null) Log.Error($"'{instance.Name}' não pode ser criado na sessão de rede: ele não tem NetworkObject.");
        return no;
    }

    private NetworkObject? CheckedSpawn(NetworkObject? obj, ulong owner, bool player)
    {
        if (obj is null) return null;
        string name = obj.IsDestroyed ? "?" : obj.GameObject.Name;
        string? problem =
            !IsServer ? "só o servidor cria objetos de rede" :
            obj.IsDestroyed ? "o objeto foi destruído" :
            obj.GameObject.IsTemplate ? "é um modelo; crie uma cópia com Instantiate" :
            obj.IsSpawned ? "ele já foi criado" :
            null;
        if (problem is not null)
        {
            Log.Error($"'{name}' não pode ser criado na sessão de rede: {problem}.");
            return null;
        }
        SpawnCore(obj, owner, player);
        return obj;
    }

    private void SpawnCore(NetworkObject obj, ulong owner, bool player)
    {
        obj.NetworkObjectId = nextObjectId++;
        obj.OwnerClientId = owner;
        obj.IsSpawned = true;
        obj.IsPlayerObject = player;
        spawned[obj.NetworkObjectId] = obj;
        if (player)
        {
            if (playerObjects.TryGetValue(owner, out var old) && old != obj) old.IsPlayerObject = false;
            playerObjects[owner] = obj;
        }
        foreach (var b in obj.Behaviours)
        {
            b.BindVariables();
            b.SpawnNotified = true;
            Safe(b.InvokeNetworkSpawn);
        }
    }

    /// <summary>The client's player object, if it has one.</summary>
    public NetworkObject? GetPlayerObject(ulong clientId) => playerObjects.GetValueOrDefault(clientId);

    /// <summary>Removes an object from the session and, by default, destroys it. Server only.</summary>
    public void Despawn(NetworkObject? obj, bool destroy = true)
    {
        if (obj is null || !obj.IsSpawned) return;
        if (!IsServer)
        {
            Log.Error($"'{obj.GameObject.Name}' não pode ser removido da sessão de rede: só o servidor remove objetos de rede.");
            return;
        }
        Forget(obj);
        if (destroy) EngineObject.Destroy(obj.GameObject);
    }

    internal void OnSpawnedObjectDestroyed(NetworkObject obj) => Forget(obj);

    private void Forget(NetworkObject obj)
    {
        spawned.Remove(obj.NetworkObjectId);
        if (obj.IsPlayerObject && playerObjects.TryGetValue(obj.OwnerClientId, out var p) && p == obj) playerObjects.Remove(obj.OwnerClientId);
        obj.IsSpawned = false;
        obj.IsPlayerObject = false;
        foreach (var b in obj.GameObject.GetComponentsInChildren<NetworkBehaviour>(includeInactive: true))
        {
            if (!b.SpawnNotified) continue;
            b.SpawnNotified = false;
            Safe(b.InvokeNetworkDespawn);
        }
        obj.NetworkObjectId = 0;
    }

    /// <summary>Hands a spawned object to another client. Server only.</summary>
    public void ChangeOwnership(NetworkObject obj, ulong newOwner)
    {
        if (!IsServer || !obj.IsSpawned)
        {
            Log.Error($"O dono de '{obj.GameObject.Name}' não pode ser trocado: {(IsServer ? "o objeto não foi criado na sessão" : "só o servidor troca donos")}.");
            return;
        }
        ulong old = obj.OwnerClientId;
        if (old == newOwner) return;
        obj.OwnerClientId = newOwner;
        if (obj.IsPlayerObject)
        {
            obj.IsPlayerObject = false;
            if (playerObjects.TryGetValue(old, out var p) && p == obj) playerObjects.Remove(old);
        }
        foreach (var b in obj.Behaviours)
        {
            if (old == LocalClientId) Safe(b.InvokeLostOwnership);
            if (newOwner == LocalClientId) Safe(b.InvokeGainedOwnership);
        }
    }

    // ---- tick ----

    private void OnFrameStarting()
    {
        if (!IsListening) return;
        tickAccumulator += runtime.Clock.UnscaledDeltaTime;
        double period = 1.0 / tickRate;
        int ticks = 0;
        while (tickAccumulator >= period - 1e-9)
        {
            if (ticks == MaxTicksPerFrame) { tickAccumulator = 0; break; }
            tickAccumulator -= period;
            ticks++;
            RunTick();
            if (!IsListening) break;
        }
    }

    private void RunTick()
    {
        LocalTick++;
        Raise(Tick);
        // Changes are sent at the tick; with no peers in a local session they are simply marked as sent.
        foreach (var no in spawned.Values.ToArray())
            foreach (var b in no.Behaviours)
                foreach (var v in b.NetworkVariables)
                    v.ResetDirty();
    }

    // ---- helpers ----

    private static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void Raise(Action? handlers)
    {
        if (handlers is null) return;
        foreach (Action h in handlers.GetInvocationList()) Safe(h);
    }

    private static void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers is null) return;
        foreach (Action<T> h in handlers.GetInvocationList()) Safe(() => h(arg));
    }

    public void Dispose()
    {
        runtime.FrameStarting -= OnFrameStarting;
        SceneManager.SceneLoaded -= OnSceneLoaded;
    }
}
