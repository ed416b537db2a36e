/*
 * Talks JSON over HTTP to the services server and turns its answers into lobbies, allocations and
 * a player id. One class implements the lobby and relay interfaces and hands itself out as both,
 * so the two share one ServicesHttp and the tokens held there. A call builds its path and JSON
 * body, passes through Send, and has its answer checked by a reader such as ReadLobby or
 * ReadAllocation. InitializeAsync finds the server and checks its health; sign-in then stores the
 * tokens, and lobby and relay calls go out as authorized requests, so they belong after it.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Empinada.Platform.Services;

/// <summary>The lobby service: rooms that players list, create and join.</summary>
public interface ILobbyService
{
    Task<Lobby> CreateLobbyAsync(string name, int maxPlayers, CreateLobbyOptions? options = null);
    Task<Lobby> GetLobbyAsync(string lobbyId);
    Task<Lobby> JoinLobbyByIdAsync(string lobbyId);
    Task SendHeartbeatPingAsync(string lobbyId);
    Task DeleteLobbyAsync(string lobbyId);
    Task RemovePlayerAsync(string lobbyId, string playerId);
    Task<IReadOnlyList<string>> GetJoinedLobbiesAsync();
    Task<QueryResponse> QueryLobbiesAsync(QueryLobbiesOptions options);
}

/// <summary>The relay service: allocations that carry a room's traffic, and their join codes.</summary>
public interface IRelayService
{
    Task<Allocation> CreateAllocationAsync(int maxConnections, string? region = null);
    Task<string> GetJoinCodeAsync(string allocationId);
    Task<Allocation> JoinAllocationAsync(string joinCode);

    /// <summary>Ends an allocation: the caller's own, or (a host) one of its clients', which also takes that player
    /// out of the room's lobby.</summary>
    Task ReleaseAllocationAsync(string allocationId);
}

/// <summary>
/// A client of the services server (ours, <c>empinada-services</c>): health check, anonymous sign-in with token
/// refresh, lobby and relay calls.
/// </summary>
public sealed class HttpServicesBackend : IOnlineServicesBackend, ILobbyService, IRelayService, IDisposable
{
    /// <summary>
    /// Wraps the known address in a resolver that completes at once, so fixed and looked-up servers
    /// take the same path afterwards.
    /// </summary>
    public HttpServicesBackend(Uri baseAddress, HttpMessageHandler? handler = null) : this(_ => Task.FromResult(baseAddress), handler)
    {
    }

    /// <param name="resolveBase">Finds the server; called once, by the first request (may start embedded services).</param>
    public HttpServicesBackend(Func<CancellationToken, Task<Uri>> resolveBase, HttpMessageHandler? handler = null)
        => Http = new ServicesHttp(resolveBase, handler);

    public ServicesHttp Http { get; }

    /// <summary>Requests sent so far (the tests' proof that a local game contacted nothing).</summary>
    public int Requests { get; private set; }

    public ILobbyService Lobby => this;

    public IRelayService Relay => this;

    public async Task InitializeAsync()
    {
        // Resolving has its own try so that a server that can't be found or started is reported as
        // an initialization failure with the cause inside. A RequestFailedException passes through
        // unchanged. The address is kept because the message about an unready server names it.
        Uri root;
        try
        {
            root = await Http.ResolveAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not RequestFailedException)
        {
            throw new ServicesInitializationException($"os serviços online não puderam começar: {e.Message}", e);
        }
        try
        {
            // Goes out without a token, since nobody has signed in yet. It is sent under the
            // Authentication kind, which pairs with the AuthenticationException caught below and
            // rewrapped for the caller.
            var health = await Send(ServiceKind.Authentication, HttpMethod.Get, "healthz", authorized: false).ConfigureAwait(false);
            // An empty answer or one without a status compares as null and so counts as not ready,
            // just like any text other than "ok".
            if ((string?)health?["status"] != "ok")
                throw new ServicesInitializationException($"os serviços em {root.Authority} não estão prontos");
        }
        catch (AuthenticationException e)
        {
            throw new ServicesInitializationException(e.Message, e);
        }
    }

    /// <summary>Keeps the refresh token between runs; unset, every run is a new anonymous player.</summary>
    public IRefreshTokenKeeper? TokenKeeper
    {
        // Forwarded to ServicesHttp so both classes use the same keeper. Set it before signing in,
        // because SignInAnonymouslyAsync asks it for the kept token.
        get => Http.TokenKeeper;
        set => Http.TokenKeeper = value;
    }

    /// <summary>Signs in as the player of the kept refresh token when the server still takes it, else as a new one.</summary>
    public async Task<string> SignInAnonymouslyAsync()
    {
        if (TokenKeeper?.Load() is { } kept)
        {
            // Only codes 400 and 401 lead on to a new player. Any other failure leaves through the
            // caller with the kept token untouched, so a server that is briefly down does not cost
            // the player their identity.
            try
            {
                var renewed = await Send(ServiceKind.Authentication, HttpMethod.Post, "v1/auth/refresh",
                    new JsonObject { ["refreshToken"] = kept }, authorized: false).ConfigureAwait(false);
                var (player, a, r) = ServicesHttp.ReadTokens(renewed);
                Http.SetTokens(a, r);
                return player;
            }
            catch (AuthenticationException e) when (e.ErrorCode is 400 or 401)
            {
                // Revoked, expired or from another server: this device starts over as a new player.
                TokenKeeper.Save(null);
            }
        }
        var answer = await Send(ServiceKind.Authentication, HttpMethod.Post, "v1/auth/anonymous", authorized: false).ConfigureAwait(false);
        var (id, access, refresh) = ServicesHttp.ReadTokens(answer);
        Http.SetTokens(access, refresh);
        return id;
    }

    public void SignOut() => Http.ClearTokens();

    // Lobby

    public async Task<Lobby> CreateLobbyAsync(string name, int maxPlayers, CreateLobbyOptions? options = null)
    {
        // Without options the lobby is public and its data an empty object. A visibility other
        // than Member is sent as "public".
        var data = new JsonObject();
        foreach (var (key, value) in options?.Data ?? new Dictionary<string, DataObject>())
            data[key] = new JsonObject { ["value"] = value.Value, ["visibility"] = value.Visibility == DataVisibility.Member ? "member" : "public" };
        var body = new JsonObject { ["name"] = name, ["maxPlayers"] = maxPlayers, ["isPrivate"] = options?.IsPrivate ?? false, ["data"] = data };
        return ReadLobby(await Send(ServiceKind.Lobby, HttpMethod.Post, "v1/lobbies", body).ConfigureAwait(false));
    }

    public async Task<Lobby> GetLobbyAsync(string lobbyId)
        => ReadLobby(await Send(ServiceKind.Lobby, HttpMethod.Get, $"v1/lobbies/{Segment(lobbyId)}").ConfigureAwait(false));

    public async Task<Lobby> JoinLobbyByIdAsync(string lobbyId)
        => ReadLobby(await Send(ServiceKind.Lobby, HttpMethod.Post, $"v1/lobbies/{Segment(lobbyId)}/join").ConfigureAwait(false));

    /// <summary>
    /// The task is returned without reading the answer; a failure reaches the caller only when the
    /// task is awaited.
    /// </summary>
    public Task SendHeartbeatPingAsync(string lobbyId) => Send(ServiceKind.Lobby, HttpMethod.Post, $"v1/lobbies/{Segment(lobbyId)}/heartbeat");

    public Task DeleteLobbyAsync(string lobbyId) => Send(ServiceKind.Lobby, HttpMethod.Delete, $"v1/lobbies/{Segment(lobbyId)}");

    public Task RemovePlayerAsync(string lobbyId, string playerId)
        => Send(ServiceKind.Lobby, HttpMethod.Delete, $"v1/lobbies/{Segment(lobbyId)}/players/{Segment(playerId)}");

    public async Task<IReadOnlyList<string>> GetJoinedLobbiesAsync()
    {
        var answer = await Send(ServiceKind.Lobby, HttpMethod.Get, "v1/players/me/lobbies").ConfigureAwait(false);
        // A missing list gives an empty one, and null entries are dropped: ["a", null, "b"] yields
        // "a" and "b".
        return (answer?["ids"] as JsonArray)?.Select(n => (string?)n).OfType<string>().ToArray() ?? [];
    }

    public async Task<QueryResponse> QueryLobbiesAsync(QueryLobbiesOptions options)
    {
        var filters = new JsonArray();
        // Op travels as its ToString() text, so renaming an operator changes what the server
        // receives.
        foreach (var f in options.Filters) filters.Add(new JsonObject { ["field"] = f.Field, ["op"] = f.Op.ToString(), ["value"] = f.Value });
        var order = new JsonArray();
        foreach (var o in options.Order) order.Add(new JsonObject { ["field"] = o.Field, ["asc"] = o.Ascending });
        var body = new JsonObject { ["filters"] = filters, ["order"] = order, ["count"] = options.Count, ["continuationToken"] = options.ContinuationToken };
        var answer = await Send(ServiceKind.Lobby, HttpMethod.Post, "v1/lobbies/query", body).ConfigureAwait(false);
        // ToArray runs ReadLobby here, so one entry without an id fails the whole query instead of
        // being skipped. A missing results list is an empty page.
        var results = (answer?["results"] as JsonArray)?.Select(ReadLobby).ToArray() ?? [];
        return new QueryResponse(results, (string?)answer?["continuationToken"]);
    }

    // Relay

    public async Task<Allocation> CreateAllocationAsync(int maxConnections, string? region = null)
    {
        // A null region stays in the body as an explicit JSON null.
        var body = new JsonObject { ["maxConnections"] = maxConnections, ["region"] = region };
        return ReadAllocation(await Send(ServiceKind.Relay, HttpMethod.Post, "v1/relay/allocations", body).ConfigureAwait(false));
    }

    public async Task<string> GetJoinCodeAsync(string allocationId)
    {
        var answer = await Send(ServiceKind.Relay, HttpMethod.Get, $"v1/relay/allocations/{Segment(allocationId)}/join-code").ConfigureAwait(false);
        return (string?)answer?["joinCode"] ?? throw new RelayServiceException(ServiceErrors.BadAnswer, "the relay gave no join code");
    }

    public async Task<Allocation> JoinAllocationAsync(string joinCode)
    {
        var body = new JsonObject { ["joinCode"] = joinCode };
        return ReadAllocation(await Send(ServiceKind.Relay, HttpMethod.Post, "v1/relay/join", body).ConfigureAwait(false));
    }

    public Task ReleaseAllocationAsync(string allocationId)
        => Send(ServiceKind.Relay, HttpMethod.Delete, $"v1/relay/allocations/{Segment(allocationId)}");

    private Task<JsonNode?> Send(ServiceKind kind, HttpMethod method, string path, JsonNode? body = null, bool authorized = true)
    {
        // Counted before sending, so a request that fails counts too.
        Requests++;
        return Http.SendAsync(kind, method, path, body, authorized);
    }

    /// <summary>
    /// Keeps an id within one path segment: "a/b?c" becomes "a%2Fb%3Fc" and can't alter the route.
    /// </summary>
    private static string Segment(string id) => Uri.EscapeDataString(id ?? "");

    /// <summary>
    /// Only the id is required; other absent fields fall back to empty text, 0 or false, so callers
    /// get no nulls for them.
    /// </summary>
    internal static Lobby ReadLobby(JsonNode? n)
    {
        if (n is not JsonObject o || (string?)o["id"] is not { } id)
            throw new LobbyServiceException(ServiceErrors.BadAnswer, "the lobby service gave an answer without a lobby");
        // Ordinal comparison keeps keys that differ only in case apart.
        var data = new Dictionary<string, DataObject>(StringComparer.Ordinal);
        if (o["data"] is JsonObject d)
            foreach (var (key, value) in d)
                data[key] = new DataObject((string?)value?["visibility"] == "member" ? DataVisibility.Member : DataVisibility.Public, (string?)value?["value"] ?? "");
        // Players without an id are left out, so this list can be shorter than the server's.
        var players = (o["players"] as JsonArray)?.Select(p => (string?)p?["id"]).OfType<string>().Select(p => new LobbyPlayer(p)).ToArray() ?? [];
        // Parsed with the invariant culture so the device's language has no effect; a missing or
        // unreadable time becomes the default value.
        var created = DateTimeOffset.TryParse((string?)o["created"], CultureInfo.InvariantCulture, DateTimeStyles.None, out var c) ? c : default;
        return new Lobby(id, (string?)o["name"] ?? "", (string?)o["hostId"] ?? "", (int?)o["maxPlayers"] ?? 0, (int?)o["availableSlots"] ?? 0,
            (bool?)o["isPrivate"] ?? false, created, players, data);
    }

    private static Allocation ReadAllocation(JsonNode? n)
    {
        // A missing allocation id and malformed Base64 both raise FormatException, so one catch
        // turns either into a relay error.
        try
        {
            var endpoints = (n?["endpoints"] as JsonArray)?.Select(e => new RelayEndpoint((string?)e?["connectionType"] ?? "", (string?)e?["host"] ?? "",
                (int?)e?["port"] ?? 0, (bool?)e?["secure"] ?? false)).ToArray() ?? [];
            var host = (string?)n?["hostConnectionData"];
            // Absent connection data or key becomes an empty array, while absent host data stays
            // null, so callers can tell that none was given.
            return new Allocation((string?)n?["allocationId"] ?? throw new FormatException("no allocation id"),
                Convert.FromBase64String((string?)n?["connectionData"] ?? ""), Convert.FromBase64String((string?)n?["key"] ?? ""),
                endpoints, host is null ? null : Convert.FromBase64String(host));
        }
        catch (FormatException e)
        {
            throw new RelayServiceException(ServiceErrors.BadAnswer, "the relay gave an allocation that cannot be read: " + e.Message, 0, e);
        }
    }

    public void Dispose() => Http.Dispose();
}
