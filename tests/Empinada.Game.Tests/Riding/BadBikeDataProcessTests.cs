using System.Diagnostics;

namespace Empinada.Game.Tests.Riding;

/// <summary>The real executable with an absurd bike file: it says which file and field, and never dies of it.</summary>
public sealed class BadBikeDataProcessTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "empinada-badbike-" + Guid.NewGuid().ToString("N")[..12]);

    /// <summary>A copy of the game (hard links, so it costs nothing) whose street bike has a 1e20 m collider.</summary>
    private string BrokenGame()
    {
        var app = Path.Combine(root, "app");
        Directory.CreateDirectory(root);
        using (var cp = Process.Start("cp", ["-al", AppContext.BaseDirectory.TrimEnd('/'), app])) cp.WaitForExit();
        var bike = Path.Combine(app, "Content", "Bikes", "0-street.json");
        var text = File.ReadAllText(bike);
        Assert.Contains("\"colliderSize\": [0.32", text);
        File.Delete(bike); // the link, not the original
        File.WriteAllText(bike, text.Replace("\"colliderSize\": [0.32", "\"colliderSize\": [1e20", StringComparison.Ordinal));
        return app;
    }

    private static (int Code, string Output) Run(string app, string dataDir, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(app, "empinada.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataDir);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(); Assert.Fail("the game did not end"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void The_game_names_the_bad_file_and_field_goes_on_from_the_menu_and_exits_1_when_the_first_scene_needs_the_bike()
    {
        var app = BrokenGame();
        const string reason = "0-street.json: $.body.colliderSize: 1E+20 is outside the sane range";

        // From the start: the menu cannot show the bikes, the game says why and keeps running to the end.
        var data = Path.Combine(root, "data1");
        var (code, output) = Run(app, data, "--headless", "--frames", "360");
        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Contains(reason, output);
        Assert.Contains("Fim após 360 quadros.", output);
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "the preferences were saved at the end");

        // Straight into a scene that builds the bike: exit code 1 and the reason.
        (code, output) = Run(app, Path.Combine(root, "data2"), "--headless", "--scene", "RiderTest", "--frames", "30");
        Assert.Equal(1, code);
        Assert.Contains("A cena inicial 'RiderTest' não pôde ser montada: BikeDataException: " + reason, output);
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
