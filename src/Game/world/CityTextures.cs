using System.Numerics;
using Empinada.Platform.Rendering;

namespace Empinada.Game.World;

/// <summary>
/// The city's surface pictures, painted in code once per process and shared (textures are read-only once made):
/// asphalt grain and wear, pavement slabs, kerb stone, facades with a grid of windows (and which of them are lit at
/// night), house plaster, roof tiles, grass, sand and concrete. Each tiles seamlessly, is mostly light grey with
/// detail, and is multiplied by the surface's own colour, so the city keeps its palette. All are mipmapped.
/// </summary>
public static class CityTextures
{
    /// <summary>Metres one picture covers (width along the surface, height up a wall or along the other axis).</summary>
    public static readonly Vector2 AsphaltTile = new(8f, 8f);
    public static readonly Vector2 SlabTile = new(2.4f, 2.4f);
    public static readonly Vector2 FacadeTile = new(12f, 12.8f);
    public static readonly Vector2 PlasterTile = new(4f, 4f);
    public static readonly Vector2 RoofTile = new(2f, 2f);
    public static readonly Vector2 GrassTile = new(6f, 6f);
    public static readonly Vector2 SandTile = new(10f, 10f);
    public static readonly Vector2 ConcreteTile = new(8f, 8f);

    private static readonly Lazy<Texture> asphalt = new(Asphalt);
    private static readonly Lazy<Texture> slabs = new(Slabs);
    private static readonly Lazy<(Texture Wall, Texture Lit)> facade = new(Facade);
    private static readonly Lazy<Texture> plaster = new(() => Noisy("Reboco", 128, 0.95f, 0.05f, 11, 8));
    private static readonly Lazy<Texture> roof = new(Roof);
    private static readonly Lazy<Texture> grass = new(Grass);
    private static readonly Lazy<Texture> sand = new(() => Noisy("Areia", 256, 0.95f, 0.05f, 23, 16));
    private static readonly Lazy<Texture> concrete = new(Concrete);

    public static Texture AsphaltPicture => asphalt.Value;
    public static Texture SlabsPicture => slabs.Value;
    public static Texture FacadePicture => facade.Value.Wall;
    /// <summary>The facade's windows lit at night (black elsewhere): an emission map.</summary>
    public static Texture FacadeLitPicture => facade.Value.Lit;
    public static Texture PlasterPicture => plaster.Value;
    public static Texture RoofPicture => roof.Value;
    public static Texture GrassPicture => grass.Value;
    public static Texture SandPicture => sand.Value;
    public static Texture ConcretePicture => concrete.Value;

    /// <summary>A white material showing a picture (the colour comes from the mesh's vertices).</summary>
    public static Material Surface(string name, Texture picture) => new(name) { Color = Vector4.One, MainTexture = picture };

    // ---- painting ----

    /// <summary>Tileable value noise in 0..1 with <paramref name="cells"/> cells across the picture.</summary>
    public static float Noise(float x, float y, int cells, int seed)
    {
        float fx = x * cells, fy = y * cells;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float a = Hash(x0, y0, cells, seed), b = Hash(x0 + 1, y0, cells, seed);
        float c = Hash(x0, y0 + 1, cells, seed), d = Hash(x0 + 1, y0 + 1, cells, seed);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    /// <summary>Noise summed over octaves (each twice as fine, half as strong), in about 0..1.</summary>
    public static float Fractal(float x, float y, int cells, int seed, int octaves = 4)
    {
        float sum = 0f, weight = 0f, w = 1f;
        for (int o = 0; o < octaves; o++, w *= 0.5f, cells *= 2)
        {
            sum += Noise(x, y, cells, seed + o * 101) * w;
            weight += w;
        }
        return sum / weight;
    }

    public static float Hash(int x, int y, int period, int seed)
    {
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private static Texture Paint(string name, int size, Func<float, float, Vector3> colour)
    {
        var t = new Texture(size, size, name) { Mipmaps = true };
        var p = t.Pixels;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var c = Vector3.Clamp(colour((x + 0.5f) / size, (y + 0.5f) / size), Vector3.Zero, Vector3.One);
            int o = (y * size + x) * 4;
            p[o] = (byte)(c.X * 255f + 0.5f);
            p[o + 1] = (byte)(c.Y * 255f + 0.5f);
            p[o + 2] = (byte)(c.Z * 255f + 0.5f);
            p[o + 3] = 255;
        }
        t.Apply();
        return t;
    }

    private static Texture Noisy(string name, int size, float mean, float amount, int seed, int cells)
        => Paint(name, size, (u, v) => new Vector3(mean + (Fractal(u, v, cells, seed) - 0.5f) * 2f * amount));

    private static Texture Asphalt() => Paint("Asfalto", 512, (u, v) =>
    {
        // Fine grain, a few light stones and dark pits, and broad patches of wear and repair.
        float grain = Fractal(u, v, 64, 1, 3) - 0.5f;
        float stone = Hash((int)(u * 512), (int)(v * 512), 512, 2);
        float patches = Fractal(u, v, 3, 3, 3);
        float wear = MathF.Max(0f, patches - 0.55f) * 1.4f;
        float repair = MathF.Max(0f, 0.3f - Fractal(u, v, 4, 7, 2)) * 1.6f;
        float l = 0.93f + grain * 0.2f + wear * 0.25f - repair * 0.35f;
        if (stone > 0.985f) l += 0.18f;
        else if (stone < 0.012f) l -= 0.2f;
        // A few thin cracks: one band of the noise, only where the surface is old.
        float crack = MathF.Abs(Fractal(u, v, 6, 9, 3) - 0.5f);
        if (crack < 0.004f && Fractal(u, v, 2, 10, 2) > 0.6f) l -= 0.16f;
        return new Vector3(l, l, l * 1.01f);
    });

    private static Texture Slabs() => Paint("Calçada", 256, (u, v) =>
    {
        // 4 × 4 slabs of 60 cm, each a shade of its own, with dark joints.
        const int n = 4;
        int sx = (int)(u * n), sy = (int)(v * n);
        float fx = u * n - sx, fy = v * n - sy;
        float shade = 0.93f + (Hash(sx, sy, n, 5) - 0.5f) * 0.1f;
        float grain = (Fractal(u, v, 32, 6, 2) - 0.5f) * 0.12f;
        float joint = MathF.Min(MathF.Min(fx, 1 - fx), MathF.Min(fy, 1 - fy));
        float l = shade + grain;
        if (joint < 0.025f) l *= 0.62f;
        else if (joint < 0.045f) l *= 0.9f;
        return new Vector3(l);
    });

    private static (Texture, Texture) Facade()
    {
        // 4 windows across and 4 floors up; each window 1.6 m × 1.5 m in a 3 m × 3.2 m bay, glass with a frame and sill.
        const int size = 512, bays = 4;
        var wall = Paint("Fachada", size, (u, v) =>
        {
            float noise = (Fractal(u, v, 16, 13, 3) - 0.5f) * 0.08f;
            float fx = u * bays % 1f, fy = v * bays % 1f;
            // Rows from the top: fy 0 is the top of a floor.
            bool glassX = MathF.Abs(fx - 0.5f) < 0.27f, glassY = fy > 0.3f && fy < 0.77f;
            bool frameX = MathF.Abs(fx - 0.5f) < 0.3f, frameY = fy > 0.27f && fy < 0.8f;
            bool sill = frameX && fy >= 0.8f && fy < 0.84f;
            if (glassX && glassY)
            {
                // Dark blue glass, a little lighter at the top (the sky in it), a mullion down the middle.
                float sky = (0.77f - fy) / 0.47f;
                var glass = new Vector3(0.16f, 0.22f, 0.32f) + new Vector3(0.1f, 0.14f, 0.18f) * sky * sky;
                if (MathF.Abs(fx - 0.5f) < 0.012f) glass = new Vector3(0.55f);
                int wx = (int)(u * bays), wy = (int)(v * bays);
                return glass * (0.9f + Hash(wx, wy, bays, 17) * 0.2f);
            }
            if (frameX && frameY) return new Vector3(0.96f);
            if (sill) return new Vector3(0.7f);
            // A cornice line between floors.
            if (fy > 0.97f || fy < 0.01f) return new Vector3(0.72f + noise);
            return new Vector3(0.96f + noise);
        });
        var lit = Paint("Janelas acesas", 128, (u, v) =>
        {
            float fx = u * bays % 1f, fy = v * bays % 1f;
            bool glass = MathF.Abs(fx - 0.5f) < 0.27f && fy > 0.3f && fy < 0.77f;
            if (!glass) return Vector3.Zero;
            int wx = (int)(u * bays), wy = (int)(v * bays);
            float h = Hash(wx, wy, bays, 29);
            if (h > 0.42f) return Vector3.Zero;
            // Warm lamps and a few cold screens, of varied strength.
            var warm = h < 0.33f ? new Vector3(1f, 0.78f, 0.45f) : new Vector3(0.6f, 0.75f, 1f);
            return warm * (0.55f + Hash(wx, wy, bays, 31) * 0.45f);
        });
        lit.Smooth = true;
        return (wall, lit);
    }

    private static Texture Roof() => Paint("Telhado", 256, (u, v) =>
    {
        // Rows of clay tiles: each row darker at its lower edge, tiles staggered row to row.
        const int rows = 8, across = 6;
        int row = (int)(v * rows);
        float fy = v * rows - row;
        float shift = (row & 1) * 0.5f;
        float fx = (u * across + shift) % 1f;
        float l = 0.9f - fy * 0.28f + (Hash((int)(u * across + shift), row, across, 41) - 0.5f) * 0.1f;
        if (fx < 0.04f || fx > 0.96f) l *= 0.75f;
        return new Vector3(l);
    });

    private static Texture Grass() => Paint("Grama", 256, (u, v) =>
    {
        // Blades (fine noise), clumps, and a few dry, yellower patches.
        float fine = Fractal(u, v, 64, 51, 2) - 0.5f;
        float clumps = Fractal(u, v, 8, 52, 3) - 0.5f;
        float dry = MathF.Max(0f, Fractal(u, v, 3, 53, 2) - 0.58f) * 2f;
        float l = 0.92f + fine * 0.2f + clumps * 0.14f;
        return new Vector3(l * (1f + dry * 0.35f), l, l * (1f - dry * 0.3f));
    });

    private static Texture Concrete() => Paint("Concreto", 256, (u, v) =>
    {
        // Slabs of 4 m with saw-cut joints, stains.
        float grain = (Fractal(u, v, 32, 61, 3) - 0.5f) * 0.1f;
        float stain = MathF.Max(0f, Fractal(u, v, 4, 62, 2) - 0.6f) * 0.5f;
        float fx = u * 2f % 1f, fy = v * 2f % 1f;
        float l = 0.95f + grain - stain;
        if (fx < 0.006f || fy < 0.006f) l *= 0.7f;
        return new Vector3(l);
    });
}
