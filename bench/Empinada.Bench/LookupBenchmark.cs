using Empinada.Platform.Core;
using Empinada.Platform.Hosting;

namespace Empinada.Bench;

/// <summary>
/// What finding behaviours by type costs as the scene grows: four wanted behaviours among 1,000 to 50,000 other
/// objects in trees. The answer stays the same size, so the cost should stay flat.
/// </summary>
public sealed class LookupBenchmark : IBenchmark
{
    public string Name => "lookups";
    public string Description => "FindObjectsByType / FindFirstObjectByType against scene size, 4 matches (goal: flat; a scene walk grows with the scene)";

    private sealed class Wanted : Behaviour;

    private sealed class Filler : Behaviour;

    public void Run(TextWriter output)
    {
        foreach (int size in new[] { 1_000, 7_500, 20_000, 50_000 })
        {
            using var host = new HeadlessHost();
            host.LoadScene("Lookups", _ =>
            {
                // Trees of 50: a root and its children, like the city's blocks.
                GameObject? root = null;
                for (int i = 0; i < size; i++)
                {
                    if (i % 50 == 0) root = new GameObject("block" + i);
                    else GameObject.CreateChild(root!.Transform, "o" + i).AddComponent<Filler>();
                    if (i % (size / 4) == size / 8) root!.AddComponent<Wanted>();
                }
            });
            host.Step();
            double all = Measure.MicrosecondsPerCall(() => Component.FindObjectsByType<Wanted>(), minSeconds: 0.3);
            double first = Measure.MicrosecondsPerCall(() => Component.FindFirstObjectByType<Wanted>(), minSeconds: 0.3);
            double inactive = Measure.MicrosecondsPerCall(() => Component.FindObjectsByType<Wanted>(includeInactive: true), minSeconds: 0.3);
            output.WriteLine($"{size,7} objects: FindObjectsByType {all,9:F3} us, FindFirstObjectByType {first,9:F3} us, including inactive {inactive,9:F3} us   ({Component.FindObjectsByType<Wanted>().Length} found)");
        }
    }
}
