/*
 * Checks a progress bar in its four modes, along with stepping, colouring, start visibility, the
 * update animation and the handling of missing parts. BuildBar spawns a widget with a fill graphic
 * and registers the parts under the IDs the bar looks up, and each test then sets a progress and
 * reads the graphic. Frames last a quarter second, so a speed of 1 moves a value by 0.25 per
 * frame. A non-instant set takes its first step within the call itself, so values have already
 * moved before the next frame.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.UI;
using static Our.Tests.UI.Texts.TextFxRig;
using Our.Game.Presentation;
using Our.Game.UI.Progress;

namespace Our.Tests.UI.Texts;

public sealed class ProgressBarTests : IDisposable
{
    private readonly HeadlessHost _host = QuarterSecondHost();

    // One frame first, so that the unscaled frame time of forced steps is a quarter second.
    public ProgressBarTests() => _host.Step();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The graphic and the animation are found below the root that Spawn returns, so tests read the
    /// same hierarchy whose bar they drive. Anim is null unless BuildBar was asked for one.
    /// </summary>
    private sealed record Parts(UIProgressBar Bar, Image? Image, RectTransform? Rect, TransitionsBase? Anim);

    /// <summary>
    /// A bar on a widget root with a child bar graphic (rect scale (2, 3, 1), size (200, 40), filled image),
    /// registered under the default IDs. Leaving a part out registers an empty entry for it.
    /// </summary>
    private static Parts BuildBar(Action<UIProgressBar> setup, bool image = true, bool rect = true, bool filled = true,
        bool anim = false, bool group = false)
    {
        var root = Spawn((ui, reg) =>
        {
            var bar = ui.AddComponent<UIProgressBar>();
            // The test's settings are applied inside the spawn callback, so they are in place
            // before the bar initialises.
            setup(bar);
            if (group) ui.AddComponent<CanvasGroup>();
            var fill = Child(ui, "fill");
            var rt = (RectTransform)fill.Transform;
            rt.LocalScale = new Vector3(2f, 3f, 1f);
            rt.SizeDelta = new Vector2(200f, 40f);
            var img = fill.AddComponent<Image>();
            // A simple image makes the fill mode refuse to initialise, which some tests ask for on
            // purpose.
            img.Type = filled ? Image.ImageType.Filled : Image.ImageType.Simple;
            reg.Add("image_progress_bar", image ? [img] : Array.Empty<Image>());
            reg.Add("rect_progress_bar", rect ? [rt] : Array.Empty<RectTransform>());
            if (anim)
            {
                var t = Child(ui, "anim").AddComponent<TransitionsBase>();
                t._Data = Data(speed: 1f);
                reg.Add("bar_update_anim", t);
            }
            else
            {
                // The ID is still registered when there is no animation, only without a component
                // behind it.
                reg.AddOptional<TransitionsBase>("bar_update_anim");
            }
        });
        var fillCopy = root.Transform.Find("fill")!.SceneObject;
        return new Parts(root.GetComponent<UIProgressBar>()!, fillCopy.GetComponent<Image>(),
            (RectTransform)fillCopy.Transform, root.Transform.Find("anim")?.SceneObject.GetComponent<TransitionsBase>());
    }

    [Theory]
    [InlineData(false, new[] { 0.75f, 0.5f, 0.25f, 0.25f })]
    [InlineData(true, new[] { 0.25f, 0.25f, 0.25f, 0.25f })]
    public void A_full_bar_given_a_quarter_moves_at_its_speed_in_unscaled_time_or_jumps(bool instant, float[] expected)
    {
        var p = BuildBar(b =>
        {
            b._StartFillAmmount = 1f;
            b._InstantTransition = instant;
        });
        // With scaled time the bar would move 0.125 per frame instead of 0.25, and the expected
        // values would not match.
        Time.TimeScale = 0.5f; // the bar ignores the game's time scale
        var shown = new List<float>();

        // The call itself takes the first step, so 0.75 is shown before any frame has run. Two
        // more frames reach 0.25 and the third shows that the bar stops there.
        p.Bar.SetRelativeProgress(0.25f);
        shown.Add(p.Rect!.LocalScale.X);
        for (var i = 0; i < 3; i++)
        {
            _host.Step();
            shown.Add(p.Rect.LocalScale.X);
        }

        Assert.Equal(expected.Select(v => v * 2f), shown); // maximum scale: the authored x scale of 2
        Assert.Equal(new Vector2(3f, 1f), new Vector2(p.Rect.LocalScale.Y, p.Rect.LocalScale.Z));
        // This is the target that was set, whatever the bar shows at the moment.
        Assert.Equal(0.25f, p.Bar.RelativeProgress);
    }

    [Theory]
    [InlineData(UIProgressBar.EProgressBarMode.AnimateHorizontalScale)]
    [InlineData(UIProgressBar.EProgressBarMode.AnimateVerticalScale)]
    [InlineData(UIProgressBar.EProgressBarMode.AnimateFill)]
    [InlineData(UIProgressBar.EProgressBarMode.AnimateHorizontalRectSize)]
    public void Each_mode_drives_its_own_quantity_from_the_authored_full_value(UIProgressBar.EProgressBarMode mode)
    {
        var p = BuildBar(b => b._Mode = mode);
        Assert.True(p.Bar.Initialized);
        // Nothing is shown before the first target.
        Assert.Equal((new Vector3(2f, 3f, 1f), new Vector2(200f, 40f)), (p.Rect!.LocalScale, p.Rect.SizeDelta));

        p.Bar.SetRelativeProgressInstant(0.5f);

        // Each row halves one authored value and keeps the others, for example a y scale of 3
        // becomes 1.5 and a width of 200 becomes 100. Comparing all three quantities catches a
        // mode that touches something it does not own.
        var expected = mode switch
        {
            UIProgressBar.EProgressBarMode.AnimateHorizontalScale => (new Vector3(1f, 3f, 1f), new Vector2(200f, 40f), 1f),
            UIProgressBar.EProgressBarMode.AnimateVerticalScale => (new Vector3(2f, 1.5f, 1f), new Vector2(200f, 40f), 1f),
            UIProgressBar.EProgressBarMode.AnimateFill => (new Vector3(2f, 3f, 1f), new Vector2(200f, 40f), 0.5f),
            _ => (new Vector3(2f, 3f, 1f), new Vector2(100f, 40f), 1f),
        };
        Assert.Equal(expected, (p.Rect.LocalScale, p.Rect.SizeDelta, p.Image!.FillAmount));
    }

    [Theory]
    [InlineData(true, 0f, 0.3f, 0.5f)] // a shown 0.3 displays as the next whole step
    [InlineData(true, 0f, 0.5f, 0.5f)] // a value on a step stays on it
    [InlineData(false, 0f, 0.3f, 0.5f)]
    [InlineData(false, 1f, 0.3f, 0.5f)] // moving down in steps still arrives
    [InlineData(false, 1f, 0f, 0f)]
    public void A_stepped_bar_rounds_up_to_whole_steps_and_still_reaches_its_target(bool instant, float start, float target, float shown)
    {
        // A target of 0.3 lies between the steps 0.25 and 0.5 and is shown as 0.5. Going down is
        // the hard case: a tenth below 1 is 0.9, which rounds up to 1 again, so a bar that carried
        // on from its rounded value would never leave it.
        var p = BuildBar(b =>
        {
            b._Mode = UIProgressBar.EProgressBarMode.AnimateFill;
            b._BarStepSize = 0.25f;
            b._StartFillAmmount = start;
            b._InstantTransition = instant;
            b._BarTransitionSpeed = 0.4f; // a tenth per frame: less than a step
        });
        p.Bar.SetRelativeProgress(target);
        // The full range takes ten frames at a tenth each, so twelve are enough from either end.
        _host.Step(12);

        Assert.Equal(shown, p.Image!.FillAmount, 5);
        Assert.Equal(shown, p.Bar._CurrentRelativeProgress, 5);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.75f, 0.5f)] // halfway from main to middle
    [InlineData(0.5f, 1f)]
    [InlineData(0.25f, 1.5f)] // halfway from middle to red
    [InlineData(0f, 2f)]
    public void Progress_colouring_runs_from_main_through_middle_to_red(float progress, float along)
    {
        // The middle colour is half transparent, so the alpha must be blended too. At 0.75 the
        // result is an even mix of main and middle, (0, 0.5, 0.5, 0.75). Only main and middle are
        // given to the bar, and the red end is its own.
        var main = new Color(0f, 0f, 1f, 1f);
        var middle = new Color(0f, 1f, 0f, 0.5f);
        var red = new Color(1f, 0f, 0f, 1f);
        var p = BuildBar(b =>
        {
            b._Mode = UIProgressBar.EProgressBarMode.AnimateFill;
            b._UseProgressColoring = true;
            b._MainColor = main;
            b._MiddleColor = middle;
        });

        p.Bar.SetRelativeProgressInstant(progress);

        // The second number of each case runs from 0 to 2 as progress falls from 1 to 0: up to 1
        // it blends main into middle, above that middle into red.
        var expected = along <= 1f ? Color.Lerp(main, middle, along) : Color.Lerp(middle, red, along - 1f);
        AssertColor(expected, p.Image!.Color);
    }

    [Fact]
    public void SetColor_replaces_the_main_colour_with_colouring_and_tints_the_image_without()
    {
        var coloured = BuildBar(b => b._UseProgressColoring = true);
        var before = coloured.Image!.Color;
        coloured.Bar.SetColor(Color.Blue);
        Assert.Equal(before, coloured.Image.Color); // shows at the next update
        // At full progress the colouring shows the pure main colour, so the new blue appears
        // unmixed.
        coloured.Bar.SetRelativeProgressInstant(1f);
        AssertColor(Color.Blue, coloured.Image.Color);

        var plain = BuildBar(b => b._Mode = UIProgressBar.EProgressBarMode.AnimateFill, filled: false);
        Assert.False(plain.Bar.Initialized);
        plain.Bar.SetColor(Color.Blue); // works on an uninitialised bar as well
        AssertColor(Color.Blue, plain.Image!.Color);
    }

    [Fact]
    public void A_fill_bar_whose_image_is_not_filled_warns_ignores_targets_and_keeps_its_authored_activation()
    {
        // The wrong image type ends the setup before the start visibility is applied, so the bar
        // stays active although it was authored as hidden. This differs from a missing graphic,
        // where the visibility is still applied.
        var p = BuildBar(b =>
        {
            b._Mode = UIProgressBar.EProgressBarMode.AnimateFill;
            b._StartVisible = false;
            b._StartFillAmmount = 0.5f;
        }, filled: false);

        Assert.True(_host.LogCapture.Contains(LogLevel.Warning,
            "UIProgressBar: Can't animate Image bar component, destination object is not set as Filled."));
        Assert.False(p.Bar.Initialized);
        Assert.True(p.Bar.SceneObject.ActiveSelf);

        var fill = p.Image!.FillAmount;
        p.Bar.SetRelativeProgress(0.1f);
        p.Bar.SetRelativeProgressInstant(0.2f);
        _host.Step(3);
        // The progress still reads as the authored start value, so both targets were dropped and
        // not merely left undrawn.
        Assert.Equal(0.5f, p.Bar.RelativeProgress);
        Assert.Equal(fill, p.Image.FillAmount);
    }

    [Theory]
    [InlineData(UIProgressBar.EProgressBarMode.AnimateFill, false, true,
        "UIProgressBar: HorizontalFill mode requires assigned Image component as progress bar.")]
    [InlineData(UIProgressBar.EProgressBarMode.AnimateHorizontalScale, true, false,
        "UIProgressBar: AnimateScale and AnimateHorizontaRectSize modes require assigned RectTransform component as progress bar.")]
    [InlineData(UIProgressBar.EProgressBarMode.AnimateHorizontalRectSize, true, false,
        "UIProgressBar: AnimateScale and AnimateHorizontaRectSize modes require assigned RectTransform component as progress bar.")]
    public void A_bar_missing_its_graphic_logs_stays_uninitialised_and_still_applies_its_start_visibility(
        UIProgressBar.EProgressBarMode mode, bool image, bool rect, string error)
    {
        // Each case leaves out just the part its mode needs and keeps the other, so the error
        // depends on the mode and not on the bar having no graphic at all.
        var p = BuildBar(b =>
        {
            b._Mode = mode;
            b._StartVisible = false;
        }, image: image, rect: rect);

        Assert.True(_host.LogCapture.Contains(LogLevel.Error, error));
        Assert.False(p.Bar.Initialized);
        Assert.False(p.Bar.SceneObject.ActiveSelf);
        p.Bar.SetRelativeProgress(0.7f);
        // The target of 0.7 is ignored, as the bar never initialised.
        Assert.Equal(0f, p.Bar.RelativeProgress);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_working_bar_starts_visible_or_hidden_as_authored(bool visible)
    {
        var p = BuildBar(b => b._StartVisible = visible);
        Assert.True(p.Bar.Initialized);
        Assert.Equal(visible, p.Bar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Each_new_target_replays_the_update_animation_but_an_instant_set_does_not()
    {
        // The animation has a speed of 1, so it advances by 0.25 per quarter-second frame.
        var p = BuildBar(_ => { }, anim: true);
        var anim = p.Anim!;

        p.Bar.SetRelativeProgressInstant(0.5f);
        Assert.False(anim.IsInTransition);

        p.Bar.SetRelativeProgress(0.4f);
        Assert.True(anim.IsInTransition);
        Assert.Equal(0.25f, anim.NormalizedPosition); // started from 0 toward 1, first step taken
        // This frame carries the animation past 0.25, so reading 0.25 after the next target proves
        // a restart. Had it simply continued, the value would be higher.
        _host.Step();
        p.Bar.SetRelativeProgress(0.3f);
        Assert.Equal(0.25f, anim.NormalizedPosition); // from 0 again
    }

    [Fact]
    public void SetAlpha_drives_the_bar_objects_canvas_group_or_logs_its_absence()
    {
        // The group sits on the bar's own object, not on the fill graphic. Without one, the call
        // logs an error naming the object and does not throw.
        var with = BuildBar(_ => { }, group: true);
        with.Bar.SetAlpha(0.3f);
        Assert.Equal(0.3f, with.Bar.GetComponent<CanvasGroup>()!.Alpha);

        var without = BuildBar(_ => { });
        without.Bar.SetAlpha(0.3f);
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "UIProgressBar: Canvas group not present on: widget"));
    }

    /// <summary>
    /// Compares channel by channel to four decimals, since blended colours can differ by small
    /// rounding errors.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 4);
        Assert.Equal(expected.g, actual.g, 4);
        Assert.Equal(expected.b, actual.b, 4);
        Assert.Equal(expected.a, actual.a, 4);
    }
}
