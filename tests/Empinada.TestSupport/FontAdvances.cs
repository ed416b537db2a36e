using System.Buffers.Binary;

namespace Empinada.TestSupport;

/// <summary>
/// Text widths as the window measures them, without a window: the advance widths of the system's DejaVu Sans read
/// from its TrueType tables, scaled the way the window's font is (loaded at 48 px by pixel height, whole-pixel
/// advances, no extra spacing). Null when no such font is installed; then the runtime's own estimate stands.
/// </summary>
public sealed class FontAdvances
{
    private const int BaseSize = 48;
    private static readonly string[] Paths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    ];

    private static readonly Lazy<FontAdvances?> InstalledFont = new(Load);

    private readonly Dictionary<int, int> advances;
    private readonly int fallback;

    private FontAdvances(Dictionary<int, int> advances, int fallback)
    {
        this.advances = advances;
        this.fallback = fallback;
    }

    /// <summary>The installed font's widths, or null without one.</summary>
    public static FontAdvances? Installed => InstalledFont.Value;

    /// <summary>Width of one line at a font size in pixels (or canvas units).</summary>
    public float Measure(string line, float size)
    {
        int total = 0;
        foreach (var rune in line.EnumerateRunes()) total += advances.TryGetValue(rune.Value, out var a) ? a : fallback;
        return total * size / BaseSize;
    }

    private static FontAdvances? Load()
    {
        foreach (var path in Paths)
        {
            if (!File.Exists(path)) continue;
            try { return Parse(File.ReadAllBytes(path)); }
            catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or InvalidDataException) { }
        }
        return null;
    }

    private static FontAdvances Parse(byte[] f)
    {
        ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));
        short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(at));
        uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at));

        var tables = new Dictionary<string, int>();
        int count = U16(4);
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + 16 * i;
            tables[System.Text.Encoding.ASCII.GetString(f, rec, 4)] = (int)U32(rec + 8);
        }
        if (!tables.TryGetValue("hhea", out var hhea) || !tables.TryGetValue("hmtx", out var hmtx) || !tables.TryGetValue("cmap", out var cmap))
            throw new InvalidDataException("missing tables");
        float scale = (float)BaseSize / (S16(hhea + 4) - S16(hhea + 6)); // by pixel height: ascender − descender
        int metrics = U16(hhea + 34);
        int Advance(int glyph) => (int)(U16(hmtx + 4 * Math.Min(glyph, metrics - 1)) * scale);

        // The Unicode BMP subtable (format 4).
        int sub = -1;
        for (int i = 0, n = U16(cmap + 2); i < n; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int at = cmap + (int)U32(rec + 4);
            if (U16(rec) is 0 or 3 && U16(at) == 4) { sub = at; break; }
        }
        if (sub < 0) throw new InvalidDataException("no format 4 cmap");
        int segs = U16(sub + 6) / 2;
        int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
        var map = new Dictionary<int, int>();
        for (int s = 0; s < segs; s++)
        {
            int end = U16(ends + 2 * s), start = U16(starts + 2 * s), delta = S16(deltas + 2 * s), offset = U16(offsets + 2 * s);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                if (c > 0x2100) break; // Latin letters and punctuation are all the interface draws
                int glyph = offset == 0 ? (c + delta) & 0xFFFF : U16(offsets + 2 * s + offset + 2 * (c - start));
                if (offset != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                map[c] = Advance(glyph);
            }
        }
        return new FontAdvances(map, Advance(0));
    }
}
