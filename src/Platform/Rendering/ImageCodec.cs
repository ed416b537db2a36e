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
                Raylib.MemFree(png);
            }
        }
    }

    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = [];
        var type = Sniff(data);
        if (type is null)
        {
            error = data.IsEmpty ? "arquivo vazio" : "formato de imagem não reconhecido";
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
            if ((long)image.Width * image.Height > 64L * 1024 * 1024)
            {
                error = $"imagem grande demais ({image.Width}x{image.Height})";
                return false;
            }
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

    private static string? Sniff(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 8 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G') return ".png";
        if (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF) return ".jpg";
        if (d.Length >= 2 && d[0] == (byte)'B' && d[1] == (byte)'M') return ".bmp";
        return null;
    }
}
