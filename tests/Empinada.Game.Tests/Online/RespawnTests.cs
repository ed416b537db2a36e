/*
 * Checks the crash and respawn path and the local bike spawner by stepping a game frame by frame
 * and reading component fields, saved preferences and logged messages. The first test drives the
 * whole play scene through PlayFixture and clicks the button on screen; the other two build bare
 * objects in a TestHost and call the components directly. Components act during frames, so the
 * Step calls between set-up and asserts are part of each test's order.
 */
using System.Numerics;
using Empinada.Platform.Ads;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using Empinada.Platform.Storage;
using OrvoScripts;

namespace Empinada.Game.Tests.Online;

public class RespawnTests
{
    [Fact]
    public void The_respawn_button_puts_the_crashed_rider_back_and_every_fifth_press_shows_a_rewarded_ad()
    {
        using var f = new PlayFixture();
        var ads = new Empinada.Game.Tests.Outfits.StandInAds { RewardType = "coins" };
        // The provider goes in before the ride starts, because the load count below includes the
        // rewarded unit's first load.
        AdService.Current.Provider = ads;
        var bike = f.PlayUntilRiding();
        var state = bike.GetComponent<DadosdaMoto>()!;
        // The button shows only while the rider is thrown off; it finds the rider once shown.
        var respawn = Component.FindFirstObjectByType<Respawn>(includeInactive: true)!;
        f.Host.Step();
        Assert.False(respawn.GameObject.ActiveInHierarchy);

        for (int press = 1; press <= 10; press++)
        {
            state.dislodged.Value = true;
            f.Host.Step(2);
            Assert.Same(bike.GetComponentInChildren<MotoAnimController>(), respawn.mac);
            f.Click(Empinada.Game.Scenes.OnlinePlay.RespawnButtonName);
            Assert.False(state.dislodged.Value);
            // The counter wraps at five: press 4 leaves 4, press 5 leaves 0 and shows an ad, press
            // 6 leaves 1.
            Assert.Equal(press % 5, respawn.respawnCount);
            // The default of -1 makes a key that was never written fail on the presses that expect
            // 0.
            Assert.Equal(press % 5, PlayerPrefs.GetInt(PrefKeys.RespawnCount, -1));
            Assert.Equal(press / 5, ads.Shows);
            // The rewarded ad's first load at start, then one after each show (the scene's other ads load their own units).
            Assert.Equal(1 + press / 5, ads.Units.Count(u => u == AdUnits.Current.rewarded));
        }
        Assert.Equal(2, f.Host.Messages.Count(m => m == "Respawn executado 5 vezes."));
        Assert.Equal(2, f.Host.Messages.Count(m => m == "Rewarded ad rewarded the user. Type: coins, amount: 1."));
    }

    [Fact]
    public void Without_a_local_rider_the_button_only_warns()
    {
        using var t = new TestHost();
        Respawn respawn = null!;
        t.Scene(_ => respawn = new GameObject("Respawn").AddComponent<Respawn>());
        t.Step(2);
        respawn.RespawnPlayer();
        t.Expect(LogLevel.Warning, "MotoAnimController não encontrado!");
        // A press that finds no rider must not count towards the next ad.
        Assert.Equal(0, respawn.respawnCount);
    }

    [Fact]
    public void The_local_spawner_checks_its_set_up_places_a_tagged_bike_and_reloads_the_scene()
    {
        using var t = new TestHost(Empinada.Game.Scenes.GameScenes.BuildList);
        t.Host.Load(Empinada.Game.Scenes.GameScenes.Menu);
        PlayerPrefs.SetInt(PrefKeys.Mode, 2);
        t.Host.Load(Empinada.Game.Scenes.GameScenes.Play);
        SpawnMoto bare = null!, full = null!;
        var template = GameObject.CreateTemplate("Moto");
        var at = new GameObject("Local");
        at.Transform.Position = new Vector3(1, 2, 3);
        at.Transform.Rotation = Mathx.Euler(0, 90, 0);
        at.Transform.LocalScale = new Vector3(2, 2, 2);
        bare = new GameObject("Bare").AddComponent<SpawnMoto>();
        var go = new GameObject("Full");
        var body = go.AddComponent<Rigidbody>();
        // Gravity would add a downward part to the velocity and break the exact comparison after
        // the step.
        body.UseGravity = false;
        full = go.AddComponent<SpawnMoto>();
        full.motoPrefab = template;
        full.spawnLocation = at.Transform;
        t.Step();
        t.Expect(LogLevel.Warning, "MotoPrefab ou SpawnLocation não foram atribuídos no Inspector!");
        Assert.Equal(new Vector3(0, 0, 1), body.Velocity);
        t.Host.StepSeconds(1.1f);
        t.Expect(LogLevel.Warning, "O modelo 'Moto' não tem a tag 'Motos'.");

        Assert.Null(bare.SpawnMotoAtLocation());
        t.Expect(LogLevel.Error, "MotoPrefab ou SpawnLocation não foram atribuídos!");
        var bike = full.SpawnMotoAtLocation()!;
        // The template has no such tag, as the warning above says, so the spawn call itself must
        // have set it.
        Assert.Equal("Motos", bike.Tag);
        Assert.Equal(new Vector3(1, 2, 3), bike.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), bike.Transform.LocalScale);
        Assert.Contains("Moto spawnada com sucesso!", t.Host.Messages);

        // The scene is compared by reference, since a reloaded scene has the same name but is a
        // new object.
        var scene = SceneManager.ActiveScene;
        full.RestartScene();
        Assert.Contains("Cena reiniciada!", t.Host.Messages);
        t.Step(2);
        Assert.NotSame(scene, SceneManager.ActiveScene);
        Assert.Equal(Empinada.Game.Scenes.GameScenes.Play, SceneManager.ActiveScene.Name);
    }
}
