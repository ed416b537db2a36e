/*
 * Checks the numbers that come out of the scene mixer: volume, pitch, summing, distance and
 * panning. Speaker places a playing source in the current scene, and Mix asks the scene's audio
 * for interleaved left and right samples, so a test must create its host and scene before calling
 * either. Most clips hold a constant level or a ramp, which lets the expected output be worked out
 * by hand.
 */
using System.Numerics;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;

namespace Empinada.Platform.Tests.Audio;

public class MixingTests
{
    private const int Rate = 8000;

    private static float[] Mix(int frames)
    {
        var stereo = new float[frames * 2];
        // The output rate equals the clips' own rate, so at pitch 1 one output frame is one clip
        // frame and no resampling blurs the expected values.
        SceneAudio.Current!.Mix(stereo, frames, Rate);
        return stereo;
    }

    private static AudioSource Speaker(AudioClip clip, Vector3 at = default)
    {
        var go = new GameObject("speaker");
        go.Transform.Position = at;
        var s = go.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = clip;
        s.Play();
        return s;
    }

    [Theory]
    [InlineData(0f, 1f, false, 0.5f)]
    [InlineData(-6.0206f, 1f, false, 0.25f)] // -6 dB halves
    [InlineData(6.0206f, 0.5f, false, 0.5f)]
    [InlineData(-80f, 1f, false, 0f)]        // the bottom of the scale is silence
    [InlineData(0f, 0.2f, false, 0.1f)]
    [InlineData(0f, 1f, true, 0f)]
    public void The_mixer_volume_in_decibels_the_source_volume_and_mute_scale_every_source(float db, float volume, bool mute, float expected)
    {
        using var t = new TestHost();
        t.Scene(_ => { });
        // The output should be 0.5 × 10^(dB / 20) × volume. At +6.0206 dB the gain is 2, so a
        // volume of 0.5 brings it back to 0.5.
        var dc = AudioClip.Create("dc", Enumerable.Repeat(0.5f, Rate).ToArray(), 1, Rate);
        var a = Speaker(dc);
        a.Volume = volume;
        a.Mute = mute;
        var mixer = SceneAudio.Current!.Mixer;
        Assert.True(mixer.SetFloat("Volume", db));
        Assert.True(mixer.GetFloat("Volume", out var back));
        // The mixer hands back the decibels it was given, not the gain worked out from them.
        Assert.Equal(db, back);
        var outp = Mix(64);
        Assert.All(outp, s => Assert.Equal(expected, s, 4));
    }

    [Fact]
    public void The_mixer_refuses_unknown_parameters_and_clamps_the_volume()
    {
        using var t = new TestHost();
        var mixer = SceneAudio.Current!.Mixer;
        Assert.False(mixer.SetFloat("Volumee", 1f));
        t.Expect(LogLevel.Error, "O mixer 'Master' não tem o parâmetro exposto 'Volumee'.");
        Assert.False(mixer.GetFloat("Volumee", out _));
        // NaN is refused and reported, whereas a number below the scale is accepted and raised to
        // -80.
        Assert.False(mixer.SetFloat("Volume", float.NaN));
        t.Expect(LogLevel.Error, "O parâmetro 'Volume' do mixer 'Master' não aceita o valor NaN.");
        mixer.SetFloat("Volume", -200f);
        mixer.GetFloat("Volume", out var v);
        Assert.Equal(-80f, v);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    [InlineData(1.37f)]
    public void Pitch_resamples_the_clip_with_interpolation(float pitch)
    {
        using var t = new TestHost();
        t.Scene(_ => { });
        // A ramp: the sample value is its own index / 1000, so the output shows where playback read.
        var ramp = AudioClip.Create("ramp", Enumerable.Range(0, 4000).Select(i => i / 1000f).ToArray(), 1, Rate);
        var s = Speaker(ramp);
        s.Pitch = pitch;
        var outp = Mix(100);
        for (int i = 0; i < 100; i++)
        {
            // Output frame i reads clip position i × pitch. At pitch 1.37, frame 1 falls between
            // samples 1 and 2 and must give 0.00137; neighbours differ by 0.001, so picking the
            // nearest sample would miss the 1e-5 tolerance.
            Assert.Equal(i * pitch / 1000.0, outp[2 * i], 1e-5);
            Assert.Equal(outp[2 * i], outp[2 * i + 1]);
        }
    }

    [Fact]
    public void Two_sources_add_and_stereo_clips_keep_their_sides()
    {
        using var t = new TestHost();
        t.Scene(_ => { });
        var stereo = AudioClip.Create("lr", Enumerable.Range(0, 200).Select(i => i % 2 == 0 ? 0.3f : -0.1f).ToArray(), 2, Rate);
        Speaker(stereo);
        Speaker(AudioClip.Create("dc", Enumerable.Repeat(0.2f, 100).ToArray(), 1, Rate));
        var outp = Mix(50);
        for (int i = 0; i < 50; i++)
        {
            // Left is 0.3 + 0.2 and right is -0.1 + 0.2. Sources are added without dividing by
            // their number, and a mono clip goes to both sides at full level.
            Assert.Equal(0.5f, outp[2 * i], 5);
            Assert.Equal(0.1f, outp[2 * i + 1], 5);
        }
    }

    [Fact]
    public void A_placed_sound_falls_off_with_distance_and_pans_to_its_side()
    {
        using var t = new TestHost();
        t.Scene(_ => new GameObject("camera").AddComponent<AudioListener>());
        var dc = AudioClip.Create("dc", Enumerable.Repeat(1f, 100).ToArray(), 1, Rate);
        var s = Speaker(dc, new Vector3(10, 0, 0));
        s.SpatialBlend = 1f;
        var outp = Mix(4);
        Assert.Equal(0f, outp[0], 5);   // fully to the right
        Assert.Equal(0.1f, outp[1], 5); // min distance 1 / distance 10
        // Without spatial blend the position no longer counts: the same source at the same
        // distance plays at full level on both sides from the next mix.
        s.SpatialBlend = 0f;
        outp = Mix(4);
        Assert.Equal(1f, outp[0], 5);
        Assert.Equal(1f, outp[1], 5);
    }
}
