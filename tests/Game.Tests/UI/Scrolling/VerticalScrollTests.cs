/*
 * Checks a vertical list: its scroll range, following the finger, and the glide after a release.
 * The rig's list is 2000 high in a window of 800, which gives a range of 0 to 1200. While a drag
 * lasts, each frame adds a sample to the velocity history, and the release turns that history into
 * a speed for the soft stop transition. Tests therefore control frames and drag events separately,
 * since their order decides what the history holds.
 */
using System.Globalization;
using System.Numerics;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.UI.Scrolling;
using Xunit;

namespace Our.Tests.UI.Scrolling;

public class VerticalScrollTests : IDisposable
{
    private readonly ScrollRig _rig = new();
    private static readonly Vector2 Start = new(200, 100);

    public void Dispose() => _rig.Dispose();

    private static float Y(UIDragVerticalScroll s) => ScrollRig.Pos(s).Y;

    [Theory]
    [InlineData(1500f, 1200f)] // 2000 high in 800: at most 1200
    [InlineData(700f, 700f)]
    [InlineData(-300f, 0f)]
    public void The_list_follows_a_vertical_drag_within_its_overhang(float dy, float expectedY)
    {
        var s = _rig.Vertical();

        _rig.Drag(s, Start, Start + new Vector2(20, dy), frames: 30, release: false);

        Assert.Equal(1200f, s._MaximumYScrollPosition);
        Assert.Equal(expectedY, Y(s), 0.5f);
        Assert.Equal(0f, ScrollRig.Pos(s).X);
    }

    /// <summary>
    /// The canvas case leaves the window unset, so the range is 2000 - 1920 = 80. In the last case
    /// there is neither window nor canvas, and half of 2000 is used with the offset of 150 ignored.
    /// </summary>
    [Theory]
    [InlineData("window", 0f, 1200f)]
    [InlineData("window", 150f, 1350f)]
    [InlineData("canvas", 0f, 80f)] // the canvas is 1080 x 1920 (the screen)
    [InlineData("none", 150f, 1000f)] // half the content, without the offset
    public void The_scroll_range_is_the_overhang_over_the_window_plus_the_offset(string window, float offset, float expected)
    {
        Transform? parent = window == "none" ? null : _rig.CanvasRect;
        var holder = ScrollRig.Rect("holder", parent, 500, 800);
        var rt = ScrollRig.Rect("list", holder, 500, 2000);
        var s = rt.SceneObject.AddComponent<UIDragVerticalScroll>();
        s._MaximumYScrollOffset = offset;
        if (window == "window") s._ParentScrollWindow = holder;
        _rig.Host.Step();

        // The range is worked out when the drag begins, so no drag event is needed.
        ScrollRig.Begin(s, Start, Start + new Vector2(0, 100));

        Assert.Equal(expected, s._MaximumYScrollPosition);
    }

    [Fact]
    public void A_horizontal_drag_moves_the_list_only_with_cross_scroll()
    {
        var plain = _rig.Vertical();
        // The drag is released and given a second to run, so that a glide would show as well as a
        // direct move.
        _rig.Drag(plain, Start, Start + new Vector2(600, 300), frames: 10);
        _rig.Host.RunFor(1f);
        Assert.Equal(0f, Y(plain));
        Assert.False(plain.SoftStop.IsInTransition);

        var cross = _rig.Vertical((s, _) => s._AllowCrossScroll = true);
        _rig.Drag(cross, Start, Start + new Vector2(600, 300), frames: 10, release: false);
        Assert.Equal(300f, Y(cross), 0.5f);
    }

    [Theory]
    [InlineData(0.5f, 900f)] // 450 + 0.5 x 900
    [InlineData(1f, 1200f)] // 450 + 900 lies beyond the range
    public void A_release_glides_on_by_the_release_speed_and_stops_within_the_range(float coeff, float expectedY)
    {
        var s = _rig.Vertical((_, glide) => glide._TravelPathCoeff = coeff);

        // 45 units per 0.05 s frame: 900 units per second.
        _rig.Drag(s, Start, Start + new Vector2(0, 450), frames: 10);

        Assert.Equal(5, s._VelocityHistory.Count);
        Assert.True(s.SoftStop.IsInTransition);
        // The list logs its release speed as the tag followed by the number. The rest of the line
        // is parsed with the current culture, so the decimal separator fits the one it was written
        // with.
        var line = _rig.Host.LogCapture.Lines.Last(l => l.Text.StartsWith(UIDragVerticalScroll.TAG, StringComparison.Ordinal));
        var velocity = float.Parse(line.Text[UIDragVerticalScroll.TAG.Length..], CultureInfo.CurrentCulture);
        Assert.Equal(900f, velocity, 0.1f);

        // The glide takes 0.5 s, so one second is enough for it to finish.
        _rig.Host.RunFor(1f);
        Assert.False(s.SoftStop.IsInTransition);
        Assert.Equal(expectedY, Y(s), 0.5f);
    }

    [Fact]
    public void The_glide_stops_at_the_upper_bound()
    {
        var s = _rig.Vertical((_, glide) => glide._TravelPathCoeff = 0.5f);
        ((RectTransform)s.Transform).AnchoredPosition = new Vector2(0, 1000);

        s.SoftStop.TransitionToStop(900f, 1200f);
        // The target is 1000 + 0.5 x 900 = 1450 and is stored without the limit. The bound of 1200
        // is applied to the position as the list moves, so no frame may show more than that.
        Assert.Equal(1450f, s.SoftStop._DesiredYPos);
        var seen = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            _rig.Host.Step();
            seen.Add(Y(s));
        }

        Assert.All(seen, y => Assert.InRange(y, 1000f, 1200f));
        Assert.Equal(1200f, seen[^1]);
    }

    [Fact]
    public void The_history_keeps_only_the_latest_samples_oldest_first()
    {
        var s = _rig.Vertical((x, _) => x._ScrollVelocityFrames = 3);

        _rig.Drag(s, Start, Start + new Vector2(0, 100), frames: 10, release: false);

        var h = s._VelocityHistory;
        Assert.Equal(3, h.Count);
        Assert.True(h[0]._Time < h[1]._Time && h[1]._Time < h[2]._Time);
        // Positions are taken relative to the oldest sample, so this checks the spacing of 10
        // units per frame. The newest sample stands for 90 and not 100, because the rig steps the
        // frame before it sends each drag event.
        Assert.Equal([70f, 80f, 90f], h.Select(p => MathF.Round(p._Position - h[0]._Position + 70f)));
    }

    [Fact]
    public void A_release_within_the_first_frame_does_not_glide()
    {
        var s = _rig.Vertical();
        var e = ScrollRig.Begin(s, Start, Start + new Vector2(0, 300));
        e.Position = Start + new Vector2(0, 300);
        s.OnDrag(e);
        // One frame means one sample, and a speed needs two. The list keeps the 300 units it was
        // dragged.
        _rig.Host.Step();
        s.OnEndDrag(e);

        Assert.Single(s._VelocityHistory);
        Assert.False(s.SoftStop.IsInTransition);
        Assert.Equal(300f, Y(s));
        Assert.False(s._IsDragging);
    }

    [Fact]
    public void Samples_without_real_time_between_them_give_no_glide()
    {
        var s = _rig.Vertical();
        ScrollRig.Begin(s, Start, Start + new Vector2(0, 300));
        // Both frames advance game time but pass zero as the second argument, so two samples exist
        // with no real time between them to divide by.
        _rig.Host.Runtime.RunFrame(ScrollRig.Frame, 0);
        _rig.Host.Runtime.RunFrame(ScrollRig.Frame, 0);
        s.OnEndDrag(ScrollRig.Pointer(Start, Start + new Vector2(0, 300)));

        Assert.Equal(2, s._VelocityHistory.Count);
        Assert.False(s.SoftStop.IsInTransition);
        // No drag event was sent, so the 300 units come from the position in the end event.
        Assert.Equal(300f, Y(s));
    }

    [Fact]
    public void A_press_halts_a_glide_and_a_new_drag_starts_from_there()
    {
        var s = _rig.Vertical();
        _rig.Drag(s, Start, Start + new Vector2(0, 450), frames: 10);
        // Two frames are 0.1 s of the 0.5 s glide, so the press below meets a list that is still
        // moving.
        _rig.Host.Step(2);

        s.OnPointerDown(ScrollRig.Pointer(Start, Start));
        var y = Y(s);
        // These 0.5 s would be enough for the glide to finish if the press had not halted it.
        _rig.Host.Step(10);
        Assert.Equal(y, Y(s));

        ScrollRig.Begin(s, Start, Start + new Vector2(0, 100));
        Assert.False(s.SoftStop.IsInTransition);
        Assert.Equal(y, s._DragStartRectPosition.Y);
    }

    [Fact]
    public void Another_finger_neither_begins_nor_ends_a_drag()
    {
        var s = _rig.Vertical();

        _rig.Drag(s, Start, Start + new Vector2(0, 450), frames: 10, pointerId: 1);

        Assert.False(s._IsDragging);
        Assert.Empty(s._VelocityHistory);
        Assert.Equal(0f, Y(s));
    }
}
