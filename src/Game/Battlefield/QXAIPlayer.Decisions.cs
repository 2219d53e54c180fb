using System.Numerics;
using Our.Engine;
using Our.Game.Model;
using Our.Game.Robots;

namespace Our.Game.Battlefield;

// The decision step: which action of the running stage to take, from which own factory, where to spawn and with
// which blueprints. It keeps no state between ticks except the entries' cooldowns and the spawn-offset index.
public partial class QXAIPlayer
{
    /// <summary>Hop count meaning "no path" (and the starting best of the searches).</summary>
    public const int NoPath = QXWaypoint.NoHopCount;

    /// <summary>Squared distance used when no enemy robot is on the field.</summary>
    public const float NoEnemyDistanceSq = 10000f;

    /// <summary>One evaluation of an action type.</summary>
    public class ActionTypeDataBase
    {
        public QXAIPlayerData.ECombatActionType _ActionType;
        public float _ViabilityValue;
        public QXGroundFactory? _RelatedFactory;
        public int _StartEnergy;

        public ActionTypeDataBase(QXAIPlayerData.ECombatActionType type) => _ActionType = type;
    }

    public class ActionTypeData_BuildDefenses : ActionTypeDataBase
    {
        public List<QXGroundDefense> _DefensePoints = new();

        public ActionTypeData_BuildDefenses() : base(QXAIPlayerData.ECombatActionType.BuildDefenses) { }
    }

    public class ActionTypeData_CaptureFreeFactory : ActionTypeDataBase
    {
        public QXGroundFactory? _BestFreeFactory;
        public float _BestFreeFactoryDistance = float.MaxValue;
        public int _BestFreeFactoryAttackersNum = int.MaxValue;
        public bool _MultipleChoices;

        public ActionTypeData_CaptureFreeFactory() : base(QXAIPlayerData.ECombatActionType.CaptureFreeFactory) { }
    }

    public class ActionTypeData_DefendFactory : ActionTypeDataBase
    {
        public List<QXRobot> _NearEnemyRobots = new();

        public ActionTypeData_DefendFactory() : base(QXAIPlayerData.ECombatActionType.DefendFactory) { }
    }

    public class ActionTypeData_AttackEnemyFactory : ActionTypeDataBase
    {
        public QXGroundFactory? _ClosestEnemyFactory;
        public float _ClosestEnemyFactoryDistance = float.MaxValue;

        public ActionTypeData_AttackEnemyFactory() : base(QXAIPlayerData.ECombatActionType.AttackEnemyFactory) { }
    }

    public class ActionTypeData_ConserveEnergy : ActionTypeDataBase
    {
        public ActionTypeData_ConserveEnergy() : base(QXAIPlayerData.ECombatActionType.ConserveEnergy) { }
    }

    // ---- the decision ----

    /// <summary>
    /// Scores the running stage's entries that are off cooldown, picks the best and queues its spawns. Nothing is
    /// paid here; the queue pays when each robot spawns.
    /// </summary>
    public bool SelectBestAction()
    {
        if (!CanSpawnAnyRobot()) return false;
        var stage = GetCombatStage();
        if (stage is null) return false;

        ActionTypeDataBase? best = null;
        foreach (var entry in stage._BehaviourDefinition)
        {
            if (entry._ActionDelay != 0f) continue;
            var e = GetActionViability(entry._ActionType);
            if (e is null) continue;
            var a = entry._BehaviourPriorityAdjustValue;
            e._ViabilityValue *= a + Rng.Value * MathF.Max(1f - a, 0f);
            e._StartEnergy = entry._ActionMinEnergyToStart;
            if (best is null || e._ViabilityValue > best._ViabilityValue)
            {
                best = e;
                entry._ActionDelay = entry._ActionMinDelay;
            }
        }

        if (best is null || best._ActionType == QXAIPlayerData.ECombatActionType.ConserveEnergy) return false;
        if (best._RelatedFactory is null) return false;
        if (!(best._ViabilityValue > 0f || CurrentEnergy > _MaxEnergy - 1f) || CurrentEnergy < best._StartEnergy) return false;

        var cell = SelectBestSpawnLocation(best);
        if (cell is null) return false;
        var chosen = SelectBestBPForAction(best, cell.Transform.Position);
        if (chosen.Count == 0) return false;

        var origin = best._RelatedFactory.Transform.Position;
        foreach (var meta in chosen)
        {
            if (meta._RelatedBlueprint is not { } bp) continue;
            if (!TryGetSpawnPosition(best._RelatedFactory, origin, cell, out var position)) continue;
            _SpawnQueue.Add(new SpawnQueueItem(bp, position, best._RelatedFactory, cell as QXGroundDefense));
        }
        return true;
    }

    /// <summary>
    /// A road position inside the factory's spawn range near the cell: the offset cell position clamped to the range
    /// and snapped to a road; failing that, the larger then the smaller horizontal part of the offset alone; failing
    /// both, the factory's own position. False when a road snap finds nothing.
    /// </summary>
    internal bool TryGetSpawnPosition(QXGroundFactory factory, Vector3 origin, QXGroundCell cell, out Vector3 position)
    {
        position = origin;
        var ground = QXGround.Get();
        if (ground is null) return false;
        var q = ClampPositionToSpawnRange(origin, RandomizeSpawnPos(cell));
        if (!ground.GetClosestSpawnPos(q, out var s)) return false;
        if (factory.IsInSpawnRange(s))
        {
            position = s;
            return true;
        }
        var d = q - origin;
        var major = MathF.Abs(d.X) > MathF.Abs(d.Z) ? new Vector3(d.X, 0f, 0f) : new Vector3(0f, 0f, d.Z);
        var minor = MathF.Abs(d.X) > MathF.Abs(d.Z) ? new Vector3(0f, 0f, d.Z) : new Vector3(d.X, 0f, 0f);
        foreach (var part in new[] { major, minor })
        {
            if (!ground.GetClosestSpawnPos(origin + part, out var t)) return false;
            if (!factory.IsInSpawnRange(t)) continue;
            position = t;
            return true;
        }
        position = origin;
        return true;
    }

    /// <summary>A new scored evaluation of the action type; none for a value outside the enumeration.</summary>
    public ActionTypeDataBase? GetActionViability(QXAIPlayerData.ECombatActionType mode)
    {
        switch (mode)
        {
            case QXAIPlayerData.ECombatActionType.BuildDefenses:
            {
                var e = new ActionTypeData_BuildDefenses();
                GetBestFactoryToDefend(out var factory);
                e._RelatedFactory = factory;
                var hasSpecial = false;
                if (factory is not null) e._DefensePoints = GetEmptyDefensePointsInSpawnRange(factory, out hasSpecial);
                e._ViabilityValue = e._DefensePoints.Count == 0 ? 0f : hasSpecial ? 2f : 1f;
                return e;
            }
            case QXAIPlayerData.ECombatActionType.CaptureFreeFactory:
            {
                var e = new ActionTypeData_CaptureFreeFactory();
                var h = GetBestFreeFactoryToAttack(out var start, out var target, out var attackers, out var multiple);
                e._RelatedFactory = start;
                e._BestFreeFactory = target;
                e._BestFreeFactoryAttackersNum = attackers;
                e._MultipleChoices = multiple;
                e._BestFreeFactoryDistance = h;
                e._ViabilityValue = target is null
                    ? 0f
                    : Math.Clamp(1f - 0.01f * (h - GameController.CurrentGameData().SpawnRange) - 0.2f * attackers, 0f, 1f);
                return e;
            }
            case QXAIPlayerData.ECombatActionType.DefendFactory:
            {
                var e = new ActionTypeData_DefendFactory();
                var n = GetBestFactoryToDefend(out var factory);
                e._RelatedFactory = factory;
                var local = QXSceneControllerCombat.IsAnyLocalPlayerActive ? QXSceneControllerCombat.LocalPlayer : null;
                if (factory is not null && local is not null) e._NearEnemyRobots = new List<QXRobot>(factory.GetAttackersByTeam(local.Team));
                e._ViabilityValue = n <= 0 ? 0f : NumOwnedFactories == 1 ? 1.25f : MathF.Min(1.25f / n, 1f);
                return e;
            }
            case QXAIPlayerData.ECombatActionType.AttackEnemyFactory:
            {
                var e = new ActionTypeData_AttackEnemyFactory();
                var h = GetBestFactoryToAttack(out var start, out var target);
                e._RelatedFactory = start;
                e._ClosestEnemyFactory = target;
                e._ClosestEnemyFactoryDistance = h;
                e._ViabilityValue = target is not null ? 1f : 0f;
                return e;
            }
            case QXAIPlayerData.ECombatActionType.ConserveEnergy:
            {
                var e = new ActionTypeData_ConserveEnergy();
                GetBestFactoryToAttack(out var start, out _);
                e._RelatedFactory = start;
                var m = MathF.Min((1f - _CurrentAPM / _MaxEnergy) * 2f, 1f);
                var local = QXSceneControllerCombat.IsAnyLocalPlayerActive ? QXSceneControllerCombat.LocalPlayer : null;
                var theirs = local?._NumActiveRobots ?? 0;
                e._ViabilityValue = MathF.Min(m * (_NumActiveRobots + 1f) / (theirs + 1f), 1.5f);
                return e;
            }
            default:
                return null;
        }
    }

    // ---- targets ----

    /// <summary>
    /// The enemy factory with the fewest hops from an own factory's base waypoint (the nearer of equal hop counts,
    /// the later of equal distances), and that own factory. Returns the hop count; 1000 when there is none.
    /// </summary>
    public int GetBestFactoryToAttack(out QXGroundFactory? startFactory, out QXGroundFactory? factoryToAttack)
    {
        var best = NoPath;
        startFactory = null;
        factoryToAttack = null;
        foreach (var own in _OwnedFactories)
        {
            if (!IsAlive(own)) continue;
            foreach (var other in QXGroundFactory.AllFactories)
            {
                if (!IsAlive(other)) continue;
                var team = other.OwningTeam;
                if (team == Team || team == ETeam.NoTeam) continue;
                var h = Hops(own, other);
                if (h > best) continue;
                if (factoryToAttack is not null && h == best &&
                    SqrDistance(other, own) > SqrDistance(factoryToAttack, own)) continue;
                startFactory = own;
                factoryToAttack = other;
                best = h;
            }
        }
        return best;
    }

    /// <summary>
    /// The free factory that is cheapest to take counting hops (0 inside an own factory's spawn range) plus 5 per own
    /// robot already heading for it, and the own factory to start from. Returns the hop count of the choice.
    /// </summary>
    public int GetBestFreeFactoryToAttack(out QXGroundFactory? startFactory, out QXGroundFactory? factoryToAttack,
        out int numFriendlyAttackers, out bool multipleChoices)
    {
        startFactory = null;
        factoryToAttack = null;
        numFriendlyAttackers = 0;
        multipleChoices = false;
        var bestHops = NoPath;
        var bestAttackers = NoPath;
        foreach (var own in _OwnedFactories)
        {
            if (!IsAlive(own)) continue;
            foreach (var free in QXGroundFactory.AllFactories)
            {
                if (!IsAlive(free) || free.OwningTeam != ETeam.NoTeam) continue;
                var h = own.IsInSpawnRange(free.Transform.Position) ? 0 : Hops(own, free);
                var k = free.GetNumAttackersByTeam(Team);
                if (h == bestHops) multipleChoices = true;
                var value = h + 5 * k;
                var bestValue = bestHops + 5 * bestAttackers;
                if (value > bestValue) continue;
                if (value == bestValue && factoryToAttack is not null &&
                    SqrDistance(free, own) > SqrDistance(factoryToAttack, own)) continue;
                startFactory = own;
                factoryToAttack = free;
                bestHops = h;
                bestAttackers = k;
                numFriendlyAttackers = k;
            }
        }
        return bestHops;
    }

    /// <summary>
    /// The own factory most threatened by the local player's robots within the spawn range's hop count (one with a
    /// free energized defense point is taken at once); answers the first own factory when none is threatened.
    /// Returns the number of threatening robots.
    /// </summary>
    public int GetBestFactoryToDefend(out QXGroundFactory? factoryToDefend)
    {
        factoryToDefend = _OwnedFactories.Count > 0 ? _OwnedFactories[0] : null;
        var result = 0;
        if (!QXSceneControllerCombat.IsAnyLocalPlayerActive) return 0;
        var local = QXSceneControllerCombat.LocalPlayer;
        if (local is null) return 0;
        var range = GameController.CurrentGameData().SpawnRange;
        foreach (var own in _OwnedFactories)
        {
            if (!IsAlive(own)) continue;
            var n = 0;
            var index = own.Waypoint?.FactoryWPIndex ?? -1;
            foreach (var robot in own.GetAttackersByTeam(local.Team))
            {
                var wp = IsAlive(robot) ? robot.CurrentGroundCell?._ClosestWaypoint : null;
                if (wp is not null && wp.GetFactoryDistance(index) < range) n++;
            }
            if (own.GetClosestDefensePoint<QXGroundDefenseEnergized>(false) is not null)
            {
                factoryToDefend = own;
                return n;
            }
            if (n > result)
            {
                factoryToDefend = own;
                result = n;
            }
        }
        return result;
    }

    /// <summary>The free defense points in the spawn range of an own factory; none for a factory of another player.</summary>
    public List<QXGroundDefense> GetEmptyDefensePointsInSpawnRange(QXGroundFactory factory, out bool hasSpecial)
    {
        hasSpecial = false;
        var result = new List<QXGroundDefense>();
        if (factory.OwningPlayer != this) return result;
        foreach (var point in factory.DefensePointsInSpawnRange)
        {
            if (!IsAlive(point) || point.IsOccupied) continue;
            result.Add(point);
            if (point is QXGroundDefenseEnergized) hasSpecial = true;
        }
        return result;
    }

    private static int Hops(QXGroundFactory from, QXGroundFactory to)
    {
        var wp = from.Waypoint;
        var target = to.Waypoint;
        return wp is null || target is null ? NoPath : wp.GetFactoryDistance(target.FactoryWPIndex);
    }

    private static float SqrDistance(QXGroundFactory a, QXGroundFactory b) =>
        Vector3.DistanceSquared(a.Transform.Position, b.Transform.Position);

    // ---- where ----

    /// <summary>The cell to spawn at for an evaluation (see the action kinds).</summary>
    public QXGroundCell? SelectBestSpawnLocation(ActionTypeDataBase data)
    {
        var f = data._RelatedFactory;
        if (f is null) return null;
        switch (data)
        {
            case ActionTypeData_BuildDefenses:
                return (QXGroundCell?)f.GetClosestDefensePoint<QXGroundDefenseEnergized>(false) ?? (QXGroundCell?)f.GetClosestDefensePoint(false) ?? f;
            case ActionTypeData_CaptureFreeFactory capture:
                return WalkTowards(f, capture._BestFreeFactory, 8);
            case ActionTypeData_AttackEnemyFactory attack:
                return WalkTowards(f, attack._ClosestEnemyFactory, 7);
            case ActionTypeData_DefendFactory defend:
                if (defend._NearEnemyRobots.Count > 0 && IsAlive(defend._NearEnemyRobots[0]))
                    return (QXGroundCell?)f.GetClosestDefensePoint(defend._NearEnemyRobots[0].Transform.Position, false) ?? f;
                return f;
            default:
                return f;
        }
    }

    /// <summary>
    /// The target itself inside the factory's spawn range; otherwise the cell of the last waypoint, among the first
    /// <paramref name="hops"/> steps down the hop counts toward the target, that is still inside the range.
    /// </summary>
    private static QXGroundCell WalkTowards(QXGroundFactory from, QXGroundFactory? target, int hops)
    {
        if (target is null) return from;
        if (from.IsInSpawnRange(target.Transform.Position)) return target;
        var w = from.Waypoint;
        var index = target.Waypoint?.FactoryWPIndex ?? -1;
        if (w is null) return from;
        var keep = w;
        for (var i = 0; i < hops; i++)
        {
            w = w.GetClosestNeighbour(index);
            if (from.IsInSpawnRange(w.Transform.Position)) keep = w;
        }
        return keep.OwningCell ?? from;
    }

    /// <summary>
    /// A defense cell's own waypoint; for any other cell its position plus the next of the eight spawn offsets, so
    /// successive spawns spread around the cell.
    /// </summary>
    public Vector3 RandomizeSpawnPos(QXGroundCell cell)
    {
        if (cell is QXGroundDefense && cell.GetComponentInChildren<QXWaypoint>() is { } wp) return wp.Transform.Position;
        if (_SpawnOffsets.Count == 0) return cell.Transform.Position;
        _LastSpawnOffsetIndex = (_LastSpawnOffsetIndex + 1) % _SpawnOffsets.Count;
        return cell.Transform.Position + _SpawnOffsets[_LastSpawnOffsetIndex];
    }

    /// <summary>The spawn position moved to within 0.975 of the spawn range of the origin along each axis.</summary>
    public Vector3 ClampPositionToSpawnRange(Vector3 originPos, Vector3 spawnPos) =>
        originPos + ClampVectorToSpawnRange(spawnPos - originPos);

    // ---- with what ----

    /// <summary>The blueprints to send for an evaluation: one, or a tank with one or two partners when combos are on.</summary>
    public List<QXAIPlayerData.BlueprintAIMetadata> SelectBestBPForAction(ActionTypeDataBase data, Vector3 desiredSpawnPos)
    {
        var comboType = IsUsingCombos ? Rng.Range(1, 4) : 1;
        var candidates = GetSpawnableBlueprints((int)MathF.Min(CurrentEnergy, _CurrentAPM));
        var preferTank = false;
        switch (data)
        {
            case ActionTypeData_BuildDefenses:
            case ActionTypeData_DefendFactory:
                comboType = 1;
                preferTank = true;
                break;
            case ActionTypeData_CaptureFreeFactory capture:
                if (capture._MultipleChoices) comboType = 1;
                break;
        }
        return SelectBestBPCombo(candidates, desiredSpawnPos, comboType, preferTank);
    }

    /// <summary>The tag records of the blueprints costing at most <paramref name="energy"/>, cheapest first (stable among equals).</summary>
    public List<QXAIPlayerData.BlueprintAIMetadata> GetSpawnableBlueprints(int energy)
    {
        var result = new List<QXAIPlayerData.BlueprintAIMetadata>();
        foreach (var meta in _RobotBlueprintsMeta)
            if (meta._RelatedBlueprint is { } bp && bp.ResourcesToBuild <= energy) result.Add(meta);
        return result.OrderBy(m => m._RelatedBlueprint!.ResourcesToBuild).ToList();
    }

    public List<QXAIPlayerData.BlueprintAIMetadata> SelectBestBPCombo(List<QXAIPlayerData.BlueprintAIMetadata> spawnableBPs,
        Vector3 spawnPos, int comboType, bool preferTank)
    {
        var result = new List<QXAIPlayerData.BlueprintAIMetadata>();
        if (spawnableBPs.Count == 0) return result;

        var d = NoEnemyDistanceSq;
        foreach (var robot in QXRobot.AllRobots)
            if (IsAlive(robot) && robot.OwningTeam != Team)
                d = MathF.Min(d, Vector3.DistanceSquared(spawnPos, robot.Transform.Position));

        if (comboType == 1)
        {
            QXAIPlayerData.BlueprintAIMetadata? best = null;
            var bestScore = float.MinValue;
            foreach (var c in spawnableBPs)
            {
                // The range term compares the weapon range with the squared distance, as the game has always tuned it.
                var score = Math.Clamp((c._RelatedBlueprint!.MaximumWeaponRange - d) * 0.1f, -0.5f, 1f);
                if (c._IsSupport) score -= 0.2f;
                if (c._IsAttacker) score += 0.5f;
                if (c._IsTank) score += preferTank ? 0.7f : 0.2f;
                if (best is null || score > bestScore ||
                    (score == bestScore && c._RelatedBlueprint.ResourcesToBuild < best._RelatedBlueprint!.ResourcesToBuild))
                {
                    best = c;
                    bestScore = score;
                }
            }
            result.Add(best!);
            return result;
        }

        var tanks = spawnableBPs.Where(c => c._IsTank).ToList();
        var partners = spawnableBPs.Where(c => c._IsSupport || c._IsAttacker).ToList();
        var bestCombo = -100f;
        foreach (var t in tanks)
        {
            foreach (var p in partners)
            {
                var pair = Cost(t) + Cost(p);
                if (!(CurrentEnergy > pair)) continue;
                var score = 1f + (p._IsSupport ? 1f : 0f) + (p._IsAttacker ? 0.5f : 0f);
                if (!(score > bestCombo)) continue;
                bestCombo = score;
                result.Clear();
                result.Add(t);
                result.Add(p);
                if (comboType != 3) continue;
                foreach (var u in partners)
                {
                    if (!(CurrentEnergy > pair + Cost(u))) continue;
                    result.Add(u);
                    break;
                }
            }
        }
        return result;
    }

    private static int Cost(QXAIPlayerData.BlueprintAIMetadata meta) => meta._RelatedBlueprint?.ResourcesToBuild ?? 0;

    // ---- small queries ----

    public bool CanSpawnAnyRobot() => CanAfford(_LowestEnergyCostToSpawnRobot);

    public bool CanSpawnRobot(QXRobotBlueprint bp) => CanAfford(bp);

    public int GetNumLocalPlayerRobots() => QXSceneControllerCombat.IsAnyLocalPlayerActive ? QXSceneControllerCombat.LocalPlayer?._NumActiveRobots ?? 0 : 0;

    public int GetNumFreeFactories() => QXGroundFactory.AllFactories.Count(f => IsAlive(f) && f.OwningTeam == ETeam.NoTeam);
}
