namespace Empinada.Platform.Audio;

/// <summary>
/// Sounds made in code: a loopable motorcycle engine and short effects. Every result is the same for the same
/// arguments (noise comes from a seeded generator).
/// </summary>
public static class AudioSynth
{
    public const int SampleRate = 44100;

    // Relative strength of the firing harmonics 1..10: strong low orders give the thump, the rest the rasp.
    private static readonly float[] EngineHarmonics = [1f, 0.75f, 0.45f, 0.55f, 0.25f, 0.3f, 0.16f, 0.12f, 0.08f, 0.06f];

    /// <summary>
    /// A seamless engine loop: harmonics of a firing frequency (and its half, the uneven beat of the cycle) shaped by
    /// a firing pulse, plus filtered combustion noise. The firing frequency is nudged so that every component makes
    /// whole cycles over the loop, and the noise is filtered around the loop, so the last sample leads into the first.
    /// Pitch it with the source's pitch.
    /// </summary>
    public static AudioClip EngineLoop(float firingHz = 45f, float seconds = 1f, float noise = 0.15f, int seed = 7, int sampleRate = SampleRate)
    {
        if (!(firingHz is > 5f and < 2000f)) throw new ArgumentOutOfRangeException(nameof(firingHz), firingHz, "the firing frequency must be 5..2000 Hz");
        if (!(seconds is >= 0.05f and <= 30f)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "the loop lasts 0.05..30 s");
        int frames = (int)MathF.Round(seconds * sampleRate);
        // An even number of firing cycles, so the half-order component loops too.
        int cycles = Math.Max(2, 2 * (int)MathF.Round(firingHz * frames / sampleRate / 2f));
        double f0 = cycles * (double)sampleRate / frames;
        var rng = new Random(seed);
        var phases = EngineHarmonics.Select(_ => rng.NextDouble() * Math.Tau).ToArray();
        double subPhase = rng.NextDouble() * Math.Tau;

        var hiss = LoopedNoise(frames, 0.18f, rng);
        var s = new float[frames];
        for (int n = 0; n < frames; n++)
        {
            double t = n / (double)sampleRate;
            double w = Math.Tau * f0 * t;
            double tone = 0.35 * Math.Sin(0.5 * w + subPhase);
            for (int k = 0; k < EngineHarmonics.Length; k++) tone += EngineHarmonics[k] * Math.Sin((k + 1) * w + phases[k]);
            double pulse = 0.5 + 0.5 * Math.Cos(w);
            double env = 0.55 + 0.45 * pulse * pulse * pulse;
            s[n] = (float)Math.Tanh(0.45 * (tone * env + noise * 6.0 * hiss[n] * env));
        }
        Normalize(s, 0.8f);
        return AudioClip.Create("engine-loop", s, 1, sampleRate);
    }

    /// <summary>A short UI click: a 2.2 kHz tick that dies away in a few milliseconds.</summary>
    public static AudioClip Click(int sampleRate = SampleRate)
    {
        int frames = (int)(0.03f * sampleRate);
        var s = new float[frames];
        var rng = new Random(11);
        for (int n = 0; n < frames; n++)
        {
            double t = n / (double)sampleRate;
            double env = Math.Min(1.0, t / 0.0005) * Math.Exp(-t / 0.004);
            s[n] = (float)(env * (0.8 * Math.Sin(Math.Tau * 2200 * t) + 0.2 * (rng.NextDouble() * 2 - 1)));
        }
        FadeOut(s, sampleRate, 0.003f);
        Normalize(s, 0.7f);
        return AudioClip.Create("click", s, 1, sampleRate);
    }

    /// <summary>A two-tone horn (about 415 and 523 Hz, reedy), <paramref name="seconds"/> long.</summary>
    public static AudioClip Horn(float seconds = 0.6f, int sampleRate = SampleRate)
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
        FadeOut(s, sampleRate, 0.04f);
        Normalize(s, 0.75f);
        return AudioClip.Create("horn", s, 1, sampleRate);
    }

    /// <summary>
    /// A siren wail that loops: the pitch rises from <paramref name="lowHz"/> to <paramref name="highHz"/> and back
    /// over <paramref name="sweepSeconds"/>; the frequencies are nudged so the loop closes on a whole cycle.
    /// </summary>
    public static AudioClip SirenSweep(float lowHz = 650f, float highHz = 1450f, float sweepSeconds = 1.6f, int sampleRate = SampleRate)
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
        Normalize(s, 0.7f);
        return AudioClip.Create("siren", s, 1, sampleRate);
    }

    /// <summary>A crash: a falling low thump, a burst of scrape noise and a short metallic clank.</summary>
    public static AudioClip CrashThud(int seed = 3, int sampleRate = SampleRate)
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
        FadeOut(s, sampleRate, 0.05f);
        Normalize(s, 0.9f);
        return AudioClip.Create("crash", s, 1, sampleRate);
    }

    // White noise through a one-pole low-pass run twice around the buffer, so its end leads into its start.
    private static float[] LoopedNoise(int frames, float alpha, Random rng)
    {
        var x = new float[frames];
        for (int i = 0; i < frames; i++) x[i] = (float)(rng.NextDouble() * 2 - 1);
        var y = new float[frames];
        float state = 0;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < frames; i++)
            {
                state += alpha * (x[i] - state);
                y[i] = state;
            }
        return y;
    }

    private static void FadeOut(float[] s, int rate, float seconds)
    {
        int n = Math.Min(s.Length, (int)(seconds * rate));
        for (int i = 0; i < n; i++) s[s.Length - 1 - i] *= i / (float)n;
    }

    private static void Normalize(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }
}
