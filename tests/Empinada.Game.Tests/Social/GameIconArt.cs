using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using Empinada.Platform.Rendering;

namespace Empinada.Game.Tests.Social;

/// <summary>Pictures a recommended-games server hands out in tests: drawn icons, and pictures that are not what they say.</summary>
internal static class GameIconArt
{
    public static readonly Vector4[] Colors =
    [
        new(0.90f, 0.25f, 0.20f, 1f),
        new(0.20f, 0.55f, 0.95f, 1f),
        new(0.25f, 0.80f, 0.35f, 1f),
        new(0.95f, 0.75f, 0.15f, 1f),
    ];

    /// <summary>A 128 × 128 icon: a coloured square with a white wheel in the middle and a dark stripe along the bottom.</summary>
    public static Texture Icon(int index)
    {
        const int size = 128;
        var t = new Texture(size, size, "icone " + index);
        var color = Colors[index % Colors.Length];
        var dark = new Vector4(color.X * 0.35f, color.Y * 0.35f, color.Z * 0.35f, 1f);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x - 64f, dy = y - 56f, r = MathF.Sqrt(dx * dx + dy * dy);
            var c = y > 104 ? dark : r is > 22f and < 32f ? Vector4.One : r < 7f ? Vector4.One : color;
            t.SetPixel(x, y, c);
        }
        return t;
    }

    public static byte[] IconPng(int index) => Icon(index).EncodeToPng();

    /// <summary>A valid PNG signature and header declaring a picture far beyond any icon, with no picture data after it.</summary>
    public static byte[] HugePngHeader(int width = 60000, int height = 60000)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, ihdr.Length);
        ms.Write(len);
        byte[] typeAndData = [.. "IHDR"u8, .. ihdr];
        ms.Write(typeAndData);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32(typeAndData));
        ms.Write(crc);
        return ms.ToArray();
    }
}
