using Empinada.Game.Scenes;
using Empinada.Game.World;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using OrvoScripts;

namespace Empinada.Game.Tests.World;

/// <summary>A new player's first minute in the play scene: only the throttle held, from the spawn point.</summary>
public class ThrottleMinuteTests
{
    /// <summary>The boulevard's paving and the streets either side: the first kerb is 42 m from its middle.</summary>
    private const float ClearOfTheBoulevard = GrownCity.BoulevardHalfWidth + GrownCity.StreetWidth - 1f;

    public static TheoryData<int> Bikes => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Bikes))]
    public void Holding_only_the_throttle_from_the_spawn_rides_a_full_minute_up_the_boulevard_and_bogs_down_in_the_sand(int bike)
    {
        using var t = new TestHost(GameScenes.BuildList, frameTime: 1f / 60f);
        t.Host.Load(GameScenes.Menu);
        PrefKeys.IdBike.Set(bike);
        PrefKeys.Mode.Set(2);
        t.Host.Load(GameScenes.Play);
        Assert.True(t.Host.StepUntil(() => Controladordamoto.Owner.Exists(), maxFrames: 10));
        var c = Controladordamoto.Owner!;
        var state = c.GetComponent<DadosdaMoto>()!;
        var plan = CityEdges.GroundPlan(GameObject.Find("City")!);
        float wallZ = plan.Max.Z + PlayScene.FieldWidth;

        float startX = c.Transform.Position.X;
        t.Host.Input.Hold(Key.W);
        float lowest = float.MaxValue, widest = 0f, fastest = 0f, farthest = float.MinValue, offLine = 0f;
        for (int i = 0; i < 60 * 60; i++)
        {
            t.Step();
            var p = c.Transform.Position;
            Assert.False(state.dislodged.Value, $"thrown off at {p} after {i / 60f:F1} s (fastest {fastest:F1} m/s); the wall is at z {wallZ}");
            lowest = MathF.Min(lowest, p.Y);
            if (p.Z < plan.Max.Z) widest = MathF.Max(widest, MathF.Abs(p.X));
            if (p.Z < plan.Max.Z) offLine = MathF.Max(offLine, MathF.Abs(p.X - startX));
            farthest = MathF.Max(farthest, p.Z);
            fastest = MathF.Max(fastest, c.rb!.Velocity.Length());
        }
        var at = c.Transform.Position;
        // Up the boulevard the whole way (the city ends more than 550 m ahead): a slow bike is still riding up it, a
        // fast one has bogged down in the sand past it, short of the wall, upright, with the throttle still held.
        float speed = c.rb!.Velocity.Length();
        Assert.True(at.Z > plan.Max.Z + PlayScene.FieldWidth / 2f ? speed < 2f : speed > 5f && MathF.Abs(c.Transform.EulerAngles.Y - 180f) > 150f,
            $"at {at}, {speed:F1} m/s, heading {c.Transform.EulerAngles.Y:F0}° after a minute");
        Assert.True(farthest < wallZ - 1.5f, $"reached {farthest:F1}, the wall is at {wallZ}");
        Assert.True(widest < ClearOfTheBoulevard, $"{widest:F1} m off the boulevard's middle: into the houses");
        // With the bars left straight a bike keeps its lane up the whole boulevard, not a slow curve across it.
        Assert.True(offLine < 6f, $"{offLine:F1} m off the line it started on, with the bars straight");
        Assert.True(lowest > -1f, $"fell to {lowest:F1} m");
        Assert.True(fastest > 8f, $"never rode faster than {fastest:F1} m/s");
    }
}
