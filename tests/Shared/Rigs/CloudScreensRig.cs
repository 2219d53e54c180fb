/*
 * Drives the cloud save, sign-in and connection pieces against a cloud client whose answers the
 * test controls. The rig boots a ModelFixture, loads its progress and then puts its
 * ScriptedCloudClient on the platform controller. The static builders spawn each screen or widget
 * with its parts registered under string IDs. Network reachability is static state, so a rig has
 * to be disposed before its override can disturb other tests.
 */
using Our.Content;
using Our.Engine;
using Our.Engine.Platform;
using Our.Engine.UI;
using Our.Game.Model;
using Our.Game.Platform;
using Our.Game.Presentation;
using Our.Game.Screens.Cloud;
using Our.Game.UI;

namespace Our.Fixtures;

/// <summary>A cloud client whose sign-in answers when the test says so, and whose rank answer is set by the test.</summary>
internal sealed class ScriptedCloudClient : ICloudProviderClient
{
    public bool SignedIn;
    public int Rank;
    /// <summary>
    /// Holds the callback of the latest unanswered login; a second login request before AnswerLogin
    /// replaces it, and the first is then never called.
    /// </summary>
    public Action<bool>? PendingLogin;
    public readonly List<string> Calls = new();

    public bool IsSignedIn() => SignedIn;
    public void TryLoginUser(Action<bool> callback) { Calls.Add("login"); PendingLogin = callback; }
    public string GetUserCloudID() => "ID42";
    /// <summary>
    /// Kept until the test invokes it. Unlike PendingLogin it is not cleared by any method here, so
    /// it stays set after use.
    /// </summary>
    public Action<bool>? PendingLoad;
    public void SaveGameToCloud(Action<bool>? callback) => Calls.Add("save");
    public void LoadGameFromCloud(Action<bool> callback) { Calls.Add("load"); PendingLoad = callback; }
    public void SubmitHighScore(long score, int leaderboardID) => Calls.Add($"score {score} on {leaderboardID}");
    /// <summary>
    /// Answers synchronously, inside the caller's own call, with whatever Rank holds at that
    /// moment.
    /// </summary>
    public void RetrieveLeaderboardPosition(int leaderboardID, Action<int> callback) { Calls.Add("rank " + leaderboardID); callback(Rank); }

    public void AnswerLogin(bool result)
    {
        // SignedIn changes before the callback runs, so code that asks IsSignedIn from inside the
        // callback sees the new state.
        SignedIn = result;
        var c = PendingLogin;
        // Cleared before the invoke, so a callback that starts another login leaves its new
        // pending callback in place. With no login pending, only SignedIn changes.
        PendingLogin = null;
        c?.Invoke(result);
    }
}

/// <summary>A booted game with a loaded progress, the scripted cloud client and builders for the three cloud pieces.</summary>
internal sealed class CloudScreensRig : IDisposable
{
    public readonly ModelFixture Model = new();
    public readonly ScriptedCloudClient Cloud = new();

    public CloudScreensRig()
    {
        Network.ReachabilityOverride = NetworkReachability.Carrier;
        Model.Loaded();
        // Replaces the client only after loading, because Loaded boots the platform controller
        // that Get returns. Calls made during the load go to Model.Cloud and do not appear in
        // Cloud.Calls.
        PlatformController.Get()!.CloudClient = Cloud;
    }

    public HeadlessHost Host => Model.Host;
    public PlayerData Player => Model.Player;

    public static bool Online
    {
        set => Network.ReachabilityOverride = value ? NetworkReachability.Carrier : NetworkReachability.None;
    }

    private static T Part<T>(SceneObject parent, string name) where T : Component, new()
    {
        var o = SceneObject.Create<RectTransform>(name);
        o.Transform.SetParent(parent.Transform, false);
        return o.AddComponent<T>();
    }

    private static RectTransform Node(SceneObject parent, string name)
    {
        var o = SceneObject.Create<RectTransform>(name);
        o.Transform.SetParent(parent.Transform, false);
        return (RectTransform)o.Transform;
    }

    public static CloudSaveResolutionScreen Resolution(string name = "resolution") =>
        PlatformScreensRig.Spawn(name, o =>
        {
            o.AddComponent<CloudSaveResolutionScreen>();
            Node(o, "content").SceneObject.AddComponent<UIScreenContent>();
            var reg = RegistryBuilder.For(o);
            // Each ID serves as both object name and registry key.
            foreach (var id in new[] { "cloud_name", "cloud_crowns", "cloud_res", "cloud_chips", "local_name", "local_crowns", "local_res", "local_chips" })
                reg.Add(id, Part<Text>(o, id));
            reg.Add("restart_root_anim", Part<TransitionsBase>(o, "restart"));
            reg.Add("main_root", Node(o, "main"));
        }).GetComponent<CloudSaveResolutionScreen>()!;

    public static CloudSignInWidget Widget() =>
        PlatformScreensRig.Spawn("widget", o =>
        {
            o.AddComponent<CloudSignInWidget>();
            RegistryBuilder.For(o)
                .Add("sign_in_button", Part<UIOurButton>(o, "button"))
                .Add("sign_in_signin_root", Part<TransitionsBase>(o, "signin"))
                .Add("sign_in_signed_root", Part<TransitionsBase>(o, "signed"))
                .Add("sign_in_paused_root", Part<TransitionsBase>(o, "paused"))
                .Add("sign_in_status_text", Part<Text>(o, "status_a"), Part<Text>(o, "status_b"));
        }).GetComponent<CloudSignInWidget>()!;

    public static UIInternetConnectionCheck Indicator() =>
        PlatformScreensRig.Spawn("indicator", o =>
        {
            o.AddComponent<UIInternetConnectionCheck>();
            RegistryBuilder.For(o).Add("internet_ok", Node(o, "ok")).Add("internet_off", Node(o, "off"));
        }).GetComponent<UIInternetConnectionCheck>()!;

    public void Dispose()
    {
        // Drops the static override, which would otherwise outlive this rig.
        Network.ReachabilityOverride = null;
        Model.Dispose();
    }
}
