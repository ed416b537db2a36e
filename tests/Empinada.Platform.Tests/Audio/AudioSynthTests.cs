using Empinada.Platform.Audio;
using Empinada.Platform.Core;

namespace Empinada.Platform.Tests.Audio;

public class AudioSynthTests
{
    private static float MaxStep(ReadOnlySpan<float> s)
    {
        float max = 0;
        for (int i = 1; i < s.Length; i++) max = Math.Max(max, Math.Abs(s[i] - s[i - 1]));
        return max;
    }

    private static float MaxCurvature(ReadOnlySpan<float> s)
    {
        float max = 0;
        for (int i = 2; i < s.Length; i++) max = Math.Max(max, Math.Abs(s[i] - 2 * s[i - 1] + s[i - 2]));
        return max;
    }

    // The loop point continues smoothly when the step and the bend across it are like those inside the clip.
    private static void AssertSeamless(AudioClip clip)
    {
        var s = clip.Data;
        float wrapStep = Math.Abs(s[0] - s[^1]);
        float wrapBend = Math.Max(Math.Abs(s[0] - 2 * s[^1] + s[^2]), Math.Abs(s[1] - 2 * s[0] + s[^1]));
        Assert.True(wrapStep <= MaxStep(s), $"step across the loop {wrapStep} > largest step inside {MaxStep(s)}");
        Assert.True(wrapBend <= MaxCurvature(s), $"bend across the loop {wrapBend} > largest bend inside {MaxCurvature(s)}");
    }

    [Theory]
    [InlineData(45f, 1f, 0.15f)]
    [InlineData(33.3f, 0.5f, 0.3f)]
    [InlineData(120f, 0.37f, 0f)]
    public void The_engine_loop_closes_seamlessly(float firingHz, float seconds, float noise)
    {
        var clip = AudioSynth.EngineLoop(firingHz, seconds, noise);
        Assert.Equal(1, clip.Channels);
        Assert.Equal((int)MathF.Round(seconds * 44100), clip.FrameCount);
        Assert.InRange(MaxStep(clip.Data), 0.001f, 0.3f); // a real tone, not silence or a buzz of jumps
        AssertSeamless(clip);
        // The same arguments give the same sound.
        Assert.Equal(clip.Data.ToArray(), AudioSynth.EngineLoop(firingHz, seconds, noise).Data.ToArray());
    }

    [Fact]
    public void A_cut_that_is_not_whole_cycles_would_be_caught()
    {
        // A plain 45 Hz sine cut at 1 s ends mid-cycle (45 Hz × 1 s is whole, so use 45.5 Hz).
        var s = Enumerable.Range(0, 44100).Select(n => 0.8f * MathF.Sin(MathF.Tau * 45.5f * n / 44100f)).ToArray();
        var clip = AudioClip.Create("cut", s, 1, 44100);
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => AssertSeamless(clip));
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
        float insideStep = MaxStep(clip.Data);
        for (int i = 0; i < 12; i++)
        {
            src.Pitch = 0.8f + 0.15f * i; // revving up through several loop points
            var stereo = new float[11025 * 2];
            AudioSystem.Current!.Mix(stereo, 11025, 44100);
            var left = Enumerable.Range(0, 11025).Select(k => stereo[2 * k]).ToArray();
            Assert.True(MaxStep(left) <= insideStep * src.Pitch * 1.05f + 1e-4f, $"a jump of {MaxStep(left)} at pitch {src.Pitch}");
            t.Step();
        }
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void The_siren_sweep_loops_seamlessly()
    {
        var siren = AudioSynth.SirenSweep();
        AssertSeamless(siren);
        Assert.Equal(1.6f, siren.Length, 3);
    }

    [Fact]
    public void Effects_start_and_end_quietly_and_stay_in_range()
    {
        foreach (var clip in new[] { AudioSynth.Click(), AudioSynth.Horn(), AudioSynth.CrashThud() })
        {
            var s = clip.Data;
            Assert.True(s.Length > 100, clip.Name);
            float peak = 0;
            foreach (var v in s) peak = Math.Max(peak, Math.Abs(v));
            Assert.InRange(peak, 0.5f, 1f);
            Assert.True(Math.Abs(s[0]) < 0.05f, $"{clip.Name} starts with a pop");
            Assert.Equal(0f, s[^1]);
        }
        Assert.InRange(AudioSynth.Horn(0.6f).Length, 0.59f, 0.61f);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioSynth.EngineLoop(firingHz: 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioSynth.SirenSweep(900f, 600f));
    }
}
