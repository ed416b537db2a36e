using System.Numerics;

namespace Empinada.Platform.Rendering;

/// <summary>
/// A sky is a material set as <see cref="RenderSettings.Skybox"/>. The renderer draws it behind everything as a
/// dome around the camera: a panorama texture (its base map: the full turn across, zenith at the top row, nadir at
/// the bottom) times "_Tint", or without a panorama a gradient from "_GroundColor" below the horizon through
/// "_HorizonColor" to "_TopColor" overhead; all times "_Exposure". "_Rotation" turns the dome about the vertical, in
/// degrees; "_SunSize" (an angle in radians, 0 for none) draws the main light's disc where it comes from;
/// "_StarDensity" (0..1, the share of tiny sky cells holding a star; 0 for none) adds sharp stars above the horizon.
/// </summary>
public static class SkyMaterial
{
    public const string TopColor = "_TopColor";
    public const string HorizonColor = "_HorizonColor";
    public const string GroundColor = "_GroundColor";
    public const string Tint = "_Tint";
    public const string Rotation = "_Rotation";
    public const string Exposure = "_Exposure";
    public const string SunSize = "_SunSize";
    public const string StarDensity = "_StarDensity";

    /// <summary>A gradient sky (with an optional panorama over it); the material's colour, which the frame clears to, is the horizon's.</summary>
    public static Material Create(string name, Vector4 top, Vector4 horizon, Vector4 ground, Texture? panorama = null, float sunSize = 0.05f)
    {
        var m = new Material(name) { Color = horizon, Unlit = true, MainTexture = panorama };
        m.SetColor(TopColor, top);
        m.SetColor(HorizonColor, horizon);
        m.SetColor(GroundColor, ground);
        m.SetColor(Tint, Vector4.One);
        m.SetFloat(Rotation, 0f);
        m.SetFloat(Exposure, 1f);
        m.SetFloat(SunSize, sunSize);
        return m;
    }

    /// <summary>What the renderer draws for a sky material: a plain material draws its colour all round.</summary>
    public static SkyLook Look(Material m)
    {
        static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);
        Vector4 Or(string property, Vector4 fallback) => m.HasColor(property) ? m.GetColor(property) : fallback;
        var horizon = Or(HorizonColor, m.Color);
        return new SkyLook(
            Rgb(Or(TopColor, horizon)), Rgb(horizon), Rgb(Or(GroundColor, horizon)), Rgb(Or(Tint, Vector4.One)), m.MainTexture,
            m.GetFloat(Rotation), m.GetFloat(Exposure, 1f), Math.Max(0f, m.GetFloat(SunSize)), Math.Clamp(m.GetFloat(StarDensity), 0f, 1f));
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture, PanoramaMean> means = new();

    private sealed class PanoramaMean
    {
        public int Version = -1;
        public Vector3 Upper;
        public Vector3 Lower;
        public Vector3 Horizon;
    }

    /// <summary>The sky's colour just above the horizon, as drawn (times the exposure): what distant things fade into.</summary>
    public static Vector3 HorizonColour(Material m)
    {
        var look = Look(m);
        if (look.Panorama is not { } p) return look.Horizon * look.Exposure;
        var mean = Mean(p);
        return mean.Horizon * look.Tint * look.Exposure;
    }

    private static PanoramaMean Mean(Texture p)
    {
        var mean = means.GetValue(p, _ => new PanoramaMean());
        if (mean.Version != p.Version)
            (mean.Upper, mean.Lower, mean.Horizon, mean.Version) = (HalfMean(p, upper: true), HalfMean(p, upper: false), HorizonMean(p), p.Version);
        return mean;
    }

    /// <summary>Mean of the rows from 6° above the horizon down to it.</summary>
    private static Vector3 HorizonMean(Texture t)
    {
        int to = t.Height / 2, from = Math.Max(0, to - Math.Max(1, t.Height / 30));
        var sum = Vector3.Zero;
        int n = 0;
        int stepX = Math.Max(1, t.Width / 128);
        for (int y = from; y < to; y++)
        for (int x = 0; x < t.Width; x += stepX, n++)
        {
            var c = t.GetPixel(x, y);
            sum += new Vector3(c.X, c.Y, c.Z);
        }
        return n > 0 ? sum / n : Vector3.Zero;
    }

    /// <summary>
    /// The light the sky sheds on the scene: what an upward-facing surface gathers from the upper half (weighted by
    /// the cosine of the height above the horizon) and a sideways share of the lower half, as linear RGB 0..1.
    /// </summary>
    public static Vector3 Radiance(Material m)
    {
        var look = Look(m);
        Vector3 upper, lower;
        if (look.Panorama is { } p)
        {
            var mean = Mean(p);
            upper = mean.Upper * look.Tint;
            lower = mean.Lower * look.Tint;
        }
        else
        {
            // Over the upper half, weighted by the cosine of the zenith angle, a linear blend horizon → top averages 2/3 top.
            upper = look.Horizon / 3f + look.Top * (2f / 3f);
            lower = (look.Horizon + look.Ground) / 2f;
        }
        return (upper * 0.8f + lower * 0.2f) * look.Exposure;
    }

    private static Vector3 HalfMean(Texture t, bool upper)
    {
        int rows = t.Height / 2;
        int from = upper ? 0 : t.Height - rows;
        var sum = Vector3.Zero;
        float weights = 0f;
        int stepX = Math.Max(1, t.Width / 64), stepY = Math.Max(1, rows / 32);
        for (int y = from; y < from + rows; y += stepY)
        {
            // Row y is at zenith angle π(y + 0.5)/h: weight by the row's cosine towards the vertical and its ring's area.
            float theta = MathF.PI * (y + 0.5f) / t.Height;
            float w = MathF.Abs(MathF.Cos(theta)) * MathF.Sin(theta);
            for (int x = 0; x < t.Width; x += stepX)
            {
                var c = t.GetPixel(x, y);
                sum += new Vector3(c.X, c.Y, c.Z) * w;
                weights += w;
            }
        }
        return weights > 0f ? sum / weights : Vector3.Zero;
    }
}

/// <summary>A sky as the renderer draws it (see <see cref="SkyMaterial"/>).</summary>
public readonly record struct SkyLook(Vector3 Top, Vector3 Horizon, Vector3 Ground, Vector3 Tint, Texture? Panorama, float RotationDegrees, float Exposure, float SunSize, float StarDensity = 0f);
