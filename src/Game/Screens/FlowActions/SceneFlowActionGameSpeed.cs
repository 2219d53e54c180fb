using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Flow;

namespace Our.Game.Screens.FlowActions;

/// <summary>
/// Sets the engine's global time scale or the game clock's scale (eased over half a second), or switches every
/// factory's capture handling off or on; succeeds at once.
/// </summary>
public class SceneFlowActionGameSpeed : SceneFlowActionBase
{
    public new const string TAG = "SceneFlowActionGameSpeed: ";

    /// <summary>The speed with which a game-clock change eases toward its new scale.</summary>
    public const float GameSpeedTransitionSpeed = 0.5f;

    public enum EGameSpeedType
    {
        AppSpeed = 0,
        GameSpeed = 1,
        DisableFactoryCapture = 2,
        EnableFactoryCapture = 3,
    }

    public EGameSpeedType _GameSpeedType = EGameSpeedType.AppSpeed;
    public float _Speed = 1f;

    protected override void OnActivated()
    {
        base.OnActivated();
        switch (_GameSpeedType)
        {
            case EGameSpeedType.AppSpeed:
                Time.TimeScale = _Speed;
                break;
            case EGameSpeedType.GameSpeed:
                GameTime.SetTimeScale(_Speed, GameSpeedTransitionSpeed);
                break;
            case EGameSpeedType.DisableFactoryCapture:
                QXSceneControllerCombat.Get()?.SetAllFactoriesEnabled(false);
                break;
            case EGameSpeedType.EnableFactoryCapture:
                QXSceneControllerCombat.Get()?.SetAllFactoriesEnabled(true);
                break;
        }
        SetState(ActionState.Succeeded);
    }
}
