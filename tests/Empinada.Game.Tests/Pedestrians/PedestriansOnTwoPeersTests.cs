using System.Numerics;
using Empinada.Game.Tests.Online;
using Empinada.Game.World;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using static Empinada.Game.Tests.Online.PlayPeers;

namespace Empinada.Game.Tests.Pedestrians;

/// <summary>Each peer has its own pedestrians: another rider's bike knocks this device's bots and is never touched by them.</summary>
public sealed class PedestriansOnTwoPeersTests
{
    [Fact]
    public void A_riders_bike_knocks_down_the_bots_only_the_other_device_has_and_neither_its_owner_nor_its_copy_feels_them()
    {
        using var peers = new PlayPeers();
        var joined = peers.Join("Ana");
        Assert.True(peers.StepUntil(() => Bikes(peers.Host).Count == 2 && OwnBike(peers.Host) is not null));
        // The spawn points are random: the one who rides is the one with a clear lane ahead (two bikes in one lane
        // would meet before the group), and the other device alone has the group.
        var joinedAt = In(joined, () => OwnBike(joined)!.Transform.Position);
        var hostAt = In(peers.Host, () => OwnBike(peers.Host)!.Transform.Position);
        bool hostRides = MathF.Abs(joinedAt.X - hostAt.X) < 1.5f && hostAt.Z > joinedAt.Z;
        var (rider, watcher) = hostRides ? (peers.Host, joined) : (joined, peers.Host);
        ulong id = Manager(rider).LocalClientId;
        var own = OwnBike(rider)!;
        Assert.True(peers.StepUntil(() => Bikes(watcher).ContainsKey(id)));
        var copy = Bikes(watcher)[id];
        var start = In(rider, () => own.Transform.Position);
        var bots = In(watcher, () => PedestrianGroup.Standing(start, 30f));
        var impacts = In(watcher, () => bots.Select(b => b.GetComponent<BotImpact>()!).ToArray());
        peers.Step(2);

        rider.Host.Input.Hold(Key.W);
        float widestGap = 0f, fastest = 0f;
        bool thrown = false;
        for (int i = 0; i < 20 * 60 && In(rider, () => own.Transform.Position.Z) < start.Z + 60f; i++)
        {
            peers.Step();
            float v = In(rider, () => own.rb!.Velocity.Length());
            fastest = MathF.Max(fastest, v);
            thrown |= In(rider, () => own.GetComponent<OrvoScripts.DadosdaMoto>()!.dislodged.Value);
            var gap = Vector3.Distance(In(rider, () => own.Transform.Position), In(watcher, () => copy.Transform.Position));
            widestGap = MathF.Max(widestGap, gap);
        }
        rider.Host.Input.Release(Key.W);

        Assert.True(In(watcher, () => impacts.Count(b => b.timesKnocked > 0)) >= 1, "the rider's copy rode through the other device's bots untouched");
        // The bots are not on the rider's device: its rider stays on and keeps its speed, and the other's copy of its
        // bike stays on its owner's track (at this speed a few ticks behind is a metre or two).
        Assert.False(thrown, "the rider was thrown off by bots its own device does not have");
        Assert.True(In(rider, () => Component.FindObjectsByType<BotImpact>().All(b => b.timesKnocked == 0)), "a bot of the rider's own device was hit");
        Assert.True(fastest > 10f, $"the rider only reached {fastest:0.0} m/s");
        Assert.True(widestGap < 3f, $"the other device's copy was {widestGap:0.0} m from its owner");
        Assert.True(In(watcher, () => impacts.All(b => b.RidersThrown == 0)));
    }
}
