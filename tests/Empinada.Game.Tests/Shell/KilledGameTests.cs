/*
 * Runs a small wallet program as a real process, pays it over standard input, kills it and
 * compares the money on disk with what it had reported as paid. WalletGame wraps one process: a
 * reader thread stores each reported balance with its arrival time, and the tests ask for the
 * balance that was already a second old. That figure must be taken before the kill, and the disk
 * read after it. One test makes a single payment, the other pays four games at once and kills each
 * at its own moment.
 */
using System.Diagnostics;
using System.Globalization;
using Empinada.Platform.Storage;

namespace Empinada.Game.Tests.Shell;

/// <summary>The wallet's money in a real game process killed with SIGKILL: what was paid a second before is on disk.</summary>
public sealed class KilledGameTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "empinada-killed-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private sealed class WalletGame : IDisposable
    {
        private readonly Process process;
        private readonly Stopwatch clock = Stopwatch.StartNew();
        /// <summary>
        /// Filled by the process's output callback on another thread and read by the test, so each
        /// access holds the lock on this list. At is the time of arrival here, never earlier than
        /// the payment itself, so an entry a second old stands for a payment at least that old.
        /// </summary>
        private readonly List<(double At, int Total)> paid = new();
        private readonly TaskCompletionSource ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public WalletGame(string dataDir)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Empinada.WalletGame.dll"));
            info.ArgumentList.Add(dataDir);
            process = Process.Start(info)!;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == "ready") ready.TrySetResult();
                else if (e.Data?.StartsWith("paid money ", StringComparison.Ordinal) == true)
                    lock (paid) paid.Add((clock.Elapsed.TotalSeconds, int.Parse(e.Data["paid money ".Length..], CultureInfo.InvariantCulture)));
            };
            // The empty handler keeps standard error drained, so that a full pipe cannot stall the
            // game.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public double Now => clock.Elapsed.TotalSeconds;

        public void WaitReady() => Assert.True(ready.Task.Wait(TimeSpan.FromSeconds(60)), "the game never got its wallet");

        public void Pay(int amount)
        {
            process.StandardInput.WriteLine("money " + amount.ToString(CultureInfo.InvariantCulture));
            process.StandardInput.Flush();
        }

        /// <summary>The largest balance the game reported at least <paramref name="age"/> seconds before now.</summary>
        public int PaidBefore(double age)
        {
            // Payments only add money, so the largest balance is also the latest. With 120
            // reported at 2.0 s and 300 at 2.9 s, a call at 3.2 s with age 1 has its cutoff at 2.2
            // s and returns 120; with no report that old it returns 0.
            lock (paid) return paid.Where(p => p.At <= Now - age).Select(p => p.Total).DefaultIfEmpty(0).Max();
        }

        public int Reports { get { lock (paid) return paid.Count; } }

        public void KillHard()
        {
            // May be called twice, by the test and again by Dispose: the second call finds the
            // process gone and skips the kill.
            if (!process.HasExited) process.Kill(); // SIGKILL: no quit, no shutdown, no save
            process.WaitForExit();
        }

        public void Dispose()
        {
            KillHard();
            process.Dispose();
        }
    }

    [Fact]
    public void Money_paid_reaches_the_disk_within_a_second_and_survives_a_kill()
    {
        var dir = Path.Combine(root, "once");
        using var game = new WalletGame(dir);
        game.WaitReady();
        game.Pay(200);
        var until = game.Now + 10;
        while (game.Reports == 0 && game.Now < until) Thread.Sleep(5);
        Assert.Equal(1, game.Reports);
        // Counted from the report's arrival, this leaves the game just under the promised second
        // to write its file.
        Thread.Sleep(900);
        game.KillHard();
        Assert.Equal(200, new PreferenceStore(dir).GetInt("money"));
    }

    [Fact]
    public void A_game_paid_again_and_again_and_killed_at_random_moments_keeps_everything_paid_a_second_before()
    {
        var random = new Random(20261231);
        // Four games at a time, twenty kills in all.
        for (int batch = 0; batch < 5; batch++)
        {
            var games = Enumerable.Range(0, 4).Select(i => (Dir: Path.Combine(root, $"{batch}-{i}"), Game: (WalletGame?)null)).ToArray();
            for (int i = 0; i < games.Length; i++) games[i].Game = new WalletGame(games[i].Dir);
            try
            {
                foreach (var g in games) g.Game!.WaitReady();
                // Each game lives 1.2 to 3.7 s from here. The first payment is due at once, so
                // even the shortest life leaves about 0.2 s for its report to arrive and still be
                // a second old at the kill.
                var killAt = games.Select(g => g.Game!.Now + 1.2 + random.NextDouble() * 2.5).ToArray();
                var nextPay = games.Select(g => g.Game!.Now).ToArray();
                var alive = games.Select(_ => true).ToArray();
                while (alive.Any(a => a))
                {
                    for (int i = 0; i < games.Length; i++)
                    {
                        if (!alive[i]) continue;
                        var game = games[i].Game!;
                        if (game.Now >= killAt[i])
                        {
                            // Read before the kill, since the waiting for the process to exit
                            // would let younger payments pass the one-second mark.
                            int owed = game.PaidBefore(1.0);
                            game.KillHard();
                            alive[i] = false;
                            int onDisk = new PreferenceStore(games[i].Dir).GetInt("money");
                            // More than owed is fine: a payment younger than a second may have
                            // been saved too.
                            Assert.True(onDisk >= owed, $"game {batch}-{i}: {owed} was paid a second before the kill, the disk holds {onDisk}");
                            Assert.True(owed > 0, $"game {batch}-{i} was paid nothing in time");
                        }
                        else if (game.Now >= nextPay[i])
                        {
                            game.Pay(random.Next(1, 300));
                            nextPay[i] = game.Now + random.NextDouble() * 0.3;
                        }
                    }
                    Thread.Sleep(2);
                }
            }
            finally
            {
                // Also ends the games still running when an assertion fails halfway through the
                // batch.
                foreach (var g in games) g.Game?.Dispose();
            }
        }
    }
}
