/*
 * Checks what happens within an engine frame: the order of its steps, its clocks, its thread and
 * its memory use. Small components write to a shared journal as they are called, and the tests
 * compare that list after stepping the host. Most tests step once and clear the journal before
 * measuring, so that start-up does not count. The allocation tests do the same with a byte
 * counter.
 */
using System.Collections;
using Our.Engine;
using Our.Engine.Fixtures;

namespace Our.Tests.Core;

public sealed class FrameTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Static, so the components below can write to it without a reference to the test. It outlives
    /// each test instance, which is why the constructor clears it.
    /// </summary>
    private static readonly List<string> Journal = new();

    public FrameTests() => Journal.Clear();

    public void Dispose() => _host.Dispose();

    private sealed class Phases : Component
    {
        protected override void FixedTick() => Journal.Add("fixed");
        protected override void Tick() => Journal.Add("tick");
        protected override void LateTick() => Journal.Add("late");
        public void Delayed() => Journal.Add("invoke");

        /// <summary>
        /// Writes after the yield, so an entry marks the point in the frame where the routine is
        /// resumed, not where it was started.
        /// </summary>
        public IEnumerator Routine()
        {
            while (true)
            {
                yield return null;
                Journal.Add("routine");
            }
        }

        public IEnumerator EndOfFrame()
        {
            while (true)
            {
                yield return WaitEndOfFrame.Instance;
                Journal.Add("end-of-frame");
            }
        }
    }

    /// <summary>
    /// Marks when the object is really destroyed, which is later than the call to Destroy.
    /// </summary>
    private sealed class Doomed : Component
    {
        protected override void OnDestroyed() => Journal.Add("destroyed");
    }

    [Fact]
    public void OneFrameRunsItsStepsInOrder()
    {
        var p = new SceneObject("p").AddComponent<Phases>();
        // A first frame gets the new component started, so the measured frame holds only regular
        // steps.
        _host.Step();
        SceneManager.Register("s", _ => Journal.Add("scene-built"));
        Journal.Clear();
        // Work is queued from here on in a different order from the one expected, so the order
        // seen must come from the frame itself. Destroy, for one, is called before the step yet
        // shows up last.
        _host.Runtime.MainThread.Post(_ => Journal.Add("continuation"), null);
        _host.Runtime.InputStep += () => Journal.Add("input");
        p.StartRoutine(p.Routine());
        p.StartRoutine(p.EndOfFrame());
        p.Invoke(nameof(Phases.Delayed), 0f);
        SceneManager.LoadSceneAsync("s", LoadSceneMode.Additive);
        SceneObject.Destroy(new SceneObject("d").AddComponent<Doomed>().SceneObject);
        // As long as one host frame, so that a fixed step fits into the frame measured.
        Time.FixedDeltaTime = 1f / 60f;

        _host.Step();
        Assert.Equal(
            ["continuation", "input", "fixed", "tick", "invoke", "routine", "scene-built", "late", "end-of-frame", "destroyed"],
            Journal.Where((x, i) => i == 0 || x != Journal[i - 1])); // the fixed step may run more than once
    }

    [Fact]
    public void FixedStepRunsAsOftenAsItFitsIntoScaledTime()
    {
        new SceneObject("p").AddComponent<Phases>();
        _host.Step(); // begin
        Journal.Clear();
        Time.FixedDeltaTime = 0.02f;
        // 1 / 0.02 = 50 steps; one more or less is allowed for the time carried over at either
        // end.
        _host.RunFor(1f);
        Assert.InRange(Journal.Count(x => x == "fixed"), 49, 51);
        Journal.Clear();
        // With no scaled time there is nothing to fill a fixed step, but Tick still runs in each
        // frame.
        Time.TimeScale = 0f;
        _host.RunFor(1f);
        Assert.DoesNotContain("fixed", Journal);
        Assert.Contains("tick", Journal);
    }

    [Fact]
    public void ClocksFollowFrameTimeScaleAndClamp()
    {
        var rt = _host.Runtime;
        // RunFrame takes the frame time directly, so each clock can be worked out by hand.
        rt.RunFrame(0.1f);
        Assert.Equal(0.1f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.SmoothDeltaTime, 5); // starts at the first frame time
        Time.TimeScale = 0.5f;
        rt.RunFrame(0.1f);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        // A frame of 5 s is cut to 0.333 s before scaling, and half of that is 0.1665.
        rt.RunFrame(5f);
        Assert.Equal(0.333f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.1665f, Time.DeltaTime, 4);
        Assert.Equal(3, Time.FrameCount);
        // This clock adds up the scaled times; the unscaled one is 0.1 + 0.1 + 0.333 = 0.533.
        Assert.Equal(0.1f + 0.05f + 0.1665f, Time.TimeSinceStartup, 4);
        Assert.Equal(0.533f, Time.UnscaledTime, 4);
        // NaN would spoil each clock it is multiplied into. It reads back as 1, not as the 0.5 set
        // before.
        Time.TimeScale = float.NaN;
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ConstantFrameTimeReadsBackExactlyAsSmoothedTime()
    {
        for (var i = 0; i < 30; i++) _host.Runtime.RunFrame(0.025f);
        // Compared without tolerance: smoothing equal values must not build up rounding errors
        // over the 30 frames.
        Assert.Equal(0.025f, Time.SmoothDeltaTime);
    }

    /// <summary>
    /// A lower order ticks earlier, and a component without the attribute comes after this negative
    /// one.
    /// </summary>
    [TickOrder(-10)]
    private sealed class Early : Component
    {
        public string Label = "";
        protected override void Tick() => Journal.Add(Label);
    }

    private sealed class Plain : Component
    {
        public string Label = "";
        protected override void Tick() => Journal.Add(Label);
    }

    [Fact]
    public void TickOrderIsByAttributeThenCreationOrder()
    {
        new SceneObject("1").AddComponent<Plain>().Label = "plain1";
        new SceneObject("2").AddComponent<Plain>().Label = "plain2";
        // Created last, so only its attribute can bring it to the front.
        new SceneObject("3").AddComponent<Early>().Label = "early";
        _host.Step();
        Journal.Clear();
        _host.Step();
        Assert.Equal(["early", "plain1", "plain2"], Journal);
    }

    private sealed class Awaiter : Component
    {
        public List<string> Log = new();

        /// <summary>
        /// Being async void, it returns to the frame at the await, and the test can tell the end
        /// only from the second log entry.
        /// </summary>
        public async void Begin()
        {
            Log.Add("before@" + Time.FrameCount);
            // Sleeping on a pool thread keeps the task unfinished for a while, so the rest has to
            // find its way back from another thread.
            await Task.Run(() => Thread.Sleep(5));
            Log.Add("after@" + Time.FrameCount + (Runtime.Current!.MainThread.IsMainThread ? ":main" : ":worker"));
        }
    }

    [Fact]
    public void AwaitComesBackOnTheMainThreadInsideAFrame()
    {
        var a = new SceneObject("a").AddComponent<Awaiter>();
        _host.Step();
        // Hooked into the input step so that Begin runs inside a frame.
        _host.Runtime.InputStep += Once;
        _host.Step();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The loop must go on stepping, as posted continuations are run by frames. The limit of 5
        // s turns a lost continuation into a failed check and not an endless wait.
        while (a.Log.Count < 2 && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(1);
            _host.Step();
        }
        Assert.Equal(2, a.Log.Count);
        Assert.EndsWith(":main", a.Log[1]);
        return;

        void Once()
        {
            // Unhooks itself first, so that later frames do not call Begin again.
            _host.Runtime.InputStep -= Once;
            a.Begin();
        }
    }

    [Fact]
    public void InlineJobsRunWhereTheyAreQueued()
    {
        var ran = false;
        Jobs.Run(() => ran = true);
        // Checked without stepping a frame: the job has to be finished when Run returns.
        Assert.True(ran);
    }

    /// <summary>
    /// An empty Tick, so any bytes counted come from the loop that calls it.
    /// </summary>
    private sealed class Idle : Component
    {
        protected override void Tick() { }
    }

    [Fact]
    public void WarmTickLoopAllocatesNothing()
    {
        for (var i = 0; i < 500; i++) new SceneObject("i" + i).AddComponent<Idle>();
        // The first frames may allocate for start-up and growing lists; only the 100 after them
        // must not.
        _host.Step(3);
        // Counts this thread alone, so work on other threads cannot disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void WarmUiFrameOfAFullScreenWithEventsAllocatesNothing()
    {
        Screen.SetSize(1080, 1920);
        var menu = FullScreenMenu.Build();
        // The raycaster and the event system below bring pointer handling into the measured
        // frames, and the world-space canvas adds a second kind of drawing.
        menu.SceneObject.AddComponent<Engine.UI.GraphicRaycaster>();
        var events = new SceneObject("event system");
        events.AddComponent<Engine.EventSystems.EventSystem>();
        events.AddComponent<Engine.EventSystems.StandaloneInputModule>();
        var world = SceneObject.Create<Engine.UI.RectTransform>("health bar").AddComponent<Engine.UI.Canvas>();
        world.RenderMode = Engine.UI.RenderMode.WorldSpace;
        world.SceneObject.AddComponent<Engine.UI.Image>();
        _host.Step(3);
        // Guards the measurement: a menu that drew next to nothing would pass without proving
        // much.
        Assert.True(menu.DrawList.Count > 100, $"the menu draws {menu.DrawList.Count} graphics");
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void DisposedHostClearsRegisteredStatics()
    {
        var cleared = false;
        Runtime.RegisterStaticReset(() => cleared = true);
        // Ends _host before the test does. The fixture disposes it again afterwards, so Dispose
        // must bear a second call.
        using (var other = new HeadlessHostScope(_host)) { }
        Assert.True(cleared);
    }

    /// <summary>Ends the fixture's host early and starts a fresh one, so the reset runs inside the test.</summary>
    private sealed class HeadlessHostScope : IDisposable
    {
        private readonly HeadlessHost _next;

        public HeadlessHostScope(HeadlessHost current)
        {
            // The old host is ended before the next is made, so the two never run side by side.
            current.Dispose();
            _next = new HeadlessHost();
        }

        public void Dispose() => _next.Dispose();
    }
}
