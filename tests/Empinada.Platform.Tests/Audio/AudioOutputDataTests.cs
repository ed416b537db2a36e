using Empinada.Platform.Audio;
using Empinada.Platform.Core;

namespace Empinada.Platform.Tests.Audio;

/// <summary>A source's output samples are what it put into the mix at the end of each frame.</summary>
public class AudioOutputDataTests
{
    private const int Rate = SceneAudio.DefaultOutputRate;
    private const float FrameTime = 0.05f;          // 2205 output frames a frame
    private const int PerFrame = 2205;

    /// <summary>Left = frame index / 10000, right = its negative: every sample says where in the clip it came from.</summary>
    private static AudioClip Ramp(int frames, int channels)
    {
        var data = new float[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            data[i * channels] = i / 10000f;
            if (channels == 2) data[i * channels + 1] = -i / 10000f;
        }
        return AudioClip.Create("rampa", data, channels, Rate);
    }

    private static (TestHost t, AudioSource src) Playing(AudioClip clip)
    {
        var t = new TestHost(frameTime: FrameTime);
        AudioSource src = null!;
        t.Scene(_ =>
        {
            src = new GameObject("alto-falante").AddComponent<AudioSource>();
            src.PlayOnAwake = false;
            src.Clip = clip;
        });
        return (t, src);
    }

    private static float[] Read(AudioSource src, int n = 256, int channel = 0)
    {
        var samples = new float[n];
        Array.Fill(samples, 99f);
        src.GetOutputData(samples, channel);
        return samples;
    }

    /// <summary>Each output sample must be the clip's frame it came from (NaN = silence), times a gain.</summary>
    private static void AssertFrom(float[] got, Func<int, double> clipFrameOfSample, float gain, float sign = 1f)
    {
        for (int i = 0; i < got.Length; i++)
        {
            double f = clipFrameOfSample(i);
            float want = double.IsNaN(f) ? 0f : sign * (float)(f / 10000.0) * gain;
            Assert.True(Math.Abs(got[i] - want) < 5e-5f, $"sample {i}: {got[i]}, expected {want}");
        }
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Output_samples_are_the_clip_as_mixed(string why, int clipFrames, int channels, float pitch, float volume, int channel, int frames)
    {
        var (t, src) = Playing(Ramp(clipFrames, channels));
        using var _ = t;
        src.Pitch = pitch;
        src.Volume = volume;
        src.Play();
        Assert.All(Read(src), s => Assert.Equal(0f, s));  // recording starts with the first reading
        t.Step(frames);
        int mixed = frames * PerFrame;
        var got = Read(src, channel: channel);
        float sign = channels == 2 && channel == 1 ? -1f : 1f;
        AssertFrom(got, i =>
        {
            double clipFrame = (mixed - 256 + i) * (double)pitch;
            return clipFrame >= clipFrames ? double.NaN : clipFrame;
        }, volume, sign);
        Assert.True(got.Any(s => s != 0f), why);
    }

    public static TheoryData<string, int, int, float, float, int, int> Table => new()
    {
        // clip frames, channels, pitch, volume, channel read, frames stepped after the first reading
        { "mono, pitch 1", 100_000, 1, 1f, 1f, 0, 3 },
        { "mono clip reads the same on the right", 100_000, 1, 1f, 1f, 1, 3 },
        { "stereo right channel", 100_000, 2, 1f, 1f, 1, 2 },
        { "half volume", 100_000, 1, 1f, 0.5f, 0, 1 },
        { "pitch 2 plays every other frame", 100_000, 1, 2f, 1f, 0, 2 },
        { "the clip ends inside the last frame: silence after its end", 2 * PerFrame - 100, 1, 1f, 1f, 0, 2 },
    };

    [Fact]
    public void A_reading_holds_what_was_heard_not_what_is_set_now()
    {
        var (t, src) = Playing(Ramp(100_000, 1));
        using var _ = t;
        src.Play();
        Read(src);
        t.Step(1);
        src.Volume = 0.25f;                     // set during a frame: heard from the end of this frame on
        AssertFrom(Read(src), i => PerFrame - 256 + i, 1f);
        t.Step(1);
        AssertFrom(Read(src), i => 2 * PerFrame - 256 + i, 0.25f);

        src.Mute = true;
        t.Step(1);
        Assert.All(Read(src), s => Assert.Equal(0f, s));
        src.Mute = false;

        src.Pause();                            // a paused source puts out nothing and keeps its place
        t.Step(1);
        Assert.All(Read(src), s => Assert.Equal(0f, s));
        src.UnPause();
        t.Step(1);
        AssertFrom(Read(src), i => 4 * PerFrame - 256 + i, 0.25f);   // the muted frame moved the clock on, the paused one did not

        // A longer reading reaches back across frames; before the first reading nothing was recorded.
        var long4k = Read(src, 4096);
        AssertFrom(long4k[^256..], i => 4 * PerFrame - 256 + i, 0.25f);
        Assert.All(long4k[..(4096 - PerFrame)], s => Assert.Equal(0f, s)); // the paused frame's silence

        src.Stop();
        Assert.All(Read(src), s => Assert.Equal(0f, s));
        Assert.Throws<ArgumentOutOfRangeException>(() => src.GetOutputData(new float[8], 2));
    }
}
