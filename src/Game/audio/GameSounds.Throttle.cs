using Empinada.Platform.Audio;

namespace Empinada.Game.Audio;

/// <summary>
/// The throttle sounds a bike plays over its pitch-driven engine: a high-revving roar, the falling rev with crackles
/// when the throttle closes, a lumpy idle, and the rev limiter bouncing while the cut is held. The three that hold
/// (roar, idle, cut) loop seamlessly; the falling rev plays once and ends in silence.
/// </summary>
public static partial class GameSounds
{
    // Relative strength of the firing harmonics 1..12: more of the upper orders than the engine loop, for the rasp.
    private static readonly double[] RevHarmonics = [1, 0.8, 0.55, 0.7, 0.5, 0.45, 0.35, 0.3, 0.22, 0.18, 0.14, 0.1];

    /// <summary>
    /// The accelerating roar: firing near <paramref name="firingHz"/> with a slow warble, raspier than the engine loop;
    /// loops. Pitched with the engine, it revs with it.
    /// </summary>
    public static AudioClip Acelerando(float firingHz = 45f, float seconds = 1.5f, int sampleRate = AudioSynth.SampleRate)
    {
        int frames = LoopFrames(seconds, sampleRate);
        double f0 = WholeEvenCycles(firingHz, frames, sampleRate);
        // A warble of whole cycles over the loop adds no net phase, so the loop still closes.
        double wobbleHz = Math.Max(1, Math.Round(4.0 * frames / sampleRate)) * sampleRate / frames;
        var rng = new Random(21);
        var hiss = AudioSynth.LoopedNoise(frames, 0.2f, rng);
        var s = Rev(n => f0 * (1 + 0.02 * Math.Sin(Math.Tau * wobbleHz * n / sampleRate)), frames, hiss, rasp: 0.1, drive: 0.4, sharpness: 3, rng, sampleRate);
        AudioSynth.Normalize(s, 0.8f);
        return AudioClip.Create("acelerando", s, 1, sampleRate);
    }

    /// <summary>The slowing-down sound: the rev falls from high to low with exhaust crackles, then dies away; plays once.</summary>
    public static AudioClip Reduzindo(float seconds = 1.8f, int seed = 5, int sampleRate = AudioSynth.SampleRate)
    {
        if (!(seconds is >= 0.5f and <= 10f)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "the falling rev lasts 0.5..10 s");
        int frames = (int)(seconds * sampleRate);
        var rng = new Random(seed);
        var hiss = AudioSynth.LoopedNoise(frames, 0.45f, rng);
        var s = Rev(n => 30 + 95 * Math.Exp(-n / (0.45 * sampleRate)), frames, hiss, rasp: 0.25, drive: 0.8, sharpness: 3, rng, sampleRate);
        // Crackles: short bursts of noise at random moments while the rev falls.
        var pops = new float[frames];
        for (double t = 0.15 + rng.NextDouble() * 0.08; t < seconds * 0.7; t += 0.04 + rng.NextDouble() * 0.12)
        {
            int at = (int)(t * sampleRate);
            double amp = 0.6 + 0.6 * rng.NextDouble();
            for (int i = 0; i < (int)(0.012 * sampleRate) && at + i < frames; i++)
                pops[at + i] += (float)(amp * (rng.NextDouble() * 2 - 1) * Math.Exp(-i / (0.0025 * sampleRate)));
        }
        for (int n = 0; n < frames; n++)
        {
            double t = n / (double)sampleRate;
            double env = Math.Min(1.0, t / 0.01) * (0.3 + 0.7 * Math.Exp(-t / 0.6));
            s[n] = (float)Math.Tanh(env * s[n] + pops[n]);
        }
        AudioSynth.FadeOut(s, sampleRate, 0.35f);
        AudioSynth.Normalize(s, 0.8f);
        return AudioClip.Create("reduzindo", s, 1, sampleRate);
    }

    /// <summary>The idle: slow, uneven firing thumps near <paramref name="firingHz"/>; loops.</summary>
    public static AudioClip Parado(float firingHz = 16f, float seconds = 1f, int sampleRate = AudioSynth.SampleRate)
    {
        int frames = LoopFrames(seconds, sampleRate);
        double f0 = WholeEvenCycles(firingHz, frames, sampleRate);
        var rng = new Random(17);
        var hiss = AudioSynth.LoopedNoise(frames, 0.3f, rng);
        var s = Rev(_ => f0, frames, hiss, rasp: 0.2, drive: 1.2, sharpness: 10, rng, sampleRate);
        AudioSynth.Normalize(s, 0.7f);
        return AudioClip.Create("parado", s, 1, sampleRate);
    }

    /// <summary>
    /// The rev limiter: a screaming rev near <paramref name="firingHz"/> cut off <paramref name="cutsPerSecond"/>
    /// times a second, each cut ending in a crack; loops.
    /// </summary>
    public static AudioClip Corte(float firingHz = 150f, float cutsPerSecond = 12f, int sampleRate = AudioSynth.SampleRate)
    {
        if (!(cutsPerSecond is >= 2f and <= 40f)) throw new ArgumentOutOfRangeException(nameof(cutsPerSecond), cutsPerSecond, "the limiter cuts 2..40 times a second");
        int period = (int)MathF.Round(sampleRate / cutsPerSecond);
        int frames = period * 6;
        double f0 = WholeEvenCycles(firingHz, frames, sampleRate);
        var rng = new Random(29);
        var hiss = AudioSynth.LoopedNoise(frames, 0.5f, rng);
        var s = Rev(_ => f0, frames, hiss, rasp: 0.4, drive: 2.0, sharpness: 2, rng, sampleRate);
        int ramp = (int)(0.003 * sampleRate), off = (int)(period * 0.3);
        for (int n = 0; n < frames; n++)
        {
            int p = n % period; // on for the first 70 % of each period, then cut
            double gate = p < period - off
                ? Math.Min(1.0, (p + 1) / (double)ramp) * Math.Min(1.0, (period - off - p) / (double)ramp)
                : 0.0;
            double crack = p < (int)(0.01 * sampleRate) ? 0.9 * hiss[n] * 6 * Math.Exp(-p / (0.002 * sampleRate)) * Math.Min(1.0, (p + 1) / 8.0) : 0.0;
            s[n] = (float)(gate * s[n] + crack);
        }
        AudioSynth.Normalize(s, 0.9f);
        return AudioClip.Create("corte", s, 1, sampleRate);
    }

    private static int LoopFrames(float seconds, int sampleRate)
    {
        if (!(seconds is >= 0.1f and <= 30f)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "the loop lasts 0.1..30 s");
        return (int)MathF.Round(seconds * sampleRate);
    }

    /// <summary>The frequency nearest to <paramref name="hz"/> that makes an even number of cycles over the loop.</summary>
    private static double WholeEvenCycles(double hz, int frames, int sampleRate)
    {
        if (!(hz is > 5 and < 2000)) throw new ArgumentOutOfRangeException(nameof(hz), hz, "the firing frequency must be 5..2000 Hz");
        int cycles = Math.Max(2, 2 * (int)Math.Round(hz * frames / sampleRate / 2));
        return cycles * (double)sampleRate / frames;
    }

    /// <summary>
    /// Firing harmonics (and the half order, the cycle's uneven beat) at a frequency per sample, shaped by a firing
    /// pulse of the given sharpness, with combustion noise, through a soft clip.
    /// </summary>
    private static float[] Rev(Func<int, double> firingHz, int frames, float[] hiss, double rasp, double drive, int sharpness, Random rng, int sampleRate)
    {
        var phases = RevHarmonics.Select(_ => rng.NextDouble() * Math.Tau).ToArray();
        var s = new float[frames];
        double phase = 0;
        for (int n = 0; n < frames; n++)
        {
            double tone = 0.4 * Math.Sin(0.5 * phase);
            for (int k = 0; k < RevHarmonics.Length; k++) tone += RevHarmonics[k] * Math.Sin((k + 1) * phase + phases[k]);
            double pulse = Math.Pow(0.5 + 0.5 * Math.Cos(phase), sharpness);
            double env = 0.35 + 0.65 * pulse;
            s[n] = (float)Math.Tanh(drive * (tone * env + rasp * 8 * hiss[n] * env));
            phase += Math.Tau * firingHz(n) / sampleRate;
        }
        return s;
    }
}
