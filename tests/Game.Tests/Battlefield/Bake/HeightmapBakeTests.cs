/*
 * Tests the height map bake of a ground cell, which casts rays down on the cell's models and
 * stores the hits as offsets from the cell. BumpyCell builds a cell with known heights, Child adds
 * its extra cubes, and RebuildHeightmap_Editor does the bake. The tests then compare sample
 * positions, heights, left-over colliders and warnings. The heights tell the parts apart: the slab
 * gives 0, the bump 1, and the inactive tower would give 3.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Physics;
using Our.Engine.Rendering;
using Our.Game.Battlefield;
using static Our.Fixtures.BattlefieldRig;
using Our.Fixtures;

namespace Our.Tests.Battlefield.Bake;

public class HeightmapBakeTests
{
    /// <summary>
    /// A cell whose main model is a 4 x 1 x 4 slab with its top at the cell's height, a 2-unit bump on its
    /// (+x, +z) quarter, and an inactive tower that the bake must not see.
    /// </summary>
    private static QXGroundCell BumpyCell(Vector3 position, float yaw = 0f) => Cell<QXGroundCell>(position, c =>
    {
        c._HeightmapResX = 4;
        c._HeightmapResY = 4;
        var slab = c.FakeLightmapModel!.Transform;
        slab.LocalScale = new Vector3(4f, 1f, 4f);
        // The slab is 1 high, so lowering its centre by 0.5 puts the top at 0. The bump below is 2
        // high around 0, so its top is at 1 and it covers x and z from 0 to 2.
        slab.LocalPosition = new Vector3(0f, -0.5f, 0f);
        Child(c, "bump", new Vector3(1f, 0f, 1f), new Vector3(2f, 2f, 2f));
        Child(c, "tower", new Vector3(-1f, 0f, -1f), new Vector3(1f, 6f, 1f)).SetActive(false);
    }, yaw);

    /// <summary>
    /// The parent is set before the local values, so position and scale are relative to the cell
    /// and turn with its yaw. No collider is added here.
    /// </summary>
    private static SceneObject Child(QXGroundCell cell, string name, Vector3 position, Vector3 scale)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(cell.Transform, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Get(PrimitiveType.Cube);
        o.AddComponent<MeshRenderer>();
        return o;
    }

    /// <summary>
    /// Quarter turns leave the square footprint in line with the world axes, so the same world
    /// positions are expected for each yaw; only the bump moves to another quarter.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    public void Samples_stand_at_sub_square_centres_and_give_the_surface_back(float yaw)
    {
        using var host = new HeadlessHost();
        var cell = BumpyCell(new Vector3(10f, 0f, 5f), yaw);
        Assert.True(cell.RebuildHeightmap_Editor());

        // The origin is the footprint's lowest x and z corner, 10 - 2 = 8 and 5 - 2 = 3, at the
        // slab's centre height of -0.5.
        Assert.True(Vector3.Distance(new Vector3(8f, -0.5f, 3f), cell._HeightmapOrigin) < 1e-4f);
        Assert.Equal(1f, cell._HeightmapStepX, 4);
        Assert.Equal(1f, cell._HeightmapStepY, 4);
        Assert.Equal(4, cell._Heightmap.Count);
        var bumps = 0;
        for (var gx = 0; gx < 4; gx++)
        {
            Assert.Equal(4, cell._Heightmap[gx].Count);
            for (var gy = 0; gy < 4; gy++)
            {
                // Samples are offsets along world axes, so adding the cell's position is enough,
                // without its rotation. The first stands half a step inside the corner: 8 + 0.5 =
                // 8.5.
                var world = cell.Transform.Position + cell.GetVec3HeightmapSample(gx, gy);
                Assert.Equal(8.5f + gx, world.X, 3);
                Assert.Equal(3.5f + gy, world.Z, 3);
                Assert.True(MathF.Abs(world.Y) < 1e-3f || MathF.Abs(world.Y - 1f) < 1e-3f, "height " + world.Y);
                if (world.Y > 0.5f) bumps++;
            }
        }
        // The bump covers 2 x 2 units and a sub-square is 1 x 1, hence four raised samples at any
        // of the yaws.
        Assert.Equal(4, bumps);
        // The bake must leave no colliders behind, neither as components nor in the global
        // collider list, where they would affect later ray casts.
        Assert.Empty(cell.GetComponentsInChildren<MeshCollider>(includeInactive: true));
        Assert.DoesNotContain(Collider.AllColliders, c => c.Transform.IsChildOf(cell.Transform));
        Assert.False(host.LogCapture.Contains(LogLevel.Warning, "No raycast hit"));
    }

    [Fact]
    public void Unturned_cell_keeps_the_bump_on_its_own_quarter()
    {
        using var host = new HeadlessHost();
        var cell = BumpyCell(new Vector3(10f, 0f, 5f));
        cell.RebuildHeightmap_Editor();
        // The first index runs along x, the second along z. Sample [3][3] is at world (11.5, 6.5),
        // which is (1.5, 1.5) from the cell.
        Assert.Equal(new Vector3(1.5f, 1f, 1.5f), cell._Heightmap[3][3]);
        Assert.Equal(new Vector3(-1.5f, 0f, 1.5f), cell._Heightmap[0][3]);
    }

    [Fact]
    public void Misses_are_reported_and_keep_the_ray_start()
    {
        using var host = new HeadlessHost();
        var cell = BumpyCell(new Vector3(10f, 0f, 5f));
        // With the models off, the rays have nothing to hit. The bake still succeeds and fills
        // each row, so a miss shows only in the warnings.
        foreach (var f in cell.GetComponentsInChildren<MeshFilter>()) f.SceneObject.SetActive(false);
        Assert.True(cell.RebuildHeightmap_Editor());
        Assert.True(host.LogCapture.Contains(LogLevel.Warning, "No raycast hit at position [0,0]"));
        Assert.True(host.LogCapture.Contains(LogLevel.Warning, "No raycast hit at position [3,2]"));
        // The start of ray (1, 2): 2 above the footprint's centre height, as an offset from the cell.
        Assert.Equal(new Vector3(-0.5f, 1.5f, 0.5f), cell._Heightmap[1][2]);
        Assert.All(cell._Heightmap, row => Assert.Equal(4, row.Count));
    }
}
