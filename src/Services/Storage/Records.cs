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

/// <summary>A relay allocation: a host's (no parent) or a client's join allocation (parent = the host's).</summary>
public sealed record AllocationRecord(
    string Id,
    string OwnerId,
    byte[] Key,
    int MaxConnections,
    string NodeId,
    string? ParentId,
    long CreatedMs,
    long ExpiresAtMs,
    bool Bound);

public enum JoinAllocationOutcome
{
    Joined,
    NotFound,
    Full,
}

public sealed record RelayNodeInfo(string Id, string Host, int Port, long LastSeenMs);

/// <summary>One page of a lobby query and the position after its last result.</summary>
public sealed record LobbyPage(IReadOnlyList<LobbyRecord> Results, LobbyCursor? Next);

public readonly record struct LobbyCursor(long CreatedMs, string Id);
