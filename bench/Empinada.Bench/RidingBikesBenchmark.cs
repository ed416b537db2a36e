using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;
using OrvoScripts;

namespace Empinada.Bench;

/// <summary>
/// Physics step cost with real owner-simulated bikes (controller, suspension, joints, wheel rays) riding on the test
/// track with the throttle open and a gentle weave, printed per bike per step.
/// </summary>
public sealed class RidingBikesBenchmark : IBenchmark
{
    public string Name => "riding-bikes";
    public string Description => "fixed step with 1, 8, 32, 64 owner-simulated bikes on the test track, per bike per step (goal < 0.1 ms)";

    public void Run(TextWriter output)
    {
        foreach (int count in new[] { 1, 8, 32, 64 })
        {
            using var host = new HeadlessHost(frameTime: 0.02f);
            var bikes = new List<Controladordamoto>();
            var templates = Enumerable.Range(0, BikeCatalog.Count).Select(BikeTemplates.Create).ToArray();
            host.LoadScene("Bench", scene =>
            {
                TestTrack.Build(scene);
                new GameObject("Chat").AddComponent<ChatConsole>();
            });
            for (int i = 0; i < count; i++)
            {
                // Rows of bikes across the plain, four metres apart, all facing +Z.
                var position = new Vector3(-300f + (i % 16) * 4f, 0.2f, -230f + (i / 16) * 6f);
                var copy = EngineObject.Instantiate(templates[i % templates.Length], position, Quaternion.Identity);
                bikes.Add(copy.GetComponent<Controladordamoto>()!);
            }
            host.Step(25);
            int frame = 0;
            void Ride()
            {
                frame++;
                foreach (var b in bikes)
                {
                    b.customAccelerationAxis = 1f;
                    b.rawCustomAccelerationAxis.Value = 2f;
                    float steer = MathF.Sin(frame * 0.02f) * 0.3f;
                    b.customSteerAxis = steer;
                    b.customLeanAxis.Value = steer;
                }
                host.Step();
            }
            double us = Measure.MicrosecondsPerCall(Ride, warmup: 20, minSeconds: 1.5);
            output.WriteLine($"{count,3} bikes: {us / 1000.0,8:F3} ms per step, {us / count / 1000.0,8:F4} ms per bike per step");
        }
    }
}
