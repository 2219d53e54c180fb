/*
 * Mirrors the active video player into sliders, labels and buttons, and turns input on them back
 * into calls on that player. OnBegin registers the handlers and sets the starting state; after
 * that Tick copies position, volume and view values from the player, then advances the recentre
 * countdown and the auto-close timer. The two timers interact: playback input restarts the closing
 * timer, and a running countdown keeps restarting it. Recentring by countdown, double tap or
 * controller button ends in ResetTrackingInternal, which turns the player or resets head tracking.
 * OnCreate must win the single-instance claim before the screen is set up, and OnDestroyed cleans
 * up only for the holder of that claim.
 */
using System.Globalization;
using Our.Engine;
using Our.Engine.Platform;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Platform;
using Our.Game.Presentation;
using Our.Game.UI;
using Our.Game.UI.TouchControls;

namespace Our.Video;

/// <summary>
/// The playback panel of the stereo video player: play and pause, previous and next video of the device's library,
/// sliders for position, volume, field of view, convergence, separation and drift compensation, a recentre
/// countdown and the file name. It follows the active player every frame, shows a loading state without a ready
/// player, opens on a joystick tap, a head shake or a controller button and closes itself after a few seconds
/// without input.
/// </summary>
public class VideoPlayerHUDScreen : UIScreen
{
    public new const string TAG = "VideoPlayerHUDScreen: ";

    /// <summary>
    /// The step counts set how finely the sliders act: a value is rounded to a multiple of 1/steps,
    /// which is 0.02 for 50 steps, 0.05 for 20 and 0.025 for 40. The labels count steps from the
    /// middle, so a slider at 0.5 reads 0. Keep the counts even, because half of each is taken with
    /// integer division.
    /// </summary>
    private const int FOVSteps = 50;
    private const int EyeSteps = 20;
    private const int DriftSteps = 40;
    /// <summary>
    /// Taken off the screen distance in UpdateWorldTransform while the stereo display is enabled.
    /// </summary>
    private const float StereoDistanceOffset = 0.08f;

    /// <summary>
    /// Each string holds the ID of a UI element, and Bind names the field further down that belongs
    /// to it. The nameof expressions keep the two tied together when a field is renamed; the ID
    /// itself has to match the layout.
    /// </summary>
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonReset))] public string _ButtonResetID = "button_reset";
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonPlay))] public string _ButtonPlayID = "button_play";
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonPause))] public string _ButtonPauseID = "button_pause";
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonBack))] public string _ButtonBackID = "button_back";
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonNext))] public string _ButtonNextID = "button_next";
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonPrev))] public string _ButtonPrevID = "button_prev";
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonSwitchMode))] public string _ButtonSwitchModeID = "button_mode_switch";
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonResetFOV))] public string _ButtonResetFOVID = "button_reset_fov";
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonResetConvergence))]
    public string _ButtonResetConvergenceID = "button_reset_convergence";
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonResetSeparation))] public string _ButtonResetSeparationID = "button_reset_separation";
    [RequiredComponentID(typeof(Slider), Bind = nameof(_VolumeSlider))] public string _VolumeSliderID = "volume_slider";
    [RequiredComponentID(typeof(Slider), Bind = nameof(_FOVSlider))] public string _FOVSliderID = "fov_slider";
    [RequiredComponentID(typeof(Slider), Bind = nameof(_EyeCSlider))] public string _EyeCSliderID = "eye_c_slider";
    [RequiredComponentID(typeof(Slider), Bind = nameof(_EyeSSlider))] public string _EyeSSliderID = "eye_s_slider";
    [RequiredComponentID(typeof(Slider), Bind = nameof(_PlaybackSlider))] public string _PlaybackID = "playback_slider";
    [RequiredComponentID(typeof(Slider), Bind = nameof(_DriftSlider))] public string _DriftSliderID = "drift_slider";
    [RequiredComponentID(typeof(Text), Bind = nameof(_TextSliderDrift))] public string _TextSliderDriftID = "text_slider_drift";
    [RequiredComponentID(typeof(Text), Bind = nameof(_TextSliderFOV))] public string _TextSliderFOVID = "text_slider_fov";
    [RequiredComponentID(typeof(Text), Bind = nameof(_TextSliderConvergence))] public string _TextSliderConvergenceID = "text_slider_convergence";
    [RequiredComponentID(typeof(Text), Bind = nameof(_TextSliderSeparation))] public string _TextSliderSeparationID = "text_slider_separation";
    [RequiredComponentID(typeof(Text), Bind = nameof(_TextSliderVolume))] public string _TextSliderVolumeID = "text_slider_volume";
    [RequiredComponentID(typeof(Text), Bind = nameof(_TextSliderPlaybackCurrent))]
    public string _TextSliderPlaybackCurrentID = "text_slider_playback_current";
    [RequiredComponentID(typeof(Text), Bind = nameof(_TextSliderPlaybackDuration))]
    public string _TextSliderPlaybackDurationID = "text_slider_playback_duration";
    [RequiredComponentID(typeof(Text), Bind = nameof(_ReCenterText))] public string _ReCenterTextID = "recenter_text";
    [RequiredComponentID(typeof(Text), Bind = nameof(_Filename))] public string _FilenameID = "filename";
    [RequiredComponentID(typeof(Text), Bind = nameof(_TextMode))] public string _TextModeID = "mode_text";
    [RequiredComponentID(typeof(CanvasGroup), Bind = nameof(_LoadingGroup))] public string _LoadingGroupID = "loading_group";
    [RequiredComponentID(typeof(CanvasGroup), Bind = nameof(_ReCenterGroup))] public string _ReCenterGroupID = "recenter_group";
    [RequiredComponentID(typeof(Image), Bind = nameof(_ReCenterCircle))] public string _ReCenterCircleID = "recenter_circle";

    /// <summary>
    /// These fields can be null, and the code below checks before it uses them, so a layout without
    /// one of these elements loses that control and keeps the others. Keep the check in new code.
    /// </summary>
    [NonCopied] public Button? _ButtonReset, _ButtonPlay, _ButtonPause, _ButtonBack, _ButtonNext, _ButtonPrev, _ButtonSwitchMode;
    [NonCopied] public Button? _ButtonResetFOV, _ButtonResetConvergence, _ButtonResetSeparation;
    [NonCopied] public Slider? _VolumeSlider, _FOVSlider, _EyeCSlider, _EyeSSlider, _PlaybackSlider, _DriftSlider;
    [NonCopied] public Text? _TextSliderDrift, _TextSliderFOV, _TextSliderConvergence, _TextSliderSeparation, _TextSliderVolume;
    [NonCopied] public Text? _TextSliderPlaybackCurrent, _TextSliderPlaybackDuration, _ReCenterText, _Filename, _TextMode;
    [NonCopied] public CanvasGroup? _LoadingGroup, _ReCenterGroup;
    [NonCopied] public Image? _ReCenterCircle;

    /// <summary>Seconds of the recentre countdown.</summary>
    public float _RecenterDuration = 4f;

    /// <summary>Seconds without input before the HUD closes.</summary>
    public float _AutocloseDuration = 5f;

    /// <summary>The same under the VR-controller scheme.</summary>
    public float _AutocloseDurationWithController = 1f;

    /// <summary>Recentre by turning the player (true) or by resetting head tracking (false).</summary>
    public bool _RecenterByTransform = true;

    /// <summary>
    /// The slider permissions are applied in OnScreenOpened, so a change made while the HUD is open
    /// shows at the next opening.
    /// </summary>
    public bool _AllowFOV = true;
    public bool _AllowConvergence = true;
    public bool _AllowSeparation = true;
    public bool _AllowVirtualModes = true;
    public bool _AllowStaticModes = true;

    [NonCopied] public UIJoystick? _UIJoystick;
    /// <summary>
    /// Read from the scene in OnBegin and again at each Tick; a value set from elsewhere lasts only
    /// until then. It decides which input handlers respond and whether the HUD closes by itself.
    /// </summary>
    [NonCopied] public EControlScheme _ControlScheme = EControlScheme.VRCardboard;

    /// <summary>Distance in front of the camera; replaced before the first frame by the HUD's own depth.</summary>
    public float _DefaultDistanceFromCamera = 750f;

    /// <summary>
    /// Position as a fraction of the clip, not in seconds: UpdateVideoSliderTimes multiplies it by
    /// the duration. It also lets OnPlaybackSlideChanged tell Tick's own slider update from a drag.
    /// </summary>
    [NonCopied] public float _CurrentVideoPosition;
    [NonCopied] public double _CurrentVideoDuration;
    /// <summary>
    /// Seconds left of the recentre countdown; above zero only while it runs.
    /// </summary>
    [NonCopied] public float _TimeToRecenter;
    /// <summary>
    /// Seconds left until the HUD closes itself; UpdateAutoclose acts once this drops below zero.
    /// </summary>
    [NonCopied] public float _TimeToCloseScreen = 5f;

    /// <summary>
    /// The camera whose head shake is currently subscribed, or null. It is remembered so that the
    /// handler can be taken off the same camera after the mode has changed.
    /// </summary>
    [NonCopied] private VRCameraController? _ShakeSource;

    public static VideoPlayerHUDScreen? Get() => SingleInstance<VideoPlayerHUDScreen>.Get();

    // ---- hooks ----

    protected override void OnCreate()
    {
        // A duplicate stops here, before the base class sets it up; the rule passed in has it
        // destroy itself.
        if (!SingleInstance<VideoPlayerHUDScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
    }

    protected override void OnBegin()
    {
        _ButtonReset?.OnClick.AddListener(OnResetButtonClicked);
        _ButtonPlay?.OnClick.AddListener(OnPlayButtonClicked);
        _ButtonPause?.OnClick.AddListener(OnPauseButtonClicked);
        _ButtonBack?.OnClick.AddListener(OnBackButtonClicked);
        _ButtonNext?.OnClick.AddListener(OnNextButtonClicked);
        _ButtonPrev?.OnClick.AddListener(OnPrevButtonClicked);
        _ButtonSwitchMode?.OnClick.AddListener(OnModeButtonClicked);
        _VolumeSlider?.OnValueChanged.AddListener(OnVolumeSlideChanged);
        _FOVSlider?.OnValueChanged.AddListener(OnFOVSlideChanged);
        _PlaybackSlider?.OnValueChanged.AddListener(OnPlaybackSlideChanged);
        _EyeCSlider?.OnValueChanged.AddListener(OnConvergenceSlideChanged);
        _EyeSSlider?.OnValueChanged.AddListener(OnSeparationSlideChanged);
        _DriftSlider?.OnValueChanged.AddListener(OnDriftSlideChanged);

        _UIJoystick = TouchScreenSS.Get()?.Joystick;
        if (_UIJoystick is null)
        {
            Debug.LogWarning(TAG + "Joystick UI not found for object: [" + SceneObject.Name + "] Camera controls disabled!");
            // No taps can arrive without the joystick, so the component is disabled. The rest of
            // OnBegin still runs, which leaves the fields and the head-shake subscription set up.
            Enabled = false;
        }
        else
        {
            _UIJoystick._OnTap += OnScreenTap;
            _UIJoystick._OnDoubleTap += OnScreenDoubleTap;
        }

        // Takes the depth at which the HUD was laid out. This has to happen before any recentring,
        // since UpdateWorldTransform overwrites the position it is read from.
        _DefaultDistanceFromCamera = Transform.Position.Z;
        SetAlpha(_LoadingGroup, 0f);
        SetAlpha(_ReCenterGroup, 0f);
        _CurrentVideoDuration = 0;
        _CurrentVideoPosition = 0f;
        // The change handler is already registered at this point; setting the value without
        // notifying keeps this reset from reaching it as a seek.
        _PlaybackSlider?.SetValueWithoutNotify(0f);
        // Must come before ResetAutocloseTimer below, which picks its duration by the scheme.
        _ControlScheme = SceneControlScheme();

        BindShakeSource();
        if (SceneController.Get() is { } scene) scene.OnCameraModeChangedSecond += BindShakeSource;

        ResetAutocloseTimer();
        base.OnBegin();
    }

    protected override void Tick()
    {
        base.Tick();
        // Refreshed before the readiness check, so taps, shakes and controller buttons are judged
        // by the current scheme even while no video is ready.
        _ControlScheme = SceneControlScheme();

        // Without a ready player the panel falls back to its empty loading state. The early return
        // also leaves the recentre countdown and the auto-close timer standing still, so the HUD
        // does not time out during loading.
        if (!IsPlayerReady())
        {
            if (_ButtonPlay is not null) _ButtonPlay.Interactable = false;
            _CurrentVideoDuration = 0;
            _CurrentVideoPosition = 0f;
            SetText(_Filename, "");
            _PlaybackSlider?.SetValueWithoutNotify(0f);
            SetAlpha(_LoadingGroup, 1f);
            return;
        }

        // The null-forgiving operator rests on IsPlayerReady, which has just returned true and
        // does so only for a non-null ActivePlayer.
        var player = VRVideoPlayerControllerBase.ActivePlayer!;
        SetAlpha(_LoadingGroup, 0f);
        if (_ButtonPlay is not null) _ButtonPlay.Interactable = true;
        _CurrentVideoDuration = player.GetClipDurationSeconds();
        // Has to be stored before the slider is assigned below: OnPlaybackSlideChanged ignores a
        // value equal to this field. In the reverse order, normal playback progress would look
        // like a drag and call Play with a position.
        _CurrentVideoPosition = player.GetClipPosition();
        ShowPlayButton(!player.IsPlaying());
        if (_PlaybackSlider is not null) _PlaybackSlider.Value = _CurrentVideoPosition;
        SetText(_Filename, player.CurrentReadableVideoName);
        // Assigning Value, unlike SetValueWithoutNotify, can run the change handlers. That is how
        // the labels beside these sliders follow the player, as their texts are written only in
        // those handlers.
        if (_VolumeSlider is not null) _VolumeSlider.Value = player.GetVolume();
        if (_FOVSlider is not null) _FOVSlider.Value = player.GetFOV();
        if (_EyeSSlider is not null) _EyeSSlider.Value = player.GetEyeSeparation();
        if (_EyeCSlider is not null) _EyeCSlider.Value = player.GetEyeConvergence();
        UpdateVideoSliderTimes();

        UpdateRecenterCountdown();
        UpdateAutoclose();
    }

    private void UpdateRecenterCountdown()
    {
        // Runs on every frame with a ready player, also when no countdown is active; the last line
        // of the method puts the time back to zero so it does not drift below.
        _TimeToRecenter -= Time.DeltaTime;
        if (_TimeToRecenter > 0f)
        {
            SetAlpha(_ReCenterGroup, 1f);
            // Rounding up shows whole seconds still to go, while the circle fills once per second.
            // With 2.3 seconds left the text is 3 and the fill is 1 - 0.3 = 0.7; at exactly 2 the
            // text is 2 and the circle is full.
            SetText(_ReCenterText, ((int)MathF.Ceiling(_TimeToRecenter)).ToString(CultureInfo.InvariantCulture));
            if (_ReCenterCircle is not null) _ReCenterCircle.FillAmount = 1f - _TimeToRecenter % 1f;
            // Holds the HUD open for the length of the countdown, which could otherwise outlast
            // the closing timer.
            ResetAutocloseTimer();
            return;
        }
        // The group's alpha doubles as the mark that a countdown was running. It is still above
        // zero on the first frame after the time has run out, so recentring happens once; the next
        // line clears it. Anything that cancels a countdown must clear the alpha too, as
        // OnScreenClosed does.
        if (_ReCenterGroup is not null && _ReCenterGroup.Alpha > 0f) ResetTrackingInternal();
        SetAlpha(_ReCenterGroup, 0f);
        SetText(_ReCenterText, "");
        _TimeToRecenter = 0f;
    }

    private void UpdateAutoclose()
    {
        // Under the VR-controller scheme the timer is not counted down, so the HUD stays until
        // something else closes it.
        if (_ControlScheme == EControlScheme.VRController) return;
        _TimeToCloseScreen -= Time.DeltaTime;
        if (_TimeToCloseScreen < 0f)
        {
            CloseScreen();
            // Keeps CloseScreen from being called again on each following frame: subtracting a
            // frame's time from float.MaxValue leaves it unchanged. It is set after the call so
            // that a timer reset made while closing does not replace it. The next opening starts a
            // normal timer.
            _TimeToCloseScreen = float.MaxValue;
        }
    }

    protected override void OnDestroyed()
    {
        // A rejected duplicate never held the claim and must not release the one that belongs to
        // the live HUD.
        if (!SingleInstance<VideoPlayerHUDScreen>.Holds(this)) return;
        base.OnDestroyed();
        foreach (var b in new[] { _ButtonReset, _ButtonPlay, _ButtonPause, _ButtonBack, _ButtonNext, _ButtonPrev, _ButtonSwitchMode })
            if (IsAlive(b)) b.OnClick.RemoveAllListeners();
        foreach (var s in new[] { _VolumeSlider, _FOVSlider, _PlaybackSlider, _EyeCSlider, _EyeSSlider })
            if (IsAlive(s)) s.OnValueChanged.RemoveAllListeners();
        // The joystick, the scene and the camera have their own lifetimes and may be gone first,
        // hence the IsAlive checks. Leaving a handler on one that survives would let it call into
        // a destroyed screen.
        if (IsAlive(_UIJoystick))
        {
            _UIJoystick._OnTap -= OnScreenTap;
            _UIJoystick._OnDoubleTap -= OnScreenDoubleTap;
        }
        if (SceneController.Get() is { } scene && IsAlive(scene)) scene.OnCameraModeChangedSecond -= BindShakeSource;
        if (IsAlive(_ShakeSource)) _ShakeSource._OnYHeadShake -= OnGestureOpen;
        SingleInstance<VideoPlayerHUDScreen>.Release(this);
    }

    /// <summary>
    /// Listens to the head shake (which opens the HUD) of the stereo camera of the mode in force, and of no other:
    /// the scene switches to its camera at the first frame, and every later switch moves the listening along.
    /// </summary>
    private void BindShakeSource()
    {
        var scene = SceneController.Get();
        // The cast gives null when the mode's camera is not a VRCameraController; the old
        // subscription is then dropped and no shake is listened to.
        var camera = scene?.GetCameraForMode(scene.CameraMode) as VRCameraController;
        // An unchanged camera must not be subscribed a second time, or one shake would call
        // OnGestureOpen twice.
        if (camera == _ShakeSource) return;
        if (IsAlive(_ShakeSource)) _ShakeSource._OnYHeadShake -= OnGestureOpen;
        _ShakeSource = camera;
        if (camera is not null) camera._OnYHeadShake += OnGestureOpen;
    }

    // ---- opening and closing ----

    /// <summary>False, without opening, while the gallery or the HUD itself is open.</summary>
    public override bool OpenScreen()
    {
        if (VideoGalleryScreen.Get() is { } gallery && gallery.IsOpened()) return false;
        // Tap, shake and controller handlers all open the HUD through this method, so these two
        // checks hold for each of them.
        if (IsOpened()) return false;
        return base.OpenScreen();
    }

    public override void OnScreenOpened()
    {
        // A countdown never carries over from an earlier opening.
        _TimeToRecenter = 0f;
        ResetAutocloseTimer();
        AllowSlider(_FOVSlider, _TextSliderFOV, _AllowFOV);
        AllowSlider(_EyeCSlider, _TextSliderConvergence, _AllowConvergence);
        AllowSlider(_EyeSSlider, _TextSliderSeparation, _AllowSeparation);
        base.OnScreenOpened();
    }

    public override void OnScreenClosed()
    {
        base.OnScreenClosed();
        // Closing cancels a running countdown. Time and alpha must both be cleared: with the alpha
        // left above zero, the next UpdateRecenterCountdown would take the countdown as finished
        // and recentre.
        _TimeToRecenter = 0f;
        ResetAutocloseTimer();
        SetAlpha(_ReCenterGroup, 0f);
    }

    /// <summary>
    /// A control that is not allowed stays visible but cannot be dragged, and its label is turned
    /// off. Tick still writes the player's value into the slider.
    /// </summary>
    private static void AllowSlider(Slider? slider, Text? text, bool allowed)
    {
        if (slider is not null) slider.Interactable = allowed;
        if (text is not null) text.Enabled = allowed;
    }

    // ---- state ----

    public bool IsPlayerReady() => VRVideoPlayerControllerBase.ActivePlayer is { } p && p.IsReady();

    /// <summary>
    /// Depends on _ControlScheme being up to date, so refresh the scheme first when both change.
    /// </summary>
    public void ResetAutocloseTimer() =>
        _TimeToCloseScreen = _ControlScheme == EControlScheme.VRController ? _AutocloseDurationWithController : _AutocloseDuration;

    /// <summary>
    /// Falls back to the default scheme while there is no scene controller.
    /// </summary>
    private static EControlScheme SceneControlScheme() => SceneController.Get()?.GetControllerScheme() ?? EControlScheme.Default;

    /// <summary>
    /// Shows exactly one of the two buttons. Tick passes the negated playing state, so they swap on
    /// the next frame after the player starts or stops, whatever caused it.
    /// </summary>
    public void ShowPlayButton(bool show)
    {
        if (_ButtonPlay is not null) _ButtonPlay.SceneObject.SetActive(show);
        if (_ButtonPause is not null) _ButtonPause.SceneObject.SetActive(!show);
    }

    /// <summary>Elapsed time, and the remaining time after a minus sign; each empty while there is nothing to show.</summary>
    public void UpdateVideoSliderTimes()
    {
        // Position is a fraction, so 0.25 of a 120-second clip gives 30 seconds elapsed and leaves
        // 90.
        var elapsed = _CurrentVideoPosition * _CurrentVideoDuration;
        SetText(_TextSliderPlaybackCurrent, elapsed > 0 ? GUIUtils.GetTimeString((float)elapsed) : "");
        SetText(_TextSliderPlaybackDuration, _CurrentVideoDuration > 0 ? "-" + GUIUtils.GetTimeString((float)(elapsed - _CurrentVideoDuration)) : "");
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }

    private static void SetAlpha(CanvasGroup? group, float alpha)
    {
        if (group is not null) group.Alpha = alpha;
    }

    /// <summary>
    /// The cast cuts off decimals towards zero, so callers round or floor first. The invariant
    /// culture keeps the digits and sign the same on every device.
    /// </summary>
    private static string Dec(double v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    // ---- sliders ----

    public void OnVolumeSlideChanged(float v)
    {
        if (VRVideoPlayerControllerBase.ActivePlayer is not { } player) return;
        player.SetVolume(v);
        // The label is a whole percentage rounded down: 0.756 shows 75. The player gets the
        // unrounded value.
        SetText(_TextSliderVolume, Dec(Math.Floor(v * 100f)));
        ResetAutocloseTimer();
    }

    public void OnFOVSlideChanged(float v)
    {
        if (VRVideoPlayerControllerBase.ActivePlayer is not { } player) return;
        // Snaps to the nearest of the 50 steps: 0.513 gives 25.65, rounded to 26, so the player
        // gets 0.52. The label takes 25 off before rounding, and 0.65 shows as 1.
        player.SetFOV((float)Math.Round(v * FOVSteps) / FOVSteps);
        SetText(_TextSliderFOV, Dec(Math.Round(v * FOVSteps - FOVSteps / 2)));
        ResetAutocloseTimer();
    }

    public void OnConvergenceSlideChanged(float v)
    {
        if (VRVideoPlayerControllerBase.ActivePlayer is not { } player) return;
        // With 20 steps, 0.63 becomes 12.6, then 13, so the player gets 0.65; the label rounds
        // 12.6 - 10 = 2.6 to 3.
        player.SetEyeConvergence((float)Math.Round(v * EyeSteps) / EyeSteps);
        SetText(_TextSliderConvergence, Dec(Math.Round(v * EyeSteps - EyeSteps / 2)));
        ResetAutocloseTimer();
    }

    public void OnSeparationSlideChanged(float v)
    {
        if (VRVideoPlayerControllerBase.ActivePlayer is not { } player) return;
        // Same stepping as for convergence. Below the middle the label turns negative: 0.28 sends
        // 0.3 to the player and shows -4.
        player.SetEyeSeparation((float)Math.Round(v * EyeSteps) / EyeSteps);
        SetText(_TextSliderSeparation, Dec(Math.Round(v * EyeSteps - EyeSteps / 2)));
        ResetAutocloseTimer();
    }

    public void OnPlaybackSlideChanged(float v)
    {
        // An exact float comparison is right here, because Tick stores the position and then gives
        // the slider that same value. Only a differing value, such as one from a drag, seeks by
        // starting playback at that position.
        if (VRVideoPlayerControllerBase.ActivePlayer is not { } player || v == _CurrentVideoPosition) return;
        player.Play(v);
        ResetAutocloseTimer();
    }

    public void OnDriftSlideChanged(float v)
    {
        // Drift belongs to the camera rig rather than to the player, so this slider works without
        // an active video.
        var drift = ActiveDriftCompensation();
        if (drift is null)
        {
            Debug.LogError(TAG + "CameraCompensation component not found on active camera!");
            return;
        }
        // With 40 steps, 0.26 becomes 10.4, then 10, so 0.25 is applied; the label rounds 10.4 -
        // 20 = -9.6 to -10.
        drift.SetDriftCompensation((float)Math.Round(v * DriftSteps) / DriftSteps);
        SetText(_TextSliderDrift, Dec(Math.Round(v * DriftSteps - DriftSteps / 2)));
    }

    /// <summary>
    /// Looks up the hierarchy from the active camera, inactive objects included. Null when there is
    /// no scene, no active camera or no such component, and callers must handle that.
    /// </summary>
    private static CameraHDriftCompensation? ActiveDriftCompensation() =>
        SceneController.Get()?.ActiveCamera is { } cam ? cam.GetComponentInParent<CameraHDriftCompensation>(includeInactive: true) : null;

    // ---- buttons ----

    public void OnResetButtonClicked()
    {
        // Tick counts down only with a ready player, so a countdown started without one would
        // hang. Pressing the button again during a countdown starts it over.
        if (!IsPlayerReady()) return;
        _TimeToRecenter = _RecenterDuration;
        SetAlpha(_ReCenterGroup, 1f);
        ResetAutocloseTimer();
    }

    public void OnPlayButtonClicked()
    {
        if (VRVideoPlayerControllerBase.ActivePlayer is not { } player) return;
        player.Play();
        ResetAutocloseTimer();
    }

    public void OnPauseButtonClicked()
    {
        if (VRVideoPlayerControllerBase.ActivePlayer is not { } player) return;
        player.Pause();
        ResetAutocloseTimer();
    }

    public void OnBackButtonClicked()
    {
        // Without a gallery there is nothing to go back to, so the HUD stays open.
        if (VideoGalleryScreen.Get() is not { } gallery) return;
        gallery.OpenScreen();
        CloseScreen();
    }

    public void OnNextButtonClicked() => StepVideo(+1);

    public void OnPrevButtonClicked() => StepVideo(-1);

    private void StepVideo(int step)
    {
        var player = VRVideoPlayerControllerBase.ActivePlayer;
        var clips = PlatformController.Get()?.GetCachedLocalVideoMedia();
        if (player is not null && !string.IsNullOrEmpty(player.CurrentVideoName) && clips is not null)
        {
            var i = GetMatchingVideoClipIndex(clips, player.CurrentVideoName);
            // The double modulo wraps in both directions, because % keeps the sign in C#. With 5
            // clips, stepping back from index 0 gives (-1 + 5) % 5 = 4, and forward from 4 gives
            // 0. An empty list never gets here, as the search then returns -1, so there is no
            // division by zero.
            if (i >= 0) player.ChangeVideo(clips[((i + step) % clips.Count + clips.Count) % clips.Count]);
        }
        ResetAutocloseTimer();
    }

    /// <summary>The index of the first clip whose address is exactly <paramref name="currentUrl"/>; -1 when none.</summary>
    public static int GetMatchingVideoClipIndex(List<VideoClipInfo> clips, string currentUrl) =>
        clips.FindIndex(c => string.Equals(c._Url, currentUrl, StringComparison.Ordinal));

    public void OnModeButtonClicked()
    {
    }

    // ---- joystick, head shake, controller ----

    public void OnScreenTap()
    {
        if (_ControlScheme == EControlScheme.VRController) return;
        // Restarted even if the tap is then ignored, so touching the screen always buys time.
        _TimeToCloseScreen = _AutocloseDuration;
        // A tap during the countdown is ignored, since closing the HUD would cancel the
        // recentring.
        if ((VideoGalleryScreen.Get() is { } gallery && gallery.IsOpened()) || _TimeToRecenter > 0f) return;
        if (IsEnabled()) CloseScreen();
        else OpenScreen();
    }

    public void OnScreenDoubleTap() => ResetTrackingInternal();

    public void OnGestureOpen()
    {
        if (_ControlScheme == EControlScheme.VRController) return;
        // OpenScreen refuses while the HUD is already open, but the timer has been restarted by
        // then, so a shake also keeps an open HUD from closing.
        _TimeToCloseScreen = _AutocloseDuration;
        OpenScreen();
    }

    /// <summary>For a VR controller's buttons: 1 recentres, 0 opens the HUD while neither it nor the gallery is open.</summary>
    public void OnControllerButtonClicked(int buttonIndex)
    {
        // The counterpart of the tap and shake handlers, which ignore the VR-controller scheme;
        // each scheme thus has one way of opening the HUD.
        if (_ControlScheme != EControlScheme.VRController) return;
        if (buttonIndex == 1)
        {
            ResetTrackingInternal();
        }
        else if (buttonIndex == 0 && !IsOpened() && !(VideoGalleryScreen.Get() is { } gallery && gallery.IsOpened()))
        {
            ResetAutocloseTimer();
            OpenScreen();
        }
    }

    // ---- recentring ----

    public void ResetTrackingInternal()
    {
        // Without an active player nothing is recentred, not even head tracking.
        if (VRVideoPlayerControllerBase.ActivePlayer is not { } player) return;
        // Applies to both ways of recentring, and comes before the camera's directions are read
        // below.
        ResetDriftRotation();
        if (!_RecenterByTransform)
        {
            StereoDisplay.Recenter();
            return;
        }
        if (SceneController.Get()?.ActiveCamera is not { } cam) return;
        player.Recenter(cam.Transform.Forward, cam.Transform.Up);
        // Screens drawn over the view (overlay or camera canvases) are already in front of it; moving their
        // nodes would throw them off screen.
        if (IsInWorldSpace(this)) UpdateWorldTransform(Transform, cam.Transform);
        if (VideoGalleryScreen.Get() is { } gallery && IsInWorldSpace(gallery)) UpdateWorldTransform(gallery.Transform, cam.Transform);
    }

    /// <summary>
    /// A screen without a canvas above it counts as not in world space and is left where it is.
    /// Inactive canvases are included because the gallery may be closed when the HUD recentres.
    /// </summary>
    private static bool IsInWorldSpace(Component screen) =>
        screen.GetComponentInParent<Canvas>(includeInactive: true) is { } canvas && canvas.RenderMode == RenderMode.WorldSpace;

    public void ResetDriftRotation() => ActiveDriftCompensation()?.ResetDriftRotation();

    /// <summary>Places a screen in front of the camera, facing along its forward direction.</summary>
    public void UpdateWorldTransform(Transform screenTransform, Transform cameraTransform)
    {
        // Example: with a depth of 750 and stereo on, the distance is 749.92, so a camera at the
        // origin looking along +Z puts the screen at (0, 0, 749.92). The HUD and the gallery are
        // both placed with the HUD's depth.
        var distance = StereoDisplay.Enabled ? _DefaultDistanceFromCamera - StereoDistanceOffset : _DefaultDistanceFromCamera;
        screenTransform.Position = cameraTransform.Position + cameraTransform.Forward * distance;
        screenTransform.Rotation = Mathx.LookRotation(cameraTransform.Forward, cameraTransform.Up);
    }

    // ---- video modes ----

    public static string GetStringFromVideoMode(EPlayerVideoMode mode) => mode switch
    {
        EPlayerVideoMode.LR_Static => "Static\nLR",
        EPlayerVideoMode.TB_Static => "Static\nTB",
        EPlayerVideoMode.LR_180 => "180\nLR",
        EPlayerVideoMode.TB_180 => "180\nTB",
        EPlayerVideoMode.LR_360 => "360\nLR",
        EPlayerVideoMode.TB_360 => "360\nTB",
        EPlayerVideoMode.SL_Static => "Static\n2D",
        EPlayerVideoMode.SL_180 => "180\n2D",
        EPlayerVideoMode.SL_360 => "360\n2D",
        _ => "",
    };

    /// <summary>
    /// Cycles LR, TB, SL and back to LR. The default arm closes the circle and also takes any
    /// non-static mode to LR_Static.
    /// </summary>
    public static EPlayerVideoMode SelectNextStatic3DMode(EPlayerVideoMode mode) => mode switch
    {
        EPlayerVideoMode.LR_Static => EPlayerVideoMode.TB_Static,
        EPlayerVideoMode.TB_Static => EPlayerVideoMode.SL_Static,
        _ => EPlayerVideoMode.LR_Static,
    };

    /// <summary>
    /// Goes through the 3D modes of 180 and 360 degrees first, then SL_180 and SL_360. SL_360 and
    /// any static mode fall to the default arm and continue at LR_180.
    /// </summary>
    public static EPlayerVideoMode SelectNextVirtual3DMode(EPlayerVideoMode mode) => mode switch
    {
        EPlayerVideoMode.LR_180 => EPlayerVideoMode.TB_180,
        EPlayerVideoMode.TB_180 => EPlayerVideoMode.LR_360,
        EPlayerVideoMode.LR_360 => EPlayerVideoMode.TB_360,
        EPlayerVideoMode.TB_360 => EPlayerVideoMode.SL_180,
        EPlayerVideoMode.SL_180 => EPlayerVideoMode.SL_360,
        _ => EPlayerVideoMode.LR_180,
    };
}
