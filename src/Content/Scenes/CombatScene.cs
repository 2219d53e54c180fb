using System.Numerics;
using Our.Content.Battlefield;
using Our.Content.Screens;
using Our.Content.Screens.Selections;
using Our.Content.Templates;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Rendering;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Presentation;
using Our.Game.Robots;
using Our.Game.Screens.Battle;
using Our.Game.Screens.Editor;
using Our.Game.Screens.InfoDialog;
using Our.Game.UI;
using Our.Game.UI.Hud;
using Our.Game.UI.InputModules;
using Our.Game.UI.Screens;
using Color = Our.Engine.Color;

namespace Our.Content.Scenes;

/// <summary>
/// The combat scenes: one per map of the mission data, named as the map's mission file name. Each holds the
/// combat scene controller with the battle camera rigs, the sun, the battlefield built from the map file and
/// dressed, the event system, and the UI root with the battle's screens and flows.
/// </summary>
public static class CombatScene
{
    public const string TAG = "CombatScene: ";

    /// <summary>Builds the combat scene of <paramref name="mapName"/> (a file of Content/maps).</summary>
    public static void Build(Scene scene, string mapName) => Build(scene, QXBattlefieldMap.LoadContent(mapName));

    public static void Build(Scene scene, QXBattlefieldMap map)
    {
        var controllerObject = new SceneObject("_SceneController");
        var controller = controllerObject.AddComponent<QXSceneControllerCombat>();
        CameraRigs.AssignBattle(controller);
        controller._Camera_Gameplay_3PV = Resources.Load<SceneObject>(
            CameraRigs.BattleOverviewFor(map.Name, map.CellsX * map.CellSize.X, map.CellsY * map.CellSize.Y));
        AddMusic(controller);

        AddSun();
        // The battle's services first, as the screens and robots register with them when they are created: the
        // object pool, the proximity job and the robots' root.
        new SceneObject("Pool").AddComponent<SpawnOptimizationManager>();
        new SceneObject("Proximity").AddComponent<QXOncePerFrame>();
        new SceneObject("Robots").AddComponent<QXRobotSpawnRoot>();
        // The invisible surface over the ground that gives a dragged card its battlefield point; the cards look
        // for it when they are created.
        var fieldSize = new Vector2(map.CellsX * map.CellSize.X, map.CellsY * map.CellSize.Y);
        var touchSurface = SpawnBarBuilder.BuildTouchSurface(null, Vector3.Zero, fieldSize + new Vector2(map.CellSize.X * 2f, map.CellSize.Y * 2f));
        // The UI root and its HUD screen come first: the world-anchored elements of the factories and robots find
        // their screen when they are created.
        var uiRoot = UiKit.OverlayCanvas("UIRoot", sortingOrder: 0);
        uiRoot.SceneObject.AddComponent<SceneFlowUIRoot>();
        AddHudScreen(uiRoot.Transform);
        // The camera controls on that surface, before the camera rigs look for them at their first frame.
        BattleTouchControlsBuilder.Build(touchSurface, uiRoot.Transform);

        var ground = map.Build();
        BattlefieldDressing.Dress(ground, map, seed: StableSeed(map.Name));

        // The spawn-range grid over the ground.
        SpawnBarBuilder.BuildSpawnRangeGrid(null);
        SpawnBarBuilder.BuildGizmo(null, Palette.Player, MathF.Min(map.CellSize.X, map.CellSize.Y));

        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();
        // On a desktop the mouse stands in for touches: the module must run without a touch screen.
        events.AddComponent<TouchInputModule>().forceModuleActive = true;
        Audio.InterfaceSounds.AddClickSound(events);

        BattleHudBuilder.Build(uiRoot.Transform);
        SpawnBarBuilder.Build(uiRoot.Transform, enabledOnStart: true);
        var factoryScreen = FactoryScreenBuilder.Build(uiRoot.Transform);
        // The factory screen's Edit opens the blueprint editor on its stage of its own; closing it reopens the factory.
        var editor = EditorScreens.Build(uiRoot.Transform);
        var stage = PreviewAnchorsBuilder.Build();
        VersusScreenBuilder.Build(uiRoot.Transform, stage.PlayerOne, stage.PlayerTwo);
        ResultScreenBuilder.Build(uiRoot.Transform, stage.PlayerOne);
        // The blueprint editor's detailed stats open the info dialog in battle as in the selections.
        var info = InfoDialogBuilder.Build(uiRoot.Transform);
        // In battle the back key closes the dialog, the power split, the editor (through its Exit, back to its factory)
        // and the factory screen; there is no quitting from the middle of a match.
        GenericScreensBuilder.BackKeyFlow(
        [
            (info, nameof(UIScreen.CloseScreen)),
            (editor.Power, nameof(UIScreen.CloseScreen)),
            (editor.Editor, nameof(QXBlueprintEditorScreen.OnExitClicked)),
            (factoryScreen, nameof(QXFactoryScreen.OnExitClicked)),
        ], null);

        var flows = new SceneObject("Flows");
        BattleFlows.BuildStart(flows.Transform, StartFactories(ground, "p"), StartFactories(ground, "o"));
        BattleFlows.BuildEndGame(flows.Transform);
        TutorialFlows.AddToCombatScene(map.Name, ground, uiRoot.Transform, flows.Transform);
        if (map.Name != TutorialFlows.TutorialMapName) BattleBriefing.Add(flows.Transform);
        FollowCameraMode(uiRoot.Transform, touchSurface.SceneObject);
    }

    /// <summary>
    /// The factories a side starts with: those whose factory waypoint's name starts with <paramref name="prefix"/>
    /// ("p" the player's near the low end of the map, "o" the opponent's at the far end).
    /// </summary>
    public static List<QXGroundFactory> StartFactories(QXGround ground, string prefix)
    {
        var found = new List<QXGroundFactory>();
        foreach (var factory in ground.SceneObject.GetComponentsInChildren<QXGroundFactory>(includeInactive: true))
        {
            foreach (var wp in factory.SceneObject.GetComponentsInChildren<QXWaypoint>(includeInactive: true))
            {
                if (wp._FactoryWPIndex < 0 || !wp.SceneObject.Name.StartsWith("WP_" + prefix, StringComparison.Ordinal)) continue;
                found.Add(factory);
                break;
            }
        }
        if (found.Count == 0) Debug.LogError(TAG + "no start factories named " + prefix + "* on the map " + ground.SceneObject.Name);
        return found;
    }

    /// <summary>
    /// What follows the camera mode: the spawn bar and the world-anchored HUD are open in the two gameplay views and
    /// closed in a cinematic or menu view, and the surface that takes dropped cards is there only in the gameplay
    /// views, so nothing is deployed while the camera shows something else. (The top HUD never closes in a battle.)
    /// </summary>
    private static void FollowCameraMode(Transform uiRoot, SceneObject dropSurface)
    {
        foreach (var screen in uiRoot.SceneObject.GetComponentsInChildren<UIScreen>(includeInactive: true))
            if (screen is QXSpawnScreen or HUDScreen) screen.SceneObject.AddComponent<ScreenGameModeController>();
        var drops = dropSurface.AddComponent<GameModeObjectModifier>();
        drops._Gameplay_1PV = true;
        drops._Gameplay_3PV = true;
        drops._Cinematic = false;
        drops._Menus = false;
    }

    /// <summary>The battle tracks; the controller picks one of them when the battle begins.</summary>
    public static readonly string[] MusicPlaylist = [Audio.SoundNames.MusicBattle1, Audio.SoundNames.MusicBattle2];

    private static void AddMusic(QXSceneControllerCombat controller) => controller._MusicPlaylist = new List<string>(MusicPlaylist);

    private static int StableSeed(string name)
    {
        var h = 17;
        foreach (var c in name) h = h * 31 + c;
        return h & 0x7fffffff;
    }

    /// <summary>A warm sun from the upper left behind the player, and a cool sky light.</summary>
    private static void AddSun()
    {
        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 1.05f;
        sun.Transform.EulerAngles = new Vector3(55f, 35f, 0f);
        SceneEffects.AddSunFlicker(sun);
        RenderSettings.AmbientLight = new Color(0.42f, 0.46f, 0.55f);
    }

    /// <summary>The screen that holds the world-anchored HUD (health bars, capture bars, owner labels).</summary>
    private static HUDScreen AddHudScreen(Transform uiRoot)
    {
        var rt = UiKit.Stretch("HUDScreen", uiRoot);
        var screen = rt.SceneObject.AddComponent<HUDScreen>();
        screen._EnabledOnStart = true;
        rt.SceneObject.AddComponent<UIScreenPriority>()._Priority = -100;
        var content = UiKit.Stretch("content", rt);
        content.SceneObject.AddComponent<UIScreenContent>();
        return screen;
    }
}
