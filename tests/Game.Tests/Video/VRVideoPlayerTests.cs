/*
 * Checks the video player controller: who holds the single active slot, how viewing values are
 * scaled, saved and sent to the shader, and what a change of video triggers. The rig supplies a
 * camera, a library of three clips, a save store and recorded analytics, while TestPlayer records
 * its playback calls in Calls. Most tests start from Ready, change the video and then compare the
 * player's fields, the stored text and the global shader floats. The active player and the shader
 * globals are static, so they are shared beyond a single player object.
 */
using System.Globalization;
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core;
using Our.Game.Platform;
using Our.Video;
using Our.Fixtures;

namespace Our.Tests.Video;

public sealed class VRVideoPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a case gets its own rig and
    /// Dispose takes it down again.
    /// </summary>
    private readonly VideoRig _rig = new VideoRig(libraryCount: 3).Load(hud: false, gallery: false, touch: false);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Adds a player and runs one frame, after which the camera link and the default ranges are in
    /// place. Tests about the active slot call AddPlayer directly, because the slot is settled
    /// without a frame.
    /// </summary>
    private TestPlayer Ready()
    {
        var p = _rig.AddPlayer();
        _rig.Host.Step();
        return p;
    }

    private static float Global(string name) => Shader.GetGlobalFloat(name);

    /// <summary>
    /// The second player is deactivated as soon as it is added. Destroying the first frees the slot
    /// but doesn't promote the second; the slot stays null until a third player is added. A
    /// destroyed player must not raise _OnVideoChanged either, which the counter of 0 shows.
    /// </summary>
    [Fact]
    public void The_first_eligible_player_is_the_only_active_one_until_it_is_destroyed()
    {
        var first = _rig.AddPlayer("first");
        var second = _rig.AddPlayer("second");
        Assert.Same(first, VRVideoPlayerControllerBase.ActivePlayer);
        Assert.True(VRVideoPlayerControllerBase.AnyPlayerRunning);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.False(second.SceneObject.ActiveSelf);

        var handlerCalls = 0;
        first._OnVideoChanged += () => handlerCalls++;
        first.DestroyPlayer();
        Assert.Null(VRVideoPlayerControllerBase.ActivePlayer);
        Assert.False(VRVideoPlayerControllerBase.AnyPlayerRunning);
        first.ChangeVideo("content://video/0");
        Assert.Equal(0, handlerCalls);

        var third = _rig.AddPlayer("third");
        Assert.Same(third, VRVideoPlayerControllerBase.ActivePlayer);
    }

    [Fact]
    public void A_player_whose_platforms_lack_the_running_one_deactivates_and_leaves_the_slot_empty()
    {
        var p = _rig.AddPlayer(eligible: false);
        Assert.False(p.SceneObject.ActiveSelf);
        Assert.Null(VRVideoPlayerControllerBase.ActivePlayer);
        Assert.False(VRVideoPlayerControllerBase.AnyPlayerRunning);
    }

    /// <summary>
    /// The values map linearly onto their ranges: field of view 60 to 110, separation -0.1 to 0.1,
    /// convergence -10 to 10. So the defaults 0.6, 0.5 and 0.6 become 60 + 0.6 * 50 = 90, then 0,
    /// and -10 + 0.6 * 20 = 2. The global called VRPlayerHeadRoll carries the convergence.
    /// </summary>
    [Fact]
    public void Before_the_first_frame_the_ranges_take_their_defaults_and_write_the_global_shader_values()
    {
        var p = Ready();
        Assert.Same(_rig.Camera, p._CameraController);
        Assert.Equal(0.6f, p.GetFOV(), 4);
        Assert.Equal(0.5f, p.GetEyeSeparation(), 4);
        Assert.Equal(0.6f, p.GetEyeConvergence(), 4);
        Assert.Equal(90f, Global(GlobalShaderParameters.VRFakeFov), 4);
        Assert.Equal(0f, Global(GlobalShaderParameters.VRPlayerSphereSeparation), 4);
        Assert.Equal(2f, Global(GlobalShaderParameters.VRPlayerHeadRoll), 4);
    }

    [Fact]
    public void Viewing_values_are_set_relative_saved_under_the_videos_prefixed_key_and_mirrored_to_the_shader()
    {
        var p = Ready();
        p.ChangeVideo(_rig.Library.Clips[1]);
        Assert.Equal("clip1.mp4", p.CurrentReadableVideoName);

        p.SetFOV(0.5f);
        p.SetEyeConvergence(0.25f);
        p.SetEyeSeparation(1f);

        Assert.Equal(85f, p._FOV._Current, 4);
        Assert.Equal(-5f, p._EyeConvergence._Current, 4);
        Assert.Equal(0.1f, p._EyeSeparation._Current, 4);
        Assert.Equal((85f, 0.1f, -5f),
            (Global(GlobalShaderParameters.VRFakeFov), Global(GlobalShaderParameters.VRPlayerSphereSeparation), Global(GlobalShaderParameters.VRPlayerHeadRoll)));
        // The stored text holds field of view, convergence and separation in that order, unlike
        // the tuple above, where separation comes second. The bare file name must stay unused as a
        // key.
        Assert.Equal("85 -5 0.1", _rig.Model.Stored("VIDEOSETTINGS_clip1.mp4"));
        Assert.Equal("<missing>", _rig.Model.Stored("clip1.mp4"));

        // Beyond the range the value is taken as it is.
        p.SetFOV(1.2f);
        // 60 + 1.2 * 50 = 120, ten above the upper end of the range.
        Assert.Equal(120f, p._FOV._Current, 4);
    }

    [Fact]
    public void Setting_the_current_relative_value_again_saves_nothing_but_still_writes_the_shader_value()
    {
        var p = Ready();
        p.ChangeVideo(_rig.Library.Clips[0]);
        // Deleting the key and putting -1 into the shader global makes both effects visible: a
        // save would bring the key back, and a shader write would replace the -1.
        _rig.Model.Save.DeleteKey("VIDEOSETTINGS_clip0.mp4");
        Shader.SetGlobalFloat(GlobalShaderParameters.VRFakeFov, -1f);

        p.SetFOV(p.GetFOV());

        Assert.Equal("<missing>", _rig.Model.Stored("VIDEOSETTINGS_clip0.mp4"));
        Assert.Equal(p._FOV._Current, Global(GlobalShaderParameters.VRFakeFov));
    }

    /// <summary>
    /// A file name can match a key that the save store uses itself; the volume, for one, is kept
    /// under VOLUME. The prefix keeps the two apart. The expected 65 is 60 + 0.1 * 50, and the two
    /// zeros are convergence and separation.
    /// </summary>
    [Theory]
    [InlineData("CMETA")]
    [InlineData("RESOURCES")]
    [InlineData("VOLUME")]
    public void A_video_named_like_a_save_key_leaves_that_key_alone(string name)
    {
        var p = Ready();
        p.ChangeVideo(new VideoClipInfo { _Url = "file:///sdcard/" + name, _FileName = name });
        p.SetFOV(0.1f);

        Assert.NotEqual("65 0 0", _rig.Model.Stored(name));
        Assert.Equal("65 0 0", _rig.Model.Stored("VIDEOSETTINGS_" + name));
    }

    [Fact]
    public void Changing_to_a_library_video_sends_its_record_restores_the_stored_volume_and_raises_the_event()
    {
        var p = Ready();
        // The volume is saved before the change of video, since ChangeVideo is the step that reads
        // it back into the player.
        _rig.Player.SaveVolume(0.3f);
        var changes = 0;
        p._OnVideoChanged += () => changes++;

        Assert.True(p.ChangeVideo("content://video/2"));

        var e = Assert.Single(_rig.Analytics.Events);
        Assert.Equal("video_info_adv", e.Name);
        // Boxed numbers of different types don't compare equal, so a long is narrowed to int
        // before the length is compared with 62.
        Assert.Equal(
            new Dictionary<string, object>
            {
                ["media_url"] = "content://video/2", ["full_path"] = "/storage/Movies", ["filename"] = "clip2.mp4",
                ["length_seconds"] = 62, ["device"] = Our.Engine.Platform.DeviceInfo.DeviceModel,
            },
            e.Values.ToDictionary(kv => kv.Key, kv => kv.Value is long l ? (object)(int)l : kv.Value));
        Assert.Equal("content://video/2", p.CurrentVideoName);
        Assert.Equal("clip2.mp4", p.CurrentReadableVideoName);
        Assert.Equal(1, changes);
        Assert.Equal(0.3f, p.GetVolume(), 4);
        // The stored viewing values read back as 0, clamped into each range.
        Assert.Equal((60f, 0f, 0f), (p._FOV._Current, p._EyeSeparation._Current, p._EyeConvergence._Current));
        // Zero lies below the field of view range and is raised to its lower end, 60; in the other
        // two ranges it is a valid middle value and stays 0.
        Assert.Equal(60f, Global(GlobalShaderParameters.VRFakeFov));
    }

    /// <summary>
    /// With no library record to draw on, the event carries NA as path and -1 as length, and the
    /// file name comes from the end of the address. That name also forms the settings key, here
    /// with 60 + 0.2 * 50 = 70.
    /// </summary>
    [Fact]
    public void An_address_outside_the_library_reports_NA_and_keys_its_settings_by_the_last_path_segment()
    {
        var p = Ready();
        p.ChangeVideo("https://example.org/films/trip.mp4");
        var values = Assert.Single(_rig.Analytics.Events).Values.ToDictionary(kv => kv.Key, kv => kv.Value);
        Assert.Equal(("NA", "trip.mp4", -1), ((string)values["full_path"], (string)values["filename"], Convert.ToInt32(values["length_seconds"], CultureInfo.InvariantCulture)));

        p.SetFOV(0.2f);
        Assert.Equal("70 0 0", _rig.Model.Stored("VIDEOSETTINGS_trip.mp4"));
    }

    /// <summary>
    /// Consent gates the event alone: the change of video still goes through, as the new readable
    /// name shows.
    /// </summary>
    [Fact]
    public void Without_the_players_analytics_consent_no_video_event_is_sent()
    {
        var p = Ready();
        _rig.Player.SendProgressionAnalytics = false;
        p.ChangeVideo("content://video/0");
        Assert.Empty(_rig.Analytics.Events);
        Assert.Equal("clip0.mp4", p.CurrentReadableVideoName);
    }

    [Fact]
    public void The_video_mode_puts_its_layout_material_on_the_players_mesh_and_needs_all_nine()
    {
        var p = Ready();
        var renderer = p.GetComponentInChildren<MeshRenderer>()!;
        p.SetVideoMode(EPlayerVideoMode.LR_360);
        Assert.Same(p._MaterialsForVRModes[4], renderer.SharedMaterial);

        // With one of the nine materials gone, the next mode change is refused as a whole: the
        // mesh keeps the material of the previous mode and an error is logged.
        p._MaterialsForVRModes.RemoveAt(8);
        p.SetVideoMode(EPlayerVideoMode.SL_Static);
        Assert.Same(p._MaterialsForVRModes[4], renderer.SharedMaterial);
        Assert.True(_rig.Logged(LogLevel.Error, "VRVideoPlayerControllerBase: Missing video mode material detected."));
    }

    /// <summary>
    /// An unturned player looks along Z, so facing X takes a real quarter turn.
    /// </summary>
    [Fact]
    public void Recentring_turns_the_player_to_look_along_the_given_direction()
    {
        var p = Ready();
        p.Recenter(Vector3.UnitX, Vector3.UnitY);
        Assert.True(Vector3.Distance(Vector3.UnitX, p.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void The_test_driver_plays_from_the_start_and_then_from_the_middle_five_seconds_later()
    {
        var p = _rig.AddPlayer();
        // The object is switched off while the suite is added and on again afterwards, so the
        // suite becomes active on an object that already holds the player and can find it.
        p.SceneObject.SetActive(false);
        var suite = p.SceneObject.AddComponent<VRVideoPlayerTestSuite>();
        p.SceneObject.SetActive(true);
        Assert.Same(p, suite._Player);

        suite.Play1();
        // The two runs bracket the five seconds: at 4.9 the second call must still be missing, at
        // 5.1 it must have come.
        _rig.Host.RunFor(4.9f);
        Assert.Equal(new[] { "play 0" }, p.Calls);
        _rig.Host.RunFor(0.2f);
        Assert.Equal(new[] { "play 0", "play 0.5" }, p.Calls);
    }
}
