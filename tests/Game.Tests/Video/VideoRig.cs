/*
 * Provides the doubles and the scene builder for tests of the video player's parts. The VideoRig
 * constructor boots the managers with LibraryClient as their platform client; Load or LoadScene
 * then registers a scene under a new name, loads it and steps the host. LibraryClient and
 * TestPlayer answer from public fields and record requests, so a test sets the fields first and
 * reads the records afterwards. TestPlayerFactory needs no rig, only a running host. Disposing the
 * rig disposes the model fixture, whose host it shares.
 */
using Our.Content;
using Our.Content.Scenes;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.Platform;
using Our.Tests.Model;
using Our.Game.Core;
using Our.Game.Core.Save;
using Our.Game.Model;
using Our.Game.Platform;
using Our.Game.Presentation;
using Our.Video;
using Our.Fixtures;

namespace Our.Tests.Video;

/// <summary>A platform client with a library the test fills.</summary>
internal sealed class LibraryClient : Component, IPlatformControllerClient
{
    /// <summary>
    /// GetCachedLocalVideoMedia hands out this very list and not a copy, so a later Fill also
    /// changes what an earlier caller holds.
    /// </summary>
    public readonly List<VideoClipInfo> Clips = new();
    public string PickerResult = "";
    public int CacheRequests;
    /// <summary>
    /// Null until a picker is requested, then the callback of the latest request. Nothing here
    /// calls it; the test does so itself to play the user's choice.
    /// </summary>
    public PlatformController.OnPickerURIResult? Picker;

    public int GetRutimePlatform() => PlatformController.GetRunningPlatformCode();
    public int GetOSVersion() => 0;
    public ICloudProviderClient? GetCloud() => null;
    public bool OpenGalleryVideoPicker(PlatformController.OnPickerURIResult callback) { Picker = callback; return true; }
    /// <summary>
    /// Counts the request and reports success, but leaves Clips as it is.
    /// </summary>
    public bool TryCacheAllVideoMedia() { CacheRequests++; return true; }
    public bool HasLocalStoragePermissions() => true;
    public List<VideoClipInfo> GetCachedLocalVideoMedia() => Clips;
    public string GetVideoPickerResult() => PickerResult;
    public int GetPackageVersion(string packageName) => 0;

    /// <summary>
    /// Values follow from the index: Clip(2) is clip2.mp4, lasts 62 seconds and has 3 * 1,048,576 =
    /// 3,145,728 bytes. The date is the same for each clip, so it cannot order them. The L suffix
    /// keeps the size from overflowing an int at large indexes.
    /// </summary>
    public static VideoClipInfo Clip(int i, string? fileName = null) => new()
    {
        _Url = "content://video/" + i,
        _AbsPath = "/storage/Movies",
        _FileName = fileName ?? "clip" + i + ".mp4",
        _DurationSeconds = (uint)(60 + i),
        _SizeB = 1_048_576L * (i + 1),
        _Date = new DateTime(2017, 3, 5, 0, 0, 0, DateTimeKind.Utc),
    };

    /// <summary>
    /// Replaces the library instead of extending it; a count of 0 leaves it empty.
    /// </summary>
    public void Fill(int count)
    {
        Clips.Clear();
        for (var i = 0; i < count; i++) Clips.Add(Clip(i));
    }
}

/// <summary>A player that only records what it is asked and answers from fields.</summary>
internal sealed class TestPlayer : VRVideoPlayerControllerBase
{
    public double Duration = 120;
    public float Position = 0f;
    public bool Playing;
    public bool Ready = true;
    public readonly List<string> Calls = new();

    public override double GetClipDurationSeconds() => Duration;
    public override float GetClipPosition() => Position;
    public override bool IsPlaying() => Playing;
    public override bool IsReady() => Ready;
    public override void Play() { Calls.Add("play"); Playing = true; }
    public override void Pause() { Calls.Add("pause"); Playing = false; }
    /// <summary>
    /// The base runs first, so whatever it records through the other overrides stands in Calls
    /// before this entry. The number is written in the current culture's format.
    /// </summary>
    public override void Play(float relPosition) { base.Play(relPosition); Calls.Add("play " + relPosition); }
}

/// <summary>
/// A booted game (save store, platform facade with <see cref="LibraryClient"/>, progress loaded) kept across scenes,
/// and a loaded video scene built from the content's pieces: the stereo camera rig as active camera, the object
/// pool, and whichever of the HUD, the gallery and the touch screen the test asks for.
/// </summary>
internal sealed class VideoRig : IDisposable
{
    public readonly ModelFixture Model = new();
    public LibraryClient Library = null!;
    /// <summary>
    /// Camera and Drift stay null until Load has run; LoadScene does not set them.
    /// </summary>
    public VRCameraController Camera = null!;
    public CameraHDriftCompensation Drift = null!;
    public readonly MemoryAnalyticsSink Analytics;

    /// <summary>
    /// Static, so scene names keep counting up across rigs and loads.
    /// </summary>
    private static int _scenes;

    public VideoRig(int libraryCount = 0)
    {
        var managers = new SceneObject("managers");
        // The managers stay inactive while they are put together, so none of them begins before
        // the client is in place and the controller's fields are set.
        managers.SetActive(false);
        Model.Save = managers.AddComponent<GameSaveController>();
        managers.AddComponent<PlatformController>();
        var client = new SceneObject("client");
        client.Transform.SetParent(managers.Transform, false);
        Library = client.AddComponent<LibraryClient>();
        Library.Fill(libraryCount);
        Model.Controller = managers.AddComponent<GameController>();
        Model.Controller._PlayerData = Model.Defaults;
        // With automatic loading off, the explicit LoadData below decides when the progress is
        // read, which is after the managers have become active.
        Model.Controller._AutomaticDataLoad = false;
        managers.SetActive(true);
        // Loading a scene would otherwise remove the managers along with the scene before it.
        SceneObject.KeepAcrossScenes(managers);
        Model.Player.LoadData();
        Analytics = Our.Engine.Platform.Analytics.UseMemory();
        VideoPlayerScene.RegisterTemplates();
    }

    public HeadlessHost Host => Model.Host;
    public PlayerData Player => Model.Player;

    /// <summary>Builds and loads the scene, then runs two frames so every screen has begun.</summary>
    public VideoRig Load(bool hud = true, bool gallery = true, bool touch = true, int cardsPerRow = 6, int spacing = 250,
        Action<Transform>? more = null)
    {
        var index = SceneManager.Register("video_rig_" + ++_scenes, _ =>
        {
            var controller = new SceneObject("_SceneController").AddComponent<SceneController>();
            controller.SceneObject.AddComponent<SpawnOptimizationManager>();
            VideoPlayerScene.AssignCameraRigs(controller);
            VideoPlayerScene.AddStartFlow();
            var ui = UiKit.OverlayCanvas("UIRoot");
            if (touch) VideoPlayerScreens.BuildTouchScreen(ui.Transform);
            if (gallery) VideoPlayerScreens.BuildGallery(ui.Transform, cardsPerRow, spacing);
            if (hud) VideoPlayerScreens.BuildHud(ui.Transform);
            // Runs last, so the additions can rely on the screens chosen above being there
            // already.
            more?.Invoke(ui.Transform);
        });
        SceneManager.LoadScene(index);
        // Three frames run before the camera is looked up.
        Host.Step(3);
        // The cast fails for another kind of camera but lets a null pass, which then fails on the
        // next line.
        Camera = (VRCameraController)SceneController.Get()!.ActiveCamera!;
        Drift = Camera.GetComponentInParent<CameraHDriftCompensation>(includeInactive: true)!;
        return this;
    }

    /// <summary>Loads a scene made by <paramref name="build"/> (the content's own scene) and runs two frames.</summary>
    public VideoRig LoadScene(Action<Our.Engine.Scene> build)
    {
        SceneManager.LoadScene(SceneManager.Register("video_rig_" + ++_scenes, build));
        Host.Step(3);
        return this;
    }

    /// <summary>A test player created now, eligible on the running platform unless told otherwise.</summary>
    public TestPlayer AddPlayer(string name = "player", bool eligible = true, int materials = 9) => TestPlayerFactory.Create(name, eligible, materials);

    public bool Logged(LogLevel level, string text) => Host.LogCapture.Contains(level, text);

    public void Dispose() => Model.Dispose();
}

internal static class TestPlayerFactory
{
    public static TestPlayer Create(string name = "player", bool eligible = true, int materials = 9)
    {
        var o = new SceneObject(name);
        // Kept inactive until the platforms, ranges, materials and mesh are in place, so the
        // player finds them when it begins.
        o.SetActive(false);
        var p = o.AddComponent<TestPlayer>();
        // Adding 100 gives a code that differs from the running platform's, which makes the player
        // ineligible.
        p._RuntimePlatforms = eligible ? [PlatformController.GetRunningPlatformCode()] : [PlatformController.GetRunningPlatformCode() + 100];
        p._FOV = new MinMaxFloat(60f, 110f, 90f);
        p._EyeSeparation = new MinMaxFloat(-0.1f, 0.1f, 0f);
        p._EyeConvergence = new MinMaxFloat(-10f, 10f, 2f);
        p._Volume = new MinMaxFloat(0f, 1f, 1f);
        // By default the names run from layout_0 to layout_8; 0 leaves the list empty.
        for (var i = 0; i < materials; i++) p._MaterialsForVRModes.Add(new Our.Engine.Rendering.Material("layout_" + i));
        var mesh = new SceneObject("sphere");
        mesh.Transform.SetParent(o.Transform, false);
        mesh.AddComponent<Our.Engine.Rendering.MeshFilter>();
        mesh.AddComponent<Our.Engine.Rendering.MeshRenderer>();
        o.SetActive(true);
        return p;
    }
}
