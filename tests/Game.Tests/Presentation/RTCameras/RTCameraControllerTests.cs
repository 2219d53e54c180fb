/*
 * Checks how a preview camera's controller switches itself and its camera on and off, and how
 * controllers are looked up by ID. MakeController builds an inactive object, sets the ID and frame
 * count, then activates it, so the controller comes alive already configured. From there a test
 * moves time on with host.Step, where one step is one tick of the countdown, and reads the result
 * through Rendering or the controller's own counter. The registry behind RTCameraController.Get
 * belongs to the running HeadlessHost, so a test creates its host before any controller.
 */
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Presentation.RTCameras;

namespace Our.Tests.Presentation.RTCameras;

public class RTCameraControllerTests
{
    /// <summary>A preview camera as a scene would hold it: configured before the object comes alive.</summary>
    private static RTCameraController MakeController(string id, bool withCamera = true, int framesToDisable = 2)
    {
        var go = new SceneObject("rtcam " + id);
        go.SetActive(false);
        // The render texture makes this an off-screen camera. Leaving the camera out gives the
        // controller nothing to cache, which is the case the cameraless tests need.
        if (withCamera) go.AddComponent<Camera>().TargetTexture = new RenderTexture(64, 64);
        var c = go.AddComponent<RTCameraController>();
        c._ID = id;
        c._FramesToDisable = framesToDisable;
        go.SetActive(true);
        return c;
    }

    /// <summary>
    /// All three must agree: the controller is enabled, its cached camera is live, and the engine
    /// lists that camera among those it draws. A controller without a camera gives false here even
    /// while enabled, so cameraless tests read Enabled directly.
    /// </summary>
    private static bool Rendering(RTCameraController c) =>
        c.Enabled && c.CachedCamera is { IsLive: true } cam && Camera.AllCameras.Contains(cam);

    [Fact]
    public void A_camera_stays_off_until_asked_then_draws_until_its_second_tick()
    {
        using var host = new HeadlessHost();
        var c = MakeController("rtcam_p1");
        Assert.True(Rendering(c)); // on until its first frame begins it
        host.Step(3);
        Assert.False(c.Enabled);
        Assert.False(c.CachedCamera!.Enabled);
        Assert.DoesNotContain(c.CachedCamera, Camera.AllCameras);

        c.RequestRTUpdate();
        Assert.True(Rendering(c));
        // The request loads the counter from _FramesToDisable, here 2. The first step takes it to
        // 1 with the camera still on, and the second takes it to 0 and switches off both
        // controller and camera.
        Assert.Equal(2, c._FramesToDisableInternal);
        host.Step();
        Assert.True(Rendering(c));
        Assert.Equal(1, c._FramesToDisableInternal);
        host.Step();
        Assert.False(c.Enabled);
        Assert.False(c.CachedCamera.Enabled);
        // Further frames must neither push the counter below zero nor bring the camera back.
        host.Step(5);
        Assert.False(c.CachedCamera.Enabled);
        Assert.Equal(0, c._FramesToDisableInternal);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(0, 1)] // nothing to count: off at the first tick
    [InlineData(-4, 1)]
    public void A_request_keeps_the_camera_on_for_its_frame_count(int framesToDisable, int ticksOn)
    {
        using var host = new HeadlessHost();
        var c = MakeController("ui_robot", framesToDisable: framesToDisable);
        host.Step();
        c.RequestRTUpdate();
        // Checks the ticks before the last one. With ticksOn 3 the loop covers ticks 1 and 2 and
        // the step after it is tick 3, which switches off; with ticksOn 1 the loop is skipped.
        for (var i = 1; i < ticksOn; i++)
        {
            host.Step();
            Assert.True(Rendering(c), $"off after {i} ticks");
        }
        host.Step();
        Assert.False(c.Enabled);
        Assert.False(c.CachedCamera!.Enabled);
    }

    [Fact]
    public void A_request_during_a_countdown_restarts_it()
    {
        using var host = new HeadlessHost();
        var c = MakeController("rtcam_p2");
        host.Step();
        c.RequestRTUpdate();
        host.Step();
        c.RequestRTUpdate();
        // One tick had brought the counter to 1. The second request sets it back to 2 instead of
        // adding to it, so the camera outlives one more step and goes off at the next.
        Assert.Equal(2, c._FramesToDisableInternal);
        host.Step();
        Assert.True(Rendering(c));
        host.Step();
        Assert.False(c.CachedCamera!.Enabled);
    }

    [Fact]
    public void Controllers_are_found_by_id_and_unknown_ids_warn()
    {
        using var host = new HeadlessHost();
        Assert.Null(RTCameraController.Get());
        var p1 = MakeController("rtcam_p1");
        var p2 = MakeController("rtcam_p2");

        Assert.Same(p1, RTCameraController.Get("rtcam_p1"));
        Assert.Same(p2, RTCameraController.Get("rtcam_p2"));
        // Without an ID, Get returns the first entry in registration order.
        Assert.Same(p1, RTCameraController.Get());
        // This also covers the Get() on the empty registry above: asking without an ID gives null
        // but logs no warning.
        Assert.False(host.LogCapture.Contains(LogLevel.Warning, "not found"));

        Assert.Null(RTCameraController.Get("ui_robot"));
        Assert.True(host.LogCapture.Contains(LogLevel.Warning, "RTCameraController: RT Controller with ID: ui_robot not found!"));
    }

    [Fact]
    public void Without_a_camera_a_controller_is_never_registered_and_switches_only_itself()
    {
        using var host = new HeadlessHost();
        var c = MakeController("lonely", withCamera: false);
        Assert.Null(c.CachedCamera);
        Assert.Null(RTCameraController.Get("lonely"));
        Assert.True(host.LogCapture.Contains(LogLevel.Warning, "RTCameraController: RT Controller with ID: lonely not found!"));
        host.Step();
        Assert.False(c.Enabled);
        c.RequestRTUpdate();
        Assert.True(c.Enabled);
        // The countdown runs the same without a camera: two ticks for the default count of 2.
        host.Step(2);
        Assert.False(c.Enabled);
    }

    [Fact]
    public void A_newer_controller_takes_over_an_id_and_survives_the_older_ones_destruction()
    {
        using var host = new HeadlessHost();
        var older = MakeController("rtcam_p1");
        var other = MakeController("rtcam_p2");
        var newer = MakeController("rtcam_p1");
        Assert.Same(newer, RTCameraController.Get("rtcam_p1"));
        Assert.Same(newer, RTCameraController.Get()); // the ID keeps its place in the registry's order

        // The older controller must drop the entry only if it still points to itself; removing by
        // ID alone would unregister the newer one.
        SceneObject.DestroyImmediate(older.SceneObject);
        Assert.Same(newer, RTCameraController.Get("rtcam_p1"));

        SceneObject.DestroyImmediate(newer.SceneObject);
        Assert.Null(RTCameraController.Get("rtcam_p1"));
        // With rtcam_p1 gone, the next ID in order becomes the default.
        Assert.Same(other, RTCameraController.Get());

        // A cameraless controller sharing the ID must not unregister the real one either.
        var real = MakeController("rtcam_p2");
        var lonely = MakeController("rtcam_p2", withCamera: false);
        SceneObject.DestroyImmediate(lonely.SceneObject);
        Assert.Same(real, RTCameraController.Get("rtcam_p2"));
    }

    [Fact]
    public void The_registry_ends_with_its_runtime()
    {
        // Nothing destroys this controller explicitly. Disposing the host is what must empty the
        // registry, or the second host would find a leftover from the first.
        using (var first = new HeadlessHost())
        {
            MakeController("rtcam_p1");
            Assert.NotNull(RTCameraController.Get("rtcam_p1"));
        }
        using var host = new HeadlessHost();
        Assert.Null(RTCameraController.Get());
    }
}
