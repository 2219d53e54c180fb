/*
 * Checks how a screen transition shapes the requests of the screen it sits on: its start delay,
 * which requests it plays, and when it holds a close back. Frames last 0.25 s and the rig's
 * default speed is 1 unit per second, so a step moves the position by 0.25. A request takes a
 * first step of its own before the host steps. The screen is stepped once before requests are
 * made, which also lets its initial "closed" event pass.
 */
using Our.Engine;
using Our.Game.UI;

namespace Our.Tests.UI;

public class ScreenTransitionTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { FrameSeconds = 0.25f });
    private readonly ScreenRig _rig;

    public ScreenTransitionTests() => _rig = new ScreenRig(_host);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Each_request_sets_the_start_delay_from_the_authored_one_plus_its_own_extra_without_adding_up()
    {
        var screen = _rig.Screen<DummyScreen>(build: ScreenRig.WithTransition(t =>
        {
            // Set while the object is still inactive, so the 0.5 is already cached when the screen
            // comes alive.
            t._InitialDelay = 0.5f;
            t._ScreenOpenAnimDelay = 0.25f;
            t._ScreenCloseAnimDelay = 0.75f;
        }));
        var t = screen.GetComponent<UIScreenTransition>()!;
        Assert.Equal(0.5f, t._CachedInitialDelay);
        _host.Step();

        screen.OpenScreen();
        Assert.Equal(0.75f, t.InitialDelay);
        // The sum restarts from the cached 0.5: 0.5 + 0.75 = 1.25, where adding up would give 1.5.
        screen.CloseScreen();
        Assert.Equal(1.25f, t.InitialDelay);
        screen.OpenScreen();
        Assert.Equal(0.75f, t.InitialDelay);
    }

    [Fact]
    public void An_open_only_transition_ignores_closes_and_holds_a_close_back_only_while_it_still_plays_the_open()
    {
        var screen = _rig.Screen<DummyScreen>(build: ScreenRig.WithTransition(t =>
            t._ScreenTransitionUsage = UIScreenTransition.EScreenTransitionUsage.OnScreenOpen));
        var t = screen.GetComponent<UIScreenTransition>()!;
        _host.Step();
        _rig.Clear();

        screen.OpenScreen();
        _host.Step();
        Assert.Equal(0.5f, t.NormalizedPosition);
        // The position is 0.5 here, 0.25 from the request and 0.25 from the step. The close leaves
        // the target at 1, so the open plays on and "closed" waits for its end.
        screen.CloseScreen();
        Assert.Equal(1f, t.DesiredTransitionPosition);
        _host.Step();
        Assert.Equal(["opened"], _rig.Events);
        _host.Step(2);
        Assert.Equal(1f, t.NormalizedPosition);
        Assert.Equal(["opened", "closed"], _rig.Events);

        screen.OpenScreen();
        _host.Step(4);
        screen.CloseScreen();
        Assert.False(t.IsInTransition);
        _host.Step();
        Assert.Equal(["opened", "closed", "opened", "closed"], _rig.Events);
    }

    [Fact]
    public void A_close_only_transition_does_not_play_on_open()
    {
        var screen = _rig.Screen<DummyScreen>(build: ScreenRig.WithTransition(t =>
            t._ScreenTransitionUsage = UIScreenTransition.EScreenTransitionUsage.OnScreenClose));
        var t = screen.GetComponent<UIScreenTransition>()!;
        _host.Step();
        screen.OpenScreen();
        Assert.False(t.IsInTransition);
        screen.CloseScreen();
        Assert.True(t.IsInTransition);
        // The close plays down from 1, not from 0, although the open was not played: 1 - 0.25 =
        // 0.75.
        Assert.Equal(0.75f, t.NormalizedPosition);
    }

    [Fact]
    public void A_screen_transition_never_holds_an_open_back()
    {
        // A quarter of the usual speed gives 0.0625 a step, so the run is still going when
        // "opened" is raised.
        var screen = _rig.Screen<DummyScreen>(build: ScreenRig.WithTransition(speed: 0.25f));
        var t = screen.GetComponent<UIScreenTransition>()!;
        _host.Step();
        screen.OpenScreen();
        Assert.False(t.BlockingScreenOpen());
        Assert.True(t.BlockingScreenClose());
        _host.Step();
        Assert.Equal(["closed", "opened"], _rig.Events);
        Assert.True(t.IsInTransition);
    }
}
