namespace Empinada.Services.Storage;

/// <summary>
/// Where lobbies, allocations and relay nodes live. Every operation that decides something (join, remove, code
/// assignment, expiry) is atomic in the store, so several service processes can share one. Times are passed in
/// (Unix milliseconds) so the rules follow the services' clock, not the store's.
/// </summary>
public interface IServiceStore : IAsyncDisposable
{
    Task<bool> PingAsync();

    // Lobbies. A lobby whose heartbeat is older than the heartbeat time-out is closed: reads answer null.
    /// <summary>Creates a lobby. A host has one live lobby: creating another deletes its earlier one. With an address
    /// and a cap, at most that many open lobbies come from one address.</summary>
    Task<CreateLobbyOutcome> CreateLobbyAsync(LobbyRecord lobby, string? address = null, int maxPerAddress = 0, long nowMs = 0);
    Task<LobbyRecord?> GetLobbyAsync(string id, long nowMs, bool includeClosed = false);
    /// <summary>Adds a player (or renews the membership of one already in): a member who is not the host stays only
    /// while something renews its lease (its relay allocation's refreshes, or its own heartbeat).</summary>
    Task<JoinOutcome> JoinLobbyAsync(string id, string playerId, long nowMs);

    /// <summary>Moves a member's lease to at least <paramref name="untilMs"/>; false when it is not a member (or is the host).</summary>
    Task<bool> RenewMemberAsync(string id, string playerId, long untilMs);

    /// <summary>Removes the members whose lease ended; returns them.</summary>
    Task<IReadOnlyList<LapsedMember>> SweepMembersAsync(long nowMs);

    /// <summary>Removes a player; removing the host deletes the lobby.</summary>
    Task<RemoveOutcome> RemovePlayerAsync(string id, string playerId);
    Task<bool> DeleteLobbyAsync(string id);
    Task<bool> HeartbeatAsync(string id, long nowMs);
    Task<IReadOnlyList<string>> JoinedLobbiesAsync(string playerId, long nowMs);

    /// <summary>Open public lobbies in creation order after the cursor, filtered, at most <c>count</c>.</summary>
    Task<LobbyPage> QueryLobbiesAsync(LobbyFilter filter, bool newestFirst, LobbyCursor? after, int count, long nowMs);

    /// <summary>Deletes lobbies closed for longer than the grace; returns how many.</summary>
    Task<int> SweepLobbiesAsync(long nowMs);

    // Relay allocations. An allocation past its expiry is gone: reads answer null.
    Task CreateAllocationAsync(AllocationRecord allocation);
    Task<AllocationRecord?> GetAllocationAsync(string id, long nowMs);

    /// <summary>The host allocation's join code, assigning <paramref name="candidate"/> if it has none.
    /// Answers null when the allocation is gone or is a client's, and "" when the candidate is taken.</summary>
    Task<string?> GetOrAssignJoinCodeAsync(string allocationId, string candidate, long nowMs);

    /// <summary>Adds a client allocation under the host allocation the code names, within its connection limit. A
    /// player who already has a live one under that host gets that one back: one connection per player and room.</summary>
    Task<JoinAllocationResult> JoinAllocationAsync(string joinCode, AllocationRecord client, long nowMs);

    /// <summary>Moves the expiry of a live allocation (and the lease of the lobby membership a client allocation
    /// keeps, to the same time); false when it is gone (expired or released).</summary>
    Task<bool> TouchAllocationAsync(string id, long expiresAtMs, bool bound, long nowMs);

    /// <summary>Deletes an allocation (a host's with its clients and join code); returns the ids deleted.</summary>
    Task<IReadOnlyList<string>> ReleaseAllocationAsync(string id);

    /// <summary>Deletes every expired allocation; returns the ids deleted.</summary>
    Task<IReadOnlyList<string>> SweepAllocationsAsync(long nowMs);

    /// <summary>Keeps the counter of an allocation's newest bind if it is above every earlier one; false when it is not
    /// (a bind already seen, by this relay process or one before it) or the allocation is gone.</summary>
    Task<bool> AdvanceBindAsync(string id, ulong counter);

    /// <summary>A new send epoch for a relay process that loads the allocation: its counters start above every earlier
    /// process's, so nonces are never reused under the allocation's key. 0 when the allocation is gone.</summary>
    Task<long> NextSendEpochAsync(string id);

    /// <summary>Starts a refresh-token family (one sign-in) whose current token is <paramref name="tokenId"/>.</summary>
    Task StartRefreshFamilyAsync(string family, string tokenId, long expiresAtMs, long nowMs);

    /// <summary>Moves a family from its current token to the next. A token that is not the current one (used
    /// before) revokes the whole family.</summary>
    Task<RefreshOutcome> RotateRefreshAsync(string family, string tokenId, string nextTokenId, long expiresAtMs, long nowMs);

    Task RegisterRelayNodeAsync(RelayNodeInfo node);
    Task<IReadOnlyList<RelayNodeInfo>> RelayNodesAsync(long seenSinceMs);

    /// <summary>Removes a relay node (a clean stop), or with <paramref name="seenBeforeMs"/> every node not seen since.</summary>
    Task RemoveRelayNodesAsync(string? id, long seenBeforeMs = 0);
}
