using System.Numerics;
using Empinada.Platform.Rendering;

namespace Empinada.Game.Shell;

/// <summary>
/// The game's icon, drawn in code: a bike on its back wheel in white on a warm rounded square. The window shows it
/// and a release ships it as empinada.png for the desktop's menu.
/// </summary>
public static class GameIcon
{
    public static Texture Create(int size = 256)
    {
        var icon = new Texture(size, size, "Empinada");
        float s = size;
        // The bike, in unit coordinates: back wheel low left, front wheel lifted up right, the frame between them.
        var back = new Vector2(0.31f, 0.70f);
        var front = new Vector2(0.72f, 0.46f);
        const float wheel = 0.135f, tyre = 0.028f;
        var seat = new Vector2(0.46f, 0.52f);
        var bars = new Vector2(0.63f, 0.29f);
        var shoulder = new Vector2(0.42f, 0.31f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / s, (y + 0.5f) / s);
                float aa = 1.2f / s; // edge softness: one pixel
                // Rounded square with a vertical sunset gradient.
                float box = RoundedBox(p - new Vector2(0.5f), new Vector2(0.46f), 0.12f);
                float inside = Smooth(aa, -box);
                var top = new Vector3(1.00f, 0.62f, 0.16f);
                var bottom = new Vector3(0.86f, 0.20f, 0.18f);
                var bg = Vector3.Lerp(top, bottom, p.Y);
                // Road line under the back wheel.
                float road = Smooth(aa, 0.018f - MathF.Abs(p.Y - 0.86f)) * Smooth(aa, 0.40f - MathF.Abs(p.X - 0.5f));
                // Tyres (rings), frame (thick segments) and rider's helmet.
                float ring = MathF.Max(Smooth(aa, tyre - MathF.Abs(Vector2.Distance(p, back) - wheel)),
                                       Smooth(aa, tyre - MathF.Abs(Vector2.Distance(p, front) - wheel)));
                float frame = MathF.Max(MathF.Max(Segment(p, back, seat, 0.028f, aa), Segment(p, seat, new Vector2(0.64f, 0.40f), 0.032f, aa)),
                                        MathF.Max(Segment(p, front, bars, 0.022f, aa), Segment(p, back, new Vector2(0.55f, 0.58f), 0.024f, aa)));
                float rider = MathF.Max(Segment(p, seat, shoulder, 0.04f, aa), Smooth(aa, 0.058f - Vector2.Distance(p, new Vector2(0.40f, 0.20f))));
                float limbs = MathF.Max(Segment(p, shoulder, bars, 0.02f, aa),
                                        MathF.Max(Segment(p, seat, new Vector2(0.56f, 0.58f), 0.026f, aa), Segment(p, new Vector2(0.56f, 0.58f), new Vector2(0.50f, 0.66f), 0.022f, aa)));
                float white = MathF.Max(MathF.Max(ring, frame), MathF.Max(MathF.Max(rider, limbs), road));
                var c = Vector3.Lerp(bg, Vector3.One, white);
                icon.SetPixel(x, y, new Vector4(c, inside));
            }
        }
        icon.Apply();
        return icon;
    }

    private static float Smooth(float width, float d) => Math.Clamp(d / width + 0.5f, 0f, 1f);

    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float half, float aa)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Smooth(aa, half - Vector2.Distance(p, a + ab * t));
    }
}
