/*
 * Follows a crash from the failing frame to the notice at the next start. A scene is built whose
 * runtime event throws at a chosen frame, AppLauncher.Run turns that into a failure code and a
 * report file, and later runs in the same data folder show that the notice appears once. The order
 * of the runs matters, because they share that folder and its pending note. Two smaller tests
 * cover which pending notes are accepted and what the version option prints.
 */
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;

namespace Empinada.Platform.Tests.Hosting;

/// <summary>The launcher's crash reports: a game built to fail writes one, and the next start says where it is, once.</summary>
public class CrashReportTests
{
    /// <summary>Logs a numbered line every frame, so the report's tail of the log can be checked.</summary>
    private sealed class Chatter : Behaviour
    {
        public string Mark = "";
        private int frame;
        protected override void Update() => Log.Message($"{Mark} quadro {++frame}");
    }

    /// <summary>A game that logs every frame and, at frame <paramref name="crashAt"/>, fails outside any behaviour (as a broken host step would).</summary>
    private static SceneDefinition[] FailingGame(string tag, int crashAt) =>
    [
        new SceneDefinition("Start", _ =>
        {
            new GameObject("Chatter").AddComponent<Chatter>().Mark = tag;
            int frames = 0;
            GameRuntime.Current!.FrameStarting += () =>
            {
                // The event comes before the frame's Update, so a crash at frame 300 leaves 299 as
                // the last line logged by Chatter.
                if (++frames == crashAt) throw new InvalidOperationException($"{tag}: pneu furado no quadro {frames}");
            };
        }),
    ];

    [Fact]
    public void A_crash_writes_its_report_and_the_next_start_tells_of_it_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "empinada-crash-" + Guid.NewGuid().ToString("N"));
        // The random tag marks the lines of this run, so the count taken from the report cannot
        // include another game's log lines.
        var tag = "t" + Guid.NewGuid().ToString("N")[..8];
        var output = new StringWriter();
        try
        {
            int code = AppLauncher.Run(["--headless", "--data-dir", dir], FailingGame(tag, crashAt: 300), "Start", output, output);
            Assert.Equal(AppLauncher.ExitFailure, code);

            var report = Assert.Single(Directory.GetFiles(dir, "crash-*.txt"));
            Assert.Matches(@"^crash-\d{8}-\d{6}\.txt$", Path.GetFileName(report));
            var text = File.ReadAllText(report);
            Assert.Contains($"Versão: {Application.Version}", text);
            Assert.Contains("Plataforma: ", text);
            Assert.Contains(System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, text);
            Assert.Contains("Modo: sem janela", text);
            Assert.Contains($"System.InvalidOperationException: {tag}: pneu furado no quadro 300", text);
            Assert.Contains(nameof(FailingGame), text); // the stack trace
            // The last 200 lines of the log, the newest kept: the chatter of frames 1..299 does not all fit.
            var chatter = text.Split('\n').Where(l => l.StartsWith($"{tag} quadro ", StringComparison.Ordinal)).Select(l => l.TrimEnd('\r')).ToArray();
            // The tail holds 200 lines, and the lower bound leaves room for up to 50 that Chatter
            // did not write.
            Assert.InRange(chatter.Length, 150, 200);
            Assert.Equal($"{tag} quadro 299", chatter[^1]);
            // On an array this compares whole lines, so "quadro 1" is not matched by "quadro 199".
            Assert.DoesNotContain($"{tag} quadro 1", chatter);
            Assert.Contains($"Relatório do erro salvo em {report}", File.ReadAllText(Path.Combine(dir, "player.log")));

            var calm = new[] { new SceneDefinition("Start", _ => { }) };
            var notice = "[aviso] " + CrashReports.Notice(Path.GetFullPath(report));
            // The calm scene never quits by itself; --frames 3 is what ends the run.
            Assert.Equal(AppLauncher.ExitOk, AppLauncher.Run(["--headless", "--data-dir", dir, "--frames", "3"], calm, "Start", output, output));
            Assert.Contains(notice, File.ReadAllLines(Path.Combine(dir, "player.log")));
            Assert.Equal(AppLauncher.ExitOk, AppLauncher.Run(["--headless", "--data-dir", dir, "--frames", "3"], calm, "Start", output, output));
            // The previous start put its notice in a player.log at this same path, so the check
            // also relies on a start beginning the log afresh.
            Assert.DoesNotContain("O jogo fechou por um erro", File.ReadAllText(Path.Combine(dir, "player.log")));
            Assert.True(File.Exists(report), "the report stays for the player to read");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_note_that_names_a_file_elsewhere_is_not_followed()
    {
        var dir = Directory.CreateTempSubdirectory("empinada-crash-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "crash-20260101-000000.txt"), "x");
            // The first note ends in the name of a report that does exist, so cutting it down to
            // its file name would wrongly accept it. The last one has the right form but no file
            // behind it.
            foreach (var note in new[] { "../crash-20260101-000000.txt", "/etc/passwd", "prefs.json", "", "crash-19990101-000000.txt" })
            {
                File.WriteAllText(Path.Combine(dir, CrashReports.PendingFileName), note);
                Assert.Null(CrashReports.Pending(dir));
            }
            // The trailing newline is tolerated, and the bare name comes back joined to the data
            // folder.
            File.WriteAllText(Path.Combine(dir, CrashReports.PendingFileName), "crash-20260101-000000.txt\n");
            Assert.Equal(Path.Combine(dir, "crash-20260101-000000.txt"), CrashReports.Pending(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_version_option_prints_the_version_from_the_build_props()
    {
        var output = new StringWriter();
        Assert.Equal(AppLauncher.ExitOk, AppLauncher.Run(["--version"], [new SceneDefinition("Start", _ => { })], "Start", output, output));
        Assert.Equal($"empinada {Application.Version}", output.ToString().Trim());
        // The pattern has no end anchor, so a suffix after the three numbers is allowed.
        Assert.Matches(@"^\d+\.\d+\.\d+", Application.Version);
    }
}
