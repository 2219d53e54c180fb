/*
 * Checks canvas scaling, draw order, sorting, group alpha, clip masks and layout rebuilds against
 * a headless host. The tests build a small tree of RectTransforms, then bring it up to date with
 * Canvas.ForceUpdateCanvases or a full _host.Step, and only then read derived values such as
 * Depth, DrawColor or ClipRect. Screen size and canvas lists are static, so each test gets its own
 * host, which Dispose closes.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.UI;

namespace Our.Tests.UI;

public class CanvasTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With a reference of 1080 x 1920 the two ratios are w / 1080 and h / 1920, and match blends
    /// their base-2 logarithms. For 1080 x 1080 the ratios are 1 and 0.5625; halfway gives 0.75,
    /// where a plain average would give 0.78125.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 1080, 0f, 1f)]
    [InlineData(1080, 1080, 1f, 0.5625f)]
    [InlineData(1080, 1080, 0.5f, 0.75f)]      // the geometric mean of 1 and 0.5625
    [InlineData(2160, 1920, 0.5f, 1.41421356f)] // 2^((1 + 0) / 2)
    public void Scale_with_screen_size_interpolates_in_log_space(int w, int h, float match, float expected)
    {
        var s = CanvasScaler.ComputeScale(new Vector2(w, h), new Vector2(1080, 1920), CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, match);
        Assert.Equal(expected, s, 4);
    }

    [Fact]
    public void A_scaled_overlay_canvas_covers_the_screen_in_reference_units()
    {
        // The size is set before the step because the scale is worked out from it: 540 / 1080 and
        // 960 / 1920 are both 0.5, so the match setting makes no difference here.
        Screen.SetSize(540, 960);
        var go = SceneObject.Create<RectTransform>("canvas");
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        _host.Step();
        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
        var rt = (RectTransform)go.Transform;
        Assert.Equal(new Vector2(1080, 1920), rt.Rect.Size);
        // World corners of an overlay canvas are in screen pixels, while Rect is in reference
        // units. Corner 0 is the lower left and corner 2 the upper right.
        var corners = rt.GetWorldCorners();
        Assert.Equal(new Vector3(0, 0, 0), corners[0]);
        Assert.Equal(new Vector3(540, 960, 0), corners[2]);
    }

    /// <summary>
    /// Shows the hook for subclasses: the match has to be set before the base call, since that call
    /// turns it into the scale.
    /// </summary>
    private sealed class MatchPicker : CanvasScaler
    {
        public int Calls;

        protected override void HandleScaleWithScreenSize()
        {
            Calls++;
            MatchWidthOrHeight = 1f;
            base.HandleScaleWithScreenSize();
        }
    }

    [Fact]
    public void A_derived_scaler_can_pick_its_match_in_the_scaling_step()
    {
        Screen.SetSize(1080, 1080);
        var go = SceneObject.Create<RectTransform>("canvas");
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<MatchPicker>();
        _host.Step();
        Assert.True(scaler.Calls > 0);
        // Matching the height gives 1080 / 1920 = 0.5625; matching the width would give 1, so the
        // result shows that the override took effect.
        Assert.Equal(0.5625f, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Depth_follows_hierarchy_order_and_is_minus_one_when_not_drawn()
    {
        var canvas = SceneObject.Create<RectTransform>("canvas").AddComponent<Canvas>();
        Image Img(string name, Transform parent)
        {
            var o = SceneObject.Create<RectTransform>(name);
            o.Transform.SetParent(parent, false);
            return o.AddComponent<Image>();
        }
        var a = Img("a", canvas.Transform);
        var a1 = Img("a1", a.Transform);
        var b = Img("b", canvas.Transform);
        Canvas.ForceUpdateCanvases();
        // Depth counts in drawing order: a parent first, then its children, then its next sibling,
        // so a1 comes before b.
        Assert.Equal([0, 1, 2], new[] { a.Depth, a1.Depth, b.Depth });
        Assert.Equal([a, a1, b], canvas.DrawList);

        // Switching off a also takes its child a1 out of the drawing, and b moves up to depth 0 at
        // the next update.
        a.SceneObject.SetActive(false);
        Canvas.ForceUpdateCanvases();
        Assert.Equal([-1, -1, 0], new[] { a.Depth, a1.Depth, b.Depth });
    }

    [Fact]
    public void Nested_canvases_inherit_sorting_unless_they_override_it()
    {
        var root = SceneObject.Create<RectTransform>("root").AddComponent<Canvas>();
        root.SortingLayerName = "HUD";
        root.SortingOrder = 3;
        var nestedObj = SceneObject.Create<RectTransform>("nested");
        nestedObj.Transform.SetParent(root.Transform, false);
        var nested = nestedObj.AddComponent<Canvas>();
        // The nested canvas stores its own 9 but reports the root's 3 until it overrides. The
        // stored value then shows without being set again.
        nested.SortingOrder = 9;
        Assert.Equal(3, nested.SortingOrder);
        Assert.Equal("HUD", nested.SortingLayerName);
        nested.OverrideSorting = true;
        Assert.Equal(9, nested.SortingOrder);
        Assert.Equal("Default", nested.SortingLayerName);
        Canvas.ForceUpdateCanvases();
        Assert.Equal([nested, root], UISystem.ScreenBatches); // its own layer, Default, draws below HUD
        // With both in the HUD layer the order decides, so the root with 3 is drawn before the
        // nested canvas with 9.
        nested.SortingLayerName = "HUD";
        Canvas.ForceUpdateCanvases();
        Assert.Equal([root, nested], UISystem.ScreenBatches);
    }

    [Fact]
    public void Canvas_groups_multiply_alpha_and_can_ignore_their_parents()
    {
        var canvas = SceneObject.Create<RectTransform>("canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var mid = SceneObject.Create<RectTransform>("mid");
        mid.Transform.SetParent(canvas.Transform, false);
        var midGroup = mid.AddComponent<CanvasGroup>();
        midGroup.Alpha = 0.5f;
        var leaf = SceneObject.Create<RectTransform>("leaf");
        leaf.Transform.SetParent(mid.Transform, false);
        var img = leaf.AddComponent<Image>();
        img.Color = new Color(2, 1, 1, 1);
        Canvas.ForceUpdateCanvases();
        // The leaf has no group of its own and takes the product of the groups above it: 0.5 * 0.5
        // = 0.25.
        Assert.Equal(0.25f, img.InheritedAlpha, 5);
        Assert.Equal(new Color(2, 1, 1, 0.25f), img.DrawColor); // above 1 kept until drawn
        // The product now stops at the mid group, so the canvas's 0.5 drops out and 0.5 remains.
        midGroup.IgnoreParentGroups = true;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(0.5f, img.InheritedAlpha, 5);
        midGroup.Interactable = false;
        // Interaction is looked up through the groups at the time of the call, so no canvas update
        // is needed after the change.
        Assert.False(CanvasGroup.AllowsInteraction(leaf));
    }

    [Fact]
    public void A_clip_mask_culls_what_lies_outside_and_clips_touches_and_extra_clippables()
    {
        var canvas = SceneObject.Create<RectTransform>("canvas").AddComponent<Canvas>();
        // Positions count from the parent's lower left corner. The mask covers 100 to 300 on both
        // axes, so partly, at 150 inside it, covers 250 to 350 and sticks out on two sides.
        static RectTransform Box(string name, Transform parent, float x, float y, float w, float h) =>
            Our.Tests.EventSystems.UiFixture.Rect(name, parent, x, y, w, h);
        var maskRt = Box("mask", canvas.Transform, 100, 100, 200, 200);
        var mask = maskRt.SceneObject.AddComponent<RectMask>();
        var inside = Box("inside", maskRt, 50, 50, 50, 50).SceneObject.AddComponent<Image>();
        var outside = Box("outside", maskRt, 300, 0, 50, 50).SceneObject.AddComponent<Image>();
        var partly = Box("partly", maskRt, 150, 150, 100, 100).SceneObject.AddComponent<Image>();
        var elsewhere = Box("elsewhere", canvas.Transform, 250, 250, 100, 100).SceneObject.AddComponent<Image>();
        // This image is not below the mask in the hierarchy, so it is clipped only because it is
        // added by hand.
        mask.AddClippable(elsewhere);
        Canvas.ForceUpdateCanvases();

        Assert.False(inside.Culled);
        Assert.True(outside.Culled);
        Assert.Equal(-1, outside.Depth);
        Assert.Equal(Rect.MinMax(100, 100, 300, 300), Shift(partly.ClipRect!.Value));
        // Both points lie inside the image's own 250 to 350, but only 280 is also within the clip
        // edge at 300.
        Assert.True(partly.Raycast(new Vector2(280, 280), null));
        Assert.False(partly.Raycast(new Vector2(320, 320), null));
        Assert.Equal(Rect.MinMax(100, 100, 300, 300), Shift(elsewhere.ClipRect!.Value));
        Assert.False(elsewhere.Raycast(new Vector2(320, 320), null));

        // Clip rects are measured from the middle of the canvas. Adding half the screen turns them
        // into pixels from the lower left; no scaler is used here, so the units are the same size.
        static Rect Shift(Rect canvasRect) => new(canvasRect.x + Screen.Width / 2f, canvasRect.y + Screen.Height / 2f, canvasRect.width, canvasRect.height);
    }

    /// <summary>
    /// Records calls in the order they arrive, so one list shows both how many there were and which
    /// came first.
    /// </summary>
    private sealed class Fitter : UIBehaviour, ILayoutSelfController
    {
        public List<string> Calls = new();
        public void SetLayoutHorizontal() => Calls.Add("h");
        public void SetLayoutVertical() => Calls.Add("v");
        protected override void OnRectTransformDimensionsChange() => Calls.Add("size");
    }

    [Fact]
    public void Layout_rebuild_requests_run_once_at_the_next_update_horizontal_first()
    {
        var go = SceneObject.Create<RectTransform>("r");
        var f = go.AddComponent<Fitter>();
        // Marking only queues the rebuild. The second mark for the same transform is merged with
        // the first, so the step gives one "h" and one "v".
        LayoutRebuilder.MarkLayoutForRebuild((RectTransform)go.Transform);
        LayoutRebuilder.MarkLayoutForRebuild((RectTransform)go.Transform);
        Assert.Empty(f.Calls);
        _host.Step();
        Assert.Equal(["h", "v"], f.Calls);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(5, 5);
        // The size callback comes straight from setting SizeDelta, without waiting for another
        // step.
        Assert.Equal(["h", "v", "size"], f.Calls);
    }
}
