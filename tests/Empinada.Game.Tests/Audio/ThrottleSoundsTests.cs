/*
 * Measures the generated engine and siren clips: Rms gives the loudness of a stretch and Tone the
 * strength of one frequency in it. Comparing stretches shows where the limiter cuts, that the
 * slowing rev drops in pitch and that the two-tone siren changes note.
 */
using Empinada.Game.Audio;
using Empinada.Platform.Audio;

namespace Empinada.Game.Tests.Audio;

public class ThrottleSoundsTests
{
    /// <summary>
    /// Squares are summed in double to keep precision over long clips, and an empty span gives 0
    /// instead of a division by zero.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double e = 0;
        foreach (var v in s) e += v * (double)v;
        return s.Length == 0 ? 0f : (float)Math.Sqrt(e / s.Length);
    }

    /// <summary>Amplitude of one frequency over a stretch of a clip (Goertzel).</summary>
    private static double Tone(AudioClip c, float from, float seconds, double hz)
    {
        var s = c.Data.Slice((int)(from * c.Frequency), (int)(seconds * c.Frequency));
        double w = Math.Tau * hz / c.Frequency, k = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (var v in s) { double s0 = v + k * s1 - s2; s2 = s1; s1 = s0; }
        // Dividing by half the sample count turns the filter's magnitude into amplitude, so a
        // steady sine of amplitude 0.5 reads about 0.5. Max keeps a rounding error below zero out
        // of the square root.
        return Math.Sqrt(Math.Max(0, s1 * s1 + s2 * s2 - k * s1 * s2)) / (s.Length / 2.0);
    }

    [Fact]
    public void The_held_sounds_loop_seamlessly_and_the_falling_rev_ends_quietly()
    {
        foreach (var loop in new[] { GameSounds.Acelerando(), GameSounds.Parado(), GameSounds.Corte(), GameSounds.SirenYelp(), GameSounds.SirenHiLo() })
        {
            SoundChecks.AssertSeamless(loop);
            Assert.InRange(Rms(loop.Data), 0.1f, 0.7f);
        }
        SoundChecks.AssertQuietEnds(GameSounds.Reduzindo());
        Assert.Throws<ArgumentOutOfRangeException>(() => GameSounds.Corte(cutsPerSecond: 100f));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameSounds.Acelerando(firingHz: float.NaN));
    }

    [Fact]
    public void The_limiter_cuts_the_rev_twelve_times_a_second_and_the_slowing_down_rev_falls()
    {
        var cut = GameSounds.Corte(cutsPerSecond: 12f);
        int period = cut.Frequency / 12;
        var s = cut.Data;
        // Steps in whole periods and skips a shorter remainder. In each, 10% to 60% must be loud
        // and about 80% to 92% silent, which leaves the edges of the cut untested.
        for (int p = 0; p + period <= s.Length; p += period)
        {
            // Loud while the engine fires, silent in the cut at the end of each period.
            Assert.True(Rms(s.Slice(p + period / 10, period / 2)) > 0.1f, $"firing at {p}: {Rms(s.Slice(p + period / 10, period / 2))}");
            Assert.True(Rms(s.Slice(p + period - period / 5, period / 8)) < 0.01f, $"cut at {p}: {Rms(s.Slice(p + period - period / 5, period / 8))}");
        }

        var fall = GameSounds.Reduzindo();
        // Its fundamental firing tone sits high at first and low near the end.
        Assert.True(Tone(fall, 0f, 0.1f, 120) > 2 * Tone(fall, 0f, 0.1f, 40));
        Assert.True(Tone(fall, 1.2f, 0.3f, 34) > 2 * Tone(fall, 1.2f, 0.3f, 120));

        var hiLo = GameSounds.SirenHiLo();
        // The two windows, 0.05 to 0.45 s and 0.55 to 0.95 s, keep clear of the change of note
        // between them.
        Assert.True(Tone(hiLo, 0.05f, 0.4f, 960) > 5 * Tone(hiLo, 0.05f, 0.4f, 770));
        Assert.True(Tone(hiLo, 0.55f, 0.4f, 770) > 5 * Tone(hiLo, 0.55f, 0.4f, 960));
    }
}
