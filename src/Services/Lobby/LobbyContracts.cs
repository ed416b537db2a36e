/*
 * Defines the JSON shapes of the lobby calls and the two conversions that need logic. LobbyDto.For
 * turns a stored lobby into the view one caller gets, and ContinuationToken turns a paging
 * position into URL-friendly text and back. Request fields are mostly nullable because a missing
 * JSON field arrives as null, and the endpoints check them or fill in defaults.
 */
using System.Text;
using Empinada.Services.Storage;

namespace Empinada.Services.Lobby;

public sealed record DataObjectDto(string? Value, string? Visibility);

public sealed record CreateLobbyRequest(string? Name, int? MaxPlayers, bool IsPrivate, Dictionary<string, DataObjectDto>? Data);

public sealed record QueryFilterDto(string? Field, string? Op, string? Value);

public sealed record QueryOrderDto(string? Field, bool Asc);

public sealed record QueryRequest(
    List<QueryFilterDto>? Filters,
    List<QueryOrderDto>? Order,
    int? Count,
    string? ContinuationToken,
    bool SampleResults);

public sealed record PlayerDto(string Id);

public sealed record LobbyDto(
    string Id,
    string Name,
    string HostId,
    int MaxPlayers,
    int AvailableSlots,
    bool IsPrivate,
    DateTimeOffset Created,
    DateTimeOffset LastHeartbeat,
    IReadOnlyList<PlayerDto> Players,
    IReadOnlyDictionary<string, DataObjectDto> Data)
{
    /// <summary>The lobby as one caller may see it: member-only data goes to members only.</summary>
    public static LobbyDto For(LobbyRecord lobby, string caller)
    {
        bool member = lobby.Players.Contains(caller);
        var data = new Dictionary<string, DataObjectDto>(StringComparer.Ordinal);
        // An outsider does not even get the key of a member-only entry, since the entry is left
        // out and not blanked.
        foreach (var (key, value) in lobby.Data)
            if (member || value.Visibility == LobbyVisibility.Public)
                data[key] = new DataObjectDto(value.Value, value.Visibility == LobbyVisibility.Public ? "public" : "member");
        return new LobbyDto(lobby.Id, lobby.Name, lobby.HostId, lobby.MaxPlayers, lobby.AvailableSlots, lobby.IsPrivate,
            DateTimeOffset.FromUnixTimeMilliseconds(lobby.CreatedMs), DateTimeOffset.FromUnixTimeMilliseconds(lobby.HeartbeatMs),
            lobby.Players.Select(p => new PlayerDto(p)).ToArray(), data);
    }
}

public sealed record QueryResponse(IReadOnlyList<LobbyDto> Results, string? ContinuationToken);

public sealed record JoinedResponse(IReadOnlyList<string> Ids);

/// <summary>The opaque paging token: the order and the position after the last result of the previous page.</summary>
public static class ContinuationToken
{
    /// <summary>
    /// The text before encoding is "1:d:&lt;created ms&gt;:&lt;id&gt;", with 'a' instead of 'd' for
    /// oldest first. Padding is dropped and '+' and '/' are swapped so the token fits in a URL;
    /// TryDecode undoes both.
    /// </summary>
    public static string Encode(bool newestFirst, LobbyCursor cursor) =>
        Convert.ToBase64String(Encoding.ASCII.GetBytes($"1:{(newestFirst ? 'd' : 'a')}:{cursor.CreatedMs}:{cursor.Id}"))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Returns false with a default cursor for malformed text, and also for a token made under the
    /// other order, whose position would mean something else.
    /// </summary>
    public static bool TryDecode(string token, bool newestFirst, out LobbyCursor cursor)
    {
        cursor = default;
        // Encode's longest output is 64 characters (48 bytes with a 19-digit time), so this limit
        // leaves room and bounds the decoding work.
        if (token.Length > 128) return false;
        string b64 = token.Replace('-', '+').Replace('_', '/');
        // Restores the padding Encode removed: length 58 gets two '=', 59 gets one, 56 none. A
        // length of 57 gets three, which the decoder rejects.
        b64 += new string('=', (4 - b64.Length % 4) % 4);
        byte[] bytes;
        try { bytes = Convert.FromBase64String(b64); }
        catch (FormatException) { return false; }
        var parts = Encoding.ASCII.GetString(bytes).Split(':');
        if (parts.Length != 4 || parts[0] != "1" || parts[1] != (newestFirst ? "d" : "a")) return false;
        // NumberStyles.None takes digits only, so signs and spaces are refused.
        if (!long.TryParse(parts[2], System.Globalization.NumberStyles.None, null, out long created)) return false;
        if (!LobbyEndpoints.IsId(parts[3])) return false;
        cursor = new LobbyCursor(created, parts[3]);
        return true;
    }
}
