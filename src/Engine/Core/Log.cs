using System.Diagnostics;

namespace Our.Engine;

public enum LogLevel
{
    Log,
    Warning,
    Error,
    Exception,
}

/// <summary>One line written through <see cref="Log"/>.</summary>
public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"[{Level}] {Text}";
}

/// <summary>
/// The engine's logging. Lines go to every attached sink: the console and a log file in debug builds,
/// and the capture list of a headless host so tests can check exact texts.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLine>> Sinks = new();
    private static Action<LogLine>[] _snapshot = Array.Empty<Action<LogLine>>();
    private static readonly List<Action<LogLine>> Captures = new();
    private static Action<LogLine>[] _captureSnapshot = Array.Empty<Action<LogLine>>();

    /// <summary>Whether a <see cref="LogCapture"/> (a test host) is listening.</summary>
    public static bool IsCaptured => Volatile.Read(ref _captureSnapshot).Length > 0;

    /// <summary>When false (the default in debug builds is true) nothing reaches the console.</summary>
    public static bool EchoToConsole { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    public static void Info(string text) => Write(LogLevel.Log, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);
    public static void Exception(Exception exception) => Write(LogLevel.Exception, exception.ToString());
    public static void Exception(string text) => Write(LogLevel.Exception, text);

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        Action<LogLine>[] sinks;
        lock (Gate) sinks = _snapshot;
        foreach (var sink in sinks)
        {
            try { sink(line); }
            catch (Exception e) { Trace.WriteLine($"log sink failed: {e.Message}"); }
        }
        if (EchoToConsole)
        {
            var writer = level == LogLevel.Log ? Console.Out : Console.Error;
            writer.WriteLine(line.ToString());
        }
    }

    /// <summary>
    /// Hands a line to the attached captures only: never to the console, a file or another sink. Release builds of
    /// the game write their diagnostics this way, so a test can observe them while a shipped build writes no log.
    /// </summary>
    public static void WriteToCaptures(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        Action<LogLine>[] captures;
        lock (Gate) captures = _captureSnapshot;
        foreach (var capture in captures) capture(line);
    }

    internal static void AddCapture(Action<LogLine> capture)
    {
        lock (Gate)
        {
            Captures.Add(capture);
            _captureSnapshot = Captures.ToArray();
        }
        AddSink(capture);
    }

    internal static void RemoveCapture(Action<LogLine> capture)
    {
        lock (Gate)
        {
            Captures.Remove(capture);
            _captureSnapshot = Captures.ToArray();
        }
        RemoveSink(capture);
    }

    public static void AddSink(Action<LogLine> sink)
    {
        lock (Gate)
        {
            Sinks.Add(sink);
            _snapshot = Sinks.ToArray();
        }
    }

    /// <summary>
    /// Appends every line to <paramref name="path"/> (debug builds only; release builds write no log file).
    /// Returns the sink so the caller can detach it, or null when no file is written.
    /// </summary>
    public static Action<LogLine>? AttachFile(string path)
    {
#if DEBUG
        try
        {
            var dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var writer = new StreamWriter(path, append: false) { AutoFlush = true };
            var gate = new object();
            Action<LogLine> sink = line =>
            {
                lock (gate) writer.WriteLine(line.ToString());
            };
            AddSink(sink);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Trace.WriteLine($"log file {path} could not be opened: {e.Message}");
            return null;
        }
#else
        return null;
#endif
    }

    public static void RemoveSink(Action<LogLine> sink)
    {
        lock (Gate)
        {
            Sinks.Remove(sink);
            _snapshot = Sinks.ToArray();
        }
    }
}

/// <summary>Collects log lines in memory (thread-safe); used by hosts for tests.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = new();
    private readonly Action<LogLine> _sink;

    public LogCapture()
    {
        _sink = line => { lock (_lines) _lines.Add(line); };
        Log.AddCapture(_sink);
    }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public bool Contains(string text) => Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    public bool Contains(LogLevel level, string text) =>
        Lines.Any(l => l.Level == level && l.Text.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public void Dispose() => Log.RemoveCapture(_sink);
}
