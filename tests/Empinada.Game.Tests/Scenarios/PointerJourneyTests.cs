/*
 * Plays the game from end to end on the headless host, once mostly with the pointer and once with
 * the riding keys after the menu. The first test is one long chain: every click relies on the
 * screen that the step before it left open, so steps can't be moved or dropped alone. It goes from
 * the menu's screens to the ride, its panels, the workshop and back to the menu. The second lets
 * an Autopilot ride to the pickup and the drop-off, and presses the action key at each. A local
 * web server stands in for the internet.
 */
using System.Numerics;
using Empinada.Game.Menu;
using Empinada.Game.Scenes;
using Empinada.Game.Tests.Social;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Physics;
using Empinada.Platform.UI;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using OrvoScripts;
using static Empinada.Game.Tests.Menu.MenuDriver;

namespace Empinada.Game.Tests.Scenarios;

/// <summary>
/// Every screen clicked through with the pointer, as a new player would, on the headless host: the host fails the
/// test on any warning or error logged on the way (an exception in a behaviour is logged as an error).
/// </summary>
public sealed class PointerJourneyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test starts its own server
    /// here and stops it in Dispose.
    /// </summary>
    private readonly LocalWebServer server = LocalWebServer.Start(app =>
    {
        // Two links, one to a line, to go with the two icon addresses that the first test sets.
        app.MapGet("/jogos.txt", () => Results.Text("https://loja.example/jogos/um\nhttps://loja.example/jogos/dois\n"));
        app.MapGet("/icons/{n:int}.png", (int n) => Results.Bytes(GameIconArt.IconPng(n), "image/png"));
    });

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Clicks the buttons below the given transform whose names start with the prefix. The names
    /// are gathered into a list before the first click, so a click that changes the screen does not
    /// disturb the loop.
    /// </summary>
    private static void ClickAll(TestHost t, string prefix, Transform under)
    {
        foreach (var name in under.GetComponentsInChildren<Button>().Where(b => b.Name.StartsWith(prefix, StringComparison.Ordinal)).Select(b => b.Name).ToList())
            Click(t, name);
    }

    private static MenuScreen Screen(string id) => Component.FindFirstObjectByType<MenuNavigator>()!.Find(id)!;

    [Fact]
    public void A_new_player_clicks_through_the_menu_its_screens_the_ride_its_panels_and_the_workshop_and_back_with_nothing_logged_amiss()
    {
        using var t = OpenMenu();
        // The wallet is filled before the shop is opened, so that there is money for the purchase
        // further down.
        PrefKeys.WalletMoney.Set(600);
        t.Step();

        // Home: the nickname, typed over the starting text.
        var field = FindButton(NicknameMenuPart.SaveButtonName);
        var nick = Component.FindObjectsByType<InputField>().Single(i => i.Name == NicknameMenuPart.FieldName);
        // The click gives the field the focus, and the step lets it take hold before the text is
        // typed. The check for exactly "Ana" also proves that the typing replaced the starting
        // text instead of adding to it.
        t.Host.Input.Click(nick.GetComponent<RectTransform>()!.ScreenRect.Center);
        t.Step();
        t.Host.Input.TypeText("Ana");
        t.Step();
        Click(t, field.Name);
        Assert.Equal("Ana", PrefKeys.PlayerName.Get());

        // The skin shop: every tab, a purchase, the trunk.
        Click(t, "SkinShopButton");
        ClickAll(t, "Aba ", Screen("loja").Root.Transform);
        // The loop above ends on whichever tab came last, so the skins tab is opened again before
        // buying from it.
        Click(t, "Aba SKINS");
        Click(t, "Comprar 0");
        Click(t, "BauButton");
        Click(t, "loja" + "BackButton");

        // The rooms screen and the other games (served here).
        Click(t, RoomsMenuPart.OpenButtonName);
        t.Step(10);
        Click(t, RoomsMenuPart.ScreenId + "BackButton");
        var games = Component.FindFirstObjectByType<recomendacaojogos>(includeInactive: true)!;
        // Both addresses are set before the screen is opened, so that the list and the icons are
        // asked of the local server.
        games.gameLinks = server.Url("/jogos.txt");
        games.ImagesURL = [server.Url("/icons/0.png"), server.Url("/icons/1.png")];
        Click(t, RecommendedGamesMenuPart.HomeButtonName);
        // The replies come over a real connection, in real time and not in game frames, so the
        // limit is 20 seconds by the clock. Each turn runs one frame to let the game take in what
        // has arrived, then sleeps briefly to give the server time.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!games.Settled && DateTime.UtcNow < until)
        {
            t.Step();
            Thread.Sleep(1);
        }
        Assert.True(games.Settled);
        Click(t, RecommendedGamesMenuPart.ScreenId + "BackButton");

        // The garage: browse, choose, ride.
        Click(t, "GarageButton");
        Click(t, "NextBikeButton");
        // One forward and one back ends on the bike shown at first, so no unlocking click comes
        // before the selection.
        Click(t, "PrevBikeButton");
        Click(t, "SelectButton");
        Click(t, "GoToSelectedButton");
        Click(t, "PlayButton");
        Assert.True(t.Host.StepUntil(() => Controladordamoto.Owner.Exists(), maxFrames: 60));
        t.Step(30);

        // The ride's panels: the first-ride explanation, the options' pages, pause, music, the minimap.
        Click(t, DeliveryWorld.HintButtonName);
        Click(t, "OptionsButton");
        Click(t, "AbaCONTROLES");
        Click(t, "AbaCÂMERA");
        Click(t, "AbaGERAL");
        Click(t, "CloseButton");
        t.Host.Input.Tap(Key.P);
        t.Step(2);
        Click(t, "Continuar");
        Click(t, "MusicButton");
        Click(t, "Fechar");
        Click(t, DeliveryWorld.MinimapName);
        Click(t, DeliveryWorld.MinimapName);

        // The workshop: in by its button, a category, a piece, out again.
        var bike = Controladordamoto.Owner!;
        var rb = bike.GetComponent<Rigidbody>()!;
        // The bike is put at the workshop, slightly above the ground, instead of being ridden
        // there. Its speed is cleared so that it does not roll out again during the 30 frames
        // before the enter button is clicked.
        rb.Position = OficinaSystem.Instance!.oficinaPlace!.Transform.Position + new Vector3(0, 0.3f, 0);
        rb.Velocity = Vector3.Zero;
        t.Step(30);
        Click(t, WorkshopPlace.EnterButtonName);
        t.Step();
        var category = Component.FindObjectsByType<CategoryHolder>().First();
        t.Host.Input.Click(category.GetComponent<RectTransform>()!.ScreenRect.Center);
        t.Step(3);
        var piece = Component.FindObjectsByType<PieceHolder>().Single(h => h.index == 1);
        t.Host.Input.Click(piece.GetComponent<RectTransform>()!.ScreenRect.Center);
        t.Step(3);
        // Two steps back are needed because a category is open inside the workshop; only after
        // both is the shop expected to be left.
        Click(t, WorkshopPlace.BackButtonName);
        Click(t, WorkshopPlace.BackButtonName);
        Assert.False(ControleOficina.Owner!.isOnShop.Value);

        // Back to the menu from the options.
        Click(t, "OptionsButton");
        Click(t, "MenuButton");
        // The menu opens 4 s after the click, so 4.5 s leaves half a second to spare.
        t.Host.StepSeconds(4.5f);
        Assert.Equal(GameScenes.Menu, SceneManager.ActiveScene.Name);
        t.Step(5);
        // Offline, no ad is ever ready: the music panel's and the leaving interstitial's attempts say so.
        t.Expect(LogLevel.Error, "Anúncio intersticial recompensado ainda não está pronto.");
        t.Expect(LogLevel.Error, "Anúncio intersticial não está pronto.");
    }

    [Fact]
    public void A_whole_delivery_with_the_keyboard_alone_the_riding_keys_and_the_action_key()
    {
        using var t = OpenMenu();
        // The seed is set within the host's runtime and before the ride loads, so that the ride's
        // random choices repeat from run to run.
        using (t.Host.Runtime.Enter()) Rng.Seed(11);
        Click(t, "GarageButton");
        Click(t, "PlayButton");
        Assert.True(t.Host.StepUntil(() => Controladordamoto.Owner.Exists(), maxFrames: 60));
        var bike = Controladordamoto.Owner!;
        t.Host.StepSeconds(1f);
        var pilot = new Autopilot(t, bike);
        var system = Component.FindFirstObjectByType<DeliverySystem>()!;
        var job = ControleEntregador.Instance!;

        pilot.RideThrough(Autopilot.Route(bike.Transform.Position, system.getPackage!.Transform.Position), stopWithin: 3f, maxSeconds: 360f);
        t.Step(2);
        Assert.True(IsShown(DeliveryWorld.GetButtonName));
        Assert.False(GameObject.Find(DeliveryWorld.HintName) is { ActiveInHierarchy: true }); // the column found: explained
        // The key is looked up in the bindings, not written here, so the test still holds if the
        // default key changes.
        t.Host.Input.Tap(ControlBindings.KeyFor(RideAction.Action));
        t.Step(2);
        Assert.True(job.isOnDelivery.Value);

        // The drop-off is read only now, once the package is taken and the job is under way.
        pilot.RideThrough(Autopilot.Route(bike.Transform.Position, system.deliver!.Transform.Position), stopWithin: 3f, maxSeconds: 360f);
        t.Step(2);
        t.Host.Input.Tap(ControlBindings.KeyFor(RideAction.Action));
        t.Step(2);
        Assert.False(job.isOnDelivery.Value);
        Assert.InRange(Empinada.Platform.Storage.PlayerPrefs.GetFloat(PrefKeys.DeliveryMoney), 20f, 50f);
    }
}
