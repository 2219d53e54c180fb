/*
 * Checks a horizontal strip of three 1000-unit pages: following the finger, choosing a page on
 * release, snapping to it, and announcing page changes. Tests get a started strip from Strip,
 * which records the instance and static events in one journal, then drive it with the rig's
 * simulated drags or by direct calls. Page n rests at x = -1000 n, so moving to a later page means
 * a negative drag. A snap runs over several frames, so tests call Settle before they check the
 * final position.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.UI.Scrolling;
using Xunit;

namespace Our.Tests.UI.Scrolling;

public class PagedScrollTests : IDisposable
{
    private readonly ScrollRig _rig = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The setup runs before the strip is activated, while the subscriptions come after its first
    /// frame. Every change is logged twice, first by the strip's own event and then by the static
    /// one, which is raised for other strips too.
    /// </summary>
    private UIDragPagedHorizontalScroll Strip(Action<UIDragPagedHorizontalScroll>? setup = null)
    {
        var s = _rig.Paged(setup);
        s._OnPageChanged += (x, p) => _journal.Add($"page:{p}");
        UIDragPagedHorizontalScroll._OnAnyPageChanged += (x, p) => _journal.Add($"any:{p}");
        return s;
    }

    /// <summary>
    /// One second is 20 frames, four times the 0.25 s snap.
    /// </summary>
    private void Settle() => _rig.Host.RunFor(1f);

    [Fact]
    public void Pages_are_an_even_split_of_the_content_and_the_strip_starts_on_its_initial_page()
    {
        var s = Strip(x => x._InitialPageIndex = 1);

        Assert.Equal(new Vector2(1000, 500), s._PageSize);
        Assert.Equal(new Vector2(-1000, 0), s.GetPageCenterPos(1));
        Assert.Equal(1, s.CurrentPageIndex);
        Assert.Equal(new Vector2(-1000, 0), ScrollRig.Pos(s));
    }

    /// <summary>
    /// Page 2 rests at -2000, so a drag of -1000 would reach -3000 but is held at -2000 - 333 =
    /// -2333. The 30 units of vertical movement must leave y at 0.
    /// </summary>
    [Theory]
    [InlineData(2, -1000f, -2333f)] // beyond the last page: a third of a page at most
    [InlineData(0, 1000f, 333f)] // beyond the first page
    [InlineData(1, -400f, -1400f)] // within the strip the content follows the finger
    public void The_strip_follows_a_horizontal_drag_and_stops_a_third_of_a_page_beyond_the_ends(int page, float dx, float expectedX)
    {
        var s = Strip(x => x._InitialPageIndex = page);
        var start = new Vector2(500, 500);

        _rig.Drag(s, start, start + new Vector2(dx, 30), frames: 4, release: false);

        Assert.Equal(expectedX, ScrollRig.Pos(s).X, 0.5f);
        Assert.Equal(0f, ScrollRig.Pos(s).Y);
    }

    /// <summary>
    /// The duration is the number of frames times 0.05 s, so 4 frames make a flick and 30 frames a
    /// slow drag. A quick drag must cover a third of the half page, a slow one the whole 500.
    /// </summary>
    [Theory]
    [InlineData(0, -200f, 4, 1)] // a 0.2 s flick needs ceil(0.333 x 500) = 167
    [InlineData(0, -200f, 30, 0)] // the same distance over 1.5 s needs 500
    [InlineData(0, -150f, 4, 0)] // a flick short of 167
    [InlineData(0, -501f, 30, 1)]
    [InlineData(1, 200f, 4, 0)] // back to the previous page
    [InlineData(1, 400f, 30, 1)]
    [InlineData(2, -800f, 30, 2)] // past the last page
    [InlineData(0, 800f, 30, 0)] // before the first page
    public void A_release_snaps_to_the_page_the_drag_distance_and_duration_decide(int page, float dx, int frames, int expected)
    {
        var s = Strip(x => x._InitialPageIndex = page);
        _journal.Clear();
        var start = new Vector2(1000, 500);

        _rig.Drag(s, start, start + new Vector2(dx, 0), frames);
        Settle();

        Assert.Equal(expected, s.CurrentPageIndex);
        Assert.Equal(new Vector2(-1000f * expected, 0), ScrollRig.Pos(s));
        // A snap back to the same page is silent: events come only when the index really changes.
        Assert.Equal(expected == page ? [] : new[] { $"page:{expected}", $"any:{expected}" }, _journal);
    }

    /// <summary>
    /// In the first case the content goes from -700 to -600, which is 400 from the centre at -1000,
    /// so the strip turns back to page 0. In the second it ends at -1400, also 400 away, but the
    /// drag of 100 is short of 167 and page 1 stays.
    /// </summary>
    [Theory]
    [InlineData(-700f, 100f, 0)] // offset 400 from the centre passes 167, though the drag was only 100
    [InlineData(-1300f, -100f, 1)] // the next page needs the drag itself to pass 167
    public void The_previous_page_is_judged_by_the_offset_from_the_centre_and_the_next_by_the_drag(float startX, float dx, int expected)
    {
        var s = Strip(x => x._InitialPageIndex = 1);
        ((Engine.UI.RectTransform)s.Transform).AnchoredPosition = new Vector2(startX, 0);
        var start = new Vector2(1000, 500);

        _rig.Drag(s, start, start + new Vector2(dx, 0), frames: 4);
        Settle();

        Assert.Equal(expected, s.CurrentPageIndex);
        Assert.Equal(-1000f * expected, ScrollRig.Pos(s).X);
    }

    [Fact]
    public void The_snap_animates_from_the_release_point()
    {
        var s = Strip();
        var start = new Vector2(1000, 500);

        _rig.Drag(s, start, start + new Vector2(-200, 0), frames: 4);
        var x = ScrollRig.Pos(s).X;

        // The release happens at -200, so right afterwards the strip must lie between there and
        // the target of page 1, without having reached it.
        Assert.InRange(x, -1000f, -200f);
        Assert.NotEqual(-1000f, x);
        Assert.True(s.Transition.IsInTransition);
        Settle();
        Assert.Equal(-1000f, ScrollRig.Pos(s).X);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, -600f)]
    public void A_mainly_vertical_drag_moves_the_strip_only_with_cross_scroll(bool cross, float expectedXWhileDragging)
    {
        var s = Strip(x => x._AllowCrossScroll = cross);
        var start = new Vector2(1000, 500);

        // The drag is 600 across and 900 up, so it counts as vertical. With cross scroll the strip
        // follows the 600, and since that exceeds the 500 a slow drag needs, the release turns the
        // page.
        _rig.Drag(s, start, start + new Vector2(-600, 900), frames: 30, release: false);
        Assert.Equal(expectedXWhileDragging, ScrollRig.Pos(s).X, 0.5f);

        s.OnEndDrag(ScrollRig.Pointer(start, start + new Vector2(-600, 900)));
        Settle();
        Assert.Equal(cross ? 1 : 0, s.CurrentPageIndex);
        Assert.Equal(cross ? -1000f : 0f, ScrollRig.Pos(s).X);
    }

    [Fact]
    public void A_second_finger_does_not_move_the_strip()
    {
        var s = Strip();
        var start = new Vector2(1000, 500);

        // Pointer 1 stands in for the second finger, as the other drags here use the rig's default
        // id of -1. Without a release, any movement would still show as an offset.
        _rig.Drag(s, start, start + new Vector2(-900, 0), frames: 30, release: false, pointerId: 1);

        Assert.Equal(Vector2.Zero, ScrollRig.Pos(s));
    }

    [Fact]
    public void MoveToPage_clamps_jumps_and_announces_even_when_the_clamped_page_is_unchanged()
    {
        var s = Strip(x => x._InitialPageIndex = 1);
        var order = new List<string>();
        s._OnPageChanged += (x, p) => order.Add("instance");
        UIDragPagedHorizontalScroll._OnAnyPageChanged += (x, p) =>
        {
            Assert.Same(s, x);
            order.Add("static");
        };
        _journal.Clear();

        // Page 7 is clamped to 2 and the content is there at once, with no frame in between.
        // Repeating the call announces page 2 again, whereas GoToPage on the current page adds
        // nothing, so the count stays at 4.
        s.MoveToPage(7);
        Assert.Equal(2, s.CurrentPageIndex);
        Assert.Equal(new Vector2(-2000, 0), ScrollRig.Pos(s));
        Assert.Equal(["page:2", "any:2"], _journal);
        Assert.Equal(["instance", "static"], order);

        s.MoveToPage(7);
        Assert.Equal(["page:2", "any:2", "page:2", "any:2"], _journal);

        s.GoToPage(2);
        Assert.Equal(4, _journal.Count);
    }

    [Fact]
    public void Prev_and_next_change_the_index_within_the_strip_and_leave_the_content_where_it_is()
    {
        var s = Strip();
        _journal.Clear();

        // The first call is already at page 0 and the last already at page 2, so neither is
        // announced. These calls change the index alone, which is why the content is still at
        // zero.
        s.GoToPrevPage();
        s.GoToNextPage();
        s.GoToNextPage();
        s.GoToNextPage();

        Assert.Equal(2, s.CurrentPageIndex);
        Assert.Equal(["page:1", "any:1", "page:2", "any:2"], _journal);
        Assert.Equal(Vector2.Zero, ScrollRig.Pos(s));
    }

    [Fact]
    public void With_page_changes_blocked_drags_and_calls_change_nothing()
    {
        var s = Strip();
        s.PageChangeAllowed = false;
        _journal.Clear();
        var start = new Vector2(1000, 500);

        // A drag of 900 in 0.2 s would otherwise be far enough to turn the page.
        _rig.Drag(s, start, start + new Vector2(-900, 0), frames: 4);
        s.MoveToPage(2);
        Settle();

        Assert.Equal(0, s.CurrentPageIndex);
        Assert.Equal(Vector2.Zero, ScrollRig.Pos(s));
        Assert.Empty(_journal);
        Assert.False(s.Transition.IsInTransition);
    }

    [Fact]
    public void A_new_horizontal_drag_stops_a_running_snap_where_it_is()
    {
        var s = Strip();
        var start = new Vector2(1000, 500);
        _rig.Drag(s, start, start + new Vector2(-200, 0), frames: 4);
        // Two frames are 0.1 s, so the snap is still under way when the new drag begins.
        _rig.Host.Step(2);
        var x = ScrollRig.Pos(s).X;

        ScrollRig.Begin(s, start, start + new Vector2(-100, 0));
        // No drag event is sent here, so only a snap that was still running could move the strip
        // in these 0.25 s.
        _rig.Host.Step(5);

        Assert.False(s.Transition.IsInTransition);
        Assert.Equal(x, ScrollRig.Pos(s).X);
        Assert.Equal(new Vector2(x, 0), s._DragStartRectPosition);
    }

    [Fact]
    public void Destroying_a_strip_drops_its_subscribers_and_those_of_every_strip()
    {
        var s = Strip();
        var other = _rig.Paged();
        SceneObject.Destroy(s.SceneObject);
        _rig.Host.Step();
        _journal.Clear();

        // The second strip has no instance subscriber of its own, so an entry could only come
        // through the static event. Its page still changes.
        other.MoveToPage(1);

        Assert.Empty(_journal);
        Assert.Equal(1, other.CurrentPageIndex);
    }
}
