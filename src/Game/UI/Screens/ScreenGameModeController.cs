/*
 * Keeps a screen open or closed according to the scene's camera mode, with one flag per mode. At
 * begin it looks up the screen on its own object, applies the current mode once, then subscribes
 * to the scene controller's mode change event, which reruns the same update. Destruction ends the
 * subscription.
 */
using Our.Engine;
using Our.Game.Core;
using Our.Game.Presentation;

namespace Our.Game.UI.Screens;

/// <summary>Opens or closes the screen on its object as the scene's camera mode changes.</summary>
public class ScreenGameModeController : Component
{
    public const string TAG = "ScreenGameModeController: ";

    /// <summary>
    /// With the defaults, the screen opens in Gameplay_1PV and Gameplay_3PV and closes in Cinematic
    /// and Menus.
    /// </summary>
    public bool _CinematicMode;
    public bool _1PV_Mode = true;
    public bool _3PV_Mode = true;
    public bool _Menus_Mode;

    [NonCopied] public UIScreen? _ScreenComponent;

    // The controller it subscribed to, so it leaves the same one.
    [NonCopied] private SceneController? _subscribedTo;

    protected override void OnBegin()
    {
        _ScreenComponent = GetComponent<UIScreen>();
        if (_ScreenComponent is null) Debug.LogError(TAG + "No screen on " + SceneObject.Name);
        // Applied here because the event reports only later changes; without this call the screen
        // would ignore the starting mode.
        UpdateScreenState();
        var sc = SceneController.Get();
        if (sc is null)
        {
            Debug.LogWarning(TAG + "No scene controller; " + SceneObject.Name + " does not follow the camera mode");
            return;
        }
        sc.OnCameraModeChangedSecond += UpdateScreenState;
        _subscribedTo = sc;
    }

    /// <summary>Requests the screen open when the current mode's flag is set, closed otherwise.</summary>
    public void UpdateScreenState()
    {
        var sc = SceneController.Get();
        // Does nothing without a screen, so the subscription made in OnBegin is harmless then.
        if (sc is null || _ScreenComponent is null) return;
        switch (sc.CameraMode)
        {
            case ECameraMode.Gameplay_1PV:
                _ScreenComponent.SetScreenOpened(_1PV_Mode);
                break;
            case ECameraMode.Gameplay_3PV:
                _ScreenComponent.SetScreenOpened(_3PV_Mode);
                break;
            case ECameraMode.Cinematic:
                _ScreenComponent.SetScreenOpened(_CinematicMode);
                break;
            case ECameraMode.Menus:
                _ScreenComponent.SetScreenOpened(_Menus_Mode);
                break;
            // A mode that has no flag closes the screen.
            default:
                _ScreenComponent.CloseScreen();
                break;
        }
    }

    protected override void OnDestroyed()
    {
        // Null when OnBegin found no controller.
        if (_subscribedTo is not null && IsAlive(_subscribedTo)) _subscribedTo.OnCameraModeChangedSecond -= UpdateScreenState;
        _subscribedTo = null;
    }
}
