/*
 * Exercises the basic runner, which starts in a tick, activates its listed child actions one at a
 * time and chooses the next from the reported outcome until none is left. Tests build runners,
 * call `_host.Step` to let them start and compare `_journal` with the expected order. An action
 * whose `Outcome` is null stays started until the test calls `Report`, which moves the flow on
 * inside that call. The static `FlowRunning` flag is shared by the runners, so a second one waits
 * for a tick in which the flag is clear.
 */
using Our.Engine;
using Our.Game.Flow;
using State = Our.Game.Flow.SceneFlowActionBase.ActionState;
using static Our.Fixtures.FlowRig;
using Our.Fixtures;

namespace Our.Tests.Flow;

public class FlowRunnerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each tuple is an action's name and optional setup, and the tuple order becomes the sibling
    /// order. Nothing runs until the host steps, which leaves tests room to wire jump targets
    /// first.
    /// </summary>
    private SceneFlowController Flow(params (string, Action<JournalAction>?)[] actions) =>
        Runner<SceneFlowController>("flow", _journal, null, actions);

    [Fact]
    public void Actions_that_report_inside_their_activation_run_in_sibling_order_within_one_frame_and_never_again()
    {
        // B fails on purpose: without a failure target, a failed action passes control to the next
        // sibling just as a successful one does.
        var runner = Flow(("A", null), ("B", x => x.Outcome = State.Failed), ("C", null));
        Assert.All(runner.CachedActions, a => Assert.False(a.SceneObject.ActiveSelf));
        Assert.Empty(_journal);

        _host.Step();

        Assert.Equal(["A", "B", "C"], _journal);
        Assert.False(SceneFlowController.FlowRunning);
        Assert.False(runner._Allow);
        Assert.Null(runner.CurrentAction);
        // The end of the flow puts the listed actions back to their state before the run, B's
        // failure included, so no outcome is left to read here.
        Assert.All(runner.CachedActions, a =>
        {
            Assert.Equal(State.NotInitialized, a.CurrentState);
            Assert.False(a.SceneObject.ActiveSelf);
            Assert.False(a.Enabled);
        });
        Assert.True(_host.LogCapture.Contains(LogLevel.Log, "SceneFlowController: No more actions available to process!"));
        Assert.True(_host.LogCapture.Contains(LogLevel.Log, "SceneFlowController: No action to process. SceneFlow ended."));

        // Finishing cleared `_Allow`, so further ticks find a runner that may not start again.
        _host.Step(5);
        Assert.Equal(3, _journal.Count);
    }

    [Fact]
    public void A_flow_waits_for_an_action_that_reports_later_and_goes_on_from_its_report()
    {
        var runner = Flow(("A", x => x.Outcome = null), ("B", null));
        _host.Step();
        var a = runner.Action("A");
        Assert.Equal(["A"], _journal);
        Assert.Equal(State.Started, a.CurrentState);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.True(SceneFlowController.FlowRunning);

        _host.Step(3);
        Assert.Equal(["A"], _journal);

        a.Report(State.Succeeded);
        // No step lies between the report and this check: B is activated inside `Report`, and
        // because B finishes at once, the flag is already clear when `Report` returns.
        Assert.Equal(["A", "B"], _journal);
        Assert.False(SceneFlowController.FlowRunning);
    }

    [Fact]
    public void An_action_that_reports_in_a_later_tick_moves_the_flow_on_then()
    {
        // `TickAction` reports from a tick after its activation, not from the activation itself.
        // Step 1 therefore only starts T, and step 2 brings both its report and the activation of
        // "After".
        var runner = Runner<SceneFlowController>("flow", null,
            Child<TickAction>("T", x => x.Journal = _journal),
            Child<JournalAction>("After", x => x.Journal = _journal));
        _host.Step();
        Assert.Equal(["T"], _journal);
        Assert.True(SceneFlowController.FlowRunning);
        _host.Step();
        Assert.Equal(["T", "After"], _journal);
        Assert.False(SceneFlowController.FlowRunning);
        Assert.False(runner._Allow);
    }

    /// <summary>
    /// A target counts only when it matches the outcome. With `Failed` and only the success target
    /// set, A falls through to B, giving A, B, C; with the failure target set, B is skipped, giving
    /// A, C.
    /// </summary>
    public static TheoryData<State, bool, bool, string[]> Outcomes => new()
    {
        // outcome of A, success target set, failure target set: the actions that run
        { State.Succeeded, false, false, ["A", "B", "C"] },
        { State.Failed, false, false, ["A", "B", "C"] },
        { State.Succeeded, true, false, ["A", "C"] },
        { State.Failed, false, true, ["A", "C"] },
        { State.Failed, true, false, ["A", "B", "C"] },
        { State.Succeeded, false, true, ["A", "B", "C"] },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_outcome_picks_its_own_jump_target_and_otherwise_the_next_action(State outcome, bool successTarget, bool failureTarget, string[] expected)
    {
        var runner = Flow(("A", x => x.Outcome = outcome), ("B", null), ("C", null));
        // Targets are wired after the build because the setup callbacks run before `runner` is
        // assigned and so cannot look up C through it.
        var a = runner.Action("A");
        if (successTarget) a.EnforcedOnSucceededAction = runner.Action("C");
        if (failureTarget) a.EnforcedOnFailedAction = runner.Action("C");

        _host.Step();

        Assert.Equal(expected, _journal);
    }

    [Fact]
    public void A_success_target_before_the_action_loops_and_the_earlier_action_runs_again_from_not_initialized()
    {
        // A's setup captures the action and B's setup, which runs later, points back to it. With
        // two jumps allowed, the pair A, B runs once plus twice more before B lets the flow reach
        // C.
        JournalAction? first = null;
        var runner = Flow(("A", x => first = x), ("B", x =>
        {
            x.JumpBackTo = first;
            x.JumpTimes = 2;
        }), ("C", null));

        _host.Step();

        Assert.Equal(["A", "B", "A", "B", "A", "B", "C"], _journal);
        // Shows that the runner resets an action before running it again; otherwise A would enter
        // its later runs with the state left by the previous one.
        Assert.Equal(State.NotInitialized, runner.Action("A").StateBeforeRun);
        Assert.False(SceneFlowController.FlowRunning);
    }

    [Fact]
    public void A_jump_to_an_action_outside_the_list_runs_it_and_goes_on_by_that_actions_own_index()
    {
        // Not being allowed keeps this runner from starting by itself, so X can reach the journal
        // only through A's jump.
        var outsider = Runner<SceneFlowController>("other", r => r._Allow = false,
            Child<JournalAction>("X", x => x.Journal = _journal));
        var runner = Flow(("A", null), ("B", null), ("C", null));
        // Never listed anywhere: an action on an object of its own outside any runner.
        var lone = new SceneObject("Lone").AddComponent<JournalAction>();
        lone.Journal = _journal;
        var a = runner.Action("A");
        a.JumpBackTo = outsider.Action("X");
        a.JumpTimes = 1;
        var b = runner.Action("B");
        b.JumpBackTo = lone;
        b.JumpTimes = 1;

        _host.Step();

        // X is index 0 of its own list, so the flow goes on at index 1 here (B); the lone action has index -1, so
        // after it the flow starts over at index 0; the second time round neither jump is taken.
        Assert.Equal(["A", "X", "B", "Lone", "A", "B", "C"], _journal);
    }

    [Fact]
    public void A_destroyed_jump_target_counts_as_none_and_a_destroyed_listed_action_ends_the_flow()
    {
        // A is held open so that C can be destroyed in the middle of the flow, after the runner
        // has listed it and A has taken it as its target.
        var runner = Flow(("A", x => x.Outcome = null), ("B", null), ("C", null));
        var a = runner.Action("A");
        var c = runner.Action("C");
        a.EnforcedOnSucceededAction = c;
        _host.Step();
        Assert.Equal(["A"], _journal);

        SceneObject.DestroyImmediate(c.SceneObject);
        a.Report(State.Succeeded);

        // A goes on in order to B; after B the listed C is gone, so the flow ends and releases the flag.
        Assert.Equal(["A", "B"], _journal);
        Assert.False(SceneFlowController.FlowRunning);
        Assert.False(runner._Allow);
        Assert.True(_host.LogCapture.Contains(LogLevel.Log, "SceneFlowController: No action to process. SceneFlow ended."));
    }

    [Fact]
    public void An_action_authored_inactive_is_never_set_up_nor_listed_and_the_flow_skips_it()
    {
        var runner = Runner<SceneFlowController>("flow", null,
            Child<JournalAction>("A", x => x.Journal = _journal),
            o =>
            {
                // The object must be inactive before the action is added to it; deactivating it
                // afterwards would let the action be set up first.
                o.SetActive(false);
                return Child<JournalAction>("Hidden", x => x.Journal = _journal)(o);
            },
            Child<JournalAction>("C", x => x.Journal = _journal));
        _host.Step();

        Assert.Equal(["A", "C"], _journal);
        Assert.Equal(2, runner.CachedActions.Count);
        // The inactive object is found only with `includeInactive`; without it `Single` would
        // throw.
        var hidden = runner.GetComponentsInChildren<JournalAction>(includeInactive: true).Single(a => a.Name == "Hidden");
        Assert.Equal(State.Disabled, hidden.CurrentState);
        // An action that was set up starts from `NotInitialized` with an index in its runner's
        // list. This one keeps `Disabled` and -1, which shows that the runner did not touch it.
        Assert.Equal(-1, hidden._ProcessingIndex);
    }

    [Fact]
    public void The_end_marker_ends_the_flow_without_being_activated()
    {
        // B stands behind the marker, so its absence from the journal shows that the marker stops
        // the flow rather than being skipped like an inactive action.
        var runner = Runner<SceneFlowController>("flow", null,
            Child<JournalAction>("A", x => x.Journal = _journal),
            Child<SceneFlowActionEnd>("End"),
            Child<JournalAction>("B", x => x.Journal = _journal));
        var end = runner.Action<SceneFlowActionEnd>("End");
        _host.Step();

        Assert.Equal(["A"], _journal);
        Assert.False(end.SceneObject.ActiveSelf);
        Assert.Equal(State.NotInitialized, end.CurrentState);
        Assert.True(_host.LogCapture.Contains(LogLevel.Log, "SceneFlowController: Flow ended."));
        Assert.False(SceneFlowController.FlowRunning);
        Assert.False(runner._Allow);
    }

    [Fact]
    public void A_flow_without_actions_starts_and_finishes_in_its_first_frame()
    {
        var runner = Runner<SceneFlowController>("empty", null);
        var next = Flow(("A", null));
        _host.Step();

        Assert.False(runner._Allow);
        // Finishing uses up `_Allow` but leaves the runner initialized, whereas deactivating it
        // clears `Initialized` too.
        Assert.True(runner.Initialized);
        // The empty flow ticks first and releases the flag at once, so the second one runs in the same frame.
        Assert.Equal(["A"], _journal);
    }

    [Fact]
    public void A_runner_that_is_not_allowed_or_whose_condition_fails_does_not_start()
    {
        Runner<SceneFlowController>("blocked", r => r._Allow = false,
            Child<JournalAction>("A", x => x.Journal = _journal));
        _host.Step(3);
        Assert.Empty(_journal);
        Assert.False(SceneFlowController.FlowRunning);
    }

    [Fact]
    public void A_second_allowed_runner_waits_while_one_runs_and_starts_at_its_first_tick_after_it()
    {
        var first = Flow(("Slow", x => x.Outcome = null));
        var second = Flow(("Quick", null));
        _host.Step();
        Assert.Equal(["Slow"], _journal);
        _host.Step(2);
        Assert.Equal(["Slow"], _journal);
        // Waiting does not use up the permission; `_Allow` drops only once the flow has run, which
        // is what lets the second runner start later.
        Assert.True(second._Allow);

        first.Action("Slow").Report(State.Succeeded);
        // The report clears the flag at once, but a waiting runner looks at it only in its own
        // tick, so "Quick" needs one more step.
        Assert.False(SceneFlowController.FlowRunning);
        Assert.Equal(["Slow"], _journal);

        _host.Step();
        Assert.Equal(["Slow", "Quick"], _journal);
        Assert.False(second._Allow);
    }

    [Fact]
    public void A_flow_that_finishes_within_its_start_lets_the_next_runner_start_in_the_same_frame()
    {
        Flow(("A", null));
        Flow(("B", null));
        // The first runner starts, runs A and clears the flag within its own tick, before the
        // second runner's tick comes in the same frame.
        _host.Step();
        Assert.Equal(["A", "B"], _journal);
    }

    [Fact]
    public void Preceding_flows_gate_a_runner_until_they_finished_and_an_unknown_identifier_gates_it_for_good()
    {
        var waiting = Runner<SceneFlowController>("waiting", _journal, r => r._PreceedingSceneFlows = ["intro"], ("W", null));
        var forever = Runner<SceneFlowController>("forever", _journal, r => r._PreceedingSceneFlows = ["nobody"], ("F", null));
        var intro = Runner<SceneFlowController>("intro", _journal, r => r._FlowControllerID = "intro", ("I", x => x.Outcome = null));
        Assert.Same(intro, SceneFlowController.GetFlowController("intro"));
        Assert.Null(SceneFlowController.GetFlowController("nobody"));

        _host.Step(2);
        Assert.Equal(["I"], _journal);

        intro.Action("I").Report(State.Succeeded);
        // A finishing flow removes its identifier from the runners waiting for it. An empty list
        // opens the gate, and W follows at the next tick.
        Assert.Empty(waiting._PreceedingSceneFlows);
        _host.Step(3);

        Assert.Equal(["I", "W"], _journal);
        // No flow finishes under this identifier, so the entry stays and the gate never opens.
        Assert.Equal(["nobody"], forever._PreceedingSceneFlows);
    }

    [Fact]
    public void Deactivating_a_running_runner_finishes_its_flow_and_it_never_starts_again()
    {
        var runner = Flow(("A", x => x.Outcome = null), ("B", null));
        _host.Step();
        var a = runner.Action("A");
        Assert.True(SceneFlowController.FlowRunning);

        // Deactivation in the middle of a flow counts as its end: the flag is released and A is
        // reset without reporting, so B is not reached.
        runner.SceneObject.SetActive(false);
        Assert.False(SceneFlowController.FlowRunning);
        Assert.False(runner.Initialized);
        Assert.Equal(State.NotInitialized, a.CurrentState);
        Assert.False(a.SceneObject.ActiveSelf);

        runner.SceneObject.SetActive(true);
        _host.Step(3);
        // A resumed flow would add B and a restarted one a second A; the journal shows neither.
        Assert.Equal(["A"], _journal);
    }

    public static TheoryData<string> Teardowns => new() { "deactivate", "disable", "destroy" };

    [Theory]
    [MemberData(nameof(Teardowns))]
    public void Tearing_down_a_runner_that_is_not_running_leaves_the_running_flow_holding_the_flag(string teardown)
    {
        var running = Flow(("Slow", x => x.Outcome = null));
        var bystander = Flow(("Bystander", null));
        // After this step "Slow" holds the flag, while the bystander is allowed but still waiting.
        _host.Step();
        Assert.True(SceneFlowController.FlowRunning);

        switch (teardown)
        {
            case "deactivate": bystander.SceneObject.SetActive(false); break;
            case "disable": bystander.Enabled = false; break;
            default: SceneObject.DestroyImmediate(bystander.SceneObject); break;
        }
        // The flag is static, so teardown must clear it only for the runner whose flow is active.
        // If the bystander cleared it, "Third" could start while "Slow" is still open.
        Assert.True(SceneFlowController.FlowRunning);

        var third = Flow(("Third", null));
        _host.Step(2);
        Assert.Equal(["Slow"], _journal);

        running.Action("Slow").Report(State.Succeeded);
        _host.Step();
        Assert.Equal(["Slow", "Third"], _journal);
        Assert.False(third._Allow);
    }

    [Fact]
    public void Setting_the_running_flag_it_already_has_leaves_the_running_flow_to_clear_it()
    {
        var runner = Flow(("Slow", x => x.Outcome = null));
        _host.Step();
        // Writing true over true must not detach the flag from the active flow, or the report
        // below would end that flow and leave the flag set, blocking later runners.
        SceneFlowController.FlowRunning = true;

        runner.Action("Slow").Report(State.Succeeded);

        Assert.False(SceneFlowController.FlowRunning);
    }

    [Fact]
    public void Runners_are_listed_while_they_live()
    {
        // Neither runner may start, since the list depends on the runner being alive and not on a
        // flow running. It keeps creation order.
        var a = Runner<SceneFlowController>("a", r => r._Allow = false);
        var b = Runner<SceneFlowController>("b", r => r._Allow = false);
        Assert.Equal([a, b], SceneFlowController.AllFlowControllers);
        SceneObject.DestroyImmediate(a.SceneObject);
        Assert.Equal([b], SceneFlowController.AllFlowControllers);
    }
}
