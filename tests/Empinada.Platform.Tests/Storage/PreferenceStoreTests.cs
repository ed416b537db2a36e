using Empinada.Platform.Core;
using Empinada.Platform.Storage;

namespace Empinada.Platform.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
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
        store.SetFloat("Money", 12.75f);
        store.SetString("playername", "Zé Grau ção");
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
        after.SetInt("IdBike", 4);
        after.Save();
        Assert.Equal(4, new PreferenceStore(dir).GetInt("IdBike"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"money\": 5}")]
    [InlineData("{\"money\": {\"int\": \"five\"}}")]
    [InlineData("{\"money\": {\"double\": 5}}")]
    [InlineData("[1, 2]")]
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        var path = Path.Combine(dir, PreferenceStore.FileName);
        File.WriteAllText(path, content);
        var log = new CapturingLogSink().OnlyThisFlow();
        Log.AddSink(log);
        try
        {
            var store = new PreferenceStore(dir);
            Assert.Equal(0, store.GetInt("money"));
            Assert.Single(log.Lines(LogLevel.Warning));
            Assert.False(File.Exists(path));
            var aside = Assert.Single(Directory.GetFiles(dir, PreferenceStore.FileName + ".corrupt-*"));
            Assert.Equal(content, File.ReadAllText(aside));
            store.SetInt("money", 1);
            store.Save();
            Assert.Equal(1, new PreferenceStore(dir).GetInt("money"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void Unsaved_writes_reach_the_disk_when_the_game_stops()
    {
        using (var t = new TestHost(dataPath: dir))
        {
            t.Scene(_ => { });
            PlayerPrefs.SetInt("jm", 0);
            PlayerPrefs.SetString("error", "");
        }
        var store = new PreferenceStore(dir);
        Assert.Equal(0, store.GetInt("jm", 1));
        Assert.True(store.HasKey("error"));
    }
}
