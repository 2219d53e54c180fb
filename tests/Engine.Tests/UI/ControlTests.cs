/*
 * Checks buttons, sliders and input fields by playing input through a shared UI fixture. A test
 * builds its control under the fixture's canvas, passes Play a row of InputFrames that are handled
 * in order, and then reads the control's state or what its listeners recorded. A click or a key
 * press takes a frame with the button or key down and a later one without it. The fixture is made
 * anew for each test and disposed after it.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Input;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Tests.EventSystems;
using static Our.Tests.EventSystems.UiFixture;

namespace Our.Tests.UI;

public class ControlTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The button covers 100 to 300 by 100 to 200 when placed at (100, 100), so the tests press at
    /// (150, 150). The Image gives the pointer something to hit and becomes the target graphic
    /// without being assigned.
    /// </summary>
    private Button NewButton(string name, float x, float y)
    {
        var rt = Rect(name, _ui.Canvas.Transform, x, y, 200, 100);
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject.AddComponent<Button>();
    }

    [Fact]
    public void A_button_clicks_for_the_left_button_and_touches_only()
    {
        var b = NewButton("b", 100, 100);
        var clicks = 0;
        // A named function is used because RemoveListener needs a delegate equal to the one added;
        // a second lambda with the same body would not match.
        void Count() => clicks++;
        b.OnClick.AddListener(Count);
        _ui.Play(Mouse(150, 150, true), Mouse(150, 150));
        Assert.Equal(1, clicks);
        _ui.Play(new InputFrame().Mouse(150, 150, right: true), Mouse(150, 150));
        Assert.Equal(1, clicks);
        // The empty frame lifts the finger, which completes the tap.
        _ui.Play(new InputFrame().Finger(0, 150, 150), new InputFrame());
        Assert.Equal(2, clicks);
        b.OnClick.RemoveListener(Count);
        _ui.Play(Mouse(150, 150, true), Mouse(150, 150));
        Assert.Equal(2, clicks);
        // Added twice on purpose: clicks stays at 2 only if both entries are removed.
        b.OnClick.AddListener(Count);
        b.OnClick.AddListener(Count);
        b.OnClick.RemoveAllListeners();
        _ui.Play(Mouse(150, 150, true), Mouse(150, 150));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_under_a_refusing_group_does_not_click()
    {
        var b = NewButton("b", 100, 100);
        var clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        b.Interactable = false;
        _ui.Play(Mouse(150, 150, true), Mouse(150, 150));
        Assert.Equal(0, clicks);
        b.Interactable = true;
        var group = _ui.Canvas.SceneObject.AddComponent<CanvasGroup>();
        // The button's own flag is still true here; the group on the canvas above it is enough to
        // block the click.
        group.Interactable = false;
        Assert.False(b.IsInteractable());
        _ui.Play(Mouse(150, 150, true), Mouse(150, 150));
        Assert.Equal(0, clicks);
        group.Interactable = true;
        _ui.Play(Mouse(150, 150, true), Mouse(150, 150));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_target_graphic_is_tinted_by_state_without_touching_its_colour()
    {
        var b = NewButton("b", 100, 100);
        var colors = ColorBlock.Default;
        // Without a fade the tint reaches its final value at once, so it can be compared after a
        // single frame.
        colors.FadeDuration = 0;
        colors.PressedColor = new Color(0.5f, 0.5f, 0.5f);
        colors.DisabledColor = new Color(0.2f, 0.2f, 0.2f);
        b.Colors = colors;
        var g = b.TargetGraphic!;
        // There is no release frame, so the button is still held when the tint is read.
        _ui.Play(Mouse(150, 150, true));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), g.CurrentTint);
        Assert.Equal(Color.White, g.Color);
        // The tint changes as soon as the flag is set, and the disabled colour wins although the
        // pointer is still down.
        b.Interactable = false;
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f), g.CurrentTint);
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_reports_changes()
    {
        var track = Rect("track", _ui.Canvas.Transform, 100, 100, 400, 40);
        var slider = track.SceneObject.AddComponent<Slider>();
        track.SceneObject.AddComponent<Image>();
        var fill = Rect("fill", track, 0, 0, 0, 0);
        fill.SceneObject.AddComponent<Image>();
        slider.FillRect = fill;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        // The track runs from x = 100 to 500, so 200 gives (200 - 100) / 400 = 0.25 and 400 gives
        // 0.75. The button is already up in the frame at 700, so that position adds no value.
        _ui.Play(Mouse(200, 120, true), Mouse(400, 120, true), Mouse(700, 120), Mouse(700, 120));
        Assert.Equal([0.25f, 0.75f], values);
        // The slider sizes its fill by moving the anchor, so the upper anchor's x equals the
        // value's share of the range.
        Assert.Equal(new Vector2(0.75f, 1f), fill.AnchorMax);
        slider.SetValueWithoutNotify(0.1f);
        Assert.Equal(2, values.Count);
        slider.WholeNumbers = true;
        slider.MaxValue = 10;
        // Whole numbers round to the nearest, so 3.6 becomes 4 instead of being cut to 3.
        slider.Value = 3.6f;
        Assert.Equal(4f, slider.Value);
    }

    /// <summary>
    /// Builds a field covering 100 to 500 by 300 to 360, which the tests focus by clicking at (200,
    /// 320). A limit of 0 means no limit.
    /// </summary>
    private InputField NewField(int limit)
    {
        var rt = Rect("field", _ui.Canvas.Transform, 100, 300, 400, 60);
        rt.SceneObject.AddComponent<Image>();
        var field = rt.SceneObject.AddComponent<InputField>();
        var label = Rect("label", rt, 0, 0, 400, 60).SceneObject.AddComponent<Text>();
        // The label lies over the whole field, so it must not catch the pointer in place of the
        // field.
        label.RaycastTarget = false;
        field.TextComponent = label;
        field.CharacterLimit = limit;
        return field;
    }

    [Fact]
    public void An_input_field_takes_typed_text_up_to_its_limit_and_ends_its_edit_once()
    {
        var field = NewField(5);
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        _ui.Play(Mouse(200, 320, true), Mouse(200, 320));
        Assert.True(field.IsFocused);
        // "ab" plus "cdefg" is cut at five characters to "abcde", the backspace leaves "abcd", and
        // "x" fills the last place.
        _ui.Play(new InputFrame().Type("ab"), new InputFrame().Type("cdefg"), new InputFrame().Type("\b"), new InputFrame().Type("x"));
        Assert.Equal("abcdx", field.Text);
        Assert.Equal("abcdx", field.TextComponent!.text);
        Assert.Empty(ends);
        _ui.Play(new InputFrame().Type("\n"));
        Assert.False(field.IsFocused);
        // Clicking elsewhere afterwards does not end the edit a second time.
        _ui.Play(Mouse(900, 1800, true), Mouse(900, 1800), new InputFrame().Type("zz"));
        // The field lost its focus at the line break, so "zz" goes nowhere and the list still
        // holds one entry.
        Assert.Equal(["abcdx"], ends);
        Assert.Equal("abcdx", field.Text);
    }

    [Fact]
    public void Clicking_away_ends_the_edit_and_escape_restores_the_text()
    {
        var field = NewField(0);
        field.Text = "start";
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        _ui.Play(Mouse(200, 320, true), Mouse(200, 320), new InputFrame().Type("!"));
        Assert.Equal("start!", field.Text);
        Assert.Equal(6, field.CaretPosition);
        // The arrow moves the caret from 6 to 5, before the "!". The empty frame releases the key,
        // and "?" then goes in at 5.
        _ui.Play(new InputFrame().Key(KeyCode.LeftArrow), new InputFrame(), new InputFrame().Type("?"));
        Assert.Equal("start?!", field.Text);
        _ui.Play(Mouse(900, 1800, true), Mouse(900, 1800));
        Assert.Equal(["start?!"], ends);

        // Escape goes back to the text from when this edit began, "start?!", not the first
        // "start". It still raises OnEndEdit, with the restored text.
        _ui.Play(Mouse(200, 320, true), Mouse(200, 320), new InputFrame().Type("more"), new InputFrame().Key(KeyCode.Escape));
        Assert.Equal("start?!", field.Text);
        Assert.Equal(["start?!", "start?!"], ends);
    }

    [Fact]
    public void Shift_arrows_select_typing_replaces_the_selection_and_control_a_selects_all()
    {
        var field = NewField(0);
        field.Text = "Commander";
        _ui.Play(Mouse(200, 320, true), Mouse(200, 320));
        InputFrame ShiftLeft() => new InputFrame().Key(KeyCode.LeftShift).Key(KeyCode.LeftArrow);
        // The frames with only Shift release the arrow, so each ShiftLeft is a new press while the
        // selection is kept. Three presses take the caret from 9 to 6 and the anchor stays at 9,
        // which selects "der".
        _ui.Play(ShiftLeft(), new InputFrame().Key(KeyCode.LeftShift), ShiftLeft(), new InputFrame().Key(KeyCode.LeftShift), ShiftLeft(), new InputFrame());
        Assert.Equal((9, 6), (field.SelectionAnchor, field.CaretPosition));
        _ui.Play(new InputFrame().Type("X"));
        Assert.Equal("CommanX", field.Text);
        Assert.False(field.HasTextSelection);
        // Shift and Home select 0 to 7. The right arrow then goes to the right end of the
        // selection, 7, not one step on from the caret at 0.
        _ui.Play(new InputFrame().Key(KeyCode.LeftShift).Key(KeyCode.Home), new InputFrame(), new InputFrame().Key(KeyCode.RightArrow), new InputFrame());
        Assert.Equal(7, field.CaretPosition); // an arrow collapses the selection to its side
        _ui.Play(new InputFrame().Key(KeyCode.LeftControl).Key(KeyCode.A), new InputFrame(), new InputFrame().Type("\b"));
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void The_caret_and_the_selection_stand_at_the_measured_character_edges()
    {
        var font = new Font("fixture", TrueTypeMetrics.Parse("fixture.ttf", Rendering.FontFileFixture.Build(), out _)!);
        var field = NewField(0);
        var label = field.TextComponent!;
        label.Font = font;
        label.FontSize = 50;
        // With left alignment the text starts at the rect's left edge, so expected positions can
        // be counted from there.
        label.Alignment = TextAnchor.MiddleLeft;
        field.CaretWidth = 2;
        Assert.Null(field.CaretRect); // not focused: nothing drawn
        field.Text = "AVA";
        _ui.Play(Mouse(200, 320, true), Mouse(200, 320));
        var left = label.RectTransform!.Rect.XMin;
        // At size 50 the font's widths are halved: A is 60, V is 65 and the pair AV is 8 closer,
        // so "AVA" ends at 177 * 0.5 = 88.5. The caret is 2 wide and centred on that edge, hence
        // the - 1.
        Assert.Equal(left + (60 + 65 - 8 + 60) * 0.5f - 1, field.CaretRect!.Value.x, 3);
        Assert.Null(field.SelectionRect);
        // Selects the first two characters and leaves the caret at the end of the selection, not
        // at the end of the text.
        field.Select(0, 2);
        var sel = field.SelectionRect!.Value;
        Assert.Equal(left, sel.x, 3);
        Assert.Equal((60 + 65 - 8) * 0.5f, sel.width, 3); // "AV" with its kerning
        Assert.Equal(left + sel.width - 1, field.CaretRect!.Value.x, 3);
        Assert.Equal(50f, field.CaretRect!.Value.height, 3);
        field.Text = "";
        Assert.Equal(left - 1, field.CaretRect!.Value.x, 3); // an empty entry has its caret at the start
    }

    [Fact]
    public void A_copied_field_draws_its_caret_with_its_own_copied_text()
    {
        var field = NewField(0);
        // Copying must point references inside the copied tree at the copies. If the new label's
        // Editor still led to the first field, it would be drawn with that field's caret and
        // selection.
        var copy = SceneObject.Instantiate(field.SceneObject, field.Transform.Parent).GetComponent<InputField>()!;
        Assert.NotSame(field.TextComponent, copy.TextComponent);
        Assert.Same(copy, copy.TextComponent!.Editor);
        Assert.Same(field, field.TextComponent!.Editor);
    }
}
