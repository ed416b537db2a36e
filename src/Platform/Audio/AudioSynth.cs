namespace Empinada.Platform.Audio;

/// <summary>
/// Sound synthesis: the primitives sounds are made from (looped noise, fade-out, normalising), a loopable engine
/// and a UI click. Every result is the same for the same arguments (noise comes from a seeded generator). The game's
/// own effects are built from these in the game.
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

    /// <summary>White noise through a one-pole low-pass run twice around the buffer, so its end leads into its start.</summary>
    public static float[] LoopedNoise(int frames, float alpha, Random rng)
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

    /// <summary>Fades the last <paramref name="seconds"/> of the samples linearly to silence.</summary>
    public static void FadeOut(float[] s, int rate, float seconds)
    {
        int n = Math.Min(s.Length, (int)(seconds * rate));
        for (int i = 0; i < n; i++) s[s.Length - 1 - i] *= i / (float)n;
    }

    /// <summary>Scales the samples so the loudest is <paramref name="peak"/>; silence stays silent.</summary>
    public static void Normalize(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }
}
