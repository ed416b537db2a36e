/*
 * Carries messages over UDP between a server and its clients, turning LiteNetLib's callbacks into
 * a list of transport events. Listen or Connect builds a fresh NetManager through Create, which
 * first shuts down the previous one. From then on the caller must keep calling Poll: it lends its
 * list to the callbacks while PollEvents runs, and they append connections, disconnections and
 * data to it. Two mirrored maps translate between LiteNetLib peers and connection numbers. Send
 * and Disconnect look peers up by number, and a peer missing from the maps has no open connection
 * here.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Empinada.Platform.Networking.Transport;

/// <summary>
/// Real UDP through LiteNetLib. Its receive and logic threads only queue; every event (connection requests
/// included) is handled inside <see cref="Poll"/>, on the thread that calls it. Connections get our own numbers,
/// because LiteNetLib reuses peer ids.
/// </summary>
public sealed class LiteNetTransport : ITransport
{
    /// <summary>
    /// Mirror of peers: both maps gain and lose an entry together. A peer missing here marks a
    /// connection that never opened or that Disconnect already closed.
    /// </summary>
    private readonly Dictionary<NetPeer, int> ids = new();
    private readonly Dictionary<int, NetPeer> peers = new();
    private NetManager? net;
    /// <summary>
    /// The caller's list, set only while Poll runs PollEvents; with no list set, the callbacks'
    /// events are dropped.
    /// </summary>
    private List<TransportEvent>? sink;
    /// <summary>
    /// Starts at 1 because 0 stands for a connection that never opened. Shutdown leaves it alone,
    /// so numbers stay unique across successive sessions.
    /// </summary>
    private int nextConnection = 1;
    /// <summary>
    /// Totals of earlier NetManagers, added up by Shutdown, since each new NetManager counts from
    /// zero.
    /// </summary>
    private long bytesSentBefore, bytesReceivedBefore, packetsSentBefore, packetsReceivedBefore;

    public ConnectionApproval? Approve { get; set; }

    /// <summary>Milliseconds without a packet before a connection times out.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>How often a client retries its connection request, and how many times, before it gives up.</summary>
    public int ReconnectDelayMs { get; set; } = 500;

    /// <summary>
    /// With the defaults, 10 attempts 500 ms apart give up after about 5 s. Create copies this and
    /// the other timing settings, so a change takes effect at the next Listen or Connect.
    /// </summary>
    public int MaxConnectAttempts { get; set; } = 10;

    /// <summary>A transport that drops a silent peer after <paramref name="disconnectTimeoutMs"/> and retries a connection every 500 ms for about <paramref name="connectTimeoutMs"/>.</summary>
    public static LiteNetTransport WithTimeouts(int disconnectTimeoutMs, int connectTimeoutMs) =>
        new() { DisconnectTimeoutMs = disconnectTimeoutMs, ReconnectDelayMs = 500, MaxConnectAttempts = Math.Max(1, connectTimeoutMs / 500) };

    /// <summary>Loopback tests send at once instead of waiting for the next 15 ms update.</summary>
    public bool FlushEveryPoll { get; set; }

    public int MaxUnreliableSize => 1000;

    public long BytesSent => bytesSentBefore + (net?.Statistics.BytesSent ?? 0);

    public long BytesReceived => bytesReceivedBefore + (net?.Statistics.BytesReceived ?? 0);

    /// <summary>Datagrams sent and received (each also carries 28 bytes of IP and UDP headers not counted in the bytes).</summary>
    public long PacketsSent => packetsSentBefore + (net?.Statistics.PacketsSent ?? 0);

    public long PacketsReceived => packetsReceivedBefore + (net?.Statistics.PacketsReceived ?? 0);

    /// <summary>The local UDP port (useful when listening on port 0).</summary>
    public int LocalPort => net?.LocalPort ?? 0;

    /// <summary>
    /// Two channels match the NetworkChannel values 0 and 1, which are used as channel numbers.
    /// With AutoRecycle off, the handlers must recycle the packet readers themselves.
    /// </summary>
    private NetManager Create()
    {
        Shutdown();
        return net = new NetManager(new Events(this))
        {
            ChannelsCount = 2,
            AutoRecycle = false,
            DisconnectTimeout = DisconnectTimeoutMs,
            ReconnectDelay = ReconnectDelayMs,
            MaxConnectAttempts = MaxConnectAttempts,
            EnableStatistics = true,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = false,
        };
    }

    public bool Listen(string address, ushort port, out string? error)
    {
        // Checked before Create, so a bad address leaves a running session untouched.
        if (!TryAddress(address, out var ip, out error)) return false;
        var n = Create();
        if (!n.Start(ip, IPAddress.IPv6None, port))
        {
            error = $"não foi possível abrir a porta UDP {port} em {address} (ela pode estar em uso)";
            // Without a manager, Poll and Flush do nothing and the counters show only the earlier
            // totals.
            net = null;
            return false;
        }
        return true;
    }

    /// <summary>
    /// True means only that the attempt began. Success arrives later from Poll as Connected,
    /// failure as Disconnected with connection 0.
    /// </summary>
    public bool Connect(string address, ushort port, ReadOnlySpan<byte> request, out string? error)
    {
        if (!TryAddress(address, out var ip, out error)) return false;
        if (port == 0)
        {
            error = "a porta 0 não é uma porta de servidor";
            return false;
        }
        var n = Create();
        // Port 0 lets the system pick any free local port; only the server's port has to be known.
        if (!n.Start(IPAddress.Any, IPAddress.IPv6None, 0))
        {
            error = "não foi possível abrir uma porta UDP local";
            net = null;
            return false;
        }
        var w = new NetDataWriter();
        // Written without a length prefix, so the server's GetRemainingBytes yields exactly this
        // payload.
        w.Put(request.ToArray());
        if (n.Connect(new IPEndPoint(ip, port), w) is null)
        {
            error = $"não foi possível conectar a {address}:{port}";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Accepts "localhost" or an IPv4 literal and does no name lookup. "::1" parses but is refused,
    /// because Create turns IPv6 off.
    /// </summary>
    private static bool TryAddress(string address, out IPAddress ip, out string? error)
    {
        error = null;
        if (string.Equals(address, "localhost", StringComparison.OrdinalIgnoreCase)) { ip = IPAddress.Loopback; return true; }
        if (IPAddress.TryParse(address, out var parsed) && parsed.AddressFamily == AddressFamily.InterNetwork) { ip = parsed; return true; }
        ip = IPAddress.None;
        error = $"'{address}' não é um endereço IPv4 válido";
        return false;
    }

    public void Send(int connection, NetworkChannel channel, ReadOnlySpan<byte> message)
    {
        // A message to a closed or unknown connection is dropped silently, so callers need not
        // track closings exactly.
        if (!peers.TryGetValue(connection, out var peer)) return;
        if (channel == NetworkChannel.Unreliable)
        {
            // Exactly 1000 bytes still passes; 1001 throws.
            if (message.Length > MaxUnreliableSize) throw new ArgumentException($"an unreliable message of {message.Length} bytes is longer than {MaxUnreliableSize}");
            peer.Send(message, (byte)NetworkChannel.Unreliable, DeliveryMethod.Unreliable);
        }
        else
        {
            peer.Send(message, (byte)NetworkChannel.Reliable, DeliveryMethod.ReliableOrdered);
        }
    }

    public void Disconnect(int connection)
    {
        // The maps are cleared before LiteNetLib is told, so its later disconnect callback finds
        // no number and raises no event.
        if (!peers.Remove(connection, out var peer)) return;
        ids.Remove(peer);
        net?.DisconnectPeer(peer);
    }

    public void Poll(List<TransportEvent> events)
    {
        if (net is null) return;
        sink = events;
        try
        {
            // Runs the callbacks below on this thread, Approve included, so they fill the list
            // before Poll returns.
            net.PollEvents();
        }
        finally
        {
            sink = null;
        }
        if (FlushEveryPoll) net.TriggerUpdate();
    }

    public void Flush() => net?.TriggerUpdate();

    /// <summary>The address a connection's datagrams come from (on the polling thread).</summary>
    public IPEndPoint? RemoteEndPoint(int connection) => peers.TryGetValue(connection, out var peer) ? peer : null;

    public void Shutdown()
    {
        if (net is null) return;
        // The counters must be read before net is dropped, or this session's traffic would vanish
        // from the totals.
        bytesSentBefore += net.Statistics.BytesSent;
        bytesReceivedBefore += net.Statistics.BytesReceived;
        packetsSentBefore += net.Statistics.PacketsSent;
        packetsReceivedBefore += net.Statistics.PacketsReceived;
        net.Stop();
        net = null;
        ids.Clear();
        peers.Clear();
    }

    public void Dispose() => Shutdown();

    // ---- LiteNetLib's events (raised inside PollEvents, on the polling thread) ----

    private void OnConnectionRequest(ConnectionRequest request)
    {
        var data = request.Data.GetRemainingBytes();
        // With no Approve set the result is null, which accepts the request.
        string? refusal = Approve?.Invoke(data);
        if (refusal is null) request.Accept();
        else request.Reject(Encoding.UTF8.GetBytes(refusal));
    }

    private void OnPeerConnected(NetPeer peer)
    {
        int id = nextConnection++;
        ids[peer] = id;
        peers[id] = peer;
        sink?.Add(new TransportEvent(TransportEventKind.Connected, id));
    }

    /// <summary>
    /// Three cases: a numbered peer reports its own number, a failed or rejected attempt reports 0,
    /// and a peer already removed by Disconnect reports nothing.
    /// </summary>
    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        int id;
        if (ids.Remove(peer, out var known))
        {
            id = known;
            peers.Remove(id);
        }
        else if (info.Reason is DisconnectReason.ConnectionFailed or DisconnectReason.ConnectionRejected)
        {
            id = 0; // a connection that never opened
        }
        else
        {
            return; // already closed by this side
        }
        // Reasons not listed, such as RemoteConnectionClose, count as closed by the other side.
        var cause = info.Reason switch
        {
            DisconnectReason.Timeout => DisconnectCause.Timeout,
            DisconnectReason.ConnectionRejected => DisconnectCause.Rejected,
            DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable
                or DisconnectReason.InvalidProtocol or DisconnectReason.UnknownHost => DisconnectCause.ConnectionFailed,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.Local,
            _ => DisconnectCause.Remote,
        };
        string? reason = null;
        if (cause == DisconnectCause.Rejected && info.AdditionalData is { } extra && extra.AvailableBytes > 0)
            reason = DecodeReason(extra.GetRemainingBytes());
        // Recycled only after the reason has been copied out, because the reader's buffer returns
        // to LiteNetLib's pool.
        info.AdditionalData?.Recycle();
        sink?.Add(new TransportEvent(TransportEventKind.Disconnected, id, Cause: cause, Reason: reason));
    }

    /// <summary>
    /// The limit counts bytes, not characters: of a 600-byte reason the first 512 are decoded, and
    /// a character cut at the end becomes a replacement mark. NULs become spaces.
    /// </summary>
    private static string DecodeReason(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes, 0, Math.Min(bytes.Length, 512));
        return text.Replace('\0', ' ');
    }

    private void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        try
        {
            // Data from a peer without a number, such as one just closed by Disconnect, is
            // discarded; the finally block still recycles its reader.
            if (!ids.TryGetValue(peer, out var id)) return;
            var channel = channelNumber == (byte)NetworkChannel.Unreliable ? NetworkChannel.Unreliable : NetworkChannel.Reliable;
            // GetRemainingBytes copies the payload, so the event stays valid after the reader is
            // recycled.
            sink?.Add(new TransportEvent(TransportEventKind.Data, id, channel, reader.GetRemainingBytes()));
        }
        finally
        {
            reader.Recycle();
        }
    }

    // LiteNetLib's listener interface stays private: callers of the platform never see LiteNetLib's types.
    private sealed class Events(LiteNetTransport owner) : INetEventListener
    {
        public void OnConnectionRequest(ConnectionRequest request) => owner.OnConnectionRequest(request);

        public void OnPeerConnected(NetPeer peer) => owner.OnPeerConnected(peer);

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) => owner.OnPeerDisconnected(peer, info);

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
            => owner.OnNetworkReceive(peer, reader, channelNumber, deliveryMethod);

        /// <summary>
        /// Socket errors add no event; a connection lost to one is reported through
        /// OnPeerDisconnected.
        /// </summary>
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    }
}
