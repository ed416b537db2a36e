using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Rendering;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Tests.Scenarios;

/// <summary>
/// A player's road through the game with no mouse at all: on the keyboard alone, then on a gamepad alone. No
/// pointer event happens from the first menu to the way back to it.
/// </summary>
public class NoMouseJourneyTests
{
    [Theory]
    [InlineData(false)] // keyboard only
    [InlineData(true)] // gamepad only
    public void Menu_garage_ride_delivery_workshop_options_rebind_pause_and_back_to_the_menu(bool pad)
    {
        var dir = Menu.MenuDriver.NewDataFolder();
        using var t = Menu.MenuDriver.OpenMenu(dir);
        using (t.Host.Runtime.Enter()) Rng.Seed(7);
        var input = t.Host.Runtime.Input;
        var ui = new FocusDriver(t, pad);
        // Any key or button gives the focus frame; the first press picks the device.
        if (pad) ui.Tap(GamepadButton.DPadDown); else ui.Tap(Key.DownArrow);
        Assert.True(EventSystem.Current!.FocusVisible);

        // Garage: browse to bike 2, unlock it through its link, select it, ride alone.
        ui.Press("GarageButton");
        Assert.Equal("garage", Component.FindFirstObjectByType<Empinada.Game.Menu.MenuNavigator>()!.Current?.Id);
        ui.Press("NextBikeButton");
        ui.Submit(); // pressed again: the focus stays on it
        ui.Press("UnlockButton2");
        ui.Press("SelectButton");
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.IdBike));
        ui.Press("PlayButton");
        Assert.Equal(GameScenes.Play, SceneManager.ActiveScene.Name);
        Assert.True(t.Host.StepUntil(() => Controladordamoto.Owner.Exists(), maxFrames: 20));
        var bike = Controladordamoto.Owner!;
        Assert.StartsWith(BikeCatalog.Get(2).name, bike.GameObject.Name, StringComparison.Ordinal);
        t.Host.StepSeconds(1f);

        // Riding on keys or a pad: the touch controls are gone, the cursor too.
        var pilot = new Autopilot(t, bike, pad);
        var place = OficinaSystem.Instance!.oficinaPlace!.Transform.Position;
        var start = bike.Transform.Position;
        pilot.RideThrough([new Vector3(place.X, 0, MathF.Min(start.Z, place.Z - 10f) + 2f), place], stopWithin: 2.2f);
        Assert.Equal(0f, ScreenControls.Alpha);
        Assert.False(Application.CursorVisible);

        // The workshop: its key or button, a piece changed from the panel, and out again.
        var enter = Component.FindObjectsByType<Button>().Single(b => b.Name == WorkshopPlace.EnterButtonName);
        Assert.StartsWith(pad ? "B  " : "E  ", enter.GetComponentInChildren<Label>()!.Text, StringComparison.Ordinal);
        ui.Action();
        var shop = ControleOficina.Owner!;
        Assert.True(shop.isOnShop.Value);
        t.Step();
        if (pad)
        {
            // START does not open the pause menu under the workshop's panel.
            ui.Tap(GamepadButton.Start);
            Assert.False(Component.FindFirstObjectByType<PauseManager>()!.isPaused);
        }
        var exhaust = shop.categories.Single(c => c.categoryName == "Escapamento");
        var category = Component.FindObjectsByType<CategoryHolder>().Single(h => h.Category == exhaust);
        ui.Press(category.GetComponent<Button>()!);
        t.Step();
        var piece = Component.FindObjectsByType<PieceHolder>().Single(h => h.index == 1);
        ui.Press(piece.GetComponent<Button>()!);
        t.Step(2);
        Assert.Equal(1, exhaust.active.Value);
        // A colour from the picker: the square takes the arrows after Enter, the hue bar up and down.
        var material = exhaust.pieces[1].PrimaryColor.material!;
        var before = material.Color;
        var picker = Component.FindFirstObjectByType<ColorPicker>()!;
        ui.Press(picker.Square!.GetComponent<PickArea>()!);
        for (int i = 0; i < 3; i++) ui.Tap(Key.RightArrow, GamepadButton.DPadRight);
        ui.Submit();
        ui.FocusOn(picker.HueBar!.GetComponent<PickArea>()!);
        for (int i = 0; i < 4; i++) ui.Tap(Key.UpArrow, GamepadButton.DPadUp);
        t.Step(2);
        Assert.NotEqual(before, material.Color);
        var painted = material.Color;
        for (int i = 0; i < 4 && shop.isOnShop.Value; i++) ui.Cancel();
        Assert.False(shop.isOnShop.Value);
        Assert.Equal(1, exhaust.active.Value);
        Assert.Equal(painted, exhaust.pieces[1].primary.Value);
        Assert.Equal(1f, Time.TimeScale); // leaving the workshop did not pause

        // A delivery: pickup and drop-off with the action's key or button.
        var system = Component.FindFirstObjectByType<DeliverySystem>()!;
        pilot.RideThrough(Autopilot.Route(bike.Transform.Position, system.getPackage!.Transform.Position), stopWithin: 3f, maxSeconds: 360f);
        t.Step(2);
        ui.Action();
        var job = ControleEntregador.Instance!;
        Assert.True(job.isOnDelivery.Value);
        t.Step();
        pilot.RideThrough(Autopilot.Route(bike.Transform.Position, system.deliver!.Transform.Position), stopWithin: 3f, maxSeconds: 360f);
        t.Step(2);
        ui.Action();
        Assert.InRange(PlayerPrefs.GetFloat(PrefKeys.DeliveryMoney), 20f, 50f);

        // The pause menu, the options: quality, then a key rebound on CONTROLES.
        ui.Pause();
        var pause = Component.FindFirstObjectByType<PauseManager>()!;
        Assert.True(pause.isPaused);
        // The pause menu's "?" shows every binding; leaving it keeps the pause.
        ui.Press("AjudaPausa");
        var help = Component.FindFirstObjectByType<HelpPanel>()!;
        Assert.True(help.IsOpen);
        var action = help.rows.Single(r => r.Action == RideAction.Action);
        Assert.Equal(("E", "B"), (action.Key.Text, action.Pad.Text));
        ui.Cancel();
        Assert.False(help.IsOpen);
        Assert.True(pause.isPaused);
        ui.Press("Opcoes");
        ui.Press("Alto");
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        ui.Press("AbaCONTROLES");
        t.Step();
        ui.Press(pad ? "BotaoTrickNext" : "TeclaTrickNext");
        if (pad) ui.Tap(GamepadButton.RightStick); else ui.Tap(Key.K);
        if (pad) Assert.Equal(GamepadButton.RightStick, ControlBindings.PadFor(RideAction.TrickNext));
        else Assert.Equal(Key.K, ControlBindings.KeyFor(RideAction.TrickNext));
        ui.Cancel(); // closes the options; the pause menu is still there
        Assert.True(pause.isPaused);
        Assert.True(pause.pauseMenu!.ActiveInHierarchy);

        // Back to the menu from the pause menu.
        ui.Press("Menu");
        t.Expect(LogLevel.Error, Interstial.NotReadyText); // headless: no interstitial is ever loaded
        Assert.True(t.Host.StepUntil(() => SceneManager.ActiveScene.Name == GameScenes.Menu, maxFrames: 4 * 60 + 10));
        t.Step(2);
        Assert.True(Application.CursorVisible);
        Assert.NotNull(EventSystem.Current!.Focused);
        Assert.Equal(0, input.PointerPresses);
    }
}
