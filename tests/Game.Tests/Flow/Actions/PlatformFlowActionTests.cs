/*
 * Checks flow actions that talk to the platform: cloud sign-in and saves, leaderboards, stereo
 * devices and screen resolution. Two hand-written clients stand in for the services: one keeps
 * callbacks until a test answers them, the other reports a chosen package version and records who
 * was asked about. Each class has a Run helper that builds a flow of one action and an end, steps
 * one frame and returns the action, so tests first see the state just after activation. Completion
 * is then read from the action's state, the log and the static FlowRunning.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Platform;
using Our.Tests.Flow;
using Our.Game.Flow;
using Our.Game.Flow.Actions;
using Our.Game.Model;
using Our.Game.Platform;
using CloudOp = Our.Game.Flow.Actions.SceneFlowActionSocialSignIn.EOperation;
using State = Our.Game.Flow.SceneFlowActionBase.ActionState;
using VR = Our.Game.Flow.Actions.SceneFlowActionEnableVRMode.Operation;
using static Our.Fixtures.FlowRig;
using Our.Fixtures;

namespace Our.Tests.Flow.Actions;

/// <summary>A cloud client that keeps the callbacks it is given, to answer them when a test says so.</summary>
internal sealed class HeldCloudClient : ICloudProviderClient
{
    /// <summary>
    /// Requests in order, with their arguments written into the text, so that one comparison checks
    /// both the count and the values.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// One slot shared by login, save and load: a newer request replaces the callback held before
    /// it. It is null until a request arrives, so a test must run the flow before answering.
    /// </summary>
    public Action<bool>? Pending;
    public Action<int>? PendingRank;

    public bool IsSignedIn() => true;
    public string GetUserCloudID() => "id";

    public void TryLoginUser(Action<bool> callback)
    {
        Calls.Add("login");
        Pending = callback;
    }

    /// <summary>
    /// The callback may be null here, unlike in login and load, and Pending then becomes null as
    /// well.
    /// </summary>
    public void SaveGameToCloud(Action<bool>? callback)
    {
        Calls.Add("save");
        Pending = callback;
    }

    public void LoadGameFromCloud(Action<bool> callback)
    {
        Calls.Add("load");
        Pending = callback;
    }

    /// <summary>
    /// Takes no callback, so there is nothing for a test to answer and a submitting action has to
    /// finish by itself.
    /// </summary>
    public void SubmitHighScore(long score, int leaderboardID) => Calls.Add($"score {score} on {leaderboardID}");

    public void RetrieveLeaderboardPosition(int leaderboardID, Action<int> callback)
    {
        Calls.Add($"rank on {leaderboardID}");
        PendingRank = callback;
    }
}

/// <summary>A platform client for the running platform that reports one version for every package.</summary>
internal sealed class VersionClient : Component, IPlatformControllerClient
{
    public int Version;
    public readonly List<string> Asked = new();

    /// <summary>
    /// Answers with the code of the platform the tests are running on, so the client matches on any
    /// machine.
    /// </summary>
    public int GetRutimePlatform() => PlatformController.GetRunningPlatformCode();
    public int GetOSVersion() => 0;
    public ICloudProviderClient? GetCloud() => null;
    public bool OpenGalleryVideoPicker(PlatformController.OnPickerURIResult callback) => false;
    public bool TryCacheAllVideoMedia() => false;
    public bool HasLocalStoragePermissions() => false;
    public List<VideoClipInfo> GetCachedLocalVideoMedia() => new();
    public string GetVideoPickerResult() => "";

    /// <summary>
    /// Notes the name before answering, which lets a test check which package was asked for and how
    /// often.
    /// </summary>
    public int GetPackageVersion(string packageName)
    {
        Asked.Add(packageName);
        return Version;
    }
}

public sealed class CloudFlowActionTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HeldCloudClient _cloud = new();
    private readonly PlatformController _platform;

    public CloudFlowActionTests()
    {
        var managers = new SceneObject("managers");
        // The object stays inactive while its components are added and filled in, so the cloud
        // client, the player data and the load setting are in place when both controllers become
        // active.
        managers.SetActive(false);
        _platform = managers.AddComponent<PlatformController>();
        _platform.CloudClient = _cloud;
        var controller = managers.AddComponent<GameController>();
        controller._PlayerData = new PlayerData();
        controller._AutomaticDataLoad = false;
        managers.SetActive(true);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Starts a flow around one cloud operation and steps it once. An operation that settles at
    /// once has already ended the flow on return, while one that waits for a callback is still
    /// Started. The extra setup runs after the operation is set.
    /// </summary>
    private SceneFlowActionSocialSignIn Run(CloudOp op, Action<SceneFlowActionSocialSignIn>? setup = null)
    {
        var runner = Runner<SceneFlowController>("flow", null,
            Child<SceneFlowActionSocialSignIn>("cloud", a =>
            {
                a._CloudOp = op;
                setup?.Invoke(a);
            }),
            Child<SceneFlowActionEnd>("end"));
        _host.Step();
        return runner.Action<SceneFlowActionSocialSignIn>("cloud");
    }

    /// <summary>
    /// Columns are the stored preference, the network state and the expected outcome. Only a stored
    /// "1" together with a connection succeeds; each of the other rows breaks one of the two
    /// conditions.
    /// </summary>
    public static TheoryData<string, NetworkReachability, bool> SignInStates => new()
    {
        { "1", NetworkReachability.LocalNetwork, true },
        { "1", NetworkReachability.None, false },
        { "0", NetworkReachability.Carrier, false },
        { "", NetworkReachability.Carrier, false },
    };

    [Theory]
    [MemberData(nameof(SignInStates))]
    public void The_sign_in_state_check_needs_automatic_sign_in_and_a_connection(string preInit, NetworkReachability network, bool succeeds)
    {
        // A zero-length value skips the write, which tests a preference that was never stored and
        // not one stored as blank.
        if (preInit.Length > 0) Prefs.SetString(PlayerData.KeyPreInit, preInit);
        Network.ReachabilityOverride = network;
        Run(CloudOp.CheckOnlineSignInState);
        // The connection is measured even when automatic sign-in is off.
        Assert.Equal(network != NetworkReachability.None, _platform.LastInternetCheckResult);
        Assert.True(_host.LogCapture.Contains(LogLevel.Log,
            "SceneFlowActionSocialSignIn: CheckOnlineSignInState" + (succeeds ? " successful!" : " failed!")));
        // Holds for both outcomes: a failed check ends the flow too and does not stall it.
        Assert.False(SceneFlowController.FlowRunning);
    }

    [Theory]
    [InlineData(CloudOp.CloudSignIn, "login", true)]
    [InlineData(CloudOp.CloudSignIn, "login", false)]
    [InlineData(CloudOp.LoadGameData, "load", true)]
    [InlineData(CloudOp.SaveGameData, "save", false)]
    public void Callback_operations_hold_the_flow_until_the_client_answers(CloudOp op, string call, bool result)
    {
        var action = Run(op);
        Assert.Equal([call], _cloud.Calls);
        // Five more frames without an answer must change nothing, so the action neither times out
        // nor assumes a result in that span.
        _host.Step(5);
        Assert.Equal(State.Started, action.CurrentState);
        Assert.True(SceneFlowController.FlowRunning);

        // Answering finishes the flow inside the callback itself; no step follows. The action is
        // reset to NotInitialized on the way, so its outcome can only be read from the log.
        _cloud.Pending!(result);
        Assert.Equal(State.NotInitialized, action.CurrentState);
        Assert.False(SceneFlowController.FlowRunning);
        Assert.True(_host.LogCapture.Contains(LogLevel.Log,
            "SceneFlowActionSocialSignIn: " + op + (result ? " successful!" : " failed!")));
    }

    [Fact]
    public void A_failed_sign_in_takes_the_failure_jump()
    {
        var journal = new List<string>();
        var runner = Runner<SceneFlowController>("flow", null,
            Child<SceneFlowActionSocialSignIn>("cloud", a => a._CloudOp = CloudOp.CloudSignIn),
            Child<JournalAction>("after success", a => a.Journal = journal),
            Child<JournalAction>("after failure", a => a.Journal = journal),
            Child<SceneFlowActionEnd>("end"));
        // Linked after the flow is built, because the target is a later child that does not exist
        // yet while the cloud action is being set up.
        runner.Action<SceneFlowActionSocialSignIn>("cloud")._EnforcedOnFailedAction = runner.Action("after failure");
        _host.Step();
        _cloud.Pending!(false);
        // "after success" stands between the two actions, so its absence proves that the flow
        // jumped and did not simply run on.
        Assert.Equal(["after failure"], journal);
        Assert.False(SceneFlowController.FlowRunning);
    }

    [Fact]
    public void Score_and_rank_go_to_the_authored_leaderboard_and_the_rank_is_logged()
    {
        var submit = Run(CloudOp.SubmitScore, a =>
        {
            // The largest int checks that the score reaches the client's long parameter unchanged,
            // as 2147483647.
            a._ScoreToSubmit = int.MaxValue;
            a._LeaderboardIndex = 2;
        });
        Assert.Equal(["score 2147483647 on 2"], _cloud.Calls);
        Assert.False(SceneFlowController.FlowRunning);

        // A second flow with the same client. Unlike the score, the rank needs an answer, so the
        // action holds until PendingRank is called.
        var rank = Run(CloudOp.RetrieveRank, a => a._LeaderboardIndex = 1);
        Assert.Equal(State.Started, rank.CurrentState);
        _cloud.PendingRank!(321);
        Assert.True(_host.LogCapture.Contains(LogLevel.Log, "SceneFlowActionSocialSignIn: Received RANK 321"));
        Assert.False(SceneFlowController.FlowRunning);
        Assert.Equal(State.NotInitialized, submit.CurrentState);
    }

    [Fact]
    public void A_late_answer_after_the_flow_was_stopped_changes_only_the_action()
    {
        var action = Run(CloudOp.CloudSignIn);
        // The action's parent is the flow's own object; deactivating it stops the flow while the
        // client still holds the callback.
        action.SceneObject.Transform.Parent!.SceneObject.SetActive(false);
        Assert.False(SceneFlowController.FlowRunning);

        _cloud.Pending!(true);
        // The state stays at Succeeded here, whereas an answer to a running flow ends in
        // NotInitialized: with the flow stopped, nothing resets the action afterwards.
        Assert.Equal(State.Succeeded, action.CurrentState);
        Assert.False(SceneFlowController.FlowRunning);
    }

    [Fact]
    public void Without_a_cloud_client_the_operation_fails()
    {
        // Removed after the controller is active, so the action has to look the client up when it
        // runs. It then fails at once instead of waiting for an answer that cannot come.
        _platform.CloudClient = null;
        var action = Run(CloudOp.LoadGameData);
        Assert.Equal(State.NotInitialized, action.CurrentState);
        Assert.False(SceneFlowController.FlowRunning);
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "SceneFlowActionSocialSignIn: No cloud client for LoadGameData"));
    }
}

public sealed class DisplayFlowActionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds and steps a flow around one action of the given type. The type is inferred from the
    /// setup delegate, so callers name it there, and the result is typed as the base because tests
    /// read only its state.
    /// </summary>
    private SceneFlowActionBase Run<TAction>(Action<TAction> setup) where TAction : SceneFlowActionBase, new()
    {
        var runner = Runner<SceneFlowController>("flow", null, Child("act", setup), Child<SceneFlowActionEnd>("end"));
        _host.Step();
        return runner.Action<TAction>("act");
    }

    [Theory]
    [InlineData(VR.LoadNone, "None")]
    [InlineData(VR.LoadCardboard, "Cardboard")]
    [InlineData(VR.LoadDaydream, "Daydream")]
    [InlineData(VR.LoadOculus, "Oculus")]
    public void Loading_a_device_succeeds_one_frame_after_the_request(VR op, string device)
    {
        var action = Run<SceneFlowActionEnableVRMode>(a => a._Operation = op);
        Assert.Equal(State.Started, action.CurrentState);
        // After the first step the device is only requested. The next frame completes the load,
        // and the action sees that and ends the flow in the same frame.
        Assert.True(StereoDisplay.IsLoadPending);
        _host.Step();
        Assert.Equal(device, StereoDisplay.LoadedDeviceName);
        Assert.False(SceneFlowController.FlowRunning);
    }

    [Fact]
    public void Daydream_already_loaded_succeeds_at_once_and_recentring_succeeds_at_once()
    {
        // Loaded directly through the display and given a frame to complete, so that the action
        // finds the device already in place.
        StereoDisplay.LoadDevice("Daydream");
        _host.Step();
        Run<SceneFlowActionEnableVRMode>(a => a._Operation = VR.LoadDaydream);
        // No pending load shows that the action recognised the device and did not request it a
        // second time.
        Assert.False(StereoDisplay.IsLoadPending);
        Assert.False(SceneFlowController.FlowRunning);

        Run<SceneFlowActionEnableVRMode>(a => a._Operation = VR.Recenter);
        Assert.Equal(1, StereoDisplay.RecenterCount);
        Assert.False(SceneFlowController.FlowRunning);
    }

    [Fact]
    public void Stereo_is_switched_in_the_first_frame_and_the_unsettled_load_never_reports()
    {
        var enable = Run<SceneFlowActionEnableVRMode>(a => a._Operation = VR.GlobalEnable);
        // Activation alone does not switch stereo; the change comes with the action's first update
        // in the following step.
        Assert.False(StereoDisplay.Enabled);
        _host.Step();
        Assert.True(StereoDisplay.Enabled);
        Assert.False(SceneFlowController.FlowRunning);
        Assert.Equal(State.NotInitialized, enable.CurrentState);

        Run<SceneFlowActionEnableVRMode>(a => a._Operation = VR.GlobalDisable);
        _host.Step();
        Assert.False(StereoDisplay.Enabled);

        var held = Run<SceneFlowActionEnableVRMode>(a => a._Operation = VR.LoadFromGameController);
        // Ten frames are plenty compared with the single frame a device load needs, so this
        // operation is waiting and not merely slow.
        _host.Step(10);
        Assert.Equal(State.Started, held.CurrentState);
        Assert.True(SceneFlowController.FlowRunning);
    }

    [Fact]
    public void Stopping_a_device_load_ends_its_wait()
    {
        var action = Run<SceneFlowActionEnableVRMode>(a => a._Operation = VR.LoadCardboard);
        action.SceneObject.Transform.Parent!.SceneObject.SetActive(false);
        // Three frames would be enough for the load to finish. The state must still be
        // NotInitialized, so the completed load no longer reports to a stopped action.
        _host.Step(3);
        Assert.Equal(State.NotInitialized, action.CurrentState);
    }

    /// <summary>
    /// Columns are the authored width and height, then the expected size on a 1920x1080 screen. A
    /// width of 0 is derived from the aspect: 720 * 1920 / 1080 = 1280. Fractions are cut off, not
    /// rounded, so 800.9 x 600.7 gives 800 x 600.
    /// </summary>
    public static TheoryData<float, float, int, int> Sizes => new()
    {
        { 0f, 720f, 1280, 720 },
        { 800.9f, 600.7f, 800, 600 },
        { 0f, 1080f, 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_resolution_is_the_authored_size_or_the_authored_height_at_the_screen_aspect(float x, float y, int width, int height)
    {
        Screen.SetSize(1920, 1080);
        ScreenResolution? requested = null;
        // The handler has to be attached before the flow runs, because the request is raised
        // during the step inside Run.
        Screen.ResolutionRequested += r => requested = r;
        Run<SceneFlowActionChangeResolution>(a => a._ScreenSize = new Vector2(x, y));
        Assert.Equal(new ScreenResolution(width, height, true), requested);
        Assert.False(SceneFlowController.FlowRunning);
    }

    [Fact]
    public void An_empty_size_is_refused_instead_of_shrinking_the_screen()
    {
        Screen.SetSize(1920, 1080);
        // The untouched action has a size of 0x0. With the height also at zero there is nothing to
        // derive a width from, so the action warns, leaves the screen alone and lets the flow end.
        Run<SceneFlowActionChangeResolution>(_ => { });
        Assert.Equal((1920, 1080), (Screen.Width, Screen.Height));
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "SceneFlowActionChangeResolution: Invalid screen size 0x0"));
        Assert.False(SceneFlowController.FlowRunning);
    }

    /// <summary>
    /// Display resolution is enforced for versions from 1 up to and including 160729828. Zero,
    /// negative and higher versions are turned down, and the two large values check both sides of
    /// the upper limit.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(160729828, true)]
    [InlineData(160729829, false)]
    [InlineData(-5, false)]
    public void Enforcing_the_display_resolution_depends_on_the_headset_service_version(int version, bool applied)
    {
        var platformObject = new SceneObject("platform");
        platformObject.SetActive(false);
        platformObject.AddComponent<PlatformController>();
        var clientObject = new SceneObject("client");
        // The client is made a child before the platform object is activated, so it is already
        // there when the controller starts.
        clientObject.Transform.SetParent(platformObject.Transform, false);
        var client = clientObject.AddComponent<VersionClient>();
        client.Version = version;
        platformObject.SetActive(true);

        Screen.SetSize(1000, 500);
        var requests = new List<ScreenResolution>();
        Screen.ResolutionRequested += requests.Add;
        Run<SceneFlowActionChangeResolution>(a =>
        {
            a._EnforceDisplayResolution = true;
            // Deliberately unlike the screen's 1000x500: a request for 10x10 would mean that the
            // authored size was used despite the enforce flag.
            a._ScreenSize = new Vector2(10f, 10f);
        });
        Assert.Equal(["com.google.vr.vrcore"], client.Asked);
        // When the version does not qualify, no request is made at all; the action does not fall
        // back to the authored size.
        Assert.Equal(applied ? [new ScreenResolution(1000, 500, true)] : [], requests);
        Assert.False(SceneFlowController.FlowRunning);
    }
}
