/*
 * Tests the grid mesh that shows where the local player may spawn: one quad per ground cell, with
 * the cells near owned factories cut out as holes. Each test builds a rig, places factories by
 * cell, steps the host and then reads the visualizer's cached indices, its per-factory index
 * blocks or its renderer. Changing a factory's owner is what drives the holes, while
 * SetLimitsVisible alone drives the visibility. The cached indices and the mesh triangles have to
 * stay identical, so both are compared.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Battlefield;
using Our.Fixtures;

namespace Our.Tests.Battlefield;

public sealed class SpawnLimitVisualizerTests : IDisposable
{
    /// <summary>
    /// Holds whichever rig type the test builds. It is assigned straight after construction so that
    /// Dispose also releases the rig when an assertion fails, and it stays null if the construction
    /// throws.
    /// </summary>
    private IDisposable? _rig;

    public void Dispose() => _rig?.Dispose();

    /// <summary>
    /// The filter and renderer go on before the visualizer, which starts up on an object that is
    /// already active.
    /// </summary>
    private static QXSpawnLimitVisualizer NewGrid(string name = "spawn grid")
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        return o.AddComponent<QXSpawnLimitVisualizer>();
    }

    /// <summary>The world position of a cell's centre on the players' 21 x 21 ground of 10-unit cells.</summary>
    private static Vector3 CellPos(int x, int y) => new(10f * (x - 10), 0f, 10f * (y - 10));

    /// <summary>
    /// Cells are stored row by row with six indices each, and an open cell has all six set to 0,
    /// which draws nothing. An intact quad can't be mistaken for one: even cell (0, 0) uses four
    /// different vertices.
    /// </summary>
    private static bool IsHole(QXSpawnLimitVisualizer g, int x, int y) =>
        g._CachedIndices.Skip(6 * (x + g._CachedNumCellsX * y)).Take(6).All(i => i == 0);

    [Fact]
    public void The_mesh_covers_the_ground_with_one_quad_per_cell_centred_under_the_ground()
    {
        var rig = new FactoryRig();
        _rig = rig;
        // The rig's own ground is removed first so that the grid can only find the 10 x 8 one,
        // which is filled in while inactive and activated with its sizes set.
        SceneObject.DestroyImmediate(rig.Ground.SceneObject);
        var go = new SceneObject("ground 10x8");
        go.SetActive(false);
        go.Transform.Position = new Vector3(100f, 2f, -50f);
        var ground = go.AddComponent<QXGround>();
        ground._CellWorldSize = new Vector2(10f, 6f);
        ground._GridCellsNumX = ground._GroundCellInfoSerializedRecordsX = 10;
        ground._GridCellsNumY = ground._GroundCellInfoSerializedRecordsY = 8;
        go.SetActive(true);
        var grid = NewGrid();
        rig.Host.Step();

        var mesh = grid.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        // Vertices are shared between neighbours within a row but not between rows: 8 rows of 2 x
        // (10 + 1) make 176. Indices are 6 x 80 cells = 480.
        Assert.Equal(176, mesh.VertexCount);
        Assert.Equal(480, grid._CachedIndices.Length);
        Assert.Equal(mesh.GetTriangles(0), grid._CachedIndices);
        Assert.Equal(10, grid._CachedNumCellsX);
        Assert.False(rig.Logged(LogLevel.Error, "QXSpawnLimitVisualizer: Not all vertices were initialized!"));
        var p = grid.Transform.Position;
        // The grid's origin is the ground's low corner: 100 - 10 x 10 / 2 = 50 in x and -50 - 8 x
        // 6 / 2 = -74 in z. It is lifted 0.333 above the ground's height of 2.
        Assert.Equal(new Vector3(50f, 2.333f, -74f), p, new Vec3Near());

        // Row 1 starts at vertex 22: its first cell's corners, then one edge pair per further cell.
        var v = mesh.Vertices;
        Assert.Equal(new Vector3(0f, 0f, 6f), v[22]);
        Assert.Equal(new Vector3(0f, 0f, 12f), v[23]);
        Assert.Equal(new Vector3(10f, 0f, 6f), v[24]);
        Assert.Equal(new Vector3(10f, 0f, 12f), v[25]);
        // The last vertex of row 1 is 22 + 2 x 10 + 1 = 43, at the full width of 100.
        Assert.Equal(new Vector3(100f, 0f, 12f), v[43]);
        Assert.All(v, x => Assert.Equal(0f, x.Y));

        // Cells (0, 1) and (2, 1): left edge L0 L1, right edge R0 R1 as L0, L1, R1, R1, R0, L0.
        Assert.Equal([22, 23, 25, 25, 24, 22], grid._CachedIndices[60..66]);
        // Cell (2, 1) begins at index 6 x (2 + 10 x 1) = 72, and its left edge at vertex 22 + 2 x
        // 2 = 26.
        Assert.Equal([26, 27, 29, 29, 28, 26], grid._CachedIndices[72..78]);
        // The last cell of the grid ends on the last vertex.
        Assert.Equal([172, 173, 175, 175, 174, 172], grid._CachedIndices[474..480]);
    }

    /// <summary>
    /// The range is three cells to each side, so an uncut square is 7 x 7. Cell (3, 19) spans rows
    /// 16 to 22, of which only 16 to 20 exist, leaving a height of 5.
    /// </summary>
    [Theory]
    // cell x, cell y, start cell x, start cell y, width, height
    [InlineData(1, 1, 0, 0, 5, 5)]
    [InlineData(10, 10, 7, 7, 7, 7)]
    [InlineData(20, 0, 17, 0, 4, 4)]
    [InlineData(3, 19, 0, 16, 7, 5)]
    public void Each_factory_gets_the_square_of_its_spawn_range_cut_at_the_grid_edges(int cx, int cy, int sx, int sy, int w, int h)
    {
        var rig = new PlayerRig(combat: true, spawnGrid: true);
        _rig = rig;
        var f = rig.Factories.Factory(CellPos(cx, cy));
        rig.Host.Step();
        var grid = QXSpawnLimitVisualizer.Get()!;

        var block = grid._FactoryToIndexBuffer[f];
        // For the factory in cell (10, 10) the block starts at 6 x (7 + 21 x 7) = 924.
        Assert.Equal(6 * (sx + 21 * sy), block._StartIndex);
        Assert.Equal(w, block._CellsNumX);
        Assert.Equal(h, block._CellsNumY);
        // The loops go through x inside y because the block keeps its quads in the same row-by-row
        // order as the whole grid.
        var expected = new List<int>();
        for (var y = sy; y < sy + h; y++)
            for (var x = sx; x < sx + w; x++)
                expected.AddRange(grid._CachedIndices[(6 * (x + 21 * y))..(6 * (x + 21 * y) + 6)]);
        Assert.Equal(expected, block._Indexes);
    }

    [Theory]
    // The lost factory sits in cell (10, 10); the one kept sits at the given cell.
    [InlineData(13, 12)] // overlapping, at larger x and z
    [InlineData(7, 8)]   // overlapping, at smaller x and z
    [InlineData(4, 10)]  // six cells apart: one shared column
    [InlineData(17, 10)] // seven cells apart: edges touch, no shared cell
    [InlineData(18, 3)]  // far away
    public void Losing_a_factory_closes_its_cells_and_keeps_those_of_the_factories_still_owned(int kx, int ky)
    {
        var rig = new PlayerRig(combat: true, spawnGrid: true);
        _rig = rig;
        var lost = rig.Factories.Factory(CellPos(10, 10));
        var kept = rig.Factories.Factory(CellPos(kx, ky));
        // The rival's factory must never open cells for the local player; its square, columns 0 to
        // 4 and rows 16 to 20, is clear of the squares of the other factories in each case.
        var rivals = rig.Factories.Factory(CellPos(1, 19));
        rig.Host.Step();
        var grid = QXSpawnLimitVisualizer.Get()!;
        var local = rig.Add<QXLocalPlayer>();
        var rival = rig.Add<PlayerTestsRival>();
        Assert.True(rival.Init(ETeam.Team2, [rivals]));
        Assert.True(local.Init(ETeam.Team1, [lost, kept]));
        rig.Host.Step();

        // Checks all 441 cells, so a hole left behind fails as surely as one that is missing. A
        // cell is expected open when some owned factory is at most three cells away on both axes.
        void AssertOpenExactly(params (int x, int y)[] owned)
        {
            for (var y = 0; y < 21; y++)
                for (var x = 0; x < 21; x++)
                {
                    var open = owned.Any(c => Math.Abs(c.x - x) <= 3 && Math.Abs(c.y - y) <= 3);
                    Assert.True(open == IsHole(grid, x, y), $"cell ({x}, {y}) open {open}");
                }
            var mesh = grid.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
            Assert.Equal(grid._CachedIndices, mesh.GetTriangles(0));
        }

        AssertOpenExactly((10, 10), (kx, ky));
        // The steps lose one factory, win it back, lose the other and then lose both. Closing the
        // lost square must leave cells shared with the kept one open: with the kept factory at (4,
        // 10), column 7 belongs to both.
        lost.OwningPlayer = rival;
        AssertOpenExactly((kx, ky));
        lost.OwningPlayer = local;
        AssertOpenExactly((10, 10), (kx, ky));
        kept.OwningPlayer = rival;
        AssertOpenExactly((10, 10));
        lost.OwningPlayer = rival;
        AssertOpenExactly();
    }

    [Fact]
    public void The_grid_is_shown_only_between_the_start_and_end_of_a_drag()
    {
        var rig = new PlayerRig(combat: true, spawnGrid: true);
        _rig = rig;
        var a = rig.Factories.Factory(CellPos(5, 5));
        rig.Host.Step();
        var grid = QXSpawnLimitVisualizer.Get()!;
        var renderer = grid.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.False(renderer.Enabled);

        var local = rig.Add<QXLocalPlayer>();
        Assert.True(local.Init(ETeam.Team1, [a]));
        Assert.False(renderer.Enabled);
        grid.SetLimitsVisible(true);
        Assert.True(renderer.Enabled);
        var rival = rig.Add<PlayerTestsRival>();
        Assert.True(rival.Init(ETeam.Team2, []));
        // The owner change rewrites the holes while the grid is on show, and that must not hide
        // it.
        a.OwningPlayer = rival;
        Assert.True(renderer.Enabled);
        grid.SetLimitsVisible(false);
        Assert.False(renderer.Enabled);
        // A further step must not bring the grid back once the drag has ended.
        rig.Host.Step();
        Assert.False(renderer.Enabled);
    }

    [Fact]
    public void A_second_grid_is_refused_and_its_removal_leaves_the_first_registered()
    {
        var rig = new PlayerRig(combat: true, spawnGrid: true);
        _rig = rig;
        var first = QXSpawnLimitVisualizer.Get()!;
        var second = NewGrid("second grid");
        Assert.True(rig.Logged(LogLevel.Error, "QXSpawnLimitVisualizer: Instance already exists on object: second grid"));
        Assert.Same(first, QXSpawnLimitVisualizer.Get());
        // The refused grid must not clear the registration when it goes, because it never held it.
        // Only destroying the first one makes Get return null.
        SceneObject.DestroyImmediate(second.SceneObject);
        Assert.Same(first, QXSpawnLimitVisualizer.Get());
        SceneObject.DestroyImmediate(first.SceneObject);
        Assert.Null(QXSpawnLimitVisualizer.Get());
    }

    [Theory]
    [InlineData(0f, 0f, 60f, 0f, true)]      // 6 cells apart along x: the blocks share a column
    [InlineData(0f, 0f, -60f, 60f, true)]    // either side, either axis
    [InlineData(0f, 0f, -70f, 0f, false)]    // 7 cells apart: no shared cell
    [InlineData(0f, 0f, 0f, 70f, false)]
    [InlineData(0f, 0f, 500f, 500f, false)]  // far away at larger x and z
    [InlineData(0f, 0f, 64f, -64f, true)]    // still in the cells 6 away
    public void Ranges_overlap_when_the_factory_cells_are_at_most_twice_the_range_apart(float x1, float z1, float x2, float z2, bool overlap)
    {
        var rig = new PlayerRig(combat: true, spawnGrid: true);
        _rig = rig;
        rig.Host.Step();
        var grid = QXSpawnLimitVisualizer.Get()!;
        // Positions are turned into cells before they are compared. Cells are centred on multiples
        // of 10, so 64 still falls in the cell from 55 to 65, six away from the centre. The 500
        // row lies outside the ground, which ends at 105.
        Assert.Equal(overlap, grid.AreFactoryRangesOverlapping(new Vector3(x1, 0f, z1), new Vector3(x2, 0f, z2)));
    }

    /// <summary>
    /// Absorbs float rounding in the computed position. The constant hash keeps the contract that
    /// vectors counted as equal have equal hashes.
    /// </summary>
    private sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
