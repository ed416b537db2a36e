using Empinada.Platform.Core;
using Empinada.Platform.Hosting;

namespace Empinada.Platform.Tests.Core;

/// <summary>Runtimes stepped on two threads at the same moment each see only their own time, objects and log.</summary>
public class RuntimePerThreadTests
{
    /// <summary>Each frame: reads the facades, makes and destroys an object, seeds and draws, and logs what it saw.</summary>
    private sealed class Ticker : Behaviour
    {
        public string Who = "";
        public readonly List<string> Problems = new();

        protected override void Start()
        {
            // Work a behaviour starts logs as its runtime's, even from a pool thread.
            _ = Task.Run(() => Log.Warning($"{Who} from the pool"));
        }

        protected override void Update()
        {
            var mine = GameObject.Runtime!;
            if (GameRuntime.Current != mine) Problems.Add($"frame {Time.FrameCount}: the current runtime is another one");
            if (Time.FrameCount != mine.Clock.FrameCount) Problems.Add($"frame {Time.FrameCount}: the clock is another runtime's ({mine.Clock.FrameCount})");
            var spark = new GameObject(Who + " spark");
            if (spark.Runtime != mine) Problems.Add($"frame {Time.FrameCount}: a new object went to another runtime");
            Destroy(spark);
            Rng.Seed((int)Time.FrameCount);
            Log.Message($"{Who} frame {Time.FrameCount} dt {Time.DeltaTime:0.0000} draw {Rng.Range(0, 1_000_000)}");
        }
    }

    /// <summary>The lines as the console prints them, tagged with their runtime's name.</summary>
    private sealed class TaggedLines : ILogSink
    {
        private readonly List<string> lines = new();

        public string[] Lines { get { lock (lines) return lines.ToArray(); } }

        public void Write(LogLevel level, string text) { lock (lines) lines.Add(text); }

        public void Write(LogLevel level, string text, GameRuntime? source) => Write(level, Log.Tagged(text, source));
    }

    private sealed record Ride(string Name, string[] Lines, string[] Warnings, List<string> Problems, int SparksLeft);

    [Fact]
    public void Two_runtimes_stepped_on_two_threads_at_once_each_keep_their_clock_objects_and_log_lines()
    {
        const int Frames = 400;
        using var together = new Barrier(2);
        var rides = new Ride?[2];
        var failures = new Exception?[2];
        var tagged = new TaggedLines();
        Log.AddSink(tagged);
        try
        {
            var threads = new[] { (Name: "host", FrameTime: 1f / 60f), (Name: "client 1", FrameTime: 1f / 30f) }.Select((r, i) => new Thread(() =>
            {
                try
                {
                    using var host = new HeadlessHost(frameTime: r.FrameTime);
                    host.Runtime.Name = r.Name;
                    host.LoadScene("Ride", _ => { });
                    var ticker = new GameObject("Ticker").AddComponent<Ticker>();
                    ticker.Who = r.Name;
                    together.SignalAndWait();
                    host.Step(Frames);
                    // The pool's line comes in its own time; the test waits for it in frames.
                    host.StepUntil(() => host.Warnings.Any(), 600);
                    int sparks = host.ActiveScene.RootObjects.Count(o => o.Name.EndsWith(" spark", StringComparison.Ordinal));
                    rides[i] = new Ride(r.Name, host.Messages.ToArray(), host.Warnings.ToArray(), ticker.Problems, sparks);
                }
                catch (Exception e)
                {
                    failures[i] = e;
                    together.RemoveParticipant();
                }
            })).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromMinutes(2)), "a runtime's thread did not finish");
        }
        finally
        {
            Log.RemoveSink(tagged);
        }
        Assert.All(failures, f => Assert.Null(f));

        foreach (var (ride, frameTime) in rides.Zip(["0.0167", "0.0333"]))
        {
            Assert.NotNull(ride);
            Assert.Empty(ride.Problems);
            Assert.Equal(0, ride.SparksLeft);
            // Each host's sink heard its own runtime's lines and none of the other's.
            var frames = ride.Lines.Where(l => l.Contains(" frame ", StringComparison.Ordinal)).ToArray();
            Assert.True(frames.Length >= Frames, $"{ride.Name} heard {frames.Length} of its frames");
            Assert.All(frames, l => Assert.StartsWith(ride.Name + " frame ", l));
            Assert.All(frames, l => Assert.Contains("dt " + frameTime, l));
            Assert.Equal([$"{ride.Name} from the pool"], ride.Warnings);
            // The console tags every line with the runtime that wrote it, the pool's line too.
            var printed = tagged.Lines.Where(l => l.Contains(ride.Name + " frame ", StringComparison.Ordinal) || l.Contains(ride.Name + " from", StringComparison.Ordinal)).ToArray();
            Assert.Equal(frames.Length + 1, printed.Length);
            Assert.All(printed, l => Assert.StartsWith($"[{ride.Name}] {ride.Name} ", l));
        }
        // Frame n draws the same number in both: a seed set on one thread never reached the other runtime's numbers.
        static string Draw(Ride ride, int frame) => ride.Lines.First(l => l.Contains($" frame {frame} ", StringComparison.Ordinal)).Split(" draw ")[1];
        for (int f = 1; f <= Frames; f += 37) Assert.Equal(Draw(rides[0]!, f), Draw(rides[1]!, f));
    }
}
