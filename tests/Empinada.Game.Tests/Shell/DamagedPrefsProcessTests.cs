/*
 * Starts the game as a separate dotnet process over a preferences file damaged in one of two ways,
 * and checks that it loads the menu, exits with code 0 and stays under 600 MB. The test writes the
 * file, polls the process's peak memory until it exits, then searches its output for errors. Last,
 * it opens the same folder with PreferenceStore to see which money value is read back.
 */
using System.Diagnostics;
using Empinada.Platform.Storage;

namespace Empinada.Game.Tests.Shell;

/// <summary>The real executable over damaged preferences files: it opens the menu, its memory stays bounded.</summary>
public sealed class DamagedPrefsProcessTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "empinada-damaged-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The process's peak resident memory in MB, read while it runs.</summary>
    private static long PeakMegabytes(int pid)
    {
        try
        {
            // VmHWM is Linux's high-water mark of resident memory in kB: "VmHWM: 204800 kB" gives
            // 200 MB. The line can be missing while the process ends, which counts as 0.
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    [Theory]
    [InlineData("duplicate")]
    [InlineData("huge")]
    public async Task The_game_opens_its_menu_over_a_damaged_file_with_bounded_memory(string damage)
    {
        var dir = Path.Combine(root, damage);
        Directory.CreateDirectory(dir);
        var prefs = Path.Combine(dir, PreferenceStore.FileName);
        if (damage == "duplicate")
        {
            File.WriteAllText(prefs, "{\"money\": {\"int\": 1}, \"money\": {\"int\": 250}, \"playername\": {\"string\": \"Zé\"}}");
        }
        else
        {
            using var fs = new FileStream(prefs, FileMode.Create);
            // The string is never closed, and the length set below fills the rest with zero bytes:
            // 1100 MB, so loading it whole would break the 600 MB limit.
            fs.Write("{\"money\": {\"int\": 250}, \"pad\": {\"string\": \""u8);
            fs.SetLength(1100L << 20); // sparse
        }
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "empinada.dll"), "--headless", "--scene", "1Menu", "--frames", "90", "--data-dir", dir })
            info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        // Both pipes are drained from the start, because a full one would block the game and the
        // wait below would not end.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        long peak = 0;
        while (!p.WaitForExit(20)) peak = Math.Max(peak, PeakMegabytes(p.Id));
        var log = await output + await errors;
        Assert.True(p.ExitCode == 0, log);
        Assert.Contains("Cena carregada: 1Menu (índice 1).", log);
        Assert.DoesNotContain("Falha ao montar", log);
        Assert.DoesNotContain("Exception", log);
        Assert.True(peak < 600, $"peak memory {peak} MB");
        Console.WriteLine($"{damage}: menu and 90 frames in {clock.Elapsed.TotalSeconds:F2} s, peak {peak} MB");
        var kept = new PreferenceStore(dir);
        // Of two "money" keys the last wins, 250 over 1; the unfinished file yields no value, so
        // the default 0.
        Assert.Equal(damage == "duplicate" ? 250 : 0, kept.GetInt("money"));
    }
}
