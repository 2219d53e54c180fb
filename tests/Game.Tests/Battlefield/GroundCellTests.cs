/*
 * Covers ground cells and the props that stand on them: enemy factory search, heightmap samples,
 * clamping to the cell, road speed and the choice between fake and baked lightmap models. The
 * tests start a headless host or a booted model fixture before they create scene objects, and
 * dispose of it at the end. Cells come from BattlefieldRig.Cell, which takes an optional callback
 * that fills in fields and a yaw. Props come from a local helper that configures them while
 * inactive, because they read their lists on activation.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Tests.Model;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Fixtures;

namespace Our.Tests.Battlefield;

public class GroundCellTests
{
    /// <summary>
    /// The owner is written to the _OwningPlayer field, not through the OwningPlayer property,
    /// whose setter raises the capture event.
    /// </summary>
    private static QXGroundFactory Factory(float x, float z, ETeam team) =>
        BattlefieldRig.Cell<QXGroundFactory>(new Vector3(x, 0f, z), f => f._OwningPlayer = team == ETeam.NoTeam ? null : Player(team));

    private static QXPlayer Player(ETeam team)
    {
        var player = new SceneObject("player " + team).AddComponent<QXLocalPlayer>();
        player._Team = team;
        return player;
    }

    /// <summary>
    /// Both Team2 factories lie 5 from the cell, so list order decides between them, and list order
    /// is creation order. The own factory at 1 would win if teams were ignored.
    /// </summary>
    [Fact]
    public void Nearest_enemy_factory_skips_own_team_counts_unowned_and_keeps_the_earlier_of_equals()
    {
        using var host = new HeadlessHost();
        var cell = BattlefieldRig.Cell<QXGroundCell>(Vector3.Zero);
        var own = Factory(1f, 0f, ETeam.Team1);
        var firstFar = Factory(0f, 5f, ETeam.Team2);
        var secondFar = Factory(-5f, 0f, ETeam.Team2);
        Assert.Equal(new[] { own, firstFar, secondFar }, QXGroundFactory.AllFactories);

        // Equal ground distance (height ignored): the earlier in the list wins; the nearer own factory is skipped.
        Assert.Same(firstFar, cell.GetNearestEnemyFactory(ETeam.Team1));
        // From Team2's side only the Team1 factory is an enemy.
        Assert.Same(own, cell.GetNearestEnemyFactory(ETeam.Team2));

        var unowned = Factory(0f, 3f, ETeam.NoTeam);
        // The ground distance is 3, which beats the 5 of the others. With the height of 40
        // included it would be about 40.1 and the earlier factory would win.
        unowned.Transform.Position = new Vector3(0f, 40f, 3f);
        Assert.Same(unowned, cell.GetNearestEnemyFactory(ETeam.Team1));

        foreach (var f in new[] { firstFar, secondFar, unowned }) SceneObject.DestroyImmediate(f.SceneObject);
        Assert.Equal(new[] { own }, QXGroundFactory.AllFactories);
        Assert.Null(cell.GetNearestEnemyFactory(ETeam.Team1));
    }

    /// <summary>
    /// A quarter turn maps (x, y, z) to (z, y, -x), so (1, 2, 3) becomes (3, 2, -1) at 90 degrees.
    /// At 45 degrees the sample comes back unturned. The cell's position (7, 0, 7) is not added:
    /// samples are offsets from the cell.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 2f, 3f)]
    [InlineData(45f, 1f, 2f, 3f)]
    [InlineData(90f, 3f, 2f, -1f)]
    [InlineData(180f, -1f, 2f, -3f)]
    [InlineData(270f, -3f, 2f, 1f)]
    public void Heightmap_samples_turn_by_whole_quarter_yaws_only(float yaw, float ex, float ey, float ez)
    {
        using var host = new HeadlessHost();
        var cell = BattlefieldRig.Cell<QXGroundCell>(new Vector3(7f, 0f, 7f), c =>
        {
            // The rows differ in length on purpose: (1, 1) exists, while (0, 1) runs past the
            // single entry of the first row and (2, 0) past the last row. Indices outside the map
            // throw; they are not clamped.
            var row0 = new ListExtensions.Vec3ListWrapper();
            row0.Add(Vector3.Zero);
            var row1 = new ListExtensions.Vec3ListWrapper();
            row1.Add(Vector3.Zero);
            row1.Add(new Vector3(1f, 2f, 3f));
            c._Heightmap = [row0, row1];
        }, yaw);
        var s = cell.GetVec3HeightmapSample(1, 1);
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), s) < 1e-5f, $"yaw {yaw}: {s}");
        Assert.Throws<ArgumentOutOfRangeException>(() => cell.GetVec3HeightmapSample(2, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => cell.GetVec3HeightmapSample(0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => cell.GetVec3HeightmapSample(-1, 0));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(270f)]
    public void Height_under_a_position_reads_the_sample_of_its_sub_square(float yaw)
    {
        using var host = new HeadlessHost();
        // A 2 x 2 map over a 4 x 4 cell at (10, 0, 10): sample [gx][gy] holds height 10 * gx + gy.
        var cell = BattlefieldRig.Cell<QXGroundCell>(new Vector3(10f, 0f, 10f), c =>
        {
            c._HeightmapStepX = 2f;
            c._HeightmapStepY = 2f;
            c._HeightmapOrigin = new Vector3(8f, 0f, 8f);
            c._Heightmap = [];
            for (var gx = 0; gx < 2; gx++)
            {
                var row = new ListExtensions.Vec3ListWrapper();
                // Samples sit at the centres of the 2-unit squares, at -1 and +1 from the cell
                // centre, and the height encodes both indices, so a swapped or mirrored index
                // gives a different number.
                for (var gy = 0; gy < 2; gy++) row.Add(new Vector3(gx * 2f - 1f, 10f * gx + gy, gy * 2f - 1f));
                c._Heightmap.Add(row);
            }
        }, yaw);
        // Every sample, turned, stands over the point where the height look-up must find it again.
        for (var gx = 0; gx < 2; gx++)
            for (var gy = 0; gy < 2; gy++)
            {
                // At yaw 0, sample (1, 0) stands at x = 11, z = 9. That is 3 and 1 from the origin
                // corner (8, 8), so with a step of 2 it falls in square (1, 0) and height 10 comes
                // back. At other yaws the look-up has to undo the turn that GetVec3HeightmapSample
                // applied.
                var at = cell.Transform.Position + cell.GetVec3HeightmapSample(gx, gy);
                Assert.Equal(10f * gx + gy, cell.GetHeightmapSample(at));
            }
        // Beyond the map the edge samples answer.
        Assert.Equal(cell.GetHeightmapSample(cell.Transform.Position + cell.GetVec3HeightmapSample(1, 1)),
            cell.GetHeightmapSample(cell.Transform.Position + cell.GetVec3HeightmapSample(1, 1) * 40f));
    }

    [Fact]
    public void Cell_clamp_keeps_within_045_cells_of_the_centre()
    {
        using var host = new HeadlessHost();
        // The cell takes its size from the registered grid, so the grid is built first. Cells are
        // 10 by 4, so the limits are 4.5 along x and 1.8 along z: from the centre (5, 1) the far
        // point is cut to x = 9.5 and z = -0.8. Height passes through unchanged.
        BattlefieldRig.Build("grid 2 2 10 4\nrow R R\nrow R R");
        var cell = BattlefieldRig.Cell<QXGroundCell>(new Vector3(5f, 0f, 1f));
        Assert.True(Vector3.Distance(new Vector3(9.5f, 3f, -0.8f), cell.ClampWPosToCellBounds(new Vector3(20f, 3f, -20f))) < 1e-5f);
        Assert.Equal(new Vector3(6f, 3f, 2f), cell.ClampWPosToCellBounds(new Vector3(6f, 3f, 2f)));
    }

    [Fact]
    public void Road_speed_coefficient_applies_only_on_broken_roads()
    {
        using var fixture = new ModelFixture();
        fixture.Game._RoadSpeedData =
        [
            new GameData.RoadMovementSpeedData { _ChassisType = QXRobotPartData.EPartTypeSpecification.Tracks, _SpeedCoeff = 0.9f, _BrokenRoadSpeedCoeff = 0.4f },
        ];
        fixture.Boot();
        var road = BattlefieldRig.Cell<QXGroundCell>(Vector3.Zero);
        var broken = BattlefieldRig.Cell<QXGroundCell>(Vector3.One, c => c._IsBrokenRoad = true);
        // An intact road gives 1 even though the table holds 0.9 for tracks; only the broken-road
        // value is used. A chassis type missing from the table also gives 1.
        Assert.Equal(1f, road.GetRoadSpeedCoeff(QXRobotPartData.EPartTypeSpecification.Tracks));
        Assert.Equal(0.4f, broken.GetRoadSpeedCoeff(QXRobotPartData.EPartTypeSpecification.Tracks));
        Assert.Equal(1f, broken.GetRoadSpeedCoeff(QXRobotPartData.EPartTypeSpecification.Wheels));
    }

    [Fact]
    public void Lightmap_mode_picks_the_live_list_for_shadows_materials_and_bounds()
    {
        using var host = new HeadlessHost();
        // The callback fills these in before Prop returns, hence the null-forgiving start values.
        MeshRenderer fake = null!, baked = null!;
        SceneObject bakedModel = null!;
        var prop = Prop(p =>
        {
            fake = Renderer(p, "fake", new Vector3(2f, 1f, 4f));
            baked = Renderer(p, "baked", Vector3.One);
            bakedModel = baked.SceneObject;
            p._FakeLightmapModels.Add(fake);
            p._BakedLightmapModels.Add(baked);
            p._FakeLightmapModel = fake.SceneObject;
            p._BakedLightmapModel = bakedModel;
        });
        // Activation turned shadow casting off on the fake model's renderer and left the baked one
        // alone. Fake lightmap mode is the starting state, so the fake list is the live one.
        Assert.False(fake.CastShadows);
        Assert.True(baked.CastShadows);
        Assert.Same(fake, prop.GetMainRenderer());
        // The edges come from the live renderer's bounds: a unit cube scaled to (2, 1, 4) spans -1
        // to 1 and -2 to 2. The height is set to 0 instead of the cube's -0.5 and 0.5.
        prop.GetCellEdge(out var bottomLeft, out var topRight);
        Assert.Equal(new Vector3(-1f, 0f, -2f), bottomLeft);
        Assert.Equal(new Vector3(1f, 0f, 2f), topRight);

        var red = new Material(name: "red");
        prop.SetActiveMeshMaterial(red);
        Assert.Same(red, fake.SharedMaterial);
        Assert.NotSame(red, baked.SharedMaterial);

        // Changing the mode switches which list later calls act on. It does not carry materials
        // over, so the fake renderer keeps red while blue goes to the baked one.
        prop.FakeLightmapMode = false;
        Assert.Same(bakedModel, prop.GetActiveModel());
        Assert.Equal(new[] { baked }, prop.GetRenderers());
        var blue = new Material(name: "blue");
        prop.SetActiveMeshMaterial(blue);
        Assert.Same(blue, baked.SharedMaterial);
        Assert.Same(red, fake.SharedMaterial);
    }

    [Fact]
    public void Dynamic_shadows_keep_shadow_casting_and_an_empty_live_list_is_reported()
    {
        using var host = new HeadlessHost();
        MeshRenderer kept = null!;
        Prop(p =>
        {
            // This flag is what differs from the previous test, where the fake renderer lost its
            // shadows on activation.
            p._AllowDynamicShadows = true;
            kept = Renderer(p, "kept", Vector3.One);
            p._FakeLightmapModels.Add(kept);
        });
        Assert.True(kept.CastShadows);

        // The name is set inside the callback because the error is logged on activation and
        // contains it.
        var bare = Prop(p => p.SceneObject.Name = "bare");
        Assert.True(host.LogCapture.Contains(LogLevel.Error, "QXPreBakedGISceneObject: bare is missing main renderers"));
        Assert.Empty(bare.GetRenderers());
        Assert.Null(bare.GetMainRenderer());
        // With no live renderers this call must do nothing and not throw.
        bare.SetActiveMeshMaterial(new Material(name: "unused"));
    }

    /// <summary>
    /// The object stays inactive until the callback has filled the fields. Activated earlier, the
    /// prop would find empty lists, log the missing renderers and leave shadow casting unchanged.
    /// </summary>
    private static QXGroundProp Prop(Action<QXGroundProp> setup)
    {
        var o = new SceneObject("prop");
        o.SetActive(false);
        var p = o.AddComponent<QXGroundProp>();
        setup(p);
        o.SetActive(true);
        return p;
    }

    /// <summary>
    /// The mesh is a unit cube, so the local scale is also the renderer's size, which the bounds
    /// check depends on. Passing false to SetParent keeps the child's local values, so it sits at
    /// the owner's origin.
    /// </summary>
    private static MeshRenderer Renderer(Component owner, string name, Vector3 scale)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(owner.Transform, false);
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Get(PrimitiveType.Cube);
        return o.AddComponent<MeshRenderer>();
    }
}
