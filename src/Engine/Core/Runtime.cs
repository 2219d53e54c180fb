namespace Our.Engine;

public sealed class RuntimeOptions
{
    /// <summary>Seed of the random source (null: time-based).</summary>
    public int? Seed { get; init; }

    /// <summary>Run queued background work synchronously where it is queued, for reproducible runs.</summary>
    public bool InlineThreadPool { get; init; }
}

/// <summary>
/// One running engine: the scene graph, the clocks, the scheduling and the frame. Exactly one runtime is current
/// at a time; hosts create it, drive <see cref="RunFrame"/> and dispose of it.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static Runtime? _current;
    private static readonly List<Action> StaticResets = new();
    private bool _disposed;

    public Runtime(RuntimeOptions? options = null)
    {
        if (_current is not null && !_current._disposed)
            throw new InvalidOperationException("another runtime is still running; dispose it first");
        Options = options ?? new RuntimeOptions();
        Time = new FrameClock();
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Ticks = new TickLists();
        Scenes = new SceneRegistry(this);
        Resources = new ResourceRegistry(this);
        MainThread = new MainThreadContext();
        Rng.Reset(Options.Seed ?? Environment.TickCount);
        _current = this;
    }

    public static Runtime? Current => _current is { _disposed: false } r ? r : null;

    public static Runtime RequireCurrent() =>
        Current ?? throw new InvalidOperationException("no engine runtime is running (create a host first)");

    public RuntimeOptions Options { get; }
    public FrameClock Time { get; }
    public ResourceRegistry Resources { get; }
    public MainThreadContext MainThread { get; }
    internal Lifecycle Lifecycle { get; }
    internal Scheduler Scheduler { get; }
    internal TickLists Ticks { get; }
    internal SceneRegistry Scenes { get; }

    internal Scene TargetScene => Scenes.BuildTarget ?? Scenes.Active;

    /// <summary>Number of live components in the frame's Tick list.</summary>
    public int TickingCount => Ticks.Count;

    /// <summary>Step 3 of the frame: the input sources, then the UI event system.</summary>
    public event Action? InputStep;

    /// <summary>After LateTick: systems that follow the frame (cameras, audio gains) read the final state here.</summary>
    public event Action? AfterLateTick;

    /// <summary>Registers work that clears a static of the game when a runtime ends, so runs never leak into each other.</summary>
    public static void RegisterStaticReset(Action reset)
    {
        lock (StaticResets) StaticResets.Add(reset);
    }

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> (clamped and scaled); <paramref name="realSeconds"/> advances real time.</summary>
    public void RunFrame(float frameSeconds, double? realSeconds = null)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(Runtime));
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try
        {
            // 1. clocks
            Time.Advance(frameSeconds, realSeconds ?? frameSeconds);
            // 2. continuations posted to the main thread
            MainThread.Pump();
            // 3. input
            InputStep?.Invoke();
            // 4. fixed steps
            Lifecycle.RunPendingBegins();
            var fixedStep = Time.FixedDeltaTime;
            var guard = 0;
            while (Time.FixedAccumulator >= fixedStep - 1e-7 && guard++ < 20)
            {
                Time.FixedAccumulator -= fixedStep;
                Time.InFixedStep = true;
                try
                {
                    Ticks.Fixed.Run(static c => c.RunFixedTick(), "FixedTick");
                }
                finally
                {
                    Time.InFixedStep = false;
                }
            }
            if (guard >= 20) Time.FixedAccumulator = 0;
            // 5. Tick
            Lifecycle.RunPendingBegins();
            Ticks.Tick.Run(static c => c.RunTick(), "Tick");
            Lifecycle.RunPendingBegins();
            // 6. delayed calls and routines
            Scheduler.RunDueInvokes();
            Scheduler.RunDueRoutines();
            // 7. scene loading
            Scenes.Process();
            Lifecycle.RunPendingBegins();
            // 8. LateTick
            Ticks.Late.Run(static c => c.RunLateTick(), "LateTick");
            Lifecycle.RunPendingBegins();
            AfterLateTick?.Invoke();
            Scheduler.RunEndOfFrameRoutines();
            // 9. destruction
            Lifecycle.RunPendingDestroys();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    // ---- application notifications ----

    public void NotifyAppPaused(bool paused) =>
        Lifecycle.Broadcast(c => c.RunOnAppPaused(paused), "OnAppPaused");

    public void NotifyAppFocusChanged(bool focused) =>
        Lifecycle.Broadcast(c => c.RunOnAppFocusChanged(focused), "OnAppFocusChanged");

    public void NotifyAppQuit() => Lifecycle.Broadcast(static c => c.RunOnAppQuit(), "OnAppQuit");

    /// <summary>Destroys every object (with their hooks), then clears the statics the game registered.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        try
        {
            Scenes.DestroyAll();
        }
        finally
        {
            Scheduler.Clear();
            Ticks.Clear();
            Lifecycle.Clear();
            Resources.Clear();
            InputStep = null;
            AfterLateTick = null;
            _disposed = true;
            if (_current == this) _current = null;
            Action[] resets;
            lock (StaticResets) resets = StaticResets.ToArray();
            foreach (var reset in resets)
            {
                try { reset(); }
                catch (Exception e) { Log.Exception($"static reset: {e}"); }
            }
        }
    }
}
