/*
 * Checks when DadosdaMoto decides that the rider is thrown off: too steep a pitch, too large a
 * change of speed between frames, or too fast a turn. Bare supplies a body without gravity or
 * drag, so speed and attitude change only as a test sets them. Each test picks thresholds that
 * leave one cause in play, steps single frames and reads dislodged. The checks compare with values
 * recorded in the frame before, so the order of setting and stepping matters.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using OrvoScripts;

namespace Empinada.Game.Tests.Rider;

public class CrashDetectionTests
{
    /// <summary>A free body with only the bike state on it: no gravity, no drag, speed and attitude set by the test.</summary>
    private static (DadosdaMoto State, Rigidbody Body) Bare(TestHost t, float impact = 10f, float angular = 1000f)
    {
        DadosdaMoto state = null!;
        Rigidbody body = null!;
        t.Scene(_ =>
        {
            (var go, body) = FreeBody.Create();
            body.AngularDrag = 0f;
            go.AddComponent<BoxCollider>();
            state = go.AddComponent<DadosdaMoto>();
            state.impactThreshold = impact;
            state.angularThreshold = angular;
        });
        return (state, body);
    }

    [Theory]
    [InlineData(87f, false)]
    [InlineData(87.5f, true)]
    public void Pitch_up_to_the_angle_limit_is_allowed_and_beyond_it_throws_the_rider_off(float pitch, bool crash)
    {
        using var t = new TestHost();
        var (state, body) = Bare(t);
        // Kinematic, so physics does not turn the body away from the pitch under test.
        body.IsKinematic = true;
        // A negative x angle lifts the nose, which wheelieAngle reports as positive. The 30°
        // heading shows that the yaw does not enter into it.
        state.Transform.Rotation = Mathx.Euler(-pitch, 30f, 0f);
        t.Step();
        Assert.Equal(pitch, state.wheelieAngle, 1);
        Assert.Equal(crash, state.dislodged.Value);
    }

    [Theory]
    [InlineData(10f, false)] // exactly the threshold
    [InlineData(10.5f, true)]
    public void A_speed_change_of_exactly_the_threshold_between_frames_is_survived(float change, bool crash)
    {
        using var t = new TestHost();
        var (state, body) = Bare(t, impact: 10f);
        state.safeTime = 0.05f; // lets the body reach its first speed without a crash
        body.Velocity = new Vector3(0f, 0f, 4f);
        // Ten frames are about 0.17 s, well past the 0.05 s of grace, so the next change is
        // judged. From 4 to 14 m/s is exactly 10 and passes; 14.5 does not.
        t.Step(10);
        Assert.False(state.dislodged.Value);
        body.Velocity = new Vector3(0f, 0f, 4f + change);
        t.Step();
        Assert.Equal(crash, state.dislodged.Value);
    }

    [Fact]
    public void A_new_bike_checks_from_its_first_frame_against_a_last_speed_of_zero()
    {
        using var t = new TestHost();
        var (state, body) = Bare(t, impact: 10f, angular: 1f);
        body.Velocity = new Vector3(0f, 0f, 12f);
        // Also turning fast: the turn-rate test has no previous rotation in the first frame, so only speed decides.
        body.AngularVelocity = new Vector3(0f, 3f, 0f);
        // The speed goes from an assumed 0 to 12 m/s, above the threshold of 10.
        t.Step();
        Assert.True(state.dislodged.Value);
        Assert.Null(state.lastV);
        Assert.Equal(0f, state.lastSpeed);
    }

    [Fact]
    public void Turning_faster_than_the_angular_threshold_crashes_once_a_rotation_was_recorded()
    {
        using var t = new TestHost();
        var (state, body) = Bare(t, impact: 100f, angular: 90f);
        body.IsKinematic = true;
        // The first frame only records a rotation; there is nothing yet to compare it with.
        t.Step();
        Assert.False(state.dislodged.Value);
        Assert.NotNull(state.lastV);
        state.Transform.Rotation = Mathx.Euler(0f, 1f, 0f); // 1° in 1/60 s = 60°/s
        t.Step();
        Assert.False(state.dislodged.Value);
        state.Transform.Rotation = Mathx.Euler(0f, 3f, 0f); // 2° in a frame = 120°/s
        t.Step();
        Assert.True(state.dislodged.Value);
    }

    [Fact]
    public void After_a_restore_five_seconds_of_grace_protect_from_a_hard_landing()
    {
        using var t = new TestHost();
        var (state, body) = Bare(t, impact: 5f);
        body.Velocity = new Vector3(0f, 0f, 20f);
        t.Step();
        Assert.True(state.dislodged.Value);
        // The bike spends one more frame with the flag set before it is cleared, and the step
        // after the clearing starts the grace time.
        t.Step();
        state.dislodged.Value = false;
        t.Step();
        Assert.Equal(5f, state.safeTime, 1);
        // 240 frames use up 4 of the 5 seconds. The speed jumps by 30 m/s each time, six times the
        // threshold, and still may not throw the rider off.
        for (int i = 0; i < 4 * 60; i++)
        {
            body.Velocity = new Vector3(0f, 0f, (i % 2) * 30f); // violent speed changes every frame
            t.Step();
        }
        Assert.False(state.dislodged.Value);
        // The loop ends at 30 m/s, so this stop is itself a hard change, taken while about a
        // second of grace is left. The 61 frames then outlast it, with the last speed settled at
        // 0.
        body.Velocity = Vector3.Zero;
        t.Step(61); // grace over
        Assert.False(state.dislodged.Value);
        body.Velocity = new Vector3(0f, 0f, 30f);
        t.Step();
        Assert.True(state.dislodged.Value);
    }
}
