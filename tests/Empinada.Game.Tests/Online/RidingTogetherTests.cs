/*
 * Plays whole online sessions between a host and one or two riders, and checks on each peer what
 * it sees of the others. A PlayPeers holds the peers; the tests advance them with Step and
 * StepUntil, so a change made on one peer is waited for on another and not read at once. Scene
 * objects are looked up through In, which ties a lookup to one peer, since all of them live in
 * this process. A bike is found by its owner's client id, and the host's own id is 0. Log errors
 * and warnings that a test provokes are passed to Expect once they have appeared.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;
using OrvoScripts;
using static Empinada.Game.Tests.Online.PlayPeers;

namespace Empinada.Game.Tests.Online;

/// <summary>The real game on a host and riders that join it, each its own runtime in this process.</summary>
public class RidingTogetherTests
{
    /// <summary>
    /// Enters a chat line as a player would, with clicks and typing. It does not wait for the line
    /// to arrive: callers do that with StepUntil on ChatLines.
    /// </summary>
    private static void Send(PlayPeers peers, TestHost peer, string line)
    {
        In(peer, () =>
        {
            var field = Component.FindObjectsByType<InputField>().Single(i => i.Name == OnlinePlay.MessageFieldName);
            peer.Host.Input.Click(field.GetComponent<RectTransform>()!.ScreenRect.Center);
        });
        // The click needs a frame to be handled before text is typed, and the text needs one
        // before the button is clicked; without these steps the line could miss the field or be
        // sent incomplete.
        peers.Step();
        peer.Host.Input.TypeText(line);
        peers.Step();
        Click(peer, OnlinePlay.SendButtonName);
        peers.Step(2);
    }

    /// <summary>
    /// The chat window's lines on one peer, oldest first. The type is written with its namespace
    /// because System has a Console too.
    /// </summary>
    private static IReadOnlyList<string> ChatLines(TestHost peer) => In(peer, () => Component.FindFirstObjectByType<OrvoScripts.Console>()!.Lines);

    [Fact]
    public void A_rider_who_joins_gets_its_own_spawner_asks_for_its_bike_and_rides_it_on_every_peer_with_its_name_plate()
    {
        using var peers = new PlayPeers();
        var host = peers.Host;
        var hostBike = OwnBike(host)!;
        var rider = peers.Join("Ana", bike: 2);
        var riderBike = OwnBike(rider)!;
        ulong riderId = Manager(rider).LocalClientId;
        // Id 0 belongs to the host, so a rider with 0 would make the checks by id below look at
        // the wrong bike.
        Assert.NotEqual(0ul, riderId);

        // The rider's own spawner says so on the rider and asked for bike 2; the host made it for the rider.
        Assert.Contains(rider.Host.Messages, m => m.StartsWith($"IsOwner: True, OwnerClientId: {riderId}, IdBike: 2, ", StringComparison.Ordinal));
        // Only the start and the end of the line are compared; which spawner the host chose, named
        // in between, is left open.
        Assert.Contains(host.Host.Messages, m => m.StartsWith("Moto 2 instanciada no spawner ", StringComparison.Ordinal) && m.EndsWith($" para o jogador {riderId}.", StringComparison.Ordinal));
        Assert.True(In(rider, () => riderBike.IsOwner && riderBike.NetworkObject!.IsPlayerObject));
        Assert.StartsWith(BikeCatalog.Get(2).name, riderBike.GameObject.Name, StringComparison.Ordinal);

        // Both bikes on both peers; each peer owns exactly its own, and the other carries a plate with the name.
        Assert.True(peers.StepUntil(() => Bikes(host).Count == 2 && Bikes(rider).Count == 2));
        // The names are waited for apart from the bikes, because a bike can be there before its
        // name. A plate that does not exist yet gives null through `?.`, which counts as "not yet"
        // and does not throw.
        Assert.True(peers.StepUntil(() =>
            In(host, () => Bikes(host)[riderId].NamePlate?.GetComponentInChildren<WorldText>(true)?.Text) == "Ana"
            && In(rider, () => Bikes(rider)[0].NamePlate?.GetComponentInChildren<WorldText>(true)?.Text) == "Anfitrião"));
        Assert.False(In(host, () => Bikes(host)[riderId].IsOwner));
        // A plate is for the other riders: neither peer puts one on its own bike.
        Assert.Null(In(rider, () => riderBike.NamePlate));
        Assert.Null(In(host, () => hostBike.NamePlate));

        // The rider rides: its bike moves on the host.
        var before = In(host, () => Bikes(host)[riderId].Transform.Position);
        rider.Host.Input.Hold(Empinada.Platform.Input.Key.W);
        // The result of this wait is dropped on purpose: the distance is measured again and
        // asserted below, where a failure can report how far the bike got. The key is released in
        // both cases.
        peers.StepUntil(() => Vector3.Distance(In(host, () => Bikes(host)[riderId].Transform.Position), before) > 3f, seconds: 15);
        rider.Host.Input.Release(Empinada.Platform.Input.Key.W);
        var moved = In(host, () => Bikes(host)[riderId].Transform.Position) - before;
        Assert.True(moved.Length() > 3f, $"the rider's bike moved only {moved} on the host");

        // Chat both ways, with the sender's name, in every window.
        Send(peers, rider, "oi pessoal");
        Assert.True(peers.StepUntil(() => ChatLines(host).Contains("Ana: oi pessoal")));
        // Compares the whole list, so the sender must see its own line exactly once, not once when
        // typed and again when it comes back.
        Assert.Equal(["Ana: oi pessoal"], ChatLines(rider));
        Send(peers, host, "bem-vinda");
        Assert.True(peers.StepUntil(() => ChatLines(rider).Contains("Anfitrião: bem-vinda")));
        // The host's window must hold both lines in the order they were sent, its own included.
        Assert.Equal(["Ana: oi pessoal", "Anfitrião: bem-vinda"], ChatLines(host));
    }

    [Fact]
    public void Over_UDP_a_rider_joins_a_served_host_rides_there_and_its_chat_reaches_it()
    {
        // A served host (no rider of its own) on a free loopback port, so parallel runs never share a port.
        using var peers = new PlayPeers(udp: true, hostRides: false, port: FreeUdpPort());
        var host = peers.Host;
        // A served host listens without being a player, so it has no bike, and the rider's peer
        // further down must show just one.
        Assert.False(Manager(host).IsHost);
        var rider = peers.Join("Ana");
        ulong riderId = Manager(rider).LocalClientId;
        // Waits for the bike and its plate together. ContainsKey comes first, so the indexer is
        // not reached while the bike is missing.
        Assert.True(peers.StepUntil(() => Bikes(host).ContainsKey(riderId)
            && In(host, () => Bikes(host)[riderId].NamePlate?.GetComponentInChildren<WorldText>(true)?.Text) == "Ana"));
        Assert.Single(Bikes(rider));

        var before = In(host, () => Bikes(host)[riderId].Transform.Position);
        rider.Host.Input.Hold(Empinada.Platform.Input.Key.W);
        // As the wait's result is not used, the distance assertion after the key's release decides
        // the test.
        peers.StepUntil(() => Vector3.Distance(In(host, () => Bikes(host)[riderId].Transform.Position), before) > 3f, seconds: 15);
        rider.Host.Input.Release(Empinada.Platform.Input.Key.W);
        Assert.True(Vector3.Distance(In(host, () => Bikes(host)[riderId].Transform.Position), before) > 3f);

        Send(peers, rider, "alô servidor");
        Assert.True(peers.StepUntil(() => ChatLines(host).Contains("Ana: alô servidor")));
        // The server's own view follows the rider.
        Assert.Same(In(host, () => Bikes(host)[riderId].Transform), In(host, () => Component.FindFirstObjectByType<MotoCamera>()!.target));
    }

    [Fact]
    public void A_riders_ride_values_reach_the_host_and_a_crash_there_puts_a_rag_doll_in_place_until_the_respawn_button()
    {
        using var peers = new PlayPeers();
        var rider = peers.Join("Ana");
        ulong id = Manager(rider).LocalClientId;
        var own = OwnBike(rider)!;
        Assert.True(peers.StepUntil(() => Bikes(peers.Host).ContainsKey(id)));
        // The host's copy of the same bike, found by the rider's client id. From here on `own` is
        // the side that writes and `copy` the side that receives.
        var copy = Bikes(peers.Host)[id];

        // Riding: the controller's inputs, the suspension and the rider's pose travel.
        rider.Host.Input.Hold(Empinada.Platform.Input.Key.W);
        // Ninety frames of throttle give the values something to show; the ten after the release
        // let the last of them travel.
        peers.Step(90);
        rider.Host.Input.Release(Empinada.Platform.Input.Key.W);
        peers.Step(10);
        var ik = In(rider, () => own.GetComponentInChildren<MotoProceduralIKHandler>()!);
        var ikCopy = In(peers.Host, () => copy.GetComponentInChildren<MotoProceduralIKHandler>()!);
        var anim = In(rider, () => own.GetComponentInChildren<MotoAnimController>()!);
        var animCopy = In(peers.Host, () => copy.GetComponentInChildren<MotoAnimController>()!);
        var sus = In(rider, () => own.GetComponent<Suspensaodamoto>()!);
        var susCopy = In(peers.Host, () => copy.GetComponent<Suspensaodamoto>()!);
        // Each value keeps changing on the owner; the copy follows a few ticks behind.
        bool Near(float a, float b, float within) => MathF.Abs(a - b) <= within;
        // All four pairs must be close in the same frame: within 0.5 for the speeds and 1 for the
        // angles. A speed of 4.2 on the copy against 4.5 on the owner passes, as they differ by
        // 0.3. The message is built after the wait has ended, so it shows the values at that
        // moment.
        Assert.True(peers.StepUntil(() =>
            Near(animCopy.speed.Value, anim.speed.Value, 0.5f)
            && Near(ikCopy.leanFowardAngle.Value, ik.leanFowardAngle.Value, 1f)
            && Near(susCopy.rSuspensionAngle.Value, sus.rSuspensionAngle.Value, 1f)
            && Near(copy.pickUpSpeed.Value, own.pickUpSpeed.Value, 0.5f)),
            $"the ride's values did not reach the host: speed {animCopy.speed.Value}/{anim.speed.Value}, lean {ikCopy.leanFowardAngle.Value}/{ik.leanFowardAngle.Value}, "
            + $"arm {susCopy.rSuspensionAngle.Value}/{sus.rSuspensionAngle.Value}, pick-up {copy.pickUpSpeed.Value}/{own.pickUpSpeed.Value}");
        // Guards against an empty success: if nothing had been sent and both sides had stayed at
        // 0, their difference would be 0 and the wait above would pass.
        Assert.NotEqual(0f, animCopy.speed.Value);
        Assert.NotEqual(0f, ikCopy.leanFowardAngle.Value);
        // Checks the owner's side as well, so the copy is known to follow a bike that really
        // moved.
        Assert.True(anim.speed.Value > 1f, $"the rider rode at {anim.speed.Value} m/s");
        // The copy's wheels came along with its body (its held bodies do not keep the place the bike left).
        In(peers.Host, () =>
        {
            var g = copy.motoGeometry;
            foreach (var wheel in new[] { g.rPhysicsWheel!, g.rVisualWheel!, g.fPhysicsWheel! })
                Assert.True(Vector3.Distance(wheel.Transform.Position, copy.Transform.Position) < 1.5f,
                    $"'{wheel.Name}' is {Vector3.Distance(wheel.Transform.Position, copy.Transform.Position):0.0} m from its bike");
        });

        // Thrown off on the rider's device: the host's copy hides the rider and lays a rag-doll of its own.
        var state = In(rider, () => own.GetComponent<DadosdaMoto>()!);
        var stateCopy = In(peers.Host, () => copy.GetComponent<DadosdaMoto>()!);
        // The flag is set on the rider because that peer owns the bike; the host may only learn of
        // it through the network.
        In(rider, () => state.dislodged.Value = true);
        // Needs both the flag and the rag-doll on the host, as the flag's arrival alone does not
        // prove that the host reacted to it.
        Assert.True(peers.StepUntil(() => stateCopy.dislodged.Value && In(peers.Host, () => stateCopy.instantiatedRagdoll.Exists())));
        Assert.True(In(rider, () => state.instantiatedRagdoll.Exists()));

        // The rider's respawn button puts it back on every peer.
        Click(rider, OnlinePlay.RespawnButtonName);
        // The opposite of the wait after the crash: on the host the flag must be cleared and the
        // rag-doll gone.
        Assert.True(peers.StepUntil(() => !stateCopy.dislodged.Value && !In(peers.Host, () => stateCopy.instantiatedRagdoll.Exists())));
        Assert.False(state.dislodged.Value);
    }

    /// <summary>
    /// Calls the spawn method directly with arguments the normal game would not send. They are, in
    /// order, the player to spawn for, the bike's index and the spawner's index, as the host's
    /// messages show. Each refused call must leave the number of bikes as it was.
    /// </summary>
    [Fact]
    public void The_host_checks_a_riders_spawn_call_against_the_caller_and_its_own_lists()
    {
        using var peers = new PlayPeers();
        var rider = peers.Join("Ana");
        ulong riderId = Manager(rider).LocalClientId;
        var spawner = In(rider, () => Component.FindObjectsByType<PlayerSpawner>().Single(s => s.IsOwner));

        // The caller asks for a bike for player 99, which is not its own id, so the host refuses
        // with a warning that names both.
        In(rider, () => spawner.SpawnPlayerServerRpc(99, 0, 0));
        Assert.True(peers.StepUntil(() => peers.Host.Host.Warnings.Contains($"SpawnPlayerServerRpc recusada: o cliente {riderId} pediu uma moto para o jogador 99.")));
        peers.Host.Expect(LogLevel.Warning, $"SpawnPlayerServerRpc recusada: o cliente {riderId} pediu uma moto para o jogador 99.");
        // The player is now right, but the host has no spawner 9. The next call swaps the fault:
        // spawner 0 is valid and bike 12 is not.
        In(rider, () => spawner.SpawnPlayerServerRpc(riderId, 0, 9));
        Assert.True(peers.StepUntil(() => peers.Host.Host.Errors.Contains("Índice do spawner (9) inválido! Abortando Spawn.")));
        peers.Host.Expect(LogLevel.Error, "Índice do spawner (9) inválido! Abortando Spawn.");
        In(rider, () => spawner.SpawnPlayerServerRpc(riderId, 12, 0));
        Assert.True(peers.StepUntil(() => peers.Host.Host.Errors.Contains("Índice da moto (12) inválido! Abortando Spawn.")));
        peers.Host.Expect(LogLevel.Error, "Índice da moto (12) inválido! Abortando Spawn.");
        // The host's own spawner is not the rider's to call.
        var hostSpawner = In(rider, () => Component.FindObjectsByType<PlayerSpawner>().Single(s => s.OwnerClientId == 0));
        // Here even a correct player id must not help, since the spawner belongs to the host.
        In(rider, () => hostSpawner.SpawnPlayerServerRpc(riderId, 0, 0));
        // The error is read on the rider without stepping in between, so the refusal happens on
        // the calling side. Its text is taken from the log, found by the method's name, and then
        // passed to Expect as it is.
        var refused = In(rider, () => rider.Host.Errors.Single(e => e.Contains("SpawnPlayerServerRpc", StringComparison.Ordinal)));
        rider.Expect(LogLevel.Error, refused);
        // Gives a call that was wrongly let through time to make a bike; counting at once could
        // miss it. Two are right: the host's and Ana's.
        peers.Step(10);
        Assert.Equal(2, Bikes(peers.Host).Count);
        Assert.Equal(2, Bikes(rider).Count);
    }

    [Fact]
    public void A_late_rider_sees_the_others_names_but_an_empty_chat_window_and_a_leaving_rider_takes_its_bike_and_spawner_along()
    {
        using var peers = new PlayPeers();
        var first = peers.Join("Ana");
        // The line is sent and seen on the host before Bia joins, so for her it belongs to the
        // past.
        Send(peers, first, "cheguei");
        Assert.True(peers.StepUntil(() => ChatLines(peers.Host).Contains("Ana: cheguei")));

        var late = peers.Join("Bia");
        // Three bikes: the host's, Ana's and Bia's own.
        Assert.True(peers.StepUntil(() => Bikes(late).Count == 3));
        ulong firstId = Manager(first).LocalClientId;
        Assert.True(peers.StepUntil(() => In(late, () => Bikes(late)[firstId].NamePlate?.GetComponentInChildren<WorldText>(true)?.Text) == "Ana"));
        // The bike's last message reaches a late rider as a current value, but it must not be
        // written into her chat window as if it had just been said.
        Assert.Equal("cheguei", In(late, () => Bikes(late)[firstId].message.Value.ToString()));
        Assert.Empty(ChatLines(late));

        // Ana goes back to the menu: her bike and spawner leave every peer; she sees no error.
        LeaveForMenu(peers, first);
        Assert.True(peers.StepUntil(() => Bikes(peers.Host).Count == 2 && Bikes(late).Count == 2));
        // Scene 1 is the menu. Leaving by choice must store no error text there, unlike the host's
        // departure below.
        Assert.Equal(1, In(first, () => SceneManager.ActiveScene.BuildIndex));
        Assert.Equal("", In(first, () => PlayerPrefs.GetString(PrefKeys.Error, "")));
        // The spawners left are the host's and Bia's.
        Assert.Equal(2, In(peers.Host, () => Component.FindObjectsByType<PlayerSpawner>().Length));
        // The host's own record of spawners given to clients must forget her too, not only the
        // scene. The keys are copied to an array inside In, so the check works on a snapshot.
        Assert.DoesNotContain(firstId, In(peers.Host, () => Component.FindFirstObjectByType<ClientSpawners>()!.Given.Keys.ToArray()));

        // The host leaves: the remaining rider is sent back to the menu with the host-closed text.
        LeaveForMenu(peers, peers.Host);
        Assert.True(peers.StepUntil(() => In(late, () => SceneManager.ActiveScene.BuildIndex) == 1));
        late.Expect(LogLevel.Error, OmniRelay.HostClosedText);

        // The menu gets one more frame before its error box is read, as the scene has only just
        // become active.
        peers.Step();
        var box = In(late, () => Component.FindFirstObjectByType<DinheiroCarteira>()!);
        Assert.Equal(OmniRelay.HostClosedText, In(late, () => box.errorText!.Text));
    }

    [Fact]
    public void A_rider_who_left_can_come_back_and_ride_again()
    {
        using var peers = new PlayPeers();
        var rider = peers.Join("Ana");
        // Kept to compare with the id after the return, as the same peer joins twice.
        ulong first = Manager(rider).LocalClientId;
        LeaveForMenu(peers, rider);
        // Waits until only the host's bike is left; otherwise the count of two below could be met
        // by the old bike.
        Assert.True(peers.StepUntil(() => Bikes(peers.Host).Count == 1));
        // Joins again without PlayPeers.Join: the request is left for this rider's runtime first,
        // and then the play scene is loaded. The order matters, because the scene needs to find
        // the request when it starts.
        In(rider, () =>
        {
            Empinada.Platform.Networking.DirectPlayRequest.SetPending(rider.Host.Runtime,
                new Empinada.Platform.Networking.DirectPlayRequest(Empinada.Platform.Networking.DirectPlayKind.Join, "127.0.0.1", peers.Port));
            SceneManager.LoadScene(GameScenes.Play);
        });
        Assert.True(peers.StepUntil(() => OwnBike(rider) is not null && Bikes(peers.Host).Count == 2));
        ulong second = Manager(rider).LocalClientId;
        // The host gives the returning rider a new client id, so nothing may be looked up under
        // the old one.
        Assert.NotEqual(first, second);
        // The rider sees the host's bike and its new one, with no leftover from the first visit.
        Assert.Equal(2, Bikes(rider).Count);
    }

    private static ushort FreeUdpPort() => FreePorts.Udp();

    [Fact]
    public void Joining_an_address_where_nobody_serves_returns_to_the_menu_with_a_clear_text()
    {
        using var peers = new PlayPeers();
        // A port of this machine nobody serves.
        ushort nobody = FreeUdpPort();
        // No bike can come from a port where nobody serves, so Join must not wait for one. The
        // host in `peers` runs on, but this rider is sent elsewhere.
        var lost = peers.Join("Ana", waitForBike: false, port: nobody);
        // The way back to the menu has to come from the failed connection itself; 15 seconds leave
        // room for the attempt to time out.
        Assert.True(peers.StepUntil(() => In(lost, () => SceneManager.ActiveScene.BuildIndex) == 1, seconds: 15));
        string reason = $"Não foi possível conectar a 127.0.0.1:{nobody}: o servidor não respondeu.";
        lost.Expect(LogLevel.Error, reason);
        // One failed attempt must be reported once, not again by each part that notices it.
        Assert.Single(lost.Host.Problems);
        lost.Step();
        // The menu's error box shows it as it is: it names neither "join" nor a full lobby.
        Assert.Equal(reason, In(lost, () => Component.FindFirstObjectByType<DinheiroCarteira>()!.errorText!.Text));
        // After the failure the network manager must be stopped, not left half started behind the
        // menu.
        Assert.False(In(lost, () => Manager(lost).IsListening));
    }
}
