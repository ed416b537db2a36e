/*
 * Rides full scenes by key presses at 60 frames a second to check that wheelies, single taps and
 * the kicker are manageable on bikes 0 to 3. Play stores the bike and the mode, which must happen
 * before the play scene loads, and returns the local bike. Most tests then move it to a clear
 * stretch, wait half a second and ride. The wheelie tests work through ScriptedWheelieRider,
 * partly mixed with direct key input, and the two kicker tests share ThrottleOverTheKicker.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Game.World;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using OrvoScripts;

namespace Empinada.Game.Tests.Riding;

/// <summary>The wheelie and the kicker as a player meets them: real keys, real scenes, a human's reaction time.</summary>
public class WheelieSkillTests
{
    /// <summary>The play scene with the given bike stored as the player's choice; returns the local bike.</summary>
    private static Controladordamoto Play(TestHost t, int bike)
    {
        t.Host.Load(GameScenes.Menu);
        PrefKeys.IdBike.Set(bike);
        PrefKeys.Mode.Set(2);
        t.Host.Load(GameScenes.Play);
        Assert.True(t.Host.StepUntil(() => Controladordamoto.Owner.Exists(), maxFrames: 10));
        return Controladordamoto.Owner!;
    }

    /// <summary>
    /// At 60 frames a second the rider decides every 15 or 18 frames, with a reaction time of 12
    /// frames, so a bike that needs correcting from frame to frame would fail here.
    /// </summary>
    public static TheoryData<int, float, float> Riders => new()
    {
        // bike, seconds between decisions, reaction time
        { 0, 0.25f, 0.2f }, { 1, 0.25f, 0.2f }, { 2, 0.25f, 0.2f }, { 3, 0.25f, 0.2f },
        { 0, 0.3f, 0.2f }, { 1, 0.3f, 0.2f }, { 2, 0.3f, 0.2f }, { 3, 0.3f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(Riders))]
    public void A_rider_pressing_only_the_keys_rises_to_a_wheelie_holds_it_five_seconds_and_sets_it_down(int bike, float interval, float reaction)
    {
        using var t = new TestHost(GameScenes.BuildList, frameTime: 1f / 60f);
        var c = Play(t, bike);
        // The long street of the spawn, from its south end: room for the whole ride.
        c.Transform.Position = new Vector3(PlayScene.SpawnPoint.X, PlayScene.SpawnPoint.Y, -115f);
        t.Host.StepSeconds(0.5f);
        var rider = new ScriptedWheelieRider(t.Host, c) { DecisionInterval = interval, ReactionTime = reaction };

        rider.Accelerate(2.5f);
        rider.RideWheelie(8f);
        string trace = string.Join("\n", rider.Trace);
        Assert.False(rider.Crashed, trace);
        Assert.True(rider.LongestWheelie >= 5f, $"longest wheelie {rider.LongestWheelie:F2} s\n{trace}");

        var meter = Component.FindFirstObjectByType<WheelieMeter>()!;
        // The wheelie may have just ended when the 8 s ride is over, so a Current above zero is
        // accepted in place of OnWheelie.
        Assert.True(meter.OnWheelie || meter.Current > 0f);

        rider.SetDown(3f);
        Assert.False(rider.Crashed, trace);
        // The HUD kept the best one, as long as the rider's own count and no longer (it forgives touches under 0.15 s).
        Assert.False(meter.OnWheelie);
        // For a LongestWheelie of 5 s the HUD must show from 4.95 s to 8.5 s; the upper bound is
        // half a second more than the 8 s ride.
        Assert.InRange(meter.Best, rider.LongestWheelie - 0.05f, 8.5f);
        Assert.Equal("RECORDE " + WheelieMeter.Seconds(meter.Best), meter.bestText!.Text);
        Assert.Equal(meter.Best, PrefKeys.BestWheelie.Get());
        Assert.True(rider.FrontDown, $"pitch {rider.Pitch:F0}° after letting go of the wheelie key");
        Assert.True(c.rb!.Velocity.Length() > 5f, $"speed {c.rb.Velocity.Length():F1}");
    }

    public static TheoryData<int> Bikes => new() { 0, 1, 2, 3 };

    public static TheoryData<int, bool> LetGo => new() { { 0, false }, { 1, false }, { 2, false }, { 3, false }, { 0, true }, { 1, true }, { 2, true }, { 3, true } };

    [Theory]
    [MemberData(nameof(LetGo))]
    public void Letting_go_of_the_wheelie_key_at_thirty_degrees_brings_the_front_down_throttle_held_or_braking(int bike, bool brake)
    {
        using var t = new TestHost(GameScenes.BuildList, frameTime: 1f / 60f);
        var c = Play(t, bike);
        c.Transform.Position = new Vector3(PlayScene.SpawnPoint.X, PlayScene.SpawnPoint.Y, -115f);
        t.Host.StepSeconds(0.5f);
        var rider = new ScriptedWheelieRider(t.Host, c);
        rider.Accelerate(2.5f);
        t.Host.Input.Hold(Key.Space);
        Assert.True(t.Host.StepUntil(() => rider.Pitch >= 25f, 3 * 60), $"never rose: {rider.Pitch:F0}°");
        t.Host.Input.Release(Key.Space);
        // Without the brake only Space is released, so the throttle stays as Accelerate left it;
        // with the brake, W gives way to S.
        if (brake)
        {
            t.Host.Input.Release(Key.W);
            t.Host.Input.Hold(Key.S);
        }
        float highest = rider.Pitch;
        // The condition also records the peak while it waits, so highest includes the nose's
        // further rise after the key is let go at 25° or more; that overshoot is what the limit of
        // 50° below bounds.
        Assert.True(t.Host.StepUntil(() =>
        {
            highest = MathF.Max(highest, rider.Pitch);
            return rider.FrontDown;
        }, 90), $"still up at {rider.Pitch:F0}° after 1.5 s");
        Assert.InRange(highest, 25f, 50f);
        t.Host.StepSeconds(1f);
        Assert.False(rider.Crashed);
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void A_single_frame_tap_of_the_wheelie_key_at_riding_speed_only_lifts_the_nose_a_little(int bike)
    {
        using var t = new TestHost(GameScenes.BuildList, frameTime: 1f / 60f);
        var c = Play(t, bike);
        c.Transform.Position = new Vector3(PlayScene.SpawnPoint.X, PlayScene.SpawnPoint.Y, -115f);
        t.Host.StepSeconds(0.5f);
        var rider = new ScriptedWheelieRider(t.Host, c);
        rider.Accelerate(2.5f);
        t.Host.Input.Tap(Key.Space);
        // These 3 s give the nose time to rise and come down again, so HighestPitch has seen the
        // effect of the tap before it is checked.
        rider.Accelerate(3f);
        Assert.False(rider.Crashed);
        Assert.InRange(rider.HighestPitch, 0f, 20f);
        Assert.True(rider.FrontDown, $"pitch {rider.Pitch:F0}°");
    }

    /// <summary>Holds W until the bike has flown off the kicker and landed, then for three seconds more.</summary>
    private static void ThrottleOverTheKicker(TestHost t, Controladordamoto c, float lipZ)
    {
        var state = c.GetComponent<DadosdaMoto>()!;
        t.Host.Input.Hold(Key.W);
        // A fall ends this wait and the next one too, so a crash is left to the asserts below and
        // doesn't show up as a timeout.
        Assert.True(t.Host.StepUntil(() => c.Transform.Position.Z > lipZ || state.dislodged.Value, 20 * 60), "never reached the kicker");
        bool flew = false;
        Assert.True(t.Host.StepUntil(() =>
        {
            // flew latches the first airborne frame: the bike may still be on the ground just past
            // the lip, and without the latch that frame would count as a landing. && binds tighter
            // than ||, so a fall ends the wait with or without a flight.
            flew |= c.isAirborne;
            return flew && !c.isAirborne || state.dislodged.Value;
        }, 6 * 60), "never landed");
        t.Host.StepSeconds(3f);
        Assert.True(flew, "never left the ground");
        Assert.False(state.dislodged.Value, "thrown off");
        Assert.True(RideFixture.ForwardSpeed(c) > 5f, $"speed {RideFixture.ForwardSpeed(c):F1}");
        Assert.False(c.isAirborne);
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void Holding_only_the_throttle_over_the_play_scenes_kicker_lands_and_rides_on(int bike)
    {
        using var t = new TestHost(GameScenes.BuildList, frameTime: 1f / 60f);
        var c = Play(t, bike);
        // In line with the kicker, 35 m before it.
        c.Transform.Position = PlayScene.KickerEntry + new Vector3(0f, 0.2f, -35f);
        t.Host.StepSeconds(0.5f);
        // The lip lies one ramp length beyond the entry, and that is the Z the helper waits for.
        ThrottleOverTheKicker(t, c, PlayScene.KickerEntry.Z + KickerRamp.Length);
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void Holding_only_the_throttle_over_the_test_tracks_kicker_lands_and_rides_on(int bike)
    {
        using var t = new TestHost(GameScenes.BuildList, frameTime: 1f / 60f);
        var c = Play(t, bike);
        t.Host.Load("RiderTest");
        t.Step();
        // The bike is read again from Owner, because the one returned by Play belongs to the scene
        // loaded before this one.
        c = Controladordamoto.Owner!;
        c.Transform.Position = new Vector3(0f, 0.2f, TestTrack.KickerStartZ - 45f);
        t.Host.StepSeconds(0.5f);
        ThrottleOverTheKicker(t, c, TestTrack.KickerLipZ);
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void Holding_only_the_throttle_from_the_play_scenes_spawn_rides_on_until_the_citys_wall(int bike)
    {
        using var t = new TestHost(GameScenes.BuildList, frameTime: 1f / 60f);
        var c = Play(t, bike);
        var state = c.GetComponent<DadosdaMoto>()!;
        var plan = CityEdges.GroundPlan(GameObject.Find("City")!);
        // The wall stands one field width beyond the far edge of the city's ground plan.
        float wallZ = plan.Max.Z + PlayScene.FieldWidth;
        t.Host.Input.Hold(Key.W);
        float lowest = float.MaxValue, seconds = 0f, widest = 0f;
        // The ride ends on a fall, after 3600 frames (one minute), or 4 m short of the wall, so
        // that running into the wall isn't part of what is measured.
        for (int i = 0; i < 60 * 60 && !state.dislodged.Value && c.Transform.Position.Z < wallZ - 4f; i++)
        {
            t.Step();
            seconds += t.Host.FrameTime;
            var p = c.Transform.Position;
            lowest = MathF.Min(lowest, p.Y);
            // Sideways drift counts only inside the city, because the field beyond it has no
            // street to stay on.
            if (p.Z < plan.Max.Z) widest = MathF.Max(widest, MathF.Abs(p.X));
        }
        // Straight up the street, past the kicker's lane, out of the city, over the field: only the wall stops it.
        var at = c.Transform.Position;
        // A fall is accepted only within the last 4 m, where the wall itself can be the cause.
        Assert.True(!state.dislodged.Value || at.Z > wallZ - 4f, $"thrown off at {at} after {seconds:F1} s; the wall is at z {wallZ}");
        Assert.True(widest < GrownCity.BoulevardHalfWidth + GrownCity.StreetWidth - 1f, $"left the boulevard and its side streets {widest:F1} m off its middle");
        Assert.True(lowest > -1f, $"fell to {lowest:F1} m");
    }
}
