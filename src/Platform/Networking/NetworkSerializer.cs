/*
 * Turns single values into network bytes and back, and tells whether two values are the same. Each
 * supported type gets one codec, a trio of write, read and sameness delegates, picked by exact
 * type and kept in a static field per type. The public generic methods go through that field, so
 * the type is looked up once and later calls go straight to the delegates. Codecs write no type
 * tag, so both peers must use the same type at the same point of a message. Numbers and text
 * lengths are checked while reading, before a value reaches the caller.
 */
using System.Numerics;

namespace Empinada.Platform.Networking;

/// <summary>How one value type travels: its bytes and its sameness test (bitwise for floating-point values).</summary>
internal abstract class ValueCodec<T>
{
    public abstract void Write(NetworkWriter w, T value);
    public abstract T Read(NetworkReader r);
    public abstract bool Same(T a, T b);
}

/// <summary>
/// Builds a codec from three delegates. The write and read delegates must handle the same fields in
/// the same order and width, or everything read after the value is shifted.
/// </summary>
internal sealed class Codec<T>(Action<NetworkWriter, T> write, Func<NetworkReader, T> read, Func<T, T, bool> same) : ValueCodec<T>
{
    public override void Write(NetworkWriter w, T value) => write(w, value);
    public override T Read(NetworkReader r) => read(r);
    public override bool Same(T a, T b) => same(a, b);
}

/// <summary>
/// The value types that replicated variables and server-call arguments carry: bool, byte, int, uint, long, ulong,
/// float, double, Vector2, Vector3, Vector4 (colours), Quaternion, the fixed texts, and (call arguments only) string.
/// </summary>
public static class NetworkSerializer
{
    /// <summary>Longest string argument of a server call, in UTF-8 bytes.</summary>
    public const int MaxStringBytes = 4096;

    /// <summary>
    /// Matches exact types only, so an enum is refused even when its underlying type is supported.
    /// </summary>
    public static bool IsSupported(Type type) => Create(type) is not null;

    public static void Write<T>(NetworkWriter writer, T value) => Codecs<T>.Required.Write(writer, value);

    public static T Read<T>(NetworkReader reader) => Codecs<T>.Required.Read(reader);

    /// <summary>The change test of replicated variables: floating-point values compare by their bits, so -0 differs from 0 and a NaN equals itself.</summary>
    public static bool Same<T>(T a, T b) => Codecs<T>.Required.Same(a, b);

    internal static class Codecs<T>
    {
        /// <summary>
        /// Filled once per type T. The cast holds because Create returns a codec for the very type
        /// it was asked about; an unsupported type leaves null here, so the failure comes from
        /// Required with a readable message.
        /// </summary>
        public static readonly ValueCodec<T>? Instance = (ValueCodec<T>?)Create(typeof(T));

        public static ValueCodec<T> Required => Instance
            ?? throw new NotSupportedException($"{typeof(T).Name} cannot travel over the network; use bool, int, float, Vector3, Vector4, a fixed text or another supported type");
    }

    /// <summary>
    /// With a plain == a NaN would differ from itself and count as changed at every test.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    // A peer's NaN or infinity would poison every copy that reads it (positions, forces, gauges): refuse it on arrival.
    private static float Finite(float f) =>
        float.IsFinite(f) ? f : throw new NetworkFormatException($"a number holds {f}, not a finite value");

    private static double Finite(double d) =>
        double.IsFinite(d) ? d : throw new NetworkFormatException($"a number holds {d}, not a finite value");

    private static Vector2 ReadVector2(NetworkReader r) => new(Finite(r.ReadSingle()), Finite(r.ReadSingle()));

    private static Vector3 ReadVector3(NetworkReader r) => new(Finite(r.ReadSingle()), Finite(r.ReadSingle()), Finite(r.ReadSingle()));

    /// <summary>
    /// Arguments are evaluated left to right, so X, Y and Z are read before W.
    /// </summary>
    private static Vector4 ReadVector4(NetworkReader r) => new(ReadVector3(r), Finite(r.ReadSingle()));

    /// <summary>
    /// The four components are kept as received; no normalising happens here.
    /// </summary>
    private static Quaternion ReadQuaternion(NetworkReader r)
    {
        var v = ReadVector4(r);
        return new Quaternion(v.X, v.Y, v.Z, v.W);
    }

    private static bool SameBits(Vector4 a, Vector4 b) => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z) && Bits(a.W) == Bits(b.W);

    /// <summary>
    /// Returns object because the codec's type argument varies with t, and null for an unsupported
    /// type. A new type needs a branch here with matching write and read delegates.
    /// </summary>
    private static object? Create(Type t)
    {
        if (t == typeof(bool)) return new Codec<bool>((w, v) => w.WriteBool(v), r => r.ReadBool(), (a, b) => a == b);
        if (t == typeof(byte)) return new Codec<byte>((w, v) => w.WriteByte(v), r => r.ReadByte(), (a, b) => a == b);
        if (t == typeof(int)) return new Codec<int>((w, v) => w.WriteInt32(v), r => r.ReadInt32(), (a, b) => a == b);
        if (t == typeof(uint)) return new Codec<uint>((w, v) => w.WriteUInt32(v), r => r.ReadUInt32(), (a, b) => a == b);
        if (t == typeof(long)) return new Codec<long>((w, v) => w.WriteInt64(v), r => r.ReadInt64(), (a, b) => a == b);
        if (t == typeof(ulong)) return new Codec<ulong>((w, v) => w.WriteUInt64(v), r => r.ReadUInt64(), (a, b) => a == b);
        if (t == typeof(float)) return new Codec<float>((w, v) => w.WriteSingle(v), r => Finite(r.ReadSingle()), (a, b) => Bits(a) == Bits(b));
        if (t == typeof(double))
            return new Codec<double>((w, v) => w.WriteDouble(v), r => Finite(r.ReadDouble()), (a, b) => BitConverter.DoubleToInt64Bits(a) == BitConverter.DoubleToInt64Bits(b));
        if (t == typeof(Vector2))
            return new Codec<Vector2>((w, v) => w.WriteVector2(v), ReadVector2, (a, b) => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y));
        // Both sides are padded with W = 0, so only X, Y and Z decide.
        if (t == typeof(Vector3))
            return new Codec<Vector3>((w, v) => w.WriteVector3(v), ReadVector3, (a, b) => SameBits(new Vector4(a, 0), new Vector4(b, 0)));
        if (t == typeof(Vector4)) return new Codec<Vector4>((w, v) => w.WriteVector4(v), ReadVector4, SameBits);
        // The test compares components, not rotations: q and -q turn an object alike but count as
        // different.
        if (t == typeof(Quaternion))
            return new Codec<Quaternion>((w, v) => w.WriteQuaternion(v), ReadQuaternion,
                (a, b) => SameBits(new Vector4(a.X, a.Y, a.Z, a.W), new Vector4(b.X, b.Y, b.Z, b.W)));
        if (t == typeof(FixedString32Bytes))
            return new Codec<FixedString32Bytes>((w, v) => WriteText(w, v.GetBytes(), wide: false),
                r => new FixedString32Bytes(ReadText(r, FixedString32Bytes.Capacity, wide: false)), (a, b) => a == b);
        if (t == typeof(FixedString512Bytes))
            return new Codec<FixedString512Bytes>((w, v) => WriteText(w, v.GetBytes(), wide: true),
                r => new FixedString512Bytes(ReadText(r, FixedString512Bytes.Capacity, wide: true)), (a, b) => a == b);
        if (t == typeof(string))
            return new Codec<string>(WriteString, r => ReadText(r, MaxStringBytes, wide: true), (a, b) => string.Equals(a, b, StringComparison.Ordinal));
        return null;
    }

    /// <summary>
    /// The prefix counts bytes, not characters, and takes two bytes when wide, else one. The reader
    /// must pass the same wide value. A one-byte prefix holds at most 255, so longer texts need the
    /// wide form.
    /// </summary>
    private static void WriteText(NetworkWriter w, byte[] bytes, bool wide)
    {
        if (wide) w.WriteUInt16((ushort)bytes.Length);
        else w.WriteByte((byte)bytes.Length);
        w.WriteBytes(bytes);
    }

    /// <summary>
    /// Null is sent as an empty string, so the receiver cannot tell them apart. The length is
    /// checked before anything is written, so a refused text leaves no partial bytes in the writer.
    /// </summary>
    private static void WriteString(NetworkWriter w, string? value)
    {
        var bytes = FixedUtf8.GetBytes(value ?? string.Empty);
        if (bytes.Length > MaxStringBytes)
            throw new ArgumentException($"a text argument of {bytes.Length} bytes is longer than the {MaxStringBytes} bytes a call may carry");
        WriteText(w, bytes, wide: true);
    }

    private static string ReadText(NetworkReader r, int capacity, bool wide)
    {
        int n = wide ? r.ReadUInt16() : r.ReadByte();
        // The length comes from the peer, and a wide prefix can claim up to 65535 bytes. It is
        // checked before the bytes are read: for a string argument 4096 passes and 4097 is
        // refused.
        if (n > capacity) throw new NetworkFormatException($"a text of {n} bytes does not fit its {capacity}-byte slot");
        return FixedUtf8.Decode(r.ReadBytes(n));
    }
}
