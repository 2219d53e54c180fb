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
using Our.Game.Screens.BackKey;
using Our.Game.Screens.Editor;
using Our.Game.Screens.InfoDialog;
using Our.Game.Screens.Selections;
using Our.Game.UI;
using Our.Game.UI.Screens;
using Xunit.Abstractions;

namespace Our.Window.Tests;

/// <summary>
/// The dialogs of the shipped game reached by the mouse and the back key alone, each photographed: the question
/// before quitting on the title, the daily help, the not-enough-chips dialog on the arena page and its way to the
/// shop, the shop's skins, the editor's detailed stats, the back key closing them, and a battle with the factories'
/// owner labels and the spawn bar's energy badge.
/// </summary>
// A returning player who has not seen the help today.
public sealed class DialogsWindowTests(ITestOutputHelper output) : ShippedGameWindowTest(output, helpSeen: false)
{
    private void Back(int settle = 15)
    {
        _input.Enqueue(new InputFrame().Key(KeyCode.Escape));
        _input.Enqueue(new InputFrame());
        _driver.Frames(2 + settle);
    }

    private static bool Inside(Component c)
    {
        var p = MouseDriver.Centre((RectTransform)c.Transform);
        return p.X > 20 && p.X < 520 && p.Y > 140 && p.Y < 800;
    }

    [WindowFact]
    public void The_dialogs_open_from_the_mouse_and_close_on_the_back_key()
    {
        OpenTheGame();
        // Timing is not what is tested: screens fade and slide at twice their speed.
        Time.TimeScale = 2f;
        Assert.True(_driver.RunUntil(() => QXStartScreen.Get() is { _ScreenOpened: true }, 300));
        _driver.Frames(20);

        // The title: the back key asks before quitting; CANCEL stays.
        Back();
        var quit = SceneObject.FindObjectsOfType<QXQuitConfirmScreen>().Single();
        Assert.True(quit._ScreenOpened);
        Shot("dialogs-01-title-quit");
        _driver.Click(quit._ButtonCancel!, 15);
        Assert.False(quit._ScreenOpened);
        Assert.False(Application.QuitRequested);

        // Into the selections: the help of the day comes up; NEXT, then OK.
        _driver.Click(MouseDriver.ButtonNamed(QXStartScreen.Get()!, "start"), 10);
        Assert.True(_driver.RunUntil(() => App.ActiveSceneName == SelectionsScene.SceneName && HelpScreen.Get() is { _ScreenOpened: true }, 600),
            "the help opens at the arrival");
        _driver.Frames(15);
        var help = HelpScreen.Get()!;
        Shot("dialogs-02-help-page-1");
        _driver.Click(help._ButtonNext!, 20);
        Shot("dialogs-03-help-page-2");
        _driver.Click(help._ButtonOK!, 15);
        Assert.False(help._ScreenOpened);

        // The Citadel with 79 chips: the buy button asks for chips; SHOP goes to the shop's chips.
        var player = GameController.GetPlayerData();
        player.AddRareResources(79 - player.RareResources);
        var overlay = QXSelectionsOverlayScreen.Get()!;
        _driver.Click(overlay._PageSelectionButtons[(int)SelectionsPage.Arenas], 20);
        var citadel = SceneObject.FindObjectsOfType<QXArenaPurchaseScreen>().Single(p => p._ArenaID == "arena_citadel");
        for (var i = 0; i < 12 && !Inside(citadel._PurchaseButton!); i++)
        {
            var below = MouseDriver.Centre((RectTransform)citadel._PurchaseButton!.Transform).Y < 140;
            _driver.Drag(new Vector2(270, below ? 300 : 650), new Vector2(270, below ? 600 : 350), settle: 20);
        }
        Assert.True(Inside(citadel._PurchaseButton!), "the Citadel's buy button comes into view");
        _driver.Click(citadel._PurchaseButton!, 20);
        var dialog = QXGeneralInfoScreen.Get()!;
        Assert.True(dialog._ScreenOpened, "too few chips open the dialog");
        Assert.Equal("NOT ENOUGH CHIPS", dialog._Infoheadline[0].text);
        Shot("dialogs-04-not-enough-chips");
        var shopButton = dialog.SceneObject.GetComponentsInChildren<UIOurButton>()
            .Single(b => b._OnPressInvokeFunction == nameof(QXGeneralInfoScreen.OnInfoButtonClicked));
        _driver.Click(shopButton, 30);
        Assert.False(dialog._ScreenOpened);
        Assert.Equal((int)SelectionsPage.Shop, QXMainSelectionsScreen.Get()!.GetPagedScroll()!.CurrentPageIndex);
        Shot("dialogs-05-shop-chips");
        var shop = QXShopScreen.Get()!;
        _driver.Click(shop.SceneObject.GetComponentsInChildren<UIOurButton>().Single(b => b._OnPressInvokeFunction == nameof(QXShopScreen.GoToSkinsShop)), 20);
        Shot("dialogs-06-shop-skins");

        // The editor's STATS: the detailed stats; the back key closes them, then leaves the editor.
        _driver.Click(overlay._PageSelectionButtons[(int)SelectionsPage.Deck], 20);
        var deck = QXBPSelectionScreen.Get()!;
        _driver.Click(deck._BlueprintButtons[0], 15);
        _driver.Click(MouseDriver.ButtonNamed(deck._ButtonWidgetRootSmall!, "edit"), 30);
        var editor = QXBlueprintEditorScreen.Get()!;
        Assert.True(editor._ScreenOpened);
        Shot("dialogs-07-editor");
        _driver.Click(editor._RobotStatsButton!, 20);
        Assert.True(dialog._ScreenOpened);
        Assert.Equal("DETAILED STATS", dialog._Infoheadline[0].text);
        Shot("dialogs-08-detailed-stats");
        Back();
        Assert.False(dialog._ScreenOpened);
        Assert.True(editor._ScreenOpened);
        Back(25);
        Assert.False(editor._ScreenOpened);

        // At the top of the selections the back key asks before quitting too.
        Back();
        var selectionsQuit = SceneObject.FindObjectsOfType<QXQuitConfirmScreen>().Single();
        Assert.True(selectionsQuit._ScreenOpened);
        Shot("dialogs-09-selections-quit");
        Back();
        Assert.False(selectionsQuit._ScreenOpened);

        // A battle: the owner labels on the factories' roads and the energy in its badge.
        _driver.Click(overlay._PageSelectionButtons[(int)SelectionsPage.Play], 20);
        _driver.Click(MouseDriver.ButtonNamed(QXPlayScreen.Get()!, "play_button"), 10);
        // The versus countdown at the match speed window tests play at.
        Time.TimeScale = MouseDriver.FastSpeed;
        Assert.True(_driver.RunUntil(() => QXSceneControllerCombat.Get() is { } c && c._AIPlayers.Count > 0 && c._AIPlayers[0]._AIEnabled, 900),
            "the battle begins");
        Time.TimeScale = 1f;
        _driver.RunUntil(() => QXSceneControllerCombat.LocalPlayer!.CurrentEnergy >= 10f, 900);
        _driver.Frames(20);
        Shot("dialogs-10-battle-labels-energy");
    }
}
