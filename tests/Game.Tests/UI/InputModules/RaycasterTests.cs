/*
 * Tests how screen positions become UI hits in OurScreenRaycaster, and how OurGraphicsRaycaster
 * keeps its list of active instances. InputRig supplies canvas, event system and host; a test adds
 * graphics, steps the host once so that they take part, and calls Cast, which queries a single
 * raycaster directly. The graphics found come from the GraphicRegistry, which the raycaster also
 * prunes as it goes, so a cast can change state that later casts read.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.UI;
using Our.Game.UI;
using Our.Game.UI.InputModules;
using static Our.Fixtures.InputRig;
using Our.Fixtures;

namespace Our.Tests.UI.InputModules;

public class RaycasterTests
{
    /// <summary>
    /// Bypasses the event system's own pass over all raycasters, so that only the given one adds
    /// hits. An EventSystem must already exist, which InputRig provides. The position is in screen
    /// pixels.
    /// </summary>
    private static List<RaycastResult> Cast(OurScreenRaycaster raycaster, float x, float y)
    {
        var results = new List<RaycastResult>();
        raycaster.Raycast(new PointerEventData(EventSystem.Current) { Position = new Vector2(x, y) }, results);
        return results;
    }

    [Fact]
    public void Hits_come_topmost_first_with_overlay_distances_of_zero()
    {
        using var rig = new InputRig(touch: true);
        Touchable("Back", rig.Canvas.Transform, 0, 0, 500, 500);
        Touchable("Front", rig.Canvas.Transform, 100, 100, 100, 100);
        // Plain is the last sibling and so would be the topmost hit, but it is no raycast target
        // and must be missing from the results.
        Rect("Plain", rig.Canvas.Transform, 0, 0, 500, 500).SceneObject.AddComponent<InvisibleGraphic>().RaycastTarget = false;
        rig.Host.Step();

        var hits = Cast(rig.Raycaster, 150, 150);
        // The point (150, 150) lies inside Front, which spans 100 to 200, and inside Back. Front
        // is the later sibling, is drawn on top and therefore comes first.
        Assert.Equal(["Front", "Back"], hits.Select(h => h.SceneObject!.Name));
        Assert.All(hits, h => Assert.Equal(0f, h.Distance));
        Assert.Equal([0f, 1f], hits.Select(h => h.Index));
        Assert.All(hits, h => Assert.Same(rig.Raycaster, h.Module));
        // At (400, 400) the point has left Front but is still within the 500 units of Back.
        Assert.Equal(["Back"], Cast(rig.Raycaster, 400, 400).Select(h => h.SceneObject!.Name));
    }

    [Theory]
    [InlineData("a disabled raycaster", 150, 150)]
    [InlineData("outside the viewport", -5, 150)]
    [InlineData("outside the canvas rectangle", 900, 900)]
    [InlineData("a canvas without graphics", 150, 150)]
    public void Fails_quietly_on_each_precondition(string spoil, float x, float y)
    {
        using var rig = new InputRig(touch: true);
        rig.Raycaster.Enabled = false;
        // The raycaster sits on a nested canvas that covers the lower-left 600 x 600 pixels; its graphic is larger.
        var nested = Rect("Nested", rig.Canvas.Transform, 0, 0, 600, 600);
        nested.SceneObject.AddComponent<Canvas>().OverrideSorting = true;
        var raycaster = nested.SceneObject.AddComponent<OurScreenRaycaster>();
        // The graphic reaches beyond the nested canvas, so the point (900, 900) is on the graphic
        // but off the canvas rectangle. A miss there can only come from the rectangle check.
        var wide = Touchable("Wide", nested, 0, 0, 1080, 1920);
        rig.Host.Step();
        // This cast is the control: the setup does give a hit at (150, 150) before anything is
        // spoiled, so an empty result below is due to the row's own condition.
        Assert.NotEmpty(Cast(raycaster, 150, 150));

        // Only two of the rows alter the scene. The other two leave it as it is and rely on their
        // point to cause the miss.
        if (spoil == "a disabled raycaster") raycaster.Enabled = false;
        if (spoil == "a canvas without graphics") wide.SceneObject.GetComponent<InvisibleGraphic>()!.Enabled = false;
        rig.Host.Step();
        Assert.Empty(Cast(raycaster, x, y));
        Assert.DoesNotContain(rig.Host.LogCapture.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData(30, 1)]
    [InlineData(45, 2)]
    public void Non_targets_are_pruned_from_the_registry_thirty_per_raycast(int nonTargets, int raycastsNeeded)
    {
        using var rig = new InputRig(touch: true);
        Touchable("Target", rig.Canvas.Transform, 0, 0, 100, 100);
        for (var i = 0; i < nonTargets; i++)
            Rect("N" + i, rig.Canvas.Transform, 0, 0, 100, 100).SceneObject.AddComponent<InvisibleGraphic>().RaycastTarget = false;
        rig.Host.Step();

        for (var i = 1; i <= raycastsNeeded; i++)
        {
            // The target is found on every cast, also while non-targets are still waiting to be
            // pruned, so pruning must not affect the hits.
            Assert.Equal(["Target"], Cast(rig.Raycaster, 50, 50).Select(h => h.SceneObject!.Name));
            var left = GraphicRegistry.GetGraphicsForCanvas(rig.Canvas).Count;
            // With 45 non-targets the registry holds 46 graphics. The first cast leaves 1 + 45 -
            // 30 = 16, and the second removes the remaining 15, so just the target is left. With
            // 30 a single cast is enough.
            Assert.Equal(i == raycastsNeeded ? 1 : 1 + nonTargets - 30 * i, left);
        }
    }

    [Fact]
    public void Statistics_name_the_screen_above_the_raycaster()
    {
        using var rig = new InputRig(touch: true);
        var screen = Rect("ShopScreen", rig.Canvas.Transform, 0, 0, 1080, 1920);
        // The object stays inactive while it is put together, so the components wake up only once
        // UIScreen, canvas, raycaster and the statistics flag are all in place.
        screen.SceneObject.SetActive(false);
        screen.SceneObject.AddComponent<UIScreen>();
        screen.SceneObject.AddComponent<Canvas>().OverrideSorting = true;
        var raycaster = screen.SceneObject.AddComponent<OurScreenRaycaster>();
        raycaster._LogRaycastStatistics = true;
        Touchable("T1", screen, 0, 0, 100, 100);
        Touchable("T2", screen, 0, 0, 100, 100);
        screen.SceneObject.SetActive(true);
        rig.Host.Step();

        Assert.Equal("ShopScreen", raycaster._ParentScreenName);
        Cast(raycaster, 50, 50);
        Assert.True(rig.Host.LogCapture.Contains(LogLevel.Log, "OurScreenRaycaster:  ShopScreen has 2 objects for raycast consideratio."));
    }

    /// <summary>
    /// The rectangle under test spans x from 100 to 300 and y from 200 to 300. The points at x =
    /// 100 and y = 300 lie exactly on its border and count as outside.
    /// </summary>
    public static TheoryData<string, float, float, bool> WorldPoints => new()
    {
        { "inside", 150, 250, true },
        { "on the left edge", 100, 250, false },
        { "on the top edge", 150, 300, false },
        { "right of it", 350, 250, false },
    };

    [Theory]
    [MemberData(nameof(WorldPoints))]
    public void World_point_within_rectangle_is_strict(string name, float x, float y, bool inside)
    {
        using var host = new HeadlessHost();
        var root = (RectTransform)SceneObject.Create<RectTransform>("root").Transform;
        root.SizeDelta = Vector2.Zero;
        var rect = Rect("r", root, 100, 200, 200, 100);
        // Corner 0 is the lower left. Checking it first makes sure that the rectangle really lies
        // at the world coordinates the points were chosen for.
        Assert.Equal(new Vector3(100, 200, 0), rect.GetWorldCorners()[0]);
        Assert.True(inside == OurScreenRaycaster.IsWorldPointWithinRectangle(new Vector3(x, y, 0), rect), name);
    }

    [Fact]
    public void Graphics_raycasters_list_follows_activation()
    {
        using var rig = new InputRig(touch: true);
        OurGraphicsRaycaster Make(string name, RenderMode mode)
        {
            var go = SceneObject.Create<RectTransform>(name);
            go.AddComponent<Canvas>().RenderMode = mode;
            var r = go.AddComponent<OurGraphicsRaycaster>();
            r.BlockingMask = 1 << 5;
            return r;
        }
        var a = Make("a", RenderMode.ScreenSpaceOverlay);
        var b = Make("b", RenderMode.WorldSpace);
        Assert.Equal([a, b], OurGraphicsRaycaster.AllRaycasters);
        Assert.Equal(RenderMode.WorldSpace, b.CanvasRenderMode);
        // The mask was set to 1 << 5, which is 32.
        Assert.Equal(32, b.BlockingMask);

        a.SceneObject.SetActive(false);
        Assert.Equal([b], OurGraphicsRaycaster.AllRaycasters);
        a.SceneObject.SetActive(true);
        // Reactivation appends, so the list is in order of activation and not of creation: a was
        // first, left, and came back behind b.
        Assert.Equal([b, a], OurGraphicsRaycaster.AllRaycasters);
        SceneObject.DestroyImmediate(b.SceneObject);
        Assert.Equal([a], OurGraphicsRaycaster.AllRaycasters);
        Assert.Contains(a, RaycasterManager.All);
    }
}
