using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;

namespace Empinada.WalletGame;

/// <summary>
/// Usage: Empinada.WalletGame DATA_DIR. Runs the game's menu at 60 frames a second of real time until killed. Each
/// input line "money N" or "diamonds N" pays N into the menu's wallet in the next frame (as an ad reward or a
/// purchase does) and prints "paid money TOTAL" (or "paid diamonds TOTAL") after that frame. Prints "ready" once the
/// wallet has started. Nothing here saves the preferences: what reaches the disk is the game's own doing.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 1) { Console.Error.WriteLine("usage: Empinada.WalletGame DATA_DIR"); return 2; }
        var commands = new ConcurrentQueue<string>();
        var reader = new Thread(() =>
        {
            while (Console.In.ReadLine() is { } line) commands.Enqueue(line);
        }) { IsBackground = true };
        reader.Start();

        using var runtime = new GameRuntime(new RuntimeOptions { DataPath = args[0], Headless = true, Reachability = NetworkReachability.NotReachable });
        runtime.SetBuildList(GameScenes.BuildList);
        runtime.LoadNow(GameScenes.Menu);
        if (runtime.SceneBuildError is { } e) { Console.Error.WriteLine(e); return 1; }
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool ready = false;
        for (long frame = 0; ; frame++)
        {
            var pending = new List<string>();
            while (commands.TryDequeue(out var c)) pending.Add(c);
            using (runtime.Enter())
            {
                foreach (var c in pending)
                {
                    var parts = c.Split(' ');
                    int amount = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    var wallet = DinheiroCarteira.dinheiro!;
                    if (parts[0] == "money") wallet.Dinheiro(amount);
                    else wallet.Diamantes(amount);
                }
            }
            double now = clock.Elapsed.TotalSeconds;
            runtime.Tick(frame == 0 ? 1f / 60f : (float)(now - last));
            last = now;
            using (runtime.Enter())
            {
                if (!ready && DinheiroCarteira.dinheiro is not null)
                {
                    ready = true;
                    Console.Out.WriteLine("ready");
                }
                foreach (var c in pending)
                {
                    var w = DinheiroCarteira.dinheiro!;
                    Console.Out.WriteLine(c.StartsWith("money", StringComparison.Ordinal)
                        ? string.Create(CultureInfo.InvariantCulture, $"paid money {w.money}")
                        : string.Create(CultureInfo.InvariantCulture, $"paid diamonds {w.diamantes}"));
                }
            }
            double wait = (frame + 1) / 60.0 - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }
}
