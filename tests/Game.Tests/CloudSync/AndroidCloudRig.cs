/*
 * Lets tests drive the Android sign-in and leaderboard client without a device. The constructor
 * installs the scripted bridge, then the save store, then the client, and steps the host once so
 * that the client has started. Calls from the client land in lambdas that read the rig's fields or
 * append to its lists, which tests set and inspect afterwards.
 */
using Our.Engine;
using Our.Engine.Platform;
using Our.Tests.Platform;
using Our.Game.CloudSync;
using Our.Game.Core.Save;
using Our.Fixtures;

namespace Our.Tests.CloudSync;

/// <summary>
/// One Android cloud client on a host, with a scripted sign-in plug-in, an in-memory identity service and a save
/// store. The plug-in's answers are fields the test sets.
/// </summary>
internal sealed class AndroidCloudRig : IDisposable
{
    public const string Token = "eyJ.secret-token.sig";
    public const string Email = "alice@example.org";
    /// <summary>
    /// The parts are joined by " # ", with the token last. Identity accepts this token and no
    /// other.
    /// </summary>
    public static readonly string GoodRecord = $"0 # Alice # g-4711 # {Email} # {Token}";

    public readonly HeadlessHost Host;
    public readonly FakeAndroidBridge Bridge = new();
    public readonly InMemoryCloudIdentityService Identity = new();
    public readonly GameSaveController Save;
    public CloudProviderClientForAndroid Client = null!;

    public bool Waiting;
    public bool PluginSignedIn;
    public string? LoginRecord = GoodRecord;
    public long Position;
    public readonly List<object?[]> StartSignInArgs = new();
    public readonly List<object?[]> Scores = new();
    public readonly List<string> PositionRequests = new();
    public readonly List<string> TokensSeen = new();

    public AndroidCloudRig(Action<GameSaveController>? beforeClient = null)
    {
        Host = new HeadlessHost();
        AndroidBridge.Current = Bridge;
        // The lambdas read the fields at the time of the call, so a test can change an answer at
        // any point after construction.
        Bridge.Methods["IsWaitingForResult"] = _ => Waiting;
        Bridge.Methods["IsSignedIn"] = _ => PluginSignedIn;
        Bridge.Methods["StartSignIn"] = a => { StartSignInArgs.Add(a); return null; };
        Bridge.Methods["GetLoginInfo"] = _ => LoginRecord;
        Bridge.Methods["SendLeaderboardScore"] = a => { Scores.Add(a); return null; };
        Bridge.Methods["UpdateLeaderboardPosition"] = a => { PositionRequests.Add((string)a[0]!); return null; };
        Bridge.Methods["GetLastRetrievedLeaderboardPosition"] = _ => Position;
        Identity.AcceptToken = t =>
        {
            // Recorded before the comparison, so rejected tokens are listed too.
            TokensSeen.Add(t);
            return t == Token;
        };
        Save = SaveHost.AddStore();
        // Runs when the store exists but the client doesn't, so a test can prepare saved data that
        // the client finds at start-up.
        beforeClient?.Invoke(Save);
        Client = AddClient();
        Host.Step();
    }

    /// <summary>
    /// The identity service and ids are set before activation, so they are in place when the client
    /// starts. The result isn't stored in Client, which lets a test add a second one.
    /// </summary>
    public CloudProviderClientForAndroid AddClient()
    {
        var o = new SceneObject("cloud");
        o.SetActive(false);
        var client = o.AddComponent<CloudProviderClientForAndroid>();
        client._GPSOAuthClientID = "client-id";
        client._LeaderboardIds = ["lb_crowns", "lb_wins"];
        client.Identity = Identity;
        o.SetActive(true);
        return client;
    }

    /// <summary>Starts a sign-in, lets the plug-in answer with the current record, and runs until the callback answers.</summary>
    public bool? SignIn()
    {
        bool? result = null;
        // Set before the login call so that the plug-in looks busy for two steps; clearing it
        // afterwards makes the record available. If no callback comes before the limit, the result
        // stays null, which differs from a refused sign-in's false.
        Waiting = true;
        Client.TryLoginUser(r => result = r);
        Host.Step(2);
        Waiting = false;
        Host.RunUntil(() => result is not null, 2f);
        return result;
    }

    public void Dispose() => Host.Dispose();
}
