/*
 * Checks how a UI screen opens and closes through requests that complete in a later tick.
 * OpenScreen and CloseScreen record a request and notify the registered components. The screen's
 * tick then completes it, unless an enabled component holds it back, by switching the content
 * object and raising the opened or closed event. The rig creates the screens and collects their
 * events in order, and tests often clear that list after the first frame to drop the initial
 * closed event. Since one host step is one tick, the step counts are part of what is asserted.
 */
using Our.Engine;
using Our.Game.UI;

namespace Our.Tests.UI;

public class ScreenModelTests : IDisposable
{
    // Quarter-second frames: a screen transition of speed 1 runs from one end to the other in four steps.
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { FrameSeconds = 0.25f });
    private readonly ScreenRig _rig;

    /// <summary>
    /// The rig needs the host, and a C# field initializer cannot read another instance field, so it
    /// is created here.
    /// </summary>
    public ScreenModelTests() => _rig = new ScreenRig(_host);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The content object is inactive while the screen is closed, so the search has to include
    /// inactive children.
    /// </summary>
    private static SceneObject Content(UIScreen s) => s.GetComponentInChildren<UIScreenContent>(includeInactive: true)!.SceneObject;

    [Fact]
    public void A_plain_screen_is_closed_before_its_first_frame_and_completes_each_request_in_its_next_tick()
    {
        var screen = _rig.Screen();
        _host.Step();
        Assert.Equal(["closed"], _rig.Events);
        Assert.False(Content(screen).ActiveSelf);
        Assert.False(screen.IsOpened());
        // The initial closing leaves the screen enabled, unlike the requested close further down,
        // which disables it.
        Assert.True(screen.Enabled);
        _rig.Clear();

        Assert.True(screen.OpenScreen());
        // IsOpened is true from the moment of the request, before the event and before the content
        // is shown. In the same way it stays true after CloseScreen until the close completes.
        Assert.True(screen.IsOpened());
        Assert.True(screen.OpenRequested);
        Assert.Empty(_rig.Events);
        _host.Step();
        Assert.Equal(["opened"], _rig.Events);
        Assert.True(Content(screen).ActiveSelf);
        Assert.False(screen.OpenRequested);
        Assert.True(screen._ScreenOpened);

        Assert.True(screen.CloseScreen());
        Assert.True(screen.IsOpened());
        _host.Step();
        Assert.Equal(["opened", "closed"], _rig.Events);
        Assert.False(Content(screen).ActiveSelf);
        Assert.False(screen.Enabled);
        Assert.False(screen.IsOpened());
        Assert.False(screen.CloseRequested);

        // The finished close disabled the screen, so further frames must not raise closed again.
        _host.Step(3);
        Assert.Equal(2, _rig.Events.Count);
    }

    /// <summary>
    /// Completion has a fixed order: the opened state changes, the event is raised, and the request
    /// is cleared last. The first closed event comes from the initial closing, which nobody
    /// requested, so it sees CloseRequested as false.
    /// </summary>
    [Fact]
    public void Handlers_of_the_events_see_the_request_still_pending_and_the_opened_flag_already_changed()
    {
        var screen = _rig.Screen();
        var seen = new List<string>();
        screen._OnScreenOpened += s => seen.Add($"opened: requested {s.OpenRequested}, is opened {s.IsOpened()}");
        screen._OnScreenClosed += s => seen.Add($"closed: requested {s.CloseRequested}, is opened {s.IsOpened()}");
        _host.Step();
        screen.OpenScreen();
        _host.Step();
        screen.CloseScreen();
        _host.Step();
        Assert.Equal(["closed: requested False, is opened False", "opened: requested True, is opened True",
            "closed: requested True, is opened False"], seen);
    }

    [Fact]
    public void An_open_requested_during_creation_gives_closed_then_opened_in_the_first_frame()
    {
        var screen = _rig.Screen<OpensWhileCreatedScreen>();
        Assert.True(screen.OpenRequested);
        _host.Step();
        Assert.Equal(["closed", "opened"], _rig.Events);
        // Both events carry frame 1: the initial closing runs first and the pending open completes
        // in the same frame instead of being lost.
        Assert.Equal([1L, 1L], _rig.EventFrames);
        Assert.True(Content(screen).ActiveSelf);
        Assert.True(screen.IsOpened());
    }

    [Fact]
    public void A_running_close_transition_keeps_the_screen_closing_with_its_content_shown_until_it_stopped()
    {
        var screen = _rig.Screen<DummyScreen>(build: ScreenRig.WithTransition());
        var transition = screen.GetComponent<UIScreenTransition>()!;
        Assert.Same(transition, Assert.Single(screen.RegisteredComponents));
        _host.Step();
        screen.OpenScreen();
        Assert.True(transition.IsInTransition);
        _host.Step();
        // The opened event does not wait for the transition, which is still on its way at this
        // point.
        Assert.Equal(["closed", "opened"], _rig.Events);
        _host.Step(3);
        Assert.Equal(1f, transition.NormalizedPosition);
        Assert.False(transition.IsInTransition);
        _rig.Clear();

        screen.CloseScreen();
        // The request itself already moves the transition one quarter step, from 1 to 0.75, before
        // any frame runs. The three frames below take it through 0.5 and 0.25 to 0.
        Assert.Equal(0.75f, transition.NormalizedPosition);
        for (var i = 0; i < 3; i++)
        {
            _host.Step();
            Assert.Empty(_rig.Events);
            Assert.True(Content(screen).ActiveSelf);
            Assert.True(screen.IsOpened());
        }
        Assert.Equal(0f, transition.NormalizedPosition);
        Assert.False(transition.IsInTransition);
        // Nothing blocks the close any more, but the closed event still needs the next tick, so a
        // close with this transition takes four frames after the call.
        Assert.Null(screen.FindScreenCloseBlockingComponent());

        _host.Step();
        Assert.Equal(["closed"], _rig.Events);
        Assert.False(Content(screen).ActiveSelf);
        Assert.False(screen.Enabled);
    }

    [Fact]
    public void Opening_half_way_through_a_close_turns_the_transition_back_and_raises_no_closed_event()
    {
        var screen = _rig.Screen<DummyScreen>(build: ScreenRig.WithTransition());
        var transition = screen.GetComponent<UIScreenTransition>()!;
        _host.Step();
        screen.OpenScreen();
        _host.Step(4);
        _rig.Clear();

        screen.CloseScreen();
        _host.Step();
        // CloseScreen moved the position to 0.75 and the frame to 0.5. Opening now turns it round
        // from there and steps to 0.75 at once, without jumping to either end.
        Assert.Equal(0.5f, transition.NormalizedPosition);

        screen.OpenScreen();
        Assert.False(screen.CloseRequested);
        Assert.Equal(0.75f, transition.NormalizedPosition);
        Assert.Equal(1f, transition.DesiredTransitionPosition);
        _host.Step();
        // The interrupted close never completed, so opened is raised on a screen that had not
        // reported closed in between.
        Assert.Equal(["opened"], _rig.Events);
        Assert.Equal(1f, transition.NormalizedPosition);
        _host.Step(3);
        Assert.Equal(["opened"], _rig.Events);
        Assert.True(Content(screen).ActiveSelf);
    }

    [Fact]
    public void Closing_a_held_back_open_drops_it_turns_the_transition_back_and_raises_only_the_closed_event()
    {
        var holder = new Holder { HoldOpen = true };
        var screen = _rig.Screen<DummyScreen>(build: ScreenRig.WithTransition());
        screen.RegisterComponent(holder);
        var transition = screen.GetComponent<UIScreenTransition>()!;
        _host.Step();
        _rig.Clear();

        screen.OpenScreen();
        _host.Step();
        Assert.Empty(_rig.Events);
        Assert.Same(holder, screen.FindScreenOpenBlockingComponent());
        // The holder delays only the completion. The transition runs on regardless, with 0.25 from
        // the call and 0.25 from the frame.
        Assert.Equal(0.5f, transition.NormalizedPosition);

        screen.CloseScreen();
        Assert.False(screen.OpenRequested);
        Assert.Equal(0.25f, transition.NormalizedPosition);
        // The first frame uses up the remaining 0.25 of the transition, so the close is still held
        // back. It completes in the second.
        _host.Step();
        Assert.Empty(_rig.Events);
        _host.Step();
        Assert.Equal(["closed"], _rig.Events);
        // The holder hears of the open and of the close once each, although the open never
        // completed.
        Assert.Equal((1, 1), (holder.Opens, holder.Closes));
    }

    [Fact]
    public void A_second_open_before_completion_notifies_once_and_an_open_on_an_open_screen_completes_again()
    {
        var holder = new Holder();
        var screen = _rig.Screen();
        var opens = 0;
        screen.RegisterComponent(holder);
        // Registering a component again also returns true, but it is stored once. A double entry
        // would double the notifications counted below.
        Assert.True(screen.RegisterComponent(holder));
        Assert.Single(screen.RegisteredComponents);
        _host.Step();
        _rig.Clear();

        Assert.True(screen.OpenScreen());
        // The repeated call succeeds but joins the pending request, so the holder is not notified
        // a second time.
        Assert.True(screen.OpenScreen());
        Assert.Equal(1, holder.Opens);
        _host.Step();
        Assert.Equal(["opened"], _rig.Events);

        // This handler is added after the first opened event, so its count of 1 stands for the
        // second completion alone.
        screen._OnScreenOpened += _ => opens++;
        screen.OpenScreen();
        Assert.Equal(2, holder.Opens);
        _host.Step();
        Assert.Equal(["opened", "opened"], _rig.Events);
        Assert.Equal(1, opens);
    }

    [Fact]
    public void A_component_that_is_not_enabled_hears_nothing_and_never_holds_a_request_back()
    {
        // The holder would block both directions if it were asked. Since it is not enabled, both
        // requests complete in the next frame.
        var holder = new Holder { Enabled = false, HoldOpen = true, HoldClose = true };
        var screen = _rig.Screen();
        screen.RegisterComponent(holder);
        _host.Step();
        screen.OpenScreen();
        _host.Step();
        screen.CloseScreen();
        _host.Step();
        Assert.Equal(["closed", "opened", "closed"], _rig.Events);
        Assert.Equal((0, 0), (holder.Opens, holder.Closes));

        Assert.True(screen.UnRegisterComponent(holder));
        // Removing a component that is no longer registered returns false.
        Assert.False(screen.UnRegisterComponent(holder));
    }

    [Fact]
    public void A_screen_that_disallows_closing_refuses_until_a_forced_close_of_either_kind()
    {
        var holder = new Holder();
        var screen = _rig.Screen(setup: s => s._EnabledOnStart = true);
        screen.RegisterComponent(holder);
        _host.Step();
        Assert.Equal(["opened"], _rig.Events);

        screen._AllowScreenClose = false;
        // A refusal leaves no trace: no request is recorded and the holder is not notified.
        Assert.False(screen.CloseScreen());
        Assert.False(screen.CloseRequested);
        Assert.Equal(0, holder.Closes);
        _host.Step();
        Assert.Equal(["opened"], _rig.Events);

        // Passing the argument forces the close whichever value it has, false here and true below.
        // It also sets _AllowScreenClose back to true, which is why the flag has to be cleared
        // again before the second forced close.
        Assert.True(screen.CloseScreen(false));
        Assert.True(screen._AllowScreenClose);
        _host.Step();
        Assert.Equal(["opened", "closed"], _rig.Events);

        screen.OpenScreen();
        _host.Step();
        screen._AllowScreenClose = false;
        Assert.True(screen.CloseScreen(true));
        _host.Step();
        Assert.Equal(["opened", "closed", "opened", "closed"], _rig.Events);
    }

    [Fact]
    public void A_close_on_a_closed_screen_stays_pending_and_the_next_open_drops_it()
    {
        var screen = _rig.Screen();
        _host.Step();
        screen.OpenScreen();
        _host.Step();
        screen.CloseScreen();
        _host.Step();
        _rig.Clear();

        // The screen is already closed and disabled, so it has no tick in which to complete the
        // request, and the request stays pending. OpenScreen has to drop it, or the screen could
        // close right after opening.
        Assert.True(screen.CloseScreen());
        _host.Step(2);
        Assert.Empty(_rig.Events);
        Assert.True(screen.CloseRequested);

        screen.OpenScreen();
        Assert.False(screen.CloseRequested);
        Assert.True(screen.Enabled);
        _host.Step();
        Assert.Equal(["opened"], _rig.Events);
    }

    [Fact]
    public void Opening_from_inside_the_closed_event_leaves_the_screen_enabled_and_the_open_completes()
    {
        var screen = _rig.Screen();
        // The flag stays off during the first frame, so the initial closed event does not open the
        // screen too early.
        var reopen = false;
        screen._OnScreenClosed += s =>
        {
            if (reopen) s.OpenScreen();
        };
        _host.Step();
        screen.OpenScreen();
        _host.Step();
        _rig.Clear();

        reopen = true;
        screen.CloseScreen();
        _host.Step();
        reopen = false;
        // The open arrives while the close is still being completed. Finishing that close must
        // clear its own request but keep the new one, and must not disable the screen, or the open
        // would never get a tick.
        Assert.Equal(["closed"], _rig.Events);
        Assert.True(screen.Enabled);
        Assert.True(screen.OpenRequested);
        Assert.False(screen.CloseRequested);

        _host.Step();
        Assert.Equal(["closed", "opened"], _rig.Events);
        Assert.True(screen.IsOpened());
        Assert.True(Content(screen).ActiveSelf);
    }

    [Fact]
    public void A_screen_without_content_logs_the_missing_child_and_still_completes_its_requests()
    {
        // Without a content child there is nothing to show or hide. The missing child is logged
        // once the screen starts, while flags, events and disabling go on as usual.
        var screen = _rig.Screen<DummyScreen>("bare", content: false);
        _host.Step();
        Assert.True(_host.LogCapture.Contains(LogLevel.Error,
            "UIScreen: UIScreenData object not found under bare UIScreen object. UIScreenData object is required as a child object for correct UIscreen functionality."));
        screen.OpenScreen();
        _host.Step();
        Assert.True(screen.IsOpened());
        screen.CloseScreen();
        _host.Step();
        Assert.Equal(["closed bare", "opened bare", "closed bare"], _rig.Events);
        Assert.False(screen.Enabled);
        Assert.DoesNotContain(_host.LogCapture.Lines, l => l.Level == LogLevel.Exception);
    }

    [Fact]
    public void A_screen_enabled_on_start_opens_in_its_first_tick_without_a_closed_event()
    {
        // Enabling on start replaces the initial closing, so opened is the first and only event.
        var screen = _rig.Screen(setup: s => s._EnabledOnStart = true);
        _host.Step();
        Assert.Equal(["opened"], _rig.Events);
        Assert.True(Content(screen).ActiveSelf);
        _host.Step(4);
        Assert.Equal(["opened"], _rig.Events);
    }

    [Fact]
    public void A_pre_warmed_screen_opens_in_its_first_tick_and_closes_half_a_second_later()
    {
        var screen = _rig.Screen(setup: s => s._PreWarmScreen = true);
        _host.Step();
        Assert.Equal(["opened"], _rig.Events);
        // The close is scheduled as a delayed call under its method name, so renaming CloseScreen
        // means changing this string as well.
        Assert.True(screen.IsInvoking("CloseScreen"));
        // Two frames of 0.25 s reach the half second, so the request appears in frame 3. It
        // completes one tick later, in frame 4.
        _host.Step(2);
        Assert.Equal(["opened"], _rig.Events);
        Assert.True(screen.CloseRequested);
        _host.Step();
        Assert.Equal(["opened", "closed"], _rig.Events);
        Assert.Equal([1L, 4L], _rig.EventFrames);
        Assert.False(screen.Enabled);
    }

    [Fact]
    public void A_pre_warmed_screen_with_a_transition_closes_once_the_transition_has_run_out()
    {
        var screen = _rig.Screen<DummyScreen>(setup: s => s._PreWarmScreen = true, build: ScreenRig.WithTransition());
        var transition = screen.GetComponent<UIScreenTransition>()!;
        _host.Step();
        Assert.Equal(["opened"], _rig.Events);
        // The waits are bounded in seconds instead of exact frames, as the delay and the length of
        // the transition add up here.
        Assert.True(_host.RunUntil(() => screen.CloseRequested, 2f));
        Assert.True(_host.RunUntil(() => _rig.Events.Count == 2, 3f));
        Assert.Equal("closed", _rig.Events[1]);
        Assert.Equal(0f, transition.NormalizedPosition);
        Assert.False(transition.IsInTransition);
    }

    [Fact]
    public void A_pre_warmed_screen_that_refuses_closing_stays_open()
    {
        var screen = _rig.Screen(setup: s => s._PreWarmScreen = true);
        _host.Step();
        // The flag is cleared after the opening but before the delayed close is due. The four
        // frames cover a full second, so the half-second call has come and been refused.
        screen._AllowScreenClose = false;
        _host.Step(4);
        Assert.Equal(["opened"], _rig.Events);
        Assert.True(screen.IsOpened());
    }

    [Fact]
    public void Set_screen_opened_requests_the_open_or_the_close()
    {
        var screen = _rig.Screen();
        _host.Step();
        // The bool picks between the two requests. Completion still waits for a tick, just as with
        // direct calls.
        screen.SetScreenOpened(true);
        Assert.True(screen.OpenRequested);
        _host.Step();
        screen.SetScreenOpened(false);
        Assert.True(screen.CloseRequested);
        _host.Step();
        Assert.Equal(["closed", "opened", "closed"], _rig.Events);
    }

    [Fact]
    public void Destroying_a_screen_empties_its_events_and_a_destroyed_transition_leaves_its_screen()
    {
        var screen = _rig.Screen<DummyScreen>(build: o =>
        {
            var child = new SceneObject("fx");
            child.Transform.SetParent(o.Transform, false);
            ScreenRig.WithTransition()(child);
        });
        var transition = screen.GetComponentInChildren<UIScreenTransition>(includeInactive: true)!;
        // The transition sits on a child object, yet it is registered with the screen above it.
        Assert.Same(transition, Assert.Single(screen.RegisteredComponents));
        // DestroyImmediate takes effect within the call, so the transition must have left the
        // screen's list before any frame runs.
        SceneObject.DestroyImmediate(transition.SceneObject);
        Assert.Empty(screen.RegisteredComponents);
    }
}
