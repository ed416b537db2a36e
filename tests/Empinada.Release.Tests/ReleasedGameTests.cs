/*
 * Runs the released Linux game as real processes and judges it by its console lines, exit codes
 * and files. Each test unpacks its own copy through the shared ReleaseBuild, starts it with
 * ReleasedProcess, which clears the environment and collects output, and waits for known lines
 * before the next step. The runs cover the command line, a server with one rider, the window with
 * its icon and update notice, and the install script. Expected console texts are Portuguese and
 * mostly compared as whole lines, so rewording them in the game breaks these tests.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Empinada.Release.Tests;

/// <summary>
/// The Linux archive as a player gets it: unpacked into a clean folder and run with no .NET on the machine's PATH,
/// only the runtime inside the executable.
/// </summary>
[Collection(ReleaseCollection.Name)]
public partial class ReleasedGameTests(ReleaseBuild release)
{
    /// <summary>
    /// A new copy per call lets a test change the game's files, as the window test does with
    /// updates.json, without touching another test's copy.
    /// </summary>
    private string Unpacked() => release.Unpack($"empinada-{ReleaseBuild.Version}-linux-x64.tar.gz");

    private string NewFolder(string what) => release.Scratch(what);

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The socket closes on return, so the
    /// game can bind that number itself. TCP and UDP ports are separate, hence the type.
    /// </summary>
    private static int FreePort(SocketType type)
    {
        using var s = new Socket(AddressFamily.InterNetwork, type, type == SocketType.Dgram ? ProtocolType.Udp : ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>The game runs on a loopback services port of its own, so runs on one machine never meet.</summary>
    private static Dictionary<string, string> Env() => new() { ["EMPINADA_SERVICES_PORT"] = FreePort(SocketType.Stream).ToString(CultureInfo.InvariantCulture) };

    /// <summary>
    /// The caller disposes the process it gets back. A run that outlasts the limit fails with the
    /// output collected so far.
    /// </summary>
    private static ReleasedProcess RunToEnd(string dir, string[] args, double seconds = 60)
    {
        var p = new ReleasedProcess(Path.Combine(dir, "empinada"), args, Env());
        Assert.True(p.WaitForExit(seconds), $"empinada {string.Join(' ', args)} did not end within {seconds} s:\n{p.Output}");
        return p;
    }

    [Fact]
    public void It_tells_its_version_and_options_and_plays_300_frames_without_a_window()
    {
        // Checks the premise of these runs: the folder used as PATH offers no dotnet, so the game
        // must start from its own runtime.
        Assert.DoesNotContain(Directory.GetFiles(ReleasedProcess.EmptyPath), f => Path.GetFileName(f) == "dotnet");
        var dir = Unpacked();

        using (var version = RunToEnd(dir, ["--version"]))
        {
            Assert.Equal(0, version.ExitCode);
            // Lines joins standard output and standard error, so a stray warning on either fails
            // this comparison.
            Assert.Equal([$"empinada {ReleaseBuild.Version}"], version.Lines);
        }
        using (var help = RunToEnd(dir, ["--help"]))
        {
            Assert.Equal(0, help.ExitCode);
            Assert.Contains(help.Lines, l => l.TrimStart().StartsWith("--headless", StringComparison.Ordinal));
            Assert.Contains(help.Lines, l => l.TrimStart().StartsWith("--version", StringComparison.Ordinal));
        }
        var data = NewFolder("data");
        // The data folder is new, so a crash file found in it afterwards can only come from this
        // run.
        using var run = RunToEnd(dir, ["--headless", "--frames", "300", "--data-dir", data]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains($"Empinada {ReleaseBuild.Version} (sem janela), dados em {data}", run.Lines);
        Assert.Contains("Fim após 300 quadros.", run.Lines);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[erro]", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(data, "crash-*"));
    }

    /// <summary>
    /// Matches only a list of exactly one rider with number 1, and captures the three coordinates.
    /// "Pilotos no servidor (1): [1] X em (0.5, 1.0, 42.3)" gives "42.3" as group 3, the distance
    /// up the street used below.
    /// </summary>
    [GeneratedRegex(@"Pilotos no servidor \(1\): \[1\] .* em \((-?[\d.]+), (-?[\d.]+), (-?[\d.]+)\)")]
    private static partial Regex RiderAt();

    [Fact]
    public void A_served_game_takes_a_headless_rider_who_rides_up_the_street_for_ten_seconds()
    {
        var dir = Unpacked();
        int port = FreePort(SocketType.Dgram);
        // Server and rider share this one environment, and with it the same services port; a
        // second Env() call would pick another port.
        var env = Env();
        using var server = new ReleasedProcess(Path.Combine(dir, "empinada"), ["--headless", "--serve", $"127.0.0.1:{port}", "--data-dir", NewFolder("server")], env);
        // The rider must not start before this line appears, or there may be no server to join.
        server.WaitFor(l => l.StartsWith($"Servidor aberto em", StringComparison.Ordinal), 60, "saying the server is open");
        using var rider = new ReleasedProcess(Path.Combine(dir, "empinada"), ["--headless", "--join", $"127.0.0.1:{port}", "--hold", "W", "--data-dir", NewFolder("rider")], env);
        rider.WaitFor(l => l == $"Conectado ao servidor 127.0.0.1:{port} como o piloto 1.", 30, "saying it joined");
        var joined = DateTime.UtcNow;
        server.WaitFor(l => RiderAt().IsMatch(l), 30, "listing the rider");
        // Time spent waiting for the listing counts toward the ten seconds: if it took 3, this
        // sleeps for 7.
        Thread.Sleep(joined.AddSeconds(10) - DateTime.UtcNow);
        Assert.False(rider.HasExited, "the rider left early:\n" + rider.Output);
        Assert.False(server.HasExited, "the server stopped:\n" + server.Output);

        // Parsed with the invariant culture, because the pattern expects a point as the decimal
        // mark whatever the machine's language.
        var places = server.Lines.Select(l => RiderAt().Match(l)).Where(m => m.Success)
            .Select(m => float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)).ToArray();
        Assert.True(places.Length >= 2, "the server listed the rider once or never:\n" + server.Output);
        // Compares the first and last listed places, so at least two listings are needed. The
        // absolute value accepts either direction: 5.0 to 31.0 is 26 and passes.
        Assert.True(Math.Abs(places[^1] - places[0]) > 20, $"the rider held W for 10 s but moved {places[^1] - places[0]:F1} m up the street");

        // The rider stops first, so that its own shutdown is tested while the server is still
        // running.
        rider.Terminate();
        Assert.True(rider.WaitForExit(15), "the rider did not stop on SIGTERM");
        server.Terminate();
        Assert.True(server.WaitForExit(15), "the server did not stop on SIGTERM");
        Assert.DoesNotContain(server.Lines, l => l.StartsWith("[erro]", StringComparison.Ordinal));
        Assert.DoesNotContain(rider.Lines, l => l.Contains("Relatório do erro", StringComparison.Ordinal));
    }

    [Fact]
    public void The_window_has_the_game_icon_and_a_configured_feed_shows_a_newer_release()
    {
        // Without a display the test returns early and counts as passed. A builder that sets
        // EMPINADA_REQUIRE_WINDOW to 1 gets a failure instead, so a missing display cannot go
        // unnoticed there.
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Assert.True(Environment.GetEnvironmentVariable("EMPINADA_REQUIRE_WINDOW") != "1", "no display for the window (run under xvfb-run)");
            return;
        }
        using var feed = LocalWebServer.Start(app => app.MapGet("/feed.json", () => Results.Content(
            """{ "version": "9.9.0", "notes": "Teste", "page": "https://empinada.example/9.9.0/" }""", "application/json")));
        var dir = Unpacked();
        var settings = Path.Combine(dir, "Content", "Settings", "updates.json");
        // Replaces the feed address that release.sh packed with the local server's. That server
        // offers 9.9.0, which is newer than the built 9.8.7, so the game has something to report.
        File.WriteAllText(settings, $$"""{ "feedUrl": "{{feed.Url("/feed.json")}}", "timeoutSeconds": 10 }""");
        var data = NewFolder("window");
        var shot = Path.Combine(data, "menu.png");
        using var game = new ReleasedProcess(Path.Combine(dir, "empinada"), ["--screenshot", shot, "--after-frames", "240", "--data-dir", data], Env());

        string? icon = null;
        var until = DateTime.UtcNow.AddSeconds(60);
        // The icon can be read only while the window exists, so this polls alongside the running
        // game and gives up when the game exits or 60 seconds pass. A null icon is reported only
        // after the exit checks, whose messages include the game's output.
        while (icon is null && DateTime.UtcNow < until && !game.HasExited)
        {
            icon = WindowIcon();
            Thread.Sleep(100);
        }
        Assert.True(game.WaitForExit(120), "the windowed game did not take its screenshot and quit:\n" + game.Output);
        Assert.True(game.ExitCode == 0, game.Output);
        Assert.NotNull(icon);
        Assert.StartsWith("_NET_WM_ICON(CARDINAL) = 256, 256, ", icon); // width, height, then the pixels
        Assert.True(File.Exists(shot), "no screenshot");
        var log = File.ReadAllText(Path.Combine(data, "player.log"));
        Assert.Contains("Nova versão 9.9.0 disponível (esta é 9.8.7).", log);
        // Exactly one request is expected; asking the feed twice would fail.
        Assert.Equal(["/feed.json"], feed.Seen);
        if (Environment.GetEnvironmentVariable("EMPINADA_RELEASE_SHOTS") is { Length: > 0 } keep) File.Copy(shot, Path.Combine(keep, "released-menu.png"), true);
    }

    /// <summary>The start of the _NET_WM_ICON property of the game's window as numbers, or null while there is no such window or icon.</summary>
    private static string? WindowIcon()
    {
        try
        {
            // The 32c format makes xprop print the property as 32-bit cardinals, that is, plain
            // numbers.
            var info = new System.Diagnostics.ProcessStartInfo("xprop", ["-name", "Empinada", "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON"]) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = System.Diagnostics.Process.Start(info)!;
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // The expected prefix is 25 characters, so a length over 30 asks for numbers after it.
            // A 256 by 256 icon has 65,536 pixels, and the first 200 characters are enough to show
            // its size.
            return p.ExitCode == 0 && text.StartsWith("_NET_WM_ICON(CARDINAL) = ", StringComparison.Ordinal) && text.Length > 30 ? text[..Math.Min(text.Length, 200)] : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws Win32Exception when the program cannot be started; this message
            // names the package to install.
            throw new InvalidOperationException("xprop is needed to read the window's icon (x11-utils)");
        }
    }

    [Fact]
    public void The_install_script_puts_the_game_in_the_users_menu_and_takes_it_out_again()
    {
        var dir = Unpacked();
        var home = NewFolder("home");
        // These values replace the clean environment's own: the script gets the system's tools on
        // PATH, and a scratch HOME keeps it out of the real user's menu.
        var env = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = "/usr/bin:/bin" };
        using (var install = new ReleasedProcess("/bin/sh", [Path.Combine(dir, "instalar.sh")], env))
            Assert.True(install.WaitForExit(60) && install.ExitCode == 0, install.Output);

        var prefix = Path.Combine(home, ".local", "opt", "empinada");
        var desktop = File.ReadAllLines(Path.Combine(home, ".local", "share", "applications", "empinada.desktop"));
        Assert.Contains($"Exec=\"{prefix}/empinada\"", desktop);
        var iconLine = Assert.Single(desktop, l => l.StartsWith("Icon=", StringComparison.Ordinal));
        // The text after "Icon=" is opened as a file, so the installed entry must hold a path,
        // where the archive's entry has just the name empinada.
        Assert.Equal((256, 256), BinaryFormat.PngSize(iconLine["Icon=".Length..]));
        if (File.Exists("/usr/bin/desktop-file-validate"))
            ReleaseBuild.Run("/usr/bin/desktop-file-validate", [Path.Combine(home, ".local", "share", "applications", "empinada.desktop")]);
        // ReleasedProcess uses the executable's folder as the working folder, here .local/bin, so
        // this also shows that the command starts from outside the game's folder.
        using (var linked = new ReleasedProcess(Path.Combine(home, ".local", "bin", "empinada"), ["--version"], Env()))
        {
            Assert.True(linked.WaitForExit(30));
            Assert.Equal([$"empinada {ReleaseBuild.Version}"], linked.Lines);
        }

        // Runs the unpacked archive's script, which lies outside the installed folder that it
        // removes.
        using (var remove = new ReleasedProcess("/bin/sh", [Path.Combine(dir, "instalar.sh"), "--remover"], env))
            Assert.True(remove.WaitForExit(30) && remove.ExitCode == 0, remove.Output);
        Assert.False(Directory.Exists(prefix));
        Assert.False(File.Exists(Path.Combine(home, ".local", "share", "applications", "empinada.desktop")));
        Assert.False(File.Exists(Path.Combine(home, ".local", "bin", "empinada")));
    }
}
