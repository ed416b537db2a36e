/*
 * Tests how SkinUploader loads, shows, saves and restores pictures for the rider's materials. Each
 * test works in its own temporary Folder, which also serves as the host's data path, so saved
 * skins can be read back from disk. The usual path is Png to write a source picture, Start to
 * create the component, then Upload, which queues the picker's answer, starts the upload and waits
 * in Settle. Tests of the restore path write a flag or a file before Start, because the component
 * looks at them when it starts up.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;
using Empinada.Platform.Rendering;

namespace Empinada.Game.Tests.Outfits;

public class SkinUploaderTests
{
    /// <summary>A data folder the test keeps across "restarts" (a new host on the same folder).</summary>
    private sealed class Folder : IDisposable
    {
        /// <summary>
        /// The GUID gives each instance a folder of its own, so tests running side by side do not
        /// share saved skins.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "empinada-skins-" + Guid.NewGuid().ToString("N"));
        public Folder() => Directory.CreateDirectory(Path);
        public string File(string name) => System.IO.Path.Combine(Path, name);
        /// <summary>
        /// An IOException, such as a file still in use, is swallowed so that cleaning up cannot
        /// fail a test that has passed.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Builds a picture whose top h / 3 rows are white and whose remaining rows have the given
    /// colour. The division is in whole numbers, so a height of 1 gives no stripe at all.
    /// </summary>
    private static byte[] Png(int w, int h, Vector4 color)
    {
        var t = new Texture(w, h);
        t.Fill(color);
        // A stripe across the top third, to see the stretch.
        for (int y = 0; y < h / 3; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, new Vector4(1, 1, 1, 1));
        return t.EncodeToPng();
    }

    private static SkinUploader Start(TestHost t, Material? shirt = null)
    {
        SkinUploader up = null!;
        // The material is assigned while the scene is being built, before the first step runs.
        // When no shirt is passed the field is set to null, and the tests take their material from
        // RiderMaterials.Current after this method returns.
        t.Scene(_ =>
        {
            up = new GameObject("Skins").AddComponent<SkinUploader>();
            up.materialCamisa = shirt;
        });
        t.Step();
        return up;
    }

    private static ScriptedFilePicker Picker(TestHost t) => (ScriptedFilePicker)t.Host.Runtime.Service<IFilePicker>(r => new ScriptedFilePicker(r));

    /// <summary>
    /// Runs one upload to its end; a null pick stands for a cancelled dialog. Passing the last
    /// assertion shows just that nothing is pending any more: a refused picture and a cancelled
    /// pick settle too, so callers must check the material and the file themselves.
    /// </summary>
    private static void Upload(TestHost t, SkinUploader up, Material m, string path, string? picked)
    {
        // Queued first, so that the picker has an answer by the time the upload asks for one.
        Picker(t).Answers.Enqueue(picked);
        up.FazerUploadDeSkin(m, path);
        t.Step(2); // the picker answers in a later frame
        Assert.True(Settle(t, up), "the picture was never applied");
    }

    /// <summary>Steps frames until the work off the main thread is done (at most 20 s of real time).</summary>
    private static bool Settle(TestHost t, SkinUploader up)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (up.Pending > 0 && watch.Elapsed.TotalSeconds < 20)
        {
            Thread.Sleep(1);
            t.Step();
        }
        // One more frame runs in every case, even when nothing was pending at the start.
        t.Step();
        return up.Pending == 0;
    }

    [Fact]
    public void A_wide_photo_is_loaded_at_1024_by_512_stretched_to_512_square_shown_at_once_and_saved_as_a_512_png()
    {
        using var folder = new Folder();
        var photo = folder.File("paisagem.png");
        File.WriteAllBytes(photo, Png(2400, 1200, new Vector4(0.1f, 0.6f, 0.2f, 1f)));
        // The longer side is brought down to 1024 and the shape is kept: 1200 × 1024 / 2400 = 512.
        Assert.True(Texture.TryLoadFile(photo, out var loaded, out _, SkinUploader.LoadMaxSide));
        Assert.Equal((1024, 512), (loaded!.Width, loaded.Height));

        using var t = new TestHost(dataPath: folder.Path);
        var shirt = new Material("Camisa");
        var up = Start(t, shirt);
        Upload(t, up, shirt, up.caminhoTexturaCamisa, photo);
        var tex = shirt.GetTexture("_BaseMap")!;
        Assert.Equal((512, 512), (tex.Width, tex.Height));
        // Stretched vertically: the top third stays white, the rest green.
        Assert.True(tex.GetPixel(256, 40).Y > 0.95f && tex.GetPixel(256, 40).X > 0.95f);
        // The white stripe covers a third of the height, about 170 of 512 rows, so row 40 lies
        // inside it and row 400 well below.
        Assert.True(tex.GetPixel(256, 400).X < 0.2f);
        Assert.Contains("Skin salva em: " + up.caminhoTexturaCamisa, t.Host.Messages);
        Assert.Equal(folder.File("camisaSkin.png"), up.caminhoTexturaCamisa);
        Assert.True(Texture.TryLoadFile(up.caminhoTexturaCamisa, out var saved, out _));
        Assert.Equal((512, 512), (saved!.Width, saved.Height));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_uploaded_shirt_comes_back_after_a_restart_only_with_its_flag_on(bool flag)
    {
        using var folder = new Folder();
        var photo = folder.File("foto.png");
        File.WriteAllBytes(photo, Png(300, 200, new Vector4(0.9f, 0.1f, 0.1f, 1f)));
        using (var t = new TestHost(dataPath: folder.Path))
        {
            var up = Start(t);
            var shirt = RiderMaterials.Current.Camisa;
            Upload(t, up, shirt, up.caminhoTexturaCamisa, photo);
            Assert.NotNull(shirt.GetTexture("_BaseMap"));
            Assert.Equal(0, PrefKeys.TexturaCamisa.Get()); // an upload does not change the flag
            up.AlternarTexturaCamisa(flag);
            Assert.Equal(flag ? 1 : 0, PrefKeys.TexturaCamisa.Get());
        }
        // A new host on the same folder plays the restart. Neither the picture nor the flag is set
        // again, so what shows up here comes from what the first host left behind.
        using (var t = new TestHost(dataPath: folder.Path))
        {
            var up = Start(t);
            var shirt = RiderMaterials.Current.Camisa;
            // The saved skin is loaded through the same pending work as an upload, so the material
            // can be judged only after it settles.
            Assert.True(Settle(t, up));
            var tex = shirt.GetTexture("_BaseMap");
            if (flag)
            {
                Assert.NotNull(tex);
                Assert.Equal((512, 512), (tex!.Width, tex.Height));
                Assert.True(tex.GetPixel(256, 400).X > 0.8f);
            }
            else Assert.Null(tex);
        }
    }

    [Fact]
    public void A_set_flag_without_a_file_and_a_cancelled_pick_change_nothing()
    {
        using var folder = new Folder();
        using var t = new TestHost(dataPath: folder.Path);
        // The flag has to be on before Start, since the message about the missing file is logged
        // during start-up.
        PrefKeys.TexturaRosto.Set(1);
        var up = Start(t);
        var face = RiderMaterials.Current.Rosto;
        Assert.Contains("Nenhuma skin salva encontrada em: " + folder.File("rostoSkin.png"), t.Host.Messages);
        Assert.Null(face.GetTexture("_BaseMap"));
        Upload(t, up, face, up.caminhoTexturaRosto, null);
        Assert.Contains("Nenhuma imagem foi selecionada.", t.Host.Messages);
        Assert.Null(face.GetTexture("_BaseMap"));
        Assert.False(File.Exists(up.caminhoTexturaRosto));
    }

    public static TheoryData<string> BadPictures() => ["not an image", "truncated", "huge header", "empty", "missing", "too big a file"];

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_bad_picture_logs_the_error_and_keeps_the_previous_skin_and_its_file(string kind)
    {
        using var folder = new Folder();
        var good = folder.File("boa.png");
        File.WriteAllBytes(good, Png(64, 64, new Vector4(0.2f, 0.3f, 0.9f, 1f)));
        var bad = folder.File("ruim.png");
        // A valid picture that the truncated, huge header and too big cases each spoil in a single
        // way.
        var png = Png(800, 600, Vector4.One);
        switch (kind)
        {
            case "not an image": File.WriteAllText(bad, "isto não é uma imagem"); break;
            case "truncated": File.WriteAllBytes(bad, png[..(png.Length / 3)]); break;
            case "huge header":
                // A real PNG whose header claims 20000 × 20000: refused before decoding.
                var h = (byte[])png.Clone();
                // In a PNG the signature takes 8 bytes and the first chunk's length and type 8
                // more, so the width starts at byte 16 and the height at byte 20, both big-endian.
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(h.AsSpan(16), 20000);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(h.AsSpan(20), 20000);
                File.WriteAllBytes(bad, h);
                break;
            case "empty": File.WriteAllBytes(bad, []); break;
            // Nothing is written, so the picker returns a path with no file behind it.
            case "missing": break;
            case "too big a file":
                // The file begins with a complete PNG and is then extended to one byte over the
                // limit, so its size is what rules it out, not its picture.
                using (var f = File.Create(bad)) { f.Write(png); f.SetLength(SkinUploader.MaxFileBytes + 1); }
                break;
        }
        using var t = new TestHost(dataPath: folder.Path, strict: false);
        var up = Start(t);
        var shirt = RiderMaterials.Current.Camisa;
        // A good upload comes first, so that there is a skin and a file for the bad one to leave
        // alone.
        Upload(t, up, shirt, up.caminhoTexturaCamisa, good);
        var before = shirt.GetTexture("_BaseMap");
        var savedBefore = File.ReadAllBytes(up.caminhoTexturaCamisa);
        Upload(t, up, shirt, up.caminhoTexturaCamisa, bad);
        Assert.Contains(t.Host.LogEntries, e => e.Level == LogLevel.Error && e.Text == "Erro ao carregar a textura.");
        // The same texture object must still be in place; an equal copy would not pass.
        Assert.Same(before, shirt.GetTexture("_BaseMap"));
        Assert.Equal(savedBefore, File.ReadAllBytes(up.caminhoTexturaCamisa));
        // The log covers both uploads, so this also rules out an unexpected error from the good
        // one.
        Assert.DoesNotContain(t.Host.LogEntries, e => e.Level == LogLevel.Error && e.Text != "Erro ao carregar a textura.");
    }

    [Fact]
    public void A_one_pixel_picture_fills_the_whole_skin()
    {
        using var folder = new Folder();
        var dot = folder.File("ponto.png");
        // A 1 × 1 source is the smallest case of enlarging: one pixel has to yield all 512 × 512.
        File.WriteAllBytes(dot, Png(1, 1, new Vector4(1f, 0.5f, 0f, 1f)));
        using var t = new TestHost(dataPath: folder.Path);
        var up = Start(t);
        var shoes = RiderMaterials.Current.Chinelo;
        Upload(t, up, shoes, up.caminhoTexturaChinelo, dot);
        var tex = shoes.GetTexture("_BaseMap")!;
        Assert.Equal((512, 512), (tex.Width, tex.Height));
        Assert.True(File.Exists(up.caminhoTexturaChinelo));
    }

    [Fact]
    public void When_the_data_folder_refuses_the_file_the_picture_still_shows_and_the_old_file_is_kept()
    {
        using var folder = new Folder();
        var photo = folder.File("foto.png");
        File.WriteAllBytes(photo, Png(100, 100, new Vector4(0f, 1f, 0f, 1f)));
        using var t = new TestHost(dataPath: folder.Path, strict: false);
        var up = Start(t);
        var shorts = RiderMaterials.Current.Shorts;
        Upload(t, up, shorts, up.caminhoTexturaShorts, photo);
        var old = File.ReadAllBytes(up.caminhoTexturaShorts);
        // The write goes through a temporary file beside the skin; a folder in its place refuses it (as a
        // read-only folder would, and unlike a permission it holds for root too).
        Directory.CreateDirectory(up.caminhoTexturaShorts + ".tmp");
        File.WriteAllBytes(photo, Png(100, 100, new Vector4(1f, 0f, 1f, 1f)));
        Upload(t, up, shorts, up.caminhoTexturaShorts, photo);
        // Magenta has full blue while the earlier green has none, so this proves that the new
        // picture is shown. Row 400 is below the white stripe, which would pass for either
        // picture.
        Assert.True(shorts.GetTexture("_BaseMap")!.GetPixel(50, 400).Z > 0.9f);
        Assert.Equal(old, File.ReadAllBytes(up.caminhoTexturaShorts));
        Assert.Contains(t.Host.LogEntries, e => e.Level == LogLevel.Error && e.Text.StartsWith("Não foi possível salvar a skin em " + up.caminhoTexturaShorts, StringComparison.Ordinal));
    }

    [Fact]
    public void A_saved_file_that_does_not_decode_logs_and_leaves_the_material()
    {
        using var folder = new Folder();
        // The broken file is in place before the host starts, so it is met by the restore at
        // start-up and not by an upload.
        File.WriteAllText(folder.File("corpoSkin.png"), "quebrado");
        using var t = new TestHost(dataPath: folder.Path, strict: false);
        PrefKeys.TexturaCorpo.Set(1);
        var up = Start(t);
        Assert.True(Settle(t, up));
        t.Expect(LogLevel.Error, "Erro ao carregar a skin salva.");
        Assert.Null(RiderMaterials.Current.Corpo.GetTexture("_BaseMap"));
    }
}
