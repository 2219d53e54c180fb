/*
 * Checks how a SceneController spawns camera rigs from templates and moves between them when its
 * CameraMode is set. The setter raises the first event, to which the rigs listen to switch
 * themselves on or off, then the second event, and only then updates ActiveCamera. Controller,
 * RigTemplate and RigActive come from the SceneRig fixture. Rigs start active and switch off at
 * their first frame, so tests that look at rig activity step the host once before changing the
 * mode.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core;
using Our.Game.Presentation;
using static Our.Fixtures.SceneRig;
using Our.Fixtures;

namespace Our.Tests.Presentation;

public class CameraModeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each gets its own host, and
    /// Dispose ends it before the static controller instance can reach the next test.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Keeps the order in which the rigs were registered, which is also the order of the on/off
    /// lists compared in the tests.
    /// </summary>
    private static ECameraMode[] Types(SceneController sc) => sc.AllCameras.Select(c => c._CameraType).ToArray();

    [Fact]
    public void The_controller_spawns_four_rigs_in_order_stamps_their_modes_and_they_switch_off_at_their_first_frame()
    {
        // Both values are set away from 0 first, so that reading 0 afterwards proves the
        // controller reset them.
        Shader.SetGlobalFloat(GlobalShaderParameters.VRFakeFov, 3f);
        Shader.SetGlobalFloat(GlobalShaderParameters.ReflectionIntensityReduction, 1f);
        var sc = Controller();

        Assert.Same(sc, SceneController.Get());
        Assert.Equal([ECameraMode.Gameplay_1PV, ECameraMode.Gameplay_3PV, ECameraMode.Menus, ECameraMode.Cinematic], Types(sc));
        Assert.All(sc.AllCameras, c =>
        {
            Assert.Null(c.GetRigRoot().Transform.Parent);
            Assert.NotNull(c.GetCamera());
            Assert.True(RigActive(c));
        });
        Assert.Equal(ECameraMode.NotInitialized, sc.CameraMode);
        Assert.Null(sc.ActiveCamera);
        Assert.Equal(0f, Shader.GetGlobalFloat(GlobalShaderParameters.VRFakeFov));
        Assert.Equal(0f, Shader.GetGlobalFloat(GlobalShaderParameters.ReflectionIntensityReduction));
        // For these two parameters it matters only that the controller has set them; the values
        // are discarded.
        Assert.True(Shader.GlobalParameters.TryGetFloat(GlobalShaderParameters.VRPlayerHeadRoll, out _));
        Assert.True(Shader.GlobalParameters.TryGetFloat(GlobalShaderParameters.VRPlayerSphereSeparation, out _));

        _host.Step();
        Assert.All(sc.AllCameras, c => Assert.False(RigActive(c)));
    }

    [Fact]
    public void A_mode_change_runs_the_first_event_then_the_second_with_the_previous_active_camera_then_updates_it()
    {
        var sc = Controller();
        _host.Step();
        var journal = new List<string>();
        // Reads the controller at the moment an event fires, which is the one way to see that
        // ActiveCamera still holds the previous rig while the new one is already on.
        string Describe(string evt) =>
            $"{evt}: mode {sc.CameraMode}, active {sc.ActiveCamera?._CameraType.ToString() ?? "none"}, " +
            $"new rig {(RigActive(sc.GetCameraForMode(sc.CameraMode)!) ? "on" : "off")}";
        // The second event is subscribed before the first on purpose: the journal's order then
        // comes from the setter and not from the order of subscription.
        sc.OnCameraModeChangedSecond += () => journal.Add(Describe("second"));
        sc.OnCameraModeChangedFirst += () => journal.Add(Describe("first"));

        sc.CameraMode = ECameraMode.Gameplay_3PV;
        sc.CameraMode = ECameraMode.Menus;

        Assert.Equal([
            // The rigs listen to the first event too, and subscribed before this listener.
            "first: mode Gameplay_3PV, active none, new rig on",
            "second: mode Gameplay_3PV, active none, new rig on",
            "first: mode Menus, active Gameplay_3PV, new rig on",
            "second: mode Menus, active Gameplay_3PV, new rig on",
        ], journal);
        Assert.Same(sc.GetCameraForMode(ECameraMode.Menus), sc.ActiveCamera);
        Assert.Equal([false, false, true, false], sc.AllCameras.Select(RigActive));
    }

    [Fact]
    public void Setting_the_mode_it_already_has_raises_nothing_and_keeps_the_active_camera()
    {
        var sc = Controller();
        var raised = 0;
        sc.OnCameraModeChangedFirst += () => raised++;
        sc.OnCameraModeChangedSecond += () => raised++;
        // NotInitialized is the mode a new controller starts with, so this is already a repeated
        // value.
        sc.CameraMode = ECameraMode.NotInitialized;
        Assert.Equal(0, raised);

        sc.CameraMode = ECameraMode.Gameplay_1PV;
        var active = sc.ActiveCamera;
        sc.CameraMode = ECameraMode.Gameplay_1PV;
        // The two calls are one of each event from the first change to Gameplay_1PV; setting it
        // again adds none.
        Assert.Equal(2, raised);
        Assert.Same(active, sc.ActiveCamera);
    }

    [Fact]
    public void A_change_made_by_a_listener_runs_completely_inside_the_outer_one_and_the_latest_mode_wins()
    {
        var sc = Controller();
        _host.Step();
        var journal = new List<string>();
        // The nested assignment runs both events for Cinematic before the outer change goes on.
        // The outer second event then reads the mode afresh and logs Cinematic too, which is why
        // "second Cinematic" appears twice and "second Gameplay_1PV" never does.
        sc.OnCameraModeChangedFirst += () =>
        {
            journal.Add("first " + sc.CameraMode);
            if (sc.CameraMode == ECameraMode.Gameplay_1PV) sc.CameraMode = ECameraMode.Cinematic;
        };
        sc.OnCameraModeChangedSecond += () => journal.Add("second " + sc.CameraMode);

        sc.CameraMode = ECameraMode.Gameplay_1PV;

        Assert.Equal(["first Gameplay_1PV", "first Cinematic", "second Cinematic", "second Cinematic"], journal);
        Assert.Equal(ECameraMode.Cinematic, sc.CameraMode);
        Assert.Same(sc.GetCameraForMode(ECameraMode.Cinematic), sc.ActiveCamera);
        Assert.Equal([false, false, false, true], sc.AllCameras.Select(RigActive));
    }

    [Fact]
    public void Of_two_rigs_of_one_mode_both_switch_on_and_the_first_registered_is_the_active_camera()
    {
        // One template serves three modes, and the extra SpawnCamera call gives Cinematic a second
        // rig at index 3. Each rig switches by its own stamped mode, so both turn on, while the
        // lookup for ActiveCamera stops at the first match, index 2.
        var twin = RigTemplate("Objects/Cameras/test_twin");
        var sc = Controller(s =>
        {
            s._Camera_Gameplay_3PV = twin;
            s._Camera_Menu = twin;
            s._Camera_Cinematic = twin;
        }, rigs: false);
        sc.SpawnCamera(twin, ECameraMode.Cinematic);
        _host.Step();
        Assert.Equal([ECameraMode.Gameplay_3PV, ECameraMode.Menus, ECameraMode.Cinematic, ECameraMode.Cinematic], Types(sc));

        sc.CameraMode = ECameraMode.Cinematic;
        Assert.Same(sc.AllCameras[2], sc.ActiveCamera);
        Assert.True(RigActive(sc.AllCameras[2]));
        Assert.True(RigActive(sc.AllCameras[3]));
        Assert.Same(sc.AllCameras[2], sc.GetCameraForMode(ECameraMode.Cinematic));
    }

    [Fact]
    public void A_missing_rig_template_leaves_its_mode_without_a_rig_and_the_later_rigs_still_spawn()
    {
        var sc = Controller(s => s._Camera_Gameplay_3PV = null);
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "SceneController: No camera template for mode Gameplay_3PV"));
        Assert.Equal([ECameraMode.Gameplay_1PV, ECameraMode.Menus, ECameraMode.Cinematic], Types(sc));
        _host.Step();

        sc.CameraMode = ECameraMode.Menus;
        Assert.Same(sc.GetCameraForMode(ECameraMode.Menus), sc.ActiveCamera);
        // Moving from a mode with a rig to one without must clear ActiveCamera and switch the
        // Menus rig off, not leave the old view in place.
        sc.CameraMode = ECameraMode.Gameplay_3PV;
        Assert.Null(sc.ActiveCamera);
        Assert.Null(sc.GetCameraForMode(ECameraMode.Gameplay_3PV));
        Assert.All(sc.AllCameras, c => Assert.False(RigActive(c)));
        Assert.DoesNotContain(_host.LogCapture.Lines, l => l.Level == LogLevel.Exception);
    }

    [Fact]
    public void A_rig_template_without_a_camera_controller_is_reported_and_gives_no_rig()
    {
        // The template exists but carries no camera, so this is logged as an error, where a
        // missing template is a warning. The other three modes still get their rigs.
        var empty = RigTemplate("Objects/Cameras/test_empty", withCamera: false);
        var sc = Controller(s => s._Camera_Menu = empty);
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "has no CameraController"));
        Assert.Null(sc.GetCameraForMode(ECameraMode.Menus));
        Assert.Equal(3, sc.AllCameras.Count);
    }

    [Fact]
    public void A_rig_keeps_the_type_the_controller_stamped_over_the_one_its_template_carried()
    {
        // The template says Menus but sits in the Gameplay_1PV slot. The slot wins: the rig stays
        // off in Menus and turns on in Gameplay_1PV.
        var template = RigTemplate("Objects/Cameras/test_carried", carried: ECameraMode.Menus);
        var sc = Controller(s => s._Camera_Gameplay_1PV = template, rigs: false);
        var cc = Assert.Single(sc.AllCameras);
        Assert.Equal(ECameraMode.Gameplay_1PV, cc._CameraType);
        _host.Step();
        sc.CameraMode = ECameraMode.Menus;
        Assert.False(RigActive(cc));
        sc.CameraMode = ECameraMode.Gameplay_1PV;
        Assert.True(RigActive(cc));
    }

    [Fact]
    public void A_destroyed_rig_leaves_the_controller_and_its_event()
    {
        var sc = Controller();
        var menus = sc.GetCameraForMode(ECameraMode.Menus)!;
        SceneObject.DestroyImmediate(menus.GetRigRoot());
        Assert.Equal(3, sc.AllCameras.Count);
        Assert.DoesNotContain(menus, sc.AllCameras);
        // If the destroyed rig were still subscribed, this change would call into a dead object
        // and log an exception.
        sc.CameraMode = ECameraMode.Menus;
        Assert.Null(sc.ActiveCamera);
        Assert.DoesNotContain(_host.LogCapture.Lines, l => l.Level == LogLevel.Exception);
    }

    [Fact]
    public void A_second_controller_logs_and_stays_passive_and_the_first_keeps_working_when_the_second_goes_first()
    {
        var first = Controller();
        var second = Controller(name: "second_controller");
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "SceneController: Instance already exists second_controller"));
        Assert.Same(first, SceneController.Get());
        // The second controller spawns no rigs, so the first one's four stay the only set.
        Assert.Empty(second.AllCameras);
        Assert.Equal(4, first.AllCameras.Count);
        _host.Step();

        // Destroying the passive controller must not clear the registered instance, which belongs
        // to the first.
        SceneObject.DestroyImmediate(second.SceneObject);
        Assert.Same(first, SceneController.Get());
        first.CameraMode = ECameraMode.Gameplay_3PV;
        Assert.Same(first.GetCameraForMode(ECameraMode.Gameplay_3PV), first.ActiveCamera);
        Assert.True(RigActive(first.ActiveCamera!));

        SceneObject.DestroyImmediate(first.SceneObject);
        Assert.Null(SceneController.Get());
    }

    [Fact]
    public void Destroying_the_controller_drops_every_handler_of_both_events()
    {
        var sc = Controller(rigs: false);
        var raised = 0;
        sc.OnCameraModeChangedFirst += () => raised++;
        sc.OnCameraModeChangedSecond += () => raised++;
        SceneObject.DestroyImmediate(sc.SceneObject);
        // The destroyed controller can still be used as a C# object, so its setter runs; with the
        // handlers dropped, nobody hears it.
        sc.CameraMode = ECameraMode.Menus;
        Assert.Equal(0, raised);
    }

    [Fact]
    public void The_camera_yaw_follows_the_camera_and_reset_puts_the_rig_at_its_anchor_with_the_default_view()
    {
        var sc = Controller();
        _host.Step();
        sc.CameraMode = ECameraMode.Gameplay_1PV;
        var cc = sc.ActiveCamera!;
        cc.GetRigRoot().Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        // The yaw is refreshed during the frame, so the turn of 90 degrees shows in CameraATan, as
        // pi / 2 radians, only after a step.
        _host.Step();
        Assert.Equal(MathF.PI / 2f, cc.CameraATan, 3);

        var anchor = new SceneObject("anchor");
        anchor.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        // Moves the field of view off its default, so that the last check shows AttachCameraTo
        // restoring it.
        cc.SetCameraFOV(20f);
        cc.AttachCameraTo(anchor.Transform);
        Assert.Same(anchor.Transform, cc.GetCameraAnchor());
        // Attaching makes the rig's local position zero under the anchor, so its world position
        // becomes the anchor's own (5, 0, 0).
        Assert.Equal(Vector3.Zero, cc.GetRigRoot().Transform.LocalPosition);
        Assert.Equal(new Vector3(5f, 0f, 0f), cc.GetRigRoot().Transform.Position);
        Assert.Equal(cc._DefaultFOV, cc.GetCameraFOV());
    }
}
