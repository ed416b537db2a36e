using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Empinada.Release.Tests;

/// <summary>
/// A released executable run as a player's machine runs it: from its unpacked folder, with an environment of its own
/// (no .NET SDK or runtime on PATH, no DOTNET_ variables), its console lines collected as they come.
/// </summary>
public sealed partial class ReleasedProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();

    public ReleasedProcess(string executable, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(executable, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(executable)!,
        };
        info.Environment.Clear();
        foreach (var (k, v) in CleanEnvironment()) info.Environment[k] = v;
        if (environment is not null)
            foreach (var (k, v) in environment) info.Environment[k] = v;
        process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is { } l) lines.Enqueue(l); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lines.Enqueue(l); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>A folder that holds no programs, as PATH: the executable may rely on nothing the machine has installed.</summary>
    public static readonly string EmptyPath = Directory.CreateTempSubdirectory("empinada-nopath-").FullName;

    /// <summary>HOME, a PATH without dotnet, and the display and GL settings a window needs.</summary>
    public static Dictionary<string, string> CleanEnvironment()
    {
        var env = new Dictionary<string, string>
        {
            ["PATH"] = EmptyPath,
            ["HOME"] = Directory.CreateTempSubdirectory("empinada-home-").FullName,
            ["LANG"] = "C.UTF-8",
        };
        foreach (var keep in new[] { "DISPLAY", "XAUTHORITY", "LIBGL_ALWAYS_SOFTWARE", "XDG_RUNTIME_DIR" })
            if (Environment.GetEnvironmentVariable(keep) is { Length: > 0 } v) env[keep] = v;
        return env;
    }

    public IReadOnlyList<string> Lines => lines.ToArray();

    public string Output => string.Join("\n", lines);

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    public int Id => process.Id;

    /// <summary>Waits for a line that matches; fails with the output so far.</summary>
    public string WaitFor(Func<string, bool> match, double seconds, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            var found = lines.FirstOrDefault(match);
            if (found is not null) return found;
            if (process.HasExited && lines.FirstOrDefault(match) is null) break;
            Thread.Sleep(20);
        }
        return lines.FirstOrDefault(match) ?? throw new Xunit.Sdk.XunitException($"no line {what} within {seconds} s; output:\n{string.Join("\n", lines.TakeLast(40))}");
    }

    public bool WaitForExit(double seconds)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds))) return false;
        process.WaitForExit(); // the last output lines
        return true;
    }

    /// <summary>Sends SIGTERM, as systemctl stop, docker stop or a desktop's log-out do.</summary>
    public void Terminate()
    {
        if (!process.HasExited && Kill(process.Id, 15) != 0) throw new InvalidOperationException("kill failed: " + Marshal.GetLastPInvokeError());
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(5000);
        process.Dispose();
    }
}
