/*
 * Holds lobbies, relay allocations, relay nodes and refresh-token families in the dictionaries of
 * one process and answers with tasks that are already complete. Methods that touch this state take
 * the gate and do their whole read, decision and write inside it; the private helpers expect the
 * caller to hold it. A lobby in lobbies is mirrored in index, joined, hosted and byAddress, so
 * whatever creates or deletes one has to keep all of them in step. Nothing ends by itself: reads
 * compare stored times with the caller's nowMs, and the sweep methods, called from outside, remove
 * what has lapsed.
 */
namespace Empinada.Services.Storage;

/// <summary>The store of one process (the embedded default): everything under one lock.</summary>
public sealed class InMemoryStore(LobbyOptions lobbyOptions) : IServiceStore
{
    /// <summary>
    /// The changing state around an immutable record. Players is the member list that counts; the
    /// Players inside Record stay as they were at creation, so read them through Snapshot.
    /// </summary>
    private sealed class Lobby
    {
        public required LobbyRecord Record;
        public readonly List<string> Players = [];
        /// <summary>
        /// Lease end by player, written when someone joins. Players named at creation get no entry,
        /// so the member sweep passes them over and a renewal for them returns false.
        /// </summary>
        public readonly Dictionary<string, long> Leases = new(StringComparer.Ordinal);
        /// <summary>
        /// Kept so that DeleteLocked can find the byAddress set to clean; null when the creator
        /// gave none.
        /// </summary>
        public string? Address;
    }

    private sealed class Allocation
    {
        public required AllocationRecord Record;
        public string? JoinCode;
        /// <summary>
        /// Starts at zero and is raised before it is returned, so the first epoch is 1 and 0 can
        /// stand for a missing allocation.
        /// </summary>
        public long Epoch;
        /// <summary>
        /// Ids of the client allocations under this host. Expired ones may linger here until the
        /// next join by code, or until they are released.
        /// </summary>
        public readonly List<string> Clients = [];
    }

    private readonly object gate = new();
    private readonly Dictionary<string, Lobby> lobbies = new(StringComparer.Ordinal);
    /// <summary>
    /// Public lobbies in paging order. The comparer also decides equality, so without the id as
    /// tie-break two lobbies made in the same millisecond would count as one and the second would
    /// be lost.
    /// </summary>
    private readonly SortedSet<(long Created, string Id)> index = new(Comparer<(long Created, string Id)>.Create(
        (a, b) => LobbyFilter.CompareCreated(a.Created, a.Id, b.Created, b.Id)));
    private readonly Dictionary<string, HashSet<string>> joined = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> hosted = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> byAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Allocation> allocations = new(StringComparer.Ordinal);
    /// <summary>
    /// Join code to host allocation id. An entry lasts until the allocation is released, so a code
    /// stays taken between expiry and the next sweep.
    /// </summary>
    private readonly Dictionary<string, string> codes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RelayNodeInfo> nodes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string Current, long ExpiresAtMs)> families = new(StringComparer.Ordinal);
    private readonly long timeoutMs = (long)lobbyOptions.HeartbeatTimeout.TotalMilliseconds;
    private readonly long graceMs = (long)lobbyOptions.DeleteAfterClosed.TotalMilliseconds;
    private readonly long memberMs = (long)lobbyOptions.MemberTimeout.TotalMilliseconds;

    public Task<bool> PingAsync() => Task.FromResult(true);

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// The end is exclusive: with a heartbeat at 1000 and a timeout of 30000 the lobby is open at
    /// 30999 and closed at 31000.
    /// </summary>
    private bool IsOpen(Lobby l, long nowMs) => l.Record.HeartbeatMs + timeoutMs > nowMs;

    /// <summary>
    /// Copies the member list, because the caller keeps the record after the lock is gone. It also
    /// makes AvailableSlots right, since that is computed from the record's Players.
    /// </summary>
    private static LobbyRecord Snapshot(Lobby l) => l.Record with { Players = l.Players.ToArray() };

    public Task<CreateLobbyOutcome> CreateLobbyAsync(LobbyRecord lobby, string? address = null, int maxPerAddress = 0, long nowMs = 0)
    {
        lock (gate)
        {
            // A host has one lobby at most, so the earlier one goes first. That also frees its
            // place under the address cap, and it stays deleted even if the cap then refuses the
            // new one.
            if (hosted.TryGetValue(lobby.HostId, out var earlier)) DeleteLocked(earlier);
            // Only open lobbies count towards the cap; closed ones waiting for the sweep do not.
            // With a cap of 2, two open lobbies refuse a third. A null address or a cap of 0 turns
            // the check off.
            if (address is not null && maxPerAddress > 0 && byAddress.TryGetValue(address, out var mine)
                && mine.Count(id => lobbies.TryGetValue(id, out var o) && IsOpen(o, nowMs)) >= maxPerAddress)
                return Task.FromResult(CreateLobbyOutcome.TooManyFromAddress);
            var l = new Lobby { Record = lobby, Address = address };
            hosted[lobby.HostId] = lobby.Id;
            if (address is not null)
            {
                if (!byAddress.TryGetValue(address, out var set)) byAddress[address] = set = new(StringComparer.Ordinal);
                set.Add(lobby.Id);
            }
            l.Players.AddRange(lobby.Players);
            lobbies.Add(lobby.Id, l);
            // Private lobbies stay out of the index, which is what hides them from queries; they
            // can still be read and joined by id.
            if (!lobby.IsPrivate) index.Add((lobby.CreatedMs, lobby.Id));
            foreach (var p in lobby.Players) JoinedSet(p).Add(lobby.Id);
        }
        return Task.FromResult(CreateLobbyOutcome.Created);
    }

    private HashSet<string> JoinedSet(string player)
    {
        if (!joined.TryGetValue(player, out var set)) joined[player] = set = new(StringComparer.Ordinal);
        return set;
    }

    public Task<LobbyRecord?> GetLobbyAsync(string id, long nowMs, bool includeClosed = false)
    {
        lock (gate)
        {
            // A closed lobby looks the same as a missing one unless the caller asks for closed
            // ones, which stay readable until the sweep deletes them.
            if (!lobbies.TryGetValue(id, out var l) || (!includeClosed && !IsOpen(l, nowMs))) return Task.FromResult<LobbyRecord?>(null);
            return Task.FromResult<LobbyRecord?>(Snapshot(l));
        }
    }

    public Task<JoinOutcome> JoinLobbyAsync(string id, string playerId, long nowMs)
    {
        lock (gate)
        {
            if (!lobbies.TryGetValue(id, out var l) || !IsOpen(l, nowMs)) return Task.FromResult(JoinOutcome.NotFound);
            // Tested before the size, so a member who joins a full lobby again gets AlreadyMember
            // and not Full.
            if (l.Players.Contains(playerId))
            {
                // Joining again works as a renewal, but it never shortens a lease that a relay
                // allocation has already pushed further, and it gives none to a player who had
                // none.
                if (l.Leases.TryGetValue(playerId, out long until)) l.Leases[playerId] = Math.Max(until, nowMs + memberMs);
                return Task.FromResult(JoinOutcome.AlreadyMember);
            }
            if (l.Players.Count >= l.Record.MaxPlayers) return Task.FromResult(JoinOutcome.Full);
            l.Players.Add(playerId);
            l.Leases[playerId] = nowMs + memberMs;
            JoinedSet(playerId).Add(id);
            return Task.FromResult(JoinOutcome.Joined);
        }
    }

    public Task<bool> RenewMemberAsync(string id, string playerId, long untilMs)
    {
        lock (gate) return Task.FromResult(RenewLocked(id, playerId, untilMs));
    }

    /// <summary>
    /// Moves the lease end forward only: a lease to 5000 renewed until 4000 stays at 5000 and still
    /// returns true. False means that the lobby or the lease does not exist.
    /// </summary>
    private bool RenewLocked(string id, string playerId, long untilMs)
    {
        if (!lobbies.TryGetValue(id, out var l) || !l.Leases.TryGetValue(playerId, out long until)) return false;
        l.Leases[playerId] = Math.Max(until, untilMs);
        return true;
    }

    public Task<IReadOnlyList<LapsedMember>> SweepMembersAsync(long nowMs)
    {
        lock (gate)
        {
            // Lapsed members are collected first and removed in a second pass, so the dictionaries
            // do not change while they are enumerated. A lease that ends exactly at nowMs has
            // lapsed.
            var lapsed = new List<LapsedMember>();
            foreach (var l in lobbies.Values)
                foreach (var (player, until) in l.Leases)
                    if (until <= nowMs) lapsed.Add(new LapsedMember(l.Record.Id, player));
            foreach (var m in lapsed)
            {
                var l = lobbies[m.LobbyId];
                l.Leases.Remove(m.PlayerId);
                l.Players.Remove(m.PlayerId);
                if (joined.TryGetValue(m.PlayerId, out var set) && set.Remove(m.LobbyId) && set.Count == 0) joined.Remove(m.PlayerId);
            }
            return Task.FromResult<IReadOnlyList<LapsedMember>>(lapsed);
        }
    }

    public Task<RemoveOutcome> RemovePlayerAsync(string id, string playerId)
    {
        lock (gate)
        {
            if (!lobbies.TryGetValue(id, out var l)) return Task.FromResult(RemoveOutcome.NotFound);
            // The lobby does not outlive its host's leaving: it is deleted for everyone, whether
            // it is open or closed.
            if (l.Record.HostId == playerId)
            {
                DeleteLocked(id);
                return Task.FromResult(RemoveOutcome.LobbyDeleted);
            }
            if (!l.Players.Remove(playerId)) return Task.FromResult(RemoveOutcome.NotMember);
            l.Leases.Remove(playerId);
            if (joined.TryGetValue(playerId, out var set)) set.Remove(id);
            return Task.FromResult(RemoveOutcome.Removed);
        }
    }

    public Task<bool> DeleteLobbyAsync(string id)
    {
        lock (gate) return Task.FromResult(DeleteLocked(id));
    }

    /// <summary>
    /// Takes a lobby out of every mirror. The removed object supplies the keys for the rest, and
    /// false for an unknown id makes a repeated call harmless.
    /// </summary>
    private bool DeleteLocked(string id)
    {
        if (!lobbies.Remove(id, out var l)) return false;
        // Does nothing for a private lobby, which was not in the index.
        index.Remove((l.Record.CreatedMs, id));
        if (hosted.TryGetValue(l.Record.HostId, out var h) && h == id) hosted.Remove(l.Record.HostId);
        // The set is dropped with its last id, so addresses and, below, players do not pile up as
        // empty entries.
        if (l.Address is { } address && byAddress.TryGetValue(address, out var from) && from.Remove(id) && from.Count == 0) byAddress.Remove(address);
        foreach (var p in l.Players)
            if (joined.TryGetValue(p, out var set) && set.Remove(id) && set.Count == 0) joined.Remove(p);
        return true;
    }

    public Task<bool> HeartbeatAsync(string id, long nowMs)
    {
        lock (gate)
        {
            // A heartbeat that comes after the timeout is refused, so a closed lobby cannot open
            // again.
            if (!lobbies.TryGetValue(id, out var l) || !IsOpen(l, nowMs)) return Task.FromResult(false);
            l.Record = l.Record with { HeartbeatMs = nowMs };
            return Task.FromResult(true);
        }
    }

    public Task<IReadOnlyList<string>> JoinedLobbiesAsync(string playerId, long nowMs)
    {
        lock (gate)
        {
            if (!joined.TryGetValue(playerId, out var set)) return Task.FromResult<IReadOnlyList<string>>([]);
            var open = set.Where(id => lobbies.TryGetValue(id, out var l) && IsOpen(l, nowMs))
                .Order(StringComparer.Ordinal).ToArray();
            return Task.FromResult<IReadOnlyList<string>>(open);
        }
    }

    public Task<LobbyPage> QueryLobbiesAsync(LobbyFilter filter, bool newestFirst, LobbyCursor? after, int count, long nowMs)
    {
        lock (gate)
        {
            IEnumerable<(long Created, string Id)> order;
            if (after is { } c)
            {
                // The position is compared by value and need not be in the index, so paging goes
                // on even when the lobby it came from has been deleted.
                var mark = (c.CreatedMs, c.Id);
                var cmp = index.Comparer;
                // GetViewBetween throws when its lower bound lies above its upper one, and an
                // empty set has no real Min or Max, so these cases are settled first. Newest first
                // with the oldest lobby at 100 and the mark at 50, nothing is left and the page is
                // empty. The mark itself is filtered out because both bounds are inclusive.
                if (index.Count == 0) order = [];
                else if (newestFirst)
                    order = cmp.Compare(index.Min, mark) >= 0 ? [] : index.GetViewBetween(index.Min, mark).Reverse().Where(k => k != mark);
                else
                    order = cmp.Compare(index.Max, mark) <= 0 ? [] : index.GetViewBetween(mark, index.Max).Where(k => k != mark);
            }
            else order = newestFirst ? index.Reverse() : index;

            var results = new List<LobbyRecord>(Math.Min(count, 16));
            foreach (var key in order)
            {
                var l = lobbies[key.Id];
                // Closed lobbies stay in the index until SweepLobbiesAsync deletes them, so each
                // one is tested here.
                if (!IsOpen(l, nowMs)) continue;
                var snap = Snapshot(l);
                if (!filter.Matches(snap)) continue;
                results.Add(snap);
                if (results.Count == count) break;
            }
            // An empty page hands back the position it was given, so the caller can ask again from
            // there later. A position is therefore no sign that more lobbies follow.
            LobbyCursor? next = results.Count > 0 ? new LobbyCursor(results[^1].CreatedMs, results[^1].Id) : after;
            return Task.FromResult(new LobbyPage(results, next));
        }
    }

    public Task<int> SweepLobbiesAsync(long nowMs)
    {
        lock (gate)
        {
            // With a heartbeat at 1000, a timeout of 30000 and a grace of 60000, a lobby closes at
            // 31000 and is deleted from 91000 on. The list is made first because DeleteLocked
            // changes lobbies.
            var dead = lobbies.Values.Where(l => l.Record.HeartbeatMs + timeoutMs + graceMs <= nowMs).Select(l => l.Record.Id).ToList();
            foreach (var id in dead) DeleteLocked(id);
            return Task.FromResult(dead.Count);
        }
    }

    public Task CreateAllocationAsync(AllocationRecord allocation)
    {
        lock (gate) allocations.Add(allocation.Id, new Allocation { Record = allocation });
        return Task.CompletedTask;
    }

    /// <summary>
    /// An allocation counts as gone from the millisecond of its end, even though it stays in the
    /// dictionary until a sweep.
    /// </summary>
    private Allocation? Live(string id, long nowMs) =>
        allocations.TryGetValue(id, out var a) && a.Record.ExpiresAtMs > nowMs ? a : null;

    public Task<AllocationRecord?> GetAllocationAsync(string id, long nowMs)
    {
        lock (gate) return Task.FromResult(Live(id, nowMs)?.Record);
    }

    /// <summary>
    /// The first code sticks: later calls return it and ignore their candidate. Null means no live
    /// host allocation, and a client allocation gets null too; a candidate already in use is
    /// answered differently, so the caller can offer another.
    /// </summary>
    public Task<string?> GetOrAssignJoinCodeAsync(string allocationId, string candidate, long nowMs)
    {
        lock (gate)
        {
            var a = Live(allocationId, nowMs);
            if (a is null || a.Record.ParentId is not null) return Task.FromResult<string?>(null);
            if (a.JoinCode is { } code) return Task.FromResult<string?>(code);
            if (codes.ContainsKey(candidate)) return Task.FromResult<string?>("");
            codes[candidate] = allocationId;
            a.JoinCode = candidate;
            return Task.FromResult<string?>(candidate);
        }
    }

    public Task<JoinAllocationResult> JoinAllocationAsync(string joinCode, AllocationRecord client, long nowMs)
    {
        lock (gate)
        {
            if (!codes.TryGetValue(joinCode, out var hostId) || Live(hostId, nowMs) is not { } host)
                return Task.FromResult(new JoinAllocationResult(JoinAllocationOutcome.NotFound, null, null));
            // Expired clients would otherwise fill the host's places. It also leaves only ids that
            // are present in allocations, which the plain indexer below relies on.
            host.Clients.RemoveAll(c => Live(c, nowMs) is null);
            // The same owner gets the allocation it already has, before the size is tested, so a
            // repeated join takes no second place. The record passed in is then not stored.
            foreach (var c in host.Clients)
                if (allocations[c].Record is { } mine && mine.OwnerId == client.OwnerId)
                    return Task.FromResult(new JoinAllocationResult(JoinAllocationOutcome.Joined, host.Record, mine));
            if (host.Clients.Count >= host.Record.MaxConnections)
                return Task.FromResult(new JoinAllocationResult(JoinAllocationOutcome.Full, host.Record, null));
            // Parent and node come from the host, whatever the caller filled in, so both sides use
            // the same relay node.
            var record = client with { ParentId = hostId, NodeId = host.Record.NodeId };
            allocations.Add(client.Id, new Allocation { Record = record });
            host.Clients.Add(client.Id);
            return Task.FromResult(new JoinAllocationResult(JoinAllocationOutcome.Joined, host.Record, record));
        }
    }

    public Task<bool> TouchAllocationAsync(string id, long expiresAtMs, bool bound, long nowMs)
    {
        lock (gate)
        {
            var a = Live(id, nowMs);
            if (a is null) return Task.FromResult(false);
            a.Record = a.Record with { ExpiresAtMs = expiresAtMs, Bound = bound };
            // The result is ignored: if the owner has left the lobby there is no lease to renew,
            // and the allocation lives on without it.
            if (a.Record.LobbyId is { } lobby) RenewLocked(lobby, a.Record.OwnerId, expiresAtMs);
            return Task.FromResult(true);
        }
    }

    public Task<IReadOnlyList<string>> ReleaseAllocationAsync(string id)
    {
        lock (gate) return Task.FromResult<IReadOnlyList<string>>(ReleaseLocked(id));
    }

    /// <summary>
    /// Returns the ids that were really removed, the given one first. Releasing a host takes its
    /// join code and clients along; releasing a client only unlinks it from its host.
    /// </summary>
    private List<string> ReleaseLocked(string id)
    {
        var removed = new List<string>();
        if (!allocations.Remove(id, out var a)) return removed;
        removed.Add(id);
        if (a.JoinCode is { } code) codes.Remove(code);
        foreach (var c in a.Clients)
            if (allocations.Remove(c)) removed.Add(c);
        if (a.Record.ParentId is { } parent && allocations.TryGetValue(parent, out var host)) host.Clients.Remove(id);
        return removed;
    }

    public Task<IReadOnlyList<string>> SweepAllocationsAsync(long nowMs)
    {
        lock (gate)
        {
            var removed = new List<string>();
            // The ids are fixed before anything is removed. If a host's release takes an expired
            // client that comes later in the list, that client's own release finds nothing, so no
            // id is reported twice.
            foreach (var id in allocations.Values.Where(a => a.Record.ExpiresAtMs <= nowMs).Select(a => a.Record.Id).ToList())
                removed.AddRange(ReleaseLocked(id));
            return Task.FromResult<IReadOnlyList<string>>(removed);
        }
    }

    public Task<bool> AdvanceBindAsync(string id, ulong counter)
    {
        lock (gate)
        {
            // Counters must rise strictly: after 7, another 7 or a 6 is refused. Since LastBind
            // starts at 0, the first accepted counter is at least 1.
            if (!allocations.TryGetValue(id, out var a) || counter <= a.Record.LastBind) return Task.FromResult(false);
            a.Record = a.Record with { LastBind = counter };
            return Task.FromResult(true);
        }
    }

    public Task<long> NextSendEpochAsync(string id)
    {
        lock (gate) return Task.FromResult(allocations.TryGetValue(id, out var a) ? ++a.Epoch : 0);
    }

    public Task RemoveRelayNodesAsync(string? id, long seenBeforeMs = 0)
    {
        lock (gate)
        {
            if (id is not null) nodes.Remove(id);
            // Runs with or without an id. With the default of 0 it removes no node that has a
            // normal timestamp.
            foreach (var n in nodes.Values.Where(n => n.LastSeenMs < seenBeforeMs).ToList()) nodes.Remove(n.Id);
        }
        return Task.CompletedTask;
    }

    public Task StartRefreshFamilyAsync(string family, string tokenId, long expiresAtMs, long nowMs)
    {
        lock (gate)
        {
            // Expired families are refused at rotation anyway, so the full scan waits until the
            // table is large.
            if (families.Count > 100_000)
            {
                foreach (var (f, e) in families.ToList())
                    if (e.ExpiresAtMs <= nowMs) families.Remove(f);
            }
            families[family] = (tokenId, expiresAtMs);
        }
        return Task.CompletedTask;
    }

    public Task<RefreshOutcome> RotateRefreshAsync(string family, string tokenId, string nextTokenId, long expiresAtMs, long nowMs)
    {
        lock (gate)
        {
            if (!families.TryGetValue(family, out var f) || f.ExpiresAtMs <= nowMs) return Task.FromResult(RefreshOutcome.Unknown);
            // Only the newest token may rotate. After A is exchanged for B, showing A again
            // removes the family, and B then gets Unknown as well.
            if (f.Current != tokenId)
            {
                families.Remove(family);
                return Task.FromResult(RefreshOutcome.Reused);
            }
            families[family] = (nextTokenId, expiresAtMs);
            return Task.FromResult(RefreshOutcome.Rotated);
        }
    }

    public Task RegisterRelayNodeAsync(RelayNodeInfo node)
    {
        lock (gate) nodes[node.Id] = node;
        return Task.CompletedTask;
    }

    public Task<IReadOnlyList<RelayNodeInfo>> RelayNodesAsync(long seenSinceMs)
    {
        lock (gate)
            return Task.FromResult<IReadOnlyList<RelayNodeInfo>>(nodes.Values.Where(n => n.LastSeenMs >= seenSinceMs)
                .OrderBy(n => n.Id, StringComparer.Ordinal).ToArray());
    }
}
