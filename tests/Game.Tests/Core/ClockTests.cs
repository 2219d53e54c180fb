/*
 * Checks the static game clock GameTime against the engine's Time: scaling, easing, the override,
 * the reset on a scene change and the handling of a second clock. Each test gets its own headless
 * host, adds a clock with AddClock and steps frames to make it update. Expected values are worked
 * out from the engine's frame times, so they hold for whatever frame length the host uses. The
 * last test covers DelayedTickable, whose throttle must ignore the game's time scale.
 */
using Our.Engine;
using Our.Game.Core;

namespace Our.Tests.Core;

public sealed class ClockTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the throttle test swaps in a host with a longer frame.
    /// </summary>
    private HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private GameTime AddClock(string name = "persistent")
    {
        var o = new SceneObject(name);
        o.AddComponent<App>(); // raises the level-load end the clock listens to
        var clock = o.AddComponent<GameTime>();
        // Without this the scene change test would lose its clock with the old scene and have
        // nothing left to reset.
        SceneObject.KeepAcrossScenes(o);
        return clock;
    }

    [Fact]
    public void DeltaTimeIsTheEngineFrameTimeTimesTheScale_AndAHardChangeStopsEasing()
    {
        AddClock();
        _host.Step();
        Assert.Equal(1f, GameTime.transitionSpeed); // eases at speed 1 until the first scene change

        // A transition speed of 0 makes the change immediate: the scale is 0.5 before any frame is
        // stepped.
        GameTime.SetTimeScale(0.5f, 0f);
        Assert.Equal(0.5f, GameTime.timeScale);
        Assert.Equal(0f, GameTime.transitionSpeed);
        var before = GameTime.timeSinceLevelLoad;
        _host.Step();
        Assert.Equal(0.5f, GameTime.timeScale);
        Assert.Equal(Time.DeltaTime * 0.5f, GameTime.deltaTime, 6);
        Assert.Equal(Time.SmoothDeltaTime * 0.5f, GameTime.smoothDeltaTime, 6);
        Assert.Equal(before + Time.DeltaTime * 0.5f, GameTime.timeSinceLevelLoad, 5);
    }

    [Fact]
    public void EasedChangeMovesByTheGapTimesSmoothedFrameTimeTimesSpeed_EachFrame()
    {
        AddClock();
        _host.Step();
        GameTime.SetTimeScale(0.5f, 0.5f);
        Assert.Equal(1f, GameTime.timeScale); // only the target moved
        var expected = 1f;
        for (var frame = 0; frame < 30; frame++)
        {
            _host.Step();
            // The same recurrence the clock must follow. Each frame closes a fraction of the
            // remaining gap, so the scale nears 0.5 without reaching it, hence the strict bounds
            // after the loop.
            expected += (0.5f - expected) * Time.SmoothDeltaTime * 0.5f;
            Assert.Equal(expected, GameTime.timeScale, 6);
        }
        Assert.True(GameTime.timeScale is < 1f and > 0.5f);
    }

    [Fact]
    public void OverrideIsAppliedThenEasedOneStepInTheSameFrame()
    {
        var clock = AddClock();
        clock._OverrideTimeScale = true;
        clock._TimeScaleOverride = 2f;
        _host.Step();
        var dt = Time.SmoothDeltaTime;
        // The override sets 2, then the same frame eases back towards the target of 1 at speed 1.
        // A smoothed frame of 0.02 s would give 2 - 0.02 = 1.98.
        Assert.Equal(2f + (1f - 2f) * dt * 1f, GameTime.timeScale, 6);
    }

    [Fact]
    public void SceneChangeResetsScaleAndLevelClock_EvenWhileEasing()
    {
        SceneManager.Register("arena", _ => { });
        AddClock();
        _host.Step();
        GameTime.SetTimeScale(0.2f, 0.5f);
        _host.Step(20);
        // Confirms that easing is under way and the level clock has run, so the reset below has
        // something to undo.
        Assert.True(GameTime.timeScale < 1f);
        Assert.True(GameTime.timeSinceLevelLoad > 0f);

        SceneManager.LoadScene("arena");
        // The load is complete after this step, and the level clock reads exactly 0, so the
        // loading frame itself is not counted.
        _host.Step();
        Assert.Equal(1f, GameTime.timeScale);
        Assert.Equal(1f, GameTime.desiredTimeScale);
        Assert.Equal(0f, GameTime.transitionSpeed);
        Assert.Equal(0f, GameTime.timeSinceLevelLoad);

        _host.Step(10);
        Assert.Equal(1f, GameTime.timeScale); // no easing afterwards
        Assert.Equal(10 * Time.DeltaTime, GameTime.timeSinceLevelLoad, 5);
    }

    [Fact]
    public void SecondClockDestroysItsOwnObjectAndLeavesTheStateAlone()
    {
        var first = AddClock();
        _host.Step();
        var dup = new SceneObject("dup");
        dup.AddComponent<GameTime>();
        _host.Step();
        Assert.True(_host.LogCapture.Contains(LogLevel.Log, "GameTime: Object alredy exists in scene. Destroying duplicate: dup"));
        // The duplicate's whole scene object goes, not just the component, so a clock must not
        // share an object with anything that has to outlive it.
        Assert.False(EngineObject.IsAlive(dup));
        Assert.Same(first, GameTime.Get());
    }

    private sealed class CountingTickable : DelayedTickable
    {
        public readonly List<long> Frames = new();
        protected override void DelayedUpdate() => Frames.Add(Time.FrameCount);
    }

    /// <summary>
    /// Frames last 0.3 s. With a delay of 0.5 the wait reaches 0.6 on frame 2 and the extra 0.1 is
    /// lost, so the next updates fall on frames 4 and 6. With 0.25 each frame is long enough by
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, new long[] { 2, 4, 6 })]
    [InlineData(0.5f, 0.25f, new long[] { 2, 4, 6 })] // the game time scale does not slow the throttle
    [InlineData(0.25f, 1f, new long[] { 1, 2, 3, 4, 5, 6 })] // at most one update per frame, excess dropped
    [InlineData(0.9f, 1f, new long[] { 3, 6 })]
    public void ThrottledTickDropsTheExcess(float delay, float gameScale, long[] expectedFrames)
    {
        // The first host is closed before its replacement starts, and Dispose later closes the
        // replacement. Frame numbers in the expected lists count from the new host's first step.
        _host.Dispose();
        _host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.3f });
        AddClock();
        GameTime.SetTimeScale(gameScale);
        var t = new SceneObject("player").AddComponent<CountingTickable>();
        t.SetDelayedUpdateDelay(delay);
        _host.Step(6);
        Assert.Equal(expectedFrames, t.Frames);
    }
}
