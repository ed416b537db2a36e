using System.Text;

namespace Empinada.Platform.Networking;

/// <summary>
/// Cuts texts to a fixed number of UTF-8 bytes at whole characters. Invalid UTF-16 (a lone surrogate) becomes U+FFFD
/// first, so two texts are equal exactly when their bytes are.
/// </summary>
internal static class FixedUtf8
{
    private static readonly UTF8Encoding Lenient = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static string Fit(string? value, int capacity, out int length)
    {
        if (string.IsNullOrEmpty(value)) { length = 0; return string.Empty; }
        var bytes = Lenient.GetBytes(value);
        int n = bytes.Length;
        if (n > capacity)
        {
            // Back up over continuation bytes (10xxxxxx) to the start of the character that does not fit.
            n = capacity;
            while (n > 0 && (bytes[n] & 0xC0) == 0x80) n--;
        }
        length = n;
        // A text with a lone surrogate encodes to U+FFFD, so it is replaced by its decoded form.
        return n == bytes.Length && !HasLoneSurrogate(value) ? value : Lenient.GetString(bytes, 0, n);
    }

    private static bool HasLoneSurrogate(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return true;
        }
        return false;
    }

    public static byte[] GetBytes(string text) => Lenient.GetBytes(text);

    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return Strict.GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            throw new NetworkFormatException("a fixed text holds bytes that are not UTF-8", e);
        }
    }
}

/// <summary>
/// The text of a fixed-size slot, cut to its capacity when made: the one implementation behind both fixed-text types.
/// Two texts are equal when their characters are (the empty text equals the default).
/// </summary>
internal readonly struct FixedText : IEquatable<FixedText>
{
    private readonly string? text;

    public FixedText(string? value, int capacity)
    {
        text = FixedUtf8.Fit(value, capacity, out var n);
        Length = n;
    }

    public int Length { get; }

    public string Value => text ?? string.Empty;

    public byte[] GetBytes() => FixedUtf8.GetBytes(Value);

    public bool Equals(FixedText other) => string.Equals(Value, other.Value, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is FixedText f && Equals(f);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Value);
}

/// <summary>A text of at most 29 UTF-8 bytes (a 32-byte slot); a longer text is cut to the whole characters that fit.</summary>
public readonly record struct FixedString32Bytes
{
    /// <summary>Most bytes of text the slot holds.</summary>
    public const int Capacity = 29;

    private readonly FixedText text;

    public FixedString32Bytes(string? value) => text = new FixedText(value, Capacity);

    /// <summary>Bytes of UTF-8 text held.</summary>
    public int Length => text.Length;

    public bool IsEmpty => Length == 0;

    public string Value => text.Value;

    public byte[] GetBytes() => text.GetBytes();

    public override string ToString() => Value;

    public static implicit operator FixedString32Bytes(string? value) => new(value);
}

/// <summary>A text of at most 509 UTF-8 bytes (a 512-byte slot); a longer text is cut to the whole characters that fit.</summary>
public readonly record struct FixedString512Bytes
{
    /// <summary>Most bytes of text the slot holds.</summary>
    public const int Capacity = 509;

    private readonly FixedText text;

    public FixedString512Bytes(string? value) => text = new FixedText(value, Capacity);

    /// <summary>Bytes of UTF-8 text held.</summary>
    public int Length => text.Length;

    public bool IsEmpty => Length == 0;

    public string Value => text.Value;

    public byte[] GetBytes() => text.GetBytes();

    public override string ToString() => Value;

    public static implicit operator FixedString512Bytes(string? value) => new(value);
}
