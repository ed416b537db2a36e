/*
 * Packs numbers, vectors and raw bytes into a flat little-endian sequence and unpacks them again.
 * The bytes carry no type tags or field names, so a reader must ask for the same types in the same
 * order as the writer wrote them. The writer appends at Length and grows its array as needed; the
 * reader moves Position forward over memory it was given. Each fixed-size read or write goes
 * through that class's Take, which holds the bounds handling. Bad input surfaces as
 * NetworkFormatException, which message handlers catch to discard the message.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Empinada.Platform.Networking;

/// <summary>A received message did not decode: it ended early or held a value out of range.</summary>
public sealed class NetworkFormatException(string message, Exception? inner = null) : FormatException(message, inner);

/// <summary>Growing little-endian byte buffer that replicated values and call arguments are written into.</summary>
public sealed class NetworkWriter
{
    private byte[] buffer;

    /// <summary>
    /// A smaller capacity, zero and negative included, becomes 8, enough for the widest single
    /// value.
    /// </summary>
    public NetworkWriter(int capacity = 64) => buffer = new byte[Math.Max(capacity, 8)];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the live buffer, not a copy: use it before the next write or Clear, since later
    /// writes can overwrite it or move on to a new array.
    /// </summary>
    public ReadOnlySpan<byte> WrittenSpan => buffer.AsSpan(0, Length);

    public byte[] ToArray() => WrittenSpan.ToArray();

    /// <summary>
    /// Only the length is reset; the array stays, so a reused writer need not allocate again.
    /// </summary>
    public void Clear() => Length = 0;

    /// <summary>
    /// Reserves n bytes and counts them as written before the caller fills them, so the caller must
    /// fill the whole span.
    /// </summary>
    private Span<byte> Take(int n)
    {
        // Doubles, or grows to the exact need when that is larger: 60 bytes used of 64 plus 100
        // more gives max(128, 160) = 160. Must run before the span is taken, which would otherwise
        // point into the old array.
        if (Length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + n));
        var span = buffer.AsSpan(Length, n);
        Length += n;
        return span;
    }

    public void WriteBool(bool v) => Take(1)[0] = v ? (byte)1 : (byte)0;
    public void WriteByte(byte v) => Take(1)[0] = v;
    public void WriteUInt16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
    public void WriteInt32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void WriteUInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
    public void WriteInt64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);
    public void WriteUInt64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);
    public void WriteSingle(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);

    public void WriteVector2(Vector2 v) { WriteSingle(v.X); WriteSingle(v.Y); }
    public void WriteVector3(Vector3 v) { WriteSingle(v.X); WriteSingle(v.Y); WriteSingle(v.Z); }
    public void WriteVector4(Vector4 v) { WriteSingle(v.X); WriteSingle(v.Y); WriteSingle(v.Z); WriteSingle(v.W); }
    public void WriteQuaternion(Quaternion q) { WriteSingle(q.X); WriteSingle(q.Y); WriteSingle(q.Z); WriteSingle(q.W); }

    /// <summary>
    /// No length is stored; the reader has to know the count from elsewhere.
    /// </summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    /// <summary>An unsigned integer in 1 to 10 bytes, 7 bits a byte, low bits first.</summary>
    public void WriteVarUInt(ulong v)
    {
        // The top bit of each byte says that more follow. 300 is written as 0xAC (low 7 bits 0x2C
        // plus the flag), then 300 >> 7 = 2 as 0x02.
        while (v >= 0x80)
        {
            WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        WriteByte((byte)v);
    }
}

/// <summary>Reads what a <see cref="NetworkWriter"/> wrote; reading past the end throws <see cref="NetworkFormatException"/>.</summary>
public sealed class NetworkReader
{
    private readonly ReadOnlyMemory<byte> data;

    public NetworkReader(ReadOnlyMemory<byte> data) => this.data = data;

    public int Position { get; private set; }

    public int Remaining => data.Length - Position;

    private ReadOnlySpan<byte> Take(int n)
    {
        // Comparing against Remaining avoids adding n to Position, which could overflow. On
        // failure Position has not moved.
        if (n < 0 || Remaining < n) throw new NetworkFormatException($"the message ended early: {n} more bytes were needed at byte {Position}, {Remaining} left");
        var span = data.Span.Slice(Position, n);
        Position += n;
        return span;
    }

    public bool ReadBool()
    {
        byte b = Take(1)[0];
        return b switch
        {
            0 => false,
            1 => true,
            _ => throw new NetworkFormatException($"a flag holds {b}, not 0 or 1"),
        };
    }

    public byte ReadByte() => Take(1)[0];
    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>
    /// C# evaluates arguments left to right, so the components are read in the order they were
    /// written.
    /// </summary>
    public Vector2 ReadVector2() => new(ReadSingle(), ReadSingle());
    public Vector3 ReadVector3() => new(ReadSingle(), ReadSingle(), ReadSingle());
    public Vector4 ReadVector4() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());
    public Quaternion ReadQuaternion() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());

    /// <summary>
    /// The result is a view into the message, not a copy.
    /// </summary>
    public ReadOnlySpan<byte> ReadBytes(int count) => Take(count);

    /// <summary>Reads what <see cref="NetworkWriter.WriteVarUInt"/> wrote; an over-long or overflowing number is refused.</summary>
    public ulong ReadVarUInt()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = ReadByte();
            // The tenth byte lands at bit 63, where only one bit is left; a larger byte, or one
            // with its continuation flag set, is refused here.
            if (shift == 63 && b > 1) throw new NetworkFormatException("a number does not fit 64 bits");
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new NetworkFormatException("a number runs longer than 10 bytes");
    }

    /// <summary>A variable-length number that must not exceed a limit (a count or a length).</summary>
    public int ReadVarInt(int max, string what)
    {
        ulong v = ReadVarUInt();
        // Compared as ulong before the cast, so a huge number cannot wrap into a small or negative
        // int. The limit itself must not be negative.
        if (v > (ulong)max) throw new NetworkFormatException($"{what} is {v}, more than {max}");
        return (int)v;
    }

    /// <summary>Fails unless every byte was read: trailing bytes mean a message of another shape.</summary>
    public void ExpectEnd()
    {
        if (Remaining != 0) throw new NetworkFormatException($"{Remaining} bytes are left over at the end of the message");
    }
}
