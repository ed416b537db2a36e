/*
 * Measures HTTP and UDP service throughput against minimal baselines and prints each figure with
 * its ratio or goal. RunAsync starts an embedded server, fills it with lobbies, captures one query
 * answer and has StartBareAsync serve those bytes, so Rate can time both endpoints on equal
 * output. RelayAsync then sets up a host and a client through the same HTTP API and runs
 * Throughput and PingPong over both the relay and PlainForward. RelayAsync depends on the default
 * Authorization header RunAsync puts on the shared client, since its own requests set none. A
 * missed goal is only printed; it does not throw.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Empinada.Services;
using Empinada.Relay;
using Empinada.Services.Relay;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Empinada.Bench;

/// <summary>
/// The services over loopback: lobby queries against a bare Kestrel endpoint serving the same bytes, relay datagrams
/// (authenticated and encrypted) against a plain blocking UDP forwarder with the round-trip latency of both, and
/// sign-ins. Client and server share this machine, so the ratios matter more than the absolute figures.
/// </summary>
public sealed partial class ServicesBenchmark : IBenchmark
{
    public string Name => "services";
    public string Description => "lobby queries/s vs bare Kestrel (goal >= 0.5x), relay datagrams/s vs plain forwarder (goal >= 0.8x, added p50 < 50 us), sign-ins/s";

    /// <summary>
    /// Used both as the number of calling loops in Rate and as the connection cap of the measured
    /// clients, so each loop can keep a connection busy without queueing behind another.
    /// </summary>
    private const int Concurrency = 8;
    /// <summary>
    /// The most datagrams Throughput leaves unanswered before it waits for the receiver. A larger
    /// value risks overflowing socket buffers, a smaller one measures waiting instead of
    /// forwarding.
    /// </summary>
    private const int Window = 256;
    private static readonly TimeSpan Duration = TimeSpan.FromSeconds(2);

    public void Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    private static async Task RunAsync(TextWriter output)
    {
        var options = new ServicesOptions();
        // Thousands of calls a second come from one address here, so with limits on the figures
        // would show the limiter and EnsureSuccessStatusCode would throw on the refusals.
        options.RateLimits.Enabled = false;
        // Log providers are cleared here and on the bare endpoint alike, so neither side pays for
        // writing log lines.
        await using var services = await ServicesServer.StartEmbeddedAsync(options,
            new ServicesStartup { ConfigureLogging = l => l.ClearProviders() });
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Concurrency }) { BaseAddress = services.BaseAddress };

        // Lobby queries: the room browser's first page (10 rooms of 30, each of its own host).
        for (int i = 0; i < 30; i++)
        {
            using var create = new HttpRequestMessage(HttpMethod.Post, "v1/lobbies");
            create.Headers.Authorization = new AuthenticationHeaderValue("Bearer", await SignIn(http));
            create.Content = JsonContent.Create(new
            {
                name = $"Sala{i:D2}",
                maxPlayers = 8,
                data = new Dictionary<string, object>
                {
                    ["START_KEY"] = new { value = "ACDEFG", visibility = "member" },
                    ["VERSION"] = new { value = "1.0.0", visibility = "public" },
                },
            });
            (await http.SendAsync(create)).EnsureSuccessStatusCode();
        }
        // From here on, requests without an Authorization header of their own act as this new
        // player, which is how RelayAsync allocates and creates its lobby. Query sets the header
        // per message, and that one wins over the default.
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", await SignIn(http));
        // Another player lists them (the rooms' member data is projected out).
        var reader = await SignIn(http);
        // Serialised once and shared by all query messages, so the timed loops do not pay for JSON
        // building.
        var query = JsonSerializer.SerializeToUtf8Bytes(new
        {
            filters = new[] { new { field = "AvailableSlots", op = "GT", value = "-1" } },
            order = new[] { new { field = "Created", asc = false } },
        });
        // Builds a new message per call because HttpClient refuses to send the same
        // HttpRequestMessage twice. The bare endpoint gets the same body and headers, which keeps
        // the client's cost equal on both sides.
        HttpRequestMessage Query(string path)
        {
            var m = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(query) };
            m.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", reader);
            return m;
        }
        // Captured after all 30 rooms exist; the bare endpoint replays these exact bytes, so both
        // responses have the same body size.
        var page = await (await http.SendAsync(Query("v1/lobbies/query"))).Content.ReadAsByteArrayAsync();

        var bare = await StartBareAsync(page);
        using var bareHttp = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Concurrency }) { BaseAddress = bare.Base };
        // Alternated, best of two each: the machine is shared, and the less disturbed run is the fairer figure.
        double bareRate = 0, lobbyRate = 0;
        for (int round = 0; round < 2; round++)
        {
            // SendAsync completes only once the whole body is buffered, so a counted call includes
            // reading the page. An error status throws and ends the benchmark instead of being
            // counted as a fast answer.
            bareRate = Math.Max(bareRate, await Rate(async () => (await bareHttp.SendAsync(Query("q"))).EnsureSuccessStatusCode().Dispose()));
            lobbyRate = Math.Max(lobbyRate, await Rate(async () => (await http.SendAsync(Query("v1/lobbies/query"))).EnsureSuccessStatusCode().Dispose()));
        }
        await bare.App.DisposeAsync();
        output.WriteLine($"lobby query (10-room page, {page.Length} bytes, {Concurrency} connections):");
        output.WriteLine($"  bare Kestrel endpoint   {bareRate,10:F0} req/s   (baseline)");
        // The goal is tested on the unrounded rates: 9,980 against 20,000 prints as 0.50x and
        // still reads NOT MET.
        output.WriteLine($"  lobby service           {lobbyRate,10:F0} req/s   {lobbyRate / bareRate,5:F2}x   goal >= 0.50x  {(lobbyRate >= 0.5 * bareRate ? "met" : "NOT MET")}");

        // Sign-ins.
        using var anon = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Concurrency }) { BaseAddress = services.BaseAddress };
        // This client carries no default Authorization header, so each call is a plain first-time
        // sign-in.
        double signIns = await Rate(async () => (await anon.PostAsync("v1/auth/anonymous", null)).EnsureSuccessStatusCode().Dispose());
        output.WriteLine($"sign-ins                  {signIns,10:F0} /s");

        // Relay.
        await RelayAsync(output, http, services);
        await UnknownIdsAsync(output);
        await RedisQueryAsync(output);
    }

    private static async Task<string> SignIn(HttpClient http)
    {
        var r = await http.PostAsync("v1/auth/anonymous", null);
        return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("idToken").GetString()!;
    }

    private static async Task<(WebApplication App, Uri Base)> StartBareAsync(byte[] body)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port. The real one appears in app.Urls only after
        // StartAsync, so the address must be read after that call.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapPost("/q", () => Results.Bytes(body, "application/json"));
        await app.StartAsync();
        // The trailing slash makes the relative path "q" resolve to the mapped "/q".
        return (app, new Uri(app.Urls.First() + "/"));
    }

    /// <summary>Calls per second of <paramref name="call"/> from several concurrent loops, after a short warm-up.</summary>
    private static async Task<double> Rate(Func<Task> call)
    {
        // The clock is checked only between calls, so the last call of a loop may finish after the
        // length is over. It is still counted, and Rate divides by the time that really passed to
        // match.
        async Task Loop(TimeSpan length, long[] count)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < length)
            {
                await call();
                Interlocked.Increment(ref count[0]);
            }
        }
        // The warm-up has its own counter, which is dropped, so connection set-up and JIT
        // compilation stay out of the result.
        var warm = new long[1];
        await Task.WhenAll(Enumerable.Range(0, Concurrency).Select(_ => Task.Run(() => Loop(TimeSpan.FromSeconds(0.7), warm))));
        var n = new long[1];
        var timer = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Concurrency).Select(_ => Task.Run(() => Loop(Duration, n))));
        // Divides by the measured time until the slowest loop ended, not by Duration: 40,000 calls
        // over 2.05 s give about 19,512 a second.
        return n[0] / timer.Elapsed.TotalSeconds;
    }

    private static async Task RelayAsync(TextWriter output, HttpClient http, ServicesServer services)
    {
        // A room: the host allocation and one client joined by code, both bound.
        var alloc = await (await http.PostAsJsonAsync("v1/relay/allocations", new { maxConnections = 2 })).Content.ReadFromJsonAsync<JsonElement>();
        string allocId = alloc.GetProperty("allocationId").GetString()!;
        var code = (await (await http.GetAsync($"v1/relay/allocations/{allocId}/join-code")).Content.ReadFromJsonAsync<JsonElement>())
            .GetProperty("joinCode").GetString();
        // Relay seats go to the room's lobby members.
        var lobby = await (await http.PostAsJsonAsync("v1/lobbies", new
        {
            name = "banco", maxPlayers = 2,
            data = new Dictionary<string, object> { ["START_KEY"] = new { value = code, visibility = "member" } },
        })).Content.ReadFromJsonAsync<JsonElement>();
        // A second client with its own sign-in, because the default header of the first one
        // already stands for the room's host.
        using var rider = new HttpClient { BaseAddress = services.BaseAddress };
        rider.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", await SignIn(rider));
        (await rider.PostAsync($"v1/lobbies/{lobby.GetProperty("id").GetString()}/join", null)).EnsureSuccessStatusCode();
        var join = await (await rider.PostAsJsonAsync("v1/relay/join", new { joinCode = code })).Content.ReadFromJsonAsync<JsonElement>();
        var relay = services.RelayEndPoint;
        using var host = new RelayPeer(relay, RelayProtocol.ParseId(allocId), Convert.FromBase64String(alloc.GetProperty("key").GetString()!));
        using var client = new RelayPeer(relay, RelayProtocol.ParseId(join.GetProperty("allocationId").GetString()!),
            Convert.FromBase64String(join.GetProperty("key").GetString()!));
        // Both ends must be bound before any datagram is measured. If the host fails, the client
        // is not tried, and only the relay section is given up; the caller carries on.
        if (!host.Bind(TimeSpan.FromSeconds(2)) || !client.Bind(TimeSpan.FromSeconds(2)))
        {
            output.WriteLine("relay: bind failed");
            return;
        }

        // The plain forwarder: receive, send on to the other side, nothing checked.
        using var plainRelay = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        plainRelay.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var plainA = Bound();
        using var plainB = Bound();
        // Runs until the relay socket is disposed further down, which makes its blocking receive
        // throw and ends the loop. As a background thread it cannot keep the process alive if a
        // measurement throws first.
        var plainThread = new Thread(() => PlainForward(plainRelay, (IPEndPoint)plainA.LocalEndPoint!, (IPEndPoint)plainB.LocalEndPoint!))
            { IsBackground = true };
        plainThread.Start();
        var plainTarget = (IPEndPoint)plainRelay.LocalEndPoint!;

        const int payload = 100;
        // Padded by the relay's overhead so that the plain path moves datagrams as long as the
        // sealed ones, and the comparison is not skewed by size.
        var raw = new byte[payload + RelayProtocol.Overhead];
        var hostId = host.Allocation;
        var body = new byte[payload];
        // Both senders send prepared bytes (the relay's sealed beforehand, counters rising), so the clients cost the
        // same on both paths and the figure is the forwarder's own.
        const int count = 300_000;
        // One array repeated by reference: 300,000 entries, a single buffer.
        var plainPackets = Enumerable.Repeat(raw, count).ToArray();
        var plainAddress = plainTarget.Serialize();
        var relayAddress = relay.Serialize();
        double plainRate = 0, relayRate = 0;
        for (int round = 0; round < 2; round++)
        {
            plainRate = Math.Max(plainRate, Throughput(plainPackets, plainA, plainAddress, plainB));
            // Sealed anew in each round, so no sealed datagram is sent twice, and done outside
            // Throughput so that the client's encryption is not timed.
            var sealedPackets = Enumerable.Range(0, count).Select(_ => client.Seal(hostId, body)).ToArray();
            relayRate = Math.Max(relayRate, Throughput(sealedPackets, client.Socket, relayAddress, host.Socket));
        }

        const int rounds = 20_000;
        var plainRtt = PingPong(rounds, i => plainA.SendTo(raw, plainTarget), plainA, i => plainB.SendTo(raw, plainTarget), plainB);
        // PingPong runs 200 warm-up rounds beyond the requested number and indexes these arrays
        // with i, so they need at least rounds + 200 entries; 1,000 spare covers that. Raising the
        // warm-up past 1,000 would run off the end.
        var toHost = Enumerable.Range(0, rounds + 1000).Select(_ => client.Seal(hostId, body)).ToArray();
        var toClient = Enumerable.Range(0, rounds + 1000).Select(_ => host.Seal(client.Allocation, body)).ToArray();
        var relayRtt = PingPong(rounds, i => client.SendRaw(toHost[i]), client.Socket, i => host.SendRaw(toClient[i]), host.Socket);
        // Stops the forwarder thread now that the plain measurements are over. The using
        // declaration disposes it again on exit, which does nothing.
        plainRelay.Dispose();

        output.WriteLine($"relay ({payload}-byte payloads, {RelayProtocol.Overhead} bytes of relay header and tag, loopback, {Window} in flight):");
        output.WriteLine($"  plain UDP forwarder     {plainRate,10:F0} datagrams/s   (baseline)");
        output.WriteLine($"  relay (GCM open + seal) {relayRate,10:F0} datagrams/s   {relayRate / plainRate,5:F2}x   goal >= 0.80x  {(relayRate >= 0.8 * plainRate ? "met" : "NOT MET")}");
        // A round trip crosses the forwarder twice, once each way, hence the halving: medians of
        // 60 us and 40 us give 10 us per pass. With no samples the value is NaN, the comparison is
        // false and the goal reads NOT MET.
        double addedP50 = (Percentile(relayRtt, 0.5) - Percentile(plainRtt, 0.5)) / 2;
        double addedP99 = (Percentile(relayRtt, 0.99) - Percentile(plainRtt, 0.99)) / 2;
        output.WriteLine($"  round trip plain        p50 {Percentile(plainRtt, 0.5),7:F1} us   p99 {Percentile(plainRtt, 0.99),7:F1} us");
        output.WriteLine($"  round trip relay        p50 {Percentile(relayRtt, 0.5),7:F1} us   p99 {Percentile(relayRtt, 0.99),7:F1} us");
        output.WriteLine($"  added per relay pass    p50 {addedP50,7:F1} us   p99 {addedP99,7:F1} us   goal p50 < 50 us  {(addedP50 < 50 ? "met" : "NOT MET")}");
    }

    private static Socket Bound()
    {
        // Asks for 4 MiB of receive buffer so that a burst of in-flight datagrams can wait for the
        // reading thread instead of being dropped.
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 4 << 20 };
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    private static void PlainForward(Socket relay, IPEndPoint a, IPEndPoint b)
    {
        var buffer = new byte[65536];
        // Overwritten by each receive. Together with the two addresses serialised up front, it
        // spares the loop an endpoint object per datagram, which would slow the baseline.
        var from = new SocketAddress(AddressFamily.InterNetwork);
        var sa = a.Serialize();
        var sb = b.Serialize();
        try
        {
            while (true)
            {
                int n = relay.ReceiveFrom(buffer, SocketFlags.None, from);
                // Whatever comes from A goes to B; any other sender's datagram goes to A.
                relay.SendTo(buffer.AsSpan(0, n), SocketFlags.None, from.Equals(sa) ? sb : sa);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Datagrams per second arriving at <paramref name="receiver"/> when <paramref name="packets"/> are sent with at most <see cref="Window"/> in flight.</summary>
    private static double Throughput(byte[][] packets, Socket sender, SocketAddress to, Socket receiver)
    {
        long received = 0;
        bool stop = false;
        var buffer = new byte[2048];
        // The timeout lets the counting thread wake and look at the stop flag when nothing
        // arrives; it surfaces as a SocketException, which the loop swallows.
        receiver.ReceiveTimeout = 100;
        var counter = new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                try
                {
                    receiver.Receive(buffer);
                    Interlocked.Increment(ref received);
                }
                catch (SocketException)
                {
                }
            }
        }) { IsBackground = true };
        counter.Start();
        var sw = Stopwatch.StartNew();
        var stall = Stopwatch.StartNew();
        // Datagrams written off as lost. With 1,000 sent and 744 received, 256 are in flight and
        // sending pauses; after more than 20 ms without a send those 256 are added here, the
        // window counts as empty and sending resumes.
        long inFlightBase = 0;
        for (int sent = 0; sent < packets.Length;)
        {
            long got = Interlocked.Read(ref received) + inFlightBase;
            if (sent - got < Window)
            {
                sender.SendTo(packets[sent++], SocketFlags.None, to);
                stall.Restart();
            }
            else if (stall.ElapsedMilliseconds > 20) inFlightBase += sent - got; // lost in flight: carry on
        }
        while (Interlocked.Read(ref received) + inFlightBase < packets.Length && stall.ElapsedMilliseconds < 50) Thread.SpinWait(10);
        // Only datagrams that really arrived count, so losses lower the rate. It is computed
        // before the stop flag is set, because the counting thread may take up to 100 ms more to
        // notice it.
        double rate = Interlocked.Read(ref received) / sw.Elapsed.TotalSeconds;
        Volatile.Write(ref stop, true);
        // The thread must be gone before the caller reuses the socket, or it would take datagrams
        // meant for the next measurement.
        counter.Join();
        return rate;
    }

    /// <summary>Round-trip times in microseconds: A sends, B answers, A receives.</summary>
    private static double[] PingPong(int rounds, Action<int> sendA, Socket a, Action<int> sendB, Socket b)
    {
        var buffer = new byte[2048];
        var echo = new Thread(() =>
        {
            var own = new byte[2048];
            b.ReceiveTimeout = 500;
            // Must match the sender's round count. Both sides move in step with one datagram in
            // flight, so i names the same round on each and every prepared answer is used at most
            // once.
            for (int i = 0; i < rounds + 200; i++)
            {
                try
                {
                    b.Receive(own);
                }
                catch (SocketException)
                {
                    // Half a second of silence means a datagram was lost or A has stopped, so the
                    // thread ends and the Join below cannot hang.
                    return;
                }
                sendB(i);
            }
        }) { IsBackground = true };
        echo.Start();
        a.ReceiveTimeout = 500;
        var times = new List<double>(rounds);
        for (int i = 0; i < rounds + 200; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            sendA(i);
            try
            {
                a.Receive(buffer);
            }
            catch (SocketException)
            {
                // One lost datagram ends the run; the samples taken so far are still returned.
                break;
            }
            // The first 200 rounds are warm-up and are not recorded.
            if (i >= 200) times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        echo.Join();
        // Sorted because Percentile picks by position.
        return times.Order().ToArray();
    }

    /// <summary>
    /// Takes the element at q times the length, rounded down and capped at the last: with 20,000
    /// samples, 0.5 reads index 10,000 and 0.99 reads 19,800. The input must be sorted ascending.
    /// </summary>
    private static double Percentile(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[(int)Math.Min(sorted.Length - 1, q * sorted.Length)];
}
