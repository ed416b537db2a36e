/*
 * Checks that DragCamera turns a horizontal drag into rotation of the FreeLookRig. The test is one
 * continuous gesture: each step builds on the lastX and the axis value left by the one before, so
 * the moves cannot be reordered.
 */
using System.Numerics;
using Empinada.Platform.Cameras;
using Empinada.Platform.Core;

namespace Empinada.Game.Tests.Rider;

public class DragCameraTests
{
    [Fact]
    public void Drag_in_the_middle_third_turns_the_rig_and_a_trip_outside_keeps_the_last_in_range_position()
    {
        // One physics step per frame keeps the arithmetic readable.
        using var t = new TestHost(frameTime: 0.02f);
        DragCamera drag = null!;
        FreeLookRig rig = null!;
        t.Scene(_ =>
        {
            var bike = new GameObject("bike");
            rig = new GameObject("rig").AddComponent<FreeLookRig>();
            rig.follow = bike.Transform;
            drag = new GameObject("drag").AddComponent<DragCamera>();
        });
        var input = t.Host.Input;
        input.PointerDown(new Vector2(600, 300)); // screen 1280 wide: middle third is 426..852
        t.Step();
        // The first frame of a press only records the position, so touching the screen does not
        // turn the camera.
        Assert.Equal(600f, drag.lastX);
        Assert.Equal(0f, rig.horizontalAxis.Value);

        input.MovePointer(new Vector2(610, 300));
        t.Step();
        // 10 pixels turn the axis by 3, which is 0.3 per pixel.
        Assert.Equal(3f, rig.horizontalAxis.Value, 3);

        input.MovePointer(new Vector2(900, 300)); // outside: ignored, lastX kept
        t.Step();
        Assert.Equal(610f, drag.lastX);
        Assert.Equal(3f, rig.horizontalAxis.Value, 3);

        input.MovePointer(new Vector2(700, 300)); // back: the whole jump from 610
        t.Step();
        // 90 pixels from 610 to 700 at 0.3 each add 27 to the earlier 3.
        Assert.Equal(3f + 27f, rig.horizontalAxis.Value, 3);

        input.PointerUp();
        t.Step();
        t.Step();
        // With lastX cleared, the next press starts afresh instead of jumping from 700.
        Assert.Null(drag.lastX);
    }
}
