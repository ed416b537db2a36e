using Empinada.Platform.Core;
using Empinada.Platform.Hosting;
using Xunit;

namespace Empinada.TestSupport;

/// <summary>A headless host on a throwaway data folder that fails the test on unexpected warnings or errors.</summary>
public sealed class TestHost : IDisposable
{
    public HeadlessHost Host { get; }
    private readonly bool strict;

    public TestHost(IEnumerable<SceneDefinition>? scenes = null, float frameTime = 1f / 60f, bool strict = true, string? dataPath = null)
    {
        Host = new HeadlessHost(scenes, dataPath, frameTime);
        this.strict = strict;
    }

    /// <summary>Builds an empty scene and runs the builder in it.</summary>
    public Scene Scene(Action<Scene> build) => Host.LoadScene("Test", build);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Declares that the log must have held this exact line at the given level; it no longer counts as unexpected.</summary>
    public void Expect(LogLevel level, string line)
    {
        Assert.Contains(Host.LogEntries, e => e.Level == level && e.Text == line);
        expected.Add(new LogEntry(level, line));
    }

    private readonly List<LogEntry> expected = new();

    public void Dispose()
    {
        var problems = Host.Problems.Where(p => !expected.Contains(p)).ToArray();
        Host.Dispose();
        if (strict && problems.Length > 0)
            Assert.Fail("unexpected log lines:\n" + string.Join("\n", problems.Select(p => $"{p.Level}: {p.Text}")));
    }
}
