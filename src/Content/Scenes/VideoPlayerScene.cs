using System.Numerics;
using Our.Content.Screens;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Rendering;

namespace Our.Content.Scenes;

/// <summary>
/// The stereo video player's scene: the stereo camera on a drift-compensated rig looking at an empty view (no
/// video player is built into the system, so the HUD waits for one), gaze and touch input, the object pool for the
/// gallery's cards, the start menu it opens on, the gallery, HUD, address input, headset choice, help and touch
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
        AddCameraRig(controller);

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

    /// <summary>
    /// The stereo camera on its drift-compensated rig, as the scene's menu camera: registered with the scene
    /// controller and the mode set while the scene is built, so the camera is the active one from the first frame
    /// (the HUD subscribes to its head shake before that frame).
    /// </summary>
    public static VRCameraController AddCameraRig(SceneController controller)
    {
        var rig = new SceneObject("vr_camera_rig");
        rig.AddComponent<CameraHDriftCompensation>()._DriftCompensationLimits = new MinMaxFloat(-0.2f, 0.2f, 0f);

        var cameraObject = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetParent(rig.Transform, worldPositionStays: false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 70f;
        camera.BackgroundColor = EmptyViewColor;
        var cc = cameraObject.AddComponent<VRCameraController>();
        cc._CameraType = ECameraMode.Menus;
        cc._DefaultFOV = 70f;
        controller.RegisterCamera(cc);
        controller.CameraMode = ECameraMode.Menus;
        return cc;
    }
}
