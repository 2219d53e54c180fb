/*
 * Stages the battle screens in a hand-built scene and saves pictures of them for a person to
 * judge. Each test calls Boot first, which opens a window on a private data folder, loads the
 * sample scene and fills the shared fields with the players, the home factory and the screens. The
 * test then sets state straight on those objects instead of sending input, runs frames until the
 * screens have settled, and saves a picture through Save. Few results are asserted, so a pass
 * mostly means that nothing threw.
 */
using System.Numerics;
using Our.Content;
using Our.Content.Screens;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.Raylib;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Screens.Battle;
using Our.Game.UI;
using Xunit.Abstractions;
using Camera = Our.Engine.Rendering.Camera;
using Color = Our.Engine.Color;
using Material = Our.Engine.Rendering.Material;

namespace Our.Window.Tests;

/// <summary>
/// The battle screens with sample data over a plain battlefield backdrop, photographed for a reviewer: the HUD with
/// the spawn bar (and in overtime), a drag in progress with the gizmo and the spawn-range grid, the versus screen
/// and its countdown, and the factory screen with a queue.
/// </summary>
public sealed class BattleScreensWindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Null until Boot creates it, and Dispose has to cope with that because it also runs after a
    /// Boot that failed early.
    /// </summary>
    private RaylibHost? _host;
    private UiRenderer? _ui;
    private QXSceneControllerCombat _combat = null!;
    private QXLocalPlayer _player = null!;
    private QXGroundFactory _home = null!;
    private QXSpawnScreen _spawn = null!;
    private QXHUDInfoScreen _hud = null!;
    private QXVersusScreen _versus = null!;
    private QXFactoryScreen _factoryScreen = null!;
    private QXSpawnGizmo _gizmo = null!;

    /// <summary>
    /// The random suffix gives each test its own folder, so no preferences carry over from one run
    /// to another.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "our-battle-screens-window-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The renderer goes before the host it is attached to, and the preferences are closed before
    /// the folder that holds their file is deleted. A folder that cannot be deleted because of an
    /// IOException is left behind without failing the test.
    /// </summary>
    public void Dispose()
    {
        _ui?.Dispose();
        _host?.Dispose();
        Prefs.Close();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// A frame stands for 1/60 second, so 40 frames are about 0.67 seconds of game time however
    /// fast the machine runs them.
    /// </summary>
    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _host!.RunOneFrame();
    }

    private string Save(string name)
    {
        var path = Shots.Save(_host!, name);
        output.WriteLine("screenshot: " + path);
        return path;
    }

    /// <summary>The game's content and start scene, then a battlefield backdrop with both players and the battle screens.</summary>
    private void Boot()
    {
        // The folder must exist and be in force before the preferences open inside it, and all of
        // that comes before the content is installed.
        Directory.CreateDirectory(_data);
        PersistentData.Override(_data);
        Prefs.Open(Path.Combine(_data, PreferencesStore.DefaultFileName));
        _host = new RaylibHost(new RaylibHostOptions { Width = 540, Height = 960, FixedFrameSeconds = 1f / 60f, CapFrameRate = false, Resizable = false });
        _ui = UiRenderer.Attach(_host);
        GameContent.Install();

        // The lambda builds the scene when it is loaded, and it is what assigns _home, _combat and
        // the screens. Code that uses those fields must therefore come after LoadScene.
        var index = SceneManager.Register("battle_screens_sample", _ =>
        {
            SampleManagers.Add();
            Backdrop();
            var groundObject = new SceneObject("ground");
            var ground = groundObject.AddComponent<QXGround>();
            // Nine by fourteen cells of 4 units make a field of 36 by 56 units; the two long roads
            // in Backdrop have the same length of 56.
            ground._CellWorldSize = new Vector2(4f, 4f);
            ground._GridCellsNumX = 9;
            ground._GridCellsNumY = 14;
            // The factories exist before the grid cuts their ranges out.
            _home = Factory(new Vector3(-10f, 0f, -22f));
            // The opposite factory mirrors the home one through the origin. It is not kept in a
            // field, as no test addresses it.
            Factory(new Vector3(10f, 0f, 22f));
            var combatObject = new SceneObject("combat");
            _combat = combatObject.AddComponent<QXSceneControllerCombat>();
            combatObject.AddComponent<SpawnOptimizationManager>();
            SpawnBarBuilder.BuildTouchSurface(null, Vector3.Zero, new Vector2(44f, 64f));
            SpawnBarBuilder.BuildSpawnRangeGrid(null);
            var canvas = UiKit.OverlayCanvas("battle_ui");
            canvas.SceneObject.AddComponent<SceneFlowUIRoot>();
            _hud = BattleHudBuilder.Build(canvas.Transform);
            _spawn = SpawnBarBuilder.Build(canvas.Transform, enabledOnStart: true);
            _factoryScreen = FactoryScreenBuilder.Build(canvas.Transform);
            var stage = PreviewAnchorsBuilder.Build();
            _versus = VersusScreenBuilder.Build(canvas.Transform, stage.PlayerOne, stage.PlayerTwo);
            _gizmo = SpawnBarBuilder.BuildGizmo(null, Palette.Player, 4f);
        });
        SceneManager.LoadScene(index);
        Frames(3);

        _player = _combat.SceneObject.AddComponent<QXLocalPlayer>();
        _player.Init(ETeam.Team1, [_home]);
        _player._TeamColor = Palette.Player;
        _player.SetPlayerName("Commander");
        // With no energy coming in per second, the bar stays at the figure set here or by a test,
        // whatever number of frames runs before the picture.
        _player._EnergyPerSecond = 0f;
        _player._CurrentEnergy = 6.3f;
        _combat._LocalPlayers.Add(_player);
        var ai = _combat.SceneObject.AddComponent<QXAIPlayer>();
        ai._PlayerName = "Iron Baron";
        ai._PlayerCrowns = 42;
        ai._TeamColor = Palette.Opponent;
        ai.Init(ETeam.Team2, []);
        foreach (var bp in _player.RobotBlueprints) ai.RobotBlueprints.Add(bp);
        _combat._AIPlayers.Add(ai);
        var arena = GameController.GetGameData().MissionData!.Arenas[0];
        _combat._CurrentArenaID = arena._ArenaID;
        _combat._CurrentMapIndex = 0;
        // Puts the clock 22 seconds short of the target time of the same arena and map that were
        // just selected.
        _combat._CombatTimeSeconds = arena._Maps[0]._TargetTimeSeconds - 22f;
        // The player was put into the list by hand, so the notification is given by hand too,
        // after both players and the arena are in place.
        _combat._OnLocalPlayerAdded(_player);
        Frames(40);
    }

    [WindowFact]
    public void The_battle_hud_and_spawn_bar_in_play_and_in_overtime()
    {
        Boot();
        Save("battle_hud");

        // The flag and the start notification are separate, so the test has to set one and raise
        // the other.
        _combat._IsInOverTime = true;
        _combat._OnOvertimeStart();
        _player._CurrentEnergy = 17.6f;
        Frames(50);
        var path = Save("battle_hud_overtime");
        // Reading the file back proves only that it is a picture with some width; how overtime
        // looks is left to the reviewer.
        var shot = ScreenCapture.FromPng(path);
        Assert.True(shot.Width > 0);
    }

    [WindowFact]
    public void A_drag_in_progress_shows_the_gizmo_and_the_spawn_range_grid()
    {
        Boot();
        _player._CurrentEnergy = 20f;
        Frames(20);
        var card = _spawn._BlueprintButtons[0];
        // The card held mid-drag, faded, over the field; the gizmo between the touch and the snapped spawn point.
        card._IsDragging = true;
        card.RectTransform!.AnchoredPosition += new Vector2(220f, 820f);
        card.SetDragFade(0.85f);
        _gizmo.SetGizmoRobotPreview(card.RobotBlueprint!);
        _gizmo.SceneObject.SetActive(true);
        QXSpawnLimitVisualizer.Get()!.SetLimitsVisible(true);
        // The two points lie 3 units apart in x and 4 in z, so the gizmo has 5 units to span.
        _gizmo.SetGizmoPositions(new Vector3(-3f, 0f, -12f), new Vector3(-6f, 0f, -16f));
        Frames(20);
        Save("spawn_drag");
    }

    [WindowFact]
    public void The_versus_screen_and_its_countdown()
    {
        Boot();
        _versus.OpenScreen();
        // The pictures fall 80 and 155 frames after opening, about 1.3 and 2.6 seconds. After 240
        // more frames, 6.6 seconds in all, the screen must have closed without any call from the
        // test.
        Frames(80);
        Save("versus");
        Frames(75);
        Save("versus_countdown");
        Frames(60 * 4);
        Assert.False(_versus._ScreenOpened);
    }

    [WindowFact]
    public void The_factory_screen_with_its_queue()
    {
        Boot();
        var bps = _player.RobotBlueprints;
        _home.AddRobotToProduction(bps[0]);
        _home.AddRobotToProduction(bps[1]);
        // The first blueprint is queued a second time, so the queue shows a repeated robot as well
        // as two different ones.
        _home.AddRobotToProduction(bps[0]);
        _home.RobotProductionQueue[0]._TimeInProduction = 3.5f;
        _factoryScreen.OpenScreen(_home);
        Frames(30);
        _factoryScreen.SwitchSelectedBPButton(_factoryScreen._BlueprintButtons[1]);
        Frames(30);
        Save("factory_screen");
    }

    // ---- sample scene ----

    /// <summary>A plain battlefield: grass, a road down the middle, a light and the battle camera's view.</summary>
    private static void Backdrop()
    {
        var cam = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = Palette.BackgroundBottom;
        cam.Transform.Position = new Vector3(0f, 58f, -50f);
        // The view drops 58 units over 46 units forward, which is about 52 degrees below the
        // horizon.
        cam.Transform.Rotation = Mathx.LookRotation(new Vector3(0f, 0f, -4f) - cam.Transform.Position, Vector3.UnitY);

        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 1.0f, 0f);
        sun.Intensity = 1.1f;

        // The heights are staggered so that no two top faces share a plane and flicker: grass ends
        // at 0, the long roads at 0.05 and the crossing at 0.06. The crossing is 24 wide, from -12
        // to 12, and so reaches the outer edges of both roads.
        Block("grass", new Vector3(0f, -0.5f, 0f), new Vector3(120f, 1f, 120f), Color.FromBytes(76, 132, 64));
        Block("road", new Vector3(-10f, -0.45f, 0f), new Vector3(4f, 1f, 56f), Color.FromBytes(70, 74, 82));
        Block("road_2", new Vector3(10f, -0.45f, 0f), new Vector3(4f, 1f, 56f), Color.FromBytes(70, 74, 82));
        Block("road_cross", new Vector3(0f, -0.44f, 2f), new Vector3(24f, 1f, 4f), Color.FromBytes(70, 74, 82));
    }

    private static void Block(string name, Vector3 position, Vector3 scale, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Get(PrimitiveType.Cube);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(LitShader.Name) { Color = color };
    }

    private static QXGroundFactory Factory(Vector3 position)
    {
        var o = new SceneObject("factory");
        o.Transform.Position = position;
        o.AddComponent<RequiredComponentsWithID>();
        var f = o.AddComponent<QXGroundFactory>();
        // Half of the height of 2.4 is 1.2, so the block stands on the ground. It is a separate
        // object, not a child, and would not follow the factory if that moved.
        Block("factory_base", position + new Vector3(0f, 1.2f, 0f), new Vector3(3.2f, 2.4f, 3.2f), Palette.Neutral);
        return f;
    }
}
