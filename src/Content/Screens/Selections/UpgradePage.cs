/*
 * Builds the upgrade list page and the sub-screen for a single part, and wires both to the screen
 * classes that drive them. Build makes the scrolling window and one inactive tile, which it hands
 * to the list screen as the template to copy together with the grid steps. BuildSubScreens places
 * another tile above four state panels that share one area, and fills two of them through
 * StatRows. Tile is used by both, so a change to it shows in the list and in the sub-screen.
 * Texts, transitions and images are handed over through registries keyed by ids that the screens
 * and tiles hold.
 */
using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Screens.EditorWidgets;
using Our.Game.Screens.Selections;
using Our.Game.UI;
using Our.Game.UI.Scrolling;
using Color = Our.Engine.Color;
using Image = Our.Engine.UI.Image;

namespace Our.Content.Screens.Selections;

/// <summary>
/// The upgrade list (<see cref="QXComponentUpgradeScreen"/>): a scrolling grid of component tiles, two per row, each
/// with the part's picture, name, rarity edge, level, build cost and the overlay of a running or finished upgrade; and
/// the upgrade sub-screen (<see cref="QXComponentUpgradeSubScreen"/>) a tile opens: the next level, the stats now and
/// after, and the panel of the part's upgrade state (start for resources, wait or finish for chips, collect, maximum).
/// </summary>
public static class UpgradePage
{
    public const string PageName = "upgrade_page";
    public const string SubScreenName = "upgrade_sub_screen";

    /// <summary>
    /// Fixed size for each tile: Tile writes it into the rectangle it is given, and the grid steps
    /// in Build and the scroll limit derive from it.
    /// </summary>
    public static readonly Vector2 TileSize = new(476f, 236f);
    public const float TileGapX = 32f;
    public const float TileGapY = 24f;
    public const float ListTop = PageKit.OverlayHeight + 120f;

    public const string UpgradeStartedSound = Audio.SoundNames.UIUpgradeStarted;
    public const string UpgradeFastForwardedSound = Audio.SoundNames.UIPurchase;
    public const string UpgradeCollectedSound = Audio.SoundNames.UIUpgradeDone;
    public const string NotEnoughSound = Audio.SoundNames.UIError;

    /// <summary>Builds the upgrade list under <paramref name="pageRoot"/> (one page of the selections strip) and returns its screen.</summary>
    public static QXComponentUpgradeScreen Build(Transform pageRoot)
    {
        // Both builders make this call before they create a tile, so neither relies on the other
        // having run first.
        PageKit.EnsurePictures();
        var screen = PageKit.Page<QXComponentUpgradeScreen>(PageName, pageRoot, out var content);
        PageKit.Title(content, "UPGRADES", UiIcon.Upgrade, "Tap a part");

        // The visible window between the title and the page buttons; the tiles scroll inside it.
        var window = UiKit.Rect("window", content, Vector2.Zero, Vector2.One, new Vector2(0f, PageKit.BottomBarHeight + 10f), new Vector2(0f, -ListTop));
        // Clips the tiles to the window, so that scrolled rows do not run over the title or the
        // page buttons.
        window.SceneObject.AddComponent<RectMask>();
        // Hangs from the window's top edge, 40 units in from each side, and starts only 10 units
        // tall. No tiles are added here: the screen receives this root by id along with the
        // template.
        var owned = UiKit.Rect("owned_components_root", window, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(40f, -10f), new Vector2(-40f, 0f));
        PageKit.TopPivot(owned);
        var scroll = owned.SceneObject.AddComponent<UIDragVerticalScroll>();
        scroll._ParentScrollWindow = window;
        // One tile height plus 40, so 236 + 40 = 276.
        scroll._MaximumYScrollOffset = TileSize.Y + 40f;
        // A root with no height on the window's bottom edge. It is registered like the owned root,
        // so the screen's second id has a target too.
        var available = UiKit.Rect("available_components_root", window, new Vector2(0f, 0f), new Vector2(1f, 0f), Vector2.Zero, Vector2.Zero);

        // The tile the list copies: kept inactive, so the original itself never comes alive.
        var template = Tile(UiKit.Place("component_tile", content, new Vector2(0f, 1f), Vector2.Zero, TileSize)).SceneObject;
        template.SetActive(false);
        // The template is an object in the page itself, not an asset, so it has to stay in place
        // for as long as the list may copy it.
        screen._ComponentButtonPrefab = template;
        // Steps from one tile to the next: 476 + 32 = 508 across and 236 + 24 = 260 down. The
        // vertical step is negative because y grows upwards. Two columns take 508 + 476 = 984
        // units.
        screen._ButtonOffsetXPixels = (int)(TileSize.X + TileGapX);
        screen._ButtonOffsetYPixels = -(int)(TileSize.Y + TileGapY);
        RegistryBuilder.For(screen.SceneObject)
            .Add<RectTransform>(screen._OwnedComponentsRootID, owned)
            .Add<RectTransform>(screen._AvailableComponentsRootID, available);
        return screen;
    }

    /// <summary>Builds the upgrade sub-screen under <paramref name="uiRoot"/> (the scene's screen canvas) and returns it.</summary>
    public static QXComponentUpgradeSubScreen BuildSubScreens(Transform uiRoot)
    {
        PageKit.EnsurePictures();
        var screen = UiKitBattle.Screen<QXComponentUpgradeSubScreen>(SubScreenName, uiRoot, priority: 30, out var content);
        // The screen gets its sounds as ids; the single not-enough sound covers both resources and
        // chips, as there is one field for it.
        screen._UpgradeStartedAudioID = UpgradeStartedSound;
        screen._UpgradeFastForwardedAudioID = UpgradeFastForwardedSound;
        screen._UpgradeCollectedAudioID = UpgradeCollectedSound;
        screen._NotEnoughResourcesAudioID = NotEnoughSound;
        screen._UnaffordableColor = Palette.Bad;

        // The veil covers the whole screen and is a raycast target, so presses beside the panel
        // land on it and not on the page behind. It is created before the panel so that it lies
        // underneath.
        UiKit.Image(UiKit.Stretch("veil", content), null, new Color(0.02f, 0.03f, 0.06f, 0.78f), raycastTarget: true);
        var panel = UiKit.Place("panel", content, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(980f, 1360f));
        UiKit.Panel(panel);
        // Replays the pop-in on activation, so the code that opens the screen need not start it.
        UiKitBattle.PopIn(panel, 4f)._PlayOnActivated = true;

        var back = PageKit.Action(UiKit.Place("back", panel, new Vector2(0f, 1f), new Vector2(28f, -28f), new Vector2(110f, 96f)), null,
            nameof(QXComponentUpgradeSubScreen.OnBackButtonClicked), ButtonStyle.Secondary, UiIcon.Back);
        _ = back;
        var headlines = new List<Text>
        {
            UiKit.Label(UiKit.TopBand("level_headline", panel, 36f, 90f, 150f), "", UiKit.Size.Heading, Palette.Resources, bold: true),
        };

        // The part itself, as its tile.
        var tileRt = UiKit.Place("upgraded_component_button", panel, new Vector2(0.5f, 1f), new Vector2(0f, -150f), TileSize);
        var tile = Tile(tileRt);
        // Cleared for this tile only; the template in Build keeps the component's own default.
        tile._IsActive = false;

        // Two stat panels share these arrays: entries 0 to 3 belong to the panel with the upgrade
        // button, 4 to 7 to the maximum-level panel. Gains exist only for the first, hence four.
        // Both StatRows calls must run before the registration below, or half of the entries would
        // still be null.
        var names = new Text[8];
        var values = new Text[8];
        var gains = new Text[4];

        // StartUpgrade: the stats now and after, and the upgrade button with its price.
        var (stats, statsPanel) = StatePanel(panel, "stats_root");
        StatRows(stats, names, values, gains, 0, withGain: true);
        var upgradeRt = UiKit.BottomBand("upgrade_button", stats, 20f, 150f, 120f);
        // PriceButton returns the price label, not the button. The label is what gets registered,
        // while the press goes to the handler named here.
        var cost = PageKit.PriceButton(upgradeRt, "UPGRADE", nameof(QXComponentUpgradeSubScreen.OnUpgradeButtonClicked), ButtonStyle.Good,
            "upgradebutton_cost", UiIcon.Resources, Palette.Resources);
        // Pulses the button's whole rectangle. It is registered at the end together with the chips
        // button's pulse, as the sign that the price cannot be paid.
        var costBump = UiKitBattle.Pulse(upgradeRt, 0.12f, 4f);

        // Upgrading: the time left and finishing at once for chips.
        var (wait, waitPanel) = StatePanel(panel, "wait_root");
        PageKit.Caption(UiKit.TopBand("caption", wait, 40f, 50f, 40f), "UPGRADE IN PROGRESS").Alignment = TextAnchor.MiddleCenter;
        UiKit.Icon(UiKit.Place("timer_icon", wait, new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(120f, 120f)), UiIcon.Timer, Palette.Resources);
        // Left empty here and registered under the screen's time-left id, so the text comes from
        // the screen.
        var timeLeft = UiKit.Label(UiKit.TopBand("time_left", wait, 260f, 120f), "", UiKit.Size.Title, Palette.Text, bold: true);
        var bar = UiKit.TopBand("hint", wait, 400f, 60f, 60f);
        UiKit.Label(bar, "Finish now for chips, or come back when the timer runs out.", UiKit.Size.Caption, Palette.TextSecondary);
        var finishRt = UiKit.BottomBand("hc_upgrade_button", wait, 20f, 150f, 120f);
        // Same layout as the upgrade button but with its own handler and its own cost label, so
        // the resource price and the chip price can differ and be shown separately.
        var hcCost = PageKit.PriceButton(finishRt, "FINISH NOW", nameof(QXComponentUpgradeSubScreen.OnHCUpgradeButtonClicked), ButtonStyle.Primary,
            "hc_upgradebutton_cost", UiIcon.Chips, Palette.Chips);
        var hcBump = UiKitBattle.Pulse(finishRt, 0.12f, 4f);

        // CollectUpgrade.
        var (collect, collectPanel) = StatePanel(panel, "collect_root");
        UiKit.Icon(UiKit.Place("ready_icon", collect, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(180f, 180f)), UiIcon.Check, Palette.Good);
        UiKit.Label(UiKit.TopBand("ready", collect, 290f, 90f), "UPGRADE READY", UiKit.Size.Title, Palette.Good, bold: true);
        UiKit.Label(UiKit.TopBand("hint", collect, 400f, 60f, 60f), "Collect it to raise the part's level.", UiKit.Size.Caption, Palette.TextSecondary);
        var collectRt = UiKit.BottomBand("collect_button", collect, 20f, 150f, 120f);
        // Collecting has no price, so this is a plain action button and nothing from this panel
        // but its fade is registered.
        PageKit.Action(collectRt, "COLLECT", nameof(QXComponentUpgradeSubScreen.OnCollectButtonClicked), ButtonStyle.Good, UiIcon.Check,
            UiKit.Size.Heading);

        // MaximumLevel: the stats, no way further.
        var (max, maxPanel) = StatePanel(panel, "max_level_root");
        // Starts at entry 4, so row 0 here is names[4]. No gains array is passed, since there is
        // no next level to compare with.
        StatRows(max, names, values, null, 4, withGain: false);
        UiKit.Label(UiKit.BottomBand("max", max, 40f, 110f), "Fully upgraded", UiKit.Size.Heading, Palette.Resources, bold: true);

        // Everything the screen works with is registered here, under ids read from the screen.
        // Where an id takes several targets, their order is the array's order, so stat entry i and
        // entry i + 4 are the same row in the two panels. Both pulses share one id and are reached
        // together; the one in a hidden panel is not seen.
        RegistryBuilder.For(screen.SceneObject)
            .Add<Text>(screen._HeadlineTextID, headlines.ToArray())
            .Add<Text>(screen._StatLineNameID, names)
            .Add<Text>(screen._StatLineValueID, values)
            .Add<Text>(screen._StatLineUpgradeValueID, gains)
            .Add<Text>(screen._UpgradeCostID, cost)
            .Add<Text>(screen._UpgradeTimeLeftID, timeLeft)
            .Add<Text>(screen._UpgradeHCCostID, hcCost)
            .Add<TransitionsBase>(screen._UpgradeRootTransitonID, statsPanel)
            .Add<TransitionsBase>(screen._WaitRootTransitonID, waitPanel)
            .Add<TransitionsBase>(screen._CollectRootTransitonID, collectPanel)
            .Add<TransitionsBase>(screen._MaxLevelRootTransitionID, maxPanel)
            .Add<TransitionsBase>(screen._NotEnoughResourcesTransitionID, costBump, hcBump)
            .Add<QXBlueprintComponentButton>(screen._BlueprintComponentID, tile);
        return screen;
    }

    /// <summary>The panel of one upgrade state: below the tile, hidden until its state shows it.</summary>
    private static (RectTransform Rt, CanvasGroupUITransition Fade) StatePanel(RectTransform panel, string name)
    {
        // Each state panel fills the same rectangle, so they lie on top of each other and just one
        // should be shown at a time. In the panel of 1360 the insets leave 1360 - 420 - 40 = 900
        // units of height.
        var rt = UiKit.Rect(name, panel, Vector2.Zero, Vector2.One, new Vector2(40f, 40f), new Vector2(-40f, -420f));
        return (rt, PageKit.Panel(rt));
    }

    /// <summary>Four stat rows (name, value, and the next level's gain) from entry <paramref name="first"/> on.</summary>
    private static void StatRows(RectTransform parent, Text[] names, Text[] values, Text[]? gains, int first, bool withGain)
    {
        // Four rows of 96 make a band of 384; it starts 30 below the panel's top and ends at 414,
        // well above the button at the foot.
        const float rowHeight = 96f;
        var rows = UiKit.TopBand("stat_rows", parent, 30f, 4 * rowHeight, 20f);
        UiKit.Panel(rows, Palette.BackgroundBottom.WithAlpha(0.7f), shadow: false);
        for (var i = 0; i < 4; i++)
        {
            var row = UiKit.TopBand("row_" + i, rows, i * rowHeight, rowHeight, 30f);
            // Writes into the caller's arrays at first + i: with first = 4, row 2 fills names[6]
            // and values[6]. The arrays therefore need at least first + 4 entries. The name takes
            // the left half of the row, the value the next quarter and the gain the last.
            names[first + i] = UiKit.Label(UiKit.Rect("stat_line_desc", row, Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero), "",
                UiKit.Size.Body, Palette.TextSecondary, align: TextAnchor.MiddleLeft);
            values[first + i] = UiKit.Label(UiKit.Rect("stat_line_value", row, new Vector2(0.5f, 0f), new Vector2(0.75f, 1f), Vector2.Zero, Vector2.Zero), "",
                UiKit.Size.Heading, Palette.Text, bold: true, align: withGain ? TextAnchor.MiddleRight : TextAnchor.MiddleRight);
            // Gains are indexed by i alone, without first, so the array needs four entries
            // whatever first is. Without gains the last quarter of the row stays empty.
            if (withGain && gains is not null)
                gains[i] = UiKit.Label(UiKit.Rect("stat_line_upgrade_value", row, new Vector2(0.75f, 0f), Vector2.One, Vector2.Zero, Vector2.Zero), "",
                    UiKit.Size.Body, Palette.Good, bold: true, align: TextAnchor.MiddleRight);
        }
    }

    /// <summary>
    /// A component tile into <paramref name="rt"/>: rarity edge, the part's picture in a disc, name, level badge, build
    /// cost, and the overlays of a running upgrade (with its time left) and of a finished one.
    /// </summary>
    public static QXBlueprintComponentButton Tile(RectTransform rt)
    {
        // Overrides whatever size the caller gave the rectangle, because the offsets below are
        // laid out for this size.
        rt.SizeDelta = TileSize;
        var o = rt.SceneObject;
        var fill = UiKit.Panel(rt, Palette.PanelRaised, Color.Clear);
        var edges = new List<Image>();
        // One complete edge per rarity, all left enabled here. They are registered in this order,
        // Normal, Rare, Epic, so a rarity added or moved in this array shifts the entries behind
        // the id.
        foreach (var rarity in new[] { QXRobotPartData.ERobotPartRarity.Normal, QXRobotPartData.ERobotPartRarity.Rare, QXRobotPartData.ERobotPartRarity.Epic })
        {
            var edge = UiKit.Stretch("rarity_" + rarity.ToString().ToLowerInvariant(), rt);
            edges.Add(UiKit.Image(edge, UiSprites.PanelBorder(UiKit.Radius, 4f), PageKit.Rarity(rarity)));
            // A bar 10 units wide along the left side, held 18 units off the top and bottom so
            // that it stays clear of the rounded corners. As a child of the edge object it is
            // switched along with that object.
            var stripe = UiKit.Rect("stripe", edge, Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 18f), new Vector2(10f, -18f));
            UiKit.Image(stripe, UiSprites.Panel(5f), PageKit.Rarity(rarity));
        }
        var highlight = UiKit.Image(UiKit.Stretch("edge_highlight", rt), UiSprites.PanelBorder(UiKit.Radius, 7f), Palette.Text);
        // Only the image is disabled, not its object, so showing the highlight means enabling the
        // component registered below.
        highlight.Enabled = false;

        // Holds all that belongs to an obtainable part, including both upgrade overlays, so these
        // fade in and out with it.
        var ready = Look(rt, "ready");
        var disc = UiKit.Place("disc", ready, new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(160f, 160f));
        UiKit.Image(disc, UiSprites.Circle(), Palette.BackgroundBottom).Type = Image.ImageType.Simple;
        // Starts without a sprite and is registered as the tile's icon, so each copy can show its
        // own part. The inset of 24 on each side leaves 112 of the disc's 160 units.
        var icon = UiKit.Image(UiKit.Rect("component_icon", disc, Vector2.Zero, Vector2.One, new Vector2(24f, 24f), new Vector2(-24f, -24f)), null, Palette.Text);
        // Starts at 204, which is the disc's 26 + 160 plus a gap of 18, and takes the strip from
        // 18 to 96 below the top. The overlays are placed from 98 on, under the name.
        var name = UiKit.Label(UiKit.Rect("name", ready, new Vector2(0f, 1f), Vector2.One, new Vector2(204f, -96f), new Vector2(-16f, -18f)), "",
            UiKit.Size.Caption, Palette.Text, bold: true, align: TextAnchor.UpperLeft);
        var levelRt = UiKit.Place("level", ready, new Vector2(0f, 0f), new Vector2(204f, 22f), new Vector2(120f, 56f));
        UiKit.Image(levelRt, UiSprites.Panel(22f), Palette.BackgroundBottom);
        UiKit.Label(UiKit.Rect("caption", levelRt, Vector2.Zero, new Vector2(0.5f, 1f), new Vector2(8f, 0f), Vector2.Zero), "LV", UiKit.Size.Small,
            Palette.TextSecondary, bold: true);
        var level = UiKit.Label(UiKit.Rect("value", levelRt, new Vector2(0.45f, 0f), Vector2.One, Vector2.Zero, new Vector2(-8f, 0f)), "1",
            UiKit.Size.Caption, Palette.Text, bold: true);
        // Shown with the energy icon, yet registered under the id _BPTimeToBuildID; the "0" stays
        // until something writes to that text.
        var cost = PageKit.IconValue(UiKit.Place("cost", ready, new Vector2(1f, 0f), new Vector2(-16f, 22f), new Vector2(110f, 56f)),
            UiIcon.Energy, Palette.Energy, "0", UiKit.Size.Caption);

        // This overlay and the finished one use the same place and size, so at most one should be
        // active. Both start inactive, which is the look of a part with no upgrade under way.
        var running = UiKit.Place("upgrade_running_overlay", ready, new Vector2(1f, 1f), new Vector2(-12f, -98f), new Vector2(236f, 52f));
        UiKit.Image(running, UiSprites.Panel(24f), Palette.Resources.WithAlpha(0.18f));
        var runningText = PageKit.IconValue(UiKit.Stretch("time", running), UiIcon.Timer, Palette.Resources, "", UiKit.Size.Caption, Palette.Resources);
        // The timer sits on the overlay's own object, so it is switched on and off with the
        // overlay. It gets its label now, but its tile only further down, once that component
        // exists.
        var timer = running.SceneObject.AddComponent<QXUpgradeTileTimer>();
        timer._TimeText = runningText;
        running.SceneObject.SetActive(false);
        var readyOverlay = UiKit.Place("upgrade_ready_overlay", ready, new Vector2(1f, 1f), new Vector2(-12f, -98f), new Vector2(236f, 52f));
        UiKit.Image(readyOverlay, UiSprites.Panel(24f), Palette.Good);
        PageKit.IconValue(UiKit.Stretch("text", readyOverlay), UiIcon.Check, Palette.Text, "READY", UiKit.Size.Caption);
        readyOverlay.SceneObject.SetActive(false);

        var notReady = Look(rt, "not_ready");
        UiKit.Icon(UiKit.Place("lock", notReady, new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(90f, 90f)), UiIcon.Lock, Palette.Neutral);
        UiKit.Label(UiKit.Rect("text", notReady, Vector2.Zero, Vector2.One, new Vector2(200f, 0f), new Vector2(-16f, 0f)), "Win its arena",
            UiKit.Size.Caption, Palette.TextSecondary, align: TextAnchor.MiddleLeft);
        // An empty look: it draws nothing itself, but gives the tile's third transition id a
        // controller to steer.
        var clear = Look(rt, "clear");

        var tile = o.AddComponent<QXBlueprintComponentButton>();
        UiKit.ClickSound(o);
        // Completes the link left open above; the tile component is added after the overlays, so
        // this cannot be set any earlier.
        timer._Tile = tile;
        // The pressed look darkens by multiplying with a grey of 0.8, so the tile keeps its hue.
        // It is aimed at the background panel, which is registered as the colour-effects graphic.
        tile._PressedColor._Color = new Color(0.8f, 0.8f, 0.8f);
        tile._PressedColor._ColorMode = UIOurButton.EButtonColorMode.MultiplyColor;
        tile._PressedColor._ColorMultIntensity = 1f;
        var press = UiKitBattle.Press(rt);
        // Ties the tile's ids to the objects built above, on the tile's own object, so every tile
        // built here has its own set. The three controllers are fetched from the look objects and
        // must have been put there by Look; the "!" only quiets the compiler. The last three ids
        // have no target on this tile and are entered as optional.
        RegistryBuilder.For(o)
            .Add<Text>(tile._BPNameID, name)
            .Add<Text>(tile._BPTimeToBuildID, cost)
            .Add<Text>(tile._ComponentLevelID, level)
            .Add<TransitionsController>(tile._AvailableTransitionID, ready.GetComponent<TransitionsController>()!)
            .Add<TransitionsController>(tile._NotAvailableTransitionID, notReady.GetComponent<TransitionsController>()!)
            .Add<TransitionsController>(tile._ClearTransitionID, clear.GetComponent<TransitionsController>()!)
            .Add<Image>(tile._ComponentIconID, icon)
            .Add<Image>(tile._RarityEdgeID, edges.ToArray())
            .Add<Image>(tile._EdgeHighlightID, highlight)
            .Add<RectTransform>(tile._UpgradeReadyRootID, readyOverlay)
            .Add<RectTransform>(tile._UpgradeRunningRootID, running)
            .Add<Graphic>(tile._ColorEffectsGraphicID, fill)
            .Add<TransitionsBase>(tile._PressedTransitionEffectID, press)
            .AddOptional<TransitionsBase>(tile._StartTransitionEffectID)
            .AddOptional<TransitionsBase>(tile._DisabledTransitionEffectID)
            .AddOptional<Transform>(tile._ObjectsToEnableOnPressID);
        return tile;
    }

    /// <summary>One look of a tile: a group that fades in, steered by its transitions controller.</summary>
    private static RectTransform Look(RectTransform tile, string name)
    {
        var rt = UiKit.Stretch(name, tile);
        // The controller has to end up on this same object, because Tile later asks the returned
        // rectangle for it. Three looks are stretched over one tile, so they overlap and rely on
        // their controllers to show one at a time.
        PageKit.Controller(rt, UiKitBattle.Fade(rt, 0f, 1f, 5f));
        return rt;
    }
}
