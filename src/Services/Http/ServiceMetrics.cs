/*
 * Collects service event counts in public long fields and renders them as one text page. Callers
 * raise a field in place by reference with Interlocked, and relay drops go through Drop, which
 * picks an array slot by reason. ToPrometheus reads the same fields and slots back, so a new
 * counter needs both its field and a line there to be shown.
 */
using System.Text;

namespace Empinada.Services.Http;

/// <summary>Counters the metrics endpoint shows in the Prometheus text format.</summary>
public sealed class ServiceMetrics
{
    public long SignIns;
    public long Refreshes;
    public long LobbiesCreated;
    public long LobbyJoins;
    public long LobbyQueries;
    public long MembersLapsed;
    public long RateLimited;
    public long AllocationsCreated;
    public long RelayJoins;
    public long RelayForwarded;
    public long RelayBinds;
    public long RelayExpired;

    /// <summary>Relay datagrams dropped, by reason.</summary>
    public readonly long[] RelayDropped = new long[Enum.GetValues<DropReason>().Length];

    /// <summary>
    /// The reason's numeric value is the slot: Malformed uses 0, NotBound 5, Overloaded 8. A value
    /// outside the enum would index past the array and throw.
    /// </summary>
    public void Drop(DropReason reason) => Interlocked.Increment(ref RelayDropped[(int)reason]);

    public long Dropped(DropReason reason) => Interlocked.Read(ref RelayDropped[(int)reason]);

    /// <summary>
    /// Each value is read atomically but one after another, so counters raised meanwhile may differ
    /// slightly from a single instant. The active allocation count is passed in because it can
    /// fall, unlike the totals kept here.
    /// </summary>
    public string ToPrometheus(int activeAllocations)
    {
        var sb = new StringBuilder();
        void Counter(string name, long value) => sb.Append("empinada_").Append(name).Append(' ').Append(value).Append('\n');
        Counter("signins_total", Interlocked.Read(ref SignIns));
        Counter("token_refreshes_total", Interlocked.Read(ref Refreshes));
        Counter("lobbies_created_total", Interlocked.Read(ref LobbiesCreated));
        Counter("lobby_joins_total", Interlocked.Read(ref LobbyJoins));
        Counter("lobby_queries_total", Interlocked.Read(ref LobbyQueries));
        Counter("lobby_members_lapsed_total", Interlocked.Read(ref MembersLapsed));
        Counter("rate_limited_total", Interlocked.Read(ref RateLimited));
        Counter("relay_allocations_created_total", Interlocked.Read(ref AllocationsCreated));
        Counter("relay_joins_total", Interlocked.Read(ref RelayJoins));
        Counter("relay_binds_total", Interlocked.Read(ref RelayBinds));
        Counter("relay_forwarded_total", Interlocked.Read(ref RelayForwarded));
        Counter("relay_expired_total", Interlocked.Read(ref RelayExpired));
        // The label is the member name in lower case without separators, so AuthenticationFailed
        // becomes authenticationfailed; renaming a member renames its series.
        foreach (var r in Enum.GetValues<DropReason>())
            sb.Append("empinada_relay_dropped_total{reason=\"").Append(r.ToString().ToLowerInvariant()).Append("\"} ")
                .Append(Dropped(r)).Append('\n');
        sb.Append("empinada_relay_active_allocations ").Append(activeAllocations).Append('\n');
        return sb.ToString();
    }
}

/// <summary>
/// Members must stay numbered from 0 without gaps, because the array of drop counts is sized by
/// their number and indexed by their value.
/// </summary>
public enum DropReason
{
    Malformed,
    UnknownAllocation,
    Expired,
    AuthenticationFailed,
    Replayed,
    NotBound,
    WrongAddress,
    NoRoute,
    Overloaded,
}
