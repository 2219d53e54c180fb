/*
 * Exercises the arena panels and the shop page against real player data: map unlocking, claiming
 * and buying arenas, map selection, the chips exchange and the shop shortcuts. A test sets
 * ownership, crowns or chips through Data, presses a button on a panel or page taken from _rig,
 * and reads the result from both the widgets and Data. The purchase and exchange tests call
 * LoadData before checking, which replaces the values in memory with the saved ones. Moves of the
 * strip and reopened pages need host steps before they can be checked.
 */
using System.Globalization;
using Our.Engine;
using Our.Game.Model;
using Our.Game.Screens.Selections;

namespace Our.Tests.Screens.Selections;

public sealed class ArenaAndShopTests : IDisposable
{
    private readonly SelectionPagesRig _rig;

    public ArenaAndShopTests()
    {
        // Adjusts the second arena through the rig's model callback, giving its first map a target
        // time of 60 and the arena its display name.
        _rig = new SelectionPagesRig(m =>
        {
            m.Missions._Arenas[1]._Maps[0]._TargetTimeSeconds = 60;
            m.Missions._Arenas[1]._ArenaUIName = "Bravo";
        });
    }

    public void Dispose() => _rig.Dispose();

    private PlayerData Data => _rig.Data;

    /// <summary>
    /// Reduces a map button to five flags, so one comparison covers both the root that must show
    /// and the roots that must stay hidden.
    /// </summary>
    private static (bool Active, bool Finished, bool Playable, bool Locked, bool Pressable) Look(QXArenaMapSelectionButton b) =>
        (b.SceneObject.ActiveSelf, b._ArenaFinishedRoot!.SceneObject.ActiveSelf, b._ArenaNotFinishedRoot!.SceneObject.ActiveSelf,
            b._ArenaNotAvailableRoot!.SceneObject.ActiveSelf, b._IsActive);

    /// <summary>
    /// In the first row the 3 crowns on map 1 finish it and open map 2, while map 3 stays locked
    /// because map 2 has none. In the second row the arena's flag lifts the lock, so maps without
    /// crowns are playable and the last one is finished.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 3, 0, 0 }, "finished playable locked")]
    [InlineData(true, new[] { 0, 0, 2 }, "playable playable finished")]
    public void Map_buttons_unlock_one_by_one_as_maps_are_won(bool allAvailable, int[] crowns, string looks)
    {
        var arena = Data.MissionData!.GetArenaInfo("arena_b")!;
        arena._AllMapsAlwaysAvailable = allAvailable;
        Data.AddOwnedArena("arena_b");
        // Writes the crowns straight into the map data, so PrepareScreen has to run afterwards for
        // the buttons to pick them up.
        for (var j = 0; j < crowns.Length; j++) arena._Maps[j]._NumCrownsWon = crowns[j];
        var panel = _rig.Panel("arena_b");
        panel.PrepareScreen();

        var expected = looks.Split(' ');
        for (var j = 0; j < 3; j++)
        {
            var b = panel._ArenaMapButtons[j];
            var look = expected[j] switch
            {
                "finished" => (true, true, false, false, true),
                "playable" => (true, false, true, false, true),
                _ => (true, false, false, true, false),
            };
            Assert.Equal(look, Look(b));
            // Map numbers are shown counting from one, so index 0 reads "1".
            Assert.Equal((j + 1).ToString(CultureInfo.InvariantCulture), b._MapIndex!.Value);
        }
        // Three maps, four buttons: the fourth is put away.
        Assert.False(panel._ArenaMapButtons[3].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Winning_a_map_unlocks_the_next_one_when_the_panel_shows_again()
    {
        Data.AddOwnedArena("arena_b");
        var panel = _rig.Panel("arena_b");
        Assert.False(panel._ArenaMapButtons[1]._IsActive);
        // Two crowns on map 0 are enough to open map 1; map 2 stays shut because map 1 is still
        // unwon.
        Data.PayBattleRewards("arena_b", 0, 2, 100, 0);
        // The panel is closed and opened again, with steps after each, because the test expects
        // the new state at the next showing.
        panel.CloseScreen();
        _rig.Host.Step(2);
        panel.OpenScreen();
        _rig.Host.Step(2);
        Assert.True(panel._ArenaMapButtons[1]._IsActive);
        Assert.Equal("2", panel._ArenaMapButtons[0]._OwnedCrowsText!.Value);
        Assert.False(panel._ArenaMapButtons[2]._IsActive);
    }

    [Fact]
    public void Claiming_a_free_arena_owns_it_selects_its_first_map_plays_the_burst_and_shortens_the_list()
    {
        var panel = _rig.Panel("arena_b");
        // A free arena offers the claim button in place of the chips purchase button.
        Assert.True(panel._ClaimButtonRoot!.SceneObject.ActiveSelf);
        Assert.False(panel._PurchaseHCButtonRoot!.SceneObject.ActiveSelf);
        Assert.Equal(0f, panel._MainPageAnim!.DesiredTransitionPosition);
        var scroll = panel.GetComponentInParent<QXArenaSelectionScrollSizeOptimized>()!;
        // Round sizes make the result easy to trace: the 2000 expected below is 3000 less two
        // reductions of 500.
        scroll._OriginalScrollSize = 3000f;
        scroll._ScrollSizeReductionPerArena = 500f;

        panel.OnPurchaseButtonClicked();

        Assert.True(Data.IsArenaOwnedByPlayer("arena_b"));
        Assert.Equal(("arena_b", 0), (Data.GetSelectedArenaID(), Data.GetSelectedMapIndex()));
        Assert.True(_rig.Effects._PurchaseEffect[0].SceneObject.ActiveSelf, "the thank-you burst shows");
        Assert.Equal(2000f, ((Engine.UI.RectTransform)scroll.Transform).SizeDelta.Y);
        Assert.Equal(1f, panel._MainPageAnim!.DesiredTransitionPosition);
        Assert.False(panel._ClaimButtonRoot!.SceneObject.ActiveSelf);
        // Reading the save again proves that the claim was stored and not just held in memory.
        Data.LoadData();
        Assert.True(Data.IsArenaOwnedByPlayer("arena_b"));
    }

    /// <summary>
    /// The price is 30, so the two rows sit on either side of the limit: 29 buys nothing, 30 buys
    /// and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(29, false)]
    [InlineData(30, true)]
    public void An_arena_sold_for_chips_is_bought_only_with_its_price_and_in_one_commit(int chips, bool bought)
    {
        // Adding the difference sets the balance to exactly the wanted number, whatever the player
        // started with.
        Data.AddRareResources(chips - Data.RareResources);
        var panel = _rig.Panel("arena_paid");
        Assert.True(panel._PurchaseHCButtonRoot!.SceneObject.ActiveSelf);
        Assert.Equal("30", panel._PurchaseButtonHCPrice!.Value);

        panel.OnPurchaseButtonClicked();

        // Ownership and balance are both read back from the save, so a purchase that stored one
        // without the other would fail here.
        Data.LoadData();
        Assert.Equal(bought, Data.IsArenaOwnedByPlayer("arena_paid"));
        Assert.Equal(bought ? 0 : 29, Data.RareResources);
        Assert.Equal(bought, _rig.Effects._PurchaseEffect[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Selecting_a_map_of_one_arena_deselects_the_other_arenas_map_buttons()
    {
        Data.AddOwnedArena("arena_b");
        var a = _rig.Panel("arena_a");
        var b = _rig.Panel("arena_b");
        // Selecting a button also stores its arena and map as the player's choice, which the next
        // line reads back.
        a._ArenaMapButtons[1].SetSelected(true);
        Assert.Equal(("arena_a", 1), (Data.GetSelectedArenaID(), Data.GetSelectedMapIndex()));
        Assert.True(a._ArenaMapButtons[1].IsSelected);

        b._ArenaMapButtons[0].SetSelected(true);

        Assert.Equal(("arena_b", 0), (Data.GetSelectedArenaID(), Data.GetSelectedMapIndex()));
        // The buttons belong to another panel, so the deselection has to reach beyond the panel
        // that was pressed.
        Assert.All(a._ArenaMapButtons, m => Assert.False(m.IsSelected));
        Assert.True(b._ArenaMapButtons[0].IsSelected);
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void The_exchange_trades_its_chips_for_its_resources_at_once_or_not_at_all(int chips, bool traded)
    {
        Data.AddRareResources(chips - Data.RareResources);
        var before = Data.Resources;
        // Finds the exchange by its cost of 100 chips. What it gives is read from the button
        // itself, so the test holds at another rate.
        var button = _rig.Shop.SceneObject.GetComponentsInChildren<QXShopScreenButtonMaterials>().First(x => x._NumRareResourcesToRemove == 100);
        Assert.Equal("100", button._RareResText!.Value);
        Assert.Equal(button._NumResourcesToAdd.ToString(CultureInfo.InvariantCulture), button._ResText!.Value);

        button.OnButtonClicked();

        Data.LoadData();
        // With 100 chips the balance falls to 0 and the resources rise; with 99 both stay as they
        // were.
        Assert.Equal(traded ? 0 : 99, Data.RareResources);
        Assert.Equal(traded ? before + button._NumResourcesToAdd : before, Data.Resources);
        Assert.Equal(traded, _rig.Effects._PurchaseEffect[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_shortcuts_move_the_strip_to_the_shop_and_scroll_to_their_section()
    {
        // Starts from another page, so that arriving at the shop, page 0, is the shortcut's doing.
        _rig.Strip.GoToPage(2);
        _rig.Host.Step(30);
        var shop = _rig.Shop;
        shop.GoToMaterialsShop();
        _rig.Host.Step(30);
        Assert.Equal(0, _rig.Strip.CurrentPageIndex);
        Assert.Equal(shop._MaterialsShopOffset, ((Engine.UI.RectTransform)shop._ScrollComponent!.Transform).AnchoredPosition.Y, 0.01f);
        shop.GoToChipsShop();
        // Checked without a further step: with the shop already in front, the scroll position
        // changes within the call.
        Assert.Equal(0f, ((Engine.UI.RectTransform)shop._ScrollComponent!.Transform).AnchoredPosition.Y, 0.01f);
    }
}
