/*
 * Checks which objects EventSystem.RaycastAll reports at a screen point and in what order, across
 * overlay canvases, world-space canvases and physics colliders. Most tests build a scene and call
 * HitsAt, which refreshes the canvases, casts at the point and returns the object names with the
 * front one first. The blocking test instead plays mouse frames and reads the handler log, since
 * what matters there is who receives the events. Each test gets its own fixture, with an empty
 * overlay canvas to build on.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Rendering;
using Our.Engine.UI;
using static Our.Tests.EventSystems.UiFixture;

namespace Our.Tests.EventSystems;

public class RaycastTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private List<string> HitsAt(float x, float y)
    {
        // Objects are often created or moved just before the call and no engine frame runs in
        // between, so the canvases have to be brought up to date here.
        Canvas.ForceUpdateCanvases();
        var data = new PointerEventData(_ui.EventSystem) { Position = new Vector2(x, y) };
        var results = new List<RaycastResult>();
        _ui.EventSystem.RaycastAll(data, results);
        return results.Select(r => r.SceneObject!.Name).ToList();
    }

    [Fact]
    public void Within_one_canvas_later_siblings_and_children_come_first()
    {
        var back = Touchable("back", _ui.Canvas.Transform, 0, 0, 500, 500);
        Touchable("child", back, 10, 10, 100, 100);
        Touchable("front", _ui.Canvas.Transform, 0, 0, 300, 300);
        Assert.Equal(["front", "child", "back"], HitsAt(50, 50));
        // Moves back, together with its child, behind front in sibling order, so both are now
        // drawn later and hit earlier.
        back.SetAsLastSibling();
        Assert.Equal(["child", "back", "front"], HitsAt(50, 50));
    }

    [Theory]
    [InlineData(5, 0, "Default", "Default", "second")]   // higher sorting order wins though created later
    [InlineData(0, 5, "Default", "Default", "first")]
    [InlineData(0, 0, "Default", "Default", "second")]   // equal: the later canvas renders on top
    [InlineData(0, 0, "HUD", "Default", "second")]       // equal order: the layer decides the render order
    [InlineData(0, 1, "HUD", "Default", "first")]        // the sorting order comes before the layer
    public void Between_overlay_canvases_the_sorting_order_then_render_order_decides(int secondOrder, int firstOrder,
        string secondLayer, string firstLayer, string expectedTop)
    {
        _ui.Canvas.SortingOrder = firstOrder;
        _ui.Canvas.SortingLayerName = firstLayer;
        Touchable("first", _ui.Canvas.Transform, 0, 0, 300, 300);
        // Created after the fixture's canvas, so with equal order and layer it renders on top and
        // wins the tie.
        var second = _ui.NewCanvas("Canvas2", secondOrder, secondLayer);
        Touchable("second", second.Transform, 0, 0, 300, 300);
        Assert.Equal(expectedTop, HitsAt(100, 100)[0]);
    }

    [Fact]
    public void Camera_depth_comes_before_everything_and_distance_last()
    {
        Camera MakeCamera(string name, float depth)
        {
            var go = new SceneObject(name);
            var cam = go.AddComponent<Camera>();
            cam.Depth = depth;
            return cam;
        }

        // Makes a 10 by 10 unit canvas centred on the z axis at the given depth, filled by one
        // image. The image is the object that gets hit, hence the "-image" names in the results.
        Canvas WorldCanvas(string name, Camera cam, float z, int order)
        {
            var c = _ui.NewCanvas(name, order);
            c.RenderMode = RenderMode.WorldSpace;
            c.WorldCamera = cam;
            var rt = (RectTransform)c.Transform;
            rt.SizeDelta = new Vector2(10, 10);
            rt.Position = new Vector3(0, 0, z);
            var g = SceneObject.Create<RectTransform>(name + "-image");
            var grt = (RectTransform)g.Transform;
            grt.SetParent(rt, false);
            // Anchors at opposite corners with a zero size delta stretch the image over the whole
            // canvas.
            grt.AnchorMin = Vector2.Zero;
            grt.AnchorMax = Vector2.One;
            grt.SizeDelta = Vector2.Zero;
            g.AddComponent<Image>();
            return c;
        }

        var low = MakeCamera("low", 0);
        var high = MakeCamera("high", 1);
        WorldCanvas("near", low, 5, 10);
        WorldCanvas("far", low, 20, 0);
        // The ray through the middle of the screen runs along the axis of the cameras, which stay
        // at the origin, and so meets every canvas built here.
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        // Same camera, same layer: the sorting order beats distance ...
        Assert.Equal(["near-image", "far-image"], HitsAt(centre.X, centre.Y));
        // ... and with equal orders the nearer canvas comes first.
        SceneObject.Find("near")!.GetComponent<Canvas>()!.SortingOrder = 0;
        Assert.Equal(["near-image", "far-image"], HitsAt(centre.X, centre.Y));
        // At z 30 this canvas now lies behind "far" at z 20; with camera and sorting order still
        // equal, distance alone turns the result round.
        SceneObject.Find("near")!.Transform.Position = new Vector3(0, 0, 30);
        Assert.Equal(["far-image", "near-image"], HitsAt(centre.X, centre.Y));
        // A canvas seen by a deeper camera comes first whatever its distance or order.
        WorldCanvas("deep", high, 50, -5);
        // It wins with the greatest distance, 50, and the lowest order, -5, because its camera has
        // depth 1 against 0.
        Assert.Equal("deep-image", HitsAt(centre.X, centre.Y)[0]);
    }

    [Fact]
    public void World_space_hits_carry_distance_and_world_position()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var c = _ui.NewCanvas("world");
        c.RenderMode = RenderMode.WorldSpace;
        c.WorldCamera = cam;
        var rt = (RectTransform)c.Transform;
        rt.SizeDelta = new Vector2(4, 4);
        rt.Position = new Vector3(0, 0, 10);
        // The graphic sits on the canvas object itself, so the canvas rect of 4 by 4 units is the
        // area that can be hit.
        c.SceneObject.AddComponent<Image>();
        Canvas.ForceUpdateCanvases();
        var data = new PointerEventData(_ui.EventSystem) { Position = new Vector2(Screen.Width / 2f, Screen.Height / 2f) };
        var results = new List<RaycastResult>();
        _ui.EventSystem.RaycastAll(data, results);
        var hit = Assert.Single(results);
        Assert.Equal(10 - cam.NearClipPlane, hit.Distance, 3); // measured from the ray's origin on the near plane
        Assert.Equal(10, hit.WorldPosition.Z, 3);
        Assert.Equal(cam, hit.Module!.EventCamera);
        // Off the canvas: nothing.
        data.Position = new Vector2(10, 10);
        // The list still holds the first hit when it is passed in again, so an empty result also
        // shows that RaycastAll discards old entries.
        _ui.EventSystem.RaycastAll(data, results);
        Assert.Empty(results);
    }

    [Fact]
    public void A_blocking_canvas_group_keeps_touches_from_what_lies_behind()
    {
        var behind = Touchable("behind", _ui.Canvas.Transform, 0, 0, 400, 400);
        _ui.Record<Taps>(behind);
        // A later sibling of the same size, so it covers "behind" completely.
        var panel = Touchable("panel", _ui.Canvas.Transform, 0, 0, 400, 400);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        Touchable("button", panel, 50, 50, 100, 100);
        // The first press lands on the button, the second on bare panel. Neither has a handler,
        // and the search goes up to the parents, never across to the sibling behind.
        _ui.Play(Mouse(100, 100, true), Mouse(100, 100), Mouse(300, 300, true), Mouse(300, 300));
        Assert.Empty(_ui.Log);

        // The group's setting covers its children too, so at (100, 100) both the panel and the
        // button now let the press through.
        group.BlocksRaycasts = false;
        _ui.Play(Mouse(100, 100, true), Mouse(100, 100));
        Assert.Equal(["behind:enter", "behind:down", "behind:up", "behind:click1"], _ui.Log);
    }

    [Fact]
    public void Non_targets_and_alpha_zero_groups_behave_as_documented()
    {
        var img = Touchable("img", _ui.Canvas.Transform, 0, 0, 100, 100).SceneObject.GetComponent<InvisibleGraphic>()!;
        Assert.Equal(["img"], HitsAt(50, 50));
        img.RaycastTarget = false;
        Assert.Empty(HitsAt(50, 50));
        // Switched back on so that the last check depends on the group's alpha alone.
        img.RaycastTarget = true;
        img.SceneObject.AddComponent<CanvasGroup>().Alpha = 0;
        Assert.Equal(["img"], HitsAt(50, 50)); // transparent but still blocking
    }

    [Fact]
    public void Physics_raycaster_hits_colliders_nearest_first()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // The raycaster sits on the camera's object and casts through that camera.
        cam.SceneObject.AddComponent<PhysicsRaycaster>();
        var nearObj = new SceneObject("near");
        nearObj.AddComponent<Our.Engine.Physics.BoxCollider>();
        nearObj.Transform.Position = new Vector3(0, 0, 5);
        var farObj = new SceneObject("far");
        farObj.AddComponent<Our.Engine.Physics.BoxCollider>();
        farObj.Transform.Position = new Vector3(0, 0, 9);
        // Both boxes lie on the ray at z 5 and 9. The nearer one does not hide the farther; it is
        // only listed first.
        Assert.Equal(["near", "far"], HitsAt(Screen.Width / 2f, Screen.Height / 2f));
    }
}
