using System.Net;
using Empinada.Services.Relay;
using Empinada.Services.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Empinada.Services;

/// <summary>
/// A running services server in this process. <see cref="StartEmbeddedAsync"/> is what the game uses when no services
/// address is configured: HTTP and the relay on free loopback ports, memory storage and a random signing key.
/// <code>
/// await using var services = await ServicesServer.StartEmbeddedAsync();
/// // services.BaseAddress  e.g. http://127.0.0.1:41237/   (sign in, lobbies, relay allocations)
/// // services.RelayEndPoint e.g. 127.0.0.1:40211           (also what allocations name as their relay)
/// </code>
/// </summary>
public sealed class ServicesServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private ServicesServer(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>What the health endpoint calls this server, so another process can tell it from anything else on a port.</summary>
    public const string ServiceName = "empinada-services";

    public Uri BaseAddress { get; }

    public IPEndPoint RelayEndPoint => Relay.LocalEndPoint;

    public RelayNode Relay => app.Services.GetRequiredService<RelayNode>();

    public IServiceStore Store => app.Services.GetRequiredService<IServiceStore>();

    public IServiceProvider Services => app.Services;

    /// <summary>Starts the services on loopback for this game process (or a test), on a free HTTP port unless one is given.</summary>
    public static Task<ServicesServer> StartEmbeddedAsync(ServicesOptions? options = null, ServicesStartup? startup = null, int httpPort = 0)
    {
        options ??= new ServicesOptions();
        options.SigningKey = ServicesOptions.RandomSigningKey();
        options.RelayBind = IPAddress.Loopback.ToString();
        options.RelayPort = 0;
        if (string.IsNullOrEmpty(options.RelayPublicHost)) options.RelayPublicHost = IPAddress.Loopback.ToString();
        options.Urls = $"http://127.0.0.1:{httpPort}";
        return StartAsync(options, startup ?? new ServicesStartup { ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning) },
            isDevelopment: false);
    }

    /// <summary>Starts the services with the given options (the signing key is checked as for the standalone server).</summary>
    public static async Task<ServicesServer> StartAsync(ServicesOptions options, ServicesStartup startup, bool isDevelopment)
    {
        var key = options.SigningKeyBytes(isDevelopment);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ServicesServer).Assembly.GetName().Name,
            EnvironmentName = isDevelopment ? Environments.Development : Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(options.Urls);
        var app = ServicesApp.Build(builder, options, key, startup);
        try
        {
            await app.Services.GetRequiredService<RelayNode>().StartAsync();
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ServicesServer(app, new Uri(address.EndsWith('/') ? address : address + "/"));
    }

    public async Task StopAsync()
    {
        await app.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await Relay.DeregisterAsync();
        try
        {
            await app.StopAsync(TimeSpan.FromSeconds(5).ToCancellationToken());
        }
        catch (OperationCanceledException)
        {
        }
        app.Services.GetRequiredService<RelayNode>().Dispose();
        await app.DisposeAsync();
    }
}

internal static class TimeSpanExtensions
{
    public static CancellationToken ToCancellationToken(this TimeSpan t) => new CancellationTokenSource(t).Token;
}
