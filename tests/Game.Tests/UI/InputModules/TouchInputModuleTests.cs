/*
 * Drives the touch input module with scripted frames and compares the pointer events it
 * dispatches, in order, with an expected list. Build lays out four touchable objects under two
 * panels and attaches recorders, which add entries such as "A:down" to the rig's shared journal.
 * Play and Then feed the frames, either real touches or mouse states that the module turns into
 * fake touches. Hooks under test write to the same journal, so their place among the events can be
 * checked as well.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Input;
using Our.Engine.Platform;
using static Our.Fixtures.InputRig;
using Our.Fixtures;

namespace Our.Tests.UI.InputModules;

/// <summary>
/// Adds drop handling separately from Taps. Build puts it on B alone, so B is the only object there
/// that can receive a drop.
/// </summary>
internal class Drops : Recorder, IDropHandler
{
    public void OnDrop(PointerEventData e) => Note("drop", e);
}

public class TouchInputModuleTests
{
    // P (drag handler) holds A (taps) and B (taps, drops). Q holds C and D (taps), with no drag handler above.
    private static InputRig Build(bool touch, out Taps c)
    {
        var rig = new InputRig(touch);
        var p = Rect("P", rig.Canvas.Transform, 0, 0, 1080, 800);
        rig.Record<Drags>(p);
        rig.Record<Taps>(Touchable("A", p, 100, 100, 200, 200));
        var b = Touchable("B", p, 400, 100, 200, 200);
        rig.Record<Taps>(b);
        rig.Record<Drops>(b);
        // Children are placed relative to their panel. Q starts at y = 1000, so C covers y from
        // 1100 to 1300 and the point (200, 1200) hits C, while (500, 1200) hits D. In P, (200,
        // 200) hits A and (500, 200) hits B.
        var q = Rect("Q", rig.Canvas.Transform, 0, 1000, 1080, 400);
        c = rig.Record<Taps>(Touchable("C", q, 100, 100, 200, 200));
        rig.Record<Taps>(Touchable("D", q, 400, 100, 200, 200));
        return rig;
    }

    /// <summary>
    /// A row holds a label, whether presses are refused, the frames, and the expected journal. In
    /// the drag row the pressed object A and the dragged object P differ, so A gets its up as soon
    /// as the drag begins, before P's first drag event, and no click follows. In the row over C and
    /// D no drag handler exists, so the press lasts until the lift, and C gets the up but no click
    /// because the finger is over D.
    /// </summary>
    public static TheoryData<string, bool, InputFrame[], string[]> TouchCases => new()
    {
        {
            "a tap: down, up, click, and the lifted finger exits",
            false, [Finger(200, 200), Lift()],
            ["A:enter", "A:down", "A:up", "A:click1", "A:exit"]
        },
        {
            "released over another object without a drag: up to the pressed object, no click",
            false, [Finger(200, 1200), Finger(500, 1200), Lift()],
            ["C:enter", "C:down", "C:exit", "D:enter", "C:up", "D:exit"]
        },
        {
            "a drag released over another object: the press ends, the drop goes to the object under the finger",
            false, [Finger(200, 200), Finger(500, 200), Lift()],
            ["A:enter", "A:down", "A:exit", "B:enter", "P:begindrag", "A:up", "P:drag", "B:drop", "P:enddrag", "B:exit"]
        },
        {
            "a refused press: no down, click, drag or drop, while enter and exit still follow the finger",
            true, [Finger(200, 200), Finger(500, 200), Lift()],
            ["A:enter", "A:exit", "B:enter", "B:exit"]
        },
        {
            "an indirect touch is ignored",
            false, [new InputFrame().Finger(0, 200, 200, null, TouchType.Indirect), Lift()],
            []
        },
    };

    [Theory]
    [MemberData(nameof(TouchCases))]
    public void Touches_dispatch_pointer_events(string name, bool refuse, InputFrame[] frames, string[] expected)
    {
        using var rig = Build(touch: true, out _);
        // A handler that returns false refuses the press. The default without a handler is to
        // accept it, as the other rows show.
        if (refuse) rig.Module._OnValidateClick += _ => false;
        rig.Play(frames);
        Assert.True(expected.SequenceEqual(rig.Journal), name + ": " + string.Join(", ", rig.Journal));
    }

    [Fact]
    public void Emulated_clicks_count_up_within_the_double_click_time_and_touch_taps_always_count_one()
    {
        using (var rig = Build(touch: false, out _))
        {
            var click = new[] { Mouse(200, 1200, left: true), Mouse(200, 1200) };
            rig.Play([.. click, .. click, .. click]);
            // The pause is longer than the double-click time, so the fourth click starts again at
            // 1 instead of becoming the fourth in the series.
            rig.Host.Step(20); // a third of a second
            rig.Then(click);
            Assert.Equal(["C:click1", "C:click2", "C:click3", "C:click1"], rig.Journal.Where(j => j.Contains("click")));
        }
        using (var rig = Build(touch: true, out _))
        {
            // The two taps follow each other without a pause, which would count as a double click
            // with the mouse, yet both report 1.
            rig.Play(Finger(200, 1200), Lift(), Finger(200, 1200), Lift());
            Assert.Equal(["C:click1", "C:click1"], rig.Journal.Where(j => j.Contains("click")));
        }
    }

    [Fact]
    public void Hooks_follow_the_dispatch_and_a_refused_press_raises_none_of_its_own()
    {
        using var rig = Build(touch: true, out _);
        var refuse = false;
        // The handler reads the local variable at each call, so changing refuse later switches the
        // behaviour without registering again.
        rig.Module._OnValidateClick += _ => !refuse;
        rig.Module._OnPointerDownEventProcessed += e => rig.Journal.Add("hook:down:" + e.PointerPress?.Name);
        rig.Module._OnPointerUpEventProcessed += e => rig.Journal.Add("hook:up:" + e.PointerPress?.Name);
        rig.Module._OnPointerEventProcessed += e => rig.Journal.Add("hook:any");
        rig.Play(Finger(200, 1200), Lift());
        // The specific hook comes directly after the event it reports, and the general one closes
        // the frame. On release the general hook therefore follows even the exit of the lifted
        // finger.
        Assert.Equal(["C:enter", "C:down", "hook:down:C", "hook:any", "C:up", "C:click1", "hook:up:C", "C:exit", "hook:any"], rig.Journal);

        rig.Journal.Clear();
        refuse = true;
        // A refused press gives only the enter: no down, no down hook and no general hook in that
        // frame. In the release frame the up hook has an empty name after the colon, because
        // PointerPress is null.
        rig.Then(Finger(200, 1200), Lift());
        // The release still runs and finds nothing pressed.
        Assert.Equal(["C:enter", "hook:up:", "C:exit", "hook:any"], rig.Journal);
    }

    [Fact]
    public void Stereo_display_maps_touches_to_eye_texture_pixels()
    {
        using var rig = new InputRig(touch: true);
        var full = Touchable("Z", rig.Canvas.Transform, 0, 0, 1080, 1920);
        var taps = rig.Record<Taps>(full);
        var drags = rig.Record<Drags>(full);
        StereoDisplay.Enabled = true;
        Assert.Equal(540, StereoDisplay.EyeTextureWidth);

        rig.Play(Finger(540, 960));
        // The eye texture is 540 pixels wide, so x = 540 on the 1080 wide screen becomes 270. The
        // height is the same and y stays at 960.
        Assert.Equal(new Vector2(270, 960), taps.Last!.Position);
        rig.Then(Finger(640, 960), Finger(700, 980), Lift());
        // Eye textures are half as wide as the screen and as high.
        Assert.Equal([new Vector2(50, 0), new Vector2(30, 20)], drags.Deltas);
    }

    [Fact]
    public void Right_mouse_button_is_a_second_finger_resting_at_the_last_left_press()
    {
        using var rig = Build(touch: false, out var c);
        rig.Play(Mouse(200, 1200, left: true));
        Assert.True(rig.Module.IsCurrentlyTouching);
        Assert.Equal(1, rig.Module._NumTouchesLastFrame);

        // The mouse has moved over D with the left button held when the right button goes down.
        // The second finger still lands at (200, 1200), where the left press began, so C gets a
        // second down and D none.
        rig.Then(Mouse(500, 1200, left: true), Mouse(500, 1200, left: true, right: true));
        Assert.Equal(2, rig.Module._NumTouchesLastFrame);
        Assert.Equal(2, rig.Journal.Count(j => j == "C:down"));
        Assert.DoesNotContain("D:down", rig.Journal);
        Assert.Equal(InputButton.Right, c.Last!.Button);
        Assert.Equal(new Vector2(200, 1200), c.Last.Position);

        // A frame without buttons ends both fake fingers at once.
        rig.Then(Mouse(500, 1200));
        Assert.False(rig.Module.IsCurrentlyTouching);
        Assert.StartsWith("Input: Faked", rig.Module.ToString());
    }

    [Fact]
    public void Losing_focus_ends_a_drag_once()
    {
        using var rig = Build(touch: true, out _);
        // The finger is still down and has not moved in the third frame; only the focus is gone.
        // That alone has to end the drag.
        rig.Play(Finger(200, 200), Finger(500, 200), new InputFrame().Finger(0, 500, 200).Unfocused());
        Assert.Equal(1, rig.Journal.Count(j => j == "P:enddrag"));
        // The later lift must neither end the drag a second time nor deliver a drop, although the
        // finger was over B.
        rig.Then(Lift());
        Assert.Equal(1, rig.Journal.Count(j => j == "P:enddrag"));
        Assert.DoesNotContain("B:drop", rig.Journal);
    }

    [Fact]
    public void Support_and_activation_follow_touch_support_unless_forced()
    {
        using var rig = new InputRig(touch: false);
        // Without touch support and without forcing, the module reports itself unsupported and
        // would use fake input. Forcing overrides both the support check and the activation check.
        rig.Module.forceModuleActive = false;
        rig.Host.Step();
        Assert.False(rig.Module.IsModuleSupported());
        Assert.True(rig.Module.UseFakeInput());
        rig.Module.forceModuleActive = true;
        Assert.True(rig.Module.IsModuleSupported());
        Assert.True(rig.Module.ShouldActivateModule());

        rig.Module.forceModuleActive = false;
        rig.Source.TouchSupported = true;
        // Support alone does not activate the module. After an empty frame it stays inactive, and
        // only a frame with a finger in it makes ShouldActivateModule return true.
        rig.Then(new InputFrame());
        Assert.True(rig.Module.IsModuleSupported());
        Assert.False(rig.Module.ShouldActivateModule());
        rig.Then(Finger(10, 10));
        Assert.True(rig.Module.ShouldActivateModule());
        Assert.StartsWith("Input: Touch", rig.Module.ToString());
    }
}
