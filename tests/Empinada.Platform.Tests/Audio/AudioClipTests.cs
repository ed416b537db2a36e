/*
 * Checks that sound files and raw float arrays become clips with the right shape and sample scale,
 * or are refused with the right exception. The tests make their input by hand: Pcm16 turns sample
 * values into bytes, WriteWav wraps bytes in a WAV header and saves them, and AudioClip.Load or
 * RaylibAudio.Decode reads the file back. Files live in a temporary folder that the constructor
 * creates before a test runs and Dispose removes afterwards.
 */
using System.Buffers.Binary;
using System.Text;
using Empinada.Platform.Audio;

namespace Empinada.Platform.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random suffix keeps one test's files out
    /// of another's folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "empinada-audio-" + Guid.NewGuid().ToString("N"));

    public AudioClipTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // A WAV file written by hand: RIFF header, a LIST chunk to skip, the format chunk, then the data chunk.
    private string WriteWav(string name, short format, short channels, int rate, short bits, byte[] data)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(0); // patched below
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("LIST"));
        w.Write(3);
        w.Write(new byte[] { 1, 2, 3, 0 }); // odd size and its pad byte
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        // Bytes per second, followed by bytes per frame: 22050 Hz stereo at 16 bits gives 88200
        // and 4.
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write(bits);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out its own tag and length, eight bytes. Everything before the
        // samples takes 56 bytes, so 12 bytes of data make a 68-byte file with a stored size of
        // 60.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] Pcm16(params short[] s)
    {
        var b = new byte[s.Length * 2];
        for (int i = 0; i < s.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(2 * i), s[i]);
        return b;
    }

    [Fact]
    public void A_16_bit_stereo_wav_loads_with_its_rate_channels_length_and_samples()
    {
        // Six values in two channels make three frames. The divisor is 32768, so -32768 lands
        // exactly on -1 while 32767 stays just below 1. Sample(1, 1) is the fourth value: frame 1,
        // right side.
        var path = WriteWav("buzina.wav", 1, 2, 22050, 16, Pcm16(16384, -16384, 32767, -32768, 0, 8192));
        var clip = AudioClip.Load(path);
        Assert.Equal("buzina", clip.Name);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(3, clip.Samples);
        Assert.Equal(3f / 22050f, clip.Length, 6);
        Assert.Equal([0.5f, -0.5f, 32767f / 32768f, -1f, 0f, 0.25f], clip.Data.ToArray());
        Assert.Equal(-1f, clip.Sample(1, 1));
    }

    [Fact]
    public void Other_sample_formats_decode_to_the_same_scale()
    {
        // 8-bit WAV samples are unsigned with silence at 128: (192 - 128) / 128 = 0.5, and 0 gives
        // -1.
        var u8 = AudioClip.Load(WriteWav("u8.wav", 1, 1, 8000, 8, [128, 192, 0, 255]));
        Assert.Equal([0f, 0.5f, -1f, 127f / 128f], u8.Data.ToArray());
        // Three little-endian bytes a sample: 0x400000 / 8388608 = 0.5, and 0xFFFFFF must be
        // sign-extended to -1, the smallest step below zero.
        var s24 = AudioClip.Load(WriteWav("s24.wav", 1, 1, 8000, 24, [0x00, 0x00, 0x40, 0x00, 0x00, 0xC0, 0xFF, 0xFF, 0xFF]));
        Assert.Equal([0.5f, -0.5f, -1f / 8388608f], s24.Data.ToArray());
        var f32 = new byte[8];
        BinaryPrimitives.WriteSingleLittleEndian(f32, 0.125f);
        BinaryPrimitives.WriteSingleLittleEndian(f32.AsSpan(4), -0.75f);
        Assert.Equal([0.125f, -0.75f], AudioClip.Load(WriteWav("f32.wav", 3, 1, 48000, 32, f32)).Data.ToArray());
        // Four channels keep the first two.
        var quad = AudioClip.Load(WriteWav("quad.wav", 1, 4, 8000, 16, Pcm16(16384, 8192, 1, 2)));
        Assert.Equal(2, quad.Channels);
        Assert.Equal([0.5f, 0.25f], quad.Data.ToArray());
    }

    [Fact]
    public void The_audio_library_decodes_the_same_file_to_the_same_samples()
    {
        // 64 values from -16000 to 15500 make 32 stereo frames. The comparison below is exact, so
        // both decoders must share one scale and leave the rate alone.
        var samples = Enumerable.Range(0, 64).Select(i => (short)(i * 500 - 16000)).ToArray();
        var path = WriteWav("ramp.wav", 1, 2, 16000, 16, Pcm16(samples));
        var (data, channels, rate) = RaylibAudio.Decode(path);
        Assert.Equal(2, channels);
        Assert.Equal(16000, rate);
        Assert.Equal(AudioClip.Load(path).Data.ToArray(), data);
    }

    [Fact]
    public void Bad_files_fail_with_a_clear_error()
    {
        var junk = Path.Combine(dir, "junk.wav");
        File.WriteAllText(junk, "not a sound at all");
        // Told apart by content, not by the name: a ".wav" of text is no sound at all.
        Assert.Contains("não é um som", Assert.Throws<InvalidDataException>(() => AudioClip.Load(junk)).Message, StringComparison.Ordinal);
        // The header is well formed here, so the refusal has to come from the sample format and
        // not from the content check that stops junk.wav.
        var adpcm = WriteWav("adpcm.wav", 2, 1, 8000, 4, [1, 2, 3, 4]);
        Assert.Contains("not supported", Assert.Throws<InvalidDataException>(() => AudioClip.Load(adpcm)).Message, StringComparison.Ordinal);
        Assert.Throws<FileNotFoundException>(() => AudioClip.Load(Path.Combine(dir, "missing.wav")));
        Assert.Throws<FileNotFoundException>(() => AudioClip.Load(Path.Combine(dir, "missing.ogg")));
        var txt = Path.Combine(dir, "song.txt");
        File.WriteAllText(txt, "x");
        Assert.Throws<InvalidDataException>(() => AudioClip.Load(txt));
        var ogg = Path.Combine(dir, "broken.ogg");
        // The file opens with the Ogg signature, so a matching start alone must not be enough to
        // accept it.
        File.WriteAllText(ogg, "OggS but not really");
        Assert.Throws<InvalidDataException>(() => AudioClip.Load(ogg));
    }

    [Fact]
    public void Clips_made_in_code_check_their_shape()
    {
        // Assert.Throws wants the exact exception type. Four samples do not divide into three
        // channels either, so the channel count has to be checked before the array length.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", new float[4], 3, 8000));
        Assert.Throws<ArgumentException>(() => AudioClip.Create("x", new float[3], 2, 8000));
        Assert.Throws<ArgumentException>(() => AudioClip.Create("x", [0f, float.NaN], 1, 8000));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", new float[4], 1, 10));
        var data = new float[] { 1, 2, 3, 4 };
        var c = AudioClip.Create("x", data, 2, 8000);
        data[0] = 9; // the clip keeps its own copy
        Assert.Equal(1f, c.Data[0]);
        var part = new float[2];
        // The offset counts frames but the result counts floats: frame 1 of a stereo clip starts
        // at index 2, so two floats, 3 and 4, are copied.
        Assert.Equal(2, c.GetData(part, 1));
        Assert.Equal([3f, 4f], part);
    }
}
