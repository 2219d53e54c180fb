/*
 * Checks the authoring tools that place or arrange scene objects: a grid of template copies, a
 * ring of distant sprites, a sorting setter and a results-screen transition. Each test configures
 * a component, calls its build or apply method and then inspects the scene, mostly through the
 * component's child transforms. Placement is random, so the tests assert ranges, counts and names
 * rather than exact positions. The host is stepped once before each test; only the transition test
 * steps it further, to let time pass.
 */
using System.Numerics;
using Our.Content;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Tests.Presentation;
using Our.Content.Authoring.Tools;
using static Our.Fixtures.PresentationRig;
using Our.Fixtures;

namespace Our.Tests.Authoring;

public sealed class PlacerToolTests : IDisposable
{
    /// <summary>
    /// The short frame matters to the transition test, which needs at least one reading strictly
    /// between 0 and 0.2.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { FrameSeconds = 0.05f });

    public PlacerToolTests() => _host.Step();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Lists direct children only, in child order, which the name and angle checks of the sprite
    /// ring rely on. The list is a snapshot, so call it again after a rebuild.
    /// </summary>
    private static List<Transform> Children(Component c) =>
        Enumerable.Range(0, c.Transform.ChildCount).Select(c.Transform.GetChild).ToList();

    /// <summary>
    /// The caller's setup runs last and so can replace any default set here. The two templates
    /// differ in X scale so that a test can tell their copies apart.
    /// </summary>
    private MeshDistributionHelper Distributor(Action<MeshDistributionHelper>? setup = null)
    {
        var rock = new SceneObject("rock");
        rock.Transform.LocalScale = new Vector3(2, 1, 1);
        var crate = new SceneObject("crate");
        return Make<MeshDistributionHelper>(d =>
        {
            d._TemplatesToDistribute = [rock, crate];
            d._Bounds = new Vector2(3, 5);
            d._LocalPositionOffsets = new Vector3(0.5f, 0.25f, 1f);
            d._ScaleVariances = new Vector3(1, 2, 0);
            d._NamePrefix = "prop";
            setup?.Invoke(d);
        });
    }

    /// <summary>
    /// The grid has 2h + 1 cells a side, with h = floor(sqrt(count) / 2), so the count is only a
    /// guide: 3 gives h = 0 and one object, 100 gives h = 5 and 11 x 11 = 121. Even a count of 0
    /// builds one. Names are not unique: the expected number of prop_0 is 4h + 1, as many as the
    /// cells on the middle row and column.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(3, 1, 1)]
    [InlineData(9, 9, 5)]
    [InlineData(100, 121, 21)]
    public void The_distribution_builds_an_odd_square_grid_with_its_names(int count, int built, int namedZero)
    {
        var d = Distributor(x => x._NumObjects = count);

        d.ConstructMeshes();

        var children = Children(d);
        Assert.Equal(built, children.Count);
        Assert.Equal(namedZero, children.Count(c => c.SceneObject.Name == "prop_0"));
        var h = (int)Math.Floor(Math.Sqrt(count) / 2);
        foreach (var c in children)
        {
            var p = c.LocalPosition;
            // Cells are 3 apart in X and 5 in Z, and the offsets shift them either way. For 9
            // objects h is 1, so X stays within 3.5 and Z within 6 of the centre.
            Assert.InRange(p.X, -3 * h - 0.5f, 3 * h + 0.5f);
            Assert.InRange(p.Y, -0.25f, 0.25f);
            Assert.InRange(p.Z, -5 * h - 1f, 5 * h + 1f);
            // The template is picked at random, so it is read back from the scale: a rock's X runs
            // from 2 to 3, a crate's from 1 to 2. A crate at exactly 2 is taken for a rock with no
            // variance and still passes, as the templates agree in Y and Z. The variance only ever
            // enlarges.
            var baseScale = c.LocalScale.X >= 2 ? new Vector3(2, 1, 1) : Vector3.One;
            Assert.InRange(c.LocalScale.X - baseScale.X, 0f, 1f);
            Assert.InRange(c.LocalScale.Y - baseScale.Y, 0f, 2f);
            Assert.Equal(baseScale.Z, c.LocalScale.Z);
            Assert.Equal(Quaternion.Identity, c.Rotation); // no rotation variance set
        }
    }

    [Fact]
    public void A_second_distribution_replaces_the_first_and_turns_stay_within_the_variances()
    {
        var d = Distributor(x =>
        {
            x._NumObjects = 9;
            x._RotationVariances = new Vector3(0, 30, 0);
        });
        d.ConstructMeshes();
        // A count of 3 gives a single cell. The host is not stepped between the calls, so the nine
        // earlier objects must have left the child list by the time this returns.
        d.ConstructMeshes("other", 3, Vector3.Zero, Vector3.Zero, Vector3.Zero);

        var child = Assert.Single(Children(d));
        Assert.Equal("other_0", child.SceneObject.Name);
        var forward = Vector3.Transform(Vector3.UnitZ, child.Rotation);
        Assert.Equal(0f, forward.Y, 4);
        // The turn is about Y alone, so the angle from +Z is its size in either direction. The
        // clamp keeps a rounding error just above 1 from making Acos return NaN, which would fail
        // the comparison.
        Assert.True(MathF.Acos(Math.Clamp(forward.Z, -1, 1)) <= 30 * MathF.PI / 180 + 1e-3f);
    }

    /// <summary>
    /// An empty template list is logged as an error and does not throw.
    /// </summary>
    [Fact]
    public void Without_templates_the_distribution_builds_nothing_and_says_so()
    {
        var d = Distributor(x =>
        {
            x._NumObjects = 9;
            x._TemplatesToDistribute = [];
        });

        d.ConstructMeshes();

        Assert.Empty(Children(d));
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, MeshDistributionHelper.TAG + "No templates to distribute"));
    }

    [Fact]
    public void Distant_sprites_ring_the_node_at_the_radius_and_sink_with_distance()
    {
        var material = new Material();
        var sprite = new Sprite(Texture.Solid(4, 4, Color.White));
        var m = Make<SceneSpriteManipulator>(s =>
        {
            s._Name = "hill";
            s._SpriteTex = sprite;
            s._Material = material;
            s._NumSprites = 12;
            s._Radius = 200;
            s._RadiusVariance = 0.1f;
            s._Scale = new Vector3(10, 4, 1);
            s._HorizontCurvature = 0.01f;
        });
        // A leftover child from an earlier build; the exact list of names below holds only if the
        // build removes it.
        new SceneObject("old").Transform.SetParent(m.Transform, false);

        m.ConstructDistantSprites();

        var children = Children(m);
        Assert.Equal(Enumerable.Range(0, 12).Select(k => "sprite_hill_" + k), children.Select(c => c.SceneObject.Name));
        foreach (var c in children)
        {
            var p = c.LocalPosition;
            var flat = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            Assert.InRange(flat, 180f - 1e-3f, 220f + 1e-3f);
            var beforeSink = new Vector3(p.X, 8, p.Z);
            // The drop is the full distance from the node, height included, times the curvature.
            // At a flat distance of 200 that is about 200.16 * 0.01, which leaves Y near 6.
            Assert.Equal(8 - beforeSink.Length() * 0.01f, p.Y, 3);
            Assert.Equal(new Vector3(10, 4, 1), c.LocalScale);
            var r = c.SceneObject.GetComponent<SpriteRenderer>()!;
            Assert.Same(sprite, r.Sprite);
            Assert.Same(material, r.SharedMaterial);
        }
        // The angles grow around the ring: sprite k lies in [k/n, 1.2 k/n] of the turn.
        for (var k = 0; k < 12; k++)
        {
            var p = children[k].LocalPosition;
            // The angle from +Z towards +X as a share of a full turn. Adding 1 and taking the
            // remainder moves negative angles up, so -0.25 becomes 0.75. Sprite 3 must lie between
            // 0.25 and 0.3.
            var turn = (MathF.Atan2(p.X, p.Z) / (2 * MathF.PI) + 1) % 1;
            Assert.InRange(turn, k / 12f - 1e-4f, 1.2f * k / 12f + 1e-4f);
        }
    }

    [Fact]
    public void Sprites_turn_about_the_vertical_to_face_the_camera()
    {
        var m = Make<SceneSpriteManipulator>(s =>
        {
            s._Name = "cloud";
            s._NumSprites = 6;
            s._Radius = 50;
            s._Scale = Vector3.One;
        });
        // The node starts out turned, so the identity rotation expected after the real call has to
        // come from FaceCamera, and a null camera can be seen not to reset it.
        m.Transform.Rotation = Mathx.Euler(0, 40, 0);
        m.ConstructDistantSprites();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 30, -10);

        m.FaceCamera(null);
        Assert.NotEqual(Quaternion.Identity, m.Transform.Rotation);
        m.FaceCamera(camera);

        Assert.Equal(Quaternion.Identity, m.Transform.Rotation);
        foreach (var c in Children(m))
        {
            var forward = Vector3.Transform(Vector3.UnitZ, c.Rotation);
            var toCamera = camera.Transform.Position - c.Position;
            // The camera stands at height 30, so a plain look-at would tilt the sprites. Only the
            // flat direction counts, and the dot product limit allows less than one degree of
            // error.
            toCamera.Y = 0;
            Assert.Equal(0f, forward.Y, 4);
            Assert.True(Vector3.Dot(forward, Vector3.Normalize(toCamera)) > 0.9999f);
        }
    }

    [Fact]
    public void The_sorting_setter_puts_the_renderer_on_its_layer_and_order()
    {
        var o = new SceneObject("badge");
        var renderer = o.AddComponent<SpriteRenderer>();
        var hud = SortingLayers.NameToId("HUD");
        var tool = Make<RendererLayerOrderManipulator>(t =>
        {
            t.RendererLayerID = hud;
            t._RendererSortingOrder = 7;
        }, o);

        // The setter finds the renderer on its own object, which is why the tool is made on the
        // same one.
        Assert.Same(renderer, tool.SetRenderingOrder());

        Assert.Equal(hud, renderer.SortingLayerID);
        Assert.Equal(7, renderer.SortingOrder);
        Assert.Equal(7, tool.RendererOrder);
        Assert.True(_host.LogCapture.Contains(LogLevel.Log, $"RendererLayerOrderManipulator: LayerIDSet: {hud} OrderSet: 7"));
        Assert.True(_host.LogCapture.Contains(LogLevel.Log, "RendererLayerOrderManipulator: LayerIDName: HUD"));
    }

    [Fact]
    public void The_stats_mock_up_runs_as_a_transition_fading_the_percentage_out_by_a_fifth()
    {
        TemplateRig.Spawn(root =>
        {
            var percentage = Child<CanvasGroup>(root, "percentage");
            var stats = Child<CanvasGroup>(root, "stats");
            var headline = Child<Text>(root, "headline");
            var lines = Enumerable.Range(0, 10).Select(i => Child<Text>(root, "line" + i)).ToArray();
            var t = root.AddComponent<ResultScreenStatsUITransition>();
            t._Data = Data();
            // The groups and texts are only registered by key and not assigned to the component,
            // yet the checks read them from its fields. The keys must therefore match those the
            // component looks up.
            RegistryBuilder.For(root).Add("percentage_group", percentage).Add("stats_group", stats)
                .Add("stats_headline", headline).Add("stats_line", lines);
        });
        var t = SceneObject.FindObjectOfType<ResultScreenStatsUITransition>()!;
        t.StartTransition(0f, 1f);
        var seen = new List<float>();
        // The cap of 100 readings ends the loop if the transition never finishes.
        while (t.IsInTransition && seen.Count < 100)
        {
            _host.Step();
            var p = t.NormalizedPosition;
            seen.Add(p);
            // The percentage fades five times as fast as the stats appear: at 0.1 its alpha is
            // 0.5, and from 0.2 on it stays 0.
            Assert.Equal(1f - MathF.Min(5 * p, 1), t._PercentageGroup!.Alpha, 4);
            Assert.Equal(p, t._StatsGroup!.Alpha, 4);
        }

        // Makes sure a reading fell inside the short fade; otherwise the formula would have been
        // checked only at its ends.
        Assert.Contains(seen, p => p > 0 && p < 0.2f);
        Assert.Equal(1f, t._StatsGroup!.Alpha);
        Assert.Equal(0f, t._PercentageGroup!.Alpha);
        Assert.Equal("98% RESOURCES COLLECTED", t._StatsHeadLine!.Value);
        Assert.Equal(ResultScreenStatsUITransition.SampleLines, t._StatsLines.Select(l => l.Value));
        Assert.Equal("PLAY TIME: 1m:20s", t._StatsLines[9].Value);
    }

    /// <summary>
    /// The length is rounded down, so half of five letters is 2.5 and gives two.
    /// </summary>
    [Theory]
    [InlineData("ABCDEF", 0.5f, "ABC")]
    [InlineData("ABCDEF", 0f, "")]
    [InlineData("ABCDEF", 1f, "ABCDEF")]
    [InlineData("ABCDE", 0.5f, "AB")]
    public void A_substring_takes_the_floor_of_its_share(string text, float pos, string expected) =>
        Assert.Equal(expected, ResultScreenStatsUITransition.GetSubstring(text, pos));

    /// <summary>
    /// Hangs the new object under the root, so that it is part of the template being built.
    /// </summary>
    private static T Child<T>(SceneObject root, string name) where T : Component, new()
    {
        var child = SceneObject.Create<RectTransform>(name);
        child.Transform.SetParent(root.Transform, false);
        return child.AddComponent<T>();
    }
}
