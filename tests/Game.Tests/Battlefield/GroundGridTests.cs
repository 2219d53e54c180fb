using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Model;
using Our.Fixtures;

namespace Our.Tests.Battlefield;

public class GroundGridTests
{
    private static QXGround Grid(int nx, int ny, float sx, float sy, string name = "ground")
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var g = o.AddComponent<QXGround>();
        g._GridCellsNumX = nx;
        g._GridCellsNumY = ny;
        g._CellWorldSize = new Vector2(sx, sy);
        o.SetActive(true);
        return g;
    }

    [Theory]
    // cells, size, world x, expected index
    [InlineData(5, 2f, 0f, 2)]
    [InlineData(5, 2f, -5f, 0)]
    [InlineData(5, 2f, -3.01f, 0)]
    [InlineData(5, 2f, -2.99f, 1)]
    [InlineData(5, 2f, 4.99f, 4)]
    [InlineData(4, 2f, 0f, 2)]
    [InlineData(4, 2f, -0.01f, 1)]
    [InlineData(4, 2f, -4f, 0)]
    [InlineData(4, 2f, 3.99f, 3)]
    public void Grid_index_follows_odd_and_even_counts(int cells, float size, float worldX, int expected)
    {
        using var host = new HeadlessHost();
        // The same count along z at a different size: z uses the second size component.
        var g = Grid(cells, cells, size, size * 3f);
        g.GetGroundCellIndexByWPos(new Vector3(worldX, 123f, worldX * 3f), out var x, out var y);
        Assert.Equal((expected, expected), (x, y));
    }

    [Fact]
    public void Creation_sets_bounds_and_half_cell_offsets_only_for_odd_counts()
    {
        using var host = new HeadlessHost();
        var g = Grid(5, 4, 2f, 3f);
        Assert.Same(g, QXGround.Get());
        Assert.Equal(new Vector2(-5f, -6f), g.WorldBoundsMin);
        Assert.Equal(new Vector2(5f, 6f), g.WorldBoundsMax);
        Assert.Equal(1f, g._WPToCellPositionOffsetX);
        Assert.Equal(0f, g._WPToCellPositionOffsetY);
        Assert.Equal(new[] { 5, 4 }, g.GridCellsNum);
        Assert.Equal(new Vector2(5f, 4f), g.GridCellsNumVec);
        Assert.Equal(new Vector3(-4.9f, 7f, 5.9f), g.ClampWPosToWorldBounds(new Vector3(-50f, 7f, 50f)));
        Assert.Equal(new Vector3(1f, 2f, 3f), g.ClampWPosToWorldBounds(new Vector3(1f, 2f, 3f)));
    }

    [Fact]
    public void Second_grid_logs_and_keeps_the_first_registered_until_the_first_is_destroyed()
    {
        using var host = new HeadlessHost();
        var first = Grid(3, 3, 1f, 1f, "first");
        var second = Grid(7, 7, 1f, 1f, "second");
        Assert.True(host.LogCapture.Contains(LogLevel.Error, "QXGround: Instance already exists" + "second"));
        Assert.Same(first, QXGround.Get());
        Assert.Equal(Vector2.Zero, second.WorldBoundsMin);
        SceneObject.DestroyImmediate(second.SceneObject); // a stray copy going away leaves the battlefield its grid
        Assert.Same(first, QXGround.Get());
        SceneObject.DestroyImmediate(first.SceneObject);
        Assert.Null(QXGround.Get());
    }

    [Fact]
    public void Baked_records_are_read_x_fastest_and_lookups_outside_the_table_throw()
    {
        using var host = new HeadlessHost();
        var g = BattlefieldRig.Build("""
            grid 3 2 2 2
            row R G .
            row W F D
            """);
        host.Step();
        // Before begin the table was empty; now every position is filled from the flat list.
        Assert.Equal(ETerrainType.Road, g.GetGroundCellInfoByIndex(0, 0)!._Cell!.TerrainType);
        Assert.Equal(ETerrainType.Grass, g.GetGroundCellInfoByIndex(1, 0)!._Cell!.TerrainType);
        Assert.Null(g.GetGroundCellInfoByIndex(2, 0));
        Assert.Equal(ETerrainType.Water, g.GetGroundCellInfoByIndex(0, 1)!._Cell!.TerrainType);
        Assert.IsType<QXGroundFactory>(g.GetGroundCellInfoByIndex(1, 1)!._Cell);
        Assert.IsType<QXGroundDefense>(g.GetGroundCellByWPos(new Vector3(2.5f, 0f, 0.5f)));
        Assert.Equal("Cell_1_1", g.GetGroundCellByWPos(new Vector3(0f, 0f, 1f))!.SceneObject.Name);
        Assert.Equal(new Vector3(-2f, 0f, -1f), g.GetGroundCellInfoByIndex(0, 0)!._AnchorWP);

        Assert.Throws<IndexOutOfRangeException>(() => g.GetGroundCellInfoByIndex(3, 0));
        Assert.Throws<IndexOutOfRangeException>(() => g.GetGroundCellInfoByIndex(0, -1));
        Assert.Throws<IndexOutOfRangeException>(() => g.GetGroundCellInfoByWPos(new Vector3(3.5f, 0f, 0f)));
    }

    [Fact]
    public void Grid_builds_nothing_before_begin()
    {
        using var host = new HeadlessHost();
        var g = BattlefieldRig.Build("grid 1 1 1 1\nrow R");
        Assert.Throws<IndexOutOfRangeException>(() => g.GetGroundCellInfoByIndex(0, 0));
        host.Step();
        Assert.NotNull(g.GetGroundCellInfoByIndex(0, 0));
    }

    public static TheoryData<string, Vector3, Vector3> RoadSnaps => new()
    {
        // On the centre line of the c-d segment: the point itself.
        { "on the line", new Vector3(3f, 0f, 0f), new Vector3(3f, 0f, 0f) },
        // One unit aside of a 4-wide lane: inside the lane, kept (at the waypoint's height).
        { "inside the lane", new Vector3(3f, 5f, 1f), new Vector3(3f, 0f, 1f) },
        // Three units aside: the foot of the perpendicular moved half a lane (2) toward the point.
        { "beside the lane", new Vector3(3f, 0f, 3f), new Vector3(3f, 0f, 2f) },
        { "beside, other side", new Vector3(-4f, 0f, -3f), new Vector3(-4f, 0f, -2f) },
        // On grass north of the road: the road cell below is the only road neighbour.
        { "grass next to the road", new Vector3(1f, 0f, 8f), new Vector3(1f, 0f, 2f) },
    };

    [Theory]
    [MemberData(nameof(RoadSnaps))]
    public void Spawn_point_snaps_into_the_nearest_road_lane(string label, Vector3 desired, Vector3 expected)
    {
        using var host = new HeadlessHost();
        var g = BattlefieldRig.Build(BattlefieldRig.SpawnMap);
        host.Step();
        Assert.True(g.GetClosestSpawnPos(desired, out var result), label);
        AssertNear(expected, result);
    }

    [Fact]
    public void Spawn_point_beyond_the_grid_is_clamped_before_the_lookup()
    {
        using var host = new HeadlessHost();
        var g = BattlefieldRig.Build(BattlefieldRig.SpawnMap);
        host.Step();
        Assert.True(g.GetClosestSpawnPos(new Vector3(100f, 0f, 1f), out var result));
        // Clamped to (24.9, 0, 1) in the last road cell; the foot lies past the end waypoint e, so e moved 2 toward it.
        var e = new Vector3(20f, 0f, 0f);
        AssertNear(e + Vector3.Normalize(new Vector3(4.9f, 0f, 1f)) * 2f, result);
    }

    [Fact]
    public void Grass_between_two_roads_takes_plus_x_first_and_a_lone_waypoint_moves_toward_the_point()
    {
        using var host = new HeadlessHost();
        var g = BattlefieldRig.Build(BattlefieldRig.SpawnMap);
        host.Step();
        // Cell (1, 4) is grass with road cells at equal distance on +x (waypoint f) and -x (waypoint g).
        Assert.True(g.GetClosestSpawnPos(new Vector3(-10f, 3f, 20f), out var result));
        // f has no neighbours: f moved in 3-D toward the point by half a lane.
        AssertNear(new Vector3(0f, 0f, 20f) + Vector3.Normalize(new Vector3(-10f, 3f, 0f)) * 2f, result);
    }

    [Theory]
    // Roads around a grass centre (rows from y = 0, i.e. -z, upward; each road cell has a lone waypoint at its
    // centre): the winner's waypoint moved half a lane toward the point.
    [InlineData("G G G|R G R|G G G", 8f, 0f)]    // +x before -x
    [InlineData("G G G|R G G|G R G", -8f, 0f)]   // -x before +z
    [InlineData("G R G|G G G|G R G", 0f, 8f)]    // +z before -z
    [InlineData("G R G|G G G|G G G", 0f, -8f)]   // -z alone
    public void Grass_neighbour_ties_go_plus_x_minus_x_plus_z_minus_z(string rows, float ex, float ez)
    {
        using var host = new HeadlessHost();
        var g = BattlefieldRig.Build(Cross(rows));
        host.Step();
        Assert.True(g.GetClosestSpawnPos(Vector3.Zero, out var result));
        AssertNear(new Vector3(ex, 0f, ez), result);
    }

    [Fact]
    public void Grass_without_a_road_neighbour_uses_the_record_of_its_road_waypoint()
    {
        using var host = new HeadlessHost();
        var g = BattlefieldRig.Build(Cross("G G G|G G G|R G G") + "\ncellwp 1 1 w0_2 w0_2");
        host.Step();
        Assert.True(g.GetClosestSpawnPos(Vector3.Zero, out var result));
        // The road waypoint stands at (-10, 0, 10) (cell (0, 2)); moved 2 toward the point.
        AssertNear(new Vector3(-10f, 0f, 10f) + Vector3.Normalize(new Vector3(10f, 0f, -10f)) * 2f, result);
    }

    [Fact]
    public void Free_defense_point_snaps_to_its_waypoint_and_an_occupied_one_counts_as_grass()
    {
        using var host = new HeadlessHost();
        var g = BattlefieldRig.Build(Cross("G G G|R D G|G G G") + "\nwp post 1 1 0.5\ncellwp 1 1 post w0_1");
        host.Step();
        Assert.True(g.GetClosestSpawnPos(new Vector3(3f, 0f, -3f), out var result));
        Assert.Equal(new Vector3(1f, 0.5f, 1f), result);

        ((QXGroundDefense)g.GetGroundCellByWPos(Vector3.Zero)!)._IsOccupied = true;
        Assert.True(g.GetClosestSpawnPos(Vector3.Zero, out result));
        AssertNear(new Vector3(-8f, 0f, 0f), result);
    }

    [Fact]
    public void Position_without_a_record_gives_false_and_the_clamped_point()
    {
        using var host = new HeadlessHost();
        var g = BattlefieldRig.Build("grid 2 1 10 10\nrow R .\nwp a -5 0");
        host.Step();
        Assert.False(g.GetClosestSpawnPos(new Vector3(40f, 1f, 40f), out var result));
        AssertNear(new Vector3(9.9f, 1f, 4.9f), result);
    }

    /// <summary>A 3 x 3 grid of 10-unit cells (rows given y = 0 first, split by '|') with a lone waypoint per road cell.</summary>
    private static string Cross(string rows)
    {
        var lines = rows.Split('|');
        var text = "grid 3 3 10 10\n" + string.Join("\n", lines.Select(l => "row " + l)) + "\n";
        for (var y = 0; y < 3; y++)
        {
            var codes = lines[y].Split(' ');
            for (var x = 0; x < 3; x++)
                if (codes[x] == "R") text += $"wp w{x}_{y} {(x - 1) * 10} {(y - 1) * 10}\n";
        }
        return text;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
