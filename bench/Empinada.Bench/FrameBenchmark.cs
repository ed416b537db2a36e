/*
 * Times HeadlessHost.Step on a scene with nothing in it and on one with 10,000 behaviours that
 * each add one to a counter. Each case has its own host, disposed before the next starts, so the
 * two do not share objects.
 */
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;

namespace Empinada.Bench;

/// <summary>Cost of the frame loop itself: an empty frame, and a frame with 10,000 trivial behaviours.</summary>
public sealed class FrameBenchmark : IBenchmark
{
    public string Name => "frame";
    public string Description => "headless frame cost: empty, and 10,000 behaviours with a trivial per-frame step (goals: < 50 us, < 2 ms)";

    private sealed class Counter : Behaviour
    {
        public int ticks;
        /// <summary>
        /// The increment is all the work a behaviour does, so the busy figure is mainly the cost of
        /// reaching 10,000 of them.
        /// </summary>
        protected override void Update() => ticks++;
    }

    public void Run(TextWriter output)
    {
        using (var host = new HeadlessHost())
        {
            host.LoadScene("Empty", _ => { });
            double us = Measure.MicrosecondsPerCall(host.Step);
            output.WriteLine($"empty frame:            {us,10:F2} us");
        }
        using (var host = new HeadlessHost())
        {
            host.LoadScene("Busy", _ =>
            {
                for (int i = 0; i < 10_000; i++) new GameObject("b" + i).AddComponent<Counter>();
            });
            double us = Measure.MicrosecondsPerCall(host.Step);
            output.WriteLine($"10,000 behaviours:      {us / 1000.0,10:F3} ms");
        }
    }
}
