using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;
using Empinada.Platform.Networking;
using Empinada.Platform.Rendering;
using Empinada.Platform.Storage;
using OrvoScripts;

namespace Empinada.Bench;

/// <summary>
/// The workshop and delivery costs: a full set of pieces and colours applied to a bike (by its owner, and as another
/// peer receives it), and what the minimap and the distance labels add to the renderer's frame build.
/// </summary>
public sealed class WorkshopBenchmark : IBenchmark
{
    public string Name => "workshop";
    public string Description => "a full set of pieces and colours on a bike (goal < 2 ms); minimap and distance labels in the frame build (goal < 1 ms over the baseline)";

    public void Run(TextWriter output)
    {
        using var host = new HeadlessHost(GameScenes.BuildList);
        host.Load(GameScenes.Menu);
        PlayerPrefs.SetInt(PrefKeys.Mode, 2);
        host.Load(GameScenes.Play);
        for (int i = 0; i < 20 && !Controladordamoto.Owner.Exists(); i++) host.Step();
        host.Step(30);
        var bike = Controladordamoto.Owner!.GameObject;
        var categories = bike.GetComponentsInChildren<Category>(includeInactive: true);
        int pieces = categories.Sum(c => c.pieces.Length);

        int round = 0;
        void ApplyAll()
        {
            round++;
            var tint = new Vector4((round % 7) / 7f, (round % 5) / 5f, (round % 3) / 3f, 1f);
            foreach (var c in categories)
            {
                c.active.Value = (c.active.Value + 1) % c.pieces.Length;
                var p = c.pieces[c.active.Value];
                p.SetColorPrimary(tint);
                p.SetColorSecondary(tint * 0.5f + new Vector4(0, 0, 0, 0.5f));
                p.ColorsUpdate();
            }
        }
        // First use wakes every piece (its own materials); then the steady cost.
        double firstUs;
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < 3; i++) ApplyAll();
            firstUs = sw.Elapsed.TotalMilliseconds * 1000.0 / 3;
        }
        double ownerUs = Measure.MicrosecondsPerCall(ApplyAll, warmup: 20, minSeconds: 0.5);

        // As another peer: the same values arriving for a copy it does not own.
        var copy = EngineObject.Instantiate(bike);
        NetworkManager.For(host.Runtime).Spawn(copy, 7);
        host.Step(2);
        var remote = copy.GetComponentsInChildren<Category>(includeInactive: true);
        foreach (var c in remote) foreach (var p in c.pieces) p.GameObject.SetActive(true);
        host.Step(2);
        int r2 = 0;
        void ReceiveAll()
        {
            r2++;
            var tint = new Vector4((r2 % 7) / 7f, 0.5f, 0.2f, 1f);
            foreach (var c in remote)
            {
                c.active.ApplyRemote((c.active.Value + 1) % c.pieces.Length);
                var p = c.pieces[c.active.Value];
                p.primary.ApplyRemote(tint);
                p.secondary.ApplyRemote(tint * 0.5f);
            }
        }
        double remoteUs = Measure.MicrosecondsPerCall(ReceiveAll, warmup: 20, minSeconds: 0.5);
        output.WriteLine($"pieces and colours, owner:   {ownerUs / 1000.0,8:F4} ms per full set ({categories.Length} categories, {pieces} pieces; first set {firstUs / 1000.0:F3} ms)   goal < 2 ms");
        output.WriteLine($"pieces and colours, remote:  {remoteUs / 1000.0,8:F4} ms per full set received                                  goal < 2 ms");
        EngineObject.Destroy(copy);
        host.Step(2);

        // The frame build with and without the minimap and the marker's label (the picture is drawn once, not here).
        var renderer = new NullRenderer();
        var minimap = Component.FindObjectsByType<Empinada.Platform.UI.Image>().Single(i => i.Name == DeliveryWorld.MinimapName).GameObject;
        var marker = Component.FindFirstObjectByType<DeliverySystem>()!.CurrentMarker!;
        double with = Measure.MicrosecondsPerCall(() => renderer.Render(host.Runtime), minSeconds: 0.5);
        var withStats = renderer.LastFrame;
        minimap.SetActive(false);
        marker.SetActive(false);
        double without = Measure.MicrosecondsPerCall(() => renderer.Render(host.Runtime), minSeconds: 0.5);
        minimap.SetActive(true);
        marker.SetActive(true);
        output.WriteLine($"frame build, baseline:       {without / 1000.0,8:F4} ms");
        output.WriteLine($"frame build, minimap+labels: {with / 1000.0,8:F4} ms  (+{(with - without) / 1000.0:F4} ms, {withStats.UiRects} boxes, {withStats.UiTexts} texts)   goal < +1 ms");
    }
}
