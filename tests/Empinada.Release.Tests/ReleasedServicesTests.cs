/*
 * Runs the unpacked release archive as real processes and checks it from outside, over HTTP and
 * through its exit codes. The first test starts two nodes with the same environment, reads each
 * one's address from its output, and carries a token and a room id obtained from node A over to
 * node B. That works only because both share the signing key and the Redis server. It ends by
 * sending SIGTERM to both. The second test starts the binary with no signing key and expects it to
 * exit by itself.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using Empinada.Services.Tests;

namespace Empinada.Release.Tests;

/// <summary>
/// The published empinada-services binary, as the systemd unit and the container run it: two nodes with one signing
/// key sharing a real redis-server, as behind a load balancer.
/// </summary>
[Collection(ReleaseCollection.Name)]
public partial class ReleasedServicesTests(ReleaseBuild release)
{
    /// <summary>
    /// Group 1 captures the address with its real port. The nodes are told to bind port 0, so the
    /// port the system picked is known only from this output line.
    /// </summary>
    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    [Fact]
    public async Task Two_nodes_on_one_redis_sign_in_make_a_room_find_it_from_the_other_and_stop_cleanly_on_sigterm()
    {
        using var redis = new RedisServer();
        // A missing redis-server fails this test instead of skipping it, so a release run cannot
        // pass without the two-node check.
        Assert.True(RedisServer.Executable is not null, "redis-server is not installed");
        var dir = release.Unpack($"empinada-services-{ReleaseBuild.Version}-linux-x64.tar.gz");
        // 48 random bytes become 64 base64 characters. The key is made once and given to both
        // nodes, since a token signed by one must verify on the other.
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(48));
        // Port 0 for both HTTP and the relay lets two nodes run on one machine without clashing
        // over a fixed port.
        var env = new Dictionary<string, string>
        {
            ["ASPNETCORE_ENVIRONMENT"] = "Production",
            ["Services__SigningKey"] = key,
            ["Services__Redis"] = redis.Configuration,
            ["Services__Urls"] = "http://127.0.0.1:0",
            ["Services__RelayBind"] = "127.0.0.1",
            ["Services__RelayPort"] = "0",
        };
        using var a = new ReleasedProcess(Path.Combine(dir, "empinada-services"), [], env);
        using var b = new ReleasedProcess(Path.Combine(dir, "empinada-services"), [], env);
        // Waiting up to 60 seconds for the listening line also serves as the readiness check: no
        // request is sent before the node has said where it listens.
        using var httpA = new HttpClient { BaseAddress = new Uri(Listening().Match(a.WaitFor(l => Listening().IsMatch(l), 60, "saying where it listens")).Groups[1].Value + "/") };
        using var httpB = new HttpClient { BaseAddress = new Uri(Listening().Match(b.WaitFor(l => Listening().IsMatch(l), 60, "saying where it listens")).Groups[1].Value + "/") };

        foreach (var http in new[] { httpA, httpB })
        {
            var health = await http.GetAsync("healthz");
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
            Assert.Equal("empinada-services", (await health.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("service").GetString());
        }
        var signIn = await httpA.PostAsync("v1/auth/anonymous", null);
        Assert.Equal(HttpStatusCode.OK, signIn.StatusCode);
        var token = (await signIn.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("idToken").GetString();
        // The token came from node A alone, yet both clients send it from here on. The health
        // checks and the sign-in above ran without one.
        foreach (var http in new[] { httpA, httpB }) http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);

        var made = await httpA.PostAsJsonAsync("v1/lobbies", new { name = "Grau na praça", maxPlayers = 4 });
        Assert.Equal(HttpStatusCode.Created, made.StatusCode);
        var id = (await made.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id").GetString();

        // The other node knows the token (same key) and the room (same Redis).
        var query = await httpB.PostAsJsonAsync("v1/lobbies/query", new { count = 10 });
        Assert.Equal(HttpStatusCode.OK, query.StatusCode);
        var results = (await query.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("results").EnumerateArray().ToArray();
        // Exactly one result must carry this id, so a room listed twice fails as well as a missing
        // one.
        var room = Assert.Single(results, r => r.GetProperty("id").GetString() == id);
        Assert.Equal("Grau na praça", room.GetProperty("name").GetString());
        var got = await httpB.GetFromJsonAsync<JsonElement>($"v1/lobbies/{id}");
        Assert.Equal(4, got.GetProperty("maxPlayers").GetInt32());

        foreach (var node in new[] { a, b })
        {
            node.Terminate();
            // The exit code can be read only after the process has ended, so the wait comes first.
            // The node's output goes into the message because it is gone once the test ends.
            Assert.True(node.WaitForExit(20), "a node did not stop on SIGTERM:\n" + node.Output);
            Assert.True(node.ExitCode == 0, $"a node stopped with {node.ExitCode} on SIGTERM:\n{node.Output}");
        }
    }

    [Fact]
    public void Without_a_signing_key_the_published_server_refuses_to_start()
    {
        var dir = release.Unpack($"empinada-services-{ReleaseBuild.Version}-linux-x64.tar.gz");
        // Only the signing key matters here. Redis is left out too, so the test needs no other
        // process.
        using var p = new ReleasedProcess(Path.Combine(dir, "empinada-services"), [], new Dictionary<string, string> { ["ASPNETCORE_ENVIRONMENT"] = "Production", ["Services__Urls"] = "http://127.0.0.1:0" });
        Assert.True(p.WaitForExit(30), "it started without a key");
        // Code 2 together with the prefixed output line tells a deliberate refusal from a crash,
        // which would also end the process.
        Assert.Equal(2, p.ExitCode);
        Assert.Contains(p.Lines, l => l.StartsWith("empinada-services: ", StringComparison.Ordinal));
    }
}
