/*
 * Tests the parts of the controller that can be seen without riding: name plates, player names,
 * chat, drawn wheels and axis smoothing. RideFixture spawns bikes that are local by default or
 * belong to another client when otherOwner is given, and ApplyRemote plays the part of values
 * coming from that client. Values applied on a change can be checked at once, while anything drawn
 * or published needs a step first. The last class calls CustomInput directly with chosen frame
 * times, so its results can be worked out by hand.
 */
using System.Numerics;
using Empinada.Platform.Core;
using OrvoScripts;

namespace Empinada.Game.Tests.Riding;

/// <summary>What the controller does around the ride: ownership, name plates, chat lines, the name preference.</summary>
public class ControllerPeerTests
{
    [Fact]
    public void The_local_bike_has_no_name_plate_and_each_other_bike_exactly_one_removed_with_it()
    {
        using var f = new RideFixture(track: true);
        var local = f.Spawn(0, new Vector3(0, 0.2f, 0));
        var other = f.Spawn(0, new Vector3(5, 0.2f, 0), otherOwner: 2);
        var third = f.Spawn(2, new Vector3(10, 0.2f, 0), otherOwner: 3);
        f.Step(2);

        Assert.True(local.IsOwner);
        Assert.False(other.IsOwner);
        Assert.Same(local, Controladordamoto.Owner);
        Assert.Null(local.NamePlate);
        // The argument includes inactive objects, so a plate that was made and merely hidden would
        // also fail.
        Assert.Empty(local.GetComponentsInChildren<Empinada.Platform.UI.WorldText>(true));
        foreach (var c in new[] { other, third })
        {
            Assert.NotNull(c.NamePlate);
            Assert.Same(c.Transform, c.NamePlate!.Transform.Parent);
            Assert.Single(c.GetComponentsInChildren<Empinada.Platform.UI.WorldText>(true));
        }

        // The reference is taken before the bike goes, because the plate cannot be reached through
        // it afterwards. The third bike's plate shows that only the destroyed bike's own is
        // removed.
        var plate = other.NamePlate!;
        Empinada.Platform.Core.EngineObject.Destroy(other.GameObject);
        f.Step();
        Assert.False(plate.Exists());
        Assert.True(third.NamePlate.Exists());
    }

    [Fact]
    public void The_owner_publishes_the_stored_name_and_other_peers_show_the_name_they_receive()
    {
        using var f = new RideFixture(track: false);
        // Stored before the bike is spawned, so the name is there when its controller starts.
        PrefKeys.PlayerName.Set("Zé Motoca");
        var local = f.Spawn(0, new Vector3(0, 0.2f, 0));
        var other = f.Spawn(0, new Vector3(5, 0.2f, 0), otherOwner: 2);
        f.Step(2);
        Assert.Equal("Zé Motoca", local.playerName.Value.ToString());
        // No name has arrived for the other bike yet, so it must not count as named.
        Assert.False(other.isNameSet);

        other.playerName.ApplyRemote("Outro Piloto");
        f.Step(2);
        Assert.True(other.isNameSet);
        // The text lies two levels below the plate, so this path has to follow any change to the
        // plate's structure.
        var label = other.NamePlate!.Transform.GetChild(0).GetChild(0).GetComponent<Empinada.Platform.UI.WorldText>()!;
        Assert.Equal("Outro Piloto", label.Text);
    }

    [Fact]
    public void Without_a_stored_name_the_rider_is_Guest()
    {
        using var f = new RideFixture(track: false);
        var local = f.Spawn(0, new Vector3(0, 0.2f, 0));
        f.Step(2);
        Assert.Equal("Guest", local.playerName.Value.ToString());
    }

    [Fact]
    public void Chat_lines_of_two_bytes_or_more_reach_the_console_once_with_the_senders_name()
    {
        using var f = new RideFixture(track: false);
        var local = f.Spawn(0, new Vector3(0, 0.2f, 0));
        var other = f.Spawn(0, new Vector3(5, 0.2f, 0), otherOwner: 2);
        f.Step(2);
        // The name goes first because each chat line is printed with the sender's name as known at
        // that moment.
        other.playerName.ApplyRemote("Ana");

        local.message.Value = "k";          // one byte: not shown
        local.message.Value = "ok";         // two bytes: shown
        local.message.Value = "ok";         // the same line again is no change
        other.message.ApplyRemote("é");     // one character, two bytes of UTF-8: shown
        other.message.ApplyRemote("bora!");

        // No step is needed before this: lines are printed as the value changes. Five writes leave
        // three lines, as one is too short and one repeats the value before it.
        Assert.Equal(["Guest: ok", "Ana: é", "Ana: bora!"], f.Console.Lines);
    }

    [Fact]
    public void Ground_conformity_keeps_the_last_roll_it_read()
    {
        using var f = new RideFixture(track: false);
        var c = f.Spawn(0, new Vector3(0, 5f, 0));
        f.Step();
        // Nothing has been read yet, so the stored roll is still 0.
        Assert.Equal(0f, c.GroundConformity(false));
        c.Transform.Rotation = Empinada.Platform.Core.Mathx.Euler(0f, 0f, 12f);
        Assert.Equal(12f, c.GroundConformity(true), 3);
        c.Transform.Rotation = Empinada.Platform.Core.Mathx.Euler(0f, 0f, 30f);
        // With false the current 30 degrees are ignored and the stored 12 come back; only true
        // reads the bike's roll again.
        Assert.Equal(12f, c.GroundConformity(false), 3);
        Assert.Equal(12f, c.groundZ, 3);
    }
}

/// <summary>The drawn wheels and crank, turned from the replicated wheel speed on other peers and on the owner.</summary>
public class DrawnWheelTests
{
    /// <summary>Height gained by a point that started at the front of the part after turning: rolling forward lowers it.</summary>
    private static float FrontPointRise(Transform part, Vector3 start, Quaternion startRotation, Vector3 bikeForward)
    {
        // The point lies 0.3 ahead of the part's centre. Turned forward by 0.4 rad, it drops by
        // 0.3 × sin 0.4, about 0.12.
        var before = start + Vector3.Transform(bikeForward * 0.3f, Quaternion.Identity);
        // Stores the point in the part's own frame as it was at the start; the present rotation
        // then carries it to where it is now.
        var local = Vector3.Transform(before - start, Quaternion.Inverse(startRotation));
        var after = part.Position + Vector3.Transform(local, part.Rotation);
        // The part's own movement counts too, so the bike must hold still, or a fall would look
        // like forward rolling.
        return after.Y - before.Y;
    }

    [Fact]
    public void Other_peers_roll_both_drawn_wheels_and_the_crank_forward_from_the_replicated_wheel_speed()
    {
        using var f = new RideFixture(track: false);
        var c = f.Spawn(1, new Vector3(0f, 5f, 0f), otherOwner: 6);
        RideFixture.Pin(c);
        f.Step();
        var rim = c.motoGeometry.fVisualWheel!.Transform.GetChild(0);
        var rear = c.motoGeometry.rVisualWheel!.Transform;
        var crank = c.motoGeometry.Pedals!.Transform;
        var parts = new[] { rim, rear, crank };
        // Copied as values before anything turns, so later frames cannot alter them.
        var starts = parts.Select(p => (p.Position, p.Rotation)).ToArray();

        c.deltaAngularVelocity.ApplyRemote(2f);       // rad/s, rolling forward
        c.rawCustomAccelerationAxis.ApplyRemote(2f);  // pedalling
        f.Test.Host.FrameTime = 0.02f;
        f.Step(10);                                    // 0.2 s: 0.4 rad of wheel, 0.056 rad of crank
        var fwd = c.Transform.Forward;
        // The limit suits the slowest part: the crank turns 0.056 rad and its point drops about
        // 0.017.
        for (int i = 0; i < parts.Length; i++)
            Assert.True(FrontPointRise(parts[i], starts[i].Position, starts[i].Rotation, fwd) < -0.01f, $"{parts[i].Name} did not roll forward");
        Assert.Equal(0.4f * Mathx.Rad2Deg, Mathx.Angle(starts[0].Rotation, rim.Rotation), 0);
        Assert.Equal(0.4f * Mathx.Rad2Deg, Mathx.Angle(starts[1].Rotation, rear.Rotation), 0);
        // The crank turns at 0.14 of the wheel's rate, about 3.2 degrees against the wheels' 23.
        Assert.Equal(0.4f * 0.14f * Mathx.Rad2Deg, Mathx.Angle(starts[2].Rotation, crank.Rotation), 1);

        // Without pedalling the crank stands still while the wheels go on turning.
        c.rawCustomAccelerationAxis.ApplyRemote(0f);
        var crankNow = crank.Rotation;
        f.Step(5);
        Assert.Equal(0f, Mathx.Angle(crankNow, crank.Rotation), 3);
    }

    [Fact]
    public void The_second_front_wheel_sits_on_its_physics_wheel_steers_with_the_bar_and_leans_by_axisAngle()
    {
        using var f = new RideFixture();
        var c = f.Spawn(3, new Vector3(-120f, 0.2f, 0f));
        f.Seconds(0.5f);
        // Half of full steering is set by hand, so the expected heading is half of what steerAngle
        // gives for the bike's speed.
        c.customSteerAxis = 0.5f;
        f.Test.Host.FrameTime = 0.02f;
        f.Step(3);
        var visual = c.motoGeometry.secondaryFVisualWheel!.Transform;
        var physics = c.motoGeometry.secondaryFPhysicsWheel!.Transform;
        Assert.True(Vector3.Distance(visual.Position, physics.Position) < 0.05f);
        // Heading: the wheel's axle turned by the steering angle on the bike's heading, tilted by zQuat × axisAngle.
        var axle = c.Transform.InverseTransformDirection(visual.Right);
        // An unsteered axle points along +X and gives 0; turned by an angle a it becomes (cos a,
        // 0, −sin a), so negating Z gives back a with its sign.
        float yaw = MathF.Atan2(-axle.Z, axle.X) * Mathx.Rad2Deg;
        float speed = c.rb!.Velocity.Length();
        Assert.Equal(0.5f * c.steerAngle.Evaluate(speed), yaw, 0);
        // An axle without lean would have no height component, so a clear Y value shows the tilt.
        // A zQuat of 0 would leave nothing to test.
        Assert.True(c.zQuat != 0f && MathF.Abs(axle.Y) > 0.05f, "the drawn wheel does not lean with the steering");
    }
}

public class CustomInputTests
{
    [Fact]
    public void Custom_input_smooths_a_named_axis_in_unscaled_time_and_decays_to_zero_without_crossing()
    {
        using var f = new RideFixture(track: false);
        var c = f.Spawn(0, new Vector3(0f, 5f, 0f));
        RideFixture.Pin(c);
        // A tenth of a second per frame keeps the sums simple: each call moves the axis by a tenth
        // of the rate passed in.
        f.Test.Host.FrameTime = 0.1f;
        Time.TimeScale = 0.5f;   // unscaled time drives it, not game time
        f.Test.Host.Input.Hold(Empinada.Platform.Input.Key.D);
        f.Step();
        // The caller keeps the axis between calls and passes it by reference, so each call goes on
        // from the last result.
        float axis = 0f;
        // 0 + 2 × 0.1 = 0.2; with time scaled by a half it would be 0.1.
        Assert.Equal(0.2f, c.CustomInput("Horizontal", ref axis, 2f, 1f, false), 4);
        Assert.Equal(0.2f, axis, 4);
        Assert.Equal(1f, c.CustomInput("Horizontal", ref axis, 20f, 1f, false));      // clamped at 1
        Assert.Equal(1f, c.CustomInput("Horizontal", ref axis, 0f, 1f, true));        // raw: the axis itself (not doubled)
        f.Test.Host.Input.Release(Empinada.Platform.Input.Key.D);
        f.Test.Host.Input.Hold(Empinada.Platform.Input.Key.A);
        f.Step();
        // 0.15 − 2 × 0.1 = −0.05: while a key is held the axis may pass through zero.
        axis = 0.15f;
        Assert.Equal(-0.05f, c.CustomInput("Horizontal", ref axis, 2f, 1f, false), 4); // held left: toward −1 at the sensitivity
        f.Test.Host.Input.Release(Empinada.Platform.Input.Key.A);
        f.Step();
        axis = -0.15f;
        Assert.Equal(-0.05f, c.CustomInput("Horizontal", ref axis, 1f, 1f, false), 4); // released: decays by gravity × dt
        // Another 0.1 would carry −0.05 past zero to 0.05, so the decay ends at 0 instead.
        Assert.Equal(0f, c.CustomInput("Horizontal", ref axis, 1f, 1f, false));        // and stops at 0
        // The time scale is static and would carry over into other tests.
        Time.TimeScale = 1f;
    }
}
