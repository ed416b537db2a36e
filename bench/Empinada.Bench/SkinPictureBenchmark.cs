/*
 * Writes one large noisy PNG into a temporary folder and uploads it three times, each time in a
 * new headless host that uses that folder as its data path. Upload scripts the file picker's
 * answer, starts the upload on the shirt material, then steps and times frames until the material
 * has a texture.
 */
using System.Diagnostics;
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;
using Empinada.Platform.Rendering;

namespace Empinada.Bench;

/// <summary>
/// A 4000 × 3000 photo picked for the shirt: read, scaled, saved and applied while the game keeps running at 60
/// frames a second. Prints the longest frame during the upload (goal under 50 ms) and the time until it shows.
/// </summary>
public sealed class SkinPictureBenchmark : IBenchmark
{
    public string Name => "skin-picture";
    public string Description => "a 4000x3000 custom skin picture loaded, scaled and applied: longest frame (goal < 50 ms)";

    public void Run(TextWriter output)
    {
        string folder = Path.Combine(Path.GetTempPath(), "empinada-bench-skin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var photo = Path.Combine(folder, "foto.png");
            var picture = new Texture(4000, 3000);
            // Noise in the blue channel compresses badly, which keeps the PNG large; the fixed
            // seed repeats the same pixels.
            var rng = new Random(7);
            for (int y = 0; y < 3000; y++)
            for (int x = 0; x < 4000; x++)
                picture.SetPixel(x, y, new Vector4(x / 4000f, y / 3000f, (float)rng.NextDouble(), 1f));
            File.WriteAllBytes(photo, picture.EncodeToPng());
            output.WriteLine($"picture: 4000x3000 PNG, {new FileInfo(photo).Length / (1024 * 1024.0):F1} MB");
            for (int run = 0; run < 3; run++)
            {
                var (longest, median, shown) = Upload(folder, photo);
                output.WriteLine($"run {run + 1}: longest frame {longest:F2} ms (median {median:F2} ms), shown after {shown:F0} ms   (goal: longest < 50 ms)");
            }
        }
        finally
        {
            // A folder that can't be removed only leaves files behind; an IOException here must
            // not replace the results or an earlier error.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static (double Longest, double Median, double Shown) Upload(string folder, string photo)
    {
        using var host = new HeadlessHost(dataPath: folder, frameTime: 1f / 60f);
        SkinUploader up = null!;
        host.LoadScene("Bench", _ => up = new GameObject("Skins").AddComponent<SkinUploader>());
        host.Step(2);
        var picker = (ScriptedFilePicker)host.Runtime.Service<IFilePicker>(r => new ScriptedFilePicker(r));
        picker.Answers.Enqueue(photo);
        var shirt = RiderMaterials.Current.Camisa;
        // The loop below waits for a non-null texture. One left in place would end it before the
        // first frame, and indexing the empty list would throw.
        shirt.SetTexture(SkinUploader.BaseMap, null);
        using (host.Runtime.Enter()) up.FazerUploadDeSkin(shirt, up.caminhoTexturaCamisa);
        var frames = new List<double>();
        var total = Stopwatch.StartNew();
        var sw = new Stopwatch();
        while (shirt.GetTexture(SkinUploader.BaseMap) is null && total.Elapsed.TotalSeconds < 30)
        {
            sw.Restart();
            host.Step();
            frames.Add(sw.Elapsed.TotalMilliseconds);
            // Fills the frame up to 16 ms, outside the measured time: a step of 5.7 ms sleeps 11
            // ms, one of 20 ms sleeps 0.
            Thread.Sleep(Math.Max(0, 16 - (int)sw.ElapsedMilliseconds));
        }
        double shown = total.Elapsed.TotalMilliseconds;
        frames.Sort();
        // After sorting, the last entry is the longest; with an even count the median is the upper
        // middle one, so index 2 of 4.
        return (frames[^1], frames[frames.Count / 2], shown);
    }
}
