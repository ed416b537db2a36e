/*
 * Checks sign-in, access tokens, refresh tokens and signing keys. Most tests start their own
 * in-process server, sign players in through it and move its clock by hand, so that hours or days
 * of token life pass at once. Bad tokens come from the helpers at the end of the class or from
 * using a real token in the wrong place. Two tests leave that pattern: one calls the key
 * validation directly, and one launches the server as a separate process to see its exit code.
 */
using System.Net;
using System.Security.Claims;
using System.Text;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Empinada.Services.Tests;

public sealed class AuthTests
{
    [Fact]
    public async Task Signed_in_players_get_distinct_ids_and_their_token_opens_the_lobby_calls()
    {
        await using var s = await TestServer.StartAsync();
        var a = await s.SignInAsync();
        var b = await s.SignInAsync();
        Assert.NotEqual(a.Id, b.Id);
        var joined = await a.Get("v1/players/me/lobbies");
        Assert.Equal(HttpStatusCode.OK, joined.Status);
        Assert.Equal(0, joined.Body.GetProperty("ids").GetArrayLength());
    }

    /// <summary>
    /// Each name selects a case in the switch of the test below. A new name without its own case
    /// there would fall through to the refresh token.
    /// </summary>
    public static TheoryData<string> RefusedTokens => new() { "missing", "expired", "forged", "tampered", "none-alg", "refresh-token" };

    [Theory]
    [MemberData(nameof(RefusedTokens))]
    public async Task Calls_without_a_valid_access_token_are_refused_with_a_problem(string kind)
    {
        await using var s = await TestServer.StartAsync();
        var p = await s.SignInAsync();
        // The expired case starts from an ordinary token, which goes stale only when the clock is
        // moved below. The last case sends a genuine refresh token where an access token belongs.
        string? token = kind switch
        {
            "missing" => "",
            "expired" => p.Token,
            "forged" => Forge(p.Id, s.Clock.GetUtcNow().UtcDateTime, Encoding.UTF8.GetBytes(new string('k', 64))),
            "tampered" => Tamper(p.Token, p.Id, "someone-else"),
            "none-alg" => Unsigned(p.Id, s.Clock.GetUtcNow().UtcDateTime),
            _ => p.RefreshToken,
        };
        // One second past the hour must already be refused, while the next test shows that one
        // second before it still works. Together they pin the lifetime to an hour, with less than
        // a second of tolerance.
        if (kind == "expired") s.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        var r = await p.Send(HttpMethod.Post, "v1/lobbies", new { name = "x", maxPlayers = 2 }, withToken: token);
        Assert.Equal(HttpStatusCode.Unauthorized, r.Status);
        Assert.Equal("application/problem+json", r.ContentType);
        // An empty token gets a different message from a bad one: the first player never signed
        // in, the others have to do it again.
        Assert.Contains(kind == "missing" ? "sign in first" : "sign in again", r.Message);
        Assert.DoesNotContain("join", r.Message);
        // Asks the store itself, past the HTTP layer, to prove that the refused call left no lobby
        // behind.
        Assert.Empty((await s.Server.Store.QueryLobbiesAsync(Storage.LobbyFilter.All, true, null, 10, s.Clock.GetUtcNow().ToUnixTimeMilliseconds())).Results);
    }

    [Fact]
    public async Task A_token_just_before_its_expiry_still_works()
    {
        await using var s = await TestServer.StartAsync();
        var p = await s.SignInAsync();
        // 59 minutes and 59 seconds after sign-in, the last whole second in which the token is
        // valid.
        s.Clock.Advance(TimeSpan.FromHours(1) - TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await p.Get("v1/players/me/lobbies")).Status);
    }

    [Fact]
    public async Task A_refresh_token_works_once_and_one_used_again_revokes_its_sign_in()
    {
        await using var s = await TestServer.StartAsync();
        var p = await s.SignInAsync();
        // The refresh token travels in the body, and this goes through the server's plain client
        // instead of a player's helper, so no access token is attached here.
        async Task<Answer> Refresh(string token) => await Answer.Read(await s.Http.PostAsync("v1/auth/refresh",
            System.Net.Http.Json.JsonContent.Create(new { refreshToken = token })));

        var first = await Refresh(p.RefreshToken);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        string next = first.Body.GetProperty("refreshToken").GetString()!;
        Assert.NotEqual(p.RefreshToken, next);
        // Each refresh token buys one successor: the sign-in token gives next, and next gives the
        // one inside second. The first is now two steps old, which is what the reuse below relies
        // on.
        var second = await Refresh(next);
        Assert.Equal(HttpStatusCode.OK, second.Status);
        Assert.Equal(p.Id, second.Body.GetProperty("playerId").GetString());

        // A copy of an old token comes back: refused, and the newest one dies with it.
        var stolen = await Refresh(p.RefreshToken);
        Assert.Equal(HttpStatusCode.Unauthorized, stolen.Status);
        Assert.Contains("already used", stolen.Message);
        // The newest token had never been used, so its refusal can only come from the reuse just
        // above. Revocation covers the whole chain of one sign-in, not just the repeated token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Refresh(second.Body.GetProperty("refreshToken").GetString()!)).Status);
        // Other sign-ins are untouched.
        var other = await s.SignInAsync();
        Assert.Equal(HttpStatusCode.OK, (await Refresh(other.RefreshToken)).Status);
    }

    [Fact]
    public async Task Refresh_keeps_the_player_id_and_refuses_access_tokens_and_expired_refresh_tokens()
    {
        await using var s = await TestServer.StartAsync();
        var p = await s.SignInAsync();
        // Two hours outlast the one-hour access token but not the refresh token, which is the
        // normal case for a returning player.
        s.Clock.Advance(TimeSpan.FromHours(2));
        var r = await s.Http.PostAsync("v1/auth/refresh", System.Net.Http.Json.JsonContent.Create(new { refreshToken = p.RefreshToken }));
        var fresh = await Answer.Read(r);
        Assert.Equal(HttpStatusCode.OK, fresh.Status);
        Assert.Equal(p.Id, fresh.Body.GetProperty("playerId").GetString());
        var token = fresh.Body.GetProperty("idToken").GetString();
        // The explicit token replaces the player's own, which expired an hour ago on this clock.
        Assert.Equal(HttpStatusCode.OK, (await p.Send(HttpMethod.Get, "v1/players/me/lobbies", null, token)).Status);

        // The access token is still valid at this moment, so it is refused for being the wrong
        // kind and not for its age.
        var withAccess = await Answer.Read(await s.Http.PostAsync("v1/auth/refresh",
            System.Net.Http.Json.JsonContent.Create(new { refreshToken = token })));
        Assert.Equal(HttpStatusCode.Unauthorized, withAccess.Status);

        // The clock now stands 31 days and 2 hours after the sign-in.
        s.Clock.Advance(TimeSpan.FromDays(31));
        var expired = await Answer.Read(await s.Http.PostAsync("v1/auth/refresh",
            System.Net.Http.Json.JsonContent.Create(new { refreshToken = p.RefreshToken })));
        Assert.Equal(HttpStatusCode.Unauthorized, expired.Status);
        Assert.Contains("sign in again", expired.Message);
    }

    [Fact]
    public async Task The_player_id_comes_from_the_token_never_from_the_body()
    {
        await using var s = await TestServer.StartAsync();
        var host = await s.SignInAsync();
        var other = await s.SignInAsync();
        // The body names another player as host in two ways. The call still succeeds, so the extra
        // fields are ignored and do not cause an error.
        var r = await host.Post("v1/lobbies", new { name = "sala", maxPlayers = 3, hostId = other.Id, playerId = other.Id });
        Assert.Equal(HttpStatusCode.Created, r.Status);
        Assert.Equal(host.Id, r.Body.GetProperty("hostId").GetString());
        // The collection comparison also proves that the host is the only player inside, so the id
        // in the body did not add a second one.
        Assert.Equal([host.Id], r.Body.GetProperty("players").EnumerateArray().Select(x => x.GetProperty("id").GetString()));
    }

    [Fact]
    public void The_server_refuses_an_empty_short_or_sample_key_outside_development()
    {
        // Length alone is not enough: besides blank and short keys the list has long ones with
        // little variety, such as 80 characters built from just two letters.
        foreach (var key in new[] { "", "   ", "short", ServicesOptions.SampleSigningKey, new string('a', 32), string.Concat(Enumerable.Repeat("ab", 40)),
                     Convert.ToBase64String(new byte[48]) })
        {
            var e = Assert.Throws<InvalidOperationException>(() => new ServicesOptions { SigningKey = key }.SigningKeyBytes(isDevelopment: false));
            Assert.Contains("SigningKey", e.Message);
        }
        // Development accepts the sample key, and it yields as many key bytes as it has
        // characters.
        Assert.Equal(ServicesOptions.SampleSigningKey.Length,
            new ServicesOptions { SigningKey = ServicesOptions.SampleSigningKey }.SigningKeyBytes(isDevelopment: true).Length);
        Assert.Equal(64, new ServicesOptions { SigningKey = ServicesOptions.RandomSigningKey() }.SigningKeyBytes(false).Length);
    }

    [Fact]
    public async Task The_standalone_executable_will_not_start_in_production_with_the_sample_key()
    {
        // The server assembly is expected next to the test assembly, in the test's own output
        // folder.
        string dll = Path.Combine(AppContext.BaseDirectory, "empinada-services.dll");
        foreach (var key in new[] { "", ServicesOptions.SampleSigningKey })
        {
            var info = new System.Diagnostics.ProcessStartInfo("dotnet", [dll])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            info.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
            info.Environment["Services__SigningKey"] = key;
            info.Environment["Services__Urls"] = "http://127.0.0.1:0";
            info.Environment["Services__RelayPort"] = "0";
            using var process = System.Diagnostics.Process.Start(info)!;
            // Reading starts before the wait, because a child that fills the error pipe would
            // block on it and never exit. The text is awaited only once the process has ended.
            var error = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(30_000), "the server should stop at once");
            // Exit code 2 and the setting's name in the error output show that it stopped over the
            // key and not for some other reason.
            Assert.Equal(2, process.ExitCode);
            Assert.Contains("SigningKey", await error);
        }
    }

    [Fact]
    public async Task Each_embedded_server_signs_with_its_own_random_key()
    {
        await using var a = await TestServer.StartAsync();
        await using var b = await TestServer.StartAsync();
        var p = await a.SignInAsync();
        var q = await b.SignInAsync();
        // Player q belongs to server b but sends the token from server a. With a shared default
        // key it would be accepted.
        Assert.Equal(HttpStatusCode.Unauthorized, (await q.Send(HttpMethod.Get, "v1/players/me/lobbies", null, p.Token)).Status);
    }

    /// <summary>
    /// Builds a complete, signed token for a real player id, using a key the caller picks. Default
    /// times are switched off and the three times set by hand, because the handler would otherwise
    /// use the system clock while the server under test runs on its own.
    /// </summary>
    private static string Forge(string player, DateTime now, byte[] key) => new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }
        .CreateToken(new SecurityTokenDescriptor
        {
            Issuer = "empinada-services",
            Audience = "empinada",
            Subject = new ClaimsIdentity([new Claim("sub", player)]),
            IssuedAt = now,
            NotBefore = now,
            Expires = now.AddHours(1),
            SigningCredentials = new SigningCredentials(new SymmetricSecurityKey(key), SecurityAlgorithms.HmacSha256),
        });

    /// <summary>
    /// Same claims and times as the forged token, but with no signing credentials, so the handler
    /// writes a token whose algorithm is none and whose signature part is empty.
    /// </summary>
    private static string Unsigned(string player, DateTime now) => new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }
        .CreateToken(new SecurityTokenDescriptor
        {
            Issuer = "empinada-services",
            Audience = "empinada",
            Subject = new ClaimsIdentity([new Claim("sub", player)]),
            IssuedAt = now,
            NotBefore = now,
            Expires = now.AddHours(1),
        });

    /// <summary>Swaps the player id in the token's payload, keeping the original signature.</summary>
    private static string Tamper(string token, string from, string to)
    {
        // A signed token has three parts split by dots: header, payload and signature. Only the
        // middle one is decoded, changed and encoded again, so the signature no longer fits it.
        // The id must appear literally in the payload, or the replacement changes nothing and the
        // token stays valid.
        var parts = token.Split('.');
        var json = Encoding.UTF8.GetString(Base64UrlEncoder.DecodeBytes(parts[1])).Replace(from, to);
        return $"{parts[0]}.{Base64UrlEncoder.Encode(json)}.{parts[2]}";
    }
}
