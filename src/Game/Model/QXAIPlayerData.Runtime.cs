using Our.Engine;
using Our.Game.Core;

namespace Our.Game.Model;

public partial class QXAIPlayerData
{
    /// <summary>Fewest crowns an opponent can get; below 6 player crowns the opponent has exactly these.</summary>
    public const int BaseOpponentCrowns = 5;

    [System.Text.Json.Serialization.JsonIgnore] public Color TeamColor => CurrentGameData()?.EnemyColor ?? new Color(1f, 0f, 0f, 1f);

    private static GameData? CurrentGameData() => GameController.Get()?._PlayerData?._GameData;

    public QXRobotPartData? GetRobotPartData(string robotPartID) => CurrentGameData()?.GetRobotPartByName(robotPartID);

    /// <summary>
    /// A copy for one match: the stages with fresh cooldowns and the blueprint set copied too, so nothing the match
    /// does (cooldowns, built blueprints, part levels, crowns) reaches this asset.
    /// </summary>
    public QXAIPlayerData CopyForMatch()
    {
        var copy = DeepCopy<QXAIPlayerData>();
        copy._BlueprintDefinitions = _BlueprintDefinitions?.DeepCopy<QXAIPlayerBlueprintsDefinition>();
        foreach (var stage in copy._BehaviourStages)
            foreach (var entry in stage._BehaviourDefinition)
                entry._ActionDelay = 0f;
        return copy;
    }

    /// <summary>
    /// The opponent of an arena for one match: the arena's data for the difficulty state d (the entry at
    /// min(count − 1, d)) as a copy, crowns near the local player's (5 without one or below 6, otherwise within about
    /// ±10 %), and a copy of one of the arena's blueprint sets allowed for those crowns, picked at random, with its
    /// part levels set from the crowns. None, with an error, when the arena lacks data or an allowed set, or the set picked has no designs. The game's
    /// flow, the match simulation and the tests all add the arena's opponent through this.
    /// </summary>
    public static QXAIPlayerData? PrepareArenaOpponent(QXMissionData.QXArenaInfo arena, int difficulty, IPlayerStanding? localPlayer)
    {
        var all = arena._AIPlayerData;
        var authored = all.Count > 0 ? all[Math.Clamp(difficulty, 0, all.Count - 1)] : null;
        if (authored is null)
        {
            Debug.LogError(TAG + "AIData is not set correctly for arena " + arena._ArenaID);
            return null;
        }
        var data = authored.CopyForMatch();
        var crowns = GetOpponentCrowns(localPlayer is null ? null : localPlayer.PlayerCrowns);
        var allowed = arena._AIBlueprintsData.Where(s => s is not null && s._MinimumCrows <= crowns).ToList();
        if (allowed.Count == 0)
        {
            Debug.LogError(TAG + "AI Blueprints are not set correctly for arena " + arena._ArenaID);
            return null;
        }
        var set = allowed[Rng.Range(0, allowed.Count)].DeepCopy<QXAIPlayerBlueprintsDefinition>();
        if (set._Blueprints.Count == 0)
        {
            // An opponent without designs could never spawn: refused like a missing set.
            Debug.LogError(TAG + "AI Blueprints are not set correctly for arena " + arena._ArenaID);
            return null;
        }
        data.BlueprintDefinitions = set;
        set.SetBPLevelsFromCrowns(crowns);
        return data;
    }

    /// <summary>5 without a local player or below 6 crowns; otherwise c + floor((0.2 r − 0.1) c), r uniform in [0, 1].</summary>
    public static int GetOpponentCrowns(int? localCrowns)
    {
        if (localCrowns is not { } c || c < 6) return BaseOpponentCrowns;
        return c + (int)MathF.Floor((0.2f * Rng.Value - 0.1f) * c);
    }

    /// <summary>The part levels of the blueprint set, built once: each part at the highest level it is listed with (at least 1).</summary>
    public Dictionary<string, int> GetRobotPartLevels(IRobotPartLevelSource owner)
    {
        if (_BuiltPartLevels is not null) return _BuiltPartLevels;
        _BuiltPartLevels = new Dictionary<string, int>();
        foreach (var bp in Blueprints ?? new List<AIRobotBlueprintDefinition>())
        {
            foreach (var part in bp._RobotParts)
            {
                var level = Math.Max(part._PartLevel, 1);
                if (_BuiltPartLevels.TryGetValue(part._PartID, out var known)) _BuiltPartLevels[part._PartID] = Math.Max(known, part._PartLevel);
                else _BuiltPartLevels[part._PartID] = level;
            }
        }
        return _BuiltPartLevels;
    }

    /// <summary>The blueprints of the set owned by <paramref name="owner"/>, built once; designs that do not build are logged and skipped.</summary>
    public List<QXRobotBlueprint> GetBlueprints(IRobotPartLevelSource owner)
    {
        if (_ReadyBlueprints is not null) return _ReadyBlueprints;
        _ReadyBlueprints = new List<QXRobotBlueprint>();
        _BlueprintsMeta = new List<BlueprintAIMetadata>();
        var definitions = Blueprints ?? new List<AIRobotBlueprintDefinition>();
        for (var i = 0; i < definitions.Count; i++)
        {
            var definition = definitions[i];
            var bp = new QXRobotBlueprint(i, owner);
            for (var slot = 0; slot < definition._RobotParts.Count; slot++)
            {
                var id = definition._RobotParts[slot]._PartID;
                if (string.IsNullOrEmpty(id)) continue; // an empty slot
                var part = GetRobotPartData(id);
                if (part is not null) bp.SetRobotPart(part, slot);
            }
            if (!bp.IsBuildable())
            {
                Debug.LogError(TAG + "AI blueprint is not valid: " + Name + " : " + i);
                continue;
            }
            bp.BlueprintName = definition._Name;
            if (bp.RobotDescriptor is { } descriptor)
                descriptor.EnergyDistribution = new QXRobotDescriptor.EnergyDistributionInfo(
                    definition._Weapon1Balance, definition._Weapon2Balance, definition._Weapon3Balance);
            bp.UpdateAllCachedStats();
            _ReadyBlueprints.Add(bp);
            _BlueprintsMeta.Add(new BlueprintAIMetadata(definition._BlueprintMetadata, bp));
        }
        return _ReadyBlueprints;
    }

    public List<BlueprintAIMetadata> GetBlueprintsMetadata(IRobotPartLevelSource owner)
    {
        if (_BlueprintsMeta is null || _ReadyBlueprints is null) GetBlueprints(owner);
        return _BlueprintsMeta!;
    }

    /// <summary>Authoring aid: sorts the stages by start time and names every entry after its action.</summary>
    public void EDITOR_UpdateBehaviorPriorityNames()
    {
        if (_BehaviourStages.Count == 0) return;
        var sorted = _BehaviourStages.OrderBy(s => s, Comparer<CombatBehaviourStage>.Create(
            (a, b) => (int)MathF.Floor((a._StageStartTime - b._StageStartTime) * 100f))).ToList();
        _BehaviourStages.Clear();
        _BehaviourStages.AddRange(sorted);
        foreach (var stage in _BehaviourStages)
            foreach (var entry in stage._BehaviourDefinition)
                entry._EditorName = entry._ActionType.ToString();
    }
}

public partial class QXAIPlayerBlueprintsDefinition
{
    /// <summary>
    /// Gives every part of the set one level bought from the crowns and stores the crowns as the set's minimum:
    /// level 1 up to 9 crowns; above, a reward pool of k × (3-star reward + 5-kill reward) × floor(crowns × 0.333),
    /// k = clamp(crowns / 100, 0.01, 2), is shared among the distinct parts and each share buys Normal upgrades
    /// while it exceeds the next one's price. A set without parts only takes the crowns.
    /// </summary>
    public void SetBPLevelsFromCrowns(int crowns)
    {
        var level = 1;
        var distinct = _Blueprints.SelectMany(b => b._RobotParts).Select(p => p._PartID).Distinct().Count();
        if (crowns > 9 && distinct > 0)
        {
            var game = GameController.Get()?._PlayerData?._GameData ?? new GameData();
            var missions = game.MissionData ?? new QXMissionData();
            var k = Math.Clamp(crowns / 100f, 0.01f, 2f);
            var rewards = (float)(missions.GetResourcesFromStarsNum(3) + missions.GetResourcesFromRobotKills(5));
            var pool = (int)MathF.Floor(k * (rewards * MathF.Floor(crowns * 0.333f)));
            var budget = pool / distinct;
            while (level < game._MaximumRobotPartLevel)
            {
                var price = game.GetRobotPartUpgradeCost(QXRobotPartData.ERobotPartRarity.Normal, level + 1);
                if (budget <= price) break;
                budget -= price;
                level++;
            }
            level = Math.Min(level, game._MaximumRobotPartLevel);
        }
        foreach (var bp in _Blueprints)
            foreach (var part in bp._RobotParts)
                part._PartLevel = level;
        _MinimumCrows = crowns;
    }
}
