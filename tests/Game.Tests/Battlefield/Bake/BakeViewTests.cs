/*
 * Tests the editor drawings of waypoints, the ground grid, cells and path viewers by recording
 * what they send to a gizmo sink. Each test builds the same small map, installs a Recorder as
 * EditorGizmos.Sink, calls a draw method and compares the lines and cubes received. The recorder
 * accumulates, so it is cleared between views. What gets drawn also depends on static switches
 * such as _VisualizePaths and PreviewHeightmap, which the tests turn on midway to see both states.
 */
using System.Numerics;
using Our.Engine;
using Our.Content.Authoring.Tools;
using Our.Game.Battlefield;
using Our.Game.Core.Paths;
using Our.Game.Model;
using static Our.Fixtures.BattlefieldRig;
using Our.Fixtures;

namespace Our.Tests.Battlefield.Bake;

public class BakeViewTests
{
    /// <summary>
    /// Keeps calls in the order they arrive, which the checks on alternating link halves rely on.
    /// Cube rotation and icons are dropped, so no test here can notice a change in them.
    /// </summary>
    private sealed class Recorder : IEditorGizmoSink
    {
        public readonly List<(Vector3 From, Vector3 To, Color Color)> Lines = new();
        public readonly List<(Vector3 Center, float Size, Color Color)> Cubes = new();

        public void DrawLine(Vector3 from, Vector3 to, Color color) => Lines.Add((from, to, color));
        public void DrawCube(Vector3 center, Quaternion rotation, float size, Color color) => Cubes.Add((center, size, color));
        public void DrawIcon(Vector3 position, string name, bool scaled) { }

        public void Clear()
        {
            Lines.Clear();
            Cubes.Clear();
        }
    }

    /// <summary>
    /// Waypoint a stands on road, b on grass and c on water, 10 units apart, so b has one link
    /// toward each of the other terrains.
    /// </summary>
    private const string Map = """
        grid 3 1 10 10
        row R G W
        wp a -10 0
        wp b 0 0
        wp c 10 0
        link a b
        link b c
        """;

    [Fact]
    public void Waypoint_views_colour_links_by_terrain_and_ask_for_a_rebake_without_a_cell()
    {
        using var host = new HeadlessHost();
        Build(Map);
        var sink = new Recorder();

        // Without a sink nothing is drawn and nothing is reported.
        Wp("b")._OwningCell = null;
        Wp("b").DrawEditorGizmosSelected();
        Assert.False(host.LogCapture.Contains(LogLevel.Error, "Please rebuild"));

        EditorGizmos.Sink = sink;
        // The stored vector is 2 long but the line drawn is 5 long: only its direction counts.
        Wp("b")._DirectionBlocker.Add(new Vector3(0f, 0f, 2f));
        Wp("b").DrawEditorGizmosSelected();
        var blocker = Assert.Single(sink.Lines);
        Assert.Equal((new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 5f), new Color(2f, 0f, 0f, 1f)), blocker);
        Assert.Empty(sink.Cubes);

        // With path drawing on, the missing cell matters: the waypoint logs an error and draws one
        // small red cube in place of its usual view.
        WaypointBase._VisualizePaths = true;
        sink.Clear();
        Wp("b").DrawEditorGizmosSelected();
        Assert.True(host.LogCapture.Contains(LogLevel.Error, "QXWaypoint: Please rebuild waypoint data!"));
        Assert.Equal((Vector3.Zero, 0.1f, Color.Red), Assert.Single(sink.Cubes));

        // Rebuilding with the same neighbours finds the owning cell again, so the next draw gives
        // the full view.
        Wp("b").RebuildNeighbours(Wp("b").Neighbours);
        sink.Clear();
        // Cube size grows with the fourth root of the camera distance. The camera is 16 from b,
        // the root is 2, and the small cube becomes 0.15 * 2 = 0.3.
        EditorGizmos.CameraPosition = new Vector3(0f, 16f, 0f);
        Wp("b").DrawEditorGizmosSelected();
        Assert.Equal([0.3f, 1.2f], sink.Cubes.Select(c => MathF.Round(c.Size, 4)));
        var grass = GameData.GetTerrainTypeSpeedColor(ETerrainType.Grass);
        Assert.Equal(new Color(grass.r, grass.g, grass.b, 0.7f), sink.Cubes[1].Color);
        // Toward a (road): near half in the grass colour, far half in road green; toward c (water): far half red.
        Assert.Equal(
            [(new Vector3(-5f, 0f, 0f), Color.Green), (new Vector3(5f, 0f, 0f), Color.Red)],
            sink.Lines.Skip(1).Where((_, i) => i % 2 == 1).Select(l => (l.From, l.Color)));

        sink.Clear();
        Wp("a").DrawEditorGizmos();
        // The distance is the root of 10² + 16², about 18.87, which gives a size of about 0.313.
        Assert.Equal(0.15f * MathF.Pow(Vector3.Distance(new Vector3(0f, 16f, 0f), new Vector3(-10f, 0f, 0f)), 0.25f),
            Assert.Single(sink.Cubes).Size, 4);
    }

    [Fact]
    public void Grid_cell_and_path_views_draw_what_was_baked()
    {
        using var host = new HeadlessHost();
        var ground = Build(Map);
        host.Step();
        var sink = new Recorder();
        EditorGizmos.Sink = sink;

        ground.DrawEditorGizmosSelected();
        Assert.Empty(sink.Lines);
        QXGround._VisualizePaths = true;
        // Record 2 loses its cell, so its box turns red: 12 red edges, 2 * 12 = 24 magenta ones
        // and 3 links make 39 lines.
        ground._GroundCellInfoSerialized[2]!._Cell = null;
        ground.DrawEditorGizmosSelected();
        // Three boxes of twelve edges and one link per record.
        Assert.Equal(39, sink.Lines.Count);
        Assert.Equal(24, sink.Lines.Count(l => l.Color == new Color(1f, 0f, 1f, 0.5f)));
        Assert.Equal(12, sink.Lines.Count(l => l.Color == new Color(1f, 0f, 0f, 1f)));
        Assert.Contains(sink.Lines, l => l.From == new Vector3(0f, 0f, 0f) && l.To == Wp("b").Transform.Position && l.Color.a == 0.25f);

        sink.Clear();
        var cell = ground.GetGroundCellInfoByIndex(0, 0)!._Cell!;
        // A resolution alone draws nothing; samples must be baked first. Then 2 * 3 = 6 samples
        // give a box of twelve edges each, 72 lines.
        cell._HeightmapResX = 2;
        cell._HeightmapResY = 3;
        QXGroundCell.PreviewHeightmap = true;
        cell.DrawEditorGizmos();
        Assert.Empty(sink.Lines);
        cell.RebuildHeightmap_Editor();
        cell.DrawEditorGizmos();
        Assert.Equal(6 * 12, sink.Lines.Count);
        Assert.All(sink.Lines, l => Assert.Equal(Color.Red, l.Color));

        sink.Clear();
        var dummy = new SceneObject("viewer").AddComponent<WaypointTesterDummy>();
        // Set directly, without SetPath, to get two paths of different length. Three waypoints
        // give three cubes, but only the first path has a pair to join, and the line runs backward
        // from b to a.
        dummy._Paths = [[Wp("a"), Wp("b")], [Wp("c")]];
        dummy.DrawEditorGizmos();
        Assert.Equal(3, dummy._Colors.Count);
        Assert.Equal(3, sink.Cubes.Count);
        Assert.All(sink.Cubes, c => Assert.Equal(2f, c.Size));
        Assert.Equal((Wp("b").Transform.Position, Wp("a").Transform.Position, Color.Red), Assert.Single(sink.Lines));
        // The colour list starts with red alone and drawing extends it. The added colours are
        // checked by range, with green fixed at 1.
        Assert.InRange(dummy._Colors[1].r, 0.4f, 1f);
        Assert.InRange(dummy._Colors[1].b, 0.3f, 1f);
        Assert.Equal(1f, dummy._Colors[1].g);
    }
}
