using Our.Engine;
using Our.Game.Core;
using Our.Game.Presentation;
using Our.Game.UI.ScreenTransitions;

namespace Our.Game.UI.Screens;

/// <summary>
/// The full-screen colour fade. Opened, the colour covers the view; closed, it is gone. <see cref="StartFade"/>
/// moves it toward one of the two through the ordinary open and close requests; the close completes once the fade
/// transition has stopped. One per scene: a second one destroys itself.
/// </summary>
public class FadeoutScreen : UIScreen
{
    public new const string TAG = "FadeoutScreen: ";

    public enum EFadeMode
    {
        /// <summary>Open the fade screen: the colour covers the view.</summary>
        FadeIn = 0,

        /// <summary>Close the fade screen: the colour goes away.</summary>
        FadeOut = 1,
    }

    public delegate void OnScreenFadedDelegate();

    /// <summary>The fade screen in charge; a destroyed one counts as none.</summary>

    [NonCopied] public FadeoutScreenUITransition? _Transition;

    public EFadeMode _CurrentFadeMode = EFadeMode.FadeIn;

    /// <summary>Called once when the current fade-in completes; dropped by any other finish.</summary>
    [NonCopied] public OnScreenFadedDelegate? _OnScreenFaded;

    /// <summary>The registered screen; none when it was destroyed.</summary>
    public static FadeoutScreen? Instance => SingleInstance<FadeoutScreen>.Get();

    public static FadeoutScreen? Get() => SingleInstance<FadeoutScreen>.Get();

    protected override void OnCreate()
    {
        if (!SingleInstance<FadeoutScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
    }

    protected override void OnBegin()
    {
        base.OnBegin();
        FindTransition();
    }

    /// <summary>
    /// Fades the view in (covers it with <paramref name="color"/>) or out over <paramref name="fadeDuration"/>
    /// seconds. <paramref name="callback"/> replaces any earlier one and is called only when a fade-in completes.
    /// </summary>
    public void StartFade(EFadeMode mode, Color color, float fadeDuration, OnScreenFadedDelegate? callback)
    {
        // A fade may be asked for before the screen's first frame.
        var transition = FindTransition();
        if (transition is not null)
        {
            transition.FadeInDuration = fadeDuration;
            transition.FadeOutDuration = fadeDuration;
            transition._Color = color;
        }
        _CurrentFadeMode = mode;
        _OnScreenFaded = callback;
        if (mode == EFadeMode.FadeOut) CloseScreen();
        else OpenScreen();
    }

    /// <summary>The finish event of the fade transition: a completed fade-in calls the callback; every finish drops it.</summary>
    public void OnTransitionFinished(TransitionsBase transition)
    {
        var callback = _OnScreenFaded;
        // Cleared before the call, so a fade started from inside the callback keeps its own callback.
        _OnScreenFaded = null;
        if (transition.NormalizedPosition == 1f) callback?.Invoke();
    }

    private FadeoutScreenUITransition? FindTransition()
    {
        if (_Transition is not null) return _Transition;
        _Transition = GetComponent<FadeoutScreenUITransition>();
        if (_Transition is null)
        {
            Debug.LogError(TAG + "No fade transition on object: " + SceneObject.Name);
            return null;
        }
        _Transition.OnTransitionFinished += OnTransitionFinished;
        return _Transition;
    }
}
