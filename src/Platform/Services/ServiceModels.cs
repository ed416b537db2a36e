namespace Empinada.Platform.Services;

/// <summary>Who may read a lobby data entry.</summary>
public enum DataVisibility
{
    /// <summary>Anyone who lists lobbies.</summary>
    Public,
    /// <summary>Lobby members only.</summary>
    Member,
}

/// <summary>One lobby data entry.</summary>
public sealed record DataObject(DataVisibility Visibility, string Value);

public sealed record LobbyPlayer(string Id);

/// <summary>A lobby as the service shows it to this player (member entries only when this player is in it).</summary>
public sealed record Lobby(
    string Id,
    string Name,
    string HostId,
    int MaxPlayers,
    int AvailableSlots,
    bool IsPrivate,
    DateTimeOffset Created,
    IReadOnlyList<LobbyPlayer> Players,
    IReadOnlyDictionary<string, DataObject> Data);

public sealed record CreateLobbyOptions(bool IsPrivate = false, IReadOnlyDictionary<string, DataObject>? Data = null);

public enum QueryOp
{
    EQ, NE, LT, LE, GT, GE, CONTAINS,
}

/// <summary>A query filter: <paramref name="Field"/> is AvailableSlots, MaxPlayers, Players or Name.</summary>
public sealed record QueryFilter(string Field, string Value, QueryOp Op);

/// <summary>An order: only "Created" is supported; newest first unless <paramref name="Ascending"/>.</summary>
public sealed record QueryOrder(bool Ascending, string Field = "Created");

public sealed record QueryLobbiesOptions
{
    public int Count { get; init; } = 10;
    public IReadOnlyList<QueryFilter> Filters { get; init; } = [];
    public IReadOnlyList<QueryOrder> Order { get; init; } = [];
    public string? ContinuationToken { get; init; }
}

public sealed record QueryResponse(IReadOnlyList<Lobby> Results, string? ContinuationToken);

/// <summary>A relay endpoint of an allocation.</summary>
public sealed record RelayEndpoint(string ConnectionType, string Host, int Port, bool Secure);

/// <summary>A relay allocation (the host's, or a client's join allocation with the host's connection data).</summary>
public sealed record Allocation(
    string AllocationId,
    byte[] ConnectionData,
    byte[] Key,
    IReadOnlyList<RelayEndpoint> Endpoints,
    byte[]? HostConnectionData)
{
    public RelayEndpoint? EndpointFor(string connectionType)
        => Endpoints.FirstOrDefault(e => string.Equals(e.ConnectionType, connectionType, StringComparison.OrdinalIgnoreCase));
}
