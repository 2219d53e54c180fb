using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Flow;
using Our.Game.Model;
using Our.Game.Robots;

namespace Our.Game.Screens.FlowActions;

/// <summary>
/// Colours the robot parts under <see cref="_RootObject"/> in the player's or a custom colour, or builds the
/// player's saved designs as still robots on the preview anchors (uncoloured, parts at level 1). Succeeds at once.
/// </summary>
public class QXSceneFlowActionSetTeamColor : SceneFlowActionBase
{
    public new const string TAG = "QXSceneFlowActionSetTeamColor: ";

    public enum ESetTeamColorAction
    {
        SetPlayerColorToRobotParts = 0,
        SetCustomColorToRobotParts = 1,
        SpawnPlayerPreviewDeckRobots = 2,
    }

    public SceneObject? _RootObject;
    public Color _Color = Color.White;
    public ESetTeamColorAction _Action = ESetTeamColorAction.SetPlayerColorToRobotParts;

    protected override void OnActivated()
    {
        base.OnActivated();
        if (!IsAlive(_RootObject))
        {
            Debug.LogWarning(TAG + "Root Object not set, can't change robot colors!");
            SetState(ActionState.Succeeded);
            return;
        }
        switch (_Action)
        {
            case ESetTeamColorAction.SetPlayerColorToRobotParts:
                Colour(_RootObject!, GameController.GetPlayerData().PlayerTeamColor);
                break;
            case ESetTeamColorAction.SetCustomColorToRobotParts:
                Colour(_RootObject!, _Color);
                break;
            case ESetTeamColorAction.SpawnPlayerPreviewDeckRobots:
                SpawnDeckPreviews();
                break;
        }
        SetState(ActionState.Succeeded);
    }

    private static void Colour(SceneObject root, Color color)
    {
        foreach (var part in root.GetComponentsInChildren<QXRobotPart>(includeInactive: false)) part.SetTeamColor(color);
    }

    /// <summary>Design i as a still robot under anchor i, for as many designs as there are anchors; then every anchor on.</summary>
    public static void SpawnDeckPreviews()
    {
        var anchors = QXPreviewAnchorsAccessor.Get();
        if (anchors is null) return;
        var designs = GameController.GetPlayerData().RobotDescriptors;
        var owner = QXSceneControllerCombat.Get()?._LocalPlayers.FirstOrDefault();
        for (var i = 0; i < designs.Length && i < anchors.PreviewRootAnchors.Count; i++)
        {
            if (designs[i] is not { } design || anchors.GetAnchor(i) is not { } anchor) continue;
            // The player's own designs at the player's own part levels, when the battle has its local player already.
            new QXRobotBlueprint(i, design, owner).SpawnRobot(anchor, enabled: false);
        }
        anchors.SetAllAnchorsActive(true);
    }
}
