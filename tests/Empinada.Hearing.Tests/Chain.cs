using Empinada.Platform.Audio;

namespace Empinada.Hearing.Tests;

/// <summary>
/// The recorded chain's real ceiling: the level a full-scale tone from the game's device stream reaches in the
/// recording (the sound server scales the stream down, so clipping shows there, not at 1.0). Measured once.
/// </summary>
internal static class Chain
{
    private static float? ceiling;

    public static float Ceiling(NullSinkFixture sink)
    {
        if (ceiling is { } known) return known;
        using var t = new TestHost(strict: false);
        var audio = SceneAudio.UseDevice(t.Host.Runtime);
        t.Scene(_ => { });
        var device = Assert.IsType<RaylibAudioBackend>(audio.Backend);
        device.CalibrationToneHz = 441f;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var tone = sink.Record(() =>
        {
            for (int i = 0; i < 150; i++)
            {
                t.Step();
                Thread.Sleep(16);
            }
        });
        device.CalibrationToneHz = 0f;
        float peak = Recording.Peak(tone);
        Assert.True(peak is > 0.3f and <= 1f, $"the full-scale tone was recorded at {peak:F3} ({tone.Length / (double)Recording.Rate:F2} s recorded in {clock.Elapsed.TotalSeconds:F2} s, peak overall {Recording.Peak(tone):F3}, {device.BuffersRendered} buffers)");
        ceiling = peak;
        return peak;
    }

    /// <summary>Runs of samples at (or within 2 % of) the chain's ceiling: each one is a flattened, clipped peak.</summary>
    public static int FlatTops(float[] s, float ceiling)
    {
        int runs = 0, run = 0;
        foreach (var v in s)
        {
            if (MathF.Abs(v) >= 0.98f * ceiling) run++;
            else
            {
                if (run >= 2) runs++;
                run = 0;
            }
        }
        return run >= 2 ? runs + 1 : runs;
    }

    /// <summary>Share of 20 ms windows from a time on whose loudest sample is below <paramref name="floor"/>: dropouts.</summary>
    public static double SilentWindows(float[] s, double fromSeconds, float floor = 0.003f)
    {
        int window = Recording.Rate / 50, silent = 0, all = 0;
        for (int at = (int)(fromSeconds * Recording.Rate); at + window <= s.Length; at += window, all++)
        {
            float peak = 0;
            for (int i = 0; i < window; i++) peak = Math.Max(peak, MathF.Abs(s[at + i]));
            if (peak < floor) silent++;
        }
        return all == 0 ? 1 : silent / (double)all;
    }
}
