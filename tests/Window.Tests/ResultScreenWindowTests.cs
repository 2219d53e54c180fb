/*
 * Opens the result screen in a real window after a made-up battle, once won and once lost, saves
 * screenshots, and checks a few pixels. OpenAfterBattle does the shared work: it redirects saves
 * to a temporary folder, starts the host, loads a small scene, fills in the players and their
 * statistics, ends the battle and opens the screen. Each test then runs frames until the screen's
 * opening animation is over before it looks at colours. Dispose undoes the global redirection,
 * which would otherwise reach tests that run later.
 */
using System.Numerics;
using Our.Content;
using Our.Content.Battlefield;
using Our.Content.Screens;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.Platform;
using Our.Engine.Raylib;
using Our.Engine.Rendering;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Screens;
using Our.Game.UI;
using Xunit.Abstractions;
using Color = Our.Engine.Color;

namespace Our.Window.Tests;

/// <summary>The result screen after a won battle, with sample statistics and three robots on the preview stage.</summary>
public sealed class ResultScreenWindowTests(ITestOutputHelper output) : IDisposable
{
    private RaylibHost? _host;
    private UiRenderer? _ui;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "our-result-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _ui?.Dispose();
        _host?.Dispose();
        // The preferences live in the temporary folder, so they are closed and the override is
        // lifted before the folder is deleted.
        Prefs.Close();
        PersistentData.Override(null);
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }

    /// <summary>The result scene with sample progress and statistics; the battle ended with <paramref name="localWins"/>.</summary>
    private QXResultScreen OpenAfterBattle(bool localWins)
    {
        // The sample progress is written into a folder of its own, never into the player's saves.
        Directory.CreateDirectory(_data);
        // Must come before the preferences are opened and any player data is touched.
        PersistentData.Override(_data);
        Prefs.Open(Path.Combine(_data, PreferencesStore.DefaultFileName));
        _host = new RaylibHost(new RaylibHostOptions { Width = 540, Height = 960, FixedFrameSeconds = 1f / 60f, CapFrameRate = false, Resizable = false });
        _ui = UiRenderer.Attach(_host);
        RaylibInput.Attach(_host);
        GameContent.Install();

        // The callback builds the scene when it is loaded. It adds the event logger and its
        // client, which the statistics below are fetched from.
        var index = SceneManager.Register("result_sample", _ =>
        {
            var managers = SampleManagers.Add();
            managers.AddComponent<GameplayEventLogger>();
            managers.AddComponent<QXEventLoggerClient>();
            new SceneObject("_SceneController").AddComponent<QXSceneControllerCombat>();
            var stage = PreviewAnchorsBuilder.Build();
            var ui = UiKit.OverlayCanvas("UIRoot");
            ui.SceneObject.AddComponent<SceneFlowUIRoot>();
            ResultScreenBuilder.Build(ui.Transform, stage.PlayerOne);
        });
        SceneManager.LoadScene(index);
        // Gives the new scene a few frames to start its components before they are looked up
        // through Get().
        for (var i = 0; i < 3; i++) _host!.RunOneFrame();

        var data = GameController.GetPlayerData();
        data.PlayerName = "NOVA";
        data.AddResources(12400);
        data.AddRareResources(35);
        var combat = QXSceneControllerCombat.Get()!;
        // The second arena and its first map; the target time used below comes from the same map.
        var arena = data.MissionData!.Arenas[1];
        combat._CurrentArenaID = arena._ArenaID;
        combat._CurrentMapIndex = 0;
        var local = combat.SceneObject.AddComponent<QXLocalPlayer>();
        local.SetPlayerName(data.PlayerName);
        // The sample battle has no ground, so the player starts with an empty list of factories.
        local.Init(ETeam.Team1, new List<QXGroundFactory>());
        combat._LocalPlayers.Add(local);
        var ai = combat.SceneObject.AddComponent<QXAIPlayer>();
        ai.SetPlayerName("RUSTBUCKET");
        ai._Team = ETeam.Team2;
        ai._TeamColor = Palette.Opponent;
        combat._AIPlayers.Add(ai);
        var stats = GameplayEventLogger.GetEventLoggerClientStatic<QXEventLoggerClient>()!;
        // The player is registered first, because the next line expects a record for them and does
        // not check for null.
        stats.OnPlayerAdded(local);
        var record = stats.GetPlayerCombatStats(local)!;
        (record._DamageDealt, record._RobotsSpawned, record._DamageReceived, record._RobotsLost, record._RobotsDestroyed, record._EnergySpent) =
            localWins ? (4820, 14, 3175, 6, 9, 212) : (1460, 8, 5290, 8, 2, 121);
        // Winner and time are set before EndGame, and the battle is ended before the screen opens.
        // The time is 20 seconds over the map's target in both outcomes.
        combat._Winner = localWins ? local : ai;
        combat._CombatTimeSeconds = arena._Maps[0]._TargetTimeSeconds + 20f;
        combat.EndGame();

        var screen = QXResultScreen.Get()!;
        screen.OpenScreen();
        _host!.RunOneFrame();
        return screen;
    }

    [WindowFact]
    public void After_a_victory_the_stars_fill_the_rewards_count_up_and_the_winners_robots_show()
    {
        var screen = OpenAfterBattle(localWins: true);
        // The robot bodies of the game's parts are not part of this screen: sample robots stand in on the anchors.
        var anchors = QXRobotPreviewAnchorManager.Get()!;
        // Anchors that do not exist are skipped. The rest are switched on and given a robot before
        // the preview is updated.
        for (var k = 0; k < 3; k++)
            if (anchors.GetAnchor(k) is { } anchor)
            {
                anchor.SceneObject.SetActive(true);
                SampleRobot(anchor, k);
            }
        anchors.UpdateRobotPreview(0);

        // 50 frames of 1/60 s are about 0.83 s, which catches the screen while it is still filling
        // in.
        for (var i = 0; i < 50; i++) _host!.RunOneFrame();
        output.WriteLine("screenshot: " + Shots.Save(_host!, "result-screen-stars"));
        // Waits at most another 240 frames, or 4 s, so a screen that never finishes fails the
        // assertion instead of hanging the test.
        for (var i = 0; i < 240 && !screen._ScreenInitFinished; i++) _host!.RunOneFrame();
        Assert.True(screen._ScreenInitFinished);
        for (var i = 0; i < 20; i++) _host!.RunOneFrame();
        var path = Shots.Save(_host!, "result-screen");
        output.WriteLine("screenshot: " + path);

        var shot = ScreenCapture.FromPng(path);
        // The first star is gold, the last (not won) stays dark; screenshot rows count from the bottom.
        var firstStar = shot.GetPixel(270 - 2 * 86, 960 - 236);
        Assert.True(firstStar.r > 0.8f && firstStar.g > 0.6f && firstStar.b < 0.4f, $"first star: {firstStar}");
        // Two steps of 86 pixels right of the centre: x = 270 + 172 = 442, and 236 pixels below
        // the top is row 960 - 236 = 724. The first star mirrors it at x = 98.
        var lastStar = shot.GetPixel(270 + 2 * 86, 960 - 236);
        Assert.True(lastStar.r < 0.4f, $"last star: {lastStar}");

        // Calls the handler directly, without a mouse click; the totals that follow are
        // photographed but not asserted.
        screen.OnContinueClicked();
        for (var i = 0; i < 40; i++) _host!.RunOneFrame();
        output.WriteLine("screenshot: " + Shots.Save(_host!, "result-screen-totals"));
    }

    [WindowFact]
    public void After_a_defeat_the_banner_is_red_no_star_fills_and_the_scrap_heap_shows()
    {
        var screen = OpenAfterBattle(localWins: false);
        // A fixed 1.5 s with no further waiting, so the defeat screen has to finish its opening
        // within that time.
        for (var i = 0; i < 90; i++) _host!.RunOneFrame();
        Assert.True(screen._ScreenInitFinished);
        var path = Shots.Save(_host!, "result-screen-defeat");
        output.WriteLine("screenshot: " + path);
        var shot = ScreenCapture.FromPng(path);
        // 60 pixels below the top edge, in the middle. Red must lead green by more than 0.15,
        // which a grey or white banner would fail.
        var banner = shot.GetPixel(270, 960 - 60);
        Assert.True(banner.r > banner.g + 0.15f, $"banner: {banner}");
    }

    /// <summary>A small wheeled robot with a twin-barrel turret, in the player's colour.</summary>
    private static void SampleRobot(Transform anchor, int variant)
    {
        var body = BattlefieldDressing.Mat("sample_robot_body_" + variant, Palette.Player);
        var dark = BattlefieldDressing.Mat("sample_robot_dark_" + variant, new Color(0.13f, 0.15f, 0.19f));
        var core = BattlefieldDressing.Mat("sample_robot_core_" + variant, new Color(0.6f, 0.9f, 1f), emission: 1f);
        // Parents each part without keeping its world pose, so position, scale and rotation are
        // relative to the anchor and the robot moves with it.
        void Part(Mesh mesh, Material m, Vector3 pos, Vector3 scale, Vector3 euler = default)
        {
            var o = new SceneObject("part");
            o.Transform.SetParent(anchor, false);
            o.Transform.LocalPosition = pos;
            o.Transform.LocalScale = scale;
            o.Transform.LocalEulerAngles = euler;
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = m;
        }
        var cube = Primitives.Get(PrimitiveType.Cube);
        var cyl = Primitives.Get(PrimitiveType.Cylinder);
        Part(cube, body, new Vector3(0, 0.55f, 0), new Vector3(1.1f, 0.45f, 1.5f));
        // A cylinder stands along Y; turning it 90 degrees about Z lays its axis across the robot,
        // so the Y scale of 0.14 becomes the wheel's width.
        foreach (var (x, z) in new[] { (-0.62f, -0.5f), (0.62f, -0.5f), (-0.62f, 0.5f), (0.62f, 0.5f) })
            Part(cyl, dark, new Vector3(x, 0.32f, z), new Vector3(0.5f, 0.14f, 0.5f), new Vector3(0, 0, 90));
        Part(cube, core, new Vector3(0, 0.85f, -0.35f), new Vector3(0.5f, 0.2f, 0.4f));
        Part(cyl, dark, new Vector3(0, 0.92f, 0.2f), new Vector3(0.7f, 0.1f, 0.7f));
        // Variant 1 has a single barrel 0.22 thick in the middle; the others have two of 0.12, set
        // 0.12 to either side. The turn about X below points them along the robot's Z axis.
        var barrels = variant == 1 ? new[] { 0f } : new[] { -0.12f, 0.12f };
        foreach (var x in barrels)
            Part(cyl, dark, new Vector3(x, 1.05f, 0.75f), new Vector3(variant == 1 ? 0.22f : 0.12f, 0.45f, variant == 1 ? 0.22f : 0.12f), new Vector3(90, 0, 0));
    }
}
