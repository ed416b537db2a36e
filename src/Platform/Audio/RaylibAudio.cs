/*
 * Turns encoded sound, from a path or from bytes in memory, into a managed array of interleaved
 * float samples plus channel count and rate, with native memory held only inside each call and
 * released on failure too.
 */
using Raylib_cs;

namespace Empinada.Platform.Audio;

/// <summary>Decoding through the audio library (OGG, MP3, FLAC); needs no sound device.</summary>
internal static unsafe class RaylibAudio
{
    public static (float[] Samples, int Channels, int SampleRate) Decode(string path)
    {
        var wave = Raylib.LoadWave(path);
        try
        {
            // A failed load shows up as an invalid wave, not an exception, so it is tested before
            // any field is used.
            if (!Raylib.IsWaveValid(wave)) throw new InvalidDataException($"'{path}' could not be decoded as sound");
            int channels = (int)wave.Channels;
            // Widened to long before multiplying so the limit check sees the true total: 2,646,000
            // stereo frames give 5,292,000 floats.
            long count = (long)wave.SampleCount * channels; // raylib counts frames here;
            if (count > int.MaxValue) throw new InvalidDataException($"'{path}' is too long to hold in memory");
            float* data = Raylib.LoadWaveSamples(wave);
            try
            {
                // ToArray copies the samples before the finally blocks free the native buffer.
                return (new ReadOnlySpan<float>(data, (int)count).ToArray(), channels, (int)wave.SampleRate);
            }
            finally
            {
                Raylib.UnloadWaveSamples(data);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    /// <summary>Decodes a file held in memory; <paramref name="fileType"/> is its extension with the dot (".flac").</summary>
    public static (float[] Samples, int Channels, int SampleRate) DecodeMemory(string fileType, byte[] data)
    {
        // The native side reads a C string, so the terminating zero must be added by hand.
        var type = System.Text.Encoding.ASCII.GetBytes(fileType + "\0");
        Wave wave;
        // Both arrays stay pinned only while the load call reads them.
        fixed (byte* t = type)
        fixed (byte* d = data)
            wave = Raylib.LoadWaveFromMemory((sbyte*)t, d, data.Length);
        try
        {
            if (!Raylib.IsWaveValid(wave)) throw new InvalidDataException($"the {fileType} sound could not be decoded");
            int channels = (int)wave.Channels;
            long count = (long)wave.SampleCount * channels;
            if (count > int.MaxValue) throw new InvalidDataException("the sound is too long to hold in memory");
            float* samples = Raylib.LoadWaveSamples(wave);
            try
            {
                return (new ReadOnlySpan<float>(samples, (int)count).ToArray(), channels, (int)wave.SampleRate);
            }
            finally
            {
                // This buffer is allocated separately from the wave, so each needs its own
                // release.
                Raylib.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
