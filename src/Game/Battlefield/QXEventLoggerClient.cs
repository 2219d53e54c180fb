using Our.Engine;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Robots;

namespace Our.Game.Battlefield;

/// <summary>
/// The battle statistics: for every player of the current battle, robots spawned, lost and destroyed, energy spent
/// on spawns, damage dealt and received, and how often each design was spawned. It lives on the gameplay event hub's
/// object, hears damage and map loads from the hub and is told the rest by the combat controller (players added) and
/// the robots (spawned, destroyed). Every map load empties the table, so it covers one battle scene.
/// </summary>
public class QXEventLoggerClient : GameplayEventLoggerClient
{
    public new const string TAG = "QXEventLoggerClient: ";

    /// <summary>What one player did in the current battle.</summary>
    public class PlayerCombatStats
    {
        public int _RobotsSpawned;
        public int _RobotsLost;
        public int _RobotsDestroyed;
        public int _EnergySpent;
        public int _DamageDealt;
        public int _DamageReceived;

        /// <summary>Spawns per design, in the order the designs entered the map.</summary>
        public OrderedDictionary<QXRobotBlueprint, int> _BlueprintUsage = new(ReferenceEqualityComparer.Instance);
    }

    [NonCopied] public Dictionary<QXPlayer, PlayerCombatStats> _PlayerCombatStats = new(ReferenceEqualityComparer.Instance);

    /// <summary>Whether the local player won the last battle; kept across scene changes.</summary>
    public bool _LastMatchPlayerWon;

    public bool LastMatchPlayerWon => _LastMatchPlayerWon;

    public void SetLastMatchLocalPlayerResult(bool won) => _LastMatchPlayerWon = won;

    /// <summary>The combat controller added a player: it gets its record before any of its robots can act.</summary>
    public void OnPlayerAdded(QXPlayer player) => ConditionalyAddPlayerStats(player);

    /// <summary>
    /// A record for a player that has none: every design of its list that is neither empty nor unbuildable, in
    /// list order, with 0 spawns.
    /// </summary>
    public void ConditionalyAddPlayerStats(QXPlayer player)
    {
        if (_PlayerCombatStats.ContainsKey(player)) return;
        var stats = new PlayerCombatStats();
        foreach (var bp in player.RobotBlueprints)
        {
            if (bp.IsEmpty() || !bp.IsBuildable()) continue;
            stats._BlueprintUsage.TryAdd(bp, 0);
        }
        _PlayerCombatStats[player] = stats;
    }

    /// <summary>A robot of <paramref name="bp"/> came alive: its owner's spawn counts and spent energy grow.</summary>
    public virtual void OnRobotSpawned(QXRobotBlueprint bp)
    {
        if (bp.Owner is not QXPlayer owner || Stats(owner) is not { } stats) return;
        stats._BlueprintUsage[bp] = stats._BlueprintUsage.TryGetValue(bp, out var n) ? n + 1 : 1;
        stats._RobotsSpawned++;
        stats._EnergySpent += bp.ResourcesToBuild;
    }

    /// <summary>A robot died: its owner lost one; the owner of the weapon part that killed it destroyed one.</summary>
    public virtual void OnRobotDestroyed(QXRobot robot, IDamageSender? damager)
    {
        if (robot.OwningPlayer is { } owner && Stats(owner) is { } lost) lost._RobotsLost++;
        if (KillerOf(damager) is { } killer && Stats(killer) is { } won) won._RobotsDestroyed++;
    }

    /// <summary>One hit, counted whole (truncated toward zero) for the receiving robot's and the firing robot's owners.</summary>
    public override void OnDamageDealt(IDamageSender? instigator, IDamageReceiver? receiver, float amount)
    {
        var whole = (int)amount;
        if (receiver is QXRobot robot && robot.OwningPlayer is { } owner && Stats(owner) is { } hit) hit._DamageReceived += whole;
        if (KillerOf(instigator) is { } shooter && Stats(shooter) is { } fired) fired._DamageDealt += whole;
    }

    /// <summary>A new scene: the statistics start over.</summary>
    public override void OnMapLoaded(string mapName)
    {
        foreach (var stats in _PlayerCombatStats.Values) stats._BlueprintUsage.Clear();
        _PlayerCombatStats.Clear();
    }

    /// <summary>The player's (design, spawns) pairs, fewest spawns first; equal counts keep their entry order.</summary>
    public List<KeyValuePair<QXRobotBlueprint, int>> GetBlueprintsUsage(QXPlayer player)
    {
        if (Stats(player) is not { } stats) return new List<KeyValuePair<QXRobotBlueprint, int>>();
        return stats._BlueprintUsage.OrderBy(p => p.Value).ToList();
    }

    /// <summary>The player's record; none for a player the combat controller never added.</summary>
    public PlayerCombatStats? GetPlayerCombatStats(QXPlayer? player) => player is null ? null : Stats(player);

    private PlayerCombatStats? Stats(QXPlayer player) => _PlayerCombatStats.GetValueOrDefault(player);

    // Damage and kills count for a robot's player when a part of that robot (its weapon) sent them.
    private static QXPlayer? KillerOf(IDamageSender? sender) =>
        sender is QXRobotPart { Robot: { } robot } ? robot.OwningPlayer : null;
}
