/*
 * Sets out the rules a store of lobbies, relay allocations, relay nodes and refresh tokens must
 * keep, written once in an abstract class and run against the in-memory and the Redis store. A
 * derived class only supplies CreateAsync, and each test opens its own store through it. Time is
 * passed in as millisecond arguments offset from T0, so expiry is tested without waiting. Lobbies
 * and allocations go through two stages: past their deadline ordinary reads no longer return them,
 * and a later sweep removes them.
 */
using System.Security.Cryptography;
using Empinada.Services.Storage;

namespace Empinada.Services.Tests;

/// <summary>The rules every store keeps; each store runs the same cases.</summary>
public abstract class StoreContract
{
    /// <summary>
    /// Default lobby options, shared by both stores. The heartbeat test relies on them: a lobby
    /// closes 30 s after its last heartbeat and is swept 60 s after that.
    /// </summary>
    protected static readonly LobbyOptions Timings = new();
    /// <summary>
    /// Base time in milliseconds. Only distances from it matter, so T0 + 60_000 is one minute
    /// later.
    /// </summary>
    private const long T0 = 1_800_000_000_000;

    /// <summary>
    /// Must return a store with nothing in it, because tests compare whole query results and exact
    /// sweep counts.
    /// </summary>
    protected abstract Task<IServiceStore> CreateAsync();

    /// <summary>
    /// Twelve random bytes give a 24-character hex id, so lobbies never need naming by the tests.
    /// The host is also the first entry in the player list and so takes one of the max places.
    /// </summary>
    private static LobbyRecord Lobby(string host, int max = 4, long created = T0, bool isPrivate = false, string name = "sala") =>
        new(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12)), name, host, max, isPrivate, created, created, [host],
            new Dictionary<string, LobbyDataValue>
            {
                ["START_KEY"] = new("ABCDEF", LobbyVisibility.Member),
                ["VERSION"] = new("1.0", LobbyVisibility.Public),
            });

    /// <summary>
    /// Sixteen random bytes give a 32-character hex id. The allocation expires 60 s after now
    /// unless it is touched.
    /// </summary>
    private static AllocationRecord Allocation(string owner, int max = 4, long now = T0) =>
        new(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), owner, RandomNumberGenerator.GetBytes(64), max, "node-a", null, now,
            now + 60_000, false);

    [SkippableFact]
    public async Task Lobbies_keep_their_fields_and_members_and_joins_stop_at_the_limit_under_contention()
    {
        await using var store = await CreateAsync();
        var lobby = Lobby("host", max: 10);
        await store.CreateLobbyAsync(lobby);
        var read = await store.GetLobbyAsync(lobby.Id, T0);
        Assert.NotNull(read);
        Assert.Equal(lobby.Name, read.Name);
        Assert.Equal(LobbyVisibility.Member, read.Data["START_KEY"].Visibility);
        Assert.Equal("1.0", read.Data["VERSION"].Value);

        // Forty joins compete for the nine places the host leaves free out of ten, so exactly 9
        // succeed and 31 find the lobby full. A store that checked the count and added the player
        // in separate steps could let in too many.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => store.JoinLobbyAsync(lobby.Id, "p" + i, T0 + 1)));
        Assert.Equal(9, outcomes.Count(o => o == JoinOutcome.Joined));
        Assert.Equal(31, outcomes.Count(o => o == JoinOutcome.Full));
        read = await store.GetLobbyAsync(lobby.Id, T0 + 1);
        Assert.Equal(10, read!.Players.Count);
        Assert.Equal("host", read.Players[0]);
        // Which of the forty got in is not predictable, so a winner is read from the list.
        string member = read.Players[1];
        Assert.Equal(JoinOutcome.AlreadyMember, await store.JoinLobbyAsync(lobby.Id, member, T0 + 2));
        Assert.Equal(JoinOutcome.NotFound, await store.JoinLobbyAsync("ffffffffffffffffffffffff", "x", T0));

        Assert.Equal([lobby.Id], await store.JoinedLobbiesAsync(member, T0 + 2));
        Assert.Equal(RemoveOutcome.Removed, await store.RemovePlayerAsync(lobby.Id, member));
        Assert.Equal(RemoveOutcome.NotMember, await store.RemovePlayerAsync(lobby.Id, member));
        Assert.Empty(await store.JoinedLobbiesAsync(member, T0 + 2));
        // The removal freed one place, and a new player can take it.
        Assert.Equal(JoinOutcome.Joined, await store.JoinLobbyAsync(lobby.Id, "late", T0 + 3));

        // Removing the host deletes the whole lobby. The read with includeClosed shows it is gone
        // and not merely closed, and the other member's list of joined lobbies is cleared too.
        Assert.Equal(RemoveOutcome.LobbyDeleted, await store.RemovePlayerAsync(lobby.Id, "host"));
        Assert.Null(await store.GetLobbyAsync(lobby.Id, T0 + 3, includeClosed: true));
        Assert.Empty(await store.JoinedLobbiesAsync("late", T0 + 3));
        Assert.Equal(RemoveOutcome.NotFound, await store.RemovePlayerAsync(lobby.Id, "late"));
    }

    [SkippableFact]
    public async Task Heartbeats_keep_a_lobby_open_and_closed_ones_are_hidden_then_swept()
    {
        await using var store = await CreateAsync();
        var lobby = Lobby("host");
        await store.CreateLobbyAsync(lobby);
        Assert.True(await store.HeartbeatAsync(lobby.Id, T0 + 29_000));
        // The last heartbeat was at 29,000, so the lobby is open through 58,999 and closed from
        // 59,000 on, for reads, joins, queries and the host's own list alike.
        Assert.NotNull(await store.GetLobbyAsync(lobby.Id, T0 + 58_999));
        Assert.Equal(JoinOutcome.NotFound, await store.JoinLobbyAsync(lobby.Id, "p", T0 + 59_000));
        Assert.Null(await store.GetLobbyAsync(lobby.Id, T0 + 59_000));
        // A heartbeat that comes too late does not reopen a closed lobby.
        Assert.False(await store.HeartbeatAsync(lobby.Id, T0 + 59_000));
        Assert.Empty((await store.QueryLobbiesAsync(LobbyFilter.All, true, null, 10, T0 + 59_000)).Results);
        Assert.Empty(await store.JoinedLobbiesAsync("host", T0 + 59_000));

        // Closed at 59,000 and kept for 60,000 more: the sweep leaves it at 118,999 and removes it
        // at 119,000. In between it can be read only with includeClosed.
        Assert.Equal(0, await store.SweepLobbiesAsync(T0 + 118_999));
        Assert.NotNull(await store.GetLobbyAsync(lobby.Id, T0, includeClosed: true));
        Assert.Equal(1, await store.SweepLobbiesAsync(T0 + 119_000));
        Assert.Null(await store.GetLobbyAsync(lobby.Id, T0, includeClosed: true));
        Assert.False(await store.DeleteLobbyAsync(lobby.Id));
    }

    [SkippableFact]
    public async Task Queries_page_through_public_open_lobbies_in_creation_order_with_filters()
    {
        await using var store = await CreateAsync();
        var made = new List<LobbyRecord>();
        for (int i = 0; i < 30; i++)
        {
            // Integer division puts lobbies 0 to 2 at T0, 3 to 5 at T0 + 10 and so on. Even ones
            // have room for one player, the host, and are full at once; odd ones keep two places
            // free.
            var l = Lobby("h" + i, max: i % 2 == 0 ? 1 : 3, created: T0 + i / 3 * 10, name: $"sala{i}"); // threes share a time
            made.Add(l);
            await store.CreateLobbyAsync(l);
        }
        // Newer than the rest, so it would head the descending list if private lobbies leaked into
        // queries.
        await store.CreateLobbyAsync(Lobby("hidden", isPrivate: true, created: T0 + 500));
        long now = T0 + 1000;
        // Equal times are ordered by id, compared by character code. Without that second key,
        // paging could repeat or skip lobbies that share a time.
        var expected = made.OrderByDescending(l => l.CreatedMs).ThenByDescending(l => l.Id, StringComparer.Ordinal).Select(l => l.Id).ToList();

        var seen = new List<string>();
        LobbyCursor? cursor = null;
        while (true)
        {
            // Pages of seven do not line up with the groups of three, so some page ends fall
            // between lobbies with the same time and the cursor has to carry the id as well.
            var page = await store.QueryLobbiesAsync(LobbyFilter.All, true, cursor, 7, now);
            if (page.Results.Count == 0)
            {
                // An empty page hands back the cursor it was given, so a caller can go on polling
                // from the same place. The loop ends here and not at a merely short page.
                Assert.Equal(cursor, page.Next);
                break;
            }
            seen.AddRange(page.Results.Select(l => l.Id));
            cursor = page.Next;
        }
        Assert.Equal(expected, seen);

        var ascending = await store.QueryLobbiesAsync(LobbyFilter.All, false, null, 100, now);
        Assert.Equal(Enumerable.Reverse(expected), ascending.Results.Select(l => l.Id));

        // More than zero free places leaves out the fifteen even lobbies, which their hosts fill
        // alone.
        var open = new LobbyFilter([new LobbyCondition(LobbyField.AvailableSlots, FilterOp.GT, "0", 0)]);
        var withRoom = await store.QueryLobbiesAsync(open, true, null, 100, now);
        Assert.Equal(15, withRoom.Results.Count);
        Assert.All(withRoom.Results, l => Assert.Equal(3, l.MaxPlayers));
        // The upper-case pattern matches lower-case names, so CONTAINS ignores case.
        var named = new LobbyFilter([new LobbyCondition(LobbyField.Name, FilterOp.CONTAINS, "SALA2", 0)]);
        Assert.Equal(11, (await store.QueryLobbiesAsync(named, true, null, 100, now)).Results.Count); // sala2, sala20..29
    }

    [SkippableFact]
    public async Task Join_codes_are_assigned_once_and_unique_and_joins_respect_the_connection_limit()
    {
        await using var store = await CreateAsync();
        var host = Allocation("host", max: 2);
        var other = Allocation("other");
        await store.CreateAllocationAsync(host);
        await store.CreateAllocationAsync(other);
        Assert.Equal("AAAAAA", await store.GetOrAssignJoinCodeAsync(host.Id, "AAAAAA", T0));
        // An allocation keeps its first code; the new proposal is ignored, and CCCCCC stays free
        // for the other allocation to take below.
        Assert.Equal("AAAAAA", await store.GetOrAssignJoinCodeAsync(host.Id, "CCCCCC", T0));
        // A code held by another allocation is not given out twice, and the refusal leaves this
        // allocation free to take a different one.
        Assert.Equal("", await store.GetOrAssignJoinCodeAsync(other.Id, "AAAAAA", T0));
        Assert.Equal("CCCCCC", await store.GetOrAssignJoinCodeAsync(other.Id, "CCCCCC", T0));

        // Six joins at once against a limit of two: two succeed and four are full. The host record
        // is returned in either case, so a caller can tell whose allocation was full.
        var joins = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => store.JoinAllocationAsync("AAAAAA", Allocation("c" + i), T0 + 1)));
        Assert.Equal(2, joins.Count(j => j.Outcome == JoinAllocationOutcome.Joined));
        Assert.Equal(4, joins.Count(j => j.Outcome == JoinAllocationOutcome.Full));
        Assert.All(joins, j => Assert.Equal(host.Id, j.Host!.Id));
        Assert.Equal(JoinAllocationOutcome.NotFound, (await store.JoinAllocationAsync("XXXXXX", Allocation("c"), T0)).Outcome);
        // An allocation that does not exist gives null.
        Assert.Null(await store.GetOrAssignJoinCodeAsync("00000000000000000000000000000000", "DDDDDD", T0));
    }

    [SkippableFact]
    public async Task Allocations_expire_by_time_touches_extend_them_and_release_takes_the_clients_along()
    {
        await using var store = await CreateAsync();
        var host = Allocation("host");
        await store.CreateAllocationAsync(host);
        await store.GetOrAssignJoinCodeAsync(host.Id, "KKKKKK", T0);
        var client = Allocation("guest");
        var (outcome, _, _) = await store.JoinAllocationAsync("KKKKKK", client, T0);
        Assert.Equal(JoinAllocationOutcome.Joined, outcome);
        var stored = await store.GetAllocationAsync(client.Id, T0);
        // The guest record was built without naming a host; the join sets ParentId from the
        // allocation that owns the code.
        Assert.Equal(host.Id, stored!.ParentId);
        Assert.Equal("node-a", stored.NodeId);
        Assert.Equal(client.Key, stored.Key);
        Assert.Null(await store.GetOrAssignJoinCodeAsync(client.Id, "MMMMMM", T0)); // clients have no code

        // Called at 30,000, this moves the host's deadline from 60,000 to 90,000 and marks it
        // bound. The client's own deadline does not move with it and passes at 60,000.
        Assert.True(await store.TouchAllocationAsync(host.Id, T0 + 90_000, bound: true, T0 + 30_000));
        Assert.NotNull(await store.GetAllocationAsync(host.Id, T0 + 89_999));
        Assert.True((await store.GetAllocationAsync(host.Id, T0 + 1))!.Bound);
        Assert.Null(await store.GetAllocationAsync(client.Id, T0 + 60_000));
        // A touch cannot revive an allocation whose deadline has been reached, even when it offers
        // a later one.
        Assert.False(await store.TouchAllocationAsync(client.Id, T0 + 120_000, true, T0 + 60_000));
        // A sweep returns the ids it removed, each one once, so the second sweep at the same time
        // has nothing to report.
        Assert.Equal([client.Id], await store.SweepAllocationsAsync(T0 + 60_000));
        Assert.Empty(await store.SweepAllocationsAsync(T0 + 60_000));

        var second = Allocation("guest2");
        Assert.Equal(JoinAllocationOutcome.Joined, (await store.JoinAllocationAsync("KKKKKK", second, T0 + 61_000)).Outcome);
        // Releasing the host removes its clients too and returns all their ids. They are compared
        // as sets because no order is promised.
        var released = await store.ReleaseAllocationAsync(host.Id);
        Assert.Equal(new HashSet<string> { host.Id, second.Id }, released.ToHashSet());
        Assert.Null(await store.GetAllocationAsync(second.Id, T0 + 61_000));
        Assert.Equal(JoinAllocationOutcome.NotFound, (await store.JoinAllocationAsync("KKKKKK", Allocation("g"), T0 + 61_000)).Outcome);
        Assert.Empty(await store.ReleaseAllocationAsync(host.Id));

        var late = Allocation("late");
        await store.CreateAllocationAsync(late);
        // Past its deadline the allocation gets no code, yet it stays stored until the sweep,
        // which still reports its id.
        Assert.Null(await store.GetOrAssignJoinCodeAsync(late.Id, "NNNNNN", T0 + 60_000));
        Assert.Equal([late.Id], await store.SweepAllocationsAsync(T0 + 60_000));
    }

    [SkippableFact]
    public async Task Relay_nodes_register_and_only_recent_ones_are_listed()
    {
        await using var store = await CreateAsync();
        await store.RegisterRelayNodeAsync(new RelayNodeInfo("node-a", "10.0.0.1", 5081, T0));
        await store.RegisterRelayNodeAsync(new RelayNodeInfo("node-b", "", 6000, T0 + 20_000));
        // Registering the same id again replaces the entry, so node-a is listed once and now
        // counts as seen at 25,000.
        await store.RegisterRelayNodeAsync(new RelayNodeInfo("node-a", "10.0.0.1", 5081, T0 + 25_000));
        Assert.Equal(["node-a", "node-b"], (await store.RelayNodesAsync(T0 + 10_000)).Select(n => n.Id));
        // The cutoff of 21,000 leaves out node-b, last seen at 20,000; the earlier cutoff of
        // 10,000 let both through.
        Assert.Equal(["node-a"], (await store.RelayNodesAsync(T0 + 21_000)).Select(n => n.Id));
        Assert.Equal(6000, (await store.RelayNodesAsync(0)).Single(n => n.Id == "node-b").Port);

        await store.RemoveRelayNodesAsync("node-a");
        Assert.Equal(["node-b"], (await store.RelayNodesAsync(0)).Select(n => n.Id));
        // With no id given, age alone decides: node-b was seen at 20,000, just before the limit of
        // 20,001, and is removed.
        await store.RemoveRelayNodesAsync(null, seenBeforeMs: T0 + 20_001);
        Assert.Empty(await store.RelayNodesAsync(0));
    }

    /// <summary>
    /// Only the newest token of a family can be exchanged, and showing an older one ends the
    /// family.
    /// </summary>
    [SkippableFact]
    public async Task A_refresh_family_moves_token_by_token_and_a_token_used_again_revokes_it()
    {
        await using var store = await CreateAsync();
        await store.StartRefreshFamilyAsync("fam", "t1", T0 + 60_000, T0);
        await store.StartRefreshFamilyAsync("other", "o1", T0 + 60_000, T0);
        Assert.Equal(RefreshOutcome.Rotated, await store.RotateRefreshAsync("fam", "t1", "t2", T0 + 60_000, T0));
        Assert.Equal(RefreshOutcome.Rotated, await store.RotateRefreshAsync("fam", "t2", "t3", T0 + 60_000, T0));
        // t1 was already exchanged for t2, so this is a reuse. It revokes the family, which is why
        // even t3, the newest token, is unknown on the next line, while the other family still
        // rotates.
        Assert.Equal(RefreshOutcome.Reused, await store.RotateRefreshAsync("fam", "t1", "x", T0 + 60_000, T0));
        Assert.Equal(RefreshOutcome.Unknown, await store.RotateRefreshAsync("fam", "t3", "t4", T0 + 60_000, T0));
        Assert.Equal(RefreshOutcome.Rotated, await store.RotateRefreshAsync("other", "o1", "o2", T0 + 60_000, T0));
        Assert.Equal(RefreshOutcome.Unknown, await store.RotateRefreshAsync("nobody", "n1", "n2", T0 + 60_000, T0));
    }

    [SkippableFact]
    public async Task Bind_counters_only_go_up_and_every_load_gets_a_new_send_epoch()
    {
        await using var store = await CreateAsync();
        var a = Allocation("host");
        await store.CreateAllocationAsync(a);
        Assert.True(await store.AdvanceBindAsync(a.Id, 5));
        Assert.False(await store.AdvanceBindAsync(a.Id, 5));
        Assert.False(await store.AdvanceBindAsync(a.Id, 4));
        Assert.True(await store.AdvanceBindAsync(a.Id, 10_000_000_000_000_000_001)); // beyond a double's exact range
        // Both numbers lie above the signed 64-bit range, where neighbouring doubles are 2,048
        // apart, so a store comparing them as doubles would see them as equal. An exact comparison
        // is needed to refuse the smaller one and to read the larger one back unchanged.
        Assert.False(await store.AdvanceBindAsync(a.Id, 10_000_000_000_000_000_000));
        Assert.Equal(10_000_000_000_000_000_001UL, (await store.GetAllocationAsync(a.Id, T0))!.LastBind);
        // Epochs start at 1 and rise by one per call, so the 0 returned for an unknown allocation
        // cannot be taken for a real epoch.
        Assert.Equal(1, await store.NextSendEpochAsync(a.Id));
        Assert.Equal(2, await store.NextSendEpochAsync(a.Id));
        Assert.False(await store.AdvanceBindAsync("00000000000000000000000000000000", 1));
        Assert.Equal(0, await store.NextSendEpochAsync("00000000000000000000000000000000"));
    }
}

public sealed class InMemoryStoreContract : StoreContract
{
    protected override Task<IServiceStore> CreateAsync() => Task.FromResult<IServiceStore>(new InMemoryStore(Timings));
}

/// <summary>
/// The Redis server is shared by the whole class; a random key prefix for each store keeps the
/// tests' data apart.
/// </summary>
public sealed class RedisStoreContract(RedisServer redis) : StoreContract, IClassFixture<RedisServer>
{
    protected override async Task<IServiceStore> CreateAsync()
    {
        // Called from inside each test body, so the skip reaches the SkippableFact that runs it
        // and the case is reported as skipped, not failed.
        Skip.If(redis.Configuration.Length == 0, "redis-server is not installed");
        return await RedisStore.ConnectAsync(redis.Configuration, $"t{Guid.NewGuid():N}:", Timings);
    }
}
