using System.Numerics;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Robots;

namespace Our.Game.Battlefield;

/// <summary>
/// The computer opponent: a player whose blueprints, part levels and behaviour come from its
/// <see cref="QXAIPlayerData"/>. On its throttled tick it advances its behaviour stage and decides what to do
/// (<see cref="SelectBestAction"/>); the decisions fill a queue of delayed spawns that pay energy and action points
/// when they happen. Decisions, the queue and its clocks run only while <see cref="_AIEnabled"/> is set.
/// </summary>
public partial class QXAIPlayer : QXPlayer
{
    public new const string TAG = "QXAIPlayer: ";

    /// <summary>Seconds until the first decision after set-up.</summary>
    public const float FirstDecisionDelay = 2.5f;

    /// <summary>One waiting spawn: what, where, from which own factory and onto which defense point.</summary>
    public class SpawnQueueItem
    {
        public QXRobotBlueprint _Blueprint;
        public Vector3 _SpawnPosition;
        public QXGroundFactory? _RelatedFactory;
        public QXGroundDefense? _RelatedDefPoint;
        public float _SpawnDelay;
        public float _DefaultSpawnQueueDelay = 1f;

        /// <summary>Waits 1 to 2 s after the item ahead of it.</summary>
        public SpawnQueueItem(QXRobotBlueprint blueprint, Vector3 position, QXGroundFactory? factory, QXGroundDefense? defensePoint)
        {
            _Blueprint = blueprint;
            _SpawnPosition = position;
            _RelatedFactory = factory;
            _RelatedDefPoint = defensePoint;
            _SpawnDelay = 1f + Rng.Value * _DefaultSpawnQueueDelay;
        }
    }

    [NonCopied] public QXAIPlayerData? _AIData;
    public float _AIActiveTime;
    public float _CurrentAPM;
    public int _CurrentCombatStageIndex;
    public int _LowestEnergyCostToSpawnRobot = 100;
    [NonCopied] public SceneObject? _RobotSpawnTemplate;
    public int _RobotSpawnTemplateIndex;
    public float _CachedSpawnRange = 9f;
    public float _CachedSqrSpawnRange = 9f;
    [NonCopied] public Dictionary<string, int> _RobotPartLevels = new();
    [NonCopied] public List<QXAIPlayerData.BlueprintAIMetadata> _RobotBlueprintsMeta = new();
    [NonCopied] public List<SpawnQueueItem> _SpawnQueue = new();
    [NonCopied] public List<Vector3> _SpawnOffsets = new();
    public int _LastSpawnOffsetIndex;
    public bool _AIEnabled = true;

    // ---- properties ----

    public float CombatTime => _AIActiveTime;
    public List<QXRobotBlueprint> Blueprints => RobotBlueprints;
    public bool IsUsingCombos => _AIData?._UseCombos ?? false;
    public bool IsWaitingForPlayer => _AIData?._WaitForPlayer ?? false;

    public QXAIPlayerData.CombatBehaviourStage? GetCombatStage()
    {
        var stages = _AIData?._BehaviourStages;
        return stages is not null && _CurrentCombatStageIndex >= 0 && _CurrentCombatStageIndex < stages.Count
            ? stages[_CurrentCombatStageIndex]
            : null;
    }

    // ---- set-up ----

    /// <summary>Sets the opponent up for a match from its data; false (logged) without a stage or when the player set-up fails.</summary>
    public virtual bool Init(ETeam team, List<QXGroundFactory> ownedFactories, QXAIPlayerData data)
    {
        _AIData = data;
        _CurrentAPM = data._StartAP;
        _TeamColor = data.TeamColor;
        _PlayerCrowns = data.BlueprintDefinitions?._MinimumCrows ?? 0;
        _AIActiveTime = 0f;
        if (data._BehaviourStages.Count == 0)
        {
            Debug.LogError(TAG + "AIData is missing combat stage data!");
            return false;
        }
        if (!base.Init(team, ownedFactories))
        {
            Debug.LogError(TAG + "AI initialization failed!");
            return false;
        }
        _LowestEnergyCostToSpawnRobot = GetLowestEnergyToSpawnRobot();
        SetDelayedUpdateDelay(FirstDecisionDelay);

        _RobotSpawnTemplate = GameData.LoadSpawnEffectTemplate();
        var pool = SpawnOptimizationManager.Get();
        if (_RobotSpawnTemplate is not null && pool is not null)
        {
            _RobotSpawnTemplateIndex = pool.RegisterTemplate(_RobotSpawnTemplate);
            pool.Reserve(_RobotSpawnTemplateIndex, QXRobotSpawnEffect.PooledPerSpawner);
        }

        var cellWidth = QXGround.Get()?.CellWorldSize.X ?? 0f;
        _CachedSpawnRange = cellWidth * GameController.CurrentGameData().SpawnRange;
        _CachedSqrSpawnRange = _CachedSpawnRange * _CachedSpawnRange;

        var h = cellWidth * 0.5f;
        _SpawnOffsets.Clear();
        _SpawnOffsets.AddRange([
            new Vector3(h, 0f, 0f), new Vector3(0f, 0f, h), new Vector3(-h, 0f, 0f), new Vector3(0f, 0f, -h),
            new Vector3(h, 0f, -h), new Vector3(-h, 0f, h), new Vector3(h, 0f, h), new Vector3(-h, 0f, -h),
        ]);

        _AIEnabled = !data._StartDisabled;
        return true;
    }

    /// <summary>The part levels come first: building the blueprints reads them.</summary>
    public override void PrepareBlueprints()
    {
        _RobotBlueprints.Clear();
        if (_AIData is null) return;
        _RobotPartLevels = _AIData.GetRobotPartLevels(this);
        _RobotBlueprints.AddRange(_AIData.GetBlueprints(this));
        _RobotBlueprintsMeta = _AIData.GetBlueprintsMetadata(this);
    }

    public override int GetRobotComponentLevel(string componentID)
    {
        if (_RobotPartLevels.TryGetValue(componentID, out var level)) return level;
        Debug.LogError(TAG + "Can't find part level for: " + componentID);
        return 1;
    }

    public virtual void SetRobotComponentLevel(string componentID, int level) => _RobotPartLevels.AddUnique(componentID, level);

    public void SetAIActive(bool active) => _AIEnabled = active;

    /// <summary>The cheapest blueprint's cost, at most 100 (100 without blueprints).</summary>
    public int GetLowestEnergyToSpawnRobot()
    {
        var lowest = 100;
        foreach (var bp in RobotBlueprints)
            if (bp is not null) lowest = Math.Min(lowest, bp.ResourcesToBuild);
        return lowest;
    }

    public Vector3 ClampVectorToSpawnRange(Vector3 vec) => vec.Clamped(-0.975f * _CachedSpawnRange, 0.975f * _CachedSpawnRange);

    // ---- per frame ----

    protected override void Tick()
    {
        base.Tick();
        if (!_AIEnabled) return;
        UpdateSpawnQueue();
        var dt = GameTime.deltaTime;
        _AIActiveTime += dt;
        var stage = GetCombatStage();
        if (stage is null) return;
        foreach (var entry in stage._BehaviourDefinition)
            entry._ActionDelay = MathF.Max(0f, entry._ActionDelay - dt);
    }

    /// <summary>Moves on to the next stage whose start time has passed (one per tick), then decides.</summary>
    protected override void DelayedUpdate()
    {
        base.DelayedUpdate();
        if (!_AIEnabled || _AIData is null) return;
        var stages = _AIData._BehaviourStages;
        var advanced = false;
        for (var i = _CurrentCombatStageIndex + 1; i < stages.Count; i++)
        {
            if (stages[i]._StageStartTime < _AIActiveTime)
            {
                _CurrentCombatStageIndex = i;
                advanced = true;
                break;
            }
        }
        if (!advanced && GetCombatStage() is { } stage) SetDelayedUpdateDelay(stage._MinSpawnDelay);
        if (_CurrentAPM > 0f && NumOwnedFactories > 0) SelectBestAction();
    }

    /// <summary>Energy as for every player, and action points from the same gain, capped at the maximum energy.</summary>
    public override void AddEnergy(float amount)
    {
        base.AddEnergy(amount);
        var ratio = _AIData?._APToEnergyRatio ?? 1f;
        _CurrentAPM = MathF.Min(_CurrentAPM + _EnergyRegenRateMod * amount * ratio, _MaxEnergy);
    }

    // ---- spawn queue ----

    /// <summary>Counts the head's delay down; once it runs out, spawns it (one robot a frame at most).</summary>
    public void UpdateSpawnQueue()
    {
        if (_SpawnQueue.Count == 0) return;
        var head = _SpawnQueue[0];
        head._SpawnDelay -= GameTime.deltaTime;
        if (head._SpawnDelay >= 0f) return;
        if (head._RelatedFactory is null || !_OwnedFactories.Contains(head._RelatedFactory))
            Debug.LogError(TAG + "Trying to spawn from wrong factory!");
        var point = head._RelatedDefPoint;
        if (point is not null)
        {
            if (point.IsOccupied)
            {
                _SpawnQueue.RemoveAt(0);
                return;
            }
            Debug.Log(TAG + "SPAWNING ROBOT AT DEFPOINT: " + point.SceneObject.Name + " OCCUPIED: " + point.IsOccupied);
        }
        _SpawnQueue.RemoveAt(0);
        SpawnRobot(head._Blueprint, head._SpawnPosition);
    }

    /// <summary>Pays the blueprint's cost in energy and action points (debt allowed) and drops the robot in through a pooled spawn effect.</summary>
    public bool SpawnRobot(QXRobotBlueprint? bp, Vector3 location) =>
        _RobotSpawnTemplate is not null && SpawnRobot(bp, _RobotSpawnTemplateIndex, location, Quaternion.Identity);

    /// <summary>Energy and action points alike must cover the cost.</summary>
    public override bool CanAfford(float cost) => base.CanAfford(cost) && _CurrentAPM >= cost;

    /// <summary>The decision checked the cost; a queued robot is paid when it spawns, however low the energy is by then.</summary>
    protected override bool SpawnsOnCredit => true;

    protected override void PayForSpawn(QXRobotBlueprint bp)
    {
        base.PayForSpawn(bp);
        _CurrentAPM -= bp.ResourcesToBuild;
    }

    /// <summary>Spawns queued from a lost factory are dropped.</summary>
    protected override void OnFactoryLostInternal(QXGroundFactory factory)
    {
        base.OnFactoryLostInternal(factory);
        _SpawnQueue.RemoveAll(item => item._RelatedFactory == factory);
    }
}
