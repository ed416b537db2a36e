using System.Numerics;
using Empinada.Game.Tests.Online;
using Empinada.Platform.Input;
using Empinada.Platform.Physics;

namespace Empinada.Game.Tests.Riding;

/// <summary>Braking to a stop with the real keys in the play scene: the bike stops and stays, reverse is asked for.</summary>
public class BrakeToStopTests
{
    [Fact]
    public void A_bike_braked_to_a_stop_stays_stopped_and_reverses_only_on_a_new_press()
    {
        using var f = new PlayFixture();
        var bike = f.PlayUntilRiding();
        f.Host.StepSeconds(1f);
        var rb = bike.GetComponent<Rigidbody>()!;
        float Forward() => Vector3.Dot(rb.Velocity, bike.Transform.Forward);
        f.Host.Input.Hold(Key.W);
        f.Host.StepSeconds(2.5f);
        f.Host.Input.Release(Key.W);
        Assert.True(Forward() > 8f, $"rode at {Forward():0.0} m/s");

        // Brake held well past the stop: it stops and does not run backwards.
        f.Host.Input.Hold(Key.S);
        float slowest = float.MaxValue;
        for (int i = 0; i < 240; i++)
        {
            f.Host.Step();
            slowest = MathF.Min(slowest, Forward());
        }
        Assert.True(slowest > -0.3f, $"ran backwards at {slowest:0.00} m/s while braking");
        f.Host.Input.Release(Key.S);

        // Let go: no creep.
        var at = bike.Transform.Position;
        f.Host.StepSeconds(3f);
        float crept = Vector3.Distance(new Vector3(at.X, 0, at.Z), new Vector3(bike.Transform.Position.X, 0, bike.Transform.Position.Z));
        Assert.True(crept < 0.15f, $"crept {crept:0.00} m after stopping");

        // A new press from a standstill is reverse.
        f.Host.Input.Hold(Key.S);
        f.Host.StepSeconds(2f);
        f.Host.Input.Release(Key.S);
        Assert.True(Forward() < -1f, $"reversing at {Forward():0.00} m/s");
    }
}
