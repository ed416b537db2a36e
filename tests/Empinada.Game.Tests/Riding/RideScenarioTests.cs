/*
 * Rides each of four catalogue bikes through whole manoeuvres: top speed, braking and reversing,
 * turning, a wheelie and a jump; a last test repeats one mixed ride. Inputs are set with
 * RideFixture.Hold and stay in force while frames run, so a later phase starts from the motion the
 * earlier one left. Results are mostly checked against ranges, since they come out of the
 * simulated physics. Angles go through Pitch and Roll, where nose up and leaning right are
 * negative.
 */
using System.Numerics;
using Empinada.Platform.Core;
using OrvoScripts;

namespace Empinada.Game.Tests.Riding;

/// <summary>Every bike ridden on the test track by scripted inputs, on the real physics.</summary>
public class RideScenarioTests
{
    /// <summary>
    /// Catalogue indices, one test case per bike; a bike added to the catalogue is ridden here only
    /// once its index is listed.
    /// </summary>
    public static TheoryData<int> Bikes => new() { 0, 1, 2, 3 };

    private static float Pitch(Controladordamoto c) => Signed(c.Transform.EulerAngles.X);
    private static float Roll(Controladordamoto c) => Signed(c.Transform.EulerAngles.Z);
    /// <summary>
    /// Maps an angle from 0..360 to -180..180, so 357 becomes -3 and limits around zero can be
    /// compared directly.
    /// </summary>
    private static float Signed(float a) => a > 180f ? a - 360f : a;

    /// <summary>A bike on the open plain, facing +Z with 600 m of room ahead.</summary>
    private static Controladordamoto OnPlain(RideFixture f, int bike)
    {
        // Dropped from slightly above the ground, then given half a second to settle, so the
        // landing does not disturb the measurements.
        var c = f.Spawn(bike, new Vector3(-120f, 0.2f, -230f));
        f.Seconds(0.5f);
        return c;
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void Full_throttle_from_rest_shifts_up_through_every_gear_and_settles_near_top_speed(int bike)
    {
        using var f = new RideFixture();
        var c = OnPlain(f, bike);
        RideFixture.Hold(c, 1f);
        int highest = 0;
        var speeds = new List<float>();
        // 22 seconds at 60 frames a second, with the speed sampled once a second.
        for (int i = 0; i < 22 * 60; i++)
        {
            f.Step();
            // The maximum is kept because currentGear falls to 0 during each change, so its value
            // at the end could miss the top gear.
            highest = Math.Max(highest, c.engineSettings.currentGear);
            if (i % 60 == 0) speeds.Add(c.rb!.Velocity.Length());
        }
        float top = c.engineSettings.topSpeed;
        float final = c.rb!.Velocity.Length();
        Assert.Equal(c.engineSettings.numOfGears, highest);
        Assert.InRange(final, top * 0.8f, top * 1.15f);
        // Settled: within 5 % over the last two seconds, and never more than a shift's dip lost on the way.
        Assert.InRange(MathF.Abs(final - speeds[^2]) / top, 0f, 0.05f);
        // Compares each sample with the one a second before. At a top speed of 50 a drop of up to
        // 3 would pass.
        Assert.True(speeds.Zip(speeds.Skip(1)).All(p => p.Second >= p.First - 0.06f * top), string.Join(", ", speeds));
        Assert.InRange(MathF.Abs(Roll(c)), 0f, 3f);
        Assert.InRange(c.Transform.Position.Y, -0.1f, 0.6f);
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void Braking_stops_the_bike_and_holding_the_brake_then_reverses_it(int bike)
    {
        using var f = new RideFixture();
        var c = OnPlain(f, bike);
        RideFixture.Hold(c, 1f);
        f.Seconds(4f);
        float start = RideFixture.ForwardSpeed(c);
        Assert.True(start > 5f, $"speed {start}");

        RideFixture.Hold(c, -1f);
        float slowest = float.MaxValue;
        int frames = 0;
        // The frame cap ends the loop for a bike that does not stop, so the test fails with a
        // message instead of hanging.
        while (RideFixture.ForwardSpeed(c) > 0.3f && frames < 10 * 60) { f.Step(); frames++; }
        Assert.True(frames < 10 * 60, "the brake did not stop the bike");
        // The lower bound catches a bike thrown backwards in the very frame in which it stops.
        Assert.InRange(RideFixture.ForwardSpeed(c), -1f, 0.3f);
        // The brake is still held from above; the same input that stopped the bike now drives it
        // backwards.
        for (int i = 0; i < 5 * 60; i++)
        {
            f.Step();
            slowest = MathF.Min(slowest, RideFixture.ForwardSpeed(c));
        }
        // Backwards it goes, held near the speed where the brake push stops.
        Assert.InRange(slowest, -9f, -2f);
        Assert.InRange(MathF.Abs(Roll(c)), 0f, 8f);
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void Steering_at_speed_turns_the_bike_and_leans_it_into_the_turn(int bike)
    {
        using var f = new RideFixture();
        var c = OnPlain(f, bike);
        RideFixture.Hold(c, 1f);
        f.Seconds(3f);
        RideFixture.Hold(c, 0.6f, steer: 1f);
        float turned = 0f, yaw = c.Transform.EulerAngles.Y;
        for (int i = 0; i < 120; i++)
        {
            f.Step();
            // Adding up the small change of each frame keeps the sum right when the yaw wraps from
            // 360 to 0; start and end angles alone would not.
            turned += Mathx.DeltaAngle(yaw, c.Transform.EulerAngles.Y);
            yaw = c.Transform.EulerAngles.Y;
        }
        Assert.True(turned > 20f, $"turned {turned}°");
        // The roll follows the lean target, which grows with speed (negative leans right).
        Assert.True(Roll(c) < -2f && Roll(c) < 0.3f * c.turnLeanAmount, $"roll {Roll(c)}°, lean target {c.turnLeanAmount}°");

        RideFixture.Hold(c, 0.6f, steer: -1f);
        // Longer than the first turn, since the bike must first come up out of its right lean
        // before it can lean left.
        f.Seconds(3f);
        Assert.True(Roll(c) > 2f && Roll(c) > 0.3f * c.turnLeanAmount, $"roll {Roll(c)}°, lean target {c.turnLeanAmount}°");
        Assert.True(c.rb!.Velocity.Length() > 3f);
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void The_wheelie_input_lifts_the_front_wheel_and_letting_go_brings_it_down(int bike)
    {
        using var f = new RideFixture();
        var c = OnPlain(f, bike);
        RideFixture.Hold(c, 1f);
        f.Seconds(1.5f);
        RideFixture.Hold(c, 1f, wheelie: true);
        // isOnWheelie comes first, then the pitch, so a front wheel that merely lost contact
        // without the nose rising does not pass.
        Assert.True(f.Test.Host.StepUntil(() => c.isOnWheelie, 3 * 60), "the front never lifted");
        float pitch = Pitch(c);
        Assert.True(pitch < -3f, $"pitch {pitch}° (negative is nose up)");
        // Leaves out the wheelie argument, so this lets go of the wheelie input as well as the
        // throttle.
        RideFixture.Hold(c, 0f);
        Assert.True(f.Test.Host.StepUntil(() => !c.isOnWheelie && Pitch(c) > -3f, 4 * 60), $"still up at {Pitch(c)}°");
        // One more second shows that the front stays down and does not bounce back up.
        f.Seconds(1f);
        Assert.False(c.isOnWheelie);
        Assert.InRange(MathF.Abs(Roll(c)), 0f, 5f);
    }

    /// <summary>Rides at the kicker with the throttle open; returns the bike once it is in stunt mode.</summary>
    private static Controladordamoto ToTheKicker(RideFixture f, int bike)
    {
        var c = f.Spawn(bike, new Vector3(0f, 0.2f, TestTrack.KickerStartZ - 45f));
        f.Seconds(0.5f);
        // Stunt mode is for freestyle bikes, so without this flag the wait below would run out
        // with a misleading message.
        Assert.True(c.airTimeSettings.freestyle);
        RideFixture.Hold(c, 1f);
        // Returns in the first frame of stunt mode with the throttle still open; callers time
        // their own phases from there.
        Assert.True(f.Test.Host.StepUntil(() => c.stuntMode, 20 * 60), "never went into stunt mode");
        return c;
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void Off_the_kicker_a_freestyle_bike_goes_into_stunt_mode_pitches_with_the_throttle_and_lands(int bike)
    {
        // The same take-off twice: throttle held in the air, then shut at once; the throttle turns the nose up.
        float PitchAfter(bool throttle)
        {
            using var f = new RideFixture();
            var c = ToTheKicker(f, bike);
            // Both runs are identical up to this line, so a difference in pitch comes from the
            // throttle in the air.
            RideFixture.Hold(c, throttle ? 1f : 0f);
            f.Seconds(0.3f);
            return Pitch(c);
        }
        float held = PitchAfter(true), shut = PitchAfter(false);
        // Nose up is negative, so the throttle run must read at least 3 degrees lower, for example
        // -10 against -6.
        Assert.True(held < shut - 3f, $"pitch with throttle {held}°, without {shut}°");

        using var ride = new RideFixture();
        var c = ToTheKicker(ride, bike);
        ride.Seconds(0.2f);
        RideFixture.Hold(c, 0f);
        // Both flags must clear: the bike is near the ground again and has left stunt mode.
        Assert.True(ride.Test.Host.StepUntil(() => !c.isAirborne && !c.stuntMode, 6 * 60), "never landed");
        RideFixture.Hold(c, 0.5f);
        // Three seconds under half throttle let the landing settle before the bike must be
        // upright, level and moving forwards.
        ride.Seconds(3f);
        Assert.False(c.stuntMode);
        Assert.InRange(MathF.Abs(Roll(c)), 0f, 5f);
        Assert.InRange(MathF.Abs(Pitch(c)), 0f, 10f);
        Assert.InRange(c.Transform.Position.Y, -0.1f, 0.6f);
        Assert.True(RideFixture.ForwardSpeed(c) > 3f, $"speed {RideFixture.ForwardSpeed(c)}");
    }

    [Fact]
    public void The_same_inputs_twice_give_the_same_final_state()
    {
        (Vector3, Quaternion, Vector3) Run()
        {
            using var f = new RideFixture();
            var c = OnPlain(f, 0);
            RideFixture.Hold(c, 1f);
            f.Seconds(2f);
            RideFixture.Hold(c, 0.6f, steer: 0.7f);
            f.Seconds(1.5f);
            RideFixture.Hold(c, 1f, wheelie: true);
            f.Seconds(1f);
            RideFixture.Hold(c, -1f);
            f.Seconds(1f);
            return (c.Transform.Position, c.Transform.Rotation, c.rb!.Velocity);
        }
        var a = Run();
        var b = Run();
        // Compares exactly, with no tolerance, because even a tiny difference would mean the
        // simulation depends on more than its inputs.
        Assert.Equal(a, b);
    }
}
