using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Battlefield.Bake;
using static Our.Fixtures.BattlefieldRig;
using Our.Fixtures;

namespace Our.Tests.Battlefield.Bake;

public class LevelBakeTests
{
    /// <summary>
    /// Two factories at the ends of a road with a crossroad x in the middle, a spur to a defense post and a stretch
    /// of road (i, j) that no link reaches. No hop counts are authored: the bake must supply them.
    /// </summary>
    private const string Fixture = """
        grid 5 3 10 10
        row F R R R F
        row G G D G G
        row R R G G G
        wp f0 -20 -10
        wp a -10 -10
        wp x 0 -10
        wp b 10 -10
        wp f1 20 -10
        wp post 0 0
        wp i -20 10
        wp j -10 10
        link f0 a
        link a x
        link x b
        link b f1
        link x post
        link i j
        factory f0 0
        factory f1 1
        """;

    [Fact]
    public void Baked_map_gives_the_hop_counts_the_descent_needs()
    {
        using var host = new HeadlessHost();
        var ground = Build(Fixture);
        host.Step();
        Assert.Equal([1000, 1000], Wp("x").FactoryDistances);

        var bases = QXLevelBake.BakeLevel(ground);

        Assert.Equal([Wp("f0"), Wp("f1")], bases);
        var expected = new Dictionary<string, int[]>
        {
            ["f0"] = [0, 4], ["a"] = [1, 3], ["x"] = [2, 2], ["b"] = [3, 1], ["f1"] = [4, 0], ["post"] = [3, 3],
            ["i"] = [1000, 1000], ["j"] = [1000, 1000],
        };
        foreach (var (name, hops) in expected) Assert.Equal(hops, Wp(name).FactoryDistances);
        Assert.Equal(0, Wp("f0").FactoryWPIndex);
        Assert.Equal(1, Wp("f1").FactoryWPIndex);
        Assert.Equal(-1, Wp("post").FactoryWPIndex);

        Assert.Equal(["post", "x", "b", "f1"], Names(Wp("post").GetDFPathTo(1, 1000)));
        Assert.Equal(["f0", "a", "x", "b", "f1"], Names(QXWaypoint.GetDFPathTo(Wp("f0"), 1)));
        Assert.Same(Wp("x"), Wp("post").GetClosestNeighbour(0));
        Assert.False(host.LogCapture.Contains(LogLevel.Error, "Factory index is out of bounds"));

        // The records: every position named its cell and waypoints; the run-time look-up reads the new table.
        Assert.Equal(15, ground._GroundCellInfoSerialized.Count);
        Assert.Same(Wp("post"), ground.GetGroundCellInfoByWPos(new Vector3(1f, 0f, 1f))!._ClosestWaypoint);
        Assert.Same(Wp("j"), ground.GetGroundCellInfoByIndex(2, 2)!._ClosestRoadWaypoint);
        Assert.Same(Wp("post").OwningCell, ground.GetGroundCellInfoByIndex(2, 1)!._Cell);
        Assert.False(host.LogCapture.Contains(LogLevel.Warning, "invalid"));

        // Every cell got a complete height map of its flat top.
        var cell = ground.GetGroundCellInfoByIndex(0, 0)!._Cell!;
        Assert.Equal(32, cell._Heightmap.Count);
        Assert.All(cell._Heightmap, row => Assert.Equal(32, row.Count));
        Assert.Equal(0f, cell.GetVec3HeightmapSample(5, 7).Y, 4);
        Assert.False(host.LogCapture.Contains(LogLevel.Warning, "No raycast hit"));

        // A second bake of the same level gives the same data.
        QXLevelBake.BakeLevel(ground, bakeHeightmaps: false);
        foreach (var (name, hops) in expected) Assert.Equal(hops, Wp(name).FactoryDistances);
        Assert.False(QXLevelBake.IsBaking);
    }

    [Fact]
    public void Factory_cells_are_numbered_when_no_waypoint_carries_an_index()
    {
        using var host = new HeadlessHost();
        var ground = Build(Fixture.Replace("factory f0 0", "").Replace("factory f1 1", ""));
        host.Step();
        var bases = QXLevelBake.BakeLevel(ground, bakeHeightmaps: false);
        Assert.Equal([Wp("f0"), Wp("f1")], bases);
        Assert.Equal([2, 2], Wp("x").FactoryDistances);

        // Given base waypoints take their indices from the list order.
        QXLevelBake.BakeLevel(ground, [Wp("f1"), Wp("post")], bakeHeightmaps: false);
        Assert.Equal([4, 3], Wp("f0").FactoryDistances);
        Assert.Equal(1, Wp("post").FactoryWPIndex);
    }
}
