using Empinada.Platform.Core;
using Empinada.Platform.Networking.Transport;

namespace Empinada.Platform.Networking;

/// <summary>
/// The device's network session, one per runtime (<see cref="For"/>, <see cref="Current"/>). A host is the server
/// plus its local client 0; a client connects to a host through the transport component (<see cref="UdpTransport"/>)
/// on the manager's scene object. Every message, also between the server and client 0, goes through the same
/// encoder and decoder. The tick runs at <see cref="TickRate"/> in real time from the frame loop while a session
/// runs; replicated changes are sent at each tick. Every notification is raised on the main thread, from the frame
/// loop or from the call that caused it.
/// </summary>
public sealed partial class NetworkManager : IDisposable
{
    public const ulong ServerClientId = 0;

    /// <summary>A client's id before the server has given it one.</summary>
    public const ulong UnassignedClientId = ulong.MaxValue;

    /// <summary>The version of the wire format; a client of another version is refused.</summary>
    public const ushort ProtocolVersion = 1;

    /// <summary>At most this many ticks run in one frame; a longer stall drops the rest.</summary>
    public const int MaxTicksPerFrame = 10;

    private readonly GameRuntime runtime;
    private readonly Dictionary<ulong, NetworkObject> spawned = new();
    private readonly Dictionary<ulong, NetworkObject> playerObjects = new();
    private readonly List<ulong> connectedClients = new();
    private readonly List<TransportEvent> events = new();
    private readonly List<NetworkObject> scratchObjects = new();
    private readonly List<ValueSlot> scratchSlots = new();
    private readonly RateLimitedLog dropLog;
    private ITransport? transport;
    private UdpTransport? transportComponent;
    private ulong nextObjectId = 1;
    private double tickAccumulator;
    private uint tickRate = 30;

    public NetworkManager(GameRuntime runtime)
    {
        this.runtime = runtime;
        dropLog = new RateLimitedLog(() => runtime.Clock.UnscaledTime);
        runtime.FrameStarting += OnFrameStarting;
        runtime.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>The manager of the runtime being stepped, created on first use; null when no game runs.</summary>
    public static NetworkManager? Current => GameRuntime.Current is { } r ? For(r) : null;

    /// <summary>The manager of a given runtime (each of several runtimes in one process has its own).</summary>
    public static NetworkManager For(GameRuntime runtime) => runtime.Service(static r => new NetworkManager(r));

    public GameRuntime Runtime => runtime;

    /// <summary>The templates this session can spawn on other peers, by stable name.</summary>
    public NetworkTemplates Templates { get; } = new();

    /// <summary>The transport component on the manager's scene object, if the scene has one.</summary>
    public UdpTransport? NetworkTransport => transportComponent is { IsDestroyed: false } t ? t : null;

    /// <summary>The manager's scene object (the one carrying the transport); destroying it ends the session.</summary>
    public GameObject? GameObject => NetworkTransport?.GameObject;

    /// <summary>The open transport of the running session; null for a session without peers.</summary>
    public ITransport? ActiveTransport => transport;

    /// <summary>Opens sessions that run through a relay (installed by the rooms layer); unset, relay data is refused.</summary>
    public RelayTransportFactory? RelayTransportFactory { get; set; }

    /// <summary>The protocol version this peer speaks (tests set another to see a refusal).</summary>
    public ushort Protocol { get; set; } = ProtocolVersion;

    /// <summary>Why the last client session ended or was refused (the server's reason, a timeout, ...); null if it has not.</summary>
    public string? DisconnectReason { get; private set; }

    /// <summary>
    /// The network a transport runs over when it was not given one (<see cref="UdpTransport.InMemoryNetwork"/>). The
    /// headless test host gives each runtime its own, so scenes that open sessions never take real ports in tests.
    /// </summary>
    public Transport.InMemoryNetwork? DefaultInMemoryNetwork { get; set; }

    /// <summary>This device's client id: 0 on the server and before any session; <see cref="UnassignedClientId"/> on a client not yet approved.</summary>
    public ulong LocalClientId { get; private set; } = ServerClientId;

    public bool IsListening { get; private set; }
    public bool IsServer { get; private set; }
    public bool IsClient { get; private set; }
    public bool IsHost => IsServer && IsClient;

    /// <summary>A client that has been approved and has received every object (the host's client always is).</summary>
    public bool IsConnectedClient => IsClient && IsListening && (IsServer || clientSynced);

    /// <summary>Network ticks per second (30 by default); set before the session starts. Clients take the server's.</summary>
    public uint TickRate
    {
        get => tickRate;
        set
        {
            if (value == 0) throw new ArgumentOutOfRangeException(nameof(value), "the tick rate must be at least 1 per second");
            tickRate = value;
        }
    }

    /// <summary>Ticks run in the current session (a client starts from the server's tick when approved).</summary>
    public long LocalTick { get; private set; }

    /// <summary>On the server: every connected client (0 first on a host). On a client: its own id once connected.</summary>
    public IReadOnlyList<ulong> ConnectedClientsIds => connectedClients;

    public IReadOnlyDictionary<ulong, NetworkObject> SpawnedObjects => spawned;

    /// <summary>Runs once per network tick while a session runs.</summary>
    public event Action? Tick;
    public event Action? OnServerStarted;
    public event Action? OnClientStarted;
    /// <summary>Argument: the stopped session was a host.</summary>
    public event Action<bool>? OnServerStopped;
    public event Action<bool>? OnClientStopped;
    /// <summary>On the server: a client joined (after its initial sync). On a client: this client is connected and synced.</summary>
    public event Action<ulong>? OnClientConnectedCallback;
    /// <summary>On the server: a client left or timed out. On a client: the connection to the server ended.</summary>
    public event Action<ulong>? OnClientDisconnectCallback;

    internal void Bind(UdpTransport component)
    {
        if (NetworkTransport is null) transportComponent = component;
    }

    internal void Unbind(UdpTransport component)
    {
        if (transportComponent != component) return;
        transportComponent = null;
        // Destroying the manager's object ends its session.
        if (IsListening) Shutdown();
    }

    // ---- session ----

    /// <summary>Most remote clients a server takes (0: no cap); one more is refused with <see cref="ServerFullReason"/>.</summary>
    public int MaxClients { get; set; }

    public const string ServerFullReason = "o servidor está cheio";

    /// <summary>Starts a session in which this device is the server and client 0; the scene's network objects spawn.</summary>
    public bool StartHost() => StartAsServer(client: true);

    /// <summary>Starts a session in which this device is only the server.</summary>
    public bool StartServer() => StartAsServer(client: false);

    private bool StartAsServer(bool client)
    {
        using var _ = runtime.Enter();
        if (IsListening)
        {
            Log.Error("A sessão de rede já está em andamento; encerre-a antes de iniciar outra.");
            return false;
        }
        DisconnectReason = null;
        if (NetworkTransport is { } component)
        {
            var opened = component.Open(asServer: true, RelayTransportFactory, out var error);
            var where = component.Endpoint;
            if (opened is null || !opened.Listen(where.ListenAddress, where.Port, out error))
            {
                opened?.Dispose();
                Log.Error($"O servidor não pôde ser iniciado em {where.ListenAddress}:{where.Port}: {error}.");
                return false;
            }
            opened.Approve = request => ConnectionHello.Check(request, Protocol)
                ?? (MaxClients > 0 && remoteClients.Count >= MaxClients ? ServerFullReason : null);
            transport = opened;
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

    /// <summary>
    /// Starts connecting to the server named by the transport's connection data. True when the attempt started; the
    /// connection is confirmed by <see cref="OnClientConnectedCallback"/> once every object has arrived, and a refusal
    /// or failure ends the session with <see cref="OnClientDisconnectCallback"/> and <see cref="OnClientStopped"/>.
    /// </summary>
    public bool StartClient()
    {
        using var _ = runtime.Enter();
        if (IsListening)
        {
            Log.Error("A sessão de rede já está em andamento; encerre-a antes de iniciar outra.");
            return false;
        }
        DisconnectReason = null;
        if (NetworkTransport is not { } component)
        {
            Log.Error("O cliente não pôde ser iniciado: a cena não tem o objeto de rede com o transporte (UdpTransport).");
            return false;
        }
        var where = component.Endpoint;
        var opened = component.Open(asServer: false, RelayTransportFactory, out var error);
        if (opened is null || !opened.Connect(where.Address, where.Port, ConnectionHello.Encode(Protocol), out error))
        {
            opened?.Dispose();
            DisconnectReason = error;
            Log.Error($"Não foi possível conectar a {where}: {error}.");
            return false;
        }
        transport = opened;
        IsListening = true;
        IsServer = false;
        IsClient = true;
        LocalClientId = UnassignedClientId;
        clientApproved = false;
        clientSynced = false;
        serverConnection = -1;
        LocalTick = 0;
        tickAccumulator = 0;
        Log.Message($"Conectando a {where}...");
        Raise(OnClientStarted);
        return true;
    }

    /// <summary>Ends the session: every spawned object is despawned, and those copied from templates are destroyed.</summary>
    public void Shutdown()
    {
        using var _ = runtime.Enter();
        if (!IsListening) return;
        bool wasHost = IsHost, wasClient = IsClient, wasServer = IsServer;
        CloseTransport();
        ulong local = LocalClientId;
        foreach (var no in spawned.Values.ToArray()) Forget(no, destroy: !no.IsSceneObject);
        spawned.Clear();
        playerObjects.Clear();
        remoteClients.Clear();
        byConnection.Clear();
        bool connected = wasServer || clientSynced;
        if (wasClient && connected) Raise(OnClientDisconnectCallback, local);
        ResetState();
        if (wasClient) Raise(OnClientStopped, wasHost);
        if (wasServer) Raise(OnServerStopped, wasHost);
    }

    private void CloseTransport()
    {
        outboxes.Clear();
        var t = transport;
        transport = null;
        if (t is null) return;
        try
        {
            t.Shutdown();
            t.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void ResetState()
    {
        connectedClients.Clear();
        IsListening = false;
        IsServer = false;
        IsClient = false;
        LocalClientId = ServerClientId;
        clientApproved = false;
        clientSynced = false;
        serverConnection = -1;
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (IsServer) SpawnSceneObjects(scene);
    }

    /// <summary>The network objects built with a scene, in a fixed order (the same on every peer that builds the scene).</summary>
    private static List<NetworkObject> SceneObjectsOf(Scene scene)
    {
        var list = new List<NetworkObject>();
        foreach (var root in scene.RootObjects.ToArray())
            foreach (var no in root.GetComponentsInChildren<NetworkObject>(includeInactive: true))
                if (no.IsBuiltWithScene) list.Add(no);
        return list;
    }

    // Every network object of the scene that is not a template copy spawns with it (those made by hand while the
    // game runs stay on the server: other peers have nothing to match them with).
    private void SpawnSceneObjects(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray())
            foreach (var no in root.GetComponentsInChildren<NetworkObject>(includeInactive: true))
                if (no.IsSceneObject && !no.IsSpawned) SpawnCore(no, ServerClientId, player: false, id: 0);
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
        using var _ = runtime.Enter();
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
        SpawnCore(obj, owner, player, id: 0);
        return obj;
    }

    /// <summary>Makes an object part of the session here; on the server (id 0) it gets a new id and goes to every client.</summary>
    private void SpawnCore(NetworkObject obj, ulong owner, bool player, ulong id)
    {
        obj.NetworkObjectId = id != 0 ? id : nextObjectId++;
        obj.OwnerClientId = owner;
        obj.IsSpawned = true;
        obj.IsPlayerObject = player;
        obj.Manager = this;
        CacheLayout(obj);
        spawned[obj.NetworkObjectId] = obj;
        if (player)
        {
            if (playerObjects.TryGetValue(owner, out var old) && old != obj) old.IsPlayerObject = false;
            playerObjects[owner] = obj;
        }
        if (IsServer) BroadcastSpawn(obj);
        foreach (var b in obj.SpawnedBehaviours)
        {
            b.SpawnNotified = true;
            Safe(b.InvokeNetworkSpawn);
        }
    }

    /// <summary>Takes the object's behaviours and variables in their fixed order: what indices on the wire refer to.</summary>
    private static void CacheLayout(NetworkObject obj)
    {
        obj.SpawnedBehaviours = obj.Behaviours;
        var vars = new List<NetworkVariableBase>();
        foreach (var b in obj.SpawnedBehaviours) vars.AddRange(b.BindVariables());
        obj.SpawnedVariables = vars.ToArray();
        obj.SpawnedTransform = obj.SpawnedBehaviours.OfType<NetworkTransform>().FirstOrDefault();
    }

    /// <summary>The client's player object, if it has one.</summary>
    public NetworkObject? GetPlayerObject(ulong clientId) => playerObjects.GetValueOrDefault(clientId);

    /// <summary>Removes an object from the session and, by default, destroys it. Server only.</summary>
    public void Despawn(NetworkObject? obj, bool destroy = true)
    {
        using var _ = runtime.Enter();
        if (obj is null || !obj.IsSpawned) return;
        if (!IsServer)
        {
            Log.Error($"'{obj.GameObject.Name}' não pode ser removido da sessão de rede: só o servidor remove objetos de rede.");
            return;
        }
        ulong id = obj.NetworkObjectId;
        Forget(obj, destroy);
        BroadcastDespawn(id, destroy);
    }

    internal void OnSpawnedObjectDestroyed(NetworkObject obj)
    {
        using var _ = runtime.Enter();
        ulong id = obj.NetworkObjectId;
        Forget(obj, destroy: false);
        if (IsServer) BroadcastDespawn(id, destroy: true);
    }

    private void Forget(NetworkObject obj, bool destroy)
    {
        if (!obj.IsSpawned) return;
        spawned.Remove(obj.NetworkObjectId);
        if (obj.IsPlayerObject && playerObjects.TryGetValue(obj.OwnerClientId, out var p) && p == obj) playerObjects.Remove(obj.OwnerClientId);
        obj.IsSpawned = false;
        obj.IsPlayerObject = false;
        if (!obj.IsDestroyed)
            foreach (var b in obj.GameObject.GetComponentsInChildren<NetworkBehaviour>(includeInactive: true))
            {
                if (!b.SpawnNotified) continue;
                b.SpawnNotified = false;
                Safe(b.InvokeNetworkDespawn);
            }
        obj.NetworkObjectId = 0;
        obj.Manager = null;
        if (destroy && !obj.IsDestroyed) EngineObject.Destroy(obj.GameObject);
    }

    /// <summary>Hands a spawned object to another client. Server only.</summary>
    public void ChangeOwnership(NetworkObject obj, ulong newOwner)
    {
        using var _ = runtime.Enter();
        if (!IsServer || !obj.IsSpawned)
        {
            Log.Error($"O dono de '{obj.GameObject.Name}' não pode ser trocado: {(IsServer ? "o objeto não foi criado na sessão" : "só o servidor troca donos")}.");
            return;
        }
        if (obj.OwnerClientId == newOwner) return;
        // Values written before the hand-over leave first, while their writer still owns the object.
        FlushChanges(obj);
        SetOwner(obj, newOwner);
        var bytes = new OwnershipMessage(obj.NetworkObjectId, newOwner).Encode();
        foreach (var c in Recipients(except: UnassignedClientId)) SendToClient(c, NetworkChannel.Reliable, bytes);
    }

    private void SetOwner(NetworkObject obj, ulong newOwner)
    {
        ulong old = obj.OwnerClientId;
        // A device that loses the object drops what it had not sent: the new owner writes from now on.
        if (old == LocalClientId && !IsServer)
            foreach (var v in obj.SpawnedVariables)
                if (v.WritePermission == NetworkVariableWritePermission.Owner) v.ResetDirty();
        obj.OwnerClientId = newOwner;
        if (obj.IsPlayerObject)
        {
            obj.IsPlayerObject = false;
            if (playerObjects.TryGetValue(old, out var p) && p == obj) playerObjects.Remove(old);
        }
        obj.SpawnedTransform?.ResetInterpolation();
        foreach (var b in obj.SpawnedBehaviours)
        {
            if (old == LocalClientId) Safe(b.InvokeLostOwnership);
            if (newOwner == LocalClientId) Safe(b.InvokeGainedOwnership);
        }
    }

    // ---- frame loop: poll, then tick ----

    /// <summary>Where the session's time and bytes go (benchmarks and tests read it).</summary>
    public NetworkStatistics Statistics { get; } = new();

    private void OnFrameStarting()
    {
        if (!IsListening) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        PollTransport();
        Statistics.PollSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
        Statistics.Polls++;
        if (!IsListening) return;
        tickAccumulator += runtime.Clock.UnscaledDeltaTime;
        double period = 1.0 / tickRate;
        int ticks = 0;
        while (tickAccumulator >= period - 1e-9)
        {
            if (ticks == MaxTicksPerFrame) { tickAccumulator = 0; break; }
            tickAccumulator -= period;
            ticks++;
            long tickStart = System.Diagnostics.Stopwatch.GetTimestamp();
            RunTick();
            Statistics.TickSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(tickStart).TotalSeconds;
            Statistics.Ticks++;
            if (!IsListening) break;
        }
        // What the frame's poll queued (forwards, answers) leaves now, in one payload per connection and channel.
        long flushStart = System.Diagnostics.Stopwatch.GetTimestamp();
        FlushOutboxes();
        Statistics.PollSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(flushStart).TotalSeconds;
    }

    private void PollTransport()
    {
        if (transport is not { } t) return;
        events.Clear();
        try
        {
            t.Poll(events);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        foreach (var e in events)
        {
            if (transport != t) break; // the session ended while handling an event
            try
            {
                if (IsServer) ServerHandle(e);
                else ClientHandle(e);
            }
            catch (Exception ex)
            {
                // A message that breaks a handler is dropped; the session goes on (and a flood of them cannot fill the log).
                DroppedMessages++;
                dropLog.Error($"{ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            }
        }
        events.Clear();
    }

    private void RunTick()
    {
        LocalTick++;
        Raise(Tick);
        if (!IsListening) return;
        SendChanges();
        FlushOutboxes();
        transport?.Flush();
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
        if (IsListening) Shutdown();
        CloseTransport();
        runtime.FrameStarting -= OnFrameStarting;
        runtime.SceneLoaded -= OnSceneLoaded;
    }
}

/// <summary>Time spent polling the transport (receiving) and in ticks (sending), since the manager was made.</summary>
public sealed class NetworkStatistics
{
    public double PollSeconds { get; internal set; }
    public long Polls { get; internal set; }
    public double TickSeconds { get; internal set; }
    public long Ticks { get; internal set; }

    public void Reset()
    {
        PollSeconds = TickSeconds = 0;
        Polls = Ticks = 0;
    }
}
