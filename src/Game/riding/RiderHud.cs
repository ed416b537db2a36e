/*
 * Puts the riding controls on one canvas and returns references to them, so callers need not
 * search the scene. Build sends the six buttons through the private Button helper, which pairs a
 * drawn image with a MobileButtonHandler holding its direction, keys and gamepad binding. It then
 * adds the joystick, the gauge panel and the wheelie meter. Nothing here polls input or refreshes
 * the readout: the code only wires components up, and each call makes a new canvas.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.UI;

namespace OrvoScripts;

/// <summary>The riding controls on screen: both control modes, the joystick, and the speed readout.</summary>
public sealed record RiderHudParts(
    Canvas Canvas, MobileButtonHandler Forward, MobileButtonHandler Backward, MobileButtonHandler Left, MobileButtonHandler Right,
    MobileButtonHandler Wheelie, MobileButtonHandler Wheelie1, FloatingJoystick Joystick, RPMVELO Gauges);

/// <summary>
/// Builds the riding HUD. Keys: W/↑ throttle, S/↓ brake and reverse, A/← and D/→ steer, Space wheelie (the second
/// throttle "++" is for touch). Gamepad: right trigger throttle, left trigger brake, left stick steers (and pulled down
/// asks for a wheelie in joystick mode), south button wheelie; the north button stands the rider up like R. The
/// player's own bindings replace these when the options apply them (<see cref="ControlBindings.Apply"/>).
/// </summary>
public static class RiderHud
{
    public const string ForwardName = "Acelerar";
    public const string WheelieName = "Grau";
    public const string SecondThrottleName = "Acelerar2";

    /// <summary>
    /// White at 35% opacity, shared by the button images so that the road stays visible through
    /// them.
    /// </summary>
    private static readonly Vector4 ButtonColor = new(1f, 1f, 1f, 0.35f);

    public static RiderHudParts Build(string name = "Canvas Controles")
    {
        var canvas = UiFactory.CreateCanvas(name, sortOrder: 1);
        var t = canvas.Transform;
        // Offsets run inward from the anchored corner. Neighbours sit 120 units apart and buttons
        // are 100 wide, which leaves a gap of 20: this one is at y -170 and "++" at -290.
        var forward = Button(t, ForwardName, "+", RectTransform.BottomRight, new Vector2(-90, -170), 1, Key.W, Key.UpArrow, padAxis: GamepadAxis.RightTrigger);
        var backward = Button(t, "Freio", "-", RectTransform.BottomRight, new Vector2(-210, -90), -1, Key.S, Key.DownArrow, padAxis: GamepadAxis.LeftTrigger);
        backward.GameObject.Tag = "Backward";
        // Left and right read the same stick axis, so the sign of the threshold tells them apart:
        // a stick at -0.7 is past -0.5 but nowhere near 0.5.
        var left = Button(t, "Esquerda", "<", RectTransform.BottomLeft, new Vector2(90, -90), -1, Key.A, Key.LeftArrow, padAxis: GamepadAxis.LeftX, threshold: -0.5f);
        left.GameObject.Tag = "Left";
        var right = Button(t, "Direita", ">", RectTransform.BottomLeft, new Vector2(210, -90), 1, Key.D, Key.RightArrow, padAxis: GamepadAxis.LeftX, threshold: 0.5f);
        right.GameObject.Tag = "Right";
        var wheelie = Button(t, WheelieName, "GRAU", RectTransform.BottomRight, new Vector2(-210, -210), 1, Key.Space, Key.None, pad: GamepadButton.South);
        var wheelie1 = Button(t, SecondThrottleName, "++", RectTransform.BottomRight, new Vector2(-90, -290), 1, Key.None, Key.None);

        var stick = UiFactory.CreateJoystick(t);
        var area = stick.GetComponent<RectTransform>()!;
        // The anchors are fractions of the canvas, 35% of its width and 55% of its height. The
        // zero size and position below add nothing to that, so the area scales with the screen.
        area.AnchorMin = new Vector2(0f, 0.45f);
        area.AnchorMax = new Vector2(0.35f, 1f);
        area.SizeDelta = Vector2.Zero;
        area.AnchoredPosition = Vector2.Zero;
        // These repeat the keys given to the steering and wheelie buttons above; a default changed
        // there must be changed here too.
        stick.mirrorLeft = [Key.A, Key.LeftArrow];
        stick.mirrorRight = [Key.D, Key.RightArrow];
        stick.mirrorDown = [Key.Space];
        TouchControl.Mark(stick.GameObject);

        var gaugeBack = UiFactory.CreateImage(t, new Vector4(0f, 0f, 0f, 0.4f), "Painel");
        // Neither the panel nor its bar takes raycasts, so a touch on them is not caught by a
        // decoration.
        gaugeBack.RaycastTarget = false;
        gaugeBack.RectTransform.Anchor(RectTransform.Top, new Vector2(0, 50), new Vector2(260, 60));
        var fill = UiFactory.CreateImage(gaugeBack.Transform, new Vector4(1f, 0.55f, 0.1f, 0.9f), "RPM");
        fill.RaycastTarget = false;
        // In the 260 by 60 panel these insets leave a bar 248 wide and 14 high. The number's inset
        // of 20 keeps its text clear of it.
        fill.RectTransform.Stretch(6, 40, 6, 6);
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0f;
        var number = UiFactory.CreateLabel(gaugeBack.Transform, "0", 28f, TextAlign.MiddleCenter, name: "Velocidade");
        number.RectTransform.Stretch(0, 0, 0, 20);
        var gauges = canvas.GameObject.AddComponent<RPMVELO>();
        gauges.rpmImage = fill;
        gauges.painel = number;
        WheelieMeter.Build(t);

        return new RiderHudParts(canvas, forward, backward, left, right, wheelie, wheelie1, stick, gauges);
    }

    /// <summary>
    /// The default threshold of 0.3 serves the triggers, which pass none; with no pad arguments the
    /// button has no gamepad binding.
    /// </summary>
    private static MobileButtonHandler Button(Transform parent, string name, string text, Vector2 anchor, Vector2 position, int direction,
        Key key, Key alternate, GamepadButton? pad = null, GamepadAxis? padAxis = null, float threshold = 0.3f)
    {
        var img = UiFactory.CreateImage(parent, ButtonColor, name);
        img.RectTransform.Anchor(anchor, position, new Vector2(100, 100));
        var label = UiFactory.CreateLabel(img.Transform, text, 30f, TextAlign.MiddleCenter);
        label.RectTransform.Stretch();
        var b = img.GameObject.AddComponent<MobileButtonHandler>();
        b.direction = direction;
        b.buttonPress = key;
        b.alternatePress = alternate;
        b.padButton = pad;
        b.padAxis = padAxis;
        b.padThreshold = threshold;
        TouchControl.Mark(img.GameObject);
        return b;
    }
}
