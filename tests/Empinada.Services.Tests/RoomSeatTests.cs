/*
 * Checks when lobby slots and relay connections are taken and when they come back, by acting as
 * several signed-in players over HTTP. HostAsync builds a room whose host is bound to the relay,
 * and players then join the lobby first and the relay second. KeepAliveAsync advances the server's
 * clock while keeping the host alive and then sweeps, so that only players who stayed silent lose
 * their seats. Lobby and relay state are checked together, because losing the relay allocation
 * also costs a player its lobby slot.
 */
using System.Net;
using Empinada.Services.Relay;

namespace Empinada.Services.Tests;

/// <summary>
/// Seats of a room (lobby slots and relay connections) go to players who are there: a join code seen once fills
/// nothing, and a player whose game ended frees its seat. Each case runs on the memory store and on a real Redis.
/// </summary>
public sealed class RoomSeatTests(RedisServer redis) : IClassFixture<RedisServer>
{
    private async Task<TestServer> StartAsync(bool useRedis, Action<ServicesOptions>? configure = null)
    {
        // Skipping works by throwing, so tests that call this must be skippable theories;
        // otherwise a machine without Redis would report failures.
        if (useRedis) Skip.If(redis.Configuration.Length == 0, "redis-server is not installed");
        return await TestServer.StartAsync(o =>
        {
            if (useRedis)
            {
                o.Redis = redis.Configuration;
                // The class shares one Redis server, and a fresh prefix per test keeps rooms and
                // players of one case out of the next.
                o.RedisPrefix = $"t{Guid.NewGuid():N}:";
            }
            configure?.Invoke(o);
        });
    }

    /// <summary>
    /// Disposes only the host's peer. The server is declared earlier in each test, and using
    /// declarations unwind in reverse, so the peer closes first.
    /// </summary>
    private sealed record Room(Player Host, string AllocationId, string Code, string LobbyId, RelayPeer HostPeer) : IDisposable
    {
        public void Dispose() => HostPeer.Dispose();
    }

    private static RelayPeer Peer(Answer allocation) => new(
        new IPEndPoint(IPAddress.Loopback, allocation.Body.GetProperty("endpoints")[0].GetProperty("port").GetInt32()),
        RelayProtocol.ParseId(allocation.Body.GetProperty("allocationId").GetString()!),
        Convert.FromBase64String(allocation.Body.GetProperty("key").GetString()!));

    /// <summary>A room as the game makes it: n relay connections and an n-player lobby holding the join code.</summary>
    private static async Task<Room> HostAsync(TestServer s, int n)
    {
        var host = await s.SignInAsync();
        var alloc = await host.Post("v1/relay/allocations", new { maxConnections = n });
        string id = alloc.Body.GetProperty("allocationId").GetString()!;
        string code = (await host.Get($"v1/relay/allocations/{id}/join-code")).Body.GetProperty("joinCode").GetString()!;
        // The host fills one of the n lobby places but none of the n relay connections, so the
        // lobby is the tighter limit. With n = 2 a single rider fills the lobby while the relay
        // still has a connection free.
        var lobby = await host.CreateLobbyAsync(max: n, joinCode: code);
        var peer = Peer(alloc);
        Assert.True(peer.Bind(TimeSpan.FromSeconds(2)));
        return new Room(host, id, code, lobby, peer);
    }

    /// <summary>What a live host does while time passes: relay pings and lobby heartbeats.</summary>
    private static async Task KeepAliveAsync(TestServer s, Room room, TimeSpan step)
    {
        // The clock moves first so that the ping and the heartbeat count at the new time, and the
        // sweep comes last so that it sees both. A step must stay under 30 s, or the host itself
        // would lapse before it could report.
        s.Clock.Advance(step);
        room.HostPeer.Ping();
        Assert.Equal(HttpStatusCode.NoContent, (await room.Host.Post($"v1/lobbies/{room.LobbyId}/heartbeat")).Status);
        await Task.Delay(50); // the relay thread takes the ping
        await s.SweepAsync();
    }

    /// <summary>
    /// The host is included in the count, so a room without riders gives 1.
    /// </summary>
    private static async Task<int> PlayersAsync(Player someone, string lobby) =>
        (await someone.Get($"v1/lobbies/{lobby}")).Body.GetProperty("players").GetArrayLength();

    /// <summary>
    /// A join code alone must not reserve anything: only lobby members get a relay seat, and
    /// repeated joins return the seat already held.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_join_code_seen_once_fills_no_relay_seat_and_a_member_holds_one_seat_however_often_it_joins(bool useRedis)
    {
        await using var s = await StartAsync(useRedis);
        using var room = await HostAsync(s, 4);

        var squatter = await s.SignInAsync();
        // Four tries match the four relay connections; had refused tries taken seats, the joins
        // further down would find the relay full.
        for (int i = 0; i < 4; i++)
        {
            var refused = await squatter.Post("v1/relay/join", new { joinCode = room.Code });
            Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
            Assert.Contains("join", refused.Message);
        }

        Assert.Equal(HttpStatusCode.OK, (await squatter.Post($"v1/lobbies/{room.LobbyId}/join")).Status);
        var seats = new HashSet<string>();
        for (int i = 0; i < 4; i++)
        {
            var again = await squatter.Post("v1/relay/join", new { joinCode = room.Code });
            Assert.Equal(HttpStatusCode.OK, again.Status);
            seats.Add(again.Body.GetProperty("allocationId").GetString()!);
        }
        // Four joins gave one allocation id, so the set holds a single entry.
        Assert.Single(seats);

        // Everybody the lobby still has room for gets a relay seat.
        for (int i = 0; i < 2; i++)
        {
            var rider = await s.SignInAsync();
            Assert.Equal(HttpStatusCode.OK, (await rider.Post($"v1/lobbies/{room.LobbyId}/join")).Status);
            Assert.Equal(HttpStatusCode.OK, (await rider.Post("v1/relay/join", new { joinCode = room.Code })).Status);
        }

        // A seat nobody binds lapses in seconds; joining then gives a fresh one.
        s.Clock.Advance(TimeSpan.FromSeconds(10));
        await s.SweepAsync();
        var fresh = await squatter.Post("v1/relay/join", new { joinCode = room.Code });
        Assert.Equal(HttpStatusCode.OK, fresh.Status);
        Assert.DoesNotContain(fresh.Body.GetProperty("allocationId").GetString()!, seats);
        Assert.Equal(10, fresh.Body.GetProperty("bindWithinSeconds").GetInt32());
    }

    /// <summary>
    /// A bound rider that falls silent loses its relay allocation after 30 s and its lobby slot
    /// with it, although it never left.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_rider_whose_game_ended_frees_its_lobby_slot_once_its_relay_allocation_lapses(bool useRedis)
    {
        await using var s = await StartAsync(useRedis);
        using var room = await HostAsync(s, 2);
        var rider = await s.SignInAsync();
        await rider.Post($"v1/lobbies/{room.LobbyId}/join");
        using var riderPeer = Peer(await rider.Post("v1/relay/join", new { joinCode = room.Code }));
        Assert.True(riderPeer.Bind(TimeSpan.FromSeconds(2)));
        await Task.Delay(50);

        // The rider's game stops here: no more relay traffic, no leave.
        var newcomer = await s.SignInAsync();
        Assert.Contains("lobby is full", (await newcomer.Post($"v1/lobbies/{room.LobbyId}/join")).Message);
        // After 20 s of silence the rider still counts; the next step brings it to 31 s, past the
        // limit, while the host has reported at both steps.
        await KeepAliveAsync(s, room, TimeSpan.FromSeconds(20));
        Assert.Equal(2, await PlayersAsync(room.Host, room.LobbyId));
        await KeepAliveAsync(s, room, TimeSpan.FromSeconds(11));

        Assert.Equal(1, await PlayersAsync(room.Host, room.LobbyId));
        Assert.Equal(0, (await rider.Get("v1/players/me/lobbies")).Body.GetProperty("ids").GetArrayLength());
        Assert.Equal(HttpStatusCode.OK, (await newcomer.Post($"v1/lobbies/{room.LobbyId}/join")).Status);
        Assert.Equal(HttpStatusCode.OK, (await newcomer.Post("v1/relay/join", new { joinCode = room.Code })).Status);
    }

    /// <summary>
    /// Members without a relay connection live by lobby heartbeats alone.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_member_who_never_reaches_the_relay_lapses_unless_it_sends_heartbeats(bool useRedis)
    {
        await using var s = await StartAsync(useRedis);
        using var room = await HostAsync(s, 4);
        var silent = await s.SignInAsync();
        var beating = await s.SignInAsync();
        var stranger = await s.SignInAsync();
        await silent.Post($"v1/lobbies/{room.LobbyId}/join");
        await beating.Post($"v1/lobbies/{room.LobbyId}/join");
        Assert.Equal(HttpStatusCode.Forbidden, (await stranger.Post($"v1/lobbies/{room.LobbyId}/heartbeat")).Status);

        // Three steps of 15 s make 45 s. The beating member reports before each step and is never
        // more than 15 s old at a sweep, while the silent one has not been heard from since it
        // joined.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.NoContent, (await beating.Post($"v1/lobbies/{room.LobbyId}/heartbeat")).Status);
            await KeepAliveAsync(s, room, TimeSpan.FromSeconds(15));
        }

        var players = (await room.Host.Get($"v1/lobbies/{room.LobbyId}")).Body.GetProperty("players").EnumerateArray()
            .Select(p => p.GetProperty("id").GetString()!).ToArray();
        // Players are listed in joining order with the host first, so the expected array also
        // fixes the order.
        Assert.Equal([room.Host.Id, beating.Id], players);
        // A lapsed member is treated like the stranger above: its heartbeat is refused and does
        // not bring it back.
        Assert.Equal(HttpStatusCode.Forbidden, (await silent.Post($"v1/lobbies/{room.LobbyId}/heartbeat")).Status);
    }

    /// <summary>
    /// Only the seat's release by the host is tried with success here; another rider may release
    /// neither that seat nor the host's allocation, and the count of three shows the attempts
    /// changed nothing.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_host_releases_the_seat_of_a_player_whose_connection_ended_and_nobody_else_can(bool useRedis)
    {
        await using var s = await StartAsync(useRedis);
        using var room = await HostAsync(s, 3);
        var rider = await s.SignInAsync();
        var other = await s.SignInAsync();
        await rider.Post($"v1/lobbies/{room.LobbyId}/join");
        await other.Post($"v1/lobbies/{room.LobbyId}/join");
        string seat = (await rider.Post("v1/relay/join", new { joinCode = room.Code })).Body.GetProperty("allocationId").GetString()!;
        await other.Post("v1/relay/join", new { joinCode = room.Code });

        Assert.Equal(HttpStatusCode.Forbidden, (await other.Delete($"v1/relay/allocations/{seat}")).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await other.Delete($"v1/relay/allocations/{room.AllocationId}")).Status);
        Assert.Equal(3, await PlayersAsync(room.Host, room.LobbyId));

        // Releasing a rider's seat also removes the rider from the lobby, from three players to
        // two, and from the rider's own lobby list, but leaves the host's allocation and code in
        // place.
        Assert.Equal(HttpStatusCode.NoContent, (await room.Host.Delete($"v1/relay/allocations/{seat}")).Status);
        Assert.Equal(2, await PlayersAsync(room.Host, room.LobbyId));
        Assert.Equal(0, (await rider.Get("v1/players/me/lobbies")).Body.GetProperty("ids").GetArrayLength());
        Assert.Equal(HttpStatusCode.OK, (await room.Host.Get($"v1/relay/allocations/{room.AllocationId}/join-code")).Status);
    }
}
