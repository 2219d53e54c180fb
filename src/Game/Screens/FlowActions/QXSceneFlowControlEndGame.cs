using Our.Game.Battlefield;
using Our.Game.Flow;

namespace Our.Game.Screens.FlowActions;

/// <summary>
/// The end-game flow runner: it starts once the battle's end condition holds, never before
/// <see cref="_MinimumCombatTimeSeconds"/> of combat.
/// </summary>
public class QXSceneFlowControlEndGame : SceneFlowController
{
    public new const string TAG = "QXSceneFlowControlEndGame: ";

    public int _MinimumCombatTimeSeconds = 10;

    public override bool CheckStartCondition()
    {
        if (!base.CheckStartCondition()) return false;
        var combat = QXSceneControllerCombat.Get();
        if (combat is null || combat.CombatTimeSeconds < _MinimumCombatTimeSeconds) return false;
        return combat.CheckEndGameCondition();
    }
}
