/*
 * Checks that a listening host survives input which no proper client would send. The first test
 * builds a corpus of well-formed messages, passes most of them through Mutate and has one client
 * push the bytes out raw, while a second client stays honest. The second test sends random
 * datagrams to the host's UDP port from a socket outside the session. Both borrow Rider, SpawnFor
 * and On from PeerSessionTests, and both end with an ordinary write by a proper client, which
 * shows that the host still does its work and has not merely stayed up.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using Empinada.Platform.Networking.Transport;
using static Empinada.Platform.Tests.Networking.PeerSessionTests;

namespace Empinada.Platform.Tests.Networking;

/// <summary>Tens of thousands of broken, random and mutated messages at a running host.</summary>
public class FuzzTests
{
    /// <summary>
    /// Gives the four raw bytes of a float, used as the payload of a variable write and as the
    /// argument of a call.
    /// </summary>
    private static byte[] Float(float f) => BitConverter.GetBytes(f);

    /// <summary>
    /// Works on a copy, so the corpus entry stays intact for later rounds. The seven cases are
    /// equally likely. The result can be empty: truncating may keep 0 bytes, and the random case
    /// may draw a length of 0.
    /// </summary>
    private static byte[] Mutate(Random rng, byte[] valid)
    {
        var b = valid.ToList();
        switch (rng.Next(7))
        {
            case 0: // flipped bytes
                // Flips a single bit, one to three times over; two draws that hit the same bit
                // cancel out.
                for (int i = 0, n = rng.Next(1, 4); i < n && b.Count > 0; i++) b[rng.Next(b.Count)] ^= (byte)(1 << rng.Next(8));
                break;
            case 1: // truncated
                // keep is at most Count - 1, so at least one byte is cut off.
                int keep = rng.Next(b.Count);
                b.RemoveRange(keep, b.Count - keep);
                break;
            case 2: // trailing garbage
                b.AddRange(Enumerable.Range(0, rng.Next(1, 20)).Select(_ => (byte)rng.Next(256)));
                break;
            case 3: // a huge length or count where a small number was
                // Inserting at position 1 or later leaves the type byte in front, so the damage
                // lands in the body of a message whose type is still known.
                if (b.Count > 2) b.InsertRange(rng.Next(1, b.Count), [0xFF, 0xFF, 0xFF, 0xFF, 0x0F]);
                break;
            case 4: // unknown type
                if (b.Count > 0) b[0] = (byte)rng.Next(9, 256);
                break;
            case 5: // random bytes
                return Enumerable.Range(0, rng.Next(0, 64)).Select(_ => (byte)rng.Next(256)).ToArray();
            default: // another object id
                if (b.Count > 1) b[1] = (byte)rng.Next(256);
                break;
        }
        return b.ToArray();
    }

    /// <summary>
    /// Client 1 is honest and owns the bike. Client 2 floods the host but owns a rider too, so a
    /// few of its messages are lawful.
    /// </summary>
    [Fact]
    public void A_host_flooded_with_broken_messages_keeps_running_with_every_object_and_value_intact()
    {
        using var peers = new NetworkPeers((_, _) => { }, udp: false, setup: (nm, _) => nm.Templates.Register("rider", RiderTemplate()), strict: false);
        peers.StartHost();
        var honest = peers.Join();
        var fuzzer = peers.Join();
        var bike = SpawnFor(peers, owner: 1, at: new Vector3(1, 0, 1));
        var own = SpawnFor(peers, owner: 2);
        ulong id = bike.NetworkObjectId;
        Assert.True(peers.StepUntil(() => On(honest, id) is not null && On(fuzzer, own.NetworkObjectId) is not null));
        using (honest.Host.Runtime.Enter())
        {
            On(honest, id)!.lean.Value = 0.5f;
            On(honest, id)!.playerName.Value = "Ana";
        }
        Assert.True(peers.StepUntil(() => bike.playerName.Value == "Ana"));
        var hostObjects = peers.HostManager.SpawnedObjects.Keys.Order().ToArray();

        // Rider declares lean, dislodged and playerName in that order, so leanIndex + 2 below is
        // playerName; its payload is a length of 5 followed by five letters.
        int leanIndex = bike.NetworkVariables.First(v => v.Name == "lean").Index;
        int behaviour = Array.IndexOf(bike.NetworkObject!.SpawnedBehaviours, bike);
        var corpus = new List<byte[]>();
        foreach (var target in new ulong[] { id, own.NetworkObjectId, 999 })
        {
            corpus.Add(new VariablesMessage(target, [new ValueSlot(leanIndex, Float(9f))]).Encode());
            corpus.Add(new VariablesMessage(target, [new ValueSlot(leanIndex + 2, [5, (byte)'M', (byte)'a', (byte)'l', (byte)'o', (byte)'o'])]).Encode());
            corpus.Add(new ServerRpcMessage(target, behaviour, ServerRpcDeclaration.IdOf("Honk"), Float(1f)).Encode());
            corpus.Add(new PoseMessage(target, 5, new Vector3(50, 0, 0), Quaternion.Identity, Vector3.Zero).Encode());
            corpus.Add(new DespawnMessage(target, true).Encode());
            corpus.Add(new OwnershipMessage(target, 2).Encode());
            corpus.Add(new SpawnMessage(target, 2, true, "rider", "", 0, "", Vector3.Zero, Quaternion.Identity, []).Encode());
        }
        corpus.Add(new ApprovedMessage(2, 30, 0).Encode());
        corpus.Add(new SyncDoneMessage().Encode());

        // The fixed seed gives the same draws on a rerun, so a failure can be repeated.
        var rng = new Random(1234);
        var fm = NetworkPeers.Manager(fuzzer);
        const int total = 40_000;
        for (int i = 0; i < total; i++)
        {
            // About one message in ten goes out unchanged, so whether it is refused depends on its
            // sender and target, not on broken bytes.
            var bytes = rng.Next(10) == 0 ? corpus[rng.Next(corpus.Count)] : Mutate(rng, corpus[rng.Next(corpus.Count)]);
            var channel = rng.Next(4) == 0 ? NetworkChannel.Unreliable : NetworkChannel.Reliable;
            using (fuzzer.Host.Runtime.Enter())
            {
                // Mostly one message in a well-formed frame; now and then the bytes as the whole payload.
                if (rng.Next(8) == 0) fm.SendRawFrameToServer(bytes, channel);
                else fm.SendRawToServer(bytes, channel);
            }
            // Steps the host and the honest client once per 2,000 messages, 20 times in all; the
            // fuzzer is left out and only sends.
            if (i % 2000 == 1999) peers.Step(1, only: [peers.Host, honest]);
        }
        peers.Step(5, only: [peers.Host, honest]);

        var hm = peers.HostManager;
        Assert.True(hm.IsListening && hm.IsHost);
        Assert.Equal([0ul, 1ul, 2ul], hm.ConnectedClientsIds);
        Assert.Equal(hostObjects, hm.SpawnedObjects.Keys.Order().ToArray());
        Assert.True(bike.Exists() && bike.IsSpawned && bike.OwnerClientId == 1);
        Assert.Equal(0.5f, bike.lean.Value);
        Assert.Equal("Ana", bike.playerName.Value.ToString());
        Assert.Empty(bike.Calls);
        Assert.Equal(new Vector3(1, 0, 1), bike.Transform.Position);
        // More than 20,000 of the 40,000 must be counted as dropped or refused. Without this the
        // test could pass although the flood never reached the host's checks.
        Assert.True(hm.DroppedMessages + hm.RefusedWrites > total / 2, $"{hm.DroppedMessages} dropped, {hm.RefusedWrites} refused");
        // Nothing threw, and the log stayed at a few lines a second.
        Assert.DoesNotContain(peers.Host.Host.LogEntries, e => e.Text.Contains("Exception", StringComparison.Ordinal));
        Assert.True(peers.Host.Host.LogEntries.Count < 400, $"{peers.Host.Host.LogEntries.Count} log lines");

        // The honest rider still plays: a new write reaches the host.
        using (honest.Host.Runtime.Enter()) On(honest, id)!.lean.Value = -0.25f;
        Assert.True(peers.StepUntil(() => bike.lean.Value == -0.25f, only: [peers.Host, honest]));
    }

    [Fact]
    public void Random_datagrams_at_the_hosts_udp_port_leave_the_session_running()
    {
        using var peers = new NetworkPeers((_, _) => { }, udp: true, setup: (nm, _) => nm.Templates.Register("rider", RiderTemplate()), strict: false);
        peers.StartHost();
        var c1 = peers.Join();
        var bike = SpawnFor(peers, owner: 1);
        Assert.True(peers.StepUntil(() => On(c1, bike.NetworkObjectId) is not null));

        // Port 0 lets the system choose a free port, so the datagrams come from an endpoint that
        // never joined the session.
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var target = new IPEndPoint(IPAddress.Loopback, peers.Port);
        var rng = new Random(99);
        for (int i = 0; i < 20_000; i++)
        {
            // The upper bound is exclusive: lengths run from 0 to 199 bytes, so an empty datagram
            // is possible.
            var bytes = new byte[rng.Next(0, 200)];
            rng.NextBytes(bytes);
            udp.Send(bytes, bytes.Length, target);
            if (i % 1000 == 999) peers.Step();
        }
        peers.Step(10);
        Assert.True(peers.HostManager.IsListening);
        Assert.True(NetworkPeers.Manager(c1).IsConnectedClient);
        using (c1.Host.Runtime.Enter()) On(c1, bike.NetworkObjectId)!.lean.Value = 0.75f;
        Assert.True(peers.StepUntil(() => bike.lean.Value == 0.75f));
        Assert.DoesNotContain(peers.Host.Host.LogEntries, e => e.Text.Contains("Exception", StringComparison.Ordinal));
    }
}
