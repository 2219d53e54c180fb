namespace Our.Engine;

public sealed class HeadlessHostOptions
{
    /// <summary>The fixed frame time of every step.</summary>
    public float FrameSeconds { get; init; } = 1f / 60f;

    public int Seed { get; init; } = 12345;

    /// <summary>Run queued background work inline (reproducible).</summary>
    public bool InlineThreadPool { get; init; } = true;

    /// <summary>Use this folder as the persistent data folder; null makes a fresh temporary one, removed on dispose.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Echo log lines to the console as well as capturing them.</summary>
    public bool EchoLog { get; init; }
}

/// <summary>
/// Runs the engine without a window, with a fixed frame time and no drawing: for tests and benchmarks. Captures
/// every log line. One host at a time; dispose it to destroy everything and clear the game's statics.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataFolder;
    private readonly bool _previousEcho;

    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        Options = options ?? new HeadlessHostOptions();
        _previousEcho = Log.EchoToConsole;
        Log.EchoToConsole = Options.EchoLog;
        LogCapture = new LogCapture();
        DataFolder = Options.DataFolder ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "our-host-" + Guid.NewGuid().ToString("N"));
        _ownsDataFolder = Options.DataFolder is null;
        Directory.CreateDirectory(DataFolder);
        // A preferences store left open on another folder (by a window host, say) must not take this host's writes.
        Prefs.Close();
        PersistentData.Override(DataFolder);
        Runtime = new Runtime(new RuntimeOptions { Seed = Options.Seed, InlineThreadPool = Options.InlineThreadPool });
    }

    public HeadlessHostOptions Options { get; }
    public Runtime Runtime { get; }
    public LogCapture LogCapture { get; }
    public string DataFolder { get; }

    public IReadOnlyList<LogLine> LogLines => LogCapture.Lines;

    public void Step() => Runtime.RunFrame(Options.FrameSeconds);

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of frame time has passed.</summary>
    public void RunFor(float seconds)
    {
        var frames = (int)Math.Ceiling(seconds / Options.FrameSeconds - 1e-4);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame); false on time-out.</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds = 10f)
    {
        var maxFrames = (int)Math.Ceiling(timeoutSeconds / Options.FrameSeconds);
        for (var i = 0; i <= maxFrames; i++)
        {
            if (condition()) return true;
            if (i < maxFrames) Step();
        }
        return false;
    }

    public void Dispose()
    {
        try
        {
            Runtime.Dispose();
        }
        finally
        {
            Prefs.Close();
            Application.Reset();
            Screen.Reset();
            PersistentData.Override(null);
            LogCapture.Dispose();
            Log.EchoToConsole = _previousEcho;
            if (_ownsDataFolder)
            {
                try { Directory.Delete(DataFolder, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }
}
