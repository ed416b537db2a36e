using System.Diagnostics;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using Empinada.Platform.Networking.Transport;
using Xunit;

namespace Empinada.TestSupport;

/// <summary>
/// A host and its clients stepping side by side in one test process, each its own runtime with its own scene built
/// by the same code. Over UDP (LiteNetLib on loopback, the host on a free port) or over an in-memory network. Each
/// peer's scene gets the manager object "NetworkManager", tagged "MultiplayerObj", with its transport.
/// </summary>
public sealed class NetworkPeers : IDisposable
{
    /// <summary>The manager's object of a peer's scene.</summary>
    public const string ManagerObject = "NetworkManager";

    private readonly Action<Scene, int> build;
    private readonly Action<NetworkManager, int>? setup;

    public NetworkPeers(Action<Scene, int> build, bool udp = true, Action<NetworkManager, int>? setup = null, float frameTime = 1f / 60f,
        bool strict = true, int disconnectTimeoutMs = 5000)
    {
        this.build = build;
        this.setup = setup;
        Udp = udp;
        FrameTime = frameTime;
        Strict = strict;
        DisconnectTimeoutMs = disconnectTimeoutMs;
        Network = udp ? null : new InMemoryNetwork();
        Host = AddPeer(0);
    }

    public bool Udp { get; }

    public float FrameTime { get; }

    public bool Strict { get; }

    public int DisconnectTimeoutMs { get; }

    public InMemoryNetwork? Network { get; }

    public TestHost Host { get; }

    public List<TestHost> Clients { get; } = new();

    public IEnumerable<TestHost> All => Clients.Prepend(Host);

    public static NetworkManager Manager(TestHost peer) => NetworkManager.For(peer.Host.Runtime);

    public NetworkManager HostManager => Manager(Host);

    /// <summary>The port clients connect to (the host's actual UDP port once it listens).</summary>
    public ushort Port { get; private set; } = 27015;

    private TestHost AddPeer(int index)
    {
        var peer = new TestHost(frameTime: FrameTime, strict: Strict);
        peer.Host.Runtime.Name = index == 0 ? "host" : $"client {index}";
        using (peer.Host.Runtime.Enter())
        {
            peer.Scene(scene =>
            {
                var go = new GameObject(ManagerObject) { Tag = "MultiplayerObj" };
                var transport = go.AddComponent<UdpTransport>();
                transport.InMemoryNetwork = Network;
                transport.DisconnectTimeoutMs = DisconnectTimeoutMs;
                transport.ConnectTimeoutMs = 3000;
                transport.SetConnectionData("127.0.0.1", index == 0 && Udp ? (ushort)0 : Port);
                build(scene, index);
            });
            setup?.Invoke(Manager(peer), index);
        }
        return peer;
    }

    /// <summary>Starts the host (as host, or server only).</summary>
    public void StartHost(bool serverOnly = false)
    {
        var nm = HostManager;
        Assert.True(serverOnly ? nm.StartServer() : nm.StartHost());
        if (nm.ActiveTransport is LiteNetTransport udp) Port = (ushort)udp.LocalPort;
        else Port = 27015;
    }

    /// <summary>Adds a client and starts it; <paramref name="waitConnected"/> steps until it is connected and synced.</summary>
    public TestHost Join(bool waitConnected = true, Action<NetworkManager>? configure = null, ushort? port = null, double seconds = 5)
    {
        var peer = AddPeer(Clients.Count + 1);
        Clients.Add(peer);
        var nm = Manager(peer);
        nm.NetworkTransport!.SetConnectionData("127.0.0.1", port ?? Port);
        configure?.Invoke(nm);
        Assert.True(nm.StartClient());
        if (waitConnected) Assert.True(StepUntil(() => nm.IsConnectedClient, seconds), $"{peer.Host.Runtime.Name} did not connect");
        return peer;
    }

    /// <summary>Steps every peer one frame (the host first), then gives the sockets a moment.</summary>
    public void Step(int frames = 1, IEnumerable<TestHost>? only = null)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var p in (only ?? All).ToArray()) p.Step();
            if (Udp) Thread.Sleep(1);
        }
    }

    /// <summary>Steps every peer until the condition holds or the real-time budget runs out.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 5, IEnumerable<TestHost>? only = null)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Step(1, only);
        }
        return condition();
    }

    /// <summary>Steps every peer for a span of real time, each frame lasting as long as it really took.</summary>
    public void StepRealTime(double seconds, IEnumerable<TestHost>? only = null)
    {
        var watch = Stopwatch.StartNew();
        double last = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(Math.Max(1, (int)(FrameTime * 1000)));
            double now = watch.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            foreach (var p in (only ?? All).ToArray()) p.Host.Step(1, dt);
        }
    }

    public void Dispose()
    {
        var errors = new List<Exception>();
        foreach (var p in Clients.AsEnumerable().Reverse().Append(Host))
        {
            try { p.Dispose(); }
            catch (Exception e) { errors.Add(e); }
        }
        if (errors.Count == 1) throw errors[0];
        if (errors.Count > 1) throw new AggregateException(errors);
    }
}
