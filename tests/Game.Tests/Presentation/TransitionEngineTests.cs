/*
 * Pins down the timing rules of the shared transition base through a Probe that records each
 * position it applies. Every test runs with frames of 0.25 s, so a run at the default speed moves
 * 0.25 per step, and the first step happens inside the call that starts it. The tests count frames
 * from there: when the finish event comes, what a delay holds back, and how pausing, looping,
 * interruption and re-enabling change a run. Handlers are attached before the start wherever a run
 * can finish within the call.
 */
using Our.Engine;
using Our.Game.Presentation;
using static Our.Fixtures.PresentationRig;
using Our.Fixtures;

namespace Our.Tests.Presentation;

public class TransitionEngineTests : IDisposable
{
    private readonly HeadlessHost _host = QuarterSecondHost();

    public TransitionEngineTests() => _host.Step(); // every start below sees a frame time of 0.25 s

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes a stopped transition with default settings unless the test passes its own. The setup
    /// callback is for values that have to be there from the beginning, such as the delay, looping
    /// or play on activation.
    /// </summary>
    private static Probe Probe(TransitionsDataBase? data = null, Action<Probe>? setup = null) =>
        MakeTransition(data ?? Data(), setup);

    /// <summary>
    /// Three frames go by without an applied position, so creation alone must not start a run or
    /// write to the node.
    /// </summary>
    [Fact]
    public void Created_transition_is_stopped_at_zero_and_steps_nothing_until_started()
    {
        var t = Probe();
        _host.Step(3);
        Assert.Equal(0f, t.NormalizedPosition);
        Assert.False(t.IsInTransition);
        Assert.True(t._TransitionStopped);
        Assert.Empty(t.Applied);
    }

    [Fact]
    public void Start_steps_once_inside_the_call_and_finishes_in_the_frame_that_reaches_the_target()
    {
        var t = Probe();
        var finishes = new List<(TransitionsBase T, long Frame)>();
        t.OnTransitionFinished += x => finishes.Add((x, Time.FrameCount));

        // The distance of 1 takes four steps, one in this call and three in the frames after it.
        t.StartTransition(0f, 1f);
        Assert.Equal(0.25f, t.NormalizedPosition);
        Assert.True(t.IsInTransition);

        _host.Step(2);
        Assert.Equal(0.75f, t.NormalizedPosition);
        Assert.Empty(finishes);

        _host.Step();
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, t.Applied);
        var (who, frame) = Assert.Single(finishes);
        Assert.Same(t, who);
        Assert.Equal(Time.FrameCount, frame);
        Assert.False(t.IsInTransition);
        // A finished transition disables itself, which is why the two extra frames below add
        // neither a position nor a second event.
        Assert.False(t.Enabled);

        _host.Step(2);
        Assert.Single(finishes);
        Assert.Equal(4, t.Applied.Count);
    }

    /// <summary>
    /// The delay loses a frame time in the start and in each frame after it. With 0.6 s there are
    /// 0.35 s left after the start and 0.1 s after the first frame; the second frame overruns it
    /// and moves a full 0.25, so the overrun is not made up for. Without busy-waiting nothing is
    /// applied until the delay is over, hence the shorter lists.
    /// </summary>
    [Theory]
    // delay, busy-waiting, positions applied by the start and the next four frames
    [InlineData(0f, false, new[] { 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(0.5f, false, new[] { 0.25f, 0.5f, 0.75f, 1f })] // the frame the delay runs out moves a whole step
    [InlineData(0.5f, true, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(0.6f, true, new[] { 0f, 0f, 0.25f, 0.5f, 0.75f })]
    public void Start_delay_holds_the_position_and_busy_waiting_applies_it(float delay, bool busy, float[] expected)
    {
        var t = Probe(setup: p => p.SetInitialDelay(delay, busy));
        t.StartTransition(0f, 1f);
        _host.Step(4);
        Assert.Equal(expected, t.Applied);
    }

    /// <summary>
    /// ResetTransition on a fresh probe aims at 0, where it already stands. A plain delay of 0.5 s
    /// has 0.25 s left after the call and ends in the first frame, so the finish comes then.
    /// Busy-waiting applies the position during the delay, and applying the target position
    /// finishes the run at once.
    /// </summary>
    [Theory]
    // delay, busy-waiting, finishes counted right after the call, after one frame, after two frames
    [InlineData(0f, false, 1, 1, 1)]
    [InlineData(0.5f, false, 0, 1, 1)]
    [InlineData(0.5f, true, 1, 1, 1)]
    public void A_start_onto_its_own_position_finishes_when_no_delay_holds_it(float delay, bool busy, int now, int afterOne, int afterTwo)
    {
        var t = Probe(setup: p => p.SetInitialDelay(delay, busy));
        var finished = 0;
        t.OnTransitionFinished += _ => finished++;

        t.ResetTransition();
        Assert.Equal(now, finished);
        _host.Step();
        Assert.Equal(afterOne, finished);
        _host.Step();
        Assert.Equal(afterTwo, finished);
        Assert.Equal(0f, t.NormalizedPosition);
        Assert.Equal(0f, t.Applied[^1]);
    }

    [Theory]
    // interruption allowed, position and delay left after the second start
    [InlineData(false, 0.25f, 0f)]  // no jump, the delay left keeps running out: the immediate step moves
    [InlineData(true, 0.5f, 0.5f)]  // jumps to 0.5 and waits for the re-armed delay
    public void A_second_start_during_a_run_jumps_and_re_arms_only_with_interruption(bool interruption, float position, float delayLeft)
    {
        // The start takes 0.25 s off the delay of 0.75 s and the next frame takes another 0.25 s.
        var t = Probe(Data(interruption: interruption), p => p.SetInitialDelay(0.75f));
        t.StartTransition(0f, 1f);
        _host.Step(); // 0.25 of the delay left
        Assert.Equal(0f, t.NormalizedPosition);

        // Without interruption the requested origin of 0.5 is ignored: the last 0.25 s of delay
        // run out in this call and the probe moves from 0 to 0.25. With interruption it jumps to
        // 0.5, and the delay is set to 0.75 s again, less this step.
        t.StartTransition(0.5f, 1f);
        Assert.Equal(position, t.NormalizedPosition);
        // Max hides how far the counter may have run below zero; only the time still to wait
        // matters here.
        Assert.Equal(delayLeft, Math.Max(0f, t._InitialDelayInternal));
        Assert.Equal(interruption, t.AllowAnimationInterruption);
    }

    /// <summary>
    /// Ignoring the origin applies only while a run is active. The first start finishes inside its
    /// call, so the second may jump to 0.5 and step to 0.75.
    /// </summary>
    [Fact]
    public void Without_interruption_a_finished_transition_starts_normally()
    {
        var t = Probe(Data(interruption: false));
        t.StartTransition(0f, 0.25f);
        Assert.False(t.IsInTransition);
        t.StartTransition(0.5f, 1f);
        Assert.Equal(0.75f, t.NormalizedPosition);
    }

    [Fact]
    public void ContinueTransition_turns_from_where_it_stands_without_a_new_delay()
    {
        var t = Probe(setup: p => p.SetInitialDelay(0.5f));
        t.StartTransition(0f, 1f);
        // The start and the first frame use up the delay; that frame already moves, so the fourth
        // one reaches 1.
        _host.Step(4);
        Assert.Equal(1f, t.NormalizedPosition);
        Assert.False(t.IsInTransition);

        // The delay counter has run out already, so the turn-around moves at once.
        t.ContinueTransition(0f);
        Assert.Equal(0.75f, t.NormalizedPosition);
        Assert.True(t.Enabled);

        var finished = 0;
        t.OnTransitionFinished += _ => finished++;
        // The pause shows that a continue also lifts it, as the run below ends inside the call.
        t.PauseTransition();
        t.ContinueTransition(0.75f); // toward where it stands: finishes inside the call
        Assert.Equal(1, finished);
        Assert.False(t.IsInTransition);

        // The clamped variant limits the target to the range from 0 to 1 before the run begins, so
        // -3 becomes 0.
        t.ContinueTransitionClamped(-3f);
        Assert.Equal(0f, t.DesiredTransitionPosition);
    }

    /// <summary>
    /// At the asset's speed of 2 a step covers 0.5, so the run needs the start and one frame. Fast
    /// forward and the modifier both reach speed 4, where a single step covers 1. They differ
    /// afterwards: fast forward falls back to 2, while the modifier keeps 4.
    /// </summary>
    [Theory]
    // how the speed is overridden, frames after the start until the finish, speed after the finish
    [InlineData("duration", 1, 2f)]      // Duration 0.5: speed 2, 0.5 per step
    [InlineData("fastforward", 0, 2f)]   // speed 4: the start's own step covers the distance
    [InlineData("modifier", 0, 4f)]      // modifier 2 on asset speed 2: speed 4, and it is the new base speed
    [InlineData("none", 1, 2f)]
    public void Speed_overrides_last_until_the_finish(string how, int framesToFinish, float speedAfter)
    {
        var t = Probe(Data(speed: 2f));
        switch (how)
        {
            case "duration": t.Duration = 0.5f; break;
            case "fastforward": t.FastForwardTransition(); break;
            case "modifier": t.SpeedModifier = 2f; break;
        }
        var finished = false;
        t.OnTransitionFinished += _ => finished = true;
        t.StartTransition(0f, 1f);
        for (var i = 0; i < framesToFinish; i++)
        {
            // Checked before each frame, so a finish that comes too early fails as well as one
            // that comes late.
            Assert.False(finished);
            _host.Step();
        }
        Assert.True(finished);
        Assert.Equal(speedAfter, t._CurrentSpeed);
    }

    /// <summary>
    /// Each step covers a distance of 0, so the position never meets the target. Continuing toward
    /// 0 makes the target equal the position, and that ends the run.
    /// </summary>
    [Fact]
    public void Speed_zero_never_ends_unless_the_target_is_the_position()
    {
        var t = Probe(Data(speed: 0f));
        t.StartTransition(0f, 1f);
        _host.Step(20);
        Assert.True(t.IsInTransition);
        Assert.Equal(0f, t.NormalizedPosition);
        t.ContinueTransition(0f);
        Assert.False(t.IsInTransition);
    }

    /// <summary>
    /// The distance from -0.5 to 1.5 is 2, which takes eight steps: one in the start and seven
    /// frames.
    /// </summary>
    [Fact]
    public void Positions_outside_zero_to_one_are_applied_as_given()
    {
        var t = Probe();
        t.StartTransition(-0.5f, 1.5f);
        Assert.Equal(-0.25f, t.NormalizedPosition);
        _host.Step(7);
        Assert.Equal(1.5f, t.Applied[^1]);
        Assert.False(t.IsInTransition);
    }

    [Fact]
    public void Pause_holds_the_run_and_a_start_resumes_from_its_new_origin()
    {
        var t = Probe();
        t.StartTransition(0f, 1f);
        t.PauseTransition();
        _host.Step(3);
        Assert.Equal(0.25f, t.NormalizedPosition);
        // A paused run still counts as running and stays enabled, so these flags can't tell a
        // pause from a moving run.
        Assert.True(t.IsInTransition);
        Assert.True(t.Enabled);

        // Jumps to 0.5 and steps down to 0.25 within the call, so the paused state must be gone by
        // then.
        t.StartTransition(0.5f, 0f);
        Assert.Equal(0.25f, t.NormalizedPosition);
        _host.Step();
        Assert.Equal(0f, t.NormalizedPosition);
        Assert.False(t.IsInTransition);
    }

    [Fact]
    public void Looped_run_restarts_before_its_finish_event_and_StopTransition_restarts_it_too()
    {
        var t = Probe(setup: p => p._Looped = true);
        var seen = new List<(bool Running, float Position)>();
        // Records the state as the handler sees it. Because the restart comes first, a handler
        // finds the new run already at 0.25 and never the target of 0.5.
        t.OnTransitionFinished += x => seen.Add((x.IsInTransition, x.NormalizedPosition));

        t.StartTransition(0f, 0.5f);
        _host.Step(); // reaches 0.5, restarts and steps once
        Assert.Equal(new[] { (true, 0.25f) }, seen);
        _host.Step(); // 0.5 again
        Assert.Equal(2, seen.Count);
        Assert.True(t.Enabled);

        // Stopping a looped run raises the event and starts it over from 0, so it is not a way to
        // end the loop.
        t.StopTransition();
        Assert.Equal(3, seen.Count);
        Assert.True(t.IsInTransition);
        Assert.Equal(0.25f, t.NormalizedPosition);
    }

    /// <summary>
    /// A restart that could finish within the same call would start the next one without end. The
    /// restart is held until the next frame instead: one finish in the call and one in each of the
    /// three frames make four.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]    // a target of 0: every restart stands on its target
    [InlineData(0f, 0.25f)] // one step covers the whole distance
    public void Looped_restart_that_would_finish_at_once_waits_for_the_next_frame(float from, float to)
    {
        var t = Probe(setup: p => p._Looped = true);
        var finished = 0;
        t.OnTransitionFinished += _ => finished++;

        t.StartTransition(from, to);
        Assert.Equal(1, finished);
        Assert.True(t.IsInTransition);

        _host.Step(3);
        Assert.Equal(4, finished); // once per frame, not without bound
        Assert.True(t.IsInTransition);
    }

    /// <summary>
    /// Activation starts a run toward 1 by itself, and it wins over the arguments of a start that
    /// has to enable the component first.
    /// </summary>
    [Fact]
    public void PlayOnActivated_starts_on_every_activation_and_from_a_start_that_re_enables_it()
    {
        var t = Probe(setup: p => p._PlayOnActivated = true);
        Assert.True(t.IsInTransition);
        Assert.Equal(1f, t.DesiredTransitionPosition);
        _host.Step(3);
        Assert.False(t.IsInTransition);

        // The finished transition is disabled, so this start re-enables it: the activation runs toward 1.
        t.StartTransition(1f, 0f);
        Assert.Equal(1f, t.DesiredTransitionPosition);
        Assert.True(t.IsInTransition);

        // Leaves the component disabled, so that setting Enabled below is a real activation, which
        // begins at 0 and steps to 0.25.
        t.StopTransition();
        Assert.False(t.Enabled);
        t.Enabled = true; // an activation of the component
        Assert.True(t.IsInTransition);
        Assert.Equal(0.25f, t.NormalizedPosition);
    }

    [Fact]
    public void Missing_settings_asset_is_reported_with_the_object_name()
    {
        var go = new SceneObject("banner_fade");
        go.AddComponent<Probe>();
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "No data set for UI transition: banner_fade"));
    }

    /// <summary>
    /// The object is destroyed before the stop, which would raise the event if the subscriber were
    /// still attached.
    /// </summary>
    [Fact]
    public void Destroying_drops_every_finish_subscriber()
    {
        var t = Probe();
        var finished = 0;
        t.OnTransitionFinished += _ => finished++;
        SceneObject.DestroyImmediate(t.SceneObject);
        t.StopTransition();
        Assert.Equal(0, finished);
    }

    /// <summary>
    /// The first run ends inside StartTransition, so the handler starts the second one from within
    /// that call. The outer start must not overwrite the nested run when it returns.
    /// </summary>
    [Fact]
    public void A_handler_may_restart_the_transition_that_just_finished()
    {
        var t = Probe();
        var runs = 0;
        t.OnTransitionFinished += x =>
        {
            // Restarts only after the first finish; without the count each finish would start
            // another run.
            if (++runs == 1) x.StartTransition(0f, 0.5f);
        };
        t.StartTransition(0.75f, 1f);
        Assert.Equal(1, runs);
        Assert.True(t.IsInTransition);
        Assert.Equal(0.25f, t.NormalizedPosition);
        _host.Step();
        Assert.Equal(2, runs);
    }
}
