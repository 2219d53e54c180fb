/*
 * Checks the general button: how releases turn into click, long-click and selection events, which
 * pointer counts, how colours and pressed visuals animate, and how drags are followed or passed
 * on. Most tests build a button with Make, drive it through the rig's Press, Release and Tap, and
 * compare the event names in the rig's shared journal. The journal is cleared wherever earlier
 * events would blur the result. Time moves a quarter of a second per host step, and the hold times
 * and colour factors rest on that. The last tests also use parent objects and the real event
 * system.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.UI;
using static Our.Tests.UI.Widgets.WidgetRig;
using Our.Game.UI;

namespace Our.Tests.UI.Widgets;

public sealed class UIOurButtonTests : IDisposable
{
    private readonly WidgetRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The setup runs after the type is set and before the first frame, so its values are in force
    /// when the button initialises its colours and visuals. A null colour leaves the choice to the
    /// rig.
    /// </summary>
    private UIOurButton Make(UIOurButton.EOurButtonType type, Action<UIOurButton>? setup = null, Color? color = null)
    {
        var b = _rig.Button<UIOurButton>(x =>
        {
            x._ButtonType = type;
            setup?.Invoke(x);
        }, color);
        _rig.Host.Step();
        return b;
    }

    /// <summary>
    /// The expected text separates the three releases with a bar and the events of one release with
    /// a space. The locked type falls silent after its first release, without even a click, because
    /// it is already selected.
    /// </summary>
    [Theory]
    [InlineData(UIOurButton.EOurButtonType.Clickable, "clicked|clicked|clicked")]
    [InlineData(UIOurButton.EOurButtonType.Selectable, "clicked selected|clicked deselected|clicked selected")]
    [InlineData(UIOurButton.EOurButtonType.LockedSelectable, "clicked selected||")]
    public void Releases_are_interpreted_by_button_type(UIOurButton.EOurButtonType type, string expected)
    {
        var b = Make(type);
        var perRelease = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // Emptied before each tap so that an entry holds the events of that release only.
            _rig.Journal.Clear();
            _rig.Tap(b);
            perRelease.Add(string.Join(" ", _rig.Journal));
            Assert.False(b._IsPressed);
            Assert.Equal(0f, b._PointerPressStartTime);
        }
        Assert.Equal(expected, string.Join("|", perRelease));
    }

    [Fact]
    public void SetSelected_raises_only_on_a_change_and_is_ignored_by_clickable_buttons()
    {
        var locked = Make(UIOurButton.EOurButtonType.LockedSelectable);
        // This tap selects the button, which makes the next SetSelected(true) a call without a
        // change.
        _rig.Tap(locked);
        _rig.Journal.Clear();
        locked.SetSelected(true);
        Assert.Empty(_rig.Journal);
        locked.SetSelected(false);
        Assert.Equal(new[] { "deselected" }, _rig.Journal);
        Assert.False(Glow(locked).ActiveSelf);
        _rig.Tap(locked); // selectable again
        // The journal was not cleared since the deselection, so its entry still comes first.
        Assert.Equal(new[] { "deselected", "clicked", "selected" }, _rig.Journal);
        Assert.True(Glow(locked).ActiveSelf);

        var clickable = Make(UIOurButton.EOurButtonType.Clickable);
        _rig.Journal.Clear();
        clickable.SetSelected(true);
        // The call is dropped altogether: the flag stays false as well as the event staying out.
        Assert.False(clickable.IsSelected);
        Assert.Empty(_rig.Journal);
    }

    [Theory]
    [InlineData(UIOurButton.EOurButtonType.Clickable, true, 7, "clicked")] // 1.75 s
    [InlineData(UIOurButton.EOurButtonType.Clickable, true, 8, "clicked")] // exactly 2 s is still a click
    [InlineData(UIOurButton.EOurButtonType.Clickable, true, 9, "long")] // 2.25 s
    [InlineData(UIOurButton.EOurButtonType.Clickable, false, 20, "clicked")]
    [InlineData(UIOurButton.EOurButtonType.Selectable, true, 9, "long")] // no change of selection either
    public void A_release_after_more_than_the_long_press_time_is_a_long_click_only(UIOurButton.EOurButtonType type,
        bool allowLongPress, int holdFrames, string expected)
    {
        var b = Make(type, x => x._AllowLongPress = allowLongPress);
        _rig.Press(b);
        _rig.Host.Step(holdFrames);
        // Eight steps of 0.25 s give exactly 2 s, and only a longer hold counts as long, so the
        // limit itself is exclusive. With long presses not allowed, even 20 steps (5 s) end in a
        // plain click.
        Assert.Equal(holdFrames * 0.25f, b.GetPressLength());
        _rig.Release(b);
        Assert.Equal(expected, string.Join(" ", _rig.Journal));
        // Matters for the selectable row: a normal release would have selected the button.
        Assert.False(b.IsSelected);
        Assert.Equal(0f, b.GetPressLength());
    }

    [Theory]
    [InlineData(1)] // a second finger
    [InlineData(-2)] // the right mouse button
    public void Only_the_first_pointer_drives_the_button(int pointerId)
    {
        var b = Make(UIOurButton.EOurButtonType.Clickable);
        _rig.Press(b, pointerId);
        // A press by another pointer is not recorded and shows no pressed visuals.
        Assert.False(b._IsPressed);
        Assert.False(Glow(b).ActiveSelf);

        _rig.Press(b);
        _rig.Release(b, pointerId); // the other pointer's release neither clicks nor ends the first press
        Assert.Empty(_rig.Journal);
        Assert.True(b._IsPressed);
        _rig.Release(b, 0); // the first finger counts like the left mouse button
        Assert.Equal(new[] { "clicked" }, _rig.Journal);
    }

    [Fact]
    public void An_inactive_button_ignores_presses_and_releases()
    {
        var b = Make(UIOurButton.EOurButtonType.Selectable);
        b.SetButtonActive(false);
        _rig.Press(b);
        Assert.False(b._IsPressed);
        // The press was refused before its start time was stored, so the release that follows has
        // no press to complete.
        Assert.Equal(0f, b._PointerPressStartTime);
        _rig.Release(b);
        Assert.Empty(_rig.Journal);
        Assert.False(b.IsSelected);
    }

    [Fact]
    public void Pressed_visuals_follow_the_press_of_a_clickable_and_a_press_that_becomes_a_drag_raises_nothing()
    {
        var b = Make(UIOurButton.EOurButtonType.Clickable);
        Assert.False(Glow(b).ActiveSelf);
        _rig.Press(b);
        Assert.True(Glow(b).ActiveSelf);
        // Compares the target of the transition, which is set at once, rather than its moving
        // position.
        Assert.Equal(1f, PressedFx(b).DesiredTransitionPosition);

        // The release still ends the press and takes the visuals down; only the click is left out
        // when the pointer was dragging.
        _rig.Release(b, dragging: true);
        Assert.Empty(_rig.Journal);
        Assert.False(Glow(b).ActiveSelf);
        Assert.Equal(0f, PressedFx(b).DesiredTransitionPosition);
        Assert.False(b._IsPressed);

        var selectable = Make(UIOurButton.EOurButtonType.Selectable);
        _rig.Press(selectable); // selectable types show pressed visuals through their selection only
        Assert.False(Glow(selectable).ActiveSelf);
    }

    [Fact]
    public void Colours_animate_toward_the_pressed_colour_with_the_smoothed_frame_time_and_settle()
    {
        // Intensity 2 doubles the grey, alpha kept; speed 2 at quarter-second frames gives a factor of one half.
        var b = Make(UIOurButton.EOurButtonType.Clickable, x => x._PressedColor._ColorAnimationSpeed = 2f,
            new Color(0.25f, 0.25f, 0.25f, 0.5f));
        var g = Graphic(b);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), b._ColorEffectsGraphics[0]._DesiredPressedColor);
        _rig.Host.Step(2);
        Assert.False(b._NeedsGraphicColorUpdates); // settled on its released colour since the first frame

        _rig.Press(b);
        _rig.Host.Step();
        // One frame covers half of the gap: 0.25 + (0.5 - 0.25) * 0.5 = 0.375. The flag stays up
        // because the target is not reached yet.
        Assert.Equal(new Color(0.375f, 0.375f, 0.375f, 0.5f), g.Color);
        Assert.True(b._NeedsGraphicColorUpdates);
        // Each further frame halves what is left, so 40 frames are ample for the button to settle
        // and stop asking for updates.
        _rig.Host.Step(40);
        Assert.False(b._NeedsGraphicColorUpdates);
        // Rounded to four decimals, since halving the gap need not land on the target exactly.
        Assert.Equal(0.5f, g.Color.r, 4);

        _rig.Release(b);
        _rig.Host.Step(40);
        Assert.Equal(0.25f, g.Color.r, 4);
        Assert.False(b._NeedsGraphicColorUpdates);
    }

    [Theory]
    [InlineData(UIOurButton.EOurButtonType.Clickable)]
    [InlineData(UIOurButton.EOurButtonType.Selectable)]
    public void An_inactive_button_animates_toward_its_disabled_colour_once_an_update_is_requested(UIOurButton.EOurButtonType type)
    {
        var b = Make(type, x =>
        {
            x._DisabledColor._ColorMultIntensity = 0.5f;
            x._DisabledColor._ColorAnimationSpeed = 4f; // factor 1: one frame reaches the target
            x._PressedColor._ColorAnimationSpeed = 0.5f; // the pressed speed must not be the one used
        }, new Color(0.2f, 0.4f, 0.8f, 0.5f));
        var g = Graphic(b);
        b.SetButtonActive(false); // stores the flag only
        _rig.Host.Step();
        // The colour has not moved, because changing the active flag does not request a colour
        // update by itself.
        Assert.Equal(new Color(0.2f, 0.4f, 0.8f, 0.5f), g.Color);

        // This call requests the update. The button is inactive, so the target is the disabled
        // colour: 0.2, 0.4 and 0.8 times 0.5 give 0.1, 0.2 and 0.4, with alpha kept.
        b.SetVisuals_Pressed(false);
        _rig.Host.Step();
        Assert.Equal(new Color(0.1f, 0.2f, 0.4f, 0.5f), g.Color);
        Assert.False(b._NeedsGraphicColorUpdates);
    }

    [Fact]
    public void A_graphic_faded_to_alpha_zero_is_disabled_and_enabled_again_when_its_alpha_returns()
    {
        var b = Make(UIOurButton.EOurButtonType.Clickable, x =>
        {
            // Overriding takes the colour as given, alpha included. The multiplying mode keeps the
            // graphic's alpha and could not fade it to 0.
            x._PressedColor._ColorMode = UIOurButton.EButtonColorMode.OverrideColor;
            x._PressedColor._Color = new Color(1f, 1f, 1f, 0f);
            // A speed of 4 over a 0.25 s frame gives a factor of 1, so a single step reaches the
            // target.
            x._PressedColor._ColorAnimationSpeed = 4f;
        });
        var g = Graphic(b);
        Assert.True(g.Enabled);
        _rig.Press(b);
        _rig.Host.Step();
        Assert.Equal(new Color(1f, 1f, 1f, 0f), g.Color);
        Assert.False(g.Enabled);
        _rig.Release(b);
        _rig.Host.Step();
        // The graphic has to be switched on again by the colour update itself, as nothing else in
        // the test touches it.
        Assert.True(g.Enabled);
        Assert.Equal(new Color(0.25f, 0.25f, 0.25f, 1f), g.Color);
    }

    [Fact]
    public void A_graphic_invisible_from_the_start_is_disabled_at_the_first_frame()
    {
        // The alpha is close to 0 but not equal to it, so the check for invisibility has to allow
        // a small margin. Make has already stepped the first frame.
        var b = Make(UIOurButton.EOurButtonType.Clickable, color: new Color(1f, 1f, 1f, 0.001f));
        Assert.False(Graphic(b).Enabled);
    }

    [Fact]
    public void A_click_calls_the_method_of_the_parent_screen_by_name_and_a_close_button_closes_it()
    {
        var screenObject = _rig.Spawn(_ => { });
        var screen = screenObject.AddComponent<PingScreen>();
        screen._EnabledOnStart = true;
        // Parented under the screen, since the button finds the object to call by looking at the
        // screen above it. The name must match the method on that screen.
        var b = _rig.Button<UIOurButton>(x => x._OnPressInvokeFunction = "Ping", parent: screenObject.Transform);
        var close = _rig.Button<UIOurButtonCloseScreen>(parent: screenObject.Transform);
        // Both taps need an open screen, so the frames it takes to open are run first and the
        // state is confirmed.
        _rig.Host.Step(2);
        Assert.True(screen.IsOpened());

        _rig.Tap(b);
        Assert.Equal(0, screen.Pings); // a delayed call: it runs in the frame's delayed calls
        _rig.Host.Step();
        Assert.Equal(1, screen.Pings);
        Assert.Equal(new[] { "clicked" }, _rig.Journal);

        _rig.Tap(close);
        // The tap only files the request; the screen counts as opened until the next frame carries
        // it out.
        Assert.True(screen.CloseRequested);
        _rig.Host.Step();
        Assert.False(screen.IsOpened());
    }

    [Fact]
    public void A_draggable_button_follows_the_pointer_deselects_and_returns_to_its_first_position()
    {
        // Built through the rig directly because Make does not pass on a position or size, which
        // the drag arithmetic below needs.
        var b = _rig.Button<UIOurButton>(x =>
        {
            x._ButtonType = UIOurButton.EOurButtonType.Selectable;
            x._AllowDrag = true;
        }, x: 100, y: 100, w: 200, h: 100);
        _rig.Host.Step();
        var rt = b.RectTransform!;
        // The return position is the one the button has after its first frame.
        Assert.Equal(new Vector2(100, 100), b._OriginalPosition);
        // Selected first so that the start of the drag has something to deselect; the journal is
        // then cleared of the selected event.
        b.SetSelected(true);
        _rig.Journal.Clear();

        b.OnBeginDrag(_rig.Pointer(position: new Vector2(500, 700)));
        Assert.True(b.IsDragging);
        Assert.Equal(new[] { "deselected" }, _rig.Journal);

        // The canvas fills the 1080x1920 screen with its pivot at the centre; the button is anchored at the lower
        // left, pivoted at its lower left corner: pointer - anchor offset + (w, h) * (pivot - 0.5).
        b.OnDrag(_rig.Pointer(position: new Vector2(500, 700)));
        // The offsets are 200 * (0 - 0.5) = -100 and 100 * (0 - 0.5) = -50, so the button lands at
        // (400, 650) with its centre under the pointer.
        Assert.Equal(new Vector2(500 - 100, 700 - 50), rt.AnchoredPosition);

        b.OnEndDrag(_rig.Pointer());
        Assert.False(b.IsDragging);
        Assert.Equal(new Vector2(100, 100), rt.AnchoredPosition);
    }

    [Fact]
    public void Without_drag_a_button_hands_drags_to_the_first_drag_handler_above_it()
    {
        // The drag handler sits two levels up, and the row between gets none, so the search has to
        // go past the direct parent.
        var list = _rig.Spawn(_ => { });
        var scroll = list.AddComponent<DragRecorder>();
        var row = WidgetRig.Rect(list, "row");
        var b = _rig.Button<UIOurButton>(parent: row);
        _rig.Host.Step();
        // Kept to show at the end that the button itself did not move while its parent received
        // the drag.
        var start = b.RectTransform!.AnchoredPosition;

        b.OnBeginDrag(_rig.Pointer());
        b.OnDrag(_rig.Pointer(position: new Vector2(600, 600)));
        b.OnEndDrag(_rig.Pointer());
        Assert.Equal(new[] { "begindrag", "drag", "enddrag" }, scroll.Journal);
        Assert.False(b.IsDragging);
        Assert.Equal(start, b.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void Through_the_event_system_a_tap_clicks_once_and_a_drag_scrolls_the_parent_without_a_click()
    {
        var list = _rig.Spawn(root => Place((RectTransform)root.Transform, 0, 0, 1080, 1920));
        var scroll = list.AddComponent<DragRecorder>();
        var b = _rig.Button<UIOurButton>(parent: list.Transform, x: 100, y: 100, w: 200, h: 100);
        _rig.Host.Step();

        // The button covers x 100 to 300 and y 100 to 200. The pointer starts far outside, moves
        // onto it, presses and releases in place.
        _rig.Play(Mouse(-1000, -1000), Mouse(150, 150), Mouse(150, 150, true), Mouse(150, 150));
        Assert.Equal(new[] { "clicked" }, _rig.Journal);

        _rig.Journal.Clear();
        // The pointer moves up 100 pixels per frame while held, which leaves the button and turns
        // the press into a drag.
        _rig.Play(Mouse(150, 150, true), Mouse(150, 250, true), Mouse(150, 350, true), Mouse(150, 350));
        Assert.Empty(_rig.Journal);
        // Only the first and last entries are compared, so the number of drag steps between them
        // is left open.
        Assert.Equal("begindrag", scroll.Journal[0]);
        Assert.Equal("enddrag", scroll.Journal[^1]);
        Assert.False(Glow(b).ActiveSelf);
    }

    [Fact]
    public void Destroying_the_button_empties_its_events()
    {
        var b = Make(UIOurButton.EOurButtonType.Selectable);
        // The component can still be called through its reference after this. Any handler left on
        // an event would write to the journal when the raising methods are called.
        SceneObject.DestroyImmediate(b.SceneObject);
        b.OnButtonClicked();
        b.OnButtonLongClicked();
        b.OnButtonSelected();
        b.OnButtonDeselected();
        b.OnButtonDragging();
        Assert.Empty(_rig.Journal);
    }
}
