/*
 * Checks how keys, on-screen buttons and the joystick become the throttle, steering, lean and
 * wheelie values on the bike. Fixture builds a HUD and a bike whose controller is disabled, so the
 * tests can read what ControleCelular writes to it. The usual path is to pick a mode, hold keys or
 * move the pointer on the host's input, step some frames and read the bike's axes. The smoothing
 * rule is also tested directly, without a scene.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Networking;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Tests.Rider;

public class ControlsTests
{
    /// <summary>A bike with its controls and the on-screen buttons and joystick; the controller itself is switched off.</summary>
    private sealed class Fixture
    {
        public Controladordamoto Moto = null!;
        public ControleCelular Controls = null!;
        public MobileButtonHandler Forward = null!, Backward = null!, Left = null!, Right = null!, Wheelie = null!, Wheelie1 = null!;
        public FloatingJoystick Stick = null!;

        /// <summary>
        /// Any owner other than the server's id makes the bike someone else's. With the default the
        /// network is never started.
        /// </summary>
        public static Fixture Build(TestHost t, ulong owner = NetworkManager.ServerClientId)
        {
            var f = new Fixture();
            t.Scene(_ =>
            {
                var canvas = new GameObject("HUD");
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<RectTransform>();
                // A button carries a direction of +1 or -1 and the key that presses it, so the
                // tests can work it through the keyboard without aiming at its rectangle.
                MobileButtonHandler Button(string name, int direction, Key key, string? tag = null)
                {
                    var go = new GameObject(name);
                    if (tag is not null) go.Tag = tag;
                    go.Transform.SetParent(canvas.Transform);
                    go.AddComponent<RectTransform>().Anchor(RectTransform.BottomRight, new Vector2(-100, -100), new Vector2(50, 50));
                    go.AddComponent<Image>();
                    var b = go.AddComponent<MobileButtonHandler>();
                    b.direction = direction;
                    b.buttonPress = key;
                    return b;
                }
                f.Forward = Button("forward", 1, Key.W);
                f.Backward = Button("backward", -1, Key.S, "Backward");
                f.Left = Button("left", -1, Key.A, "Left");
                f.Right = Button("right", 1, Key.D, "Right");
                f.Wheelie = Button("wheelie", 1, Key.Space);
                f.Wheelie1 = Button("wheelie1", 1, Key.E);

                f.Stick = UiFactory.CreateJoystick(canvas.Transform, 200f);
                // Leaves the right 640 pixels free, where the buttons are anchored, while a press
                // at x = 300 still lands on the stick.
                f.Stick.GetComponent<RectTransform>()!.Stretch(right: 640);
                // The same keys that work the left, right and wheelie buttons also move the stick,
                // so one key press can serve in either mode.
                f.Stick.mirrorLeft = [Key.A];
                f.Stick.mirrorRight = [Key.D];
                f.Stick.mirrorDown = [Key.Space];

                var bike = new GameObject("Moto");
                bike.AddComponent<NetworkObject>();
                f.Moto = bike.AddComponent<Controladordamoto>();
                f.Moto.Enabled = false;
                f.Moto.steerControls = new Vector2(3f, 2f);
                f.Controls = bike.AddComponent<ControleCelular>();
                // Only these three buttons are handed over by reference. Backward, left and right
                // carry a tag instead, so changing those tags can cut them off from the controls.
                f.Controls.forward = f.Forward;
                f.Controls.wheelie = f.Wheelie;
                f.Controls.wheelie1 = f.Wheelie1;
            });
            if (owner != NetworkManager.ServerClientId)
            {
                var nm = NetworkManager.Current!;
                // The host has to be running before the bike can be handed to another owner, and
                // the bike has to exist, so this comes after the scene is built.
                nm.StartHost();
                nm.ChangeOwnership(f.Moto.GetComponent<NetworkObject>()!, owner);
            }
            return f;
        }
    }

    /// <summary>
    /// Worked rows: 2 × 1 × 0.1 s gives 0.2 from rest; -2 × 3 × 0.1 s gives -0.6, with gravity
    /// playing no part while held; a release takes 0.5 down by 1 × 0.1 to 0.4. From -0.05 that same
    /// step of 0.1 would overshoot, so it stops at 0.
    /// </summary>
    [Theory]
    // instruction, start, sensitivity, gravity, raw, dt, expected
    [InlineData(1, 0f, 1f, 1f, false, 0.1f, 0.2f)]      // held: 2 × sensitivity per second
    [InlineData(2, 0.9f, 1f, 1f, false, 0.1f, 1f)]      // two buttons, clamped at 1
    [InlineData(-1, 0f, 3f, 2f, false, 0.1f, -0.6f)]
    [InlineData(0, 0.5f, 1f, 1f, false, 0.1f, 0.4f)]    // released: magnitude falls at gravity
    [InlineData(0, -0.05f, 1f, 1f, false, 0.1f, 0f)]    // never crosses to positive
    [InlineData(0, 0f, 1f, 1f, false, 0.1f, 0f)]        // rest stays at rest
    [InlineData(2, 0f, 1f, 1f, true, 0.1f, 4f)]         // raw jumps to 2 × instruction, not clamped
    public void Axis_smoothing_moves_toward_twice_the_instruction_and_decays_without_crossing_zero(
        int instruction, float start, float sensitivity, float gravity, bool raw, float dt, float expected)
    {
        float axis = start;
        float result = ControleCelular.SmoothAxis(instruction, ref axis, sensitivity, gravity, raw, dt);
        Assert.Equal(expected, result, 5);
        // The new value is both returned and stored through the ref argument, and the two must
        // agree.
        Assert.Equal(result, axis);
        if (start < 0f && instruction == 0) Assert.False(axis > 0f);
    }

    [Fact]
    public void Throttle_and_brake_together_cancel_and_button_mode_reaches_four_on_the_raw_axis()
    {
        using var t = new TestHost();
        var f = Fixture.Build(t);
        var input = t.Host.Input;
        f.Controls.ChangeControllerMode(true);

        input.Hold(Key.W);
        t.Step(30); // half a second of throttle
        Assert.Equal(1f, f.Moto.customAccelerationAxis, 2);
        // One pressed button of direction +1 gives an instruction of 1, and the raw axis is twice
        // that.
        Assert.Equal(2f, f.Moto.rawCustomAccelerationAxis.Value);
        input.Hold(Key.S);
        t.Step(6);
        // Throttle (+1) and brake (-1) add up to 0, so the raw axis drops at once while the
        // smoothed one only starts to fall: six frames are 0.1 s, which takes it from 1 to 0.9.
        Assert.Equal(0f, f.Moto.rawCustomAccelerationAxis.Value);
        Assert.Equal(0.9f, f.Moto.customAccelerationAxis, 2); // decays at gravity 1 per second

        // Lets go of W and S before the mode changes, so the brake does not carry over into the
        // button-mode sums below.
        input.ReleaseAll();
        f.Controls.ChangeControllerMode(false);
        input.Hold(Key.W);
        input.Hold(Key.E);
        t.Step(60);
        // W and E both count +1, so the instruction is 2 and the raw axis 4, while the smoothed
        // axis still stops at 1.
        Assert.Equal(4f, f.Moto.rawCustomAccelerationAxis.Value);
        Assert.Equal(1f, f.Moto.customAccelerationAxis);
        // E adds throttle without asking for a wheelie; that takes Space, held next.
        Assert.False(f.Moto.wheelieInput);
        input.Hold(Key.Space);
        input.Hold(Key.A);
        t.Step(10);
        Assert.True(f.Moto.wheelieInput);
        // A drives steering and lean together, both toward the negative side.
        Assert.True(f.Moto.customSteerAxis < -0.9f);
        Assert.True(f.Moto.customLeanAxis.Value < -0.9f);
    }

    [Theory]
    [InlineData(50, false)] // exactly half way down: no wheelie
    [InlineData(51, true)]
    public void Pulling_the_stick_down_past_half_asks_for_a_wheelie(int pixelsDown, bool wheelie)
    {
        using var t = new TestHost();
        var f = Fixture.Build(t);
        f.Controls.ChangeControllerMode(true);
        var input = t.Host.Input;
        // The press gets a frame of its own, so the stick has its starting point before the drag.
        // The offset counts from there, and 50 pixels are half of the full travel.
        input.PointerDown(new Vector2(300, 400));
        t.Step();
        // Screen y grows downward, so adding pixels pulls the stick down. X stays at 300, which is
        // why steering must remain 0.
        input.MovePointer(new Vector2(300, 400 + pixelsDown));
        t.Step(2);
        Assert.Equal(wheelie, f.Moto.wheelieInput);
        Assert.Equal(0f, f.Moto.customSteerAxis);
    }

    [Fact]
    public void Joystick_steering_and_lean_close_the_same_share_of_the_gap_each_frame()
    {
        using var t = new TestHost();
        var f = Fixture.Build(t);
        f.Controls.ChangeControllerMode(true);
        t.Host.Input.Hold(Key.D); // the stick's key mirror: full right
        t.Step(2);
        float before = f.Moto.customSteerAxis;
        t.Step();
        // Each frame closes 2.5/60, about 4.2 %, of the remaining gap to full right: from 0.5 the
        // axis would go to about 0.521. The steps shrink as the gap does, unlike the fixed rate of
        // the buttons.
        float k = 2.5f / 60f;
        Assert.Equal(before + (1f - before) * k, f.Moto.customSteerAxis, 4);
        // Holds because both axes start at 0 and close the same share; a separate rate for either
        // would pull them apart.
        Assert.Equal(f.Moto.customSteerAxis, f.Moto.customLeanAxis.Value, 5);
    }

    [Fact]
    public void Mode_switch_shows_the_joystick_or_the_steering_buttons_and_remembers_the_choice()
    {
        using var t = new TestHost();
        var f = Fixture.Build(t);
        f.Controls.ChangeControllerMode(true);
        Assert.True(f.Controls.isJoystick);
        Assert.True(f.Stick.GameObject.ActiveSelf);
        Assert.False(f.Left.GameObject.ActiveSelf);
        Assert.False(f.Right.GameObject.ActiveSelf);
        // In joystick mode a pull on the stick replaces this button, while the E button has no
        // counterpart there and stays visible.
        Assert.False(f.Wheelie.GameObject.ActiveSelf);
        Assert.True(f.Wheelie1.GameObject.ActiveSelf);
        Assert.True(f.Forward.GameObject.ActiveSelf && f.Backward.GameObject.ActiveSelf);
        // The fallback of -1 is neither mode, so a choice that was never saved cannot pass as 1
        // here or as 0 below.
        Assert.Equal(1, PrefKeys.Jm.Get(-1));

        f.Controls.ChangeControllerMode(false);
        Assert.False(f.Stick.GameObject.ActiveSelf);
        Assert.True(f.Left.GameObject.ActiveSelf && f.Right.GameObject.ActiveSelf && f.Wheelie.GameObject.ActiveSelf);
        Assert.Equal(0, PrefKeys.Jm.Get(-1));
    }

    [Theory]
    [InlineData(null, true)]  // no stored choice: joystick mode
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_local_bike_starts_in_the_stored_mode(int? stored, bool joystick)
    {
        using var t = new TestHost();
        // Stored before the bike is built, because here the controls must pick their mode up
        // themselves: ChangeControllerMode is never called. With null nothing is written, which
        // leaves the default to decide.
        if (stored is { } v) PrefKeys.Jm.Set(v);
        var f = Fixture.Build(t);
        t.Step();
        Assert.Equal(joystick, f.Controls.isJoystick);
        Assert.Equal(joystick, f.Stick.GameObject.ActiveSelf);
        Assert.Equal(!joystick, f.Left.GameObject.ActiveSelf);
    }

    [Fact]
    public void Controls_leave_a_bike_owned_by_another_device_alone()
    {
        using var t = new TestHost();
        var f = Fixture.Build(t, owner: 7);
        f.Controls.ChangeControllerMode(false);
        // A value that is not zero shows that the axis is left alone: with A held it would move
        // toward -1, and with no input it would decay to 0.
        f.Moto.customSteerAxis = 0.25f;
        t.Host.Input.Hold(Key.W);
        t.Host.Input.Hold(Key.A);
        t.Step(10);
        Assert.Equal(0.25f, f.Moto.customSteerAxis);
        Assert.Equal(0f, f.Moto.customAccelerationAxis);
        Assert.Equal(0f, f.Moto.rawCustomAccelerationAxis.Value);
    }
}
