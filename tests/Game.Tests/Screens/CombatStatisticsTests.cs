/*
 * Tests the statistics kept for each player in a battle: robots spawned, lost and destroyed,
 * energy spent, damage dealt and received, and how often each design was spawned. The tests call
 * the event handlers on the rig's statistics client directly or send events through the gameplay
 * hub, with the local and the AI player already added. Of fetches a player's counters and Counters
 * writes them as one text, so a single assertion also catches a counter that should not have
 * moved.
 */
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;

namespace Our.Tests.Screens;

public sealed class CombatStatisticsTests : IDisposable
{
    private readonly BattleRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Only for players that have statistics; after a map load the lookup gives null, so that test
    /// calls the client itself.
    /// </summary>
    private QXEventLoggerClient.PlayerCombatStats Of(QXPlayer p) => _rig.Stats.GetPlayerCombatStats(p)!;

    private static string Counters(QXEventLoggerClient.PlayerCombatStats s) =>
        $"spawned {s._RobotsSpawned} lost {s._RobotsLost} destroyed {s._RobotsDestroyed} energy {s._EnergySpent} dealt {s._DamageDealt} received {s._DamageReceived}";

    [Fact]
    public void Adding_a_player_records_its_buildable_designs_in_deck_order_once()
    {
        var usage = _rig.Stats.GetBlueprintsUsage(_rig.Local);
        Assert.Equal(new[] { "D0", "D1", "D2", "D3", "D4", "D5" }, usage.Select(p => p.Key.BlueprintName));
        Assert.All(usage, p => Assert.Equal(0, p.Value));

        _rig.Stats.OnRobotSpawned(_rig.Local.RobotBlueprints[0]);
        // Adding a known player again must not reset it: the robot counted just before is still
        // there.
        _rig.Stats.OnPlayerAdded(_rig.Local);
        Assert.Equal(1, Of(_rig.Local)._RobotsSpawned);
        Assert.Equal("spawned 0 lost 0 destroyed 0 energy 0 dealt 0 received 0", Counters(Of(_rig.AI)));
    }

    [Fact]
    public void Every_event_feeds_each_counter_once_for_the_right_player()
    {
        var design = _rig.Local.RobotBlueprints[1];
        var (mine, myGun) = BattleRig.Robot(_rig.Local);
        var (theirs, theirGun) = BattleRig.Robot(_rig.AI);
        // This sender belongs to no player, so what it does counts only for the victim: damage
        // received or a robot lost, with nothing dealt or destroyed.
        var level = new SceneObject("silo").AddComponent<TestSender>();

        _rig.Stats.OnRobotSpawned(design);
        Assert.Equal($"spawned 1 lost 0 destroyed 0 energy {design.ResourcesToBuild} dealt 0 received 0", Counters(Of(_rig.Local)));

        // Each hit is truncated by itself: 12.9 + 0.9 counts 12.
        _rig.Stats.OnDamageDealt(myGun, theirs, 12.9f);
        _rig.Stats.OnDamageDealt(myGun, theirs, 0.9f);
        _rig.Stats.OnDamageDealt(level, mine, 5.5f);
        // The two hits count as 12 and 0; adding first would give 13.8 and so 13. The 5.5 from the
        // level counts as 5.
        Assert.Equal($"spawned 1 lost 0 destroyed 0 energy {design.ResourcesToBuild} dealt 12 received 5", Counters(Of(_rig.Local)));
        Assert.Equal("spawned 0 lost 0 destroyed 0 energy 0 dealt 0 received 12", Counters(Of(_rig.AI)));

        _rig.Stats.OnRobotDestroyed(theirs, myGun);
        _rig.Stats.OnRobotDestroyed(mine, level);
        Assert.Equal($"spawned 1 lost 1 destroyed 1 energy {design.ResourcesToBuild} dealt 12 received 5", Counters(Of(_rig.Local)));
        Assert.Equal("spawned 0 lost 1 destroyed 0 energy 0 dealt 0 received 12", Counters(Of(_rig.AI)));
        _ = theirGun;
    }

    [Fact]
    public void A_spawned_robot_and_a_killing_hit_reach_the_statistics_through_the_robot_and_the_hub()
    {
        var (target, _) = BattleRig.Robot(_rig.AI);
        var (_, gun) = BattleRig.Robot(_rig.Local);
        target._MaxHealth = 10f;
        target._CurrentHealth = 10f;
        target.Enabled = true;
        // The two calls feed different counters: the hub event brings the damage, and
        // ReceiveDamage kills the robot and so brings the loss and the kill. The full 25 is
        // counted although the target had 10 health.
        GameplayEventLogger.Get()!.SendOnDamageDealt(gun, target, 25f);
        target.ReceiveDamage(gun, new DamageInfo(25f, default, default));
        Assert.Equal(25, Of(_rig.Local)._DamageDealt);
        Assert.Equal(1, Of(_rig.Local)._RobotsDestroyed);
        Assert.Equal(1, Of(_rig.AI)._RobotsLost);
    }

    [Fact]
    public void Usage_lists_the_fewest_spawned_designs_first_keeping_deck_order_among_equals()
    {
        // Slots 0 and 1 are spawned in turn, three times each, so they tie and must come out in
        // deck order, after the single spawn of slot 4.
        foreach (var slot in new[] { 0, 1, 0, 1, 0, 1 }) _rig.Stats.OnRobotSpawned(_rig.Local.RobotBlueprints[slot]);
        _rig.Stats.OnRobotSpawned(_rig.Local.RobotBlueprints[4]);
        var usage = _rig.Stats.GetBlueprintsUsage(_rig.Local);
        Assert.Equal(new[] { "D2:0", "D3:0", "D5:0", "D4:1", "D0:3", "D1:3" }, usage.Select(p => p.Key.BlueprintName + ":" + p.Value));
    }

    [Fact]
    public void A_map_load_starts_the_statistics_over_and_a_design_without_owner_counts_nowhere()
    {
        _rig.Stats.OnRobotSpawned(new QXRobotBlueprint(0, _rig.Local.RobotBlueprints[0].RobotDescriptor, null));
        Assert.Equal(0, Of(_rig.Local)._RobotsSpawned);

        _rig.Stats.SetLastMatchLocalPlayerResult(true);
        // A map load drops the players and their designs, but the result of the last match
        // survives it.
        GameplayEventLogger.Get()!.SendOnMapLoaded("next");
        Assert.Null(_rig.Stats.GetPlayerCombatStats(_rig.Local));
        Assert.Empty(_rig.Stats.GetBlueprintsUsage(_rig.Local));
        Assert.True(_rig.Stats.LastMatchPlayerWon);
    }
}
