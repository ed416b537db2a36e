/*
 * Runs one room across two servers that share nothing but a Redis, a signing key and a clock. The
 * host works through server a and the guest through server b: the join code travels from the relay
 * allocation into the lobby data, on to the guest, and back into the relay join. The two then
 * exchange a datagram, and finally the room lapses for both servers.
 */
using System.Net;
using System.Text;
using Empinada.Services.Relay;
using Empinada.Services.Storage;

namespace Empinada.Services.Tests;

/// <summary>Two service processes' worth of servers behind one real Redis, as when one machine is outgrown.</summary>
public sealed class RedisServiceTests(RedisServer redis) : IClassFixture<RedisServer>
{
    [SkippableFact]
    public async Task Two_servers_sharing_redis_list_join_and_relay_one_room()
    {
        Skip.If(redis.Configuration.Length == 0, "redis-server is not installed");
        // A fresh prefix keeps the keys apart from anything else stored in the same Redis.
        string prefix = $"t{Guid.NewGuid():N}:";
        string key = ServicesOptions.RandomSigningKey();
        // One clock for both servers, so a single Advance ages the room for each.
        var clock = new ManualTimeProvider();
        // Declared before the server that uses it, so it is disposed after it.
        await using var storeA = await RedisStore.ConnectAsync(redis.Configuration, prefix, new LobbyOptions());
        await using var a = await TestServer.StartAsync(store: storeA, sharedKey: key, clock: clock);
        // The second connects to Redis from its configuration, as the standalone server does.
        await using var b = await TestServer.StartAsync(o =>
        {
            o.Redis = redis.Configuration;
            o.RedisPrefix = prefix;
        }, sharedKey: key, clock: clock);
        Assert.IsType<RedisStore>(b.Server.Store);
        // Both servers must have registered as relay nodes before an allocation is made.
        Assert.Equal(2, (await storeA.RelayNodesAsync(0)).Count);

        var host = await a.SignInAsync();
        var alloc = await host.Post("v1/relay/allocations", new { maxConnections = 3 });
        Assert.Equal(HttpStatusCode.OK, alloc.Status);
        string allocId = alloc.Body.GetProperty("allocationId").GetString()!;
        string code = (await host.Get($"v1/relay/allocations/{allocId}/join-code")).Body.GetProperty("joinCode").GetString()!;
        var lobbyId = await host.CreateLobbyAsync(name: "compartilhada", max: 3, joinCode: code);

        var guest = await b.SignInAsync();
        var list = await guest.Post("v1/lobbies/query", new { filters = new[] { new { field = "AvailableSlots", op = "GT", value = "-1" } } });
        var row = Assert.Single(list.Body.GetProperty("results").EnumerateArray());
        Assert.Equal(lobbyId, row.GetProperty("id").GetString());
        Assert.False(row.GetProperty("data").TryGetProperty("START_KEY", out _));
        var joined = await guest.Post($"v1/lobbies/{lobbyId}/join");
        // The guest learns the code only from the joined lobby; the listing above withheld it.
        string startKey = joined.Body.GetProperty("data").GetProperty("START_KEY").GetProperty("value").GetString()!;
        var join = await guest.Post("v1/relay/join", new { joinCode = startKey });
        Assert.Equal(HttpStatusCode.OK, join.Status);

        IPEndPoint Relay(Answer x) => new(IPAddress.Loopback, x.Body.GetProperty("endpoints")[0].GetProperty("port").GetInt32());
        // Host and guest must be sent to the same relay, whichever of the two servers runs it.
        Assert.Equal(Relay(alloc), Relay(join));
        Assert.Contains(Relay(alloc).Port, new[] { a.Server.RelayEndPoint.Port, b.Server.RelayEndPoint.Port });
        var hostId = RelayProtocol.ParseId(allocId);
        var clientId = RelayProtocol.ParseId(join.Body.GetProperty("allocationId").GetString()!);
        using var hostPeer = new RelayPeer(Relay(alloc), hostId, Convert.FromBase64String(alloc.Body.GetProperty("key").GetString()!));
        using var clientPeer = new RelayPeer(Relay(join), clientId, Convert.FromBase64String(join.Body.GetProperty("key").GetString()!));
        // Both sides bind before anything is sent, so the relay knows where to deliver.
        Assert.True(hostPeer.Bind(TimeSpan.FromSeconds(2)));
        Assert.True(clientPeer.Bind(TimeSpan.FromSeconds(2)));
        clientPeer.Send(hostId, Encoding.UTF8.GetBytes("pela redis"));
        var got = hostPeer.Receive(TimeSpan.FromSeconds(2));
        Assert.Equal("pela redis", Encoding.UTF8.GetString(got!.Value.Payload));
        // The receiver sees the sender's allocation id as the peer.
        Assert.Equal(clientId, got.Value.Peer);

        // A room that stops heartbeating closes for both servers.
        clock.Advance(TimeSpan.FromSeconds(31));
        // A player new to the room asks server b, though the lobby was made on a; 31 s without a
        // heartbeat exceeds the 30 s limit there too.
        var late = await (await b.SignInAsync()).Post($"v1/lobbies/{lobbyId}/join");
        Assert.Contains("join", late.Message);
    }
}
