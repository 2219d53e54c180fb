/*
 * Checks the touch-driven battle camera: panning with one finger, zooming with two, and staying
 * inside the ground of a combat scene. A test sets the screen where limits or zoom depend on it,
 * creates the scene controller first and the rig after it, then steps the headless host so that
 * the rig finds its camera and touch plane. Later steps act on finger state written straight into
 * the plane, or on a position set by hand. The results are read from the rig's transform and the
 * cached camera's field of view.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Presentation;
using Our.Game.UI.TouchControls;
using static Our.Fixtures.CameraTestRig;
using Our.Fixtures;

namespace Our.Tests.Presentation.Cameras;

public class BattleCameraTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a case gets its own host,
    /// and Dispose ends it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The four insets count inward from the ground's edges in the order low x, low z, high x, high
    /// z. On a ground of x -10..10 and z -20..20, (1, 2, 3, 4) leaves x -9..7 and z -18..16.
    /// </summary>
    private static CameraScrollZoomController.CameraScrollLimits Limits(float aspect, Vector4 minFov, Vector4 maxFov) =>
        new() { _Aspect = aspect, _GroundEdgeOffset_MinFOV = minFov, _GroundEdgeOffset_MaxFOV = maxFov };

    /// <summary>
    /// The two records hold different insets at both ends of the zoom range, so a wrong record or
    /// blend shows up in the expected corners. A maxAspect of 0.5625 makes both aspects equal and
    /// leaves no span to interpolate over.
    /// </summary>
    private static CameraScrollZoomController BattleCamera(UITouchPlane? plane, float defaultFov = 45f, float maxAspect = 0.75f,
        Vector3 position = default) =>
        Rig<CameraScrollZoomController>(m =>
        {
            m._TouchPlane = plane;
            m._DefaultFOV = defaultFov;
            m._ScrollLimits_MinAspect = Limits(0.5625f, new Vector4(1f, 2f, 3f, 4f), new Vector4(3f, 4f, 5f, 6f));
            m._ScrollLimits_MaxAspect = Limits(maxAspect, new Vector4(2f, 3f, 4f, 5f), new Vector4(4f, 5f, 6f, 7f));
        }, position: position);

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Insets are blended by field of view and by aspect, both held to their ranges. At 37.5,
    /// halfway in 25..50, they are (2, 3, 4, 5), so low x is -10 + 2 = -8. Wider screens also
    /// multiply the side insets by aspect / 0.5625 but leave the depth insets alone. In the last
    /// row low x would be 2 + 1 = 3 and is lowered to 0 after the inset is added.
    /// </summary>
    public static TheoryData<string, int, int, float, float, float, float, float, float> LimitCases => new()
    {
        // case, screen w x h, field of view, ground min x, expected lower (x, z) and upper (x, z); ground x max 10, z -20..20
        { "9:16, smallest view", 1080, 1920, 25f, -10f, -9f, -18f, 7f, 16f },
        { "9:16, largest view", 1080, 1920, 50f, -10f, -7f, -16f, 5f, 14f },
        { "9:16, halfway", 1080, 1920, 37.5f, -10f, -8f, -17f, 6f, 15f },
        { "9:16, a view wider than the zoom allows", 1080, 1920, 60f, -10f, -7f, -16f, 5f, 14f },
        { "3:4: side insets x 4/3", 1200, 1600, 25f, -10f, -10f + 2f * 4f / 3f, -17f, 10f - 4f * 4f / 3f, 15f },
        { "square: past the second aspect", 1600, 1600, 25f, -10f, -10f + 2f / 0.5625f, -17f, 10f - 4f / 0.5625f, 15f },
        { "ground right of 0: x range widened to 0", 1080, 1920, 25f, 2f, 0f, -18f, 7f, 16f },
    };

    [Theory]
    [MemberData(nameof(LimitCases))]
    public void In_a_combat_scene_the_rig_is_kept_inside_the_ground_less_the_insets_for_the_aspect_and_view(
        string _, int width, int height, float fov, float groundMinX, float lowX, float lowZ, float highX, float highZ)
    {
        Screen.SetSize(width, height);
        Scene<QXSceneControllerCombat>();
        Ground(new Vector2(groundMinX, -20f), new Vector2(10f, 20f));
        // Starting far below both minimums makes the first step reveal the lower corner, while the
        // height of 7 must come through untouched.
        var cam = BattleCamera(TouchPlane(), defaultFov: fov, position: new Vector3(-100f, 7f, -100f));
        _host.Step();
        Assert.True(cam.Enabled);
        Assert.Equal(fov, cam._CachedCameraController!.GetCameraFOV());
        AssertNear(new Vector3(lowX, 7f, lowZ), cam.Transform.LocalPosition);

        // Far beyond both maximums, the direct call must clamp to the upper corner at once,
        // without a host step.
        cam.Transform.LocalPosition = new Vector3(100f, 7f, 100f);
        cam.UpdateCameraMovementLimits();
        AssertNear(new Vector3(highX, 7f, highZ), cam.Transform.LocalPosition);

        cam.Transform.LocalPosition = new Vector3(0f, 7f, 0f);
        cam.UpdateCameraMovementLimits();
        AssertNear(new Vector3(0f, 7f, 0f), cam.Transform.LocalPosition);
        // The limits computation leaves the view as it is, also outside the zoom range.
        Assert.Equal(fov, cam._CachedCameraController.GetCameraFOV());
    }

    [Fact]
    public void Limit_records_of_one_aspect_use_the_first_record_widened_for_the_screen()
    {
        Screen.SetSize(1200, 1600);
        Scene<QXSceneControllerCombat>();
        Ground(new Vector2(-10f, -20f), new Vector2(10f, 20f));
        // The first record's low x inset of 1 gives -10 + 4/3 = -8.67; the second record's 2 would
        // give -7.33, so the two can be told apart.
        var cam = BattleCamera(TouchPlane(), defaultFov: 25f, maxAspect: 0.5625f, position: new Vector3(-100f, 0f, -100f));
        _host.Step();
        AssertNear(new Vector3(-10f + 1f * 4f / 3f, 0f, -18f), cam.Transform.LocalPosition);
    }

    [Fact]
    public void The_depth_range_is_not_widened_to_contain_0()
    {
        Screen.SetSize(1080, 1920);
        Scene<QXSceneControllerCombat>();
        Ground(new Vector2(-10f, 5f), new Vector2(10f, 20f));
        var cam = BattleCamera(TouchPlane(), defaultFov: 25f);
        _host.Step();
        // Low z is 5 + 2 = 7, so a rig starting at 0 is pushed to 7, whereas x 0 already lies
        // within -9..7.
        AssertNear(new Vector3(0f, 0f, 7f), cam.Transform.LocalPosition);
    }

    [Fact]
    public void Outside_a_combat_scene_the_limits_are_not_applied()
    {
        Scene<SceneController>();
        Ground(new Vector2(-10f, -20f), new Vector2(10f, 20f));
        var cam = BattleCamera(TouchPlane(), position: new Vector3(-100f, 0f, -100f));
        _host.Step();
        // The step and the direct call are both covered: neither may move the rig in a plain
        // scene.
        cam.UpdateCameraMovementLimits();
        Assert.Equal(new Vector3(-100f, 0f, -100f), cam.Transform.LocalPosition);
    }

    public static TheoryData<int, bool> Fingers => new() { { 0, false }, { 1, true }, { 2, false } };

    [Theory]
    [MemberData(nameof(Fingers))]
    public void Only_a_single_finger_pans_the_rig_every_physics_step_and_height_stays(int fingers, bool pans)
    {
        Scene<SceneController>();
        var plane = TouchPlane();
        var cam = BattleCamera(plane, position: new Vector3(0f, 9f, 0f));
        _host.Step();
        // The pan per step is origin minus current, (1, 1, 2), with the height dropped, so three
        // steps from (0, 9, 0) end at (3, 9, 6). The finger rests between steps: its offset works
        // as a speed, not as a single shift.
        if (fingers == 1) OneFinger(plane, origin: new Vector3(3f, 1f, 4f), current: new Vector3(2f, 0f, 2f));
        if (fingers == 2) TwoFingers(plane, 100f);
        _host.Step(3);
        AssertNear(pans ? new Vector3(3f, 9f, 6f) : new Vector3(0f, 9f, 0f), cam.Transform.LocalPosition);
    }

    [Fact]
    public void A_pan_is_clamped_to_the_limits_in_the_same_step()
    {
        Screen.SetSize(1080, 1920);
        Scene<QXSceneControllerCombat>();
        Ground(new Vector2(-10f, -20f), new Vector2(10f, 20f));
        var plane = TouchPlane();
        var cam = BattleCamera(plane, defaultFov: 25f);
        _host.Step();
        // Each step adds 5 in x, which would reach 15 after three; the upper limit is 10 - 3 = 7.
        OneFinger(plane, origin: new Vector3(5f, 0f, 0f), current: Vector3.Zero);
        _host.Step(3);
        AssertNear(new Vector3(7f, 0f, 0f), cam.Transform.LocalPosition);
    }

    /// <summary>
    /// One pixel is worth 12.5 degrees here: a spread of 0.4 takes 5 off 45 and gives 40, and -0.2
    /// adds 2.5. A change of -2 would give 70 and 2 would give 20, so these rows are held at 50 and
    /// 25.
    /// </summary>
    public static TheoryData<float, float> Pinches => new()
    {
        // finger spread in pixels over one step, field of view after it (from 45, zoom range 25..50)
        { 0.4f, 40f },
        { -0.2f, 47.5f },
        { -0.4f, 50f },
        { -2f, 50f },
        { 2f, 25f },
    };

    [Theory]
    [MemberData(nameof(Pinches))]
    public void Spreading_the_fingers_zooms_in_and_pinching_zooms_out_scaled_by_the_screen_size_within_the_zoom_range(
        float spread, float fov)
    {
        // A 5-inch screen: zoom per pixel = 0.1 x 25 x 5.
        Screen.SetSize(300, 400);
        // The size in inches is the pixel diagonal over the density: 300 x 400 has a diagonal of
        // 500, and 500 / 100 = 5.
        Screen.Dpi = 100f;
        Scene<SceneController>();
        var plane = TouchPlane();
        var cam = BattleCamera(plane);
        _host.Step();
        TwoFingers(plane, 100f);
        // This step lets the camera take in the starting spread of 100, from which the change
        // below is measured.
        _host.Step();
        plane._PointerSSPosition[1] = new Vector2(100f + spread, 0f);
        // The spread changes once, so the two further steps must add no zoom.
        _host.Step(3);
        Assert.Equal(fov, cam._CachedCameraController!.GetCameraFOV(), 3);
        Assert.Equal(Vector3.Zero, cam.Transform.LocalPosition);
    }

    [Fact]
    public void A_view_set_outside_the_zoom_range_stays_until_a_zoom_step_moves_it()
    {
        Screen.SetSize(300, 400);
        Screen.Dpi = 100f;
        Scene<SceneController>();
        var plane = TouchPlane();
        var cam = BattleCamera(plane);
        _host.Step();
        var cc = cam._CachedCameraController!;
        cc.SetCameraFOV(70f);
        TwoFingers(plane, 100f);
        // Resting fingers give no zoom change, and without one the range is not enforced.
        _host.Step(3);
        Assert.Equal(70f, cc.GetCameraFOV());

        // The change is 0.04 x 12.5 = 0.5 degrees, which takes 70 to 69.5, and the clamp then
        // brings that down to 50.
        plane._PointerSSPosition[1] = new Vector2(100.04f, 0f);
        _host.Step(3);
        Assert.Equal(50f, cc.GetCameraFOV(), 3);
    }

    [Fact]
    public void The_world_touch_screens_plane_wins_over_the_authored_one()
    {
        Scene<SceneController>();
        var screen = WorldTouchScreen();
        var authored = TouchPlane("authored");
        var cam = BattleCamera(authored);
        _host.Step();
        Assert.Same(screen.TouchPlane, cam._TouchPlane);
        Assert.True(cam.Enabled);

        // The rig has to let go of the plane when destroyed; the field is still readable on the
        // destroyed component.
        SceneObject.DestroyImmediate(cam.SceneObject);
        Assert.Null(cam._TouchPlane);
    }

    [Fact]
    public void Without_a_touch_plane_the_battle_camera_reports_it_and_stays_off()
    {
        Scene<SceneController>();
        var cam = BattleCamera(null, position: new Vector3(1f, 2f, 3f));
        _host.Step(3);
        Assert.True(_host.LogCapture.Contains(LogLevel.Log,
            "CameraScrollZoomController: Joystick UI not found for object: [rig] Camera controls disabled!"));
        Assert.False(cam.Enabled);
        Assert.Equal(new Vector3(1f, 2f, 3f), cam.Transform.LocalPosition);
        // Giving up on the controls does not stop the rig from caching its camera, which shows the
        // default field of view.
        Assert.Equal(45f, cam._CachedCameraController!.GetCameraFOV());
    }

    [Fact]
    public void The_rig_moves_only_while_its_mode_is_the_scenes()
    {
        var sc = Scene<SceneController>();
        var plane = TouchPlane();
        var cam = BattleCamera(plane);
        _host.Step();
        OneFinger(plane, origin: new Vector3(1f, 0f, 0f), current: Vector3.Zero);
        sc.CameraMode = ECameraMode.Menus;
        _host.Step(3);
        Assert.False(cam.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, cam.Transform.LocalPosition);

        sc.CameraMode = ECameraMode.Gameplay_3PV;
        // One step pans by 1, so the three steps spent switched off are not made up for.
        _host.Step();
        AssertNear(new Vector3(1f, 0f, 0f), cam.Transform.LocalPosition);
    }
}
