/*
 * Serves the HTTP calls with which a host reserves, reads and releases a relay allocation, and
 * with which a lobby member takes a connection on it. Map puts the routes behind authorization,
 * and the handlers keep allocations, nodes and lobbies in IServiceStore. A host's allocation has
 * no ParentId; a client's points at its host's. The usual path is Create, then JoinCode, then Join
 * by a player whose lobby carries that code; Dto shapes the reply for both sides. Release deletes
 * from the store and then tells this process's RelayNode to drop the matching sessions.
 */
using System.Security.Cryptography;
using Empinada.Services.Auth;
using Empinada.Services.Http;
using Empinada.Services.Storage;

namespace Empinada.Services.Relay;

/// <summary>
/// MaxConnections is nullable so that a request without it reaches Create, which answers 400
/// instead of assuming a number.
/// </summary>
public sealed record CreateAllocationRequest(int? MaxConnections, string? Region);

public sealed record JoinAllocationRequest(string? JoinCode);

public sealed record RelayEndpointDto(string ConnectionType, string Host, int Port, bool Secure);

/// <summary>
/// Both sides get this shape. The two Host fields are null in Create's reply and filled in Join's,
/// where a client needs its host's id to address it. The ConnectionData strings are the id's raw
/// bytes in Base64, not a separate secret.
/// </summary>
public sealed record AllocationDto(
    string AllocationId,
    string ConnectionData,
    string Key,
    string Region,
    IReadOnlyList<RelayEndpointDto> Endpoints,
    int BindWithinSeconds,
    string? HostAllocationId,
    string? HostConnectionData);

public sealed record JoinCodeDto(string JoinCode);

/// <summary>The relay service's HTTP side: allocations, join codes, joining by code.</summary>
public static class RelayEndpoints
{
    // Read by hosts (allocating, the keep-alive probe): these never say "join".
    public const string GoneMessage = "relay allocation not found: it expired or was released";
    public const string NoNodeMessage = "no relay server is available right now";
    public const string NodeGoneMessage = "relay allocation lost: its relay server stopped";
    // Read by joining players.
    public const string JoinGoneMessage = "cannot join: the room's relay allocation expired or was released";
    public const string JoinFullMessage = "lobby is full: the room's relay has no free connection";
    public const string JoinNodeGoneMessage = "cannot join: the room's relay server stopped";
    public const string NotMemberMessage = "cannot join: join the room's lobby before its relay";

    public static void Map(WebApplication app)
    {
        // Authorization sits on the group, so the handlers can take the caller from ctx.PlayerId()
        // without a check of their own.
        var g = app.MapGroup("/v1/relay").RequireAuthorization();
        g.MapPost("/allocations", Create);
        g.MapGet("/allocations/{id}/join-code", JoinCode);
        g.MapDelete("/allocations/{id}", Release);
        g.MapPost("/join", Join);
    }

    /// <summary>
    /// Guards the store look-ups: a malformed id is treated as a missing allocation and gets the
    /// same 404.
    /// </summary>
    private static bool IsId(string s) => Ids.IsId(s, 16);

    /// <summary>
    /// Each record gets its own random key, so a host and its clients never share one. The expiry
    /// is the deadline for the first bind: with now at 1,000 and a bindWithin of 10 seconds it is
    /// 11,000.
    /// </summary>
    private static AllocationRecord NewRecord(AllocationIds ids, string owner, int max, string node, long now, TimeSpan bindWithin) =>
        new(ids.New(), owner, RandomNumberGenerator.GetBytes(RelayProtocol.KeySize),
            max, node, null, now, now + (long)bindWithin.TotalMilliseconds, false);

    /// <summary>
    /// A null host means the reply is for the host itself, which selects BindTimeout; otherwise the
    /// shorter-named client limit, ClientBindTimeout, is reported. It must match the limit given to
    /// NewRecord, or the client would be told a wrong deadline.
    /// </summary>
    private static AllocationDto Dto(AllocationRecord a, RelayNodeInfo node, HttpContext ctx, ServicesOptions options, AllocationRecord? host)
    {
        // A node registered without a public host is reached under the name the caller used for
        // this HTTP request.
        string relayHost = !string.IsNullOrEmpty(node.Host) ? node.Host : ctx.Request.Host.Host;
        return new AllocationDto(a.Id, Convert.ToBase64String(Convert.FromHexString(a.Id)), Convert.ToBase64String(a.Key), "local",
            [new RelayEndpointDto("dtls", relayHost, node.Port, true)],
            (int)(host is null ? options.Relay.BindTimeout : options.Relay.ClientBindTimeout).TotalSeconds,
            host?.Id, host is null ? null : Convert.ToBase64String(Convert.FromHexString(host.Id)));
    }

    /// <summary>
    /// With now at 100,000 and a NodeLiveness of 15 seconds the cutoff is 85,000; Create still
    /// accepts a node last seen exactly then.
    /// </summary>
    private static long LiveSince(long now, ServicesOptions options) => now - (long)options.Relay.NodeLiveness.TotalMilliseconds;

    /// <summary>The node serving an allocation when it is alive (this process's own node always is), else null.</summary>
    private static async Task<RelayNodeInfo?> LiveNodeAsync(IServiceStore store, RelayNode self, string nodeId, long now, ServicesOptions options)
    {
        // For this process's own node the cutoff is 0, so a late registration does not make it
        // look dead. It must still be in the store's list, or the result is null.
        var nodes = await store.RelayNodesAsync(nodeId == self.NodeId ? 0 : LiveSince(now, options));
        return nodes.FirstOrDefault(n => n.Id == nodeId);
    }

    private static async Task<IResult> Create(HttpContext ctx, IServiceStore store, ServicesOptions options, TimeProvider time,
        ServiceMetrics metrics, ILogger<RelayNode> log, RelayNode self, AllocationIds ids)
    {
        var (body, error) = await Problems.ReadBody<CreateAllocationRequest>(ctx.Request);
        if (error is not null) return error;
        int max = options.Relay.MaxConnections;
        // The pattern also rejects null. With a maximum of 100, the values null, 0 and 101 give
        // 400, while 1 and 100 pass.
        if (body!.MaxConnections is not { } n || n < 1 || n > max)
            return Problems.BadRequest($"maxConnections must be between 1 and {max}");
        long now = time.NowMs();
        // Nodes that registered lately; this process's own node is alive (it is answering).
        var nodes = (await store.RelayNodesAsync(0)).Where(x => x.LastSeenMs >= LiveSince(now, options) || x.Id == self.NodeId).ToList();
        if (nodes.Count == 0) return Problems.Of(StatusCodes.Status503ServiceUnavailable, "no_relay", NoNodeMessage);
        // The empty list was answered above, so the index is valid; a random pick spreads rooms
        // over the live nodes.
        var node = nodes[Random.Shared.Next(nodes.Count)];
        var record = NewRecord(ids, ctx.PlayerId(), n, node.Id, now, options.Relay.BindTimeout);
        // The record must be stored before the reply goes out, because the node loads it from the
        // store when the first bind arrives.
        await store.CreateAllocationAsync(record);
        Interlocked.Increment(ref metrics.AllocationsCreated);
        log.LogInformation("relay allocation {AllocationId} on {NodeId} for {MaxConnections} connections", record.Id, node.Id, n);
        return Results.Ok(Dto(record, node, ctx, options, null));
    }

    private static async Task<IResult> JoinCode(string id, HttpContext ctx, IServiceStore store, TimeProvider time, RelayNode self,
        ServicesOptions options)
    {
        long now = time.NowMs();
        var record = IsId(id) ? await store.GetAllocationAsync(id, now) : null;
        // A client's allocation has no join code, so it is answered like one that does not exist.
        if (record is null || record.ParentId is not null) return Problems.NotFound("allocation_not_found", GoneMessage);
        if (record.OwnerId != ctx.PlayerId()) return Problems.Forbidden("only the allocation's owner can read its code");
        // The host's keep-alive probe: a room whose relay process died ends now, not when its allocation times out.
        if (await LiveNodeAsync(store, self, record.NodeId, now, options) is null)
            return Problems.NotFound("relay_stopped", NodeGoneMessage);
        // Null means the allocation ended meanwhile. A zero-length result means no code was
        // assigned, so the next round offers a new random one; after eight rounds the caller gets
        // 503.
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var code = await store.GetOrAssignJoinCodeAsync(id, JoinCodes.New(), now);
            if (code is null) return Problems.NotFound("allocation_not_found", GoneMessage);
            if (code.Length > 0) return Results.Ok(new JoinCodeDto(code));
        }
        return Problems.Of(StatusCodes.Status503ServiceUnavailable, "no_code", "no free code could be assigned; try again");
    }

    /// <summary>The owner releases its allocation; a host may also release one of its clients' (a player whose
    /// connection ended), which takes that player out of the lobby its allocation kept it in.</summary>
    private static async Task<IResult> Release(string id, HttpContext ctx, IServiceStore store, TimeProvider time, RelayNode node,
        ILogger<RelayNode> log)
    {
        long now = time.NowMs();
        var record = IsId(id) ? await store.GetAllocationAsync(id, now) : null;
        if (record is null) return Problems.NotFound("allocation_not_found", GoneMessage);
        string caller = ctx.PlayerId();
        if (record.OwnerId != caller)
        {
            // If the parent has expired, its owner compares as null and the caller is refused.
            var parent = record.ParentId is { } p ? await store.GetAllocationAsync(p, now) : null;
            if (parent?.OwnerId != caller) return Problems.Forbidden("only the allocation's owner or its room's host can release it");
        }
        var removed = await store.ReleaseAllocationAsync(id);
        // The store goes first, so a later bind cannot load the record again. Forget reaches only
        // sessions in this process; another node drops a bound session when its next touch finds
        // the record gone.
        node.Forget(removed, RelayProtocol.ClosedReleased);
        // Only a removal by the host costs the player its lobby place; a player who releases its
        // own allocation stays a member.
        if (record.LobbyId is { } lobby && record.OwnerId != caller)
        {
            await store.RemovePlayerAsync(lobby, record.OwnerId);
            log.LogInformation("player {PlayerId} removed from lobby {LobbyId} by its host: the connection ended", record.OwnerId, lobby);
        }
        return Results.NoContent();
    }

    /// <summary>The open lobby the caller is a member of whose relay join code is <paramref name="code"/>, if any.</summary>
    private static async Task<string?> MemberLobbyAsync(IServiceStore store, string player, string code, long now)
    {
        var lobbies = await store.JoinedLobbiesAsync(player, now);
        // The cap bounds the store reads one join can cause to sixteen lobbies.
        foreach (var id in lobbies.Take(16))
        {
            var lobby = await store.GetLobbyAsync(id, now);
            // A host cannot join its own room as a client. The stored code is normalized like the
            // caller's, so differences in notation that Normalize removes do not matter.
            if (lobby is not null && lobby.HostId != player && lobby.Players.Contains(player)
                && lobby.Data.TryGetValue(StartKey, out var v) && JoinCodes.Normalize(v.Value) == code)
                return id;
        }
        return null;
    }

    /// <summary>The lobby data key that holds a room's relay join code.</summary>
    public const string StartKey = "START_KEY";

    private static async Task<IResult> Join(HttpContext ctx, IServiceStore store, ServicesOptions options, TimeProvider time,
        ServiceMetrics metrics, RelayNode self, AllocationIds ids)
    {
        var (body, error) = await Problems.ReadBody<JoinAllocationRequest>(ctx.Request);
        if (error is not null) return error;
        var code = JoinCodes.Normalize(body!.JoinCode);
        if (code is null) return Problems.BadRequest($"cannot join: a join code has {JoinCodes.Length} characters");
        long now = time.NowMs();
        string player = ctx.PlayerId();
        // Only a member of the room's lobby takes one of its relay connections, and only one: a code seen once
        // does not let anybody fill the room's relay.
        if (await MemberLobbyAsync(store, player, code, now) is not { } lobbyId)
            return Problems.Of(StatusCodes.Status403Forbidden, "not_a_member", NotMemberMessage);
        // This is only a proposal: its node is left blank because the code has not yet been
        // resolved to a host, and the store may answer with a different client record.
        var client = NewRecord(ids, player, 0, "", now, options.Relay.ClientBindTimeout) with { LobbyId = lobbyId };
        var joined = await store.JoinAllocationAsync(code, client, now);
        // Any other outcome falls through and is expected to carry both Host and Client.
        switch (joined.Outcome)
        {
            case JoinAllocationOutcome.NotFound: return Problems.NotFound("allocation_not_found", JoinGoneMessage);
            case JoinAllocationOutcome.Full: return Problems.Conflict("relay_full", JoinFullMessage);
        }
        var host = joined.Host!;
        var mine = joined.Client!;
        // The node's id is known only from the host's record, so it cannot be checked before the
        // join.
        if (await LiveNodeAsync(store, self, host.NodeId, now, options) is not { } node)
            return Problems.NotFound("relay_stopped", JoinNodeGoneMessage);
        // Carries the lobby membership to the allocation's deadline, giving the player time to
        // bind.
        await store.RenewMemberAsync(lobbyId, player, mine.ExpiresAtMs);
        // The ids differ when the store returned another allocation than the one proposed; that is
        // not counted as a new join.
        if (mine.Id == client.Id) Interlocked.Increment(ref metrics.RelayJoins);
        return Results.Ok(Dto(mine, node, ctx, options, host));
    }
}
