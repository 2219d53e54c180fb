using System.Collections;
using System.Globalization;
using System.Numerics;
using Our.Engine;
using Our.Engine.Platform;

namespace Our.Game.Core;

/// <summary>
/// The one application object. It lives on the start scene's persistent object, applies the frame and display
/// settings, keeps its object across scene loads and is the only way scenes are changed. Every scene change and
/// every trip to the background is announced through its static events, and <see cref="IsShuttingDown"/> tells
/// components that their scene is being torn down.
/// </summary>
public class App : Component
{
    public const string TAG = "App: ";
    public const float DefaultDPI = 96f;

    public delegate void OnLevelLoadDelegate(string sceneName);
    public delegate void OnAppEnterBackgroundDelegate();
    public delegate void OnAppEnterForegroundDelegate(float timeInBackground);

    // ---- authored settings ----

    /// <summary>Keep running while the application is in the background.</summary>
    public bool _RunInBackground = false;

    /// <summary>The screen never sleeps; false leaves the sleep policy to the system setting.</summary>
    public bool _Screen_AlwaysOn = true;

    public int _TargetFPS = 60;

    public bool _VRSupported = false;

    /// <summary>Vertical resolution limit in pixels; applied only when above 300.</summary>
    public int _StaticResolutionLimit = 0;

    /// <summary>Resolution downscale factor; applied only when strictly between 0 and 1.</summary>
    public float _RelativeResolutionLimit = 0f;

    /// <summary>Limit of the eye-texture height in the stereo mode; applied only when above 0.</summary>
    public int _DynamicVRResolutionLimit = 0;

    // ---- run-time state ----

    /// <summary>Width and height of the display resolution measured at creation.</summary>
    public Vector2 _OriginalScreenResolution = new(1f, 1f);

    /// <summary>Screen diagonal in inches measured at creation.</summary>
    public float _AproximatedScreenSize = 0f;

    private SceneLoadOperation? _PreloadedLevel;
    private bool _WaitingForScenePreload;
    private float _ApplicationInBackgroundStartTime;
    private bool _subscribedToSceneChanges;

    private static bool _IsShuttingDown;
    private static bool _IsInBackground;

    public static event OnLevelLoadDelegate OnLevelLoadRequested = delegate { };
    public static event OnLevelLoadDelegate OnLevelLoadBegin = delegate { };
    public static event OnLevelLoadDelegate OnLevelLoadEnd = delegate { };

    /// <summary>Starts without handlers; raised only when it has some.</summary>
    public static event OnAppEnterBackgroundDelegate? OnAppEnterBackground;

    /// <summary>Starts without handlers; raised only when it has some. The argument is the real seconds spent away.</summary>
    public static event OnAppEnterForegroundDelegate? OnAppEnterForeground;

    static App()
    {
        Runtime.RegisterStaticReset(ResetStatics);
    }

    private static void ResetStatics()
    {
        _IsShuttingDown = false;
        _IsInBackground = false;
        ClearEvents();
    }

    private static void ClearEvents()
    {
        OnLevelLoadRequested = delegate { };
        OnLevelLoadBegin = delegate { };
        OnLevelLoadEnd = delegate { };
        OnAppEnterBackground = null;
        OnAppEnterForeground = null;
    }

    // ---- statics ----

    /// <summary>The live application object; null until its creation hook ran.</summary>
    public static App? Get() => SingleInstance<App>.Get();

    /// <summary>Set by quitting, a direct load and the release of a preload; cleared when the new scene is active.</summary>
    public static bool IsShuttingDown => _IsShuttingDown;

    /// <summary>Follows the last pause notification.</summary>
    public static bool IsInBackground => _IsInBackground;

    /// <summary>This engine has no authoring editor, so the game always runs as a player build.</summary>
    public static bool IsEditor => false;

    public static string ActiveSceneName => SceneManager.ActiveSceneName;

    public static int ActiveSceneIndex => SceneManager.ActiveSceneIndex;

    /// <summary>Screen width / height in pixels.</summary>
    public static float GetScreenAspectRatio() => Screen.Width / (float)Screen.Height;

    /// <summary>Width / height of the whole display.</summary>
    public static float GetFullScreenAspectRatio() => Screen.DisplayWidth / (float)Screen.DisplayHeight;

    // ---- properties ----

    public bool VRSupported => _VRSupported;

    public float AproximatedScreenSize => _AproximatedScreenSize;

    /// <summary>The held-back scene load while a preload exists; callers read its progress (at most 0.9 while held).</summary>
    public SceneLoadOperation? PreloadedLevel => _PreloadedLevel;

    /// <summary>A preload exists.</summary>
    public bool isLoadingScene => _PreloadedLevel is not null;

    /// <summary>A preload exists and its operation reports done.</summary>
    public bool isChangingScene => _PreloadedLevel is { IsDone: true };

    /// <summary>A delayed preload was requested and has not started loading yet.</summary>
    public bool IsWaitingForScenePreload => _WaitingForScenePreload;

    // ---- hooks ----

    protected override void OnCreate()
    {
        // A second application object (the start scene loaded again) goes at once, silently.
        if (!SingleInstance<App>.Claim(this, new DuplicateRule("", null, EDuplicateInstance.DestroyObjectNow))) return;
        _AproximatedScreenSize = GetAproximatedScreenSize();

        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
        _subscribedToSceneChanges = true;
        KeepAcrossScenes(SceneObject);
        Debug.SetDefaultStackTraceSettings();

        Application.TargetFrameRate = _TargetFPS;
        Screen.SleepTimeout = _Screen_AlwaysOn ? ScreenSleep.NeverSleep : ScreenSleep.SystemSetting;
        Application.RunInBackground = _RunInBackground;

        // The game's surface is what a phone calls its display resolution; the clamps work from it.
        _OriginalScreenResolution = new Vector2(Screen.Width, Screen.Height);

        if (IsEditor) return;
        if (_StaticResolutionLimit > 300) ClampScreenResolution(_StaticResolutionLimit);
        if (_RelativeResolutionLimit > 0f && _RelativeResolutionLimit < 1f) ClampScreenResolutionRelative(_RelativeResolutionLimit);
    }

    protected override void OnDestroyed()
    {
        if (_subscribedToSceneChanges && Runtime.Current is not null) SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;
        _subscribedToSceneChanges = false;
        if (!SingleInstance<App>.Holds(this)) return;
        ClearEvents();
        SingleInstance<App>.Release(this);
    }

    protected override void OnAppQuit()
    {
        _IsShuttingDown = true;
    }

    protected override void OnAppPaused(bool pauseStatus)
    {
        if (pauseStatus)
        {
            _ApplicationInBackgroundStartTime = Time.RealtimeSinceStartup;
            _IsInBackground = true;
            OnAppEnterBackground?.Invoke();
        }
        else
        {
            var seconds = Time.RealtimeSinceStartup - _ApplicationInBackgroundStartTime;
            Debug.Log(TAG + "Time spent in background: " + seconds.ToString(CultureInfo.InvariantCulture));
            _IsInBackground = false;
            OnAppEnterForeground?.Invoke(seconds);
        }
    }

    protected override void OnAppFocusChanged(bool focus)
    {
        Debug.Log(TAG + "FOCUS: " + (focus ? "True" : "False"));
    }

    /// <summary>The engine's active-scene change: the new scene is in place.</summary>
    protected virtual void OnActiveSceneChanged(Scene? previous, Scene next)
    {
        _IsShuttingDown = false;
        OnLevelLoadEnd(next.Name);
    }

    // ---- scene changes ----

    /// <summary>Loads the scene alone, activating it as soon as it is ready.</summary>
    public void LoadLevel(string levelName)
    {
        if (!IsInBuildList(levelName)) return;
        _IsShuttingDown = true;
        OnLevelLoadBegin(levelName);
        SceneManager.LoadSceneAsync(levelName, LoadSceneMode.Single);
    }

    public void LoadLevel(int levelIndex)
    {
        if (!IsInBuildList(levelIndex, out var name)) return;
        _IsShuttingDown = true;
        OnLevelLoadBegin(name);
        SceneManager.LoadSceneAsync(levelIndex, LoadSceneMode.Single);
    }

    /// <summary>Loads the scene next to the current ones; no event, no shutting-down flag.</summary>
    public void LoadLevelAdditive(string levelName)
    {
        if (!IsInBuildList(levelName)) return;
        SceneManager.LoadSceneAsync(levelName, LoadSceneMode.Additive);
    }

    public void LoadLevelAdditive(int levelIndex)
    {
        if (!IsInBuildList(levelIndex, out _)) return;
        SceneManager.LoadSceneAsync(levelIndex, LoadSceneMode.Additive);
    }

    /// <summary>
    /// Starts loading the scene alone with its activation held back; <see cref="StartPreloadedLevel"/> releases it.
    /// Ignored while a preload exists.
    /// </summary>
    public void PreloadLevel(string name)
    {
        if (_PreloadedLevel is not null) return;
        if (!IsInBuildList(name))
        {
            _WaitingForScenePreload = false;
            return;
        }
        BeginPreload(name, SceneManager.LoadSceneAsync(name, LoadSceneMode.Single));
    }

    public void PreloadLevel(int index)
    {
        if (_PreloadedLevel is not null) return;
        if (!IsInBuildList(index, out var name)) return;
        BeginPreload(name, SceneManager.LoadSceneAsync(index, LoadSceneMode.Single));
    }

    /// <summary>
    /// Announces the load now and preloads after <paramref name="delay"/> seconds of the engine's scaled time.
    /// Ignored while a preload exists or one is already waiting.
    /// </summary>
    public void PreloadLevel(string name, float delay)
    {
        if (_PreloadedLevel is not null || _WaitingForScenePreload) return;
        if (!IsInBuildList(name)) return;
        _WaitingForScenePreload = true;
        OnLevelLoadRequested(name);
        StartRoutine(DelayedPreload(name, delay));
    }

    private IEnumerator DelayedPreload(string name, float delay)
    {
        yield return new WaitSeconds(delay);
        PreloadLevel(name);
    }

    private void BeginPreload(string name, SceneLoadOperation? operation)
    {
        _WaitingForScenePreload = false;
        OnLevelLoadBegin(name);
        if (operation is null) return;
        operation.AllowActivation = false;
        _PreloadedLevel = operation;
    }

    /// <summary>Releases the held-back scene; the engine swaps the scenes in its next scene step.</summary>
    public void StartPreloadedLevel()
    {
        var operation = _PreloadedLevel;
        if (operation is null) return;
        _IsShuttingDown = true;
        operation.AllowActivation = true;
        Debug.Log(TAG + "Scene was loaded at: " + (operation.Progress * 100f).ToString(CultureInfo.InvariantCulture) + " percent!");
        _PreloadedLevel = null;
        _WaitingForScenePreload = false;
    }

    public void RestartLevel() => LoadLevel(ActiveSceneIndex);

    public void ReloadCurrentMap() => LoadLevel(ActiveSceneIndex);

    public void Quit() => Application.Quit();

    // A scene outside the build list is refused before anything is announced, so no listener waits for a load
    // that never comes.
    private static bool IsInBuildList(string name)
    {
        if (SceneManager.BuildIndexOf(name) >= 0) return true;
        Debug.LogError(TAG + "Scene is not in the build list: " + name);
        return false;
    }

    private static bool IsInBuildList(int index, out string name)
    {
        name = SceneManager.BuildSceneName(index);
        if (index >= 0 && index < SceneManager.BuildSceneCount) return true;
        Debug.LogError(TAG + "Scene index is not in the build list: " + index.ToString(CultureInfo.InvariantCulture));
        return false;
    }

    // ---- display ----

    /// <summary>The display's DPI, or <see cref="DefaultDPI"/> when the platform reports none.</summary>
    public float GetDisplayDPI() => Screen.Dpi > 0f ? Screen.Dpi : DefaultDPI;

    public float GetDisplayDPISqr() => MathF.Sqrt(GetDisplayDPI());

    /// <summary>The screen diagonal in inches.</summary>
    public float GetAproximatedScreenSize()
    {
        float w = Screen.Width, h = Screen.Height;
        return MathF.Sqrt(w * w + h * h) / GetDisplayDPI();
    }

    /// <summary>A real-world size in screen pixels, following the screen's change from its start-up size.</summary>
    public Vector2 GetSizeInScreenPixels(Vector2 realWorldSize)
    {
        var s = realWorldSize * GetDisplayDPISqr();
        return new Vector2(s.X * (Screen.Width / _OriginalScreenResolution.X), s.Y * (Screen.Height / _OriginalScreenResolution.Y));
    }

    /// <summary>Limits the vertical resolution, keeping the start-up aspect; calls never compound.</summary>
    public void ClampScreenResolution(int vertResLimit)
    {
        if (Screen.Height <= vertResLimit) return;
        var width = (int)MathF.Floor(_OriginalScreenResolution.X / _OriginalScreenResolution.Y * vertResLimit);
        Screen.SetResolution(width, vertResLimit, true);
    }

    /// <summary>Scales the start-up resolution by a factor clamped to 0.1..1; calls never compound.</summary>
    public void ClampScreenResolutionRelative(float downscaleFactor)
    {
        var f = Math.Clamp(downscaleFactor, 0.1f, 1f);
        Screen.SetResolution((int)MathF.Floor(f * _OriginalScreenResolution.X), (int)MathF.Floor(f * _OriginalScreenResolution.Y), true);
    }

    /// <summary>Switches the stereo display; when switching on, keeps the eye textures within the authored limit.</summary>
    public void SetVREnabled(bool enabled)
    {
        StereoDisplay.Enabled = enabled;
        if (!enabled || _DynamicVRResolutionLimit <= 0) return;
        var nativeHeight = StereoDisplay.EyeTextureHeight / StereoDisplay.EyeTextureScale;
        if (nativeHeight > _DynamicVRResolutionLimit) StereoDisplay.EyeTextureScale = _DynamicVRResolutionLimit / nativeHeight;
    }
}
