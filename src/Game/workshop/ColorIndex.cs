using Empinada.Platform.Networking;

/// <summary>A colour with a slot index; equal when the indices are. On the wire only r, g, b travel.</summary>
public readonly struct ColorIndex(float r, float g, float b, int index) : IEquatable<ColorIndex>
{
    public readonly float r = r;
    public readonly float g = g;
    public readonly float b = b;
    public readonly int index = index;

    public bool Equals(ColorIndex other) => index == other.index;
    public override bool Equals(object? obj) => obj is ColorIndex c && Equals(c);
    public override int GetHashCode() => index;
    public static bool operator ==(ColorIndex a, ColorIndex b) => a.Equals(b);
    public static bool operator !=(ColorIndex a, ColorIndex b) => !a.Equals(b);

    public void Write(NetworkWriter writer)
    {
        writer.WriteSingle(r);
        writer.WriteSingle(g);
        writer.WriteSingle(b);
    }

    /// <summary>A received value: the index did not travel and reads 0.</summary>
    public static ColorIndex Read(NetworkReader reader) => new(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), 0);
}
