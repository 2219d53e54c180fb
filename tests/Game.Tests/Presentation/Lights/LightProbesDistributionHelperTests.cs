/*
 * Checks how the helper installs light probes into the render settings, how it computes a probe
 * grid, and how it outlines its area in the editor. Each test starts its own headless host, adds
 * the helper to a new scene object and sets its fields directly. Installation is observed by
 * stepping the host and reading the static RenderSettings.LightProbes, while the grid and the
 * outline come from calling the helper's methods without a step. The outline is captured by a
 * small sink at the end of the class.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core.Paths;
using Our.Game.Presentation.Lights;

namespace Our.Tests.Presentation.Lights;

public class LightProbesDistributionHelperTests
{
    /// <summary>
    /// Builds a new two-probe set on each call, so a test that needs to compare identities has to
    /// keep the returned reference.
    /// </summary>
    private static LightProbes Stored() =>
        new([new Vector3(1, 0, 0), new Vector3(0, 2, 0)], [Color.Red, Color.Blue]);

    [Fact]
    public void A_scene_without_probes_gets_an_independent_copy_of_the_stored_ones()
    {
        using var host = new HeadlessHost();
        var helper = new SceneObject("probes").AddComponent<LightProbesDistributionHelper>();
        var stored = Stored();
        // The field is filled after AddComponent and before the step, so the helper has to read it
        // during the step for the probes to arrive.
        helper._Probes = stored;
        host.Step();

        var installed = RenderSettings.LightProbes;
        Assert.NotNull(installed);
        Assert.NotSame(stored, installed);
        Assert.Equal(stored.Positions, installed.Positions);
        Assert.Equal(stored.Colors, installed.Colors);
        // Shrinks the installed set to one position. If both shared one object, the stored count
        // would drop from 2 to 1.
        installed.Positions = [Vector3.Zero];
        Assert.Equal(2, stored.Count);
    }

    [Fact]
    public void Probes_already_in_the_scene_and_a_helper_without_probes_leave_the_scene_as_it_is()
    {
        using var host = new HeadlessHost();
        var existing = new LightProbes([Vector3.One]);
        RenderSettings.LightProbes = existing;
        new SceneObject("probes").AddComponent<LightProbesDistributionHelper>()._Probes = Stored();
        host.Step();
        Assert.Same(existing, RenderSettings.LightProbes);

        // The first helper still lives here with its two stored probes, so the null expected after
        // the next step also shows that it does not install them a second time.
        RenderSettings.LightProbes = null;
        new SceneObject("empty").AddComponent<LightProbesDistributionHelper>();
        host.Step();
        Assert.Null(RenderSettings.LightProbes);
    }

    /// <summary>
    /// Rows run along X and columns along Z, with probes at cell centres. For 2 rows over 4 units
    /// the cells are 2 wide, giving x = -1 and 1; 3 columns over 6 give z = -2, 0 and 2. Heights
    /// switch between -0.25 and 0 with the running index, and zero rows give an empty array.
    /// </summary>
    public static TheoryData<int, int, float, float, Vector3[]> Grids => new()
    {
        { 1, 1, 10f, 10f, [new(0f, -0.25f, 0f)] },
        // Three columns: the height keeps alternating from the end of one row into the next.
        { 2, 3, 4f, 6f, [
            new(-1f, -0.25f, -2f), new(-1f, 0f, 0f), new(-1f, -0.25f, 2f),
            new(1f, 0f, -2f), new(1f, -0.25f, 0f), new(1f, 0f, 2f)] },
        { 4, 1, 8f, 2f, [new(-3f, -0.25f, 0f), new(-1f, 0f, 0f), new(1f, -0.25f, 0f), new(3f, 0f, 0f)] },
        { 0, 4, 8f, 8f, [] },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void Redistribution_lays_out_the_grid_row_by_row(int rows, int columns, float sizeX, float sizeZ, Vector3[] expected)
    {
        using var host = new HeadlessHost();
        var helper = new SceneObject("probes").AddComponent<LightProbesDistributionHelper>();
        helper._RowsNum = rows;
        helper._ColumnsNum = columns;
        helper._AreaSize = new Vector2(sizeX, sizeZ);
        var positions = helper.RedistributeProbes();
        Assert.Equal(expected.Length, positions.Length);
        for (var i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], positions[i]) < 1e-5f, $"probe {i}: {positions[i]} instead of {expected[i]}");
    }

    [Fact]
    public void The_selection_outline_frames_the_area_around_the_object()
    {
        using var host = new HeadlessHost();
        var sink = new LineSink();
        EditorGizmos.Sink = sink;
        var helper = new SceneObject("probes").AddComponent<LightProbesDistributionHelper>();
        helper.Transform.Position = new Vector3(10f, 1f, 20f);
        helper._AreaSize = new Vector2(4f, 2f);
        helper.DrawGizmosSelected();

        Assert.Equal(4, sink.Lines.Count);
        Assert.All(sink.Lines, l => Assert.Equal(new Color(0f, 1f, 1f, 0.25f), l.Color));
        // Four edges give eight endpoints, and a closed rectangle repeats each corner exactly, so
        // Distinct leaves four. Sorting removes any dependence on drawing order. The expected
        // values are 10 ± 2 in X and 20 ± 1 in Z, at the object's height of 1.
        var corners = sink.Lines.SelectMany(l => new[] { l.From, l.To }).Distinct().OrderBy(p => p.X).ThenBy(p => p.Z).ToArray();
        Assert.Equal([new(8f, 1f, 19f), new(8f, 1f, 21f), new(12f, 1f, 19f), new(12f, 1f, 21f)], corners);
    }

    private sealed class LineSink : IEditorGizmoSink
    {
        public readonly List<(Vector3 From, Vector3 To, Color Color)> Lines = new();
        public void DrawLine(Vector3 from, Vector3 to, Color color) => Lines.Add((from, to, color));
        public void DrawCube(Vector3 center, Quaternion rotation, float size, Color color) { }
        public void DrawIcon(Vector3 position, string name, bool scaled) { }
    }
}
