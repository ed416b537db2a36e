/*
 * Runs a host and its clients inside one process and checks what replication lets through, to whom
 * and in which order. Peers builds the set, StartHost and Join connect it, SpawnFor creates a
 * rider on the host, and On looks up another peer's copy by network id. Peers advance only when
 * stepped, so a test writes inside the peer's Runtime.Enter scope, steps until a condition holds,
 * then compares the copies. Client ids follow the order of joining, with the host as 0. Further
 * classes repeat this through a bad link, with scene objects, through a relay and with objects
 * made by hand.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using Empinada.Platform.Networking.Transport;

namespace Empinada.Platform.Tests.Networking;

/// <summary>A host and clients in one process, over real loopback sockets and over the in-memory network.</summary>
public class PeerSessionTests
{
    /// <summary>
    /// Carries one variable for each case under test. Those with default permissions are written by
    /// the owner and read by all peers, secret is read only by the owner and the server, and score
    /// is written only by the server. Changes and Calls record what this one copy was told, so the
    /// tests can compare copies peer by peer.
    /// </summary>
    internal sealed class Rider : NetworkBehaviour
    {
        public NetworkVariable<float> lean = new(0f);
        public NetworkVariable<bool> dislodged = new(false);
        public NetworkVariable<FixedString32Bytes> playerName = new(default);
        public NetworkVariable<FixedString512Bytes> message = new(default);
        public NetworkVariable<int> secret = new(0, NetworkVariableReadPermission.Owner);
        public NetworkVariable<int> score = new(0, writePermission: NetworkVariableWritePermission.Server);
        public readonly List<string> Changes = new();
        public readonly List<string> Calls = new();
        public readonly Action<int> Honk;
        /// <summary>
        /// Stays null until Start has run, so tests also use it to wait until a copy has lived
        /// through its first frame.
        /// </summary>
        public string? AtStart;

        /// <summary>
        /// Subscribing in the constructor puts the handlers in place before any value can arrive.
        /// An empty Changes list on a late joiner therefore proves that no notification was raised,
        /// not that it was missed.
        /// </summary>
        public Rider()
        {
            lean.OnValueChanged += (_, v) => Changes.Add($"lean {v}");
            dislodged.OnValueChanged += (_, v) => Changes.Add($"dislodged {v}");
            playerName.OnValueChanged += (_, v) => Changes.Add($"name {v}");
            message.OnValueChanged += (_, v) => Changes.Add($"message {v}");
            score.OnValueChanged += (_, v) => Changes.Add($"score {v}");
            // The delegate returned is what callers invoke: on the owning client it sends the
            // call, and the body given here runs on the host's copy. The registered name is also
            // what IdOf("Honk") must match in a handwritten message.
            Honk = RegisterServerRpc<int>(nameof(Honk), (n, p) => Calls.Add($"honk {n} from {p.SenderClientId}"));
        }

        // What a behaviour that reads current values at start sees.
        protected override void Start() => AtStart = $"lean={lean.Value} dislodged={dislodged.Value} name={playerName.Value}";
    }

    internal static GameObject RiderTemplate()
    {
        var t = GameObject.CreateTemplate("Rider");
        t.AddComponent<NetworkObject>();
        t.AddComponent<Rider>();
        t.AddComponent<NetworkTransform>();
        return t;
    }

    /// <summary>
    /// The setup step runs for each peer's manager, so all of them know "rider" under the same
    /// name. A peer without that entry could not build a copy of what the host spawns.
    /// </summary>
    internal static NetworkPeers Peers(bool udp, int disconnectTimeoutMs = 5000) => new(
        build: (_, _) => { },
        udp: udp,
        setup: (nm, _) => nm.Templates.Register("rider", RiderTemplate()),
        disconnectTimeoutMs: disconnectTimeoutMs);

    /// <summary>The host spawns a rider owned by a client as its player object.</summary>
    internal static Rider SpawnFor(NetworkPeers peers, ulong owner, Vector3 at = default)
    {
        // All peers share the process, so the host's runtime has to be made current before objects
        // are created; otherwise the copy would not belong to the host's scene.
        using var _ = peers.Host.Host.Runtime.Enter();
        // The template must come from the registry. An object that was not made from a registered
        // template stays on the server, as HandMadeObjectTests shows.
        var template = peers.HostManager.Templates.Resolve("rider")!;
        var copy = EngineObject.Instantiate(template, at, Quaternion.Identity);
        Assert.NotNull(peers.HostManager.SpawnAsPlayerObject(copy, owner));
        return copy.GetComponent<Rider>()!;
    }

    /// <summary>A peer's copy of an object, by id; null while it has not arrived.</summary>
    internal static Rider? On(TestHost peer, ulong id)
        => NetworkPeers.Manager(peer).SpawnedObjects.TryGetValue(id, out var no) ? no.GetComponent<Rider>() : null;

    /// <summary>
    /// The two rows run the same steps over real UDP sockets and then over the in-memory network,
    /// so behaviour that depends on one transport shows up as a single failing row.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_player_object_reaches_every_peer_and_only_its_owner_writes_it(bool udp)
    {
        using var peers = Peers(udp);
        peers.StartHost();
        var c1 = peers.Join();
        var c2 = peers.Join();
        // Ids are given in joining order, which is why owner: 1 means c1 and owner: 2 means c2 in
        // the tests that follow this pattern.
        Assert.Equal([0ul, 1ul, 2ul], peers.HostManager.ConnectedClientsIds);
        Assert.Equal(1ul, NetworkPeers.Manager(c1).LocalClientId);

        var onHost = SpawnFor(peers, owner: 1, at: new Vector3(3, 0, 0));
        ulong id = onHost.NetworkObjectId;
        // Waiting for AtStart, not just for the object, makes sure Start has run on both clients
        // before their state is checked.
        Assert.True(peers.StepUntil(() => On(c1, id)?.AtStart is not null && On(c2, id)?.AtStart is not null));
        var own = On(c1, id)!;
        var other = On(c2, id)!;
        Assert.True(own.IsOwner && own.IsLocalPlayer && own.NetworkObject!.IsPlayerObject);
        Assert.False(other.IsOwner || onHost.IsOwner);
        Assert.Same(own.NetworkObject, NetworkPeers.Manager(c1).GetPlayerObject(1));
        Assert.Equal(new Vector3(3, 0, 0), other.Transform.Position);

        // One write: one notification on every peer, the writer's at once.
        using (c1.Host.Runtime.Enter()) own.lean.Value = 0.25f;
        Assert.Equal(["lean 0.25"], own.Changes);
        Assert.True(peers.StepUntil(() => onHost.lean.Value == 0.25f && other.lean.Value == 0.25f));
        // A repeated value sends nothing and notifies no one.
        using (c1.Host.Runtime.Enter()) own.lean.Value = 0.25f;
        // Ten more steps give a repeated value, if it were sent by mistake, time to arrive before
        // the lists are compared.
        peers.Step(10);
        Assert.Equal(["lean 0.25"], own.Changes);
        Assert.Equal(["lean 0.25"], onHost.Changes);
        Assert.Equal(["lean 0.25"], other.Changes);

        // A value only its owner may read stays with the owner and the server.
        using (c1.Host.Runtime.Enter()) own.secret.Value = 42;
        Assert.True(peers.StepUntil(() => onHost.secret.Value == 42));
        // The host already has 42 here. The extra steps give a leak to client 2 time to show, so
        // the 0 below is the untouched initial value.
        peers.Step(5);
        Assert.Equal(0, other.secret.Value);

        // The server's own values go out from the server.
        using (peers.Host.Host.Runtime.Enter()) onHost.score.Value = 7;
        Assert.True(peers.StepUntil(() => own.score.Value == 7 && other.score.Value == 7));
        // The owner's list already holds its own lean change, so the score has to be the newest
        // entry.
        Assert.Equal("score 7", own.Changes[^1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_non_owners_write_and_server_call_are_refused_on_the_host_logged_and_change_nothing(bool udp)
    {
        using var peers = Peers(udp);
        peers.StartHost();
        var c1 = peers.Join();
        var c2 = peers.Join();
        var onHost = SpawnFor(peers, owner: 1);
        ulong id = onHost.NetworkObjectId;
        Assert.True(peers.StepUntil(() => On(c1, id) is not null && On(c2, id) is not null));
        var own = On(c1, id)!;
        var other = On(c2, id)!;

        // On the device itself the write is refused before it leaves.
        using (c2.Host.Runtime.Enter()) other.lean.Value = 9f;
        c2.Expect(LogLevel.Error, "A variável replicada 'lean' de Rider em 'Rider' só pode ser escrita pelo dono (cliente 1); o cliente 2 tentou escrevê-la.");
        Assert.Equal(0f, other.lean.Value);

        // A client that sends it anyway is refused by the host, and no peer changes.
        var lean = other.NetworkVariables.First(v => v.Name == "lean");
        var w = new NetworkWriter();
        w.WriteSingle(9f);
        // The variable is addressed by its index, not its name. The index is read from client 2's
        // copy and is valid on the host because both build the same Rider.
        var bytes = new VariablesMessage(id, [new ValueSlot(lean.Index, w.ToArray())]).Encode();
        // Sending raw bytes goes around the local permission check that stopped the write above,
        // so the host's own check is what gets tested.
        using (c2.Host.Runtime.Enter()) NetworkPeers.Manager(c2).SendRawToServer(bytes);
        var args = new NetworkWriter();
        args.WriteInt32(3);
        // A server call names its behaviour by position among the object's spawned behaviours, so
        // the position is looked up here instead of being assumed.
        int behaviour = Array.IndexOf(other.NetworkObject!.SpawnedBehaviours, other);
        var call = new ServerRpcMessage(id, behaviour, ServerRpcDeclaration.IdOf("Honk"), args.ToArray()).Encode();
        using (c2.Host.Runtime.Enter()) NetworkPeers.Manager(c2).SendRawToServer(call);
        // The counter covers both kinds of refusal: one for the variable write and one for the
        // server call.
        Assert.True(peers.StepUntil(() => peers.HostManager.RefusedWrites == 2));
        // Had the host passed on the refused value, it would reach client 1 during these steps,
        // and the checks below would see it.
        peers.Step(10);
        peers.Host.Expect(LogLevel.Error, "A escrita da variável 'lean' de 'Rider' pelo cliente 2 foi recusada: só o dono (cliente 1) a escreve.");
        peers.Host.Expect(LogLevel.Error, "A chamada ao servidor 'Honk' de Rider em 'Rider' só pode ser feita pelo dono (cliente 1); o cliente 2 tentou chamá-la.");
        Assert.Equal(0f, onHost.lean.Value);
        Assert.Equal(0f, own.lean.Value);
        Assert.Empty(onHost.Calls);
        Assert.Empty(onHost.Changes.Concat(own.Changes).Concat(other.Changes));

        // The owner's call runs on the host with the sender's id.
        using (c1.Host.Runtime.Enter()) own.Honk(5);
        // This is the counterpart to the refusal: the same call from the owner gets through, and
        // it is the only entry because the refused one left none. The 1 is the sender's id, which
        // is not among the arguments the caller passes.
        Assert.True(peers.StepUntil(() => onHost.Calls.Count == 1));
        Assert.Equal("honk 5 from 1", onHost.Calls[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_late_joiner_sees_current_values_before_its_first_frame_with_no_change_notification(bool udp)
    {
        using var peers = Peers(udp);
        peers.StartHost();
        var c1 = peers.Join();
        var onHost = SpawnFor(peers, owner: 1);
        ulong id = onHost.NetworkObjectId;
        Assert.True(peers.StepUntil(() => On(c1, id) is not null));
        var own = On(c1, id)!;
        using (c1.Host.Runtime.Enter())
        {
            own.dislodged.Value = true;
            own.lean.Value = -0.5f;
            own.playerName.Value = "Ana";
            own.message.Value = "oi";
        }
        // The message is written last, so its arrival on the host is taken as the sign that the
        // three earlier values are there too.
        Assert.True(peers.StepUntil(() => onHost.message.Value == "oi"));

        var late = peers.Join();
        // Looked up with no step in between: by the time Join returns, the object must already
        // exist on the new client.
        var copy = On(late, id);
        Assert.NotNull(copy);
        // The copy exists but has not run yet; these steps let its Start run and fill AtStart.
        peers.Step(2);
        Assert.Equal("lean=-0.5 dislodged=True name=Ana", copy!.AtStart);
        // The handlers were attached in the constructor, so current values delivered with the
        // spawn must have been set without raising a change.
        Assert.Empty(copy.Changes);
        Assert.Equal("oi", copy.message.Value.ToString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Texts_are_cut_at_a_character_boundary_across_the_wire(bool udp)
    {
        using var peers = Peers(udp);
        peers.StartHost();
        var c1 = peers.Join();
        var c2 = peers.Join();
        var onHost = SpawnFor(peers, owner: 1);
        ulong id = onHost.NetworkObjectId;
        Assert.True(peers.StepUntil(() => On(c1, id) is not null && On(c2, id) is not null));
        string name = string.Concat(Enumerable.Repeat("çã", 10));    // 40 bytes of two-byte characters
        string line = new string('a', 508) + "€" + "bcd";              // the three-byte € does not fit after 508 bytes
        using (c1.Host.Runtime.Enter())
        {
            On(c1, id)!.playerName.Value = name;
            On(c1, id)!.message.Value = line;
        }
        var other = On(c2, id)!;
        // The text starts with length 0, so any length above that means the message has arrived.
        // The name was written before it.
        Assert.True(peers.StepUntil(() => other.message.Value.Length > 0));
        // Each character takes 2 bytes: 14 of them fill 28, and a fifteenth would end at byte 30,
        // beyond the 29 that fit.
        Assert.Equal(name[..14], other.playerName.Value.ToString());   // 28 of the 29 bytes
        Assert.Equal(28, other.playerName.Value.Length);
        // 508 + 3 is 511, over the limit of 509, so the € goes. The "b" after it would fit in the
        // one byte left, but the text ends at the first character that does not fit.
        Assert.Equal(new string('a', 508), other.message.Value.ToString());
        Assert.Equal(onHost.message.Value, other.message.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_client_that_leaves_takes_its_objects_with_it_on_every_peer(bool udp)
    {
        using var peers = Peers(udp);
        peers.StartHost();
        var c1 = peers.Join();
        var c2 = peers.Join();
        var bike = SpawnFor(peers, owner: 1);
        // The second rider is the control: it belongs to a client that stays and must survive the
        // clean-up.
        var stays = SpawnFor(peers, owner: 2);
        ulong id = bike.NetworkObjectId;
        Assert.True(peers.StepUntil(() => On(c2, id) is not null && On(c1, stays.NetworkObjectId) is not null));
        var disconnected = new List<ulong>();
        peers.HostManager.OnClientDisconnectCallback += disconnected.Add;

        NetworkPeers.Manager(c1).Shutdown();
        // Client 1 is not stepped any more, so the removal on the other peers cannot depend on its
        // frames.
        Assert.True(peers.StepUntil(() => On(c2, id) is null && !bike.Exists(), only: [peers.Host, c2]));
        Assert.Equal([1ul], disconnected);
        // The remaining client keeps id 2; ids are not moved down when a lower one leaves.
        Assert.Equal([0ul, 2ul], peers.HostManager.ConnectedClientsIds);
        Assert.NotNull(On(c2, stays.NetworkObjectId));
        peers.Step(2, only: [peers.Host, c2]);
        Assert.Null(peers.HostManager.GetPlayerObject(1));
    }

    [Fact]
    public void A_client_that_goes_silent_times_out_and_is_despawned()
    {
        using var peers = Peers(udp: false);
        // The shortened limit of 0.3 s lies well inside the 3 s that the test waits below. Network
        // is available here because the peers were built without UDP.
        peers.Network!.TimeoutSeconds = 0.3;
        peers.StartHost();
        var c1 = peers.Join();
        var c2 = peers.Join();
        var bike = SpawnFor(peers, owner: 1);
        ulong id = bike.NetworkObjectId;
        Assert.True(peers.StepUntil(() => On(c2, id) is not null));
        // Client 1 stops stepping: it no longer polls its transport.
        Assert.True(peers.StepUntil(() => On(c2, id) is null, seconds: 3, only: [peers.Host, c2]));
        // Either outcome passes: the host's object may be destroyed, or still exist outside the
        // session.
        Assert.False(bike.Exists() && bike.IsSpawned);
        Assert.Contains("Cliente 1 parou de responder e foi desconectado.", peers.Host.Host.Messages);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_client_of_another_protocol_version_is_refused_with_a_clear_reason(bool udp)
    {
        using var peers = Peers(udp);
        peers.StartHost();
        var stopped = new List<string>();
        // Join must not wait for a connection here, because this client never gets one. The
        // configure step is what gives this client alone a different protocol number.
        var c1 = peers.Join(waitConnected: false, configure: m =>
        {
            m.Protocol = NetworkManager.ProtocolVersion + 1;
            m.OnClientStopped += h => stopped.Add($"stopped {h}");
        });
        var nm = NetworkPeers.Manager(c1);
        Assert.True(peers.StepUntil(() => !nm.IsListening));
        // The argument tells whether the stopped client was part of a host; a plain client reports
        // False.
        Assert.Equal(["stopped False"], stopped);
        string reason = $"O servidor recusou a conexão: versão do jogo diferente (servidor: protocolo {NetworkManager.ProtocolVersion}, cliente: protocolo {NetworkManager.ProtocolVersion + 1})";
        Assert.Equal(reason, nm.DisconnectReason);
        c1.Expect(LogLevel.Error, reason);
        // The refused client never shows up among the connected ids, so no rider could be spawned
        // for it.
        Assert.Equal([0ul], peers.HostManager.ConnectedClientsIds);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_server_with_a_rider_cap_refuses_one_more_with_a_clear_reason_and_takes_one_when_a_seat_frees(bool udp)
    {
        // Index 0 is the host, the only peer whose limit counts, since it is the one that accepts
        // or refuses.
        using var peers = new NetworkPeers((_, _) => { }, udp, setup: (m, i) => { if (i == 0) m.MaxClients = 2; });
        // With serverOnly the host has no client of its own, so the count of 2 below is made up of
        // the two joined clients alone.
        peers.StartHost(serverOnly: true);
        var first = peers.Join();
        peers.Join();
        var third = peers.Join(waitConnected: false);
        var nm = NetworkPeers.Manager(third);
        Assert.True(peers.StepUntil(() => !nm.IsListening));
        Assert.Equal("O servidor recusou a conexão: " + NetworkManager.ServerFullReason, nm.DisconnectReason);
        third.Expect(LogLevel.Error, nm.DisconnectReason!);
        Assert.Equal(2, peers.HostManager.ConnectedClientsIds.Count);

        NetworkPeers.Manager(first).Shutdown();
        // The seat is free only once the host has processed the departure; joining earlier could
        // still be refused as full.
        Assert.True(peers.StepUntil(() => peers.HostManager.ConnectedClientsIds.Count == 1));
        var fourth = peers.Join();
        Assert.True(NetworkPeers.Manager(fourth).IsConnectedClient);
    }
}

/// <summary>The same session through a relay that loses 10 % of the datagrams and holds the rest 150 ms ± 40 ms.</summary>
public class PoorNetworkTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void Through_a_lossy_slow_link_values_converge_and_the_remote_copy_stays_near_the_owner()
    {
        using var peers = PeerSessionTests.Peers(udp: true);
        peers.StartHost();
        // Only client 1 connects through the proxy's port. The fixed seed repeats the proxy's
        // random sequence, although thread and socket timing still vary from run to run.
        using var proxy = new UdpProxy(peers.Port, loss: 0.10, latencyMs: 150, jitterMs: 40, seed: 7);
        var c1 = peers.Join(port: proxy.Port, seconds: 15);
        var onHost = PeerSessionTests.SpawnFor(peers, owner: 1);
        ulong id = onHost.NetworkObjectId;
        Assert.True(peers.StepUntil(() => PeerSessionTests.On(c1, id) is not null, seconds: 10));
        var own = PeerSessionTests.On(c1, id)!;

        // The owner rides a circle of 20 m at 8 m/s and leans every frame.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double last = 0, worst = 0;
        int samples = 0, writes = 0;
        // The loop runs on real time because the proxy holds datagrams back in real time; stepping
        // faster than the clock would make the delay look longer than it is.
        while (watch.Elapsed.TotalSeconds < 6)
        {
            Thread.Sleep(10);
            double now = watch.Elapsed.TotalSeconds;
            // The measured time goes into both Step calls, so the game clocks keep pace with the
            // wall clock even when Sleep takes longer than 10 ms.
            float dt = (float)(now - last);
            last = now;
            using (c1.Host.Runtime.Enter())
            {
                // The angle is the distance ridden divided by the radius: after 5 s, 40 m on a 20
                // m circle is 2 radians.
                float a = (float)(now * 8 / 20);
                own.Transform.Position = new Vector3(20 * MathF.Cos(a), 0, 20 * MathF.Sin(a));
                // Rounding to two decimals makes some neighbouring frames give the same value, and
                // a repeated value is not sent again.
                own.lean.Value = MathF.Round(MathF.Sin((float)now), 2);
                writes++;
            }
            c1.Host.Step(1, dt);
            peers.Host.Host.Step(1, dt);
            // The first two seconds are left out. The host's copy starts at the origin while the
            // owner starts 20 m away on the circle, which would break the 5 m limit before the
            // first poses arrive.
            if (now > 2)
            {
                worst = Math.Max(worst, Vector3.Distance(onHost.Transform.Position, own.Transform.Position));
                samples++;
            }
        }
        output.WriteLine($"worst distance {worst:F2} m over {samples} frames; proxy forwarded {proxy.Forwarded}, dropped {proxy.Dropped}");
        // These two checks guard the test itself: a machine too slow to take samples, or a link
        // that lost hardly anything, would make the distance limit pass without proving much.
        Assert.True(samples > 100, $"{samples} samples");
        Assert.True(proxy.Dropped > 20, $"the link dropped only {proxy.Dropped} datagrams");
        // 8 m/s × (latency + jitter + the 100 ms playback delay + a lost pose or two) is about 3.5 m.
        Assert.True(worst < 5.0, $"the host drew the bike {worst:F2} m from where its owner had it");

        using (c1.Host.Runtime.Enter())
        {
            own.lean.Value = 0.123f;
            own.playerName.Value = "Zé";
            own.message.Value = "chegou?";
            own.dislodged.Value = true;
        }
        Assert.True(peers.StepUntil(() => onHost.message.Value == "chegou?", seconds: 10), "the values never reached the host");
        // Only the message was waited for, so half a second more lets the other three values
        // arrive if their datagrams were lost and sent again.
        peers.StepRealTime(0.5);
        Assert.Equal(0.123f, onHost.lean.Value);
        Assert.Equal("Zé", onHost.playerName.Value.ToString());
        Assert.True(onHost.dislodged.Value);
        // Every change arrived once, in order: the last notification is the last value.
        Assert.Equal("message chegou?", onHost.Changes.Last(c => c.StartsWith("message")));
        Assert.Equal("lean 0.123", onHost.Changes.Last(c => c.StartsWith("lean")));
        _ = writes;
    }

    [Fact]
    public void A_client_whose_packets_stop_arriving_times_out_and_its_bike_is_despawned()
    {
        // One second without traffic ends the connection, which leaves ample room in the 6 s waits
        // below.
        using var peers = PeerSessionTests.Peers(udp: true, disconnectTimeoutMs: 1000);
        peers.StartHost();
        using var proxy = new UdpProxy(peers.Port);
        var c1 = peers.Join(port: proxy.Port);
        // Client 2 connects directly, so the blocked proxy does not touch it and it can witness
        // the despawn.
        var c2 = peers.Join();
        var bike = PeerSessionTests.SpawnFor(peers, owner: 1);
        ulong id = bike.NetworkObjectId;
        Assert.True(peers.StepUntil(() => PeerSessionTests.On(c2, id) is not null));
        // Client 1 goes on being stepped, unlike in the in-memory timeout test. Here the packets
        // are lost on the way, so both ends have to notice the silence for themselves.
        proxy.Blackhole = true;
        Assert.True(peers.StepUntil(() => PeerSessionTests.On(c2, id) is null, seconds: 6), "the silent client's bike stayed");
        Assert.Contains("Cliente 1 parou de responder e foi desconectado.", peers.Host.Host.Messages);
        // The silent client learns it too, and its session ends with the notifications.
        var m1 = NetworkPeers.Manager(c1);
        Assert.True(peers.StepUntil(() => !m1.IsListening, seconds: 6));
        Assert.Equal("A conexão com o servidor caiu: ele parou de responder.", m1.DisconnectReason);
        Assert.Null(PeerSessionTests.On(c1, id));
    }
}

/// <summary>Scene objects, hand-overs, the manager's object and the relay seam across peers.</summary>
public class SessionLifecycleTests
{
    private sealed class Board : NetworkBehaviour
    {
        public NetworkVariable<int> score = new(0);
    }

    /// <summary>
    /// The build step runs on each peer, so each one makes its own Board with its scene. The host
    /// therefore has nothing to send but the id and values that tie the copies together.
    /// </summary>
    private static NetworkPeers Peers(bool udp = false) => new(
        build: (_, _) =>
        {
            new GameObject("Decor");
            var board = new GameObject("Board");
            board.AddComponent<NetworkObject>();
            board.AddComponent<Board>();
        },
        udp: udp,
        setup: (nm, _) => nm.Templates.Register("rider", PeerSessionTests.RiderTemplate()));

    private static Board BoardOf(TestHost peer)
    {
        // The search looks in the current runtime, so the peer's own has to be entered or another
        // peer's board could be found.
        using var _ = peer.Host.Runtime.Enter();
        return Component.FindFirstObjectByType<Board>()!;
    }

    [Fact]
    public void A_scene_object_takes_the_servers_id_on_every_client_and_a_handed_over_object_is_written_by_its_new_owner()
    {
        using var peers = Peers();
        peers.StartHost();
        var hostBoard = BoardOf(peers.Host);
        // Written before anyone joins, so the 3 checked on the client must come with the state it
        // receives on joining.
        using (peers.Host.Host.Runtime.Enter()) hostBoard.score.Value = 3;
        var c1 = peers.Join();
        var board = BoardOf(c1);
        Assert.True(board.IsSpawned);
        Assert.Equal(hostBoard.NetworkObjectId, board.NetworkObjectId);
        Assert.Equal(3, board.score.Value);
        Assert.False(board.IsOwner);

        // Handed to client 1: it writes, the host follows.
        peers.HostManager.ChangeOwnership(hostBoard.NetworkObject!, 1);
        // The client may write only after the change of owner has reached it; an earlier write
        // would be refused on its own side.
        Assert.True(peers.StepUntil(() => board.IsOwner));
        using (c1.Host.Runtime.Enter()) board.score.Value = 8;
        Assert.True(peers.StepUntil(() => hostBoard.score.Value == 8));
        // The server despawns without destroying: the client's scene object stays, out of the session.
        using (peers.Host.Host.Runtime.Enter()) peers.HostManager.Despawn(hostBoard.NetworkObject, destroy: false);
        Assert.True(peers.StepUntil(() => !board.IsSpawned));
        // The client's board was built with its scene, so leaving the session only clears its
        // spawned state.
        Assert.True(board.Exists() && hostBoard.Exists());
    }

    [Fact]
    public void Destroying_the_managers_object_ends_the_session_with_its_notifications_on_every_side()
    {
        using var peers = Peers();
        peers.StartHost();
        var c1 = peers.Join();
        var events = new List<string>();
        var hm = peers.HostManager;
        var cm = NetworkPeers.Manager(c1);
        // Handlers from both peers append to one list, so the order of events across the two sides
        // can be compared as well.
        hm.OnServerStopped += h => events.Add($"server stopped {h}");
        hm.OnClientStopped += h => events.Add($"host's client stopped {h}");
        cm.OnClientDisconnectCallback += id => events.Add($"client {id} disconnected");
        cm.OnClientStopped += h => events.Add($"client stopped {h}");
        var rider = PeerSessionTests.SpawnFor(peers, owner: 1);
        Assert.True(peers.StepUntil(() => PeerSessionTests.On(c1, rider.NetworkObjectId) is not null));
        var copy = PeerSessionTests.On(c1, rider.NetworkObjectId)!;

        Assert.Same(hm.GameObject, peers.Host.Host.Runtime.ActiveScene.RootObjects.First(r => r.Name == NetworkPeers.ManagerObject));
        using (peers.Host.Host.Runtime.Enter()) EngineObject.Destroy(hm.GameObject!);
        // The host is stepped once so that the destruction is carried out before its effects are
        // checked.
        peers.Host.Step();
        Assert.False(hm.IsListening);
        Assert.Null(hm.ActiveTransport);
        // The host stops its client half before its server half, and both report True because they
        // belong to a host.
        Assert.Equal(["host's client stopped True", "server stopped True"], events);
        Assert.False(rider.Exists());

        // Only the client is stepped: the host is gone, so the client has to end from what was
        // already sent to it.
        Assert.True(peers.StepUntil(() => !cm.IsListening, only: [c1]));
        Assert.Equal(["host's client stopped True", "server stopped True", "client 1 disconnected", "client stopped False"], events);
        // This reason differs from the one for a silent server, so a player can tell a closed
        // session from a lost connection.
        Assert.Equal("O servidor encerrou a conexão.", cm.DisconnectReason);
        c1.Step();
        Assert.False(copy.Exists());
    }

    [Fact]
    public void Relay_data_opens_the_session_through_the_installed_relay_and_a_broken_allocation_is_refused_clearly()
    {
        using var peers = Peers();
        var relayNet = new InMemoryNetwork();
        var relay = new RelayServerData("relay.invalid", 9000, [1], [2], [3], [4]);
        peers.HostManager.NetworkTransport!.SetRelayServerData(relay);
        // With no relay factory installed the placeholder allocation is refused. The failed start
        // must leave the manager able to start again, since the same one succeeds further down.
        Assert.False(peers.HostManager.StartHost());
        peers.Host.Expect(LogLevel.Error, "O servidor não pôde ser iniciado em relay.invalid:9000: a alocação do relay veio sem chave ou sem identificador.");

        // A relay (here one over the in-memory network) carries the same session with no change to the game's side.
        var asked = new List<string>();
        RelayTransportFactory factory = (data, asServer) =>
        {
            asked.Add($"{data.ConnectionType} {(asServer ? "host" : "client")}");
            // Both sides get a transport on relayNet, which is separate from the network the peers
            // normally use, so they can only meet if both went through the factory.
            return new InMemoryTransport(relayNet);
        };
        peers.HostManager.RelayTransportFactory = factory;
        Assert.True(peers.HostManager.StartHost());
        var c1 = peers.Join(configure: nm =>
        {
            nm.RelayTransportFactory = factory;
            // Port 0 is no address a client could reach, so a connection that succeeds must have
            // come through the relay data set next.
            nm.NetworkTransport!.SetConnectionData("127.0.0.1", 0);
            nm.NetworkTransport.SetRelayServerData(relay);
        });
        // The factory is asked once per side, the host first. The dtls part is the connection type
        // the relay data has when none is given.
        Assert.Equal(["dtls host", "dtls client"], asked);
        Assert.Equal(BoardOf(peers.Host).NetworkObjectId, BoardOf(c1).NetworkObjectId);
    }
}

public class HandMadeObjectTests
{
    [Fact]
    public void An_object_made_by_hand_while_the_game_runs_stays_on_the_server_with_a_logged_reason()
    {
        using var peers = new NetworkPeers((_, _) => { }, udp: false, setup: (nm, _) => nm.Templates.Register("rider", PeerSessionTests.RiderTemplate()));
        peers.StartHost();
        var c1 = peers.Join();
        NetworkObject made;
        // Creating and spawning inside the host's runtime puts the object in the host's scene. The
        // NetworkObject and Rider are both added before Spawn.
        using (peers.Host.Host.Runtime.Enter())
        {
            var go = new GameObject("Feito à mão");
            made = go.AddComponent<NetworkObject>();
            go.AddComponent<PeerSessionTests.Rider>();
            peers.HostManager.Spawn(made);
        }
        // The spawn itself succeeds on the server; only sending it to clients is held back,
        // because they have no template to build it from.
        Assert.True(made.IsSpawned);
        // These steps give the object time to reach the client if it were sent after all.
        peers.Step(5);
        Assert.False(NetworkPeers.Manager(c1).SpawnedObjects.ContainsKey(made.NetworkObjectId));
        peers.Host.Expect(LogLevel.Error, "'Feito à mão' existe só no servidor: ele não veio de um modelo registrado na rede nem foi montado com a cena.");
    }
}
