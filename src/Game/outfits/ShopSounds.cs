/*
 * Synthesises the purchase clip on the first call and keeps it in a static field, so later calls
 * return the same AudioClip.
 */
using Empinada.Platform.Audio;

/// <summary>The skin shop's purchase sound: two bright bell tones, the second higher, fading out.</summary>
public static class ShopSounds
{
    private static AudioClip? purchase;

    public static AudioClip Purchase()
    {
        if (purchase is not null) return purchase;
        const int rate = AudioSynth.SampleRate;
        var samples = new float[(int)(0.45f * rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / rate;
            float first = t < 0.12f ? MathF.Sin(2f * MathF.PI * 1318.5f * t) * MathF.Exp(-t * 18f) : 0f;
            // The second tone starts at 0.1 s, overlapping the first for 0.02 s. By then the first
            // has decayed to about 0.17, so the halved sum stays below 1.
            float u = t - 0.1f;
            float second = u > 0f ? MathF.Sin(2f * MathF.PI * 1760f * u) * MathF.Exp(-u * 9f) : 0f;
            samples[i] = 0.5f * (first + second);
        }
        return purchase = AudioClip.Create("Compra", samples, 1, rate);
    }
}
