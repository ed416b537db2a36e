/*
 * Pump threads receive datagrams and Release, on one further thread, sends them on. The pump on
 * the front socket gives each new client its own upstream socket and a second pump for the
 * server's replies. Pumps either drop a datagram or queue it under the time it falls due, and
 * Release sends whatever is due first, so random delays also change the order. The gate lock
 * guards the client map, the queue, the random generator and the counters.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Empinada.TestSupport;

/// <summary>
/// A UDP relay on 127.0.0.1 between clients and a server that loses, delays and reorders datagrams: the poor network
/// of the tests (LiteNetLib's own simulation is compiled out of its package). Each datagram is dropped with
/// <see cref="Loss"/> and otherwise held for <see cref="LatencyMs"/> plus a uniform jitter of ±<see cref="JitterMs"/>,
/// each way. <see cref="Blackhole"/> drops everything (a peer that went silent).
/// </summary>
public sealed class UdpProxy : IDisposable
{
    private readonly Socket front;
    private readonly IPEndPoint server;
    /// <summary>
    /// One socket per client gives the server a distinct address for each, and the socket a reply
    /// arrives on tells which client it belongs to.
    /// </summary>
    private readonly Dictionary<IPEndPoint, Socket> upstream = new();
    /// <summary>
    /// The priority is the due time in milliseconds on the clock, not the arrival order.
    /// </summary>
    private readonly PriorityQueue<(Socket From, EndPoint To, byte[] Data), double> pending = new();
    private readonly object gate = new();
    private readonly Random random;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly CancellationTokenSource stop = new();
    private readonly List<Thread> threads = new();

    public UdpProxy(int serverPort, double loss = 0, double latencyMs = 0, double jitterMs = 0, int seed = 1)
    {
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        Loss = loss;
        LatencyMs = latencyMs;
        JitterMs = jitterMs;
        random = new Random(seed);
        front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port, so Port can be read only after the bind.
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = (ushort)((IPEndPoint)front.LocalEndPoint!).Port;
        Start(() => Pump(front, toServer: true, client: null));
        Start(Release);
    }

    /// <summary>The port clients connect to.</summary>
    public ushort Port { get; }

    public double Loss { get; set; }
    public double LatencyMs { get; set; }
    public double JitterMs { get; set; }
    public bool Blackhole { get; set; }

    public long Forwarded { get; private set; }
    public long Dropped { get; private set; }

    private void Start(Action body)
    {
        var t = new Thread(() =>
        {
            // Closing a socket in Dispose makes its blocked receive throw, and catching that here
            // lets the thread end quietly.
            try { body(); }
            catch (ObjectDisposedException) { }
            catch (SocketException) { }
        }) { IsBackground = true, Name = "UdpProxy" };
        lock (threads) threads.Add(t);
        t.Start();
    }

    // Receives on one socket: from clients (front) or from the server (one upstream socket per client).
    private void Pump(Socket socket, bool toServer, IPEndPoint? client)
    {
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!stop.IsCancellationRequested)
        {
            int n;
            try
            {
                n = socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.MessageSize)
            {
                // An earlier send to a closed port can surface here as a reset; skipping it keeps
                // the pump running.
                continue;
            }
            // The buffer is reused by the next receive while this datagram waits in the queue, so
            // it needs its own copy.
            var data = buffer.AsSpan(0, n).ToArray();
            Socket sendVia;
            EndPoint to;
            if (toServer)
            {
                var c = (IPEndPoint)from;
                lock (gate)
                {
                    if (!upstream.TryGetValue(c, out var up))
                    {
                        up = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                        up.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                        upstream[new IPEndPoint(c.Address, c.Port)] = up;
                        var clientCopy = new IPEndPoint(c.Address, c.Port);
                        Start(() => Pump(up, toServer: false, client: clientCopy));
                    }
                    sendVia = up;
                }
                to = server;
            }
            else
            {
                sendVia = front;
                to = client!;
            }
            lock (gate)
            {
                // NextDouble is at least 0 and below 1, so a loss of 0 drops nothing and 1 drops
                // everything.
                if (Blackhole || random.NextDouble() < Loss)
                {
                    Dropped++;
                    continue;
                }
                double delay = LatencyMs + (JitterMs > 0 ? (random.NextDouble() * 2 - 1) * JitterMs : 0);
                // With latency 10 and jitter 20, a draw of 0.25 gives 10 - 10 = 0 ms; lower draws
                // go negative and are clamped to 0.
                pending.Enqueue((sendVia, to, data), clock.Elapsed.TotalMilliseconds + Math.Max(0, delay));
                Monitor.PulseAll(gate);
            }
        }
    }

    private void Release()
    {
        while (!stop.IsCancellationRequested)
        {
            (Socket From, EndPoint To, byte[] Data) item;
            lock (gate)
            {
                if (!pending.TryPeek(out item, out double at))
                {
                    Monitor.Wait(gate, 50);
                    continue;
                }
                double wait = at - clock.Elapsed.TotalMilliseconds;
                if (wait > 0)
                {
                    // Waiting frees the gate for the pumps, whose pulse wakes this thread in case
                    // the new datagram is due sooner. The 50 ms cap makes it recheck the stop
                    // flag.
                    Monitor.Wait(gate, TimeSpan.FromMilliseconds(Math.Min(wait, 50)));
                    continue;
                }
                pending.Dequeue();
                Forwarded++;
            }
            // Sending happens outside the lock so pumps aren't held up; a failed send loses only
            // this datagram, already counted as forwarded.
            try { item.From.SendTo(item.Data, item.To); }
            catch (SocketException) { }
        }
    }

    public void Dispose()
    {
        // Cancelling comes first, so threads woken by the pulse or a closed socket find the stop
        // flag set.
        stop.Cancel();
        lock (gate) Monitor.PulseAll(gate);
        front.Dispose();
        lock (gate)
            foreach (var s in upstream.Values) s.Dispose();
        Thread[] all;
        // Joining works on a copy, so the list isn't locked during the waits of up to 500 ms per
        // thread.
        lock (threads) all = threads.ToArray();
        foreach (var t in all) t.Join(500);
    }
}
