using System.Diagnostics;
using Empinada.Game.Scenes;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using OrvoScripts;
using static Empinada.Hearing.Tests.Recording;

namespace Empinada.Hearing.Tests;

/// <summary>The throttle sounds over the engine through the real device, recorded: heard, and mixed without clipping.</summary>
[Collection(NullSinkCollection.Name)]
public class ThrottleHearingTests(NullSinkFixture sink, Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Share of the samples at the recorded chain's ceiling (measured with a full-scale tone): what clipping leaves.</summary>
    private double Clipped(float[] s) => s.Length == 0 ? 0 : s.Count(v => MathF.Abs(v) >= 0.98f * Chain.Ceiling(sink)) / (double)s.Length;

    /// <summary>How strongly the loudness beats at <paramref name="hz"/>: its envelope's component there over its mean.</summary>
    private static double Beat(float[] s, double fromSeconds, double hz)
    {
        const int block = 220; // 5 ms
        var env = new List<double>();
        for (int at = (int)(fromSeconds * Rate); at + block <= s.Length; at += block)
        {
            double e = 0;
            for (int i = 0; i < block; i++) e += s[at + i] * (double)s[at + i];
            env.Add(Math.Sqrt(e / block));
        }
        if (env.Count < 20) return 0;
        double mean = env.Average(), w = Math.Tau * hz * block / Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (var v in env)
        {
            double s0 = v - mean + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        double amp = Math.Sqrt(Math.Max(0, s1 * s1 + s2 * s2 - c * s1 * s2)) / (env.Count / 2.0);
        return mean > 0 ? amp / mean : 0;
    }

    private static void RunFor(TestHost t, double seconds)
    {
        var clock = Stopwatch.StartNew();
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            t.Step();
            var left = TimeSpan.FromSeconds((i + 1) / 60.0) - clock.Elapsed;
            if (left > TimeSpan.Zero) Thread.Sleep(left);
        }
    }

    [Fact]
    public void The_cut_and_the_throttle_are_heard_over_the_engine_without_clipping()
    {
        if (!sink.Available()) return;
        Chain.Ceiling(sink);
        using var t = new TestHost([RiderTestScene.Definition(0)], strict: false);
        var audio = SceneAudio.UseDevice(t.Host.Runtime);
        Assert.True(audio.HasDevice, "the sound device did not open on the null sink");
        t.Host.Load(RiderTestScene.Name);
        t.Step();
        using (t.Host.Runtime.Enter()) GameObject.Find("Muro")?.SetActive(false);

        var idle = sink.Record(() => RunFor(t, 2.0));
        t.Host.Input.Hold(SirenHud.CutKey);
        var cut = sink.Record(() => RunFor(t, 2.0));
        t.Host.Input.Release(SirenHud.CutKey);
        t.Host.Input.Hold(Key.W);
        var throttle = sink.Record(() => RunFor(t, 2.0));
        t.Host.Input.Release(Key.W);
        var released = sink.Record(() => RunFor(t, 1.0));

        output.WriteLine($"idle RMS {Rms(idle, 0.5):F3} peak {Peak(idle):F2} 12 Hz beat {Beat(idle, 0.5, 12):F3}; " +
            $"cut RMS {Rms(cut, 0.5):F3} peak {Peak(cut):F2} beat {Beat(cut, 0.5, 12):F3}; " +
            $"throttle RMS {Rms(throttle, 0.5):F3} peak {Peak(throttle):F2}; released RMS {Rms(released, 0.2):F3}; " +
            $"clipped {Clipped(idle):P2} {Clipped(cut):P2} {Clipped(throttle):P2} {Clipped(released):P2}");
        Assert.True(Rms(idle, 0.5) > 0.01, "the idle is not heard");
        // The limiter's twelve cuts a second are heard as a beat in the loudness at 12 Hz itself, well above the
        // loudness wobble at nearby rates (which a stalled device or the firing would also leave).
        double beat = Beat(cut, 0.5, 12), beside = Math.Max(Beat(cut, 0.5, 8.5), Beat(cut, 0.5, 15.5));
        output.WriteLine($"cut beat beside 12 Hz {beside:F3}");
        Assert.True(beat > 0.1 && beat > 2 * beside, $"the cut is not heard over the engine (12 Hz beat {beat:F3}, beside it {beside:F3})");
        Assert.True(Rms(throttle, 0.5) > 1.3 * Rms(idle, 0.5), "the throttle is not louder than the idle");
        foreach (var (name, rec) in new[] { ("idle", idle), ("cut", cut), ("throttle", throttle), ("released", released) })
            Assert.True(Chain.FlatTops(rec, Chain.Ceiling(sink)) == 0, $"the {name} clips: {Clipped(rec):P2} of the samples at the chain's ceiling");
    }
}
