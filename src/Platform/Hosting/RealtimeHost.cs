using System.Diagnostics;
using Empinada.Platform.Core;
using Empinada.Platform.Input;

namespace Empinada.Platform.Hosting;

/// <summary>
/// Runs the game without a window on the real clock, at the target frame rate (60 by default), until it quits or is
/// stopped (dedicated and scripted runs). The screen is the virtual 1280x720 one; there is no device input.
/// </summary>
public sealed class RealtimeHost : IDisposable
{
    private volatile bool stopRequested;
    private bool shutDown;

    public RealtimeHost(string dataPath, IEnumerable<SceneDefinition>? buildList = null, IUrlOpener? urlOpener = null)
        : this(new RuntimeOptions { DataPath = dataPath, UrlOpener = urlOpener }, buildList)
    {
    }

    /// <summary>A host with the runtime's options given (services, local port, reachability); its input is always the scripted one.</summary>
    public RealtimeHost(RuntimeOptions options, IEnumerable<SceneDefinition>? buildList = null)
    {
        Runtime = new GameRuntime(new RuntimeOptions
        {
            DataPath = options.DataPath, InputBackend = Input, UrlOpener = options.UrlOpener, Headless = true, Reachability = options.Reachability,
            MaxFixedStepsPerFrame = options.MaxFixedStepsPerFrame, LocalGamePort = options.LocalGamePort, Services = options.Services,
        });
        if (buildList is not null) Runtime.SetBuildList(buildList);
    }

    public GameRuntime Runtime { get; }

    /// <summary>The scripted input (no device is read): keys held from the command line drive a headless rider.</summary>
    public VirtualInput Input { get; } = new();

    /// <summary>Asks the loop to stop after the current frame; safe from any thread (signal handlers).</summary>
    public void RequestStop() => stopRequested = true;

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Runs frames until the game quits, a stop is requested or the frame budget runs out, then shuts down.</summary>
    public void Run(int? maxFrames = null)
    {
        var clock = Stopwatch.StartNew();
        double last = 0, next = 0;
        while (!stopRequested && !Runtime.QuitRequested && (maxFrames is null || Frames < maxFrames))
        {
            double now = clock.Elapsed.TotalSeconds;
            Runtime.Tick((float)(now - last));
            last = now;
            Frames++;
            int fps = Runtime.TargetFrameRate > 0 ? Runtime.TargetFrameRate : 60;
            next = Math.Max(next + 1.0 / fps, now);
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        Shutdown();
    }

    public void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        Runtime.Shutdown();
    }

    public void Dispose()
    {
        Shutdown();
        Runtime.Dispose();
    }
}
