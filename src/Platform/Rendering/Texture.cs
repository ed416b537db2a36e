using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Rendering;

/// <summary>
/// An RGBA image (8 bits per channel) held in memory, rows from the top. The renderer uploads it when drawn and again
/// after <see cref="Apply"/>. PNG encoding and decoding work without a window.
/// </summary>
public sealed class Texture : Asset
{
    private byte[] pixels;

    public Texture(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not usable");
        Width = width;
        Height = height;
        Name = name;
        pixels = new byte[width * height * 4];
    }

    /// <summary>A texture over existing RGBA bytes (copied), rows from the top.</summary>
    public Texture(int width, int height, ReadOnlySpan<byte> rgba, string name = "Texture") : this(width, height, name)
    {
        if (rgba.Length != pixels.Length)
            throw new ArgumentException($"{rgba.Length} bytes for a {width}x{height} RGBA texture (needs {pixels.Length})", nameof(rgba));
        rgba.CopyTo(pixels);
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The RGBA bytes, rows from the top; call <see cref="Apply"/> after writing them.</summary>
    public byte[] Pixels => pixels;

    /// <summary>Counts <see cref="Apply"/> calls; the renderer re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Smooth (bilinear) or blocky (nearest) sampling.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>
    /// Drawn with mipmaps (smaller copies made on upload) and, at the quality levels that allow it, anisotropic
    /// filtering: for surface textures seen at a slant over a distance (asphalt, facades), so they do not crawl.
    /// </summary>
    public bool Mipmaps { get; set; }

    /// <summary>Marks the pixels as changed so the next draw uploads them.</summary>
    public void Apply() => Version++;

    /// <summary>The pixel at (x, y), y from the top, as RGBA 0..1.</summary>
    public Vector4 GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Vector4(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Vector4 color)
    {
        int i = Index(x, y);
        pixels[i] = ToByte(color.X);
        pixels[i + 1] = ToByte(color.Y);
        pixels[i + 2] = ToByte(color.Z);
        pixels[i + 3] = ToByte(color.W);
    }

    public void Fill(Vector4 color)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++) SetPixel(x, y, color);
    }

    /// <summary>Replaces size and pixels (as loading a new picture into the same texture does).</summary>
    public void Replace(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not make a {width}x{height} RGBA image");
        Width = width;
        Height = height;
        pixels = rgba;
        Version++;
    }

    public Texture Copy() => new(Width, Height, pixels, Name) { Smooth = Smooth, Mipmaps = Mipmaps };

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) outside {Width}x{Height}");
        return (y * Width + x) * 4;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Mathx.Clamp01(v) * 255f);

    /// <summary>The image as PNG bytes.</summary>
    public byte[] EncodeToPng() => ImageCodec.EncodePng(Width, Height, pixels);

    /// <summary>Writes the image as a PNG file (replacing it through a temporary file).</summary>
    public void SavePng(string path)
    {
        var bytes = EncodeToPng();
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Decodes a PNG (or JPEG, BMP, TGA) picture; false with a reason when the bytes are not a picture.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out Texture? texture, out string error) =>
        TryDecode(data, ImageCodec.MaxPixels, out texture, out error);

    /// <summary>Decodes a picture of at most <paramref name="maxPixels"/> pixels (refused from its header, before decoding, when it says more).</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, long maxPixels, out Texture? texture, out string error)
    {
        texture = null;
        if (!ImageCodec.TryDecode(data, out int w, out int h, out var rgba, out error, Math.Min(maxPixels, ImageCodec.MaxPixels))) return false;
        texture = new Texture(w, h, "Texture");
        texture.pixels = rgba;
        return true;
    }

    /// <summary>Loads picture bytes into this texture, resizing it; on bad data logs the reason and keeps the old image.</summary>
    public bool LoadImage(ReadOnlySpan<byte> data)
    {
        if (!ImageCodec.TryDecode(data, out int w, out int h, out var rgba, out var error))
        {
            Log.Error($"Imagem inválida: {error}");
            return false;
        }
        Replace(w, h, rgba);
        return true;
    }

    /// <summary>Reads a picture file without logging; sides above <paramref name="maxSide"/> (when above 0) are scaled down, keeping the proportions.</summary>
    public static bool TryLoadFile(string path, out Texture? texture, out string error, int maxSide = 0)
    {
        texture = null;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
        if (!TryDecode(data, out texture, out error)) return false;
        var t = texture!;
        if (maxSide > 0 && Math.Max(t.Width, t.Height) > maxSide)
        {
            double k = (double)maxSide / Math.Max(t.Width, t.Height);
            t = t.Resized(Math.Max(1, (int)Math.Round(t.Width * k)), Math.Max(1, (int)Math.Round(t.Height * k)));
        }
        t.Name = Path.GetFileNameWithoutExtension(path);
        texture = t;
        return true;
    }

    /// <summary>Reads a picture file; null (and a logged error) when it is missing or not a picture.</summary>
    public static Texture? LoadFile(string path, int maxSide = 0)
    {
        if (TryLoadFile(path, out var t, out var error, maxSide)) return t;
        Log.Error(File.Exists(path) ? $"Imagem inválida em {path}: {error}" : $"Não foi possível ler a imagem {path}: {error}");
        return null;
    }

    /// <summary>A new texture with this picture stretched (bilinear) onto width × height pixels; proportions are not kept.</summary>
    public Texture Resized(int width, int height)
    {
        var dst = new Texture(width, height, Name) { Smooth = Smooth };
        var d = dst.pixels;
        float sx = (float)Width / width, sy = (float)Height / height;
        for (int y = 0; y < height; y++)
        {
            float fy = Math.Clamp((y + 0.5f) * sy - 0.5f, 0f, Height - 1);
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, Height - 1);
            float ty = fy - y0;
            for (int x = 0; x < width; x++)
            {
                float fx = Math.Clamp((x + 0.5f) * sx - 0.5f, 0f, Width - 1);
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, Width - 1);
                float tx = fx - x0;
                int o = (y * width + x) * 4;
                for (int c = 0; c < 4; c++)
                {
                    float top = pixels[(y0 * Width + x0) * 4 + c] * (1 - tx) + pixels[(y0 * Width + x1) * 4 + c] * tx;
                    float bottom = pixels[(y1 * Width + x0) * 4 + c] * (1 - tx) + pixels[(y1 * Width + x1) * 4 + c] * tx;
                    d[o + c] = (byte)MathF.Round(top * (1 - ty) + bottom * ty);
                }
            }
        }
        return dst;
    }
}
