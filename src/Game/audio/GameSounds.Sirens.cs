using Empinada.Platform.Audio;

namespace Empinada.Game.Audio;

/// <summary>The siren's alternatives: the slow wail (<see cref="Siren"/>), a fast yelp and a two-tone hi-lo.</summary>
public static partial class GameSounds
{
    /// <summary>The yelp: the wail's sweep, fast (about three sweeps a second); loops.</summary>
    public static AudioClip SirenYelp(int sampleRate = AudioSynth.SampleRate)
        => AudioClip.Create("siren-yelp", Siren(700f, 1600f, 0.32f, sampleRate).Data, 1, sampleRate);

    /// <summary>
    /// The two-tone hi-lo: <paramref name="highHz"/> and <paramref name="lowHz"/> for <paramref name="halfSeconds"/>
    /// each, a reedy square-ish tone whose phase runs on across the changes; loops.
    /// </summary>
    public static AudioClip SirenHiLo(float highHz = 960f, float lowHz = 770f, float halfSeconds = 0.5f, int sampleRate = AudioSynth.SampleRate)
    {
        if (!(lowHz > 100f && highHz > lowHz && highHz < sampleRate / 10f)) throw new ArgumentOutOfRangeException(nameof(highHz), "need 100 < low < high < rate/10 Hz");
        if (!(halfSeconds is >= 0.1f and <= 5f)) throw new ArgumentOutOfRangeException(nameof(halfSeconds));
        int half = (int)MathF.Round(halfSeconds * sampleRate);
        // Whole cycles in each half, so the phase is back at 0 at the change and at the loop point.
        double hi = Math.Max(1, Math.Round(highHz * half / (double)sampleRate)) * sampleRate / half;
        double lo = Math.Max(1, Math.Round(lowHz * half / (double)sampleRate)) * sampleRate / half;
        var s = new float[2 * half];
        double phase = 0;
        for (int n = 0; n < s.Length; n++)
        {
            double f = n < half ? hi : lo;
            s[n] = (float)Math.Tanh(1.4 * (Math.Sin(phase) + Math.Sin(3 * phase) / 3 + Math.Sin(5 * phase) / 6 + Math.Sin(7 * phase) / 10));
            phase += Math.Tau * f / sampleRate;
        }
        AudioSynth.Normalize(s, 0.7f);
        return AudioClip.Create("siren-hilo", s, 1, sampleRate);
    }
}
