/*
 * Builds one prefs file per case in a temporary directory, then times the PreferenceStore
 * constructor over it and counts what that allocates. Each printed line also carries the money
 * value and whether a load notice was set, so the cost can be read beside what the store made of
 * the file.
 */
using System.Diagnostics;
using System.Text;
using Empinada.Platform.Core;
using Empinada.Platform.Storage;

namespace Empinada.Bench;

/// <summary>Opening the preferences over damaged files: the time and memory a start spends on them (goal: far under 2 s, bounded memory).</summary>
public sealed class PrefsLoadBenchmark : IBenchmark
{
    public string Name => "prefs-load";
    public string Description => "loading prefs.json: a healthy one, each kind of damage, 20 MB and 1.1 GB (sparse) files (before: 1.1 GB ended the game out of memory, 300 MB took 12 s and 2.2 GB)";

    public void Run(TextWriter output)
    {
        // Most cases carry these entries, so the money column shows what survived the damage: the
        // duplicate-key case puts money 1 ahead of this 250, and the figure tells which one was
        // taken.
        const string kept = "\"playername\": {\"string\": \"Zé\"}, \"money\": {\"int\": 250}";
        var cases = new (string Name, Action<string> Write)[]
        {
            ("healthy", p => File.WriteAllText(p, "{" + kept + "}")),
            ("duplicate key", p => File.WriteAllText(p, "{\"money\": {\"int\": 1}, " + kept + "}")),
            ("wrong type", p => File.WriteAllText(p, "{" + kept + ", \"jm\": {\"int\": \"um\"}}")),
            ("fraction in an int", p => File.WriteAllText(p, "{" + kept + ", \"jm\": {\"int\": 0.5}}")),
            ("int out of range", p => File.WriteAllText(p, "{" + kept + ", \"jm\": {\"int\": 99999999999}}")),
            ("unknown type tag", p => File.WriteAllText(p, "{" + kept + ", \"jm\": {\"bool\": 1}}")),
            ("truncated", p => File.WriteAllText(p, "{" + kept + ", \"jm\": {\"in")),
            ("binary garbage", p => File.WriteAllBytes(p, [0, 0xff, 0xfe, 0x13, 0x80, 0x7b])),
            ("20 MB", p => Sparse(p, 20L << 20)),
            ("1.1 GB", p => Sparse(p, 1100L << 20)),
        };
        var quiet = new CapturingLogSink();
        Log.AddSink(quiet);
        try
        {
            foreach (var (name, write) in cases)
            {
                // A fresh directory for each case keeps anything one store leaves behind out of
                // the next load.
                var dir = Directory.CreateTempSubdirectory("empinada-prefs-bench-").FullName;
                try
                {
                    write(Path.Combine(dir, PreferenceStore.FileName));
                    // Read after the file is written, so only the load counts. The counter is
                    // cumulative and covers this thread alone: it gives total bytes allocated, not
                    // peak memory.
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    var clock = Stopwatch.StartNew();
                    var store = new PreferenceStore(dir);
                    double ms = clock.Elapsed.TotalMilliseconds;
                    long kb = (GC.GetAllocatedBytesForCurrentThread() - before) / 1024;
                    output.WriteLine($"{name,-20} {ms,8:F2} ms  {kb,6} KB allocated  money {store.GetInt("money"),3}  notice {(store.LoadNotice is null ? "no" : "yes")}");
                }
                finally
                {
                    Directory.Delete(dir, recursive: true);
                }
            }
        }
        finally
        {
            Log.RemoveSink(quiet);
        }
    }

    /// <summary>
    /// Writes the start of a JSON object whose last string is never closed, then stretches the file
    /// to size without writing the rest, so even 1100L &lt;&lt; 20 (1,153,433,600 bytes) is quick
    /// to make.
    /// </summary>
    private static void Sparse(string path, long size)
    {
        using var fs = new FileStream(path, FileMode.Create);
        fs.Write(Encoding.UTF8.GetBytes("{\"money\": {\"int\": 250}, \"pad\": {\"string\": \""));
        fs.SetLength(size);
    }
}
