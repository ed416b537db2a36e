using System.Net;
using System.Text.Json;

namespace Empinada.Services;

/// <summary>
/// The services that the games on one machine share when none is configured: the first game starts them on a known
/// loopback port, later games find them there (by the health endpoint's service name) and use them. A game that
/// started them stops them when it quits; the rooms of the others end with them.
/// <code>
/// await using var services = await SharedEmbeddedServices.FindOrStartAsync();
/// // services.BaseAddress; services.Owned says whether this process runs them
/// </code>
/// </summary>
public sealed class SharedEmbeddedServices : IAsyncDisposable
{
    public const int DefaultPort = 47080;

    private SharedEmbeddedServices(Uri baseAddress, ServicesServer? server)
    {
        BaseAddress = baseAddress;
        Server = server;
    }

    public Uri BaseAddress { get; }

    /// <summary>The server this process runs, or null when it uses another game's.</summary>
    public ServicesServer? Server { get; }

    public bool Owned => Server is not null;

    /// <summary>Uses the services already on <paramref name="port"/>, or starts them there (on a free port when it is taken).</summary>
    public static async Task<SharedEmbeddedServices> FindOrStartAsync(int port = DefaultPort, ServicesStartup? startup = null)
    {
        var shared = new Uri($"http://127.0.0.1:{port}/");
        if (await AnswersAsync(shared)) return new SharedEmbeddedServices(shared, null);
        ServicesServer server;
        try
        {
            server = await ServicesServer.StartEmbeddedAsync(startup: startup, httpPort: port);
        }
        catch (IOException)
        {
            // Someone else holds the port (another game that got there first, or something else entirely).
            if (await AnswersAsync(shared)) return new SharedEmbeddedServices(shared, null);
            server = await ServicesServer.StartEmbeddedAsync(startup: startup);
        }
        return new SharedEmbeddedServices(server.BaseAddress, server);
    }

    private static async Task<bool> AnswersAsync(Uri baseAddress)
    {
        using var http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromMilliseconds(800) };
        try
        {
            using var r = await http.GetAsync("healthz");
            if (r.StatusCode != HttpStatusCode.OK) return false;
            var body = await r.Content.ReadFromJsonAsync<JsonElement>();
            return body.TryGetProperty("service", out var name) && name.GetString() == ServicesServer.ServiceName;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Server is not null) await Server.DisposeAsync();
    }
}
