/*
 * Checks how launch arguments are parsed and how a headless launch carries them into a game. The
 * parse tests compare whole option objects and exact refusal texts. The run tests pass
 * AppLauncher.Run an argument array, a scene list and a writer, and a behaviour in the scene quits
 * the game so that the call returns its exit code. Those behaviours report through static fields,
 * because the test holds no reference to the instance, so the fields are reset before a run. Files
 * go to a randomly named temporary folder that is deleted at the end.
 */
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;

namespace Empinada.Platform.Tests.Hosting;

public class CommandLineTests
{
    [Fact]
    public void Options_parse_into_their_values()
    {
        var o = CommandLine.Parse(["--headless", "--data-dir", "/tmp/x", "--frames", "30", "--scene", "CenaPlay"], out var error)!;
        Assert.Equal("", error);
        // Equality covers the options that were not given too: a parser that also changed Width or
        // Reachability would fail here.
        Assert.Equal(new CommandLine { Headless = true, DataDir = "/tmp/x", Frames = 30, Scene = "CenaPlay" }, o);
        var w = CommandLine.Parse(["--screenshot", "a.png", "--after-frames", "5", "--size", "640x360"], out _)!;
        Assert.Equal(("a.png", 5, 640, 360, false), (w.Screenshot, w.AfterFrames, w.Width, w.Height, w.Headless));
        Assert.True(CommandLine.Parse(["--help"], out _)!.Help);
        Assert.Equal(new CommandLine(), CommandLine.Parse([], out _));
        var ports = CommandLine.Parse(["--local-port", "27100", "--services-port", "47100", "--offline"], out _)!;
        // The casts give the expected tuple the same nullable types as the properties, so both
        // sides compare as one tuple type.
        Assert.Equal(((ushort?)27100, (int?)47100, (NetworkReachability?)NetworkReachability.NotReachable), (ports.LocalPort, ports.ServicesPort, ports.Reachability));
    }

    /// <summary>
    /// The reason comes first in a row because the params array has to be last. The row with
    /// --data-dir followed by --headless shows that an option name is not swallowed as a value, and
    /// 0 and 65536 are the first numbers outside the port range at either end.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("--data-dir needs a folder", "--data-dir")]
    [InlineData("--data-dir needs a folder", "--data-dir", "--headless")]
    [InlineData("--frames needs a whole number above 0", "--frames", "0")]
    [InlineData("--frames needs a whole number above 0", "--frames", "-3")]
    [InlineData("--frames needs a whole number above 0", "--frames", "ten")]
    [InlineData("--size needs WIDTHxHEIGHT, for example 1280x720", "--size", "1280")]
    [InlineData("--screenshot needs the window (it cannot be used with --headless)", "--headless", "--screenshot", "a.png")]
    [InlineData("--local-port needs a port number from 1 to 65535", "--local-port", "0")]
    [InlineData("--local-port needs a port number from 1 to 65535", "--local-port", "65536")]
    [InlineData("--services-port needs a port number from 1 to 65535", "--services-port")]
    [InlineData("use only one of --online and --offline", "--online", "--offline")]
    public void Mistakes_are_refused_with_the_reason(string reason, params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Equal(reason, error);
    }

    private sealed class QuitAfter : Behaviour
    {
        public int Frames = 5;
        public static int Ran;
        public static bool QuitNotified;
        protected override void Update()
        {
            // Counting before comparing makes the fifth Update the one that quits, so Ran ends at
            // exactly 5 if no further frame updates the behaviour.
            if (++Ran == Frames) Application.Quit();
        }
        protected internal override void OnApplicationQuit() => QuitNotified = true;
    }

    [Fact]
    public void Headless_run_logs_to_player_log_in_the_data_folder_and_ends_when_the_game_quits()
    {
        var dir = Path.Combine(Path.GetTempPath(), "empinada-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The statics outlive a run. With Ran left at 5, the next count would be 6, never
            // equal to Frames, and the game would not quit by itself.
            QuitAfter.Ran = 0;
            QuitAfter.QuitNotified = false;
            var scenes = new[] { new SceneDefinition("Start", _ => new GameObject("Quitter").AddComponent<QuitAfter>()) };
            var output = new StringWriter();
            int code = AppLauncher.Run(["--headless", "--data-dir", dir], scenes, "Start", output, output);
            Assert.Equal(AppLauncher.ExitOk, code);
            Assert.Equal(5, QuitAfter.Ran);
            Assert.True(QuitAfter.QuitNotified);
            var log = File.ReadAllText(Path.Combine(dir, "player.log"));
            Assert.Contains($"dados em {Path.GetFullPath(dir)}", log);
            Assert.Contains("Fim após 5 quadros.", log);

            // An unknown scene name parses correctly and is refused only against the scene list,
            // with the reason in player.log. An unknown option already fails in parsing, so its
            // reason is looked for in the writer instead.
            Assert.Equal(AppLauncher.ExitUsage, AppLauncher.Run(["--headless", "--data-dir", dir, "--scene", "Nowhere"], scenes, "Start", output, output));
            Assert.Contains("[erro] A cena 'Nowhere' não está na lista de cenas do jogo.", File.ReadAllText(Path.Combine(dir, "player.log")));
            Assert.Equal(AppLauncher.ExitUsage, AppLauncher.Run(["--nope"], scenes, "Start", output, output));
            Assert.Contains("empinada: unknown option '--nope'", output.ToString());
        }
        finally
        {
            // A failed clean-up must not hide the result of the test. A folder that was never
            // created is covered too, since DirectoryNotFoundException is an IOException.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Notes what its game was given by its host, then quits.</summary>
    private sealed class HostReport : Behaviour
    {
        public static readonly List<string> Seen = new();
        protected override void Start()
        {
            var services = GameObject.Runtime!.Options.Services;
            Seen.Add($"port {GameObject.Runtime.LocalGamePort} internet {Application.InternetReachability} services {services?.Url} embedded at {services?.EmbeddedPort}");
            Application.Quit();
        }
    }

    [Fact]
    public void The_command_line_and_the_environment_reach_the_game_as_its_host_options()
    {
        var dir = Path.Combine(Path.GetTempPath(), "empinada-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            HostReport.Seen.Clear();
            var scenes = new[] { new SceneDefinition("Start", _ => new GameObject("Report").AddComponent<HostReport>()) };
            var output = new StringWriter();
            Assert.Equal(AppLauncher.ExitOk, AppLauncher.Run(["--headless", "--data-dir", dir, "--local-port", "27100", "--services-port", "47100", "--offline"], scenes, "Start", output, output));
            Assert.Equal(AppLauncher.ExitOk, AppLauncher.Run(["--headless", "--data-dir", dir, "--online", "--services", "http://10.0.0.5:8080/"], scenes, "Start", output, output));
            // Without --services the Url is null and formats as nothing, which leaves the two
            // spaces in the first line. The second run gives no ports, so 27015 and 47080 are the
            // defaults.
            Assert.Equal([
                "port 27100 internet NotReachable services  embedded at 47100",
                "port 27015 internet Reachable services http://10.0.0.5:8080/ embedded at 47080",
            ], HostReport.Seen);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
