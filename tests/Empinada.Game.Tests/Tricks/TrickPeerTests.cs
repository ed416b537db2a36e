/*
 * Plays one bike across several networked peers in a single process and checks that the chosen
 * trick reaches the others. The host spawns and owns the bike, a client sees the choice and poses
 * its own copy, a second client joins later, and a crash then clears the trick. Lookups and scene
 * changes on a peer run inside its Runtime.Enter scope, so that they act on that peer's objects.
 */
using System.Numerics;
using Empinada.Game.Tests.Riding;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using OrvoScripts;

namespace Empinada.Game.Tests.Tricks;

public class TrickPeerTests
{
    private const string BikeName = "moto/0";

    /// <summary>
    /// The bike template is registered under BikeName in the setup of the peers, so the name the
    /// host resolves is known to the clients that receive the spawn.
    /// </summary>
    private static NetworkPeers Peers() => new(
        (scene, _) => TestTrack.Build(scene),
        udp: true,
        setup: (nm, _) => nm.Templates.Register(BikeName, BikeFitters.CreateFittedTemplate(0, RagdollBuilder.CreateTemplate())));

    /// <summary>
    /// NetworkObjectId is the same for a bike on all peers, which makes it the way to find the
    /// matching copy; Single throws if that copy is missing.
    /// </summary>
    private static TricksController SelectorOn(TestHost peer, ulong objectId)
    {
        using (peer.Host.Runtime.Enter())
            return Bikes(peer).Single(c => c.NetworkObjectId == objectId).GetComponentInChildren<TricksController>(true)!;
    }

    private static Controladordamoto[] Bikes(TestHost peer)
    {
        using (peer.Host.Runtime.Enter()) return Component.FindObjectsByType<Controladordamoto>();
    }

    [Fact]
    public void A_trick_chosen_on_one_peer_poses_the_rider_on_the_other_and_shows_at_once_on_a_late_joiner()
    {
        using var peers = Peers();
        peers.StartHost();
        var client = peers.Join();

        Controladordamoto bike;
        using (peers.Host.Host.Runtime.Enter())
        {
            var copy = EngineObject.Instantiate(NetworkPeers.Manager(peers.Host).Templates.Resolve(BikeName)!, new Vector3(0f, 0.4f, 0f), Quaternion.Identity);
            NetworkPeers.Manager(peers.Host).Spawn(copy, NetworkManager.ServerClientId);
            bike = copy.GetComponent<Controladordamoto>()!;
        }
        ulong id = bike.NetworkObjectId;
        Assert.True(peers.StepUntil(() => Bikes(client).Any(c => c.NetworkObjectId == id)));
        peers.Step(30);
        RideFixture.Pin(bike);
        bike.GetComponent<DadosdaMoto>()!.safeTime = 1e6f;

        var remote = SelectorOn(client, id);
        Assert.Equal(TricksController.None, remote.Active.Value);

        // The owner picks "PERNA FORA" and lifts the nose; the other peer sees the choice and, from the pitch it
        // receives, poses its own copy of the rider.
        using (peers.Host.Host.Runtime.Enter()) SelectorOn(peers.Host, id).Active.Value = 1;
        var rear = bike.motoGeometry.rPhysicsWheel!.Transform;
        for (int i = 0; i < 25; i++)
        {
            // Turns the bike a little per frame about a point 0.3 below the rear wheel's position,
            // stepping the peers in between so the growing pitch is sent to them.
            using (peers.Host.Host.Runtime.Enter()) bike.Transform.RotateAround(rear.Position - new Vector3(0f, 0.3f, 0f), -bike.Transform.Right, 1f);
            peers.Step();
        }
        // Two separate results: Active arrives over the network, while onTrick is set by the
        // client's own copy once its pitch allows the pose.
        Assert.True(peers.StepUntil(() => remote.Active.Value == 1 && remote.tricks[1].onTrick), "the other peer never posed trick 1");
        Assert.True(remote.tricks[1].GameObject.ActiveSelf);
        Assert.All(remote.tricks.Where((_, i) => i != 1), t => Assert.False(t.GameObject.ActiveSelf));

        // Joins after the choice was made and nothing sets it again, so the value must come with
        // the bike's current state. It is asserted directly after three steps, while the pose is
        // given time.
        var late = peers.Join();
        Assert.True(peers.StepUntil(() => Bikes(late).Any(c => c.NetworkObjectId == id)));
        peers.Step(3);
        var lateSelector = SelectorOn(late, id);
        Assert.Equal(1, lateSelector.Active.Value);
        Assert.True(lateSelector.tricks[1].GameObject.ActiveSelf);
        Assert.True(peers.StepUntil(() => lateSelector.tricks[1].onTrick), "the late joiner never posed trick 1");

        // The owner's crash drops it everywhere.
        using (peers.Host.Host.Runtime.Enter()) bike.GetComponent<DadosdaMoto>()!.dislodged.Value = true;
        // Only the owner's bike was marked as dislodged, so both clients must learn of it through
        // the network before their selectors return to None.
        Assert.True(peers.StepUntil(() => remote.Active.Value == TricksController.None && lateSelector.Active.Value == TricksController.None));
        Assert.False(remote.tricks[1].GameObject.ActiveSelf);
    }
}
