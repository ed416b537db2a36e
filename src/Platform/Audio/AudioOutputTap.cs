namespace Empinada.Platform.Audio;

/// <summary>
/// A source's recent output: a ring of the stereo frames it put into the mix at the end of each frame (after its
/// volume, mute and pitch; before the master volume and the placement). It exists only for sources that are read,
/// so sources nobody reads cost nothing more.
/// </summary>
internal sealed class AudioOutputTap
{
    /// <summary>The most frames one tap holds (1.5 s at 44.1 kHz); older samples read as silence.</summary>
    public const int MaxFrames = 1 << 16;

    private const int MinFrames = 8192;

    private float[] ring;
    private int capacity;
    private long written;
    private float[] scratch = [];

    public AudioOutputTap(int frames)
    {
        capacity = Capacity(frames);
        ring = new float[capacity * 2];
    }

    private static int Capacity(int frames) => Math.Clamp((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(frames, MinFrames)), MinFrames, MaxFrames);

    /// <summary>Makes room for reads of at least <paramref name="frames"/> frames, keeping what is held.</summary>
    public void Reserve(int frames)
    {
        int want = Capacity(frames);
        if (want <= capacity) return;
        var bigger = new float[want * 2];
        long held = Math.Min(written, capacity);
        for (long f = written - held; f < written; f++)
        {
            int from = (int)(f & (capacity - 1)) * 2, to = (int)(f & (want - 1)) * 2;
            bigger[to] = ring[from];
            bigger[to + 1] = ring[from + 1];
        }
        ring = bigger;
        capacity = want;
    }

    /// <summary>Appends what the source puts out over the next <paramref name="frames"/> output frames, from its current positions.</summary>
    public void Record(AudioSource s, int frames, int rate)
    {
        if (frames <= 0) return;
        // Only the newest frames of a long frame fit in the ring: render from that point forward.
        int skip = Math.Max(0, frames - capacity);
        int n = frames - skip;
        if (scratch.Length < n * 2) scratch = new float[n * 2];
        var span = scratch.AsSpan(0, n * 2);
        span.Clear();
        float gain = s.Mute ? 0f : s.Volume;
        if (s.IsPlaying && gain > 0f) AudioRenderer.AddSource(s, span, n, rate, gain, gain, lookBackFrames: -skip);
        written += skip;
        for (int i = 0; i < n; i++, written++)
        {
            int at = (int)(written & (capacity - 1)) * 2;
            ring[at] = span[2 * i];
            ring[at + 1] = span[2 * i + 1];
        }
    }

    /// <summary>Fills <paramref name="samples"/> with the newest samples of a channel, oldest first.</summary>
    public void Read(float[] samples, int channel)
    {
        int n = samples.Length;
        long held = Math.Min(written, capacity);
        for (int i = 0; i < n; i++)
        {
            long f = written - n + i;
            samples[i] = f < written - held ? 0f : ring[(int)(f & (capacity - 1)) * 2 + channel];
        }
    }

    /// <summary>Forgets everything recorded (the source stopped).</summary>
    public void Clear()
    {
        Array.Clear(ring);
        written = 0;
    }
}
