using Our.Engine;
using Our.Game.Core;

namespace Our.Tests.Core;

public sealed class GameLogTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<LogLine> _otherSink = new();
    private readonly Action<LogLine> _sink;

    public GameLogTests()
    {
        _sink = line => { lock (_otherSink) _otherSink.Add(line); };
        Log.AddSink(_sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        _host.Dispose();
    }

    // A test host observes the game's lines in every build; the console, the log file and every other sink get
    // them in debug builds only, so a release build writes no log.
    [Fact]
    public void Game_log_lines_reach_the_test_capture_in_every_build_and_other_sinks_only_in_debug_builds()
    {
        Debug.Log("GameLogTests: info");
        Debug.LogWarning("GameLogTests: warning");
        Debug.LogError("GameLogTests: error");
        Debug.LogException(new InvalidOperationException("GameLogTests: exception"));

        Assert.True(_host.LogCapture.Contains(LogLevel.Log, "GameLogTests: info"));
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "GameLogTests: warning"));
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "GameLogTests: error"));
        Assert.True(_host.LogCapture.Contains(LogLevel.Exception, "GameLogTests: exception"));
        var reachedOthers = _otherSink.Count(l => l.Text.Contains("GameLogTests: "));
#if DEBUG
        Assert.Equal(4, reachedOthers);
#else
        Assert.Equal(0, reachedOthers);
#endif
    }
}
