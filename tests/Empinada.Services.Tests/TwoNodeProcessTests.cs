/*
 * Runs two server processes against one redis-server and follows a relay room through the death
 * and return of the node that serves it. StartNodeAsync launches a process configured by
 * environment variables and reads its output until the HTTP address appears. SignInAsync and
 * CallAsync then speak HTTP to whichever Node they are given, while the relay peers send UDP
 * straight to node A's relay port. Both nodes get the same signing key and Redis prefix, so a
 * player signed in on one can call the other. The test is one long sequence in which each stage
 * relies on the room, tokens and counters left by the stages before it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;
using Empinada.Services.Relay;

namespace Empinada.Services.Tests;

/// <summary>
/// Two empinada-services processes sharing one real redis-server, as when one machine is outgrown: a room made through
/// node A is listed, joined and ridden through node B's HTTP; node A is killed (kill -9) and later restarted.
/// </summary>
public sealed partial class TwoNodeProcessTests(RedisServer redis) : IClassFixture<RedisServer>
{
    /// <summary>
    /// Nodes are started on HTTP port 0, so the port really bound is known only from this log line;
    /// group 1 is the whole address.
    /// </summary>
    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    private sealed class Node : IDisposable
    {
        public required Process Process;
        public required HttpClient Http;
        public required int RelayPort;

        public void Kill()
        {
            // The check lets Dispose call Kill again on a node that the test has already killed.
            if (!Process.HasExited) Process.Kill(); // SIGKILL: no clean stop, no deregistration
            // Waits for the process to be gone, so that its ports are free when a new node is
            // started on them.
            Process.WaitForExit(10_000);
        }

        public void Dispose()
        {
            Kill();
            Process.Dispose();
            Http.Dispose();
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a port, and closing the socket on return leaves it
    /// for the node. The test needs the number beforehand, both to tell the nodes apart and to
    /// restart A on the same port.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private async Task<Node> StartNodeAsync(string key, string prefix, int relayPort)
    {
        // The services' dll must lie beside the test assembly, as it is looked up in the test's
        // own output directory.
        var info = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "empinada-services.dll")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        // The double underscore stands for the section separator in .NET configuration, so this
        // sets SigningKey in the Services section.
        info.Environment["Services__SigningKey"] = key;
        info.Environment["Services__Redis"] = redis.Configuration;
        // A prefix unique to the run keeps its keys apart from those of other tests on the same
        // Redis, while both nodes of the run see the same data.
        info.Environment["Services__RedisPrefix"] = prefix;
        info.Environment["Services__Urls"] = "http://127.0.0.1:0";
        info.Environment["Services__RelayBind"] = "127.0.0.1";
        info.Environment["Services__RelayPublicHost"] = "127.0.0.1";
        info.Environment["Services__RelayPort"] = relayPort.ToString();
        var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        // The error output is redirected, so it has to be read even though nobody uses it: once
        // the pipe filled up, the node would block on its next write.
        process.BeginErrorReadLine();
        var lines = new List<string>();
        string? address = null;
        var until = DateTime.UtcNow.AddSeconds(30);
        while (address is null && DateTime.UtcNow < until)
        {
            // The loop checks its deadline only between lines, so the read needs a limit of its
            // own. A node that logs at 29 s and then falls silent is given up at about 59 s, with
            // a TimeoutException.
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            // Null means the node closed its output, normally because it exited during start-up;
            // the assertion below then shows the lines it wrote.
            if (line is null) break;
            lines.Add(line);
            if (Listening().Match(line) is { Success: true } m) address = m.Groups[1].Value;
        }
        Assert.True(address is not null, "a node did not say where it listens:\n" + string.Join("\n", lines));
        // Goes on emptying the output for as long as the node lives, so that a full pipe cannot
        // stall it; the task ends when the pipe closes.
        _ = Task.Run(async () => { while (await process.StandardOutput.ReadLineAsync() is not null) { } });
        return new Node { Process = process, Http = new HttpClient { BaseAddress = new Uri(address + "/") }, RelayPort = relayPort };
    }

    private sealed record Signed(string Id, string Token);

    private static async Task<Signed> SignInAsync(Node on)
    {
        var body = await (await on.Http.PostAsync("v1/auth/anonymous", null)).Content.ReadFromJsonAsync<JsonElement>();
        return new Signed(body.GetProperty("playerId").GetString()!, body.GetProperty("idToken").GetString()!);
    }

    /// <summary>
    /// The node is chosen for each call, apart from the player, so a token obtained from A can be
    /// presented to B.
    /// </summary>
    private static async Task<Answer> CallAsync(Node on, Signed who, HttpMethod method, string path, object? body = null)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", who.Token);
        if (body is not null) request.Content = JsonContent.Create(body);
        return await Answer.Read(await on.Http.SendAsync(request));
    }

    /// <summary>
    /// Both nodes advertise the same host, so the relay port is what tells which of them serves a
    /// room.
    /// </summary>
    private static int PortOf(Answer allocation) => allocation.Body.GetProperty("endpoints")[0].GetProperty("port").GetInt32();

    [SkippableFact]
    public async Task A_room_made_on_one_node_is_ridden_through_the_other_and_survives_the_first_ones_kill_and_restart()
    {
        Skip.If(redis.Configuration.Length == 0, "redis-server is not installed");
        string key = ServicesOptions.RandomSigningKey(), prefix = $"t{Guid.NewGuid():N}:";
        int portA = FreeUdpPort(), portB = FreeUdpPort();
        // Not a using variable, because it is assigned again after the restart; the finally block
        // disposes the node it holds at the end.
        var a = await StartNodeAsync(key, prefix, portA);
        using var b = await StartNodeAsync(key, prefix, portB);
        try
        {
            // The host makes its room through A; new rooms spread over both nodes, so take one A serves.
            var host = await SignInAsync(a);
            Answer alloc = default!;
            // If placement is even, 40 misses in a row have a chance of about one in a trillion.
            // The last answer stays in alloc, so the check after the loop fails if none landed on
            // A.
            for (int i = 0; i < 40; i++)
            {
                alloc = await CallAsync(a, host, HttpMethod.Post, "v1/relay/allocations", new { maxConnections = 3 });
                Assert.Equal(HttpStatusCode.OK, alloc.Status);
                if (PortOf(alloc) == portA) break;
            }
            Assert.Equal(portA, PortOf(alloc));
            string hostAlloc = alloc.Body.GetProperty("allocationId").GetString()!;
            string code = (await CallAsync(a, host, HttpMethod.Get, $"v1/relay/allocations/{hostAlloc}/join-code")).Body.GetProperty("joinCode").GetString()!;
            var lobby = await CallAsync(a, host, HttpMethod.Post, "v1/lobbies", new
            {
                name = "dois nós", maxPlayers = 3,
                data = new Dictionary<string, object> { ["START_KEY"] = new { value = code, visibility = "member" } },
            });
            string lobbyId = lobby.Body.GetProperty("id").GetString()!;

            // The rider finds, joins and rides it through B.
            var rider = await SignInAsync(b);
            // A count of free slots is above -1 even when it is zero, so this filter shuts out no
            // lobby for being full.
            var listed = await CallAsync(b, rider, HttpMethod.Post, "v1/lobbies/query", new { filters = new[] { new { field = "AvailableSlots", op = "GT", value = "-1" } } });
            Assert.Contains(lobbyId, listed.Body.GetProperty("results").EnumerateArray().Select(l => l.GetProperty("id").GetString()));
            var joined = await CallAsync(b, rider, HttpMethod.Post, $"v1/lobbies/{lobbyId}/join");
            Assert.Equal(code, joined.Body.GetProperty("data").GetProperty("START_KEY").GetProperty("value").GetString());
            var seat = await CallAsync(b, rider, HttpMethod.Post, "v1/relay/join", new { joinCode = code });
            Assert.Equal(HttpStatusCode.OK, seat.Status);
            // B handed out this seat, yet it points at A's port: the rider must reach the relay
            // that holds the host's room.
            Assert.Equal(portA, PortOf(seat));

            var relayA = new IPEndPoint(IPAddress.Loopback, portA);
            var hostId = RelayProtocol.ParseId(hostAlloc);
            using var hostPeer = new RawRelayPeer(relayA, hostId, Convert.FromBase64String(alloc.Body.GetProperty("key").GetString()!));
            using var riderPeer = new RelayPeer(relayA, RelayProtocol.ParseId(seat.Body.GetProperty("allocationId").GetString()!),
                Convert.FromBase64String(seat.Body.GetProperty("key").GetString()!));
            // The bind datagram is kept so that it can be sent again, unchanged, after A has
            // restarted.
            var captured = hostPeer.Bind();
            Assert.True(hostPeer.AwaitAck());
            Assert.True(riderPeer.Bind(TimeSpan.FromSeconds(2)));
            var before = new List<ulong>();
            for (int i = 0; i < 3; i++)
            {
                riderPeer.Send(hostId, [7, 7, 7]);
                // A missing packet is recorded as 0, so the check after the loop proves that all
                // three arrived as well as giving the counters to compare with later.
                before.Add(hostPeer.ReceiveCounter() ?? 0);
            }
            Assert.DoesNotContain(0UL, before);

            // kill -9 of A: B goes on serving and places no new room on A once A has been quiet for 5 s.
            a.Kill();
            // The nodes are separate processes running on real time, so this has to be waited out;
            // no test clock can be advanced for them.
            await Task.Delay(TimeSpan.FromSeconds(5));
            Assert.Equal(HttpStatusCode.OK, (await b.Http.GetAsync("healthz")).StatusCode);
            var other = await SignInAsync(b);
            // If the dead node were still picked half the time, twelve rooms in a row would land
            // on B only once in 4096 runs.
            for (int i = 0; i < 12; i++)
            {
                var fresh = await CallAsync(b, other, HttpMethod.Post, "v1/relay/allocations", new { maxConnections = 2 });
                Assert.Equal(HttpStatusCode.OK, fresh.Status);
                Assert.Equal(portB, PortOf(fresh));
            }
            // A's room ends with a clear message: the host's keep-alive probe and a rider joining hear why.
            var probe = await CallAsync(b, host, HttpMethod.Get, $"v1/relay/allocations/{hostAlloc}/join-code");
            Assert.Equal(HttpStatusCode.NotFound, probe.Status);
            // The status alone would not tell a lost node from an unknown room, so the message is
            // compared too.
            Assert.Equal(RelayEndpoints.NodeGoneMessage, probe.Message);
            // A new player is used because the first rider already has a seat in this room.
            var late = await SignInAsync(b);
            await CallAsync(b, late, HttpMethod.Post, $"v1/lobbies/{lobbyId}/join");
            var refused = await CallAsync(b, late, HttpMethod.Post, "v1/relay/join", new { joinCode = code });
            Assert.Equal(RelayEndpoints.JoinNodeGoneMessage, refused.Message);

            // A comes back on its port: the bind captured before is refused, and the room goes on under new counters.
            a.Dispose();
            // Key, prefix and port are those of the first start: the peers still aim at the old
            // port, and the room's records lie under the old prefix.
            a = await StartNodeAsync(key, prefix, portA);
            using (var thief = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            {
                thief.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                // Sent before the host binds anew. The new process cannot remember this datagram
                // from the old one's memory, so its refusal shows that the protection outlives a
                // restart.
                thief.SendTo(captured, relayA);
                thief.ReceiveTimeout = 500;
                // The expected exception is the 500 ms receive timeout: no acknowledgement came
                // back.
                Assert.Throws<SocketException>(() => thief.Receive(new byte[128]));
            }
            hostPeer.Bind();
            Assert.True(hostPeer.AwaitAck(), "the restarted node did not take its room back");
            Assert.True(riderPeer.Bind(TimeSpan.FromSeconds(2)));
            riderPeer.Send(hostId, [8, 8, 8]);
            var after = hostPeer.ReceiveCounter();
            Assert.NotNull(after);
            // The peers kept their keys, so a relay that began counting afresh would use counters
            // again under the same key. After 1, 2 and 3 before the kill, for instance, the next
            // must be at least 4.
            Assert.True(after > before.Max(), $"the relay sealed with counter {after} after its restart, {before.Max()} before");
            // The same request was answered with 404 while A was down.
            Assert.Equal(HttpStatusCode.OK, (await CallAsync(b, host, HttpMethod.Get, $"v1/relay/allocations/{hostAlloc}/join-code")).Status);
        }
        finally
        {
            a.Dispose();
        }
    }
}
