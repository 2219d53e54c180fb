using Our.Engine;
using Our.Game.Core;

namespace Our.Game.Presentation;

/// <summary>
/// Shows or hides its own object as the scene's camera mode changes. It keeps its authored visibility until the
/// first change, and stays subscribed while its object is hidden.
/// </summary>
public class GameModeObjectModifier : Component
{
    public const string TAG = "GameModeObjectModifier: ";

    public bool _Gameplay_1PV = true;
    public bool _Gameplay_3PV;
    public bool _Cinematic;
    public bool _Menus;

    [NonCopied] private SceneController? _subscribedTo;

    protected override void OnBegin()
    {
        var sc = SceneController.Get();
        if (sc is null)
        {
            Debug.LogWarning(TAG + "No scene controller; " + SceneObject.Name + " does not follow the camera mode");
            return;
        }
        sc.OnCameraModeChangedSecond += UpdateObjectState;
        _subscribedTo = sc;
    }

    /// <summary>Sets the object active exactly when the current mode's flag is set.</summary>
    public void UpdateObjectState()
    {
        var sc = SceneController.Get();
        if (sc is null) return;
        var visible = sc.CameraMode switch
        {
            ECameraMode.Gameplay_1PV => _Gameplay_1PV,
            ECameraMode.Gameplay_3PV => _Gameplay_3PV,
            ECameraMode.Cinematic => _Cinematic,
            ECameraMode.Menus => _Menus,
            _ => false,
        };
        SceneObject.SetActive(visible);
    }

    protected override void OnDestroyed()
    {
        if (_subscribedTo is not null && IsAlive(_subscribedTo)) _subscribedTo.OnCameraModeChangedSecond -= UpdateObjectState;
        _subscribedTo = null;
    }
}
