/*
 * Checks command line parsing and a complete headless run through AppLauncher. Parse returns the
 * options with an empty error, or null with the reason. The run test starts a scene whose only
 * behaviour quits after a few updates, then reads the exit code, the static counters and
 * player.log in a temporary data folder. Two further runs with bad arguments reuse that folder and
 * the same writer.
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
        // This compares whole option objects by value, so an option that was not given must still
        // hold its default.
        Assert.Equal(new CommandLine { Headless = true, DataDir = "/tmp/x", Frames = 30, Scene = "CenaPlay" }, o);
        var w = CommandLine.Parse(["--screenshot", "a.png", "--after-frames", "5", "--size", "640x360"], out _)!;
        Assert.Equal(("a.png", 5, 640, 360, false), (w.Screenshot, w.AfterFrames, w.Width, w.Height, w.Headless));
        Assert.True(CommandLine.Parse(["--help"], out _)!.Help);
        Assert.Equal(new CommandLine(), CommandLine.Parse([], out _));
    }

    /// <summary>
    /// The expected reason comes first and the remaining strings become the arguments. An option
    /// name is not accepted as another option's value: "--data-dir --headless" reports a missing
    /// folder.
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
    public void Mistakes_are_refused_with_the_reason(string reason, params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Equal(reason, error);
    }

    private sealed class QuitAfter : Behaviour
    {
        public int Frames = 5;
        /// <summary>
        /// Static because the launcher builds the scene itself and the test holds no reference to
        /// the behaviour. The values outlive a run, so they are reset before it.
        /// </summary>
        public static int Ran;
        public static bool QuitNotified;
        protected override void Update()
        {
            // The equality holds on one update only, the fifth, so Quit is requested once.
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
            QuitAfter.Ran = 0;
            QuitAfter.QuitNotified = false;
            var scenes = new[] { new SceneDefinition("Start", _ => new GameObject("Quitter").AddComponent<QuitAfter>()) };
            // One writer takes both output streams, so the last check finds the message whichever
            // stream it went to.
            var output = new StringWriter();
            int code = AppLauncher.Run(["--headless", "--data-dir", dir], scenes, "Start", output, output);
            Assert.Equal(AppLauncher.ExitOk, code);
            Assert.Equal(5, QuitAfter.Ran);
            Assert.True(QuitAfter.QuitNotified);
            var log = File.ReadAllText(Path.Combine(dir, "player.log"));
            Assert.Contains($"dados em {Path.GetFullPath(dir)}", log);
            Assert.Contains("Fim após 5 quadros.", log);

            // An unknown scene parses well and is refused only once the scene list is consulted,
            // so its message reaches the log. An unknown option fails in parsing and is looked for
            // in the console text.
            Assert.Equal(AppLauncher.ExitUsage, AppLauncher.Run(["--headless", "--data-dir", dir, "--scene", "Nowhere"], scenes, "Start", output, output));
            Assert.Contains("[erro] A cena 'Nowhere' não está na lista de cenas do jogo.", File.ReadAllText(Path.Combine(dir, "player.log")));
            Assert.Equal(AppLauncher.ExitUsage, AppLauncher.Run(["--nope"], scenes, "Start", output, output));
            Assert.Contains("empinada: unknown option '--nope'", output.ToString());
        }
        finally
        {
            // A folder that cannot be deleted, or was never created, must not hide the test's own
            // result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
