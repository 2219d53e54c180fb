using System.Numerics;
using Our.Content.Screens;
using Our.Content.Templates;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Rendering;
using Our.Game.Core;
using Our.Game.Flow;
using Our.Game.Flow.Actions;
using Our.Game.Platform;
using Our.Game.Presentation;
using Our.Game.Screens.BackKey;
using Our.Game.UI;
using Our.Game.UI.InputModules;
using Our.Game.UI.Screens;
using Our.Video;

namespace Our.Content.Scenes;

/// <summary>
/// The stereo video player's scene: the stereo camera on a drift-compensated rig (one per camera mode; the start flow
/// switches to the menu rig) looking at an empty view (no video player is built into the system, so the HUD waits for
/// one), gaze and touch input, the object pool for the gallery's cards, the start menu it opens on, the gallery, HUD, address input, headset choice, help and touch
/// screens, the gaze markers, and the back key with its question before quitting. The game's own flow never loads
/// it; the app's "--video" argument starts in it.
/// </summary>
public static class VideoPlayerScene
{
    public const string SceneName = "VideoPlayer";

    /// <summary>What the camera sees without a video: a near-black backdrop.</summary>
    public static readonly Color EmptyViewColor = new(0.03f, 0.035f, 0.05f, 1f);

    public static void Build(Scene scene)
    {
        var controllerObject = new SceneObject("_SceneController");
        var controller = controllerObject.AddComponent<SceneController>();
        controllerObject.AddComponent<SpawnOptimizationManager>();
        AssignCameraRigs(controller);
        AddStartFlow();

        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();
        // The mouse stands in for touch on a desktop, so the module runs without a touch screen.
        events.AddComponent<TouchInputModule>().forceModuleActive = true;
        Audio.InterfaceSounds.AddClickSound(events);
        var gaze = events.AddComponent<VRInputModule>();
        // Gaze clicks are for a headset; the phone window is used by touch.
        gaze._AllowModuleProcessing = false;

        // The gallery's pages are cut from the device's library before its first frame: read it now.
        PlatformController.Get()?.TryCacheAllVideoMedia();

        var uiRoot = UiKit.OverlayCanvas("UIRoot", sortingOrder: 0);
        uiRoot.SceneObject.AddComponent<SceneFlowUIRoot>();
        VideoPlayerScreens.BuildTouchScreen(uiRoot.Transform);
        var gallery = VideoPlayerScreens.BuildGallery(uiRoot.Transform);
        var hud = VideoPlayerScreens.BuildHud(uiRoot.Transform);
        VideoPlayerMenus.BuildStartMenu(uiRoot.Transform);
        var address = VideoPlayerMenus.BuildUrlInput(uiRoot.Transform);
        var headset = VideoPlayerMenus.BuildVideoSettings(uiRoot.Transform);
        var help = VideoPlayerMenus.BuildHelp(uiRoot.Transform);
        VideoPlayerMenus.BuildMarkers(uiRoot.Transform);
        var quit = GenericScreensBuilder.QuitConfirm(uiRoot.Transform, "QUIT THE PLAYER?", "This closes the app.");

        // The back key steps back the way the screens' own buttons lead: a dialog closes, the headset choice
        // returns to the menu, the HUD to the gallery, the gallery resumes; on the start menu it asks before quitting.
        GenericScreensBuilder.BackKeyFlow(
        [
            (help, nameof(HelpScreen.OnOKClicked)),
            (address, nameof(UrlInputScreen.OnCancelClicked)),
            (headset, nameof(UIScreen.CloseScreen)),
            (hud, nameof(VideoPlayerHUDScreen.OnBackButtonClicked)),
            (gallery, nameof(VideoGalleryScreen.OnResumeButtonClicked)),
        ], quit);
    }

    /// <summary>Template of the stereo camera's rig.</summary>
    public const string CameraRigPath = CameraRigs.Folder + "camera_rig_video_stereo";

    /// <summary>The flow that switches the scene to its menu camera at the first frame.</summary>
    public const string StartFlowID = "video_start";

    /// <summary>Registers the scene's templates (the camera rig and the gallery's card) with the current runtime's resources.</summary>
    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(CameraRigPath, BuildCameraRig);
        VideoPlayerScreens.RegisterTemplates();
    }

    /// <summary>
    /// Gives <paramref name="controller"/> its rigs: the stereo camera serves every camera mode, since whatever the
    /// mode the player looks through the headset's two eyes. The controller spawns one rig per mode when it is created.
    /// </summary>
    public static void AssignCameraRigs(SceneController controller)
    {
        var rig = Resources.Load<SceneObject>(CameraRigPath);
        controller._Camera_Gameplay_1PV = rig;
        controller._Camera_Gameplay_3PV = rig;
        controller._Camera_Menu = rig;
        controller._Camera_Cinematic = rig;
    }

    /// <summary>The start: switches the camera mode to the menus, which shows the stereo camera's menu rig.</summary>
    public static SceneFlowController AddStartFlow(Transform? parent = null)
    {
        var runner = BattleFlows.Runner<SceneFlowController>("StartFlow", parent, StartFlowID);
        BattleFlows.Action<SceneFlowActionGameMode>(runner, "menu_camera", a => a._NewGameMode = ECameraMode.Menus);
        BattleFlows.Action<SceneFlowActionEnd>(runner, "end", null);
        return runner;
    }

    /// <summary>The stereo camera on its drift-compensated rig: the rig root with the drift compensation, the camera below it.</summary>
    private static void BuildCameraRig(SceneObject root)
    {
        root.AddComponent<CameraHDriftCompensation>()._DriftCompensationLimits = new MinMaxFloat(-0.2f, 0.2f, 0f);

        var cameraObject = new SceneObject(CameraRigs.CameraObjectName) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetParent(root.Transform, worldPositionStays: false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 70f;
        camera.BackgroundColor = EmptyViewColor;
        var cc = cameraObject.AddComponent<VRCameraController>();
        cc._CameraType = ECameraMode.Menus;
        cc._DefaultFOV = 70f;
    }
}
