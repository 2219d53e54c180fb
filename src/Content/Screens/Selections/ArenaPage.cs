/*
 * Builds the object tree of the arena page and wires it by id, without looking at what the player
 * owns. Build takes the mission data from its caller or from resources, lays out a masked
 * scrolling list and calls Panel once per arena; Panel calls MapButton for its map slots. A
 * panel's maps and its purchase view are both built over the same area and registered under
 * separate ids. The screen component has to be on the panel before that registration, because its
 * own fields supply the ids.
 */
using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Screens.Selections;
using Our.Game.UI;
using Our.Game.UI.Scrolling;
using Color = Our.Engine.Color;
using Image = Our.Engine.UI.Image;

namespace Our.Content.Screens.Selections;

/// <summary>
/// The arena page (<see cref="QXArenaSelectionScreen"/>): a scrolling list with one panel
/// (<see cref="QXArenaPurchaseScreen"/>) per arena of the mission data. A panel shows the arena's name and picture on
/// its colour; an owned arena its maps (number, crowns, finished / playable / locked), any other the parts it brings
/// with their costs and the claim button (free) or the buy button with its chips price.
/// </summary>
public static class ArenaPage
{
    public const string PageName = "arena_page";
    public const string MissionDataPath = "MissionData";
    public const string NotEnoughChipsSound = Audio.SoundNames.UIError;

    public const float ListTop = PageKit.OverlayHeight + 120f;
    /// <summary>
    /// Fixed, because the list's length, the panel positions and the body inside a panel follow
    /// from it: 560 less the body's insets of 190 above and 24 below leaves 346 units for maps or
    /// parts.
    /// </summary>
    public const float PanelHeight = 560f;
    public const float PanelGap = 30f;
    /// <summary>
    /// The buttons share the row's width, so a higher count makes them narrower. The number of gaps
    /// in the width formula is a literal 3, one less than this, and has to change with it.
    /// </summary>
    public const int MapButtons = 4;
    public const int Previews = 4;

    /// <summary>
    /// Builds the arena page under <paramref name="pageRoot"/> (one page of the selections strip) with a panel for every
    /// arena of <paramref name="missions"/> (the game's mission data when none is given) and returns its screen.
    /// </summary>
    public static QXArenaSelectionScreen Build(Transform pageRoot, QXMissionData? missions = null)
    {
        PageKit.EnsurePictures();
        var screen = PageKit.Page<QXArenaSelectionScreen>(PageName, pageRoot, out var content);
        PageKit.Title(content, "ARENAS", UiIcon.Arena, "Pick a map");

        // Data passed in wins over the resource. If the resource or its arena list is null, an
        // empty list takes its place and the page is built without panels.
        var arenas = (missions ?? Resources.Load<QXMissionData>(MissionDataPath))?.Arenas ?? new List<QXMissionData.QXArenaInfo>();
        var window = UiKit.Rect("window", content, Vector2.Zero, Vector2.One, new Vector2(0f, PageKit.BottomBarHeight + 10f), new Vector2(0f, -ListTop));
        window.SceneObject.AddComponent<RectMask>();
        // A panel counts with the gap below it, so three arenas give 3 * (560 + 30) = 1770 units,
        // the last 30 being empty space at the end. The loop below uses the same step and puts the
        // third panel at 1180.
        var total = arenas.Count * (PanelHeight + PanelGap);
        var list = UiKit.Rect("arena_list", window, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(36f, -total), new Vector2(-36f, 0f));
        PageKit.TopPivot(list);
        var scroll = list.SceneObject.AddComponent<UIDragVerticalScroll>();
        scroll._ParentScrollWindow = window;
        // Every panel keeps its height whether its arena is owned or not, so owning one does not shorten the list.
        var size = list.SceneObject.AddComponent<QXArenaSelectionScrollSizeOptimized>();
        size._ScrollSizeReductionPerArena = 0f;

        for (var i = 0; i < arenas.Count; i++)
            Panel(list, arenas[i], i * (PanelHeight + PanelGap));
        return screen;
    }

    /// <summary>
    /// Builds one panel but leaves its content open: the id is the one value copied from the arena,
    /// while name, picture and colour are registered empty or neutral for the screen component to
    /// fill in.
    /// </summary>
    private static QXArenaPurchaseScreen Panel(RectTransform list, QXMissionData.QXArenaInfo arena, float top)
    {
        var rt = UiKit.TopBand("arena_" + arena._ArenaID, list, top, PanelHeight);
        var panel = rt.SceneObject.AddComponent<QXArenaPurchaseScreen>();
        panel._ArenaID = arena._ArenaID;
        panel._EnabledOnStart = true;
        panel._NotEnoughChipsText = "Win battles for chips, or trade for them in the shop.";
        panel._NotEnoughChipsScreenSize = new Vector2(760f, 400f);
        panel._NotEnoughChipsAudioID = NotEnoughChipsSound;
        UiKit.Stretch("content", rt).SceneObject.AddComponent<UIScreenContent>();

        UiKit.Panel(rt);
        // The header on the arena's colour: its picture in a disc and its name.
        var header = UiKit.TopBand("header", rt, 0f, 170f);
        var background = UiKit.Image(UiKit.Rect("arena_background", header, Vector2.Zero, Vector2.One, new Vector2(3f, 0f), new Vector2(-3f, -3f)),
            UiSprites.Panel(UiKit.Radius), Color.White);
        UiKit.Image(UiKit.Stretch("shade", header), UiSprites.FadeRight(), new Color(0f, 0f, 0f, 0.35f));
        var disc = UiKit.Place("disc", header, new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(130f, 130f));
        UiKit.Image(disc, UiSprites.Circle(), new Color(0f, 0f, 0f, 0.35f)).Type = Image.ImageType.Simple;
        var image = UiKit.Image(UiKit.Rect("arena_image", disc, Vector2.Zero, Vector2.One, new Vector2(18f, 18f), new Vector2(-18f, -18f)), null, Palette.Text);
        var name = UiKit.Label(UiKit.Rect("arena_name", header, Vector2.Zero, Vector2.One, new Vector2(176f, 0f), new Vector2(-20f, 0f)), "",
            UiKit.Size.Heading, Palette.Text, bold: true, align: TextAnchor.MiddleLeft, outline: true);

        var body = UiKit.Rect("body", rt, Vector2.Zero, Vector2.One, new Vector2(24f, 24f), new Vector2(-24f, -190f));

        // Owned: the maps.
        var maps = UiKit.Stretch("main_page", body);
        var mapsAnim = PageKit.Panel(maps);
        PageKit.Caption(UiKit.TopBand("caption", maps, 0f, 44f, 8f), "MAPS");
        var mapButtons = new List<QXArenaMapSelectionButton>();
        // The width left after the list's insets (2 * 36), the body's insets (2 * 24) and three
        // gaps of 20: at a reference width of 1080 that is 900 / 4 = 225. Steps of 245 then end
        // the fourth button at 960, the body's right edge.
        var mapWidth = (Screen.ReferenceWidth - 72f - 48f - 3 * 20f) / MapButtons;
        for (var j = 0; j < MapButtons; j++)
            mapButtons.Add(MapButton(UiKit.Place("map_" + j, maps, new Vector2(0f, 0f), new Vector2(j * (mapWidth + 20f), 0f), new Vector2(mapWidth, 280f))));

        // Not owned: the parts it brings, and how to get it.
        var previews = UiKit.Stretch("component_preview", body);
        var previewAnim = PageKit.Panel(previews);
        PageKit.Caption(UiKit.TopBand("caption", previews, 0f, 44f, 8f), "NEW PARTS");
        // Parallel lists: index c in names, icons, shadows and costs is the same part slot, so the
        // loop must add to all four on each pass.
        var names = new List<Text>();
        var icons = new List<Image>();
        var shadows = new List<Image>();
        var costs = new List<Text>();
        var previewWidth = 150f;
        for (var c = 0; c < Previews; c++)
        {
            var slot = UiKit.Place("part_" + c, previews, new Vector2(0f, 1f), new Vector2(c * (previewWidth + 14f), -54f), new Vector2(previewWidth, 240f));
            UiKit.Image(slot, UiSprites.Panel(18f), Palette.PanelRaised);
            var iconRt = UiKit.Place("icon", slot, new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(96f, 96f));
            // Equal offsets on both corners move the shadow 4 right and 6 down without resizing
            // it. It is created before the icon so that it is drawn behind it.
            shadows.Add(UiKit.Image(UiKit.Rect("component_icon_shadow", iconRt, Vector2.Zero, Vector2.One, new Vector2(4f, -6f), new Vector2(4f, -6f)), null,
                new Color(0f, 0f, 0f, 0.45f)));
            icons.Add(UiKit.Image(UiKit.Stretch("component_icon", iconRt), null, Palette.Text));
            names.Add(UiKit.Label(UiKit.Rect("component_name", slot, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(6f, 56f), new Vector2(-6f, 126f)), "",
                UiKit.Size.Small, Palette.Text, bold: true));
            costs.Add(PageKit.IconValue(UiKit.Rect("component_resource", slot, Vector2.Zero, new Vector2(1f, 0f), new Vector2(20f, 8f), new Vector2(-20f, 52f)),
                UiIcon.Energy, Palette.Energy, "", UiKit.Size.Small));
        }
        // Takes the width the part slots leave over: 1080 - 72 - 48 - 4 * (150 + 14) = 304 units.
        var buy = UiKit.Place("purchase_area", previews, new Vector2(1f, 1f), new Vector2(0f, -54f), new Vector2(Screen.ReferenceWidth - 72f - 48f - Previews * (previewWidth + 14f), 240f));
        var buyAnim = PageKit.Panel(buy);
        // The claim and buy roots fill the same area and are registered separately, so the one
        // that does not apply can be hidden. Both buttons name the same handler, and nothing
        // passed from here tells it which of them was pressed.
        var claimRoot = UiKit.Stretch("claim_button_root", buy);
        var claim = PageKit.Action(UiKit.Rect("claim", claimRoot, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), "CLAIM",
            nameof(QXArenaPurchaseScreen.OnPurchaseButtonClicked), ButtonStyle.Good, textSize: UiKit.Size.Heading);
        var hcRoot = UiKit.Stretch("purchase_whc_button_root", buy);
        var buyRt = UiKit.Stretch("buy", hcRoot);
        var price = PageKit.PriceButton(buyRt, "BUY", nameof(QXArenaPurchaseScreen.OnPurchaseButtonClicked), ButtonStyle.Primary,
            "purchase_button_hc_price", UiIcon.Chips, Palette.Chips);
        var buyButton = buyRt.SceneObject.GetComponent<UIOurButton>()!;
        _ = claim;

        RegistryBuilder.For(rt.SceneObject)
            .Add<TransitionsBase>(panel._ComponentPreviewRootAnimID, previewAnim)
            .Add<TransitionsBase>(panel._MainPageAnimID, mapsAnim)
            .Add<Text>(panel._ArenaNameID, name)
            .Add<Image>(panel._ArenaImageID, image)
            .Add<Image>(panel._ArenaBackgroundID, background)
            .Add<Text>(panel._ComponentPreviewNameID, names.ToArray())
            .Add<Image>(panel._ComponentPreviewIconID, icons.ToArray())
            .Add<Image>(panel._ComponentPreviewIconShadowID, shadows.ToArray())
            .Add<Text>(panel._ComponentPreviewResourceCostID, costs.ToArray())
            .Add<UIOurButton>(panel._PurchaseButtonID, buyButton)
            .Add<TransitionsBase>(panel._PurchaseButtonAnimID, buyAnim)
            .Add<QXArenaMapSelectionButton>(panel._ArenaMapButtonID, mapButtons.ToArray())
            .Add<RectTransform>(panel._ClaimButtonRootID, claimRoot)
            .Add<RectTransform>(panel._PurchaseHCButtonRootID, hcRoot)
            .Add<Text>(panel._PurchaseButtonHCPriceID, price);
        return panel;
    }

    /// <summary>A map button: its number large, and one of three looks: crowns won, playable, or locked.</summary>
    private static QXArenaMapSelectionButton MapButton(RectTransform rt)
    {
        rt.Pivot = Vector2.Zero;
        var button = UiKit.Button<QXArenaMapSelectionButton>(rt, null, ButtonStyle.Secondary);
        button._ButtonType = UIOurButton.EOurButtonType.LockedSelectable;
        // The ring reaches 6 units past the button on each side, and its corner radius grows by
        // the same 6 to keep the corners parallel. It starts hidden and is handed to the button's
        // press entry at the end of this method.
        var selected = UiKit.Rect("selected", rt, Vector2.Zero, Vector2.One, new Vector2(-6f, -6f), new Vector2(6f, 6f));
        UiKit.Image(selected, UiSprites.PanelBorder(UiKit.Radius + 6f, 6f), Palette.Accent);
        selected.SceneObject.SetActive(false);
        var index = UiKit.Label(UiKit.TopBand("map_index", rt, 20f, 110f), "1", UiKit.Size.Title, Palette.Text, bold: true);

        var finished = UiKit.BottomBand("arena_finished_root", rt, 20f, 90f, 16f);
        UiKit.Image(finished, UiSprites.Panel(24f), Palette.Resources.WithAlpha(0.2f));
        var crowns = PageKit.IconValue(UiKit.Stretch("owned_crowns", finished), UiIcon.Crown, Palette.Resources, "0", UiKit.Size.Heading);
        var notFinished = UiKit.BottomBand("arena_not_finished_root", rt, 20f, 90f, 16f);
        UiKit.Image(notFinished, UiSprites.Panel(24f), Palette.Accent);
        PageKit.IconValue(UiKit.Stretch("play", notFinished), UiIcon.Play, Palette.Text, "PLAY", UiKit.Size.Caption);
        var locked = UiKit.Stretch("arena_not_available_root", rt);
        UiKit.Image(locked, UiSprites.Panel(UiKit.Radius), new Color(0.03f, 0.05f, 0.09f, 0.72f));
        UiKit.Icon(UiKit.Place("lock", locked, new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(72f, 72f)), UiIcon.Lock, Palette.Neutral);
        // Finished and not finished share one band at the foot and both start hidden, while the
        // locked cover stays on. A button that has not been updated yet therefore looks locked,
        // not playable.
        notFinished.SceneObject.SetActive(false);
        finished.SceneObject.SetActive(false);

        RegistryBuilder.For(rt.SceneObject)
            .Add<Text>(button._OwnedCrowsTextID, crowns)
            .Add<Text>(button._MapIndexID, index)
            .Add<Transform>(button._ArenaNotFinishedRootID, notFinished)
            .Add<Transform>(button._ArenaFinishedRootID, finished)
            .Add<Transform>(button._ArenaNotAvailableRootID, locked);
        // The selection ring shows while the map is the selected one.
        var reg = rt.SceneObject.GetComponent<RequiredComponentsWithID>()!;
        // Adds to an entry that must already exist: its id is not among those registered above,
        // and a missing entry would fail here on the null. Adding keeps whatever else the button
        // enables on press.
        reg.FindStoredComponent(button._ObjectsToEnableOnPressID)!._Components.Add(selected);
        return button;
    }
}
