using System.Numerics;
using Empinada.Platform.Rendering;

namespace Empinada.Game.Tests.Window;

/// <summary>
/// Compares a screenshot with its reference picture as a person would at a glance: both are averaged down to cells of
/// 8 × 8 pixels, so the software renderer's small differences (an edge a pixel over, a dithered gradient) wash out,
/// while a missing building, another sky or a bike in the wrong place does not. References are kept as those cell
/// pictures (160 × 90 for a 1280 × 720 window) in <c>Window/Golden</c>; <c>EMPINADA_UPDATE_GOLDEN=1</c> writes the
/// current ones there instead of comparing.
/// </summary>
public static class GoldenImage
{
    public const int Cell = 8;

    /// <summary>Mean difference of the cells (RGB, 0..1) allowed, and the share of cells allowed to differ by more than <see cref="CellTolerance"/>.</summary>
    public const float MeanTolerance = 0.035f;
    public const float CellTolerance = 0.2f;
    public const float CellShareTolerance = 0.06f;

    public static string SourceDirectory([System.Runtime.CompilerServices.CallerFilePath] string here = "")
        => Path.Combine(Path.GetDirectoryName(here)!, "Golden");

    public static void Check(Texture shot, string name)
    {
        var update = Environment.GetEnvironmentVariable("EMPINADA_UPDATE_GOLDEN") == "1";
        var cells = Reduce(shot);
        if (update)
        {
            Directory.CreateDirectory(SourceDirectory());
            cells.SavePng(Path.Combine(SourceDirectory(), name + ".png"));
            return;
        }
        var reference = Path.Combine(AppContext.BaseDirectory, "Golden", name + ".png");
        Assert.True(File.Exists(reference), $"no reference picture for {name} (write it with EMPINADA_UPDATE_GOLDEN=1)");
        var expected = Texture.LoadFile(reference)!;
        var (mean, share) = Compare(cells, expected);
        if (mean > MeanTolerance || share > CellShareTolerance)
            Diff(cells, expected).SavePng(GameWindowFixture.ScreenshotPath(name + "-diff"));
        Assert.True(mean <= MeanTolerance && share <= CellShareTolerance,
            $"{name} differs from its reference: mean cell difference {mean:F3} (allowed {MeanTolerance}), {share:P1} of cells differ by more than {CellTolerance} (allowed {CellShareTolerance:P0}); if the new look is meant, write the references with EMPINADA_UPDATE_GOLDEN=1");
    }

    /// <summary>Mean difference of two cell pictures and the share of cells beyond <see cref="CellTolerance"/>.</summary>
    public static (float Mean, float Share) Compare(Texture a, Texture b)
    {
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        float sum = 0f;
        int over = 0, n = a.Width * a.Height;
        for (int i = 0; i < n; i++)
        {
            float dr = MathF.Abs(a.Pixels[i * 4] - b.Pixels[i * 4]) / 255f;
            float dg = MathF.Abs(a.Pixels[i * 4 + 1] - b.Pixels[i * 4 + 1]) / 255f;
            float db = MathF.Abs(a.Pixels[i * 4 + 2] - b.Pixels[i * 4 + 2]) / 255f;
            sum += (dr + dg + db) / 3f;
            if (MathF.Max(dr, MathF.Max(dg, db)) > CellTolerance) over++;
        }
        return (sum / n, over / (float)n);
    }

    /// <summary>The picture averaged over cells of <see cref="Cell"/> × <see cref="Cell"/> pixels.</summary>
    public static Texture Reduce(Texture t)
    {
        int w = t.Width / Cell, h = t.Height / Cell;
        var cells = Cells(t);
        var r = new Texture(w, h, "cells");
        for (int i = 0; i < cells.Length; i++) r.SetPixel(i % w, i / w, new Vector4(cells[i], 1f));
        return r;
    }

    private static Vector3[] Cells(Texture t)
    {
        int w = t.Width / Cell, h = t.Height / Cell;
        var cells = new Vector3[w * h];
        var p = t.Pixels;
        for (int cy = 0; cy < h; cy++)
        for (int cx = 0; cx < w; cx++)
        {
            var s = Vector3.Zero;
            for (int y = cy * Cell; y < (cy + 1) * Cell; y++)
            for (int x = cx * Cell; x < (cx + 1) * Cell; x++)
            {
                int o = (y * t.Width + x) * 4;
                s += new Vector3(p[o], p[o + 1], p[o + 2]);
            }
            cells[cy * w + cx] = s / (Cell * Cell * 255f);
        }
        return cells;
    }

    /// <summary>A picture of where two pictures differ: the difference, brightened.</summary>
    public static Texture Diff(Texture a, Texture b)
    {
        var d = new Texture(a.Width, a.Height, "diff");
        for (int i = 0; i < a.Pixels.Length; i += 4)
        {
            for (int c = 0; c < 3; c++) d.Pixels[i + c] = (byte)Math.Min(255, Math.Abs(a.Pixels[i + c] - b.Pixels[i + c]) * 4);
            d.Pixels[i + 3] = 255;
        }
        return d;
    }
}
