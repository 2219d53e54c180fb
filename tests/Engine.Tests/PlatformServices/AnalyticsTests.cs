/*
 * Checks the analytics entry point through its result codes, the records its sink receives and the
 * warnings it logs. Each test runs against its own HeadlessHost, whose data folder holds the JSON
 * lines file written by default. Tests that inspect events directly switch to a memory sink first.
 * The sink and the Enabled switch are static, so a test sets them after the host exists and before
 * it sends its event.
 */
using System.Text.Json;
using Our.Engine;
using Our.Engine.Platform;

namespace Our.Tests.PlatformServices;

public sealed class AnalyticsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private string FilePath => Path.Combine(_host.DataFolder, Analytics.FileName);

    [Fact]
    public void EachEventIsOneJsonLineInTheDataFolder()
    {
        // The values probe the encoding: a quote and a newline that must be escaped to keep the
        // event on one line, and 12,000,000,000, which is beyond the int maximum of 2,147,483,647.
        var first = Analytics.CustomEvent("match_results", new Dictionary<string, object>
        {
            ["arena_name"] = "arena \"one\"\n",
            ["arena_id"] = 3,
            ["energy_spent"] = 12_000_000_000L,
        });
        var second = Analytics.CustomEvent("has_cloud");
        Assert.Equal(AnalyticsResult.Ok, first);
        Assert.Equal(AnalyticsResult.Ok, second);

        var lines = File.ReadAllLines(FilePath);
        Assert.Equal(2, lines.Length);
        using var a = JsonDocument.Parse(lines[0]);
        Assert.Equal("match_results", a.RootElement.GetProperty("event").GetString());
        var values = a.RootElement.GetProperty("values");
        Assert.Equal("arena \"one\"\n", values.GetProperty("arena_name").GetString());
        Assert.Equal(JsonValueKind.Number, values.GetProperty("arena_id").ValueKind);
        Assert.Equal(3, values.GetProperty("arena_id").GetInt32());
        Assert.Equal(12_000_000_000L, values.GetProperty("energy_spent").GetInt64());
        // RoundtripKind keeps the UTC marker of the text; a plain Parse would convert to local
        // time and the Kind check would fail.
        var time = DateTime.Parse(a.RootElement.GetProperty("time").GetString()!, null, System.Globalization.DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, time.Kind);
        Assert.InRange(DateTime.UtcNow - time, TimeSpan.Zero, TimeSpan.FromMinutes(1));
        using var b = JsonDocument.Parse(lines[1]);
        Assert.Equal("has_cloud", b.RootElement.GetProperty("event").GetString());
        // An event sent without values still carries an empty "values" object, as GetProperty
        // would throw if it were absent.
        Assert.Empty(b.RootElement.GetProperty("values").EnumerateObject());
    }

    [Fact]
    public void TheMemorySinkKeepsEventsInOrder()
    {
        var sink = Analytics.UseMemory();
        Analytics.CustomEvent("resources_info", new[] { KeyValuePair.Create("crowns", (object)5), KeyValuePair.Create("player_tag", (object)"bob") });
        Analytics.CustomEvent("arena_1");
        Assert.Equal(new[] { "resources_info", "arena_1" }, sink.Names);
        // The int 5 is expected back as the long 5L, so integers are widened before the sink holds
        // them.
        Assert.Equal(new object[] { 5L, "bob" }, sink.Events[0].Values.Select(v => v.Value));
        Assert.False(File.Exists(FilePath));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void AnEventNeedsAName(string? name)
    {
        var sink = Analytics.UseMemory();
        Assert.Equal(AnalyticsResult.InvalidData, Analytics.CustomEvent(name!));
        Assert.Empty(sink.Events);
    }

    /// <summary>
    /// The cases are a float, a bool, an empty key with a valid integer, and a null value. The
    /// whole event is refused, not just the pair, so the sink stays empty.
    /// </summary>
    [Theory]
    [InlineData("ratio", 0.5f)]
    [InlineData("flag", true)]
    [InlineData("", 1)]
    [InlineData("nothing", null)]
    public void OnlyIntegerAndTextValuesAreTaken(string key, object? value)
    {
        var sink = Analytics.UseMemory();
        var result = Analytics.CustomEvent("e", new[] { KeyValuePair.Create(key, value!) });
        Assert.Equal(AnalyticsResult.InvalidData, result);
        Assert.Empty(sink.Events);
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "Analytics: event 'e' refused"));
    }

    [Fact]
    public void DisabledAnalyticsSendNothing()
    {
        Analytics.Enabled = false;
        Assert.Equal(AnalyticsResult.AnalyticsDisabled, Analytics.CustomEvent("e"));
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void AnUnwritableFileGivesAFailureCode()
    {
        // A directory sits where the sink expects its file, so the write fails and must surface as
        // a code and a warning, not as an exception.
        Directory.CreateDirectory(Path.Combine(_host.DataFolder, "blocked"));
        Analytics.Sink = new JsonLinesAnalyticsSink(Path.Combine(_host.DataFolder, "blocked"));
        Assert.Equal(AnalyticsResult.WriteFailed, Analytics.CustomEvent("e"));
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "Analytics: could not write event 'e'"));
    }
}
