namespace Empinada.Hearing.Tests;

/// <summary>Loudness figures of a mono recording at the device's rate.</summary>
internal static class Recording
{
    public const int Rate = 44100;

    /// <summary>Root-mean-square level from a time on.</summary>
    public static float Rms(float[] s, double fromSeconds)
    {
        int from = Math.Min(s.Length, (int)(fromSeconds * Rate));
        double e = 0;
        for (int i = from; i < s.Length; i++) e += s[i] * (double)s[i];
        return s.Length - from == 0 ? 0f : (float)Math.Sqrt(e / (s.Length - from));
    }

    /// <summary>Largest magnitude from a time on.</summary>
    public static float Peak(float[] s, double fromSeconds = 0) => s.Skip((int)(fromSeconds * Rate)).Select(MathF.Abs).DefaultIfEmpty(0f).Max();
}
