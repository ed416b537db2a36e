namespace Empinada.Platform.Networking.Transport;

/// <summary>How a message travels: reliable and in order, or unreliable (may be lost or come out of order).</summary>
public enum NetworkChannel : byte
{
    /// <summary>Reliable and ordered: approval, spawn, despawn, replicated changes, server calls, the end of the initial sync.</summary>
    Reliable = 0,
    /// <summary>Unreliable: poses stamped with the network tick; a lost one is replaced by the next.</summary>
    Unreliable = 1,
}

public enum TransportEventKind
{
    /// <summary>A connection opened (on the server: a client was accepted; on a client: the server answered).</summary>
    Connected,
    /// <summary>A connection ended; <see cref="TransportEvent.Cause"/> says why.</summary>
    Disconnected,
    /// <summary>A message arrived.</summary>
    Data,
}

public enum DisconnectCause
{
    /// <summary>This side closed it.</summary>
    Local,
    /// <summary>The other side closed it.</summary>
    Remote,
    /// <summary>Nothing arrived for longer than the timeout.</summary>
    Timeout,
    /// <summary>The server could not be reached.</summary>
    ConnectionFailed,
    /// <summary>The server refused the connection request; <see cref="TransportEvent.Reason"/> holds its reason.</summary>
    Rejected,
}

/// <summary>One event of a transport, delivered on the thread that polls it.</summary>
public readonly record struct TransportEvent(
    TransportEventKind Kind,
    int Connection,
    NetworkChannel Channel = NetworkChannel.Reliable,
    byte[]? Data = null,
    DisconnectCause Cause = DisconnectCause.Local,
    string? Reason = null);

/// <summary>Answers a connection request from its payload: null accepts it, a text refuses it with that reason.</summary>
public delegate string? ConnectionApproval(ReadOnlySpan<byte> request);

/// <summary>
/// Moves messages between a server and its clients. Connections are numbered by the transport (numbers are never
/// reused within one transport). Nothing happens between polls that touches the game: events are queued and handed
/// out by <see cref="Poll"/>, which the frame loop calls.
/// </summary>
public interface ITransport : IDisposable
{
    /// <summary>Asked for each connection request on a server, during <see cref="Poll"/>; unset accepts every request.</summary>
    ConnectionApproval? Approve { get; set; }

    /// <summary>Largest unreliable message; larger ones must go reliable.</summary>
    int MaxUnreliableSize { get; }

    /// <summary>Opens a server on an address and port; false with a reason when it cannot.</summary>
    bool Listen(string address, ushort port, out string? error);

    /// <summary>Starts connecting to a server with a request payload; the outcome arrives as an event.</summary>
    bool Connect(string address, ushort port, ReadOnlySpan<byte> request, out string? error);

    void Send(int connection, NetworkChannel channel, ReadOnlySpan<byte> message);

    /// <summary>Closes one connection; the other side learns it; no local event is raised.</summary>
    void Disconnect(int connection);

    /// <summary>Moves every event that arrived since the last poll into the list.</summary>
    void Poll(List<TransportEvent> events);

    /// <summary>Sends what is queued now instead of at the transport's next update.</summary>
    void Flush();

    /// <summary>Closes everything at once; raises no events.</summary>
    void Shutdown();

    /// <summary>Who a server's connection is, as the network under the transport vouches for it (a relay client's
    /// allocation id); null when it cannot tell.</summary>
    string? PeerIdentity(int connection) => null;

    /// <summary>Bytes sent and received (payload and the transport's own headers), for statistics.</summary>
    long BytesSent { get; }

    long BytesReceived { get; }
}
