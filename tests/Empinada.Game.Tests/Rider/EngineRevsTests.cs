using Empinada.Game.Scenes;
using Empinada.Platform.Audio;
using Empinada.Platform.Input;
using OrvoScripts;

namespace Empinada.Game.Tests.Rider;

/// <summary>Every bike's engine note climbs through each gear and falls back at each change, riding on the throttle.</summary>
public class EngineRevsTests
{
    /// <summary>One frame of a ride: time, engaged gear (0 while changing) and the engine's pitch.</summary>
    public readonly record struct Sample(float Time, int Gear, float Pitch);

    /// <summary>Rides the test track on the throttle and records the engine; the gear changes are where the gear goes to 0.</summary>
    public static List<Sample> Ride(int bikeIndex, float seconds)
    {
        using var t = new TestHost();
        Controladordamoto moto = null!;
        t.Scene(s => moto = RiderTestScene.Build(s, bikeIndex));
        var source = moto.GetComponent<AudioSource>()!;
        t.Step(30);
        t.Host.Input.Hold(Key.W);
        var samples = new List<Sample>();
        for (int i = 0; i < seconds * 60; i++)
        {
            t.Step();
            samples.Add(new Sample(i / 60f, moto.engineSettings.currentGear, source.Pitch));
        }
        return samples;
    }

    /// <summary>Indices where a gear change starts (the gear goes from n ≥ 1 to 0).</summary>
    public static List<int> Changes(List<Sample> s)
        => Enumerable.Range(1, s.Count - 1).Where(i => s[i].Gear == 0 && s[i - 1].Gear > 0).ToList();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_pitch_rises_within_each_gear_and_drops_at_each_change(int bikeIndex)
    {
        var s = Ride(bikeIndex, 14f);
        var changes = Changes(s);
        int gears = BikeCatalog.Get(bikeIndex).engine.numOfGears;
        Assert.True(changes.Count >= Math.Min(gears - 1, 3), $"only {changes.Count} gear changes in 14 s");
        foreach (int c in changes)
        {
            // Falls: the lowest pitch in the 0.4 s after the change lies well below the pitch at the change.
            float at = s[c].Pitch;
            float after = s.Skip(c).Take(24).Min(x => x.Pitch);
            Assert.True(after < at - 0.1f, $"bike {bikeIndex}: at the change at {s[c].Time:F2} s the pitch went {at:F2} → {after:F2}");
        }
        for (int k = 0; k + 1 < changes.Count; k++)
        {
            // Rises: from its low after one change to the next change.
            float low = s.Skip(changes[k]).Take(24).Min(x => x.Pitch);
            float high = s[changes[k + 1]].Pitch;
            Assert.True(high > low + 0.25f, $"bike {bikeIndex}: within gear {s[changes[k + 1] - 1].Gear} the pitch went {low:F2} → {high:F2}");
        }
        // The note starts from 0 at the first throttle frame and is in a sane band once it has caught up.
        Assert.All(s.Where(x => x.Time > 1f), x => Assert.InRange(x.Pitch, 0.4f, 3f));
    }
}
