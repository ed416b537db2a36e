/*
 * Compares the renderer's frame build for the play scene by day and by night, from two
 * street-level poses. The scene is reached through the menu with the mode preference set in
 * between, and the sky object then switches the time of day. Each switch is followed by one step
 * before NullRenderer is timed, and the same camera and renderer serve both sides.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;
using Empinada.Platform.Rendering;
using Empinada.Platform.Storage;
using OrvoScripts;

namespace Empinada.Bench;

/// <summary>What the street lamps cost the renderer's frame build: the play scene by day (lamps dark) and at night (the eight nearest lit).</summary>
public sealed class LightsBenchmark : IBenchmark
{
    public string Name => "lights";
    public string Description => "the play scene's frame build by day and at night with its street lamps, the 8 nearest lighting the frame (goal: under 20% more)";

    public void Run(TextWriter output)
    {
        using var host = new HeadlessHost(GameScenes.BuildList);
        host.Load(GameScenes.Menu);
        // Written before the play scene loads, so the value is already there while that scene is
        // being built.
        PlayerPrefs.SetInt(PrefKeys.Mode, 2);
        host.Load(GameScenes.Play);
        // Runs frames until the owner exists, for at most 30.
        host.StepUntil(() => Controladordamoto.Owner.Exists(), maxFrames: 30);
        host.Step(10);
        var sky = Component.FindFirstObjectByType<TrocaSkybox>()!;
        var lamps = Component.FindFirstObjectByType<StreetLights>()!;
        var cam = Camera.Main!;
        // The host is stepped between timings, so any other behaviour left enabled on the camera
        // object could move it off the pose set below.
        foreach (var c in cam.GetComponents<Behaviour>()) if (c is not Camera) c.Enabled = false;
        var renderer = new NullRenderer();
        output.WriteLine($"{lamps.lamps.Count} street lamps; at most {RenderFrame.MaxPointLights} light a frame");
        (string Name, Vector3 At, Vector3 Look)[] views =
        [
            ("street level, downtown", new Vector3(3, 2, -40), new Vector3(3, 2, 200)),
            ("street level, along an avenue", new Vector3(-144, 2, -560), new Vector3(-144, 2, 560)),
        ];
        foreach (var (name, at, look) in views)
        {
            cam.Transform.Position = at;
            cam.Transform.LookAt(look);
            // Day and night measured in turns, the best of three each, so warming up and the machine's load weigh on both alike.
            double day = double.MaxValue, night = double.MaxValue;
            int dayLights = 0, nightLights = 0;
            for (int round = 0; round < 3; round++)
            {
                sky.MudarParaSempreDia();
                // The step lets the scene's behaviours respond to the switch before the frame is
                // timed; without it the reading could still show the previous state.
                host.Step();
                day = Math.Min(day, Measure.MicrosecondsPerCall(() => renderer.Render(host.Runtime), minSeconds: 0.3));
                dayLights = renderer.LastFrame.PointLights;
                sky.MudarParaSempreNoite();
                host.Step();
                night = Math.Min(night, Measure.MicrosecondsPerCall(() => renderer.Render(host.Runtime), minSeconds: 0.3));
                nightLights = renderer.LastFrame.PointLights;
            }
            // The extra cost is relative to day: 2.0 ms by day and 2.3 ms at night give 15%.
            double added = (night - day) / day * 100.0;
            output.WriteLine($"{name,-32} by day {day / 1000.0,7:F3} ms ({dayLights} lights, baseline)   at night {night / 1000.0,7:F3} ms ({nightLights} lights)   {added,+6:F1}%   goal < +20%");
        }
    }
}
