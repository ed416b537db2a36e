/*
 * Drives one MobileButtonHandler through a single sequence of key, pointer and trigger input and
 * checks buttonPressed along the way. Input set on the host reaches the handler at the next step,
 * while OnPointerUp is called directly and acts at once. The phases build on one another, so their
 * order matters: keys and pointer stay as the previous phase left them.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Tests.Rider;

public class MobileButtonHandlerTests
{
    [Fact]
    public void Pointer_holds_the_button_over_the_key_and_the_key_takes_over_again_one_frame_after_pointer_up()
    {
        using var t = new TestHost();
        MobileButtonHandler b = null!;
        t.Scene(_ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>();
            var go = new GameObject("backward");
            go.Transform.SetParent(canvas.Transform);
            go.AddComponent<RectTransform>().Anchor(RectTransform.TopLeft, Vector2.Zero, new Vector2(200, 200));
            go.AddComponent<Image>();
            b = go.AddComponent<MobileButtonHandler>();
            b.direction = -1;
            b.buttonPress = Key.S;
            b.alternatePress = Key.DownArrow;
            b.padAxis = GamepadAxis.LeftTrigger;
        });
        var input = t.Host.Input;
        t.Step();
        Assert.Equal(0, b.buttonPressed);

        input.Hold(Key.DownArrow);
        t.Step();
        Assert.Equal(-1, b.buttonPressed);

        input.PointerDown(new Vector2(50, 50));
        t.Step();
        Assert.True(b.stop);
        // With the key gone and the pointer still down, a −1 after this step can come only from
        // the pointer.
        input.Release(Key.DownArrow);
        t.Step();
        Assert.Equal(-1, b.buttonPressed); // the pointer holds it, the key is not consulted

        input.Hold(Key.S);
        // No step runs between this call and the checks, so the 0 shows that the reset happens
        // inside OnPointerUp even though S is already held.
        b.OnPointerUp(new PointerEventData());
        Assert.Equal(0, b.buttonPressed);  // at the pointer-up itself
        Assert.False(b.stop);
        t.Step();
        Assert.Equal(-1, b.buttonPressed); // the key again from the next frame step
        input.PointerUp();
        input.Release(Key.S);
        t.Step();
        Assert.Equal(0, b.buttonPressed);

        // A pull of 0.8 counts as the whole direction, −1, not as −0.8.
        input.SetGamepadAxis(GamepadAxis.LeftTrigger, 0.8f);
        t.Step();
        Assert.Equal(-1, b.buttonPressed);
    }
}
