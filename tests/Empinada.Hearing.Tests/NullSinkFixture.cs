using System.Diagnostics;

namespace Empinada.Hearing.Tests;

/// <summary>
/// A throwaway PulseAudio server with one null sink, started for this test process: the game's sound device opens on
/// it and its monitor can be recorded. Without pulseaudio on the machine the tests are skipped, except under CI
/// (CI=true), where that is a failure.
/// </summary>
public sealed class NullSinkFixture : IDisposable
{
    private readonly Process? server;
    private readonly string? runtimeDir;

    public NullSinkFixture()
    {
        if (!OnPath("pulseaudio") || !OnPath("parec") || !OnPath("pactl"))
        {
            Missing = "pulseaudio, parec or pactl is not installed";
            return;
        }
        runtimeDir = Directory.CreateTempSubdirectory("empinada-pulse-").FullName;
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(runtimeDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit=no", "--load=module-null-sink sink_name=nul", "--load=module-native-protocol-unix" })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = runtimeDir;
        psi.Environment.Remove("PULSE_SERVER");
        server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.OutputDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var socket = Path.Combine(runtimeDir, "pulse", "native");
        var sw = Stopwatch.StartNew();
        while (!File.Exists(socket) && sw.Elapsed < TimeSpan.FromSeconds(10) && !server.HasExited) Thread.Sleep(50);
        if (!File.Exists(socket))
        {
            Missing = "the PulseAudio server did not start";
            return;
        }
        ServerAddress = "unix:" + socket;
        Run("pactl", "set-default-sink", "nul");
        // The game's audio library finds the server through these; native code reads the C environment, which
        // Environment.SetEnvironmentVariable does not change on Linux.
        Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", runtimeDir);
        Environment.SetEnvironmentVariable("PULSE_SERVER", ServerAddress);
        if (OperatingSystem.IsLinux())
        {
            _ = setenv("XDG_RUNTIME_DIR", runtimeDir, 1);
            _ = setenv("PULSE_SERVER", ServerAddress, 1);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    public string? Missing { get; }

    public string? ServerAddress { get; }

    /// <summary>True when the tests should run; false (skip) outside CI when the server cannot be had.</summary>
    public bool Available()
    {
        if (Missing is null) return true;
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("CI needs the sound server for the hearing tests: " + Missing);
        return false;
    }

    private void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["PULSE_SERVER"] = ServerAddress!;
        using var p = Process.Start(psi)!;
        p.WaitForExit(5000);
    }

    /// <summary>Records the null sink's monitor while <paramref name="during"/> runs: 16-bit stereo at 44.1 kHz, as floats (left channel).</summary>
    public float[] Record(Action during)
    {
        var psi = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-d", "nul.monitor", "--format=s16le", "--rate=44100", "--channels=2", "--latency-msec=20" }) psi.ArgumentList.Add(a);
        psi.Environment["PULSE_SERVER"] = ServerAddress!;
        using var rec = Process.Start(psi)!;
        var buffer = new MemoryStream();
        var reader = rec.StandardOutput.BaseStream.CopyToAsync(buffer);
        Thread.Sleep(150); // let the recorder connect
        try
        {
            during();
        }
        finally
        {
            rec.Kill();
            reader.ContinueWith(_ => { }).Wait(3000);
        }
        var bytes = buffer.ToArray();
        var left = new float[bytes.Length / 4];
        for (int i = 0; i < left.Length; i++) left[i] = BitConverter.ToInt16(bytes, i * 4) / 32768f;
        return left;
    }

    private static bool OnPath(string name)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));

    public void Dispose()
    {
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit(3000);
        }
        server?.Dispose();
        if (runtimeDir is not null)
        {
            try { Directory.Delete(runtimeDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NullSinkCollection : ICollectionFixture<NullSinkFixture>
{
    public const string Name = "Null sink";
}
