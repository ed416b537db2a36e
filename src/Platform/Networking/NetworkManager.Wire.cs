/*
 * Carries the session's messages both ways and checks them before they change an object. Transport
 * events enter through ServerHandle or ClientHandle, which split payloads and pass single messages
 * to ServerReceive or ClientReceive, where they are decoded and routed by type. Outgoing messages
 * start in SendChanges, the broadcast methods and SendServerRpc, and normally wait in a
 * per-connection outbox until it is flushed. On a host, client 0 goes through the same two receive
 * methods in memory, with loopback set, so its writes meet the same checks without being applied
 * twice. Both roles work on the shared spawned table, and a client accepts nothing from the server
 * until it is approved.
 */
using Empinada.Platform.Core;
using Empinada.Platform.Networking.Transport;

namespace Empinada.Platform.Networking;

// The message flow: what the server and the clients send and how each checks what it receives.
public sealed partial class NetworkManager
{
    private sealed class RemoteClient(int connection, ulong id)
    {
        public int Connection { get; } = connection;
        public ulong Id { get; } = id;
        public string? Identity { get; init; }
    }

    /// <summary>
    /// The same RemoteClient sits in both tables: this one resolves incoming transport events, the
    /// other resolves ids when sending. AcceptClient fills both; a disconnect removes the entry
    /// here first and DropClient removes the other, so keep them in step.
    /// </summary>
    private readonly Dictionary<int, RemoteClient> byConnection = new();
    private readonly Dictionary<ulong, RemoteClient> remoteClients = new();
    /// <summary>
    /// Starts at 1 because 0 is the host's own client. It advances with each accepted client, so
    /// one that drops and reconnects comes back under a new id.
    /// </summary>
    private ulong nextClientId = 1;
    /// <summary>
    /// Negative means no connection to a server yet; the Connected event stores the real number.
    /// </summary>
    private int serverConnection = -1;
    /// <summary>
    /// Set by the first ApprovedMessage. Until then LocalClientId is not the one the server
    /// assigned, so values, poses and server calls are not queued.
    /// </summary>
    private bool clientApproved;
    /// <summary>
    /// Lets SyncDoneMessage count once: a repeated one no longer matches its case and is dropped as
    /// out of order, so the connected callback is not raised again.
    /// </summary>
    private bool clientSynced;

    /// <summary>Messages dropped because they were malformed, unknown, out of order or not allowed (for tests and statistics).</summary>
    public long DroppedMessages { get; private set; }

    /// <summary>Writes and server calls refused because the sender does not own the object (for tests and statistics).</summary>
    public long RefusedWrites { get; private set; }

    // ---- server side ----

    /// <summary>On the server: who a connected client is as the transport's network vouches for it (a relay client's
    /// allocation id), or null.</summary>
    public string? ClientIdentity(ulong clientId) => remoteClients.TryGetValue(clientId, out var c) ? c.Identity : null;

    private void ServerHandle(TransportEvent e)
    {
        switch (e.Kind)
        {
            case TransportEventKind.Connected:
                AcceptClient(e.Connection);
                break;
            case TransportEventKind.Disconnected:
                // A connection closed at the client cap never entered the table, so its disconnect
                // finds nothing here and raises no callback.
                if (byConnection.Remove(e.Connection, out var gone)) DropClient(gone, e.Cause);
                break;
            case TransportEventKind.Data:
                // The sender's id comes from the connection table, not from the message, so a
                // client cannot claim another's id. Data from a connection that was not accepted
                // is ignored.
                if (byConnection.TryGetValue(e.Connection, out var from) && e.Data is { } data)
                    ReceiveFrame(data, e.Channel, (m, ch) => ServerReceive(from.Id, m, ch, loopback: false));
                break;
        }
    }

    private void AcceptClient(int connection)
    {
        // Zero or less means no cap. Only remote clients count, not the host's own: with
        // MaxClients at 4 and four remote clients present, the next connection is closed before it
        // gets an id.
        if (MaxClients > 0 && remoteClients.Count >= MaxClients)
        {
            // Several requests approved in one poll: the ones past the cap are closed again.
            transport?.Disconnect(connection);
            return;
        }
        var c = new RemoteClient(connection, nextClientId++) { Identity = transport?.PeerIdentity(connection) };
        byConnection[connection] = c;
        remoteClients[c.Id] = c;
        // Must be the first message queued: the client drops everything that arrives before its
        // approval, so a spawn placed ahead of this one would be lost.
        Send(c, NetworkChannel.Reliable, new ApprovedMessage(c.Id, tickRate, LocalTick).Encode());
        // Late joiners get every object with its current values before anything else about it.
        foreach (var no in spawned.Values.ToArray())
            if (BuildSpawn(no, c.Id) is { } bytes) Send(c, NetworkChannel.Reliable, bytes);
        // Queued behind the spawns, because the client raises its own connected callback on this
        // message and by then should hold the existing objects.
        Send(c, NetworkChannel.Reliable, new SyncDoneMessage().Encode());
        FlushOutboxes();
        // Listed and announced only after the snapshot has been flushed, so what a callback
        // handler sends to this client follows the approval and the spawns.
        connectedClients.Add(c.Id);
        Log.Message($"Cliente {c.Id} conectado.");
        Raise(OnClientConnectedCallback, c.Id);
    }

    private void DropClient(RemoteClient c, DisconnectCause cause)
    {
        // Removed before the despawns below, so Recipients no longer yields this client when they
        // are broadcast. It also means ClientIdentity already returns null for this id inside the
        // disconnect callback.
        remoteClients.Remove(c.Id);
        connectedClients.Remove(c.Id);
        Log.Message(cause == DisconnectCause.Timeout ? $"Cliente {c.Id} parou de responder e foi desconectado." : $"Cliente {c.Id} desconectado.");
        // Its player object and everything it owns leave with it, on every peer.
        foreach (var no in spawned.Values.Where(o => o.OwnerClientId == c.Id).ToArray()) Despawn(no, destroy: true);
        Raise(OnClientDisconnectCallback, c.Id);
    }

    /// <summary>The server's side of every message from a client (client 0's arrive here in memory).</summary>
    private void ServerReceive(ulong sender, ReadOnlyMemory<byte> bytes, NetworkChannel channel, bool loopback)
    {
        NetworkMessage m;
        try
        {
            m = NetworkMessage.Decode(bytes);
        }
        catch (NetworkFormatException e)
        {
            Drop($"Mensagem ilegível do cliente {sender} descartada: {e.Message}");
            return;
        }
        switch (m)
        {
            // Variables and server calls count only on the reliable channel; on the unreliable one
            // they fall through to the default case and are dropped. A pose is accepted on either.
            case VariablesMessage v when channel == NetworkChannel.Reliable:
                ServerOnVariables(sender, v, bytes, loopback);
                break;
            case ServerRpcMessage c when channel == NetworkChannel.Reliable:
                ServerOnRpc(sender, c);
                break;
            case PoseMessage p:
                ServerOnPose(sender, p, bytes, loopback);
                break;
            default:
                Drop($"Mensagem {m.Type} do cliente {sender} descartada: ela não é para o servidor.");
                break;
        }
    }

    /// <summary>
    /// Works in three passes, so that a message takes effect whole or not at all: decode every
    /// value, check every write permission, then apply. If one of three values may not be written
    /// by the sender, none is applied, nothing is forwarded and RefusedWrites rises by one.
    /// </summary>
    private void ServerOnVariables(ulong sender, VariablesMessage m, ReadOnlyMemory<byte> raw, bool loopback)
    {
        if (!spawned.TryGetValue(m.ObjectId, out var no))
        {
            Drop($"Valores do cliente {sender} para o objeto {m.ObjectId}, que não existe, descartados.");
            return;
        }
        var decoded = DecodeValues(no, m.Values, out var problem);
        if (decoded is null)
        {
            Drop($"Valores do cliente {sender} para '{no.GameObject.Name}' descartados: {problem}");
            return;
        }
        foreach (var slot in m.Values)
        {
            // Indexing is in range here because DecodeValues has already rejected any slot beyond
            // the object's variables; keep the decoding ahead of this loop.
            var nv = no.SpawnedVariables[slot.Index];
            if (nv.CanClientWrite(sender)) continue;
            RefusedWrites++;
            string rule = nv.WritePermission == NetworkVariableWritePermission.Server ? "só o servidor a escreve" : $"só o dono (cliente {no.OwnerClientId}) a escreve";
            dropLog.Error($"A escrita da variável '{nv.Name}' de '{no.GameObject.Name}' pelo cliente {sender} foi recusada: {rule}.");
            return;
        }
        // Client 0's values are already in place: they are the host's own objects.
        if (!loopback)
            for (int i = 0; i < m.Values.Length; i++)
                no.SpawnedVariables[m.Values[i].Index].Apply(decoded[i], notify: true);
        // The received bytes go along so that clients allowed to read every value get them
        // unchanged, without another encoding.
        BroadcastValues(no, m.Values, except: sender, raw);
    }

    /// <summary>
    /// Narrows from object to behaviour to declared call, and only then checks ownership. A target
    /// that cannot be found counts in DroppedMessages, while a known call made by a non-owner
    /// counts in RefusedWrites.
    /// </summary>
    private void ServerOnRpc(ulong sender, ServerRpcMessage m)
    {
        if (!spawned.TryGetValue(m.ObjectId, out var no))
        {
            Drop($"Chamada do cliente {sender} ao objeto {m.ObjectId}, que não existe, descartada.");
            return;
        }
        if (m.BehaviourIndex >= no.SpawnedBehaviours.Length)
        {
            Drop($"Chamada do cliente {sender} a '{no.GameObject.Name}' descartada: o objeto não tem o comportamento {m.BehaviourIndex}.");
            return;
        }
        var b = no.SpawnedBehaviours[m.BehaviourIndex];
        if (b.FindServerRpc(m.RpcId) is not { } d)
        {
            Drop($"Chamada do cliente {sender} a {b.GetType().Name} em '{no.GameObject.Name}' descartada: não há chamada de id {m.RpcId}.");
            return;
        }
        // Calls declared without RequireOwnership may come from any client, so their handlers
        // cannot assume that the sender owns the object.
        if (d.RequireOwnership && no.OwnerClientId != sender)
        {
            RefusedWrites++;
            dropLog.Error($"A chamada ao servidor '{d.Name}' de {b.GetType().Name} em '{no.GameObject.Name}' só pode ser feita pelo dono (cliente {no.OwnerClientId}); o cliente {sender} tentou chamá-la.");
            return;
        }
        b.Deliver(d, sender, new NetworkReader(m.Arguments));
    }

    private void ServerOnPose(ulong sender, PoseMessage m, ReadOnlyMemory<byte> raw, bool loopback)
    {
        // Returns without counting or logging, unlike the other handlers.
        if (!spawned.TryGetValue(m.ObjectId, out var no) || no.SpawnedTransform is not { } nt) return; // poses are unreliable: a late one for a gone object is normal
        if (no.OwnerClientId != sender)
        {
            RefusedWrites++;
            dropLog.Error($"A posição de '{no.GameObject.Name}' enviada pelo cliente {sender} foi recusada: só o dono (cliente {no.OwnerClientId}) a envia.");
            return;
        }
        // In loopback the pose was just taken from this very transform, so feeding it back would
        // make the host's object follow itself.
        if (!loopback) nt.ReceivePose(m);
        // Forwarded as it came: it has been checked, and re-encoding would only cost time.
        foreach (var c in Recipients(except: sender)) SendToClient(c, NetworkChannel.Unreliable, raw);
    }

    /// <summary>Decodes every value of a message against the object's variables; null with the reason when any is wrong.</summary>
    private static object[]? DecodeValues(NetworkObject no, ValueSlot[] slots, out string problem)
    {
        var vars = no.SpawnedVariables;
        // Results line up with the slots, not with the object's variables: slots for variables 4
        // and 1 give values[0] for variable 4 and values[1] for variable 1. Callers must go
        // through slots[i].Index to find the target.
        var values = new object[slots.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i].Index >= vars.Length)
            {
                problem = $"o objeto não tem a variável {slots[i].Index}";
                return null;
            }
            try
            {
                var r = new NetworkReader(slots[i].Bytes);
                // Nothing is applied while decoding, so a format error in the last slot still
                // leaves the object untouched.
                values[i] = vars[slots[i].Index].Decode(r);
                r.ExpectEnd();
            }
            catch (NetworkFormatException e)
            {
                problem = $"o valor de '{vars[slots[i].Index].Name}' é ilegível ({e.Message})";
                return null;
            }
        }
        problem = "";
        return values;
    }

    /// <summary>Every client the server sends to: remote clients, and client 0 on a host, except one.</summary>
    private IEnumerable<ulong> Recipients(ulong except)
    {
        // Callers pass UnassignedClientId when nobody is to be left out. Client 0 is yielded
        // separately because it has no entry in remoteClients.
        if (IsHost && except != ServerClientId) yield return ServerClientId;
        // The keys are copied because this iterator runs lazily: a client may leave while the
        // caller is still sending, which would otherwise break the enumeration.
        foreach (var c in remoteClients.Keys.ToArray())
            if (c != except) yield return c;
    }

    private void SendToClient(ulong client, NetworkChannel channel, ReadOnlyMemory<byte> bytes)
    {
        // Client 0 has no connection or outbox, so its copy is handled immediately in memory. On a
        // server that is not a host there is no such client and nothing happens.
        if (client == ServerClientId)
        {
            if (IsHost) ClientReceive(bytes, channel, loopback: true);
            return;
        }
        // An id that has left since the recipients were listed is skipped silently.
        if (remoteClients.TryGetValue(client, out var c)) Send(c, channel, bytes);
    }

    private void Send(RemoteClient c, NetworkChannel channel, ReadOnlyMemory<byte> bytes) => Queue(c.Connection, channel, bytes.Span);

    /// <summary>The spawn message of an object for one client (values it may not read left out); null if the object cannot travel.</summary>
    private byte[]? BuildSpawn(NetworkObject no, ulong forClient)
    {
        // Stays null for scene objects, and that null is how ClientSpawn knows to look in its
        // scene instead of instantiating a template.
        string? template = null;
        string sceneName = "", objectName = no.GameObject.Name;
        int ordinal = 0;
        if (no.IsSceneObject)
        {
            var scene = no.GameObject.Scene;
            // The ordinal is the object's place in its scene's list, which the receiver uses to
            // find its own copy. No scene, an object not built with the scene and one missing from
            // the list all end as -1 and take the same way out below.
            ordinal = scene is null || !no.IsBuiltWithScene ? -1 : SceneObjectsOf(scene).IndexOf(no);
            if (ordinal < 0)
            {
                // Made by hand while the game runs: other peers have no such object and no template to copy.
                if (forClient == ServerClientId) return null;
                dropLog.Error($"'{no.GameObject.Name}' existe só no servidor: ele não veio de um modelo registrado na rede nem foi montado com a cena.");
                return null;
            }
            sceneName = scene!.Name;
            // Cut the same way the receiver cuts its own object's name when matching it.
            objectName = FixedUtf8.Fit(objectName, NetworkMessage.MaxNameBytes, out _);
        }
        else
        {
            template = Templates.NameOf(no.Template);
            if (template is null)
            {
                // Client 0 shares the server's objects; only a remote peer needs the template's name.
                if (forClient == ServerClientId) return null;
                dropLog.Error($"'{no.GameObject.Name}' existe só no servidor: o modelo '{no.Template?.Name}' não está registrado na rede (NetworkTemplates.Register).");
                return null;
            }
        }
        // This buffer is shared with FlushChanges and refilled for each recipient, which is why
        // the message receives a ToArray copy.
        scratchSlots.Clear();
        var vars = no.SpawnedVariables;
        // Each slot keeps the variable's own index, so leaving one out does not shift the rest:
        // with three variables and the middle one unreadable, slots 0 and 2 are sent.
        for (int i = 0; i < vars.Length; i++)
            if (MayRead(vars[i], no, forClient)) scratchSlots.Add(new ValueSlot(i, vars[i].Encode()));
        var t = no.Transform;
        return new SpawnMessage(no.NetworkObjectId, no.OwnerClientId, no.IsPlayerObject, template, sceneName, ordinal, objectName,
            t.Position, Quaternion(t.Rotation), scratchSlots.ToArray()).Encode();
    }

    /// <summary>
    /// Normalizes only when the length is not strictly between 0.9 and 1.1: a length of 1.05 passes
    /// unchanged, while (0, 0, 0, 2) becomes (0, 0, 0, 1).
    /// </summary>
    private static System.Numerics.Quaternion Quaternion(System.Numerics.Quaternion q) => q.Length() is > 0.9f and < 1.1f ? q : System.Numerics.Quaternion.Normalize(q);

    /// <summary>
    /// Any read permission other than Everyone means owner only. It is tested against the current
    /// owner, so the answer changes when ownership does.
    /// </summary>
    private static bool MayRead(NetworkVariableBase v, NetworkObject no, ulong client)
        => v.ReadPermission == NetworkVariableReadPermission.Everyone || client == no.OwnerClientId;

    private void BroadcastSpawn(NetworkObject no)
    {
        // Built anew for each recipient, since the values it may read depend on who receives it; a
        // null result skips that client only.
        foreach (var c in Recipients(except: UnassignedClientId))
            if (BuildSpawn(no, c) is { } bytes) SendToClient(c, NetworkChannel.Reliable, bytes);
    }

    private void BroadcastDespawn(ulong id, bool destroy)
    {
        // Holds nothing that depends on the reader, so one encoding serves every recipient.
        var bytes = new DespawnMessage(id, destroy).Encode();
        foreach (var c in Recipients(except: UnassignedClientId)) SendToClient(c, NetworkChannel.Reliable, bytes);
    }

    /// <summary>Sends changed values to every client but one, each getting only what it may read.</summary>
    private void BroadcastValues(NetworkObject no, ValueSlot[] slots, ulong except, ReadOnlyMemory<byte>? received = null)
    {
        // Holds the complete message, encoded at most once and only when some recipient may read
        // everything; bytes received from a client fill it from the start.
        ReadOnlyMemory<byte>? forAll = received;
        foreach (var c in Recipients(except))
        {
            bool all = true;
            foreach (var s in slots)
                if (!MayRead(no.SpawnedVariables[s.Index], no, c)) { all = false; break; }
            ReadOnlyMemory<byte> bytes;
            if (all) bytes = forAll ??= new VariablesMessage(no.NetworkObjectId, slots).Encode();
            else
            {
                // For a change to variables 0 and 2 where 2 is owner only, the owner gets the
                // shared message, while another client gets its own message holding just 0. A
                // client that may read none of the values is sent nothing.
                var mine = slots.Where(s => MayRead(no.SpawnedVariables[s.Index], no, c)).ToArray();
                if (mine.Length == 0) continue;
                bytes = new VariablesMessage(no.NetworkObjectId, mine).Encode();
            }
            SendToClient(c, NetworkChannel.Reliable, bytes);
        }
    }

    // ---- what this device sends at each tick ----

    private void SendChanges()
    {
        // Loops over a copy, so a spawn or despawn along the way cannot invalidate the
        // enumeration; objects despawned meanwhile are then caught by the IsSpawned test.
        scratchObjects.Clear();
        scratchObjects.AddRange(spawned.Values);
        foreach (var no in scratchObjects)
        {
            if (!no.IsSpawned) continue;
            FlushChanges(no);
            // Only the owner's device sends poses, matching the check in ServerOnPose; a null from
            // TakePose means there is none to send this tick.
            if (no.SpawnedTransform is { } nt && no.OwnerClientId == LocalClientId && nt.TakePose(LocalTick) is { } pose) SendPose(no, pose);
        }
    }

    /// <summary>Sends the object's values written here since the last tick.</summary>
    private void FlushChanges(NetworkObject no)
    {
        var vars = no.SpawnedVariables;
        scratchSlots.Clear();
        for (int i = 0; i < vars.Length; i++)
        {
            if (!vars[i].IsDirty) continue;
            // The flag is cleared as the value is captured, so several writes between two ticks
            // travel as one slot and a later write is picked up by the next tick.
            vars[i].ResetDirty();
            scratchSlots.Add(new ValueSlot(i, vars[i].Encode()));
        }
        if (scratchSlots.Count > 0) SendValues(no, scratchSlots.ToArray());
    }

    private void SendValues(NetworkObject no, ValueSlot[] slots)
    {
        // A pure client sends everything to the server and leaves the permission checks and the
        // forwarding to it.
        if (!IsServer)
        {
            if (clientApproved) Queue(serverConnection, NetworkChannel.Reliable, new VariablesMessage(no.NetworkObjectId, slots).Encode());
            return;
        }
        // Without a client 0 there is nobody to write as, so all values go straight to the
        // clients.
        if (!IsHost)
        {
            BroadcastValues(no, slots, except: UnassignedClientId);
            return;
        }
        // On a host, what client 0 writes goes to the server as any client's writes do (checked there);
        // what the server itself writes goes straight out.
        var asClient = slots.Where(s => no.SpawnedVariables[s.Index].WritePermission == NetworkVariableWritePermission.Owner).ToArray();
        // The two groups must not share a message: ServerOnVariables refuses a message whole when
        // client 0 may not write one of its slots, which would take the owner's valid values down
        // with it.
        var asServer = slots.Where(s => no.SpawnedVariables[s.Index].WritePermission == NetworkVariableWritePermission.Server).ToArray();
        if (asClient.Length > 0) ServerReceive(ServerClientId, new VariablesMessage(no.NetworkObjectId, asClient).Encode(), NetworkChannel.Reliable, loopback: true);
        if (asServer.Length > 0) BroadcastValues(no, asServer, except: UnassignedClientId);
    }

    private void SendPose(NetworkObject no, PoseMessage pose)
    {
        var bytes = pose.Encode();
        if (!IsServer)
        {
            if (clientApproved) Queue(serverConnection, NetworkChannel.Unreliable, bytes);
        }
        else
        {
            // SendChanges has already matched the owner to LocalClientId, so the ownership check
            // passes and the effect is to forward the pose to the other clients.
            ServerReceive(LocalClientId, bytes, NetworkChannel.Unreliable, loopback: true);
        }
    }

    /// <summary>A server call leaves this device as a message; on the server it is decoded and run at once.</summary>
    internal void SendServerRpc(NetworkObject no, NetworkBehaviour b, ServerRpcDeclaration d, byte[] args)
    {
        using var _ = runtime.Enter();
        // The behaviour travels as its position in SpawnedBehaviours, which the server uses to
        // find its counterpart. One that is not in that array has no number to send, so the call
        // is refused here.
        int index = Array.IndexOf(no.SpawnedBehaviours, b);
        if (index < 0)
        {
            Log.Error($"A chamada ao servidor '{d.Name}' foi recusada: {b.GetType().Name} não pertencia a '{no.GameObject.Name}' quando ele foi criado na sessão.");
            return;
        }
        var bytes = new ServerRpcMessage(no.NetworkObjectId, index, d.Id, args).Encode();
        // The server takes the same encoded route as a remote caller, ownership check included.
        // The call is finished before this method returns, whereas on a client it has only been
        // queued.
        if (IsServer) ServerReceive(LocalClientId, bytes, NetworkChannel.Reliable, loopback: true);
        else if (clientApproved) Queue(serverConnection, NetworkChannel.Reliable, bytes);
        else Log.Error($"A chamada ao servidor '{d.Name}' foi recusada: o cliente ainda não está conectado.");
    }

    /// <summary>Sends one message to the server as it is, in a frame of its own (tests and the fuzzer play a misbehaving client with it).</summary>
    internal void SendRawToServer(byte[] message, NetworkChannel channel = NetworkChannel.Reliable)
    {
        if (IsServer || serverConnection < 0) return;
        // Writes the same length prefix as Queue but skips the outbox, so it goes to the transport
        // at once and can overtake messages still queued.
        var w = new NetworkWriter(message.Length + 4);
        w.WriteVarUInt((ulong)message.Length);
        w.WriteBytes(message);
        transport?.Send(serverConnection, channel, w.WrittenSpan);
    }

    /// <summary>Sends a whole transport payload as it is, framing and all (the fuzzer's raw bytes).</summary>
    internal void SendRawFrameToServer(byte[] payload, NetworkChannel channel = NetworkChannel.Reliable)
    {
        if (!IsServer && serverConnection >= 0) transport?.Send(serverConnection, channel, payload);
    }

    // ---- client side ----

    private void ClientHandle(TransportEvent e)
    {
        switch (e.Kind)
        {
            case TransportEventKind.Connected:
                // Only the transport link exists at this point; the client may not send values or
                // calls until ApprovedMessage arrives.
                serverConnection = e.Connection;
                break;
            case TransportEventKind.Disconnected:
                EndClientSession(e.Cause, e.Reason);
                break;
            case TransportEventKind.Data:
                if (e.Connection == serverConnection && e.Data is { } data) ReceiveFrame(data, e.Channel, (m, ch) => ClientReceive(m, ch, loopback: false));
                break;
        }
    }

    private void EndClientSession(DisconnectCause cause, string? reason)
    {
        var where = NetworkTransport?.Endpoint.ToString() ?? "o servidor";
        // Only a rejection carries the server's own reason text; the other causes ignore it. The
        // text is stored before Shutdown runs.
        DisconnectReason = cause switch
        {
            DisconnectCause.Rejected => $"O servidor recusou a conexão: {reason ?? "sem motivo"}",
            DisconnectCause.ConnectionFailed => $"Não foi possível conectar a {where}: o servidor não respondeu.",
            DisconnectCause.Timeout => "A conexão com o servidor caiu: ele parou de responder.",
            _ => "O servidor encerrou a conexão.",
        };
        // Never getting in is logged as an error, while losing a session that had begun is an
        // ordinary message.
        if (cause is DisconnectCause.Rejected or DisconnectCause.ConnectionFailed) Log.Error(DisconnectReason);
        else Log.Message(DisconnectReason);
        Shutdown();
    }

    /// <summary>The client's side of every message from the server (on a host, client 0's arrive here in memory and are only checked).</summary>
    private void ClientReceive(ReadOnlyMemory<byte> bytes, NetworkChannel channel, bool loopback)
    {
        NetworkMessage m;
        try
        {
            m = NetworkMessage.Decode(bytes);
        }
        catch (NetworkFormatException e)
        {
            Drop($"Mensagem ilegível do servidor descartada: {e.Message}");
            return;
        }
        // Client 0 shares the server's objects: decoding is the whole of its part.
        if (loopback) return;
        // Comes after the loopback return because client 0 never receives an ApprovedMessage;
        // moved above it, this test would drop the host's own copies.
        if (!clientApproved && m is not ApprovedMessage)
        {
            Drop($"Mensagem {m.Type} do servidor antes da aprovação descartada.");
            return;
        }
        // Everything except a pose must come reliably, since a lost spawn, despawn or owner change
        // would not be replaced by a later message the way a pose is.
        if (channel == NetworkChannel.Unreliable && m is not PoseMessage)
        {
            Drop($"Mensagem {m.Type} do servidor no canal não confiável descartada.");
            return;
        }
        switch (m)
        {
            // Adopts the server's id, tick rate and current tick together. A second approval fails
            // the guard and is dropped, so the id cannot change in mid-session.
            case ApprovedMessage a when !clientApproved:
                clientApproved = true;
                LocalClientId = a.ClientId;
                tickRate = a.TickRate;
                LocalTick = a.ServerTick;
                break;
            case SpawnMessage s:
                ClientSpawn(s);
                break;
            case DespawnMessage d:
                // A copy made from a template is destroyed even when the server only despawned it,
                // because the client created it for this spawn; a scene object stays unless
                // Destroy is set.
                if (spawned.TryGetValue(d.ObjectId, out var gone)) Forget(gone, destroy: d.Destroy || !gone.IsSceneObject);
                else Drop($"Remoção do objeto {d.ObjectId}, que não existe aqui, descartada.");
                break;
            case OwnershipMessage o:
                if (spawned.TryGetValue(o.ObjectId, out var owned)) SetOwner(owned, o.OwnerClientId);
                else Drop($"Troca de dono do objeto {o.ObjectId}, que não existe aqui, descartada.");
                break;
            case VariablesMessage v:
                ClientOnVariables(v);
                break;
            case PoseMessage p:
                // The owner ignores poses for its own object, since its local transform is the
                // source. As on the server, a pose for an unknown object is dropped without a
                // count.
                if (spawned.TryGetValue(p.ObjectId, out var moved) && moved.SpawnedTransform is { } nt && moved.OwnerClientId != LocalClientId) nt.ReceivePose(p);
                break;
            case SyncDoneMessage when !clientSynced:
                clientSynced = true;
                // A client's list holds only itself; it is not told about the others.
                connectedClients.Clear();
                connectedClients.Add(LocalClientId);
                Log.Message($"Conectado ao servidor como cliente {LocalClientId}.");
                Raise(OnClientConnectedCallback, LocalClientId);
                break;
            default:
                Drop($"Mensagem {m.Type} do servidor fora de hora descartada.");
                break;
        }
    }

    private void ClientSpawn(SpawnMessage s)
    {
        // Checked before anything is instantiated, so a repeated spawn leaves no stray copy
        // behind.
        if (spawned.ContainsKey(s.ObjectId))
        {
            Drop($"O objeto {s.ObjectId} já existe aqui; a criação repetida foi descartada.");
            return;
        }
        NetworkObject? no;
        // Records whether the object was created here, which decides below whether a failure
        // destroys it and whether it still has to be moved into place.
        bool made = false;
        if (s.TemplateName is { } name)
        {
            var template = Templates.Resolve(name);
            if (template is null)
            {
                dropLog.Error($"O objeto {s.ObjectId} não pode ser mostrado: o modelo '{name}' não está registrado na rede deste dispositivo.");
                return;
            }
            no = EngineObject.Instantiate(template, s.Position, s.Rotation).GetComponent<NetworkObject>();
            made = true;
        }
        else
        {
            no = FindSceneObject(s.SceneName, s.SceneOrdinal, s.ObjectName);
            if (no is null)
            {
                dropLog.Error($"O objeto de cena '{s.ObjectName}' ({s.SceneName} #{s.SceneOrdinal}) não existe neste dispositivo.");
                return;
            }
        }
        if (no is null) return;
        // Manager and layout come before DecodeValues, which looks up each slot in the object's
        // SpawnedVariables.
        no.Manager = this;
        CacheLayout(no);
        var values = DecodeValues(no, s.Values, out var problem);
        if (values is null)
        {
            Drop($"A criação de '{no.GameObject.Name}' foi descartada: {problem}");
            // Undoes the preparation: a fresh copy is destroyed, while a scene object stays in the
            // scene, detached from this manager.
            no.Manager = null;
            if (made) EngineObject.Destroy(no.GameObject);
            return;
        }
        // Current values arrive before the copy's first frame and raise no change notification.
        for (int i = 0; i < values.Length; i++) no.SpawnedVariables[s.Values[i].Index].Apply(values[i], notify: false);
        // A template copy was instantiated at the sent pose; a scene object still stands where
        // this device last had it.
        if (!made)
        {
            no.Transform.Position = s.Position;
            no.Transform.Rotation = s.Rotation;
        }
        no.SpawnedTransform?.ResetInterpolation();
        // Runs last, so the object enters the session with its values and pose already in place.
        SpawnCore(no, s.OwnerClientId, s.IsPlayerObject, s.ObjectId);
    }

    private NetworkObject? FindSceneObject(string sceneName, int ordinal, string name)
    {
        foreach (var scene in new[] { runtime.ActiveScene, runtime.PersistentScene })
        {
            // Both scenes are tried, so a matching name without a matching object moves on to the
            // next one instead of failing.
            if (scene.Name != sceneName) continue;
            var list = SceneObjectsOf(scene);
            // The position alone could point at a different object if the two scenes differ, so
            // the shortened name must match as well. Requiring an unspawned object keeps one scene
            // object from being bound to two ids.
            if (ordinal < list.Count && !list[ordinal].IsSpawned && FixedUtf8.Fit(list[ordinal].GameObject.Name, NetworkMessage.MaxNameBytes, out _) == name)
                return list[ordinal];
        }
        return null;
    }

    private void ClientOnVariables(VariablesMessage m)
    {
        if (!spawned.TryGetValue(m.ObjectId, out var no))
        {
            Drop($"Valores para o objeto {m.ObjectId}, que não existe aqui, descartados.");
            return;
        }
        var decoded = DecodeValues(no, m.Values, out var problem);
        if (decoded is null)
        {
            Drop($"Valores para '{no.GameObject.Name}' descartados: {problem}");
            return;
        }
        // Values are skipped one by one, so a variable this device writes does not stop the others
        // in the message from being applied.
        for (int i = 0; i < decoded.Length; i++)
        {
            var nv = no.SpawnedVariables[m.Values[i].Index];
            // The server never echoes a writer's own values; one that does is ignored here.
            if (nv.CanWriteHere) continue;
            nv.Apply(decoded[i], notify: true);
        }
    }

    private void Drop(string line)
    {
        // Counts every drop, even when the rate limit keeps its line out of the log. Refused
        // writes call dropLog directly and have their own counter.
        DroppedMessages++;
        dropLog.Warning(line);
    }
}

/// <summary>Log lines about dropped or refused messages, at most a few a second so a flood cannot fill the log.</summary>
internal sealed class RateLimitedLog(Func<double> clock, int perSecond = 10)
{
    /// <summary>
    /// Negative infinity makes the first line open a window whatever the clock reads.
    /// </summary>
    private double windowStart = double.NegativeInfinity;
    private int written;
    private int suppressed;

    public void Warning(string line) => Write(LogLevel.Warning, line);

    public void Error(string line) => Write(LogLevel.Error, line);

    private void Write(LogLevel level, string line)
    {
        double now = clock();
        // A window opens with the first line that comes a second or more after the previous one
        // opened, and warnings and errors share its quota. With the default of 10, 25 lines within
        // a second give 10 written and 15 suppressed.
        if (now - windowStart >= 1.0)
        {
            // The count appears only when a later line opens a new window, so after a burst it
            // waits until something else is logged. It goes straight to Log and does not use up
            // the new quota.
            if (suppressed > 0) Log.Warning($"Rede: mais {suppressed} mensagens descartadas não foram registradas.");
            windowStart = now;
            written = 0;
            suppressed = 0;
        }
        if (written < perSecond)
        {
            written++;
            Log.Write(level, line);
        }
        else suppressed++;
    }
}
