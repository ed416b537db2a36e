/*
 * Checks how a rider's spawner asks for a bike and how the host decides on that request. The
 * asking side is covered by starting a local ride with odd preferences or without spawn points.
 * For the deciding side WithClient5 adds a spawner owned by client 5, and the tests call
 * ReceiveServerRpc on it as if the request had come over the network. Outcomes are read from the
 * log, the player object registered for the client and the number of bikes in the scene.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Storage;
using OrvoScripts;

namespace Empinada.Game.Tests.Online;

public class PlayerSpawnerTests
{
    /// <summary>The spawner object the host gives another client, as the host sees it.</summary>
    private static PlayerSpawner SpawnerOf(ulong clientId) =>
        Component.FindObjectsByType<PlayerSpawner>().Single(s => s.OwnerClientId == clientId);

    /// <summary>A session with a second client (id 5) that has its own spawner object, as the host sees it.</summary>
    private static PlayerSpawner WithClient5(PlayFixture f)
    {
        // The ride comes first because it opens the session and brings up the ClientSpawners
        // object that holds the template.
        f.PlayUntilRiding();
        var spawners = Component.FindFirstObjectByType<ClientSpawners>()!;
        var template = spawners.spawnerPrefab!;
        var copy = EngineObject.Instantiate(template);
        // Only the owner id makes this client 5's spawner; no second game is connected.
        f.Network.Spawn(copy, 5);
        // Lets the new spawner's Start run before a test uses it.
        f.Host.Step();
        return copy.GetComponent<PlayerSpawner>()!;
    }

    [Fact]
    public void A_stored_bike_index_outside_the_templates_is_logged_and_bike_0_is_requested()
    {
        using var f = new PlayFixture();
        // Must be stored before the ride, because the spawner reads it when it starts. The 7 is
        // then replaced by 0 in idbike and in the request.
        PlayerPrefs.SetInt(PrefKeys.IdBike, 7);
        var bike = f.PlayUntilRiding();
        f.Test.Expect(LogLevel.Error, "Índice da moto (7) inválido! Usando índice 0 como padrão.");
        Assert.Equal(0, Component.FindFirstObjectByType<PlayerSpawner>()!.idbike);
        Assert.StartsWith(BikeCatalog.Get(0).name, bike.GameObject.Name, StringComparison.Ordinal);
        Assert.Contains(f.Host.Messages, m => m.StartsWith("IsOwner: True, OwnerClientId: 0, IdBike: 0, ", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_spawn_points_the_error_is_logged_and_no_bike_is_requested()
    {
        using var f = new PlayFixture();
        f.Play();
        // The points have to be gone before the next frame, when the spawner looks for them, hence
        // the immediate destruction.
        foreach (var point in GameObject.FindGameObjectsWithTag(PlayerSpawner.SpawnerTag)) EngineObject.DestroyImmediate(point);
        f.Host.Step(5);
        f.Test.Expect(LogLevel.Error, "Nenhum spawner encontrado! Certifique-se de que há objetos com a tag 'Spawner' na cena.");
        Assert.False(Controladordamoto.Owner.Exists());
        // The missing line shows that the spawner stops before it gets as far as logging its
        // request.
        Assert.DoesNotContain(f.Host.Messages, m => m.StartsWith("IsOwner:", StringComparison.Ordinal));
        Assert.Null(f.Network.GetPlayerObject(0));
    }

    [Fact]
    public void Every_request_draws_a_spawn_point_among_the_four()
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 12; seed++)
        {
            // Seeding before the game is created makes each draw repeatable, so the twelve results
            // are the same on every run.
            Rng.Seed(seed);
            using var f = new PlayFixture();
            f.PlayUntilRiding();
            Assert.Equal(4, PlayerSpawner.spawners.Length);
            var line = Assert.Single(f.Host.Messages, m => m.StartsWith("Moto 0 instanciada no spawner ", StringComparison.Ordinal));
            int index = int.Parse(line["Moto 0 instanciada no spawner ".Length..].Split(' ')[0]);
            Assert.InRange(index, 0, 3);
            seen.Add(index);
        }
        // Two different points are enough to rule out a constant choice; the range check above
        // covers each single draw.
        Assert.True(seen.Count >= 2, $"twelve draws all gave spawn point {string.Join(",", seen)}");
    }

    /// <summary>
    /// The arguments after the call's name are the calling client, the player the bike is for, the
    /// bike index and the spawn point index. The refusals come first and must leave the bike count
    /// unchanged; then one valid request succeeds, and a repeat of it is turned down.
    /// </summary>
    [Fact]
    public void The_host_spawns_the_requested_bike_for_its_caller_only_and_checks_every_index_against_its_own_lists()
    {
        using var f = new PlayFixture();
        var spawner = WithClient5(f);
        Assert.False(spawner.IsOwner);
        // Its Start ran on the host too: logged, but only the owner asks.
        Assert.Contains(f.Host.Messages, m => m.StartsWith("IsOwner: False, OwnerClientId: 5, IdBike: 0, ", StringComparison.Ordinal));
        int bikesBefore = Component.FindObjectsByType<Controladordamoto>().Length;

        // Another client's id in the call: nothing is made.
        spawner.ReceiveServerRpc(PlayerSpawner.SpawnRpcName, 5, 9ul, 1, 0);
        f.Test.Expect(LogLevel.Warning, "SpawnPlayerServerRpc recusada: o cliente 5 pediu uma moto para o jogador 9.");
        // A caller that does not own the spawner is refused by the session.
        spawner.ReceiveServerRpc(PlayerSpawner.SpawnRpcName, 6, 6ul, 1, 0);
        // The message is found by a fragment, then expected by its full text.
        var refused = Assert.Single(f.Host.Errors, e => e.Contains("só pode ser feita pelo dono (cliente 5); o cliente 6", StringComparison.Ordinal));
        f.Test.Expect(LogLevel.Error, refused);
        // Indices outside the host's lists.
        spawner.ReceiveServerRpc(PlayerSpawner.SpawnRpcName, 5, 5ul, 1, 4);
        // There are four points, so 4 is the first index past the end, and -1 below tests the
        // other side.
        f.Test.Expect(LogLevel.Error, "Índice do spawner (4) inválido! Abortando Spawn.");
        spawner.ReceiveServerRpc(PlayerSpawner.SpawnRpcName, 5, 5ul, 1, -1);
        f.Test.Expect(LogLevel.Error, "Índice do spawner (-1) inválido! Abortando Spawn.");
        spawner.ReceiveServerRpc(PlayerSpawner.SpawnRpcName, 5, 5ul, 4, 0);
        f.Test.Expect(LogLevel.Error, "Índice da moto (4) inválido! Abortando Spawn.");
        f.Host.Step();
        // Counted after a frame, so a bike that appeared late would be noticed too.
        Assert.Equal(bikesBefore, Component.FindObjectsByType<Controladordamoto>().Length);
        Assert.Null(f.Network.GetPlayerObject(5));

        // A point the host's own bike does not stand on.
        int free = Enumerable.Range(0, 4).First(i => Vector3.Distance(PlayerSpawner.spawners[i].Transform.Position, Controladordamoto.Owner!.Transform.Position) > 3f);
        // A point more than 3 m from the host's bike is chosen so that the request is not moved to
        // another one.
        spawner.ReceiveServerRpc(PlayerSpawner.SpawnRpcName, 5, 5ul, 2, free);
        Assert.Contains($"Moto 2 instanciada no spawner {free} para o jogador 5.", f.Host.Messages);
        var bike = f.Network.GetPlayerObject(5)!;
        Assert.Equal(5ul, bike.OwnerClientId);
        Assert.True(bike.IsPlayerObject);
        Assert.StartsWith(BikeCatalog.Get(2).name, bike.GameObject.Name, StringComparison.Ordinal);
        // Read before any frame runs, so the bike has not moved yet and a centimetre is enough.
        Assert.True(Vector3.Distance(PlayerSpawner.spawners[free].Transform.Position, bike.Transform.Position) < 0.01f);
        f.Host.Step(2);
        // Not this device's: a name plate, and the local player is still the host's own bike.
        var controller = bike.GetComponent<Controladordamoto>()!;
        Assert.False(controller.IsOwner);
        Assert.True(controller.NamePlate.Exists());
        Assert.NotSame(controller, Controladordamoto.Owner);

        // One bike per rider.
        spawner.ReceiveServerRpc(PlayerSpawner.SpawnRpcName, 5, 5ul, 1, 0);
        f.Test.Expect(LogLevel.Warning, "SpawnPlayerServerRpc recusada: o jogador 5 já tem uma moto.");
        // One more than at the start: the accepted bike is there, and the repeated request, though
        // for another model and point, added none.
        Assert.Equal(bikesBefore + 1, Component.FindObjectsByType<Controladordamoto>().Length);
    }

    [Fact]
    public void A_spawn_point_taken_by_a_bike_gives_way_to_the_next_clear_one()
    {
        using var f = new PlayFixture();
        var spawner = WithClient5(f);
        var own = Controladordamoto.Owner!;
        // The host's own bike still stands within a metre of the point where it was spawned, which
        // identifies the occupied one.
        int taken = Array.FindIndex(PlayerSpawner.spawners, p => Vector3.Distance(p.Transform.Position, own.Transform.Position) < 1f);
        Assert.True(taken >= 0);
        spawner.ReceiveServerRpc(PlayerSpawner.SpawnRpcName, 5, 5ul, 1, taken);
        // The search wraps round, so a taken point 3 of four leads to point 0.
        int next = (taken + 1) % PlayerSpawner.spawners.Length;
        Assert.Contains($"O spawner {taken} está ocupado; usando o spawner {next}.", f.Host.Messages);
        Assert.Contains($"Moto 1 instanciada no spawner {next} para o jogador 5.", f.Host.Messages);
        Assert.True(Vector3.Distance(PlayerSpawner.spawners[next].Transform.Position, f.Network.GetPlayerObject(5)!.Transform.Position) < 0.01f);
    }

    [Fact]
    public void A_bike_template_without_a_network_object_is_refused_and_its_copy_destroyed()
    {
        using var f = new PlayFixture();
        var spawner = WithClient5(f);
        var plain = GameObject.CreateTemplate("MotoSemRede");
        // Appending to the spawner's list makes the index valid, so the request passes the range
        // check and fails only on the missing NetworkObject.
        spawner.prefabs = [.. spawner.prefabs, plain];
        int index = spawner.prefabs.Length - 1;
        spawner.ReceiveServerRpc(PlayerSpawner.SpawnRpcName, 5, 5ul, index, 0);
        f.Test.Expect(LogLevel.Error, $"O modelo da moto {index} ('MotoSemRede') não tem NetworkObject; a moto não foi criada.");
        // Gives the destruction of the rejected copy a frame to take effect before the search by
        // name.
        f.Host.Step();
        Assert.Null(GameObject.Find("MotoSemRede"));
        Assert.Null(f.Network.GetPlayerObject(5));
    }

    [Fact]
    public void The_host_client_gets_its_own_spawner_object_owned_by_it()
    {
        using var f = new PlayFixture();
        f.PlayUntilRiding();
        var spawners = Component.FindFirstObjectByType<ClientSpawners>()!;
        // Comparing the whole key list shows that client 0 is the only one given a spawner.
        Assert.Equal([0ul], spawners.Given.Keys);
        Assert.True(SpawnerOf(0).IsOwner);
        Assert.True(SpawnerOf(0).NetworkObject!.IsSpawned);
    }
}
