/*
 * Checks what happens at the limits of the city: a wall stops a ridden bike, and a bike or a
 * thrown rider that gets below the world is brought back to a spawn point with one warning. The
 * tests share Play, which sets up a solo ride from a known position, and FromSpawn, which measures
 * how far the bike is from the nearest spawn point. Falls are staged by moving objects directly
 * instead of riding them there.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using OrvoScripts;

namespace Empinada.Game.Tests.Scenes;

public class WorldEdgeTests
{
    /// <summary>
    /// Returns a running host that the caller must dispose, which is why each test puts it in a
    /// using variable. The bike and mode are stored before the play scene loads, since that scene
    /// builds the ride from them.
    /// </summary>
    private static (TestHost T, Controladordamoto Bike) Play(int bike)
    {
        var t = new TestHost(GameScenes.BuildList, frameTime: 1f / 60f);
        // The spawn point is drawn at random; this seed starts on the first one, which the ride below is laid out from.
        Rng.Seed(1);
        t.Host.Load(GameScenes.Menu);
        PrefKeys.IdBike.Set(bike);
        PrefKeys.Mode.Set(2);
        t.Host.Load(GameScenes.Play);
        t.Step(2);
        // The rider starts at a spawn point drawn at random; these rides start from the first one.
        var own = Controladordamoto.Owner!;
        own.Transform.Position = OnlinePlay.SpawnPoints[0];
        // With the two frames above this makes 30 frames, half a second for the bike to settle
        // after being moved.
        t.Step(28);
        return (t, own);
    }

    /// <summary>The spawn point nearest to where the bike is now.</summary>
    private static float FromSpawn(Controladordamoto bike)
        => Component.FindFirstObjectByType<FallOutRespawn>()!.spawnPoints.Min(p => Vector3.Distance(p, bike.Transform.Position));

    [Fact]
    public void Holding_the_throttle_towards_the_edge_of_the_city_ends_at_its_wall_never_below_the_ground()
    {
        // The two-front-wheel bike survives the kicker and used to ride straight off the city's edge.
        var (t, bike) = Play(3);
        using var _ = t;
        var inside = CityEdges.Inside(GameObject.Find("City")!);
        t.Host.Input.Hold(Key.W);
        float lowest = float.PositiveInfinity, farthest = 0f;
        // 1500 frames at 60 a second, 25 s of full throttle. The bounds are checked in each frame,
        // because a look at the end alone would miss a bike that left and was put back.
        for (int i = 0; i < 60 * 25; i++)
        {
            t.Step();
            var p = bike.Transform.Position;
            lowest = MathF.Min(lowest, p.Y);
            farthest = MathF.Max(farthest, p.Z);
            Assert.True(MathF.Abs(p.X - inside.Center.X) <= inside.Extents.X && MathF.Abs(p.Z - inside.Center.Z) <= inside.Extents.Z,
                $"the bike left the walled city at {p} after {i} frames");
        }
        Assert.True(lowest > -0.5f, $"the bike sank to {lowest}");
        Assert.True(farthest > 126f, $"the bike reached only z {farthest}: it should have ridden past the city's blocks onto the field");
        // A respawn would also bring the bike back inside the walls, so the missing fall warning
        // shows that the wall itself held it.
        Assert.DoesNotContain(t.Host.Warnings, w => w.Contains("caiu para fora do mundo"));
    }

    [Fact]
    public void A_bike_that_falls_out_of_the_world_comes_back_at_the_spawn_point_with_a_log_line()
    {
        var (t, bike) = Play(0);
        using var _ = t;
        bike.Transform.Position = new Vector3(CityEdges.Inside(GameObject.Find("City")!, PlayScene.FieldWidth).Max.X + 60f, 5f, 0f); // over the void beyond the wall
        Assert.True(t.Host.StepUntil(() => FromSpawn(bike) < 1f, maxFrames: 60 * 5),
            $"still at {bike.Transform.Position}");
        var line = Assert.Single(t.Host.Warnings, w => w.StartsWith($"A moto '{bike.Name}' caiu para fora do mundo (altura ", StringComparison.Ordinal));
        t.Expect(LogLevel.Warning, line);
        // Another second shows that the bike stays where it was put, nearly at rest and with its
        // rider on, instead of falling again.
        t.Step(60);
        Assert.True(bike.Transform.Position.Y > -0.5f && FromSpawn(bike) < 1f);
        Assert.True(bike.rb!.Velocity.Length() < 1f);
        Assert.False(bike.GetComponent<DadosdaMoto>()!.dislodged.Value);
    }

    [Fact]
    public void A_rag_doll_that_falls_out_of_the_world_puts_its_rider_back_on_the_bike_at_the_spawn_point()
    {
        var (t, bike) = Play(0);
        using var _ = t;
        var state = bike.GetComponent<DadosdaMoto>()!;
        // Moved 30 units away from the first spawn point, so that the distance check at the end
        // can't pass merely because the bike never left.
        bike.Transform.Position = OnlinePlay.SpawnPoints[0] + new Vector3(0f, 0f, 30f);
        state.dislodged.Value = true;
        // The rag doll is created by the game after the flag is set, so it can be read only once
        // frames have run.
        t.Step(2);
        var ragdoll = state.instantiatedRagdoll!;
        ragdoll.Transform.Position = new Vector3(0f, -40f, 0f);
        Assert.True(t.Host.StepUntil(() => !state.dislodged.Value, maxFrames: 60), "the rider is back on");
        t.Step(2);
        Assert.False(ragdoll.Exists());
        Assert.True(FromSpawn(bike) < 1f);
        var line = Assert.Single(t.Host.Warnings, w => w.StartsWith($"O piloto da moto '{bike.Name}' caiu para fora do mundo", StringComparison.Ordinal));
        t.Expect(LogLevel.Warning, line);
    }
}
