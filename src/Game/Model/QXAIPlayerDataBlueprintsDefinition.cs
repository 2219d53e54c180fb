using Our.Engine;

namespace Our.Game.Model;

/// <summary>A computer opponent's blueprint set and the fewest crowns for which it may be picked.</summary>
public partial class QXAIPlayerBlueprintsDefinition : DataAsset
{
    public const string TAG = "QXAIPlayerBlueprintsDefinition: ";

    public int _MinimumCrows = 10;
    public List<QXAIPlayerData.AIRobotBlueprintDefinition> _Blueprints = new();
}
