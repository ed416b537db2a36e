/*
 * Runs several servers as relay nodes on one Redis and follows rooms when a node stops, falls
 * silent or restarts. NodeAsync gives each node of a test the same signing key, key prefix and
 * clock, so a token from one node works on another and they all see the same rooms. The first test
 * looks at the results over HTTP; the second also sends real datagrams to see what a restarted
 * node accepts and which counters it uses.
 */
using System.Net;
using System.Net.Sockets;
using Empinada.Services.Relay;

namespace Empinada.Services.Tests;

/// <summary>Relay nodes sharing one real Redis: which nodes get rooms, and what a restarted node takes back.</summary>
public sealed class RelayRestartTests(RedisServer redis) : IClassFixture<RedisServer>
{
    /// <summary>
    /// xUnit creates a new instance for each test, so these three are shared by the nodes of one
    /// test but not between tests. The random prefix keeps the tests apart in the Redis they share.
    /// </summary>
    private readonly string key = ServicesOptions.RandomSigningKey();
    private readonly string prefix = $"t{Guid.NewGuid():N}:";
    /// <summary>
    /// Time moves only when a test advances it, and then for all nodes at once.
    /// </summary>
    private readonly ManualTimeProvider clock = new();

    private Task<TestServer> NodeAsync(Action<ServicesOptions>? configure = null) => TestServer.StartAsync(o =>
    {
        o.Redis = redis.Configuration;
        o.RedisPrefix = prefix;
        // Runs last, so a test can override the settings above.
        configure?.Invoke(o);
    }, sharedKey: key, clock: clock);

    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    [SkippableFact]
    public async Task A_stopped_node_leaves_the_list_and_a_silent_one_gets_no_new_rooms_and_ends_its_rooms()
    {
        // The configuration stays empty when redis-server is missing outside CI; in CI the fixture
        // throws before this line.
        Skip.If(redis.Configuration.Length == 0, "redis-server is not installed");
        await using var b = await NodeAsync();
        var a = await NodeAsync();
        var host = await a.SignInAsync();
        var onA = new List<string>();
        // The test does not control which node gets a room, so it asks up to 12 times and stops at
        // the first room on node A.
        for (int i = 0; i < 12 && onA.Count == 0; i++)
        {
            var alloc = await host.Post("v1/relay/allocations", new { maxConnections = 2 });
            if (alloc.Body.GetProperty("endpoints")[0].GetProperty("port").GetInt32() == a.Server.RelayEndPoint.Port)
                onA.Add(alloc.Body.GetProperty("allocationId").GetString()!);
        }
        Assert.NotEmpty(onA); // both nodes take rooms while both live
        var code = (await host.Get($"v1/relay/allocations/{onA[0]}/join-code")).Body.GetProperty("joinCode").GetString()!;
        var lobby = await host.CreateLobbyAsync(joinCode: code);

        // Node A stops cleanly: it is off the list at once.
        await a.DisposeAsync();
        Assert.Equal([b.Server.Relay.NodeId], (await b.Server.Store.RelayNodesAsync(0)).Select(n => n.Id));

        // A node that stops refreshing (a kill -9) gets no rooms once it is 3 s quiet, and its rooms end.
        await b.Server.Store.RegisterRelayNodeAsync(new Storage.RelayNodeInfo("silent", "127.0.0.1", 9, clock.NowMs()));
        clock.Advance(TimeSpan.FromSeconds(3.5));
        var hostOnB = await b.SignInAsync();
        // The silent node was registered with port 9, so a single room given to it would fail the
        // comparison.
        for (int i = 0; i < 12; i++)
        {
            var alloc = await hostOnB.Post("v1/relay/allocations", new { maxConnections = 2 });
            Assert.Equal(b.Server.RelayEndPoint.Port, alloc.Body.GetProperty("endpoints")[0].GetProperty("port").GetInt32());
        }
        // The host's token came from node A but is accepted by B. The answer must give the reason
        // the room ended, not just say that it is unknown.
        var probe = await Player(b, host).Get($"v1/relay/allocations/{onA[0]}/join-code");
        Assert.Equal(HttpStatusCode.NotFound, probe.Status);
        Assert.Contains("relay server stopped", probe.Message);
        Assert.DoesNotContain("join", probe.Message);
        var rider = await b.SignInAsync();
        // The rider enters the lobby first, so the refusal that follows is about the dead room and
        // not about a missing seat in the lobby.
        await rider.Post($"v1/lobbies/{lobby}/join");
        var join = await rider.Post("v1/relay/join", new { joinCode = code });
        Assert.Equal(HttpStatusCode.NotFound, join.Status);
        Assert.Contains("cannot join", join.Message);

        // Nodes nobody saw for a minute are forgotten.
        clock.Advance(TimeSpan.FromMinutes(1));
        await b.SweepAsync();
        Assert.Equal([b.Server.Relay.NodeId], (await b.Server.Store.RelayNodesAsync(0)).Select(n => n.Id));
    }

    /// <summary>The same signed-in player, calling another node (all nodes share the signing key).</summary>
    private static Player Player(TestServer on, Player p) => new(on, p.Id, p.Token, p.RefreshToken);

    [SkippableFact]
    public async Task A_restarted_node_takes_its_rooms_back_refuses_binds_it_saw_before_and_never_repeats_a_counter()
    {
        Skip.If(redis.Configuration.Length == 0, "redis-server is not installed");
        // A fixed port lets the second node appear at the endpoint the peers already send to.
        int port = FreeUdpPort();
        var first = await NodeAsync(o => o.RelayPort = port);
        string nodeId = first.Server.Relay.NodeId;
        var host = await first.SignInAsync();
        var alloc = await host.Post("v1/relay/allocations", new { maxConnections = 2 });
        string hostId = alloc.Body.GetProperty("allocationId").GetString()!;
        var hostKey = Convert.FromBase64String(alloc.Body.GetProperty("key").GetString()!);
        string code = (await host.Get($"v1/relay/allocations/{hostId}/join-code")).Body.GetProperty("joinCode").GetString()!;
        var lobby = await host.CreateLobbyAsync(joinCode: code);
        var rider = await first.SignInAsync();
        await rider.Post($"v1/lobbies/{lobby}/join");
        var seat = await rider.Post("v1/relay/join", new { joinCode = code });
        var relay = new IPEndPoint(IPAddress.Loopback, port);

        // The host end is raw because the test needs its bind bytes and the counters; the rider
        // can use the ordinary peer.
        using var hostPeer = new RawRelayPeer(relay, RelayProtocol.ParseId(hostId), hostKey);
        using var riderPeer = new RelayPeer(relay, RelayProtocol.ParseId(seat.Body.GetProperty("allocationId").GetString()!),
            Convert.FromBase64String(seat.Body.GetProperty("key").GetString()!));
        var capturedBind = hostPeer.Bind();
        Assert.True(hostPeer.AwaitAck());
        Assert.True(riderPeer.Bind(TimeSpan.FromSeconds(2)));
        var before = new List<ulong>();
        for (int i = 0; i < 3; i++)
        {
            riderPeer.Send(RelayProtocol.ParseId(hostId), [1, 2, 3]);
            // A packet that did not arrive is noted as 0, and the check after the loop turns that
            // into a failure.
            before.Add(hostPeer.ReceiveCounter() ?? 0);
        }
        Assert.DoesNotContain(0UL, before);

        await first.DisposeAsync();
        await using var again = await NodeAsync(o => o.RelayPort = port);
        Assert.Equal(nodeId, again.Server.Relay.NodeId);

        // A bind captured before the restart, sent again from another address, is not taken.
        using (var thief = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            thief.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            // The packet is genuine and carries counter 1, the highest the host has used so far.
            // It goes out before the host binds again, so the new node can refuse it only by what
            // was kept across the restart. Silence for 400 ms, seen as the SocketException, is the
            // expected result.
            thief.SendTo(capturedBind, relay);
            thief.ReceiveTimeout = 400;
            Assert.Throws<SocketException>(() => thief.Receive(new byte[128]));
        }

        // The peers bind again (as the game's link does every 5 s) and the room goes on, sealed with new counters.
        hostPeer.Bind();
        // The host peer object outlived the restart, so this bind carries counter 2, above the one
        // already used.
        Assert.True(hostPeer.AwaitAck());
        Assert.True(riderPeer.Bind(TimeSpan.FromSeconds(2)));
        riderPeer.Send(RelayProtocol.ParseId(hostId), [4, 5, 6]);
        var after = hostPeer.ReceiveCounter();
        Assert.NotNull(after);
        // The room key is the same as before the restart, so the relay must go on above the
        // highest counter seen. A node that began counting from the start again would fail here.
        Assert.True(after > before.Max(), $"counter {after} after the restart, {before.Max()} before");
    }
}
