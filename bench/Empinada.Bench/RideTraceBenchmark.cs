using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;
using Empinada.Platform.Input;
using Empinada.Platform.Physics;
using OrvoScripts;

namespace Empinada.Bench;

/// <summary>
/// A scripted ride of each bike on the test scene (throttle, both steers, a wheelie, the brake, into the wall and
/// up again), one line a frame with the exact bits of every body's state and the controller's: two builds that ride
/// alike print the same lines. With EMPINADA_RIDE_TRACE set, the lines go to that file; the summary is a hash a bike.
/// </summary>
public sealed class RideTraceBenchmark : IBenchmark
{
    public string Name => "ride-trace";
    public string Description => "frame-by-frame state of a scripted ride of each bike (EMPINADA_RIDE_TRACE=FILE writes it; compare two builds)";

    private static readonly Key[][] Script =
    [
        [Key.W], [Key.W], [Key.W, Key.D], [Key.W, Key.Space], [Key.W, Key.A], [Key.S], [Key.W], [Key.W, Key.Space], [Key.W, Key.Space, Key.D], [Key.W],
    ];

    public void Run(TextWriter output)
    {
        var path = Environment.GetEnvironmentVariable("EMPINADA_RIDE_TRACE");
        using var trace = path is null ? TextWriter.Null : new StreamWriter(path);
        for (int bike = 0; bike < 4; bike++)
        {
            using var host = new HeadlessHost(frameTime: 1f / 60f);
            // The crash's rag-doll and sounds draw random numbers: seeded, two processes ride alike.
            Rng.Seed(7);
            Controladordamoto moto = null!;
            host.LoadScene("Test", s => moto = RiderTestScene.Build(s, bike));
            ulong ride = 14695981039346656037UL;
            int frame = 0;
            void Step()
            {
                host.Step();
                ulong h = State(moto);
                ride = (ride ^ h) * 1099511628211UL;
                trace.WriteLine($"{bike} {frame++} {h:x16} {moto.Transform.Position.X:R} {moto.Transform.Position.Y:R} {moto.Transform.Position.Z:R}");
            }
            for (int i = 0; i < 30; i++) Step();
            foreach (var keys in Script)
            {
                host.Input.ReleaseAll();
                foreach (var k in keys) host.Input.Hold(k);
                for (int i = 0; i < 60; i++) Step();
                if (moto.GetComponent<DadosdaMoto>()!.dislodged.Value) { host.Input.Tap(Key.R); Step(); }
            }
            output.WriteLine($"bike {bike}: {frame} frames, ride hash {ride:x16}, ends at {moto.Transform.Position}");
        }
    }

    private static ulong State(Controladordamoto moto)
    {
        ulong h = 14695981039346656037UL;
        void Add(float v) { h = (h ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL; }
        void AddV(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        foreach (var rb in Component.FindObjectsByType<Rigidbody>().OrderBy(r => Path(r.Transform), StringComparer.Ordinal))
        {
            AddV(rb.Transform.Position);
            var q = rb.Transform.Rotation;
            Add(q.X); Add(q.Y); Add(q.Z); Add(q.W);
            AddV(rb.Velocity);
            AddV(rb.AngularVelocity);
        }
        Add(moto.engineSettings.currentGear);
        Add(moto.engineSettings.gearRatio);
        Add(moto.turnLeanAmount);
        Add(moto.wheeliePower);
        Add(moto.isOnWheelie ? 1 : 0);
        Add(moto.isAirborne ? 1 : 0);
        Add(moto.stuntMode ? 1 : 0);
        Add(moto.isReversing ? 1 : 0);
        Add(moto.pickUpSpeed.Value);
        Add(moto.deltaAngularVelocity.Value);
        Add(moto.GetComponent<DadosdaMoto>()!.dislodged.Value ? 1 : 0);
        return h;
    }

    private static string Path(Transform t) => t.Parent is null ? t.GameObject.Name : Path(t.Parent) + "/" + t.GameObject.Name;
}
