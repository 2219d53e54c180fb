/*
 * Checks how a text battlefield map is parsed and how a parsed map becomes a live ground. One
 * shared fixture text feeds the successful paths: built into a scene through the rig, loaded from
 * disk, or parsed straight into map data. The failure tests hand QXBattlefieldMap.Parse small
 * broken texts and read the resulting message. Tests that build or load create a headless host
 * first, while the pure parsing tests need none.
 */
using System.Globalization;
using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Model;
using static Our.Fixtures.BattlefieldRig;
using Our.Fixtures;

namespace Our.Tests.Battlefield;

public class BattlefieldMapTests
{
    /// <summary>
    /// Three by two cells of size 10 centred on the origin, so x runs from -15 to 15 and z from -10
    /// to 10. The first row has index 0 and the lower z: B is cell (1, 0) with centre (0, -5),
    /// where m stands. Changing a position, a link or a hop count here shifts the expected values
    /// in several tests.
    /// </summary>
    private const string Fixture = """
        # two factories joined by a road, a broken stretch and a lane override
        grid 3 2 10 10
        row F B F
        row G W D
        wp f0 -10 -5
        wp m 0 -5 1.5
        wp f1 10 -5
        wp post 10 5
        link f0 m
        link m f1
        link f1 post
        factory f0 0
        factory f1 1
        hops f0 0 2
        hops m 1 1
        hops f1 2          # the second count left out: filled with 1000
        lane m 0 3
        cellwp 0 1 m f0
        """;

    /// <summary>
    /// Follows the fixture into the scene: cells first, then the waypoint each cell refers to, then
    /// factories, links and hop counts.
    /// </summary>
    [Fact]
    public void Built_map_wires_cells_waypoints_and_records()
    {
        using var host = new HeadlessHost();
        var ground = Build(Fixture);
        host.Step();
        Assert.Same(ground, QXGround.Get());
        // Half the grid's extent on each axis: 3 * 10 / 2 = 15 and 2 * 10 / 2 = 10.
        Assert.Equal(new Vector2(-15f, -10f), ground.WorldBoundsMin);

        var broken = ground.GetGroundCellInfoByIndex(1, 0)!;
        // A broken stretch is still Road terrain; the damage is a separate flag, so code that
        // tests the terrain type alone also accepts it.
        Assert.True(broken._Cell!.IsBrokenRoad);
        Assert.Equal(ETerrainType.Road, broken._Cell.TerrainType);
        Assert.Same(Wp("m"), broken._ClosestWaypoint);
        Assert.Same(broken._Cell, Wp("m").OwningCell);
        Assert.Equal(new Vector3(0f, 1.5f, -5f), Wp("m").Transform.Position);
        // The waypoint hangs under its cell's object, yet its position still reads as the map's
        // own coordinates, with the optional fourth value of the wp entry as the height.
        Assert.Same(broken._Cell.SceneObject, Wp("m").SceneObject.Transform.Parent!.SceneObject);

        // The water cell's record: named explicitly.
        var water = ground.GetGroundCellInfoByIndex(1, 1)!;
        Assert.Same(Wp("post"), ground.GetGroundCellInfoByIndex(2, 1)!._ClosestWaypoint);
        Assert.Equal(ETerrainType.Water, water._Cell!.TerrainType);
        // The cellwp entry decides here, not distance. From the cell's centre (-10, 5), f0 is 10
        // away and m about 14.1, so a nearest search would have picked f0.
        Assert.Same(Wp("m"), ground.GetGroundCellInfoByIndex(0, 1)!._ClosestWaypoint);
        Assert.Same(Wp("f0"), ground.GetGroundCellInfoByIndex(0, 1)!._ClosestRoadWaypoint);
        // By default the road waypoint is the nearest one on a road or factory cell, never the defense post.
        Assert.Same(Wp("f1"), ground.GetGroundCellInfoByIndex(2, 1)!._ClosestRoadWaypoint);

        Assert.Equal(2, QXGroundFactory.AllFactories.Count);
        // A map gives factories an index but no owner, so they start without a team.
        Assert.Equal(ETeam.NoTeam, QXGroundFactory.AllFactories[0].OwningTeam);
        // A link works in both directions, and neighbours keep the order of the link entries: m
        // comes from "link m f1", post from the later "link f1 post".
        Assert.Equal([Wp("m"), Wp("post")], Wp("f1").Neighbours);
        Assert.Equal(1, Wp("f1").FactoryWPIndex);
        Assert.Equal([2, 1000], Wp("f1").FactoryDistances);
        // A waypoint with no hops entry gets 1000 for every factory, the same filler that
        // completes the short entry of f1.
        Assert.Equal([1000, 1000], Wp("post").FactoryDistances);
        Assert.Equal(3f, Wp("m").GetLateralBounds(Vector3.Zero));
        // The path follows the hop counts towards factory 0: m has 1 and its neighbour f0 has 0,
        // so it ends after one move.
        Assert.Equal(["m", "f0"], Names(Wp("m").GetDFPathTo(0, 1000)));

        // The factory's cells carry a model with a renderer, so nothing reported missing renderers.
        Assert.False(host.LogCapture.Contains(LogLevel.Error, "is missing main renderers"));
    }

    [Fact]
    public void Map_file_is_read_from_disk()
    {
        // The random file name keeps parallel or repeated runs from sharing a file. The text is
        // written with carriage returns, so parsing must not leave one attached to the last value
        // of a line.
        using var host = new HeadlessHost();
        var path = Path.Combine(Path.GetTempPath(), "bf_map_" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, Fixture.Replace("\n", "\r\n"));
        try
        {
            var map = QXBattlefieldMap.Load(path);
            Assert.Equal(Path.GetFileNameWithoutExtension(path), map.Name);
            Assert.Equal((3, 2), (map.CellsX, map.CellsY));
            // Cells are indexed column first, then row: [2, 1] is the D that closes the second
            // row.
            Assert.Equal(ETerrainType.Defense, map.Cells[2, 1]!.Terrain);
            // Parsed data holds neighbours as names, not references; the link entries of f0 and f1
            // both show up on m.
            Assert.Equal(["f0", "f1"], map.FindWaypoint("m")!.Neighbours);
        }
        finally
        {
            // Runs after a failed assertion too, so no temporary map is left behind.
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("row R", "no grid line")]
    [InlineData("grid 2 1 1 1\nrow R", "line 2: 1 cells for a grid of 2")]
    [InlineData("grid 1 2 1 1\nrow R", "1 rows for a grid of 2")]
    [InlineData("grid 1 1 1 1\nrow X", "line 2: unknown cell code 'X'")]
    [InlineData("grid 1 1 1 1\nrow R\nwp a 0", "line 3: wrong number of values for 'wp'")]
    [InlineData("grid 1 1 1 1\nrow R\nwp a 0 0\nlink a b", "line 4: unknown waypoint 'b'")]
    [InlineData("grid 1 1 1 1\nrow R\nwp a 0 0\nwp a 1 1", "line 4: ")]
    [InlineData("grid 1 1 1 1\nrow R\nhops a 1", "line 3: unknown waypoint 'a'")]
    [InlineData("grid 1 1 1 1\nrow R\nwp a x 0", "line 3: ")]
    [InlineData("grid 0 1 1 1", "line 1: ")]
    [InlineData("grid 1 1 1 1\nrow R\nwp a 0 0\ncellwp 4 0 a", "line 4: grid position (4, 0) outside the grid")]
    [InlineData("grid 1 1 1 1\nrow R\nteleport a", "line 3: unknown entry 'teleport'")]
    // What no map can hold, or what no map means.
    [InlineData("grid 20000 20000 1 1", "line 1: ")]
    [InlineData("grid 1 513 1 1", "line 1: ")]
    [InlineData("grid 1 1 NaN 1", "line 1: 'NaN' is not a finite number")]
    [InlineData("grid 1 1 1 Infinity", "line 1: 'Infinity' is not a finite number")]
    [InlineData("grid 1 1 1e30 1", "line 1: ")]
    [InlineData("grid 1 1 1 1\nrow R\nwp a NaN 0", "line 3: 'NaN' is not a finite number")]
    [InlineData("grid 1 1 1 1\nrow R\nwp a 0 0 -Infinity", "line 3: '-Infinity' is not a finite number")]
    [InlineData("grid 1 1 1 1\nrow R\nwp a 1e9 0", "line 3: ")]
    [InlineData("grid 1 1 1 1\nrow R\nwp a 0 0\nfactory a 2000000000", "line 4: factory index 2000000000 outside 0..63")]
    [InlineData("grid 1 1 1 1\nrow R\nwp a 0 0\nfactory a -1", "line 4: factory index -1 outside 0..63")]
    [InlineData("grid 1 1 1 1\nrow R\nwp a 0 0\nwp b 0 0\nfactory a 5", "line 5: factory index 5 of waypoint a for a map of 2 waypoints")]
    [InlineData("grid 1 1 1 1\nrow R\nwp a 0 0\nhops a 1 -3", "line 4: hop counts can't be negative")]
    [InlineData("grid 1 1 1 1\nrow R\nwp a 0 0\nlane a 0 NaN", "line 4: 'NaN' is not a finite number")]
    [InlineData("grid 1 1 1 1\nrow R\nwp a 0 0\nlane a 0 -2", "line 4: lane width must be finite and not negative")]
    [InlineData("grid 1 1 1 1\nrow R\nwp a 0 0\nlink a a", "line 4: ")]
    [InlineData("grid 1 1 1 1\nrow R\nwp a 0 0\nwp b 0 0\nnb a b a", "line 5: waypoint 'a' can't be its own neighbour")]
    public void Malformed_map_text_names_the_map_and_line(string text, string message)
    {
        // Assert.Throws accepts this exact type only, so number, range and duplicate-name failures
        // raised deeper down must also surface as FormatException.
        var e = Assert.Throws<FormatException>(() => QXBattlefieldMap.Parse(text, "bad"));
        Assert.StartsWith("QXBattlefieldMap: bad", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Counts_beyond_a_map_are_refused_before_anything_is_allocated()
    {
        // One count more than there can be factories, all in a single entry, is refused as a wrong
        // number of values.
        var hops = "grid 1 1 1 1\nrow R\nwp a 0 0\nhops a " + string.Join(" ", Enumerable.Repeat("1", QXBattlefieldMap.MaxFactories + 1));
        Assert.Contains("line 4: wrong number of values for 'hops'", Assert.Throws<FormatException>(() => QXBattlefieldMap.Parse(hops, "bad")).Message);
        var rows = "grid 1 1 1 1\n" + string.Concat(Enumerable.Repeat("row R\n", QXBattlefieldMap.MaxCellsPerSide + 1));
        Assert.Contains("line 514: more than 512 rows", Assert.Throws<FormatException>(() => QXBattlefieldMap.Parse(rows, "bad")).Message);
        var links = new System.Text.StringBuilder("grid 1 1 1 1\nrow R\nwp hub 0 0\n");
        for (var i = 0; i <= QXBattlefieldMap.MaxNeighbours; i++) links.Append(CultureInfo.InvariantCulture, $"wp n{i} 0 0\nlink hub n{i}\n");
        Assert.Contains("line 69: ", Assert.Throws<FormatException>(() => QXBattlefieldMap.Parse(links.ToString(), "bad")).Message);
    }

    [Fact]
    public void Waypoints_are_found_by_name_also_when_added_to_the_list_directly()
    {
        var map = QXBattlefieldMap.Parse(Fixture, "fixture");
        Assert.Same(map.Waypoints[1], map.FindWaypoint("m"));
        // Names are case-sensitive.
        Assert.Null(map.FindWaypoint("M"));
        var extra = new QXBattlefieldMap.WaypointData { Name = "extra" };
        // The list can be changed from outside, so a lookup must not rely only on what AddWaypoint
        // has recorded; the same holds for its check for duplicates below.
        map.Waypoints.Add(extra);
        Assert.Same(extra, map.FindWaypoint("extra"));
        Assert.Throws<ArgumentException>(() => map.AddWaypoint("extra", Vector3.Zero));
    }
}
