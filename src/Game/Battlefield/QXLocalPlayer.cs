using Our.Engine;
using Our.Game.Core;
using Our.Game.Model;

namespace Our.Game.Battlefield;

/// <summary>
/// The human player, built from the saved progress: its colour, crowns, part levels and the 21 designs come from
/// <see cref="PlayerData"/>, and the factories it gains or loses open or close their cells in the battle's spawn-range grid.
/// </summary>
public class QXLocalPlayer : QXPlayer
{
    public new const string TAG = "QXLocalPlayer: ";

    protected override void OnBegin()
    {
        base.OnBegin();
        if (QXSceneController.IsCombatScene() && QXSpawnLimitVisualizer.Get() is null)
            Debug.LogError(TAG + "SpawnLimitVisualizer not found in scene. Please add it!");
    }

    public override bool Init(ETeam team, List<QXGroundFactory> ownedFactories)
    {
        SetDelayedUpdateDelay(0.1f);
        var data = GameController.GetPlayerData();
        _TeamColor = data.PlayerTeamColor;
        _PlayerCrowns = data.Crowns;
        return base.Init(team, ownedFactories);
    }

    /// <summary>One blueprint per design slot, each over the saved descriptor itself, so edits reach the progress.</summary>
    public override void PrepareBlueprints()
    {
        _RobotBlueprints.Clear();
        var descriptors = GameController.GetPlayerData().RobotDescriptors;
        for (var slot = 0; slot < PlayerData.MaxDesigns; slot++)
        {
            var descriptor = slot < descriptors.Length ? descriptors[slot] : null;
            _RobotBlueprints.Add(new QXRobotBlueprint(slot, descriptor, this));
        }
    }

    /// <summary>The owned level of the part; 1 for a part the player does not own.</summary>
    public override int GetRobotComponentLevel(string componentID) =>
        GameController.GetPlayerData().GetOwnedRobotComponentLevel(componentID);

    protected override void OnFactoryCapturedInternal(QXGroundFactory factory) =>
        QXSpawnLimitVisualizer.Get()?.AddToOwnedFactories(factory);

    protected override void OnFactoryLostInternal(QXGroundFactory factory) =>
        QXSpawnLimitVisualizer.Get()?.RemoveFromOwnedFactories(factory);
}
