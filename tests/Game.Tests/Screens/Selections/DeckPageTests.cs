/*
 * Tests the deck page, where 21 blueprint buttons stand for the primary and reserve slots and a
 * small or big widget follows the selected one. The constructor prepares a deck with a buildable
 * blueprint in reserve slot 10, which most of the scenarios start from. Tests press buttons with
 * SetSelected, call the page's widget or drag handlers, and then compare the buttons, the rig's
 * Blueprints and the saved descriptors. Widget visibility is read through Shown as a transition
 * target, so it can be checked without waiting for the animation.
 */
using Our.Engine;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Screens.Battle;
using Our.Game.Screens.Editor;
using Our.Game.Screens.Selections;
using Our.Game.UI;

namespace Our.Tests.Screens.Selections;

public sealed class DeckPageTests : IDisposable
{
    private readonly SelectionPagesRig _rig;

    /// <summary>
    /// The swap comes before PrepareScreen, so the page is filled from the deck as the tests expect
    /// it. Index 10 is then a buildable reserve and index 1 an empty primary.
    /// </summary>
    public DeckPageTests()
    {
        _rig = new SelectionPagesRig();
        // SECOND (buildable) moves to reserve slot 10; slot 1 takes the empty design from there.
        _rig.Selections.SwapLocalPlayerBlueprints(1, 10);
        _rig.Deck.PrepareScreen();
        _rig.Host.Step();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Gives the position the first transition is heading for, 1 for shown and 0 for hidden, not
    /// where it stands at the moment.
    /// </summary>
    private static float Shown(TransitionsController c) => c.Transitions[0].DesiredTransitionPosition;

    [Fact]
    public void The_authored_page_binds_every_id_and_shows_the_whole_deck()
    {
        Assert.Equal(0, _rig.MissingIds);
        Assert.Equal(21, _rig.Deck._BlueprintButtons.Count);
        // Button i must hold the very same object as slot i; the other tests use one index for
        // both.
        for (var i = 0; i < 21; i++) Assert.Same(_rig.Blueprints[i], _rig.Deck._BlueprintButtons[i].RobotBlueprint);
        Assert.False(_rig.Logged(LogLevel.Error, "QXBPSelectionScreen: Expected: 21 BP buttons!"));
    }

    [Theory]
    [InlineData(0, false)] // a buildable primary: the small widget
    [InlineData(3, false)] // an empty primary
    [InlineData(10, true)] // a buildable reserve blueprint: the big widget
    [InlineData(12, false)] // an empty reserve blueprint
    public void A_selected_button_shows_the_widget_of_its_kind_at_its_anchor(int index, bool big)
    {
        var deck = _rig.Deck;
        var button = deck._BlueprintButtons[index];
        button.SetSelected(true);
        _rig.Host.Step();

        Assert.Equal(index, deck._SelectedBPButtonIndex);
        // Big needs both a reserve slot and a buildable design: index 10 qualifies, while the
        // empty reserve at 12 gets the small widget like the primaries.
        var (shown, hidden) = big ? (deck._ButtonWidgetRootBig!, deck._ButtonWidgetRootSmall!) : (deck._ButtonWidgetRootSmall!, deck._ButtonWidgetRootBig!);
        Assert.Equal(1f, Shown(shown));
        Assert.Equal(0f, Shown(hidden));
        // At the anchor, give or take the pressed card's scaling.
        var anchor = button.GetButtonWidgetAnchor()!.Position;
        Assert.True(System.Numerics.Vector3.Distance(anchor, shown.Transform.Position) < 2f, anchor + " vs " + shown.Transform.Position);
        // Selection is exclusive: the 20 other buttons must all be off.
        Assert.All(deck._BlueprintButtons.Where((_, i) => i != index), b => Assert.False(b.IsSelected));
    }

    [Fact]
    public void Swap_mode_exchanges_the_reserve_blueprint_with_the_primary_pressed_next_and_saves_both()
    {
        var deck = _rig.Deck;
        var second = _rig.Blueprints[10];
        var third = _rig.Blueprints[2];
        // Taken before the swap, with slot 2 first and slot 10 second, for the comparison with the
        // save at the end.
        var designsBefore = (_rig.Data.RobotDescriptors[2], _rig.Data.RobotDescriptors[10]);
        deck._BlueprintButtons[10].SetSelected(true);
        // Only starts the swap; the blueprints change places when a primary is pressed next.
        deck.OnWidgetSwapClicked();
        _rig.Host.Step();

        // During the swap the reserve hides, the primaries glow and the strip stays on this page.
        Assert.True(deck.IsInSwapBPMode);
        Assert.Equal(0f, deck._SecondaryBPsRoot!.DesiredTransitionPosition);
        Assert.False(_rig.Strip._AllowPageChange);
        Assert.Equal(0f, Shown(deck._ButtonWidgetRootBig!));

        // This press picks the partner and completes the exchange between slots 10 and 2.
        deck._BlueprintButtons[2].SetSelected(true);
        _rig.Host.Step();

        Assert.Same(second, _rig.Blueprints[2]);
        Assert.Same(third, _rig.Blueprints[10]);
        // The buttons stay in place and take over the exchanged blueprints, so slots and buttons
        // still match by index.
        Assert.Same(second, deck._BlueprintButtons[2].RobotBlueprint);
        Assert.Same(third, deck._BlueprintButtons[10].RobotBlueprint);
        // The selection ends on the primary slot that was pressed, which is why the small widget
        // shows and the big one stays hidden.
        Assert.Equal(2, deck._SelectedBPButtonIndex);
        Assert.False(deck.IsInSwapBPMode);
        Assert.True(_rig.Strip._AllowPageChange);
        Assert.Equal(1f, deck._SecondaryBPsRoot!.DesiredTransitionPosition);
        Assert.Equal(1f, Shown(deck._ButtonWidgetRootSmall!));
        Assert.Equal(0f, Shown(deck._ButtonWidgetRootBig!));

        // The saved designs changed places too: a fresh read of the save has them swapped.
        _rig.Data.LoadData();
        // Crossed on purpose: slot 2 must now hold what slot 10 had, and slot 10 what slot 2 had.
        // The text forms are compared because LoadData has read the descriptors anew.
        Assert.Equal(designsBefore.Item2.ToString(), _rig.Data.RobotDescriptors[2].ToString());
        Assert.Equal(designsBefore.Item1.ToString(), _rig.Data.RobotDescriptors[10].ToString());
    }

    [Fact]
    public void Reopening_the_page_hides_the_widgets_and_deselects_every_button_and_swaps_only_once()
    {
        var deck = _rig.Deck;
        deck._BlueprintButtons[10].SetSelected(true);
        // Closes with a button still selected and its widget up, so the checks after reopening
        // have something to clear.
        deck.CloseScreen();
        _rig.Host.Step(2);
        deck.OpenScreen();
        _rig.Host.Step(2);

        Assert.All(deck._BlueprintButtons, b => Assert.False(b.IsSelected));
        Assert.Equal(0f, Shown(deck._ButtonWidgetRootSmall!));
        Assert.Equal(0f, Shown(deck._ButtonWidgetRootBig!));

        // The buttons' events were joined once: a swap after reopening exchanges the pair once, not back again.
        var second = _rig.Blueprints[10];
        deck._BlueprintButtons[10].SetSelected(true);
        deck.OnWidgetSwapClicked();
        deck._BlueprintButtons[4].SetSelected(true);
        // If the events had been joined twice, a second exchange would put this blueprint back in
        // slot 10.
        Assert.Same(second, _rig.Blueprints[4]);
    }

    [Fact]
    public void A_collected_upgrade_refreshes_the_totals_on_every_button()
    {
        var button = _rig.Deck._BlueprintButtons[0];
        var before = button._BPHealth!.Value;
        // Writing the entry directly leaves the button's text as it was; the call on the next line
        // is what brings the refresh.
        _rig.Data._OwnedRobotComponents["chassis"] = new PlayerData.OwnedRobotComponentInfo("chassis", 6, 0, false);
        _rig.Selections.OnAnyRobotComponentUpgraded("chassis");
        // Compares the texts for inequality only, so the test doesn't depend on the health figures
        // of any level.
        Assert.NotEqual(before, button._BPHealth!.Value);
    }

    [Fact]
    public void Edit_opens_the_editor_on_the_selected_blueprint_and_closes_the_page()
    {
        // The editor is put together by hand, and the step after it lets the new objects start
        // before Edit looks for the screen.
        var editorObject = new Engine.SceneObject("editor");
        editorObject.AddComponent<UIScreenContent>();
        var editor = editorObject.AddComponent<QXBlueprintEditorScreen>();
        _rig.Host.Step();
        _rig.Deck._BlueprintButtons[10].SetSelected(true);
        _rig.Deck.OnWidgetEditClicked();
        Assert.Same(_rig.Blueprints[10], editor.BlueprintInstigator);
        // The editor has its blueprint at once, but the page is checked for being closed two steps
        // later.
        _rig.Host.Step(2);
        Assert.False(_rig.Deck._ScreenOpened);
    }

    [Fact]
    public void A_drag_on_the_page_hides_the_widget_deselects_and_hands_the_drag_to_the_strip()
    {
        var deck = _rig.Deck;
        deck._BlueprintButtons[10].SetSelected(true);
        // The pointer has moved 400 to the left and 10 up, a mostly horizontal drag, which the
        // strip accepts as its own scroll direction.
        var drag = new Engine.EventSystems.PointerEventData(null) { PressPosition = new System.Numerics.Vector2(900f, 900f), Position = new System.Numerics.Vector2(500f, 910f) };

        deck.OnBeginDrag(drag);

        Assert.All(deck._BlueprintButtons, b => Assert.False(b.IsSelected));
        Assert.Equal(0f, Shown(deck._ButtonWidgetRootBig!));
        Assert.True(_rig.Strip._IsDesiredScrollDirection);
    }
}
