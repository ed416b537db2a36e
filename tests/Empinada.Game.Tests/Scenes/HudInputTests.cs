/*
 * Checks how the riding HUD answers to touches, clicks, keys and pads: the fading of the touch
 * controls, the chat field, the key names on buttons and hints, and the stored settings. Each test
 * gets a running game from Ride and acts through simulated input, stepping frames so that the game
 * sees each press. The opacity of the throttle button stands for all the touch controls. The hosts
 * of one test share a data folder, so a second Ride after the first is disposed acts as a restart.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Tests.Scenes;

/// <summary>The riding HUD follows the input in use: touch controls for touches and clicks, a clean view and key hints for keys and pads.</summary>
public class HudInputTests : IDisposable
{
    /// <summary>
    /// One folder for each test, kept while hosts come and go so that settings last from one to the
    /// next. Dispose deletes it after the test's own using declarations have closed the hosts.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("empinada-hud-input-").FullName;

    public void Dispose() => Directory.Delete(data, true);

    /// <summary>
    /// Starts a host on the shared folder and brings it to a ride with a bike present. The menu is
    /// loaded first, and the preferences are written before the play scene loads, so that the scene
    /// starts with them. The caller must dispose the host.
    /// </summary>
    private TestHost Ride()
    {
        var t = new TestHost(GameScenes.BuildList, dataPath: data);
        t.Host.Load(GameScenes.Menu);
        PlayerPrefs.SetInt(PrefKeys.Mode, 2);
        PrefKeys.Jm.Set(0); // button mode: every riding button on screen
        t.Host.Load(GameScenes.Play);
        Assert.True(t.Host.StepUntil(() => Controladordamoto.Owner.Exists(), maxFrames: 20));
        t.Step(2);
        return t;
    }

    /// <summary>
    /// Hidden buttons are searched too, so a test can wait for one to appear. Single fails the test
    /// if the name is missing or used twice.
    /// </summary>
    private static Button FindButton(string name) => Component.FindObjectsByType<Button>(includeInactive: true).Single(b => b.Name == name);

    private static MobileButtonHandler Throttle()
        => Component.FindObjectsByType<MobileButtonHandler>(includeInactive: true).Single(h => h.Name == RiderHud.ForwardName);

    /// <summary>How opaque the throttle button is drawn.</summary>
    private static float ThrottleSeen() => Throttle().GetComponent<CanvasGroup>()!.Alpha;

    /// <summary>A point of the riding view with no widget on it.</summary>
    private static Vector2 EmptySpot()
    {
        // Tries points 20 apart, row by row, with x from 500 to 780 and y from 200 to 580, and
        // takes the first where the raycast hits nothing. Pressing there changes the input in use
        // without setting off a widget.
        for (float y = 200; y < 600; y += 20)
            for (float x = 500; x < 800; x += 20)
                if (EventSystem.Current!.Raycast(new Vector2(x, y)) is null) return new Vector2(x, y);
        throw new InvalidOperationException("no free spot on the HUD");
    }

    /// <summary>
    /// Gives one press and release of the named kind of input. The touch and the pad button are
    /// held for a whole frame before release, so that the game sees them down; a name not listed
    /// here does nothing.
    /// </summary>
    private static void Give(TestHost t, string input)
    {
        switch (input)
        {
            case "touch":
                t.Host.Input.FingerDown(1, EmptySpot());
                t.Step();
                t.Host.Input.FingerUp(1);
                t.Step();
                break;
            case "click":
                t.Host.Input.Click(EmptySpot());
                t.Step(2);
                break;
            case "key":
                t.Host.Input.Tap(Key.W);
                t.Step(2);
                break;
            case "pad":
                t.Host.Input.SetGamepadButton(GamepadButton.DPadUp, true);
                t.Step();
                t.Host.Input.SetGamepadButton(GamepadButton.DPadUp, false);
                t.Step();
                break;
        }
    }

    [Theory]
    // setting, inputs in order -> touch controls shown at the end
    [InlineData(ScreenControlsMode.Auto, "", true)] // nothing pressed yet
    [InlineData(ScreenControlsMode.Auto, "touch", true)]
    [InlineData(ScreenControlsMode.Auto, "click", true)]
    [InlineData(ScreenControlsMode.Auto, "key", false)]
    [InlineData(ScreenControlsMode.Auto, "pad", false)]
    [InlineData(ScreenControlsMode.Auto, "key,touch", true)]
    [InlineData(ScreenControlsMode.Auto, "touch,pad", false)]
    [InlineData(ScreenControlsMode.Always, "key", true)]
    [InlineData(ScreenControlsMode.Always, "pad", true)]
    [InlineData(ScreenControlsMode.Never, "touch", false)]
    [InlineData(ScreenControlsMode.Never, "", false)]
    public void Touch_controls_show_for_touches_and_fade_after_a_key_or_pad_press_unless_the_setting_overrides(ScreenControlsMode mode, string inputs, bool shown)
    {
        // The first ride only stores the setting and is closed at once. The ride under test then
        // has to read it back from the data folder.
        using (var first = Ride()) ScreenControls.SetMode(mode);
        using var t = Ride();
        // "key,touch" gives a key press and then a touch, while the empty string gives no input at
        // all because empty entries are removed.
        foreach (var input in inputs.Split(',', StringSplitOptions.RemoveEmptyEntries)) Give(t, input);
        // Waits a little longer than the fade, so the opacity has reached its end and can be
        // compared with exactly 0 or 1.
        t.Host.StepSeconds(ScreenControls.FadeOut + 0.1f);
        Assert.Equal(shown ? 1f : 0f, ThrottleSeen());
        // The gauges stay whatever the input.
        var speed = Component.FindObjectsByType<Label>().Single(l => l.Name == "Velocidade");
        Assert.True(speed.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_screen_controls_setting_full_screen_and_bindings_survive_a_restart()
    {
        using (var first = Ride())
        {
            ScreenControls.SetMode(ScreenControlsMode.Never);
            DisplaySettings.SetFullScreen(true);
            // SetKey reports whether the key was accepted, so a refusal fails here and not after
            // the restart.
            Assert.True(ControlBindings.SetKey(RideAction.Action, Key.K));
            ControlBindings.SetPad(RideAction.Action, GamepadButton.North);
        }
        using var again = Ride();
        Assert.Equal(ScreenControlsMode.Never, ScreenControls.Mode);
        Assert.True(Application.FullScreen);
        Assert.Equal(Key.K, ControlBindings.KeyFor(RideAction.Action));
        Assert.Equal(GamepadButton.North, ControlBindings.PadFor(RideAction.Action));
        // Trick-previous had Y: it takes the action's old button (B).
        Assert.Equal(GamepadButton.East, ControlBindings.PadFor(RideAction.TrickPrevious));
        Assert.Equal(GamepadButton.North, ControlBindings.PadFor(RideAction.StandUp)); // thrown off only: it may share Y
        Assert.Equal(0f, ThrottleSeen());
    }

    [Fact]
    public void The_chat_key_opens_the_field_without_typing_itself_enter_sends_and_escape_leaves_without_pausing()
    {
        using var t = Ride();
        var field = Component.FindObjectsByType<InputField>().Single(f => f.Name == OnlinePlay.MessageFieldName);
        // A real keyboard sends both a key press and a character, so both are given in the same
        // frame. The field must open on the press and drop the "t".
        t.Host.Input.Tap(Key.T);
        t.Host.Input.TypeText("t");
        t.Step(2);
        Assert.True(field.IsFocused);
        Assert.Equal("", field.Text);
        t.Host.Input.TypeText("oi pessoal");
        t.Step();
        t.Host.Input.Tap(Key.Enter);
        t.Step(2);
        Assert.False(field.IsFocused);
        // The sent text is read from the bike's own message value, which shows that Enter passed
        // it on and did not merely close the field.
        Assert.Equal("oi pessoal", Controladordamoto.Owner!.message.Value.ToString());
        // Enter opens it too; Escape leaves the field and does not pause the ride.
        t.Host.Input.Tap(Key.Enter);
        t.Step(2);
        Assert.True(field.IsFocused);
        t.Host.Input.TypeText("w");
        t.Host.Input.Hold(Key.W);
        t.Step(5);
        t.Host.Input.Release(Key.W);
        Assert.Equal("w", field.Text); // typing "w" does not ride
        t.Host.Input.Tap(Key.Escape);
        t.Step(2);
        Assert.False(field.IsFocused);
        Assert.False(Component.FindFirstObjectByType<PauseManager>()!.isPaused);
    }

    [Fact]
    public void A_key_press_fades_the_controls_out_over_half_a_second_and_the_keys_still_ride()
    {
        using var t = Ride();
        Assert.Equal(1f, ThrottleSeen());
        var bike = Controladordamoto.Owner!;
        var start = bike.Transform.Position;
        t.Host.Input.Hold(Key.W);
        t.Host.StepSeconds(0.25f);
        // After 0.25 s of a half-second fade the opacity should be near 0.5. The wide range allows
        // for frame timing but still rules out a jump straight to 0 or no fade at all.
        Assert.InRange(ThrottleSeen(), 0.2f, 0.8f); // fading, not snapped
        t.Host.StepSeconds(1.5f);
        t.Host.Input.Release(Key.W);
        Assert.Equal(0f, ThrottleSeen());
        Assert.True((bike.Transform.Position - start).Length() > 2f, "the throttle key rides with the button hidden");

        // A finger on the hidden button brings the controls back and holds it, as the player meant.
        var h = Throttle();
        // The button is fully transparent here but must still catch the finger. The press counts
        // within two frames, before the controls have faded back in.
        t.Host.Input.FingerDown(1, h.GetComponent<RectTransform>()!.ScreenRect.Center);
        t.Step(2);
        Assert.Equal(1, h.buttonPressed);
        t.Host.StepSeconds(ScreenControls.FadeIn + 0.05f);
        Assert.Equal(1f, ThrottleSeen());
        t.Host.Input.FingerUp(1);
        t.Step(2);
        Assert.Equal(0, h.buttonPressed);
    }

    [Fact]
    public void The_in_world_button_names_its_key_or_pad_button_and_a_rebinding_changes_the_hint_and_the_key_that_presses_it()
    {
        using var t = Ride();
        var system = Component.FindFirstObjectByType<DeliverySystem>()!;
        var bike = Controladordamoto.Owner!;
        // The bike is set down 1.5 units beside the pickup instead of being ridden there; the
        // button then has up to 120 frames to appear.
        bike.Transform.Position = system.getPackage!.Transform.Position + new Vector3(1.5f, 0.3f, 0);
        Assert.True(t.Host.StepUntil(() => FindButton(DeliveryWorld.GetButtonName).GameObject.ActiveInHierarchy, maxFrames: 120));
        // Looks the label up at each call, so every check below reads the text as it is at that
        // moment.
        string Caption() => FindButton(DeliveryWorld.GetButtonName).GetComponentInChildren<Label>()!.Text;

        Assert.Equal("PEGAR ENCOMENDA", Caption()); // no key pressed yet: the button as it is
        // Any key would do to make the keyboard the input in use; this one is not the action key,
        // so the package stays where it is.
        t.Host.Input.Tap(Key.S);
        t.Step(2);
        Assert.Equal("E  PEGAR ENCOMENDA", Caption());
        Assert.True(ControlBindings.SetKey(RideAction.Action, Key.K));
        t.Step();
        Assert.Equal("K  PEGAR ENCOMENDA", Caption());
        // A pad press turns the hint to the pad's button. The trigger is pressed instead of the
        // action button so that the package is not taken yet.
        t.Host.Input.SetGamepadButton(GamepadButton.LeftTrigger, true);
        t.Step();
        t.Host.Input.SetGamepadButton(GamepadButton.LeftTrigger, false);
        t.Step();
        Assert.Equal("B  PEGAR ENCOMENDA", Caption());

        // The new key takes the package; the old one no longer does anything.
        t.Host.Input.Tap(Key.E);
        t.Step(2);
        Assert.False(ControleEntregador.Instance!.isOnDelivery.Value);
        t.Host.Input.Tap(Key.K);
        t.Step(2);
        Assert.True(ControleEntregador.Instance!.isOnDelivery.Value);
    }

    [Fact]
    public void After_a_crash_on_the_keyboard_a_hint_names_the_stand_up_key_and_the_key_stands_the_rider_up()
    {
        using var t = Ride();
        // A key press first, so that the hint after the crash names a key.
        t.Host.Input.Tap(Key.S);
        t.Host.StepSeconds(1f);
        var state = Controladordamoto.Owner!.GetComponent<DadosdaMoto>()!;
        // The crash is made by setting the state directly, which spares the test a real fall.
        state.dislodged.Value = true;
        t.Step(2);
        // This search leaves out inactive objects, so finding the hint already shows that it is on
        // screen. The reference is kept to check later that it was switched off.
        var hint = Component.FindObjectsByType<RectTransform>().Single(r => r.Name == CrashHint.HintName);
        Assert.Equal("R  LEVANTAR", hint.GetComponentInChildren<Label>()!.Text);
        t.Host.Input.Tap(Key.R);
        t.Step(3);
        Assert.False(state.dislodged.Value);
        Assert.False(hint.GameObject.ActiveSelf);
    }
}
