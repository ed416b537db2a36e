using System.Security.Cryptography;

namespace Empinada.Services;

/// <summary>Random ids as lower-case hex: players and lobbies take 12 bytes, relay allocations 16.</summary>
public static class Ids
{
    public static string New(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>True when <paramref name="s"/> has the shape of an id of <paramref name="bytes"/> bytes.</summary>
    public static bool IsId(string s, int bytes) => s.Length == 2 * bytes && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
