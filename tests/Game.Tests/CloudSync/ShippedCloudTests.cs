/*
 * Plays the shipped start scene twice, once per profile, with a shared SQLite cloud file that an
 * environment variable points to. The first run signs ALPHA in and uploads; the second starts
 * BRAVO, whose separately created save triggers the conflict screen. The runs come one after the
 * other, and the cloud file is what carries state between them. It is read directly after each run
 * to see whose save it holds.
 */
using Our.Content;
using Our.Engine;
using Our.Engine.Platform;
using Our.Fixtures;
using Our.Game.CloudSync;
using Our.Game.Flow;
using Our.Game.Model;
using Our.Game.Platform;
using Our.Game.Screens.Cloud;

namespace Our.Tests.CloudSync;

/// <summary>
/// The shipped start scene with two profiles on one cloud file: the start's cloud flow signs a player in who signed in
/// before, and the second profile meets the conflict screen of the persistent canvas with both copies' figures.
/// </summary>
public sealed class ShippedCloudTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "our-shipped-cloud-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _folders = new();

    public ShippedCloudTests()
    {
        // The variable and the network override are process-wide, so they are set before a host
        // starts and cleared in `Dispose`. The override makes the network count as reachable
        // whatever machine runs the test.
        Environment.SetEnvironmentVariable(SqliteCloudSaveService.PathVariable, Path.Combine(_root, "cloud.db"));
        Network.ReachabilityOverride = NetworkReachability.Carrier;
    }

    public void Dispose()
    {
        Network.ReachabilityOverride = null;
        Environment.SetEnvironmentVariable(SqliteCloudSaveService.PathVariable, null);
        foreach (var folder in _folders) ReturningPlayer.DeleteFolder(folder);
        ReturningPlayer.DeleteFolder(_root);
    }

    /// <summary>
    /// The stored sign-in setting makes the start flow sign the player in without a click. The
    /// folder is remembered for deletion in `Dispose`.
    /// </summary>
    private string Profile(string name, int resources)
    {
        var folder = ReturningPlayer.CreateFolder(progress: p =>
        {
            p.PlayerName = name;
            p.AddResources(resources);
            p.SignInToCloudSettings = 1;
        });
        _folders.Add(folder);
        return folder;
    }

    private static HeadlessHost Start(string folder)
    {
        // The host must exist before the content is installed and the start scene loaded into it.
        var host = new HeadlessHost(new HeadlessHostOptions { DataFolder = folder });
        GameContent.InstallAndLoadStartScene();
        host.Step(2);
        return host;
    }

    /// <summary>
    /// A missing flow controller counts as not running, so waiting for this to turn false also ends
    /// when there is none.
    /// </summary>
    private static bool CloudFlowRunning => SceneFlowController.GetFlowController(Content.StartScene.CloudFlowID) is { _Allow: true };

    /// <summary>
    /// Opens the file anew on each call and strips the JSON quoting, so a check sees what is stored
    /// now.
    /// </summary>
    private Dictionary<string, string> CloudFile() => new SqliteCloudSaveService(Path.Combine(_root, "cloud.db")).ReadAll()
        .ToDictionary(p => p.Key, p => CloudSaveSync.FromCloudText(p.Value));

    [Fact]
    public void A_second_profile_on_the_same_cloud_file_chooses_on_the_conflict_screen()
    {
        var alpha = Profile("ALPHA", 1111);
        var bravo = Profile("BRAVO", 2222);

        // The block disposes of the first host before BRAVO's run begins.
        using (var host = Start(alpha))
        {
            host.RunUntil(() => !CloudFlowRunning, 5f);
            var cloud = PlatformController.GetCloudController()!;
            Assert.True(cloud.IsSignedIn());
            bool? uploaded = null;
            cloud.SaveGameToCloud(r => uploaded = r);
            host.RunUntil(() => uploaded is not null, 3f);
            Assert.True(uploaded);
            // A first sign-in on an empty cloud is no fault: nothing is logged as one.
            var faults = host.LogCapture.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text).ToList();
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        // The stored player info begins with the name followed by "###", which is enough to tell
        // whose save the cloud holds.
        Assert.StartsWith("ALPHA###", CloudFile()[PlayerData.KeyPlayerInfo]);

        using (var host = Start(bravo))
        {
            host.RunUntil(() => CloudSaveResolutionScreen.Get() is { _ScreenOpened: true }, 5f);
            var screen = CloudSaveResolutionScreen.Get()!;
            Assert.True(screen._ScreenOpened, "the conflict screen opens at the start");
            // The names and amounts differ between the profiles, so swapped cloud and local
            // columns would be noticed.
            Assert.Equal(("ALPHA", "1111", "BRAVO", "2222"),
                (screen._CloudNameText!.Value, screen._CloudResText!.Value, screen._LocalNameText!.Value, screen._LocalResText!.Value));
            Assert.True(CloudFlowRunning, "the start waits for the choice");

            // Keeping the local copy uploads it before the flow ends, so the cloud file below
            // names BRAVO and carries the marker again.
            screen.OnLocalButtonClicked();
            host.RunUntil(() => !CloudFlowRunning, 3f);
            Assert.False(CloudFlowRunning);
            Assert.Equal(2222, GameController.GetPlayerData().Resources);
        }
        Assert.StartsWith("BRAVO###", CloudFile()[PlayerData.KeyPlayerInfo]);
        Assert.Equal("1", CloudFile()[CloudSaveSync.CSSCONSISTENT]);
    }
}
