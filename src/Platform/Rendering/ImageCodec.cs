/*
 * Converts between RGBA byte arrays and picture files, calling raylib's native functions and
 * copying each result into a managed array before the native memory is freed. Encoding always
 * writes PNG. Decoding recognises PNG, JPEG or BMP from the leading bytes, checks the pixel count
 * in the header where one can be read, then decodes, checks again and converts to four bytes per
 * pixel. One lock, shared by both directions, is held around the native export, load and format
 * calls.
 */
using Raylib_cs;

namespace Empinada.Platform.Rendering;

/// <summary>Picture files to and from RGBA bytes, through raylib's image loader (no window needed).</summary>
internal static unsafe class ImageCodec
{
    private static readonly object Gate = new();

    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        RaylibLog.Install();
        fixed (byte* p = rgba)
        {
            // The image only borrows the pinned array, so it is not unloaded here; raylib reads
            // width * height * 4 bytes from it.
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte* png;
            using var type = ".png".ToAnsiBuffer();
            lock (Gate) png = (byte*)Raylib.ExportImageToMemory(image, type.AsPointer(), &size);
            if (png is null || size <= 0) throw new InvalidOperationException($"PNG encoding of a {width}x{height} image failed");
            try
            {
                return new ReadOnlySpan<byte>(png, size).ToArray();
            }
            finally
            {
                // raylib allocated the PNG buffer, so raylib's own allocator has to release it,
                // even if the copy throws.
                Raylib.MemFree(png);
            }
        }
    }

    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba, out string error, long maxPixels = MaxPixels)
    {
        // On failure the size stays 0x0, the array stays empty and error holds the reason; on
        // success error is empty.
        width = height = 0;
        rgba = [];
        var type = Sniff(data);
        if (type is null)
        {
            error = data.IsEmpty ? "arquivo vazio" : "formato de imagem não reconhecido";
            return false;
        }
        // Refuse a picture too big to decode from its header, before the decoder allocates it.
        if (TryReadSize(data, out int w, out int h) && (long)w * h > maxPixels)
        {
            error = $"imagem grande demais ({w}x{h})";
            return false;
        }
        RaylibLog.Install();
        Image image;
        using (RaylibLog.Suppress())
        {
            using var t = type.ToAnsiBuffer();
            fixed (byte* p = data)
                lock (Gate) image = Raylib.LoadImageFromMemory(t.AsPointer(), p, data.Length);
        }
        if (image.Data is null || image.Width <= 0 || image.Height <= 0)
        {
            error = "dados da imagem corrompidos";
            return false;
        }
        try
        {
            // The header check is skipped when no size could be read, so the decoded size is
            // tested as well.
            if ((long)image.Width * image.Height > maxPixels)
            {
                error = $"imagem grande demais ({image.Width}x{image.Height})";
                return false;
            }
            // Conversion may replace image.Data, so the pointer is read only afterwards. At the
            // default limit the copy is at most 67,108,864 * 4 = 268,435,456 bytes, which fits an
            // int.
            lock (Gate) Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            rgba = new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray();
            error = string.Empty;
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The most pixels a decoded picture may have (64 megapixels).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>A picture's size read from its header (PNG, JPEG, BMP), without decoding it.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> d, out int width, out int height)
    {
        width = height = 0;
        switch (Sniff(d))
        {
            case ".png" when d.Length >= 24:
                // The clamp keeps an unsigned value above int.MaxValue from turning negative and
                // slipping under the pixel limit.
                width = (int)Math.Min(int.MaxValue, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(d[16..]));
                height = (int)Math.Min(int.MaxValue, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(d[20..]));
                return true;
            case ".bmp" when d.Length >= 26:
                width = Math.Abs(System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(d[18..]));
                // A BMP stores a negative height when its rows run top down.
                height = Math.Abs(System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(d[22..]));
                return true;
            case ".jpg":
                // Walk the segments to the first start-of-frame marker (C0–CF except C4, C8, CC).
                int i = 2;
                while (i + 9 < d.Length)
                {
                    if (d[i] != 0xFF) { i++; continue; }
                    byte marker = d[i + 1];
                    // These markers carry no length field, so only their two bytes are skipped; a
                    // repeated 0xFF is padding and advances by one.
                    if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7) or 0xFF) { i += marker == 0xFF ? 1 : 2; continue; }
                    int length = (d[i + 2] << 8) | d[i + 3];
                    if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                    {
                        height = (d[i + 5] << 8) | d[i + 6];
                        width = (d[i + 7] << 8) | d[i + 8];
                        return true;
                    }
                    if (length < 2) return false;
                    // The length counts its own two bytes but not the marker: a segment at 2 with
                    // length 16 puts the next marker at 20.
                    i += 2 + length;
                }
                return false;
            default:
                return false;
        }
    }

    private static string? Sniff(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 8 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G') return ".png";
        if (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF) return ".jpg";
        if (d.Length >= 2 && d[0] == (byte)'B' && d[1] == (byte)'M') return ".bmp";
        return null;
    }
}
