/*
 * Exercises the building blocks of PointerInputModule through a custom module derived from it.
 * ProbeTouchModule.Process chooses real touches or mouse emulation, and either path fetches
 * pointer data, passes it to Press and then, while the pointer is held, to ProcessMove and
 * ProcessDrag. Press runs first because it sets the enter, press and drag targets for the frame.
 * The tests switch the fixture's standard module off, play scripted frames and check the handler
 * log, the recorded positions and the tracked pointers.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Input;
using Our.Engine.UI;
using static Our.Tests.EventSystems.UiFixture;

namespace Our.Tests.EventSystems;

/// <summary>
/// A module written on the pointer base the way a game's own touch module is: it replaces the touch data step
/// (positions scaled into another coordinate space), runs its own press and release with a validation hook, and
/// emulates touches with the mouse buttons when the device has no touch screen.
/// </summary>
public class ProbeTouchModule : PointerInputModule
{
    public float Scale = 1f;
    /// <summary>
    /// Asked at each press before any handler is called; false drops the press.
    /// </summary>
    public Func<PointerEventData, bool> Validate = _ => true;
    /// <summary>
    /// Holds copied values, because the event data object itself is changed again in later frames.
    /// </summary>
    public readonly List<(int Id, Vector2 Position, Vector2 Delta)> Seen = new();
    /// <summary>
    /// The touch count of the last processed frame, or 0 to 2 held mouse buttons when touches are
    /// emulated.
    /// </summary>
    public int HeldLastFrame;

    /// <summary>
    /// Where the left button last went down; FakeTouches pins the right button to this spot and to
    /// the raycast below.
    /// </summary>
    private Vector2 _restPosition;
    private RaycastResult _restRaycast;

    public override bool IsModuleSupported() => true;

    public override bool ShouldActivateModule() => base.ShouldActivateModule();

    public override void DeactivateModule()
    {
        base.DeactivateModule();
        ClearSelection();
    }

    public override void Process()
    {
        if (Our.Engine.Input.Input.TouchSupported) ProcessTouches();
        else FakeTouches();
    }

    private void ProcessTouches()
    {
        HeldLastFrame = Our.Engine.Input.Input.TouchCount;
        foreach (var touch in Our.Engine.Input.Input.Touches)
        {
            if (touch.Type == TouchType.Indirect) continue;
            var e = GetTouchPointerEventData(touch, out var pressed, out var released);
            Seen.Add((e.PointerId, e.Position, e.Delta));
            Press(e, pressed, released);
            // The data goes only after Press has sent up, click and exit; the next touch with this
            // id then starts from newly created data.
            if (released) RemovePointerData(e);
            else
            {
                ProcessMove(e);
                ProcessDrag(e);
            }
        }
    }

    private void FakeTouches()
    {
        HeldLastFrame = 0;
        var mouse = GetMousePointerEventData();
        var left = mouse.GetButtonState(InputButton.Left).EventData;
        if (left.PressedThisFrame())
        {
            left.ButtonData.Delta = Vector2.Zero;
            _restPosition = left.ButtonData.Position;
            _restRaycast = left.ButtonData.PointerCurrentRaycast;
        }
        Press(left.ButtonData, left.PressedThisFrame(), left.ReleasedThisFrame());
        // Moves are processed only while the button is held, so an idle mouse does not hover, just
        // as a lifted finger would not.
        if (Our.Engine.Input.Input.GetMouseButton(0))
        {
            HeldLastFrame++;
            ProcessMove(left.ButtonData);
            ProcessDrag(left.ButtonData);
        }

        var right = mouse.GetButtonState(InputButton.Right).EventData;
        if (right.PressedThisFrame()) right.ButtonData.Delta = Vector2.Zero;
        // Overwritten each frame before Press, which takes its target from the raycast. After a
        // left press at (500, 200) a right press lands on B, wherever the mouse is now. The left
        // button has to be handled first so that a press in this same frame already counts.
        right.ButtonData.Position = _restPosition;
        right.ButtonData.PointerCurrentRaycast = _restRaycast;
        Press(right.ButtonData, right.PressedThisFrame(), right.ReleasedThisFrame());
        if (Our.Engine.Input.Input.GetMouseButton(1))
        {
            HeldLastFrame++;
            ProcessMove(right.ButtonData);
            ProcessDrag(right.ButtonData);
        }
    }

    protected override PointerEventData GetTouchPointerEventData(Touch input, out bool pressed, out bool released)
    {
        var created = GetPointerData(input.FingerId, out var data, true);
        data.Reset();
        // Newly created data counts as a press even when the touch is first seen in a phase other
        // than Began.
        pressed = created || input.Phase == TouchPhase.Began;
        released = input.Phase is TouchPhase.Canceled or TouchPhase.Ended;
        var pos = input.Position * Scale;
        if (created) data.Position = pos;
        // Must be worked out before Position is overwritten. At Scale 0.5 a finger moving from x
        // 400 to 440 gives positions 200 and 220 and a delta of 20.
        data.Delta = pressed ? Vector2.Zero : pos - data.Position;
        data.Position = pos;
        data.Button = InputButton.Left;
        // The raycast uses the scaled position, so it hits what lies there in the module's own
        // space. The first hit is taken before the cache list is emptied for the next use.
        EventSystem?.RaycastAll(data, RaycastResultCache);
        data.PointerCurrentRaycast = FindFirstRaycast(RaycastResultCache);
        RaycastResultCache.Clear();
        return data;
    }

    private void Press(PointerEventData e, bool pressed, bool released)
    {
        var over = e.PointerCurrentRaycast.SceneObject;
        if (pressed)
        {
            if (!Validate(e))
            {
                // Returning here sets no press or drag target, so a later release finds nobody to
                // send up or click to, while its exit still goes out.
                e.EligibleForClick = false;
                return;
            }
            e.EligibleForClick = true;
            e.Delta = Vector2.Zero;
            e.Dragging = false;
            e.UseDragThreshold = true;
            e.PressPosition = e.Position;
            e.PointerPressRaycast = e.PointerCurrentRaycast;
            DeselectIfSelectionChanged(over, e);
            // Enter goes out before down, and storing the target keeps a second press on the same
            // object from entering it again.
            if (e.PointerEnter != over)
            {
                HandlePointerExitAndEnter(e, over);
                e.PointerEnter = over;
            }
            // The press belongs to the object that took the down event or, failing that, to the
            // nearest click handler, so an object that handles only clicks can still be clicked.
            var np = ExecuteEvents.ExecuteHierarchy(over, e, ExecuteEvents.PointerDownHandler)
                     ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            var now = Time.UnscaledTime;
            // The gap runs from press to press: a second press on the same object after 0.2 s
            // gives 2, but after 0.3 s or on another object the count restarts at 1.
            e.ClickCount = np == e.LastPress && now - e.ClickTime < 0.3f ? e.ClickCount + 1 : 1;
            e.ClickTime = now;
            e.PointerPress = np;
            e.RawPointerPress = over;
            e.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (e.PointerDrag is not null) ExecuteEvents.Execute(e.PointerDrag, e, ExecuteEvents.InitializePotentialDragHandler);
        }
        if (released)
        {
            ExecuteEvents.Execute(e.PointerPress, e, ExecuteEvents.PointerUpHandler);
            var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // A click needs the handler under the release point to be the pressed one. Otherwise a
            // running drag ends in a drop, which must come before Dragging and PointerDrag are
            // cleared below.
            if (e.PointerPress == click && e.EligibleForClick) ExecuteEvents.Execute(e.PointerPress, e, ExecuteEvents.PointerClickHandler);
            else if (e.PointerDrag is not null && e.Dragging) ExecuteEvents.ExecuteHierarchy(over, e, ExecuteEvents.DropHandler);
            e.EligibleForClick = false;
            e.PointerPress = null;
            e.RawPointerPress = null;
            if (e.PointerDrag is not null && e.Dragging) ExecuteEvents.Execute(e.PointerDrag, e, ExecuteEvents.EndDragHandler);
            e.PointerDrag = null;
            e.Dragging = false;
            // A lifted finger no longer hovers over anything, so its exit is sent here and not
            // left to a later move.
            ExecuteEvents.ExecuteHierarchy(e.PointerEnter, e, ExecuteEvents.PointerExitHandler);
            e.PointerEnter = null;
        }
    }

    public int TrackedPointers => PointerData.Count;

    public PointerEventData? Last(int id) => GetLastPointerEventData(id);
}

public class PointerModuleBaseTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly ProbeTouchModule _probe;

    public PointerModuleBaseTests()
    {
        // With the standard module off, the event system picks the probe as its current module.
        _ui.Module.Enabled = false;
        _probe = _ui.EventSystem.SceneObject.AddComponent<ProbeTouchModule>();
        _ui.Record<Taps>(Touchable("A", _ui.Canvas.Transform, 100, 100, 200, 200));
        _ui.Record<Taps>(Touchable("B", _ui.Canvas.Transform, 400, 100, 200, 200));
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_module_can_report_touches_in_its_own_coordinates()
    {
        _ui.Input.TouchSupported = true;
        _probe.Scale = 0.5f;
        // (400, 400) on the screen is (200, 200) in the module's space: over A, not over B.
        _ui.Play(new InputFrame().Finger(0, 400, 400), new InputFrame().Finger(0, 440, 400), new InputFrame());
        Assert.Same(_probe, _ui.EventSystem.CurrentInputModule);
        Assert.Equal(["A:enter", "A:down", "A:up", "A:click1", "A:exit"], _ui.Log);
        Assert.Equal(
            [(0, new Vector2(200, 200), Vector2.Zero), (0, new Vector2(220, 200), new Vector2(20, 0)), (0, new Vector2(220, 200), Vector2.Zero)],
            _probe.Seen);
        Assert.Equal(0, _probe.TrackedPointers);
    }

    [Fact]
    public void A_refused_press_reaches_nobody_while_enter_and_exit_follow_the_finger()
    {
        _ui.Input.TouchSupported = true;
        _probe.Validate = _ => false;
        // The finger slides from A to B, and the empty frame lifts it.
        _ui.Play(new InputFrame().Finger(0, 200, 200), new InputFrame().Finger(0, 500, 200), new InputFrame());
        Assert.Equal(["A:enter", "A:exit", "B:enter", "B:exit"], _ui.Log);
    }

    [Fact]
    public void Emulated_fingers_count_clicks_and_the_right_button_rests_at_the_last_left_press()
    {
        _ui.Input.TouchSupported = false;
        // The presses on A are two frames apart, well within 0.3 s. The press on B stays held, so
        // one emulated finger is down at the end.
        _ui.Play(Mouse(200, 200, true), Mouse(200, 200), Mouse(200, 200, true), Mouse(200, 200),
            Mouse(500, 200, true), Mouse(500, 200, true));
        Assert.Equal(1, _probe.HeldLastFrame);
        Assert.Equal(["A:click1", "A:click2"], _ui.Log.Where(l => l.Contains("click")));

        _ui.Log.Clear();
        _ui.Input.Enqueue(new InputFrame().Mouse(500, 200, left: true, right: true));
        _ui.Host.Step();
        // The second finger presses where the left button went down (over B), though it shares the mouse's data.
        Assert.Equal(["B:down"], _ui.Log);
        Assert.Equal(2, _probe.HeldLastFrame);
        var right = _probe.Last(PointerInputModule.MouseRightId)!;
        Assert.Equal(InputButton.Right, right.Button);
        Assert.Equal("B", right.PointerPress!.Name);
    }

    [Fact]
    public void Deactivating_the_module_clears_every_pointer_with_exits()
    {
        _ui.Input.TouchSupported = true;
        _ui.Play(new InputFrame().Finger(0, 200, 200).Finger(1, 500, 200));
        Assert.Equal(2, _probe.TrackedPointers);
        _ui.Log.Clear();
        // Both fingers are still down, so the exits come from deactivating the module and not from
        // a lift.
        _ui.EventSystem.Enabled = false;
        Assert.Equal(["A:exit", "B:exit"], _ui.Log);
        Assert.Equal(0, _probe.TrackedPointers);
    }
}
