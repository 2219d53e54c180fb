/*
 * Runs the shipped title, selections and battle scenes and checks the info dialog, the quit
 * question, the back key and a few buttons that lead to other screens. A test must call Start
 * first, which creates the rig and the scripted input that the helpers and Dispose use. Back feeds
 * a key press and its release through that input, and Settle then gives the screens half a second
 * before anything is asserted. Screens are looked up in the running scene, and several tests end
 * by checking that the rig recorded no faults.
 */
using Our.Content;
using Our.Content.Scenes;
using Our.Content.Screens.Selections;
using Our.Engine;
using Our.Engine.Input;
using Our.Game.Battlefield;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Screens.BackKey;
using Our.Game.Screens.Battle;
using Our.Game.Screens.Editor;
using Our.Game.Screens.EditorWidgets;
using Our.Game.Screens.InfoDialog;
using Our.Game.Screens.Platform;
using Our.Game.Screens.Selections;
using Our.Game.UI;
using Our.Fixtures;

namespace Our.Tests.Screens.Selections;

/// <summary>
/// The info dialog, the help, the question before quitting and the back key in the shipped game: the title and the
/// selections reached through the game's own start as a returning player.
/// </summary>
public sealed class DialogsAndBackKeyTests : IDisposable
{
    /// <summary>
    /// Both fields stay null until Start has run, so a test that skips it would fail in the helpers
    /// and in Dispose.
    /// </summary>
    private SelectionsRig _rig = null!;
    private ScriptedInputSource _input = null!;

    /// <summary>
    /// With false the game stays on the title instead of entering the selections. The input source
    /// is installed after the rig has been created.
    /// </summary>
    private void Start(bool enterSelections = true)
    {
        _rig = new SelectionsRig(enterSelections);
        _input = new ScriptedInputSource().Install();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Looked up at each use instead of being kept, so a test that goes on to battle doesn't hold
    /// on to an earlier dialog.
    /// </summary>
    private static QXGeneralInfoScreen Dialog => QXGeneralInfoScreen.Get()!;

    private void Settle() => _rig.Host.RunFor(0.5f);

    /// <summary>Presses and releases the back key (Escape on a desktop), then lets the screens settle.</summary>
    private void Back()
    {
        // The first frame holds Escape down and the empty second frame releases it; the two steps
        // below use up exactly these frames.
        _input.Enqueue(new InputFrame().Key(KeyCode.Escape)).Enqueue(new InputFrame());
        _rig.Host.Step(2);
        Settle();
    }

    /// <summary>
    /// Searches inactive panels as well, so a panel is found even while hidden; an unknown id makes
    /// First throw.
    /// </summary>
    private static QXArenaPurchaseScreen ArenaPanel(string id) =>
        QXArenaSelectionScreen.Get()!.SceneObject.GetComponentsInChildren<QXArenaPurchaseScreen>(includeInactive: true).First(p => p._ArenaID == id);

    [Fact]
    public void Buying_the_citadel_with_79_chips_asks_for_chips_and_its_shop_button_opens_the_chips_shop()
    {
        Start();
        // Adds the difference to the current balance, so the player has exactly 79 chips.
        _rig.Player.AddRareResources(79 - _rig.Player.RareResources);
        _rig.Strip.MoveToPage((int)SelectionsPage.Arenas);
        Settle();

        var citadel = ArenaPanel("arena_citadel");
        // The sound is looked for right after the click, before Settle runs the host for half a
        // second and it may have ended.
        citadel.OnPurchaseButtonClicked();
        // The not-enough sound plays.
        Assert.Contains(SceneObject.FindObjectsOfType<AudioSourceController>(),
            s => s.IsPlaying && s.Source!.Clip?.Name == ArenaPage.NotEnoughChipsSound);
        Settle();
        Assert.True(Dialog._ScreenOpened);
        Assert.Equal("NOT ENOUGH CHIPS", Dialog._Infoheadline[0].text);
        Assert.Equal("SHOP", Dialog._ButtonName!.text);
        // The variant of the dialog with a button must show and the one without it must be hidden.
        Assert.True(Dialog._ButtonRoot[0].SceneObject.ActiveSelf);
        Assert.False(Dialog._NoButtonRoot[0].SceneObject.ActiveSelf);
        // The colour set "resources" tints the panel; the chips are untouched.
        Assert.Equal(Dialog._ColorData!.GetColorData("resources")!._Background, Dialog._Background[0].Color);
        Assert.Equal(79, _rig.Player.RareResources);
        Assert.False(_rig.Player.IsArenaOwnedByPlayer("arena_citadel"));

        var shop = QXShopScreen.Get()!;
        // Scrolls the shop away first, so the offset checked at the end shows that the dialog's
        // button moved it.
        shop.GoToScrollPositon(400);
        Dialog.OnInfoButtonClicked();
        Settle();
        Assert.False(Dialog._ScreenOpened);
        Assert.Equal((int)SelectionsPage.Shop, _rig.Strip.CurrentPageIndex);
        Assert.Equal(shop._ChipsShopOffset, (int)((Engine.UI.RectTransform)shop._ScrollComponent!.Transform).AnchoredPosition.Y);
        Assert.Empty(_rig.Faults);
    }

    [Fact]
    public void The_editors_stats_button_shows_the_designs_detailed_stats_in_two_columns()
    {
        Start();
        var blueprint = QXSceneControllerSelections.Get()!.RobotBlueprints![0];
        var editor = QXBlueprintEditorScreen.Get()!;
        Assert.True(editor.OpenScreen(blueprint));
        Settle();
        editor.OnRobotStatsButtonPressed();
        Settle();

        Assert.True(Dialog._ScreenOpened);
        Assert.Equal("DETAILED STATS", Dialog._Infoheadline[0].text);
        Assert.True(Dialog._DualTextRoot[0].SceneObject.ActiveSelf);
        Assert.False(Dialog._SingleTextRoot[0].SceneObject.ActiveSelf);
        var chassis = blueprint.GetRobotPart(0)!;
        // Several text fields can carry the info text, so the one active in the hierarchy is read,
        // which belongs to the layout on show.
        Assert.Contains(chassis._UIName, Dialog._InfoText.First(t => t.SceneObject.ActiveInHierarchy).text);
        Assert.False(string.IsNullOrEmpty(Dialog._InfoText2[0].text));
        // The dialog hangs below the stats button and stays inside the screen.
        var panel = Dialog._CenterTransform[0];
        // Left and right edges are the centre less and plus half the width: a panel 600 wide
        // centred at 300 would span 0 to 600, within the 1080 allowed.
        Assert.InRange(panel.AnchoredPosition.X - panel.SizeDelta.X * 0.5f, 0f, 1080f);
        Assert.InRange(panel.AnchoredPosition.X + panel.SizeDelta.X * 0.5f, 0f, 1080f);

        // The back key closes the dialog first, then leaves the editor through its Exit.
        Back();
        Assert.False(Dialog._ScreenOpened);
        Assert.True(editor._ScreenOpened);
        Back();
        Assert.False(editor._ScreenOpened);
        // Leaving through the back key also releases the blueprint the editor was working on.
        Assert.Null(editor.BlueprintInstigator);
    }

    [Fact]
    public void The_back_key_closes_the_front_dialog_each_time_and_at_the_top_asks_before_quitting()
    {
        Start();
        var settings = _rig.OpenSettings();
        settings.OnPrivacySettingsButtonClicked();
        Settle();
        var privacy = PrivacySettingsScreen.Get()!;
        Assert.True(privacy._ScreenOpened);

        // The settings dialog gave way to the privacy screen; the back key closes the privacy screen.
        Back();
        Assert.False(privacy._ScreenOpened);
        Assert.False(settings._ScreenOpened);
        _rig.OpenSettings();
        Back();
        Assert.False(settings._ScreenOpened);

        // Inactive objects are included because the question exists but is closed at this point;
        // Single also fails if there were two of them.
        var quit = SceneObject.FindObjectsOfType<QXQuitConfirmScreen>(includeInactive: true).Single();
        // No other dialog is open now, so this press brings up the quit question.
        Back();
        Assert.True(quit._ScreenOpened);
        // Back again is the cancel; then the question once more, and OK quits.
        Back();
        Assert.False(quit._ScreenOpened);
        Assert.False(Application.QuitRequested);
        Back();
        Assert.True(quit._ScreenOpened);
        // Only the OK button requests the quit; the two earlier answers through the back key left
        // the flag false.
        quit.OnOKClicked();
        Assert.True(Application.QuitRequested);
        Assert.Empty(_rig.Faults);
    }

    [Fact]
    public void On_the_title_the_back_key_asks_before_quitting()
    {
        // Stays on the title, where the question has to work without the selections having been
        // entered.
        Start(enterSelections: false);
        var quit = SceneObject.FindObjectsOfType<QXQuitConfirmScreen>(includeInactive: true).Single();
        Back();
        Assert.True(quit._ScreenOpened);
        quit.OnCancelClicked();
        Settle();
        Assert.False(quit._ScreenOpened);
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void In_battle_the_back_key_closes_the_info_dialog_and_the_factory_screen_but_never_asks_to_quit()
    {
        Start();
        QXPlayScreen.Get()!.OnPlayButtonClicked();
        // Waits up to 20 seconds of running for the battle to load and its first AI player to be
        // enabled; a timeout fails the assertion.
        Assert.True(_rig.Host.RunUntil(() => QXSceneControllerCombat.Get() is { } c && c._AIPlayers.Count > 0 && c._AIPlayers[0]._AIEnabled, 20f));
        Assert.NotNull(QXGeneralInfoScreen.Get());
        // The battle scene has the info dialog but no quit question, not even an inactive one.
        Assert.Empty(SceneObject.FindObjectsOfType<QXQuitConfirmScreen>(includeInactive: true));

        var local = QXSceneControllerCombat.LocalPlayer!;
        var factory = QXGroundFactory._AllFactories.First(f => f.OwningPlayer == local);
        var screen = QXFactoryScreen.Get()!;
        Assert.True(screen.OpenScreen(factory));
        Settle();
        // Opened after the factory screen so that it lies in front; the first press must close it
        // and leave the factory for the second.
        Dialog.OpenScreen(null, "A", "B", "info", new System.Numerics.Vector2(600, 300), QXGeneralInfoScreen.ENotchOrientation.None);
        Settle();
        Back();
        Assert.False(Dialog._ScreenOpened);
        Assert.True(screen._ScreenOpened);
        Back();
        Assert.False(screen._ScreenOpened);
        // With both closed, a third press has nothing left to close and still must not request a
        // quit.
        Back();
        Assert.False(Application.QuitRequested);
        Assert.Empty(_rig.Faults);
    }

    [Fact]
    public void The_world_rank_leads_to_the_world_ladder()
    {
        Start();
        var overlay = QXSelectionsOverlayScreen.Get()!;
        // Finds the button by the name of the function it invokes, so the test also fails if none
        // or more than one is wired to it.
        var ladder = overlay.SceneObject.GetComponentsInChildren<UIOurButton>(includeInactive: true)
            .Single(b => b._OnPressInvokeFunction == nameof(QXSelectionsOverlayScreen.OnWorldLadderClicked));
        // It stands on the rank, which shows while signed in to the cloud.
        Assert.Same(overlay._RankRootCloud, ladder.Transform.Parent!.SceneObject);
        ladder.OnButtonClicked();
        _rig.Host.Step(2);
        // The handler writes this message, so a count of one shows that the click reached it
        // exactly once.
        Assert.Equal(1, _rig.Count("QXSelectionsOverlayScreen: WORLD LADDER IMPLEMENTATION NEEDED."));
    }

    [Fact]
    public void The_upgrade_sub_screen_closes_on_the_back_key()
    {
        Start();
        _rig.Strip.MoveToPage((int)SelectionsPage.Upgrades);
        Settle();
        // Takes a tile that is active in the hierarchy, as a player could press no other.
        var tile = QXComponentUpgradeScreen.Get()!.SceneObject.GetComponentsInChildren<QXBlueprintComponentButton>()
            .First(b => b.SceneObject.ActiveInHierarchy);
        tile.OnButtonClicked();
        Settle();
        var sub = QXComponentUpgradeSubScreen.Get()!;
        Assert.True(sub._ScreenOpened);
        Back();
        Assert.False(sub._ScreenOpened);
        // The same key press must not also raise the quit question behind the sub-screen it
        // closed.
        Assert.False(SceneObject.FindObjectsOfType<QXQuitConfirmScreen>(includeInactive: true).Single()._ScreenOpened);
    }
}
