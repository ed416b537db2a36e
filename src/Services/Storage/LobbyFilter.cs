namespace Empinada.Services.Storage;

public enum LobbyField
{
    AvailableSlots,
    MaxPlayers,
    Players,
    Name,
}

public enum FilterOp
{
    EQ,
    NE,
    LT,
    LE,
    GT,
    GE,
    CONTAINS,
}

/// <summary>
/// Name conditions read Text and the numeric fields read Number; the other one is ignored.
/// </summary>
public sealed record LobbyCondition(LobbyField Field, FilterOp Op, string Text, int Number);

/// <summary>The conditions of a lobby query, all of which must hold; the same test runs in every store.</summary>
public sealed class LobbyFilter(IReadOnlyList<LobbyCondition> conditions)
{
    public static readonly LobbyFilter All = new([]);

    public IReadOnlyList<LobbyCondition> Conditions { get; } = conditions;

    public bool Matches(LobbyRecord lobby)
    {
        foreach (var c in Conditions)
        {
            bool ok = c.Field switch
            {
                LobbyField.Name => CompareText(lobby.Name, c),
                LobbyField.AvailableSlots => CompareNumber(lobby.AvailableSlots, c),
                LobbyField.MaxPlayers => CompareNumber(lobby.MaxPlayers, c),
                LobbyField.Players => CompareNumber(lobby.Players.Count, c),
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    public bool HasNameCondition => Conditions.Any(c => c.Field == LobbyField.Name);

    /// <summary>The lower-case text of a Name CONTAINS condition when it is plain ASCII (a store may look for it
    /// byte by byte, case aside, before the exact test), else null.</summary>
    public string? AsciiContainsNeedle() =>
        Conditions.FirstOrDefault(c => c.Field == LobbyField.Name && c.Op == FilterOp.CONTAINS && c.Text.All(char.IsAscii)) is { } c
            ? c.Text.ToLowerInvariant() : null;

    /// <summary>The Name conditions alone, for a lobby called <paramref name="name"/>.</summary>
    public bool MatchesName(string name) => Conditions.All(c => c.Field != LobbyField.Name || CompareText(name, c));

    /// <summary>The conditions on counts (every field but Name) for a lobby of <paramref name="max"/> with
    /// <paramref name="players"/> players.</summary>
    public bool MatchesCounts(int max, int players)
    {
        foreach (var c in Conditions)
        {
            bool ok = c.Field switch
            {
                LobbyField.AvailableSlots => CompareNumber(max - players, c),
                LobbyField.MaxPlayers => CompareNumber(max, c),
                LobbyField.Players => CompareNumber(players, c),
                _ => true,
            };
            if (!ok) return false;
        }
        return true;
    }

    private static bool CompareNumber(int value, LobbyCondition c) => c.Op switch
    {
        FilterOp.EQ => value == c.Number,
        FilterOp.NE => value != c.Number,
        FilterOp.LT => value < c.Number,
        FilterOp.LE => value <= c.Number,
        FilterOp.GT => value > c.Number,
        FilterOp.GE => value >= c.Number,
        _ => false,
    };

    private static bool CompareText(string value, LobbyCondition c)
    {
        int cmp = string.CompareOrdinal(value, c.Text);
        return c.Op switch
        {
            FilterOp.EQ => cmp == 0,
            FilterOp.NE => cmp != 0,
            FilterOp.LT => cmp < 0,
            FilterOp.LE => cmp <= 0,
            FilterOp.GT => cmp > 0,
            FilterOp.GE => cmp >= 0,
            FilterOp.CONTAINS => value.Contains(c.Text, StringComparison.OrdinalIgnoreCase),
            _ => false,
        };
    }

    /// <summary>Creation order with the id breaking ties: the order every store pages in.</summary>
    public static int CompareCreated(long aCreated, string aId, long bCreated, string bId)
    {
        int c = aCreated.CompareTo(bCreated);
        return c != 0 ? c : string.CompareOrdinal(aId, bId);
    }
}
