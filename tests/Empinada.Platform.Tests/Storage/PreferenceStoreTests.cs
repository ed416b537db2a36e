/*
 * Checks how PreferenceStore loads, saves and repairs its JSON file. A store reads the folder in
 * its constructor, so tests prepare the file first, then construct a store and look at its values,
 * the logged warnings and any backup beside the file. Constructing another store on the same
 * folder plays the part of a restart. Tests that count warnings must add their log sink before the
 * store is constructed and remove it in a finally block, because Log is static. The last test
 * takes the path through PlayerPrefs and a running host instead.
 */
using Empinada.Platform.Core;
using Empinada.Platform.Storage;

namespace Empinada.Platform.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each theory row also gets its own folder
    /// and finds no files left by another row.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "empinada-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferenceStoreTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Reads_defaults_and_keeps_three_types_under_case_sensitive_keys_across_a_restart()
    {
        var store = new PreferenceStore(dir);
        Assert.Equal(0, store.GetInt("money"));
        Assert.Equal(5, store.GetInt("LobbyMaxPlayers", 5));
        Assert.Equal("Guest", store.GetString("playername", "Guest"));
        Assert.False(store.HasKey("money"));

        store.SetInt("money", 250);
        // Differs from the key above only in case and holds another type, so a store that folded
        // case would lose one of the two values.
        store.SetFloat("Money", 12.75f);
        store.SetString("playername", "Zé Grau ção");
        // The smallest positive float, about 1.4e-45. Writing it with too few digits or in fixed
        // notation would bring it back as 0.
        store.SetFloat("tiny", float.Epsilon);
        store.Save();

        var again = new PreferenceStore(dir);
        Assert.Equal(250, again.GetInt("money"));
        Assert.Equal(12.75f, again.GetFloat("Money"));
        Assert.Equal("Zé Grau ção", again.GetString("playername"));
        Assert.Equal(float.Epsilon, again.GetFloat("tiny"));
        // A key read as another type gives the default, and the two spellings never touch each other.
        Assert.Equal(0f, again.GetFloat("money"));
        Assert.Equal(0, again.GetInt("Money"));
        Assert.True(again.HasKey("Money"));
        Assert.False(again.HasKey("MONEY"));
    }

    [Fact]
    public void A_save_cut_short_before_the_rename_leaves_the_last_saved_state()
    {
        var store = new PreferenceStore(dir);
        store.SetInt("IdBike", 3);
        store.Save();
        // A process killed while writing leaves at most a partial temporary file beside the real one.
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName + ".tmp"), "{\"IdBike\": {\"int\": 7");

        var after = new PreferenceStore(dir);
        Assert.Equal(3, after.GetInt("IdBike"));
        // Saving again with the partial file in the folder shows that the leftover neither blocks
        // the next save nor wins over it.
        after.SetInt("IdBike", 4);
        after.Save();
        Assert.Equal(4, new PreferenceStore(dir).GetInt("IdBike"));
    }

    /// <summary>
    /// Three sound entries without the outer braces, so a row can put the bad entry after them or
    /// before them. It must stay a constant because attribute arguments are built from it.
    /// </summary>
    private const string Good = "\"playername\": {\"string\": \"Zé\"}, \"money\": {\"int\": 250}, \"Money\": {\"float\": 12.5}";

    /// <summary>Damaged files: only the bad entries go (each named once), the rest is kept, and a backup of the original stays.</summary>
    [Theory]
    [InlineData("{" + Good + ", \"jm\": {\"int\": \"um\"}}", "jm", "não é do tipo 'int'")]
    [InlineData("{" + Good + ", \"jm\": {\"int\": 1.5}}", "jm", "parte fracionária")]
    [InlineData("{" + Good + ", \"jm\": {\"int\": 99999999999}}", "jm", "fora do intervalo")]
    [InlineData("{" + Good + ", \"jm\": {\"double\": 5}}", "jm", "'double' é desconhecido")]
    [InlineData("{" + Good + ", \"jm\": 5}", "jm", "não é um valor com tipo")]
    [InlineData("{\"jm\": {\"float\": 1e39}, " + Good + "}", "jm", "fora do intervalo")]
    [InlineData("{\"jm\": {\"int\": 1, \"string\": \"a\"}, " + Good + "}", "jm", "mais de um valor")]
    public void A_bad_entry_is_dropped_with_one_warning_naming_it_and_every_other_entry_is_kept(string content, string badKey, string why)
    {
        // Each row breaks one entry while the JSON as a whole still parses. The range rows go just
        // past what the type can hold: 99999999999 is above the int maximum of 2147483647, and
        // 1e39 is above the float maximum of about 3.4e38.
        var path = Path.Combine(dir, PreferenceStore.FileName);
        File.WriteAllText(path, content);
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            var store = new PreferenceStore(dir);
            Assert.Equal("Zé", store.GetString("playername"));
            Assert.Equal(250, store.GetInt("money"));
            Assert.Equal(12.5f, store.GetFloat("Money"));
            Assert.False(store.HasKey(badKey));
            var warning = Assert.Single(log.Lines(LogLevel.Warning));
            Assert.Contains($"'{badKey}'", warning);
            Assert.Contains(why, warning);
            // The backup must equal the damaged input to the character, so the value that was
            // dropped can still be recovered by hand.
            var aside = Assert.Single(Directory.GetFiles(dir, PreferenceStore.FileName + ".corrupt-*"));
            Assert.Equal(content, File.ReadAllText(aside));
            // The notice names the backup file. Taking it also clears it, which is why the second
            // call gives null.
            Assert.Contains(Path.GetFileName(aside), store.TakeLoadNotice());
            Assert.Null(store.TakeLoadNotice()); // once

            // The file was cleaned at once: the next start finds nothing to complain about.
            var again = new PreferenceStore(dir);
            // The sink has now seen both loads, so a total that is still one means that the second
            // load logged no warning.
            Assert.Single(log.Lines(LogLevel.Warning));
            Assert.Null(again.LoadNotice);
            Assert.Equal(250, again.GetInt("money"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void A_key_written_twice_keeps_its_last_value_with_one_warning()
    {
        // The key money appears three times, with 1, 7 and 9. The last one wins, and the two
        // repeats together give one warning rather than one each.
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName),
            "{\"money\": {\"int\": 1}, \"IdBike\": {\"int\": 2}, \"money\": {\"int\": 7}, \"money\": {\"int\": 9}}");
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            var store = new PreferenceStore(dir);
            Assert.Equal(9, store.GetInt("money"));
            Assert.Equal(2, store.GetInt("IdBike"));
            Assert.Contains("'money'", Assert.Single(log.Lines(LogLevel.Warning)));
            Assert.Empty(Directory.GetFiles(dir, PreferenceStore.FileName + ".corrupt-*")); // nothing was lost
            Assert.Null(store.LoadNotice);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    /// <summary>Files that cannot be read whole: moved aside, the entries before the break kept, the player told once.</summary>
    [Theory]
    [InlineData("not json at all", 0)]
    [InlineData("[1, 2]", 0)]
    [InlineData("{\"money\": {\"int\": 250}, \"IdBike\": {\"int\": 3}, \"playername\": {\"str", 2)]
    [InlineData("{\"money\": {\"int\": 250}} trailing", 1)]
    [InlineData("\u0000\u00ff\u0013garbage\u0007", 0)]
    public void A_file_broken_as_a_whole_is_moved_aside_keeping_the_entries_before_the_break(string content, int kept)
    {
        var path = Path.Combine(dir, PreferenceStore.FileName);
        File.WriteAllText(path, content);
        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            var store = new PreferenceStore(dir);
            // The row's kept count is the number of leading entries that survive: 2 means money
            // and IdBike, 1 means money only, and 0 means that both read as the default.
            Assert.Equal(kept > 0 ? 250 : 0, store.GetInt("money"));
            Assert.Equal(kept > 1 ? 3 : 0, store.GetInt("IdBike"));
            Assert.Single(log.Lines(LogLevel.Warning));
            var aside = Assert.Single(Directory.GetFiles(dir, PreferenceStore.FileName + ".corrupt-*"));
            Assert.Equal(content, File.ReadAllText(aside));
            Assert.Contains(Path.GetFileName(aside), store.TakeLoadNotice());
            // When entries were rescued, the load writes a new file holding them. When none were,
            // the original has been moved away and no file exists until the next save.
            Assert.Equal(kept > 0, File.Exists(path));
            store.SetInt("money", 1);
            store.Save();
            Assert.Equal(1, new PreferenceStore(dir).GetInt("money"));
            // Still the one warning from the first load: neither the save nor the reload after it
            // added another.
            Assert.Single(log.Lines(LogLevel.Warning));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Theory]
    [InlineData(20L * 1024 * 1024)]
    [InlineData(1100L * 1024 * 1024)]
    public void A_file_over_the_cap_is_moved_aside_unread(long size)
    {
        var path = Path.Combine(dir, PreferenceStore.FileName);
        // The using block closes the stream before the store is constructed, so the open handle
        // cannot get in the way of moving the file. The text starts with a sound money entry,
        // which matters for the check below.
        using (var fs = new FileStream(path, FileMode.Create))
        {
            fs.Write("{\"money\": {\"int\": 5}, \"pad\": {\"string\": \""u8);
            fs.SetLength(size); // sparse: the rest reads as zero bytes and takes no disk
        }
        // This counter is a running total for the current thread, so the difference covers the
        // constructor alone. The limit of 1 MiB is far below the smaller 20 MiB file, so reading
        // the content into memory would fail the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var store = new PreferenceStore(dir);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 1024 * 1024, $"loading allocated {allocated} bytes");
        // The sound entry at the start is not rescued here, unlike in a file that breaks partway,
        // because a file over the cap is not parsed at all.
        Assert.False(store.HasKey("money"));
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(dir, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Equal(size, new FileInfo(aside).Length);
        Assert.Contains("grande demais", store.TakeLoadNotice());
    }

    [Fact]
    public void Unsaved_writes_reach_the_disk_when_the_game_stops()
    {
        // Nothing in this block calls Save. The values can reach the folder only through the
        // host's own shutdown, which runs when the using block disposes it.
        using (var t = new TestHost(dataPath: dir))
        {
            t.Scene(_ => { });
            PlayerPrefs.SetInt("jm", 0);
            PlayerPrefs.SetString("error", "");
        }
        var store = new PreferenceStore(dir);
        // The default of 1 differs from the stored 0, so a lost value cannot pass for a saved one.
        // In the same way the empty string below is checked by its key, since an empty value still
        // counts as present.
        Assert.Equal(0, store.GetInt("jm", 1));
        Assert.True(store.HasKey("error"));
    }
}
