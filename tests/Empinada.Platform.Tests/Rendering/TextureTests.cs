/*
 * Checks how textures are encoded, decoded, stored on disk and resized, without a window. Errors
 * come out in two ways: the Try methods return false and a reason, while LoadImage and LoadFile
 * write to the error log, which the tests read through a TestHost. The expected messages are
 * compared literally, so changing their wording breaks these tests.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;

namespace Empinada.Platform.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void Png_round_trip_keeps_every_pixel_and_alpha()
    {
        var t = new Texture(5, 3);
        for (int y = 0; y < 3; y++)
        for (int x = 0; x < 5; x++)
            t.SetPixel(x, y, new Vector4(x / 4f, y / 2f, 0.5f, (x + y) % 2 == 0 ? 1f : 0.2f));
        var png = t.EncodeToPng();
        // 0x89 is the first byte of the PNG signature.
        Assert.Equal(0x89, png[0]);
        Assert.True(Texture.TryDecode(png, out var back, out var error), error);
        Assert.Equal((5, 3), (back!.Width, back.Height));
        Assert.Equal(t.Pixels, back.Pixels);
    }

    [Fact]
    public void Bad_picture_data_is_refused_with_a_reason_and_the_old_image_stays()
    {
        Assert.False(Texture.TryDecode([], out _, out var empty));
        Assert.Equal("arquivo vazio", empty);
        Assert.False(Texture.TryDecode("not a picture"u8, out _, out var unknown));
        Assert.Equal("formato de imagem não reconhecido", unknown);
        // Twenty bytes keep the 8-byte signature but cut the header chunk short after the width,
        // so the format is recognised and the data is what fails.
        var truncated = new Texture(4, 4).EncodeToPng()[..20];
        Assert.False(Texture.TryDecode(truncated, out _, out var corrupt));
        Assert.Equal("dados da imagem corrompidos", corrupt);

        using var host = new TestHost();
        var skin = new Texture(2, 2);
        skin.Fill(new Vector4(1, 0, 0, 1));
        Assert.False(skin.LoadImage(truncated));
        host.Expect(LogLevel.Error, "Imagem inválida: dados da imagem corrompidos");
        Assert.Equal((2, 2), (skin.Width, skin.Height));
        Assert.Equal(new Vector4(1, 0, 0, 1), skin.GetPixel(1, 1));

        var good = new Texture(3, 1);
        good.Fill(new Vector4(0, 1, 0, 1));
        // Taken after skin was filled, so only LoadImage can account for a higher version.
        int version = skin.Version;
        Assert.True(skin.LoadImage(good.EncodeToPng()));
        Assert.Equal((3, 1), (skin.Width, skin.Height));
        Assert.True(skin.Version > version);
    }

    [Fact]
    public void Saved_file_loads_back_and_a_missing_file_is_an_error()
    {
        using var host = new TestHost();
        var path = Path.Combine(host.Host.DataPath, "rostoSkin.png");
        var t = new Texture(2, 2);
        t.Fill(new Vector4(0, 0, 1, 1));
        t.SavePng(path);
        // No temporary file may be left beside the saved picture.
        Assert.False(File.Exists(path + ".tmp"));
        var loaded = Texture.LoadFile(path);
        Assert.Equal(t.Pixels, loaded!.Pixels);
        Assert.Equal("rostoSkin", loaded.Name);

        var missing = Path.Combine(host.Host.DataPath, "none.png");
        Assert.Null(Texture.LoadFile(missing));
        Assert.Contains(host.Host.Errors, e => e.StartsWith($"Não foi possível ler a imagem {missing}", StringComparison.Ordinal));
        // Single throws unless exactly one error was logged, so a second report for the same file
        // fails the test.
        host.Expect(LogLevel.Error, host.Host.Errors.Single());
    }

    [Fact]
    public void Wide_photo_loads_scaled_to_the_largest_side_then_stretches_to_a_square()
    {
        using var host = new TestHost();
        var wide = new Texture(2048, 1024);
        for (int y = 0; y < 1024; y++)
        for (int x = 0; x < 2048; x++)
            wide.SetPixel(x, y, x < 1024 ? new Vector4(1, 0, 0, 1) : new Vector4(0, 0, 1, 1));
        var path = Path.Combine(host.Host.DataPath, "foto.png");
        wide.SavePng(path);

        // maxSide 1024 halves both sides, 2048 to 1024 and 1024 to 512, keeping the proportions;
        // Resized then halves the width alone.
        Assert.True(Texture.TryLoadFile(path, out var loaded, out var error, maxSide: 1024), error);
        Assert.Equal((1024, 512), (loaded!.Width, loaded.Height));
        var square = loaded.Resized(512, 512);
        Assert.Equal((512, 512), (square.Width, square.Height));
        Assert.Equal(new Vector4(1, 0, 0, 1), square.GetPixel(10, 500));
        Assert.Equal(new Vector4(0, 0, 1, 1), square.GetPixel(500, 10));
        // The halves keep their place: the seam stays between columns 255 and 256.
        Assert.Equal(new Vector4(1, 0, 0, 1), square.GetPixel(255, 256));
        Assert.Equal(new Vector4(0, 0, 1, 1), square.GetPixel(256, 256));

        Assert.False(Texture.TryLoadFile(Path.Combine(host.Host.DataPath, "none.png"), out _, out _));
        Assert.Empty(host.Host.Errors); // the quiet form leaves the message to the caller
    }
}
