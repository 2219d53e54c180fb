/*
 * Checks how a controller finds scene paths by name and what the paths and keypoints draw in an
 * editor. xUnit builds a new test object, and so a new HeadlessHost, for each test and disposes it
 * afterwards. The controller tests build objects, call Step on the host, then read the
 * registration and the captured log. The gizmo tests install a Recorder in the static
 * EditorGizmos.Sink, call the draw methods directly and compare what was recorded, so the sink
 * must be set before drawing starts.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.Core.Paths;
using Our.Fixtures;

namespace Our.Tests.Core.Paths;

public class ScenePathControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Parents the new object under the controller's object, because the lookup covers paths below
    /// it. The object name and PathName are the same, so a test can search by the name it passed
    /// in.
    /// </summary>
    private static ScenePath AddPath(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        var path = obj.AddComponent<ScenePath>();
        path.PathName = name;
        return path;
    }

    [Fact]
    public void Finds_active_paths_below_it_by_name()
    {
        var root = new SceneObject("paths");
        var controller = root.AddComponent<ScenePathController>();
        var main = AddPath(root, "main");
        var alt = AddPath(root, "alt");
        var hidden = AddPath(root, "hidden");
        // Switched off before the step, so the path still exists in the hierarchy but must not be
        // found. Asking for it gives null and an error that names it.
        hidden.SceneObject.SetActive(false);
        _host.Step();

        Assert.Same(controller, ScenePathController.Get());
        Assert.Same(main, controller.GetPath("main"));
        Assert.Same(alt, controller.GetPath("alt"));
        Assert.Null(controller.GetPath("hidden"));
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "ScenePathController: Path with name: hidden does not exist!"));
    }

    [Fact]
    public void A_second_controller_stays_passive_and_destruction_clears_the_registration()
    {
        var first = new SceneObject("first").AddComponent<ScenePathController>();
        var secondObj = new SceneObject("second");
        var second = secondObj.AddComponent<ScenePathController>();
        AddPath(secondObj, "main");
        _host.Step();

        // The log names the object that came too late, and that controller collects nothing even
        // though a path called main lies below it.
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "ScenePathController: Instance already exists second"));
        Assert.Same(first, ScenePathController.Get());
        Assert.Empty(second._ScenePaths);

        SceneObject.Destroy(secondObj);
        _host.Step();
        // Destroying the passive controller must leave the registration alone, since it belongs to
        // the first one. Only the destruction of the registered controller makes Get return null.
        Assert.Same(first, ScenePathController.Get());
        SceneObject.Destroy(first.SceneObject);
        _host.Step();
        Assert.Null(ScenePathController.Get());
        Assert.Empty(first._ScenePaths);
    }
}

public class ScenePathGizmoTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Stores the draw calls in order, so tests can check both counts and sequence. Cube rotation
    /// and icon position are dropped, as no test here compares them.
    /// </summary>
    private sealed class Recorder : IEditorGizmoSink
    {
        public readonly List<(Vector3 From, Vector3 To, Color Color)> Lines = new();
        public readonly List<(Vector3 Center, float Size, Color Color)> Cubes = new();
        public readonly List<(string Name, bool Scaled)> Icons = new();

        public void DrawLine(Vector3 from, Vector3 to, Color color) => Lines.Add((from, to, color));
        public void DrawCube(Vector3 center, Quaternion rotation, float size, Color color) => Cubes.Add((center, size, color));
        public void DrawIcon(Vector3 position, string name, bool scaled) => Icons.Add((name, scaled));
    }

    /// <summary>
    /// Bakes a route from the path's origin through local z 10 and z 20, which gives a length of
    /// 20. The keypoints must exist before UpdatePathData, because the bake reads them from the
    /// children.
    /// </summary>
    private static ScenePath Path()
    {
        var obj = new SceneObject("path");
        var path = obj.AddComponent<ScenePath>();
        path._PathData = new ScenePathData();
        foreach (var z in new[] { 10f, 20f })
        {
            var kp = new SceneObject("kp");
            kp.Transform.SetParent(obj.Transform, false);
            kp.Transform.LocalPosition = new Vector3(0, 0, z);
            kp.AddComponent<ScenePathKeypoint>();
        }
        path.UpdatePathData();
        return path;
    }

    [Fact]
    public void Nothing_is_drawn_without_an_editor()
    {
        var rec = new Recorder();
        EditorGizmos.Sink = rec;
        var path = Path();
        // Both switches are on so that the route lines are drawn as well as the handles; otherwise
        // the line count checked below could stay at zero.
        path._VisualizePath = true;
        path._AlwaysVisualizePath = true;
        void DrawAll()
        {
            path.DrawGizmos();
            path.DrawGizmosSelected();
            path.VisualizePath(new Color(1, 0, 0));
        }
        int Drawn() => rec.Lines.Count + rec.Cubes.Count + rec.Icons.Count;
        DrawAll();
        // The total is remembered while the sink is attached. The same calls without a sink must
        // leave it unchanged, which also shows that they cope with a null sink.
        var drawn = Drawn();
        Assert.True(rec.Lines.Count > 0 && rec.Cubes.Count > 0, "an attached editor receives the drawing");

        EditorGizmos.Sink = null; // the editor goes away
        DrawAll();
        Assert.Equal(drawn, Drawn());
    }

    /// <summary>
    /// Detail 8 divides the length of 20 into steps of 2.5 and draws 9 lines, one for each point
    /// including both ends. Detail 1 draws nothing even with the visualisation on, and the switch
    /// turned off wins over any usable detail.
    /// </summary>
    [Theory]
    [InlineData(true, 8, 9)]
    [InlineData(true, 1, 0)]
    [InlineData(false, 4, 0)]
    public void The_route_is_drawn_through_evenly_spaced_points(bool visualize, int detail, int expectedLines)
    {
        var rec = new Recorder();
        EditorGizmos.Sink = rec;
        var path = Path();
        path._VisualizePath = visualize;
        path._VisualizationDetail = detail;
        var color = new Color(0.2f, 0.3f, 0.4f, 1f);

        path.VisualizePath(color);

        Assert.Equal(expectedLines, rec.Lines.Count);
        if (expectedLines == 0) return;
        // The first line starts and ends at the origin, so it has no length. This is why there are
        // 9 lines and not 8.
        Assert.Equal(Vector3.Zero, rec.Lines[0].From);
        Assert.Equal(Vector3.Zero, rec.Lines[0].To);
        // The points are evenly spaced in distance, not in position, because each segment is
        // eased. At distance 2.5 the first segment is a quarter done, and 3 * 0.25² - 2 * 0.25³ =
        // 0.15625 of 10 units gives 1.5625.
        Assert.Equal([0f, 1.5625f, 5f, 8.4375f, 10f, 11.5625f, 15f, 18.4375f, 20f], rec.Lines.Select(l => MathF.Round(l.To.Z, 4)));
        Assert.All(rec.Lines, l => Assert.Equal(color, l.Color));
    }

    [Fact]
    public void Handles_scale_with_camera_distance_and_selection()
    {
        var rec = new Recorder();
        EditorGizmos.Sink = rec;
        var path = Path();
        path.Transform.Position = new Vector3(0, 0, 0);
        EditorGizmos.CameraPosition = new Vector3(0, 16, 0); // squared distance 256, eighth root 2

        path.DrawGizmos();
        path.DrawGizmosSelected();

        // With a size factor of 2 the plain cube measures 3 and the selected one 6, so selection
        // doubles the handle and also changes its colour.
        Assert.Equal(3f, rec.Cubes[0].Size, 4);
        Assert.Equal(new Color(0, 1, 1, 0.25f), rec.Cubes[0].Color);
        Assert.Equal(6f, rec.Cubes[1].Size, 4);
        Assert.Equal(new Color(0, 1, 0, 0.5f), rec.Cubes[1].Color);
        Assert.Equal(["pathstart", "pathstart"], rec.Icons.Select(i => i.Name));
        Assert.Empty(rec.Lines); // visualisation is off

        // Without a camera position there is no distance to scale by, and the factor falls back to
        // 1 wherever the point lies.
        EditorGizmos.CameraPosition = null;
        Assert.Equal(1f, EditorGizmos.SizeFactor(new Vector3(50, 0, 0)));
    }

    [Fact]
    public void A_selected_dynamic_keypoint_rebakes_its_path_and_draws_its_axes()
    {
        var rec = new Recorder();
        EditorGizmos.Sink = rec;
        var path = Path();
        var kp = path.Transform.GetChild(1).SceneObject.GetComponent<ScenePathKeypoint>()!;
        // Moves the last keypoint from z 20 to z 30 after the bake, so the baked length tells
        // whether a new bake took place: 20 means the old data, 30 the new.
        kp.Transform.LocalPosition = new Vector3(0, 0, 30);

        kp.DrawGizmosSelected();
        Assert.Equal(20f, path.GetPathLength()); // no dynamic updates: not re-baked
        Assert.Equal(3, rec.Lines.Count);
        Assert.Equal([new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1)], rec.Lines.Select(l => l.Color));
        Assert.Equal(new Vector3(4, 0, 30), rec.Lines[0].To);
        Assert.Equal(("keypoint", false), rec.Icons[0]);

        kp._DynamicPathUpdates = true;
        kp.DrawGizmosSelected();
        Assert.Equal(30f, path.GetPathLength());
    }
}
