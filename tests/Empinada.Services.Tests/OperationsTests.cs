/*
 * Starts a test server for each test and checks over HTTP what an operator relies on: request
 * limits, health, metrics and logs without secrets. Each limit test turns the limits on with small
 * numbers, spends a budget with real calls and then checks which caller is refused and which still
 * passes. Budgets live in the server and sign-ins spend them too, so the order and number of calls
 * in a test are part of what it proves. The second class checks that two games on one machine
 * share one set of embedded services.
 */
using System.Net;

namespace Empinada.Services.Tests;

public sealed class OperationsTests
{
    /// <summary>
    /// The defaults of 1000 are far above what a test sends, so only the limit a test names can be
    /// reached. The window is one minute, which also bounds the Retry-After that AssertLimited
    /// accepts.
    /// </summary>
    private static Task<TestServer> Limited(int perPlayer = 1000, int perAddress = 1000, int signIns = 1000) =>
        TestServer.StartAsync(o =>
        {
            o.RateLimits.Enabled = true;
            o.RateLimits.PerPlayer = perPlayer;
            o.RateLimits.PerAddress = perAddress;
            o.RateLimits.SignInsPerMinute = signIns;
            o.RateLimits.Window = TimeSpan.FromMinutes(1);
        });

    /// <summary>
    /// Checks the whole refusal, not only the status. Retry-After must be a whole number of seconds
    /// from 1 to 60, because int.Parse throws on the date form of the header and the window lasts
    /// 60 seconds.
    /// </summary>
    private static void AssertLimited(Answer r)
    {
        Assert.Equal(HttpStatusCode.TooManyRequests, r.Status);
        Assert.True(int.Parse(r.Headers.RetryAfter!.ToString()) is > 0 and <= 60);
        Assert.Equal("application/problem+json", r.ContentType);
        Assert.Contains("too many requests", r.Message);
        Assert.DoesNotContain("join", r.Message);
    }

    [Fact]
    public async Task A_player_over_its_limit_gets_429_with_retry_after_and_others_go_on()
    {
        await using var s = await Limited(perPlayer: 3);
        var a = await s.SignInAsync();
        var b = await s.SignInAsync();
        // Three calls fit the budget of 3 only if the sign-in did not spend any of it. The fourth
        // call is refused, while the other player, at the same address, still has a budget of its
        // own.
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await a.Get("v1/players/me/lobbies")).Status);
        AssertLimited(await a.Get("v1/players/me/lobbies"));
        Assert.Equal(HttpStatusCode.OK, (await b.Get("v1/players/me/lobbies")).Status);
    }

    [Fact]
    public async Task A_refused_request_spends_no_other_budget_and_health_and_metrics_are_never_limited()
    {
        // 12 from the address: 3 sign-ins and 3 calls for each of three players, whatever else is refused meanwhile.
        await using var s = await Limited(perPlayer: 3, perAddress: 12, signIns: 3);
        var greedy = await s.SignInAsync();
        var neighbour = await s.SignInAsync();
        var third = await s.SignInAsync();
        for (int i = 0; i < 20; i++) await greedy.Get("v1/players/me/lobbies"); // 3 pass, 17 refused by its own limit
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await neighbour.Get("v1/players/me/lobbies")).Status);
        // The three sign-ins above used up the sign-in budget of 3, so these ten are refused for
        // that reason while the address still has 3 of its 12 requests left.
        for (int i = 0; i < 10; i++) AssertLimited(await Answer.Read(await s.Http.PostAsync("v1/auth/anonymous", null)));
        // These are requests 10 to 12 of the address: 3 sign-ins, 3 greedy calls and 3 neighbour
        // calls came before. They pass only if none of the 17 refused calls and 10 refused
        // sign-ins was counted against the address.
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await third.Get("v1/players/me/lobbies")).Status);
        AssertLimited(await neighbour.Get("v1/players/me/lobbies"));

        // The address has spent its 12 by now, so these 60 calls would be refused if either path
        // were counted.
        for (int i = 0; i < 30; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync("healthz")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync("metrics")).StatusCode);
        }
    }

    [Fact]
    public async Task An_address_over_its_limit_is_stopped_for_every_player_behind_it()
    {
        await using var s = await Limited(perAddress: 6);
        var a = await s.SignInAsync();
        var b = await s.SignInAsync();
        var answers = new List<Answer>();
        // Two sign-ins and six calls make 8 requests against an address limit of 6, so the last
        // answer must be a refusal although each player made only three calls. The sign-ins have
        // to count for this: six calls alone would just fit.
        for (int i = 0; i < 3; i++)
        {
            answers.Add(await a.Get("v1/players/me/lobbies"));
            answers.Add(await b.Get("v1/players/me/lobbies"));
        }
        Assert.Contains(answers, r => r.Status == HttpStatusCode.OK);
        AssertLimited(answers[^1]);
        AssertLimited(await Answer.Read(await s.Http.PostAsync("v1/auth/anonymous", null)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Behind_a_trusted_proxy_the_forwarded_address_is_the_one_limited_and_otherwise_it_is_ignored(bool trusted)
    {
        await using var s = await TestServer.StartAsync(o =>
        {
            // Only the sign-in limit is lowered here; the other limits keep their configured
            // defaults.
            o.RateLimits.Enabled = true;
            o.RateLimits.SignInsPerMinute = 2;
            if (trusted) o.TrustedProxies = ["127.0.0.1"];
        });
        async Task<HttpStatusCode> SignInFrom(string address)
        {
            // A new message is built for each call because HttpClient refuses to send the same
            // HttpRequestMessage twice.
            using var m = new HttpRequestMessage(HttpMethod.Post, "v1/auth/anonymous");
            m.Headers.Add("X-Forwarded-For", address);
            return (await s.Http.SendAsync(m)).StatusCode;
        }
        Assert.Equal(HttpStatusCode.OK, await SignInFrom("203.0.113.1"));
        Assert.Equal(HttpStatusCode.OK, await SignInFrom("203.0.113.1"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignInFrom("203.0.113.1"));
        // With the proxy trusted, this address has a budget of its own and its first sign-in
        // passes. Otherwise the header is ignored, all four sign-ins count for the connecting
        // address, and this one is over the limit of 2.
        Assert.Equal(trusted ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, await SignInFrom("203.0.113.2"));
    }

    [Fact]
    public async Task Sign_ins_from_one_address_are_limited_per_minute()
    {
        await using var s = await Limited(signIns: 2);
        await s.SignInAsync();
        await s.SignInAsync();
        AssertLimited(await Answer.Read(await s.Http.PostAsync("v1/auth/anonymous", null)));
    }

    [Fact]
    public async Task Health_and_metrics_answer_without_a_token()
    {
        await using var s = await TestServer.StartAsync();
        var health = await Answer.Read(await s.Http.GetAsync("healthz"));
        Assert.Equal(HttpStatusCode.OK, health.Status);
        Assert.Equal("ok", health.Body.GetProperty("status").GetString());
        var p = await s.SignInAsync();
        await p.CreateLobbyAsync();
        string metrics = await s.Http.GetStringAsync("metrics");
        // The exact values hold because this server has seen one sign-in and one lobby. The relay
        // counter must be listed with 0 even before anything was dropped for that reason.
        Assert.Contains("empinada_signins_total 1", metrics);
        Assert.Contains("empinada_lobbies_created_total 1", metrics);
        Assert.Contains("empinada_relay_dropped_total{reason=\"authenticationfailed\"} 0", metrics);
    }

    [Fact]
    public async Task Logs_never_contain_tokens_keys_or_join_codes()
    {
        await using var s = await TestServer.StartAsync();
        var host = await s.SignInAsync();
        var guest = await s.SignInAsync();
        // The calls from here on take each kind of secret through the server at least once: relay
        // keys for host and guest, a join code, access tokens and a refresh token. A secret that
        // never passed through could not show up in the log and would prove nothing.
        var alloc = await host.Post("v1/relay/allocations", new { maxConnections = 2 });
        string id = alloc.Body.GetProperty("allocationId").GetString()!;
        string key = alloc.Body.GetProperty("key").GetString()!;
        string code = (await host.Get($"v1/relay/allocations/{id}/join-code")).Body.GetProperty("joinCode").GetString()!;
        var lobby = await host.CreateLobbyAsync(joinCode: code);
        await guest.Post($"v1/lobbies/{lobby}/join");
        var join = await guest.Post("v1/relay/join", new { joinCode = code });
        string clientKey = join.Body.GetProperty("key").GetString()!;
        await guest.Send(HttpMethod.Get, "v1/players/me/lobbies", null, host.Token + "x"); // a refused token
        await s.Http.PostAsync("v1/auth/refresh", System.Net.Http.Json.JsonContent.Create(new { refreshToken = guest.RefreshToken }));

        var lines = s.Logs.Lines.ToArray();
        Assert.Contains(lines, l => l.Contains(lobby)); // the log does say what happened
        // Each secret is searched for whole and by its first 24 characters, so a shortened one is
        // found too. Math.Min keeps the range valid for a secret shorter than 24.
        foreach (var secret in new[] { host.Token, guest.Token, host.RefreshToken, guest.RefreshToken, key, clientKey, code })
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal) || l.Contains(secret[..Math.Min(secret.Length, 24)]));
    }
}

/// <summary>
/// Checks who owns the services when several callers ask for the same port: the first starts them,
/// the next one finds them, and a port held by something else leads to services of its own on
/// another port.
/// </summary>
public sealed class SharedEmbeddedServicesTests
{
    [Fact]
    public async Task A_second_game_on_the_machine_finds_the_first_ones_services_and_a_taken_port_falls_back_to_a_free_one()
    {
        int port = FreePort();
        await using var first = await SharedEmbeddedServices.FindOrStartAsync(port);
        await using var second = await SharedEmbeddedServices.FindOrStartAsync(port);
        Assert.True(first.Owned);
        Assert.False(second.Owned);
        Assert.Equal(first.BaseAddress, second.BaseAddress);
        using var http = new HttpClient { BaseAddress = second.BaseAddress };
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.PostAsync("v1/auth/anonymous", null)).StatusCode);

        // This listener holds its port but never answers HTTP, so the port is neither free nor a
        // running set of services. It is declared before the third instance and so is disposed
        // after it, which keeps the port taken throughout.
        using var squatter = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        squatter.Start();
        int taken = ((System.Net.IPEndPoint)squatter.LocalEndpoint).Port;
        await using var third = await SharedEmbeddedServices.FindOrStartAsync(taken);
        Assert.True(third.Owned);
        Assert.NotEqual(taken, third.BaseAddress.Port);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The listener is closed on return, so the port is free for
        // the caller but not reserved.
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }
}
