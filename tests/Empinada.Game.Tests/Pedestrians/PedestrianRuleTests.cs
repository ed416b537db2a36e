/*
 * Checks the spawner CONTROLADORDERESPAL and the walker BotHuman against small scenes built in
 * code. Ground, Block and Square lay out the world, Spawner creates bots on a timer, and
 * HandPlaced puts one down without a spawner. Scenes are built inside the host's scene callback,
 * then stepped at 60 frames a second. Many of the durations are chosen around two intervals: a
 * spawn attempt every 3 s and a pause of 2 s at a waypoint.
 */
using System.Numerics;
using Empinada.Game.World;
using Empinada.Platform.Animation;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;

namespace Empinada.Game.Tests.Pedestrians;

/// <summary>The spawner's and the walkers' rules, on flat ground with blocks laid by hand.</summary>
public sealed class PedestrianRuleTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The box is 1 m high and centred at −0.5, so its upper face lies at height 0, where the
    /// waypoints are.
    /// </summary>
    private static void Ground() => new GameObject("ground") { Transform = { Position = new Vector3(0, -0.5f, 0) } }.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);

    /// <summary>
    /// Makes a route: the children, in the order given, are the waypoints, and the first alone is
    /// marked as the start.
    /// </summary>
    private static GameObject Block(string name, params Vector3[] points)
    {
        var block = new GameObject(name);
        for (int i = 0; i < points.Length; i++)
        {
            var p = GameObject.CreateChild(block.Transform, $"Ponto {i}");
            p.Transform.Position = points[i];
            p.AddComponent<LINHADEPEDESTRES>().inicio = i == 0;
        }
        return block;
    }

    /// <summary>A square loop of four waypoints, 10 m a side, starting at a corner.</summary>
    private static GameObject Square(string name, Vector3 corner)
        => Block(name, corner, corner + new Vector3(10, 0, 0), corner + new Vector3(10, 0, 10), corner + new Vector3(0, 0, 10));

    /// <summary>
    /// A minimumDistance of 0 switches off the rule about bots near the spawn point, for tests that
    /// study something else.
    /// </summary>
    private static CONTROLADORDERESPAL Spawner(GameObject[] blocks, bool looping = true, float minimumDistance = 4f)
    {
        var s = new GameObject("Pedestres").AddComponent<CONTROLADORDERESPAL>();
        s.Quarteirao = blocks;
        s.botPrefabs = [PedestrianLooks.CreateTemplate(0, looping), PedestrianLooks.CreateTemplate(1, looping)];
        s.distanciaMinimaBot = minimumDistance;
        return s;
    }

    /// <summary>A bot placed by hand (no spawner) on its own block.</summary>
    private static BotHuman HandPlaced(GameObject block, bool looping = true)
    {
        var go = EngineObject.Instantiate(PedestrianLooks.CreateTemplate(2, looping), block.Transform.GetChild(0).Position, Quaternion.Identity);
        var bot = go.GetComponent<BotHuman>()!;
        // The block is given after the copy is made but before the first step, so the bot has its
        // route when it starts.
        bot.Quarteirao = block;
        return bot;
    }

    [Fact]
    public void Ten_bots_fill_the_cap_and_further_attempts_are_skipped_while_they_walk()
    {
        using var t = new TestHost(frameTime: Frame);
        CONTROLADORDERESPAL spawner = null!;
        t.Scene(_ =>
        {
            Ground();
            spawner = Spawner([Square("A", Vector3.Zero)], minimumDistance: 0f);
        });
        // Ten attempts, 3 s apart, fill the cap at 30 s; the extra half second is a margin for the
        // last one.
        t.Host.StepSeconds(3f * 10 + 0.5f);
        Assert.Equal(10, spawner.bots);
        Assert.Equal(10, BotHuman.All.Count);
        // Another 30 s holds about ten more attempts, each of which must be skipped.
        t.Host.StepSeconds(30f);
        Assert.Equal(10, spawner.bots);
        Assert.Equal(10, BotHuman.All.Count);
        Assert.All(BotHuman.All, b => Assert.Same(spawner, b.CONTROLADORDERESPAL));
    }

    [Theory]
    [InlineData(3.9f, false)]
    [InlineData(4.1f, true)]
    public void A_bot_closer_than_four_to_the_spawn_point_blocks_the_attempt(float distance, bool spawns)
    {
        using var t = new TestHost(frameTime: Frame);
        CONTROLADORDERESPAL spawner = null!;
        t.Scene(_ =>
        {
            Ground();
            // Two blocks: the first is always the one drawn.
            spawner = Spawner([Square("A", Vector3.Zero), Square("B", new Vector3(100, 0, 0))]);
            // The spawn point is the first corner of block A, at the origin, so the bot's x alone
            // sets the gap: 3.9 is under the limit of 4 and 4.1 is over it.
            HandPlaced(Block("Parado", new Vector3(-distance, 0, 0)));
        });
        t.Host.StepSeconds(3.2f);
        Assert.Equal(spawns ? 1 : 0, spawner.bots);
        // The list of all bots includes the one placed by hand, while the spawner counts just its
        // own.
        Assert.Equal(spawns ? 2 : 1, BotHuman.All.Count);
        // The next attempt, 3 s later, tries again (and is skipped again while the point stays taken).
        t.Host.StepSeconds(3f);
        Assert.Equal(spawns ? 1 : 0, spawner.bots);
    }

    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(2, new[] { 0 })]
    [InlineData(3, new[] { 0, 1 })]
    public void The_block_is_drawn_from_all_but_the_last_unless_there_is_only_one(int blockCount, int[] used)
    {
        using var t = new TestHost(frameTime: Frame);
        CONTROLADORDERESPAL spawner = null!;
        GameObject[] blocks = null!;
        t.Scene(_ =>
        {
            Ground();
            blocks = Enumerable.Range(0, blockCount).Select(i => Square($"Q{i}", new Vector3(50 * i, 0, 0))).ToArray();
            spawner = Spawner(blocks, minimumDistance: 0f);
            // The cap is raised well above the 40 spawns below, so that no attempt is turned down
            // for lack of room.
            spawner.maxBots = 1000;
        });
        t.Step();
        // Seeded after the first step, so that random draws made during start-up cannot shift the
        // sequence; the same blocks are then drawn on every run.
        Rng.Seed(7);
        var chosen = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            // Spawning is called directly, which avoids waiting 3 s for each of the 40 draws.
            var bot = spawner.TrySpawn()!.GetComponent<BotHuman>()!;
            chosen.Add(Array.IndexOf(blocks, bot.Quarteirao));
            Assert.Equal(blocks[Array.IndexOf(blocks, bot.Quarteirao)].Transform.ChildCount, bot.waypoints.Length);
        }
        // A set has no useful order, so it is sorted before the comparison. With three blocks,
        // both 0 and 1 must have been drawn and 2 never.
        Assert.Equal(used, chosen.Order());
        Assert.Equal(40, spawner.bots);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_single_waypoint_route_pauses_then_starts_again_when_looping_or_removes_the_bot(bool looping)
    {
        using var t = new TestHost(frameTime: Frame);
        CONTROLADORDERESPAL spawner = null!;
        t.Scene(_ =>
        {
            Ground();
            spawner = Spawner([Block("Um", new Vector3(5, 0, 5))], looping);
        });
        // The first attempt comes at 3 s, so the bot is about 0.1 s old and still in its pause.
        t.Host.StepSeconds(3.1f);
        var bot = Assert.Single(BotHuman.All);
        Assert.Equal(new Vector3(5, 0, 5), bot.Transform.Position);
        Assert.True(bot.stopwalk);
        Assert.False(bot.animator!.GetBool(BotHuman.WalkParameter));
        // Now at 5.2 s: the 2 s pause is over, but the next spawn attempt at 6 s has not come yet.
        t.Host.StepSeconds(2.1f);
        if (looping)
        {
            // Back at waypoint 0, which it is already on: it pauses again, and so on.
            Assert.True(bot.Exists());
            Assert.Equal(0, bot.currentWaypoint);
            Assert.True(bot.stopwalk);
            Assert.Equal(1, spawner.bots);
        }
        else
        {
            Assert.False(bot.Exists());
            // The removed bot no longer counts against the cap: the next attempt puts a new one there.
            Assert.Equal(0, spawner.bots);
            // (It too leaves 2 s after it appears.)
            t.Host.StepSeconds(1.5f);
            // Now at 6.7 s: the attempt at 6 s has filled the free place, and the new bot stays
            // until about 8 s.
            Assert.Equal(1, spawner.bots);
            Assert.Single(BotHuman.All);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Two_bots_closer_than_two_push_each_other_apart_at_walking_speed(float start)
    {
        using var t = new TestHost(frameTime: Frame);
        BotHuman a = null!, b = null!;
        t.Scene(_ =>
        {
            Ground();
            a = HandPlaced(Block("A", new Vector3(0, 0, 0)));
            // With a start of 0 both bots stand on the same point, where their positions give no
            // direction to part in, yet the gap must grow just the same.
            b = HandPlaced(Block("B", new Vector3(start, 0, 0)));
        });
        t.Step(2);
        float d0 = Vector3.Distance(a.Transform.Position, b.Transform.Position);
        t.Step();
        float d1 = Vector3.Distance(a.Transform.Position, b.Transform.Position);
        // Each moves speed × frame time away from the other: the gap grows by twice that per frame.
        Assert.Equal(2f * a.speed * Frame, d1 - d0, 2);
        t.Host.StepSeconds(1f);
        // The push ends once the gap reaches 2, so after a second they stand just beyond it and
        // have not drifted on.
        Assert.InRange(Vector3.Distance(a.Transform.Position, b.Transform.Position), 2f, 2.3f);
    }

    [Fact]
    public void A_bot_held_against_another_steps_away_once_after_three_seconds_of_contact()
    {
        using var t = new TestHost(frameTime: Frame);
        BotHuman walker = null!, standing = null!;
        t.Scene(_ =>
        {
            Ground();
            standing = HandPlaced(Block("Parado", new Vector3(0, 0, 3)));
            // The walker's route from z = 0 to z = 6 runs straight through the bot standing at z =
            // 3.
            walker = HandPlaced(Block("Andando", new Vector3(0, 0, 0), new Vector3(0, 0, 6)));
            // With a minimum distance of 0 the bots do not push each other apart, which would keep
            // them from ever touching.
            standing.distanciaMinima = walker.distanciaMinima = 0f;
        });
        float most = 0f;
        bool reset = false;
        for (int i = 0; i < 8 * 60; i++)
        {
            t.Step();
            // A fall of more than 1 s below the highest value seen counts as a restart; a smaller
            // dip does not.
            if (walker.tempoDeColisao < most - 1f) reset = true;
            most = MathF.Max(most, walker.tempoDeColisao);
        }
        // Walking into the standing bot's capsule: stopped against it, the timer runs up to 3 s and starts again.
        Assert.InRange(walker.Transform.Position.Z, 2f, 2.45f);
        Assert.InRange(most, 2.9f, 3.05f);
        Assert.True(reset);
    }

    [Theory]
    [InlineData(false, true, "Quarteirão não atribuído. Destruindo bot.", LogLevel.Warning, false)]
    [InlineData(false, false, "Quarteirão não atribuído. Destruindo bot.", LogLevel.Warning, true)]
    [InlineData(true, true, "O bot precisa de um CharacterController!", LogLevel.Error, false)]
    [InlineData(true, false, "O bot precisa de um CharacterController!", LogLevel.Error, true)]
    public void A_bot_without_a_block_or_a_controller_is_removed_when_spawned_and_left_inert_when_placed_by_hand(bool hasBlock, bool spawned, string line, LogLevel level, bool stays)
    {
        using var t = new TestHost(frameTime: Frame);
        BotHuman bot = null!;
        t.Scene(_ =>
        {
            Ground();
            var template = PedestrianLooks.CreateTemplate(0, looping: true);
            // Each case lacks exactly one thing: with a block, the controller is taken off the
            // template before it is copied; without a block, the controller stays.
            if (hasBlock) EngineObject.DestroyImmediate(template.GetComponent<CharacterController>());
            bot = EngineObject.Instantiate(template, new Vector3(1, 0, 1), Quaternion.Identity).GetComponent<BotHuman>()!;
            if (hasBlock) bot.Quarteirao = Block("Q", new Vector3(2, 0, 2), new Vector3(8, 0, 2));
            // Having a spawner set is what makes the bot count as spawned, and so removed instead
            // of left standing.
            if (spawned) bot.CONTROLADORDERESPAL = new GameObject("gerador").AddComponent<CONTROLADORDERESPAL>();
        });
        t.Host.StepSeconds(2f);
        t.Expect(level, line);
        Assert.Equal(stays, bot.Exists());
        // A bot with a block has already been moved to its first waypoint when the missing
        // controller is noticed; one without a block stays where it was created.
        if (stays) Assert.Equal(hasBlock ? new Vector3(2, 0, 2) : new Vector3(1, 0, 1), bot.Transform.Position);
    }

    [Fact]
    public void Walking_swings_the_legs_and_arms_and_a_pause_holds_them_still()
    {
        using var t = new TestHost(frameTime: Frame);
        BotHuman bot = null!;
        t.Scene(_ =>
        {
            Ground();
            bot = HandPlaced(Block("Q", new Vector3(0, 0, 0), new Vector3(0, 0, 20)));
        });
        // The first waypoint is where it starts: a 2 s pause, then the walk to the second.
        (float Leg, float Arm) Swing(float seconds)
        {
            var leg = bot.animator!.GetBone(HumanoidSkeleton.LeftUpLeg)!;
            var arm = bot.animator.GetBone(HumanoidSkeleton.RightArm)!;
            float legMost = 0f, armMost = 0f;
            for (int i = 0; i < (int)(seconds * 60); i++)
            {
                t.Step();
                // Keeps the widest angle from the unrotated pose over the whole span, so the
                // result does not depend on which moment of the stride a frame catches.
                legMost = MathF.Max(legMost, Mathx.Angle(leg.LocalRotation, Quaternion.Identity));
                armMost = MathF.Max(armMost, Mathx.Angle(arm.LocalRotation, Quaternion.Identity));
            }
            return (legMost, armMost);
        }
        t.Host.StepSeconds(0.5f);
        var paused = Swing(1f);
        Assert.False(bot.animator!.GetBool(BotHuman.WalkParameter));
        // Swing steps the host too, so this brings the clock from 1.5 s to 2.5 s, past the 2 s
        // pause and into the walk.
        t.Host.StepSeconds(1f);
        var walking = Swing(1f);
        Assert.True(bot.animator.GetBool(BotHuman.WalkParameter));
        Assert.True(bot.Transform.Position.Z > 2f);
        Assert.True(paused.Leg < 1f && paused.Arm < 1f, $"still while pausing: leg {paused.Leg:0}°, arm {paused.Arm:0}°");
        Assert.True(walking.Leg > 25f && walking.Arm > 20f, $"walking swings: leg {walking.Leg:0}°, arm {walking.Arm:0}°");
    }
}
