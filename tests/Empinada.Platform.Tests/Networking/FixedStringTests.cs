using System.Text;
using Empinada.Platform.Networking;

namespace Empinada.Platform.Tests.Networking;

public class FixedStringTests
{
    // (text, expected kept text) for the 29-byte slot. "ç" takes 2 bytes, "🏍" takes 4 (a surrogate pair).
    public static TheoryData<string, string> Cuts32 => new()
    {
        { "", "" },
        { new string('a', 29), new string('a', 29) },
        { new string('a', 30), new string('a', 29) },
        { new string('a', 28) + "ç", new string('a', 28) },          // 2-byte character across the edge
        { new string('a', 27) + "ç", new string('a', 27) + "ç" },    // ends exactly at byte 29
        { new string('a', 26) + "🏍", new string('a', 26) },         // 4-byte character across the edge
        { new string('a', 25) + "🏍x", new string('a', 25) + "🏍" }, // ends exactly at byte 29
        { "João Conceição", "João Conceição" },
    };

    [Theory]
    [MemberData(nameof(Cuts32))]
    public void Texts_are_cut_to_29_bytes_at_whole_characters(string text, string kept)
    {
        var f = new FixedString32Bytes(text);
        Assert.Equal(kept, f.ToString());
        Assert.Equal(Encoding.UTF8.GetByteCount(kept), f.Length);
        Assert.True(f.Length <= FixedString32Bytes.Capacity);
        Assert.Equal(Encoding.UTF8.GetBytes(kept), f.GetBytes());
    }

    [Theory]
    [InlineData(508, "ç", 508)]  // 510 bytes: the 2-byte character goes
    [InlineData(507, "ç", 509)]  // 509 bytes: it stays
    [InlineData(506, "🏍", 506)] // 510 bytes: the 4-byte character goes
    [InlineData(505, "🏍", 509)]
    [InlineData(509, "a", 509)]
    public void Texts_are_cut_to_509_bytes_at_whole_characters(int ascii, string tail, int keptBytes)
    {
        var f = new FixedString512Bytes(new string('m', ascii) + tail);
        Assert.Equal(keptBytes, f.Length);
        Assert.Equal(keptBytes, Encoding.UTF8.GetByteCount(f.ToString()));
        Assert.StartsWith(new string('m', ascii), f.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Fixed_texts_have_value_semantics_and_convert_from_strings()
    {
        FixedString32Bytes a = "Piloto";
        var b = new FixedString32Bytes("Piloto");
        Assert.Equal(a, b);
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, (FixedString32Bytes)"piloto");
        Assert.Equal(default(FixedString32Bytes), (FixedString32Bytes)(string?)null);
        Assert.Equal("", default(FixedString512Bytes).ToString());
        Assert.True(default(FixedString512Bytes).IsEmpty);
        // Two texts that differ only past the cut are the same value.
        Assert.Equal(new FixedString32Bytes(new string('x', 29) + "1"), new FixedString32Bytes(new string('x', 29) + "2"));
        // A lone surrogate becomes U+FFFD, so equal bytes mean equal values.
        Assert.Equal(new FixedString32Bytes("a\uD800"), new FixedString32Bytes("a\uFFFD"));
    }
}
