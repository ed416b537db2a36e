using Empinada.Platform.Core;

namespace Empinada.Platform.Audio;

/// <summary>
/// A sound held in memory as 32-bit float samples (interleaved when stereo), shared by every source that plays it.
/// Made in code (<see cref="Create"/>, <see cref="AudioSynth"/>) or decoded from a WAV, OGG or MP3 file.
/// </summary>
public sealed class AudioClip : Asset
{
    private readonly float[] samples;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        this.samples = samples;
        Channels = channels;
        Frequency = frequency;
        FrameCount = samples.Length / channels;
    }

    /// <summary>A clip from interleaved samples (-1..1), mono or stereo, at a sample rate in Hz.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono (1) or stereo (2)");
        if (frequency is < 1000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the sample rate must be 1000..384000 Hz");
        if (samples.Length % channels != 0) throw new ArgumentException($"{samples.Length} samples do not make whole frames of {channels} channels", nameof(samples));
        var copy = samples.ToArray();
        for (int i = 0; i < copy.Length; i++)
            if (!float.IsFinite(copy[i])) throw new ArgumentException($"sample {i} is {copy[i]}", nameof(samples));
        return new AudioClip(name, copy, channels, frequency);
    }

    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount { get; }

    /// <summary>Samples per channel (the same as <see cref="FrameCount"/>).</summary>
    public int Samples => FrameCount;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)FrameCount / Frequency;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Data => samples;

    /// <summary>One sample of a frame and channel (a mono clip gives its one channel for any channel).</summary>
    public float Sample(int frame, int channel) => samples[frame * Channels + (Channels == 1 ? 0 : Math.Min(channel, Channels - 1))];

    /// <summary>Copies interleaved samples starting at a frame into <paramref name="data"/>; returns the samples copied.</summary>
    public int GetData(Span<float> data, int offsetFrames)
    {
        if (offsetFrames < 0 || offsetFrames > FrameCount) throw new ArgumentOutOfRangeException(nameof(offsetFrames));
        var src = samples.AsSpan(offsetFrames * Channels);
        int n = Math.Min(src.Length, data.Length);
        src[..n].CopyTo(data);
        return n;
    }

    /// <summary>
    /// Decodes a sound file (see <see cref="AudioDecoder"/>): WAV, OGG, MP3 or FLAC, told apart by their content.
    /// Files with more than two channels keep the first two. Fails with <see cref="InvalidDataException"/> or an I/O error.
    /// </summary>
    public static AudioClip Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"the sound file '{path}' does not exist", path);
        return AudioDecoder.Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
    }

    internal static AudioClip FromDecoded(string name, float[] interleaved, int channels, int rate)
    {
        if (channels < 1) throw new InvalidDataException("the sound has no channels");
        if (rate is < 1000 or > 384_000) throw new InvalidDataException($"the sound's sample rate of {rate} Hz is not supported");
        if (channels > 2)
        {
            int frames = interleaved.Length / channels;
            var stereo = new float[frames * 2];
            for (int f = 0; f < frames; f++)
            {
                stereo[2 * f] = interleaved[f * channels];
                stereo[2 * f + 1] = interleaved[f * channels + 1];
            }
            interleaved = stereo;
            channels = 2;
        }
        for (int i = 0; i < interleaved.Length; i++)
            if (!float.IsFinite(interleaved[i])) interleaved[i] = 0f;
        return new AudioClip(name, interleaved, channels, rate);
    }
}
