using Empinada.Platform.Core;
using Empinada.Platform.Hosting;
using Xunit;

namespace Empinada.TestSupport;

/// <summary>
/// The one game window of a test process (raylib allows one per process). Without a display the tests return early,
/// unless EMPINADA_REQUIRE_WINDOW=1, where a missing window fails them.
/// </summary>
public abstract class WindowHostFixture : IDisposable
{
    private readonly string dataPath = Path.Combine(Path.GetTempPath(), "empinada-window-" + Guid.NewGuid().ToString("N"));

    protected WindowHostFixture(int width, int height, IEnumerable<SceneDefinition>? buildList = null)
    {
        Log.AddSink(LogSink);
        if (!DesktopHost.DisplayAvailable) return;
        Host = new DesktopHost(new DesktopHostOptions { DataPath = dataPath, Width = width, Height = height, BuildList = buildList, TestMode = true });
        // Solo games open their session on 127.0.0.1:27015; window tests keep it in memory so test runs that overlap
        // on one machine do not fight over the port (a test that needs the real socket sets the transport's network to null).
        Platform.Networking.NetworkManager.For(Host.Runtime).DefaultInMemoryNetwork = new Platform.Networking.Transport.InMemoryNetwork();
        if (!Host.Open()) OpenFailure = string.Join("\n", LogSink.Entries.Select(e => e.Text));
    }

    public CapturingLogSink LogSink { get; } = new();

    public DesktopHost? Host { get; }

    public string? OpenFailure { get; }

    public static bool WindowRequired => Environment.GetEnvironmentVariable("EMPINADA_REQUIRE_WINDOW") == "1";

    /// <summary>The open host, or null when the test should return early (no display and no window required).</summary>
    public DesktopHost? HostOrSkip()
    {
        if (Host is { IsOpen: true }) return Host;
        if (WindowRequired)
            Assert.Fail(Host is null ? "EMPINADA_REQUIRE_WINDOW=1 but there is no display (DISPLAY is not set)"
                : "EMPINADA_REQUIRE_WINDOW=1 but the window did not open:\n" + OpenFailure);
        return null;
    }

    /// <summary>Fails on warning or error lines logged since the last call.</summary>
    public void AssertCleanLog()
    {
        var problems = LogSink.Entries.Where(e => e.Level != LogLevel.Message).ToArray();
        LogSink.Clear();
        Assert.True(problems.Length == 0, "unexpected log lines:\n" + string.Join("\n", problems.Select(p => $"{p.Level}: {p.Text}")));
    }

    /// <summary>Where screenshots of the window tests are written for people to look at.</summary>
    public static string ScreenshotPath(string name)
    {
        var dir = Environment.GetEnvironmentVariable("EMPINADA_SCREENSHOT_DIR");
        if (string.IsNullOrEmpty(dir)) dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name + ".png");
    }

    public void Dispose()
    {
        Host?.Dispose();
        Log.RemoveSink(LogSink);
        try { Directory.Delete(dataPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
