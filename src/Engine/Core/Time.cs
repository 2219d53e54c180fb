/*
 * Keeps a runtime's frame, scaled, unscaled and real-time clocks and exposes the current runtime's
 * set through static properties. Once per frame, Advance limits the raw frame length, scales it
 * and adds it to the totals. The static class holds no state of its own: it looks up the current
 * runtime on every access, and during a fixed step its DeltaTime gives the fixed step length
 * instead of the frame's.
 */
namespace Our.Engine;

/// <summary>The clocks of one runtime, advanced once per frame.</summary>
public sealed class FrameClock
{
    public const float MaxFrameTime = 0.333f;
    private const float SmoothingFactor = 0.2f;
    private bool _haveSmoothed;

    /// <summary>Frame time after clamping and scaling by <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float SmoothDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Total scaled time since start-up.</summary>
    public double ScaledTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public double RealtimeSinceStartup { get; private set; }
    public double LevelLoadedAt { get; private set; }
    public float TimeSinceLevelLoad => (float)(ScaledTime - LevelLoadedAt);
    public long FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    private float _timeScale = 1f;

    /// <summary>The global time scale (0 pauses scaled time).</summary>
    public float TimeScale
    {
        get => _timeScale;
        // NaN or infinity resets the scale to 1 and a negative value becomes 0, so scaled time
        // cannot run backwards.
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    internal double FixedAccumulator;

    internal void Advance(float rawSeconds, double realSeconds)
    {
        FrameCount++;
        // A raw frame of 0.5 s counts as 0.333, and NaN, infinite or negative input as 0. Scaling
        // comes afterwards, so DeltaTime can exceed the limit when the scale is above 1.
        var dt = Math.Clamp(float.IsFinite(rawSeconds) ? rawSeconds : 0f, 0f, MaxFrameTime);
        UnscaledDeltaTime = dt;
        DeltaTime = dt * _timeScale;
        UnscaledTime += dt;
        ScaledTime += DeltaTime;
        // Real time adds its own argument without the upper limit, so it can pull ahead of
        // UnscaledTime after a long frame.
        RealtimeSinceStartup += Math.Max(0, realSeconds);
        // The first frame seeds the average; later ones close a fifth of the gap, so 0.010
        // followed by a 0.020 frame gives 0.012.
        if (!_haveSmoothed)
        {
            SmoothDeltaTime = DeltaTime;
            _haveSmoothed = true;
        }
        else
        {
            SmoothDeltaTime += (DeltaTime - SmoothDeltaTime) * SmoothingFactor;
        }
        FixedAccumulator += DeltaTime;
    }

    internal void MarkLevelLoaded() => LevelLoadedAt = ScaledTime;
}

/// <summary>The current runtime's clocks.</summary>
public static class Time
{
    private static FrameClock Clock => Runtime.RequireCurrent().Time;

    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float SmoothDeltaTime => Clock.SmoothDeltaTime;
    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        // This floor keeps the step above zero; FrameClock's own property stores whatever it is
        // given.
        set => Clock.FixedDeltaTime = Math.Max(0.001f, value);
    }
    public static float TimeSinceStartup => (float)Clock.ScaledTime;
    public static float UnscaledTime => (float)Clock.UnscaledTime;
    public static float RealtimeSinceStartup => (float)Clock.RealtimeSinceStartup;
    public static float TimeSinceLevelLoad => Clock.TimeSinceLevelLoad;
    public static long FrameCount => Clock.FrameCount;
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
