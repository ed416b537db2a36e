/*
 * Assembles the services' web application and runs its periodic clean-up. Build first fills the
 * container (tokens, store, relay node, rate limiter), then adds middleware in the order a request
 * meets it: forwarded headers, error handling, authentication, rate limiting, authorization, and
 * finally the endpoints. Build starts nothing itself: ServicesServer.StartAsync starts the relay
 * node first and the HTTP side after it. The Sweeper then works beside the requests on the same
 * store, relay node and metrics singletons.
 */
using System.Net;
using Empinada.Services.Auth;
using Empinada.Services.Http;
using Empinada.Services.Lobby;
using Empinada.Services.Relay;
using Empinada.Services.Storage;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.HttpOverrides;

namespace Empinada.Services;

/// <summary>What the host of the services decides beyond configuration: clock, store, extra logging.</summary>
public sealed class ServicesStartup
{
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>A store to use instead of the one configuration names (the caller keeps ownership).</summary>
    public IServiceStore? Store { get; init; }

    /// <summary>Run the once-a-second sweep (lobby and allocation expiry); tests with a fake clock call it themselves.</summary>
    public bool RunSweeper { get; init; } = true;

    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }
}

/// <summary>Builds the services' web application: the same one runs standalone, embedded in the game and in tests.</summary>
public static class ServicesApp
{
    public static WebApplication Build(WebApplicationBuilder builder, ServicesOptions options, byte[] signingKey, ServicesStartup startup)
    {
        var time = startup.Time;
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(time);
        builder.Services.AddSingleton<ServiceMetrics>();
        // Created here rather than by the container because the JWT set-up below captures it,
        // together with the cache.
        var tokens = new TokenService(options, signingKey, time);
        builder.Services.AddSingleton(tokens);
        var cache = new TokenCache(time);
        // Position 0 makes the serializer ask ServicesJson for a type's metadata before any other
        // resolver.
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, ServicesJson.Default));
        // The container disposes what its factories create but not an instance handed to it, so a
        // given store stays the caller's to dispose. The factories run when the store is first
        // resolved, and the Redis one blocks that thread until it has connected.
        if (startup.Store is { } given) builder.Services.AddSingleton(given);
        else if (!string.IsNullOrEmpty(options.Redis))
            builder.Services.AddSingleton<IServiceStore>(_ => RedisStore.ConnectAsync(options.Redis, options.RedisPrefix, options.Lobby).GetAwaiter().GetResult());
        else builder.Services.AddSingleton<IServiceStore>(_ => new InMemoryStore(options.Lobby));
        builder.Services.AddSingleton(new AllocationIds(signingKey));
        builder.Services.AddSingleton<RelayNode>();
        if (startup.RunSweeper) builder.Services.AddHostedService<Sweeper>();
        startup.ConfigureLogging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 64 * 1024;
        });

        builder.Services.AddProblemDetails();
        builder.Services.AddAuthorization();
        builder.Services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme).AddJwtBearer(o =>
        {
            // Keeps claim names as they stand in the token, such as "sub", instead of mapping them
            // to long .NET claim type names.
            o.MapInboundClaims = false;
            o.TokenValidationParameters = tokens.Parameters(TokenService.AccessAudience);
            o.Events = new JwtBearerEvents
            {
                OnMessageReceived = ctx =>
                {
                    string? header = ctx.Request.Headers.Authorization;
                    // "Bearer " has 7 characters, so a length above 7 leaves at least one for the
                    // token that header[7..] cuts out. With any other casing the cache lookup is
                    // skipped and the handler parses the header itself.
                    if (header is { Length: > 7 } && header.StartsWith("Bearer ", StringComparison.Ordinal))
                    {
                        ctx.Token = header[7..];
                        if (cache.Find(ctx.Token) is { } principal)
                        {
                            // Success ends authentication with this principal: the signature and
                            // lifetime checks and OnTokenValidated are skipped. That is why Add
                            // hands over the token's ValidTo with each entry.
                            ctx.Principal = principal;
                            ctx.Success();
                        }
                    }
                    return Task.CompletedTask;
                },
                OnTokenValidated = ctx =>
                {
                    if (ctx.SecurityToken is Microsoft.IdentityModel.JsonWebTokens.JsonWebToken jwt && ctx.Principal is { } principal)
                        cache.Add(jwt.EncodedToken, principal, jwt.ValidTo);
                    return Task.CompletedTask;
                },
                OnChallenge = ctx =>
                {
                    // Stops the handler from writing its own 401, which leaves the header and the
                    // problem body to the lines below.
                    ctx.HandleResponse();
                    ctx.Response.Headers.WWWAuthenticate = "Bearer";
                    return Problems.WriteAsync(ctx.HttpContext, StatusCodes.Status401Unauthorized, "unauthorized",
                        ctx.AuthenticateFailure is null && string.IsNullOrEmpty(ctx.Request.Headers.Authorization)
                            ? "sign in first: this call needs a token"
                            : "the token is invalid or expired: sign in again");
                },
            };
        });
        builder.Services.AddSingleton(options.RateLimits);
        builder.Services.AddSingleton<FairRateLimiter>();

        var app = builder.Build();
        if (options.TrustedProxies.Length > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            // ASP.NET Core trusts loopback proxies by default; clearing both lists leaves just the
            // configured ones. An entry that is not an IP address makes Parse throw, so the app is
            // not built.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in options.TrustedProxies) forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            app.UseForwardedHeaders(forwarded);
        }
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        // Sits inside the exception handler and around everything after it, so an outage in the
        // limiter or an endpoint becomes a 503 here. Once the response has started its status can
        // no longer change, and the exception passes on.
        app.Use(async (ctx, next) =>
        {
            try
            {
                await next(ctx);
            }
            catch (Exception e) when (RedisStore.IsOutage(e) && !ctx.Response.HasStarted)
            {
                // The store is away: say so at once rather than a bare 500, and when to try again.
                ctx.Response.Clear();
                ctx.Response.Headers.RetryAfter = "1";
                await Problems.WriteAsync(ctx, StatusCodes.Status503ServiceUnavailable, "store_unavailable",
                    "the services' storage does not answer right now: try again in a moment");
            }
        });
        app.UseAuthentication();
        var limiter = app.Services.GetRequiredService<FairRateLimiter>();
        // After authentication, so the caller's identity is known, and before authorization, so
        // requests about to be refused pass through the limiter too.
        app.Use((ctx, next) => limiter.InvokeAsync(ctx, next));
        app.UseAuthorization();

        // SharedEmbeddedServices recognises running services by a 200 whose service field equals
        // ServiceName; a 503 counts as not found.
        app.MapGet("/healthz", async (IServiceStore store, RelayNode relay) =>
            await store.PingAsync()
                ? Results.Ok(new { status = "ok", service = ServicesServer.ServiceName, relayPort = relay.LocalEndPoint.Port })
                : Problems.Of(StatusCodes.Status503ServiceUnavailable, "store_unavailable", "the store does not answer"))
            .AllowAnonymous();
        app.MapGet("/metrics", (ServiceMetrics metrics, RelayNode relay) =>
            Results.Text(metrics.ToPrometheus(relay.ActiveAllocations), "text/plain; version=0.0.4")).AllowAnonymous();
        AuthEndpoints.Map(app);
        LobbyEndpoints.Map(app);
        RelayEndpoints.Map(app);
        return app;
    }

    /// <summary>The client's network address (the forwarded one behind a trusted proxy), as limits count it.</summary>
    public static string ClientAddress(HttpContext ctx) => (ctx.Connection.RemoteIpAddress ?? IPAddress.None).ToString();
}

/// <summary>Once a second: closed lobbies are deleted, silent relay allocations expire, the relay node re-registers.</summary>
internal sealed class Sweeper(IServiceStore store, RelayNode relay, TimeProvider time, ServiceMetrics metrics, ILogger<Sweeper> log)
    : BackgroundService
{
    /// <summary>One sweep: lobbies closed long enough, members nothing kept alive, then the relay's allocations.</summary>
    public static async Task SweepOnceAsync(IServiceStore store, RelayNode relay, TimeProvider time, ServiceMetrics metrics, ILogger log)
    {
        // Both store sweeps judge expiry by this one instant. An exception in either skips the
        // steps after it until the next sweep.
        long now = time.NowMs();
        await store.SweepLobbiesAsync(now);
        foreach (var m in await store.SweepMembersAsync(now))
        {
            Interlocked.Increment(ref metrics.MembersLapsed);
            log.LogInformation("player {PlayerId} dropped from lobby {LobbyId}: nothing kept its membership alive", m.PlayerId, m.LobbyId);
        }
        await relay.SweepAsync();
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        // Ticks follow real time even when the services' clock is a fake one. Sweeps never
        // overlap: ticks that pass during a slow sweep merge into one.
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        while (await timer.WaitForNextTickAsync(stop))
        {
            try
            {
                await SweepOnceAsync(store, relay, time, metrics, log);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Logging and carrying on keeps the loop alive; an exception leaving ExecuteAsync
                // would by default stop the whole host.
                log.LogWarning(e, "sweep failed");
            }
        }
    }
}
