/*
 * Steps the menu scene in fresh headless hosts, first without a store and then against SlowStore,
 * a small HTTP server on loopback. RunMenu paces its steps by the wall clock, so the server's
 * delay passes while frames go on, and reports the longest frame, its number and the last update
 * message logged. The store outlives the run that uses it; disposing it cancels accepts and
 * answers still waiting.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Empinada.Game.Scenes;
using Empinada.Platform.Hosting;

namespace Empinada.Bench;

/// <summary>
/// The menu's store page check against a loopback store that answers after 5 s, in the headless host at a real
/// 60 Hz pace: the longest frame with the check beside the same menu without it (goal: under 20 ms).
/// </summary>
public sealed class UpdateCheckBenchmark : IBenchmark
{
    private const double AnswerDelaySeconds = 5.0;
    private const int Frames = 420; // 7 s: the answer, then the panels being shown

    public string Name => "update-check";
    public string Description => "the menu's update check against a store that answers after 5 s (goal: longest frame < 20 ms)";

    public void Run(TextWriter output)
    {
        using var store = new SlowStore(TimeSpan.FromSeconds(AnswerDelaySeconds));
        RunMenu(null, 120, out _, out _); // warm-up: first builds and JIT
        double without = RunMenu(null, Frames, out _, out int withoutAt);
        double with = RunMenu($"http://127.0.0.1:{store.Port}", Frames, out string outcome, out int withAt);
        output.WriteLine($"longest frame without the check: {without:F2} ms (frame {withoutAt})");
        output.WriteLine($"longest frame with the check (store answers after {AnswerDelaySeconds:F0} s): {with:F2} ms (frame {withAt}; goal < 20 ms); {outcome}");
    }

    /// <summary>Opens the menu and steps it at 60 Hz; returns the longest frame after the scene was built.</summary>
    private static double RunMenu(string? storeHost, int frames, out string outcome, out int longestAt)
    {
        using var host = new HeadlessHost(GameScenes.BuildList);
        // The version and store are set before the menu loads, so its start-up code sees them.
        // 1.0.0 is lower than the 9.9.9 that SlowStore serves, so there is an update to find.
        AppVersion.Override.Value = "1.0.0";
        StoreSettings.Override.Value = new StoreSettings { storeHost = storeHost ?? "", packageName = "com.empinada.jogo" };
        host.Load(GameScenes.Menu);
        double longest = 0;
        longestAt = 0;
        var total = Stopwatch.StartNew();
        var frame = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            frame.Restart();
            host.Step();
            // Frame numbers start at 1, and of equal times the earliest frame is kept.
            if (frame.Elapsed.TotalMilliseconds > longest) (longest, longestAt) = (frame.Elapsed.TotalMilliseconds, i + 1);
            // Deadlines count from the start of the loop, not from the previous frame: frame 60 is
            // due at 1 s. After a slow frame the next ones skip their sleep until the pace is
            // caught up.
            var left = TimeSpan.FromSeconds((i + 1) / 60.0) - total.Elapsed;
            if (left > TimeSpan.Zero) Thread.Sleep(left);
        }
        // The newest matching log entry wins. Since && binds tighter than ||, the "serviço de
        // atualização" exclusion applies only to the error message, not to the two version
        // messages.
        outcome = host.LogEntries.Select(e => e.Text).LastOrDefault(t =>
            t.StartsWith("Há uma nova versão", StringComparison.Ordinal) || t.StartsWith("Seu jogo", StringComparison.Ordinal)
            || t.StartsWith("Erro ao verificar atualização: ", StringComparison.Ordinal) && !t.Contains("serviço de atualização", StringComparison.Ordinal))
            ?? "no answer yet";
        return longest;
    }

    /// <summary>A loopback web server that answers every request with a store page after a delay.</summary>
    private sealed class SlowStore : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so the real number must be read from Port once
        /// the constructor has started the listener.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();
        private readonly TimeSpan delay;

        public SlowStore(TimeSpan delay)
        {
            this.delay = delay;
            listener.Start();
            _ = Task.Run(AcceptAsync);
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        private async Task AcceptAsync()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync(stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                // Each client is answered on its own task, so one delayed answer doesn't hold up
                // the next accept.
                _ = Task.Run(() => AnswerAsync(client));
            }
        }

        private async Task AnswerAsync(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    var buffer = new byte[8192];
                    var head = new StringBuilder();
                    // A request head can arrive in several reads, so the whole text so far is
                    // searched for the blank line that ends it; this also finds an ending split
                    // between two reads.
                    while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                    {
                        int n = await stream.ReadAsync(buffer, stop.Token);
                        // Zero bytes means the client closed its side before finishing the head,
                        // so there is nobody to answer.
                        if (n == 0) return;
                        head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    await Task.Delay(delay, stop.Token);
                    var body = Encoding.UTF8.GetBytes("<html><div>Current Version: 9.9.9</div></html>");
                    // Content-Length is taken from the encoded bytes (46 here), as HTTP counts
                    // bytes, not characters.
                    var headers = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(headers, stop.Token);
                    await stream.WriteAsync(body, stop.Token);
                }
                catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
                {
                }
            }
        }

        public void Dispose()
        {
            // Cancelling first ends a pending accept with OperationCanceledException, which
            // AcceptAsync handles; stopping the listener first could end it with an exception not
            // caught there.
            stop.Cancel();
            listener.Stop();
            stop.Dispose();
        }
    }
}
