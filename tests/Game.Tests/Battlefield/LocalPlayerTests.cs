/*
 * Checks QXLocalPlayer in two settings: a scene without combat, where it only prepares blueprints,
 * and a combat scene, where gaining and losing factories opens and closes cells of the spawn grid.
 * Both tests keep their PlayerRig in _rig so that Dispose can release it. They add factories, step
 * the host, add the player and call Init, then read the result from the player, the static event
 * lists or the grid's index buffer. PlayerTestsRival gives the combat test a second side to hand a
 * factory to.
 */
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Model;
using Our.Game.Robots;
using Our.Fixtures;

namespace Our.Tests.Battlefield;

public sealed class LocalPlayerTests : IDisposable
{
    private PlayerRig _rig = null!;

    public void Dispose() => _rig?.Dispose();

    [Fact]
    public void In_the_selection_scene_it_builds_its_21_blueprints_over_the_saved_designs_and_listens_to_nothing()
    {
        var rig = _rig = new PlayerRig(combat: false);
        var data = rig.Model.Loaded();
        data._PlayerTeamColorIndex = 0;
        // Level 4 must come back both from the player and through the blueprint's own lookup,
        // while a component missing from this dictionary reads as level 1.
        data._OwnedRobotComponents["gun"] = new PlayerData.OwnedRobotComponentInfo("gun", 4, 0, false);
        var a = rig.Factory("A", 0f);
        rig.Host.Step();
        var p = rig.Add<QXLocalPlayer>();

        Assert.True(p.Init(ETeam.Team1, [a]));
        Assert.Equal(0.1f, p.TickDelaySeconds);
        Assert.Equal(data.PlayerTeamColor, p.TeamColor);
        Assert.Equal(Color.Green, p.TeamColor);
        Assert.Equal(data.Crowns, p.PlayerCrowns);
        Assert.Equal(PlayerData.MaxDesigns, p.RobotBlueprints.Count);
        for (var slot = 0; slot < PlayerData.MaxDesigns; slot++)
        {
            Assert.Same(data.RobotDescriptors[slot], p.RobotBlueprints[slot].RobotDescriptor);
            Assert.Same(p, p.RobotBlueprints[slot].Owner);
        }
        // Init was handed factory A but leaves it unowned here, so outside combat the start list
        // has no effect.
        Assert.Empty(p.OwnedFactories);
        Assert.Null(a.OwningPlayer);
        Assert.False(PlayerRig.Hears(QXGroundFactory.AnyFactoryCapturedListeners, p));
        Assert.False(PlayerRig.Hears(QXRobot.AnyRobotSpawnedListeners, p));

        Assert.Equal(4, p.GetRobotComponentLevel("gun"));
        Assert.Equal(1, p.GetRobotComponentLevel("not owned"));
        Assert.Equal(4, p.RobotBlueprints[0].GetRobotPartLevel("gun"));

        // A second preparation starts over rather than appending.
        p.PrepareBlueprints();
        Assert.Equal(PlayerData.MaxDesigns, p.RobotBlueprints.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_a_combat_scene_its_factories_open_and_close_the_spawn_grid_when_there_is_one(bool withGrid)
    {
        var rig = _rig = new PlayerRig(combat: true, spawnGrid: withGrid);
        rig.Model.Loaded();
        var a = rig.Factory("A", 0f);
        var b = rig.Factory("B", 200f);
        rig.Host.Step();
        var p = rig.Add<QXLocalPlayer>();
        rig.Host.Step();
        const string missing = "QXLocalPlayer: SpawnLimitVisualizer not found in scene. Please add it!";
        Assert.Equal(!withGrid, rig.Logged(LogLevel.Error, missing));

        Assert.True(p.Init(ETeam.Team1, [a, b]));
        var grid = QXSpawnLimitVisualizer.Get();
        if (grid is not null) Assert.True(CellOpen(grid, a));

        var rival = rig.Add<PlayerTestsRival>();
        Assert.True(rival.Init(ETeam.Team2, []));
        // Setting the owner is enough to trigger the loss: p drops A from its list, keeps B, and
        // the cell that Init opened is closed again.
        a.OwningPlayer = rival;
        Assert.Equal([b], p.OwnedFactories);
        if (grid is not null) Assert.False(CellOpen(grid, a));
        else Assert.Null(QXSpawnLimitVisualizer.Get());
    }

    /// <summary>Whether the grid cell under the factory is a hole.</summary>
    private static bool CellOpen(QXSpawnLimitVisualizer grid, QXGroundFactory f)
    {
        QXGround.Get()!.GetGroundCellIndexByWPos(f.Transform.Position, out var x, out var y);
        // Cells lie row by row with six indices each, two triangles. With 10 cells per row, cell
        // (3, 2) starts at 6 × (3 + 10 × 2) = 138. Six equal indices give triangles without area,
        // so nothing is drawn there. The factory must stand on the grid, since All also answers
        // true for an empty run.
        var at = 6 * (x + grid._CachedNumCellsX * y);
        return grid._CachedIndices.Skip(at).Take(6).All(i => i == 0);
    }
}

/// <summary>A bare opponent for the local player's tests.</summary>
internal sealed class PlayerTestsRival : QXPlayer
{
    /// <summary>
    /// The rival owns no designs; it exists only to be a different owner.
    /// </summary>
    public override void PrepareBlueprints() => _RobotBlueprints.Clear();

    public override int GetRobotComponentLevel(string componentID) => 1;
}
