/*
 * Exercises several PreferenceStore instances, and then several processes, that share one data
 * folder. The first tests work inside this process: they interleave saves from two stores, or
 * plant leftovers and broken files before constructing a store. The last test starts two writer
 * processes through StartWriter, reads the file with AssertWhole while they save, kills them and
 * then loads the folder with a new store. The log sink is attached for the whole life of each test
 * instance, so warnings from any load can be checked.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Empinada.Platform.Core;
using Empinada.Platform.Storage;

namespace Empinada.Platform.Tests.Storage;

/// <summary>Several stores and processes on one data folder: whole files, merged keys, no corrupt file after kill -9.</summary>
public sealed class SharedFolderTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "empinada-shared-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink log = new CapturingLogSink().OnlyThisFlow();

    public SharedFolderTests()
    {
        Directory.CreateDirectory(dir);
        Log.AddSink(log);
    }

    public void Dispose()
    {
        // The sink goes first because Log is static and would otherwise hold it after the test.
        // Failing to delete the folder is ignored, so a file still in use does not turn a passed
        // test into a failed one.
        Log.RemoveSink(log);
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string PrefsFile => Path.Combine(dir, PreferenceStore.FileName);

    [Fact]
    public void Two_stores_keep_each_others_keys_and_a_key_both_write_holds_the_last_save()
    {
        // Both stores are opened before either saves, so neither has loaded the other's keys. They
        // can only meet when a save merges with the file on disk.
        var host = new PreferenceStore(dir);
        var client = new PreferenceStore(dir);
        host.SetInt("money", 100);
        host.SetString("shared", "host");
        host.Save();
        client.SetString("playername", "Cliente");
        client.SetString("shared", "client");
        client.Save();
        Assert.Equal(100, client.GetInt("money")); // taken in at its save

        // The host last set "shared" before the client did. Only Selected has changed since the
        // host's previous save, so only that key may be written over what the file holds.
        host.SetInt("Selected", 2);
        host.Save();
        var fresh = new PreferenceStore(dir);
        Assert.Equal(100, fresh.GetInt("money"));
        Assert.Equal("Cliente", fresh.GetString("playername"));
        Assert.Equal(2, fresh.GetInt("Selected"));
        Assert.Equal("client", fresh.GetString("shared")); // the host's later save did not change it

        // The client got this key from the host through a merge. Its deletion has to reach the
        // file, and the merge during the save must not bring the key back.
        client.DeleteKey("money");
        client.Save();
        Assert.False(new PreferenceStore(dir).HasKey("money"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void Temporary_files_of_a_killed_save_are_removed_on_load()
    {
        var s = new PreferenceStore(dir);
        s.SetInt("jm", 0);
        s.Save();
        // Two forms of temporary name are planted, one with an extra part in the middle and one
        // without, and the load must clear both.
        File.WriteAllText(Path.Combine(dir, "prefs.json.4242-0123456789abcdef.tmp"), "{\"jm\": {\"int\"");
        File.WriteAllText(Path.Combine(dir, "prefs.json.tmp"), "{");
        Assert.Equal(0, new PreferenceStore(dir).GetInt("jm", 1));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void A_corrupt_file_that_cannot_be_moved_aside_does_not_escape_the_loader()
    {
        File.WriteAllText(PrefsFile, "{ not json");
        // Directories in the way of every name the file could be moved to in the next seconds (works as root too).
        for (int i = 0; i < 10; i++)
        {
            // Backup names carry the UTC time to the second, so ten directories block every name
            // from now to nine seconds ahead. The inner directory keeps each of them non-empty, so
            // a move cannot simply replace it.
            var name = PrefsFile + ".corrupt-" + DateTime.UtcNow.AddSeconds(i).ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            Directory.CreateDirectory(Path.Combine(name, "in-the-way"));
        }
        var store = new PreferenceStore(dir);
        Assert.Equal(0, store.GetInt("money"));
        // After the failed move the store starts empty but remains usable, and the save below
        // replaces the broken file in place.
        Assert.Contains(log.Lines(LogLevel.Warning), w => w.Contains("não puderam ser movidas", StringComparison.Ordinal));
        store.SetInt("money", 7);
        store.Save();
        Assert.Equal(7, new PreferenceStore(dir).GetInt("money"));
    }

    [Fact]
    public void A_value_of_the_wrong_type_is_warned_about_once_and_reads_as_the_default()
    {
        // The entry itself is sound and only the type asked for is wrong. The text "3" is not
        // converted to a number, and the entry stays readable as a string.
        File.WriteAllText(PrefsFile, "{\"IdBike\": {\"string\": \"3\"}}");
        var store = new PreferenceStore(dir);
        Assert.Equal(0, store.GetInt("IdBike"));
        Assert.Equal(0, store.GetInt("IdBike"));
        var warning = Assert.Single(log.Lines(LogLevel.Warning));
        Assert.Contains("'IdBike'", warning);
        Assert.Equal("3", store.GetString("IdBike"));
    }

    /// <summary>
    /// The writer program must be built into the same output folder as the tests, or the process
    /// will not find it.
    /// </summary>
    private static string WriterPath => Path.Combine(AppContext.BaseDirectory, "Empinada.PrefsWriter.dll");

    /// <summary>
    /// Output is redirected so the test can wait for the writer's ready line, which requires
    /// UseShellExecute to be false. The caller owns the process and must kill and dispose it.
    /// </summary>
    private Process StartWriter(string name)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(WriterPath);
        info.ArgumentList.Add(dir);
        info.ArgumentList.Add(name);
        return Process.Start(info)!;
    }

    /// <summary>The file parses as the store's format and holds whole values.</summary>
    private void AssertWhole(string when)
    {
        string text;
        // A missing file passes, since a writer may not have finished its first save yet. An empty
        // or cut file does not pass: parsing throws or an assertion below fails.
        try { text = File.ReadAllText(PrefsFile); }
        catch (FileNotFoundException) { return; }
        var root = JsonNode.Parse(text) as JsonObject;
        Assert.True(root is not null, $"{when}: prefs.json is not a JSON object: '{text[..Math.Min(80, text.Length)]}'");
        foreach (var (key, entry) in root)
        {
            // Each entry holds exactly one property, its type name with the value. Keys ending in
            // "-text" must also end in 4096 x characters, so a shortened value is noticed.
            Assert.True(entry is JsonObject { Count: 1 }, $"{when}: key '{key}' is broken");
            if (key.EndsWith("-text", StringComparison.Ordinal)) Assert.EndsWith(new string('x', 4096), entry!["string"]!.GetValue<string>());
        }
    }

    [Fact]
    public void Two_processes_saving_to_one_folder_killed_at_random_never_leave_a_corrupt_file()
    {
        var random = new Random(20261224);
        for (int round = 0; round < 8; round++)
        {
            var writers = new[] { StartWriter("host"), StartWriter("client") };
            try
            {
                foreach (var w in writers)
                    Assert.Equal("ready", w.StandardOutput.ReadLine());
                    // Read the file while both write; a reader must never see it empty or cut.
                var until = Stopwatch.StartNew();
                int reads = 0;
                // The limit is drawn again at each check, from 100 to 399 ms, so the kill comes at
                // a varying moment and the loop ends soon after 399 ms at the latest.
                while (until.ElapsedMilliseconds < 100 + random.Next(300)) { AssertWhole($"round {round}, read {reads}"); reads++; }
                // Guards against an empty success: with only a few reads the round would say
                // little about what a reader sees during a save.
                Assert.True(reads > 10);
            }
            finally
            {
                foreach (var w in writers)
                {
                    if (!w.HasExited) w.Kill(); // SIGKILL: no clean-up runs
                    // Waiting for the exit makes sure that no writer still touches the folder when
                    // the checks after this block read it.
                    w.WaitForExit();
                    w.Dispose();
                }
            }
            AssertWhole($"after the kill of round {round}");
            // This load must come before the check for temporary files, because it is the load
            // that removes them. The folder is kept between rounds, so each later round starts
            // from what the previous kill and load left.
            var store = new PreferenceStore(dir);
            // A missing key reads as 0, so a value above 0 shows that this writer's key survived
            // the other writer's saves.
            Assert.True(store.GetInt("host") > 0 && store.GetInt("client") > 0, "both writers' keys are kept");
            Assert.DoesNotContain(log.Lines(LogLevel.Warning), w => w.Contains("ilegíveis", StringComparison.Ordinal));
            Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
            Assert.Empty(Directory.GetFiles(dir, "*.tmp")); // the load removed what the kill left
        }
    }
}
