/*
 * Lets a server and its clients exchange messages inside one process, with queues in place of
 * sockets. A server enters itself in the network's listener table, a client's Connect leaves a
 * request on that server, and the server's Poll accepts or refuses it. From then on both sides
 * share one link object, and a send or a close writes straight into the other side's inbox, which
 * its owner empties with Poll.
 */
using System.Diagnostics;

namespace Empinada.Platform.Networking.Transport;

/// <summary>
/// A network inside the process: servers listen on an address and port of it and clients connect to them. Every
/// message is copied as bytes, so the wire format is exercised without a socket. A transport that stops polling for
/// longer than <see cref="TimeoutSeconds"/> (a peer that stops stepping) times out on the other side.
/// </summary>
public sealed class InMemoryNetwork
{
    private static readonly Stopwatch Watch = Stopwatch.StartNew();

    /// <summary>
    /// One lock for the whole network, since a call on one transport also changes the inboxes,
    /// requests and connections of others.
    /// </summary>
    internal readonly object Gate = new();
    internal readonly Dictionary<(string Address, ushort Port), InMemoryTransport> Listeners = new();

    /// <summary>Seconds of the network's clock (real time unless a test sets its own).</summary>
    public Func<double> Clock { get; set; } = () => Watch.Elapsed.TotalSeconds;

    public double TimeoutSeconds { get; set; } = 5;
}

/// <summary>A transport over an <see cref="InMemoryNetwork"/>.</summary>
public sealed class InMemoryTransport : ITransport
{
    /// <summary>
    /// One connection seen from both ends, with a number on each side. ServerId stays 0 and Open
    /// stays false until the server's Poll accepts the request.
    /// </summary>
    private sealed class Link
    {
        public required InMemoryTransport Client;
        public required InMemoryTransport Server;
        public int ClientId;
        public int ServerId;
        public byte[] Request = [];
        public bool Open;
    }

    private readonly InMemoryNetwork network;
    private readonly List<TransportEvent> inbox = new();
    private readonly List<Link> requests = new();
    private readonly Dictionary<int, Link> connections = new();
    private (string, ushort)? listening;
    /// <summary>
    /// Shutdown does not reset it, so numbers are not reused. Starting at 1 keeps 0 free for the
    /// ServerId of a link not yet accepted.
    /// </summary>
    private int nextConnection = 1;
    private double lastPoll;
    private bool stopped;

    public InMemoryTransport(InMemoryNetwork network)
    {
        this.network = network;
        lastPoll = network.Clock();
    }

    public ConnectionApproval? Approve { get; set; }

    public int MaxUnreliableSize => 1000;

    public long BytesSent { get; private set; }

    public long BytesReceived { get; private set; }

    public bool Listen(string address, ushort port, out string? error)
    {
        lock (network.Gate)
        {
            var key = (address, port);
            if (network.Listeners.ContainsKey(key))
            {
                error = $"a porta {port} de {address} já está em uso";
                return false;
            }
            network.Listeners[key] = this;
            listening = key;
            stopped = false;
            // Restarts the silence count, so idle time before listening does not look like a
            // timeout to a peer.
            lastPoll = network.Clock();
            error = null;
            return true;
        }
    }

    public bool Connect(string address, ushort port, ReadOnlySpan<byte> request, out string? error)
    {
        lock (network.Gate)
        {
            error = null;
            stopped = false;
            lastPoll = network.Clock();
            int id = nextConnection++;
            if (!network.Listeners.TryGetValue((address, port), out var server))
            {
                // With no listener the call still returns true; the caller learns of the failure
                // from its next Poll.
                inbox.Add(new TransportEvent(TransportEventKind.Disconnected, id, Cause: DisconnectCause.ConnectionFailed));
                return true;
            }
            var link = new Link { Client = this, Server = server, ClientId = id, Request = request.ToArray() };
            connections[id] = link;
            server.requests.Add(link);
            return true;
        }
    }

    public void Send(int connection, NetworkChannel channel, ReadOnlySpan<byte> message)
    {
        lock (network.Gate)
        {
            if (!connections.TryGetValue(connection, out var link) || !link.Open) return;
            bool fromClient = link.Client == this;
            var to = fromClient ? link.Server : link.Client;
            if (to.stopped) return;
            BytesSent += message.Length;
            to.BytesReceived += message.Length;
            // The receiver knows the link by its own number, so the event carries that one. The
            // channel is only a label here: both kinds go through the same queue, in order.
            to.inbox.Add(new TransportEvent(TransportEventKind.Data, fromClient ? link.ServerId : link.ClientId, channel, message.ToArray()));
        }
    }

    public void Disconnect(int connection)
    {
        lock (network.Gate)
        {
            if (connections.Remove(connection, out var link)) Close(link, this, DisconnectCause.Remote);
        }
    }

    // Ends a link: the other side hears the cause at its next poll.
    private static void Close(Link link, InMemoryTransport closer, DisconnectCause causeForOther)
    {
        link.Server.requests.Remove(link);
        link.Open = false;
        var other = link.Client == closer ? link.Server : link.Client;
        int otherId = link.Client == closer ? link.ServerId : link.ClientId;
        // A request not yet accepted has ServerId 0, which is no key in the server's table, so a
        // client that gives up early causes no Disconnected event there.
        if (other.connections.Remove(otherId))
            other.inbox.Add(new TransportEvent(TransportEventKind.Disconnected, otherId, Cause: causeForOther));
        closer.connections.Remove(link.Client == closer ? link.ClientId : link.ServerId);
    }

    public void Poll(List<TransportEvent> events)
    {
        lock (network.Gate)
        {
            double now = network.Clock();
            lastPoll = now;
            foreach (var link in requests.ToArray())
            {
                requests.Remove(link);
                if (!link.Client.connections.ContainsKey(link.ClientId)) continue;
                string? refusal = Approve?.Invoke(link.Request);
                if (refusal is not null)
                {
                    link.Client.connections.Remove(link.ClientId);
                    link.Client.inbox.Add(new TransportEvent(TransportEventKind.Disconnected, link.ClientId, Cause: DisconnectCause.Rejected, Reason: refusal));
                    continue;
                }
                link.ServerId = nextConnection++;
                link.Open = true;
                connections[link.ServerId] = link;
                // Queued before the inbox is handed over below, so the server sees the new
                // connection in this same Poll and the client at its next one.
                inbox.Add(new TransportEvent(TransportEventKind.Connected, link.ServerId));
                link.Client.inbox.Add(new TransportEvent(TransportEventKind.Connected, link.ClientId));
            }
            events.AddRange(inbox);
            inbox.Clear();
            // A peer that has not polled for too long is gone; both sides hear a timeout.
            foreach (var (id, link) in connections.ToArray())
            {
                var other = link.Client == this ? link.Server : link.Client;
                // Silence is measured from the other side's last Poll, and the limit itself still
                // counts as alive: with 5 seconds and a last poll at 10, the link survives at 15
                // and ends at 15.1. Requests still waiting are skipped.
                if (!link.Open || now - other.lastPoll <= network.TimeoutSeconds) continue;
                connections.Remove(id);
                // Goes straight into the caller's list, because the inbox was already emptied
                // above.
                events.Add(new TransportEvent(TransportEventKind.Disconnected, id, Cause: DisconnectCause.Timeout));
                Close(link, this, DisconnectCause.Timeout);
            }
        }
    }

    public void Flush() { }

    public void Shutdown()
    {
        lock (network.Gate)
        {
            foreach (var link in connections.Values.ToArray()) Close(link, this, DisconnectCause.Remote);
            connections.Clear();
            foreach (var link in requests) link.Client.inbox.Add(new TransportEvent(TransportEventKind.Disconnected, link.ClientId, Cause: DisconnectCause.ConnectionFailed));
            requests.Clear();
            // Drops events not yet polled, so nothing from before the shutdown reaches a later
            // session.
            inbox.Clear();
            if (listening is { } key && network.Listeners.TryGetValue(key, out var l) && l == this) network.Listeners.Remove(key);
            listening = null;
            // Makes Send on the other side skip this transport until Listen or Connect clears the
            // flag.
            stopped = true;
        }
    }

    public void Dispose() => Shutdown();
}
