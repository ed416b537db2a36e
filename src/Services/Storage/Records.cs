namespace Empinada.Services.Storage;

public enum LobbyVisibility
{
    Public,
    Member,
}

public sealed record LobbyDataValue(string Value, LobbyVisibility Visibility);

/// <summary>A room as the store keeps it. Times are Unix milliseconds of the services' clock.</summary>
public sealed record LobbyRecord(
    string Id,
    string Name,
    string HostId,
    int MaxPlayers,
    bool IsPrivate,
    long CreatedMs,
    long HeartbeatMs,
    IReadOnlyList<string> Players,
    IReadOnlyDictionary<string, LobbyDataValue> Data)
{
    public int AvailableSlots => MaxPlayers - Players.Count;
}

public enum CreateLobbyOutcome
{
    Created,
    TooManyFromAddress,
}

public enum RefreshOutcome
{
    Rotated,
    /// <summary>The token was used before: the family is revoked.</summary>
    Reused,
    /// <summary>No such family (revoked, expired, or from a store that was lost).</summary>
    Unknown,
}

public enum JoinOutcome
{
    Joined,
    AlreadyMember,
    Full,
    NotFound,
}

public enum RemoveOutcome
{
    Removed,
    NotMember,
    LobbyDeleted,
    NotFound,
}

/// <summary>A relay allocation: a host's (no parent) or a client's join allocation (parent = the host's, and the
/// lobby whose membership let its owner join: the allocation keeps that membership alive).</summary>
public sealed record AllocationRecord(
    string Id,
    string OwnerId,
    byte[] Key,
    int MaxConnections,
    string NodeId,
    string? ParentId,
    long CreatedMs,
    long ExpiresAtMs,
    bool Bound,
    string? LobbyId = null,
    ulong LastBind = 0);

public enum JoinAllocationOutcome
{
    Joined,
    NotFound,
    Full,
}

/// <summary>The answer of a join by code: the client allocation is the one the player already had under that host, if any.</summary>
public sealed record JoinAllocationResult(JoinAllocationOutcome Outcome, AllocationRecord? Host, AllocationRecord? Client);

/// <summary>A lobby member dropped because nothing kept its membership alive (no relay allocation, no heartbeat).</summary>
public readonly record struct LapsedMember(string LobbyId, string PlayerId);

public sealed record RelayNodeInfo(string Id, string Host, int Port, long LastSeenMs);

/// <summary>One page of a lobby query and the position after its last result.</summary>
public sealed record LobbyPage(IReadOnlyList<LobbyRecord> Results, LobbyCursor? Next);

public readonly record struct LobbyCursor(long CreatedMs, string Id);
