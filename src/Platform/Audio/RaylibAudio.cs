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
            if (!Raylib.IsWaveValid(wave)) throw new InvalidDataException($"'{path}' could not be decoded as sound");
            int channels = (int)wave.Channels;
            long count = (long)wave.SampleCount * channels; // raylib counts frames here;
            if (count > int.MaxValue) throw new InvalidDataException($"'{path}' is too long to hold in memory");
            float* data = Raylib.LoadWaveSamples(wave);
            try
            {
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
}
