using Our.Game.Core;
using Our.Game.Presentation;

namespace Our.Game.UI;

/// <summary>
/// A transition that follows its screen: it plays toward 1 when the screen opens and back toward 0 when it closes,
/// turning around from where it stands when a request comes half-way, and holds a close back while it runs.
/// </summary>
public class UIScreenTransition : TransitionsBase, UIScreenComponent
{
    public new const string TAG = "UIScreenTransition: ";

    public enum EScreenTransitionUsage
    {
        Always = 0,
        OnScreenOpen = 1,
        OnScreenClose = 2,
    }

    /// <summary>Extra start delay in seconds when the screen opens.</summary>
    public float _ScreenOpenAnimDelay;

    /// <summary>Extra start delay in seconds when the screen closes.</summary>
    public float _ScreenCloseAnimDelay;

    public EScreenTransitionUsage _ScreenTransitionUsage = EScreenTransitionUsage.Always;

    /// <summary>The authored start delay, kept at creation so the per-direction delays never add up.</summary>
    public float _CachedInitialDelay;

    protected override void OnCreate()
    {
        base.OnCreate();
        _CachedInitialDelay = _InitialDelay;
        var screen = GetComponentInParent<UIScreen>(includeInactive: true);
        if (screen is null) Debug.LogError(TAG + "No screen on or above " + SceneObject.Name);
        else screen.RegisterComponent(this);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        GetComponentInParent<UIScreen>(includeInactive: true)?.UnRegisterComponent(this);
    }

    public virtual void OnScreenOpen()
    {
        if (_ScreenTransitionUsage == EScreenTransitionUsage.OnScreenClose) return;
        _InitialDelay = _CachedInitialDelay + _ScreenOpenAnimDelay;
        if (IsInTransition) ContinueTransition(1f);
        else StartTransition(0f, 1f);
    }

    public virtual void OnScreenClose()
    {
        if (_ScreenTransitionUsage == EScreenTransitionUsage.OnScreenOpen) return;
        _InitialDelay = _CachedInitialDelay + _ScreenCloseAnimDelay;
        if (IsInTransition) ContinueTransition(0f);
        else StartTransition(1f, 0f);
    }

    /// <summary>A screen transition never holds an open back.</summary>
    public virtual bool BlockingScreenOpen() => false;

    /// <summary>A close completes only once the transition has stopped.</summary>
    public virtual bool BlockingScreenClose() => IsInTransition;

    public virtual bool IsEnabled() => true;
}
