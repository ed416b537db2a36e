using System.Numerics;
using Empinada.Platform.Rendering;

namespace OrvoScripts;

/// <summary>
/// The three skies, painted in code as panoramas (the full turn across, zenith at the top): a pale morning with white
/// clouds, a warm afternoon with golden clouds low over the horizon, and a night with a moon and the city's glow (the stars are drawn sharp by the renderer)
/// on the horizon. The pictures are made once per process and shared; each call makes new materials, so turning one
/// scene's sky never turns another's.
/// </summary>
public static class SkyLooks
{
    public const int Width = 512, Height = 256;

    public static readonly Vector4 MorningTop = new(0.30f, 0.55f, 0.92f, 1f), MorningHorizon = new(0.80f, 0.89f, 0.98f, 1f), MorningGround = new(0.46f, 0.46f, 0.43f, 1f);
    public static readonly Vector4 AfternoonTop = new(0.20f, 0.38f, 0.78f, 1f), AfternoonHorizon = new(1f, 0.70f, 0.42f, 1f), AfternoonGround = new(0.50f, 0.40f, 0.32f, 1f);
    public static readonly Vector4 NightTop = new(0.01f, 0.012f, 0.04f, 1f), NightHorizon = new(0.07f, 0.07f, 0.13f, 1f), NightGround = new(0.02f, 0.02f, 0.025f, 1f);

    private static readonly Lazy<Texture> morning = new(() => Paint("Céu manhã", MorningTop, MorningHorizon, MorningGround, clouds: new(1f, 1f, 1f), cover: 0.50f, night: false, seed: 11));
    private static readonly Lazy<Texture> afternoon = new(() => Paint("Céu tarde", AfternoonTop, AfternoonHorizon, AfternoonGround, clouds: new(1f, 0.80f, 0.62f), cover: 0.56f, night: false, seed: 23));
    private static readonly Lazy<Texture> night = new(() => Paint("Céu noite", NightTop, NightHorizon, NightGround, clouds: new(0.10f, 0.10f, 0.14f), cover: 0.62f, night: true, seed: 37));

    public static Material Morning() => SkyMaterial.Create("Skybox manhã", MorningTop, MorningHorizon, MorningGround, morning.Value, sunSize: 0.045f);

    public static Material Afternoon() => SkyMaterial.Create("Skybox tarde", AfternoonTop, AfternoonHorizon, AfternoonGround, afternoon.Value, sunSize: 0.06f);

    /// <summary>The moon is in the picture and the stars are the renderer's (sharp at any size); no sun disc at night.</summary>
    public static Material Night()
    {
        var m = SkyMaterial.Create("Skybox noite", NightTop, NightHorizon, NightGround, night.Value, sunSize: 0f);
        m.SetFloat(SkyMaterial.StarDensity, 0.004f);
        return m;
    }

    private static Texture Paint(string name, Vector4 top, Vector4 horizon, Vector4 ground, Vector3 clouds, float cover, bool night, int seed)
    {
        var t = new Texture(Width, Height, name);
        var px = t.Pixels;
        for (int y = 0; y < Height; y++)
        {
            // Height above the horizon, radians: +π/2 at the top row, −π/2 at the bottom.
            float e = (0.5f - (y + 0.5f) / Height) * MathF.PI;
            for (int x = 0; x < Width; x++)
            {
                float u = (x + 0.5f) / Width;
                Vector3 c;
                if (e >= 0f)
                {
                    float up = MathF.Pow(MathF.Sin(e), 0.55f);
                    c = Vector3.Lerp(Rgb(horizon), Rgb(top), up);
                    if (night)
                    {
                        // The city's orange glow low on the horizon, stars above it, a moon.
                        c += new Vector3(0.16f, 0.09f, 0.04f) * MathF.Exp(-e * 9f);
                        c = Moon(c, u, e);
                    }
                    // Clouds: noise on a cylinder round the view, so the picture joins up where it wraps.
                    float a = u * 2f * MathF.PI;
                    float n = Fbm(MathF.Cos(a) * 3.2f, MathF.Sin(a) * 3.2f, e * 7f, seed);
                    float band = Smooth(0.02f, 0.12f, e) * (1f - Smooth(0.55f, 0.95f, e));
                    float k = Smooth(cover, cover + 0.18f, n) * band;
                    var lit = clouds * (0.82f + 0.25f * Smooth(cover, 1f, n));
                    c = Vector3.Lerp(c, lit, k * (night ? 0.85f : 0.9f));
                }
                else
                {
                    c = Vector3.Lerp(Rgb(horizon), Rgb(ground), MathF.Pow(MathF.Min(1f, -e * 2.5f), 0.5f));
                }
                int i = (y * Width + x) * 4;
                px[i] = Byte(c.X);
                px[i + 1] = Byte(c.Y);
                px[i + 2] = Byte(c.Z);
                px[i + 3] = 255;
            }
        }
        t.Apply();
        return t;
    }

    private static Vector3 Moon(Vector3 c, float u, float e)
    {
        // A pale disc high in the south-east, with a soft halo.
        float du = MathF.Min(MathF.Abs(u - 0.3f), 1f - MathF.Abs(u - 0.3f)) * 2f * MathF.PI * MathF.Cos(e);
        float d = MathF.Sqrt(du * du + (e - 0.75f) * (e - 0.75f));
        c += new Vector3(0.10f, 0.11f, 0.14f) * MathF.Exp(-d * 6f);
        return d < 0.06f ? new Vector3(0.92f, 0.92f, 0.86f) : c;
    }

    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Fbm(float x, float y, float z, int seed)
    {
        float sum = 0f, amp = 0.55f, f = 1f;
        for (int o = 0; o < 4; o++)
        {
            sum += amp * Noise(x * f, y * f, z * f, seed + o * 101);
            amp *= 0.5f;
            f *= 2.1f;
        }
        return sum / 1.03f;
    }

    private static float Noise(float x, float y, float z, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y), zi = (int)MathF.Floor(z);
        float fx = x - xi, fy = y - yi, fz = z - zi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        fz = fz * fz * (3 - 2 * fz);
        float V(int dx, int dy, int dz) => (Hash((uint)(xi + dx), (uint)(yi + dy), (uint)(zi + dz) ^ (uint)seed * 2654435761u) & 0xFFFF) / 65535f;
        float x00 = Lerp(V(0, 0, 0), V(1, 0, 0), fx), x10 = Lerp(V(0, 1, 0), V(1, 1, 0), fx);
        float x01 = Lerp(V(0, 0, 1), V(1, 0, 1), fx), x11 = Lerp(V(0, 1, 1), V(1, 1, 1), fx);
        return Lerp(Lerp(x00, x10, fy), Lerp(x01, x11, fy), fz);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static uint Hash(uint x, uint y, uint z)
    {
        uint h = x * 374761393u + y * 668265263u + z * 2147483647u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }

    private static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
