/*
 * Checks what the selections scene and the battle finally show, reading sprites, colours, scroll
 * positions and text widths from the live components. The tests find screens through their static
 * Get() accessors and advance time by hand through the rig's host, since openings, page moves and
 * scene loads take frames. The battle tests leave the selections by pressing play, then wait for
 * the combat controller and an opponent before they look at the factories' labels.
 */
using Our.Content.Screens.Selections;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Robots;
using Our.Game.Screens.Battle;
using Our.Game.Screens.Editor;
using Our.Game.Screens.EditorWidgets;
using Our.Game.Screens.Selections;
using Our.Game.UI;
using Our.Game.UI.Hud;
using Our.Fixtures;

namespace Our.Tests.Screens.Selections;

/// <summary>
/// What a player sees in the shipped selections and battle: one icon for a part's cost, the editor's preview in the
/// player's colour, the factories' owner labels and the spawn bar's energy value inside its badge.
/// </summary>
public sealed class WhatThePlayerSeesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a name or team colour set on
    /// this rig's player does not come from a rig that another test is using.
    /// </summary>
    private readonly SelectionsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>The sprite of the icon drawn beside a value (the kit places both under one parent).</summary>
    private static Sprite? IconBeside(Text value) => value.Transform.Parent!.Find("icon")?.SceneObject.GetComponent<Image>()?.Sprite;

    [Fact]
    public void A_parts_cost_shows_the_energy_icon_on_the_arena_page_and_in_the_editor()
    {
        // Assert.Same compares references, so each cost must show this very sprite object; another
        // sprite that merely looks alike would fail.
        var energy = UiSprites.Icon(UiIcon.Energy);
        // Inactive pages are included because the arena pages need not be in view while the test
        // runs.
        var arenaCosts = SceneObject.FindObjectsOfType<QXArenaPurchaseScreen>(includeInactive: true).SelectMany(p => p._ComponentPreviewResourceCosts).ToList();
        // Assert.All passes on an empty list, so without this check a page that had lost its cost
        // texts would go unnoticed. The tiles below are guarded in the same way.
        Assert.NotEmpty(arenaCosts);
        Assert.All(arenaCosts, t => Assert.Same(energy, IconBeside(t)));

        var editor = QXBlueprintEditorScreen.Get()!;
        editor.OpenScreen(QXSceneControllerSelections.Get()!.RobotBlueprints![0]);
        // Opening fills the editor over some frames; its resources text and tiles are read only
        // after this half second.
        _rig.Host.RunFor(0.5f);
        Assert.Same(energy, IconBeside(editor._RobotResources!));
        // Tiles hidden themselves or by a parent are left out, since the player does not see them.
        var tiles = editor.SceneObject.GetComponentsInChildren<QXBlueprintComponentButton>().Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(tiles);
        Assert.All(tiles, b => Assert.Same(energy, IconBeside(b._BPResCost!)));
        Assert.All(editor._ComponentPreviewButtons, b => Assert.Same(energy, IconBeside(b._ComponentResourceCost!)));
    }

    [Fact]
    public void The_skins_shortcut_ends_the_shop_list_at_the_skins_instead_of_scrolling_past_it()
    {
        var shop = QXShopScreen.Get()!;
        var list = (RectTransform)shop._ScrollComponent!.Transform;
        var end = shop._ScrollComponent.ComputeMaximumYScrollPosition();
        // A precondition of the test: the section's offset must lie beyond the last scroll
        // position, or clamped and unclamped scrolling would land on the same spot. With an offset
        // of 3000 and an end of 2400, for example, the list has to stop at 2400.
        Assert.True(shop._SkinsShopOffset > end, "the skins section sits within the scroll range; nothing to clamp");
        // The shortcut is on the shop's title row.
        var button = shop.SceneObject.GetComponentsInChildren<UIOurButton>().Single(b => b._OnPressInvokeFunction == nameof(QXShopScreen.GoToSkinsShop));
        // Going through the click rather than calling GoToSkinsShop also covers the binding by
        // function name. Single throws if no button, or more than one, carries that name.
        button.OnButtonClicked();
        _rig.Host.RunFor(0.5f);
        Assert.Equal((int)SelectionsPage.Shop, _rig.Strip.CurrentPageIndex);
        Assert.Equal(end, list.AnchoredPosition.Y, 0.01f);
        // The materials offset is reached exactly, and no frame runs before the check, so the
        // method has to set the position at once.
        shop.GoToMaterialsShop();
        Assert.Equal(shop._MaterialsShopOffset, list.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void The_editors_preview_robot_wears_the_players_team_colour()
    {
        // Set before the editor opens, so the preview parts spawned for the blueprint have to take
        // the colour without a later refresh.
        _rig.Player.PlayerTeamColorIndex = 2;
        var editor = QXBlueprintEditorScreen.Get()!;
        editor.OpenScreen(QXSceneControllerSelections.Get()!.RobotBlueprints![0]);
        _rig.Host.RunFor(0.5f);
        // Entries of the list can be null, and only spawned parts have renderers to check.
        var parts = editor._SpawnedPreviewRobotParts.Where(p => p is not null).ToList();
        Assert.NotEmpty(parts);
        var block = new MaterialPropertyBlock();
        foreach (var part in parts)
            foreach (var r in part!.GetRenderers().Where(EngineObject.IsAlive))
            {
                // The colour is read from the renderer's own property block, not from its
                // material, under the property name that the part itself gives. The one block
                // serves as a read buffer for renderer after renderer.
                r.GetPropertyBlock(block);
                Assert.Equal(_rig.Player.PlayerTeamColor, block.GetColor(part._TeamColorMaterialPropertyName));
            }
    }

    [Fact]
    public void In_battle_each_owned_factory_names_its_owner_and_the_energy_value_fits_its_badge()
    {
        QXPlayScreen.Get()!.OnPlayButtonClicked();
        // Get() gives null until the combat controller exists, and its opponents may come later
        // still, so both are awaited. RunUntil reports false when the time runs out, which fails
        // the test here instead of at a null further down.
        Assert.True(_rig.Host.RunUntil(() => QXSceneControllerCombat.Get() is { } c && c._AIPlayers.Count > 0, 20f));
        _rig.Host.RunFor(1f);

        // Factories without an owner have no name to show and are left out.
        var owned = QXGroundFactory._AllFactories.Where(f => f.OwningPlayer is not null).ToList();
        Assert.NotEmpty(owned);
        foreach (var f in owned)
        {
            // A factory holds several label anchors, of which only the enabled ones count as
            // shown. Their number is checked first because Assert.All would accept none.
            var shown = f._OwnerNameUI.Where(a => a.Enabled).ToList();
            Assert.True(shown.Count > 0, f.SceneObject.Name + " shows no owner label");
            Assert.All(shown, a => Assert.Equal(f.OwningPlayer!.PlayerName, a.GetHudComponent<Text>("player_name")!.text));
            // Legible at the battle camera: the name's letters stay at the smallest caption size on the HUD.
            Assert.All(shown, a =>
            {
                var name = a.GetHudComponent<Text>("player_name")!;
                // The label is scaled on the HUD, so the height seen is font size times scale:
                // size 40 at 0.65 gives 26 and just passes, at 0.6 it gives 24 and fails.
                var k = a.ScreenSpaceTransform!.LocalScale.X;
                Assert.True(name.FontSize * k >= 26f, $"{f.SceneObject.Name}'s owner name is {name.FontSize * k:0.#} units tall on the HUD");
            });
        }

        var value = QXSpawnScreen.Get()!._AvailableEnergy!;
        // Two digits are forced in, because the energy available at this moment may be a narrower
        // number.
        value.text = "20";
        var room = ((RectTransform)value.Transform).Rect.width;
        // Both widths are in the text's own local units, so no scale enters the comparison.
        Assert.True(value.PreferredWidth <= room, $"\"20\" needs {value.PreferredWidth} units, the badge leaves {room}");
    }

    [Fact]
    public void In_battle_no_two_owner_labels_overlap_and_a_long_name_stays_on_one_line_in_its_pill()
    {
        // As long a name as the settings take, of ordinary letters.
        _rig.Player.PlayerName = "ROBOTCOMMANDER7";
        // The player's name is set before play is pressed, so the battle starts with it. The
        // opponent exists only once the battle is up, which is why it is renamed after the wait.
        QXPlayScreen.Get()!.OnPlayButtonClicked();
        Assert.True(_rig.Host.RunUntil(() => QXSceneControllerCombat.Get() is { } c && c._AIPlayers.Count > 0, 20f));
        // The opponent's names run to twelve characters; give it one of the widest.
        QXSceneControllerCombat.Get()!._AIPlayers[0].SetPlayerName("[WMW]Mammoth");
        // Each factory is told to rewrite its label after the renaming, and the second that
        // follows lets the HUD place the new texts before they are measured.
        foreach (var f in QXGroundFactory._AllFactories) f.UpdateOwnerUI();
        _rig.Host.RunFor(1f);

        var owned = QXGroundFactory._AllFactories.Where(f => f.OwningPlayer is not null).ToList();
        // Both long names must own a factory, or the width and overlap checks would pass on
        // shorter labels than the test is about.
        Assert.Contains(owned, f => f.OwningPlayer!.PlayerName == "ROBOTCOMMANDER7");
        Assert.Contains(owned, f => f.OwningPlayer!.PlayerName == "[WMW]Mammoth");
        // One entry per shown label, so a factory with two enabled anchors gives two. The
        // factory's name is carried along for the failure messages.
        var labels = owned.SelectMany(f => f._OwnerNameUI.Where(a => a.Enabled)
            .Select(a => (Factory: f.SceneObject.Name, Name: a.GetHudComponent<Text>("player_name")!))).ToList();
        foreach (var (_, name) in labels)
        {
            var room = ((RectTransform)name.Transform).Rect.width;
            Assert.True(name.PreferredWidth <= room, $"\"{name.text}\" needs {name.PreferredWidth:0} units on one line, its pill leaves {room:0}");
        }
        // On the HUD no two pills cover each other, of one factory or of two facing each other across a road.
        var pills = labels.Select(l => (l.Factory, Corners: ((RectTransform)l.Name.Transform.Parent!).GetWorldCorners())).ToList();
        // Starting j at i + 1 takes each pair once and never compares a pill with itself: three
        // pills give (0,1), (0,2) and (1,2).
        for (var i = 0; i < pills.Count; i++)
            for (var j = i + 1; j < pills.Count; j++)
            {
                var (a, b) = (pills[i].Corners, pills[j].Corners);
                // Corner 0 holds the smaller X and Y and corner 2 the larger, so two upright
                // rectangles are apart when one ends before the other begins on either axis.
                // Touching edges count as apart: X from 0 to 100 beside X from 100 to 180 passes
                // through 100 <= 100.
                var apart = a[2].X <= b[0].X || b[2].X <= a[0].X || a[2].Y <= b[0].Y || b[2].Y <= a[0].Y;
                Assert.True(apart, $"owner labels of {pills[i].Factory} and {pills[j].Factory} overlap on the HUD");
            }
    }
}
