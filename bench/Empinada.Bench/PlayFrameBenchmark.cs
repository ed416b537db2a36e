using System.Diagnostics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;

namespace Empinada.Bench;

/// <summary>
/// The play scene with one rider (riding alone), headless: what a frame costs with the whole scene's behaviours,
/// physics and HUD, the pedestrians kept out so the figure does not move with how many are walking.
/// </summary>
public sealed class PlayFrameBenchmark : IBenchmark
{
    public string Name => "play-frame";
    public string Description => "a headless play-scene frame with one rider, no pedestrians (baseline: 0.60 ms with scene walks; goal -25 %)";

    /// <summary>
    /// The best of several runs on the development machine (15 cores, shared) when finding behaviours walked the
    /// scene and the name plates and the sand verge searched for bikes every frame and step (the same frame measured
    /// 1.17 ms on a loaded machine).
    /// </summary>
    private const double BaselineMs = 0.60;

    public void Run(TextWriter output)
    {
        using var host = new HeadlessHost(GameScenes.BuildList, frameTime: 1f / 60f);
        host.Load(GameScenes.Menu);
        PrefKeys.Mode.Set(2);
        host.Load(GameScenes.Play);
        host.Step(120);
        if (Component.FindFirstObjectByType<CONTROLADORDERESPAL>() is { } spawner)
        {
            spawner.StopAllCoroutines();
            spawner.Enabled = false;
        }
        foreach (var b in BotHuman.All.ToArray()) EngineObject.Destroy(b.GameObject);
        host.Step(120);
        int objects = Component.FindObjectsByType<Transform>(includeInactive: true).Length;
        var runs = new List<double>();
        // A shared machine's load only ever adds time: the quickest of several runs is the steadiest figure.
        for (int i = 0; i < 9; i++) runs.Add(Frames(host, 300));
        runs.Sort();
        double best = runs[0], median = runs[runs.Count / 2];
        output.WriteLine($"play scene frame, one rider:  best {best,7:F3} ms, median {median,7:F3} ms  ({objects} objects)");
        output.WriteLine($"baseline (scene walks):            {BaselineMs,7:F3} ms   change {(best / BaselineMs - 1.0) * 100.0,6:F1} %   goal <= -25 %");
    }

    private static double Frames(HeadlessHost host, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.Step();
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}
