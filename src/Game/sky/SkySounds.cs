using Empinada.Platform.Audio;

namespace OrvoScripts;

/// <summary>
/// The sky buttons' clicks, synthesized: a short soft tick with a tone that rises from automatic to night
/// (a fifth, an octave and a sixth above), so each mode sounds a little different.
/// </summary>
public static class SkySounds
{
    public const int Rate = 22050;

    private static readonly Lazy<AudioClip[]> clicks = new(() =>
    [
        Tick("Clique automático", 880f), Tick("Clique manhã", 1318.5f), Tick("Clique tarde", 1760f), Tick("Clique noite", 2217.5f),
    ]);

    /// <summary>The click of each mode, by the mode's number.</summary>
    public static AudioClip For(ModoJogo mode) => clicks.Value[(int)mode];

    private static AudioClip Tick(string name, float hz)
    {
        int n = (int)(0.07f * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float attack = MathF.Min(1f, t * 400f);
            s[i] = attack * MathF.Exp(-t * 55f) * (MathF.Sin(2f * MathF.PI * hz * t) + 0.35f * MathF.Sin(4f * MathF.PI * hz * t));
        }
        AudioSynth.Normalize(s, 0.55f);
        return AudioClip.Create(name, s, 1, Rate);
    }
}
