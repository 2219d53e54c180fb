using Our.Engine;
using Our.Game.Core;
using Our.Game.Presentation;

namespace Our.Game.UI.Screens;

/// <summary>
/// Covers scene changes: opens when a level load is requested or begins and closes when it ends, fading the sound
/// groups out and back in meanwhile. <see cref="LoadScene"/> loads a scene behind it, shown for at least
/// <see cref="_MinimumTimeOfLevelPreload"/> seconds. One per scene: a second one destroys itself.
/// </summary>
public class LoadingScreen : UIScreen
{
    public new const string TAG = "LoadingScreen: ";

    /// <summary>Below this preload progress the scene is not started yet.</summary>
    public const float PreloadReadyProgress = 0.8f;

    /// <summary>Seconds between two checks of an unfinished preload.</summary>
    public const float PreloadCheckInterval = 0.5f;

    /// <summary>The loading screen in charge; a destroyed one counts as none.</summary>

    /// <summary>Seconds the screen shows at least; also the duration of the sound fades.</summary>
    public float _MinimumTimeOfLevelPreload = 0.75f;

    /// <summary>Fade the sound groups out while a level loads.</summary>
    public bool _MuteSoundsOnLoad = true;

    [NonCopied] private bool _subscribed;

    /// <summary>The registered screen; none when it was destroyed.</summary>
    public static LoadingScreen? Instance => SingleInstance<LoadingScreen>.Get();

    public static LoadingScreen? Get() => SingleInstance<LoadingScreen>.Get();

    private float FadeDuration => MathF.Max(_MinimumTimeOfLevelPreload, 0f);

    protected override void OnCreate()
    {
        if (!SingleInstance<LoadingScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
    }

    protected override void OnBegin()
    {
        base.OnBegin();
        // A second screen that is about to go away must not react to a load in the meantime.
        if (!SingleInstance<LoadingScreen>.Holds(this)) return;
        if (App.Get() is null)
        {
            Debug.LogError(TAG + "App script not found!");
            return;
        }
        App.OnLevelLoadRequested += OnLevelLoadRequested;
        App.OnLevelLoadBegin += OnLevelLoadBegin;
        App.OnLevelLoadEnd += OnLevelLoadEnd;
        _subscribed = true;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (!_subscribed) return;
        _subscribed = false;
        App.OnLevelLoadRequested -= OnLevelLoadRequested;
        App.OnLevelLoadBegin -= OnLevelLoadBegin;
        App.OnLevelLoadEnd -= OnLevelLoadEnd;
    }

    // ---- level loads ----

    public void OnLevelLoadRequested(string sceneName)
    {
        OpenScreen();
        if (_MuteSoundsOnLoad) AudioController.Get()?.FadeAllOut(FadeDuration);
    }

    /// <summary>A load that was requested first finds the screen open already and changes nothing.</summary>
    public void OnLevelLoadBegin(string sceneName)
    {
        if (_ScreenOpened || _OpenRequested) return;
        OnLevelLoadRequested(sceneName);
    }

    public void OnLevelLoadEnd(string sceneName)
    {
        if (_MuteSoundsOnLoad) AudioController.Get()?.FadeAllIn(FadeDuration);
        CloseScreen();
    }

    // ---- loading ----

    /// <summary>Preloads the scene (which opens the screen) and starts it no earlier than the minimum time.</summary>
    public void LoadScene(string sceneName)
    {
        var app = App.Get();
        if (app is null)
        {
            Debug.LogError(TAG + "App script not found!");
            return;
        }
        app.PreloadLevel(sceneName);
        Invoke(nameof(EndPreload), _MinimumTimeOfLevelPreload);
    }

    /// <summary>Starts the preloaded scene once it is nearly ready, checking again every half second until then.</summary>
    public void EndPreload()
    {
        var app = App.Get();
        if (app is null) return;
        var preload = app.PreloadedLevel;
        if (preload is not null && preload.Progress < PreloadReadyProgress)
        {
            Invoke(nameof(EndPreload), PreloadCheckInterval);
            return;
        }
        app.StartPreloadedLevel();
    }
}
