/*
 * Starts the services inside the test process and gives tests a typed way to call them over real
 * HTTP. A test awaits StartAsync, which wires a hand-moved clock, an optional store and a LogSink
 * into the server, and then calls SignInAsync to get a Player. The player's requests go through
 * the HttpClient of its TestServer and come back as Answer records, so a Player works only until
 * that server is disposed. The periodic sweep does not run by itself: a test advances Clock and
 * then calls SweepAsync to see its effects.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Empinada.Services.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Empinada.Services.Tests;

/// <summary>The services on a loopback port with a clock the test moves and no background sweep.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private TestServer(ServicesServer server, ManualTimeProvider clock, LogSink logs)
    {
        Server = server;
        Clock = clock;
        Logs = logs;
        // The address is read from a server that has already started, so a port picked at start-up
        // is known here. The timeout turns a call that hangs into a failed test.
        Http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
    }

    public ServicesServer Server { get; }
    public ManualTimeProvider Clock { get; }
    public LogSink Logs { get; }
    public HttpClient Http { get; }

    /// <summary>An embedded server (random key); with <paramref name="sharedKey"/>, one that several can share a store with.</summary>
    public static async Task<TestServer> StartAsync(Action<ServicesOptions>? configure = null, IServiceStore? store = null,
        string? sharedKey = null, ManualTimeProvider? clock = null)
    {
        var options = new ServicesOptions();
        // Switched off before configure runs, so a test about rate limits can turn them on again
        // there.
        options.RateLimits.Enabled = false;
        if (sharedKey is not null)
        {
            options.SigningKey = sharedKey;
            // Port 0 here and for the relay lets the system pick free ports, so several servers
            // with the same key can run side by side.
            options.Urls = "http://127.0.0.1:0";
            options.RelayBind = "127.0.0.1";
            options.RelayPublicHost = "127.0.0.1";
            options.RelayPort = 0;
        }
        // Runs after the defaults above, so a test's own settings win over them.
        configure?.Invoke(options);
        // Servers that share a store can be given the same clock, so that they agree on the time.
        clock ??= new ManualTimeProvider();
        var logs = new LogSink();
        var startup = new ServicesStartup
        {
            Time = clock,
            Store = store,
            RunSweeper = false,
            ConfigureLogging = l => l.ClearProviders().SetMinimumLevel(LogLevel.Debug).AddProvider(logs),
        };
        ServicesServer server;
        if (sharedKey is null) server = await ServicesServer.StartEmbeddedAsync(options, startup);
        else server = await ServicesServer.StartAsync(options, startup, isDevelopment: false);
        return new TestServer(server, clock, logs);
    }

    /// <summary>Runs the once-a-second sweep now (lobby deletion, lapsed members, relay expiry).</summary>
    public Task SweepAsync() => Sweeper.SweepOnceAsync(Server.Store, Server.Relay, Clock,
        Server.Services.GetRequiredService<Empinada.Services.Http.ServiceMetrics>(), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);

    public async Task<Player> SignInAsync()
    {
        var r = await Http.PostAsync("v1/auth/anonymous", null);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var body = await r.Content.ReadFromJsonAsync<JsonElement>();
        return new Player(this, body.GetProperty("playerId").GetString()!, body.GetProperty("idToken").GetString()!,
            body.GetProperty("refreshToken").GetString()!);
    }

    public async ValueTask DisposeAsync()
    {
        // Closes the client's pooled connections first, so the server does not stop with them
        // still open.
        Http.Dispose();
        await Server.DisposeAsync();
    }
}

/// <summary>A signed-in player making calls with its token.</summary>
public sealed class Player(TestServer server, string id, string token, string refresh)
{
    public string Id { get; } = id;
    public string Token { get; } = token;
    public string RefreshToken { get; } = refresh;

    public Task<Answer> Get(string path) => Send(HttpMethod.Get, path, null);
    public Task<Answer> Post(string path, object? body = null) => Send(HttpMethod.Post, path, body);
    public Task<Answer> Delete(string path) => Send(HttpMethod.Delete, path, null);

    public async Task<Answer> Send(HttpMethod method, string path, object? body, string? withToken = null)
    {
        using var request = new HttpRequestMessage(method, path);
        // With withToken left null the request carries this player's own token; another value is
        // sent in its place, and the one compared here leaves the header out.
        if (withToken != "") request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", withToken ?? Token);
        if (body is not null) request.Content = JsonContent.Create(body);
        using var response = await server.Http.SendAsync(request);
        // Awaited rather than returned as a task, because the response is disposed when this
        // method ends and its body must be read before that.
        return await Answer.Read(response);
    }

    public async Task<string> CreateLobbyAsync(string name = "sala", int max = 4, string joinCode = "ABCDEF", string version = "1.0.0",
        bool isPrivate = false)
    {
        var a = await Post("v1/lobbies", new
        {
            name,
            maxPlayers = max,
            isPrivate,
            data = new Dictionary<string, object>
            {
                ["START_KEY"] = new { value = joinCode, visibility = "member" },
                ["VERSION"] = new { value = version, visibility = "public" },
            },
        });
        // Insists on 201, so a test that expects a refused creation has to call Post itself.
        Assert.Equal(HttpStatusCode.Created, a.Status);
        return a.Body.GetProperty("id").GetString()!;
    }
}

/// <summary>A response: status, JSON body (problem details on errors) and headers.</summary>
public sealed record Answer(HttpStatusCode Status, JsonElement Body, HttpResponseHeaders Headers, string? ContentType)
{
    public static async Task<Answer> Read(HttpResponseMessage response)
    {
        string text = await response.Content.ReadAsStringAsync();
        // An empty body becomes the default JsonElement, whose kind is Undefined: GetProperty on
        // it throws, while Message checks the kind first. Clone frees the element from its
        // JsonDocument, so the Answer can outlive it.
        var body = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return new Answer(response.StatusCode, body, response.Headers, response.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>The message of a problem answer.</summary>
    public string Message => Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty("detail", out var d) ? d.GetString() ?? "" : "";
}

/// <summary>Keeps every log line the services write.</summary>
public sealed class LogSink : ILoggerProvider
{
    /// <summary>
    /// Server threads add lines while a test may be reading them, hence the concurrent queue.
    /// </summary>
    public readonly ConcurrentQueue<string> Lines = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(LogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var text = $"{category} {formatter(state, exception)} {exception}";
            // Structured values are added by name, as in "count=3", so a search through Lines also
            // finds values that the formatted message leaves out.
            if (state is IEnumerable<KeyValuePair<string, object?>> pairs)
                text += " " + string.Join(" ", pairs.Select(p => $"{p.Key}={p.Value}"));
            sink.Lines.Enqueue(text);
        }
    }
}
