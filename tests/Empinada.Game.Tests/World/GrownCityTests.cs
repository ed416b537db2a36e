/*
 * Checks the city that GrownCityScene builds: its size, districts, ramps, walls and number of
 * meshes, and then a ride in it. Each test loads the scene in a new TestHost and steps once before
 * looking for objects. The first compares the figures of GrownCity with what stands in the scene;
 * the second rides with the throttle held, then moves the bike past the wall and waits for its
 * return.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Game.World;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Physics;
using Empinada.Platform.Rendering;
using OrvoScripts;

namespace Empinada.Game.Tests.World;

public class GrownCityTests
{
    /// <summary>
    /// Streets run along the multiples of Pitch. Rounding finds the nearest one, on the negative
    /// side too: 2.1 pitches lies 0.1 pitch from street 2.
    /// </summary>
    private static bool OnAStreet(float v) => MathF.Abs(v - MathF.Round(v / GrownCity.Pitch) * GrownCity.Pitch) < GrownCity.StreetWidth / 2f;

    [Fact]
    public void The_city_is_over_a_kilometre_across_with_every_district_walled_in_and_its_ramps_off_the_streets()
    {
        using var t = new TestHost(GameScenes.BuildList);
        t.Host.Load(GrownCityScene.Name);
        t.Step();
        var city = GameObject.Find("City")!;
        var plan = CityEdges.GroundPlan(city);
        Assert.True(plan.Size.X >= 1000f && plan.Size.Z >= 1000f, $"{plan.Size}");

        var counts = new Dictionary<District, int>();
        for (int bx = -GrownCity.HalfBlocks; bx < GrownCity.HalfBlocks; bx++)
        for (int bz = -GrownCity.HalfBlocks; bz < GrownCity.HalfBlocks; bz++)
            counts[GrownCity.DistrictOf(bx, bz)] = counts.GetValueOrDefault(GrownCity.DistrictOf(bx, bz)) + 1;
        // A district without a block reads as 0 and fails with its name instead of throwing.
        foreach (var d in Enum.GetValues<District>()) Assert.True(counts.GetValueOrDefault(d) >= 20, $"{d}: {counts.GetValueOrDefault(d)} blocks");

        // Ramps stand in parks and yards, never on a street's carriageway.
        foreach (var entry in GrownCity.RampEntries)
        {
            Assert.False(OnAStreet(entry.X) || OnAStreet(entry.Z + KickerRamp.Length), $"ramp at {entry} is on a street");
            // Floor is needed for negative positions: -0.5 pitch belongs to block -1, where a bare
            // cast would give 0.
            int bx = (int)MathF.Floor(entry.X / GrownCity.Pitch), bz = (int)MathF.Floor(entry.Z / GrownCity.Pitch);
            Assert.Contains(GrownCity.DistrictOf(bx, bz), new[] { District.Park, District.Industrial });
        }

        // Closed: the wall stands round the whole plan.
        var walls = Component.FindObjectsByType<BoxCollider>().Where(c => c.Name.StartsWith("Muro", StringComparison.Ordinal)).ToArray();
        Assert.Equal(4, walls.Length);
        var inside = CityEdges.Inside(city);
        Assert.True(inside.Extents.X > plan.Extents.X && inside.Extents.Z > plan.Extents.Z);
        // Drawn cheaply: merged meshes per 4 × 4 blocks (one per surface picture: at most eight), not one per building.
        int chunks = (2 * GrownCity.HalfBlocks / GrownCity.ChunkBlocks) * (2 * GrownCity.HalfBlocks / GrownCity.ChunkBlocks);
        // Four chunks a side, for example, would make 16 chunks and allow 16 to 148 renderers.
        Assert.InRange(city.GetComponentsInChildren<MeshRenderer>().Length, chunks, chunks * 8 + 20);
    }

    [Fact]
    public void A_rider_holding_the_throttle_rides_up_the_central_boulevard_and_a_bike_beyond_the_wall_comes_back()
    {
        using var t = new TestHost(GameScenes.BuildList);
        t.Host.Load(GrownCityScene.Name);
        t.Step();
        var bike = Component.FindFirstObjectByType<Controladordamoto>()!;
        // Half a second for the bike to settle before the throttle opens.
        t.Host.StepSeconds(0.5f);
        t.Host.Input.Hold(Key.W);
        t.Host.StepSeconds(12f);
        t.Host.Input.Release(Key.W);
        var p = bike.Transform.Position;
        Assert.False(bike.GetComponent<DadosdaMoto>()!.dislodged.Value, $"thrown off at {p}");
        Assert.True(p.Z > 100f, $"only reached {p}");
        Assert.True(MathF.Abs(p.X) < GrownCity.BoulevardHalfWidth, $"off the boulevard at {p}");

        var inside = CityEdges.Inside(GameObject.Find("City")!);
        // 30 m beyond the wall's side on X and 5 m up; the bike must be back within 1 m of the
        // start in 300 frames.
        bike.Transform.Position = new Vector3(inside.Center.X + inside.Extents.X + 30f, 5f, 0f);
        Assert.True(t.Host.StepUntil(() => Vector3.Distance(bike.Transform.Position, GrownCityScene.Start) < 1f, maxFrames: 300));
        // Single also requires that the warning came exactly once.
        t.Expect(LogLevel.Warning, t.Host.Warnings.Single(w => w.Contains("caiu para fora do mundo", StringComparison.Ordinal)));
    }
}
