/*
 * Checks that relay binds for allocations that do not exist put little or no load on the store.
 * The test wraps an InMemoryStore in CountingStore, a proxy that counts interface calls by method
 * name, and hands it to a TestServer. It sends raw UDP binds and compares the relay's drop metrics
 * with the number of GetAllocationAsync calls, first for random ids, then for well-formed ids the
 * store lacks. Both tallies keep growing from one stage to the next, and a real room must still
 * bind at the end.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Security.Cryptography;
using Empinada.Services.Http;
using Empinada.Services.Relay;
using Empinada.Services.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Empinada.Services.Tests;

/// <summary>Binds naming allocations the services never made cost the store nothing; look-ups are bounded per source.</summary>
public sealed class UnknownAllocationTests
{
    /// <summary>A store that counts the calls made to it.</summary>
    public class CountingStore : DispatchProxy
    {
        public IServiceStore Inner = null!;
        public readonly ConcurrentDictionary<string, int> Calls = new();

        public static (IServiceStore Store, CountingStore Counts) Around(IServiceStore inner)
        {
            var proxy = Create<IServiceStore, CountingStore>();
            // The generated object both implements the interface and derives from CountingStore,
            // so these are two views of one object. Inner must be set before the first call
            // through the proxy.
            var counts = (CountingStore)(object)proxy;
            counts.Inner = inner;
            return (proxy, counts);
        }

        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            // Counted before the call is passed on, so calls that fail are included.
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

        public int Of(string name) => Calls.GetValueOrDefault(name);
    }

    private static async Task Until(Func<bool> done)
    {
        // Polls for about 3 s and then returns without failing, so the assertions that follow must
        // decide.
        for (int i = 0; i < 300 && !done(); i++) await Task.Delay(10);
    }

    [Fact]
    public async Task Binds_for_made_up_ids_are_dropped_without_a_store_call_and_look_ups_are_bounded_per_source()
    {
        await using var inner = new InMemoryStore(new LobbyOptions());
        var (store, counts) = CountingStore.Around(inner);
        await using var s = await TestServer.StartAsync(store: store);
        var metrics = s.Server.Services.GetRequiredService<ServiceMetrics>();
        using var attacker = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        attacker.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var bind = new byte[RelayProtocol.BindSize];
        for (int i = 0; i < 2000; i++)
        {
            RelayProtocol.WriteBind(bind, RelayProtocol.Bind, RelayProtocol.ReadId(RandomNumberGenerator.GetBytes(16)), 1, new byte[32]);
            attacker.SendTo(bind, s.Server.RelayEndPoint);
            // At i = 99, for example, this waits until 100 drops have been counted before more are
            // sent.
            if (i % 100 == 99) await Until(() => metrics.Dropped(DropReason.UnknownAllocation) > i); // within the socket's buffer
        }
        Assert.Equal(2000, metrics.Dropped(DropReason.UnknownAllocation));
        Assert.Equal(0, counts.Of(nameof(IServiceStore.GetAllocationAsync)));

        // Ids of the right make that the store does not have: a few look-ups a second from one address, no more.
        var ids = s.Server.Services.GetRequiredService<AllocationIds>();
        for (int i = 0; i < 200; i++)
        {
            RelayProtocol.WriteBind(bind, RelayProtocol.Bind, RelayProtocol.ParseId(ids.New()), 1, new byte[32]);
            attacker.SendTo(bind, s.Server.RelayEndPoint);
        }
        // The 2000 drops of the first stage plus these 200. Both reasons are added up because a
        // bind may be dropped after a fruitless look-up or for want of one.
        await Until(() => metrics.Dropped(DropReason.UnknownAllocation) + metrics.Dropped(DropReason.Overloaded) >= 2200);
        Assert.InRange(counts.Of(nameof(IServiceStore.GetAllocationAsync)), 1, 20);
        // With at most 20 look-ups allowed, at least 180 of the 200 binds must have been turned
        // away without one.
        Assert.True(metrics.Dropped(DropReason.Overloaded) >= 180);

        // A real room still binds (a second later, when this address may look up again): its ids carry the mark.
        s.Clock.Advance(TimeSpan.FromSeconds(1));
        var host = await s.SignInAsync();
        var alloc = await host.Post("v1/relay/allocations", new { maxConnections = 2 });
        using var peer = new RelayPeer(s.Server.RelayEndPoint, RelayProtocol.ParseId(alloc.Body.GetProperty("allocationId").GetString()!),
            Convert.FromBase64String(alloc.Body.GetProperty("key").GetString()!));
        Assert.True(peer.Bind(TimeSpan.FromSeconds(2)));
    }
}
