/*
 * Checks that damaged numbers in a save are brought into range by the time the player sees them.
 * The test writes the bad values into a returning player's preferences file, starts the game on
 * that folder, and walks by scripted mouse to the upgrades page and then to the settings dialog.
 * The file has to be damaged and closed before the game starts, because the values are meant to
 * arrive through normal loading.
 */
using Our.Content;
using Our.Content.Scenes;
using Our.Content.Screens.Selections;
using Our.Engine;
using Our.Engine.Input;
using Our.Engine.Platform;
using Our.Engine.Raylib;
using Our.Engine.UI;
using Our.Fixtures;
using Xunit.Abstractions;

namespace Our.Window.Tests;

/// <summary>
/// A returning player's save damaged under two keys (part levels far outside their range, a team colour past the
/// list) opened through the game's own start: the upgrades page shows the parts at real levels and the settings
/// dialog a team colour it offers.
/// </summary>
public sealed class DamagedSaveWindowTests(ITestOutputHelper output) : IDisposable
{
    private RaylibHost? _host;
    private UiRenderer? _ui;
    private readonly string _data = ReturningPlayer.CreateFolder();
    /// <summary>
    /// Stands in for the real mouse: the driver feeds its clicks through this source once it is
    /// installed.
    /// </summary>
    private readonly ScriptedInputSource _input = new();

    public void Dispose()
    {
        _ui?.Dispose();
        _host?.Dispose();
        Prefs.Close();
        PersistentData.Override(null);
        ReturningPlayer.DeleteFolder(_data);
    }

    private void Shot(string name) => output.WriteLine("screenshot: " + Shots.Save(_host!, name));

    [WindowFact]
    public void Out_of_range_levels_and_team_colour_show_bounded_in_the_selections()
    {
        // The using block closes the store before the game opens the same file.
        using (var store = new PreferencesStore(Path.Combine(_data, PreferencesStore.DefaultFileName)))
        {
            // Each part is a run of four fields with its level second: 1000 is far too high, and
            // -2147483648 is the lowest value an int can hold.
            store.SetString("COMPONENTS", "wpn_blaster_n###1000###False###0###ch_wheels_n###-2147483648###False###0###");
            store.SetString("PLAYERINFO_", "PLAYER###99###1###1###1###1###1###0");
        }
        Prefs.Close();
        PersistentData.Override(_data);
        _host = new RaylibHost(new RaylibHostOptions { Width = 540, Height = 960, FixedFrameSeconds = 1f / 60f, CapFrameRate = false, Resizable = false });
        _ui = UiRenderer.Attach(_host);
        _input.Install();
        var driver = new MouseDriver(_host, _input);
        GameContent.InstallAndLoadStartScene();
        driver.Frames(30);

        driver.Click(MouseDriver.ButtonNamed(QXStartScreen.Get()!, "start"), 10);
        Assert.True(driver.RunUntil(() => App.ActiveSceneName == SelectionsScene.SceneName && QXPlayScreen.Get() is { _ScreenOpened: true }, 600),
            "the start button leads into the selections");
        driver.Frames(40);

        var overlay = QXSelectionsOverlayScreen.Get()!;
        driver.Click(overlay._PageSelectionButtons[(int)SelectionsPage.Upgrades], 40);
        // Hidden and empty tiles are left out. ToDictionary throws on a repeated key, so two
        // visible tiles for one part would fail the test here.
        var tiles = QXComponentUpgradeScreen.Get()!._ComponentButtons
            .Where(t => t.SceneObject.ActiveInHierarchy && t.RobotPartData is not null)
            .ToDictionary(t => t.RobotPartData!.PartID);
        // The upper bound comes from the game data, so the check follows a change of the maximum
        // level; the lower bound is 1.
        var max = GameController.GetPlayerData().GameData._MaximumRobotPartLevel.ToString();
        Assert.Equal(max, tiles["wpn_blaster_n"]._ComponentLevel!.Value);
        Assert.Equal("1", tiles["ch_wheels_n"]._ComponentLevel!.Value);
        Shot("damaged-save-01-upgrades");

        driver.Click(overlay._PageSelectionButtons[(int)SelectionsPage.Play], 40);
        driver.Click(QXPlayScreen.Get()!._SettingsButtonRoot!.SceneObject.GetComponent<UIOurButton>()!, 40);
        var settings = QXSettingsScreen.Get()!;
        Assert.True(settings._ScreenOpened, "the settings button opens the dialog");
        var colour = settings.SceneObject.GetComponentInChildren<QXUIOurToggleTeamColor>()!;
        // States count from zero, so the last valid one is _NumStates - 1.
        Assert.InRange(colour.GetSavedToggleState(), 0, colour._NumStates - 1);
        Shot("damaged-save-02-settings");
    }
}
