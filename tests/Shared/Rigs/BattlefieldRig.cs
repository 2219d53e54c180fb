using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Battlefield;

namespace Our.Fixtures;

/// <summary>Builds battlefields from map text and finds their waypoints and cells.</summary>
internal static class BattlefieldRig
{
    /// <summary>
    /// A 5 x 5 grid of 10-unit cells. Row y = 2 (z = 0) is a road with a waypoint chain a-b-c-d-e at the cell
    /// centres; cell (2, 3) is grass. Row y = 4 holds two road cells (0, 4) and (2, 4) with lone waypoints g and f,
    /// grass at (1, 4) between them and grass below it.
    /// </summary>
    public const string SpawnMap = """
        grid 5 5 10 10
        row G G G G G
        row G G G G G
        row R R R R R   # y = 2: the road along z = 0
        row G G G G G
        row R G R G G   # y = 4
        wp a -20 0
        wp b -10 0
        wp c 0 0
        wp d 10 0
        wp e 20 0
        link a b
        link b c
        link c d
        link d e
        wp f 0 20
        wp g -20 20
        """;

    public static QXGround Build(string text, string name = "test") => QXBattlefieldMap.Parse(text, name).Build();

    public static QXWaypoint Wp(string name) =>
        SceneObject.Find("WP_" + name)?.GetComponent<QXWaypoint>() ?? throw new InvalidOperationException("no waypoint " + name);

    public static List<string> Names(IEnumerable<WaypointBase> path) => path.Select(w => w.SceneObject.Name[3..]).ToList();

    /// <summary>A cell object with one mesh renderer in its fake-lightmap list, configured before it is created.</summary>
    public static T Cell<T>(Vector3 position, Action<T>? setup = null, float yaw = 0f) where T : QXGroundCell, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.SetActive(false);
        o.Transform.Position = position;
        o.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var cell = o.AddComponent<T>();
        var model = new SceneObject("model");
        model.Transform.SetParent(o.Transform, false);
        model.AddComponent<MeshFilter>().SharedMesh = Primitives.Get(PrimitiveType.Cube);
        cell._FakeLightmapModel = model;
        cell._FakeLightmapModels.Add(model.AddComponent<MeshRenderer>());
        setup?.Invoke(cell);
        o.SetActive(true);
        return cell;
    }
}
