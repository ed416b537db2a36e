using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Empinada.Relay;

namespace Empinada.Platform.Networking.Transport;

/// <summary>
/// The session's LiteNetLib transport run through a relay allocation ("dtls" connection type): LiteNetLib talks to
/// sockets on this machine's loopback, and a link thread carries each datagram to and from the relay, bound to the
/// allocation with an HMAC-signed bind and sealed with AES-GCM under the allocation's key. A host gets one loopback
/// socket per relay peer, so its LiteNetLib sees each client at its own address. Game code above does not change.
/// </summary>
public sealed class RelayTransport : ITransport
{
    private readonly LiteNetTransport inner;
    private readonly RelayServerData data;
    private readonly bool asServer;
    private RelayLink? link;

    public RelayTransport(RelayServerData data, bool asServer, int disconnectTimeoutMs = 5000, int connectTimeoutMs = 5000)
    {
        this.data = data;
        this.asServer = asServer;
        inner = LiteNetTransport.WithTimeouts(disconnectTimeoutMs, connectTimeoutMs);
    }

    /// <summary>The relay link (tests read its counters).</summary>
    public RelayLink? Link => link;

    public ConnectionApproval? Approve { get => inner.Approve; set => inner.Approve = value; }

    /// <summary>
    /// Sealing adds the relay overhead to each datagram, so that much is taken off here to keep the
    /// sealed packet within the inner transport's limit.
    /// </summary>
    public int MaxUnreliableSize => inner.MaxUnreliableSize - RelayProtocol.Overhead;

    /// <summary>
    /// The address and port arguments are not used: the inner transport listens on loopback at a
    /// port the system picks, and the relay is what clients reach. Listening comes first because
    /// the link needs the real LocalPort as its target.
    /// </summary>
    public bool Listen(string address, ushort port, out string? error)
    {
        if (!asServer) { error = "uma alocação de cliente não pode hospedar"; return false; }
        if (!inner.Listen("127.0.0.1", 0, out error)) return false;
        link = RelayLink.Open(data, new IPEndPoint(IPAddress.Loopback, inner.LocalPort), out error);
        return link is not null;
    }

    public bool Connect(string address, ushort port, ReadOnlySpan<byte> request, out string? error)
    {
        if (asServer) { error = "a alocação do host não se conecta a outro host"; return false; }
        // The host's id is the peer that client datagrams are sealed for, so a missing or wrongly
        // sized one is refused before a socket or thread exists.
        if (data.HostConnectionData is not { Length: RelayProtocol.IdSize })
        {
            error = "a alocação do relay não diz qual é o host";
            return false;
        }
        // A null target makes this a client link, which creates the shim socket; it must be open
        // before Connect because its port is the address the inner transport dials.
        link = RelayLink.Open(data, null, out error);
        if (link is null) return false;
        return inner.Connect("127.0.0.1", (ushort)link.ShimPort, request, out error);
    }

    public void Send(int connection, NetworkChannel channel, ReadOnlySpan<byte> message) => inner.Send(connection, channel, message);

    public void Disconnect(int connection) => inner.Disconnect(connection);

    public void Poll(List<TransportEvent> events) => inner.Poll(events);

    public void Flush() => inner.Flush();

    /// <summary>On a host: the relay allocation id of the client behind a connection (each has its own loopback socket).</summary>
    public string? PeerIdentity(int connection) =>
        asServer && link is not null && inner.RemoteEndPoint(connection) is { } from && link.PeerAtLocalPort(from.Port) is { } peer
            ? RelayProtocol.IdText(peer) : null;

    /// <summary>
    /// Stops the inner transport while its loopback peers still exist, then the link. Clearing the
    /// field lets Dispose call this again after an explicit Shutdown.
    /// </summary>
    public void Shutdown()
    {
        inner.Shutdown();
        link?.Dispose();
        link = null;
    }

    public long BytesSent => inner.BytesSent;

    public long BytesReceived => inner.BytesReceived;

    public void Dispose()
    {
        Shutdown();
        inner.Dispose();
    }
}

/// <summary>
/// The relay side of <see cref="RelayTransport"/>: one socket to the relay and the loopback sockets LiteNetLib uses,
/// served by one thread. Binds until acknowledged and again every 5 s (the allocation stays alive, a restarted relay takes it back), and drops what
/// does not authenticate.
/// </summary>
public sealed class RelayLink : IDisposable
{
    private static readonly TimeSpan BindRetry = TimeSpan.FromMilliseconds(200);
    /// <summary>A bound link binds again this often: it keeps a quiet allocation alive, and a relay that restarted
    /// (and lost its sessions) takes the link back within that time.</summary>
    private static readonly TimeSpan RebindEvery = TimeSpan.FromSeconds(5);

    private readonly Socket relaySocket;
    private readonly IPEndPoint relay;
    private readonly UInt128 allocation;
    private readonly UInt128 host;
    private readonly AesGcm cipher;
    private readonly byte[] hmacKey;
    private readonly IPEndPoint? hostTarget;
    private readonly Socket? shim;
    private EndPoint? shimSender;
    private readonly Dictionary<UInt128, Socket> peerSockets = new();
    private readonly Dictionary<Socket, UInt128> socketPeers = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, UInt128> portPeers = new();
    private readonly Thread thread;
    private volatile bool stopping;
    private ulong counter; // binds and datagrams share it, so nothing sent before a bind is taken after it
    private ulong lastBindCounter;
    private ReplayWindow window;
    private readonly byte[] receive = new byte[65536];
    private readonly byte[] seal = new byte[65536 + RelayProtocol.Overhead];

    /// <summary>
    /// Relies on Open having checked the key and id lengths. The thread is only created here and
    /// started once construction is complete, so it sees every field set.
    /// </summary>
    private RelayLink(IPEndPoint relay, RelayServerData data, IPEndPoint? hostTarget)
    {
        this.relay = relay;
        this.hostTarget = hostTarget;
        allocation = RelayProtocol.ReadId(data.ConnectionData);
        host = data.HostConnectionData is { Length: RelayProtocol.IdSize } h ? RelayProtocol.ReadId(h) : 0;
        cipher = RelayProtocol.NewCipher(data.Key);
        hmacKey = RelayProtocol.HmacKey(data.Key).ToArray();
        relaySocket = new Socket(relay.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        relaySocket.Bind(new IPEndPoint(relay.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0));
        if (hostTarget is null)
        {
            shim = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            shim.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        }
        thread = new Thread(Run) { IsBackground = true, Name = "relay link" };
    }

    /// <summary>Opens a link for an allocation: a host's (its LiteNetLib listens at <paramref name="hostTarget"/>) or a client's.</summary>
    public static RelayLink? Open(RelayServerData data, IPEndPoint? hostTarget, out string? error)
    {
        error = null;
        if (!string.Equals(data.ConnectionType, "dtls", StringComparison.OrdinalIgnoreCase))
        {
            error = $"o relay usa o tipo de conexão '{data.ConnectionType}', e este jogo só fala 'dtls'";
            return null;
        }
        if (data.Key is not { Length: RelayProtocol.KeySize } || data.ConnectionData is not { Length: RelayProtocol.IdSize })
        {
            error = "a alocação do relay veio sem chave ou sem identificador";
            return null;
        }
        IPAddress? address;
        try
        {
            // A literal address skips DNS. Otherwise an IPv4 result is preferred and the first
            // result of another family is the fallback; the relay socket later takes the family of
            // whichever is chosen.
            address = IPAddress.TryParse(data.Host, out var literal) ? literal
                : Dns.GetHostAddresses(data.Host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? Dns.GetHostAddresses(data.Host).FirstOrDefault();
        }
        catch (SocketException e)
        {
            error = $"o endereço do relay {data.Host} não foi encontrado: {e.Message}";
            return null;
        }
        if (address is null)
        {
            error = $"o endereço do relay {data.Host} não foi encontrado";
            return null;
        }
        var link = new RelayLink(new IPEndPoint(address, data.Port), data, hostTarget);
        link.thread.Start();
        return link;
    }

    /// <summary>On a host: the relay peer whose loopback socket has this port (any thread).</summary>
    public UInt128? PeerAtLocalPort(int port) => portPeers.TryGetValue(port, out var peer) ? peer : null;

    /// <summary>The loopback port a client's LiteNetLib connects to.</summary>
    public int ShimPort => shim is null ? 0 : ((IPEndPoint)shim.LocalEndPoint!).Port;

    /// <summary>
    /// Turned on by the acknowledgement of the latest bind and not turned off again; while false,
    /// local datagrams are discarded and binds are repeated.
    /// </summary>
    public bool IsBound { get; private set; }

    /// <summary>Set when the relay said the allocation is closed (host gone, released, expired).</summary>
    public bool Closed { get; private set; }

    /// <summary>Datagrams from the relay that failed authentication or came twice.</summary>
    public long Dropped { get; private set; }

    /// <summary>
    /// Counts authenticated data from the relay, before delivery, so a client's packet that arrives
    /// while the shim's sender is still unknown is counted too.
    /// </summary>
    public long Forwarded { get; private set; }

    private void Run()
    {
        var readable = new List<Socket>();
        var lastBind = Stopwatch.StartNew();
        SendBind();
        while (!stopping)
        {
            try
            {
                if (lastBind.Elapsed >= (IsBound ? RebindEvery : BindRetry))
                {
                    SendBind();
                    lastBind.Restart();
                }
                readable.Clear();
                readable.Add(relaySocket);
                if (shim is not null) readable.Add(shim);
                readable.AddRange(peerSockets.Values);
                Socket.Select(readable, null, null, 50_000);
                foreach (var s in readable)
                {
                    while (!stopping && s.Available > 0)
                    {
                        if (s == relaySocket) FromRelay();
                        else FromLocal(s);
                    }
                }
            }
            catch (ObjectDisposedException) when (stopping)
            {
                return;
            }
            catch (SocketException)
            {
                // A port-unreachable answer on a loopback socket; the next round goes on.
            }
        }
    }

    private void SendBind()
    {
        var packet = new byte[RelayProtocol.BindSize];
        lastBindCounter = ++counter;
        RelayProtocol.WriteBind(packet, RelayProtocol.Bind, allocation, lastBindCounter, hmacKey);
        relaySocket.SendTo(packet, relay);
    }

    private void SendSealed(byte type, UInt128 peer, ReadOnlySpan<byte> payload)
    {
        int n = RelayProtocol.Seal(cipher, RelayProtocol.FromPeer, seal, type, allocation, peer, ++counter, payload);
        relaySocket.SendTo(seal.AsSpan(0, n), SocketFlags.None, relay);
    }

    private void FromRelay()
    {
        EndPoint from = new IPEndPoint(relay.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        int n = relaySocket.ReceiveFrom(receive, ref from);
        if (!from.Equals(relay) || n < RelayProtocol.HeaderSize || receive[0] != RelayProtocol.Version
            || RelayProtocol.ReadId(receive.AsSpan(2)) != allocation)
        {
            Dropped++;
            return;
        }
        var packet = receive.AsSpan(0, n);
        if (receive[1] == RelayProtocol.BindAck)
        {
            if (RelayProtocol.VerifyBind(packet, hmacKey, out ulong echoed) && echoed == lastBindCounter) IsBound = true;
            else Dropped++;
            return;
        }
        if (receive[1] is not (RelayProtocol.Data or RelayProtocol.Closed) || n < RelayProtocol.Overhead)
        {
            Dropped++;
            return;
        }
        ulong counter = RelayProtocol.CounterOf(packet);
        var payload = new byte[n - RelayProtocol.Overhead];
        if (!window.IsFresh(counter) || !RelayProtocol.Open(cipher, RelayProtocol.FromRelay, packet, payload))
        {
            Dropped++;
            return;
        }
        window.Accept(counter);
        var peer = RelayProtocol.PeerOf(packet);
        if (receive[1] == RelayProtocol.Closed)
        {
            // The host's allocation closed (a client's), or a client's (the host's): its LiteNetLib connection times out.
            if (hostTarget is null || peer == allocation) Closed = true;
            else DropPeer(peer);
            return;
        }
        Forwarded++;
        if (hostTarget is { } target) PeerSocket(peer).SendTo(payload, target);
        else if (shimSender is not null && peer == host) shim!.SendTo(payload, shimSender);
    }

    /// <summary>A datagram LiteNetLib sent on loopback: sealed and sent on to its relay peer.</summary>
    private bool FromLocal(Socket s)
    {
        // Returns true only when a packet really went to the relay, since the caller then restarts
        // the ping timer; a discarded datagram must not delay the ping.
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        int n = s.ReceiveFrom(receive, ref from);
        if (!IsLoopback(from)) return false;
        UInt128 peer;
        if (s == shim)
        {
            // Updated on each datagram, so replies follow LiteNetLib if its local port changes.
            shimSender = from;
            peer = host;
        }
        else if (!socketPeers.TryGetValue(s, out peer) || !from.Equals(hostTarget)) return false;
        if (!IsBound || Closed) return false; // LiteNetLib resends what matters
        SendSealed(RelayProtocol.Data, peer, receive.AsSpan(0, n));
        return true;
    }

    private static bool IsLoopback(EndPoint e) => e is IPEndPoint ip && IPAddress.IsLoopback(ip.Address);

    private Socket PeerSocket(UInt128 peer)
    {
        if (peerSockets.TryGetValue(peer, out var s)) return s;
        s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        peerSockets[peer] = s;
        socketPeers[s] = peer;
        portPeers[((IPEndPoint)s.LocalEndPoint!).Port] = peer;
        return s;
    }

    private void DropPeer(UInt128 peer)
    {
        if (!peerSockets.Remove(peer, out var s)) return;
        socketPeers.Remove(s);
        portPeers.TryRemove(((IPEndPoint)s.LocalEndPoint!).Port, out _);
        s.Dispose();
    }

    public void Dispose()
    {
        // The flag is set before the sockets close so that Run's exception filter recognises the
        // shutdown. Peer sockets and the cipher are released after waiting up to a second for the
        // thread, which uses both. A second call does nothing.
        if (stopping) return;
        stopping = true;
        relaySocket.Dispose();
        shim?.Dispose();
        thread.Join(TimeSpan.FromSeconds(1));
        foreach (var s in peerSockets.Values) s.Dispose();
        cipher.Dispose();
    }
}
