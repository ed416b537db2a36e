using System.Numerics;
using Empinada.Game.Riding;
using Empinada.Platform.Core;
using OrvoScripts;

namespace Empinada.Game.Tests.Riding;

/// <summary>The controller's parts from tables of inputs and settings, without a scene.</summary>
public class BikePartsTests
{
    private const float Tolerance = 1e-4f;

    private static void Near(Vector3? expected, Vector3? actual, string what)
    {
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, $"{what}: expected {expected?.ToString() ?? "none"}, got {actual?.ToString() ?? "none"}");
            return;
        }
        Assert.True(Vector3.Distance(expected.Value, actual.Value) < Tolerance, $"{what}: expected {expected}, got {actual}");
    }

    // ---- gearbox ----

    [Theory]
    // gear, previous, engaged, drive gear, speed (5 gears) -> shift starts, gear, engaged, drive gear
    [InlineData(2, 2, true, 2, 7f, false, 2, true, 2)]     // steady in gear: the drive uses it
    [InlineData(2, 2, true, 2, 10f, false, 3, true, 3)]    // speeding into the next gear: picked up at once...
    [InlineData(3, 2, true, 3, 10f, true, 3, false, 0)]    // ...and the step after, the change cuts the drive
    [InlineData(3, 3, false, 0, 11f, false, 3, false, 0)]  // while the shift runs the drive stays cut
    [InlineData(3, 3, true, 0, 11f, false, 3, true, 3)]    // the shift engaged again: the drive takes the gear
    [InlineData(1, 1, true, 1, 0f, false, 1, true, 1)]     // at rest: first gear
    [InlineData(5, 5, true, 5, 90f, false, 5, true, 5)]    // beyond the top gear it stays there
    public void The_gearbox_follows_the_speed_and_a_change_cuts_the_drive_until_it_engages(
        int gear, int previous, bool engaged, int drive, float speed, bool shift, int newGear, bool newEngaged, int newDrive)
    {
        var next = Gearbox.Step(new Gearbox.State(gear, previous, engaged, drive, 0f), speed, 5, out bool starts);
        Assert.Equal(shift, starts);
        Assert.Equal(newGear, next.Gear);
        Assert.Equal(gear, next.PreviousGear);
        Assert.Equal(newEngaged, next.Engaged);
        Assert.Equal(newDrive, next.DriveGear);
        Assert.Equal(Gearbox.GearFor(speed, 5).ratio, next.Ratio);
    }

    // ---- drive and brake ----

    /// <summary>Acceleration read at −1 (braking), 0, 0.5 and 1: 30, 0, 5, 10.</summary>
    private static EngineSettings Engine() => new()
    {
        numOfGears = 5,
        torque = 100f,
        reversingSpeed = 3f,
        accelerationCurve = new AnimationCurve(new Keyframe(-1f, 30f), new Keyframe(0f, 0f), new Keyframe(1f, 10f)),
    };

    public static TheoryData<string, float, float, bool, bool, int, DriveForces.Output> DriveCases => new()
    {
        // case, throttle, speed along forward, airborne, on a wheelie, drive gear -> (rear torque, push, reverse push, reversing, brake push)
        { "full throttle in gear", 1f, 10f, false, false, 2, new(new Vector3(100, 0, 0), new Vector3(0, 0, 5), null, false, null) },
        { "half throttle", 0.5f, 10f, false, false, 2, new(new Vector3(50, 0, 0), new Vector3(0, 0, 5), null, false, null) },
        { "throttle while shifting", 1f, 10f, false, false, 0, new(Vector3.Zero, new Vector3(0, 0, 5), null, false, null) },
        { "throttle in the air", 1f, 10f, true, false, 2, new(new Vector3(100, 0, 0), null, null, false, null) },
        { "throttle on a wheelie pushes along the road", 1f, 10f, false, true, 2, new(new Vector3(100, 0, 0), new Vector3(0, 0, 5), null, false, null) },
        { "braking at speed", -1f, 10f, false, false, 2, new(null, null, null, false, new Vector3(0, 0, -60)) },
        { "braking slowly also reverses", -1f, 2f, false, false, 1, new(null, null, new Vector3(0, 0, -15), false, new Vector3(0, 0, -60)) },
        { "rolling back faster than 5: no brake push", -1f, -6f, false, false, 1, new(null, null, null, true, null) },
        { "braking in the air", -1f, 10f, true, false, 2, new(null, null, null, false, null) },
        { "coasting", 0f, 10f, false, false, 2, new(null, null, null, false, null) },
    };

    [Theory]
    [MemberData(nameof(DriveCases))]
    public void Drive_and_brake_forces_follow_the_throttle_the_gear_and_the_ground(string name, float throttle, float forwardSpeed, bool airborne,
        bool wheelie, int driveGear, DriveForces.Output expected)
    {
        // On a wheelie the body points up the slope of the raised nose; off it, straight ahead.
        var forward = wheelie ? Vector3.Normalize(new Vector3(0f, 0.6f, 0.8f)) : Vector3.UnitZ;
        var input = new RiderInput(throttle, throttle, 0f, 0f, false);
        var motion = new DriveForces.Motion(forward, Vector3.UnitX, MathF.Abs(forwardSpeed), forwardSpeed, airborne, wheelie);
        var f = DriveForces.Step(input, Engine(), motion, driveGear, 0.5f);
        Near(expected.RearTorque, f.RearTorque, name + ", rear torque");
        Near(expected.Push, f.Push, name + ", push");
        Near(expected.ReversePush, f.ReversePush, name + ", reverse push");
        Assert.Equal(expected.Reversing, f.Reversing);
        Near(expected.BrakePush, f.BrakePush, name + ", brake push");
    }

    [Theory]
    // raw throttle, steer, wheelie key, gear ratio, stunt -> centre of mass z (offset z = 0.1)
    [InlineData(1f, 0f, false, 0f, false, 1.1f)]     // pulling straight from the bottom of a gear: well forward
    [InlineData(1f, 0f, false, 1f, false, 0.6f)]     // at the top of the gear: half as far
    [InlineData(1f, 0.3f, false, 0f, false, 0.1f)]   // steering: no shift
    [InlineData(1f, 0f, true, 0f, false, 0.1f)]      // the wheelie key held: no shift
    [InlineData(0f, 0f, false, 0f, false, 0.1f)]     // off the throttle: no shift
    [InlineData(1f, 0f, false, 0f, true, -2f)]       // stunt mode: the body box's centre
    public void The_weight_moves_forward_while_pulling_straight(float raw, float steer, bool wheelieKey, float ratio, bool stunt, float z)
    {
        var com = DriveForces.CenterOfMass(new RiderInput(raw, raw, steer, 0f, wheelieKey), ratio, new Vector3(0f, 0.3f, 0.1f), stunt, new Vector3(0f, 0f, -2f));
        Assert.Equal(z, com.Z, 5);
    }

    // ---- wheelie ----

    public static TheoryData<string, float, float, bool, bool, float, float?, Vector3?, Vector3?, Vector3?> WheelieCases => new()
    {
        // case, throttle, steer, wheelie key, on a wheelie -> angular drag, power, lift, yaw, nose down
        { "lifting with half throttle", 0.5f, 0f, true, false, 15f, 2.5f, new Vector3(-12.5f, 0, 0), null, null },
        { "the key without throttle lifts nothing", 0f, 0f, true, false, 2f, null, null, null, null },
        { "riding normally", 1f, 0.5f, false, false, 2f, null, null, null, null },
        { "steering on the rear wheel", 0.2f, 0.5f, false, true, 2f, null, null, new Vector3(0, 45, 0), null },
        { "braking on the rear wheel", -1f, 0f, false, true, 2f, null, null, Vector3.Zero, new Vector3(25, 0, 0) },
        { "lifting and steering on the rear wheel", 1f, -1f, true, true, 15f, 5f, new Vector3(-25, 0, 0), new Vector3(0, -90, 0), null },
    };

    [Theory]
    [MemberData(nameof(WheelieCases))]
    public void Wheelie_lift_and_balance_on_the_rear_wheel(string name, float throttle, float steer, bool key, bool onWheelie,
        float drag, float? power, Vector3? lift, Vector3? yaw, Vector3? noseDown)
    {
        var w = WheelieBalance.Step(new RiderInput(throttle, throttle, steer, 0f, key), onWheelie, new DSCONFIG());
        Assert.Equal(drag, w.AngularDrag);
        Assert.Equal(power, w.Power);
        Near(lift, w.Lift, name + ", lift");
        Near(yaw, w.Yaw, name + ", yaw");
        Near(noseDown, w.NoseDown, name + ", nose down");
    }

    // ---- attitude ----

    private static readonly HeadingHold.Settings Hold = new(Running: 3f, Hold: 1f, Trim: 0.3f);
    private const float Dt = 0.02f;

    [Theory]
    // held heading (NaN: none), trim, yaw, steer, airborne -> holding, held heading, trim after, turn rate after (from 0.5 rad/s)
    [InlineData(float.NaN, 0f, 30f, 0f, false, true, 30f, 0f, 0.470882f)]                  // bars come straight: this heading is held, the rate dies away
    [InlineData(20f, 0f, 30f, 0f, false, true, 20f, 0.0010367f, 0.460658f)]               // 10° off: turned back, the trim starts learning
    [InlineData(30f, 0f, 30.05f, 0f, false, true, 30f, 0f, 0.470831f)]                    // within the deadband: nothing learnt
    [InlineData(20f, 0.2f, 30f, 0f, false, true, 20f, 0.2f, 0.449071f)]                   // the trim is bounded
    [InlineData(359f, 0f, 1f, 0f, false, true, 359f, 0.000199f, 0.468838f)]              // across north: 2° off, not 358°
    [InlineData(20f, 0.1f, 30f, 0.4f, false, false, float.NaN, 0f, float.NaN)]            // steering lets go and forgets the trim
    [InlineData(20f, 0.1f, 30f, 0f, true, false, float.NaN, 0f, float.NaN)]               // so does leaving the ground
    public void Heading_hold_keeps_the_line_with_the_bars_straight(float held, float trim, float yaw, float steer, bool airborne,
        bool holding, float heldAfter, float trimAfter, float rateAfter)
    {
        var state = new HeadingHold.State(float.IsNaN(held) ? null : held, trim);
        var next = HeadingHold.Step(state, steer, airborne, false, yaw, new Vector3(0.1f, 0.5f, 0.2f), Hold, Dt, out var w);
        Assert.Equal(holding, w is not null);
        Assert.Equal(float.IsNaN(heldAfter) ? null : heldAfter, next.Heading);
        Assert.Equal(trimAfter, next.Trim, 6);
        if (w is { } rate)
        {
            Assert.Equal(rateAfter, rate.Y, 4);
            Assert.Equal(0.1f, rate.X);
            Assert.Equal(0.2f, rate.Z);
        }
    }

    [Fact]
    public void A_steady_pull_is_learnt_and_cancelled_within_the_trims_bound()
    {
        // A lopsided bike: a steady yaw pull of 0.3 rad/s² with the bars straight, for a minute.
        static (float Yaw, float Trim) Ride(HeadingHold.Settings settings)
        {
            var state = new HeadingHold.State(0f, 0f);
            float yaw = 0f, rate = 0f;
            for (int i = 0; i < 3000; i++)
            {
                state = HeadingHold.Step(state, 0f, false, false, yaw, new Vector3(0f, rate, 0f), settings, Dt, out var w);
                rate = w!.Value.Y + 0.3f * Dt;
                yaw += rate * Dt * Mathx.Rad2Deg;
            }
            return (Mathx.DeltaAngle(0f, yaw), state.Trim);
        }
        var untrimmed = Ride(Hold with { Trim = 0f });
        var trimmed = Ride(Hold);
        Assert.InRange(untrimmed.Yaw, 4f, 8f);        // the hold alone settles a few degrees off the line
        Assert.InRange(MathF.Abs(trimmed.Yaw), 0f, 0.3f);
        Assert.InRange(trimmed.Trim, 0.05f, HeadingHold.MaxTrim);
    }

    private static AirTimeSettings Air(bool freestyle) => new() { freestyle = freestyle, airTimeRotationSensitivity = 2f, heightThreshold = 3f, groundSnapSensitivity = 5f };

    [Theory]
    // probe distance, on a wheelie, freestyle -> airborne, stunt mode, spin impulse x (throttle 0.5, right = +X)
    [InlineData(0.6f, false, true, false, false, float.NaN)]
    [InlineData(2f, false, true, true, false, float.NaN)]
    [InlineData(2f, true, true, false, false, float.NaN)]     // on a wheelie the body is above the probe's reach
    [InlineData(4f, false, true, true, true, -3f)]            // high and freestyle: the throttle turns the body
    [InlineData(4f, false, false, true, false, float.NaN)]
    public void The_ground_probe_tells_the_road_the_air_and_stunt_height(float distance, bool onWheelie, bool freestyle, bool airborne, bool stunt, float spinX)
    {
        var air = BikeAttitude.Probe(distance, onWheelie, Air(freestyle), 0.5f, Vector3.UnitX);
        Assert.Equal(airborne, air.Airborne);
        Assert.Equal(stunt, air.StuntMode);
        Near(float.IsNaN(spinX) ? null : new Vector3(spinX, 0, 0), air.SpinImpulse, "spin");
    }

    [Theory]
    // freestyle, airborne, stunt, time step -> expected euler (x, z) of the target, or none (NaN)
    [InlineData(false, true, false, 0.001f, 20f, 15f)]   // without freestyle the roll is set outright, in the air too
    [InlineData(true, false, false, 0.02f, 20f, 15f)]    // freestyle on the ground: eased at 10 × 5 /s, all the way in 0.02 s
    [InlineData(true, true, false, 0.2f, 0f, 15f)]       // freestyle in the air: levelled, eased at 5 /s
    [InlineData(true, true, true, 0.2f, float.NaN, float.NaN)] // stunt mode: left to the rider's spin
    public void The_attitude_target_rolls_to_the_lean_and_levels_in_the_air(bool freestyle, bool airborne, bool stunt, float dt, float pitch, float roll)
    {
        var current = Mathx.Euler(20f, 90f, 0f);
        var target = BikeAttitude.Target(new Vector3(20f, 90f, 0f), current, 15f, Air(freestyle), airborne, stunt, dt);
        Assert.Equal(float.IsNaN(pitch), target is null);
        if (target is not { } q) return;
        var e = Mathx.ToEuler(q);
        Assert.Equal(pitch, e.X, 2);
        Assert.Equal(90f, e.Y, 2);
        Assert.Equal(roll, e.Z, 2);
    }

    [Fact]
    public void The_lean_grows_with_speed_up_to_ten_and_the_roll_rate_is_dropped()
    {
        var lean = new AnimationCurve(new Keyframe(-1f, -30f), new Keyframe(1f, 30f));
        Assert.Equal(-15f, BikeAttitude.LeanRoll(5f, 1f, lean), 4);
        Assert.Equal(-30f, BikeAttitude.LeanRoll(25f, 1f, lean), 4);
        var w = BikeAttitude.WithoutRollRate(new Vector3(1f, 2f, 3f), Vector3.UnitZ);
        Assert.Equal(new Vector3(1f, 2f, 0f), w);
    }
}
