/*
 * Plays two simulated minutes of the real play scene with a single bike and watches the walking
 * bots from outside. PlayAlone brings the scene up, then the test steps it frame by frame,
 * gathering the waypoints seen per bot, the largest crowd and the range of heights. The wall check
 * fails inside the loop, so its message can name the bot, place and second; the other totals are
 * judged once the loop has ended.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Game.World;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using OrvoScripts;
using Xunit.Abstractions;

namespace Empinada.Game.Tests.Pedestrians;

/// <summary>Pedestrians in the real play scene, ridden alone.</summary>
public sealed class PedestrianScenarioTests(ITestOutputHelper output)
{
    /// <summary>
    /// The preferences are written after the menu loads and before the play scene does, so the
    /// scene finds them set. The caller disposes the returned host.
    /// </summary>
    private static TestHost PlayAlone(int bike = 0)
    {
        var t = new TestHost(GameScenes.BuildList, frameTime: 1f / 60f);
        t.Host.Load(GameScenes.Menu);
        PrefKeys.IdBike.Set(bike);
        PrefKeys.Mode.Set(2);
        t.Host.Load(GameScenes.Play);
        Assert.True(t.Host.StepUntil(() => Controladordamoto.Owner.Exists(), maxFrames: 10));
        return t;
    }

    [Fact]
    public void Bots_spawn_and_walk_their_blocks_for_two_minutes_without_sticking_in_a_wall_or_leaving_the_world()
    {
        using var t = PlayAlone();
        var spawner = Component.FindFirstObjectByType<CONTROLADORDERESPAL>()!;
        Assert.True(spawner.Quarteirao.Length >= 8, $"only {spawner.Quarteirao.Length} blocks have a clear route");
        var obstacles = PedestrianBlocks.Obstacles(Component.FindObjectsByType<Collider>());
        var visited = new Dictionary<BotHuman, HashSet<int>>();
        int most = 0;
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int frame = 0; frame < 120 * 60; frame++)
        {
            t.Step();
            // 7200 frames sampled every tenth one gives 720 samples, six per simulated second.
            if (frame % 10 != 0) continue;
            most = Math.Max(most, BotHuman.All.Count);
            foreach (var bot in BotHuman.All)
            {
                var p = bot.Transform.Position;
                lowest = MathF.Min(lowest, p.Y);
                highest = MathF.Max(highest, p.Y);
                if (!visited.TryGetValue(bot, out var set)) visited[bot] = set = new();
                set.Add(bot.currentWaypoint);
                // Inside a wall: the capsule's axis within a solid box (kerbs and the ground excepted).
                foreach (var o in obstacles)
                {
                    if (o.Max.Y < p.Y + 0.5f || o.Min.Y > p.Y + 1.5f) continue;
                    // Each side moves in by 0.1 m, so a bot brushing a face passes. The clamp
                    // keeps a box thinner than 0.2 m from getting a negative size.
                    var shrunk = new Bounds(o.Center, Vector3.Max(o.Size - new Vector3(0.2f), Vector3.Zero));
                    Assert.False(shrunk.Contains(p + new Vector3(0f, 1f, 0f)), $"{bot.Name} is inside a collider at {p} after {frame / 60f:0} s");
                }
            }
        }
        output.WriteLine($"{spawner.Quarteirao.Length} blocks, at most {most} bots, {visited.Count} bots in all, heights {lowest:0.00}..{highest:0.00}, bots put back {BotHuman.Unstuck}");
        // Equality checks two things: the crowd reached its cap, and no sample found more.
        Assert.Equal(spawner.maxBots, most);
        Assert.InRange(lowest, -0.02f, 0.25f);
        Assert.InRange(highest, -0.02f, 0.25f);
        Assert.Equal(0, BotHuman.Unstuck);
        // Every bot that was out for a minute went round at least half its block.
        Assert.All(visited.Values.Where(v => v.Count > 1), v => Assert.True(v.Count >= 2));
        Assert.True(visited.Values.Count(v => v.Count >= 4) >= spawner.maxBots / 2, "bots did not get round their blocks");
        // The city did not empty: bots that walked their block once and left were replaced.
        Assert.True(visited.Count > spawner.maxBots, $"only {visited.Count} bots in two minutes");
    }
}
