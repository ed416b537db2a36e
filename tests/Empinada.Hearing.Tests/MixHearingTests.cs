/*
 * Plays the game through the real sound device into a null sink and judges the recording by its
 * silent windows, level and peaks. Ride sets up the bike and looping music, RunFor steps the game
 * in real time inside sink.Record, and Recording and Chain measure the samples. Silence, level and
 * peak are measured from 0.5 s on, flattened peaks over the whole recording.
 */
using System.Diagnostics;
using Empinada.Game.Scenes;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using OrvoScripts;
using static Empinada.Hearing.Tests.Recording;

namespace Empinada.Hearing.Tests;

/// <summary>The mix through the real device, recorded: it never breaks up when frames are slow, and never clips.</summary>
[Collection(NullSinkCollection.Name)]
public class MixHearingTests(NullSinkFixture sink, Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Steps the game at <paramref name="fps"/> frames a second of real time.</summary>
    private static void RunFor(TestHost t, double seconds, double fps)
    {
        var clock = Stopwatch.StartNew();
        int frames = (int)(seconds * fps);
        for (int i = 0; i < frames; i++)
        {
            t.Step();
            // Each frame is due at a time counted from the start, so a late frame shortens the
            // next sleeps and delays don't add up. At 10 fps the third frame is due at 0.3 s; if
            // its step ends at 0.22 s, the sleep is 0.08 s.
            var left = TimeSpan.FromSeconds((i + 1) / fps) - clock.Elapsed;
            if (left > TimeSpan.Zero) Thread.Sleep(left);
        }
    }

    /// <summary>The riding test scene on the device with music playing over it, kept across loads as the game's music is.</summary>
    private static TestHost Ride(int bike, float frameTime)
    {
        // The frame time has to match the fps given to RunFor (0.1 with 10, 1/60 with 60), or game
        // time and real time drift apart.
        var t = new TestHost([RiderTestScene.Definition(bike), GrownCityScene.Definition()], frameTime: frameTime, strict: false);
        SceneAudio.UseDevice(t.Host.Runtime);
        t.Host.Load(RiderTestScene.Name);
        t.Step();
        using (t.Host.Runtime.Enter())
        {
            GameObject.Find("Muro")?.SetActive(false);
            var music = new GameObject("Musica");
            // Otherwise the load of the city would destroy the music along with the old scene.
            EngineObject.DontDestroyOnLoad(music);
            var source = music.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Clip = MenuSounds.MenuLoop;
            source.Loop = true;
            source.Volume = 0.6f;
            source.Play();
        }
        return t;
    }

    [Fact]
    public void A_ride_at_ten_frames_a_second_and_across_a_scene_load_never_falls_silent()
    {
        // Outside CI a missing server ends the test here as passed; under CI, Available itself
        // fails it.
        if (!sink.Available()) return;
        using var t = Ride(0, 0.1f);
        t.Host.Input.Hold(Key.W);
        var slow = sink.Record(() => RunFor(t, 3.0, 10));
        var load = new Stopwatch();
        var across = sink.Record(() =>
        {
            // The load starts after the first 0.5 s, so the gap it could cause falls in the
            // measured part.
            RunFor(t, 1.0, 10);
            // The big city: its build holds the frame loop far longer than any frame.
            load.Start();
            // No frame is stepped while this call runs, so the sound has to carry on without the
            // frame loop.
            t.Host.Load(GrownCityScene.Name);
            load.Stop();
            RunFor(t, 1.5, 10);
        });
        output.WriteLine($"10 fps: RMS {Rms(slow, 0.5):F3}, silent 20 ms windows {Chain.SilentWindows(slow, 0.5):P1}; " +
            $"across a {load.Elapsed.TotalMilliseconds:F0} ms scene load: silent {Chain.SilentWindows(across, 0.5):P1}");
        Assert.True(Rms(slow, 0.5) > 0.02, "nothing is heard");
        // Exactly zero: a single quiet window of 20 ms, out of about 125 in 2.5 s, fails the test.
        Assert.Equal(0, Chain.SilentWindows(slow, 0.5));
        Assert.Equal(0, Chain.SilentWindows(across, 0.5));
    }

    [Fact]
    public void The_heaviest_mix_stays_under_the_chains_ceiling_with_no_flattened_peak()
    {
        if (!sink.Available()) return;
        // Measured before Ride, because the first measurement opens the device with a host of its
        // own.
        float ceiling = Chain.Ceiling(sink);
        using var t = Ride(2, 1f / 60f); // the heavy bike: siren and cut
        t.Host.Input.Hold(Key.W);
        t.Host.Input.Hold(SirenHud.CutKey);
        t.Host.Input.Tap(SirenSystem.SirenKey);
        var heavy = sink.Record(() => RunFor(t, 4.0, 60));
        // With the siren off the mix would not be the heaviest, and the peak checks would pass too
        // easily.
        using (t.Host.Runtime.Enter())
            Assert.True(Component.FindFirstObjectByType<SirenSystem>()!.sirenActive.Value, "the siren is not on");
        float peak = Peak(heavy, 0.5);
        int flat = Chain.FlatTops(heavy, ceiling);
        output.WriteLine($"chain ceiling {ceiling:F3} (a full-scale tone); heaviest mix RMS {Rms(heavy, 0.5):F3}, peak {peak:F3} " +
            $"({peak / ceiling:P0} of the ceiling), flattened peaks {flat}");
        Assert.True(Rms(heavy, 0.5) > 0.05, "the heavy ride is hardly heard");
        // This limit lies just under the 0.98 from which FlatTops counts: with a ceiling of 0.8,
        // the peak must stay below 0.776 and flat samples start at 0.784.
        Assert.True(peak < 0.97f * ceiling, $"the mix reaches the chain's ceiling: peak {peak:F3}, ceiling {ceiling:F3}");
        Assert.Equal(0, flat);
    }
}
