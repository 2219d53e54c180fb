using System.Numerics;
using Our.Content.Battlefield;
using Our.Content.Templates;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Rendering;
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

        AddSun();
        var ground = map.Build();
        BattlefieldDressing.Dress(ground, map, seed: map.Name.GetHashCode(StringComparison.Ordinal) & 0xffff);

        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<TouchInputModule>();

        var uiRoot = UiKit.OverlayCanvas("UIRoot", sortingOrder: 0);
        uiRoot.SceneObject.AddComponent<SceneFlowUIRoot>();
        AddHudScreen(uiRoot.Transform);
    }

    /// <summary>A warm sun from the upper left behind the player, and a cool sky light.</summary>
    private static void AddSun()
    {
        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 1.05f;
        sun.Transform.EulerAngles = new Vector3(55f, 35f, 0f);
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
