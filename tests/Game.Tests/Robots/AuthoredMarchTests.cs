/*
 * Marches one robot from each side across each map and checks in every frame that it stands on a
 * road cell, until both have reached their first target. BattleRig loads the map and lands the
 * robots; the test then steps the host itself and adds up the simulated time.
 */
using Our.Engine;
using Our.Tests.Battlefield;
using Our.Game.Battlefield;
using Our.Game.Model;

namespace Our.Tests.Robots;

/// <summary>Robots on the shipped maps and chassis: they keep to the roads and get somewhere at a sensible pace.</summary>
public sealed class AuthoredMarchTests
{
    public static TheoryData<string, string> MapsAndChassis()
    {
        var data = new TheoryData<string, string>();
        // The chassis rotate over the maps instead of being combined with each of them: the first
        // map gets wheels, the second tracks, the third hover and the fourth wheels again.
        string[] chassis = ["ch_wheels_n", "ch_tracks_n", "ch_hover_n"];
        var i = 0;
        foreach (var row in AuthoredMapTests.MapNames()) data.Add(row, chassis[i++ % chassis.Length]);
        return data;
    }

    [Theory]
    [MemberData(nameof(MapsAndChassis))]
    public void A_robot_from_each_end_keeps_to_the_roads_and_reaches_the_factory_it_marches_on(string mapName, string chassis)
    {
        using var rig = new BattleRig(mapName);
        var player = rig.Player(ETeam.Team1, "p", Color.Blue);
        var opponent = rig.Player(ETeam.Team2, "o", Color.Red);
        var robots = new[]
        {
            rig.Land(rig.Blueprint(player, chassis, "psu_basic_n", "", "", "wpn_blaster_n"), player, BattleRig.FactoriesNamed("p")[0].Transform.Position),
            rig.Land(rig.Blueprint(opponent, chassis, "psu_basic_n", "", "", "wpn_blaster_n"), opponent, BattleRig.FactoriesNamed("o")[0].Transform.Position),
        };
        // Taken once, after both robots have landed, because the current target may change later
        // in the march.
        var targets = robots.Select(r => r.CurrentPathingTarget!).ToArray();
        // Must hold before the loop, as the final messages read the target's name even when the
        // robot has arrived.
        Assert.All(targets, Assert.NotNull);

        var arrived = new float?[robots.Length];
        var elapsed = 0f;
        while (elapsed < 40f && arrived.Any(a => a is null))
        {
            rig.Host.Step();
            elapsed += rig.Host.Options.FrameSeconds;
            for (var k = 0; k < robots.Length; k++)
            {
                var cell = robots[k].CurrentGroundCell?._Cell;
                // Having no ground cell counts as leaving the road, just like grass or water. A
                // robot that has arrived is still checked while the other one marches.
                Assert.True(cell is not null && cell.TerrainType is not (ETerrainType.Grass or ETerrainType.Water),
                    $"{mapName}: robot {k} left the road at {robots[k].Transform.Position} after {elapsed:0.0} s");
                if (arrived[k] is null && cell == targets[k]) arrived[k] = elapsed;
            }
        }
        for (var k = 0; k < robots.Length; k++)
            Assert.True(arrived[k] is not null, $"{mapName}: robot {k} did not reach {targets[k].SceneObject.Name} in 40 s");
    }
}
