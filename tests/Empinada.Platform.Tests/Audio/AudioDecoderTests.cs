/*
 * Checks that compressed sound is recognised by its content and decoded to the right tone, and
 * that damaged or foreign files are refused with a fitting reason. The good files are saved under
 * a misleading name, loaded through AudioClip.Load, and measured with Share, which tells how much
 * of the signal is one frequency. The bad ones are written to the same temporary folder, which
 * Dispose deletes.
 */
using Empinada.Platform.Audio;

namespace Empinada.Platform.Tests.Audio;

public class AudioDecoderTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("empinada-decode-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>Strength of one frequency in a stretch of a channel (Goertzel), relative to the signal's RMS.</summary>
    private static double Share(AudioClip clip, double hz)
    {
        // The window starts a third of the way in, clear of the clip's start. It fits inside the
        // clip only from 12288 frames up; three seconds at 44100 Hz is far more.
        int n = Math.Min(clip.FrameCount, 8192);
        int from = clip.FrameCount / 3;
        double w = 2 * Math.PI * hz / clip.Frequency, c = 2 * Math.Cos(w), s1 = 0, s2 = 0, energy = 0;
        for (int i = 0; i < n; i++)
        {
            double x = clip.Sample(from + i, 0);
            energy += x * x;
            double s0 = x + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        // The last two filter states give the squared magnitude at hz. A pure sine of amplitude A
        // yields A after dividing by n / 2, and the RMS term is also A, so a clean tone scores
        // about 1 at any loudness.
        double power = s1 * s1 + s2 * s2 - c * s1 * s2;
        return Math.Sqrt(power) / (n / 2.0) / Math.Sqrt(energy / n * 2);
    }

    [Theory]
    [InlineData("mp3", AudioFileFormat.Mpeg)]
    [InlineData("ogg", AudioFileFormat.Ogg)]
    public void The_tone_decodes_to_three_seconds_of_880_Hz_whatever_the_file_is_called(string kind, AudioFileFormat format)
    {
        var src = kind == "mp3" ? TestMedia.ToneMp3 : TestMedia.ToneOgg;
        var bytes = File.ReadAllBytes(src);
        Assert.Equal(format, AudioDecoder.Detect(bytes));
        // Named as the wrong kind on purpose: the content decides.
        var misnamed = Path.Combine(dir, "tom.wav");
        File.WriteAllBytes(misnamed, bytes);
        var clip = AudioClip.Load(misnamed);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(44100, clip.Frequency);
        Assert.InRange(clip.Length, 2.95f, 3.1f);
        Assert.True(Share(clip, 880) > 0.9, $"880 Hz share {Share(clip, 880):F2}");
        Assert.True(Share(clip, 440) < 0.1);
    }

    [Fact]
    public void Cut_and_foreign_files_are_refused_with_the_reason()
    {
        // Each case pairs a file with a word its message must contain. An empty file is not a
        // sound, while a bare header is recognised but holds none, so the two need different
        // reasons.
        var cases = new (string Path, string Reason)[]
        {
            (TestMedia.TruncatedMp3(dir), "incompleto"),
            (TestMedia.NotAudio(dir), "não é um som"),
            (Write("meia.ogg", File.ReadAllBytes(TestMedia.ToneOgg).AsSpan(0, 5000).ToArray()), "incompleto"),
            (Write("vazio.mp3", []), "não é um som"),
            (Write("so-cabecalho.mp3", [0x49, 0x44, 0x33, 3, 0, 0, 0, 0, 0, 0]), "não tem som"),
        };
        foreach (var (path, reason) in cases)
        {
            var e = Assert.Throws<InvalidDataException>(() => AudioClip.Load(path));
            Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        }
    }

    private string Write(string name, byte[] bytes)
    {
        var p = Path.Combine(dir, name);
        File.WriteAllBytes(p, bytes);
        return p;
    }
}
