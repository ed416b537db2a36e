/*
 * Drives a NetworkManager session inside a TestHost, with Bike as a probe that logs its callbacks
 * and server calls as strings. Most tests build a scene object and a template through Session(),
 * start a host, act on the objects and compare the logs. This process is client 0 and plays both
 * server and client; other client ids are plain numbers, used to exercise ownership without a real
 * connection. Error logs are part of the contract and are matched with t.Expect right after the
 * call that causes them. Destruction shows only after t.Step().
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;

namespace Empinada.Platform.Tests.Networking;

public class SessionTests
{
    /// <summary>
    /// Each notification and handler appends one line to Calls, so comparing the list checks order,
    /// count and arguments at once.
    /// </summary>
    private sealed class Bike : NetworkBehaviour
    {
        /// <summary>
        /// The initial -1 reappears as the old value in the change notification checked by the
        /// owner-write test.
        /// </summary>
        public NetworkVariable<int> active = new(-1);
        public readonly List<string> Calls = new();
        public readonly Action SpawnRagdollServerRpc;
        public readonly Action<int, FixedString32Bytes> Honk;
        public readonly Action<int> SpawnPlayerServerRpc;

        /// <summary>
        /// Registration happens in the constructor, so each instance gets delegates that close over
        /// its own Calls. That is what lets a test tell a copy's handlers from those of the
        /// template it was made from.
        /// </summary>
        public Bike()
        {
            SpawnRagdollServerRpc = RegisterServerRpc(nameof(SpawnRagdollServerRpc), p => Calls.Add($"ragdoll from {p.SenderClientId} server={IsServer}"));
            Honk = RegisterServerRpc<int, FixedString32Bytes>(nameof(Honk), (n, who) => Calls.Add($"honk {n} {who}"));
            // Turning requireOwnership off makes this the open call: a sender other than the owner
            // may invoke it. The two calls above keep the owner check.
            SpawnPlayerServerRpc = RegisterServerRpc<int>(nameof(SpawnPlayerServerRpc), (i, p) => Calls.Add($"spawn {i} for {p.SenderClientId}"), requireOwnership: false);
        }

        protected override void OnNetworkSpawn() => Calls.Add($"spawn owner={OwnerClientId} local={IsLocalPlayer}");
        protected override void OnNetworkDespawn() => Calls.Add("despawn");
        protected override void OnDestroy() => Calls.Add("destroyed");
        protected override void OnGainedOwnership() => Calls.Add("gained");
        protected override void OnLostOwnership() => Calls.Add("lost");
    }

    /// <summary>
    /// Replaced by each Session() call, so read it only after the test's own call. Tests in one
    /// xUnit class run one after another, so they do not overwrite it under each other.
    /// </summary>
    private static GameObject template = null!;

    /// <summary>
    /// Builds the scene but does not start a session, so callers can check behaviour before
    /// StartHost. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (TestHost t, Bike sceneBike) Session()
    {
        var t = new TestHost();
        Bike bike = null!;
        // The callback has to run before Scene returns, because bike is assigned inside it and
        // returned just below.
        t.Scene(_ =>
        {
            var go = new GameObject("Spawner");
            go.AddComponent<NetworkObject>();
            bike = go.AddComponent<Bike>();
            template = GameObject.CreateTemplate("Moto");
            template.AddComponent<NetworkObject>();
            template.AddComponent<Bike>();
        });
        return (t, bike);
    }

    [Fact]
    public void Starting_a_host_spawns_the_scene_objects_owned_by_the_server_and_raises_the_start_notifications()
    {
        // The handlers are attached before StartHost, since the start notifications are raised
        // during that call.
        var (t, sceneBike) = Session();
        using var _ = t;
        var nm = NetworkManager.Current!;
        var events = new List<string>();
        nm.OnServerStarted += () => events.Add("server started");
        nm.OnClientStarted += () => events.Add("client started");
        nm.OnClientConnectedCallback += id => events.Add($"connected {id}");
        nm.OnClientStopped += h => events.Add($"client stopped {h}");
        nm.OnServerStopped += h => events.Add($"server stopped {h}");

        Assert.False(sceneBike.IsSpawned);
        Assert.False(nm.IsServer);
        Assert.True(nm.StartHost());
        Assert.True(nm.IsHost && nm.IsServer && nm.IsClient && nm.IsListening);
        Assert.Equal(0ul, nm.LocalClientId);
        Assert.Equal([0ul], nm.ConnectedClientsIds);
        Assert.True(sceneBike.IsSpawned && sceneBike.IsOwner && sceneBike.NetworkObject!.IsSceneObject);
        // Object id 0 is not given to a spawned object; the message decoder refuses it as well.
        Assert.NotEqual(0ul, sceneBike.NetworkObjectId);
        // Client 0 owns the scene object, but local is False because the object was not spawned as
        // a player object.
        Assert.Equal(["spawn owner=0 local=False"], sceneBike.Calls);

        // A second start returns false and logs an error, and the running session stays as it was:
        // the event list further down holds a single pair of start events.
        Assert.False(nm.StartHost());
        t.Expect(LogLevel.Error, "A sessão de rede já está em andamento; encerre-a antes de iniciar outra.");

        // This copy exists to show the difference at shutdown: an instantiated object is destroyed
        // with the session, while a scene object is merely despawned.
        var copy = EngineObject.Instantiate(template.GetComponent<Bike>()!, Vector3.Zero, Quaternion.Identity);
        nm.SpawnAsPlayerObject(copy.GameObject, 0);
        nm.Shutdown();
        // Stopping mirrors starting, client first and then server; True is passed to both because
        // the session was a host.
        Assert.Equal(["server started", "client started", "connected 0", "client stopped True", "server stopped True"], events);
        Assert.False(sceneBike.IsSpawned);
        Assert.Equal("despawn", sceneBike.Calls[^1]);
        t.Step();
        Assert.False(copy.Exists());          // copies go with the session
        Assert.True(sceneBike.Exists());      // the scene's own objects stay
    }

    [Fact]
    public void Spawning_copies_as_player_objects_gives_them_to_their_client()
    {
        var (t, _) = Session();
        using var __ = t;
        var nm = NetworkManager.Current!;
        var local = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // Without a session the spawn returns null and logs an error, but the copy survives and is
        // spawned successfully after StartHost.
        Assert.Null(nm.Spawn(local));
        t.Expect(LogLevel.Error, "'Moto' não pode ser criado na sessão de rede: só o servidor cria objetos de rede.");
        nm.StartHost();

        nm.SpawnAsPlayerObject(local, 0);
        var remote = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // Client 5 never connects here; the id alone is enough to make the object foreign to this
        // process.
        nm.SpawnAsPlayerObject(remote, 5);
        var lb = local.GetComponent<Bike>()!;
        var rb = remote.GetComponent<Bike>()!;
        Assert.True(lb.IsLocalPlayer && lb.IsOwner);
        Assert.False(rb.IsLocalPlayer || rb.IsOwner);
        Assert.True(rb.NetworkObject!.IsPlayerObject);
        Assert.Equal(["spawn owner=0 local=True"], lb.Calls);
        Assert.Equal(["spawn owner=5 local=False"], rb.Calls);
        Assert.Same(remote.GetComponent<NetworkObject>(), nm.GetPlayerObject(5));
        // A copy's server calls run the copy's own handlers.
        rb.SpawnPlayerServerRpc(4);
        // The sender is client 0, the caller, not owner 5. The call passes because
        // SpawnPlayerServerRpc does not require ownership.
        Assert.Equal("spawn 4 for 0", rb.Calls[^1]);
        Assert.DoesNotContain("spawn 4 for 0", lb.Calls);
        Assert.DoesNotContain("spawn 4 for 0", template.GetComponent<Bike>()!.Calls);
        Assert.NotEqual(lb.NetworkObjectId, rb.NetworkObjectId);

        // Two more refusals: a template cannot be spawned itself, and an object already in the
        // session cannot be spawned twice.
        nm.Spawn(template);
        t.Expect(LogLevel.Error, "'Moto' não pode ser criado na sessão de rede: é um modelo; crie uma cópia com Instantiate.");
        nm.Spawn(local);
        t.Expect(LogLevel.Error, "'Moto' não pode ser criado na sessão de rede: ele já foi criado.");

        // Handing the object over tells both sides; destroying a spawned object despawns it.
        lb.NetworkObject!.ChangeOwnership(5);
        // Notifications are seen from client 0: giving the object to 5 logs "lost", and taking the
        // other one from 5 logs "gained".
        Assert.Equal("lost", lb.Calls[^1]);
        Assert.False(lb.IsOwner);
        rb.NetworkObject.ChangeOwnership(0);
        Assert.Equal("gained", rb.Calls[^1]);
        EngineObject.Destroy(remote);
        t.Step();
        // The despawn notification comes first, while the object is still whole.
        Assert.Equal(["despawn", "destroyed"], rb.Calls.TakeLast(2));
        // Destroying the object must also clear the player lookup and the id table, or later
        // lookups would return a dead object.
        Assert.Null(nm.GetPlayerObject(5));
        Assert.False(nm.SpawnedObjects.ContainsKey(rb.NetworkObjectId));
        // Despawning a copy notifies it at once, but the GameObject disappears only with the next
        // step.
        nm.Despawn(lb.NetworkObject);
        Assert.Equal("despawn", lb.Calls[^1]);
        t.Step();
        Assert.False(local.Exists());
    }

    [Fact]
    public void Server_calls_run_on_the_host_at_once_and_only_for_the_owner_unless_declared_open()
    {
        var (t, sceneBike) = Session();
        using var _ = t;
        var nm = NetworkManager.Current!;
        sceneBike.SpawnRagdollServerRpc();
        t.Expect(LogLevel.Error, "A chamada ao servidor 'SpawnRagdollServerRpc' de Bike em 'Spawner' foi recusada: não há sessão de rede.");
        Assert.Empty(sceneBike.Calls);

        nm.StartHost();
        // Drops the spawn line logged by StartHost, so the comparison below holds server calls
        // alone.
        sceneBike.Calls.Clear();
        sceneBike.SpawnRagdollServerRpc();
        sceneBike.Honk(3, "Zé");
        Assert.Equal(["ragdoll from 0 server=True", "honk 3 Zé"], sceneBike.Calls);
        // The list follows registration order in the constructor.
        Assert.Equal(["SpawnRagdollServerRpc", "Honk", "SpawnPlayerServerRpc"], sceneBike.ServerRpcs.Select(s => s.Name));

        // Owned by another client: this device may not invoke the owner-only calls, but may invoke the open one.
        sceneBike.NetworkObject!.ChangeOwnership(4);
        sceneBike.Calls.Clear();
        sceneBike.SpawnRagdollServerRpc();
        t.Expect(LogLevel.Error, "A chamada ao servidor 'SpawnRagdollServerRpc' de Bike em 'Spawner' só pode ser feita pelo dono (cliente 4); o cliente 0 tentou chamá-la.");
        sceneBike.SpawnPlayerServerRpc(2);
        Assert.Equal(["spawn 2 for 0"], sceneBike.Calls);

        // Calls arriving from other clients: the server checks the sender against the owner.
        sceneBike.ReceiveServerRpc("SpawnRagdollServerRpc", 4);
        // Client 4 owns the bike and is accepted just above; client 7 is refused and leaves no
        // line in Calls.
        sceneBike.ReceiveServerRpc("SpawnRagdollServerRpc", 7);
        t.Expect(LogLevel.Error, "A chamada ao servidor 'SpawnRagdollServerRpc' de Bike em 'Spawner' só pode ser feita pelo dono (cliente 4); o cliente 7 tentou chamá-la.");
        sceneBike.ReceiveServerRpc("SpawnPlayerServerRpc", 7, 1);
        Assert.Equal(["spawn 2 for 0", "ragdoll from 4 server=True", "spawn 1 for 7"], sceneBike.Calls);
        // Bad arguments and unknown names throw to the caller, unlike ownership refusals, which
        // are logged. "one" fails because the handler takes an int.
        Assert.Throws<ArgumentException>(() => sceneBike.ReceiveServerRpc("SpawnPlayerServerRpc", 7, "one"));
        Assert.Throws<ArgumentException>(() => sceneBike.ReceiveServerRpc("Nope", 7));
    }

    /// <summary>
    /// Its constructor registers the same name twice, so creating an instance is enough to trigger
    /// the exception.
    /// </summary>
    private sealed class TwoCalls : NetworkBehaviour
    {
        public TwoCalls()
        {
            RegisterServerRpc("A", () => { });
            RegisterServerRpc("A", () => { });
        }
    }

    [Fact]
    public void A_behaviour_cannot_declare_two_server_calls_with_one_name()
    {
        var e = Assert.Throws<ArgumentException>(() => new TwoCalls());
        Assert.Contains("already declares the server call 'A'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_network_tick_runs_at_its_rate_in_real_time_while_a_session_runs()
    {
        // With 0.01 s frames, 100 steps make one second, which the tick counts below rely on.
        using var t = new TestHost(frameTime: 0.01f);
        var nm = NetworkManager.Current!;
        int ticks = 0;
        nm.Tick += () => ticks++;
        // Half a second without a session gives no ticks.
        t.Step(50);
        Assert.Equal(0, ticks);
        nm.StartHost();
        t.Step(100); // one second at 30 Hz
        // One tick of slack allows for float rounding where the last tick falls on the final
        // frame.
        Assert.InRange(ticks, 29, 30);
        Time.TimeScale = 0f; // a paused game keeps its network ticking
        t.Step(100);
        // The count is cumulative: about 30 ticks from each of the two seconds, the second with
        // game time stopped.
        Assert.InRange(ticks, 59, 60);
        Assert.Equal(ticks, nm.LocalTick);
        nm.Shutdown();
        // The range is unchanged after another second, because Shutdown stops the ticking.
        t.Step(100);
        Assert.InRange(ticks, 59, 60);
    }

    [Fact]
    public void A_scene_loaded_during_a_session_has_its_objects_spawned()
    {
        using var t = new TestHost();
        var nm = NetworkManager.Current!;
        nm.StartHost();
        Bike bike = null!;
        // The session is already running, so spawning is triggered by the scene load rather than
        // by StartHost.
        t.Scene(_ =>
        {
            var go = new GameObject("Relay");
            go.AddComponent<NetworkObject>();
            bike = go.AddComponent<Bike>();
        });
        Assert.True(bike.IsSpawned);
        Assert.Equal(["spawn owner=0 local=False"], bike.Calls);
    }

    [Fact]
    public void A_value_written_by_the_owner_reaches_a_copy_owned_elsewhere_through_its_bytes()
    {
        var (t, sceneBike) = Session();
        using var _ = t;
        var nm = NetworkManager.Current!;
        nm.StartHost();
        var peerCopy = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<Bike>()!;
        // Owner 9 makes this a copy that client 0 does not own, standing for the receiving side.
        nm.Spawn(peerCopy.GameObject, 9);
        var seen = new List<(int, int)>();
        peerCopy.active.OnValueChanged += (a, b) => seen.Add((a, b));

        sceneBike.active.Value = 3;
        var w = new NetworkWriter();
        sceneBike.active.WriteValue(w);
        peerCopy.active.ReadValue(new NetworkReader(w.ToArray()));
        // Reading the same bytes again changes nothing, so a single (-1, 3) notification is
        // expected.
        peerCopy.active.ReadValue(new NetworkReader(w.ToArray()));
        Assert.Equal([(-1, 3)], seen);
    }
}
