using System.Numerics;
using Empinada.Platform.Input;
using Empinada.Platform.Physics;
using OrvoScripts;
using static Empinada.Game.Tests.Online.PlayPeers;

namespace Empinada.Game.Tests.Online;

/// <summary>Another rider's bike on this device: a kinematic copy that follows the owner and carries its speed.</summary>
public class RemoteBikeTests
{
    [Fact]
    public void A_remote_bike_is_kinematic_follows_its_owner_and_throws_its_ragdoll_with_the_owners_speed()
    {
        using var peers = new PlayPeers();
        var rider = peers.Join("Ana");
        ulong id = Manager(rider).LocalClientId;
        var own = OwnBike(rider)!;
        Assert.True(peers.StepUntil(() => Bikes(peers.Host).ContainsKey(id)));
        var copy = Bikes(peers.Host)[id];

        // Every body of the copy is kinematic on the host; the owner's are simulated.
        Assert.All(In(peers.Host, () => copy.GetComponentsInChildren<Rigidbody>(true).Where(b => b.GetComponentInParent<Controladordamoto>() == copy)),
            b => Assert.True(b.IsKinematic, $"{b.Name} is simulated on the host"));
        Assert.False(In(rider, () => own.rb!.IsKinematic));

        rider.Host.Input.Hold(Key.W);
        Assert.True(peers.StepUntil(() => In(rider, () => own.rb!.Velocity.Length()) > 8f, seconds: 20), "the rider never got going");
        peers.Step(10);
        var ownVelocity = In(rider, () => own.rb!.Velocity);
        var copyVelocity = In(peers.Host, () => copy.rb!.Velocity);
        Assert.True(Vector3.Distance(ownVelocity, copyVelocity) < 1.5f, $"owner {ownVelocity}, copy {copyVelocity}");
        // A few ticks behind, never far: 100 ms at this speed is about a metre.
        float gap = Vector3.Distance(In(rider, () => own.Transform.Position), In(peers.Host, () => copy.Transform.Position));
        Assert.True(gap < 3f, $"the copy is {gap:F2} m from its owner");

        // The owner crashes: the host's copy throws its own rag-doll forward with the bike's speed.
        In(rider, () => own.GetComponent<DadosdaMoto>()!.dislodged.Value = true);
        var state = In(peers.Host, () => copy.GetComponent<DadosdaMoto>()!);
        Assert.True(peers.StepUntil(() => In(peers.Host, () => state.instantiatedRagdoll is { } r && r.GetComponentInChildren<Rigidbody>() is not null)));
        peers.Step(2); // the rag-doll takes the bike's speed when it starts
        var thrown = In(peers.Host, () => state.instantiatedRagdoll!.GetComponentsInChildren<Rigidbody>().Select(b => b.Velocity).ToArray());
        var mean = thrown.Aggregate(Vector3.Zero, (a, v) => a + v) / thrown.Length;
        Assert.True(Vector3.Dot(Vector3.Normalize(mean), Vector3.Normalize(ownVelocity)) > 0.8f && mean.Length() > 5f,
            $"the rag-doll left at {mean} while the bike rode at {ownVelocity}");
        rider.Host.Input.Release(Key.W);
    }
}

/// <summary>A real ridden bike seen by a served host through a link that loses and delays datagrams (six seconds of real time, alone).</summary>
[Collection(RealTimeCollection.Name)]
public class RemoteBikeOnPoorNetworkTests
{
    [Fact]
    public void Through_a_lossy_slow_link_the_hosts_copy_of_a_ridden_bike_stays_near_it_and_its_values_arrive()
    {
        using var peers = new PlayPeers(udp: true, hostRides: false, port: FreePorts.Udp());
        using var proxy = new UdpProxy(peers.Port, loss: 0.10, latencyMs: 150, jitterMs: 40, seed: 3);
        var rider = peers.Join("Ana", port: proxy.Port);
        ulong id = Manager(rider).LocalClientId;
        var own = OwnBike(rider)!;
        Assert.True(peers.StepUntil(() => Bikes(peers.Host).ContainsKey(id), seconds: 15));
        var copy = Bikes(peers.Host)[id];

        // Ride with the throttle open for six seconds of real time, every peer stepping at its real frame time.
        rider.Host.Input.Hold(Key.W);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double last = 0, worst = 0, fastest = 0;
        while (watch.Elapsed.TotalSeconds < 6)
        {
            Thread.Sleep(8);
            double now = watch.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            foreach (var p in peers.All) p.Host.Step(1, dt);
            if (now < 1.5) continue;
            float speed = In(rider, () => own.rb!.Velocity.Length());
            fastest = Math.Max(fastest, speed);
            var gap = Vector3.Distance(In(rider, () => own.Transform.Position), In(peers.Host, () => copy.Transform.Position));
            // Latency, jitter, the 100 ms playback delay and a lost pose or two, at this speed.
            worst = Math.Max(worst, gap / Math.Max(speed, 1f));
        }
        rider.Host.Input.Release(Key.W);
        Assert.True(fastest > 8f, $"the bike reached only {fastest:F1} m/s");
        Assert.True(proxy.Dropped > 20, $"the link dropped only {proxy.Dropped} datagrams");
        Assert.True(worst < 0.6, $"the host's copy trailed its owner by up to {worst:F2} s of its speed");

        // The last values the owner wrote arrive whole.
        In(rider, () => own.GetComponent<DadosdaMoto>()!.dislodged.Value = true);
        Assert.True(peers.StepUntil(() => In(peers.Host, () => copy.GetComponent<DadosdaMoto>()!.dislodged.Value), seconds: 10));
        Assert.Equal("Ana", In(peers.Host, () => copy.playerName.Value.ToString()));
    }
}
