using Our.Content;
using Our.Content.Scenes;
using Our.Engine;
using Our.Engine.Platform;
using Our.Game.CloudSync;
using Our.Game.Core;
using Our.Game.Core.Save;
using Our.Game.Flow;
using Our.Game.Model;
using Our.Game.Screens.Cloud;
using Our.Game.Screens.Selections;
using Our.Game.UI;
using Xunit.Abstractions;

namespace Our.Window.Tests;

/// <summary>
/// Two profiles on one cloud file, driven by the mouse: the first signs in from the settings dialog and its progress
/// goes up; the second, which signed in before, meets the conflict screen at its start and keeps its own copy; the
/// first, started again, meets the conflict the other way and takes the cloud's copy. Each choice ends with the
/// chosen progress on the selections overlay, in the device's save and in the cloud file.
/// </summary>
public sealed class CloudSaveWindowTests(ITestOutputHelper output) : ShippedGameWindowTest(output)
{
    private string? _cloudFolder;

    private string CloudPath => Path.Combine(_cloudFolder ??= FreshFolder(), "cloud.db");

    public override void Dispose()
    {
        base.Dispose();
        Network.ReachabilityOverride = null;
        Environment.SetEnvironmentVariable(SqliteCloudSaveService.PathVariable, null);
    }

    private string Profile(string name, int resources, bool signedInBefore) => ReturningPlayerFolder(progress: p =>
    {
        p.PlayerName = name;
        p.AddResources(resources);
        if (signedInBefore) p.SignInToCloudSettings = 1;
    });

    private void Open(string folder)
    {
        OpenTheGame(folder);
        _driver.Frames(30);
    }

    private Dictionary<string, string> CloudFile() => new SqliteCloudSaveService(CloudPath).ReadAll()
        .ToDictionary(p => p.Key, p => CloudSaveSync.FromCloudText(p.Value));

    private static string LocalProfile() => GameSaveController.Get()!.GetString(PlayerData.KeyPlayerInfo, "");

    private void IntoTheSelections()
    {
        Assert.True(_driver.RunUntil(() => QXStartScreen.Get() is { _ScreenOpened: true } &&
                                           SceneFlowController.GetFlowController(StartScene.CloudFlowID) is not { _Allow: true }, 600),
            "the title with the cloud step done");
        _driver.Click(MouseDriver.ButtonNamed(QXStartScreen.Get()!, "start"), 10);
        Assert.True(_driver.RunUntil(() => App.ActiveSceneName == SelectionsScene.SceneName && QXPlayScreen.Get() is { _ScreenOpened: true }, 600),
            "the start button leads into the selections");
        _driver.Frames(40);
    }

    private CloudSaveResolutionScreen ConflictScreen()
    {
        Assert.True(_driver.RunUntil(() => CloudSaveResolutionScreen.Get() is { _ScreenOpened: true }, 600), "the conflict screen opens");
        _driver.Frames(30);
        return CloudSaveResolutionScreen.Get()!;
    }

    private static string Figures(CloudSaveResolutionScreen s, bool cloud) => cloud
        ? s._CloudNameText!.Value + " " + s._CloudResText!.Value
        : s._LocalNameText!.Value + " " + s._LocalResText!.Value;

    [WindowFact]
    public void Two_profiles_on_one_cloud_file_meet_the_conflict_screen_and_each_choice_keeps_the_chosen_progress()
    {
        Environment.SetEnvironmentVariable(SqliteCloudSaveService.PathVariable, CloudPath);
        Network.ReachabilityOverride = NetworkReachability.Carrier;
        var alpha = Profile("ALPHA", 1111, signedInBefore: false);
        var bravo = Profile("BRAVO", 2222, signedInBefore: true);

        // ALPHA signs in from the settings dialog; its progress goes up to the empty cloud.
        Open(alpha);
        IntoTheSelections();
        _driver.Click(QXPlayScreen.Get()!._SettingsButtonRoot!.SceneObject.GetComponent<UIOurButton>()!, 40);
        var settings = QXSettingsScreen.Get()!;
        Assert.True(settings._ScreenOpened);
        var widget = settings.SceneObject.GetComponentInChildren<CloudSignInWidget>()!;
        Shot("cloud-01-settings-signed-out");
        _driver.Click(widget._SignInButton!, 10);
        Assert.True(_driver.RunUntil(() => CloudFile().ContainsKey(CloudSaveSync.CSSCONSISTENT), 300), "the sign-in puts the progress in the cloud");
        _driver.Frames(30);
        Assert.Equal(CloudSignInWidget.ECloudStatus.Connected, widget._CloudStatus);
        Assert.Equal(1, GameController.GetPlayerData().SignInToCloudSettings);
        Shot("cloud-02-settings-signed-in");
        Assert.StartsWith("ALPHA###", CloudFile()[PlayerData.KeyPlayerInfo]);
        CloseTheGame();

        // BRAVO signed in before on its own device: its start meets ALPHA's copy and keeps its own.
        Open(bravo);
        var screen = ConflictScreen();
        Assert.Equal("ALPHA 1111", Figures(screen, cloud: true));
        Assert.Equal("BRAVO 2222", Figures(screen, cloud: false));
        Shot("cloud-03-conflict-on-bravo");
        _driver.Click(MouseDriver.ButtonNamed(screen, "local_button"), 30);
        Assert.False(screen._ScreenOpened);
        IntoTheSelections();
        Assert.Equal("2222", QXSelectionsOverlayScreen.Get()!._ResourcesText!.Value);
        Shot("cloud-04-bravo-kept-its-own");
        Assert.StartsWith("BRAVO###", LocalProfile());
        Assert.True(_driver.RunUntil(() => CloudFile()[PlayerData.KeyPlayerInfo].StartsWith("BRAVO###", StringComparison.Ordinal), 300));
        CloseTheGame();

        // ALPHA again: the cloud now holds BRAVO's copy; ALPHA takes it and the game restarts on it.
        Open(alpha);
        screen = ConflictScreen();
        Assert.Equal("BRAVO 2222", Figures(screen, cloud: true));
        Assert.Equal("ALPHA 1111", Figures(screen, cloud: false));
        _driver.Click(MouseDriver.ButtonNamed(screen, "cloud_button"), 30);
        Shot("cloud-05-alpha-takes-the-cloud");
        Assert.True(_driver.RunUntil(() => !screen._ScreenOpened || !EngineObject.IsAlive(screen), 600), "the game restarts on the cloud's copy");
        IntoTheSelections();
        Assert.Equal("2222", QXSelectionsOverlayScreen.Get()!._ResourcesText!.Value);
        Shot("cloud-06-alpha-on-bravos-progress");
        Assert.StartsWith("BRAVO###", LocalProfile());
        Assert.StartsWith("BRAVO###", CloudFile()[PlayerData.KeyPlayerInfo]);
        Assert.Equal("1", CloudFile()[CloudSaveSync.CSSCONSISTENT]);
    }
}
