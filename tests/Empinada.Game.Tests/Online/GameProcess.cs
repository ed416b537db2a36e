using System.Collections.Concurrent;
using System.Diagnostics;

namespace Empinada.Game.Tests.Online;

/// <summary>The real game executable in its own process, its console lines collected as they come.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<(double At, string Line)> lines = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public GameProcess(string name, string dataDir, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        Name = name;
        DataDir = dataDir;
        Directory.CreateDirectory(dataDir);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "empinada.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataDir);
        if (environment is not null)
            foreach (var (k, v) in environment) info.Environment[k] = v;
        process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is { } l) lines.Enqueue((clock.Elapsed.TotalSeconds, l)); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lines.Enqueue((clock.Elapsed.TotalSeconds, l)); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Name { get; }
    public string DataDir { get; }
    public bool HasExited => process.HasExited;
    public double Now => clock.Elapsed.TotalSeconds;
    public IEnumerable<string> Lines => lines.Select(l => l.Line);

    /// <summary>A preference file for the data folder, written before the game starts.</summary>
    public static void WritePrefs(string dataDir, string json)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), json);
    }

    /// <summary>Waits for a console line that matches; returns it with the time it came, or fails with the output so far.</summary>
    public (double At, string Line) WaitFor(Func<string, bool> match, double seconds, string what)
    {
        var until = Now + seconds;
        while (Now < until)
        {
            foreach (var l in lines)
                if (match(l.Line)) return l;
            if (process.HasExited) break;
            Thread.Sleep(20);
        }
        foreach (var l in lines)
            if (match(l.Line)) return l;
        throw new Xunit.Sdk.XunitException($"{Name}: no line {what} within {seconds} s; its output:\n{string.Join("\n", Lines.TakeLast(40))}");
    }

    /// <summary>Asks the game to stop with SIGTERM (a supervisor, a logout) and waits for it to end; its exit code.</summary>
    public int Terminate(double seconds = 20)
    {
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
            throw new Xunit.Sdk.XunitException($"{Name}: still running {seconds} s after SIGTERM; its output:\n{string.Join("\n", Lines.TakeLast(40))}");
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>The exit code once the process has ended by itself within the time, else a failure.</summary>
    public int WaitForExit(double seconds)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
            throw new Xunit.Sdk.XunitException($"{Name}: still running after {seconds} s; its output:\n{string.Join("\n", Lines.TakeLast(40))}");
        process.WaitForExit();
        return process.ExitCode;
    }

    public int Id => process.Id;

    /// <summary>Ends the process at once, as a crash or SIGKILL would.</summary>
    public void KillHard()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(5000);
    }

    public void Dispose()
    {
        KillHard();
        process.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
