using Empinada.Platform.Core;
using Empinada.Platform.Networking.Transport;

namespace Empinada.Platform.Networking;

/// <summary>Where a client connects and where a server listens.</summary>
/// <param name="Address">The server's address (clients connect to it; the server listens on it unless a listen address is given).</param>
/// <param name="Port">The server's UDP port.</param>
/// <param name="ServerListenAddress">Where the server listens instead ("0.0.0.0" for every interface); null uses <paramref name="Address"/>.</param>
public readonly record struct ConnectionAddressData(string Address, ushort Port, string? ServerListenAddress = null)
{
    public string ListenAddress => ServerListenAddress ?? Address;

    public override string ToString() => $"{Address}:{Port}";
}

/// <summary>
/// What a relay service hands out for one allocation (host or joining client): the relay's address, the allocation's
/// ids and keys and the connection type ("dtls"). Set on the transport, the session runs through the relay instead
/// of straight to the host; game code does not change.
/// </summary>
public sealed record RelayServerData(
    string Host,
    ushort Port,
    byte[] AllocationId,
    byte[] ConnectionData,
    byte[] HostConnectionData,
    byte[] Key,
    string ConnectionType = "dtls");

/// <summary>Opens the transport of a session that runs through a relay (installed by the rooms and services layer).</summary>
public delegate ITransport RelayTransportFactory(RelayServerData relay, bool asServer);

/// <summary>
/// The session's transport, a component on the network manager's scene object: connection data (address, port,
/// optional listen address) or relay-server data. Sessions run over UDP (LiteNetLib) unless a test gives it an
/// in-memory network. Destroying its object ends the session.
/// </summary>
public sealed class UdpTransport : Component
{
    public const ushort DefaultPort = 7777;

    public ConnectionAddressData ConnectionData { get; private set; } = new("127.0.0.1", DefaultPort);

    /// <summary>Set by a relay-hosted or relay-joined room; null for direct connections.</summary>
    public RelayServerData? RelayServerData { get; private set; }

    private InMemoryNetwork? inMemoryNetwork;
    private bool inMemoryChosen;

    /// <summary>
    /// Runs the session over this in-process network instead of UDP (tests, benchmarks); set to null for UDP.
    /// Until set, the manager's <see cref="Networking.NetworkManager.DefaultInMemoryNetwork"/> is used, if any.
    /// </summary>
    public InMemoryNetwork? InMemoryNetwork
    {
        get => inMemoryChosen ? inMemoryNetwork : NetworkManager?.DefaultInMemoryNetwork;
        set
        {
            inMemoryNetwork = value;
            inMemoryChosen = true;
        }
    }

    /// <summary>Milliseconds without a packet before a peer counts as gone.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>How long a client keeps trying to reach a server that does not answer.</summary>
    public int ConnectTimeoutMs { get; set; } = 5000;

    public void SetConnectionData(string address, ushort port, string? listenAddress = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(address);
        ConnectionData = new ConnectionAddressData(address.Trim(), port, string.IsNullOrWhiteSpace(listenAddress) ? null : listenAddress.Trim());
        RelayServerData = null;
    }

    public void SetRelayServerData(RelayServerData data) => RelayServerData = data ?? throw new ArgumentNullException(nameof(data));

    /// <summary>Where a session opens: the relay's address when relay data is set, otherwise the connection data.</summary>
    public ConnectionAddressData Endpoint => RelayServerData is { } relay ? new ConnectionAddressData(relay.Host, relay.Port) : ConnectionData;

    /// <summary>The runtime's manager this transport serves.</summary>
    public NetworkManager? NetworkManager => GameObject.Scene?.Runtime is { } r ? NetworkManager.For(r) : null;

    /// <summary>Makes the transport a session opens; null with a reason when it cannot.</summary>
    internal ITransport? Open(bool asServer, RelayTransportFactory? relay, out string? error)
    {
        error = null;
        if (RelayServerData is { } data)
        {
            // The factory is a seam for tests; the game runs LiteNetLib through the relay link.
            return relay is not null ? relay(data, asServer) : new RelayTransport(data, asServer, DisconnectTimeoutMs, ConnectTimeoutMs);
        }
        if (InMemoryNetwork is { } memory) return new InMemoryTransport(memory);
        return LiteNetTransport.WithTimeouts(DisconnectTimeoutMs, ConnectTimeoutMs);
    }

    protected internal override void OnAttachedToScene() => NetworkManager?.Bind(this);

    protected internal override void OnTreeDestroying() => NetworkManager?.Unbind(this);

    protected internal override void OnDetachedFromScene() => NetworkManager?.Unbind(this);
}
