using System.Diagnostics;
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Game.World;
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;

namespace Empinada.Bench;

/// <summary>
/// Fifty pedestrians walking their blocks in the play scene: the frame time with them out minus the same scene's
/// frame time without them (measured before they come and after they are gone), so the figure is what the bots
/// themselves cost: walking, keeping their distance, the character controllers, looking out for bikes, their animators.
/// </summary>
public sealed class BotsBenchmark : IBenchmark
{
    public string Name => "bots";
    public string Description => "50 walking pedestrians in the play scene, per frame (goal < 1 ms)";

    private const int Count = 50;

    public void Run(TextWriter output)
    {
        using var host = new HeadlessHost(GameScenes.BuildList, frameTime: 1f / 60f);
        host.Load(GameScenes.Menu);
        PrefKeys.Mode.Set(2);
        host.Load(GameScenes.Play);
        // Warm-up: the scene's own spawner puts its first bots out meanwhile.
        host.Step(900);
        var spawner = Component.FindFirstObjectByType<CONTROLADORDERESPAL>()!;
        spawner.StopAllCoroutines();
        spawner.Enabled = false;
        foreach (var b in BotHuman.All.ToArray()) EngineObject.Destroy(b.GameObject);
        host.Step(60);

        double before = Frames(host, 300, out _);
        var bots = new List<GameObject>();
        for (int i = 0; i < Count; i++)
        {
            var block = spawner.Quarteirao[i % spawner.Quarteirao.Length]!;
            var go = EngineObject.Instantiate(PedestrianPlacer.Templates[i % 4], block.Transform.GetChild(0).Position, Quaternion.Identity);
            var bot = go.GetComponent<BotHuman>()!;
            bot.Quarteirao = block;
            bot.looping = true;
            bots.Add(go);
        }
        host.Step(2);
        for (int i = 0; i < Count; i++)
        {
            // Spread along the routes: each starts at its own waypoint (a new bot is put on its block's first one).
            var bot = bots[i].GetComponent<BotHuman>()!;
            int start = i / spawner.Quarteirao.Length * 2 % bot.waypoints.Length;
            bots[i].Transform.Position = bot.waypoints[start]!.Position;
            bot.currentWaypoint = (start + 1) % bot.waypoints.Length;
        }
        host.Step(240);
        double with = Frames(host, 600, out double walking);
        foreach (var go in bots) EngineObject.Destroy(go);
        host.Step(30);
        double after = Frames(host, 300, out _);
        double without = (before + after) / 2.0;
        output.WriteLine($"play scene frame, {Count} bots out:       {with,8:F3} ms");
        output.WriteLine($"play scene frame, no bots (baseline): {without,8:F3} ms   (before {before:F3}, after {after:F3})");
        output.WriteLine($"{Count} bots (difference):            {with - without,8:F3} ms per frame   goal < 1 ms   ({(with - without) * 1000.0 / Count:F1} µs per bot; {walking:0} walking on average, the others pausing at a waypoint)");
        output.WriteLine($"{Count} bots against the lower baseline: {with - Math.Min(before, after),8:F3} ms per frame (the most they can cost)");
    }

    /// <summary>Milliseconds per frame over a run of frames, and how many bots were walking on average.</summary>
    private static double Frames(HeadlessHost host, int frames, out double walking)
    {
        long seen = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Start();
            host.Step();
            sw.Stop();
            if (i % 10 == 0) seen += BotHuman.All.Count(b => b.animator?.GetBool(BotHuman.WalkParameter) == true);
        }
        walking = seen / (frames / 10.0);
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}
