using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Empinada.Platform.Core;

/// <summary>
/// Reports of the game stopping on an error: "crash-&lt;time&gt;.txt" in the data folder with the version, the platform,
/// the exception and the last log lines. Nothing is sent anywhere. The next start finds the newest report through
/// <see cref="PendingFileName"/> and tells the player where it is, once (<see cref="Pending"/>, <see cref="MarkTold"/>).
/// </summary>
public static class CrashReports
{
    /// <summary>Log lines a report keeps.</summary>
    public const int LogLines = 200;

    /// <summary>The data folder's note of a report the player has not been told of yet (it holds the report's file name).</summary>
    public const string PendingFileName = "crash-pending";

    /// <summary>Writes a report and notes it for the next start; returns its path, or null when the folder cannot be written.</summary>
    public static string? Write(string dataDir, Exception error, IEnumerable<string> recentLog, string mode, DateTimeOffset? at = null)
    {
        var when = at ?? DateTimeOffset.Now;
        try
        {
            Directory.CreateDirectory(dataDir);
            var stem = "crash-" + when.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var path = Path.Combine(dataDir, stem + ".txt");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(dataDir, $"{stem}-{n}.txt");
            File.WriteAllText(path, Format(error, recentLog, mode, when));
            File.WriteAllText(Path.Combine(dataDir, PendingFileName), Path.GetFileName(path));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static string Format(Exception error, IEnumerable<string> recentLog, string mode, DateTimeOffset when)
    {
        var lines = recentLog.TakeLast(LogLines).ToArray();
        var text = new StringBuilder();
        text.AppendLine("Empinada — relatório de erro");
        text.AppendLine($"Versão: {Application.Version}");
        text.AppendLine($"Quando: {when.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture)}");
        text.AppendLine($"Plataforma: {RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier}, {RuntimeInformation.ProcessArchitecture}), {RuntimeInformation.FrameworkDescription}");
        text.AppendLine($"Modo: {mode}");
        text.AppendLine();
        text.AppendLine("Erro:");
        text.AppendLine(error.ToString());
        text.AppendLine();
        text.AppendLine($"Últimas {lines.Length} linhas do registro:");
        foreach (var line in lines) text.AppendLine(line);
        return text.ToString();
    }

    /// <summary>The report the player has not been told of yet (its full path), or null.</summary>
    public static string? Pending(string dataDir)
    {
        try
        {
            var note = Path.Combine(dataDir, PendingFileName);
            if (!File.Exists(note)) return null;
            var name = File.ReadAllText(note).Trim();
            // Only a report of this folder: the note is a file name, never a path to somewhere else.
            if (name.Length == 0 || name != Path.GetFileName(name) || !name.StartsWith("crash-", StringComparison.Ordinal)) return null;
            var path = Path.Combine(dataDir, name);
            return File.Exists(path) ? Path.GetFullPath(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The player has been told: later starts say nothing of this report.</summary>
    public static void MarkTold(string dataDir)
    {
        try
        {
            File.Delete(Path.Combine(dataDir, PendingFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Não foi possível apagar {PendingFileName}: {e.Message}");
        }
    }

    /// <summary>The words that tell the player where the report is.</summary>
    public static string Notice(string path) => $"O jogo fechou por um erro da última vez. O relatório está em: {path}";
}

/// <summary>Keeps the last lines of the log, as the console shows them, for a crash report.</summary>
public sealed class RecentLogSink(int capacity = CrashReports.LogLines) : ILogSink
{
    private readonly Queue<string> lines = new();
    private readonly object gate = new();

    public void Write(LogLevel level, string text, GameRuntime? source) => Write(level, Log.Tagged(text, source));

    public void Write(LogLevel level, string text)
    {
        var line = ConsoleLogSink.Format(level, text);
        lock (gate)
        {
            lines.Enqueue(line);
            while (lines.Count > capacity) lines.Dequeue();
        }
    }

    public IReadOnlyList<string> Lines { get { lock (gate) return lines.ToArray(); } }
}
