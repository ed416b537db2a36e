/*
 * Checks the rotation helpers in Mathx, the ranges and repeatability of Rng, and rounding to whole
 * numbers. Rotations are compared by their angle or by where they send the forward vector, within
 * a small tolerance.
 */
using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Tests;

public class MathAndRandomTests
{
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 0f, 5f)]
    [InlineData(0f, 270f, 180f)]
    [InlineData(80f, 45f, 300f)]
    public void Euler_angles_round_trip_into_0_to_360(float x, float y, float z)
    {
        var e = Mathx.ToEuler(Mathx.Euler(x, y, z));
        var back = Mathx.Euler(e);
        // The rotations are compared, not the three numbers, because different Euler triples can
        // describe the same rotation.
        Assert.True(Mathx.Angle(back, Mathx.Euler(x, y, z)) < 0.01f);
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void Euler_order_is_roll_then_pitch_then_yaw_and_yaw_turns_forward_toward_right()
    {
        var yaw90 = Mathx.Euler(0, 90, 0);
        var f = Vector3.Transform(Vector3.UnitZ, yaw90);
        Assert.True(Vector3.Distance(f, Vector3.UnitX) < 1e-5f);
        // Pitch 90 (nose down) then yaw 90: forward ends pointing straight down.
        var r = Mathx.Euler(90, 90, 0);
        // Pitch first turns forward (0,0,1) to (0,-1,0). That lies on the yaw axis, so the yaw
        // leaves it alone; the opposite order would end elsewhere.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, r), -Vector3.UnitY) < 1e-5f);
        var look = Mathx.LookRotation(new Vector3(1, 0, 1));
        Assert.Equal(45f, Mathx.ToEuler(look).Y, 3);
    }

    [Fact]
    public void Nlerp_clamps_its_factor()
    {
        var a = Quaternion.Identity;
        var b = Mathx.Euler(0, 90, 0);
        Assert.Equal(b, Mathx.Nlerp(a, b, 3f));
        Assert.Equal(a, Mathx.Nlerp(a, b, -1f));
    }

    [Fact]
    public void Integer_range_excludes_the_maximum_and_meeting_bounds_give_the_minimum()
    {
        Rng.Seed(7);
        // With 2000 draws from three values, missing one of them by chance is practically
        // impossible.
        var seen = Enumerable.Range(0, 2000).Select(_ => Rng.Range(0, 3)).ToHashSet();
        Assert.Equal([0, 1, 2], seen.Order());
        Assert.Equal(4, Rng.Range(4, 4));
        // A maximum below the minimum is accepted and also gives the minimum.
        Assert.Equal(4, Rng.Range(4, 2));
    }

    [Fact]
    public void Float_range_stays_within_both_inclusive_ends_and_seeding_repeats()
    {
        Rng.Seed(11);
        var first = Enumerable.Range(0, 50).Select(_ => Rng.Range(-1f, 1f)).ToArray();
        Assert.All(first, v => Assert.InRange(v, -1f, 1f));
        Rng.Seed(11);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => Rng.Range(-1f, 1f)));
        Assert.Equal(2f, Rng.Range(2f, 2f));
    }

    /// <summary>
    /// The products are exact halves, so 12.5 gives 12 and 37.5 gives 38, where rounding halves up
    /// would give 13 for the first.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 12)]
    [InlineData(0.375f, 38)]
    [InlineData(0.5f, 50)]
    [InlineData(0.425f, 42)]
    public void Rounding_sends_halves_to_the_even_neighbour(float p, int percent) => Assert.Equal(percent, Mathx.RoundToInt(p * 100f));
}
