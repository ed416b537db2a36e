/*
 * Starts real game processes that talk over loopback UDP and judges them mainly by the lines they
 * log and the time of each line. One test serves a host, joins a rider, follows the rider's
 * position in the host's output, then kills the host and times the rider's way back to the menu.
 * The other joins a port nobody serves and a host name that does not resolve. Each step waits for
 * a line from the step before it, so the waits must keep their order.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Empinada.Game.Tests.Online;

/// <summary>A dedicated host and a rider as two real game processes on loopback.</summary>
public partial class TwoProcessTests
{
    [GeneratedRegex(@"\[1\] Ana em \((-?[0-9.]+), (-?[0-9.]+), (-?[0-9.]+)\)")]
    private static partial Regex RiderAt();

    /// <summary>
    /// Group 3 is the third coordinate, read with the invariant culture because the pattern expects
    /// a point as decimal sign. A line that does not match makes the parse throw, so callers test
    /// IsMatch first.
    /// </summary>
    private static float ZOf(string line) => float.Parse(RiderAt().Match(line).Groups[3].Value, CultureInfo.InvariantCulture);

    [Fact]
    public void A_joined_rider_rides_on_the_served_host_and_goes_back_to_the_menu_soon_after_the_host_is_killed()
    {
        // The random suffix keeps the preferences of runs side by side apart.
        string root = Path.Combine(Path.GetTempPath(), "empinada-2p-" + Guid.NewGuid().ToString("N"));
        ushort port = FreeUdpPort();
        using var host = new GameProcess("host", Path.Combine(root, "host"), ["--headless", "--serve", $"127.0.0.1:{port}"]);
        host.WaitFor(l => l.StartsWith($"Servidor aberto em 127.0.0.1:{port}", StringComparison.Ordinal), 30, "saying the server is open");

        GameProcess.WritePrefs(Path.Combine(root, "rider"), """{"playername": {"string": "Ana"}, "IdBike": {"int": 1}}""");
        using var rider = new GameProcess("rider", Path.Combine(root, "rider"), ["--headless", "--join", $"127.0.0.1:{port}", "--hold", "W"]);
        rider.WaitFor(l => l.StartsWith($"Conectado ao servidor 127.0.0.1:{port} como o piloto 1", StringComparison.Ordinal), 30, "saying it connected");
        host.WaitFor(l => Regex.IsMatch(l, @"^Moto 1 instanciada no spawner [0-3] para o jogador 1\.$"), 10, "creating bike 1 for rider 1");

        // The host's status lines show the rider's bike moving up the street.
        var first = host.WaitFor(l => RiderAt().IsMatch(l), 10, "with the rider's position");
        // IsMatch comes before ZOf to keep other lines from reaching the parse. With a first Z of
        // 12.0, a later line passes from just above 17.0.
        var later = host.WaitFor(l => RiderAt().IsMatch(l) && ZOf(l) > ZOf(first.Line) + 5f, 15, "with the rider 5 m further on");
        Assert.True(later.At > first.At);

        host.KillHard();
        // Taken from the rider, whose line times it is subtracted from below.
        double killed = rider.Now;
        var closed = rider.WaitFor(l => l.Contains("O Host fechou o servidor.", StringComparison.Ordinal), 10, "saying the host closed");
        var menu = rider.WaitFor(l => l == "Cena carregada: 1Menu (índice 1).", 10, "loading the menu");
        Assert.True(menu.At - killed < 10, $"the rider reached the menu {menu.At - killed:0.0} s after the host died");
        Assert.True(closed.At - killed < 10);
        Assert.False(rider.HasExited);
    }

    [Fact]
    public void Joining_where_nobody_serves_and_a_bad_address_return_to_the_menu_with_a_clear_text_and_nothing_hangs()
    {
        string root = Path.Combine(Path.GetTempPath(), "empinada-2p-" + Guid.NewGuid().ToString("N"));
        ushort port = FreeUdpPort();
        using var lost = new GameProcess("lost", Path.Combine(root, "lost"), ["--headless", "--join", $"127.0.0.1:{port}"]);
        var menu = lost.WaitFor(l => l == "Cena carregada: 1Menu (índice 1).", 15, "loading the menu");
        // The menu line has already been seen, so this wait must also find earlier lines; the next
        // check wants the reason logged no later than the menu.
        var reason = lost.WaitFor(l => l.Contains($"Não foi possível conectar a 127.0.0.1:{port}", StringComparison.Ordinal), 1, "giving the reason");
        Assert.True(reason.At <= menu.At);

        using var bad = new GameProcess("bad", Path.Combine(root, "bad"), ["--headless", "--join", "nao-existe.invalid:27015"]);
        bad.WaitFor(l => l == "Cena carregada: 1Menu (índice 1).", 15, "loading the menu");
        Assert.Contains(bad.Lines, l => l.Contains("nao-existe.invalid", StringComparison.Ordinal));
    }

    private static ushort FreeUdpPort() => FreePorts.Udp();
}
