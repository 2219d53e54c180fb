/*
 * Tests how the cloud save conflict screen shows two saves, reports a single choice, and then
 * either closes or plays a restart. Opened builds the screen, opens it with two fixed summaries
 * and collects the answers in a list, so a repeated report would appear as a second entry. Other
 * tests open it without a callback, create a duplicate of it, or let the editor cloud client open
 * it over a save dump that WriteDump puts on disk. Delayed calls are checked by running the host
 * for a chosen span.
 */
using Our.Engine;
using Our.Game.CloudSync;
using Our.Game.Core.Save;
using Our.Game.Model;
using Our.Game.Screens.Cloud;
using Our.Fixtures;

namespace Our.Tests.Screens.Cloud;

public sealed class CloudSaveResolutionScreenTests : IDisposable
{
    private readonly CloudScreensRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private HeadlessHost Host => _rig.Host;

    /// <summary>
    /// The values differ from field to field and between the two saves, so a swapped text is
    /// noticed; the negative and the zero amounts must be shown as they are.
    /// </summary>
    private static readonly PlayerData.ReadableSaveInfo CloudInfo = new() { _PlayerName = "Cloudy", _Crowns = 1234, _Resources = -5, _Chips = 70 };
    private static readonly PlayerData.ReadableSaveInfo LocalInfo = new() { _PlayerName = "Local", _Crowns = 3, _Resources = 400, _Chips = 0 };

    /// <summary>
    /// The host steps once before OpenScreen, so the new screen has started, and twice after it, so
    /// the opening has taken effect before a test looks at it.
    /// </summary>
    private (CloudSaveResolutionScreen screen, List<ECloudSaveResolution> choices) Opened()
    {
        var screen = CloudScreensRig.Resolution();
        Host.Step();
        var choices = new List<ECloudSaveResolution>();
        Assert.True(screen.OpenScreen(CloudInfo, LocalInfo, choices.Add));
        Host.Step(2);
        return (screen, choices);
    }

    [Fact]
    public void Opening_fills_both_summaries_snaps_the_restart_animation_and_shows_the_choice()
    {
        var (screen, _) = Opened();
        Assert.True(screen._ScreenOpened);
        // Both arrays list name, crowns, resources and chips, first for the cloud save and then
        // for the local one; the order has to stay the same in both.
        Assert.Equal(
            new[] { "Cloudy", "1234", "-5", "70", "Local", "3", "400", "0" },
            new[] { screen._CloudNameText, screen._CloudCrownsText, screen._CloudResText, screen._CloudChipsText,
                screen._LocalNameText, screen._LocalCrownsText, screen._LocalResText, screen._LocalChipsText }.Select(t => t!.Value));
        Assert.Equal(0f, screen._RestartAnim!.NormalizedPosition);
        Assert.True(screen._MainRoot!.ActiveSelf);
    }

    [Fact]
    public void Choosing_the_cloud_copy_reports_once_hides_the_choice_plays_the_restart_and_schedules_the_restart()
    {
        var (screen, choices) = Opened();

        screen.OnCloudButtonClicked();
        // After the first click neither button may report again, otherwise the list would hold
        // more than one entry.
        screen.OnCloudButtonClicked();
        screen.OnLocalButtonClicked();

        Assert.Equal(new[] { ECloudSaveResolution.UseCloudSave }, choices);
        Assert.False(screen._MainRoot!.ActiveSelf);
        // This is the target of the animation, not its current position, which opening had set to
        // 0.
        Assert.Equal(1f, screen._RestartAnim!._DesiredTransitionPosition);
        Assert.True(screen.IsInvoking(nameof(CloudSaveResolutionScreen.QuitApp)));
        // The scheduled call is still pending after 2.5 seconds and gone after 3.5, so its delay
        // lies between the two. The screen stays open meanwhile.
        Host.RunFor(2.5f);
        Assert.True(screen.IsInvoking(nameof(CloudSaveResolutionScreen.QuitApp)));
        Assert.True(screen.IsOpened());
        Host.RunFor(1f);
        Assert.False(screen.IsInvoking(nameof(CloudSaveResolutionScreen.QuitApp)));
    }

    [Fact]
    public void Choosing_the_local_copy_reports_once_and_closes_the_screen()
    {
        var (screen, choices) = Opened();

        screen.OnLocalButtonClicked();
        screen.OnCloudButtonClicked();
        Host.Step(2);

        Assert.Equal(new[] { ECloudSaveResolution.UseLocalSave }, choices);
        Assert.False(screen.IsOpened());
        // Keeping the local save needs no restart, so the choice is not hidden; the screen simply
        // closes.
        Assert.True(screen._MainRoot!.ActiveSelf);
        Assert.False(screen.IsInvoking(nameof(CloudSaveResolutionScreen.QuitApp)));
    }

    [Fact]
    public void Without_a_callback_both_buttons_do_nothing()
    {
        var screen = CloudScreensRig.Resolution();
        Host.Step();
        screen.OpenScreen(CloudInfo, LocalInfo, null);
        Host.Step(2);

        // With a null callback there is nobody to report to, so a click must neither close the
        // screen, hide the choice nor schedule a quit.
        screen.OnLocalButtonClicked();
        screen.OnCloudButtonClicked();
        Host.Step();

        Assert.True(screen.IsOpened());
        Assert.True(screen._MainRoot!.ActiveSelf);
        Assert.False(screen.IsInvoking(nameof(CloudSaveResolutionScreen.QuitApp)));
    }

    [Fact]
    public void A_second_screen_destroys_its_own_object_and_leaves_the_first_registered()
    {
        var first = CloudScreensRig.Resolution("first");
        var second = CloudScreensRig.Resolution("second");
        Host.Step();

        Assert.False(EngineObject.IsAlive(second.SceneObject));
        // The duplicate was bound at creation like any copy; the first keeps its own, live, components.
        Assert.True(EngineObject.IsAlive(first._CloudNameText));
        Assert.NotSame(first._CloudNameText, second._CloudNameText);
        Assert.Same(first, CloudSaveResolutionScreen.Get());

        // Destroying the registered screen has to clear the registration, or the third one would
        // be treated as a duplicate and destroyed like the second.
        SceneObject.Destroy(first.SceneObject);
        Host.Step();
        Assert.Null(CloudSaveResolutionScreen.Get());
        var third = CloudScreensRig.Resolution("third");
        Host.Step();
        Assert.Same(third, CloudSaveResolutionScreen.Get());
    }

    [Theory]
    [InlineData(false, "12")]
    [InlineData(true, "99")]
    public void The_editor_cloud_client_opens_the_screen_on_a_separately_started_cloud_copy_and_applies_the_choice(
        bool chooseCloud, string expectedCoins)
    {
        var screen = CloudScreensRig.Resolution();
        var client = new SceneObject("dummy_cloud").AddComponent<DummyCloudProviderClient>();
        Host.Step();
        var save = _rig.Model.Save;
        save.SetString("COINS", "12");
        // The local save holds 12 coins and the dump 99, so the final value tells which copy won.
        WriteDump("123", 50, "99");
        client.TryLoginUser(null);
        // The login gets 0.6 seconds to complete before the load is requested.
        Host.RunFor(0.6f);
        bool? answer = null;

        client.LoadGameFromCloud(r => answer = r);
        Host.Step(2);

        Assert.True(screen.IsOpened());
        // The load callback is held back until the player has chosen.
        Assert.Null(answer);
        if (chooseCloud) screen.OnCloudButtonClicked();
        else screen.OnLocalButtonClicked();
        Host.Step();

        // The load reports success for either choice; only the stored coins show which save is in
        // use.
        Assert.True(answer);
        Assert.Equal(expectedCoins, save.GetString("COINS", ""));
        Assert.False(Host.LogCapture.Contains(LogLevel.Error, DummyCloudProviderClient.TAG + "Cloud resolution screen is missing!"));
    }

    private static void WriteDump(string session, long count, string coins)
    {
        // The key history names the same two keys that are written to the document below, so a key
        // added to the dump belongs in both places.
        var meta = new GameSaveController.SaveMetadata
        {
            _SaveVersion = "1.0",
            _SaveSessionID = session,
            _SaveCount = count,
            _KeyHistory = [GameSaveController._SaveMetaKey, "COINS"],
        };
        var document = new GameSaveJSONSerializer();
        document.SetValue(GameSaveController._SaveMetaKey, meta.ToSaveString());
        document.SetValue("COINS", coins);
        var path = DefaultGameSaveClient.GetDumpPath("savedump");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, document.ToJson());
    }
}
