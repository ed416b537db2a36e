using System.Collections.Concurrent;
using System.Security.Claims;

namespace Empinada.Services.Auth;

/// <summary>
/// Access tokens already checked, with their expiry: a player's calls during a token's life skip the signature
/// check. Only tokens that passed validation go in, looked up by their exact text; expiry is checked on every hit.
/// </summary>
public sealed class TokenCache(TimeProvider time)
{
    private const int Capacity = 50_000;
    private readonly ConcurrentDictionary<string, (ClaimsPrincipal Principal, DateTime ExpiresUtc)> entries = new(StringComparer.Ordinal);

    public ClaimsPrincipal? Find(string token)
    {
        if (!entries.TryGetValue(token, out var e)) return null;
        if (time.GetUtcNow().UtcDateTime < e.ExpiresUtc) return e.Principal;
        entries.TryRemove(token, out _);
        return null;
    }

    public void Add(string token, ClaimsPrincipal principal, DateTime expiresUtc)
    {
        if (entries.Count >= Capacity) entries.Clear();
        entries[token] = (principal, expiresUtc);
    }
}
