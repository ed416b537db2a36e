/*
 * Drives a FloatingJoystick with simulated pointer and key input and checks the direction it
 * reports. Build sets up the scene with the touch area and mirror keys, and each test then
 * alternates an input call with a Step, since the stick reacts only as frames run. Screen y grows
 * downwards while the stick's vertical axis is positive upwards, so expected signs are flipped
 * against the pointer's movement.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.UI;

namespace Empinada.Platform.Tests.UI;

public class FloatingJoystickTests
{
    /// <summary>A joystick whose touch area is the left half of a 1280x720 canvas, with a 200-unit base.</summary>
    private static FloatingJoystick Build(TestHost t)
    {
        FloatingJoystick stick = null!;
        t.Scene(_ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>();
            stick = UiFactory.CreateJoystick(canvas.Transform, 200f, 80f);
            // An inset of 640 from the right leaves x from 0 to 640 as the touch area.
            stick.GetComponent<RectTransform>()!.Stretch(right: 640);
            stick.mirrorLeft = [Key.A];
            stick.mirrorDown = [Key.Space];
        });
        t.Step();
        return stick;
    }

    [Fact]
    public void Appears_where_the_finger_lands_and_reads_right_and_up_as_positive_clamped_to_one()
    {
        using var t = new TestHost();
        var stick = Build(t);
        var input = t.Host.Input;
        Assert.False(stick.background!.GameObject.ActiveSelf);

        input.PointerDown(new Vector2(300, 400));
        t.Step();
        Assert.True(stick.IsHeld);
        Assert.True(stick.background.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(300, 400), stick.background.ScreenRect.Center);
        // The base centres itself under the finger, so a press alone is no deflection.
        Assert.Equal(Vector2.Zero, stick.Direction);

        (Vector2 To, float H, float V)[] moves =
        [
            (new(350, 400), 0.5f, 0f),     // half the base's radius to the right
            (new(300, 450), 0f, -0.5f),    // down on screen is negative
            (new(300, 349), 0f, 0.51f),
            (new(600, 400), 1f, 0f),       // beyond the base: clamped
            (new(0, 100), -0.7071f, 0.7071f),
        ];
        // The offset from (300, 400) is divided by the radius of 100: 51 up reads 0.51, 300 right
        // is cut to 1, and 300 left with 300 up keeps its angle at length 1, hence 0.7071 on both
        // axes.
        foreach (var (to, h, v) in moves)
        {
            input.MovePointer(to);
            t.Step();
            Assert.Equal(h, stick.Horizontal, 3);
            Assert.Equal(v, stick.Vertical, 3);
        }
        Assert.True(stick.Direction.Length() <= 1.0001f);

        input.PointerUp();
        t.Step();
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.False(stick.background.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_press_outside_the_touch_area_does_nothing_and_keys_move_the_stick_while_no_finger_holds_it()
    {
        using var t = new TestHost();
        var stick = Build(t);
        var input = t.Host.Input;
        // x = 1000 lies right of the touch area's edge at 640; the later move must not start a
        // hold either.
        input.PointerDown(new Vector2(1000, 400));
        t.Step();
        input.MovePointer(new Vector2(1100, 400));
        t.Step();
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Direction);
        input.PointerUp();

        input.Hold(Key.A);
        input.Hold(Key.Space);
        t.Step();
        // Left and down together would be (-1, -1), of length 1.414; scaled to length 1, each axis
        // gives 0.7071.
        Assert.Equal(-0.7071f, stick.Horizontal, 3);
        Assert.True(stick.Vertical < -0.5f);
        input.ReleaseAll();
        t.Step();
        Assert.Equal(Vector2.Zero, stick.Direction);
    }
}
