using Empinada.Platform.Audio;

/// <summary>
/// The game's own sounds, synthesized in code: the menu theme and its loop, the button click, the purchase chime and
/// the ground contact. Made once per process and shared (clips are assets); every result is the same on every run.
/// Effect numbers of the effects player: 0 click, 1 purchase, 2 ground contact, 3 error buzz.
/// </summary>
public static class MenuSounds
{
    /// <summary>
    /// Samples per second of every clip here; partials must stay below half of it, 11025 Hz, or
    /// they fold back as false tones.
    /// </summary>
    public const int Rate = 22050;

    /// <summary>
    /// Lazy runs its builder once even when several threads ask at the same time, and all callers
    /// get the same clip.
    /// </summary>
    private static readonly Lazy<AudioClip> menuTheme = new(() => BuildTheme("TemaMenu", bars: 8, lead: true));
    private static readonly Lazy<AudioClip> menuLoop = new(() => BuildTheme("TemaLoop", bars: 4, lead: false));
    private static readonly Lazy<AudioClip> click = new(BuildClick);
    private static readonly Lazy<AudioClip> purchase = new(BuildPurchase);
    private static readonly Lazy<AudioClip> ground = new(BuildGround);
    private static readonly Lazy<AudioClip> buzz = new(BuildBuzz);

    public static AudioClip MenuTheme => menuTheme.Value;
    public static AudioClip MenuLoop => menuLoop.Value;
    public static AudioClip Click => click.Value;
    public static AudioClip Purchase => purchase.Value;
    public static AudioClip GroundContact => ground.Value;
    public static AudioClip ErrorBuzz => buzz.Value;

    /// <summary>The clips of the effects player, by effect number.</summary>
    public static AudioClip[] Effects => [Click, Purchase, GroundContact, ErrorBuzz];

    /// <summary>
    /// Equal temperament around note 69 at 440 Hz, with 12 notes to the octave: note 57 gives 220
    /// Hz.
    /// </summary>
    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    // A-minor pop progression, one chord per bar of 2 s (120 bpm): Am F C G.
    private static readonly int[][] Chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];
    /// <summary>
    /// Note numbers, one per beat, with -1 as a rest; 16 entries cover four bars, so the eight-bar
    /// theme plays them twice.
    /// </summary>
    private static readonly int[] Melody = [76, 74, 72, 74, 76, 76, 76, -1, 74, 74, 74, -1, 76, 79, 79, -1];

    private static AudioClip BuildTheme(string name, int bars, bool lead)
    {
        const float bar = 2f;
        int n = (int)(bars * bar * Rate);
        var s = new float[n];
        for (int b = 0; b < bars; b++)
        {
            var chord = Chords[b % Chords.Length];
            int start = (int)(b * bar * Rate);
            // Pad: the chord's three notes with a slow swell, and the root an octave down as the bass, on each beat.
            for (int i = 0; i < (int)(bar * Rate); i++)
            {
                float t = i / (float)Rate;
                float env = MathF.Min(1f, t * 8f) * MathF.Min(1f, (bar - t) * 8f);
                float v = 0f;
                foreach (var note in chord) v += 0.09f * MathF.Sin(2f * MathF.PI * Midi(note) * t) + 0.03f * MathF.Sin(4f * MathF.PI * Midi(note) * t);
                float beat = t % 0.5f;
                v += 0.22f * MathF.Exp(-beat * 6f) * MathF.Sin(2f * MathF.PI * Midi(chord[0] - 12) * t);
                // A soft kick on beats 1 and 3.
                float kick = t % 1f;
                v += 0.25f * MathF.Exp(-kick * 30f) * MathF.Sin(2f * MathF.PI * (50f + 90f * MathF.Exp(-kick * 40f)) * kick);
                s[start + i] += v * env;
            }
            if (!lead) continue;
            for (int k = 0; k < 4; k++)
            {
                int note = Melody[(b * 4 + k) % Melody.Length];
                if (note < 0) continue;
                int from = start + (int)(k * 0.5f * Rate);
                for (int i = 0; i < (int)(0.48f * Rate) && from + i < n; i++)
                {
                    float t = i / (float)Rate;
                    float env = MathF.Min(1f, t * 60f) * MathF.Exp(-t * 3f);
                    float f = Midi(note);
                    s[from + i] += 0.2f * env * (MathF.Sin(2f * MathF.PI * f * t) + 0.3f * MathF.Sin(6f * MathF.PI * f * t));
                }
            }
        }
        // Near full scale: the player's volume sets how loud it plays (quiet in the menu, over the engine riding).
        Normalize(s, 0.85f);
        return AudioClip.Create(name, s, 1, Rate);
    }

    private static AudioClip BuildClick()
    {
        int n = (int)(0.05f * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // The decay reaches about 0.25 % by the end of the 50 ms, so the clip needs no
            // separate fade.
            s[i] = MathF.Exp(-t * 120f) * (MathF.Sin(2f * MathF.PI * 1800f * t) + 0.5f * MathF.Sin(2f * MathF.PI * 3100f * t));
        }
        Normalize(s, 0.7f);
        return AudioClip.Create("Clique", s, 1, Rate);
    }

    private static AudioClip BuildPurchase()
    {
        int n = (int)(0.45f * Rate);
        var s = new float[n];
        (float At, float Hz)[] notes = [(0f, Midi(83)), (0.09f, Midi(88))];
        // The notes, about 988 and 1319 Hz, are added together: the first keeps ringing under the
        // second, which enters after 0.09 s.
        foreach (var (at, hz) in notes)
        {
            int from = (int)(at * Rate);
            for (int i = from; i < n; i++)
            {
                float t = (i - from) / (float)Rate;
                s[i] += MathF.Exp(-t * 7f) * (MathF.Sin(2f * MathF.PI * hz * t) + 0.4f * MathF.Sin(4f * MathF.PI * hz * t));
            }
        }
        Normalize(s, 0.7f);
        return AudioClip.Create("Compra", s, 1, Rate);
    }

    private static AudioClip BuildGround()
    {
        int n = (int)(0.3f * Rate);
        var s = new float[n];
        // A fixed seed and an own generator, which relies on uint wrap-around, make the noise
        // identical on every run.
        uint seed = 12345;
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            seed = seed * 1664525 + 1013904223;
            // The upper 24 bits become a value from -1 up to just under 1; the dropped low bits
            // are the least random in this kind of generator.
            float noise = (seed >> 8) / (float)(1 << 24) * 2f - 1f;
            low += (noise - low) * 0.08f; // gravel: low-passed noise
            // A thump falling from 130 towards 70 Hz, mixed with the filtered noise; both die away
            // together.
            s[i] = MathF.Exp(-t * 14f) * (0.8f * MathF.Sin(2f * MathF.PI * (70f + 60f * MathF.Exp(-t * 25f)) * t) + 1.5f * low);
        }
        Normalize(s, 0.7f);
        return AudioClip.Create("Chao", s, 1, Rate);
    }

    private static AudioClip BuildBuzz()
    {
        int n = (int)(0.25f * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // The sign of a 140 Hz sine makes a square wave at a fixed 0.35, so no scaling
            // follows; the first factor fades only the last 25 ms.
            s[i] = MathF.Min(1f, (0.25f - t) * 40f) * (MathF.Sin(2f * MathF.PI * 140f * t) > 0 ? 0.35f : -0.35f);
        }
        return AudioClip.Create("Erro", s, 1, Rate);
    }

    private static void Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        // A silent array is left as it is, since dividing by its zero peak would fill it with NaN.
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }
}
