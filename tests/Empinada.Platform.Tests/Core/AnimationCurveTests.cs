using Empinada.Platform.Core;

namespace Empinada.Platform.Tests.Core;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-5f, 10f)]   // before the first key: held at its value
    [InlineData(0f, 10f)]
    [InlineData(1f, 15f)]    // straight line between the keys
    [InlineData(2f, 20f)]
    [InlineData(99f, 20f)]   // after the last key: held
    public void A_linear_curve_is_a_line_between_its_keys_and_flat_outside(float t, float expected)
    {
        var c = AnimationCurve.Linear(0f, 10f, 2f, 20f);
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void Hermite_segments_use_the_leaving_and_arriving_slopes()
    {
        // Flat ends make an S between (0,0) and (1,1): value 0.5 at the middle, below the line before it.
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        Assert.Equal(0.15625f, ease.Evaluate(0.25f), 5);
        // A slope of 2 leaving the first key overshoots the line early on.
        var steep = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 1f, 0f, 0f));
        Assert.True(steep.Evaluate(0.25f) > 0.4f);
        // An infinite slope holds the first key's value across the segment.
        var step = new AnimationCurve(new Keyframe(0f, 3f, 0f, float.PositiveInfinity), new Keyframe(1f, 7f));
        Assert.Equal(3f, step.Evaluate(0.99f));
        Assert.Equal(7f, step.Evaluate(1f));
    }

    [Fact]
    public void Keys_are_kept_in_time_order_and_a_piecewise_curve_is_straight_between_points()
    {
        var c = AnimationCurve.Piecewise((1f, 700f), (-1f, 300f), (0f, 1400f));
        Assert.Equal([-1f, 0f, 1f], c.Keys.Select(k => k.time));
        Assert.Equal(850f, c.Evaluate(-0.5f), 3);
        Assert.Equal(1050f, c.Evaluate(0.5f), 3);
        Assert.Equal(-1, c.AddKey(0f, 5f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(4f, AnimationCurve.Constant(0f, 1f, 4f).Evaluate(0.3f));
    }

    [Fact]
    public void Bad_keys_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0f, 2f)));
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(float.NaN, 1f)));
    }
}
