namespace Empinada.Platform.Core;

public enum LogLevel
{
    Message,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>Receives every log line.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);

    /// <summary>A line written while a runtime was current (its <see cref="GameRuntime.Name"/> tags it).</summary>
    void Write(LogLevel level, string text, GameRuntime? source) => Write(level, text);
}

/// <summary>The game's log: message, warning and error lines. Sinks (console, file, test capture) see each line.</summary>
public static class Log
{
    private static readonly List<ILogSink> Sinks = new();
    private static readonly object Gate = new();

    public static void AddSink(ILogSink sink) { lock (Gate) Sinks.Add(sink); }

    public static void RemoveSink(ILogSink sink) { lock (Gate) Sinks.Remove(sink); }

    public static void Message(string text) => Write(LogLevel.Message, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception e) => Write(LogLevel.Error, $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public static void Write(LogLevel level, string text)
    {
        ILogSink[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        var source = GameRuntime.Current;
        foreach (var s in sinks) s.Write(level, text, source);
    }

    private static readonly AsyncLocal<object?> FlowMark = new();

    /// <summary>
    /// A mark of the flow of execution that calls this and of the work it starts (threads, tasks, awaits); a sink
    /// compares <see cref="InFlow"/> with it to keep only that flow's lines.
    /// </summary>
    public static object MarkThisFlow() => FlowMark.Value ??= new object();

    /// <summary>Whether the line being written comes from the flow that took the mark.</summary>
    public static bool InFlow(object mark) => ReferenceEquals(FlowMark.Value, mark);

    /// <summary>
    /// A sink that passes on only the lines written in the calling flow and the work it starts: the launcher's
    /// console and player.log hear their own game, not another one running in the same process (tests).
    /// </summary>
    public static ILogSink ThisFlowOnly(ILogSink inner) => new FlowSink(inner, MarkThisFlow());

    private sealed class FlowSink(ILogSink inner, object mark) : ILogSink
    {
        public void Write(LogLevel level, string text)
        {
            if (InFlow(mark)) inner.Write(level, text);
        }

        public void Write(LogLevel level, string text, GameRuntime? source)
        {
            if (InFlow(mark)) inner.Write(level, text, source);
        }
    }

    /// <summary>The line as sinks print it: prefixed with its runtime's name when it has one.</summary>
    internal static string Tagged(string text, GameRuntime? source) => source?.Name is { Length: > 0 } name ? $"[{name}] {text}" : text;
}

/// <summary>Writes log lines to standard output and standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string text, GameRuntime? source) => Write(level, Log.Tagged(text, source));

    public void Write(LogLevel level, string text)
    {
        var line = Format(level, text);
        if (level == LogLevel.Message) Console.Out.WriteLine(line);
        else Console.Error.WriteLine(line);
    }

    internal static string Format(LogLevel level, string text) => level switch
    {
        LogLevel.Warning => "[aviso] " + text,
        LogLevel.Error => "[erro] " + text,
        _ => text,
    };
}

/// <summary>Appends log lines to a file (player.log in the data folder).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    private readonly object gate = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        FilePath = path;
    }

    public string FilePath { get; }

    public void Write(LogLevel level, string text, GameRuntime? source) => Write(level, Log.Tagged(text, source));

    private bool closed;

    public void Write(LogLevel level, string text)
    {
        // A line from another thread may arrive while the sink is being removed and closed: it is dropped.
        lock (gate)
        {
            if (!closed) writer.WriteLine(ConsoleLogSink.Format(level, text));
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            closed = true;
            writer.Dispose();
        }
    }
}

/// <summary>Keeps log lines in memory, for tests to assert on.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();
    private readonly object gate = new();

    /// <summary>
    /// When set, only lines written while this runtime was current are kept: each host of a test hears its own, and
    /// tests running side by side never hear each other's lines.
    /// </summary>
    public GameRuntime? Only { get; set; }

    private object? flow;

    /// <summary>
    /// Keeps only lines written in the flow of execution that called this and in the work it starts: a test with no
    /// runtime hears its own lines, not those of the tests running beside it.
    /// </summary>
    public CapturingLogSink OnlyThisFlow()
    {
        flow = Log.MarkThisFlow();
        return this;
    }

    public void Write(LogLevel level, string text, GameRuntime? source)
    {
        if (Only is { } only && source != only) return;
        if (flow is not null && !Log.InFlow(flow)) return;
        Write(level, text);
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (gate) return entries.ToArray(); } }

    public IEnumerable<string> Lines(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Text);

    public void Write(LogLevel level, string text) { lock (gate) entries.Add(new LogEntry(level, text)); }

    public void Clear() { lock (gate) entries.Clear(); }
}
