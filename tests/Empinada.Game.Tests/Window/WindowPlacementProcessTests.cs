using Empinada.Game.Tests.Online;
using Empinada.Platform.Hosting;
using Empinada.Platform.Storage;

namespace Empinada.Game.Tests.Window;

/// <summary>The window's size and full screen survive a restart of the real game (one process after another).</summary>
public class WindowPlacementProcessTests
{
    private static (int Width, int Height) PngSize(string path)
    {
        var b = File.ReadAllBytes(path);
        int Be(int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
        return (Be(16), Be(20));
    }

    private static void Run(string data, string shot, params string[] args)
    {
        // Not disposed: that would delete the data folder the next start reads.
        var game = new GameProcess("janela", data, [.. args, "--scene", "1Menu", "--screenshot", shot, "--after-frames", "40"]);
        game.WaitFor(l => l.StartsWith("Captura salva em", StringComparison.Ordinal), 120, "of the saved screenshot");
        for (int i = 0; i < 200 && !game.HasExited; i++) Thread.Sleep(50);
        bool quit = game.HasExited;
        game.KillHard();
        Assert.True(quit, "the game did not quit after its screenshot");
    }

    [Fact]
    public void A_window_opened_at_a_size_opens_at_that_size_again_and_full_screen_is_kept()
    {
        if (!DesktopHost.DisplayAvailable)
        {
            Assert.False(WindowHostFixture.WindowRequired, "EMPINADA_REQUIRE_WINDOW=1 but there is no display");
            return;
        }
        var root = Directory.CreateTempSubdirectory("empinada-placement-").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            // First start at 1000x600 (as if dragged to that size): the size is written down on closing.
            Run(data, Path.Combine(root, "a.png"), "--size", "1000x600");
            Assert.Equal((1000, 600), PngSize(Path.Combine(root, "a.png")));
            var prefs = File.ReadAllText(Path.Combine(data, PreferenceStore.FileName));
            Assert.Contains("\"WindowWidth\"", prefs, StringComparison.Ordinal);

            // The next start, with no size asked for, opens at the remembered size.
            Run(data, Path.Combine(root, "b.png"));
            Assert.Equal((1000, 600), PngSize(Path.Combine(root, "b.png")));

            // Full screen chosen (GERAL's check box and F11 write the same setting): the next start fills the display.
            var store = new PreferenceStore(data);
            store.SetInt("FullScreen", 1);
            store.Save();
            Run(data, Path.Combine(root, "c.png"));
            var full = PngSize(Path.Combine(root, "c.png"));
            Assert.True(full.Width > 1000 && full.Height > 600, $"full screen drew {full.Width}x{full.Height}");
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
