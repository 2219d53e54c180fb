using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Flow;

namespace Our.Game.Screens.FlowActions;

/// <summary>
/// Ends the battle: the combat controller records the end, every opponent stops deciding, every robot and factory
/// stops. Without a combat controller it logs an error and holds its flow.
/// </summary>
public class QXSceneFlowActionSignalEndGame : SceneFlowActionBase
{
    public new const string TAG = "QXSceneFlowActionSignalEndGame: ";

    protected override void OnActivated()
    {
        base.OnActivated();
        Debug.Log(TAG + "END GAME SIGNALED");
        var combat = QXSceneControllerCombat.Get();
        if (combat is null)
        {
            Debug.LogError(TAG + "SceneControllerCombat not found!");
            return;
        }
        combat.EndGame();
        combat.PauseAllAIs();
        combat.SetAllRobotsEnabled(false);
        combat.SetAllFactoriesEnabled(false);
        SetState(ActionState.Succeeded);
    }
}
