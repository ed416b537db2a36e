/*
 * Forwards encrypted UDP datagrams between a room's host and its clients, keeping one in-memory
 * session per allocation. The receive thread passes each datagram through Guarded to Handle, which
 * either starts a load, checks a bind or forwards data. Store calls run in tasks outside the lock,
 * and their results are applied after taking gate again and rechecking the state. SweepAsync has
 * to be called regularly, since it expires sessions, refreshes the store and keeps the node
 * registered. Forget is the common way out for sessions that ended, and Dispose stops the thread
 * before it frees the ciphers.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Empinada.Services.Http;
using Empinada.Services.Storage;

namespace Empinada.Services.Relay;

/// <summary>
/// The relay's UDP socket. One thread receives; each datagram is checked against its allocation (bound address,
/// fresh counter, GCM tag), decrypted with the sender's key and sealed again with the receiver's. Anything that fails
/// is dropped and counted by reason, never forwarded. Allocations load from the store on their first bind; <see
/// cref="SweepAsync"/> (once a second) expires silent ones, refreshes live ones in the store and registers the node.
/// </summary>
public sealed class RelayNode : IDisposable
{
    /// <summary>
    /// Live state of one allocation. The mutable fields are changed only under the node's gate, and
    /// the session owns its cipher, so it must leave the sessions table before it is disposed.
    /// </summary>
    private sealed class Session(AllocationRecord record) : IDisposable
    {
        public readonly UInt128 Id = RelayProtocol.ParseId(record.Id);
        public readonly string IdText = record.Id;
        public readonly UInt128? Parent = record.ParentId is { } p ? RelayProtocol.ParseId(p) : null;
        public readonly AesGcm Cipher = RelayProtocol.NewCipher(record.Key);
        public readonly byte[] HmacKey = RelayProtocol.HmacKey(record.Key).ToArray();
        /// <summary>
        /// Counts only until the first bind takes effect; from then on the sweep goes by LastSeenMs
        /// and the idle timeout.
        /// </summary>
        public readonly long UnboundExpiresAtMs = record.ExpiresAtMs;
        public readonly List<Session> Children = [];
        /// <summary>
        /// Null for a host's own allocation. For a client it is set at load, and the host lists the
        /// client in Children in the same locked step.
        /// </summary>
        public Session? Host;
        /// <summary>
        /// Null until a bind has been kept by the store; until then the session neither sends nor
        /// receives data.
        /// </summary>
        public SocketAddress? Bound;
        public long LastSeenMs;
        public long LastTouchMs;
        public ulong LastBind = record.LastBind;
        /// <summary>
        /// Counter of the newest bind now being written to the store, or 0 when none is.
        /// </summary>
        public ulong PendingBind;
        /// <summary>
        /// Raised before each seal and never set back: reusing a counter under the same AES-GCM key
        /// would break its protection.
        /// </summary>
        public ulong SendCounter;
        public ReplayWindow Window;

        public void Dispose() => Cipher.Dispose();
    }

    private readonly ServicesOptions options;
    private readonly IServiceStore store;
    private readonly TimeProvider time;
    private readonly ServiceMetrics metrics;
    private readonly ILogger log;
    /// <summary>
    /// Guards the session table, the other dictionaries, the loading set and both shared buffers.
    /// Methods ending in Locked, and also MayLookUp and StartLoad, expect the caller to hold it. It
    /// must not be held while waiting for the store, as that would stall all forwarding.
    /// </summary>
    private readonly object gate = new();
    private readonly Dictionary<UInt128, Session> sessions = [];
    /// <summary>
    /// Maps an ended id to the time it ended, so late datagrams are counted as expired and late
    /// binds cause no store look-up.
    /// </summary>
    private readonly Dictionary<UInt128, long> ended = [];
    private readonly Dictionary<UInt128, long> unknown = []; // binds for ids the store did not have: not looked up again for a while
    private readonly HashSet<UInt128> loading = [];
    private readonly AllocationIds ids;
    /// <summary>
    /// Despite its name, WindowMs holds a whole second (milliseconds divided by 1000), not a
    /// millisecond time.
    /// </summary>
    private readonly Dictionary<UInt128, (long WindowMs, int Count)> lookupsBySource = []; // store look-ups per source address
    private const int LookupsPerSourcePerSecond = 20;
    private readonly Socket socket;
    /// <summary>
    /// Shared by forwarding, bind acknowledgements and close notices, so it may be filled and sent
    /// only under gate.
    /// </summary>
    private readonly byte[] sendBuffer = new byte[65536];
    private readonly byte[] plain = new byte[65536];
    private readonly LinuxDatagramBatch? batch;
    private Thread? thread;
    private int receiveThread;
    /// <summary>
    /// Volatile because Dispose sets it on one thread while the receive loop polls it on another.
    /// </summary>
    private volatile bool stopping;

    public RelayNode(ServicesOptions options, IServiceStore store, TimeProvider time, ServiceMetrics metrics, ILogger<RelayNode> log,
        AllocationIds ids)
    {
        this.ids = ids;
        this.options = options;
        this.store = store;
        this.time = time;
        this.metrics = metrics;
        this.log = log;
        // Must be a literal IP address, as Parse throws on a host name. Its family also decides
        // whether the socket is IPv4 or IPv6.
        var bind = IPAddress.Parse(options.RelayBind);
        socket = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        socket.ReceiveBufferSize = 4 << 20;
        socket.SendBufferSize = 4 << 20;
        socket.Bind(new IPEndPoint(bind, options.RelayPort));
        // Read back after binding: with a configured port of 0 the system picks one, and the
        // node's default name and registration need the real number.
        LocalEndPoint = (IPEndPoint)socket.LocalEndPoint!;
        batch = options.Relay.BatchedSystemCalls ? LinuxDatagramBatch.TryCreate(socket) : null;
        // The same name after a restart, so the allocations this node served are its own again.
        NodeId = !string.IsNullOrEmpty(options.RelayNodeId) ? options.RelayNodeId
            : $"{(string.IsNullOrEmpty(options.RelayPublicHost) ? Environment.MachineName : options.RelayPublicHost)}:{LocalEndPoint.Port}";
    }

    public string NodeId { get; }

    /// <summary>Counters a relay process seals with: epoch in the high bits, 2^40 datagrams per allocation and load.</summary>
    private const int EpochShift = 40;

    public IPEndPoint LocalEndPoint { get; }

    public int ActiveAllocations
    {
        get { lock (gate) return sessions.Count; }
    }

    public async Task StartAsync()
    {
        // Only a store outage is tolerated here. Any other failure leaves the method before the
        // receive thread exists.
        try
        {
            await RegisterAsync();
        }
        catch (Exception e) when (RedisStore.IsOutage(e))
        {
            // The store is away: the once-a-second sweep registers this node as soon as it answers.
            log.LogWarning("relay node {NodeId} could not register yet: the store does not answer", NodeId);
        }
        thread = new Thread(ReceiveLoop) { IsBackground = true, Name = "relay " + LocalEndPoint.Port };
        thread.Start();
        log.LogInformation("relay node {NodeId} listening on UDP {EndPoint}", NodeId, LocalEndPoint);
    }

    /// <summary>
    /// Stamps the node with the current time. Running it again in each sweep is what keeps the node
    /// within the liveness limit that the HTTP side applies.
    /// </summary>
    private Task RegisterAsync() =>
        store.RegisterRelayNodeAsync(new RelayNodeInfo(NodeId, options.RelayPublicHost, LocalEndPoint.Port, time.NowMs()));

    /// <summary>Takes this node out of the store's list (a clean stop): no new room is placed on it.</summary>
    public async Task DeregisterAsync()
    {
        try
        {
            await store.RemoveRelayNodesAsync(NodeId);
        }
        catch (Exception e)
        {
            log.LogWarning(e, "relay node {NodeId} could not deregister", NodeId);
        }
    }

    private void ReceiveLoop()
    {
        // Must be set before the first datagram is handled, because Send compares against it to
        // decide whether it may queue.
        receiveThread = Environment.CurrentManagedThreadId;
        // One address object is overwritten by each receive, so whatever outlives the current
        // datagram has to keep a Copy.
        var from = new SocketAddress(socket.AddressFamily);
        if (batch is not null)
        {
            BatchLoop(batch, from);
            return;
        }
        var buffer = new byte[65536];
        while (!stopping)
        {
            int n;
            try
            {
                n = socket.ReceiveFrom(buffer, SocketFlags.None, from);
            }
            catch (SocketException) when (!stopping)
            {
                // A socket error while running concerns one receive and must not end the only
                // receive thread.
                continue;
            }
            catch (Exception e) when (stopping || e is ObjectDisposedException)
            {
                break;
            }
            if (stopping) break;
            Guarded(buffer.AsSpan(0, n), from);
        }
    }

    private void BatchLoop(LinuxDatagramBatch batch, SocketAddress from)
    {
        // Receive reports failure as a negated error number; 4 is EINTR on Linux, a call broken
        // off by a signal, which is simply repeated.
        const int interrupted = 4;
        while (!stopping)
        {
            int n = batch.Receive();
            if (stopping) break;
            if (n < 0)
            {
                if (-n == interrupted) continue;
                log.LogWarning("relay receive failed with error {Errno}", -n);
                // Keeps a lasting error from turning the loop into a busy spin that floods the
                // log.
                Thread.Sleep(10);
                continue;
            }
            for (int i = 0; i < n; i++)
            {
                var packet = batch.Datagram(i, from, out bool truncated);
                // A cut-off datagram cannot pass its tag check, so it is dropped without being
                // handled.
                if (truncated) metrics.Drop(DropReason.Malformed);
                else Guarded(packet, from);
            }
            // Datagrams queued by Send while this batch was handled are pushed out here; without
            // it they would wait in the queue.
            batch.Flush();
        }
    }

    private void Guarded(Span<byte> packet, SocketAddress from)
    {
        // A failure in one datagram, including a failed send, costs only that datagram. Uncaught,
        // it would end the receive thread.
        try
        {
            Handle(packet, from);
        }
        catch (Exception e)
        {
            metrics.Drop(DropReason.Malformed);
            log.LogWarning(e, "relay datagram handling failed");
        }
    }

    /// <summary>Sends a datagram: batched when the relay's own thread sends while it works through a batch.</summary>
    private void Send(ReadOnlySpan<byte> datagram, SocketAddress to)
    {
        // Other threads, such as a finished bind or a Forget, send directly, so the queue is
        // filled by the receive thread alone. A refused queueing also falls back to the direct
        // send.
        if (batch is not null && Environment.CurrentManagedThreadId == receiveThread && batch.TryQueue(datagram, to)) return;
        socket.SendTo(datagram, SocketFlags.None, to);
    }

    private void Handle(Span<byte> packet, SocketAddress from)
    {
        // The length test comes first, so the version, type and id can be read without running
        // past the end.
        if (packet.Length < RelayProtocol.HeaderSize || packet[0] != RelayProtocol.Version || packet.Length > options.Relay.MaxDatagram)
        {
            metrics.Drop(DropReason.Malformed);
            return;
        }
        byte type = packet[1];
        var id = RelayProtocol.ReadId(packet[2..]);
        lock (gate)
        {
            sessions.TryGetValue(id, out var s);
            switch (type)
            {
                case RelayProtocol.Bind:
                    if (packet.Length != RelayProtocol.BindSize) { metrics.Drop(DropReason.Malformed); return; }
                    if (s is null)
                    {
                        // An id the services never made costs nothing but this check: no store look-up.
                        if (!ids.IsGenuine(id)) { metrics.Drop(DropReason.UnknownAllocation); return; }
                        // The checks run from cheap to costly: the store is asked only for an id
                        // that is genuine, not known as ended or missing, and within its source's
                        // quota.
                        if (ended.ContainsKey(id)) { metrics.Drop(DropReason.Expired); return; }
                        if (unknown.ContainsKey(id)) { metrics.Drop(DropReason.UnknownAllocation); return; }
                        if (!MayLookUp(from)) { metrics.Drop(DropReason.Overloaded); return; }
                        // The packet and address belong to the receive loop and are overwritten by
                        // the next datagram, so the load task gets copies.
                        StartLoad(id, packet.ToArray(), Copy(from));
                        return;
                    }
                    BindLocked(s, packet, from);
                    return;
                case RelayProtocol.Data or RelayProtocol.Ping:
                    ForwardLocked(s, id, type, packet, from);
                    return;
                default:
                    metrics.Drop(DropReason.Malformed);
                    return;
            }
        }
    }

    private void ForwardLocked(Session? s, UInt128 id, byte type, Span<byte> packet, SocketAddress from)
    {
        // Cheap checks on session, size, address and counter come before decryption, so most bad
        // traffic costs no cipher work.
        if (s is null) { metrics.Drop(ended.ContainsKey(id) ? DropReason.Expired : DropReason.UnknownAllocation); return; }
        if (packet.Length < RelayProtocol.Overhead) { metrics.Drop(DropReason.Malformed); return; }
        if (s.Bound is null) { metrics.Drop(DropReason.NotBound); return; }
        if (!s.Bound.Equals(from)) { metrics.Drop(DropReason.WrongAddress); return; }
        ulong counter = RelayProtocol.CounterOf(packet);
        if (!s.Window.IsFresh(counter)) { metrics.Drop(DropReason.Replayed); return; }
        // What remains after header and tag is the plaintext size; plain is larger and holds old
        // bytes beyond it, so the length is needed when sealing.
        int length = packet.Length - RelayProtocol.Overhead;
        if (!RelayProtocol.Open(s.Cipher, RelayProtocol.FromPeer, packet, plain)) { metrics.Drop(DropReason.AuthenticationFailed); return; }
        // The window moves only after the tag has verified. Moved earlier, a forged datagram with
        // a huge counter would make the peer's real ones look stale.
        s.Window.Accept(counter);
        s.LastSeenMs = time.NowMs();
        // A ping has done its work by renewing LastSeenMs, which keeps the session from idling
        // out.
        if (type == RelayProtocol.Ping) return;

        var peer = RelayProtocol.PeerOf(packet);
        Session? target = null;
        // A host can address any of its own clients, a client only its host. Traffic therefore
        // never passes directly between two clients or between rooms.
        if (s.Parent is null)
        {
            foreach (var c in s.Children)
                if (c.Id == peer) { target = c; break; }
        }
        else if (peer == s.Parent) target = s.Host;
        if (target?.Bound is null) { metrics.Drop(DropReason.NoRoute); return; }
        // Sealed with the receiver's key and counter, while the sender's id goes in as the peer so
        // the receiver can tell who sent it.
        int n = RelayProtocol.Seal(target.Cipher, RelayProtocol.FromRelay, sendBuffer, RelayProtocol.Data, target.Id, s.Id,
            ++target.SendCounter, plain.AsSpan(0, length));
        Send(sendBuffer.AsSpan(0, n), target.Bound);
        Interlocked.Increment(ref metrics.RelayForwarded);
    }

    /// <summary>A bind takes effect (and is acknowledged) only once the store has kept its counter: a bind seen once,
    /// by this process or one before a restart, is never taken again.</summary>
    private void BindLocked(Session s, ReadOnlySpan<byte> packet, SocketAddress from)
    {
        if (!RelayProtocol.VerifyBind(packet, s.HmacKey, out ulong counter)) { metrics.Drop(DropReason.AuthenticationFailed); return; }
        // With LastBind 5 and PendingBind 7, counters 6 and 7 are dropped, while 8 starts a write
        // of its own.
        if (counter <= s.LastBind || counter <= s.PendingBind) { metrics.Drop(DropReason.Replayed); return; }
        s.PendingBind = counter;
        // Not awaited, because the caller holds gate; PersistBindAsync catches store failures
        // itself.
        _ = PersistBindAsync(s, counter, Copy(from));
    }

    private async Task PersistBindAsync(Session s, ulong counter, SocketAddress from)
    {
        bool fresh;
        try
        {
            fresh = await store.AdvanceBindAsync(s.IdText, counter);
        }
        catch (Exception e)
        {
            log.LogWarning(e, "keeping a relay bind failed");
            fresh = false;
        }
        lock (gate)
        {
            // A newer bind may have replaced the pending counter, and then its mark must stay.
            // After a store failure the cleared mark lets the same counter be tried again.
            if (s.PendingBind == counter) s.PendingBind = 0;
            if (!fresh) { metrics.Drop(DropReason.Replayed); return; }
            // Writes can finish out of order: if 8 took effect first, 7 is ignored. The session
            // may also have been forgotten or replaced during the wait.
            if (counter <= s.LastBind || !sessions.TryGetValue(s.Id, out var live) || live != s) return;
            bool first = s.Bound is null;
            s.LastBind = counter;
            s.Window.Advance(counter);
            // A later bind moves the session to its new address, so a peer whose address changed
            // can continue.
            s.Bound = from;
            s.LastSeenMs = time.NowMs();
            int n = RelayProtocol.WriteBind(sendBuffer, RelayProtocol.BindAck, s.Id, counter, s.HmacKey);
            Send(sendBuffer.AsSpan(0, n), s.Bound);
            Interlocked.Increment(ref metrics.RelayBinds);
            // The first bind tells the store at once that the allocation is in use, replacing its
            // bind deadline with the idle one. Later refreshes come from the sweep.
            if (first)
            {
                s.LastTouchMs = s.LastSeenMs;
                long expires = s.LastSeenMs + (long)options.Relay.IdleTimeout.TotalMilliseconds;
                _ = TouchAsync(s, expires, s.LastSeenMs);
            }
        }
    }

    /// <summary>At most a few store look-ups per second for binds from one address (its port aside).</summary>
    private bool MayLookUp(SocketAddress from)
    {
        var bytes = from.Buffer.Span;
        // In a socket address the IPv6 address fills bytes 8 to 23 and the IPv4 address bytes 4 to
        // 7. The port lies before them and is left out, so changing ports does not win a new
        // quota.
        UInt128 source = from.Family == AddressFamily.InterNetworkV6 && from.Size >= 24
            ? System.Buffers.Binary.BinaryPrimitives.ReadUInt128BigEndian(bytes[8..24])
            : System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes[4..8]);
        long second = time.NowMs() / 1000;
        // Bounds the memory used by many sources, at the price of resetting everyone's count.
        if (lookupsBySource.Count > 10_000) lookupsBySource.Clear();
        var (window, count) = lookupsBySource.GetValueOrDefault(source);
        // Counting starts over with each second: the 21st look-up in one second is refused, yet 20
        // late in one second and 20 early in the next all pass.
        if (window != second) count = 0;
        if (count >= LookupsPerSourcePerSecond) return false;
        lookupsBySource[source] = (second, count + 1);
        return true;
    }

    private static SocketAddress Copy(SocketAddress a)
    {
        var c = new SocketAddress(a.Family, a.Size);
        a.Buffer.Span[..a.Size].CopyTo(c.Buffer.Span);
        return c;
    }

    private void StartLoad(UInt128 id, byte[] bind, SocketAddress from)
    {
        if (loading.Contains(id)) { metrics.Drop(DropReason.NotBound); return; } // a repeated bind while the first loads
        // Limits the loads in flight, so a burst of binds cannot pile up unlimited store calls.
        if (loading.Count >= 1024) { metrics.Drop(DropReason.Overloaded); return; }
        loading.Add(id);
        // Runs on the thread pool, so the load neither blocks the receive thread nor runs inside
        // the gate its caller holds.
        _ = Task.Run(async () =>
        {
            try
            {
                var s = await LoadAsync(id);
                lock (gate)
                {
                    if (s is null)
                    {
                        if (unknown.Count >= 100_000) unknown.Clear();
                        // Remembers the miss, so repeated binds for this id skip the store until
                        // the sweep removes the entry.
                        unknown[id] = time.NowMs();
                        metrics.Drop(DropReason.UnknownAllocation);
                        return;
                    }
                    // The bind that caused the load can be verified only now, since its key came
                    // with the record.
                    BindLocked(s, bind, from);
                }
            }
            catch (Exception e)
            {
                metrics.Drop(DropReason.UnknownAllocation);
                log.LogWarning(e, "loading a relay allocation failed");
            }
            finally
            {
                // Must happen on failure too, or the id could never be loaded again.
                lock (gate) loading.Remove(id);
            }
        });
    }

    /// <summary>The local session of an allocation this node serves, loading it (and its host's) from the store.</summary>
    private async Task<Session?> LoadAsync(UInt128 id)
    {
        lock (gate)
            if (sessions.TryGetValue(id, out var known)) return known;
        long now = time.NowMs();
        var record = await store.GetAllocationAsync(RelayProtocol.IdText(id), now);
        // An allocation placed on another node counts as unknown here, so two nodes do not serve
        // it at once.
        if (record is null || record.NodeId != NodeId) return null;
        // Each load seals in a fresh epoch: a restarted relay never repeats a counter it used under this key.
        long epoch = await store.NextSendEpochAsync(record.Id);
        if (epoch <= 0) return null;
        Session? host = null;
        if (record.ParentId is { } parent)
        {
            // The host is loaded first, so a client session has its Host from the start. Without a
            // loadable host the client is not served.
            host = await LoadAsync(RelayProtocol.ParseId(parent));
            if (host is null) return null;
        }
        lock (gate)
        {
            // The awaits ran without the lock, so another load may have added this id. That
            // session wins, and the epoch taken here just goes unused.
            if (sessions.TryGetValue(id, out var raced)) return raced;
            // The host may have been forgotten in the meantime; attaching to it would leave a
            // client nobody can reach.
            if (host is not null && !sessions.ContainsKey(host.Id)) return null;
            // Epoch 3 starts the counter at 3 × 2^40 = 3,298,534,883,328, above everything epoch 2
            // could use within its range.
            var s = new Session(record) { Host = host, SendCounter = (ulong)epoch << EpochShift };
            s.Window.Advance(record.LastBind);
            host?.Children.Add(s);
            sessions.Add(id, s);
            return s;
        }
    }

    private async Task TouchAsync(Session s, long expiresAt, long now)
    {
        try
        {
            // False means the store no longer has the allocation, so the session is dropped. An
            // exception is only logged, which keeps sessions running through a store outage.
            if (!await store.TouchAllocationAsync(s.IdText, expiresAt, bound: true, now))
                Forget([s.IdText], RelayProtocol.ClosedReleased);
        }
        catch (Exception e)
        {
            log.LogWarning(e, "refreshing a relay allocation failed");
        }
    }

    /// <summary>Expires silent allocations (a host's takes its clients along), refreshes live ones, drops those gone from the store.</summary>
    public async Task SweepAsync()
    {
        long now = time.NowMs();
        long idle = (long)options.Relay.IdleTimeout.TotalMilliseconds;
        long touchEvery = (long)options.Relay.TouchInterval.TotalMilliseconds;
        var silent = new List<Session>();
        var touch = new List<Session>();
        // Sessions are only sorted into lists under the lock; the store calls follow outside it.
        lock (gate)
        {
            foreach (var s in sessions.Values)
            {
                // An unbound session ends at its bind deadline, a bound one after silence: last
                // heard at 100,000 with a 30 second timeout, it is silent from 130,000 on.
                if (s.Bound is null)
                {
                    if (s.UnboundExpiresAtMs <= now) silent.Add(s);
                }
                else if (s.LastSeenMs + idle <= now) silent.Add(s);
                else if (now - s.LastTouchMs >= touchEvery)
                {
                    s.LastTouchMs = now;
                    touch.Add(s);
                }
            }
            // Ended ids are kept for ten minutes, unknown ones for only ten seconds, after which a
            // bind may ask the store again.
            foreach (var (id, at) in ended.ToList())
                if (now - at > 600_000) ended.Remove(id);
            foreach (var (id, at) in unknown.ToList())
                if (now - at > 10_000) unknown.Remove(id);
        }
        foreach (var s in silent)
        {
            var removed = await store.ReleaseAllocationAsync(s.IdText);
            Interlocked.Add(ref metrics.RelayExpired, removed.Count);
            // Its own id is added in case the store had already dropped it and returned nothing;
            // an id listed twice does no harm.
            Forget([s.IdText, .. removed], RelayProtocol.ClosedExpired);
        }
        foreach (var s in touch) await TouchAsync(s, s.LastSeenMs + idle, now);
        // Catches allocations that expired in the store, including ones never loaded here; for
        // those Forget only notes the end.
        var swept = await store.SweepAllocationsAsync(now);
        if (swept.Count > 0)
        {
            Interlocked.Add(ref metrics.RelayExpired, swept.Count);
            Forget(swept, RelayProtocol.ClosedExpired);
        }
        // Registration comes before the clean-up of old nodes, so this node's own entry is fresh
        // when the cutoff is applied.
        await RegisterAsync();
        await store.RemoveRelayNodesAsync(null, now - (long)options.Relay.ForgetNodeAfter.TotalMilliseconds);
    }

    /// <summary>Drops allocations that ended elsewhere (released, expired); the clients of a host that ended are told.</summary>
    public void Forget(IEnumerable<string> ids, byte reason)
    {
        long now = time.NowMs();
        lock (gate)
        {
            foreach (var text in ids)
            {
                var id = RelayProtocol.ParseId(text);
                // Noted even without a local session, so a late bind does not trigger a load.
                ended[id] = now;
                if (!sessions.Remove(id, out var s)) continue;
                foreach (var c in s.Children)
                {
                    ended[c.Id] = now;
                    // A client that never bound has no address to notify, but it is dropped all
                    // the same.
                    if (c.Bound is not null)
                    {
                        // Clients learn whether the host was released; any other reason, such as
                        // expiry, reaches them as ClosedHostGone.
                        int n = RelayProtocol.Seal(c.Cipher, RelayProtocol.FromRelay, sendBuffer, RelayProtocol.Closed, c.Id, s.Id,
                            ++c.SendCounter, [reason == RelayProtocol.ClosedReleased ? RelayProtocol.ClosedReleased : RelayProtocol.ClosedHostGone]);
                        Send(sendBuffer.AsSpan(0, n), c.Bound);
                    }
                    if (sessions.Remove(c.Id)) c.Dispose();
                }
                // Takes a client out of its host's list, so the host can no longer route to a
                // session whose cipher is disposed.
                s.Host?.Children.Remove(s);
                s.Dispose();
            }
        }
    }

    public void Dispose()
    {
        if (stopping) return;
        // Set before the wake-up datagram, so the loop sees it as soon as its receive returns.
        stopping = true;
        if (thread is not null)
        {
            // A receive blocked in the kernel does not notice the socket closing: wake it with a datagram.
            try
            {
                using var wake = new Socket(LocalEndPoint.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
                // A wildcard address is no proper destination, so a socket bound to one is woken
                // over loopback of the same family.
                var any = LocalEndPoint.Address.Equals(IPAddress.Any) || LocalEndPoint.Address.Equals(IPAddress.IPv6Any);
                wake.SendTo(new byte[1], new IPEndPoint(any
                    ? (LocalEndPoint.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback)
                    : LocalEndPoint.Address, LocalEndPoint.Port));
            }
            catch (SocketException)
            {
            }
            thread.Join(TimeSpan.FromSeconds(2));
        }
        socket.Dispose();
        // If the thread did not stop within two seconds it may still be using the batch, which is
        // then left undisposed.
        if (thread is null || !thread.IsAlive) batch?.Dispose();
        lock (gate)
        {
            foreach (var s in sessions.Values) s.Dispose();
            sessions.Clear();
        }
    }
}
