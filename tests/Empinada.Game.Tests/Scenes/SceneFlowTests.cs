/*
 * Drives the game's scene list headless, with clicks at screen positions and a held key, to check
 * how one scene hands over to the next. One test walks from the loading scene through the menu
 * into the ride and back. The other stores a bike index, loads the play scene and rides whatever
 * bike was built. Stored preferences steer the play scene, so they are written before it is
 * loaded.
 */
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Services;
using Empinada.Platform.Input;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Tests.Scenes;

public class SceneFlowTests
{
    /// <summary>
    /// Single throws when no button or more than one has the name, so a renamed or doubled button
    /// fails here. The two frames after the click let its effect show before the caller asserts.
    /// </summary>
    private static void ClickButton(TestHost t, string name)
    {
        var button = Component.FindObjectsByType<Button>().Single(b => b.Name == name);
        var r = button.GetComponent<RectTransform>()!.ScreenRect;
        t.Host.Input.Click(r.Center);
        t.Step(2);
    }

    [Fact]
    public void Loading_menu_signs_in_then_the_menu_opens_play_and_play_returns_to_the_menu()
    {
        using var t = new TestHost(GameScenes.BuildList, frameTime: 0.02f);
        t.Host.Load(GameScenes.First);
        Assert.Equal("0Menu", SceneManager.ActiveScene.Name);
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        t.Step(5);
        Assert.True(OnlineServices.Authentication.IsSignedIn);

        Assert.True(t.Host.StepUntil(() => SceneManager.ActiveScene.Name == "1Menu", maxFrames: 300));
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        t.Step(); // laid out, as the player first sees it

        ClickButton(t, "GarageButton");
        ClickButton(t, "PlayButton");
        Assert.Equal("CenaPlay", SceneManager.ActiveScene.Name);
        Assert.Equal(2, SceneManager.ActiveScene.BuildIndex);

        // Leaving goes through the options panel: "VOLTAR AO MENU" reaches the menu 4 s later.
        ClickButton(t, "OptionsButton");
        ClickButton(t, "MenuButton");
        t.Expect(LogLevel.Error, Interstial.NotReadyText); // headless: no interstitial is ever loaded
        Assert.Equal("CenaPlay", SceneManager.ActiveScene.Name);
        // At 0.02 s a frame the limit is 210 frames, or 4.2 s: the 4 s wait plus ten spare frames.
        Assert.True(t.Host.StepUntil(() => SceneManager.ActiveScene.Name == "1Menu", maxFrames: 4 * 50 + 10));
        // Signing in happened once, in the loading scene.
        Assert.True(OnlineServices.Authentication.IsSignedIn);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(99, 0)]
    public void The_play_scene_puts_the_stored_bike_under_the_player_and_the_throttle_key_rides_it_up_the_street(int stored, int ridden)
    {
        using var t = new TestHost(GameScenes.BuildList, frameTime: 1f / 60f);
        t.Host.Load(GameScenes.Menu);
        PrefKeys.IdBike.Set(stored);
        PrefKeys.Mode.Set(2);
        t.Host.Load(GameScenes.Play);
        Assert.True(t.Host.StepUntil(() => Controladordamoto.Owner.Exists(), maxFrames: 10));
        // Only the row with 99 gets here: the index lies outside the catalogue, so an error is
        // logged and bike 0 is ridden.
        if (stored != ridden) t.Expect(Empinada.Platform.Core.LogLevel.Error, $"Índice da moto ({stored}) inválido! Usando índice 0 como padrão.");
        var bike = Controladordamoto.Owner!;
        Assert.StartsWith(BikeCatalog.Get(ridden).name, bike.GameObject.Name, StringComparison.Ordinal);
        // Taken before the bike settles for a second, so the distance checked below includes any
        // drift in that second.
        var start = bike.Transform.Position;
        t.Host.StepSeconds(1f);
        t.Host.Input.Hold(Key.W);
        t.Host.StepSeconds(3f);
        t.Host.Input.Release(Key.W);
        var moved = bike.Transform.Position - start;
        Assert.True(moved.Z > 8f, $"the bike moved only {moved}");
        Assert.False(bike.GetComponent<DadosdaMoto>()!.dislodged.Value);
    }
}
