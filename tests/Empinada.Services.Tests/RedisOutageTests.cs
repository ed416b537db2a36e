/*
 * Takes Redis away from a running server, or starts the server without it, and checks both the
 * refusals and the recovery. The connection notices changes in its own time, so the tests poll the
 * health endpoint through UntilAsync before they judge any call. Each test uses its own
 * redis-server process, because it kills it or starts it late.
 */
using System.Diagnostics;
using System.Net;

namespace Empinada.Services.Tests;

/// <summary>What players get while Redis is away: a clear 503 at once, and everything back when it returns.</summary>
public sealed class RedisOutageTests
{
    /// <summary>
    /// Asks every 100 ms until the condition holds. It returns false when time runs out instead of
    /// throwing, so the caller can fail with its own message.
    /// </summary>
    private static async Task<bool> UntilAsync(Func<Task<bool>> done, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (await done()) return true;
            await Task.Delay(100);
        }
        return false;
    }

    private static async Task<bool> HealthyAsync(TestServer s) => (await s.Http.GetAsync("healthz")).StatusCode == HttpStatusCode.OK;

    private static void AssertStoreAway(Answer r)
    {
        Assert.Equal(HttpStatusCode.ServiceUnavailable, r.Status);
        Assert.Equal("store_unavailable", r.Body.GetProperty("code").GetString());
        Assert.Contains("storage does not answer", r.Message);
        Assert.DoesNotContain("join", r.Message);
    }

    [SkippableFact]
    public async Task With_redis_gone_calls_answer_503_with_a_reason_at_once_and_all_comes_back_with_it()
    {
        // In CI the test is not skipped: Required is true there, and the RedisServer constructor
        // throws when the program is missing.
        Skip.If(RedisServer.Executable is null && !RedisServer.Required, "redis-server is not installed");
        using var redis = new RedisServer();
        await using var s = await TestServer.StartAsync(o =>
        {
            o.Redis = redis.Configuration;
            o.RedisPrefix = $"t{Guid.NewGuid():N}:";
        });
        var host = await s.SignInAsync();
        string lobby = await host.CreateLobbyAsync();

        redis.Kill();
        Assert.True(await UntilAsync(async () => !await HealthyAsync(s)), "health stayed ok with redis gone");
        // The clock starts only after health has turned bad, so the 3 seconds cover just the two
        // calls. Calls that each sat out a long store timeout would fail here.
        var watch = Stopwatch.StartNew();
        AssertStoreAway(await host.Post("v1/lobbies/query", new { }));
        AssertStoreAway(await host.Post($"v1/lobbies/{lobby}/heartbeat"));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3), $"the answers took {watch.Elapsed.TotalSeconds:0.0} s");

        redis.Restart();
        Assert.True(await UntilAsync(() => HealthyAsync(s)), "health did not come back with redis");
        // The restarted redis-server is empty, since it runs without saving, so only the status is
        // checked. The token issued before the outage must still be accepted.
        var again = await host.Post("v1/lobbies/query", new { });
        Assert.Equal(HttpStatusCode.OK, again.Status);
    }

    [SkippableFact]
    public async Task The_server_starts_with_redis_down_reports_unhealthy_and_recovers_when_it_comes()
    {
        Skip.If(RedisServer.Executable is null && !RedisServer.Required, "redis-server is not installed");
        // Nothing listens on this port yet. The server is pointed at it and has to start all the
        // same; redis-server appears on the same port later.
        int port = RedisServer.FreeTcpPort();
        await using var s = await TestServer.StartAsync(o =>
        {
            o.Redis = $"127.0.0.1:{port}";
            o.RedisPrefix = $"t{Guid.NewGuid():N}:";
        });
        Assert.False(await HealthyAsync(s));
        AssertStoreAway(await Answer.Read(await s.Http.PostAsync("v1/auth/anonymous", null))); // a sign-in is kept in the store

        using var redis = RedisServer.OnPort(port);
        Assert.True(await UntilAsync(() => HealthyAsync(s)), "health did not come when redis did");
        var host = await s.SignInAsync();
        Assert.Equal(HttpStatusCode.Created, (await host.Post("v1/lobbies", new { name = "sala", maxPlayers = 4 })).Status);
    }
}
