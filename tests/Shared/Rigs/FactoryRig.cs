using System.Numerics;
using Our.Engine;
using Our.Engine.Particles;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Presentation;
using Our.Game.Robots;
using Our.Game.UI.Hud;
using Our.Game.UI.Progress;

namespace Our.Fixtures;

/// <summary>
/// A booted game (capture time and spawn range settable) with the game clock, a ground of 10-unit cells, and
/// builders for fully authored factories, players, robots and defense points.
/// </summary>
internal sealed class FactoryRig : IDisposable
{
    public const float CellSize = 10f;

    public readonly ModelFixture Model;
    public readonly QXGround Ground;

    public FactoryRig(int captureTime = 10, int spawnRange = 3, HeadlessHostOptions? options = null)
    {
        Model = new ModelFixture(options);
        Model.Game._TimeToFactoryCapture = captureTime;
        Model.Game._SpawnRange = spawnRange;
        Model.Boot();
        new SceneObject("clock").AddComponent<GameTime>();
        var g = new SceneObject("ground");
        g.SetActive(false);
        Ground = g.AddComponent<QXGround>();
        Ground._CellWorldSize = new Vector2(CellSize, CellSize);
        Ground._GridCellsNumX = Ground._GridCellsNumY = 21;
        Ground._GroundCellInfoSerializedRecordsX = Ground._GroundCellInfoSerializedRecordsY = 21;
        g.SetActive(true);
    }

    public HeadlessHost Host => Model.Host;

    public bool Logged(LogLevel level, string text) => Host.LogCapture.Contains(level, text);

    public void Dispose() => Model.Dispose();

    /// <summary>
    /// A factory with every sub-object registered under its ID: a base waypoint linked to one neighbour waypoint
    /// per road direction given, doors, lift, particles, spawn anchor, a capture bar, and one owner label per label
    /// direction (each label element holding a "player_name" text and a "triangle_color" image).
    /// </summary>
    public QXGroundFactory Factory(Vector3 position, Vector3[]? roads = null, Vector3[]? labels = null)
    {
        var o = new SceneObject("factory");
        o.SetActive(false);
        o.Transform.Position = position;
        var registry = o.AddComponent<RequiredComponentsWithID>();
        var factory = o.AddComponent<QXGroundFactory>();
        var model = Child(o, "model", Vector3.Zero);
        factory._FakeLightmapModel = model;
        factory._FakeLightmapModels.Add(model.AddComponent<MeshRenderer>());

        var baseWp = Child(o, "wp_base", Vector3.Zero).AddComponent<QXWaypoint>();
        foreach (var road in roads ?? [])
        {
            var n = new SceneObject("wp_road").AddComponent<QXWaypoint>();
            n.Transform.Position = position + road * CellSize;
            baseWp._Neighbours.Add(n);
        }
        Register(registry, "waypoint_base", baseWp);
        Register(registry, "waypoint_def", Child(o, "wp_def", Vector3.Zero).AddComponent<QXWaypoint>());
        Register(registry, "door_l", Child(o, "door_l", Vector3.Zero).AddComponent<TransitionsBase>());
        Register(registry, "door_r", Child(o, "door_r", Vector3.Zero).AddComponent<TransitionsBase>());
        Register(registry, "lift", Child(o, "lift", Vector3.Zero).AddComponent<TransitionsBase>());
        var particles = Child(o, "particles", Vector3.Zero).AddComponent<ParticleSystem>();
        particles.PlayOnAwake = false;
        Register(registry, "capture_particles", particles);
        Register(registry, "robot_spawn_anchor", Child(o, "anchor", Vector3.Zero).Transform);
        Register(registry, "capture_ui", Anchor(o, Vector3.Zero, out _));
        var labelAnchors = new List<Component?>();
        foreach (var dir in labels ?? []) labelAnchors.Add(Anchor(o, dir * 3f, out _));
        registry._ComponentsWithID.Add(new RequiredComponentsWithID.ComponentIDInfo { _ID = "owner_name_ui", _Components = labelAnchors });
        o.SetActive(true);
        return factory;
    }

    /// <summary>A player of the team with a colour and a name; a local player when asked for one.</summary>
    public static QXLocalPlayer Player(ETeam team, Color color, string name = "P")
    {
        var p = new SceneObject("player " + team).AddComponent<QXLocalPlayer>();
        p._Team = team;
        p._TeamColor = color;
        p._PlayerName = name;
        return p;
    }

    /// <summary>An Active robot of the player standing on the cell.</summary>
    public static QXRobot Robot(QXPlayer? owner, QXGroundCell? standingOn)
    {
        var r = new SceneObject("robot").AddComponent<QXRobot>();
        r._OwningPlayer = owner;
        r._RobotState = QXRobot.EQXRobotState.Active;
        r._CurrentGroundCell = new QXGround.GroundCellInfo { _Cell = standingOn };
        r.Enabled = false; // a fixture: its own frame step would re-read the cell from the ground and ask for captures
        return r;
    }

    /// <summary>A combat scene controller whose local player is <paramref name="local"/> (none: no local player).</summary>
    public static QXSceneControllerCombat Combat(QXLocalPlayer? local)
    {
        var o = new SceneObject("combat");
        o.SetActive(false);
        var c = o.AddComponent<QXSceneControllerCombat>();
        if (local is not null) c._LocalPlayers.Add(local);
        o.SetActive(true);
        return c;
    }

    public static T Defense<T>(Vector3 position, bool occupied = false) where T : QXGroundDefense
    {
        var o = new SceneObject("defense");
        o.Transform.Position = position;
        var d = (T)o.AddComponent(typeof(T));
        d._IsOccupied = occupied;
        return d;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var c = new SceneObject(name);
        c.Transform.SetParent(parent.Transform, false);
        c.Transform.LocalPosition = localPosition;
        return c;
    }

    private static HUDWorldSpaceAnchor Anchor(SceneObject parent, Vector3 localPosition, out SceneObject element)
    {
        var anchor = Child(parent, "hud_anchor", localPosition).AddComponent<HUDWorldSpaceAnchor>();
        element = new SceneObject("hud_element");
        element.AddComponent<UIProgressBar>();
        Tag(element, "player_name", Child(element, "name", Vector3.Zero).AddComponent<Text>());
        Tag(element, "triangle_color", Child(element, "triangle", Vector3.Zero).AddComponent<Image>());
        anchor._SpawnedElement = element;
        return anchor;
    }

    private static void Tag(SceneObject root, string id, Component c)
    {
        var tag = root.AddComponent<ComponentWithID>();
        tag._ID = id;
        tag._Component = c;
    }

    private static void Register(RequiredComponentsWithID registry, string id, Component c) =>
        registry._ComponentsWithID.Add(new RequiredComponentsWithID.ComponentIDInfo { _ID = id, _Components = [c] });
}
