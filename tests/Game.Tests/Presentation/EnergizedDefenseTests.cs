/*
 * Checks energized defence points at two levels. The first test parses a tiny map from text,
 * builds it and looks at the component that comes out. The second plays a real battle in the
 * shipped game: it enters the map, spawns a robot for the local player, lets it occupy the point
 * and waits for the sign that marks a grant. Each step there depends on the one before.
 */
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Robots;
using Our.Game.Screens.Battle;
using Our.Fixtures;

namespace Our.Tests.Presentation;

/// <summary>Energized defence points: their map code, and the one in the heart of the shipped Keep map feeding its holder.</summary>
public sealed class EnergizedDefenseTests
{
    [Theory]
    [InlineData("E", typeof(QXGroundDefenseEnergized), true)]
    [InlineData("D", typeof(QXGroundDefense), false)]
    public void The_map_code_E_builds_an_energized_defense_point_and_D_a_plain_one(string code, Type expected, bool energized)
    {
        using var host = new HeadlessHost();
        // The code under test sits in the middle of a one-row map, so its cell is [1, 0], column
        // first.
        var map = QXBattlefieldMap.Parse("grid 3 1 2 2\nrow R " + code + " R\nwp a -2 0\nwp b 0 0\nwp c 2 0\nlink a b\nlink b c\n");
        Assert.Equal(ETerrainType.Defense, map.Cells[1, 0]!.Terrain);
        Assert.Equal(energized, map.Cells[1, 0]!.Energized);
        var ground = map.Build();
        var point = ground.SceneObject.GetComponentsInChildren<QXGroundDefense>().Single();
        // The search above also returns derived types, so only this exact type check tells the
        // energized point from the plain one.
        Assert.Equal(expected, point.GetType());
    }

    [Fact]
    public void The_Keeps_energized_heart_shows_its_sign_and_feeds_the_player_who_holds_it()
    {
        using var game = new ShippedGame();
        game.IntoBattle("arena_citadel", 1);
        Assert.Equal("map_citadel_2", App.ActiveSceneName);
        var point = SceneObject.FindObjectsOfType<QXGroundDefenseEnergized>().Single();
        Assert.True(point._EnergyPlusUI?.SpawnedElement is not null, "the +1 sign was not spawned");
        Assert.NotEmpty(point._EnergyAnims!);
        // Includes inactive objects because the sign starts invisible and has to be found before
        // it is first shown.
        var sign = point._EnergyPlusUI!.SpawnedElement!.GetComponentInChildren<CanvasGroup>(includeInactive: true)!;
        Assert.Equal(0f, sign.Alpha);

        var local = QXSceneControllerCombat.LocalPlayer!;
        QXSpawnScreen.Get()!.SpawnRobot(local.RobotBlueprints.First(b => b.IsBuildable()));
        // The robot is not active right after spawning, so the test waits for it, for up to 8
        // seconds.
        Assert.True(game.Host.RunUntil(() => QXRobot.AllRobots.Any(r => r.OwningPlayer == local && r.RobotState == QXRobot.EQXRobotState.Active), 8f));
        var holder = QXRobot.AllRobots.First(r => r.OwningPlayer == local && r.RobotState == QXRobot.EQXRobotState.Active);
        // Occupies the point by a direct call, so the robot does not have to travel there.
        Assert.True(point.OccupyDefensePoint(holder));
        Assert.Same(local, point._OwningPlayer);

        // Five seconds on, the first grant: the sign pops up over the point.
        var shown = game.Host.RunUntil(() => sign.Alpha > 0.5f, point._RechargeDelay + 1f);
        Assert.True(shown, "the +1 sign never showed");
        // The timer must have started again with the grant: it is within a second of the full
        // delay, not near zero.
        Assert.InRange(point._TimeTillRecharge, point._RechargeDelay - 1f, point._RechargeDelay);
    }
}
