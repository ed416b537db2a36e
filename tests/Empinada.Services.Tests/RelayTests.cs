/*
 * Exercises the relay end to end: HTTP calls create, join and release allocations, and peers then
 * send sealed datagrams to the endpoint those calls returned. OpenRoomAsync starts a server,
 * allocates for a host, fetches the join code and stores it in a lobby; Room.JoinAsync adds a
 * client, which has to enter the lobby before its join code is honoured. Expiry is driven by
 * advancing the server's clock and then sweeping, while datagrams travel in real time. For that
 * reason drop counters are polled with Until before they are compared, and the absence of a
 * message is shown by a short receive that times out.
 */
using System.Net;
using System.Text;
using Empinada.Services.Http;
using Empinada.Services.Relay;
using Microsoft.Extensions.DependencyInjection;

namespace Empinada.Services.Tests;

public sealed class RelayTests
{
    /// <summary>
    /// Real-time ceiling for binds and receives that should succeed. Checks that nothing arrives
    /// use much shorter times, because they sit out their whole timeout on every good run.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Host stays null when the answer has no hostConnectionData; for a client it holds the id of
    /// the host's allocation, which is the address the client sends to.
    /// </summary>
    private sealed record Allocation(UInt128 Id, byte[] Key, IPEndPoint Relay, UInt128? Host);

    private static Allocation Parse(Answer a)
    {
        Assert.Equal(HttpStatusCode.OK, a.Status);
        var b = a.Body;
        var endpoint = Assert.Single(b.GetProperty("endpoints").EnumerateArray());
        Assert.Equal("dtls", endpoint.GetProperty("connectionType").GetString());
        // The id arrives twice, as base64 bytes in connectionData and as text in allocationId.
        // Decoding the first and formatting it again proves that both name the same allocation.
        var id = RelayProtocol.ReadId(Convert.FromBase64String(b.GetProperty("connectionData").GetString()!));
        Assert.Equal(b.GetProperty("allocationId").GetString(), RelayProtocol.IdText(id));
        var key = Convert.FromBase64String(b.GetProperty("key").GetString()!);
        Assert.Equal(64, key.Length);
        var relay = new IPEndPoint(IPAddress.Parse(endpoint.GetProperty("host").GetString()!), endpoint.GetProperty("port").GetInt32());
        // A missing property and a JSON null both give a null host, so one parser serves host and
        // client answers alike.
        UInt128? host = b.TryGetProperty("hostConnectionData", out var h) && h.ValueKind == System.Text.Json.JsonValueKind.String
            ? RelayProtocol.ReadId(Convert.FromBase64String(h.GetString()!)) : null;
        return new Allocation(id, key, relay, host);
    }

    /// <summary>
    /// Owns the server and the peers of one test, so a single await using on the room closes them
    /// all.
    /// </summary>
    private sealed class Room : IAsyncDisposable
    {
        public required TestServer S;
        public required Player HostPlayer;
        public required Allocation HostAllocation;
        public required string Code;
        public required string LobbyId;
        public required RelayPeer Host;
        public readonly List<(Player Player, Allocation Allocation, RelayPeer Peer)> Clients = [];

        /// <summary>
        /// Tests compare these counters with exact totals, so each test needs a server of its own.
        /// </summary>
        public ServiceMetrics Metrics => S.Server.Services.GetRequiredService<ServiceMetrics>();

        public async Task<(Player, Allocation, RelayPeer)> JoinAsync(bool bind = true)
        {
            var p = await S.SignInAsync();
            // The lobby comes first: the relay refuses a join code from a player who is not a
            // member of the room's lobby.
            Assert.Equal(HttpStatusCode.OK, (await p.Post($"v1/lobbies/{LobbyId}/join")).Status);
            // The code is sent in lower case to show that its lookup ignores case.
            var a = Parse(await p.Post("v1/relay/join", new { joinCode = Code.ToLowerInvariant() }));
            Assert.Equal(HostAllocation.Id, a.Host);
            var peer = new RelayPeer(a.Relay, a.Id, a.Key);
            if (bind) Assert.True(peer.Bind(Wait));
            Clients.Add((p, a, peer));
            return (p, a, peer);
        }

        public async ValueTask DisposeAsync()
        {
            // Peers are closed before the server they talk to.
            Host.Dispose();
            foreach (var c in Clients) c.Peer.Dispose();
            await S.DisposeAsync();
        }
    }

    private static async Task<Room> OpenRoomAsync(int max = 4, bool bindHost = true, bool batched = true, Action<ServicesOptions>? configure = null)
    {
        var s = await TestServer.StartAsync(o =>
        {
            o.Relay.BatchedSystemCalls = batched;
            // Runs after the batched setting is applied, so a test's own configuration has the
            // last word.
            configure?.Invoke(o);
        });
        var host = await s.SignInAsync();
        var a = Parse(await host.Post("v1/relay/allocations", new { maxConnections = max }));
        Assert.Equal(s.Server.RelayEndPoint.Port, a.Relay.Port);
        var code = (await host.Get($"v1/relay/allocations/{RelayProtocol.IdText(a.Id)}/join-code")).Body.GetProperty("joinCode").GetString()!;
        // The room's lobby has a seat more than the relay has connections, so the relay's own limit shows.
        var lobby = await host.CreateLobbyAsync(max: max + 2, joinCode: code);
        var peer = new RelayPeer(a.Relay, a.Id, a.Key);
        // Without this bind the peer exists but the allocation stays unbound, which is the state
        // the never-bound expiry test needs.
        if (bindHost) Assert.True(peer.Bind(Wait));
        return new Room { S = s, HostPlayer = host, HostAllocation = a, Code = code, LobbyId = lobby, Host = peer };
    }

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>Waits (a little, in real time) for the relay thread to have counted what was sent to it.</summary>
    private static async Task Until(Func<bool> done)
    {
        // Gives up silently after 200 rounds of 10 ms, about two seconds, so callers must still
        // assert the condition afterwards.
        for (int i = 0; i < 200 && !done(); i++) await Task.Delay(10);
    }

    /// <summary>
    /// Runs with BatchedSystemCalls on and off, since routing and counting must come out the same
    /// on both paths.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Two_clients_talk_to_the_host_through_one_allocation(bool batchedSystemCalls)
    {
        await using var room = await OpenRoomAsync(batched: batchedSystemCalls);
        Assert.Equal(6, room.Code.Length);
        Assert.All(room.Code, c => Assert.Contains(c, JoinCodes.Alphabet));
        // Characters easily mistaken for one another, such as 0 and O or 1 and I, must not occur
        // in the alphabet.
        Assert.DoesNotContain(JoinCodes.Alphabet, c => "0O1IL5S2Z8BUV".Contains(c));
        // Asking a second time must return the code already assigned, because the first one may
        // have been handed out.
        var again = await room.HostPlayer.Get($"v1/relay/allocations/{RelayProtocol.IdText(room.HostAllocation.Id)}/join-code");
        Assert.Equal(room.Code, again.Body.GetProperty("joinCode").GetString());

        var (_, a, pa) = await room.JoinAsync();
        var (_, b, pb) = await room.JoinAsync();
        pa.Send(room.HostAllocation.Id, Text("ola do A"));
        pb.Send(room.HostAllocation.Id, Text("ola do B"));
        // The two clients send independently, so their messages may arrive in either order; both
        // are collected first and then searched.
        var got = new[] { room.Host.Receive(Wait), room.Host.Receive(Wait) };
        Assert.Contains(got, m => m is { } x && x.Peer == a.Id && Encoding.UTF8.GetString(x.Payload) == "ola do A");
        Assert.Contains(got, m => m is { } x && x.Peer == b.Id && Encoding.UTF8.GetString(x.Payload) == "ola do B");

        room.Host.Send(b.Id, Text("so para B"));
        var toB = pb.Receive(Wait);
        Assert.Equal(room.HostAllocation.Id, toB!.Value.Peer);
        Assert.Equal("so para B", Encoding.UTF8.GetString(toB.Value.Payload));
        // B already has its message by now, so a short silence is enough to show that A did not
        // get a copy.
        Assert.Null(pa.Receive(TimeSpan.FromMilliseconds(100)));

        // A client cannot reach another client, only its host.
        pa.Send(b.Id, Text("atalho"));
        Assert.Null(pb.Receive(TimeSpan.FromMilliseconds(150)));
        await Until(() => room.Metrics.Dropped(DropReason.NoRoute) == 1);
        Assert.Equal(1, room.Metrics.Dropped(DropReason.NoRoute));
        // Two messages to the host and one to B make three; the refused shortcut from A to B
        // counts as a drop and not as forwarded.
        Assert.Equal(3, Interlocked.Read(ref room.Metrics.RelayForwarded));
    }

    /// <summary>
    /// Each datagram is wrong in just one respect, so the counters can be checked reason by reason.
    /// Expected totals are three failed authentications, one replay, one wrong address and three
    /// malformed, with a single message forwarded.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Forged_replayed_misaddressed_and_unknown_datagrams_are_dropped_and_counted(bool batchedSystemCalls)
    {
        await using var room = await OpenRoomAsync(batched: batchedSystemCalls);
        var (_, client, peer) = await room.JoinAsync();
        var m = room.Metrics;

        // Sealed first but sent only after its forged copy. Both carry the same counter, so the
        // later delivery of this one shows that a datagram failing authentication does not use up
        // its counter.
        var good = peer.Seal(room.HostAllocation.Id, Text("um"));
        var forged = (byte[])good.Clone();
        forged[^20] ^= 1; // a ciphertext byte
        peer.SendRaw(forged);
        var badTag = peer.Seal(room.HostAllocation.Id, Text("dois"));
        badTag[^1] ^= 0x80;
        peer.SendRaw(badTag);
        using (var wrongKey = new RelayPeer(client.Relay, client.Id, new byte[64]))
        {
            for (int i = 0; i < 9; i++) wrongKey.Seal(room.HostAllocation.Id, []); // past the counters already taken
            // Sent through the real client's peer, so the source address is right and only the key
            // is wrong.
            peer.SendRaw(wrongKey.Seal(room.HostAllocation.Id, Text("chave errada")));
        }
        peer.SendRaw(good);
        peer.SendRaw(good); // replayed
        // The reverse case: the seal is genuine, but the datagram leaves from another peer's
        // address.
        using (var stranger = new RelayPeer(client.Relay, client.Id, client.Key))
            stranger.SendRaw(peer.Seal(room.HostAllocation.Id, Text("de outro endereco")));
        using (var nobody = new RelayPeer(client.Relay, (UInt128)12345, new byte[64]))
        {
            // One data message and at least one bind give the lower bound of two. The number of
            // binds sent while waiting is not fixed, hence no exact count.
            nobody.Send(room.HostAllocation.Id, Text("quem?"));
            Assert.False(nobody.Bind(TimeSpan.FromMilliseconds(250))); // binds of an unknown allocation: never answered
        }
        // Too short to be a valid datagram; together with the two oversized ones below it makes
        // three malformed.
        peer.SendRaw([1, 3, 0]);
        foreach (int size in new[] { 1600, 3000 }) // above the largest datagram
        {
            var big = peer.Seal(room.HostAllocation.Id, new byte[size]);
            peer.SendRaw(big);
        }

        var first = room.Host.Receive(Wait);
        Assert.Equal("um", Encoding.UTF8.GetString(first!.Value.Payload));
        Assert.Null(room.Host.Receive(TimeSpan.FromMilliseconds(200)));
        // The malformed datagrams were sent last, so once they are counted the relay has normally
        // dealt with the earlier ones as well.
        await Until(() => m.Dropped(DropReason.Malformed) == 3 && m.Dropped(DropReason.UnknownAllocation) >= 2);
        Assert.Equal(3, m.Dropped(DropReason.AuthenticationFailed));
        Assert.Equal(1, m.Dropped(DropReason.Replayed));
        Assert.Equal(1, m.Dropped(DropReason.WrongAddress));
        Assert.True(m.Dropped(DropReason.UnknownAllocation) >= 2);
        Assert.Equal(3, m.Dropped(DropReason.Malformed));
        Assert.Equal(1, Interlocked.Read(ref m.RelayForwarded));

        // A replayed bind from another address cannot steal the allocation.
        var bind = new byte[RelayProtocol.BindSize];
        // Authenticated with the client's real key, so only its counter gives it away: 1 was
        // already passed by the client's own bind. The replay count therefore goes from one to
        // two.
        RelayProtocol.WriteBind(bind, RelayProtocol.Bind, client.Id, 1, RelayProtocol.HmacKey(client.Key));
        using (var thief = new RelayPeer(client.Relay, client.Id, new byte[64])) thief.SendRaw(bind);
        await Until(() => m.Dropped(DropReason.Replayed) == 2);
        Assert.Equal(2, m.Dropped(DropReason.Replayed));
        // Delivery from the original peer shows that the allocation is still tied to its address.
        peer.Send(room.HostAllocation.Id, Text("ainda meu"));
        Assert.Equal("ainda meu", Encoding.UTF8.GetString(room.Host.Receive(Wait)!.Value.Payload));
    }

    /// <summary>
    /// The limit is inclusive: at 59 s the allocation still answers, and at exactly 60 s it is gone
    /// for the join-code request, for joins and for binds.
    /// </summary>
    [Fact]
    public async Task An_allocation_never_bound_expires_after_60_s_and_its_code_no_longer_works()
    {
        // Lobby and membership outlast the allocation here, so what is refused is the allocation.
        await using var room = await OpenRoomAsync(bindHost: false, configure: o => o.Lobby.HeartbeatTimeout = o.Lobby.MemberTimeout = TimeSpan.FromMinutes(5));
        string id = RelayProtocol.IdText(room.HostAllocation.Id);
        var member = await room.S.SignInAsync();
        // Membership is needed for the later join to reach the allocation check; a non-member
        // would get Forbidden, not NotFound.
        await member.Post($"v1/lobbies/{room.LobbyId}/join");
        room.S.Clock.Advance(TimeSpan.FromSeconds(59));
        await room.S.SweepAsync();
        Assert.Equal(HttpStatusCode.OK, (await room.HostPlayer.Get($"v1/relay/allocations/{id}/join-code")).Status);
        room.S.Clock.Advance(TimeSpan.FromSeconds(1));
        await room.S.SweepAsync();

        var probe = await room.HostPlayer.Get($"v1/relay/allocations/{id}/join-code");
        Assert.Equal(HttpStatusCode.NotFound, probe.Status);
        // The wording is checked too: "join" belongs in the refusal of a join code, but not in the
        // refusal of a host asking about its own allocation.
        Assert.DoesNotContain("join", probe.Message);
        Assert.DoesNotContain("lobby is full", probe.Message);
        var late = await member.Post("v1/relay/join", new { joinCode = room.Code });
        Assert.Equal(HttpStatusCode.NotFound, late.Status);
        Assert.Contains("join", late.Message);
        Assert.False(room.Host.Bind(TimeSpan.FromMilliseconds(300)));
    }

    /// <summary>
    /// A bound allocation lapses after 30 s of silence. The client pings at 20 s, so at 30 s only
    /// the host is overdue, and the client is still there to be told why its connection closed.
    /// </summary>
    [Fact]
    public async Task A_silent_host_expires_and_its_clients_are_told_and_cut_off()
    {
        await using var room = await OpenRoomAsync();
        var (_, _, peer) = await room.JoinAsync();
        room.S.Clock.Advance(TimeSpan.FromSeconds(20));
        peer.Ping();
        // The relay thread must take the ping before the sweep and the next clock step, or the
        // client would look as silent as the host.
        await Task.Delay(100);
        await room.S.SweepAsync();
        Assert.Equal(HttpStatusCode.OK,
            (await room.HostPlayer.Get($"v1/relay/allocations/{RelayProtocol.IdText(room.HostAllocation.Id)}/join-code")).Status);
        room.S.Clock.Advance(TimeSpan.FromSeconds(10));
        await room.S.SweepAsync();

        var closed = peer.Receive(Wait);
        Assert.Equal(RelayProtocol.Closed, closed!.Value.Type);
        Assert.Equal([RelayProtocol.ClosedHostGone], closed.Value.Payload);
        var probe = await room.HostPlayer.Get($"v1/relay/allocations/{RelayProtocol.IdText(room.HostAllocation.Id)}/join-code");
        Assert.Equal(HttpStatusCode.NotFound, probe.Status);
        // Traffic is tried in both directions after the expiry; neither message may arrive, and
        // both are counted as Expired.
        peer.Send(room.HostAllocation.Id, Text("alguem?"));
        room.Host.Send(room.Clients[0].Allocation.Id, Text("voltei"));
        Assert.Null(room.Host.Receive(TimeSpan.FromMilliseconds(150)));
        Assert.Null(peer.Receive(TimeSpan.FromMilliseconds(50)));
        await Until(() => room.Metrics.Dropped(DropReason.Expired) >= 2);
        Assert.True(room.Metrics.Dropped(DropReason.Expired) >= 2); // the client's datagram and the host's (a late ping too)
    }

    /// <summary>
    /// One connection is allowed and one client holds it, so the same late player first gets
    /// Conflict because the relay is full, then NotFound once the host has released the allocation.
    /// </summary>
    [Fact]
    public async Task A_released_allocation_disconnects_its_clients_and_refuses_its_code()
    {
        await using var room = await OpenRoomAsync(max: 1);
        var (_, _, peer) = await room.JoinAsync();
        var late = await room.S.SignInAsync();
        await late.Post($"v1/lobbies/{room.LobbyId}/join");
        var full = await late.Post("v1/relay/join", new { joinCode = room.Code });
        Assert.Equal(HttpStatusCode.Conflict, full.Status);
        Assert.Contains("lobby is full", full.Message);

        string id = RelayProtocol.IdText(room.HostAllocation.Id);
        var stranger = await room.S.SignInAsync();
        // An outsider may neither release the allocation nor read its join code.
        Assert.Equal(HttpStatusCode.Forbidden, (await stranger.Delete($"v1/relay/allocations/{id}")).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await stranger.Get($"v1/relay/allocations/{id}/join-code")).Status);
        Assert.Equal(HttpStatusCode.NoContent, (await room.HostPlayer.Delete($"v1/relay/allocations/{id}")).Status);
        // The client learns of the release through a closing message whose first payload byte is
        // the reason, here ClosedReleased, not ClosedHostGone.
        Assert.Equal(RelayProtocol.ClosedReleased, peer.Receive(Wait)!.Value.Payload[0]);
        var probe = await room.HostPlayer.Get($"v1/relay/allocations/{id}/join-code");
        Assert.Equal(HttpStatusCode.NotFound, probe.Status);
        Assert.DoesNotContain("join", probe.Message);
        Assert.Equal(HttpStatusCode.NotFound, (await late.Post("v1/relay/join", new { joinCode = room.Code })).Status);
    }

    [Fact]
    public async Task Allocation_requests_are_checked()
    {
        await using var s = await TestServer.StartAsync();
        var p = await s.SignInAsync();
        // Zero and 101 connections lie outside the accepted range, and the region "sa" is refused
        // as well.
        foreach (var body in new object[] { new { maxConnections = 0 }, new { maxConnections = 101 }, new { region = "sa" } })
        {
            var r = await p.Post("v1/relay/allocations", body);
            Assert.Equal(HttpStatusCode.BadRequest, r.Status);
            Assert.DoesNotContain("join", r.Message);
        }
        // Five characters, none of them in the join-code alphabet: a badly formed code gets
        // BadRequest, whereas a well-formed code that leads nowhere gets NotFound.
        var bad = await p.Post("v1/relay/join", new { joinCode = "O0I1L" });
        Assert.Equal(HttpStatusCode.BadRequest, bad.Status);
        Assert.Contains("join", bad.Message);
    }
}
