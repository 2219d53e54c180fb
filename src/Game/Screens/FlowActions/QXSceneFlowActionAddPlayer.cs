using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Flow;
using Our.Game.Model;

namespace Our.Game.Screens.FlowActions;

/// <summary>
/// Adds the local player or a computer opponent to the battle, or pauses or resumes every opponent. An opponent
/// taken from the arena is set up as in every match (<see cref="QXAIPlayerData.PrepareArenaOpponent"/>): the data
/// for the current difficulty, crowns near the local player's, a blueprint set allowed for those crowns chosen at
/// random, and part levels from the crowns. Errors are logged and the flow goes on; only a scene without a combat
/// controller holds it.
/// </summary>
public class QXSceneFlowActionAddPlayer : SceneFlowActionBase
{
    public new const string TAG = "QXSceneFlowActionAddPlayer: ";

    /// <summary>The opponent's crowns when the local player has fewer than <see cref="MinimumCrownsForSpread"/>.</summary>
    public const int BaseAICrowns = 5;
    public const int MinimumCrownsForSpread = 6;

    public enum EPlayerTypeAddAction
    {
        AddLocalPlayer = 0,
        AddAI = 1,
        AddAIFromLocalData = 2,
        PauseAllAI = 3,
        EnableAllAI = 4,
    }

    public EPlayerTypeAddAction _PlayerTypeToAdd = EPlayerTypeAddAction.AddLocalPlayer;
    public ETeam _Team = ETeam.NoTeam;
    public QXAIPlayerData? _AIData;
    public List<QXGroundFactory> _OwnedFactories = new();

    protected override void OnActivated()
    {
        base.OnActivated();
        var combat = QXSceneControllerCombat.Get();
        if (combat is null)
        {
            Debug.LogError(TAG + "SceneControllerCombat not found!");
            return;
        }

        switch (_PlayerTypeToAdd)
        {
            case EPlayerTypeAddAction.EnableAllAI:
                combat.EnableAllAIs();
                break;
            case EPlayerTypeAddAction.PauseAllAI:
                combat.PauseAllAIs();
                break;
            case EPlayerTypeAddAction.AddLocalPlayer:
            case EPlayerTypeAddAction.AddAI:
            case EPlayerTypeAddAction.AddAIFromLocalData:
                AddPlayer(combat);
                break;
        }
        SetState(ActionState.Succeeded);
    }

    private void AddPlayer(QXSceneControllerCombat combat)
    {
        if (_OwnedFactories.Count == 0 || _Team == ETeam.NoTeam)
        {
            Debug.LogError(TAG + "Can't add player to scene, wrong parameters!");
            return;
        }
        var factories = new List<QXGroundFactory>(_OwnedFactories);
        switch (_PlayerTypeToAdd)
        {
            case EPlayerTypeAddAction.AddLocalPlayer:
                if (!combat.AddLocalPlayer(out _, _Team, factories)) Debug.LogError(TAG + "Failed to add local player to game!");
                return;
            case EPlayerTypeAddAction.AddAIFromLocalData:
                if (_AIData is null)
                {
                    Debug.LogError(TAG + "AI Data reference is missing!");
                    return;
                }
                if (!combat.AddAIPlayer(out _, _Team, factories, _AIData)) Debug.LogError(TAG + "Failed to add AI player to game!");
                return;
            case EPlayerTypeAddAction.AddAI:
                AddArenaAI(combat, _Team, factories);
                return;
        }
    }

    /// <summary>The arena's opponent, set up as every match sets it up (see <see cref="QXSceneControllerCombat.AddArenaAIPlayer"/>).</summary>
    private static void AddArenaAI(QXSceneControllerCombat combat, ETeam team, List<QXGroundFactory> factories)
    {
        if (!combat.AddArenaAIPlayer(out _, team, factories)) Debug.LogError(TAG + "Failed to add AI player to game!");
    }

    /// <summary>5 for a missing or new player, otherwise the player's crowns give or take up to 10 %.</summary>
    public static int GetAICrowns(QXLocalPlayer? local) => QXAIPlayerData.GetOpponentCrowns(local is null ? null : local.PlayerCrowns);
}
