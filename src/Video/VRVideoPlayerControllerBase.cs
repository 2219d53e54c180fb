using System.Numerics;
using Our.Engine;
using Our.Engine.Platform;
using Our.Engine.Rendering;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Platform;
using Our.Game.Presentation;

namespace Our.Video;

/// <summary>
/// What every stereo video player shares: one active player at a time, the platforms it may run on, the current
/// video's address and readable name, the per-video viewing settings (mirrored into global shader values), the
/// volume, the layout materials, recentring and the analytics event of each video. A concrete player decodes the
/// video and implements playing, pausing, the clip's length and its position.
/// </summary>
public abstract class VRVideoPlayerControllerBase : Component
{
    public const string TAG = "VRVideoPlayerControllerBase: ";

    /// <summary>The save keys of the per-video settings begin with this, so that no file name can be a progress key.</summary>
    public const string VideoSettingsKeyPrefix = "VIDEOSETTINGS_";

    public const string VideoInfoEvent = "video_info_adv";

    public delegate void OnVideoChangedDelegate();

    /// <summary>Raised after every change of video.</summary>
    public event OnVideoChangedDelegate? _OnVideoChanged;

    [NonCopied] public float _CurrentVideoPosition;
    [NonCopied] public string _CurrentVideoName = "";
    [NonCopied] public string _CurrentReadableVideoName = "";

    /// <summary>One material per layout, indexed by <see cref="EPlayerVideoMode"/>; exactly nine.</summary>
    public List<Material?> _MaterialsForVRModes = new();

    public MinMaxFloat _Volume = new(0f, 1f, 1f);
    public MinMaxFloat _FOV = new(0f, 1f, 0.5f);
    public MinMaxFloat _EyeSeparation = new(0f, 1f, 0.5f);
    public MinMaxFloat _EyeConvergence = new(0f, 1f, 0.5f);

    /// <summary>The platform codes on which a player may run.</summary>
    public List<int> _RuntimePlatforms = new();

    private static bool _AnyPlayerRunning;
    private static VRVideoPlayerControllerBase? _ActivePlayer;

    [NonCopied] public CameraController? _CameraController;

    static VRVideoPlayerControllerBase()
    {
        Runtime.RegisterStaticReset(() =>
        {
            _AnyPlayerRunning = false;
            _ActivePlayer = null;
        });
    }

    public static bool AnyPlayerRunning => _AnyPlayerRunning;

    /// <summary>The active player; none when there is none or it was destroyed.</summary>
    public static VRVideoPlayerControllerBase? ActivePlayer => IsAlive(_ActivePlayer) ? _ActivePlayer : null;

    public string CurrentVideoName => _CurrentVideoName;

    public string CurrentReadableVideoName => _CurrentReadableVideoName;

    // ---- hooks ----

    /// <summary>The first eligible player becomes the active one; any other deactivates its own object.</summary>
    protected override void OnCreate()
    {
        if (_AnyPlayerRunning || !_RuntimePlatforms.Contains(PlatformController.GetRunningPlatformCode()))
        {
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(true);
        _ActivePlayer = this;
        _AnyPlayerRunning = true;
    }

    protected override void OnBegin()
    {
        _CameraController = SceneController.Get()?.ActiveCamera;
        _FOV.Reset();
        SetFOV(GetFOV());
        _EyeSeparation.Reset();
        SetEyeSeparation(GetEyeSeparation());
        _EyeConvergence.Reset();
        SetEyeConvergence(GetEyeConvergence());
    }

    // ---- the concrete player's part ----

    public abstract double GetClipDurationSeconds();

    public abstract void Play();

    public abstract void Pause();

    /// <summary>The relative playback position, 0 to 1.</summary>
    public abstract float GetClipPosition();

    public virtual bool IsPlaying() => false;

    public virtual bool IsReady() => true;

    /// <summary>Stores the position; a concrete player seeks there and plays.</summary>
    public virtual void Play(float relPosition) => _CurrentVideoPosition = relPosition;

    // ---- videos ----

    public virtual bool ChangeVideo(VideoClipInfo clipInfo)
    {
        ChangeVideo(clipInfo._Url);
        _CurrentReadableVideoName = clipInfo._FileName;
        return true;
    }

    public virtual bool ChangeVideo(string videoURL)
    {
        _CurrentVideoName = videoURL;
        _CurrentReadableVideoName = "";

        var clip = PlatformController.Get()?.GetVideoClipInfoFromLibrary(videoURL);
        string folder;
        long length;
        if (clip is not null)
        {
            _CurrentReadableVideoName = clip._FileName;
            folder = clip._AbsPath;
            length = clip._DurationSeconds;
        }
        else
        {
            _CurrentReadableVideoName = LastPathSegment(videoURL);
            folder = "NA";
            length = -1;
        }

        SendVideoInfo(videoURL, folder, _CurrentReadableVideoName, length);
        LoadSettings();
        _OnVideoChanged?.Invoke();
        return true;
    }

    /// <summary>The address with everything up to its last '/' removed.</summary>
    public static string LastPathSegment(string url) => url[(url.LastIndexOf('/') + 1)..];

    // Sent only with the player's consent to usage analytics, like the game's progression events.
    private static void SendVideoInfo(string url, string folder, string fileName, long lengthSeconds)
    {
        var player = GameController.Get()?._PlayerData;
        if (player is null || !player.SendProgressionAnalytics)
        {
            Debug.Log(TAG + "Video analytics not sent: no consent.");
            return;
        }
        var result = Analytics.CustomEvent(VideoInfoEvent, new Dictionary<string, object>
        {
            ["media_url"] = url,
            ["full_path"] = folder,
            ["filename"] = fileName,
            ["length_seconds"] = (int)lengthSeconds,
            ["device"] = DeviceInfo.DeviceModel,
        });
        Debug.Log(TAG + "Video analytics result: " + result);
    }

    /// <summary>Frees the active slot and drops every video-changed handler.</summary>
    public virtual void DestroyPlayer()
    {
        _ActivePlayer = null;
        _AnyPlayerRunning = false;
        _OnVideoChanged = null;
    }

    // ---- viewing settings ----

    public virtual void SetFOV(float value) => SetViewing(_FOV, value, GlobalShaderParameters.SetGlobalVRFakeFov);

    public virtual float GetFOV() => Relative(_FOV);

    public virtual void SetEyeSeparation(float value) => SetViewing(_EyeSeparation, value, GlobalShaderParameters.SetGlobalVRPlayerSphereSeparation);

    public virtual float GetEyeSeparation() => Relative(_EyeSeparation);

    public virtual void SetEyeConvergence(float value) => SetViewing(_EyeConvergence, value, GlobalShaderParameters.SetGlobalVRPlayerHeadRoll);

    public virtual float GetEyeConvergence() => Relative(_EyeConvergence);

    public virtual void SetVolume(float value)
    {
        if (value == Relative(_Volume)) return;
        _Volume.SetRelative(value);
        GameController.Get()?._PlayerData?.SaveVolume(value);
    }

    public virtual float GetVolume() => Relative(_Volume);

    private void SetViewing(MinMaxFloat range, float value, Action<float> shaderSetter)
    {
        if (value != Relative(range))
        {
            range.SetRelative(value);
            SaveSettings();
        }
        shaderSetter(range._Current);
    }

    private static float Relative(MinMaxFloat range) => (range._Current - range._Min) / (range._Max - range._Min);

    /// <summary>Stores the three viewing values of the current video under its prefixed key.</summary>
    public void SaveSettings()
    {
        if (string.IsNullOrEmpty(_CurrentReadableVideoName)) return;
        GameController.Get()?._PlayerData?.SaveVideoSettings(VideoSettingsKey(_CurrentReadableVideoName),
            _FOV._Current, _EyeConvergence._Current, _EyeSeparation._Current);
    }

    public static string VideoSettingsKey(string readableName) => VideoSettingsKeyPrefix + readableName;

    /// <summary>Takes the current video's stored viewing values and the volume and applies them.</summary>
    public void LoadSettings()
    {
        if (string.IsNullOrEmpty(_CurrentReadableVideoName)) return;
        var player = GameController.Get()?._PlayerData;
        float fov = 0f, conv = 0f, sep = 0f, volume = 1f;
        if (player is not null)
        {
            player.LoadVideoSettings(VideoSettingsKey(_CurrentReadableVideoName), out fov, out conv, out sep);
            volume = player.LoadVolume();
        }
        _FOV.SetClampedValue(fov);
        _EyeConvergence.SetClampedValue(conv);
        _EyeSeparation.SetClampedValue(sep);
        SetFOV(GetFOV());
        SetEyeSeparation(GetEyeSeparation());
        SetEyeConvergence(GetEyeConvergence());
        SetVolume(volume);
    }

    // ---- view ----

    /// <summary>Turns the player to look along <paramref name="forward"/> with <paramref name="up"/> as up.</summary>
    public virtual void Recenter(Vector3 forward, Vector3 up) => Transform.Rotation = Mathx.LookRotation(forward, up);

    /// <summary>Puts the layout's material on the first mesh renderer below the player.</summary>
    public virtual void SetVideoMode(EPlayerVideoMode mode)
    {
        if (_MaterialsForVRModes.Count != (int)EPlayerVideoMode.ModesCount)
        {
            Debug.LogError(TAG + "Missing video mode material detected.");
            return;
        }
        var renderer = GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (renderer is null || (int)mode < 0 || (int)mode >= _MaterialsForVRModes.Count) return;
        renderer.SharedMaterial = _MaterialsForVRModes[(int)mode];
    }
}
