using System.Runtime.InteropServices;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;

namespace Empinada.Platform.Hosting;

/// <summary>The game executable's start: reads the command line, sets up the log and runs the window or headless host.</summary>
public static class AppLauncher
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    /// <summary>Runs the executable with its command line; returns the exit code.</summary>
    /// <param name="args">The command line.</param>
    /// <param name="buildList">The scenes of the build, in order.</param>
    /// <param name="firstScene">The scene a plain start opens.</param>
    /// <param name="stdout">Where usage and messages go (the console when null).</param>
    /// <param name="stderr">Where mistakes go (the console's error stream when null).</param>
    /// <param name="directPlayScene">The scene a --serve or --join game starts in (the play scene).</param>
    /// <param name="icon">Draws the game's icon (the window's, and --write-icon's file).</param>
    public static int Run(IReadOnlyList<string> args, IReadOnlyList<SceneDefinition> buildList, string firstScene,
        TextWriter? stdout = null, TextWriter? stderr = null, string? directPlayScene = null, Func<Rendering.Texture>? icon = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            stderr.WriteLine($"empinada: {error}");
            stderr.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return ExitOk;
        }
        if (options.ShowVersion)
        {
            stdout.WriteLine($"empinada {Application.Version}");
            return ExitOk;
        }
        if (options.WriteIcon is { } iconFile)
        {
            if (icon is null) { stderr.WriteLine("empinada: this build has no icon"); return ExitFailure; }
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(iconFile));
                if (dir is not null) Directory.CreateDirectory(dir);
                icon().SavePng(iconFile);
                return ExitOk;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"empinada: {iconFile}: {e.Message}");
                return ExitFailure;
            }
        }
        Uri? fromEnvironment = null;
        if (options.ServicesUrl is null && !Services.OnlineServicesConfiguration.TryParseUrl(
                Environment.GetEnvironmentVariable(Services.OnlineServicesConfiguration.EnvironmentVariable), out fromEnvironment, out var badUrl))
        {
            stderr.WriteLine($"empinada: {Services.OnlineServicesConfiguration.EnvironmentVariable}: {badUrl}");
            return ExitUsage;
        }
        if ((options.ServicesUrl ?? fromEnvironment) is { } servicesUrl) Services.OnlineServicesConfiguration.ServicesUrl = servicesUrl;
        var dataDir = Path.GetFullPath(options.DataDir ?? Application.DefaultDataPath());
        FileLogSink fileLog;
        try
        {
            Directory.CreateDirectory(dataDir);
            fileLog = new FileLogSink(Path.Combine(dataDir, "player.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"empinada: não foi possível usar a pasta de dados {dataDir}: {e.Message}");
            return ExitFailure;
        }
        var console = new ConsoleLogSink();
        var recent = new RecentLogSink();
        Log.AddSink(console);
        Log.AddSink(fileLog);
        Log.AddSink(recent);
        var mode = (options.Headless ? "sem janela" : "janela") + (args.Count > 0 ? ", " + string.Join(' ', args) : "");
        // An error on a thread of its own ends the process: its report is written on the way down.
        UnhandledExceptionEventHandler onUnhandled = (_, e) =>
        {
            if (e.ExceptionObject is Exception x) CrashReports.Write(dataDir, x, recent.Lines, mode);
        };
        AppDomain.CurrentDomain.UnhandledException += onUnhandled;
        try
        {
            Log.Message($"Empinada {Application.Version} ({(options.Headless ? "sem janela" : "janela")}), dados em {dataDir}");
            TellOfLastCrash(dataDir, options.Headless);
            var scene = options.Scene ?? (options.Direct is not null ? directPlayScene ?? firstScene : firstScene);
            if (!buildList.Any(d => d.Name == scene))
            {
                Log.Error($"A cena '{scene}' não está na lista de cenas do jogo.");
                return ExitUsage;
            }
            try
            {
                return options.Headless ? RunHeadless(options, dataDir, buildList, scene) : RunWindow(options, dataDir, buildList, scene, icon);
            }
            catch (Exception e)
            {
                // The host has shut down (quit notifications, saved preferences) on its way out.
                Log.Error($"O jogo parou por um erro: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                var report = CrashReports.Write(dataDir, e, recent.Lines, mode);
                if (report is not null) Log.Message($"Relatório do erro salvo em {report}");
                return ExitFailure;
            }
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= onUnhandled;
            Log.RemoveSink(recent);
            Log.RemoveSink(console);
            Log.RemoveSink(fileLog);
            fileLog.Dispose();
        }
    }

    /// <summary>
    /// The start after a crash says where its report is. A window tells the player in the menu (which then counts it
    /// as told); a run without a window says it on its console, and that is the telling.
    /// </summary>
    private static void TellOfLastCrash(string dataDir, bool headless)
    {
        if (CrashReports.Pending(dataDir) is not { } report) return;
        Log.Warning(CrashReports.Notice(report));
        if (headless) CrashReports.MarkTold(dataDir);
    }

    private static int RunHeadless(CommandLine o, string dataDir, IReadOnlyList<SceneDefinition> buildList, string scene)
    {
        using var host = new RealtimeHost(dataDir, buildList);
        DirectPlayRequest.SetPending(host.Runtime, o.Direct);
        foreach (var key in o.HoldKeys) host.Input.Hold(key);
        LogSceneLoads(host.Runtime);
        using var signals = StopOnSignals(host.RequestStop);
        host.Runtime.LoadNow(scene);
        if (StartFailed(host.Runtime, scene)) return ExitFailure;
        host.Run(o.Frames);
        Log.Message($"Fim após {host.Frames} quadros.");
        return host.Runtime.ExitCode ?? ExitOk;
    }

    private static int RunWindow(CommandLine o, string dataDir, IReadOnlyList<SceneDefinition> buildList, string scene, Func<Rendering.Texture>? icon)
    {
        using var host = new DesktopHost(new DesktopHostOptions
        {
            DataPath = dataDir, BuildList = buildList, Width = o.Width, Height = o.Height, SizeGiven = o.SizeGiven, Icon = icon?.Invoke(),
        });
        if (!host.Open()) return ExitFailure;
        DirectPlayRequest.SetPending(host.Runtime, o.Direct);
        LogSceneLoads(host.Runtime);
        using var signals = StopOnSignals(host.RequestStop);
        host.Load(scene);
        if (StartFailed(host.Runtime, scene)) return ExitFailure;
        int? limit = o.Screenshot is not null ? o.AfterFrames : o.Frames;
        int frames = 0;
        while ((limit is null || frames < limit) && host.Frame()) frames++;
        int code = ExitOk;
        if (o.Screenshot is not null)
        {
            try
            {
                host.SaveScreenshot(o.Screenshot);
                Log.Message($"Captura salva em {Path.GetFullPath(o.Screenshot)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Não foi possível salvar a captura {o.Screenshot}: {e.Message}");
                code = ExitFailure;
            }
        }
        host.Close();
        return host.Runtime.ExitCode ?? code;
    }

    /// <summary>The starting scene that cannot be built ends the run: there would be nothing to play.</summary>
    private static bool StartFailed(GameRuntime runtime, string scene)
    {
        if (runtime.SceneBuildError is not { } e) return false;
        Log.Error($"A cena inicial '{scene}' não pôde ser montada: {e.GetType().Name}: {e.Message}");
        return true;
    }

    /// <summary>Each scene the game opens is named in the log (a server's console, scripted runs watching the game).</summary>
    private static void LogSceneLoads(GameRuntime runtime)
    {
        using var _ = runtime.Enter();
        SceneManager.SceneLoaded += s => Log.Message($"Cena carregada: {s.Name} (índice {s.BuildIndex}).");
    }

    /// <summary>Ctrl+C and SIGTERM end the game cleanly (quit notifications and saved preferences) instead of killing it.</summary>
    private static IDisposable StopOnSignals(Action stop)
    {
        var regs = new List<IDisposable>();
        foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                regs.Add(PosixSignalRegistration.Create(sig, ctx =>
                {
                    ctx.Cancel = true;
                    stop();
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every platform has every signal; Ctrl+C still ends the process there.
            }
        }
        return new Registrations(regs);
    }

    private sealed class Registrations(List<IDisposable> items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in items) r.Dispose();
        }
    }
}
