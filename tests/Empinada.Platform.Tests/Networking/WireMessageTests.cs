/*
 * Checks the binary format of NetworkMessage and of the connection request. Valid samples are
 * encoded, decoded and encoded again, then cut at each length and extended by one byte, which the
 * decoder must refuse. Malformed samples are written by hand with NetworkWriter, field by field in
 * wire order after the type byte, and must fail with NetworkFormatException rather than another
 * exception. A change to a message's layout therefore means updating the hand-written cases too,
 * or they may be refused for the wrong reason.
 */
using System.Numerics;
using Empinada.Platform.Networking;

namespace Empinada.Platform.Tests.Networking;

public class WireMessageTests
{
    /// <summary>
    /// Normalized because the raw components have a squared length of 1.0024, and the decoder
    /// insists on unit rotations.
    /// </summary>
    private static readonly Quaternion Turned = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.2f, 0.68f));

    /// <summary>
    /// The samples include edge values: an empty slot list, the largest ulong as an id, a 511-byte
    /// value, slot index 200 and a tick above int.MaxValue.
    /// </summary>
    public static TheoryData<string, NetworkMessage> Messages => new()
    {
        { "approved", new ApprovedMessage(3, 30, 123456) },
        { "spawn copy", new SpawnMessage(7, 2, true, "moto/0", "", 0, "", new Vector3(1, 2, -3), Turned,
            [new ValueSlot(0, [1]), new ValueSlot(4, BitConverter.GetBytes(0.5f)), new ValueSlot(200, new byte[511])]) },
        { "spawn scene object", new SpawnMessage(300, 0, false, null, "CenaPlay", 12, "OmniRelay", Vector3.Zero, Quaternion.Identity, []) },
        { "despawn", new DespawnMessage(ulong.MaxValue, true) },
        { "ownership", new OwnershipMessage(9, 4) },
        { "variables", new VariablesMessage(5, [new ValueSlot(1, [0]), new ValueSlot(2, [9, 9, 9, 9])]) },
        { "server call", new ServerRpcMessage(5, 3, 1972497936, [1, 2, 3]) },
        { "sync done", new SyncDoneMessage() },
        { "pose", new PoseMessage(5, 4_000_000_000, new Vector3(10, 0.5f, -7), Turned, new Vector3(12, 0, 3)) },
        { "pose upside down", new PoseMessage(5, 1, Vector3.Zero, Quaternion.Normalize(new Quaternion(0.9f, -0.1f, 0.3f, -0.2f)), new Vector3(-30.25f, 4, 0)) },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Every_message_decodes_to_what_was_encoded_and_refuses_every_truncation_and_trailing_byte(string kind, NetworkMessage m)
    {
        var bytes = m.Encode();
        var back = NetworkMessage.Decode(bytes);
        if (m is PoseMessage p)
        {
            // Poses are quantized: what comes back is within the steps, and encodes to the same bytes again.
            var q = (PoseMessage)back;
            // Copying the decoded rotation and velocity into the expected record leaves the
            // remaining fields, position and tick among them, to match exactly.
            Assert.Equal(p with { Rotation = q.Rotation, Velocity = q.Velocity }, q);
            // The dot product is taken without Abs, so a decoder returning -q, which is the same
            // rotation, would fail. In both pose samples the largest component is positive.
            Assert.True(Quaternion.Dot(p.Rotation, q.Rotation) > 0.99999f);
            Assert.True(Vector3.Distance(p.Velocity, q.Velocity) < 0.01f);
        }
        else Assert.Equal(m, back);
        // Re-encoding must be stable, so a pose passed on a second time does not drift further
        // from its first quantized form.
        Assert.Equal(bytes, back.Encode());
        Assert.Equal((byte)m.Type, bytes[0]);
        // Starts at 0, so the empty buffer is covered, and stops one short of the full length. No
        // prefix may pass as a shorter valid message.
        for (int n = 0; n < bytes.Length; n++)
            Assert.Throws<NetworkFormatException>(() => NetworkMessage.Decode(bytes.AsMemory(0, n)));
        Assert.Throws<NetworkFormatException>(() => NetworkMessage.Decode(bytes.Append((byte)0).ToArray()));
        // The name merely labels the case in test output; the discard keeps the parameter used.
        _ = kind;
    }

    // Each case: a well-formed message changed into one the decoder must refuse.
    public static TheoryData<string, byte[]> Malformed()
    {
        var data = new TheoryData<string, byte[]>();
        var w = new NetworkWriter();
        // All cases share one writer, so each must begin with Start, which clears the previous
        // case's bytes before writing the type.
        void Start(NetworkMessageType t) { w.Clear(); w.WriteByte((byte)t); }
        byte[] Done() => w.ToArray();
        void Pose(Vector3 p, Quaternion q) { w.WriteVector3(p); w.WriteQuaternion(q); }

        data.Add("unknown type", [200, 1, 2]);
        data.Add("type 0", [0]);
        // Fields are client id, tick rate and server tick. Each of these three cases spoils one
        // and keeps the others plausible.
        Start(NetworkMessageType.Approved); w.WriteVarUInt(0); w.WriteVarUInt(30); w.WriteVarUInt(0);
        data.Add("approved as client 0", Done());
        Start(NetworkMessageType.Approved); w.WriteVarUInt(1); w.WriteVarUInt(0); w.WriteVarUInt(0);
        data.Add("tick rate 0", Done());
        Start(NetworkMessageType.Approved); w.WriteVarUInt(1); w.WriteVarUInt(30); w.WriteVarUInt(ulong.MaxValue);
        data.Add("server tick out of range", Done());
        // Ten bytes have the high bit set, so the number runs on into an eleventh; a 64-bit value
        // in seven-bit groups needs ten at most.
        Start(NetworkMessageType.Approved); w.WriteBytes([0x81, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01]);
        data.Add("an eleven-byte number", Done());
        Start(NetworkMessageType.Despawn); w.WriteVarUInt(0); w.WriteBool(true);
        data.Add("object id 0", Done());
        // Written as a raw byte, since WriteBool could not produce a 2.
        Start(NetworkMessageType.Despawn); w.WriteVarUInt(4); w.WriteByte(2);
        data.Add("a flag of 2", Done());
        Start(NetworkMessageType.Spawn); w.WriteVarUInt(4); w.WriteVarUInt(1); w.WriteByte(4);
        data.Add("unknown spawn flags", Done());
        // The length byte says 65 and 65 bytes do follow, so the name is refused for its size and
        // not for being cut short.
        Start(NetworkMessageType.Spawn); w.WriteVarUInt(4); w.WriteVarUInt(1); w.WriteByte(0); w.WriteByte(65); w.WriteBytes(new byte[65]);
        data.Add("a 65-byte template name", Done());
        // 0xC3 opens a two-byte sequence, but 0x28 is not a continuation byte.
        Start(NetworkMessageType.Spawn); w.WriteVarUInt(4); w.WriteVarUInt(1); w.WriteByte(0); w.WriteByte(2); w.WriteBytes([0xC3, 0x28]);
        data.Add("a name that is not UTF-8", Done());
        Start(NetworkMessageType.Spawn); w.WriteVarUInt(4); w.WriteVarUInt(1); w.WriteByte(0); w.WriteByte(0);
        data.Add("an empty template name", Done());
        Start(NetworkMessageType.Spawn); w.WriteVarUInt(4); w.WriteVarUInt(1); w.WriteByte(0); w.WriteByte(1); w.WriteByte((byte)'m');
        Pose(new Vector3(float.NaN, 0, 0), Quaternion.Identity); w.WriteVarUInt(0);
        data.Add("a position that is not a number", Done());
        Start(NetworkMessageType.Spawn); w.WriteVarUInt(4); w.WriteVarUInt(1); w.WriteByte(0); w.WriteByte(1); w.WriteByte((byte)'m');
        // The quaternion is finite but has length 3, so testing for NaN and infinity is not
        // enough.
        Pose(Vector3.Zero, new Quaternion(0, 0, 0, 3)); w.WriteVarUInt(0);
        data.Add("a rotation that is not a unit quaternion", Done());
        Start(NetworkMessageType.Variables); w.WriteVarUInt(4); w.WriteVarUInt(0);
        data.Add("a change with no values", Done());
        // Nothing follows the count. The decoder has to refuse it with a format error instead of
        // trying to make room for 100,000 values.
        Start(NetworkMessageType.Variables); w.WriteVarUInt(4); w.WriteVarUInt(100_000);
        data.Add("a huge value count", Done());
        Start(NetworkMessageType.Variables); w.WriteVarUInt(4); w.WriteVarUInt(1); w.WriteVarUInt(0); w.WriteVarUInt(1 << 20);
        data.Add("a huge value length", Done());
        Start(NetworkMessageType.Variables); w.WriteVarUInt(4); w.WriteVarUInt(2);
        // Both entries are well formed, index 3 with one byte each; the repeated index is the sole
        // defect.
        w.WriteVarUInt(3); w.WriteVarUInt(1); w.WriteByte(1); w.WriteVarUInt(3); w.WriteVarUInt(1); w.WriteByte(1);
        data.Add("the same value twice", Done());
        // Index 300 is refused, while the valid spawn sample uses 200.
        Start(NetworkMessageType.Variables); w.WriteVarUInt(4); w.WriteVarUInt(1); w.WriteVarUInt(300); w.WriteVarUInt(1); w.WriteByte(1);
        data.Add("a value index past the most an object has", Done());
        Start(NetworkMessageType.ServerRpc); w.WriteVarUInt(4); w.WriteVarUInt(0); w.WriteUInt32(1); w.WriteVarUInt(1 << 20);
        data.Add("huge call arguments", Done());
        Start(NetworkMessageType.ServerRpc); w.WriteVarUInt(4); w.WriteVarUInt(999); w.WriteUInt32(1); w.WriteVarUInt(0);
        data.Add("a behaviour index past the most an object has", Done());
        // 2^40 does not fit in 32 bits; the valid pose sample goes up to 4,000,000,000.
        Start(NetworkMessageType.Pose); w.WriteVarUInt(4); w.WriteVarUInt(1UL << 40); w.WriteVector3(Vector3.Zero); w.WriteUInt32(0); w.WriteBytes(new byte[6]);
        data.Add("a tick out of range", Done());
        Start(NetworkMessageType.Pose); w.WriteVarUInt(4); w.WriteVarUInt(1); w.WriteVector3(Vector3.Zero); w.WriteUInt32(0);
        // Velocity is three half floats, 6 bytes: the infinite one here and 4 zero bytes for the
        // other two.
        w.WriteUInt16(BitConverter.HalfToUInt16Bits(Half.PositiveInfinity)); w.WriteBytes(new byte[4]);
        data.Add("an infinite velocity", Done());
        Start(NetworkMessageType.Pose); w.WriteVarUInt(4); w.WriteVarUInt(1); w.WriteVector3(Vector3.Zero); w.WriteUInt32(0x3FFFFFFF); w.WriteBytes(new byte[6]);
        data.Add("rotation components too large for a unit quaternion", Done());
        // 2e7 metres is 20,000 km: a finite number, so it takes a range check to refuse it.
        Start(NetworkMessageType.Pose); w.WriteVarUInt(4); w.WriteVarUInt(1); w.WriteVector3(new Vector3(0, 2e7f, 0)); w.WriteUInt32(0); w.WriteBytes(new byte[6]);
        data.Add("a position thousands of kilometres away", Done());
                Start(NetworkMessageType.SyncDone); w.WriteByte(0);
        data.Add("a sync marker with a body", Done());
        // One byte over the limit.
        data.Add("longer than any message", new byte[NetworkMessage.MaxSize + 1]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_message_is_refused(string kind, byte[] bytes)
    {
        // Any non-empty message is accepted here; the case name is shown if it is missing.
        var e = Assert.Throws<NetworkFormatException>(() => NetworkMessage.Decode(bytes));
        Assert.False(string.IsNullOrEmpty(e.Message), kind);
    }

    [Fact]
    public void The_connection_request_carries_the_protocol_version_and_anything_else_is_refused()
    {
        // Check returns null for an acceptable request and otherwise the reason as text, so
        // refusal is a return value and not an exception.
        Assert.Null(ConnectionHello.Check(ConnectionHello.Encode(NetworkManager.ProtocolVersion), NetworkManager.ProtocolVersion));
        // The first argument holds the client's bytes and the second the server's version, which
        // gives server 1 and client 2 in the text.
        Assert.Equal("versão do jogo diferente (servidor: protocolo 1, cliente: protocolo 2)", ConnectionHello.Check(ConnectionHello.Encode(2), 1));
        Assert.Equal("pedido de conexão inválido", ConnectionHello.Check([], 1));
        Assert.Equal("pedido de conexão inválido", ConnectionHello.Check([1, 2, 3, 4, 1, 0], 1));
        // One extra byte makes an otherwise matching request invalid.
        Assert.Equal("pedido de conexão inválido", ConnectionHello.Check(ConnectionHello.Encode(1).Append((byte)0).ToArray(), 1));
    }
}
