/*
 * Holds two separate measurements that print figures against their goals. The first floods an
 * embedded relay with binds carrying random ids and reads the refusals from the service's own
 * metrics, while a counting proxy around the in-memory store records whether any look-up was made.
 * The second starts a local Redis process, fills it with lobbies and times four filters through
 * RedisStore. Each one sets up what it needs and tears it down again, so they share no state.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Security.Cryptography;
using Empinada.Relay;
using Empinada.Services;
using Empinada.Services.Http;
using Empinada.Services.Storage;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Empinada.Bench;

// The services under abuse: binds naming made-up allocations, and Redis lobby queries over many lobbies.
public sealed partial class ServicesBenchmark
{
    /// <summary>A store that counts the calls made to it (the benchmark's proof that a refusal asked nothing).</summary>
    public class CountingStore : DispatchProxy
    {
        /// <summary>
        /// Must be set before the first call: DispatchProxy.Create builds the proxy without
        /// arguments, and Invoke forwards everything here.
        /// </summary>
        public IServiceStore Inner = null!;
        /// <summary>
        /// Keyed by method name alone, so overloads would share a count; concurrent because server
        /// threads may call at the same time.
        /// </summary>
        public readonly ConcurrentDictionary<string, int> Calls = new();

        /// <summary>
        /// Counts before forwarding, so a call that throws is counted too. An async method's task
        /// is handed back as it is, with any later failure inside it.
        /// </summary>
        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            Calls.AddOrUpdate(method!.Name, 1, (_, n) => n + 1);
            try
            {
                return method.Invoke(Inner, args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Reflection wraps what the store throws; unwrapping it lets callers catch the
                // same exception types as without the proxy.
                throw e.InnerException;
            }
        }
    }

    private static async Task UnknownIdsAsync(TextWriter output)
    {
        await using var inner = new InMemoryStore(new LobbyOptions());
        var store = DispatchProxy.Create<IServiceStore, CountingStore>();
        // The generated object is both the interface and a CountingStore, but the compiler sees no
        // link between the two, hence the cast through object.
        var counts = (CountingStore)(object)store;
        counts.Inner = inner;
        await using var services = await ServicesServer.StartEmbeddedAsync(new ServicesOptions(),
            new ServicesStartup { Store = store, ConfigureLogging = l => l.ClearProviders() });
        var metrics = services.Services.GetRequiredService<ServiceMetrics>();
        const int count = 400_000;
        // All packets are built before the clock starts, so random ids and bind writing cost the
        // senders nothing.
        var packets = new byte[count][];
        for (int i = 0; i < count; i++)
        {
            packets[i] = new byte[RelayProtocol.BindSize];
            RelayProtocol.WriteBind(packets[i], RelayProtocol.Bind, RelayProtocol.ReadId(RandomNumberGenerator.GetBytes(16)), 1, new byte[32]);
        }
        // Several senders so the relay's one thread, not a sender, is what is measured.
        var to = services.RelayEndPoint.Serialize();
        // The counters only accumulate, so the starting sum is subtracted later. Both reasons
        // count as refusals.
        long before = metrics.Dropped(DropReason.UnknownAllocation) + metrics.Dropped(DropReason.Overloaded);
        var sw = Stopwatch.StartNew();
        // Sender k takes packets k, k + 4, k + 8 and so on: sender 1 sends 1, 5, 9, and the four
        // share the 400,000 without overlap.
        var senders = Enumerable.Range(0, 4).Select(k => new Thread(() =>
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { SendBufferSize = 4 << 20 };
            s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            for (int i = k; i < count; i += 4) s.SendTo(packets[i], SocketFlags.None, to);
        })).ToList();
        senders.ForEach(t => t.Start());
        senders.ForEach(t => t.Join());
        // The relay keeps up or lags; count what it refused until it goes quiet.
        long seen = 0, last = -1;
        var quiet = Stopwatch.StartNew();
        double busy = 0;
        // UDP may lose datagrams, so the loop waits for 200 ms without change instead of a full
        // count. Starting last at -1 makes the first pass register as a change, which sets busy
        // even if nothing was refused.
        while (quiet.ElapsedMilliseconds < 200)
        {
            seen = metrics.Dropped(DropReason.UnknownAllocation) + metrics.Dropped(DropReason.Overloaded) - before;
            if (seen != last)
            {
                last = seen;
                busy = sw.Elapsed.TotalSeconds;
                quiet.Restart();
            }
            Thread.Sleep(1);
        }
        // busy is the moment of the last change, so the closing quiet wait is left out: 300,000
        // refusals ending at 1.2 s give 250,000/s.
        double rate = seen / busy;
        int lookups = counts.Calls.GetValueOrDefault(nameof(IServiceStore.GetAllocationAsync));
        output.WriteLine($"binds naming made-up allocations ({count} sent from 4 sockets, the relay's one thread):");
        output.WriteLine($"  refused                 {rate,10:F0} datagrams/s   {seen} of {count} reached the relay   goal >= 200000/s  {(rate >= 200_000 ? "met" : "NOT MET")}");
        output.WriteLine($"  store look-ups          {lookups,10}                goal 0  {(lookups == 0 ? "met" : "NOT MET")}");
    }

    private static async Task RedisQueryAsync(TextWriter output)
    {
        var exe = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
        if (exe is null)
        {
            output.WriteLine("redis query: redis-server is not installed, skipped");
            return;
        }
        int port;
        // Port 0 lets the system pick a free port; the listener has to be closed before Redis can
        // bind it.
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            port = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        using var redis = Process.Start(new ProcessStartInfo(exe, ["--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"])
            { RedirectStandardOutput = true, RedirectStandardError = true })!;
        try
        {
            // Redis needs a moment before it accepts connections: up to 200 tries with 20 ms
            // pauses, about 4 s, after which ConnectAsync is attempted regardless.
            for (int i = 0; i < 200; i++)
            {
                try
                {
                    using var probe = new TcpClient();
                    probe.Connect(IPAddress.Loopback, port);
                    break;
                }
                catch (SocketException)
                {
                    Thread.Sleep(20);
                }
            }
            await using var store = await RedisStore.ConnectAsync($"127.0.0.1:{port}", "bench:", new LobbyOptions());
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            const int lobbies = 10_000;
            // One dictionary is shared by all the lobbies while up to 16 creates run at once, so
            // it must not be changed after this.
            var data = new Dictionary<string, LobbyDataValue>
            {
                ["START_KEY"] = new("ACDEFG", LobbyVisibility.Member),
                ["VERSION"] = new("1.0.0", LobbyVisibility.Public),
            };
            await Parallel.ForEachAsync(Enumerable.Range(0, lobbies), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
                await store.CreateLobbyAsync(new LobbyRecord(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12)), $"Sala{i}", $"h{i}",
                    2 + i % 7, false, now - i, now + 60_000, [$"h{i}"], data)));
            // The filters differ in how much they select: with case ignored, "sala99" fits Sala99,
            // Sala990 to 999 and Sala9900 to 9999, 111 of the 10,000 names.
            var queries = new (string Name, LobbyFilter Filter)[]
            {
                ("the browser's first page (slots > -1)", new([new(LobbyField.AvailableSlots, FilterOp.GT, "-1", -1)])),
                ("matching nothing (slots > 50)", new([new(LobbyField.AvailableSlots, FilterOp.GT, "50", 50)])),
                ("max players = 5", new([new(LobbyField.MaxPlayers, FilterOp.EQ, "5", 5)])),
                ("name contains \"sala99\"", new([new(LobbyField.Name, FilterOp.CONTAINS, "sala99", 0)])),
            };
            output.WriteLine($"redis lobby query ({lobbies} open lobbies, a page of 10, median of 100):");
            foreach (var (name, filter) in queries)
            {
                var times = new List<double>();
                for (int i = 0; i < 110; i++)
                {
                    var t = Stopwatch.StartNew();
                    await store.QueryLobbiesAsync(filter, true, null, 10, now + 1000);
                    // The first 10 runs only warm up; the other 100 are sorted, so the median is
                    // index 50 and the p90 index 90.
                    if (i >= 10) times.Add(t.Elapsed.TotalMilliseconds);
                }
                times.Sort();
                double median = times[times.Count / 2];
                output.WriteLine($"  {name,-38} {median,7:F2} ms   p90 {times[times.Count * 9 / 10],7:F2} ms   goal < 5 ms  {(median < 5 ? "met" : "NOT MET")}");
            }
        }
        finally
        {
            // The store is disposed on leaving the try block, so the client disconnects before its
            // server is killed.
            if (!redis.HasExited) redis.Kill();
        }
    }
}
