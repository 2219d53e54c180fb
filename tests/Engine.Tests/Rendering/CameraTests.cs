/*
 * Verifies camera projection in both directions, pixel rectangles and the global camera list.
 * MakeCamera builds the cameras with fixed lens settings. The round trip turns a world point into
 * a pixel and back, then casts a physics ray through that pixel at a collider placed on the point.
 * Screen size is static, so tests that expect exact pixels set it first.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Physics;
using Our.Engine.Rendering;

namespace Our.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Camera MakeCamera(bool orthographic, Vector3 position, Vector3 euler, string name = "cam")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        // Both lens values are set for either projection, so a case differs only in its
        // Orthographic flag and placement.
        cam.FieldOfView = 50f;
        cam.OrthographicSize = 7f;
        return cam;
    }

    /// <summary>
    /// The columns are the orthographic flag, camera position, camera angles and world point. Each
    /// projection gets a camera without rotation and one turned about all three axes.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3, Vector3> RoundTripCases => new()
    {
        { false, new Vector3(0, 0, -10), Vector3.Zero, new Vector3(1.5f, -2f, 4f) },
        { false, new Vector3(3, 12, -8), new Vector3(50, 20, 0), new Vector3(4f, 0.5f, 2f) },
        { false, new Vector3(-5, 2, 5), new Vector3(10, 135, 15), new Vector3(-9f, 1f, -1f) },
        { true, new Vector3(0, 0, -10), Vector3.Zero, new Vector3(-3f, 4f, 2f) },
        { true, new Vector3(2, 20, 0), new Vector3(90, 0, 0), new Vector3(4f, 0f, 3f) },
        { true, new Vector3(6, 8, -6), new Vector3(35, -45, 5), new Vector3(1f, 1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void WorldToScreenThenRayHitsTheSamePoint(bool orthographic, Vector3 camPos, Vector3 camEuler, Vector3 world)
    {
        var cam = MakeCamera(orthographic, camPos, camEuler);
        // A thin box whose front face contains the world point, facing the camera.
        var wall = new SceneObject("wall");
        wall.Transform.Position = world;
        wall.Transform.Rotation = cam.Transform.Rotation;
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(50, 50, 0.01f);
        // Shifting the box by half its 0.01 thickness puts its front face at local z = 0, exactly
        // through the world point; a centred box would be hit 0.005 too early.
        box.Center = new Vector3(0, 0, 0.005f);

        var screen = cam.WorldToScreenPoint(world);
        // Screen Z is the distance along the camera's forward axis, not the straight line to the
        // point. In the first case the camera is at z = -10 and the point at z = 4, so the depth
        // is 14.
        var expectedDepth = Vector3.Dot(world - camPos, cam.Transform.Forward);
        Assert.Equal(expectedDepth, screen.Z, 3);
        Assert.True(Vector3.Distance(world, cam.ScreenToWorldPoint(screen)) < 1e-3f);

        // The ray gets only x and y; the depth has to come back from the collider hit.
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.True(Vector3.Distance(world, hit.Point) < 2e-3f, $"hit {hit.Point}, expected {world}");
        Assert.True(Physics.RaycastFromCamera(cam, new Vector2(screen.X, screen.Y), out var hit2));
        Assert.True(Vector3.Distance(world, hit2.Point) < 2e-3f);
    }

    [Fact]
    public void ScreenPointsArePixelsWithTheOriginBottomLeft()
    {
        Screen.SetSize(1080, 1920);
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        // At 90 degrees the half height of the view equals the depth, as tan 45 is 1. At depth 10
        // the view runs from y = -10 to y = 10, which map to pixel rows 0 and 1920.
        cam.FieldOfView = 90f;
        Assert.Equal(new Vector3(540, 960, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        // Up is +y on screen; the top edge of the view is the last pixel row.
        var top = cam.WorldToScreenPoint(new Vector3(0, 10, 10));
        Assert.Equal(1920f, top.Y, 2);
        // +X (right in the world) is right on screen: no mirroring above the backend.
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 540f);
        // Viewport points are fractions of the view, so the bottom centre is (0.5, 0).
        var vp = cam.WorldToViewportPoint(new Vector3(0, -10, 10));
        Assert.Equal(0f, vp.Y, 4);
        Assert.Equal(0.5f, vp.X, 4);
    }

    [Fact]
    public void ViewportRectAndRenderTargetSetThePixelRect()
    {
        Screen.SetSize(1080, 1920);
        var cam = MakeCamera(true, Vector3.Zero, Vector3.Zero);
        // The rect is a fraction of the target: the right half of 1080 pixels starts at 540, its
        // centre is 540 + 270 = 810, and the aspect follows this rect and not the whole screen.
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(new Rect(540, 0, 540, 1920), cam.PixelRect);
        Assert.Equal(810f, cam.WorldToScreenPoint(new Vector3(0, 0, 5)).X, 3);
        Assert.Equal(540f / 1920f, cam.Aspect, 5);

        // The texture replaces the screen as the base while Rect stays the same: half of 256 is
        // 128, and the centre is 128 + 64 = 192.
        cam.TargetTexture = new RenderTexture(256, 128);
        Assert.Equal(new Rect(128, 0, 128, 128), cam.PixelRect);
        Assert.Equal(192f, cam.WorldToScreenPoint(new Vector3(0, 0, 5)).X, 3);
    }

    [Fact]
    public void CamerasAreListedByDepthAndMainIsTheFirstTaggedLiveOne()
    {
        var a = MakeCamera(false, Vector3.Zero, Vector3.Zero, "a");
        var b = MakeCamera(false, Vector3.Zero, Vector3.Zero, "b");
        var c = MakeCamera(false, Vector3.Zero, Vector3.Zero, "c");
        a.Depth = 5;
        b.Depth = -1;
        c.Depth = 5;
        // Lower depth comes first, and the tie at 5 keeps creation order, so a precedes c.
        Assert.Equal(new[] { b, a, c }, Camera.AllCameras);

        Assert.Null(Camera.Main);
        // c is tagged before a, yet a becomes Main: list order decides, not the order of tagging.
        c.SceneObject.Tag = Camera.MainCameraTag;
        a.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        Assert.Same(c, Camera.Main);
        Assert.Equal(new[] { b, c }, Camera.AllCameras);
        // Changing the depth reorders the list without a frame: -5 now sorts before b's -1.
        c.Depth = -5;
        Assert.Equal(new[] { c, b }, Camera.AllCameras);
        // Destruction takes effect at once. Only b is left, and it has no main tag, so Main is
        // null although a camera is live.
        SceneObject.DestroyImmediate(c.SceneObject);
        Assert.Null(Camera.Main);
        Assert.Equal(new[] { b }, Camera.AllCameras);
    }
}
