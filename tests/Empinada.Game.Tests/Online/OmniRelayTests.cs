/*
 * Checks how a play session starts and ends around OmniRelay: which mode opens a local host, whose
 * bike and spawner result, and how the game gets back to the menu. Each test runs the whole game
 * on a PlayFixture, then compares the network manager, the active scene, the stored error text and
 * the log. An ending counts as clean when the menu is active and no error text is left in the
 * preferences.
 */
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Storage;
using OrvoScripts;

namespace Empinada.Game.Tests.Online;

public class OmniRelayTests
{
    [Fact]
    public void Mode_2_hosts_a_local_session_on_the_multiplayer_object_and_rides_a_bike_the_host_spawned_for_client_0()
    {
        using var f = new PlayFixture();
        var bike = f.PlayUntilRiding();
        var relay = Component.FindFirstObjectByType<OmniRelay>()!;
        Assert.Equal(2, relay.mode);
        Assert.True(f.Network.IsHost);
        Assert.NotNull(GameObject.FindWithTag(OmniRelay.MultiplayerTag));

        var no = bike.NetworkObject!;
        Assert.True(no.IsSpawned);
        Assert.True(no.IsPlayerObject);
        Assert.Equal(0ul, no.OwnerClientId);
        // The session's record for client 0 and the bike's own network object must be the same
        // instance, not just equal in their ids.
        Assert.Same(no, f.Network.GetPlayerObject(0));
        // The bike's spawner is client 0's own spawner object.
        var spawner = Assert.Single(Component.FindObjectsByType<PlayerSpawner>());
        Assert.True(spawner.IsOwner);
        Assert.Equal(0ul, spawner.OwnerClientId);
        Assert.Contains(f.Host.Messages, m => m.StartsWith("IsOwner: True, OwnerClientId: 0, IdBike: 0, SpawnerAleatório: ", StringComparison.Ordinal));
        var created = Assert.Single(f.Host.Messages, m => m.StartsWith("Moto 0 instanciada no spawner ", StringComparison.Ordinal));
        Assert.EndsWith(" para o jogador 0.", created);
        // The spawn point is known only from the log: "Moto 0 instanciada no spawner 3 para o
        // jogador 0." loses its prefix and is split at spaces, which leaves "3".
        int index = int.Parse(created["Moto 0 instanciada no spawner ".Length..].Split(' ')[0]);
        var point = PlayerSpawner.spawners[index].Transform.Position;
        // The metre of slack covers movement of the simulated bike before its position is read.
        Assert.True(System.Numerics.Vector3.Distance(point, bike.Transform.Position) < 1f, $"the bike started at {bike.Transform.Position}, not at spawn point {index} ({point})");
    }

    [Fact]
    public void The_menu_button_ends_the_local_session_and_opens_the_menu_once_with_no_error()
    {
        using var f = new PlayFixture();
        f.PlayUntilRiding();
        // Leaving goes through the options panel: "VOLTAR AO MENU" reaches the menu 4 s later.
        f.Click("OptionsButton");
        f.Click("MenuButton");
        f.Test.Expect(LogLevel.Error, Interstial.NotReadyText); // headless: no interstitial is ever loaded
        // Four seconds at 60 frames each are 240 frames, and ten more are spare.
        Assert.True(f.Host.StepUntil(() => SceneManager.ActiveScene.Name == GameScenes.Menu, maxFrames: 4 * 60 + 10));
        var menu = SceneManager.ActiveScene;
        f.Host.Step(5);
        // The teardown does not load the menu a second time over the one the button opened.
        Assert.Same(menu, SceneManager.ActiveScene);
        Assert.False(f.Network.IsListening);
        Assert.Empty(f.Network.SpawnedObjects);
        Assert.Equal("", PlayerPrefs.GetString(PrefKeys.Error, ""));
        // Exists() also turns a reference to a destroyed bike into null, which a plain null check
        // could miss.
        Assert.Null(Controladordamoto.Owner.Exists() ? Controladordamoto.Owner : null);
    }

    [Fact]
    public void A_session_stopped_under_the_play_scene_or_the_relay_destroyed_returns_to_the_menu_without_an_error()
    {
        // Each ending gets its own game, and the first is disposed before the second starts.
        using (var f = new PlayFixture())
        {
            f.PlayUntilRiding();
            f.Network.Shutdown();
            f.Host.Step(2);
            // Build index 1 is the menu.
            Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
            Assert.Equal("", PlayerPrefs.GetString(PrefKeys.Error, ""));
        }
        using (var f = new PlayFixture())
        {
            f.PlayUntilRiding();
            Component.FindFirstObjectByType<OmniRelay>()!.DestroyThis();
            f.Host.Step(2);
            Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
            Assert.False(f.Network.IsListening);
            Assert.Null(GameObject.FindWithTag(OmniRelay.MultiplayerTag));
        }
    }

    [Fact]
    public void Another_mode_opens_no_session_and_focus_changes_are_logged()
    {
        using var f = new PlayFixture();
        // Play is used instead of PlayUntilRiding, which would fail here because no bike ever
        // arrives.
        f.Play(7);
        f.Host.Step(3);
        var relay = Component.FindFirstObjectByType<OmniRelay>()!;
        Assert.Equal(7, relay.mode);
        Assert.False(f.Network.IsListening);
        Assert.Equal(GameScenes.Play, SceneManager.ActiveScene.Name);

        f.Host.Runtime.SetFocus(false);
        Assert.True(relay.isInBackground);
        f.Host.Runtime.SetFocus(true);
        Assert.False(relay.isInBackground);
        // Comparing the whole filtered list also proves that each change is logged once and in
        // order.
        Assert.Equal(["Focus: False", "Focus: True"], f.Host.Messages.Where(m => m.StartsWith("Focus: ", StringComparison.Ordinal)));
    }
}
