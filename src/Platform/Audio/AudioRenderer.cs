namespace Empinada.Platform.Audio;

/// <summary>Mixes sources into interleaved stereo, resampling each clip by its pitch with linear interpolation.</summary>
internal static class AudioRenderer
{
    /// <summary>
    /// Adds a source's clip and one-shots for <paramref name="frames"/> output frames into <paramref name="stereo"/>,
    /// starting <paramref name="lookBackFrames"/> output frames before the current position. The voices do not move.
    /// </summary>
    public static void AddSource(AudioSource s, Span<float> stereo, int frames, int outRate, float gainLeft, float gainRight, int lookBackFrames = 0)
    {
        if (s.Main.Active) AddVoice(s.Main, s.Pitch, s.Loop, stereo, frames, outRate, gainLeft, gainRight, lookBackFrames);
        foreach (var v in s.OneShots) AddVoice(v, s.Pitch, false, stereo, frames, outRate, gainLeft * v.VolumeScale, gainRight * v.VolumeScale, lookBackFrames);
    }

    private static void AddVoice(AudioVoice v, float pitch, bool loop, Span<float> stereo, int frames, int outRate, float gl, float gr, int lookBack)
    {
        var clip = v.Clip!;
        var data = clip.Data;
        int n = clip.FrameCount;
        int ch = clip.Channels;
        double step = pitch * (double)clip.Frequency / outRate;
        double pos = v.Position - lookBack * step;
        for (int i = 0; i < frames; i++, pos += step)
        {
            double p = pos;
            if (loop)
            {
                p %= n;
                if (p < 0) p += n;
            }
            else if (p < 0 || p >= n) continue;
            int i0 = (int)p;
            float t = (float)(p - i0);
            int i1 = i0 + 1;
            bool hasNext = i1 < n || loop;
            if (i1 >= n) i1 = 0;
            float l0 = data[i0 * ch], l1 = hasNext ? data[i1 * ch] : 0f;
            float r0 = ch == 2 ? data[i0 * ch + 1] : l0, r1 = ch == 2 ? (hasNext ? data[i1 * ch + 1] : 0f) : l1;
            stereo[2 * i] += (l0 + (l1 - l0) * t) * gl;
            stereo[2 * i + 1] += (r0 + (r1 - r0) * t) * gr;
        }
    }
}
