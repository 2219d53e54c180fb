/*
 * Checks how the static Input class turns a series of input snapshots into button, key and touch
 * transitions. A scripted source supplies the snapshots, and the Frame helper queues one, steps
 * the host and updates Input before a test reads the state. A snapshot lists only what is held at
 * that moment, so leaving a key, button or finger out of the next one releases it.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Input;

namespace Our.Tests.Input;

public class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScriptedInputSource _source = new ScriptedInputSource().Install();

    public void Dispose() => _host.Dispose();

    private void Frame(InputFrame f)
    {
        _source.Enqueue(f);
        _host.Step();
        Our.Engine.Input.Input.Update();
    }

    [Fact]
    public void Mouse_buttons_report_down_held_and_up_in_their_frames()
    {
        Frame(new InputFrame().Mouse(10, 20, left: true));
        Assert.True(Our.Engine.Input.Input.GetMouseButtonDown(0));
        Assert.True(Our.Engine.Input.Input.GetMouseButton(0));
        Assert.Equal(new Vector2(10, 20), Our.Engine.Input.Input.MousePosition);
        _host.Step(); // the queue ran dry: still held, no new transition
        Assert.False(Our.Engine.Input.Input.GetMouseButtonDown(0));
        Assert.True(Our.Engine.Input.Input.GetMouseButton(0));
        Frame(new InputFrame().Mouse(10, 20).Wheel(1));
        Assert.True(Our.Engine.Input.Input.GetMouseButtonUp(0));
        Assert.Equal(new Vector2(0, 1), Our.Engine.Input.Input.MouseScrollDelta);
    }

    [Fact]
    public void Keys_are_released_in_one_frame_and_escape_is_the_back_key()
    {
        Frame(new InputFrame().Key(KeyCode.Escape).Type("é"));
        Assert.True(Our.Engine.Input.Input.GetKeyDown(KeyCode.Escape));
        Assert.Equal("é", Our.Engine.Input.Input.InputString);
        // The empty frame no longer lists Escape, which counts as its release; the typed text
        // lasts only for the frame that carried it.
        Frame(new InputFrame());
        Assert.True(Our.Engine.Input.Input.BackKeyReleased);
        Assert.Equal("", Our.Engine.Input.Input.InputString);
        Frame(new InputFrame());
        Assert.False(Our.Engine.Input.Input.BackKeyReleased);
    }

    [Fact]
    public void Several_fingers_get_phases_from_frame_to_frame()
    {
        Frame(new InputFrame().Finger(0, 1, 1).Finger(3, 5, 5));
        Assert.Equal([TouchPhase.Began, TouchPhase.Began], Our.Engine.Input.Input.Touches.Select(t => t.Phase));
        Frame(new InputFrame().Finger(0, 4, 1).Finger(3, 5, 5));
        Assert.Equal([TouchPhase.Moved, TouchPhase.Stationary], Our.Engine.Input.Input.Touches.Select(t => t.Phase));
        // Finger 0 went from (1, 1) to (4, 1), hence a delta of (3, 0).
        Assert.Equal(new Vector2(3, 0), Our.Engine.Input.Input.GetTouch(0).DeltaPosition);
        Frame(new InputFrame().Finger(3, 5, 5));
        Assert.Equal([TouchPhase.Ended, TouchPhase.Stationary], Our.Engine.Input.Input.Touches.Select(t => t.Phase));
        Frame(new InputFrame());
        // An ended touch stays listed for one frame, so finger 0 is gone by now, while finger 3,
        // lifted in this frame, still shows.
        Assert.Equal([3], Our.Engine.Input.Input.Touches.Select(t => t.FingerId));
        Frame(new InputFrame());
        Assert.Equal(0, Our.Engine.Input.Input.TouchCount);
    }

    [Fact]
    public void Without_a_source_nothing_is_pressed()
    {
        // Takes away the source installed for this test; the next test's instance installs its
        // own.
        Our.Engine.Input.Input.Source = null!;
        _host.Step();
        Assert.False(Our.Engine.Input.Input.MousePresent);
        Assert.Equal(0, Our.Engine.Input.Input.TouchCount);
    }
}
