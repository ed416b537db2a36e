using System.Diagnostics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using Empinada.Platform.Networking.Transport;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Tests.Online;

/// <summary>
/// Several copies of the real game in one process: a host that plays a local session from the play scene and riders
/// that join it with a direct request, each its own runtime. In memory by default; over UDP on loopback on request.
/// </summary>
public sealed class PlayPeers : IDisposable
{
    private readonly InMemoryNetwork? network;

    public PlayPeers(bool udp = false, bool hostRides = true, ushort port = OmniRelay.LocalPort)
    {
        Udp = udp;
        Port = port;
        network = udp ? null : new InMemoryNetwork();
        Host = NewPeer("host");
        using (Host.Host.Runtime.Enter())
        {
            if (hostRides)
            {
                PrefKeys.Mode.Set(2);
            }
            else
            {
                DirectPlayRequest.SetPending(Host.Host.Runtime, new DirectPlayRequest(DirectPlayKind.Serve, "127.0.0.1", port));
            }
            PrefKeys.PlayerName.Set("Anfitrião");
            Host.Host.Load(GameScenes.Play);
        }
        Step(3);
        Assert.True(NetworkManager.For(Host.Host.Runtime).IsServer, "the host did not start");
    }

    public bool Udp { get; }
    public ushort Port { get; }
    public TestHost Host { get; }
    public List<TestHost> Riders { get; } = new();
    public IEnumerable<TestHost> All => Riders.Prepend(Host);

    public static NetworkManager Manager(TestHost peer) => NetworkManager.For(peer.Host.Runtime);

    private TestHost NewPeer(string name)
    {
        var peer = new TestHost(GameScenes.BuildList);
        peer.Host.Runtime.Name = name;
        using (peer.Host.Runtime.Enter())
        {
            Manager(peer).DefaultInMemoryNetwork = network;
            peer.Host.Load(GameScenes.Menu);
        }
        return peer;
    }

    /// <summary>A rider that starts the game with --join to the host, with its own nickname and bike.</summary>
    public TestHost Join(string nickname, int bike = 0, bool waitForBike = true, string address = "127.0.0.1", ushort? port = null)
    {
        var peer = NewPeer("rider " + (Riders.Count + 1));
        Riders.Add(peer);
        using (peer.Host.Runtime.Enter())
        {
            PrefKeys.PlayerName.Set(nickname);
            PrefKeys.IdBike.Set(bike);
            DirectPlayRequest.SetPending(peer.Host.Runtime, new DirectPlayRequest(DirectPlayKind.Join, address, port ?? Port));
            peer.Host.Load(GameScenes.Play);
        }
        if (waitForBike) Assert.True(StepUntil(() => OwnBike(peer) is not null), $"{peer.Host.Runtime.Name} got no bike");
        return peer;
    }

    /// <summary>The bike this peer rides (its local player), if any.</summary>
    public static Controladordamoto? OwnBike(TestHost peer)
    {
        var own = Owner(peer);
        return own.Exists() ? own : null;
    }


    private static Controladordamoto? Owner(TestHost peer)
    {
        using (peer.Host.Runtime.Enter()) return Controladordamoto.Owner;
    }

    /// <summary>Every bike on a peer, by the client that owns it.</summary>
    public static Dictionary<ulong, Controladordamoto> Bikes(TestHost peer)
    {
        using (peer.Host.Runtime.Enter())
            return Component.FindObjectsByType<Controladordamoto>().Where(c => c.NetworkObject is { IsSpawned: true })
                .ToDictionary(c => c.OwnerClientId);
    }

    public static T In<T>(TestHost peer, Func<T> read)
    {
        using (peer.Host.Runtime.Enter()) return read();
    }

    public static void In(TestHost peer, Action act)
    {
        using (peer.Host.Runtime.Enter()) act();
    }

    public static void Click(TestHost peer, string name)
    {
        In(peer, () =>
        {
            var target = Component.FindObjectsByType<Selectable>().Single(b => b.Name == name);
            peer.Host.Input.Click(target.GetComponent<RectTransform>()!.ScreenRect.Center);
        });
    }

    /// <summary>"VOLTAR AO MENU" in the options panel: the menu opens 4 s later.</summary>
    public static void LeaveForMenu(PlayPeers peers, TestHost peer)
    {
        Click(peer, "OptionsButton");
        peers.Step(2);
        Click(peer, "MenuButton");
        peers.Step(2);
        peer.Expect(LogLevel.Error, Interstial.NotReadyText); // headless: no interstitial is ever loaded
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var p in All.ToArray()) p.Step();
            if (Udp) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Steps until the condition holds, for at least the frames of <paramref name="seconds"/> of game time and at
    /// least that much real time (sockets and services answer on their own threads; a busy machine steps slowly).
    /// </summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        for (int frames = 0; frames < seconds * 60 || watch.Elapsed.TotalSeconds < seconds; frames++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose()
    {
        foreach (var p in Riders.AsEnumerable().Reverse().Append(Host)) p.Dispose();
    }
}
