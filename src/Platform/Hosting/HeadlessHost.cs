using Empinada.Platform.Core;
using Empinada.Platform.Input;

namespace Empinada.Platform.Hosting;

/// <summary>
/// Runs the game without a window on a fixed fake clock: tests step frames of a chosen length, inject input and read
/// the log. Nothing here sleeps or reads the wall clock.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly CapturingLogSink logSink = new();
    private readonly bool ownsDataDir;

    public HeadlessHost(IEnumerable<SceneDefinition>? buildList = null, string? dataPath = null, float frameTime = 1f / 60f)
    {
        ownsDataDir = dataPath is null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "empinada-test-" + Guid.NewGuid().ToString("N"));
        Urls = new RecordingUrlOpener();
        Runtime = new GameRuntime(new RuntimeOptions { DataPath = DataPath, InputBackend = Input, UrlOpener = Urls, Headless = true, Reachability = NetworkReachability.Reachable });
        // The sink knows its runtime before it hears anything: tests beside this one log at the same time.
        logSink.Only = Runtime;
        Log.AddSink(logSink);
        if (buildList is not null) Runtime.SetBuildList(buildList);
        // A session opened by a scene runs in memory unless its transport is told otherwise: no real ports in tests.
        Networking.NetworkManager.For(Runtime).DefaultInMemoryNetwork = new Networking.Transport.InMemoryNetwork();
        // Web requests reach only this machine's servers (a test's local web server), never the internet.
        Web.WebRequests.For(Runtime).LoopbackOnly = true;
        FrameTime = frameTime;
    }

    public GameRuntime Runtime { get; }

    public VirtualInput Input { get; } = new();

    public RecordingUrlOpener Urls { get; }

    public string DataPath { get; }

    /// <summary>Length of each stepped frame, in seconds of real time.</summary>
    public float FrameTime { get; set; }

    public IReadOnlyList<LogEntry> LogEntries => logSink.Entries;

    public IEnumerable<string> Messages => logSink.Lines(LogLevel.Message);

    public IEnumerable<string> Warnings => logSink.Lines(LogLevel.Warning);

    public IEnumerable<string> Errors => logSink.Lines(LogLevel.Error);

    public void ClearLog() => logSink.Clear();

    public Scene ActiveScene => Runtime.ActiveScene;

    /// <summary>Loads a scene of the build list at once, as the first scene of a run.</summary>
    public void Load(string sceneName) => Runtime.LoadNow(sceneName);

    /// <summary>Builds a one-off scene from code and makes it the active scene.</summary>
    public Scene LoadScene(string name, Action<Scene> build)
    {
        Runtime.LoadNow(new SceneDefinition(name, build), -1);
        return Runtime.ActiveScene;
    }

    /// <summary>Steps one frame.</summary>
    public void Step() => Runtime.Tick(FrameTime);

    /// <summary>Steps a number of frames of <see cref="FrameTime"/> (or of a given length).</summary>
    public void Step(int frames, float? frameTime = null)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(frameTime ?? FrameTime);
    }

    /// <summary>Steps frames until a condition holds or a frame budget runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Steps for a span of game time at the current frame length.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Lines of the log at warning or error level; tests call it to fail on anything unexpected.</summary>
    public IReadOnlyList<LogEntry> Problems => logSink.Entries.Where(e => e.Level != LogLevel.Message).ToArray();

    public void Dispose()
    {
        Runtime.Shutdown();
        Runtime.Dispose();
        Log.RemoveSink(logSink);
        if (ownsDataDir)
        {
            try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
