using System.Numerics;

namespace Empinada.Platform.Networking;

/// <summary>The kinds of message of the wire format; the first byte of every message.</summary>
public enum NetworkMessageType : byte
{
    Approved = 1,
    Spawn = 2,
    Despawn = 3,
    Ownership = 4,
    Variables = 5,
    ServerRpc = 6,
    SyncDone = 7,
    Pose = 8,
}

/// <summary>One replicated value in a message: the variable's index on its object and its encoded bytes.</summary>
public readonly record struct ValueSlot(int Index, byte[] Bytes)
{
    public bool Equals(ValueSlot other) => Index == other.Index && Bytes.AsSpan().SequenceEqual(other.Bytes);

    public override int GetHashCode() => HashCode.Combine(Index, Bytes.Length);
}

/// <summary>
/// A message of the session protocol. <see cref="Encode"/> and <see cref="Decode"/> are exact inverses; decoding
/// checks every length, count, id and range and refuses anything else with <see cref="NetworkFormatException"/>.
/// </summary>
public abstract record NetworkMessage
{
    /// <summary>Longest message accepted (reliable messages are split by the transport).</summary>
    public const int MaxSize = 64 * 1024;

    /// <summary>Most replicated values one object may carry.</summary>
    public const int MaxValues = 256;

    /// <summary>Longest encoded value (a 512-byte text is 2 + 509 bytes).</summary>
    public const int MaxValueBytes = 1024;

    /// <summary>Longest template or object name, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 64;

    /// <summary>Longest encoded argument list of a server call.</summary>
    public const int MaxArgumentBytes = 3 * (NetworkSerializer.MaxStringBytes + 2);

    public abstract NetworkMessageType Type { get; }

    private protected abstract void WriteBody(NetworkWriter w);

    public byte[] Encode()
    {
        var w = new NetworkWriter();
        Encode(w);
        return w.ToArray();
    }

    public void Encode(NetworkWriter w)
    {
        w.WriteByte((byte)Type);
        WriteBody(w);
    }

    public static NetworkMessage Decode(ReadOnlyMemory<byte> bytes)
    {
        if (bytes.Length == 0) throw new NetworkFormatException("an empty message");
        if (bytes.Length > MaxSize) throw new NetworkFormatException($"a message of {bytes.Length} bytes is longer than {MaxSize}");
        var r = new NetworkReader(bytes);
        var type = (NetworkMessageType)r.ReadByte();
        NetworkMessage m = type switch
        {
            NetworkMessageType.Approved => ApprovedMessage.Read(r),
            NetworkMessageType.Spawn => SpawnMessage.Read(r),
            NetworkMessageType.Despawn => DespawnMessage.Read(r),
            NetworkMessageType.Ownership => OwnershipMessage.Read(r),
            NetworkMessageType.Variables => VariablesMessage.Read(r),
            NetworkMessageType.ServerRpc => ServerRpcMessage.Read(r),
            NetworkMessageType.SyncDone => new SyncDoneMessage(),
            NetworkMessageType.Pose => PoseMessage.Read(r),
            _ => throw new NetworkFormatException($"unknown message type {(byte)type}"),
        };
        r.ExpectEnd();
        return m;
    }

    // ---- shared pieces ----

    private protected static ulong ReadObjectId(NetworkReader r)
    {
        ulong id = r.ReadVarUInt();
        if (id == 0) throw new NetworkFormatException("object id 0 names no object");
        return id;
    }

    private protected static void WriteName(NetworkWriter w, string name)
    {
        var bytes = FixedUtf8.GetBytes(name);
        if (bytes.Length > MaxNameBytes) throw new ArgumentException($"the name '{name}' is longer than {MaxNameBytes} bytes");
        w.WriteByte((byte)bytes.Length);
        w.WriteBytes(bytes);
    }

    private protected static string ReadName(NetworkReader r)
    {
        int n = r.ReadByte();
        if (n > MaxNameBytes) throw new NetworkFormatException($"a name of {n} bytes is longer than {MaxNameBytes}");
        return FixedUtf8.Decode(r.ReadBytes(n));
    }

    private protected static void WriteSlots(NetworkWriter w, IReadOnlyList<ValueSlot> values)
    {
        if (values.Count > MaxValues) throw new ArgumentException($"{values.Count} values are more than {MaxValues}");
        w.WriteVarUInt((ulong)values.Count);
        foreach (var v in values)
        {
            if (v.Bytes.Length > MaxValueBytes) throw new ArgumentException($"a value of {v.Bytes.Length} bytes is longer than {MaxValueBytes}");
            w.WriteVarUInt((ulong)v.Index);
            w.WriteVarUInt((ulong)v.Bytes.Length);
            w.WriteBytes(v.Bytes);
        }
    }

    private protected static ValueSlot[] ReadSlots(NetworkReader r)
    {
        int count = r.ReadVarInt(MaxValues, "the number of values");
        var slots = new ValueSlot[count];
        int previous = -1;
        for (int i = 0; i < count; i++)
        {
            int index = r.ReadVarInt(MaxValues - 1, "a value's index");
            if (index <= previous) throw new NetworkFormatException($"value index {index} comes after {previous}: indices must rise");
            previous = index;
            int n = r.ReadVarInt(MaxValueBytes, "a value's length");
            slots[i] = new ValueSlot(index, r.ReadBytes(n).ToArray());
        }
        return slots;
    }

    /// <summary>Farthest a position may lie from the origin on any axis, in metres: beyond it a pose is nonsense.</summary>
    public const float MaxCoordinate = 1_000_000f;

    private protected static Vector3 ReadFiniteVector(NetworkReader r, string what)
    {
        var v = r.ReadVector3();
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new NetworkFormatException($"{what} is not finite");
        if (MathF.Abs(v.X) > MaxCoordinate || MathF.Abs(v.Y) > MaxCoordinate || MathF.Abs(v.Z) > MaxCoordinate)
            throw new NetworkFormatException($"{what} {v} lies farther than {MaxCoordinate} m");
        return v;
    }

    private protected static Quaternion ReadRotation(NetworkReader r)
    {
        var q = r.ReadQuaternion();
        float len = q.Length();
        if (!float.IsFinite(len) || len < 0.9f || len > 1.1f) throw new NetworkFormatException($"a rotation of length {len} is not a unit quaternion");
        return q;
    }

    private protected static bool SameSlots(IReadOnlyList<ValueSlot> a, IReadOnlyList<ValueSlot> b) => a.SequenceEqual(b);
}

/// <summary>Server to client, first message after the connection opens: the client's id and the server's clock.</summary>
public sealed record ApprovedMessage(ulong ClientId, uint TickRate, long ServerTick) : NetworkMessage
{
    public override NetworkMessageType Type => NetworkMessageType.Approved;

    private protected override void WriteBody(NetworkWriter w)
    {
        w.WriteVarUInt(ClientId);
        w.WriteVarUInt(TickRate);
        w.WriteVarUInt((ulong)ServerTick);
    }

    internal static ApprovedMessage Read(NetworkReader r)
    {
        ulong id = r.ReadVarUInt();
        if (id == NetworkManager.ServerClientId) throw new NetworkFormatException("client id 0 is the server's");
        int rate = r.ReadVarInt(1000, "the tick rate");
        if (rate == 0) throw new NetworkFormatException("a tick rate of 0");
        ulong tick = r.ReadVarUInt();
        if (tick > long.MaxValue) throw new NetworkFormatException("the server tick is out of range");
        return new ApprovedMessage(id, (uint)rate, (long)tick);
    }
}

/// <summary>
/// Server to client: an object now exists, with its owner, pose and the current value of every variable the client
/// may read. A copy names its template; an object built with the scene names its scene, its place among the
/// scene's network objects and its name.
/// </summary>
public sealed record SpawnMessage(ulong ObjectId, ulong OwnerClientId, bool IsPlayerObject, string? TemplateName, string SceneName, int SceneOrdinal,
    string ObjectName, Vector3 Position, Quaternion Rotation, ValueSlot[] Values) : NetworkMessage // ObjectName travels for scene objects only
{
    public override NetworkMessageType Type => NetworkMessageType.Spawn;

    public bool IsSceneObject => TemplateName is null;

    private protected override void WriteBody(NetworkWriter w)
    {
        w.WriteVarUInt(ObjectId);
        w.WriteVarUInt(OwnerClientId);
        w.WriteByte((byte)((IsPlayerObject ? 1 : 0) | (IsSceneObject ? 2 : 0)));
        if (TemplateName is { } t) WriteName(w, t);
        else
        {
            WriteName(w, SceneName);
            w.WriteVarUInt((ulong)SceneOrdinal);
            WriteName(w, ObjectName);
        }
        w.WriteVector3(Position);
        w.WriteQuaternion(Rotation);
        WriteSlots(w, Values);
    }

    internal static SpawnMessage Read(NetworkReader r)
    {
        ulong id = ReadObjectId(r);
        ulong owner = r.ReadVarUInt();
        byte flags = r.ReadByte();
        if (flags > 3) throw new NetworkFormatException($"unknown spawn flags {flags}");
        string? template = null;
        string scene = "", name = "";
        int ordinal = 0;
        if ((flags & 2) == 0)
        {
            template = ReadName(r);
            if (template.Length == 0) throw new NetworkFormatException("an empty template name");
        }
        else
        {
            scene = ReadName(r);
            ordinal = r.ReadVarInt(1 << 20, "a scene object's place");
            name = ReadName(r);
        }
        var pos = ReadFiniteVector(r, "the position");
        var rot = ReadRotation(r);
        return new SpawnMessage(id, owner, (flags & 1) != 0, template, scene, ordinal, name, pos, rot, ReadSlots(r));
    }

    public bool Equals(SpawnMessage? other) => other is not null && ObjectId == other.ObjectId && OwnerClientId == other.OwnerClientId
        && IsPlayerObject == other.IsPlayerObject && TemplateName == other.TemplateName && SceneName == other.SceneName
        && SceneOrdinal == other.SceneOrdinal && ObjectName == other.ObjectName && Position == other.Position && Rotation == other.Rotation
        && SameSlots(Values, other.Values);

    public override int GetHashCode() => ObjectId.GetHashCode();
}

/// <summary>Server to client: an object left the session (destroyed there too, unless it belongs to the scene and stays).</summary>
public sealed record DespawnMessage(ulong ObjectId, bool Destroy) : NetworkMessage
{
    public override NetworkMessageType Type => NetworkMessageType.Despawn;

    private protected override void WriteBody(NetworkWriter w)
    {
        w.WriteVarUInt(ObjectId);
        w.WriteBool(Destroy);
    }

    internal static DespawnMessage Read(NetworkReader r) => new(ReadObjectId(r), r.ReadBool());
}

/// <summary>Server to client: an object has a new owner.</summary>
public sealed record OwnershipMessage(ulong ObjectId, ulong OwnerClientId) : NetworkMessage
{
    public override NetworkMessageType Type => NetworkMessageType.Ownership;

    private protected override void WriteBody(NetworkWriter w)
    {
        w.WriteVarUInt(ObjectId);
        w.WriteVarUInt(OwnerClientId);
    }

    internal static OwnershipMessage Read(NetworkReader r) => new(ReadObjectId(r), r.ReadVarUInt());
}

/// <summary>Either way: new values of some of an object's replicated variables, in rising index order.</summary>
public sealed record VariablesMessage(ulong ObjectId, ValueSlot[] Values) : NetworkMessage
{
    public override NetworkMessageType Type => NetworkMessageType.Variables;

    private protected override void WriteBody(NetworkWriter w)
    {
        w.WriteVarUInt(ObjectId);
        WriteSlots(w, Values);
    }

    internal static VariablesMessage Read(NetworkReader r)
    {
        var id = ReadObjectId(r);
        var slots = ReadSlots(r);
        if (slots.Length == 0) throw new NetworkFormatException("a change message with no values");
        return new VariablesMessage(id, slots);
    }

    public bool Equals(VariablesMessage? other) => other is not null && ObjectId == other.ObjectId && SameSlots(Values, other.Values);

    public override int GetHashCode() => ObjectId.GetHashCode();
}

/// <summary>Client to server: a server call of one behaviour of an object, with its encoded arguments.</summary>
public sealed record ServerRpcMessage(ulong ObjectId, int BehaviourIndex, uint RpcId, byte[] Arguments) : NetworkMessage
{
    public const int MaxBehaviours = 256;

    public override NetworkMessageType Type => NetworkMessageType.ServerRpc;

    private protected override void WriteBody(NetworkWriter w)
    {
        w.WriteVarUInt(ObjectId);
        w.WriteVarUInt((ulong)BehaviourIndex);
        w.WriteUInt32(RpcId);
        w.WriteVarUInt((ulong)Arguments.Length);
        w.WriteBytes(Arguments);
    }

    internal static ServerRpcMessage Read(NetworkReader r)
    {
        var id = ReadObjectId(r);
        int behaviour = r.ReadVarInt(MaxBehaviours - 1, "a behaviour's index");
        uint rpc = r.ReadUInt32();
        int n = r.ReadVarInt(MaxArgumentBytes, "the arguments' length");
        return new ServerRpcMessage(id, behaviour, rpc, r.ReadBytes(n).ToArray());
    }

    public bool Equals(ServerRpcMessage? other) => other is not null && ObjectId == other.ObjectId && BehaviourIndex == other.BehaviourIndex
        && RpcId == other.RpcId && Arguments.AsSpan().SequenceEqual(other.Arguments);

    public override int GetHashCode() => HashCode.Combine(ObjectId, RpcId);
}

/// <summary>Server to client: every object that existed when the client joined has been sent.</summary>
public sealed record SyncDoneMessage : NetworkMessage
{
    public override NetworkMessageType Type => NetworkMessageType.SyncDone;

    private protected override void WriteBody(NetworkWriter w) { }
}

/// <summary>
/// Either way, unreliable: an object's pose and velocity at a network tick of its owner. The position travels as
/// three floats, the rotation as its three smallest components in 10 bits each (about 0.1° apart) and the velocity as
/// three half-precision floats: 23 bytes and the id and tick.
/// </summary>
public sealed record PoseMessage(ulong ObjectId, uint Tick, Vector3 Position, Quaternion Rotation, Vector3 Velocity) : NetworkMessage
{
    private const float Range = 0.70710678f; // the three smallest components of a unit quaternion lie within ±1/√2

    public override NetworkMessageType Type => NetworkMessageType.Pose;

    private protected override void WriteBody(NetworkWriter w)
    {
        w.WriteVarUInt(ObjectId);
        w.WriteVarUInt(Tick);
        w.WriteVector3(Position);
        w.WriteUInt32(PackRotation(Rotation));
        w.WriteUInt16(BitConverter.HalfToUInt16Bits((Half)Velocity.X));
        w.WriteUInt16(BitConverter.HalfToUInt16Bits((Half)Velocity.Y));
        w.WriteUInt16(BitConverter.HalfToUInt16Bits((Half)Velocity.Z));
    }

    internal static PoseMessage Read(NetworkReader r)
    {
        var id = ReadObjectId(r);
        ulong tick = r.ReadVarUInt();
        if (tick > uint.MaxValue) throw new NetworkFormatException("a tick out of range");
        var pos = ReadFiniteVector(r, "the position");
        var rot = UnpackRotation(r.ReadUInt32());
        var vel = new Vector3((float)BitConverter.UInt16BitsToHalf(r.ReadUInt16()), (float)BitConverter.UInt16BitsToHalf(r.ReadUInt16()),
            (float)BitConverter.UInt16BitsToHalf(r.ReadUInt16()));
        if (!float.IsFinite(vel.X) || !float.IsFinite(vel.Y) || !float.IsFinite(vel.Z)) throw new NetworkFormatException("the velocity is not finite");
        return new PoseMessage(id, (uint)tick, pos, rot, vel);
    }

    /// <summary>Smallest three: 2 bits name the largest component (dropped, made positive), 10 bits each for the rest.</summary>
    internal static uint PackRotation(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int largest = 0;
        for (int i = 1; i < 4; i++)
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        float sign = c[largest] < 0 ? -1f : 1f;
        uint packed = (uint)largest << 30;
        int shift = 20;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            float v = Math.Clamp(c[i] * sign / Range, -1f, 1f);
            packed |= (uint)MathF.Round((v + 1f) * 511.5f) << shift;
            shift -= 10;
        }
        return packed;
    }

    internal static Quaternion UnpackRotation(uint packed)
    {
        int largest = (int)(packed >> 30);
        Span<float> c = stackalloc float[4];
        float sum = 0;
        int shift = 20;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            uint bits = (packed >> shift) & 0x3FF;
            if (bits > 1023) throw new NetworkFormatException("a rotation component out of range");
            c[i] = (bits / 511.5f - 1f) * Range;
            sum += c[i] * c[i];
            shift -= 10;
        }
        if (sum > 1f) throw new NetworkFormatException("a rotation whose components do not make a unit quaternion");
        c[largest] = MathF.Sqrt(1f - sum);
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}

/// <summary>The connection request a client sends: a magic number and the protocol version.</summary>
public static class ConnectionHello
{
    public const uint Magic = 0x4E504D45; // "EMPN"

    public static byte[] Encode(ushort version)
    {
        var w = new NetworkWriter(8);
        w.WriteUInt32(Magic);
        w.WriteUInt16(version);
        return w.ToArray();
    }

    /// <summary>Null when the request is acceptable, otherwise the reason it is refused.</summary>
    public static string? Check(ReadOnlySpan<byte> request, ushort serverVersion)
    {
        if (request.Length != 6) return "pedido de conexão inválido";
        var r = new NetworkReader(request.ToArray());
        if (r.ReadUInt32() != Magic) return "pedido de conexão inválido";
        ushort v = r.ReadUInt16();
        return v == serverVersion ? null : $"versão do jogo diferente (servidor: protocolo {serverVersion}, cliente: protocolo {v})";
    }
}
