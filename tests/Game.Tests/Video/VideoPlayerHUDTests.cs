/*
 * Tests the HUD shown over a playing video: its sliders and their labels, stepping through the
 * library, the recentre countdown, and when it opens and closes. PlayerOn puts a player on a
 * library clip and Open brings the HUD up; most tests call one or both, then invoke a handler
 * directly and read the result from the player, the camera drift object or the label. The HUD
 * refreshes itself per frame and closes after a time without input, so the number of frames
 * stepped between two checks matters.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Video;
using Our.Fixtures;

namespace Our.Tests.Video;

public sealed class VideoPlayerHUDTests : IDisposable
{
    private readonly VideoRig _rig = new VideoRig(libraryCount: 4).Load(gallery: false);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Looked up anew on each use, so it follows whichever HUD is registered at that moment.
    /// </summary>
    private static VideoPlayerHUDScreen Hud => VideoPlayerHUDScreen.Get()!;

    /// <summary>
    /// The frame before ChangeVideo lets the new player finish its start-up before it is given a
    /// clip.
    /// </summary>
    private TestPlayer PlayerOn(int clip)
    {
        var p = _rig.AddPlayer();
        _rig.Host.Step();
        p.ChangeVideo(_rig.Library.Clips[clip]);
        return p;
    }

    /// <summary>
    /// OpenScreen answers at once, but _ScreenOpened is checked two frames later, when opening has
    /// finished. Tests that need a fully open HUD go through here.
    /// </summary>
    private void Open()
    {
        Assert.True(Hud.OpenScreen());
        _rig.Host.Step(2);
        Assert.True(Hud._ScreenOpened);
    }

    /// <summary>
    /// Seven seconds is longer than the idle time after which the HUD closes with a player present,
    /// so still being open shows that the timer doesn't apply here. The play and reset clicks must
    /// be harmless without a player, and no countdown starts.
    /// </summary>
    [Fact]
    public void Without_a_player_the_hud_shows_the_loading_state_and_never_closes_itself()
    {
        Open();
        _rig.Host.RunFor(7f);
        Assert.True(Hud.IsOpened());
        Assert.Equal(1f, Hud._LoadingGroup!.Alpha);
        Assert.Equal("", Hud._Filename!.Value);
        Assert.False(Hud._ButtonPlay!.Interactable);
        Hud.OnPlayButtonClicked();
        Hud.OnResetButtonClicked();
        Assert.Equal(0f, Hud._TimeToRecenter);
    }

    [Fact]
    public void With_a_ready_player_the_hud_follows_its_name_values_state_and_times()
    {
        var p = PlayerOn(2);
        p.Position = 0.25f;
        p.SetVolume(0.4f);
        Open();

        Assert.Equal(0f, Hud._LoadingGroup!.Alpha);
        Assert.True(Hud._ButtonPlay!.Interactable);
        Assert.Equal("clip2.mp4", Hud._Filename!.Value);
        Assert.Equal((0.25f, 0.4f), (Hud._PlaybackSlider!.Value, Hud._VolumeSlider!.Value));
        // At position 0.25 the labels show 30 seconds elapsed and 1:30 remaining, which add up to
        // a two-minute video.
        Assert.Equal(("30", "-1:30"), (Hud._TextSliderPlaybackCurrent!.Value, Hud._TextSliderPlaybackDuration!.Value));
        Assert.Equal((true, false), (Hud._ButtonPlay.SceneObject.ActiveSelf, Hud._ButtonPause!.SceneObject.ActiveSelf));
        // The per-frame update of the playback slider does not seek.
        Assert.DoesNotContain(p.Calls, c => c.StartsWith("play ", StringComparison.Ordinal));

        Hud.OnPlayButtonClicked();
        _rig.Host.Step();
        Assert.Equal((false, true), (Hud._ButtonPlay.SceneObject.ActiveSelf, Hud._ButtonPause.SceneObject.ActiveSelf));
        // A value set from outside the HUD's own update counts as the user's drag and seeks,
        // unlike the per-frame refresh checked above.
        Hud._PlaybackSlider.Value = 0.75f;
        Assert.Contains("play 0.75", p.Calls);
    }

    /// <summary>
    /// Field of view has 50 steps, the other two have 20, and the label shows the step minus the
    /// middle one. So 0.013 * 50 = 0.65 rounds to step 1, giving 0.02 and 1 - 25 = -24. Convergence
    /// 0.26 * 20 = 5.2 becomes step 5, giving 0.25 and -5. Separation 0.025 * 20 = 0.5 lies halfway
    /// and goes down to step 0, shown as -10.
    /// </summary>
    public static TheoryData<string, float, float, string> SliderCases => new()
    {
        { "fov", 0.5f, 0.5f, "0" },
        { "fov", 1f, 1f, "25" },
        { "fov", 0.013f, 0.02f, "-24" },
        { "convergence", 0.5f, 0.5f, "0" },
        { "convergence", 0.26f, 0.25f, "-5" },
        { "separation", 1f, 1f, "10" },
        { "separation", 0.025f, 0f, "-10" },
    };

    [Theory]
    [MemberData(nameof(SliderCases))]
    public void Viewing_sliders_are_quantised_and_show_a_centred_step_count(string which, float slider, float relative, string shown)
    {
        var p = PlayerOn(0);
        Open();
        // The casts in the first arm state the delegate types, to which the method groups in the
        // other arms convert. Names other than the first two fall through to separation.
        var (handler, get, text) = which switch
        {
            "fov" => ((Action<float>)Hud.OnFOVSlideChanged, (Func<float>)p.GetFOV, Hud._TextSliderFOV!),
            "convergence" => (Hud.OnConvergenceSlideChanged, p.GetEyeConvergence, Hud._TextSliderConvergence!),
            _ => (Hud.OnSeparationSlideChanged, p.GetEyeSeparation, Hud._TextSliderSeparation!),
        };
        handler(slider);
        Assert.Equal(relative, get(), 4);
        Assert.Equal(shown, text.Value);
    }

    /// <summary>
    /// The volume is passed on unrounded, and only the label is cut to whole percent: 43.7 is shown
    /// as 43, not 44. The value is also saved; the fallback of -1 would show a missing key.
    /// </summary>
    [Fact]
    public void The_volume_slider_sets_the_volume_and_shows_whole_percent()
    {
        var p = PlayerOn(0);
        Open();
        Hud.OnVolumeSlideChanged(0.437f);
        Assert.Equal(0.437f, p.GetVolume(), 4);
        Assert.Equal("43", Hud._TextSliderVolume!.Value);
        Assert.Equal(0.437f, _rig.Model.Save.GetFloat("VOLUME", -1f), 4);
    }

    /// <summary>
    /// 0.76 * 40 = 30.4 rounds to step 30, ten above the middle step 20. The label shows that 10,
    /// and at 0.01 per step the yaw rate is 0.1.
    /// </summary>
    [Fact]
    public void The_drift_slider_sets_the_cameras_yaw_rate_in_fortieths()
    {
        Open();
        Hud.OnDriftSlideChanged(0.76f);
        Assert.Equal(0.1f, _rig.Drift._DriftCompensation.Y, 4);
        Assert.Equal("10", Hud._TextSliderDrift!.Value);
    }

    /// <summary>
    /// The rig has four clips, so next from 3 wraps to 0 and previous from 0 wraps to 3.
    /// </summary>
    [Theory]
    [InlineData(3, true, 0)]
    [InlineData(0, false, 3)]
    [InlineData(1, true, 2)]
    public void Next_and_previous_step_through_the_library_and_wrap(int from, bool next, int to)
    {
        var p = PlayerOn(from);
        Open();
        if (next) Hud.OnNextButtonClicked();
        else Hud.OnPrevButtonClicked();
        Assert.Equal(_rig.Library.Clips[to]._Url, p.CurrentVideoName);
        Assert.Equal(_rig.Library.Clips[to]._FileName, p.CurrentReadableVideoName);
    }

    /// <summary>
    /// The current address has no position in the library, so there is no neighbour to go to and
    /// the video stays as it is.
    /// </summary>
    [Fact]
    public void A_video_outside_the_library_is_not_stepped_from()
    {
        var p = PlayerOn(0);
        p.ChangeVideo("https://example.org/other.mp4");
        Hud.OnNextButtonClicked();
        Assert.Equal("https://example.org/other.mp4", p.CurrentVideoName);
    }

    [Fact]
    public void The_recentre_countdown_shows_four_to_one_keeps_the_hud_open_and_then_recentres()
    {
        var p = PlayerOn(0);
        // Camera and drift object start with different yaws, so the end of the countdown has two
        // visible effects: the player takes the camera's direction and the drift object returns to
        // identity.
        _rig.Camera.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);
        _rig.Drift.Transform.Rotation = Mathx.Euler(0f, 20f, 0f);
        Open();
        Hud.OnResetButtonClicked();

        var shown = new List<string>();
        // Four seconds at 60 frames each, plus ten frames of margin for the recentring itself.
        for (var i = 0; i < 60 * 4 + 10; i++)
        {
            _rig.Host.Step();
            // The label is read after each frame, so repeats are dropped and a text is noted just
            // when it changes; empty text outside the countdown is skipped.
            if (Hud._ReCenterText!.Value is { Length: > 0 } t && (shown.Count == 0 || shown[^1] != t)) shown.Add(t);
            // The circle shows the elapsed part of the current second: with 0.55 seconds left it
            // is filled to about 0.45.
            if (Hud._TimeToRecenter > 0.5f && Hud._TimeToRecenter < 0.6f)
                Assert.InRange(Hud._ReCenterCircle!.FillAmount, 0.4f, 0.5f);
        }

        Assert.Equal(new[] { "4", "3", "2", "1" }, shown);
        Assert.True(Hud.IsOpened());
        Assert.Equal(0f, Hud._ReCenterGroup!.Alpha);
        Assert.True(Vector3.Distance(_rig.Camera.Transform.Forward, p.Transform.Forward) < 1e-3f);
        Assert.Equal(Quaternion.Identity, _rig.Drift.Transform.Rotation);
    }

    /// <summary>
    /// The camera is turned by 90 degrees, so a recentring that still happened would move the
    /// player's forward away from Z. Five more seconds go well past the end of the four-second
    /// countdown.
    /// </summary>
    [Fact]
    public void Closing_during_the_countdown_cancels_it_without_recentring()
    {
        var p = PlayerOn(0);
        _rig.Camera.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);
        Open();
        Hud.OnResetButtonClicked();
        _rig.Host.RunFor(1f);
        Hud.CloseScreen();
        _rig.Host.RunFor(5f);
        Assert.Equal(Vector3.UnitZ, p.Transform.Forward);
    }

    [Theory]
    [InlineData(EControlScheme.VRCardboard, false)]
    [InlineData(EControlScheme.Default, false)]
    [InlineData(EControlScheme.VRController, true)]
    public void Without_input_the_hud_closes_five_seconds_after_its_last_reset_except_under_the_controller_scheme(
        EControlScheme scheme, bool staysOpen)
    {
        PlayerOn(0);
        // The scheme is set and one frame is run before the HUD opens, so the idle timer runs
        // under the scheme being tested.
        SceneController.Get()!._CachedControlScheme = scheme;
        _rig.Host.Step();
        Open();
        // The checks lie at about 4.5 and 5.5 seconds, on either side of the five-second limit.
        _rig.Host.RunFor(4.5f);
        Assert.True(Hud.IsOpened());
        _rig.Host.RunFor(1f);
        Assert.Equal(staysOpen, Hud.IsOpened());
    }

    [Fact]
    public void Open_answers_false_while_the_hud_or_the_gallery_is_open()
    {
        Open();
        Assert.False(Hud.OpenScreen());
        // The second half needs a rig with a gallery, and screens are reached through static
        // lookups, so the first rig goes before the new one loads. The class's Dispose will call
        // Dispose on it again, so that has to be allowed twice.
        _rig.Dispose();

        var rig = new VideoRig(2).Load();
        try
        {
            VideoGalleryScreen.Get()!.OpenScreen();
            rig.Host.Step(2);
            Assert.False(VideoPlayerHUDScreen.Get()!.OpenScreen());
            Assert.False(VideoPlayerHUDScreen.Get()!.IsOpened());
        }
        finally
        {
            rig.Dispose();
        }
    }

    /// <summary>
    /// A shake is a fast turn to one side and back: 60 degrees of yaw within one frame and back to
    /// 0 in the next. The frame run beforehand gives the detection a resting direction to compare
    /// with.
    /// </summary>
    [Fact]
    public void A_head_shake_and_a_joystick_tap_open_the_hud_and_a_second_tap_closes_it()
    {
        SceneController.Get()!._CachedControlScheme = EControlScheme.VRCardboard;
        _rig.Camera.Transform.Rotation = Quaternion.Identity;
        _rig.Host.Step();
        _rig.Camera.Transform.Rotation = Mathx.Euler(0f, 60f, 0f);
        _rig.Host.Step();
        _rig.Camera.Transform.Rotation = Mathx.Euler(0f, 0f, 0f);
        _rig.Host.Step(3);
        Assert.True(Hud._ScreenOpened);

        Hud.OnScreenTap();
        _rig.Host.Step(2);
        Assert.False(Hud.IsOpened());
        Hud.OnScreenTap();
        _rig.Host.Step(2);
        Assert.True(Hud._ScreenOpened);

        // Under the controller scheme taps and shakes do nothing.
        SceneController.Get()!._CachedControlScheme = EControlScheme.VRController;
        _rig.Host.Step();
        Hud.OnScreenTap();
        _rig.Host.Step(2);
        Assert.True(Hud.IsOpened());
    }

    /// <summary>
    /// The numbers 0 to 8 have a label, and 9 lies outside the modes and gives an empty text.
    /// Static modes cycle through LR, TB and SL, and a wide mode passed to that function enters at
    /// LR_Static.
    /// </summary>
    [Fact]
    public void The_mode_vocabulary_names_each_layout_and_cycles_flat_and_wide_modes()
    {
        Assert.Equal(new[] { "Static\nLR", "Static\nTB", "180\nLR", "180\nTB", "360\nLR", "360\nTB", "Static\n2D", "180\n2D", "360\n2D", "" },
            Enumerable.Range(0, 10).Select(i => VideoPlayerHUDScreen.GetStringFromVideoMode((EPlayerVideoMode)i)));
        Assert.Equal(new[] { EPlayerVideoMode.TB_Static, EPlayerVideoMode.SL_Static, EPlayerVideoMode.LR_Static, EPlayerVideoMode.LR_Static },
            new[] { EPlayerVideoMode.LR_Static, EPlayerVideoMode.TB_Static, EPlayerVideoMode.SL_Static, EPlayerVideoMode.LR_360 }
                .Select(VideoPlayerHUDScreen.SelectNextStatic3DMode));
        var wide = new List<EPlayerVideoMode> { EPlayerVideoMode.LR_180 };
        // Each call receives the previous result. Six calls pass through the six wide modes and
        // end at LR_180 again, which shows that the cycle is closed.
        for (var i = 0; i < 6; i++) wide.Add(VideoPlayerHUDScreen.SelectNextVirtual3DMode(wide[^1]));
        Assert.Equal(new[] { EPlayerVideoMode.LR_180, EPlayerVideoMode.TB_180, EPlayerVideoMode.LR_360, EPlayerVideoMode.TB_360,
            EPlayerVideoMode.SL_180, EPlayerVideoMode.SL_360, EPlayerVideoMode.LR_180 }, wide);
        // A static mode is not part of the wide cycle, so it enters at the cycle's first mode.
        Assert.Equal(EPlayerVideoMode.LR_180, VideoPlayerHUDScreen.SelectNextVirtual3DMode(EPlayerVideoMode.SL_Static));
        Assert.Equal(EPlayerVideoMode.LR_180, VideoPlayerHUDScreen.SelectNextVirtual3DMode(EPlayerVideoMode.TB_Static));
    }
}
