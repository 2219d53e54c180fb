using System.Numerics;
using Our.Content;
using Our.Content.Screens;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Input;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Tests.Model;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Robots;
using Our.Game.Screens.Battle;
using Our.Game.UI;
using Our.Game.UI.InputModules;
using Our.Fixtures;

namespace Our.Tests.Screens.Battle;

/// <summary>Records every spawn effect the pool hands out, with the blueprint and owner it was given.</summary>
internal sealed class SpawnRecorder : Component, IOptimizedSpawn
{
    private static readonly List<SpawnRecorder> Taken = new();

    public static IEnumerable<(QXRobotBlueprint? Bp, QXPlayer? Owner, Vector3 Position)> Spawns =>
        Taken.Select(r => r.GetComponent<QXRobotSpawnEffect>()!).Select(e => (e._RobotBlueprint, e._Owner, e.Transform.Position));

    public static void Clear() => Taken.Clear();

    public void OnOptimizedSpawn(int spawnIndex) => Taken.Add(this);

    public void OnOptimizedDestroy()
    {
    }
}

/// <summary>
/// A booted game (the factory rig: a 21 x 21 ground of 10-unit cells, spawn range 3), a combat controller, a camera
/// looking down at the ground, the game's touch input module, and the authored battle screens (spawn bar, HUD,
/// versus and factory screens, spawn gizmo, touch surface, spawn-range grid) loaded as a scene. Designs FIRST
/// (chassis, psu, gun: cost 12) and SECOND (chassis, psu, gun2, gun: cost 15) fill the first two design slots.
/// </summary>
internal sealed class BattleScreensRig : IDisposable
{
    private const string EffectPath = "Tests/recording_spawn_effect";
    private static int _scenes;

    public readonly FactoryRig Factories;
    public readonly ScriptedInputSource Input;
    public readonly QXGround Ground;
    public readonly QXSceneControllerCombat Combat;
    public readonly Camera Camera;
    public readonly QXGroundFactory HomeFactory;
    public QXLocalPlayer? Player;

    public QXSpawnScreen Spawn = null!;
    public QXHUDInfoScreen Hud = null!;
    public QXVersusScreen Versus = null!;
    public QXFactoryScreen FactoryScreen = null!;
    public QXSpawnGizmo Gizmo = null!;

    /// <summary>Mandatory IDs the authored screens left without a component (the content check's count).</summary>
    public int MissingIds = -1;

    public BattleScreensRig(bool localPlayer = true)
    {
        SpawnRecorder.Clear();
        Factories = new FactoryRig();
        Model.P("chassis")._ResourcesToBuild = 4;
        Model.P("psu")._ResourcesToBuild = 4;
        Model.P("gun")._ResourcesToBuild = 4;
        Model.P("gun2")._ResourcesToBuild = 3;
        Model.Player.LoadData();
        Input = new ScriptedInputSource().Install();
        Ground = Factories.Ground;
        // Road records everywhere (no cells, no waypoints): a spawn point snaps to the touched point itself.
        Ground._GroundCellInfoSerialized.Clear();
        for (var y = 0; y < 21; y++)
            for (var x = 0; x < 21; x++)
                Ground._GroundCellInfoSerialized.Add(new QXGround.GroundCellInfo { _AnchorWP = new Vector3(10f * (x - 10), 0f, 10f * (y - 10)) });
        Ground.DeserializeGroundCellInfo();

        var cam = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        Camera = cam.AddComponent<Camera>();
        Camera.FieldOfView = 50f;
        cam.Transform.Position = new Vector3(0f, 200f, -120f);
        cam.Transform.Rotation = Mathx.LookRotation(-cam.Transform.Position, Vector3.UnitY);

        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<TouchInputModule>().forceModuleActive = true;
        new SceneObject("pool").AddComponent<SpawnOptimizationManager>();

        var combat = new SceneObject("combat");
        combat.SetActive(false);
        Combat = combat.AddComponent<QXSceneControllerCombat>();
        // The rig's scene is no map of the arena database, where a match would be in overtime from its start: the
        // controller's own tick stays off, so tests set its clock and overtime themselves.
        Combat.Enabled = false;
        combat.SetActive(true);

        // The own factory sits where the screen's upper middle looks at the ground, so an upward drag ends over it.
        HomeFactory = Factory(GroundPointUnder(new Vector2(540f, 1180f)));
        Factory(new Vector3(0f, 0f, 100f)).SceneObject.Name = "far factory";
        if (localPlayer) AddLocalPlayer();

        Resources.RegisterTemplate(EffectPath, root =>
        {
            var spawnRoot = new SceneObject("robot_spawn_root");
            spawnRoot.Transform.SetParent(root.Transform, false);
            root.AddComponent<QXRobotSpawnEffect>();
            root.AddComponent<SpawnRecorder>();
            RegistryBuilder.For(root).Add("robot_spawn_root", spawnRoot.Transform).AddOptional<TransitionsBase>("spawn_transition");
        });
        var name = "battle_screens_" + (++_scenes);
        SceneManager.Register(name, scene =>
        {
            // The world canvas comes first: the cards look for its raycaster when they are created.
            SpawnBarBuilder.BuildTouchSurface(null, Vector3.Zero, new Vector2(210f, 210f));
            var grid = new SceneObject("spawn grid");
            grid.AddComponent<MeshFilter>();
            grid.AddComponent<MeshRenderer>();
            grid.AddComponent<QXSpawnLimitVisualizer>();
            var canvas = UiKit.OverlayCanvas("hud canvas");
            canvas.SceneObject.AddComponent<SceneFlowUIRoot>();
            Spawn = SpawnBarBuilder.Build(canvas.Transform, Resources.Load<SceneObject>(EffectPath), enabledOnStart: true);
            // The drag tests measure the widget's own fade distance; the shipped bar authors a shorter one.
            foreach (var card in Spawn.SceneObject.GetComponentsInChildren<QXRobotBlueprintButton>(includeInactive: true))
                card._DragFadeOffsetPixels = 500f;
            Hud = BattleHudBuilder.Build(canvas.Transform);
            Versus = VersusScreenBuilder.Build(canvas.Transform);
            FactoryScreen = FactoryScreenBuilder.Build(canvas.Transform);
            Gizmo = SpawnBarBuilder.BuildGizmo(null, Palette.Player);
            MissingIds = Our.Content.RequiredIdCheck.CheckScene(scene);
        });
        SceneManager.LoadScene(name, LoadSceneMode.Additive);
        Host.Step(2);
    }

    public ModelFixture Model => Factories.Model;

    public HeadlessHost Host => Model.Host;

    public bool Logged(LogLevel level, string text) => Host.LogCapture.Contains(level, text);

    public void Dispose() => Factories.Dispose();

    public QXLocalPlayer AddLocalPlayer()
    {
        var p = Combat.SceneObject.AddComponent<QXLocalPlayer>();
        p._EnergyPerSecond = 0f;
        p.Init(ETeam.Team1, [HomeFactory]);
        Combat._LocalPlayers.Add(p);
        Player = p;
        Combat._OnLocalPlayerAdded(p);
        return p;
    }

    public QXAIPlayer AddOpponent(string name = "Rival", int crowns = 7)
    {
        var ai = Combat.SceneObject.AddComponent<QXAIPlayer>();
        ai._PlayerName = name;
        ai._PlayerCrowns = crowns;
        ai._TeamColor = new Color(0.5f, 0.1f, 0.1f);
        ai.Init(ETeam.Team2, []);
        Combat._AIPlayers.Add(ai);
        return ai;
    }

    /// <summary>A factory on the centre of the cell under <paramref name="position"/>.</summary>
    public QXGroundFactory Factory(Vector3 position)
    {
        Ground.GetGroundCellIndexByWPos(position, out var x, out var y);
        return Factories.Factory(new Vector3(10f * (x - 10), 0f, 10f * (y - 10)));
    }

    /// <summary>Where the camera's ray through a screen point meets the ground plane.</summary>
    public Vector3 GroundPointUnder(Vector2 screen)
    {
        var ray = Camera.ScreenPointToRay(screen);
        var t = -ray.Origin.Y / ray.Direction.Y;
        return ray.GetPoint(t);
    }

    /// <summary>The screen point of a card's centre (canvas units are screen pixels at the reference size).</summary>
    public static Vector2 Centre(Component c)
    {
        var rt = (RectTransform)c.Transform;
        var corners = rt.GetWorldCorners();
        return new Vector2(corners[0].X + corners[2].X, corners[0].Y + corners[2].Y) * 0.5f;
    }

    /// <summary>Presses the mouse at <paramref name="from"/>, moves it to <paramref name="to"/> in steps and releases it there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8, Action? beforeRelease = null)
    {
        Play(new InputFrame().Mouse(from.X, from.Y));
        Play(new InputFrame().Mouse(from.X, from.Y, left: true));
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, (float)i / steps);
            Play(new InputFrame().Mouse(p.X, p.Y, left: true));
        }
        beforeRelease?.Invoke();
        Play(new InputFrame().Mouse(to.X, to.Y));
    }

    public void Tap(Vector2 at)
    {
        Play(new InputFrame().Mouse(at.X, at.Y));
        Play(new InputFrame().Mouse(at.X, at.Y, left: true));
        Play(new InputFrame().Mouse(at.X, at.Y));
    }

    public void Play(InputFrame frame)
    {
        Input.Enqueue(frame);
        Host.Step();
    }
}
