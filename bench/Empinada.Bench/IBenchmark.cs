namespace Empinada.Bench;

/// <summary>A benchmark the bench command finds by reflection; it prints its own figures.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(TextWriter output);
}

/// <summary>Timing helpers shared by the benchmarks.</summary>
public static class Measure
{
    /// <summary>Runs an action until at least the given time has passed (after a warm-up) and returns microseconds per call.</summary>
    public static double MicrosecondsPerCall(Action action, int warmup = 50, double minSeconds = 1.0)
    {
        for (int i = 0; i < warmup; i++) action();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        long calls = 0;
        while (sw.Elapsed.TotalSeconds < minSeconds)
        {
            action();
            calls++;
        }
        return sw.Elapsed.TotalMilliseconds * 1000.0 / calls;
    }
}
