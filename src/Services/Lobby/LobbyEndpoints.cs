/*
 * Serves the HTTP calls that create, find, join, keep alive and remove lobbies. Map binds each
 * route to a static handler, which takes the caller's id from the request, checks the input, asks
 * the store and turns its outcome into a result or a problem document. The handlers keep no state
 * of their own: lobbies live in the store, which is given the current time in milliseconds by the
 * calls that depend on it. A lobby can change between two store calls of one request, so handlers
 * check the later answer as well.
 */
using Empinada.Services.Auth;
using Empinada.Services.Http;
using Empinada.Services.Storage;

namespace Empinada.Services.Lobby;

/// <summary>The lobby service: rooms that hosts advertise and players list and join.</summary>
public static class LobbyEndpoints
{
    // Players see these messages in the game's error box: a full room says "lobby is full", a room that is gone
    // or closed says "join"; the host's own failures say neither.
    public const string FullMessage = "lobby is full: every player slot is taken";
    /// <summary>
    /// Join answers with this for a malformed id, an unknown lobby and one that vanishes during the
    /// call, so the player sees one message in each case.
    /// </summary>
    public const string GoneMessage = "cannot join: the lobby was closed or no longer exists";
    public const string NotFoundMessage = "lobby not found: it was closed or no longer exists";

    /// <summary>
    /// Lobby and player ids share this shape: 12 bytes, so 24 lower-case hex digits. Handlers test
    /// it before asking the store, and a malformed id gets the same answer as an unknown one.
    /// </summary>
    public static bool IsId(string s) => Ids.IsId(s, 12);

    public static void Map(WebApplication app)
    {
        // Authorization is required on the whole group, since the handlers read the caller's id
        // without checking that there is one. The route mapped outside the group has to ask for it
        // itself.
        var g = app.MapGroup("/v1/lobbies").RequireAuthorization();
        g.MapPost("", Create);
        g.MapPost("/query", Query);
        g.MapGet("/{id}", Get);
        g.MapPost("/{id}/join", Join);
        g.MapPost("/{id}/heartbeat", Heartbeat);
        g.MapDelete("/{id}", Delete);
        g.MapDelete("/{id}/players/{playerId}", RemovePlayer);
        app.MapGet("/v1/players/me/lobbies", Joined).RequireAuthorization();
    }

    private static async Task<IResult> Create(HttpContext ctx, IServiceStore store, ServicesOptions options, TimeProvider time,
        ServiceMetrics metrics, ILogger<LobbyRecord> log)
    {
        // ReadBody returns either a value or an error, never both or neither, so the body is
        // non-null once the error has been ruled out.
        var (body, error) = await Problems.ReadBody<CreateLobbyRequest>(ctx.Request);
        if (error is not null) return error;
        var limits = options.Lobby;
        // Clean returns null on success and the reason otherwise; only the cleaned name is used
        // from here on.
        if (RoomNames.Clean(body!.Name, limits.MaxNameLength, out string name) is { } refused) return Problems.BadRequest(refused);
        // The pattern also refuses a missing value, which is what allows reading MaxPlayers.Value
        // further down.
        if (body.MaxPlayers is not (>= 1 and <= 100))
            return Problems.BadRequest("maxPlayers must be between 1 and 100");
        var data = new Dictionary<string, LobbyDataValue>(StringComparer.Ordinal);
        if (body.Data is { } given)
        {
            if (given.Count > limits.MaxDataEntries) return Problems.BadRequest($"at most {limits.MaxDataEntries} data entries are allowed");
            // Keys count towards the total and a null value counts as zero: the key "map" with the
            // value "desert" takes 9 characters.
            if (given.Sum(e => e.Key.Length + (e.Value?.Value?.Length ?? 0)) > limits.MaxDataCharacters)
                return Problems.BadRequest($"a lobby's data keys and values hold at most {limits.MaxDataCharacters} characters in all");
            foreach (var (key, value) in given)
            {
                if (key.Length == 0 || key.Length > limits.MaxDataKeyLength || !key.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
                    return Problems.BadRequest($"data keys have 1 to {limits.MaxDataKeyLength} letters, digits, '_', '-' or '.'");
                // A null entry or null value is stored as an empty string, and a missing
                // visibility means public.
                string v = value?.Value ?? "";
                if (v.Length > limits.MaxDataValueLength)
                    return Problems.BadRequest($"data values have at most {limits.MaxDataValueLength} characters");
                LobbyVisibility? vis = (value?.Visibility ?? "public").ToLowerInvariant() switch
                {
                    "public" => LobbyVisibility.Public,
                    "member" => LobbyVisibility.Member,
                    _ => null,
                };
                if (vis is null) return Problems.BadRequest("data visibility is \"public\" or \"member\"");
                data[key] = new LobbyDataValue(v, vis.Value);
            }
        }
        string host = ctx.PlayerId();
        long now = time.NowMs();
        var lobby = new LobbyRecord(Ids.New(12), name, host, body.MaxPlayers.Value,
            body.IsPrivate, now, now, [host], data);
        // One live lobby per host (a new one replaces the last), and a cap per address.
        if (await store.CreateLobbyAsync(lobby, ServicesApp.ClientAddress(ctx), limits.MaxLobbiesPerAddress, now) == CreateLobbyOutcome.TooManyFromAddress)
            return Problems.Of(StatusCodes.Status429TooManyRequests, "too_many_lobbies",
                $"too many rooms are open from this network ({limits.MaxLobbiesPerAddress}): close one first");
        // Counted only after the store has accepted the lobby, so refused requests do not show in
        // the total.
        Interlocked.Increment(ref metrics.LobbiesCreated);
        log.LogInformation("lobby {LobbyId} created by {PlayerId} for {MaxPlayers} players", lobby.Id, host, lobby.MaxPlayers);
        return Results.Created($"/v1/lobbies/{lobby.Id}", LobbyDto.For(lobby, host));
    }

    private static async Task<IResult> Get(string id, HttpContext ctx, IServiceStore store, TimeProvider time)
    {
        var lobby = IsId(id) ? await store.GetLobbyAsync(id, time.NowMs()) : null;
        return lobby is null ? Problems.NotFound("lobby_not_found", NotFoundMessage) : Results.Ok(LobbyDto.For(lobby, ctx.PlayerId()));
    }

    private static async Task<IResult> Join(string id, HttpContext ctx, IServiceStore store, TimeProvider time, ServiceMetrics metrics,
        ILogger<LobbyRecord> log)
    {
        if (!IsId(id)) return Problems.NotFound("lobby_not_found", GoneMessage);
        string player = ctx.PlayerId();
        // One timestamp serves both the join and the read after it, so both judge the lobby at the
        // same instant.
        long now = time.NowMs();
        var outcome = await store.JoinLobbyAsync(id, player, now);
        switch (outcome)
        {
            case JoinOutcome.Full:
                return Problems.Conflict("lobby_full", FullMessage);
            case JoinOutcome.NotFound:
                return Problems.NotFound("lobby_not_found", GoneMessage);
        }
        // The join outcome carries no lobby, so it is read separately; it may have gone since the
        // join, hence the null check.
        var lobby = await store.GetLobbyAsync(id, now);
        if (lobby is null) return Problems.NotFound("lobby_not_found", GoneMessage);
        // Any other outcome that gets this far still answers with the lobby, but only a new join
        // is counted and logged.
        if (outcome == JoinOutcome.Joined)
        {
            Interlocked.Increment(ref metrics.LobbyJoins);
            log.LogInformation("player {PlayerId} joined lobby {LobbyId}", player, id);
        }
        return Results.Ok(LobbyDto.For(lobby, player));
    }

    private static async Task<IResult> Heartbeat(string id, HttpContext ctx, IServiceStore store, TimeProvider time, ServicesOptions options)
    {
        long now = time.NowMs();
        var lobby = IsId(id) ? await store.GetLobbyAsync(id, now) : null;
        if (lobby is null) return Problems.NotFound("lobby_not_found", NotFoundMessage);
        string caller = ctx.PlayerId();
        // The membership test comes first, so the store is asked to renew only listed players. The
        // new deadline is now plus the member timeout: at 1,000,000 ms with a timeout of 60 s it
        // would be 1,060,000. A renewal the store refuses gets the same 403 as a stranger.
        if (lobby.HostId != caller)
        {
            // A member's heartbeat renews its own membership (a player connected to its host without the relay).
            return lobby.Players.Contains(caller)
                && await store.RenewMemberAsync(id, caller, now + (long)options.Lobby.MemberTimeout.TotalMilliseconds)
                ? Results.NoContent()
                : Problems.Forbidden("only the lobby's host or its members can send a heartbeat");
        }
        // The host's heartbeat renews the lobby itself; false from the store is answered as a
        // lobby that is gone, even though it was found above.
        return await store.HeartbeatAsync(id, now) ? Results.NoContent() : Problems.NotFound("lobby_not_found", NotFoundMessage);
    }

    private static async Task<IResult> Delete(string id, HttpContext ctx, IServiceStore store, TimeProvider time, ILogger<LobbyRecord> log)
    {
        // Closed lobbies are included here, unlike in Get and Heartbeat, so a host can still
        // delete one that has closed.
        var lobby = IsId(id) ? await store.GetLobbyAsync(id, time.NowMs(), includeClosed: true) : null;
        if (lobby is null) return Problems.NotFound("lobby_not_found", NotFoundMessage);
        if (lobby.HostId != ctx.PlayerId()) return Problems.Forbidden("only the lobby's host can delete it");
        await store.DeleteLobbyAsync(id);
        log.LogInformation("lobby {LobbyId} deleted by its host", id);
        return Results.NoContent();
    }

    private static async Task<IResult> RemovePlayer(string id, string playerId, HttpContext ctx, IServiceStore store, TimeProvider time,
        ILogger<LobbyRecord> log)
    {
        string caller = ctx.PlayerId();
        // Checked before the lobby is looked up, so a malformed player id gets this answer whether
        // or not the lobby exists.
        if (!IsId(playerId)) return Problems.NotFound("player_not_found", "that player is not in this lobby");
        bool self = caller == playerId;
        var lobby = IsId(id) ? await store.GetLobbyAsync(id, time.NowMs(), includeClosed: true) : null;
        // Leaving is idempotent: a player who leaves a lobby that is already gone has left it.
        if (lobby is null) return self ? Results.NoContent() : Problems.NotFound("lobby_not_found", NotFoundMessage);
        if (!self && lobby.HostId != caller) return Problems.Forbidden("only the player itself or the lobby's host can remove a player");
        var outcome = await store.RemovePlayerAsync(id, playerId);
        if (outcome == RemoveOutcome.LobbyDeleted) log.LogInformation("lobby {LobbyId} deleted: its host left", id);
        // Only a host removing somebody else hears that the player was not a member; a player
        // removing itself gets 204 either way.
        return outcome == RemoveOutcome.NotMember && !self
            ? Problems.NotFound("player_not_found", "that player is not in this lobby")
            : Results.NoContent();
    }

    private static async Task<IResult> Joined(HttpContext ctx, IServiceStore store, TimeProvider time) =>
        Results.Ok(new JoinedResponse(await store.JoinedLobbiesAsync(ctx.PlayerId(), time.NowMs())));

    private static async Task<IResult> Query(HttpContext ctx, IServiceStore store, TimeProvider time, ServicesOptions options, ServiceMetrics metrics)
    {
        QueryRequest body;
        // An explicitly empty body means a query with defaults. When no length was sent,
        // ContentLength is null, and the request goes through ReadBody instead.
        if (ctx.Request.ContentLength is 0) body = new QueryRequest(null, null, null, null, false);
        else
        {
            var (read, error) = await Problems.ReadBody<QueryRequest>(ctx.Request);
            if (error is not null) return error;
            body = read!;
        }
        // A missing count becomes 10 and is then held to the same limits as a given one.
        int count = body.Count ?? 10;
        if (count < 1 || count > options.Lobby.MaxLobbiesPerQuery)
            return Problems.BadRequest($"count must be between 1 and {options.Lobby.MaxLobbiesPerQuery}");

        var conditions = new List<LobbyCondition>();
        foreach (var f in body.Filters ?? [])
        {
            // Tested before adding, so ten filters pass and the eleventh is refused.
            if (conditions.Count == 10) return Problems.BadRequest("at most 10 filters are allowed");
            if (f is null) return Problems.BadRequest("each filter is an object: {field, op, value}");
            // TryParse also accepts numbers in text form, so "99" would parse; IsDefined refuses
            // values that name no member. The operator below is checked the same way.
            if (!Enum.TryParse<LobbyField>(f.Field, ignoreCase: true, out var field) || !Enum.IsDefined(field))
                return Problems.BadRequest("filter field must be one of AvailableSlots, MaxPlayers, Players, Name");
            if (!Enum.TryParse<FilterOp>(f.Op, ignoreCase: true, out var op) || !Enum.IsDefined(op))
                return Problems.BadRequest("filter op must be one of EQ, NE, LT, LE, GT, GE, CONTAINS");
            string text = f.Value ?? "";
            int number = 0;
            // Name filters compare text and leave number at 0. The other fields need a whole
            // number with an optional sign: "-5" parses, while "5.0" and " 5" are refused.
            if (field == LobbyField.Name)
            {
                if (text.Length > options.Lobby.MaxNameLength) return Problems.BadRequest("the name filter's value is too long");
            }
            else if (op == FilterOp.CONTAINS) return Problems.BadRequest("CONTAINS applies to Name only");
            else if (!int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, null, out number))
                return Problems.BadRequest($"the value of a {field} filter must be a whole number");
            conditions.Add(new LobbyCondition(field, op, text, number));
        }

        bool newestFirst = false;
        // A missing or empty order list leaves newestFirst false, the same as asking for Created
        // ascending.
        if (body.Order is { Count: > 0 } order)
        {
            if (order.Count > 1 || order[0] is null || !string.Equals(order[0].Field, "Created", StringComparison.OrdinalIgnoreCase))
                return Problems.BadRequest("lobbies can be ordered by one field: Created");
            newestFirst = !order[0].Asc;
        }

        LobbyCursor? after = null;
        if (!string.IsNullOrEmpty(body.ContinuationToken))
        {
            // The direction goes into the token when it is encoded and is given again here, so a
            // client must repeat the order it used for the earlier page. The filters are not part
            // of this check.
            if (!ContinuationToken.TryDecode(body.ContinuationToken, newestFirst, out var cursor))
                return Problems.BadRequest("the continuation token is not valid for this query");
            after = cursor;
        }

        var page = await store.QueryLobbiesAsync(new LobbyFilter(conditions), newestFirst, after, count, time.NowMs());
        Interlocked.Increment(ref metrics.LobbyQueries);
        string caller = ctx.PlayerId();
        // A page with results always carries the position after it, so a client that pages until an empty page
        // never starts over; an empty page hands back the position it was given.
        string? token = page.Next is { } next ? ContinuationToken.Encode(newestFirst, next) : null;
        return Results.Ok(new QueryResponse(page.Results.Select(l => LobbyDto.For(l, caller)).ToArray(), token));
    }
}
