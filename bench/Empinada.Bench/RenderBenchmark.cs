/*
 * Times the per-frame work of a scene of 3,000 boxes and a scrolling list of 100 buttons, with a
 * renderer that draws nothing. The scene is built once inside LoadScene and stepped one frame, and
 * then the same unchanged scene is rendered over and over by Measure. The counts printed beside
 * the time come from the renderer's LastFrame, so they are valid only after the measuring has run.
 * The pointer hit-test is timed last, on the same runtime.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

namespace Empinada.Bench;

/// <summary>Cost of working out a frame without drawing it: culling a city of boxes and laying out a busy interface.</summary>
public sealed class RenderBenchmark : IBenchmark
{
    public string Name => "render";
    public string Description => "frame contents for 3,000 boxes and 300 widgets, and one pointer hit-test (goals: < 2 ms, < 0.3 ms)";

    public void Run(TextWriter output)
    {
        using var host = new HeadlessHost();
        var mesh = Mesh.Box(4, 10, 4);
        var material = new Material();
        host.LoadScene("City", _ =>
        {
            var cam = new GameObject("Cam") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = new Vector3(0, 2, 0);
            cam.AddComponent<Camera>().FarClipPlane = 400f;
            // The grid runs from -300 to 290 in x and from -250 to 240 in z, around a camera at
            // the origin, so boxes lie on all sides and culling has real work to do.
            for (int x = 0; x < 60; x++)
            for (int z = 0; z < 50; z++)
            {
                var b = new GameObject("b");
                b.Transform.Position = new Vector3(x * 10 - 300, 5, z * 10 - 250);
                var r = b.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = material;
            }
            var canvas = UiFactory.CreateCanvas();
            var scroll = UiFactory.CreateScrollView(canvas.Transform, new Vector2(600, 500));
            for (int i = 0; i < 100; i++) UiFactory.CreateButton(scroll.Content!.Transform, "Sala " + i, new Vector2(600, 48));
        });
        host.Step();
        var renderer = new NullRenderer();
        double frameUs = Measure.MicrosecondsPerCall(() => renderer.Render(host.Runtime));
        var s = renderer.LastFrame;
        output.WriteLine($"frame contents:         {frameUs / 1000.0,10:F3} ms  ({s.Meshes} drawn, {s.Culled} culled, {s.UiRects} boxes, {s.UiTexts} texts)");
        var es = EventSystem.Of(host.Runtime);
        double hitUs = Measure.MicrosecondsPerCall(() => es.Raycast(new Vector2(640, 360)));
        output.WriteLine($"pointer hit-test:       {hitUs / 1000.0,10:F3} ms");
    }
}
