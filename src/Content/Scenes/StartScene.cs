using Our.Content.Audio;
using Our.Content.Screens;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Game.Battlefield;
using Our.Game.CloudSync;
using Our.Game.Core;
using Our.Game.Core.Save;
using Our.Game.Flow;
using Our.Game.Flow.Actions;
using Our.Game.Model;
using Our.Game.Platform;
using Our.Game.Screens.BackKey;
using Our.Game.Screens.Platform;
using Our.Game.UI;
using Our.Game.UI.InputModules;

namespace Our.Content;

/// <summary>
/// The first scene (build index 0): the title screen with its way into the selections, and the one persistent
/// object with the application object and the managers that live across scene changes, in this order: App (first,
/// so everything after it can subscribe to its events), the game controller, the save store, the game clock and the
/// translation facade.
/// </summary>
public static class StartScene
{
    public const string SceneName = "StartScene";
    public const string PersistentObjectName = "_App";
    public const string DesktopSampleVideoPath = "/storage/emulated/0/Movies/vr_video_example0.mp4";

    /// <summary>The app's argument that starts it in the stereo video player instead of the game's title.</summary>
    public const string VideoPlayerArgument = "--video";

    /// <summary>What the start scene opens after the persistent object is built.</summary>
    public enum EOpening
    {
        /// <summary>The game's title screen.</summary>
        Title,
        /// <summary>The stereo video player's scene, at once.</summary>
        VideoPlayer,
    }

    /// <summary>What the next build of the start scene opens; the title unless the app was started otherwise.</summary>
    public static EOpening Opening { get; set; }

    static StartScene()
    {
        Runtime.RegisterStaticReset(() => Opening = EOpening.Title);
    }

    /// <summary>
    /// Sets <see cref="Opening"/> from the app's command-line arguments; returns the arguments it does not know
    /// (the caller reports them), which change nothing.
    /// </summary>
    public static IReadOnlyList<string> UseArguments(IEnumerable<string> args)
    {
        var unknown = new List<string>();
        foreach (var arg in args)
        {
            if (arg == VideoPlayerArgument) Opening = EOpening.VideoPlayer;
            else unknown.Add(arg);
        }
        return unknown;
    }

    public static void Build(Scene scene)
    {
        BuildPersistentObject();
        if (Opening == EOpening.VideoPlayer) AddVideoPlayerStart();
        else AddTitle();
    }

    /// <summary>A flow that runs at the first frame and loads the video player's scene behind the loading screen.</summary>
    private static void AddVideoPlayerStart()
    {
        var runner = new SceneObject("VideoPlayerStartFlow").AddComponent<SceneFlowController>();
        runner._FlowControllerID = "start_video_player";
        AddLoadThenEnd(runner, Scenes.VideoPlayerScene.SceneName, "video_player_scene");
    }

    /// <summary>
    /// The persistent object with the application object and the managers, without the title: for tools and
    /// tests that take the game somewhere else than the title does.
    /// </summary>
    public static SceneObject BuildPersistentObject()
    {
        var persistent = new SceneObject(PersistentObjectName);

        var app = persistent.AddComponent<App>();
        app._TargetFPS = 60;
        app._Screen_AlwaysOn = true;
        app._RunInBackground = false;

        // The game controller owns the run's player progress and counts the application starts.
        persistent.AddComponent<GameController>();

        var save = persistent.AddComponent<GameSaveController>();
        ApplySaveSettings(save);

        persistent.AddComponent<GameTime>();
        persistent.AddComponent<LocalizationController>();

        // The gameplay event hub with the battle statistics, which cover one battle scene at a time.
        persistent.AddComponent<GameplayEventLogger>();
        persistent.AddComponent<QXEventLoggerClient>();

        // The audio service lives here too, so music carries on across scene changes.
        GameAudio.AddAudioService(persistent);

        AddPlatformFacade(persistent.Transform);
        AddPersistentScreens(persistent.Transform);
        return persistent;
    }

    /// <summary>
    /// The screens kept across scenes with the application object: the loading screen wipes in while the next scene
    /// loads and out once it is there, the fade darkens the view for the flows, and the cloud conflict screen opens
    /// over whatever scene a cloud load finds two separately started saves in.
    /// </summary>
    private static void AddPersistentScreens(Transform parent)
    {
        var canvas = UiKit.OverlayCanvas("PersistentUI", sortingOrder: 100, parent: parent);
        CloudScreensBuilder.Resolution(canvas.Transform);
        GenericScreensBuilder.Loading(canvas.Transform);
        GenericScreensBuilder.Fade(canvas.Transform);
    }

    /// <summary>
    /// The title screen under the scene's UI root, the event system that takes its touches, the change-scene flow
    /// that its start button lets go (it loads the selections scene behind the loading screen), and the back key,
    /// which closes the privacy screen or asks before quitting.
    /// </summary>
    private static void AddTitle()
    {
        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();
        // The mouse stands in for touch on a desktop, so the module runs without a touch screen.
        events.AddComponent<TouchInputModule>().forceModuleActive = true;
        Audio.InterfaceSounds.AddClickSound(events);

        var uiRoot = UiKit.OverlayCanvas("UIRoot");
        uiRoot.SceneObject.AddComponent<SceneFlowUIRoot>();
        TitleScreenBuilder.Build(uiRoot.Transform);
        AddCloudSignIn();
        Scenes.TutorialFlows.AddFirstRun(uiRoot.Transform);
        var notice = NoticeScreenBuilder.Build(uiRoot.Transform);
        NoticeScreenBuilder.AddFlow(null);
        var quit = GenericScreensBuilder.QuitConfirm(uiRoot.Transform);
        var privacy = uiRoot.SceneObject.GetComponentInChildren<PrivacySettingsScreen>(includeInactive: true)!;
        GenericScreensBuilder.BackKeyFlow([(privacy, nameof(PrivacySettingsScreen.OnOKButtonClicked)), (notice, nameof(NougatWarningScreen.OnOKClicked))], quit);

        var runner = new SceneObject("StartFlow").AddComponent<SceneFlowControllerChangeScene>();
        runner._FlowControllerID = "start";
        runner._PreceedingSceneFlows.Add(CloudFlowID);
        AddLoadThenEnd(runner, Scenes.SelectionsScene.SceneName, "next_scene")._MinLoadTime = 0.5f;
    }

    /// <summary>The actions of a flow that loads <paramref name="sceneName"/> behind the loading screen and ends.</summary>
    private static SceneFlowActionLoadMap AddLoadThenEnd(SceneFlowController runner, string sceneName, string actionName)
    {
        var next = new SceneObject(actionName);
        next.Transform.SetParent(runner.Transform, false);
        var load = next.AddComponent<SceneFlowActionLoadMap>();
        load._CustomMapName = sceneName;
        load._Operation = SceneFlowActionLoadMap.EOperation.LoadFast;
        var end = new SceneObject("end");
        end.Transform.SetParent(runner.Transform, false);
        end.AddComponent<SceneFlowActionEnd>();
        return load;
    }

    /// <summary>The identifier of the start's cloud flow.</summary>
    public const string CloudFlowID = "cloud_sign_in";

    /// <summary>
    /// The cloud step of every start, the first flow to run: with automatic sign-in on (the player signed in once
    /// from the settings) and a connection, it signs in and loads the cloud save, which uploads this device's news
    /// or opens the conflict screen; otherwise, or when the sign-in fails, it ends at once. The start button's flow
    /// runs only after it, so the selections never begin with a load still on its way.
    /// </summary>
    private static void AddCloudSignIn()
    {
        var runner = new SceneObject("CloudSignInFlow").AddComponent<SceneFlowController>();
        runner._FlowControllerID = CloudFlowID;
        var check = CloudStep(runner, "check", SceneFlowActionSocialSignIn.EOperation.CheckOnlineSignInState);
        var signIn = CloudStep(runner, "sign_in", SceneFlowActionSocialSignIn.EOperation.CloudSignIn);
        CloudStep(runner, "load", SceneFlowActionSocialSignIn.EOperation.LoadGameData);
        var end = new SceneObject("end");
        end.Transform.SetParent(runner.Transform, false);
        var endAction = end.AddComponent<SceneFlowActionEnd>();
        check._EnforcedOnFailedAction = endAction;
        signIn._EnforcedOnFailedAction = endAction;
    }

    private static SceneFlowActionSocialSignIn CloudStep(SceneFlowController runner, string name, SceneFlowActionSocialSignIn.EOperation operation)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(runner.Transform, false);
        var action = o.AddComponent<SceneFlowActionSocialSignIn>();
        action._CloudOp = operation;
        return action;
    }

    /// <summary>
    /// The platform facade with one client per platform as children: the Android client with its cloud client,
    /// and the desktop client with the cloud stand-in, which synchronises with a cloud save in a local file. The
    /// facade switches on the one that serves the running platform.
    /// </summary>
    private static void AddPlatformFacade(Transform parent)
    {
        var facade = new SceneObject("Platform");
        facade.Transform.SetParent(parent, false);
        facade.AddComponent<PlatformController>();

        var android = new SceneObject("Android");
        android.Transform.SetParent(facade.Transform, false);
        android.AddComponent<AndroidPlatformController>();
        android.AddComponent<CloudProviderClientForAndroid>();

        var desktop = new SceneObject("Desktop");
        desktop.Transform.SetParent(facade.Transform, false);
        // The desktop's stand-in video library for the video player: the sample video, which its picker also
        // answers with, and ten more.
        var library = desktop.AddComponent<DummyPlatformController>();
        library._DebugVideoPath = DesktopSampleVideoPath;
        library._DebugNumVideosInLibrary = 10;
        desktop.AddComponent<DummyCloudProviderClient>()._UseLocalCloudSave = true;
    }

    /// <summary>
    /// Authored settings of the save store. The password pieces and their order belong to this deployment:
    /// changing any of them makes the text values encrypted under the old password unreadable.
    /// </summary>
    private static void ApplySaveSettings(GameSaveController save)
    {
        save._UseOfflineSave = true;
        save._SaveFilename = "savedump";
        save._UseDESEncryption = false;
        save._DESSecP1 = SaveSecurity.Piece1;
        save._DESSecP2 = SaveSecurity.Piece2;
        save._DESSecP3 = SaveSecurity.Piece3;
        save._DESSecParts = SaveSecurity.Order;
    }

    /// <summary>The deployment's encryption password, as pieces and the order that joins them.</summary>
    public static class SaveSecurity
    {
        public const string Piece1 = "rB7q";
        public const string Piece2 = "xK2m";
        public const string Piece3 = "Zt9w";
        public const string Order = "2131";
    }
}
