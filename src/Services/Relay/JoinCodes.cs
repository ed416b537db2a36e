using System.Security.Cryptography;

namespace Empinada.Services.Relay;

/// <summary>Join codes: 6 characters from an alphabet without look-alikes (no 0/O, 1/I/L, 5/S, 2/Z, 8/B, U/V).</summary>
public static class JoinCodes
{
    public const string Alphabet = "ACDEFGHJKMNPQRTWXY34679";
    public const int Length = 6;

    public static string New() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>The code in its stored form (upper case), or null when it cannot be a join code.</summary>
    public static string? Normalize(string? code)
    {
        if (code is null) return null;
        code = code.Trim().ToUpperInvariant();
        return code.Length == Length && code.All(c => Alphabet.Contains(c)) ? code : null;
    }
}
