/*
 * Checks which handlers the standard input module calls, and in what order, when scripted mouse
 * and finger frames are played over a small tree of UI objects. The constructor builds the tree
 * and attaches recorders that share one log of "name:event" entries. Play feeds one input frame
 * per engine step, and the tests then compare the log or inspect the pointer data. xUnit creates
 * the class anew for each case, so no case sees another's log.
 */
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Input;
using Our.Engine.UI;
using static Our.Tests.EventSystems.UiFixture;

namespace Our.Tests.EventSystems;

/// <summary>
/// Takes drops without being a drag handler; a Drags recorder on B would be found before P and take
/// B's drags itself.
/// </summary>
public class Drops : Recorder, IDropHandler
{
    public void OnDrop(PointerEventData e) => Note("drop");
}

public class DispatchTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public DispatchTests()
    {
        // P (drag handler) holds A and B (tap handlers, B also takes drops), T (taps, drags without threshold)
        // and U (taps, drags with threshold). Q (tap handler) holds M, which handles nothing itself.
        var p = Rect("P", _ui.Canvas.Transform, 0, 0, 1080, 800);
        // P comes from Rect and has no graphic to hit, so events reach it only when the search for
        // a handler climbs up from a child.
        _ui.Record<Drags>(p);
        _ui.Record<Taps>(Touchable("A", p, 100, 100, 200, 200));
        var b = Touchable("B", p, 400, 100, 200, 200);
        _ui.Record<Taps>(b);
        _ui.Record<Drops>(b);
        var t = Touchable("T", p, 100, 500, 200, 200);
        _ui.Record<Taps>(t);
        // The flag acts at press time: OnInitializePotentialDrag clears UseDragThreshold on the
        // event, so only presses that start on T skip the threshold.
        _ui.Record<Drags>(t).ThresholdOff = true;
        var u = Touchable("U", p, 400, 500, 200, 200);
        _ui.Record<Taps>(u);
        _ui.Record<Drags>(u);
        var q = Rect("Q", _ui.Canvas.Transform, 0, 1000, 1080, 400);
        _ui.Record<Taps>(q);
        Touchable("M", q, 100, 100, 200, 200);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Each entry is a label, the frames to play and the complete expected log. In the threshold
    /// case the press at x 200 moves 5 px without a drag, then 15 px to 215, where P begins
    /// dragging and A gets its up early, so no click follows. T handles both press and drag, so its
    /// press survives the drag and still ends in a click. An empty InputFrame lifts all fingers.
    /// </summary>
    public static TheoryData<string, InputFrame[], string[]> Cases => new()
    {
        {
            "press and release on one object: down, up, click",
            [Mouse(200, 200, true), Mouse(200, 200)],
            ["A:enter", "A:down", "P:initdrag", "A:up", "A:click1"]
        },
        {
            "press on A, release over B: no click",
            [Mouse(200, 200, true), Mouse(500, 200)],
            ["A:enter", "A:down", "P:initdrag", "A:up", "A:exit", "B:enter"]
        },
        {
            "a move below the threshold is no drag; past it the parent drags, the press ends, then drop and end-drag",
            [Mouse(200, 200, true), Mouse(205, 200, true), Mouse(215, 200, true), Mouse(500, 200)],
            ["A:enter", "A:down", "P:initdrag", "P:begindrag", "A:up", "P:drag", "B:drop", "P:enddrag", "A:exit", "B:enter"]
        },
        {
            "threshold switched off: a 2 px move drags at once",
            [Mouse(200, 600, true), Mouse(202, 600, true), Mouse(202, 600)],
            ["T:enter", "T:down", "T:initdrag", "T:begindrag", "T:drag", "T:up", "T:click1", "T:enddrag"]
        },
        {
            "threshold on: the same 2 px move does not drag",
            [Mouse(500, 600, true), Mouse(502, 600, true), Mouse(502, 600)],
            ["U:enter", "U:down", "U:initdrag", "U:up", "U:click1"]
        },
        {
            "the parent handles what the child does not",
            [Mouse(200, 1200, true), Mouse(200, 1200)],
            ["Q:enter", "Q:down", "Q:up", "Q:click1"]
        },
        {
            "hover moves enter and exit through the common ancestor only",
            [Mouse(200, 200), Mouse(500, 200), Mouse(1000, 1900)],
            ["A:enter", "A:exit", "B:enter", "B:exit"]
        },
        {
            "quick presses on one object count clicks",
            [Mouse(200, 200, true), Mouse(200, 200), Mouse(200, 200, true), Mouse(200, 200), Mouse(200, 200, true), Mouse(200, 200)],
            ["A:enter", "A:down", "P:initdrag", "A:up", "A:click1", "A:down", "P:initdrag", "A:up", "A:click2", "A:down", "P:initdrag", "A:up", "A:click3"]
        },
        {
            "the right button presses and clicks a plain handler too (its events say Right)",
            [Mouse(200, 200), new InputFrame().Mouse(200, 200, right: true), Mouse(200, 200)],
            ["A:enter", "A:down", "P:initdrag", "A:up", "A:click1"]
        },
        {
            "two fingers press and lift together: each has its own press, click and exit",
            [new InputFrame().Finger(0, 200, 200).Finger(1, 500, 200), new InputFrame()],
            ["A:enter", "A:down", "P:initdrag", "B:enter", "B:down", "P:initdrag", "A:up", "A:click1", "A:exit", "B:up", "B:click1", "B:exit"]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Input_frames_give_handler_calls_in_order(string name, InputFrame[] frames, string[] expected)
    {
        _ = name;
        _ui.Play(frames);
        Assert.Equal(expected, _ui.Log);
    }

    [Fact]
    public void A_slow_second_press_starts_the_click_count_again()
    {
        _ui.Play(Mouse(200, 200, true), Mouse(200, 200));
        // Half a second breaks the click series, while presses two frames apart, as in the table
        // above, count up to click3.
        _ui.Host.RunFor(0.5f);
        // Enqueued directly, since Play would first move the mouse away to (-1000, -1000).
        _ui.Input.Enqueue(Mouse(200, 200, true));
        _ui.Host.Step();
        _ui.Input.Enqueue(Mouse(200, 200));
        _ui.Host.Step();
        Assert.Equal(["A:click1", "A:click1"], _ui.Log.Where(l => l.Contains("click")));
    }

    [Fact]
    public void Pointer_data_carries_press_position_raycasts_and_cameras()
    {
        var a = SceneObject.Find("A")!.GetComponent<Taps>()!;
        _ui.Play(Mouse(200, 210, true), Mouse(230, 240, true));
        // LastData was stored at pointer-down yet shows the second frame's values: the module
        // keeps updating the same event object, so a handler that holds on to it sees later state.
        var e = a.LastData!;
        Assert.Equal(PointerInputModule.MouseLeftId, e.PointerId);
        Assert.Equal(new System.Numerics.Vector2(200, 210), e.PressPosition);
        Assert.Equal(new System.Numerics.Vector2(230, 240), e.Position);
        Assert.Equal(new System.Numerics.Vector2(30, 30), e.Delta);
        Assert.Equal("A", e.PointerPressRaycast.SceneObject!.Name);
        Assert.Equal("A", e.PointerCurrentRaycast.SceneObject!.Name);
        Assert.Null(e.PressEventCamera);
        Assert.True(e.Dragging);
        Assert.Equal("P", e.PointerDrag!.Name);
        // The 30 px move on both axes passed the threshold, so P took over and A's click was given
        // up.
        Assert.False(e.EligibleForClick);
        Assert.True(_ui.EventSystem.IsPointerOverObject());
    }

    [Fact]
    public void Losing_focus_ends_a_drag()
    {
        // The button is still down in the unfocused frame, so the end-drag comes from the lost
        // focus and not from a release.
        _ui.Play(Mouse(200, 200, true), Mouse(230, 200, true), Mouse(230, 200, true).Unfocused());
        Assert.Contains("P:enddrag", _ui.Log);
    }

    [Fact]
    public void Disabled_handlers_and_inactive_objects_get_nothing()
    {
        // Only the Taps component is switched off; A's graphic still takes the hit.
        SceneObject.Find("A")!.GetComponent<Taps>()!.Enabled = false;
        SceneObject.Find("B")!.SetActive(false);
        _ui.Play(Mouse(200, 200, true), Mouse(200, 200), Mouse(500, 200, true), Mouse(500, 200));
        // A's own handler is off (its parent still takes the potential drag); B is gone, and P has no graphic.
        Assert.Equal(["P:initdrag"], _ui.Log);
    }
}
