using System.Collections.Concurrent;
using System.Globalization;
using Empinada.Services.Auth;

namespace Empinada.Services.Http;

/// <summary>
/// Fixed-window limits per client address, per signed-in player and (sign-ins and refreshes) per address per minute.
/// A request takes one permit from each budget it falls under, or none: one refused by the player's budget spends
/// nothing of its address's, so one client cannot get everybody behind the same router refused. Health and metrics
/// are never limited.
/// </summary>
public sealed class FairRateLimiter(RateLimitOptions limits, TimeProvider time, ServiceMetrics metrics)
{
    private sealed class Window
    {
        public long StartMs;
        public int Count;
    }

    private readonly ConcurrentDictionary<string, Window> windows = new(StringComparer.Ordinal);

    /// <summary>Takes a permit from both budgets, or from neither; answers how long until the refusing one renews.</summary>
    public TimeSpan? TryAcquire(string first, int firstLimit, TimeSpan firstWindow, string? second, int secondLimit, TimeSpan secondWindow)
    {
        if (windows.Count > 200_000) Prune();
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var a = windows.GetOrAdd(first, _ => new Window());
        var b = second is null ? null : windows.GetOrAdd(second, _ => new Window());
        // Always the address's window first, then the other: no two requests lock them in opposite orders.
        lock (a)
        {
            Roll(a, now, firstWindow);
            if (a.Count >= firstLimit) return Left(a, now, firstWindow);
            if (b is null)
            {
                a.Count++;
                return null;
            }
            lock (b)
            {
                Roll(b, now, secondWindow);
                if (b.Count >= secondLimit) return Left(b, now, secondWindow);
                a.Count++;
                b.Count++;
                return null;
            }
        }
    }

    private static void Roll(Window w, long now, TimeSpan window)
    {
        if (now - w.StartMs < (long)window.TotalMilliseconds) return;
        w.StartMs = now;
        w.Count = 0;
    }

    private static TimeSpan Left(Window w, long now, TimeSpan window) => TimeSpan.FromMilliseconds(w.StartMs + (long)window.TotalMilliseconds - now);

    private void Prune()
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        long longest = (long)Math.Max(limits.Window.TotalMilliseconds, TimeSpan.FromMinutes(1).TotalMilliseconds);
        foreach (var (key, w) in windows)
            if (now - w.StartMs >= longest) windows.TryRemove(key, out _);
    }

    /// <summary>The middleware: runs after authentication, so a request's player is known.</summary>
    public async Task InvokeAsync(HttpContext ctx, RequestDelegate next)
    {
        var path = ctx.Request.Path;
        if (!limits.Enabled || path.StartsWithSegments("/healthz") || path.StartsWithSegments("/metrics"))
        {
            await next(ctx);
            return;
        }
        string address = ServicesApp.ClientAddress(ctx);
        TimeSpan? wait;
        if (path.StartsWithSegments("/v1/auth"))
            wait = TryAcquire("a:" + address, limits.PerAddress, limits.Window, "s:" + address, limits.SignInsPerMinute, TimeSpan.FromMinutes(1));
        else if (ctx.User.FindFirst(TokenService.PlayerClaim)?.Value is { } player)
            wait = TryAcquire("a:" + address, limits.PerAddress, limits.Window, "p:" + player, limits.PerPlayer, limits.Window);
        else
            wait = TryAcquire("a:" + address, limits.PerAddress, limits.Window, null, 0, TimeSpan.Zero);
        if (wait is not { } retry)
        {
            await next(ctx);
            return;
        }
        Interlocked.Increment(ref metrics.RateLimited);
        ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        await Problems.WriteAsync(ctx, StatusCodes.Status429TooManyRequests, "rate_limited", "too many requests: wait and try again");
    }
}
