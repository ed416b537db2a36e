using Empinada.Platform.Storage;

namespace Empinada.PrefsWriter;

/// <summary>
/// Usage: Empinada.PrefsWriter DATA_DIR NAME. Saves the preferences of DATA_DIR again and again until killed: its
/// own counter under NAME, a long text under NAME-text, and a key every writer shares, reopening the store now and
/// then. Prints "ready" once the first save is on disk.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 2) { Console.Error.WriteLine("usage: Empinada.PrefsWriter DATA_DIR NAME"); return 2; }
        var (dir, name) = (args[0], args[1]);
        var filler = new string('x', 4096);
        var store = new PreferenceStore(dir);
        for (int i = 1; ; i++)
        {
            store.SetInt(name, i);
            store.SetString(name + "-text", $"{i}:{filler}");
            store.SetString("shared", $"{name}:{i}");
            store.Save();
            if (i == 1) Console.Out.WriteLine("ready");
            if (i % 25 == 0) store = new PreferenceStore(dir);
        }
    }
}
