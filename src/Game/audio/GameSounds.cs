using Empinada.Platform.Audio;

namespace Empinada.Game.Audio;

/// <summary>
/// The game's own sound effects, made in code from the platform's synthesis primitives: the horn, the siren and the
/// crash. Every result is the same for the same arguments.
/// </summary>
public static partial class GameSounds
{
    /// <summary>A two-tone horn (about 415 and 523 Hz, reedy), <paramref name="seconds"/> long.</summary>
    public static AudioClip Horn(float seconds = 0.6f, int sampleRate = AudioSynth.SampleRate)
    {
        if (!(seconds is >= 0.05f and <= 10f)) throw new ArgumentOutOfRangeException(nameof(seconds));
        int frames = (int)(seconds * sampleRate);
        var s = new float[frames];
        for (int n = 0; n < frames; n++)
        {
            double t = n / (double)sampleRate;
            double v = 0;
            for (int k = 1; k <= 7; k++) v += (Math.Sin(Math.Tau * 415.3 * k * t) + Math.Sin(Math.Tau * 523.3 * k * t)) / k;
            double env = Math.Min(1.0, t / 0.01);
            s[n] = (float)(env * Math.Tanh(0.6 * v));
        }
        AudioSynth.FadeOut(s, sampleRate, 0.04f);
        AudioSynth.Normalize(s, 0.75f);
        return AudioClip.Create("horn", s, 1, sampleRate);
    }

    /// <summary>
    /// A siren wail that loops: the pitch rises from <paramref name="lowHz"/> to <paramref name="highHz"/> and back
    /// over <paramref name="sweepSeconds"/>; the frequencies are nudged so the loop closes on a whole cycle.
    /// </summary>
    public static AudioClip Siren(float lowHz = 650f, float highHz = 1450f, float sweepSeconds = 1.6f, int sampleRate = AudioSynth.SampleRate)
    {
        if (!(lowHz > 20f && highHz > lowHz && highHz < sampleRate / 8f)) throw new ArgumentOutOfRangeException(nameof(highHz), "need 20 < low < high < rate/8 Hz");
        if (!(sweepSeconds is >= 0.1f and <= 20f)) throw new ArgumentOutOfRangeException(nameof(sweepSeconds));
        int frames = (int)MathF.Round(sweepSeconds * sampleRate);
        double mean = (lowHz + highHz) / 2.0;
        // Over one sweep the phase advances by mean × length; scale both ends so that is a whole number of cycles.
        double scale = Math.Max(1, Math.Round(mean * frames / sampleRate)) / (mean * frames / sampleRate);
        double lo = lowHz * scale, hi = highHz * scale;
        var s = new float[frames];
        double phase = 0;
        for (int n = 0; n < frames; n++)
        {
            double f = lo + (hi - lo) * (0.5 - 0.5 * Math.Cos(Math.Tau * n / frames));
            s[n] = (float)(Math.Sin(phase) - Math.Sin(3 * phase) / 9 + Math.Sin(5 * phase) / 25);
            phase += Math.Tau * f / sampleRate;
        }
        AudioSynth.Normalize(s, 0.7f);
        return AudioClip.Create("siren", s, 1, sampleRate);
    }

    /// <summary>A crash: a falling low thump, a burst of scrape noise and a short metallic clank.</summary>
    public static AudioClip Crash(int seed = 3, int sampleRate = AudioSynth.SampleRate)
    {
        int frames = (int)(0.9f * sampleRate);
        var rng = new Random(seed);
        var s = new float[frames];
        double phase = 0, lp = 0;
        for (int n = 0; n < frames; n++)
        {
            double t = n / (double)sampleRate;
            double f = 40 + 55 * Math.Exp(-t / 0.08);
            phase += Math.Tau * f / sampleRate;
            double thump = Math.Sin(phase) * Math.Exp(-t / 0.18);
            lp += 0.25 * ((rng.NextDouble() * 2 - 1) - lp);
            double scrape = lp * Math.Exp(-t / 0.07) * 1.6;
            double clank = (Math.Sin(Math.Tau * 523 * t) + 0.7 * Math.Sin(Math.Tau * 1187 * t) + 0.4 * Math.Sin(Math.Tau * 1871 * t)) * 0.25 * Math.Exp(-t / 0.12);
            double attack = Math.Min(1.0, t / 0.002);
            s[n] = (float)(attack * Math.Tanh(1.5 * (thump + scrape + clank)));
        }
        AudioSynth.FadeOut(s, sampleRate, 0.05f);
        AudioSynth.Normalize(s, 0.9f);
        return AudioClip.Create("crash", s, 1, sampleRate);
    }
}
