/*
 * Times how long the grown city and the play scene take to load, counts what the city holds, then
 * times the renderer's frame build from three fixed camera poses. One host serves all of it, and
 * each load replaces what the later code looks up, so the order matters. The counts and the camera
 * are taken only after the city scene has been loaded a last time.
 */
using System.Diagnostics;
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Game.World;
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;
using Empinada.Platform.Rendering;

namespace Empinada.Bench;

/// <summary>The grown city: how long its scene takes to build, and the renderer's frame build over it.</summary>
public sealed class CityBenchmark : IBenchmark
{
    public string Name => "city";
    public string Description => "the play scene's and the grown city scene's builds (goal < 1 s) and the frame build from street level and from above (goal < 2 ms)";

    public void Run(TextWriter output)
    {
        using var host = new HeadlessHost(GameScenes.BuildList);
        var times = new List<double>();
        for (int i = 0; i < 4; i++)
        {
            var sw = Stopwatch.StartNew();
            host.Load(GrownCityScene.Name);
            // The reading is taken before the three steps below, so the figure holds the load
            // alone and not the first frames.
            times.Add(sw.Elapsed.TotalMilliseconds);
            host.Step(3);
        }
        // The play scene over the same city: sand verge, spawn points, session, delivery, workshop, HUD and the bike.
        var play = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            var sw = Stopwatch.StartNew();
            host.Load(GameScenes.Play);
            play.Add(sw.Elapsed.TotalMilliseconds);
            host.Step(3);
        }
        // The first load is reported apart because one-time costs fall on it; the average covers
        // the other two loads.
        output.WriteLine($"play scene build (its city): first {play[0],8:F1} ms, then {play.Skip(1).Average(),8:F1} ms   goal < 1000 ms");
        // The play scene is the loaded one here, so the city scene must come back before its
        // objects are counted and its camera is used.
        host.Load(GrownCityScene.Name);
        host.Step(3);
        var city = GameObject.Find("City")!;
        int renderers = city.GetComponentsInChildren<MeshRenderer>().Length;
        int vertices = city.GetComponentsInChildren<MeshRenderer>().Sum(r => r.Mesh?.VertexCount ?? 0);
        int solids = city.GetComponentsInChildren<Empinada.Platform.Physics.Collider>().Length;
        output.WriteLine($"city scene build:           first {times[0],8:F1} ms, then {times.Skip(1).Average(),8:F1} ms   goal < 1000 ms");
        output.WriteLine($"city:                       {2 * GrownCity.HalfSize:F0} m across, {renderers} renderers, {vertices} vertices, {solids} colliders");

        var renderer = new NullRenderer();
        var cam = Camera.Main!;
        // Switches off the camera object's other behaviours, leaving the pose to the loop below.
        foreach (var c in cam.GetComponents<Behaviour>()) if (c is not Camera) c.Enabled = false;
        (string Name, Vector3 At, Vector3 Look)[] views =
        [
            ("street level, downtown", new Vector3(3, 2, -40), new Vector3(3, 2, 200)),
            ("street level, along an avenue", new Vector3(-144, 2, -560), new Vector3(-144, 2, 560)),
            ("from above, whole city", new Vector3(0, 500, -900), new Vector3(0, 0, 0)),
        ];
        foreach (var (name, at, look) in views)
        {
            cam.Transform.Position = at;
            cam.Transform.LookAt(look);
            double us = Measure.MicrosecondsPerCall(() => renderer.Render(host.Runtime), minSeconds: 0.4);
            // The pose is fixed during the timing, so the last frame's counts describe the view
            // that was timed.
            var s = renderer.LastFrame;
            output.WriteLine($"frame build, {name,-30} {us / 1000.0,8:F4} ms  ({s.Meshes} drawn, {s.Culled} culled, {s.Triangles} triangles)   goal < 2 ms");
        }
    }
}
