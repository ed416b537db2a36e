/*
 * Rides the player's bike into six pedestrians made by PedestrianGroup and checks both sides of
 * the crash. The distance to the group sets the speed of the hit: after a 7 m run-up the bike
 * pushes through, after 70 m the rider is thrown off and must be able to ride on. The bike has to
 * exist and settle for a second before the group is placed, because the group is laid out from its
 * position. At the end the pedestrians must be up and back at their spots.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Game.World;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using OrvoScripts;
using Xunit.Abstractions;

namespace Empinada.Game.Tests.Pedestrians;

/// <summary>A rider in the play scene riding into a group of pedestrians standing in the lane ahead.</summary>
public sealed class BikeMeetsBotsTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(7f, false)]
    [InlineData(70f, true)]
    public void A_bike_ridden_into_a_group_knocks_them_down_and_rides_through_or_throws_its_rider_when_fast(float ahead, bool thrown)
    {
        using var t = new TestHost(GameScenes.BuildList, frameTime: 1f / 60f);
        t.Host.Load(GameScenes.Menu);
        PrefKeys.IdBike.Set(0);
        PrefKeys.Mode.Set(2);
        t.Host.Load(GameScenes.Play);
        Assert.True(t.Host.StepUntil(() => Controladordamoto.Owner.Exists(), maxFrames: 10));
        var bike = Controladordamoto.Owner!;
        var state = bike.GetComponent<DadosdaMoto>()!;
        t.Host.StepSeconds(1f);
        var start = bike.Transform.Position;
        var bots = PedestrianGroup.Standing(start, ahead);
        // Each bot's home is the single waypoint of its own block; the positions are stored now to
        // compare with after the crash.
        var homes = bots.Select(b => b.Quarteirao!.Transform.GetChild(0).Position).ToArray();
        t.Step(2);

        t.Host.Input.Hold(Key.W);
        float hitSpeed = 0f, before = 0f;
        bool wasThrown = false;
        // Gives up after 1500 frames, which is 25 s of game time, or ends once the bike is 25 m
        // past the group's first row.
        for (int i = 0; i < 25 * 60 && bike.Transform.Position.Z < start.Z + ahead + 25f; i++)
        {
            // Speed is read before the step because the collision itself slows the bike; the value
            // kept is the one from just before the first bot went down.
            before = bike.rb!.Velocity.Length();
            t.Step();
            if (hitSpeed == 0f && bots.Any(b => b.GetComponent<BotImpact>()!.IsDown)) hitSpeed = before;
            wasThrown |= state.dislodged.Value;
            if (wasThrown) break;
        }
        t.Host.Input.Release(Key.W);
        var impacts = bots.Select(b => b.GetComponent<BotImpact>()!).ToArray();
        output.WriteLine($"hit at {hitSpeed:0.0} m/s; knocked {impacts.Count(i => i.timesKnocked > 0)} of {bots.Count}; thrown {wasThrown}; bike at {bike.Transform.Position}");
        Assert.True(impacts.Count(i => i.timesKnocked > 0) >= 1, "the bike rode through the group without touching anyone");
        Assert.Equal(thrown, wasThrown);
        if (thrown) Assert.True(hitSpeed >= impacts[0].crashSpeed, $"thrown off at {hitSpeed:0.0} m/s");
        else
        {
            // The hit must be hard enough to knock someone down, yet not above the speed at which
            // the rider is thrown.
            Assert.InRange(hitSpeed, impacts[0].knockSpeed, impacts[0].crashSpeed);
            Assert.True(bike.Transform.Position.Z > start.Z + ahead + 20f, "the bike did not get through the group");
        }

        if (thrown)
        {
            // The rider stands up and rides on.
            t.Host.StepSeconds(2f);
            t.Host.Input.Tap(Key.R);
            t.Host.StepSeconds(1f);
            Assert.False(state.dislodged.Value);
            var from = bike.Transform.Position;
            t.Host.Input.Hold(Key.W);
            t.Host.StepSeconds(4f);
            t.Host.Input.Release(Key.W);
            Assert.True(Vector3.Distance(from, bike.Transform.Position) > 5f, "the bike could not ride on after the crash");
        }

        // Nobody stays down or stuck: everyone is back up and at their spot within a few seconds.
        t.Host.StepSeconds(12f);
        for (int i = 0; i < bots.Count; i++)
        {
            Assert.False(impacts[i].IsDown, $"{bots[i].Name} is still down");
            Assert.False(bots[i].heldByImpact);
            var p = bots[i].Transform.Position;
            Assert.True(Vector3.Distance(p, homes[i]) < 1.5f, $"{bots[i].Name} is at {p}, its spot is {homes[i]}");
            Assert.InRange(p.Y, -0.02f, 0.25f);
        }
        Assert.Equal(0, BotHuman.Unstuck);
    }
}
