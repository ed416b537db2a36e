using Empinada.Platform.Audio;
using Xunit;

namespace Empinada.TestSupport;

/// <summary>Checks on synthesized clips: seamless loops and effects that neither pop in nor cut off.</summary>
public static class SoundChecks
{
    public static float MaxStep(ReadOnlySpan<float> s)
    {
        float max = 0;
        for (int i = 1; i < s.Length; i++) max = Math.Max(max, Math.Abs(s[i] - s[i - 1]));
        return max;
    }

    public static float MaxCurvature(ReadOnlySpan<float> s)
    {
        float max = 0;
        for (int i = 2; i < s.Length; i++) max = Math.Max(max, Math.Abs(s[i] - 2 * s[i - 1] + s[i - 2]));
        return max;
    }

    // The loop point continues smoothly when the step and the bend across it are like those inside the clip.
    public static void AssertSeamless(AudioClip clip)
    {
        var s = clip.Data;
        float wrapStep = Math.Abs(s[0] - s[^1]);
        float wrapBend = Math.Max(Math.Abs(s[0] - 2 * s[^1] + s[^2]), Math.Abs(s[1] - 2 * s[0] + s[^1]));
        Assert.True(wrapStep <= MaxStep(s), $"step across the loop {wrapStep} > largest step inside {MaxStep(s)}");
        Assert.True(wrapBend <= MaxCurvature(s), $"bend across the loop {wrapBend} > largest bend inside {MaxCurvature(s)}");
    }

    /// <summary>An effect starts without a pop, ends in silence and peaks between half and full scale.</summary>
    public static void AssertQuietEnds(AudioClip clip)
    {
        var s = clip.Data;
        Assert.True(s.Length > 100, clip.Name);
        float peak = 0;
        foreach (var v in s) peak = Math.Max(peak, Math.Abs(v));
        Assert.InRange(peak, 0.5f, 1f);
        Assert.True(Math.Abs(s[0]) < 0.05f, $"{clip.Name} starts with a pop");
        Assert.Equal(0f, s[^1]);
    }
}
