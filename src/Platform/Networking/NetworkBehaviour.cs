using System.Reflection;
using Empinada.Platform.Core;

namespace Empinada.Platform.Networking;

/// <summary>
/// A behaviour of a network object. Its fields of type <see cref="NetworkVariable{T}"/> are its replicated variables,
/// registered under their field names in declared field order (base class fields first); server calls are declared
/// with <c>RegisterServerRpc</c>, usually in the constructor. Behaviours test <see cref="IsOwner"/> inside their steps.
/// </summary>
public abstract class NetworkBehaviour : Behaviour
{
    private static readonly Dictionary<Type, FieldInfo[]> VariableFields = new();

    [NotCopied] private NetworkObject? networkObject;
    [NotCopied] private NetworkVariableBase[]? variables;
    [NotCopied] private readonly List<ServerRpcDeclaration> serverRpcs = new();
    [NotCopied] internal bool SpawnNotified;

    /// <summary>The network object this behaviour belongs to: the nearest one on its object or its parents.</summary>
    public NetworkObject? NetworkObject
    {
        get
        {
            if (networkObject is null || networkObject.IsDestroyed) networkObject = GetComponentInParent<NetworkObject>(includeInactive: true);
            return networkObject;
        }
    }

    /// <summary>The session of this behaviour's object (or of its runtime before it is spawned).</summary>
    public NetworkManager? NetworkManager => NetworkObject?.NetworkManager ?? Networking.NetworkObject.ManagerFor(GameObject);

    public bool IsOwner => NetworkObject?.IsOwner ?? false;

    public ulong OwnerClientId => NetworkObject?.OwnerClientId ?? Networking.NetworkManager.ServerClientId;

    public ulong NetworkObjectId => NetworkObject?.NetworkObjectId ?? 0;

    public bool IsSpawned => NetworkObject?.IsSpawned ?? false;

    public bool IsOwnedByServer => NetworkObject?.IsOwnedByServer ?? false;

    /// <summary>This behaviour sits on the player object this device owns.</summary>
    public bool IsLocalPlayer => NetworkObject?.IsLocalPlayer ?? false;

    public bool IsServer => NetworkManager?.IsServer ?? false;

    public bool IsHost => NetworkManager?.IsHost ?? false;

    public bool IsClient => NetworkManager?.IsClient ?? false;

    /// <summary>The replicated variables in declared field order, each with its field name.</summary>
    public IReadOnlyList<NetworkVariableBase> NetworkVariables => BindVariables();

    public IReadOnlyList<ServerRpcDeclaration> ServerRpcs => serverRpcs;

    /// <summary>Runs when the network object is spawned (after Awake when it is spawned live).</summary>
    protected virtual void OnNetworkSpawn() { }

    /// <summary>Runs when the network object is despawned, or destroyed while spawned.</summary>
    protected virtual void OnNetworkDespawn() { }

    protected virtual void OnGainedOwnership() { }

    protected virtual void OnLostOwnership() { }

    internal void InvokeNetworkSpawn() => OnNetworkSpawn();
    internal void InvokeNetworkDespawn() => OnNetworkDespawn();
    internal void InvokeGainedOwnership() => OnGainedOwnership();
    internal void InvokeLostOwnership() => OnLostOwnership();

    protected internal sealed override void OnAttachedToScene() => BindVariables();

    internal NetworkVariableBase[] BindVariables()
    {
        var fields = FieldsOf(GetType());
        var list = variables is { } v && v.Length == fields.Length ? v : new NetworkVariableBase[fields.Length];
        int n = 0;
        foreach (var f in fields)
        {
            if (f.GetValue(this) is not NetworkVariableBase nv) continue;
            if (!ReferenceEquals(nv.Behaviour, this) || nv.Index != n) nv.Bind(this, f.Name, n);
            list[n++] = nv;
        }
        if (n != list.Length) Array.Resize(ref list, n);
        variables = list;
        return list;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (VariableFields)
        {
            if (VariableFields.TryGetValue(type, out var cached)) return cached;
            var chain = new List<Type>();
            for (var t = type; t is not null && t != typeof(NetworkBehaviour); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            var fields = chain
                .SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => typeof(NetworkVariableBase).IsAssignableFrom(f.FieldType))
                    .OrderBy(f => f.MetadataToken))
                .ToArray();
            VariableFields[type] = fields;
            return fields;
        }
    }

    // ---- server calls ----

    /// <summary>
    /// Declares a server call and returns the delegate that invokes it. Invoking runs the handler on the server (at
    /// once in a local session); unless <paramref name="requireOwnership"/> is false only the object's owner may invoke
    /// it, and anyone else is refused with a logged error.
    /// </summary>
    protected Action RegisterServerRpc(string name, Action<ServerRpcParams> handler, bool requireOwnership = true, uint? id = null)
    {
        var d = Declare(name, requireOwnership, id, [], (r, p) => { r.ExpectEnd(); handler(p); });
        return () => Send(d, new NetworkWriter(0));
    }

    protected Action RegisterServerRpc(string name, Action handler, bool requireOwnership = true, uint? id = null)
        => RegisterServerRpc(name, _ => handler(), requireOwnership, id);

    protected Action<T1> RegisterServerRpc<T1>(string name, Action<T1, ServerRpcParams> handler, bool requireOwnership = true, uint? id = null)
    {
        var d = Declare(name, requireOwnership, id, [typeof(T1)], (r, p) =>
        {
            var a1 = NetworkSerializer.Read<T1>(r);
            r.ExpectEnd();
            handler(a1, p);
        });
        return a1 =>
        {
            var w = new NetworkWriter();
            NetworkSerializer.Write(w, a1);
            Send(d, w);
        };
    }

    protected Action<T1> RegisterServerRpc<T1>(string name, Action<T1> handler, bool requireOwnership = true, uint? id = null)
        => RegisterServerRpc<T1>(name, (a1, _) => handler(a1), requireOwnership, id);

    protected Action<T1, T2> RegisterServerRpc<T1, T2>(string name, Action<T1, T2, ServerRpcParams> handler, bool requireOwnership = true, uint? id = null)
    {
        var d = Declare(name, requireOwnership, id, [typeof(T1), typeof(T2)],
            (r, p) =>
            {
                var a1 = NetworkSerializer.Read<T1>(r);
                var a2 = NetworkSerializer.Read<T2>(r);
                r.ExpectEnd();
                handler(a1, a2, p);
            });
        return (a1, a2) =>
        {
            var w = new NetworkWriter();
            NetworkSerializer.Write(w, a1);
            NetworkSerializer.Write(w, a2);
            Send(d, w);
        };
    }

    protected Action<T1, T2> RegisterServerRpc<T1, T2>(string name, Action<T1, T2> handler, bool requireOwnership = true, uint? id = null)
        => RegisterServerRpc<T1, T2>(name, (a1, a2, _) => handler(a1, a2), requireOwnership, id);

    protected Action<T1, T2, T3> RegisterServerRpc<T1, T2, T3>(string name, Action<T1, T2, T3, ServerRpcParams> handler, bool requireOwnership = true, uint? id = null)
    {
        var d = Declare(name, requireOwnership, id, [typeof(T1), typeof(T2), typeof(T3)],
            (r, p) =>
            {
                var a1 = NetworkSerializer.Read<T1>(r);
                var a2 = NetworkSerializer.Read<T2>(r);
                var a3 = NetworkSerializer.Read<T3>(r);
                r.ExpectEnd();
                handler(a1, a2, a3, p);
            });
        return (a1, a2, a3) =>
        {
            var w = new NetworkWriter();
            NetworkSerializer.Write(w, a1);
            NetworkSerializer.Write(w, a2);
            NetworkSerializer.Write(w, a3);
            Send(d, w);
        };
    }

    protected Action<T1, T2, T3> RegisterServerRpc<T1, T2, T3>(string name, Action<T1, T2, T3> handler, bool requireOwnership = true, uint? id = null)
        => RegisterServerRpc<T1, T2, T3>(name, (a1, a2, a3, _) => handler(a1, a2, a3), requireOwnership, id);

    private ServerRpcDeclaration Declare(string name, bool requireOwnership, uint? id, Type[] types, Action<NetworkReader, ServerRpcParams> run)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (serverRpcs.Any(s => s.Name == name)) throw new ArgumentException($"{GetType().Name} already declares the server call '{name}'", nameof(name));
        uint rpcId = id ?? ServerRpcDeclaration.IdOf(name);
        if (serverRpcs.Any(s => s.Id == rpcId)) throw new ArgumentException($"{GetType().Name} already declares a server call with the id {rpcId}", nameof(id));
        foreach (var t in types)
            if (!NetworkSerializer.IsSupported(t)) throw new NotSupportedException($"the server call '{name}' takes a {t.Name}, which cannot travel over the network");
        var d = new ServerRpcDeclaration(name, rpcId, serverRpcs.Count, requireOwnership, types, run);
        serverRpcs.Add(d);
        return d;
    }

    private string Where => $"{GetType().Name} em '{GameObject.Name}'";

    private void Send(ServerRpcDeclaration d, NetworkWriter args)
    {
        var nm = NetworkManager;
        if (nm is not { IsListening: true })
        {
            Log.Error($"A chamada ao servidor '{d.Name}' de {Where} foi recusada: não há sessão de rede.");
            return;
        }
        if (NetworkObject is not { IsSpawned: true } no)
        {
            Log.Error($"A chamada ao servidor '{d.Name}' de {Where} foi recusada: o objeto de rede não foi criado na sessão.");
            return;
        }
        if (d.RequireOwnership && no.OwnerClientId != nm.LocalClientId)
        {
            Log.Error($"A chamada ao servidor '{d.Name}' de {Where} só pode ser feita pelo dono (cliente {no.OwnerClientId}); o cliente {nm.LocalClientId} tentou chamá-la.");
            return;
        }
        // The call travels as a message to the server; on the host it goes through the same encoder and decoder
        // in memory and runs here and now.
        nm.SendServerRpc(no, this, d, args.ToArray());
    }

    internal ServerRpcDeclaration? FindServerRpc(uint id)
    {
        foreach (var d in serverRpcs)
            if (d.Id == id) return d;
        return null;
    }

    /// <summary>The server's side of a call that arrived: the ownership rule is checked against the sender.</summary>
    internal void Deliver(ServerRpcDeclaration d, ulong sender, NetworkReader reader)
    {
        if (NetworkObject is not { } no) return;
        if (d.RequireOwnership && no.OwnerClientId != sender)
        {
            Log.Error($"A chamada ao servidor '{d.Name}' de {Where} só pode ser feita pelo dono (cliente {no.OwnerClientId}); o cliente {sender} tentou chamá-la.");
            return;
        }
        try
        {
            d.Run(reader, new ServerRpcParams(sender));
        }
        catch (NetworkFormatException e)
        {
            Log.Error($"A chamada ao servidor '{d.Name}' de {Where} chegou com argumentos ilegíveis: {e.Message}");
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Runs a declared server call on this server as if it had arrived from another client (the transport's entry;
    /// tests use it to act as another peer). The arguments must match the declared types.
    /// </summary>
    public void ReceiveServerRpc(string name, ulong senderClientId, params object?[] args)
    {
        var d = serverRpcs.FirstOrDefault(s => s.Name == name)
            ?? throw new ArgumentException($"{GetType().Name} declares no server call '{name}'", nameof(name));
        if (NetworkManager is not { IsServer: true })
        {
            Log.Error($"A chamada ao servidor '{name}' de {Where} chegou a um dispositivo que não é o servidor.");
            return;
        }
        if (args.Length != d.ArgumentTypes.Count)
            throw new ArgumentException($"the server call '{name}' takes {d.ArgumentTypes.Count} arguments, not {args.Length}", nameof(args));
        var w = new NetworkWriter();
        for (int i = 0; i < args.Length; i++)
        {
            var t = d.ArgumentTypes[i];
            if (args[i] is not { } a || !t.IsInstanceOfType(a))
                throw new ArgumentException($"argument {i} of the server call '{name}' must be a {t.Name}", nameof(args));
            typeof(NetworkSerializer).GetMethod(nameof(NetworkSerializer.Write))!.MakeGenericMethod(t).Invoke(null, [w, a]);
        }
        Deliver(d, senderClientId, new NetworkReader(w.ToArray()));
    }
}
