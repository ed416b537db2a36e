/*
 * Round-trips values through NetworkSerializer and checks both the bytes and the result. A value
 * goes into a NetworkWriter, the bytes feed a NetworkReader, and the typed read must return the
 * same value and use up the input. The good cases pin the wire size of the types they cover, so a
 * format change shows up here. The broken cases hand raw bytes straight to the reader and expect a
 * NetworkFormatException whose message names the cause.
 */
using System.Numerics;
using Empinada.Platform.Networking;

namespace Empinada.Platform.Tests.Networking;

public class SerializationTests
{
    /// <summary>
    /// Callers name T explicitly when a string literal must become a fixed string; without that,
    /// inference picks string and a different length prefix.
    /// </summary>
    private static T RoundTrip<T>(T value, int expectedBytes)
    {
        var w = new NetworkWriter();
        NetworkSerializer.Write(w, value);
        Assert.Equal(expectedBytes, w.Length);
        var r = new NetworkReader(w.ToArray());
        var back = NetworkSerializer.Read<T>(r);
        Assert.Equal(0, r.Remaining);
        Assert.True(NetworkSerializer.Same(value, back), $"{value} came back as {back}");
        return back;
    }

    [Fact]
    public void Every_replicated_type_comes_back_bit_for_bit()
    {
        RoundTrip(true, 1);
        RoundTrip(false, 1);
        RoundTrip(-123456789, 4);
        RoundTrip(int.MinValue, 4);
        RoundTrip(ulong.MaxValue, 8);
        RoundTrip(-0f, 4);
        RoundTrip(float.Epsilon, 4);
        RoundTrip(new Vector3(1.5f, -0f, float.MaxValue), 12);
        RoundTrip(new Vector4(0.2f, 0.4f, 0.6f, 1f), 16);
        RoundTrip(new Quaternion(0, 0.7071f, 0, 0.7071f), 16);
        // Z and the space take one byte each, é two and the emoji four: 8 bytes after a one-byte
        // length.
        Assert.Equal("Zé 🏍", RoundTrip<FixedString32Bytes>("Zé 🏍", 1 + 8).ToString());
        // Overlong text is cut on conversion, before it is written, so the shortened value still
        // compares equal: 29 of the 40 letters remain.
        RoundTrip<FixedString32Bytes>(new string('a', 40), 1 + 29);
        // 300 two-byte letters need 600 bytes; the 508 kept are 254 whole letters, so the cut does
        // not split a character.
        RoundTrip<FixedString512Bytes>(new string('ç', 300), 2 + 508);
        RoundTrip<FixedString512Bytes>(default, 2);
        Assert.Equal("moto", RoundTrip("moto", 2 + 4));
    }

    [Fact]
    public void Values_written_one_after_another_read_back_in_order()
    {
        var w = new NetworkWriter(1);
        NetworkSerializer.Write(w, 7);
        NetworkSerializer.Write<FixedString512Bytes>(w, "oi");
        NetworkSerializer.Write(w, new Vector3(1, 2, 3));
        var r = new NetworkReader(w.ToArray());
        Assert.Equal(7, NetworkSerializer.Read<int>(r));
        Assert.Equal("oi", NetworkSerializer.Read<FixedString512Bytes>(r).ToString());
        Assert.Equal(new Vector3(1, 2, 3), NetworkSerializer.Read<Vector3>(r));
    }

    /// <summary>
    /// The infinity in "vector" is the third float, after 8 zero bytes, so a check of the first
    /// component alone would miss it.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "int", new byte[] { 1, 2, 3 }, "ended early" },                   // an int needs 4 bytes
        { "bool", new byte[] { 2 }, "not 0 or 1" },
        { "text", [30, .. new byte[30]], "does not fit" },     // 30 bytes in a 29-byte slot
        { "text", new byte[] { 2, 0xC3, 0x28 }, "not UTF-8" },              // a broken 2-byte sequence
        { "text", new byte[] { 5, (byte)'a' }, "ended early" },
        { "float", BitConverter.GetBytes(float.NaN), "not a finite value" },       // a peer's NaN would poison every copy
        { "float", BitConverter.GetBytes(float.NegativeInfinity), "not a finite value" },
        { "vector", [.. new byte[8], .. BitConverter.GetBytes(float.PositiveInfinity)], "not a finite value" },
        { "quaternion", [.. BitConverter.GetBytes(float.NaN), .. new byte[12]], "not a finite value" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_input_is_refused_with_a_clear_error(string kind, byte[] bytes, string why)
    {
        var r = new NetworkReader(bytes);
        // The delegate delays the read until Assert.Throws runs it; "text" takes the default arm.
        Action read = kind switch
        {
            "int" => () => NetworkSerializer.Read<int>(r),
            "bool" => () => NetworkSerializer.Read<bool>(r),
            "float" => () => NetworkSerializer.Read<float>(r),
            "vector" => () => NetworkSerializer.Read<Vector3>(r),
            "quaternion" => () => NetworkSerializer.Read<Quaternion>(r),
            _ => () => NetworkSerializer.Read<FixedString32Bytes>(r),
        };
        var e = Assert.Throws<NetworkFormatException>(read);
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }
}
