/*
 * Runs a network host and its clients as separate headless runtimes in one process, joined by UDP
 * on loopback, to measure traffic and per-frame cost. BenchPeers owns the runtimes and must be
 * used in order: Add the host, StartHost, Join each client, then SpawnBike. One benchmark reads
 * transport byte counters for a rider and a watcher. The other reads the host's network statistics
 * with 32 riders and times one client's steps with and without the remote bikes. Everything is
 * stepped from the calling thread.
 */
using System.Diagnostics;
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;
using Empinada.Platform.Input;
using Empinada.Platform.Networking;
using Empinada.Platform.Networking.Transport;
using Empinada.Platform.Physics;
using OrvoScripts;

namespace Empinada.Bench;

/// <summary>A host and clients stepping side by side over UDP on loopback, each with the track and fitted bikes.</summary>
internal sealed class BenchPeers : IDisposable
{
    /// <summary>
    /// Index 0 is the host and the rest are clients in joining order. Names, port choice, stepping
    /// and disposal all rely on that order.
    /// </summary>
    public readonly List<HeadlessHost> Peers = new();
    /// <summary>
    /// Zero until StartHost fills it in; clients read it when they are added, so they must be added
    /// later.
    /// </summary>
    public ushort Port;

    public HeadlessHost Host => Peers[0];

    public static NetworkManager Manager(HeadlessHost h) => NetworkManager.For(h.Runtime);

    /// <summary>
    /// Builds a peer's scene and templates but starts no networking; StartHost or Join does that
    /// afterwards.
    /// </summary>
    public HeadlessHost Add(bool track = true)
    {
        var h = new HeadlessHost(frameTime: 1f / 60f);
        h.Runtime.Name = Peers.Count == 0 ? "host" : $"client {Peers.Count}";
        // Several runtimes live in this process, so the peer's own one is entered while its
        // objects and templates are made.
        using (h.Runtime.Enter())
        {
            h.LoadScene("Bench", scene =>
            {
                if (track) TestTrack.Build(scene);
                new GameObject("Chat").AddComponent<ChatConsole>();
                var go = new GameObject("NetworkManager");
                var transport = go.AddComponent<UdpTransport>();
                transport.InMemoryNetwork = null; // real UDP on loopback (headless hosts default to an in-memory network)
                // The first peer asks for port 0, which lets the system pick a free one; clients
                // are given the port the host ended up with.
                transport.SetConnectionData("127.0.0.1", Peers.Count == 0 ? (ushort)0 : Port);
            });
            var nm = Manager(h);
            var ragdoll = RagdollBuilder.CreateTemplate();
            var bike = BikeFitters.CreateFittedTemplate(0, ragdoll);
            bike.AddComponent<KeyboardRiding>(); // the bench rides with the keys (there is no touch HUD)
            // Each peer registers the bike under the same key, the one SpawnBike resolves on the
            // host.
            nm.Templates.Register("moto/0", bike);
        }
        Peers.Add(h);
        return h;
    }

    public void StartHost()
    {
        var nm = Manager(Host);
        if (!nm.StartHost()) throw new InvalidOperationException("the host did not start");
        // The port is known only once the transport is listening, so it is read back here for
        // later clients.
        Port = (ushort)((LiteNetTransport)nm.ActiveTransport!).LocalPort;
    }

    public HeadlessHost Join()
    {
        var h = Add();
        var nm = Manager(h);
        if (!nm.StartClient()) throw new InvalidOperationException("the client did not start");
        // Waiting steps all peers, not just the new one, because the host has to run to answer the
        // connection.
        if (!StepUntil(() => nm.IsConnectedClient)) throw new InvalidOperationException($"{h.Runtime.Name} did not connect");
        return h;
    }

    /// <summary>
    /// Advances each peer by one frame, host first. The sleep is added on top of the time the steps
    /// took, so a loop using it runs no faster than the given pace.
    /// </summary>
    public void Step(double realSeconds = 0)
    {
        foreach (var p in Peers) p.Step();
        if (realSeconds > 0) Thread.Sleep(TimeSpan.FromSeconds(realSeconds));
    }

    public bool StepUntil(Func<bool> done, double seconds = 10)
    {
        var w = Stopwatch.StartNew();
        while (w.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            Step(0.001);
        }
        // Checks once more after the deadline, so a condition met by the last step still counts.
        return done();
    }

    /// <summary>The host spawns a fitted bike owned by a client, in rows across the plain facing +Z.</summary>
    public NetworkObject SpawnBike(ulong owner, int slot)
    {
        using var _ = Host.Runtime.Enter();
        // Sixteen bikes to a row, 5 m apart, with rows 8 m apart. Slot 17 is column 1 of row 1, so
        // x = -295 and z = -222.
        var position = new Vector3(-300f + (slot % 16) * 5f, 0.2f, -230f + (slot / 16) * 8f);
        var copy = EngineObject.Instantiate(Manager(Host).Templates.Resolve("moto/0")!, position, Quaternion.Identity);
        return Manager(Host).SpawnAsPlayerObject(copy, owner)!;
    }

    public void Dispose()
    {
        // Clients go before the host, the reverse of the order they were added in.
        foreach (var p in Enumerable.Reverse(Peers)) p.Dispose();
    }
}

/// <summary>Bytes on the wire for one riding bike at the default tick rate (30 Hz).</summary>
public sealed class NetworkBytesBenchmark : IBenchmark
{
    public string Name => "net-bytes";
    public string Description => "bytes per second per rider on the wire: a bike ridden with the throttle open, host + rider + watcher over UDP (goal < 4 KB/s)";

    public void Run(TextWriter output)
    {
        using var peers = new BenchPeers();
        peers.Add();
        peers.StartHost();
        var rider = peers.Join();
        var watcher = peers.Join();
        // Owner 1 stands for the first client to join, which is the rider whose keys are pressed
        // below.
        var bike = peers.SpawnBike(owner: 1, slot: 0);
        ulong id = bike.NetworkObjectId;
        if (!peers.StepUntil(() => BenchPeers.Manager(watcher).SpawnedObjects.ContainsKey(id) && BenchPeers.Manager(rider).SpawnedObjects.ContainsKey(id)))
            throw new InvalidOperationException("the bike did not reach the peers");
        rider.Input.Hold(Key.W);
        // Two seconds of game time with the throttle held, kept out of the figures because the
        // counters are read afterwards.
        for (int i = 0; i < 120; i++) peers.Step(1.0 / 60);

        var up = (LiteNetTransport)BenchPeers.Manager(rider).ActiveTransport!;
        var down = (LiteNetTransport)BenchPeers.Manager(watcher).ActiveTransport!;
        // The transport counters keep running totals, so the starting values are saved and
        // subtracted at the end.
        long sent0 = up.BytesSent, packets0 = up.PacketsSent, recv0 = down.BytesReceived, rpackets0 = down.PacketsReceived;
        const int frames = 600; // 10 s of game time, stepped in real time
        var own = BenchPeers.Manager(rider).SpawnedObjects[id];
        for (int i = 0; i < frames; i++)
        {
            // A gentle weave, so steering and lean change as well as speed.
            bool left = i / 90 % 2 == 0;
            // The side changes every 90 frames, or 1.5 s of game time. The old key is released
            // before the new one is held, so the two are not down together.
            if (left) { rider.Input.Release(Key.D); rider.Input.Hold(Key.A); } else { rider.Input.Release(Key.A); rider.Input.Hold(Key.D); }
            peers.Step(1.0 / 60);
        }
        // Rates are per second of game time: 600 frames make 10 s, so 20,480 bytes come out as
        // 2.00 KB/s.
        double seconds = frames / 60.0;
        double upBytes = (up.BytesSent - sent0) / seconds, upPackets = (up.PacketsSent - packets0) / seconds;
        double downBytes = (down.BytesReceived - recv0) / seconds, downPackets = (down.PacketsReceived - rpackets0) / seconds;
        var speed = own.GetComponent<Rigidbody>()!.Velocity.Length();
        output.WriteLine($"bike speed at the end: {speed:F1} m/s");
        // The 28 bytes are a 20-byte IPv4 header and an 8-byte UDP header per datagram; 30
        // datagrams a second add 0.82 KB/s.
        output.WriteLine($"rider upload:      {upBytes / 1024,6:F2} KB/s in {upPackets,5:F1} datagrams/s (+{upPackets * 28 / 1024:F2} KB/s IP/UDP headers)   goal < 4 KB/s");
        output.WriteLine($"watcher download:  {downBytes / 1024,6:F2} KB/s in {downPackets,5:F1} datagrams/s (+{downPackets * 28 / 1024:F2} KB/s IP/UDP headers)   goal < 4 KB/s");
    }
}

/// <summary>The host's network work per tick with 32 riders connected over loopback, and one client's cost of showing the other 31.</summary>
public sealed class NetworkHostBenchmark : IBenchmark
{
    public string Name => "net-host";
    public string Description => "host per-tick cost with 32 riders on loopback (goal < 0.5 ms); client per-frame cost of 31 interpolated remote bikes (goal < 0.5 ms)";

    public void Run(TextWriter output)
    {
        using var peers = new BenchPeers();
        peers.Add();
        peers.StartHost();
        var clients = new List<HeadlessHost>();
        for (int i = 0; i < 32; i++) clients.Add(peers.Join());
        var bikes = new List<NetworkObject>();
        // Owner ids run from 1 to 32 in joining order, so bike 0 belongs to client 0, the one
        // watched below.
        for (int i = 0; i < 32; i++) bikes.Add(peers.SpawnBike(owner: (ulong)(i + 1), slot: i));
        if (!peers.StepUntil(() => clients.All(c => BenchPeers.Manager(c).SpawnedObjects.Count >= 32), seconds: 60))
            throw new InvalidOperationException("the bikes did not reach every client");
        foreach (var c in clients) c.Input.Hold(Key.W);
        for (int i = 0; i < 60; i++) peers.Step();

        var host = BenchPeers.Manager(peers.Host);
        // Reset after the run-up, so connecting, spawning and the first 60 frames are left out of
        // the averages.
        host.Statistics.Reset();
        var watched = clients[0];
        var wm = BenchPeers.Manager(watched);
        wm.Statistics.Reset();
        double withRemote = 0;
        const int frames = 300;
        for (int i = 0; i < frames; i++)
        {
            foreach (var p in peers.Peers)
            {
                // All peers step in their usual order, but the clock runs only around the watched
                // client.
                if (p != watched) { p.Step(); continue; }
                long t0 = Stopwatch.GetTimestamp();
                p.Step();
                withRemote += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
        }
        // Receiving and ticking time is spread over polls here and over ticks for the host below.
        // Max keeps the division valid if nothing was counted.
        double receivePerFrame = (wm.Statistics.PollSeconds + wm.Statistics.TickSeconds) * 1000 / Math.Max(1, wm.Statistics.Polls);
        var s = host.Statistics;
        double perTick = (s.PollSeconds + s.TickSeconds) * 1000 / Math.Max(1, s.Ticks);
        output.WriteLine($"host, 32 riders: {perTick,7:F3} ms network work per tick (receive {s.PollSeconds * 1000 / Math.Max(1, s.Ticks):F3}, send {s.TickSeconds * 1000 / Math.Max(1, s.Ticks):F3}) over {s.Ticks} ticks   goal < 0.5 ms");

        // The watching client's frame with its 31 remote bikes, then with them gone (the host despawns them).
        int remote = wm.SpawnedObjects.Values.Count(o => !o.IsOwner && o.SpawnedTransform is not null);
        // Bike 0 is kept because it is the watched client's own; what disappears is just the
        // remote ones. Despawning is done inside the host's runtime.
        using (peers.Host.Runtime.Enter())
            foreach (var b in bikes.Skip(1)) host.Despawn(b);
        peers.StepUntil(() => wm.SpawnedObjects.Count == 1, seconds: 20);
        // Lets the scene settle after the despawns before the second timing starts.
        for (int i = 0; i < 60; i++) peers.Step();
        double alone = 0;
        for (int i = 0; i < frames; i++)
        {
            foreach (var p in peers.Peers)
            {
                if (p != watched) { p.Step(); continue; }
                long t0 = Stopwatch.GetTimestamp();
                p.Step();
                alone += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
        }
        // The client's own bike and scene are in both totals and cancel out. Totals of 900 ms and
        // 600 ms over 300 frames leave 1 ms per frame.
        double delta = (withRemote - alone) / frames;
        output.WriteLine($"client frame with {remote} remote fitted bikes: {withRemote / frames:F3} ms, alone: {alone / frames:F3} ms; the remote bikes cost {delta:F3} ms per frame (interpolation, kinematic bodies and their riders' own behaviours)");
        // Interpolation is timed in a separate runtime and added to the receive and send time for
        // the figure set against the goal.
        double interpolation = InterpolationOnly(remote);
        output.WriteLine($"client, {remote} remote bikes: {receivePerFrame + interpolation:F3} ms per frame of network work (receiving and sending {receivePerFrame:F3}, interpolating {interpolation:F3})   goal < 0.5 ms");
    }

    /// <summary>The interpolation alone: 31 kinematic copies with full pose buffers in an otherwise empty runtime, ms per frame.</summary>
    private static double InterpolationOnly(int count)
    {
        // Only this runtime exists for the test, with no track, riders or clients, so the
        // difference found below comes from the copies alone.
        using var h = new HeadlessHost(frameTime: 1f / 60f);
        GameObject template = null!;
        h.LoadScene("Bench", _ =>
        {
            template = GameObject.CreateTemplate("Moto");
            template.AddComponent<NetworkObject>();
            template.AddComponent<Rigidbody>().UseGravity = false;
            template.AddComponent<NetworkTransform>();
        });
        var nm = NetworkManager.For(h.Runtime);
        nm.StartHost();
        var copies = new List<NetworkTransform>();
        for (int i = 0; i < count; i++)
        {
            var c = EngineObject.Instantiate(template, new Vector3(i * 3, 0, 0), Quaternion.Identity).GetComponent<NetworkTransform>()!;
            nm.SpawnAsPlayerObject(c.GameObject, (ulong)(i + 1));
            copies.Add(c);
        }
        int frame = 0;
        void Frame()
        {
            frame++;
            // A new pose arrives every second frame, which is 30 a second at 60 Hz. Each moves 0.3
            // m, and 0.3 m in 1/30 s matches the 9 m/s passed as velocity.
            if (frame % 2 == 0)
                foreach (var c in copies) c.ApplyRemote(c.ReplicatedPosition + new Vector3(0, 0, 0.3f), Quaternion.Identity, new Vector3(0, 0, 9));
            h.Step();
        }
        double with = Measure.MicrosecondsPerCall(Frame, warmup: 60, minSeconds: 1.0);
        // The same runtime is timed again without its copies, and subtracting that leaves their
        // cost, including the ApplyRemote calls made in Frame.
        foreach (var c in copies) nm.Despawn(c.NetworkObject);
        h.Step(2);
        double without = Measure.MicrosecondsPerCall(() => h.Step(), warmup: 60, minSeconds: 1.0);
        // Microseconds become milliseconds, the unit the caller adds up.
        return (with - without) / 1000;
    }
}
