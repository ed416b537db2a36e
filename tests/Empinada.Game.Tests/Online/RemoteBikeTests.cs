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
