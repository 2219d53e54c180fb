using System.Numerics;
using Our.Game.Battlefield;
using Our.Game.Model;

namespace Our.Tests.Screens.Battle;

/// <summary>
/// The spawn bar and the player's own spawn call pay through one rule: a robot the player cannot afford is refused
/// with nothing paid, an affordable one takes its cost exactly once and drops in through one pooled effect.
/// Designs FIRST costs 12.
/// </summary>
public sealed class SpawnPaymentTests : IDisposable
{
    private BattleScreensRig _rig = null!;

    public void Dispose() => _rig?.Dispose();

    public static TheoryData<string, float, bool, float> Payments => new()
    {
        { "spawn screen", 11.9f, false, 11.9f },
        { "spawn screen", 12f, true, 0f },
        { "spawn screen", 20f, true, 8f },
        { "player", 11.9f, false, 11.9f },
        { "player", 12f, true, 0f },
        { "player", 20f, true, 8f },
    };

    [Theory]
    [MemberData(nameof(Payments))]
    public void A_spawn_is_refused_without_the_energy_and_otherwise_pays_once(string entry, float energy, bool spawns, float left)
    {
        var rig = _rig = new BattleScreensRig();
        var player = rig.Player!;
        var bp = player.RobotBlueprints[0];
        player._CurrentEnergy = energy;
        Assert.Equal(spawns, player.CanAfford(bp));

        var at = rig.HomeFactory.Transform.Position;
        var done = entry == "player"
            ? player.SpawnRobot(bp, rig.Spawn._RobotSpawnPrefabIndex, at, Quaternion.Identity)
            : rig.Spawn.SpawnRobot(bp);
        rig.Host.Step(10);

        Assert.Equal(spawns, done);
        Assert.Equal(left, player.CurrentEnergy, 4);
        if (!spawns)
        {
            Assert.Empty(SpawnRecorder.Spawns);
            return;
        }
        var spawn = Assert.Single(SpawnRecorder.Spawns);
        Assert.Same(bp, spawn.Bp);
        Assert.Same(player, spawn.Owner);
    }

    [Fact]
    public void No_blueprint_no_local_player_or_no_effect_to_take_spawns_nothing_and_costs_nothing()
    {
        var rig = _rig = new BattleScreensRig();
        var player = rig.Player!;
        player._CurrentEnergy = 20f;
        var bp = player.RobotBlueprints[0];

        Assert.False(player.CanAfford(null));
        Assert.False(rig.Spawn.SpawnRobot(null));
        // A pool that cannot hand out the effect: the robot cannot come, so it is not paid for.
        Assert.False(player.SpawnRobot(bp, rig.Spawn._RobotSpawnPrefabIndex + 100, Vector3.Zero, Quaternion.Identity));
        rig.Spawn._RobotSpawnPrefabIndex += 100;
        Assert.False(rig.Spawn.SpawnRobot(bp));
        rig.Spawn._RobotSpawnPrefabIndex -= 100;
        rig.Combat._LocalPlayers.Clear();
        Assert.False(rig.Spawn.SpawnRobot(bp));
        rig.Host.Step(5);

        Assert.Empty(SpawnRecorder.Spawns);
        Assert.Equal(20f, player.CurrentEnergy);
    }
}
