using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Empinada.TestSupport;

/// <summary>
/// A Kestrel web server on a free loopback port for tests of web requests: the test maps the pages it serves.
/// It keeps every request's path and query (<see cref="Seen"/>) and counts requests the client dropped before an
/// answer was finished (<see cref="Aborted"/>).
/// </summary>
public sealed class LocalWebServer : IDisposable
{
    private readonly WebApplication app;
    private int aborted;

    private LocalWebServer(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    /// <summary>Path and query of each request, in arrival order.</summary>
    public ConcurrentQueue<string> Seen { get; } = new();

    /// <summary>Requests whose client went away (cancelled, timed out) before the answer was complete.</summary>
    public int Aborted => Volatile.Read(ref aborted);

    /// <summary>The full address of a path on this server ("/x?y=1").</summary>
    public string Url(string pathAndQuery) => new Uri(BaseAddress, pathAndQuery).AbsoluteUri;

    public static LocalWebServer Start(Action<WebApplication> map)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        LocalWebServer? server = null;
        app.Use(async (context, next) =>
        {
            server!.Seen.Enqueue(context.Request.Path + context.Request.QueryString);
            using var watch = context.RequestAborted.Register(() => Interlocked.Increment(ref server.aborted));
            await next(context);
        });
        map(app);
        app.StartAsync().GetAwaiter().GetResult();
        server = new LocalWebServer(app, new Uri(app.Urls.First()));
        return server;
    }

    /// <summary>An endpoint that never answers: it waits until the client goes away.</summary>
    public static async Task NeverAnswer(HttpContext context)
    {
        try
        {
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
        }
    }

    public void Dispose()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        app.StopAsync(stop.Token).GetAwaiter().GetResult();
        ((IDisposable)app).Dispose();
    }
}
