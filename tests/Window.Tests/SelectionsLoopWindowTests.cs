using System.Globalization;
using System.Numerics;
using Our.Content;
using Our.Content.Scenes;
using Our.Content.Screens.Selections;
using Our.Engine;
using Our.Engine.Input;
using Our.Engine.Platform;
using Our.Engine.Raylib;
using Our.Engine.UI;
using Our.Fixtures;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Screens;
using Our.Game.Screens.Battle;
using Our.Game.Screens.Editor;
using Our.Game.Screens.EditorWidgets;
using Our.Game.Screens.Platform;
using Our.Game.Screens.Selections;
using Our.Game.UI;
using Our.Game.UI.Progress;
using Our.Game.UI.Scrolling;
using Xunit.Abstractions;

namespace Our.Window.Tests;

/// <summary>
/// The whole loop driven by the mouse alone: the title, every selection page by its button and by dragging the
/// strip, the settings dialog with a toggle, then a battle on the selected map played to its end and the way back to
/// the selections with the rewards on the overlay. Every screen it passes is photographed. And a returning player's
/// damaged save opened the same way.
/// </summary>
// A returning player: the terms accepted and the tutorials finished, so the game opens on the title.
public sealed class SelectionsLoopWindowTests(ITestOutputHelper output) : ShippedGameWindowTest(output)
{
    private void Run(int frames) => _driver.Frames(frames);

    private bool RunUntil(Func<bool> condition, int maxFrames) => _driver.RunUntil(condition, maxFrames);

    private void Click(Vector2 p, int settle = 20) => _driver.Click(p, settle);

    private void Click(Component target, int settle = 20) => _driver.Click(target, settle);

    private void Drag(Vector2 a, Vector2 b) => _driver.Drag(a, b);

    private static Vector2 Canvas(Vector2 p) => MouseDriver.Canvas(p);

    private static UIOurButton ButtonNamed(Component root, string name) => MouseDriver.ButtonNamed(root, name);

    /// <summary>Whether the rect's centre lies inside the window, between the overlay's bars.</summary>
    private static bool Inside(Component c)
    {
        var p = MouseDriver.Centre((RectTransform)c.Transform);
        return p.X > 20 && p.X < 520 && p.Y > 120 && p.Y < 840;
    }

    private static UIDragPagedHorizontalScroll Strip => QXMainSelectionsScreen.Get()!.GetPagedScroll()!;

    private static readonly string[] PageShots = ["shop", "arenas", "play", "deck", "upgrades"];

    // The returning player's save is read from the start: the data folder is set before the window opens.
    private void StartTheGame()
    {
        OpenTheGame();
        Run(30);
    }

    private void IntoTheSelections()
    {
        Click(ButtonNamed(QXStartScreen.Get()!, "start"), 10);
        Assert.True(RunUntil(() => App.ActiveSceneName == SelectionsScene.SceneName && QXPlayScreen.Get() is { _ScreenOpened: true }, 600),
            "the start button leads into the selections");
        Run(40);
    }

    [WindowFact]
    public void Out_of_range_part_levels_and_team_colour_show_bounded_in_the_selections()
    {
        // Part levels far outside their range and a team colour past the list, stored before the game starts.
        using (var store = new PreferencesStore(Path.Combine(Data, PreferencesStore.DefaultFileName)))
        {
            store.SetString("COMPONENTS", "wpn_blaster_n###1000###False###0###ch_wheels_n###-2147483648###False###0###");
            store.SetString("PLAYERINFO_", "PLAYER###99###1###1###1###1###1###0");
        }
        StartTheGame();
        IntoTheSelections();

        var overlay = QXSelectionsOverlayScreen.Get()!;
        Click(overlay._PageSelectionButtons[(int)SelectionsPage.Upgrades], 40);
        var tiles = QXComponentUpgradeScreen.Get()!._ComponentButtons
            .Where(t => t.SceneObject.ActiveInHierarchy && t.RobotPartData is not null)
            .ToDictionary(t => t.RobotPartData!.PartID);
        Assert.Equal(GameController.GetPlayerData().GameData._MaximumRobotPartLevel.ToString(CultureInfo.InvariantCulture), tiles["wpn_blaster_n"]._ComponentLevel!.Value);
        Assert.Equal("1", tiles["ch_wheels_n"]._ComponentLevel!.Value);
        Shot("damaged-save-01-upgrades");

        Click(overlay._PageSelectionButtons[(int)SelectionsPage.Play], 40);
        Click(QXPlayScreen.Get()!._SettingsButtonRoot!.SceneObject.GetComponent<UIOurButton>()!, 40);
        var settings = QXSettingsScreen.Get()!;
        Assert.True(settings._ScreenOpened, "the settings button opens the dialog");
        var colour = settings.SceneObject.GetComponentInChildren<QXUIOurToggleTeamColor>()!;
        Assert.InRange(colour.GetSavedToggleState(), 0, colour._NumStates - 1);
        Shot("damaged-save-02-settings");
    }

    [WindowFact]
    public void From_the_title_through_the_selections_into_a_battle_and_back()
    {
        StartTheGame();

        // The title.
        var title = QXStartScreen.Get()!;
        Assert.True(title._ScreenOpened);
        Shot("loop-01-title");
        Click(ButtonNamed(title, "credits"), 40);
        Shot("loop-02-title-credits");
        Click(ButtonNamed(title, "close"), 40);
        IntoTheSelections();
        Assert.Equal((int)SelectionsPage.Play, Strip.CurrentPageIndex);
        Shot("loop-03-selections-play");

        // Every page by its button on the overlay.
        var overlay = QXSelectionsOverlayScreen.Get()!;
        foreach (var page in new[] { SelectionsPage.Shop, SelectionsPage.Arenas, SelectionsPage.Deck, SelectionsPage.Upgrades })
        {
            Click(overlay._PageSelectionButtons[(int)page], 40);
            Assert.Equal((int)page, Strip.CurrentPageIndex);
            Assert.True(overlay._PageSelectionButtons[(int)page]._IsSelected);
            Shot($"loop-{4 + (int)page:00}-page-{PageShots[(int)page]}");
        }

        // And by dragging the strip: from the upgrades page back to the play page, one swipe per page.
        var middle = new Vector2(270, 480);
        Drag(middle, middle + new Vector2(220, 0));
        Assert.Equal((int)SelectionsPage.Deck, Strip.CurrentPageIndex);
        Assert.True(overlay._PageSelectionButtons[(int)SelectionsPage.Deck]._IsSelected);
        Drag(middle, middle + new Vector2(220, 0));
        Assert.Equal((int)SelectionsPage.Play, Strip.CurrentPageIndex);
        Drag(middle, middle + new Vector2(-220, 0));
        Drag(middle, middle + new Vector2(220, 0));
        Assert.Equal((int)SelectionsPage.Play, Strip.CurrentPageIndex);

        // The deck: a battle blueprint's Edit widget opens the editor; slot 3 takes a weapon; the power distribution
        // moves a bar; SAVE keeps the design.
        Click(overlay._PageSelectionButtons[(int)SelectionsPage.Deck], 40);
        var deck = QXBPSelectionScreen.Get()!;
        var card = deck._BlueprintButtons[0];
        var blueprint = card.RobotBlueprint!;
        Click(card, 30);
        Shot("loop-11-deck-card-selected");
        Click(ButtonNamed(deck._ButtonWidgetRootSmall!, "edit"), 60);
        var editor = QXBlueprintEditorScreen.Get()!;
        Assert.True(editor._ScreenOpened, "the Edit widget opens the editor");
        Shot("loop-12-editor");
        var weaponsBefore = blueprint.NumWeaponsInBlueprint;
        Click(Canvas(EditorScreens.SlotCentre(2)), 30);
        var tileIndex = editor._ComponentButtons.FindIndex(t => t.SceneObject.ActiveInHierarchy && !t.IsClearButton
                                                                && t.RobotPartData?.PartType == QXRobotPartData.ERobotPartType.Weapon);
        Assert.True(tileIndex >= 0, "slot 3 lists weapons");
        Click(Canvas(EditorScreens.TileCentre(tileIndex)), 60);
        Assert.Equal(QXRobotPartData.ERobotPartType.Weapon, editor.BlueprintInstigator!.GetRobotPart(2)?.PartType);
        Shot("loop-13-editor-part-placed");
        Click(Canvas(EditorScreens.BalancingCentre), 60);
        var power = QXPowerDistributionScreen.Get()!;
        Assert.True(power._ScreenOpened, "the balancing widget opens the power distribution");
        var bar = power._ProgressBars[0].First(b => b.SceneObject.ActiveInHierarchy);
        var corners = bar.Transform.GetRectTransform()!.GetWorldCorners();
        var (x, bottom, top) = ((corners[0].X + corners[2].X) * 0.5f, corners[0].Y, corners[1].Y);
        var weightBefore = editor.BlueprintInstigator!.WeaponsEnergyDistribution!.Weapon_1;
        Drag(new Vector2(x, top - 10), new Vector2(x, bottom + 0.3f * (top - bottom)));
        Assert.NotEqual(weightBefore, editor.BlueprintInstigator!.WeaponsEnergyDistribution!.Weapon_1);
        Shot("loop-14-power-distribution");
        Click(Canvas(new Vector2(540, 60)), 60);
        Assert.False(power._ScreenOpened, "a tap beside the bars closes the power distribution");
        Click(ButtonNamed(editor, "save"), 60);
        Assert.False(editor._ScreenOpened, "SAVE closes the editor");
        Assert.Equal(weaponsBefore + 1, blueprint.NumWeaponsInBlueprint);
        Shot("loop-15-deck-after-save");

        // The arenas: the selected arena's panel, with its maps.
        Click(overlay._PageSelectionButtons[(int)SelectionsPage.Arenas], 40);
        Assert.True(GameController.GetPlayerData().IsArenaOwnedByPlayer(GameController.GetPlayerData().GetSelectedArenaID()));

        // The upgrades: a part's tile opens its sub-screen, whose button starts the upgrade (the profile has saved up).
        GameController.GetPlayerData().AddResources(100_000);
        Click(overlay._PageSelectionButtons[(int)SelectionsPage.Upgrades], 40);
        var upgrades = QXComponentUpgradeScreen.Get()!;
        var tile = upgrades._ComponentButtons.First(t => t.SceneObject.ActiveInHierarchy && t.RobotPartData is not null
                                                        && GameController.GetPlayerData().GetComponentUpgradeState(t.RobotPartData.PartID) == 0
                                                        && Inside(t));
        var partID = tile.RobotPartData!.PartID;
        Click(tile, 60);
        var sub = QXComponentUpgradeSubScreen.Get()!;
        Assert.True(sub._ScreenOpened, "a part's tile opens its upgrade screen");
        Shot("loop-16-upgrade-screen");
        Click(ButtonNamed(sub, "upgrade_button"), 60);
        Assert.NotEqual(0, GameController.GetPlayerData().GetComponentUpgradeState(partID));
        Shot("loop-17-upgrade-started");
        Click(ButtonNamed(sub, "back"), 60);
        Assert.False(sub._ScreenOpened);
        Click(overlay._PageSelectionButtons[(int)SelectionsPage.Play], 40);

        // The settings dialog: change a toggle.
        var play = QXPlayScreen.Get()!;
        Click(play._SettingsButtonRoot!.SceneObject.GetComponent<UIOurButton>()!, 40);
        var settings = QXSettingsScreen.Get()!;
        Assert.True(settings._ScreenOpened, "the settings button opens the dialog");
        var healthBars = settings.SceneObject.GetComponentInChildren<QXUIOurToggleHealthBars>()!;
        var before = GameController.GetPlayerData().AllowHealthbars;
        Click(healthBars, 30);
        Assert.Equal(!before, GameController.GetPlayerData().AllowHealthbars);
        Shot("loop-09-settings");
        Click(healthBars, 30);
        Assert.Equal(before, GameController.GetPlayerData().AllowHealthbars);
        Click(ButtonNamed(settings, "privacy"), 40);
        Assert.True(PrivacySettingsScreen.Get()!._ScreenOpened);
        Shot("loop-10-privacy");
        Click(ButtonNamed(PrivacySettingsScreen.Get()!, "ok"), 40);
        Assert.False(PrivacySettingsScreen.Get()!._ScreenOpened);

        // The battle on the selected map, played faster to its end with robots deployed by dragging cards; the result
        // screen's CONTINUE (twice: the totals, then away) leads back to the selections with the rewards on the overlay.
        var progress = GameController.GetPlayerData();
        var (resourcesBefore, chipsBefore, crownsBefore) = (progress.Resources, progress.RareResources, progress.Crowns);
        _driver.PlaySelectedMap();
        Assert.True(RunUntil(() => QXVersusScreen.Get()?.IsOpened() == true, 300), "the versus screen opens");
        Run(40);
        Shot("loop-18-battle-versus");
        Assert.True(RunUntil(() => QXVersusScreen.Get()?.IsOpened() == false, 600), "the versus countdown ends");
        var local = QXSceneControllerCombat.LocalPlayer!;
        var frames = 0;
        var reachedResult = _driver.PlayToResult(local, () =>
        {
            if (++frames == 160) Shot("loop-19-battle");
        });
        Assert.True(reachedResult, "the match reaches its result screen");
        Run(200);
        Shot("loop-20-result");
        var result = QXResultScreen.Get()!;
        var proceed = ButtonNamed(result, "continue");
        Click(proceed, 60);
        if (result.IsOpened()) Click(proceed, 30);
        Assert.True(RunUntil(() => App.ActiveSceneName == SelectionsScene.SceneName && QXSelectionsOverlayScreen.Get() is { _ScreenOpened: true }, 900),
            "the result screen leads back to the selections");
        Run(40);
        Shot("loop-21-back-in-the-selections");
        progress = GameController.GetPlayerData();
        Assert.True(progress.Resources > resourcesBefore || progress.Crowns > crownsBefore || progress.RareResources > chipsBefore,
            "the battle paid a reward");
        overlay = QXSelectionsOverlayScreen.Get()!;
        Assert.Equal((progress.Crowns.ToString(CultureInfo.InvariantCulture), progress.Resources.ToString(CultureInfo.InvariantCulture), progress.RareResources.ToString(CultureInfo.InvariantCulture)),
            (overlay._ExperienceText!.text, overlay._ResourcesText!.text, overlay._RareResourcesText!.text));
    }
}
