using System.Diagnostics;

namespace Empinada.TestSupport;

/// <summary>
/// A private PulseAudio server with one null sink ("nul"), so the game's sound device opens on a machine without a
/// sound card and what it plays can be recorded from the sink's monitor. Started by the tests that hear the game;
/// in CI (CI=true) it must start, elsewhere a machine without PulseAudio skips those tests.
/// </summary>
public sealed class PulseNullSink : IDisposable
{
    private PulseNullSink(string runtimeDir) => RuntimeDir = runtimeDir;

    /// <summary>The XDG_RUNTIME_DIR the server listens in; give it to a process to let it reach the server.</summary>
    public string RuntimeDir { get; }

    public static bool RequiredByCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Starts the server, or returns null with the reason when PulseAudio is not installed or will not start.</summary>
    public static PulseNullSink? TryStart(out string reason)
    {
        reason = "";
        if (!OnPath("pulseaudio") || !OnPath("pactl") || !OnPath("parec"))
        {
            reason = "PulseAudio (pulseaudio, pactl, parec) is not installed";
            return null;
        }
        var dir = Path.Combine(Path.GetTempPath(), "empinada-pulse-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var sink = new PulseNullSink(dir);
        var (code, output) = sink.Run("pulseaudio", "--daemonize=yes", "--exit-idle-time=-1", "-n",
            "--load=module-null-sink sink_name=nul", "--load=module-native-protocol-unix");
        if (code != 0 || !File.Exists(Path.Combine(dir, "pulse", "native")))
        {
            reason = $"pulseaudio did not start (exit {code}): {output}";
            sink.Dispose();
            return null;
        }
        sink.Run("pactl", "set-default-sink", "nul");
        return sink;
    }

    /// <summary>Starts recording the sink's monitor into a WAV file (16-bit stereo 44.1 kHz) until the process is stopped.</summary>
    public Process Record(string wavPath)
    {
        var info = Info("parec", "-d", "nul.monitor", "--file-format=wav", "--format=s16le", "--rate=44100", "--channels=2", wavPath);
        return Process.Start(info)!;
    }

    /// <summary>A process start with the server's runtime folder in its environment.</summary>
    public ProcessStartInfo Info(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["XDG_RUNTIME_DIR"] = RuntimeDir;
        info.Environment.Remove("PULSE_SERVER");
        return info;
    }

    /// <summary>Points this process at the server until disposed (the sound device looks for it when it opens).</summary>
    public IDisposable UseInThisProcess()
    {
        var before = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        SetBoth("XDG_RUNTIME_DIR", RuntimeDir);
        return new Restore(() => SetBoth("XDG_RUNTIME_DIR", before));
    }

    // .NET keeps its own copy of the environment; the native sound library reads the C library's.
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int NativeUnsetEnv(string name);

    private static void SetBoth(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsWindows()) return;
        if (value is null) NativeUnsetEnv(name); else NativeSetEnv(name, value, 1);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    private (int Code, string Output) Run(string file, params string[] args)
    {
        using var p = Process.Start(Info(file, args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) { p.Kill(); return (-1, "timed out"); }
        return (p.ExitCode, (stdout.Result + stderr.Result).Trim());
    }

    private static bool OnPath(string program)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, program)));

    public void Dispose()
    {
        if (File.Exists(Path.Combine(RuntimeDir, "pulse", "native"))) Run("pactl", "exit");
        // The daemon's pid file goes once it has ended.
        var pidFile = Path.Combine(RuntimeDir, "pulse", "pid");
        for (int i = 0; i < 100 && File.Exists(pidFile); i++) Thread.Sleep(20);
        try { Directory.Delete(RuntimeDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
