/*
 * Checks how MotoPerfectMouseLook turns pointer movement into yaw and pitch, and when it lets go
 * of the heading. The tests move the pointer to a new absolute position before each step, so the
 * look works from the difference between frames. The accumulated turn is read from _mouseAbsolute,
 * and movement tells whether the look holds the heading.
 */
using System.Numerics;
using Empinada.Platform.Core;
using OrvoScripts;

namespace Empinada.Game.Tests.Rider;

public class PointerLookTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pointer_turns_the_view_and_an_idle_pointer_hands_back_only_with_auto_rotate(bool autoRotate)
    {
        using var t = new TestHost();
        MotoPerfectMouseLook look = null!;
        t.Scene(_ =>
        {
            look = new GameObject("Main Camera").AddComponent<MotoPerfectMouseLook>();
            look.autoRotate = autoRotate;
        });
        var input = t.Host.Input;
        t.Step();
        Assert.Equal(!autoRotate, look.movement); // without auto-rotate the look always holds the heading

        for (int i = 1; i <= 10; i++)
        {
            input.MovePointer(new Vector2(100 + 10 * i, 100)); // 10 px right per frame: "Mouse X" = 1
            t.Step();
        }
        Assert.True(look.movement);
        Assert.True(look._mouseAbsolute.X > 10f, $"yaw {look._mouseAbsolute.X}");
        float yaw = look.Transform.LocalEulerAngles.Y;
        Assert.InRange(yaw, 10f, 180f);

        // Pointer still: the smoothed delta dies away over some frames, then the view stays put.
        t.Step(200);
        float settled = look.Transform.LocalEulerAngles.Y;
        // What is left of the smoothed delta may turn the view a little further, but must not
        // swing it back.
        Assert.True(settled >= yaw);
        t.Step(100);
        Assert.Equal(settled, look.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(!autoRotate, look.movement);
        if (autoRotate)
        {
            Assert.Equal(Vector2.Zero, look._mouseAbsolute);
            Assert.Equal(settled, look.targetDirection.Y, 2); // the base follows the camera for the next turn
        }
        else Assert.True(look._mouseAbsolute.X > 10f);
    }

    [Fact]
    public void Pitch_is_clamped_to_half_the_range_and_yaw_is_free()
    {
        using var t = new TestHost();
        MotoPerfectMouseLook look = null!;
        t.Scene(_ => look = new GameObject("cam").AddComponent<MotoPerfectMouseLook>());
        var input = t.Host.Input;
        for (int i = 1; i <= 200; i++)
        {
            // Y falls as the pointer goes up the screen. At 10 px per axis unit, 40 px gives 4
            // units a frame and about 800 over the run, enough to push the pitch into its limit
            // while the yaw passes a full turn.
            input.MovePointer(new Vector2(100 + 40 * i, 100 - 40 * i)); // right and up, fast
            t.Step();
        }
        Assert.Equal(90f, look._mouseAbsolute.Y);
        Assert.True(look._mouseAbsolute.X > 360f);
    }
}
