using Our.Engine;
using Our.Game.Model;
using Our.Game.Presentation;

namespace Our.Content;

/// <summary>
/// The content's entry point: registers the build list, the object templates and the data folders with the
/// current runtime. Hosts (the game window, tests, benchmarks) call <see cref="Install"/> once after creating their
/// runtime. Add new scenes to <see cref="RegisterScenes"/> after the start scene, templates to
/// <see cref="RegisterTemplates"/> and data folders to <see cref="RegisterDataFolders"/>.
/// </summary>
public static class GameContent
{
    /// <summary>Build index of the scene the application starts with.</summary>
    public const int StartSceneIndex = 0;

    public static void Install()
    {
        RegisterLayers();
        RegisterDataFolders();
        RegisterTemplates();
        RegisterScenes();
        ContentCheck.RunShipped();
        Templates.IconStudio.Install();
        // Every template's ID registries must hold their mandatory entries; scenes are checked as they are built.
        RequiredIdCheck.CheckTemplates(Runtime.RequireCurrent().Resources.TemplatePaths.ToArray());
    }

    /// <summary>Installs the content and loads the start scene; it is active after the next frame's scene step.</summary>
    public static void InstallAndLoadStartScene()
    {
        Install();
        SceneManager.LoadScene(StartSceneIndex);
    }

    /// <summary>Names of the object layers the game's ray tests use.</summary>
    private static void RegisterLayers()
    {
        Layers.Register(SceneController.EnemyRaycastLayer);
    }

    private static void RegisterScenes()
    {
        var index = RegisterScene(StartScene.SceneName, StartScene.Build);
        if (index != StartSceneIndex)
            Log.Error($"GameContent: the start scene landed at build index {index}; it must be registered first.");
        RegisterScene(Scenes.SelectionsScene.SceneName, Scenes.SelectionsScene.Build);
        RegisterCombatScenes();
        // The stereo video player's scene; the game's own flow never loads it.
        RegisterScene(Scenes.VideoPlayerScene.SceneName, Scenes.VideoPlayerScene.Build);
    }

    /// <summary>One combat scene per map of the mission data, named as the map's mission file.</summary>
    private static void RegisterCombatScenes()
    {
        var missions = Resources.Load<QXMissionData>("MissionData");
        if (missions is null)
        {
            Log.Error("GameContent: no mission data; no combat scene is registered.");
            return;
        }
        foreach (var arena in missions._Arenas)
            foreach (var map in arena._Maps)
            {
                var name = map._MissionFilename;
                RegisterScene(name, scene => Scenes.CombatScene.Build(scene, name));
            }
    }

    /// <summary>Adds a scene to the build list; once built, its ID registries are checked for missing entries.</summary>
    private static int RegisterScene(string name, Action<Scene> build) =>
        SceneManager.Register(name, scene =>
        {
            build(scene);
            RequiredIdCheck.CheckScene(scene);
        });

    private static void RegisterTemplates()
    {
        Templates.CameraRigs.Register();
        Templates.HudTemplates.Register();
        Templates.RobotTemplates.Register();
        Templates.WeaponArmaments.RegisterProjectiles();
        Scenes.VideoPlayerScene.RegisterTemplates();
        Scenes.BattleBriefing.RegisterTemplates();
    }

    private static void RegisterDataFolders()
    {
        // The shipped data folder (Content/data next to the binaries) is searched by default.
    }
}
