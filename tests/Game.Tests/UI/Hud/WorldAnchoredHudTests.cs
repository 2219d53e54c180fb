/*
 * Runs the world-anchored HUD on a headless engine. An anchor placed in the 3D scene spawns a copy
 * of a template inside a follower on a HUD screen, and the follower is then positioned and scaled
 * against the main camera. Most tests build screens, cameras and anchors through HudRig, step the
 * host so that updates run, then read follower transforms or captured log lines. The last two
 * tests cover the controllers that assign cameras to canvases. Screens and controllers are found
 * through static lookups, so objects left over from one test could change the result of another.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Presentation;
using Our.Game.Presentation.Cameras;
using Our.Game.UI.Hud;
using Our.Game.UI.Progress;
using Xunit;
using Our.Fixtures;

namespace Our.Tests.UI.Hud;

public sealed class WorldAnchoredHudTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test and theory row, so each one starts
    /// with its own engine, which Dispose tears down afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void DefaultScreensGoFirstInThePool_AndAnUnknownIdFallsBackToTheFirst()
    {
        // The named screen is created first, yet plain is expected first in the pool. The order
        // therefore comes from the missing id and not from the order of creation.
        var named = HudRig.Screen("named", "minimap");
        var plain = HudRig.Screen("plain");

        Assert.Equal(new[] { plain, named }, HUDScreen.AllHUDScreens);
        Assert.Same(plain, HUDScreen.Get());
        Assert.Same(plain, HUDScreen.Get("nobody"));
        Assert.Same(named, HUDScreen.Get("minimap"));
        Assert.True(_host.LogCapture.Contains(LogLevel.Log, "HUDScreen: HUDScreen added to pool plain there are 2 screens"));

        // With the default screen gone, the named one moves to the front and answers the lookup
        // without an id. DestroyImmediate acts at once, so no step is needed before the assertion.
        SceneObject.DestroyImmediate(plain.SceneObject);
        Assert.Same(named, HUDScreen.Get());
    }

    [Fact]
    public void FollowersStayInAscendingPriority_EqualsInCreationOrder()
    {
        var screen = HudRig.Screen();
        var template = HudRig.Template();
        var first5 = HudRig.Anchor("a", template, a => a._SortOrderPriority = 5);
        var one = HudRig.Anchor("b", template, a => a._SortOrderPriority = 1);
        var second5 = HudRig.Anchor("c", template, a => a._SortOrderPriority = 5);
        // Priorities arrive as 5, 1, 5. The follower of b goes in front of a, and c, equal to a,
        // lands behind it.
        Assert.Equal(new[] { "screen_transform_b", "screen_transform_a", "screen_transform_c" },
            HudRig.Content(screen).Children.Select(c => c.SceneObject.Name));

        // A late arrival with a lower priority still has to go in front of the three existing
        // followers, so the position depends on priority even when the screen is already
        // populated.
        var zero = HudRig.Anchor("d", template, a => a._SortOrderPriority = 0);
        Assert.Equal(new[] { zero, one, first5, second5 },
            HudRig.Content(screen).Children.Select(c => c.SceneObject.GetComponent<HUDWorldToScreenTransform>()!.WorldSpaceAnchor));
        // The existing priorities are 0, 1, 5 and 5. A priority of 7 comes after all four, which
        // gives index 4, one past the last child.
        Assert.Equal(4, zero.GetSiblingIdxFromPriority(7));
    }

    [Fact]
    public void TheElementIsSpawnedInsideTheFollower_AndItsPartsAreReachable()
    {
        var screen = HudRig.Screen();
        var template = HudRig.Template();
        var anchor = HudRig.Anchor("health", template);

        // The chain checked here runs from screen content to follower to element to progress bar.
        // The element is a separate instance, so the template is not consumed by spawning.
        var element = anchor.UIPrefabInstance!;
        Assert.NotSame(template, element);
        Assert.Same(anchor.ScreenSpaceTransform, element.Transform.Parent);
        Assert.Same(HudRig.Content(screen), anchor.ScreenSpaceTransform!.Parent);
        Assert.True(anchor.ScreenSpaceTransform is RectTransform);
        var bar = anchor.GetHudComponent<UIProgressBar>();
        Assert.NotNull(bar);
        Assert.Same(element, bar!.SceneObject.Transform.Parent!.SceneObject);
        // The static form starts from a scene object and gives null if that object has no anchor.
        // The instance form gives null if the spawned element lacks the requested component.
        Assert.Same(bar, HUDWorldSpaceAnchor.GetHudComponent<UIProgressBar>(anchor.SceneObject));
        Assert.Null(HUDWorldSpaceAnchor.GetHudComponent<UIProgressBar>(new SceneObject("no anchor")));
        Assert.Null(anchor.GetHudComponent<Text>());
    }

    [Fact]
    public void AnInvisibleStartHidesTheElementUntilEnabled_AndDestroyingTheOwnerRemovesBoth()
    {
        HudRig.Screen();
        var anchor = HudRig.Anchor("capture", HudRig.Template(), a => a._StartAsInvisible = true);
        var follower = anchor.ScreenSpaceTransform!.SceneObject;
        var element = anchor.UIPrefabInstance!;
        // An invisible start still spawns follower and element, and only leaves the anchor
        // disabled and the follower inactive. Enabling it later switches existing objects on
        // instead of spawning, as the Same check below confirms.
        Assert.False(anchor.Enabled);
        Assert.False(follower.ActiveSelf);

        anchor.Enabled = true;
        Assert.True(follower.ActiveSelf);
        anchor.Enabled = false;
        Assert.False(follower.ActiveSelf);
        anchor.Enabled = true;
        Assert.True(follower.ActiveSelf);
        Assert.Same(element, anchor.UIPrefabInstance);

        // Only the anchor's parent is destroyed here. The follower hangs under the screen, outside
        // that hierarchy, so it does not go with the parent by itself and needs its own clean-up.
        // Destroy is deferred, hence the steps before the checks.
        SceneObject.Destroy(anchor.Transform.Parent!.SceneObject);
        _host.Step(2);
        Assert.False(EngineObject.IsAlive(follower));
        Assert.False(EngineObject.IsAlive(element));
    }

    [Fact]
    public void MissingTemplateOrScreenShowsNothing_WithTheirErrors()
    {
        // There is no screen in this test at all, so this anchor lacks both a template and a
        // screen, and the template error is the one expected.
        var noTemplate = HudRig.Anchor("bare", null);
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "HUDWorldSpaceAnchor: HUD prefab is not set on: bare"));
        Assert.Null(noTemplate.ScreenSpaceTransform);

        var noScreen = HudRig.Anchor("lost", HudRig.Template());
        Assert.True(_host.LogCapture.Contains(LogLevel.Error,
            "HUDWorldSpaceAnchor: Dynamic HUD screen doesn't exist in scene, HUD will not be shown for: lost"));
        Assert.Null(noScreen.UIPrefabInstance);
        Assert.Null(noScreen.GetHudComponent<UIProgressBar>());

        // A follower added by hand has no anchor behind it. The host is stepped before the log is
        // read, so the component has had its first frame to notice that.
        var stray = SceneObject.Create<RectTransform>("stray");
        stray.AddComponent<HUDWorldToScreenTransform>();
        _host.Step();
        Assert.True(_host.LogCapture.Contains(LogLevel.Error,
            "HUDWorldToScreenTransform:  Was NOT SPAWNED by dynamic HUD ACTOR, this component can't be placed in scene: stray"));
    }

    [Fact]
    public void AScreenSpaceFollowerCentresItsElementOnTheAnchorsProjection()
    {
        HudRig.Screen();
        var cam = HudRig.MainCamera();
        // The anchor lies straight ahead on the view axis, so its projection is the middle of the
        // screen whatever the field of view.
        var anchor = HudRig.Anchor("centre", HudRig.Template(), position: new Vector3(0f, 0f, 10f));
        _host.Step(2);

        var follower = HudRig.Follower(anchor);
        var rect = (RectTransform)follower.Transform;
        var s = follower.Transform.LocalScale.X;
        Assert.True(s > 0f);
        Assert.Equal(new Vector2(150f, 150f), rect.SizeDelta);
        // The anchored position is the element's lower-left corner, so the centre is that corner
        // plus half the size times the scale: 150 / 2 = 75, times s.
        Assert.Equal(Screen.Width / 2f, rect.AnchoredPosition.X + 75f * s, 2);
        Assert.Equal(Screen.Height / 2f, rect.AnchoredPosition.Y + 75f * s, 2);

        // Twice as far away, half the size.
        anchor.Transform.Parent!.Position = new Vector3(0f, 0f, 20f);
        _host.Step(2);
        Assert.Equal(s / 2f, follower.Transform.LocalScale.X, 3);
        Assert.NotNull(cam);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 40f)]
    public void AnElementFarToTheRightIsHiddenUnlessClamped(bool clamp, float offset)
    {
        HudRig.Screen();
        HudRig.MainCamera();
        // With x = 100 at depth 10 the anchor projects well past the right edge, so the clamp flag
        // alone decides between hiding and holding it at the border.
        var anchor = HudRig.Anchor("right", HudRig.Template(), a =>
        {
            a._ClampToCanvasBounds = clamp;
            a._CanvasBoundsOffset = new Vector2(offset, offset);
        }, position: new Vector3(100f, 0f, 10f));
        _host.Step(2);

        var follower = HudRig.Follower(anchor);
        var s = follower.Transform.LocalScale.X;
        // Hiding is done by setting the scale to zero, so there is no meaningful position to check
        // in the unclamped row.
        if (!clamp)
        {
            Assert.Equal(Vector3.Zero, follower.Transform.LocalScale);
            return;
        }
        Assert.True(s > 0f);
        var rect = (RectTransform)follower.Transform;
        // The left side of the sum is again the element's centre. Clamping therefore keeps the
        // centre 40 units inside the right edge, and half of the scaled element extends from there
        // towards the border.
        Assert.Equal(Screen.Width - offset, rect.AnchoredPosition.X + 75f * s, 2);
    }

    [Fact]
    public void AnElementAboveTheScreenIsNotHiddenByTheScaleTest()
    {
        HudRig.Screen();
        HudRig.MainCamera();
        // The offset of 100 is now vertical instead of horizontal. The scale has to stay positive,
        // so scale zero must not be read as a general sign of being off screen.
        var anchor = HudRig.Anchor("top", HudRig.Template(), position: new Vector3(0f, 100f, 10f));
        _host.Step(2);
        Assert.True(HudRig.Follower(anchor).Transform.LocalScale.X > 0f);
    }

    [Fact]
    public void WorldSpaceFollowersSitAtTheAnchor_FacingTheCameraOrCopyingTheAnchor()
    {
        HudRig.Screen();
        var cam = HudRig.MainCamera();
        // The camera is turned by 0.3 radians so that facing it differs from having no rotation.
        // Otherwise a follower that ignored the camera would pass the forward check below.
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var facing = HudRig.Anchor("facing", HudRig.Template(), a =>
        {
            a._TransformType = HUDWorldSpaceAnchor.ETransformType.WorldSpacePivot;
            a.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
        }, position: new Vector3(1f, 2f, 5f));
        var copying = HudRig.Anchor("copying", HudRig.Template(), a =>
        {
            a._TransformType = HUDWorldSpaceAnchor.ETransformType.WorldSpaceTransform;
            a.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        }, position: new Vector3(-1f, 0f, 5f));
        _host.Step(2);

        var f = HudRig.Follower(facing);
        Assert.IsType<HUDWorldToScreenWorldSpaceTransform>(f);
        Assert.Equal(new Vector2(0.5f, 0.5f), ((RectTransform)f.Transform).Pivot);
        // The follower's scale is ten times the anchor's: 0.1 gives 1 here, and the copying
        // anchor, whose scale is left alone, gives 10 below.
        Assert.Equal(1f, f.Transform.LocalScale.X, 4);
        Assert.Equal(new Vector3(1f, 2f, 5f), f.Transform.Position);
        Assert.True(Vector3.Distance(cam.Transform.Forward, f.Transform.Forward) < 1e-4f);

        var c = HudRig.Follower(copying);
        Assert.Equal(new Vector3(-1f, 0f, 5f), c.Transform.Position);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1 instead of comparing components.
        Assert.True(MathF.Abs(Quaternion.Dot(copying.Transform.Rotation, c.Transform.Rotation)) > 0.9999f);
        Assert.Equal(10f, c.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void TheWorldRectSpansTheHudScaleAlongTheScreenDiagonal_AndWarnsWithoutAParent()
    {
        HudRig.MainCamera();
        var o = new SceneObject("orphan");
        o.Transform.Position = new Vector3(0f, 0f, 10f);
        o.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var anchor = o.AddComponent<HUDWorldSpaceAnchor>();
        // The host is not stepped in this test, so the plane is updated by hand before the
        // rectangle is read. The missing parent is logged as an error but does not stop the
        // calculation.
        anchor.UpdateWorldPlanePosition();
        anchor.GetWorldSpaceRect(out var lb, out var rt);

        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "HUDWorldSpaceAnchor: Anchor must be a child of another object!"));
        // The two corners lie opposite each other around the anchor, so their midpoint is the
        // anchor's position, and the rectangle stays at its depth of 10.
        Assert.Equal(new Vector3(0f, 0f, 10f), (lb + rt) / 2f);
        Assert.True(lb.X < 0f && lb.Y < 0f && rt.X > 0f && rt.Y > 0f);
        Assert.Equal(0f, lb.Z - 10f, 4);
    }

    [Fact]
    public void HudCanvasesFollowTheCameraOfTheCurrentMode()
    {
        var sc = Our.Fixtures.SceneRig.Controller(rigs: false);
        sc.CameraMode = ECameraMode.Menus;
        var rig = Our.Fixtures.CameraTestRig.Rig<CameraMovementController>(mode: ECameraMode.Gameplay_3PV);
        var rigCamera = rig.GetComponentInChildren<Camera>()!;

        var hud = new SceneObject("hud");
        var canvas = new SceneObject("world_canvas");
        canvas.Transform.SetParent(hud.Transform, false);
        var c = canvas.AddComponent<Canvas>();
        // The canvas starts with a camera already assigned, so the null expected after the step
        // shows that the controller overwrote it. The mode is Menus then, and the only rig built
        // here belongs to Gameplay_3PV.
        c.WorldCamera = rigCamera;
        var controller = hud.AddComponent<UIHudCanvasController>();
        _host.Step();
        Assert.Equal(new[] { c }, controller.Canvases);
        Assert.Null(c.WorldCamera);

        // The new camera is expected directly after the assignment, without a step, so the canvas
        // must be updated as part of the mode change and not by a later frame.
        sc.CameraMode = ECameraMode.Gameplay_3PV;
        Assert.Same(rigCamera, c.WorldCamera);

        // A second controller logs an error and leaves the first one registered. Destroying the
        // first one's object then clears the registration, so Get returns null and not the copy.
        var copy = new SceneObject("hud_copy").AddComponent<UIHudCanvasController>();
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "UIHudCanvasController: Instance already exists on object: hud_copy"));
        Assert.Same(controller, UIHudCanvasController.Get());
        Assert.Empty(copy.Canvases);

        SceneObject.DestroyImmediate(hud);
        Assert.Null(UIHudCanvasController.Get());
    }

    [Fact]
    public void APersistentCanvasFollowsTheMainCameraOnTheHudLayer()
    {
        var first = HudRig.MainCamera(name: "first");
        var canvasObject = new SceneObject("persistent");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<PersistentUICanvasController>();
        _host.Step();
        Assert.Same(first, canvas.WorldCamera);
        Assert.Equal("HUD", canvas.SortingLayerName);

        // Sorting layer and main camera are both disturbed after the first step. The next step has
        // to restore the layer and pick up the new camera, so assigning them once at start would
        // not be enough.
        canvas.SortingLayerName = "Default";
        first.SceneObject.Tag = "Untagged";
        var second = HudRig.MainCamera(name: "second");
        _host.Step();
        Assert.Same(second, canvas.WorldCamera);
        Assert.Equal("HUD", canvas.SortingLayerName);
    }
}
