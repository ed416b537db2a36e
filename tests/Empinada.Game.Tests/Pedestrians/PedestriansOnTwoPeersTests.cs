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
    public void A_riders_bike_knocks_down_the_bots_only_the_host_has_and_neither_its_owner_nor_its_copy_feels_them()
    {
        using var peers = new PlayPeers();
        var rider = peers.Join("Ana");
        ulong id = Manager(rider).LocalClientId;
        var own = OwnBike(rider)!;
        Assert.True(peers.StepUntil(() => Bikes(peers.Host).ContainsKey(id)));
        var copy = Bikes(peers.Host)[id];
        var start = In(rider, () => own.Transform.Position);
        // Only the host's device has this group, in the rider's lane.
        var bots = In(peers.Host, () => PedestrianGroup.Standing(start, 30f));
        var impacts = In(peers.Host, () => bots.Select(b => b.GetComponent<BotImpact>()!).ToArray());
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
            var gap = Vector3.Distance(In(rider, () => own.Transform.Position), In(peers.Host, () => copy.Transform.Position));
            widestGap = MathF.Max(widestGap, gap);
        }
        rider.Host.Input.Release(Key.W);

        Assert.True(In(peers.Host, () => impacts.Count(b => b.timesKnocked > 0)) >= 1, "the rider's copy rode through the host's bots untouched");
        // The bots are not on the rider's device: its rider stays on and keeps its speed, and the host's copy of its
        // bike stays on its owner's track (at this speed a few ticks behind is a metre or two).
        Assert.False(thrown, "the rider was thrown off by bots its own device does not have");
        Assert.True(In(rider, () => Component.FindObjectsByType<BotImpact>().All(b => b.timesKnocked == 0)), "a bot of the rider's own device was hit");
        Assert.True(fastest > 10f, $"the rider only reached {fastest:0.0} m/s");
        Assert.True(widestGap < 3f, $"the host's copy was {widestGap:0.0} m from its owner");
        Assert.True(In(peers.Host, () => impacts.All(b => b.RidersThrown == 0)));
    }
}
