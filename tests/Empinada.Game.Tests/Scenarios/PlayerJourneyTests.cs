using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;
using OrvoScripts;
using static Empinada.Game.Tests.Menu.MenuDriver;

namespace Empinada.Game.Tests.Scenarios;

/// <summary>A player's road through the game, by clicks and riding keys, on the headless host.</summary>
public class PlayerJourneyTests
{
    private static string LabelText(string name) => Component.FindObjectsByType<Label>().Single(l => l.Name == name).Text;

    [Fact]
    public void Menu_garage_bike_2_solo_workshop_pickup_delivery_and_the_earnings_persist_across_a_restart()
    {
        var dir = NewDataFolder();
        float earned;
        using (var t = OpenMenu(dir))
        {
            using (t.Host.Runtime.Enter()) Rng.Seed(7);
            // Garage: browse to bike 2, unlock it through its link, select it, ride alone.
            Click(t, "GarageButton");
            Click(t, "NextBikeButton");
            Click(t, "NextBikeButton");
            Assert.False(FindButton("SelectButton").Interactable);
            Click(t, "UnlockButton2");
            Click(t, "SelectButton");
            Click(t, "PlayButton");
            Assert.Equal(GameScenes.Play, SceneManager.ActiveScene.Name);
            Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.Mode));
            Assert.True(t.Host.StepUntil(() => Controladordamoto.Owner.Exists(), maxFrames: 20));
            var bike = Controladordamoto.Owner!;
            Assert.StartsWith(BikeCatalog.Get(2).name, bike.GameObject.Name, StringComparison.Ordinal);
            t.Host.StepSeconds(1f);

            // Ride into the workshop from the south and stop under its canopy.
            var pilot = new Autopilot(t, bike);
            var place = OficinaSystem.Instance!.oficinaPlace!.Transform.Position;
            var start = bike.Transform.Position;
            pilot.RideThrough([new Vector3(place.X, 0, MathF.Min(start.Z, place.Z - 10f) + 2f), place], stopWithin: 2.2f);
            Assert.True(IsShown(WorkshopPlace.EnterButtonName));
            Click(t, WorkshopPlace.EnterButtonName);
            var shop = ControleOficina.Owner!;
            Assert.True(shop.isOnShop.Value);
            t.Step(); // the panel's menu starts in the frame after it shows

            // Change a piece and a colour: the exhaust's second piece, painted from the picker.
            var exhaust = shop.categories.Single(c => c.categoryName == "Escapamento");
            Component.FindObjectsByType<CategoryHolder>().Single(h => h.Category == exhaust).GetComponent<Button>()!.Click();
            t.Step(2);
            var pieceButton = Component.FindObjectsByType<PieceHolder>().Single(h => h.index == 1);
            t.Host.Input.Click(pieceButton.GetComponent<RectTransform>()!.ScreenRect.Center);
            t.Step(3);
            var picker = Component.FindFirstObjectByType<ColorPicker>()!;
            var square = picker.Square!.RectTransform.ScreenRect;
            t.Host.Input.Click(new Vector2(square.X + square.Width * 0.85f, square.Y + square.Height * 0.2f));
            t.Step(2);
            var painted = exhaust.pieces[1].PrimaryColor.material!.Color;
            Click(t, WorkshopPlace.BackButtonName);
            Click(t, WorkshopPlace.BackButtonName);
            Assert.False(shop.isOnShop.Value);
            Assert.Equal(1, exhaust.active.Value);
            Assert.True(exhaust.pieces[1].GameObject.ActiveSelf);
            Assert.Equal(painted, exhaust.pieces[1].primary.Value);

            // Ride to the pickup along the streets and take the package: the bag shows on the rider.
            var system = Component.FindFirstObjectByType<DeliverySystem>()!;
            var pickup = system.getPackage!.Transform.Position;
            pilot.RideThrough(Autopilot.Route(bike.Transform.Position, pickup), stopWithin: 3f, maxSeconds: 360f);
            t.Step(2);
            Click(t, DeliveryWorld.GetButtonName);
            var job = ControleEntregador.Instance!;
            Assert.True(job.isOnDelivery.Value);
            Assert.True(job.bag!.ActiveInHierarchy);

            // Ride to the drop-off and deliver: the earnings rise.
            t.Step();
            var dropOff = system.deliver!.Transform.Position;
            pilot.RideThrough(Autopilot.Route(bike.Transform.Position, dropOff), stopWithin: 3f, maxSeconds: 360f);
            t.Step(2);
            Assert.Equal("R$ 0", LabelText(DeliveryWorld.MoneyTextName));
            Click(t, DeliveryWorld.DeliverButtonName);
            earned = PlayerPrefs.GetFloat(PrefKeys.DeliveryMoney);
            Assert.InRange(earned, 20f, 50f);
            Assert.Equal(Earnings.Format(earned), LabelText(DeliveryWorld.MoneyTextName));
            Assert.False(job.bag.ActiveInHierarchy);
            // Back to the menu through the options panel: the menu opens 4 s later.
            Click(t, "OptionsButton");
            Click(t, "MenuButton");
            t.Expect(LogLevel.Error, Interstial.NotReadyText); // headless: no interstitial is ever loaded
            Assert.True(t.Host.StepUntil(() => SceneManager.ActiveScene.Name == GameScenes.Menu, maxFrames: 4 * 60 + 10));
        }

        // A restart: the menu and the next ride show the same earnings.
        using (var t = OpenMenu(dir))
        {
            Assert.EndsWith("Entregas: " + Earnings.Format(earned), LabelText("BalancesText"));
            Click(t, "GarageButton");
            Click(t, "PlayButton");
            Assert.True(t.Host.StepUntil(() => Controladordamoto.Owner.Exists(), maxFrames: 20));
            Assert.StartsWith(BikeCatalog.Get(2).name, Controladordamoto.Owner!.GameObject.Name, StringComparison.Ordinal);
            t.Step(2);
            Assert.Equal(Earnings.Format(earned), LabelText(DeliveryWorld.MoneyTextName));
        }
    }
}
