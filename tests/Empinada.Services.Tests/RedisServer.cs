using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Empinada.Services.Tests;

/// <summary>
/// A throwaway redis-server on a free loopback port, shared by the tests of one class. Without redis-server the
/// Redis tests are skipped, except in CI (CI=true), where they fail.
/// </summary>
public sealed class RedisServer : IDisposable
{
    private Process? process;

    /// <summary>
    /// Looked up once per test run: the two fixed paths first, then each PATH directory, split at
    /// colons as on Unix. Null when none has it.
    /// </summary>
    public static string? Executable { get; } = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists)
        ?? (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);

    public static bool Required => Environment.GetEnvironmentVariable("CI") == "true";

    public RedisServer() : this(0)
    {
    }

    /// <summary>A redis-server on a given port (where a server already waits for one).</summary>
    public static RedisServer OnPort(int port) => new(port);

    private RedisServer(int fixedPort)
    {
        if (Executable is null)
        {
            if (Required) throw new InvalidOperationException("redis-server is not installed (CI installs it in .ci/run)");
            return;
        }
        Start(fixedPort);
        if (process is null) throw new InvalidOperationException("redis-server did not start");
    }

    public int Port { get; private set; }

    private void Start(int fixedPort)
    {
        for (int attempt = 0; attempt < 5 && process is null; attempt++)
        {
            int port = fixedPort != 0 ? fixedPort : FreePort();
            var info = new ProcessStartInfo(Executable!, ["--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            var p = Process.Start(info)!;
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited)
            {
                try
                {
                    using var probe = new TcpClient();
                    probe.Connect(IPAddress.Loopback, port);
                    process = p;
                    Port = port;
                    Configuration = $"127.0.0.1:{port},abortConnect=false";
                    break;
                }
                catch (SocketException)
                {
                    Thread.Sleep(20);
                }
            }
            if (process is null && !p.HasExited) p.Kill();
        }
    }

    /// <summary>Kills the server at once (as a crash would); <see cref="Restart"/> brings it back on the same port.</summary>
    public void Kill()
    {
        if (process is { HasExited: false })
        {
            process.Kill();
            process.WaitForExit(5000);
        }
        process?.Dispose();
        process = null;
    }

    public void Restart()
    {
        Kill();
        Start(Port);
        if (process is null) throw new InvalidOperationException("redis-server did not start again");
    }

    public string Configuration { get; private set; } = "";

    /// <summary>A free loopback TCP port, for a server that is to appear there later.</summary>
    public static int FreeTcpPort() => FreePort();

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public void Dispose() => Kill();
}
