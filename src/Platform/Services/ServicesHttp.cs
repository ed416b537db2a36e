using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Empinada.Platform.Services;

/// <summary>
/// HTTP to the services server: JSON bodies, a time-out per attempt, retries of what may succeed on a second try
/// (no answer, 5xx, 429 with a short Retry-After) and one token refresh on a 401. Failures become the calling
/// service's error with the server's message. Awaits inside use no context; callers resume on their own.
/// </summary>
public sealed class ServicesHttp : IDisposable
{
    private readonly HttpClient http;
    private readonly Func<CancellationToken, Task<Uri>> resolveBase;
    private Uri? baseAddress;
    private string? accessToken;
    private string? refreshToken;
    private readonly SemaphoreSlim refreshing = new(1, 1);

    public ServicesHttp(Func<CancellationToken, Task<Uri>> resolveBase, HttpMessageHandler? handler = null)
    {
        this.resolveBase = resolveBase;
        http = handler is null ? new HttpClient() : new HttpClient(handler);
        http.Timeout = Timeout.InfiniteTimeSpan; // each attempt has its own
    }

    /// <summary>Time-out of one attempt.</summary>
    public TimeSpan AttemptTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Attempts per call, the first included.</summary>
    public int Attempts { get; set; } = 3;

    /// <summary>Longest Retry-After that is waited out rather than reported.</summary>
    public TimeSpan LongestRetryWait { get; set; } = TimeSpan.FromSeconds(2);

    public Uri? BaseAddress => baseAddress;

    public bool HasTokens => accessToken is not null;

    /// <summary>Finds the server (starting the embedded one when that is how this game is set up).</summary>
    public async Task<Uri> ResolveAsync(CancellationToken ct = default)
    {
        if (baseAddress is not null) return baseAddress;
        var uri = await resolveBase(ct).ConfigureAwait(false);
        if (!uri.AbsoluteUri.EndsWith('/')) uri = new Uri(uri.AbsoluteUri + "/");
        return baseAddress = uri;
    }

    /// <summary>Told every new refresh token (sign-in and each refresh, which rotates it).</summary>
    public IRefreshTokenKeeper? TokenKeeper { get; set; }

    public void SetTokens(string access, string refresh)
    {
        accessToken = access;
        refreshToken = refresh;
        TokenKeeper?.Save(refresh);
    }

    public void ClearTokens() => accessToken = refreshToken = null;

    /// <summary>Sends one call; returns the answer's JSON (null for an empty answer).</summary>
    public async Task<JsonNode?> SendAsync(ServiceKind kind, HttpMethod method, string path, JsonNode? body = null, bool authorized = true, CancellationToken ct = default)
    {
        var root = await ResolveAsync(ct).ConfigureAwait(false);
        if (authorized && accessToken is null)
            throw ServiceErrors.Make(kind, ServiceErrors.NotSignedIn, "O jogador não está conectado aos serviços online.");
        bool refreshed = false;
        string? bodyText = body?.ToJsonString();
        for (int attempt = 1; ; attempt++)
        {
            using var request = new HttpRequestMessage(method, new Uri(root, path));
            if (bodyText is not null) request.Content = new StringContent(bodyText, Encoding.UTF8, "application/json");
            if (authorized) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(AttemptTimeout);
            HttpResponseMessage response;
            try
            {
                response = await http.SendAsync(request, timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
            {
                if (attempt < Attempts) { await Backoff(attempt, ct).ConfigureAwait(false); continue; }
                throw ServiceErrors.Make(kind, ServiceErrors.TimedOut, $"the services at {root.Authority} did not answer in {AttemptTimeout.TotalSeconds:0} s", 0, e);
            }
            catch (HttpRequestException e)
            {
                if (attempt < Attempts) { await Backoff(attempt, ct).ConfigureAwait(false); continue; }
                throw ServiceErrors.Make(kind, ServiceErrors.Unreachable, $"cannot reach the services at {root.Authority}: {e.Message}", 0, e);
            }
            using (response)
            {
                var text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (response.IsSuccessStatusCode)
                {
                    if (string.IsNullOrWhiteSpace(text)) return null;
                    try
                    {
                        return JsonNode.Parse(text);
                    }
                    catch (JsonException e)
                    {
                        throw ServiceErrors.Make(kind, ServiceErrors.BadAnswer, $"the services gave an answer that is not JSON ({status})", status, e);
                    }
                }
                if (status == 401 && authorized && !refreshed && refreshToken is not null)
                {
                    refreshed = true;
                    await RefreshAsync(kind, accessToken, ct).ConfigureAwait(false);
                    attempt--;
                    continue;
                }
                bool retryable = status >= 500 || status == 429;
                var wait = RetryAfter(response) ?? TimeSpan.Zero;
                if (retryable && attempt < Attempts && wait <= LongestRetryWait)
                {
                    if (wait > TimeSpan.Zero) await Task.Delay(wait, ct).ConfigureAwait(false);
                    else await Backoff(attempt, ct).ConfigureAwait(false);
                    continue;
                }
                throw ServiceErrors.Make(kind, status, ProblemMessage(text, status, response.ReasonPhrase), status);
            }
        }
    }

    /// <summary>Trades the refresh token for new tokens; only one refresh runs at a time.</summary>
    private async Task RefreshAsync(ServiceKind kind, string? staleAccess, CancellationToken ct)
    {
        await refreshing.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (accessToken != staleAccess) return; // another call refreshed already
            var answer = await SendAsync(ServiceKind.Authentication, HttpMethod.Post, "v1/auth/refresh",
                new JsonObject { ["refreshToken"] = refreshToken }, authorized: false, ct).ConfigureAwait(false);
            var tokens = ReadTokens(answer);
            SetTokens(tokens.Access, tokens.Refresh);
        }
        catch (RequestFailedException e) when (kind != ServiceKind.Authentication)
        {
            // The refresh is an authentication call: its failure carries no lobby or relay status.
            throw ServiceErrors.Make(kind, e.ErrorCode, e.Message, 0, e);
        }
        finally
        {
            refreshing.Release();
        }
    }

    internal static (string PlayerId, string Access, string Refresh) ReadTokens(JsonNode? answer)
    {
        var id = (string?)answer?["playerId"];
        var access = (string?)answer?["idToken"];
        var refresh = (string?)answer?["refreshToken"];
        if (id is null || access is null || refresh is null)
            throw new AuthenticationException(ServiceErrors.BadAnswer, "the sign-in answer has no player id or tokens");
        return (id, access, refresh);
    }

    private static Task Backoff(int attempt, CancellationToken ct) => Task.Delay(TimeSpan.FromMilliseconds(150 * attempt * attempt), ct);

    private static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        if (response.Headers.RetryAfter is not { } ra) return null;
        if (ra.Delta is { } d) return d;
        if (ra.Date is { } date) return date - DateTimeOffset.UtcNow;
        return null;
    }

    /// <summary>The problem body's detail (the server's message), or the status when there is none.</summary>
    internal static string ProblemMessage(string text, int status, string? reason)
    {
        try
        {
            if (JsonNode.Parse(text) is JsonObject o && ((string?)o["detail"] ?? (string?)o["title"]) is { Length: > 0 } m) return m;
        }
        catch (JsonException)
        {
        }
        return $"the services answered {status} {reason}".TrimEnd();
    }

    public void Dispose()
    {
        http.Dispose();
        refreshing.Dispose();
    }
}
