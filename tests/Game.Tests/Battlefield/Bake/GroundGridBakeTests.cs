/*
 * Tests how the ground grid stores its cell records, how the editor looks them up by position, and
 * how cell transforms are snapped. The grid lives in three forms: a flat serialized list, a
 * two-dimensional run-time table, and an editor copy made from the flat list on demand. The
 * run-time table is empty until the host has stepped, so the order of Build, Step and look-up
 * matters here. Writing a new table takes effect only inside a QXLevelBake scope.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Battlefield.Bake;
using static Our.Fixtures.BattlefieldRig;
using Our.Fixtures;

namespace Our.Tests.Battlefield.Bake;

public class GroundGridBakeTests
{
    /// <summary>
    /// Cell centres lie at x = -10, 0, 10 and z = -5, 5, so the grid spans -15 to 15 by -10 to 10.
    /// The first row is y = 0.
    /// </summary>
    private const string Map = """
        grid 3 2 10 10
        row R R R
        row G R G
        wp a -10 -5
        wp b 0 -5
        """;

    /// <summary>
    /// Each record carries its own indices as anchor (x, 0, y), so the stored order can be read
    /// back from the anchors. The cells come from the run-time table, so the host must have stepped
    /// first.
    /// </summary>
    private static QXGround.GroundCellInfo?[,] Table(QXGround ground)
    {
        var t = new QXGround.GroundCellInfo?[3, 2];
        for (var x = 0; x < 3; x++)
            for (var y = 0; y < 2; y++)
                t[x, y] = new QXGround.GroundCellInfo
                {
                    _Cell = ground.GetGroundCellInfoByIndex(x, y)!._Cell,
                    _AnchorWP = new Vector3(x, 0f, y),
                    _ClosestWaypoint = Wp("a"),
                    _ClosestRoadWaypoint = Wp("b"),
                };
        return t;
    }

    [Fact]
    public void Grid_bake_stores_records_x_fastest_and_reports_missing_references()
    {
        using var host = new HeadlessHost();
        var ground = Build(Map);
        host.Step();
        var table = Table(ground);
        table[2, 0]!._Cell = null;
        table[1, 1]!._ClosestWaypoint = null;
        table[0, 1]!._ClosestRoadWaypoint = null;

        // Outside a bake the call changes nothing: record 1 does not take over the anchor (1, 0,
        // 0).
        ground.SetGroundCellsGrid(table);
        Assert.NotEqual(new Vector3(1f, 0f, 0f), ground._GroundCellInfoSerialized[1]!._AnchorWP);

        // A 1 x 1 dummy copy is planted so that the bake can be seen to discard an outdated editor
        // copy.
        ground._GroundCellsInfoEditor = new QXGround.GroundCellInfo?[1, 1];
        using (QXLevelBake.Begin()) ground.SetGroundCellsGrid(table);

        Assert.Equal((3, 2), (ground._GroundCellInfoSerializedRecordsX, ground._GroundCellInfoSerializedRecordsY));
        // The flat index is x + 3 * y, so entry 4 is the record of (1, 1).
        Assert.Equal(
            [new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(2, 0, 1)],
            ground._GroundCellInfoSerialized.Select(r => r!._AnchorWP));
        Assert.Same(table, ground._GroundCellsInfo);
        Assert.Null(ground._GroundCellsInfoEditor);
        // The number in these messages is the y index: the gap at [2, 0] reports 0, those at [1,
        // 1] and [0, 1] both report 1.
        Assert.True(host.LogCapture.Contains(LogLevel.Error, "QXGround: GroundCellInfo cell num 0 has invalid cell reference!"));
        Assert.True(host.LogCapture.Contains(LogLevel.Warning, "QXGround: GroundCellInfo cell num 1 has invalid waypoint reference!"));
        Assert.True(host.LogCapture.Contains(LogLevel.Warning, "QXGround: GroundCellInfo cell num 1 has invalid road waypoint reference!"));
        Assert.Equal(2, host.LogCapture.Texts(LogLevel.Warning).Count(t => t.Contains("invalid")));
    }

    [Fact]
    public void Editor_look_up_rebuilds_its_copy_and_gives_none_outside()
    {
        using var host = new HeadlessHost();
        var ground = Build(Map.Replace("row G R G", "row G . G"));
        // Before the grid began there is no run-time table; the editor copy works from the flat list all the same.
        Assert.Empty(ground._GroundCellsInfo);
        var record = ground.GetGroundCellInfoByWPosEditor(new Vector3(-10f, 0f, -5f));
        Assert.Same(ground._GroundCellInfoSerialized[0], record);
        Assert.True(host.LogCapture.Contains(LogLevel.Error, "QXGround: Cell in serialized data is null: 1, 1"));
        // 16 lies beyond the right edge at 15, and -11 below beyond the lower edge at -10.
        Assert.Null(ground.GetGroundCellInfoByWPosEditor(new Vector3(16f, 0f, 0f)));
        Assert.Null(ground.GetGroundCellInfoByWPosEditor(new Vector3(0f, 0f, -11f)));

        host.Step();
        var copy = ground._GroundCellsInfoEditor;
        // The position falls in (1, 1), flat index 1 + 3 * 1 = 4, the one without a cell. The
        // look-up returns whatever the flat list holds there and reuses the copy it has already
        // made.
        Assert.Same(ground._GroundCellInfoSerialized[4], ground.GetGroundCellInfoByWPosEditor(new Vector3(0f, 0f, 5f)));
        Assert.Same(copy, ground._GroundCellsInfoEditor);
    }

    /// <summary>
    /// The expected values follow a divider of 5: 7.5 / 5 = 1.5 and 12.5 / 5 = 2.5 both round to 2
    /// and give 10, while 17.6 / 5 = 3.52 rounds to 4 and gives 20. Height is left as it is.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 1f, -2.4f, 10f, 1f, 0f)]
    [InlineData(12.5f, 3f, 0f, 10f, 3f, 0f)]
    [InlineData(-7.5f, 0f, 17.6f, -10f, 0f, 20f)]
    [InlineData(2.4f, -1f, 2.6f, 0f, -1f, 5f)]
    public void Snap_rounds_local_x_and_z_to_the_divider_halves_to_even(float x, float y, float z, float ex, float ey, float ez)
    {
        using var host = new HeadlessHost();
        var ground = Build(Map);
        var cells = ground.GetComponentsInChildren<QXGroundCell>(includeInactive: true);
        // One cell is switched off to show that snapping reaches inactive cells too.
        cells[1].SceneObject.SetActive(false);
        foreach (var c in cells) c.Transform.LocalPosition = new Vector3(x, y, z);
        ground.SnapGroundTransformsToIntValues();
        foreach (var c in cells)
        {
            var p = c.Transform.LocalPosition;
            Assert.Equal(ex, p.X, 4);
            Assert.Equal(ey, p.Y, 4);
            Assert.Equal(ez, p.Z, 4);
        }
    }
}
