using System.Text;
using System.Text.Json;

namespace Our.Engine.Platform;

/// <summary>The outcome of sending an analytics event.</summary>
public enum AnalyticsResult
{
    Ok = 0,

    /// <summary>Analytics are switched off (<see cref="Analytics.Enabled"/>).</summary>
    AnalyticsDisabled = 1,

    /// <summary>No name, an empty key, or a value that is neither an integer nor text.</summary>
    InvalidData = 2,

    /// <summary>The sink could not store the event (disk full, folder not writable).</summary>
    WriteFailed = 3,
}

/// <summary>One custom event: a name and its values (integers as <see cref="long"/>, texts as <see cref="string"/>), in the caller's order.</summary>
public sealed record AnalyticsEvent(string Name, DateTime TimeUtc, IReadOnlyList<KeyValuePair<string, object>> Values)
{
    /// <summary>The event as one line of JSON: {"event":name,"time":ISO-8601 UTC,"values":{key:value,...}}.</summary>
    public string ToJsonLine()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString("event", Name);
            json.WriteString("time", TimeUtc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteStartObject("values");
            foreach (var (key, value) in Values)
            {
                if (value is long n) json.WriteNumber(key, n);
                else json.WriteString(key, (string)value);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>Where analytics events go.</summary>
public interface IAnalyticsSink
{
    AnalyticsResult Write(AnalyticsEvent analyticsEvent);
}

/// <summary>Appends each event as one JSON line to a file (by default analytics.jsonl in the persistent data folder).</summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    private static readonly object Gate = new();
    private readonly string? _path;

    /// <param name="path">The file; null uses <see cref="Analytics.FileName"/> in the persistent data folder of the moment.</param>
    public JsonLinesAnalyticsSink(string? path = null) => _path = path;

    public string FilePath => _path ?? System.IO.Path.Combine(PersistentData.Path, Analytics.FileName);

    public AnalyticsResult Write(AnalyticsEvent analyticsEvent)
    {
        try
        {
            var line = analyticsEvent.ToJsonLine() + "\n";
            lock (Gate)
            {
                var path = FilePath;
                var folder = System.IO.Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                File.AppendAllText(path, line, new UTF8Encoding(false));
            }
            return AnalyticsResult.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics: could not write event '{analyticsEvent.Name}': {e.Message}");
            return AnalyticsResult.WriteFailed;
        }
    }
}

/// <summary>Keeps events in memory (tests).</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    private readonly List<AnalyticsEvent> _events = new();

    public IReadOnlyList<AnalyticsEvent> Events => _events;

    public IEnumerable<string> Names => _events.Select(e => e.Name);

    public AnalyticsResult Write(AnalyticsEvent analyticsEvent)
    {
        _events.Add(analyticsEvent);
        return AnalyticsResult.Ok;
    }

    public void Clear() => _events.Clear();
}

/// <summary>
/// Custom analytics events: a name with a map of text keys to integer or text values. Events are stored by the
/// <see cref="Sink"/>, a JSON-lines file in the persistent data folder unless replaced.
/// </summary>
public static class Analytics
{
    public const string FileName = "analytics.jsonl";

    private static IAnalyticsSink? _sink;

    static Analytics()
    {
        Runtime.RegisterStaticReset(() =>
        {
            _sink = null;
            Enabled = true;
        });
    }

    /// <summary>When false every event is refused with <see cref="AnalyticsResult.AnalyticsDisabled"/>.</summary>
    public static bool Enabled { get; set; } = true;

    public static IAnalyticsSink Sink
    {
        get => _sink ??= new JsonLinesAnalyticsSink();
        set => _sink = value;
    }

    /// <summary>Replaces the sink by a fresh in-memory one and returns it.</summary>
    public static MemoryAnalyticsSink UseMemory()
    {
        var sink = new MemoryAnalyticsSink();
        _sink = sink;
        return sink;
    }

    /// <summary>Sends the event <paramref name="name"/> with <paramref name="values"/> (integers or texts); returns the outcome.</summary>
    public static AnalyticsResult CustomEvent(string name, IEnumerable<KeyValuePair<string, object>>? values = null)
    {
        if (!Enabled) return AnalyticsResult.AnalyticsDisabled;
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("Analytics: an event needs a name");
            return AnalyticsResult.InvalidData;
        }
        var list = new List<KeyValuePair<string, object>>();
        foreach (var (key, value) in values ?? Array.Empty<KeyValuePair<string, object>>())
        {
            object? stored = value switch
            {
                int or long or short or byte or sbyte or ushort or uint => Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture),
                string s => s,
                _ => null,
            };
            if (string.IsNullOrEmpty(key) || stored is null)
            {
                Log.Warning($"Analytics: event '{name}' refused: value '{key}' must have a key and be an integer or text, not {value?.GetType().Name ?? "null"}");
                return AnalyticsResult.InvalidData;
            }
            list.Add(new KeyValuePair<string, object>(key, stored));
        }
        return Sink.Write(new AnalyticsEvent(name, DateTime.UtcNow, list));
    }
}
