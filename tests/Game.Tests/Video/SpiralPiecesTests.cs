/*
 * Checks generated meshes and sprite lookup directly, then the score display of the side game
 * through a loaded scene. The spiral tests share a builder that configures the generator while its
 * object is inactive and then fills the point list, which the position queries and neighbour
 * indices are read from. The screen tests build the HUD inside a scene callback, because its bars
 * and labels reach the screen through a registry, and then drive it by score events or direct
 * setters. Each test class owns a host, directly or through a rig, and disposes it afterwards.
 */
using System.Numerics;
using Our.Content;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.UI;
using Our.Game.UI.Progress;
using Our.Video;

namespace Our.Tests.Video;

public sealed class SpiralPiecesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a generator whose settings are in place before its object becomes active. Positions
    /// are created last, so they follow whatever the callback changed; without a callback the
    /// generator's own defaults apply.
    /// </summary>
    private static SpiralMeshGenerator Spiral(Action<SpiralMeshGenerator>? set = null)
    {
        var o = new SceneObject("spiral");
        o.SetActive(false);
        var g = o.AddComponent<SpiralMeshGenerator>();
        set?.Invoke(g);
        o.SetActive(true);
        g.CreatePositionsList();
        return g;
    }

    [Fact]
    public void The_default_path_has_gaps_of_about_0_126_to_0_183_and_no_neighbours_beyond_its_ends()
    {
        var g = Spiral();
        // Pairing the list with itself shifted by one gives n - 1 straight-line distances for n
        // points. The later assertions show that the first gap is the widest and that SpiralLength
        // is the sum of these chords, not the length of an ideal curve.
        var gaps = g._Positions.Zip(g._Positions.Skip(1), Vector3.Distance).ToArray();
        Assert.InRange(gaps.Min(), 0.12f, 0.13f);
        Assert.InRange(gaps.Max(), 0.18f, 0.19f);
        Assert.Equal(gaps.Max(), gaps[0]);
        Assert.Equal(gaps.Sum(), g.SpiralLength, 3);
        Assert.Equal(new Vector3(0f, 0f, 1f), g._Positions[0]);
        Assert.True(_host.LogCapture.Contains(LogLevel.Log, "SpiralMeshGenerator: MIND: "));

        var first = g._PositionsConnect[0];
        var last = g._PositionsConnect[^1];
        // An index of -1 marks a missing neighbour: the first point has nothing a turn or a
        // quarter turn before it, the last nothing after it.
        Assert.Equal((-1, -1), (first._Minus360Index, first._Minus90Index));
        Assert.True(first._Plus360Index > 0 && first._Plus90Index > 0);
        Assert.Equal((-1, -1), (last._Plus360Index, last._Plus90Index));

        // A point's +360 neighbour lies one turn further, in nearly the same direction.
        var i = g._PositionsConnect[0]._Plus360Index;
        // Points lie at discrete angles, so the neighbour is only near 360 degrees away, hence the
        // tolerance of 5 degrees either way. The angle keeps growing past a full turn instead of
        // wrapping.
        Assert.InRange(g._PositionsConnect[i]._Angle - first._Angle, 355f, 365f);
        Assert.True(Vector3.Dot(Vector3.Normalize(g._Positions[i]), Vector3.Normalize(g._Positions[0])) > 0.98f);
    }

    [Fact]
    public void Relative_positions_run_by_point_index_and_offsets_jump_a_turn_or_fail_at_the_edge()
    {
        var g = Spiral();
        var n = g._Positions.Count;
        Assert.Equal(g._Positions[0], g.GetSpiralPointPositionLS(0f));
        Assert.Equal(g._Positions[^1], g.GetSpiralPointPositionLS(1f));
        // With n points there are n - 1 intervals, so 1.5 / (n - 1) falls halfway between points 1
        // and 2 and must return their average. Index 3 likewise maps to 3 / (n - 1).
        var mid = g.GetSpiralPositionLS(1.5f / (n - 1));
        Assert.True(Vector3.Distance((g._Positions[1] + g._Positions[2]) / 2f, mid) < 1e-4f);
        Assert.Equal(3f / (n - 1), g.GetRelPosFromIndex(3), 5);
        Assert.Equal(0.5f * (n - 1), g.GetClosestPositionsIndex(0.5f), 4);
        // Distance is a plain share of the total length, while positions are looked up by point
        // index. As the gaps differ in size, the same relative value need not mean the same place
        // in both.
        Assert.Equal(g.SpiralLength / 4f, g.ToAbsSpiralDistance(0.25f), 4);
        var p = g.GetSpiralPointPositionLS(0.3f);
        // The direction is the point's own offset turned a quarter around Y, so it keeps the
        // length of the radius and is not a unit vector. For the first point (0, 0, 1) the formula
        // gives (1, 0, 0).
        Assert.Equal(new Vector3(p.Z, 0f, -p.X), g.GetOnSpiralForwardDirection(0.3f));

        // At 0.95 less than one turn remains, so the call returns false and sets the output to 0.
        // Callers must check the result, since 0 is also the valid position of the spiral's start.
        Assert.False(g.GetSpiralOffsetPosition(SpiralMeshGenerator.ESpiralPosOffset.Plus360, 0.95f, out var none));
        Assert.Equal(0f, none);
        Assert.True(g.GetSpiralOffsetPosition(SpiralMeshGenerator.ESpiralPosOffset.Plus360, 0f, out var outward));
        Assert.Equal(g.GetRelPosFromIndex(g._PositionsConnect[0]._Plus360Index), outward, 4);
        // A value outside the enum is also answered with false, not with an exception.
        Assert.False(g.GetSpiralOffsetPosition((SpiralMeshGenerator.ESpiralPosOffset)7, 0.5f, out _));

        // Only the world-space query follows the transform; the stored positions stay local, so
        // the shift of 10 is added on top of them.
        g.Transform.Position = new Vector3(10f, 0f, 0f);
        Assert.Equal(g._Positions[0] + new Vector3(10f, 0f, 0f), g.GetSpiralPositionWS(0f));
    }

    [Fact]
    public void The_ribbon_has_a_degenerate_first_quad_and_follows_the_radius()
    {
        // Four steps over 720 degrees are 180 degrees each. Together with the collapsed quad at
        // the start that makes 5 quads, hence 20 vertices and 30 indices.
        var g = Spiral(s => s._Steps = 4);
        var mesh = g.CreateMesh();
        Assert.Same(mesh, g.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(20, mesh.VertexCount);
        var v = mesh.Vertices;
        Assert.Equal((v[0], v[1]), (v[2], v[3]));
        // The start radius is 1 and the ribbon reaches 0.25 to either side, so the inner edge lies
        // at 0.75 and the outer one at 1.25.
        Assert.Equal(new Vector3(0f, 0f, 0.75f), v[0]);
        Assert.Equal(new Vector3(0f, 0f, 1.25f), v[1]);
        // Step 4 is the full 720 degrees: radius 1 + 4 pi.
        var r = 1f + 4f * MathF.PI;
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, r - 0.25f), v[18]) < 1e-3f);
        // Skipping 6 indices passes over the collapsed quad. The second quad begins at vertex 4
        // and is split into the triangles 4-5-7 and 7-6-4; changing this order would flip the
        // winding.
        Assert.Equal(new[] { 4, 5, 7, 7, 6, 4 }, mesh.GetIndices(0).Skip(6).Take(6));
        Assert.All(mesh.Normals, nrm => Assert.Equal(Vector3.UnitY, nrm));
        Assert.Equal((new Color(0f, 1f, 1f, 0f), new Color(1f, 1f, 1f, 0f)), (mesh.Colors[0], mesh.Colors[1]));
        Assert.Equal(new Vector2(0.25f, 1f), mesh.Uv2[2]);
        Assert.Equal(new Vector2(1f, 1f), mesh.Uv[2]);
        Assert.True(_host.LogCapture.Contains(LogLevel.Log, "SpiralMeshGenerator: Generated spiral stats: Vertices: 20 Indices: 30"));
    }

    [Fact]
    public void The_streak_cloud_has_quads_facing_the_axis_outside_the_hole()
    {
        var o = new SceneObject("hyperspace");
        var g = o.AddComponent<HyperspaceMeshGenerator>();
        g._NumQuads = 200;
        g._Size = new Vector3(4f, 4f, 10f);
        g._CenterHoleSize = 3f;
        g._FaceSize = 0.5f;
        var mesh = g.CreateMesh();

        // Each streak has its own 4 vertices and 6 indices: 200 * 4 = 800 and 200 * 6 = 1200.
        Assert.Equal((800, 1200), (mesh.VertexCount, mesh.GetIndices(0).Length));
        for (var q = 0; q < 200; q++)
        {
            var quad = mesh.Vertices.Skip(4 * q).Take(4).ToArray();
            // Corners 0 and 2 are diagonal, so their midpoint is the centre of the quad. The hole
            // is measured from this centre in the XY plane, with a small allowance for rounding.
            var centre = (quad[0] + quad[2]) / 2f;
            var n = mesh.Normals[4 * q];
            Assert.True(new Vector2(centre.X, centre.Y).Length() >= 3f - 1e-3f);
            Assert.Equal(0f, n.Z);
            // A dot product close to +1 means that the normal points away from the Z axis, along
            // the radius through the centre.
            Assert.True(Vector3.Dot(n, Vector3.Normalize(new Vector3(centre.X, centre.Y, 0f))) > 0.999f);
            Assert.Equal(0.5f, Vector3.Distance(quad[0], quad[1]), 3);
            Assert.Equal(0.5f, quad[0].Z - quad[3].Z, 3);
            // A depth of 10 is centred on the origin, which puts the centres between -5 and 5.
            Assert.InRange(centre.Z, -5f, 5f);
        }
        Assert.Equal(new Vector2(1f, 1f), mesh.Uv[0]);
    }

    [Fact]
    public void A_skin_hands_out_each_sprite_by_kind_and_reports_an_unknown_one()
    {
        var sprites = Enumerable.Range(0, 8).Select(_ => new Sprite(new Texture(1, 1, new[] { Color.White }))).ToArray();
        var skin = new SkinData
        {
            _ShieldSprite = sprites[0], _PlayerSprite = sprites[1], _EnemyBoxPhysicalSprite = sprites[2], _EnemyBoxFireSprite = sprites[3],
            _EnemyBoxLightningSprite = sprites[4], _EnemyWallSprite = sprites[5], _EnemyRotatorSprite = sprites[6], _EnemyMineSprite = sprites[7],
        };
        // The cast from 0 to 7 ties each enum value to one sprite field, so reordering the enum
        // breaks this test. Value 8 is the first one past the end and yields null plus a logged
        // error.
        Assert.Equal(sprites, Enumerable.Range(0, 8).Select(i => skin.GetSpriteResource((SkinData.ESkinSpriteResource)i)));
        Assert.Null(skin.GetSpriteResource((SkinData.ESkinSpriteResource)8));
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "SkinData: Not defined."));
        Assert.Equal("MISSING", new SkinData().SkinName);
    }
}

public sealed class SpiralGameplayScreenTests : IDisposable
{
    private readonly VideoRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Gives the test a public way to raise the score event, so that the HUD is updated through its
    /// subscription.
    /// </summary>
    private sealed class ScoringSceneController : SceneController
    {
        public void Score(int value) => RaiseScoreChanged(value);
    }

    /// <summary>
    /// Builds a bar that jumps to its value at once, so a test can read the progress without
    /// waiting for an animation. The update transition is registered as optional because none is
    /// supplied here.
    /// </summary>
    private static UIProgressBar Bar(RectTransform parent, int i)
    {
        var rt = UiKit.Stretch("bar" + i, parent);
        var fill = UiKit.Bar(rt, Palette.Energy, 0f);
        var bar = rt.SceneObject.AddComponent<UIProgressBar>();
        bar._InstantTransition = true;
        RegistryBuilder.For(rt.SceneObject)
            .Add<Image>("image_progress_bar", fill.SceneObject.GetComponent<Image>()!)
            .Add<RectTransform>("rect_progress_bar", fill)
            .AddOptional<TransitionsBase>("bar_update_anim");
        return bar;
    }

    [Fact]
    public void The_side_game_hud_shows_a_padded_score_multipliers_and_boost_bars()
    {
        var sm = SceneManager.Register("spiral_hud", _ =>
        {
            new SceneObject("_SceneController").AddComponent<ScoringSceneController>();
            var ui = UiKit.OverlayCanvas("UIRoot");
            var rt = UiKit.Stretch("spiral_hud", ui.Transform);
            rt.SceneObject.AddComponent<SpiralGameplayScreen>()._EnabledOnStart = true;
            UiKit.Stretch("content", rt).SceneObject.AddComponent<UIScreenContent>();
            var bars = new[] { 0, 1 }.Select(i => Bar(rt, i)).ToArray();
            var mults = new[] { 0, 1 }.Select(i => UiKit.Label("mult" + i, rt, "")).ToArray();
            // The order of the arrays sets the indices later used by SetScoreMult and
            // SetBoostBarRelative.
            RegistryBuilder.For(rt.SceneObject).Add("boost_bar", bars).Add("score_mult", mults).Add("score", UiKit.Label("score", rt, ""));
        });
        SceneManager.LoadScene(sm);
        _rig.Host.Step(3);

        var hud = SpiralGameplayScreen.Get()!;
        Assert.Equal("0000000000", hud._Score!.Value);
        Assert.All(hud._ScoreMults, t => Assert.Equal("1x", t.Value));
        Assert.All(hud._BoostBars, b => Assert.Equal(0f, b.RelativeProgress));

        ((ScoringSceneController)SceneController.Get()!).Score(42);
        Assert.Equal("0000000042", hud._Score.Value);
        // The sign is added in front of the ten padded digits, so a negative score is eleven
        // characters long.
        hud.OnScoreChanged(-5);
        Assert.Equal("-0000000005", hud._Score.Value);
        hud.SetScoreMult(0, 3);
        hud.SetBoostBarRelative(1, 0.7f);
        // Only the multiplier at index 0 changes; its neighbour keeps the initial 1x.
        Assert.Equal(("3x", "1x"), (hud._ScoreMults[0].Value, hud._ScoreMults[1].Value));
        Assert.Equal(0.7f, hud._BoostBars[1].RelativeProgress);
    }
}
