namespace Empinada.Platform.Core;

/// <summary>The game's random numbers, one generator per runtime; seed it in tests for repeatable runs.</summary>
public static class Rng
{
    private static readonly RuntimeLocal<Random> generators = new(() => new Random());

    private static Random Generator => generators.Value;

    /// <summary>Seeds the current runtime's generator (other runtimes in the process keep theirs).</summary>
    public static void Seed(int seed) => generators.Value = new Random(seed);

    /// <summary>An integer in [min, max); bounds that meet (or cross) give min.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : Generator.Next(min, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        // Drawing from 2^24 + 1 equally likely steps lets both ends come up.
        int step = Generator.Next(0, (1 << 24) + 1);
        return min + (max - min) * (step / (float)(1 << 24));
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
