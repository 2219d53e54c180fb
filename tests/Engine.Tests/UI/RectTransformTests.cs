/*
 * Pins down the layout arithmetic of RectTransform: how anchors, pivot, anchored position and size
 * delta combine with the parent's size into a local rect and world corners. NewRect builds the
 * objects, and Parent supplies a 400 x 200 frame with edges at x -200 and 200 and y -100 and 100,
 * from which most expected numbers are worked out. The tests set properties and read the results
 * back straight away, without stepping the host, so layout has to answer on demand.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.UI;

namespace Our.Tests.UI;

public class RectTransformTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so a case gets its own host and Dispose
    /// ends it before the next case here starts.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static RectTransform NewRect(string name, Transform? parent = null)
    {
        // The cast relies on Create<RectTransform> giving the object a RectTransform as its
        // transform. Passing false to SetParent keeps the layout values relative to the parent
        // rather than the world position, so results can be worked out in the parent's frame.
        var rt = (RectTransform)SceneObject.Create<RectTransform>(name).Transform;
        if (parent is not null) rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>A 400 x 200 parent centred on the world origin.</summary>
    private static RectTransform Parent()
    {
        var p = NewRect("parent");
        p.SizeDelta = new Vector2(400, 200);
        return p;
    }

    /// <summary>
    /// The pivot lands on the anchor point plus the anchored position, and the size is the anchor
    /// span plus the size delta. Second row: anchor (-200, -100) plus (10, 20) puts the pivot at
    /// (-190, -80), and a zero pivot makes that the bottom-left corner. Fifth row: the anchors span
    /// 400, so the width is 400 - 20 = 380, starting at -200 + 10 = -190. The rect is measured from
    /// the pivot, the corners in world space.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2, Vector2> Layouts => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect, world bottom-left, world top-right
        { "centred default", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100), new(-50, -50, 100, 100), new(-50, -50), new(50, 50) },
        { "bottom-left corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(50, 30), new(0, 0, 50, 30), new(-190, -80), new(-140, -50) },
        { "stretched with insets", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -10), new(-190, -95, 380, 190), new(-190, -95), new(190, 95) },
        { "top-right corner, pivot top-right", Vector2.One, Vector2.One, Vector2.One, new(-5, -5), new(40, 40), new(-40, -40, 40, 40), new(155, 55), new(195, 95) },
        { "horizontal stretch, pivot left", new(0, 0.5f), new(1, 0.5f), new(0, 0.5f), new(10, 0), new(-20, 50), new(0, -25, 380, 50), new(-190, -25), new(190, 25) },
        { "anchors spread over the right half", new(0.5f, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), Vector2.Zero, new(-100, -100, 200, 200), new(0, -100), new(200, 100) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_and_pivot_against_a_known_parent_give_the_rect_and_corners(string name, Vector2 aMin, Vector2 aMax,
        Vector2 pivot, Vector2 anchored, Vector2 size, Rect expectedRect, Vector2 bottomLeft, Vector2 topRight)
    {
        // The name only labels the row in the test report.
        _ = name;
        var child = NewRect("child", Parent());
        child.AnchorMin = aMin;
        child.AnchorMax = aMax;
        child.Pivot = pivot;
        child.SizeDelta = size;
        child.AnchoredPosition = anchored;
        Assert.Equal(expectedRect, child.Rect);
        // Corners run bottom-left, top-left, top-right, bottom-right. OffsetRect depends on the
        // same order when it picks indices 0 and 2.
        var corners = child.GetWorldCorners();
        Assert.Equal(new Vector3(bottomLeft, 0), corners[0]);
        Assert.Equal(new Vector3(bottomLeft.X, topRight.Y, 0), corners[1]);
        Assert.Equal(new Vector3(topRight, 0), corners[2]);
        Assert.Equal(new Vector3(topRight.X, bottomLeft.Y, 0), corners[3]);
        Assert.Equal(anchored, child.AnchoredPosition);
    }

    [Fact]
    public void A_new_rect_is_100_by_100_centred()
    {
        var rt = NewRect("r");
        Assert.Equal(new Rect(-50, -50, 100, 100), rt.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.Pivot);
    }

    [Fact]
    public void Children_follow_when_the_parent_resizes_keeping_their_anchored_positions()
    {
        var parent = Parent();
        var stretched = NewRect("s", parent);
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        stretched.SizeDelta = Vector2.Zero;
        var corner = NewRect("c", parent);
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        corner.AnchoredPosition = new Vector2(-60, -60);
        var grandchild = NewRect("g", stretched);
        grandchild.AnchorMin = grandchild.AnchorMax = Vector2.Zero;
        grandchild.Pivot = Vector2.Zero;
        grandchild.AnchoredPosition = new Vector2(5, 5);

        // The children are placed before the resize and not touched after it, so the values below
        // can only come from the parent's new size.
        parent.SizeDelta = new Vector2(800, 400);

        Assert.Equal(new Rect(-400, -200, 800, 400), stretched.Rect);
        // The parent's top-right corner is now (400, 200), and 60 units back along both axes gives
        // (340, 140).
        Assert.Equal(new Vector3(340, 140, 0), corner.Position);
        Assert.Equal(new Vector2(-60, -60), corner.AnchoredPosition);
        // Two levels down: the stretched rect's bottom-left corner moved to (-400, -200), and the
        // grandchild sits (5, 5) from it.
        Assert.Equal(new Vector3(-395, -195, 0), grandchild.GetWorldCorners()[0]);
    }

    [Fact]
    public void SetSizeWithCurrentAnchors_sets_the_size_whatever_the_anchors()
    {
        var parent = Parent();
        var stretched = NewRect("s", parent);
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        stretched.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 100);
        stretched.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 50);
        // With stretched anchors the delta is the wanted size less the anchor span: 100 - 400 =
        // -300 and 50 - 200 = -150.
        Assert.Equal(new Vector2(-300, -150), stretched.SizeDelta);
        Assert.Equal(new Vector2(100, 50), stretched.Rect.Size);

        var point = NewRect("p", parent);
        point.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 70);
        // The default anchors coincide, so the span is zero and the delta equals the size. The
        // untouched axis keeps its default 100.
        Assert.Equal(new Vector2(70, 100), point.SizeDelta);
    }

    [Fact]
    public void Changing_the_pivot_keeps_the_anchored_position_and_moves_the_rect()
    {
        var child = NewRect("c", Parent());
        child.Pivot = Vector2.Zero;
        Assert.Equal(Vector2.Zero, child.AnchoredPosition);
        // The pivot point stays at the parent's centre and the rect shifts around it, so the
        // bottom-left corner goes from (-50, -50) to (0, 0).
        Assert.Equal(new Vector3(0, 0, 0), child.GetWorldCorners()[0]);
    }

    [Fact]
    public void Reparenting_keeps_the_anchored_position_or_the_world_position()
    {
        var a = Parent();
        var b = NewRect("b");
        b.SizeDelta = new Vector2(1000, 1000);
        b.Position = new Vector3(500, 0, 0);
        var child = NewRect("c", a);
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        child.AnchoredPosition = new Vector2(10, 10);

        child.SetParent(b, false);
        Assert.Equal(new Vector2(10, 10), child.AnchoredPosition);
        // The bottom-left corner of b is (500 - 500, -500), and the child keeps its offset of (10,
        // 10) from whichever parent it has.
        Assert.Equal(new Vector3(500 - 500 + 10, -500 + 10, 0), child.Position);

        // With true the world position is the fixed value, so the anchored position has to give
        // way.
        child.SetParent(a, true);
        Assert.Equal(new Vector3(10, -490, 0), child.Position);
    }

    [Fact]
    public void Screen_points_map_to_local_points_through_rotation_and_scale()
    {
        var rt = NewRect("r");
        rt.SizeDelta = new Vector2(200, 100);
        rt.Position = new Vector3(500, 500, 0);
        rt.LocalRotation = Mathx.Euler(0, 0, 90);
        rt.LocalScale = new Vector3(2, 2, 1);
        // The world point comes from TransformPoint, so the test is a round trip and need not
        // assume which way the rotation turns. With null as the second argument, world x and y
        // serve directly as the screen point.
        var world = rt.TransformPoint(new Vector3(30, -20, 0));
        Assert.True(rt.ScreenPointToLocalPoint(new Vector2(world.X, world.Y), null, out var local));
        Assert.Equal(30, local.X, 3);
        Assert.Equal(-20, local.Y, 3);
        Assert.True(rt.ContainsScreenPoint(new Vector2(world.X, world.Y), null));
        // 60 units along local x is outside the 100-unit half width once rotated: x maps to screen y.
        var outside = rt.TransformPoint(new Vector3(0, 60, 0));
        // The point's local y of 60 lies beyond the half height of 50, while its local x of 0 is
        // well inside.
        Assert.False(rt.ContainsScreenPoint(new Vector2(outside.X, outside.Y), null));
    }

    [Fact]
    public void Offsets_move_edges()
    {
        var child = NewRect("c", Parent());
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.SizeDelta = Vector2.Zero;
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        // Each offset is measured from its own anchor corner: left -200 + 10, bottom -100 + 20,
        // right 200 - 30, top 100 - 40.
        Assert.Equal(Rect.MinMax(-190, -80, 170, 60), OffsetRect(child));
    }

    private static Rect OffsetRect(RectTransform rt)
    {
        // Two opposite corners describe the rect only while it is unrotated. World corners are
        // used because Rect is relative to the pivot and would not show where the edges went.
        var c = rt.GetWorldCorners();
        return Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }
}
