/*
 * Tests the title screen and the frame around the selections pages: strip, page buttons, backdrop,
 * overlay counters, play page and effects. Both classes drive screens that SelectionsRig has
 * loaded, fetch them through their static Get methods, call the same handlers that the buttons
 * use, and step the host's frames where an animation or a scene load needs time. Most checks read
 * targets or texts straight after the call, which also shows that the screens react to the
 * player's change events without waiting for a frame. The title tests start before the selections
 * scene is entered; the shell tests start inside it.
 */
using System.Globalization;
using System.Numerics;
using Our.Content.Scenes;
using Our.Content.Screens.Selections;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.CloudSync;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Platform;
using Our.Game.Screens.Editor;
using Our.Game.Screens.Selections;
using Our.Game.UI;
using Our.Game.UI.Scrolling;
using Our.Fixtures;

namespace Our.Tests.Screens.Selections;

/// <summary>
/// Both tests build their rig in the method with enterSelections false, because they need the title
/// screen still open; the using declaration disposes it even when an assertion fails.
/// </summary>
public sealed class TitleScreenTests
{
    [Theory]
    [InlineData("PlayerOne", "")]
    [InlineData("Ann", "Ann")]
    [InlineData("PLAYER", "PLAYER")]
    public void The_title_shows_the_profile_name_except_the_fresh_profiles(string stored, string shown)
    {
        using var rig = new SelectionsRig(enterSelections: false);
        // Written to the field after the title has already opened, so PrepareScreen has to run
        // again for the text to pick it up. Of the three rows only PlayerOne is expected to give
        // an empty text; PLAYER is shown as stored.
        rig.Player._PlayerName = stored;
        var title = QXStartScreen.Get()!;
        title.PrepareScreen();
        Assert.Equal(shown, title._ProfileNameText!.text);
    }

    [Fact]
    public void Credits_cross_fade_with_the_start_panel_and_start_leads_into_the_selections()
    {
        using var rig = new SelectionsRig(enterSelections: false);
        var title = QXStartScreen.Get()!;
        Assert.True(title._ScreenOpened);
        // The pairs are credits first, start panel second, and 1 means shown. The exact values
        // after each second of frames also require that both transitions have finished by then,
        // not merely begun.
        Assert.Equal((0f, 1f), (title._CreditsRoot!.NormalizedPosition, title._StartGameRoot!.NormalizedPosition));

        title.OnCreditsButtonClicked();
        rig.Host.RunFor(1f);
        Assert.Equal((1f, 0f), (title._CreditsRoot.NormalizedPosition, title._StartGameRoot.NormalizedPosition));
        title.OnCreditsCloseClicked();
        rig.Host.RunFor(1f);
        Assert.Equal((0f, 1f), (title._CreditsRoot.NormalizedPosition, title._StartGameRoot.NormalizedPosition));
        Assert.Equal(StartSceneName, App.ActiveSceneName);

        title.OnStartButtonClicked();
        // The scene change takes frames, so the test runs until the name changes, for at most 10
        // seconds, and then gives the new scene three more frames in which an error could still be
        // logged.
        Assert.True(rig.Host.RunUntil(() => App.ActiveSceneName == SelectionsScene.SceneName, 10f));
        rig.Host.Step(3);
        // A player who never signed in enters the selections without a word from the cloud: nothing fails.
        var errors = rig.Errors.ToList();
        // The joined text becomes the failure message, so a failing run prints the errors
        // themselves and not just their number.
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.NotNull(QXSceneControllerSelections.LocalPlayer);
    }

    private const string StartSceneName = Content.StartScene.SceneName;
}

/// <summary>
/// xUnit creates a new instance for each test case, so every case, including each row of a theory,
/// gets its own rig and cannot see the page, balance or selection that another one left.
/// </summary>
public sealed class SelectionsShellTests : IDisposable
{
    private readonly SelectionsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Fetched from the open screen on each use, so the checks read the live page groups.
    /// </summary>
    private static IReadOnlyList<CanvasGroup> Pages => QXMainSelectionsScreen.Get()!._Pages;

    [Fact]
    public void Only_the_current_page_and_its_neighbours_are_drawn_and_touchable()
    {
        Assert.Equal(ShellScreens.PageCount, Pages.Count);
        Assert.Equal((int)ShellScreens.FirstPage, _rig.Strip.CurrentPageIndex);

        _rig.Strip.MoveToPage(3);
        Assert.Equal([false, false, true, true, true], Pages.Select(p => p.Alpha == 1f && p.BlocksRaycasts));
        // This is more than the reverse of the line before: a page that is invisible but still
        // blocks touches would give false in both lists and so fail here.
        Assert.Equal([true, true, false, false, false], Pages.Select(p => p.Alpha == 0f && !p.BlocksRaycasts));

        // Another strip's page change and a page index past the pages leave the pages as they are.
        var main = QXMainSelectionsScreen.Get()!;
        // The strip now stands at page 3. Had the foreign strip's page 0 been accepted, pages 0
        // and 1 would be drawn; the second call passes 5, one past the last index of the five
        // pages.
        var other = new SceneObject("other strip").AddComponent<UIDragPagedHorizontalScroll>();
        main.OnScreenPageChanged(other, 0);
        main.OnScreenPageChanged(_rig.Strip, ShellScreens.PageCount);
        Assert.Equal([false, false, true, true, true], Pages.Select(p => p.Alpha == 1f));
    }

    /// <summary>
    /// Target 0 marks the glow of the current page and 1 all the others. Page 1 clears entry 1,
    /// page 4 clears the last entry, and page 7, which is past the list, falls back to entry 4 as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1f, 0f, 1f, 1f, 1f })]
    [InlineData(4, new[] { 1f, 1f, 1f, 1f, 0f })]
    [InlineData(7, new[] { 1f, 1f, 1f, 1f, 0f })]
    public void The_backdrop_shows_the_current_pages_glow_and_the_last_one_past_the_list(int page, float[] targets)
    {
        var background = QXSelectionsBackgroundScreen.Get()!;
        // Called directly and not through the strip, so that an index past the pages can be passed
        // in; the desired position is the target, so no frames have to run before the check.
        background.OnScreenPageChanged(_rig.Strip, page);
        Assert.Equal(targets, background._BackgroundTransitions.Select(t => t.DesiredTransitionPosition));
    }

    [Fact]
    public void Page_buttons_and_the_strip_follow_each_other()
    {
        var overlay = QXSelectionsOverlayScreen.Get()!;
        var buttons = overlay._PageSelectionButtons;
        Assert.Equal(ShellScreens.PageCount, buttons.Count);
        Assert.Equal([false, false, true, false, false], buttons.Select(b => b._IsSelected));

        // Tapping a page button moves the strip there and deselects the others.
        buttons[(int)SelectionsPage.Deck].SetSelected(true);
        Assert.Equal((int)SelectionsPage.Deck, _rig.Strip.CurrentPageIndex);
        Assert.Equal([false, false, false, true, false], buttons.Select(b => b._IsSelected));

        // A swipe to a page selects its button, without a second move.
        var moves = 0;
        // Subscribed only after the button tap, so it counts the swipe alone. Going from page 3 to
        // page 2 selects button 2, and if that selection moved the strip again the count would be
        // 2.
        _rig.Strip._OnPageChanged += (_, _) => moves++;
        _rig.Strip.GoToPrevPage();
        Assert.Equal(1, moves);
        Assert.Equal((int)SelectionsPage.Play, _rig.Strip.CurrentPageIndex);
        Assert.Equal([false, false, true, false, false], buttons.Select(b => b._IsSelected));

        // The shop shortcuts go to page 0.
        overlay.OnBuyChipsClicked();
        Assert.Equal((int)SelectionsPage.Shop, _rig.Strip.CurrentPageIndex);
        Assert.True(buttons[0]._IsSelected);
    }

    [Fact]
    public void The_overlay_counts_crowns_resources_and_chips_as_they_change()
    {
        var overlay = QXSelectionsOverlayScreen.Get()!;
        // Reads the three labels anew at each call, in the order crowns, resources, chips, which
        // the expected lists must follow.
        string[] Texts() => [overlay._ExperienceText!.text, overlay._ResourcesText!.text, overlay._RareResourcesText!.text];
        // The starting amounts are kept so that the expected texts are sums, whatever balance the
        // rig's player begins with. The texts are plain invariant digits: 1234 carries no group
        // separator.
        var (crowns, resources, chips) = (_rig.Player.Crowns, _rig.Player.Resources, _rig.Player.RareResources);
        Assert.Equal([crowns.ToString(CultureInfo.InvariantCulture), resources.ToString(CultureInfo.InvariantCulture), chips.ToString(CultureInfo.InvariantCulture)], Texts());

        _rig.Player.AddResources(1234);
        _rig.Player.AddRareResources(56);
        _rig.Player.AddCrowns("arena_tutorial", 0, 3);
        Assert.Equal([(crowns + 3).ToString(CultureInfo.InvariantCulture), (resources + 1234).ToString(CultureInfo.InvariantCulture), (chips + 56).ToString(CultureInfo.InvariantCulture)], Texts());
    }

    [Fact]
    public void The_rank_shows_offline_unranked_or_the_rank_by_sign_in_and_rank()
    {
        var overlay = QXSelectionsOverlayScreen.Get()!;
        var rankText = overlay._RankText.Single();
        // A marker text: if the offline branch wrote anything to the label, "old" would be gone.
        rankText.text = "old";

        // Not signed in, no rank: the offline look, the rank text untouched.
        overlay.OnPlayerResourcesChanged();
        Assert.Equal((false, true, "old"), (overlay._RankRootCloud!.ActiveSelf, overlay._RankRootNoCloud!.ActiveSelf, rankText.text));

        // The cast gives access to the dummy client's login, which takes no callback here. Signing
        // in switches the visible root, and the rank update that follows refreshes the overlay:
        // rank 0 reads as UNRANKED, any other tested rank goes through GetRankString.
        var cloud = (DummyCloudProviderClient)PlatformController.GetCloudController()!;
        cloud.TryLoginUser(null);
        _rig.Player.OnRankUpdated(0);
        Assert.Equal((true, false, "UNRANKED"), (overlay._RankRootCloud.ActiveSelf, overlay._RankRootNoCloud.ActiveSelf, rankText.text));

        _rig.Player.OnRankUpdated(12345);
        Assert.Equal((true, false, GUIUtils.GetRankString(12345)), (overlay._RankRootCloud.ActiveSelf, overlay._RankRootNoCloud.ActiveSelf, rankText.text));
    }

    [Fact]
    public void The_play_page_shows_the_selected_map_and_follows_a_new_choice_at_once()
    {
        var play = QXPlayScreen.Get()!;
        var canyon = _rig.Player.MissionData!.GetArenaInfo("arena_canyon")!;
        // Map indices count from 0 but are shown from 1, so index 2 reads "3" and index 0 reads
        // "1". No frame runs between the choice and the check, so the page must update within the
        // call.
        _rig.Player.SetSelectedArenaID("arena_canyon", 2);
        Assert.Equal(("3", "/" + canyon._Maps.Count, canyon._ArenaUIName), (play._MapIndex!.text, play._MapIndexMax!.text, play._ArenaName!.text));
        Assert.Same(GameData.LoadArenaIconResource(canyon._ArenaImage), play._ArenaIcon!.Sprite);

        _rig.Player.SetSelectedArenaID("arena_canyon", 0);
        Assert.Equal("1", play._MapIndex.text);
    }

    [Fact]
    public void A_missing_arena_picture_is_reported_once_per_arena()
    {
        var play = QXPlayScreen.Get()!;
        var foundry = _rig.Player.MissionData!.GetArenaInfo("arena_foundry")!;
        // Changed before the arena is first selected, so the very first icon lookup for it already
        // fails.
        foundry._ArenaImage = "no_such_picture";
        var picture = play._ArenaIcon!.Sprite;
        // Two selections of the same arena both miss the picture, yet only one message is
        // expected. The old sprite stays in place, and the map number still moves on to "2", so
        // the missing picture does not stop the rest of the update.
        _rig.Player.SetSelectedArenaID("arena_foundry", 0);
        _rig.Player.SetSelectedArenaID("arena_foundry", 1);
        Assert.Equal(1, _rig.Count("QXPlayScreen: Arena Icon resource: no_such_picture is missing!"));
        Assert.Same(picture, play._ArenaIcon.Sprite);
        Assert.Equal("2", play._MapIndex!.text);
    }

    [Fact]
    public void Play_loads_the_selected_maps_battle_and_an_unplayable_map_stays_here()
    {
        var play = QXPlayScreen.Get()!;
        var arena = _rig.Player.GetSelectedArenaInfo()!;
        // With maps numbered from 0, the count itself is the first index that has no map. The two
        // seconds afterwards give a wrongly started load time to change the scene, which makes the
        // unchanged name meaningful.
        _rig.Player.SetSelectedMapIndex(arena._Maps.Count);
        play.OnPlayButtonClicked();
        _rig.Host.RunFor(2f);
        Assert.Equal(SelectionsScene.SceneName, App.ActiveSceneName);
        Assert.Equal(1, _rig.Count("QXPlayScreen: The selected map cannot be played."));

        // Selecting map 0 again makes the choice playable, and the scene that loads carries that
        // map's _MissionFilename as its name.
        _rig.Player.SetSelectedArenaID(arena._ArenaID, 0);
        play.OnPlayButtonClicked();
        Assert.True(_rig.Host.RunUntil(() => App.ActiveSceneName == arena._Maps[0]._MissionFilename, 10f));
    }

    [Fact]
    public void Taps_reach_the_deck_cards_edit_widget_which_opens_the_editor()
    {
        var input = new Our.Engine.Input.ScriptedInputSource().Install();
        // Taps through the input path instead of calling a handler. Corners 0 and 2 are opposite,
        // so their mean is the centre: (100, 200) and (300, 260) give (200, 230). The three frames
        // move the pointer there, press and release, and the 15 steps leave time for the click and
        // the animations it starts.
        void Tap(Component c)
        {
            var k = ((RectTransform)c.Transform).GetWorldCorners();
            var p = (new Vector2(k[0].X, k[0].Y) + new Vector2(k[2].X, k[2].Y)) * 0.5f;
            input.Enqueue(new Our.Engine.Input.InputFrame().Mouse(p.X, p.Y));
            input.Enqueue(new Our.Engine.Input.InputFrame().Mouse(p.X, p.Y, left: true));
            input.Enqueue(new Our.Engine.Input.InputFrame().Mouse(p.X, p.Y));
            _rig.Host.Step(15);
        }
        _rig.Strip.MoveToPage((int)SelectionsPage.Deck);
        _rig.Host.Step(5);
        var deck = QXBPSelectionScreen.Get()!;
        Tap(deck._BlueprintButtons[0]);
        Assert.Equal(0, deck._SelectedBPButtonIndex);
        // The edit button belongs to the widget of the selected card, so the card has to be tapped
        // first; First throws when the widget holds no object named edit.
        Tap(deck._ButtonWidgetRootSmall!.SceneObject.GetComponentsInChildren<UIOurButton>().First(b => b.SceneObject.Name == "edit"));
        Assert.True(QXBlueprintEditorScreen.Get()!._ScreenOpened);
        // Assert.Same demands the very blueprint object the controller holds, not an equal copy;
        // with no descriptors the editor is expected to have none.
        Assert.Same(_rig.Player.RobotDescriptors.Length > 0 ? QXSceneControllerSelections.Get()!.RobotBlueprints![0] : null,
            QXBlueprintEditorScreen.Get()!.BlueprintInstigator);
    }

    [Fact]
    public void Upgrade_tiles_and_lists_start_at_the_top_of_their_windows_after_a_frame()
    {
        _rig.Strip.MoveToPage((int)SelectionsPage.Upgrades);
        _rig.Host.Step(10);
        var upgrades = QXComponentUpgradeScreen.Get()!;
        var root = upgrades._OwnedComponentsRoot!.GetWorldCorners();
        Assert.True(upgrades._ComponentButtons.Count >= 2);
        // Two tiles a row from the list's top-left corner: the press transitions keep the grid's places.
        for (var i = 0; i < 2; i++)
        {
            // Corner 1 is the top left one. Both tiles share the list's top edge, tile 0 starts at
            // its left edge and tile 1 one _ButtonOffsetXPixels further right, compared to one
            // decimal place.
            var tile = ((RectTransform)upgrades._ComponentButtons[i].Transform).GetWorldCorners();
            Assert.Equal(root[1].Y, tile[1].Y, 1);
            Assert.Equal(root[1].X + i * upgrades._ButtonOffsetXPixels, tile[1].X, 1);
        }
        // The shop's and the arenas' lists start at their windows' tops too.
        foreach (var list in new[] { QXShopScreen.Get()!._ScrollComponent!.Transform, QXArenaSelectionScreen.Get()!.SceneObject.GetComponentInChildren<UIDragVerticalScroll>()!.Transform })
        {
            // Comparing the list's top with its parent's catches a list that starts scrolled or
            // centred, whatever its length.
            var rt = (RectTransform)list;
            Assert.Equal(rt.ParentRectTransform!.GetWorldCorners()[1].Y, rt.GetWorldCorners()[1].Y, 1);
        }
    }

    /// <summary>
    /// The rows stand on both sides of each limit: up to 1 gives system 0, 2 to 4 gives 1, 5 to 19
    /// gives 2, 20 to 64 gives 3, and 65 gives 4. A negative amount falls into the lowest band.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(19, 2)]
    [InlineData(20, 3)]
    [InlineData(64, 3)]
    [InlineData(65, 4)]
    [InlineData(-3, 0)]
    public void A_resource_flight_picks_its_particles_by_amount(int amount, int system)
    {
        var effects = QXSelectionsEffectsScreen.Get()!;
        var overlay = QXSelectionsOverlayScreen.Get()!;
        effects.StartResourcesEffect(overlay.GetRareResourcesRoot()!, overlay.GetRareResourcesIconRoot()!, amount);
        var flight = effects._ResourcesEffect!;
        Assert.Equal(system, flight._ParticleIndex);
        Assert.True(flight._Particles[system].IsPlaying);
        // Three seconds are enough for the flight to end, after which its object must have
        // switched itself off.
        _rig.Host.RunFor(3f);
        Assert.False(flight.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_thank_you_burst_shows_until_its_first_transition_finishes()
    {
        var effects = QXSelectionsEffectsScreen.Get()!;
        var burst = effects._PurchaseEffect[0].SceneObject;
        Assert.False(burst.ActiveSelf);
        effects.StartThankYouEffect();
        // The burst is switched on within the call, before any frame; switching it off again needs
        // frames, so the test runs until it happens, for at most 5 seconds.
        Assert.True(burst.ActiveSelf);
        Assert.True(effects._PurchaseParticles[0].IsPlaying);
        Assert.True(_rig.Host.RunUntil(() => !burst.ActiveSelf, 5f));
    }
}
