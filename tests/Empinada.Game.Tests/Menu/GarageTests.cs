/*
 * Covers the garage, where the player browses, unlocks and selects bikes, along with the unlock
 * link and the camera glide. The garage tests click through the real menu with MenuDriver and
 * compare three things that must agree: the SelectMoto state, the texts and panels on screen, and
 * the stored preferences. The restart test opens two hosts in turn on one data folder, so only
 * what was saved carries over. The link and camera tests build a bare scene of their own instead.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;
using OrvoScripts;
using static Empinada.Game.Tests.Menu.MenuDriver;

namespace Empinada.Game.Tests.Menu;

public class GarageTests
{
    /// <summary>
    /// Looked up anew at each use, so it follows the scene that is loaded now and needs no refresh
    /// after a restart.
    /// </summary>
    private static SelectMoto Garage => Component.FindFirstObjectByType<SelectMoto>()!;

    /// <summary>
    /// Also guards a rule: two active models at once would throw, and none gives null.
    /// </summary>
    private static GameObject? ShownModel() => Garage.bikes.Select(b => b.bikeObj).SingleOrDefault(o => o!.ActiveSelf);

    /// <summary>
    /// The panel is found even when hidden, but counts as shown only if its parents are active too,
    /// so the garage view must be open.
    /// </summary>
    private static bool PanelShown(int bike) =>
        Component.FindObjectsByType<Image>(includeInactive: true).Single(i => i.Name == "LockPanel" + bike).GameObject.ActiveInHierarchy;

    private static string Label(string name) => Component.FindObjectsByType<Label>(includeInactive: true).Single(l => l.Name == name).Text;

    [Fact]
    public void A_fresh_install_shows_bike_0_selected_and_every_locked_bike_has_its_panel_and_no_select()
    {
        using var t = OpenMenu();
        Click(t, "GarageButton");
        Assert.Equal(BikeCatalog.Count, Garage.bikes.Length);
        Assert.Equal(BikeCatalog.Get(0).name, ShownModel()!.Name);
        Assert.Equal("Moto Selecionada: 0", Label("BikeIdText"));
        Assert.Equal(BikeCatalog.Get(0).displayName, Label("BikeName"));
        Assert.True(FindButton("SelectButton").Interactable);

        // One text row per bike is collected and compared in a single assertion, so a failure
        // shows the state of the whole catalog.
        var rows = new List<string>();
        for (int i = 1; i < BikeCatalog.Count; i++)
        {
            Click(t, "NextBikeButton");
            rows.Add($"{i}: shown={ShownModel()!.Name == BikeCatalog.Get(i).name} label={Label("BikeIdText")} panel={PanelShown(i)} select={FindButton("SelectButton").Interactable}");
        }
        Assert.Equal(
            // The label names the bike on show and never calls a locked one the selected bike.
            Enumerable.Range(1, BikeCatalog.Count - 1).Select(i => $"{i}: shown=True label=Moto {i} BLOQUEADA (escolhida: 0) panel=True select=False"),
            rows);

        // The last bike: +1 stays, the label is rewritten, the bike is not shown again.
        int last = BikeCatalog.Count - 1;
        int shows = 0;
        Garage.BikeShown += _ => shows++;
        // The label already holds the right text here, so it is emptied first. Only a real rewrite
        // can bring the text back.
        Garage.bikeIdText!.Text = "";
        Click(t, "NextBikeButton");
        Assert.Equal(last, Garage.SelectedIndexBike);
        Assert.Equal($"Moto {last} BLOQUEADA (escolhida: 0)", Label("BikeIdText"));
        Assert.Equal(0, shows);
        Click(t, "PrevBikeButton");
        Assert.Equal(last - 1, Garage.SelectedIndexBike);
        // Clicks beyond the first bike stay at 0. Six are enough while last - 1 is at most 6, that
        // is, for up to eight bikes.
        for (int i = 0; i < 6; i++) Click(t, "PrevBikeButton");
        Assert.Equal(0, Garage.SelectedIndexBike);
    }

    [Fact]
    public void The_unlock_link_opens_and_unlocks_at_once_and_lock_state_and_selection_hold_across_a_restart()
    {
        var dir = NewDataFolder();
        using (var t = OpenMenu(dir))
        {
            Click(t, "GarageButton");
            // Three clicks lead from bike 0 to bike 3, passing over locked bikes on the way.
            Click(t, "NextBikeButton");
            Click(t, "NextBikeButton");
            Click(t, "NextBikeButton");
            Assert.True(PanelShown(3));
            Click(t, "UnlockButton3");
            Assert.Equal(["https://example.org/empinada/desbloquear/3"], t.Host.Urls.Opened);
            Assert.False(PanelShown(3));
            Assert.True(FindButton("SelectButton").Interactable);
            Assert.Equal(1, PlayerPrefs.GetInt("bikeUnlocked3"));
            Assert.Equal(["Desbloqueado!", "Desbloqueando moto com a chave: https://example.org/empinada/desbloquear/3"], t.Host.Messages.TakeLast(2));

            var home = Component.FindFirstObjectByType<CarregarMoto>()!;
            // Unlocking alone does not select: the home stand still shows bike 0 until the select
            // button is clicked.
            Assert.Equal(BikeCatalog.Get(0).name, home.bike.Single(b => b!.ActiveSelf)!.Name);
            Click(t, "SelectButton");
            // The choice is confirmed on screen and the home view's stand shows it at once, not after a restart.
            var confirmation = Component.FindObjectsByType<Image>(includeInactive: true).Single(i => i.Name == "SelectConfirmation");
            Assert.True(confirmation.GameObject.ActiveInHierarchy);
            Assert.Equal("MOTO 3 ESCOLHIDA!", confirmation.GetComponentInChildren<Label>()!.Text);
            Assert.Equal("Moto Selecionada: 3", Label("BikeIdText"));
            Assert.Equal(BikeCatalog.Get(3).name, home.bike.Single(b => b!.ActiveSelf)!.Name);
            t.Host.StepSeconds(3f);
            Assert.False(confirmation.GameObject.ActiveInHierarchy);
            // The choice is stored under two keys, which must agree.
            Assert.Equal(3, PlayerPrefs.GetInt(PrefKeys.IdBike));
            Assert.Equal(3, PlayerPrefs.GetInt(PrefKeys.Selected));
            Assert.Equal(["Moto selecionada: 3", "Moto selecionada salva: 3", "Moto 3 selecionada e salva!"], t.Host.Messages.TakeLast(3));

            // Browsing to a locked bike and playing rides the selected one; the browsed bike is never written.
            Click(t, "PrevBikeButton");
            Assert.True(PanelShown(2));
            Assert.Equal("Moto 2 BLOQUEADA (escolhida: 3)", Label("BikeIdText"));
            Click(t, "GoToSelectedButton");
            Assert.Equal(3, Garage.SelectedIndexBike);
            Assert.Equal("Indo para a moto 3 selecionada!", t.Host.Messages.Last());
            Assert.Equal("Moto Selecionada: 3", Label("BikeIdText")); // back on the chosen bike, the label agrees with it
            // Leaves the garage on locked bike 2 before playing, so the checks below can tell the
            // browsed bike from the selected one.
            Click(t, "PrevBikeButton");
            Click(t, "PlayButton");
            Assert.Equal("CenaPlay", SceneManager.ActiveScene.Name);
            Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.Mode));
            Assert.Equal(3, PlayerPrefs.GetInt(PrefKeys.IdBike));
            // The rider's bike is there only after a frame has run in the play scene.
            t.Step();
            Assert.StartsWith(BikeCatalog.Get(3).name, Controladordamoto.Owner!.GameObject.Name, StringComparison.Ordinal);
        }

        // The first host is disposed by now, so this one knows the choice and the unlock only from
        // the data folder.
        using (var t = OpenMenu(dir))
        {
            // The home stand shows the bike to ride; the garage opens on the selected bike, unlocked.
            var home = Component.FindFirstObjectByType<CarregarMoto>()!;
            Assert.Equal(BikeCatalog.Get(3).name, home.bike.Single(b => b!.ActiveSelf)!.Name);
            Click(t, "GarageButton");
            Assert.Equal(3, Garage.SelectedIndexBike);
            Assert.Equal(BikeCatalog.Get(3).name, ShownModel()!.Name);
            Assert.False(PanelShown(3));
            Click(t, "PrevBikeButton");
            Assert.True(PanelShown(2));
        }
    }

    [Fact]
    public void Without_a_garage_the_link_logs_and_unlocks_nothing()
    {
        // A bare host holding just the link, so the search for a SelectMoto finds none.
        using var t = new TestHost();
        t.Scene(_ => new GameObject("Button").AddComponent<Link>().LinkToOpen = "https://example.org/x");
        Component.FindFirstObjectByType<Link>()!.UnlockMoto();
        t.Expect(LogLevel.Error, "Nenhuma instância de SelectMoto foi encontrada na cena.");
        Assert.Empty(t.Host.Urls.Opened);
        // Plain opening does not depend on a garage, unlike UnlockMoto, which stops before the
        // address is opened.
        Component.FindFirstObjectByType<Link>()!.ExecuteLink();
        Assert.Equal(["https://example.org/x"], t.Host.Urls.Opened);
    }

    [Fact]
    public void A_glide_asked_for_during_another_starts_where_the_camera_is_and_lasts_the_full_duration()
    {
        // Frames of 0.1 s make the sums easy: 10 frames are 1 s, half of a glide that lasts 2 s.
        using var t = new TestHost(frameTime: 0.1f);
        CameraMover mover = null!;
        t.Scene(_ =>
        {
            mover = new GameObject("Cam").AddComponent<CameraMover>();
            mover.cameraPositions.Add(new CameraMover.CameraPositionRotation { positionName = "A", position = new Vector3(10, 0, 0) });
            mover.cameraPositions.Add(new CameraMover.CameraPositionRotation { positionName = "B", position = new Vector3(0, 0, 10), rotation = new Vector3(0, 90, 0) });
        });
        mover.MoveToPositionByIndex(0);
        t.Step(10); // halfway
        Assert.Equal(5f, mover.Transform.Position.X, 3);
        mover.MoveToPositionByIndex(1);
        Assert.Equal("Movendo para: B", t.Host.Messages.Last());
        // Asked between frames, the glide takes its first step at once with the last frame's time.
        t.Step(9);
        var p = mover.Transform.Position; // from (5,0,0) halfway to (0,0,10)
        Assert.Equal(2.5f, p.X, 3);
        Assert.Equal(5f, p.Z, 3);
        Assert.True(mover.IsGliding);
        // Brings the total to 21 steps, 2.1 s, one past the duration, so rounding cannot leave the
        // glide unfinished. The position must then equal the target exactly.
        t.Step(11);
        Assert.Equal(new Vector3(0, 0, 10), mover.Transform.Position);
        Assert.Equal(90f, mover.Transform.EulerAngles.Y, 2);
        Assert.False(mover.IsGliding);
        // Only indexes 0 and 1 exist. An index past the end gives a warning, not an exception.
        mover.MoveToPositionByIndex(2);
        t.Expect(LogLevel.Warning, "Índice fora do alcance da lista!");
    }
}
