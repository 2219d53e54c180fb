using Our.Engine;

namespace Our;

/// <summary>
/// Adds the local player or a computer opponent to the battle, or pauses or resumes every opponent. An opponent
/// taken from the arena gets the data for the current difficulty, crowns near the local player's, a blueprint set
/// allowed for those crowns chosen at random, and part levels from the crowns. Errors are logged and the flow goes
/// on; only a scene without a combat controller holds it.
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
                AddArenaAI(combat, factories);
                return;
        }
    }

    private void AddArenaAI(QXSceneControllerCombat combat, List<QXGroundFactory> factories)
    {
        var arena = combat.GetCurrentArenaInfo();
        var arenaID = arena?._ArenaID ?? combat.CurrentArenaID;
        var entries = arena?.AIPlayerData;
        var authored = entries is { Count: > 0 } ? entries[Math.Min(entries.Count - 1, Math.Max(combat.CurrentAIDifficulty, 0))] : null;
        if (authored is null)
        {
            Debug.LogError(TAG + "AIData is not set correctly for arena " + arenaID);
            return;
        }
        var data = authored.DeepCopy<QXAIPlayerData>();

        var crowns = GetAICrowns(QXSceneControllerCombat.IsAnyLocalPlayerActive ? combat.GetLocalPlayer() : null);
        var eligible = arena!.AIBlueprintsData.Where(set => set is not null && set._MinimumCrows <= crowns).ToList();
        var chosen = eligible.Count > 0 ? eligible[Rng.Range(0, eligible.Count)].DeepCopy<QXAIPlayerBlueprintsDefinition>() : null;
        if (chosen is null || chosen._Blueprints.Count == 0)
        {
            Debug.LogError(TAG + "AI Blueprints are not set correctly for arena " + arenaID);
            return;
        }
        data._BlueprintDefinitions = chosen;
        chosen.SetBPLevelsFromCrowns(crowns);
        if (!combat.AddAIPlayer(out _, _Team, factories, data)) Debug.LogError(TAG + "Failed to add AI player to game!");
    }

    /// <summary>5 for a missing or new player, otherwise the player's crowns give or take up to 10 %.</summary>
    public static int GetAICrowns(QXLocalPlayer? local)
    {
        if (local is null || local.PlayerCrowns < MinimumCrownsForSpread) return BaseAICrowns;
        var p = local.PlayerCrowns;
        return p + (int)MathF.Floor((Rng.Value * 0.2f - 0.1f) * p);
    }
}
