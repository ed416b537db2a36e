/*
 * Times host frames in blocks of 60, alternately with the trick selectors off and on, and charges
 * the difference to the riders. Measure32 spawns the bikes, lets them settle and makes their
 * bodies kinematic, so that its local Frame can set the pose. Frame also steps the host and adds
 * to the posed tallies, which the block loop shares. Times are passed in microseconds and printed
 * in milliseconds.
 */
using System.Diagnostics;
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;
using OrvoScripts;

namespace Empinada.Bench;

/// <summary>
/// What tricks cost: 32 fitted riders on bikes pitched up and down between level and 25° (once a second), first with
/// no trick selected, then each with a trick that strikes on the way up and blends back on the way down.
/// </summary>
public sealed class TrickBenchmark : IBenchmark
{
    public string Name => "tricks";
    public string Description => "tricks striking and blending back on 32 riders, per rider per frame (goal < 0.1 ms)";

    private const int Riders = 32;

    public void Run(TextWriter output)
    {
        var (without, with, posedShare) = Measure32();
        // For example, 2,000 µs without and 3,600 µs with tricks gives 1,600 / 32 = 50 µs, printed
        // as 0.0500 ms.
        double perRider = (with - without) / Riders;
        output.WriteLine($"frame, 32 riders, no trick:             {without / 1000.0,8:F3} ms");
        output.WriteLine($"frame, 32 riders, tricks on and off:    {with / 1000.0,8:F3} ms  ({posedShare:P0} of rider-frames posed)");
        output.WriteLine($"tricks per rider per frame:             {perRider / 1000.0,8:F4} ms   (goal < 0.1 ms)");
    }

    private static (double Without, double With, double PosedShare) Measure32()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var template = BikeFitters.CreateFittedTemplate(0, RagdollBuilder.CreateTemplate());
        var bikes = new List<Controladordamoto>();
        host.LoadScene("Bench", scene =>
        {
            TestTrack.Build(scene);
            new GameObject("Chat").AddComponent<ChatConsole>();
            Game.Scenes.SceneKit.CreateMainCamera(new Vector3(0f, 5f, -20f), Vector3.Zero);
        });
        for (int i = 0; i < Riders; i++)
        {
            // Two rows of 16 bikes, 4 apart in x and 6 in z: bike 17 stands at x -296, z -224.
            var position = new Vector3(-300f + (i % 16) * 4f, 0.4f, -230f + (i / 16) * 6f);
            bikes.Add(EngineObject.Instantiate(template, position, Quaternion.Identity).GetComponent<Controladordamoto>()!);
        }
        host.Step(60);
        var rests = new List<(Vector3 Position, Quaternion Rotation)>();
        foreach (var b in bikes)
        {
            foreach (var body in b.GetComponentsInChildren<Empinada.Platform.Physics.Rigidbody>(true)) body.IsKinematic = true;
            b.GetComponent<DadosdaMoto>()!.safeTime = 1e9f;
            rests.Add((b.Transform.Position, b.Transform.Rotation));
        }
        var selectors = bikes.Select(b => b.GetComponentInChildren<TricksController>(true)!).ToArray();
        int frame = 0;
        long posed = 0, riderFrames = 0;
        void Frame()
        {
            frame++;
            // Pitch is 0 at frame 0, 12.5 at 15, 25 at 30 and 0 again at 60, so each block of 60
            // covers one whole swing.
            float pitch = 12.5f - 12.5f * MathF.Cos(frame * MathF.Tau / 60f);
            for (int i = 0; i < bikes.Count; i++)
            {
                var t = bikes[i].Transform;
                // RotateAround turns the bike from where it is, so without this return to rest the
                // pitch would add up frame after frame.
                t.SetPositionAndRotation(rests[i].Position, rests[i].Rotation);
                t.RotateAround(rests[i].Position - new Vector3(0f, 0.3f, 0.6f), -t.Right, pitch);
            }
            host.Step();
            foreach (var s in selectors)
            {
                riderFrames++;
                if (s.Current is { onTrick: true }) posed++;
            }
        }
        void Select(bool on)
        {
            // Spreads the tricks over the riders: with 5 tricks, rider 7 gets index 2.
            for (int i = 0; i < selectors.Length; i++) selectors[i].Active.Value = on ? i % selectors[i].tricks.Length : TricksController.None;
        }
        for (int i = 0; i < 120; i++) Frame();
        var withTricks = new Stopwatch();
        var without = new Stopwatch();
        long framesOn = 0, framesOff = 0;
        var total = Stopwatch.StartNew();
        bool enabled = false;
        // The clock is read only between blocks, so the last one may run past 4 s but is not cut
        // in mid-swing.
        while (total.Elapsed.TotalSeconds < 4.0)
        {
            Select(enabled);
            var sw = enabled ? withTricks : without;
            long before = posed, beforeFrames = riderFrames;
            // Posing and counting are timed too, but both kinds of block do them, so they largely
            // cancel out in the subtraction.
            sw.Start();
            for (int i = 0; i < 60; i++) Frame();
            sw.Stop();
            // An off block puts the tallies back, which keeps its frames out of the posed share.
            if (enabled) framesOn += 60; else { framesOff += 60; posed = before; riderFrames = beforeFrames; }
            enabled = !enabled;
        }
        return (without.Elapsed.TotalMilliseconds * 1000.0 / framesOff, withTricks.Elapsed.TotalMilliseconds * 1000.0 / framesOn,
            riderFrames == 0 ? 0 : (double)posed / riderFrames);
    }
}
