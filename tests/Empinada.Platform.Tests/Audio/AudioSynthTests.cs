/*
 * Checks that generated sounds loop and end without clicks. The engine loop is tested both as raw
 * samples and as it comes out of the scene mixer while its pitch rises. SoundChecks measures jumps
 * between neighbouring samples, and one test feeds it a badly cut sine to prove that the seam
 * check can fail.
 */
using Empinada.Platform.Audio;
using Empinada.Platform.Core;

namespace Empinada.Platform.Tests.Audio;

public class AudioSynthTests
{
    [Theory]
    [InlineData(45f, 1f, 0.15f)]
    [InlineData(33.3f, 0.5f, 0.3f)]
    [InlineData(120f, 0.37f, 0f)]
    public void The_engine_loop_closes_seamlessly(float firingHz, float seconds, float noise)
    {
        // 33.3 Hz for 0.5 s is 16.65 cycles and 120 Hz for 0.37 s is 44.4, so simply cutting the
        // tone at the requested length would leave a seam.
        var clip = AudioSynth.EngineLoop(firingHz, seconds, noise);
        Assert.Equal(1, clip.Channels);
        Assert.Equal((int)MathF.Round(seconds * 44100), clip.FrameCount);
        Assert.InRange(SoundChecks.MaxStep(clip.Data), 0.001f, 0.3f); // a real tone, not silence or a buzz of jumps
        SoundChecks.AssertSeamless(clip);
        // The same arguments give the same sound.
        Assert.Equal(clip.Data.ToArray(), AudioSynth.EngineLoop(firingHz, seconds, noise).Data.ToArray());
    }

    [Fact]
    public void A_cut_that_is_not_whole_cycles_would_be_caught()
    {
        // A plain 45 Hz sine cut at 1 s ends mid-cycle (45 Hz × 1 s is whole, so use 45.5 Hz).
        var s = Enumerable.Range(0, 44100).Select(n => 0.8f * MathF.Sin(MathF.Tau * 45.5f * n / 44100f)).ToArray();
        // After 45.5 cycles the sine is back at zero but falling, while the start is rising. The
        // values nearly meet and only the slope breaks, so the seam check has to notice more than
        // a jump in level.
        var clip = AudioClip.Create("cut", s, 1, 44100);
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => SoundChecks.AssertSeamless(clip));
    }

    [Fact]
    public void The_engine_loop_played_at_a_changing_pitch_has_no_click_at_the_loop_point()
    {
        using var t = new TestHost(frameTime: 0.25f);
        var clip = AudioSynth.EngineLoop();
        AudioSource src = null!;
        t.Scene(_ =>
        {
            src = new GameObject("engine").AddComponent<AudioSource>();
            src.Clip = clip;
            src.Loop = true;
        });
        float insideStep = SoundChecks.MaxStep(clip.Data);
        for (int i = 0; i < 12; i++)
        {
            src.Pitch = 0.8f + 0.15f * i; // revving up through several loop points
            var stereo = new float[11025 * 2];
            // 11025 frames at 44100 Hz last 0.25 s, the same as one host frame, so each pass mixes
            // as much time as the Step below moves the source.
            SceneAudio.Current!.Mix(stereo, 11025, 44100);
            var left = Enumerable.Range(0, 11025).Select(k => stereo[2 * k]).ToArray();
            // Reading the clip faster widens the step between output samples in proportion to the
            // pitch, so the limit grows with it, plus 5% and a tiny allowance for rounding.
            Assert.True(SoundChecks.MaxStep(left) <= insideStep * src.Pitch * 1.05f + 1e-4f, $"a jump of {SoundChecks.MaxStep(left)} at pitch {src.Pitch}");
            t.Step();
        }
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void The_click_starts_and_ends_quietly_and_a_bad_engine_is_refused()
    {
        SoundChecks.AssertQuietEnds(AudioSynth.Click());
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioSynth.EngineLoop(firingHz: 0f));
    }
}
