/*
 * Builds the shop page in code and wires it to the screen class that runs it. Build lays out a
 * clipped window with one long list inside, writes each section's offset into the screen, then has
 * Section make a framed panel per section, whose returned body is filled by Chips, Materials or
 * Skins. The list's scroller is registered under an id the screen holds, while the title row's
 * shortcuts name the screen's handlers as strings. Nothing here trades or scrolls: the code only
 * sets the amounts, ids, offsets and handler names that the components work from.
 */
using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Screens.Selections;
using Our.Game.UI.Scrolling;
using Color = Our.Engine.Color;

namespace Our.Content.Screens.Selections;

/// <summary>
/// The shop (<see cref="QXShopScreen"/>), page 0 of the strip: a scrolling list of three sections, chips, materials
/// (the buttons that exchange chips for resources) and skins, each reached at its offset by the overlay's shortcuts
/// and by the shortcuts on the shop's own title row.
/// </summary>
public static class ShopPage
{
    public const string PageName = "shop_page";
    public const string NotEnoughChipsSound = Audio.SoundNames.UIError;

    /// <summary>
    /// The shortcut row starts at OverlayHeight + 19 and is 72 tall, so it ends at OverlayHeight +
    /// 91, 29 units above the list window.
    /// </summary>
    public const float ListTop = PageKit.OverlayHeight + 120f;
    /// <summary>
    /// The three heights feed the list's total, the panels and the screen's offsets, so a section
    /// is resized here and the ones below it move along.
    /// </summary>
    public const float ChipsHeight = 520f;
    public const float MaterialsHeight = 900f;
    public const float SkinsHeight = 520f;

    /// <summary>The exchange offers: chips paid, resources received.</summary>
    public static readonly (int Chips, int Resources)[] Offers = [(10, 1000), (50, 5500), (100, 12000), (250, 32000)];

    /// <summary>Builds the shop under <paramref name="pageRoot"/> (page 0 of the selections strip) and returns its screen.</summary>
    public static QXShopScreen Build(Transform pageRoot)
    {
        var screen = PageKit.Page<QXShopScreen>(PageName, pageRoot, out var content);
        PageKit.Title(content, "SHOP", UiIcon.Shop);

        var window = UiKit.Rect("window", content, Vector2.Zero, Vector2.One, new Vector2(0f, PageKit.BottomBarHeight + 10f), new Vector2(0f, -ListTop));
        window.SceneObject.AddComponent<RectMask>();
        // 520 + 900 + 520 plus three gaps of 30 makes 2030: two gaps between the sections and one
        // below the last, which ends at 2000.
        var total = ChipsHeight + MaterialsHeight + SkinsHeight + 3 * 30f;
        // Both anchors sit on the window's top edge and the offsets run from -total to 0, so the
        // list is as tall as its sections however tall the window is.
        var list = UiKit.Rect("scroll_component", window, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(40f, -total), new Vector2(-40f, 0f));
        PageKit.TopPivot(list);
        var scroll = list.SceneObject.AddComponent<UIDragVerticalScroll>();
        scroll._ParentScrollWindow = window;

        // Distances from the list's top: 0, then 520 + 30 = 550, then 520 + 900 + 60 = 1480. They
        // must be set before the sections are built, because the materials and skins panels take
        // their top from these fields; that keeps panel and shortcut target the same.
        screen._ChipsShopOffset = 0;
        screen._MaterialsShopOffset = (int)(ChipsHeight + 30f);
        screen._SkinsShopOffset = (int)(ChipsHeight + MaterialsHeight + 60f);

        Shortcuts(content);
        Chips(Section(list, "chips", 0f, ChipsHeight, "CHIPS", UiIcon.Chips, Palette.Chips));
        Materials(Section(list, "materials", screen._MaterialsShopOffset, MaterialsHeight, "MATERIALS", UiIcon.Resources, Palette.Resources));
        Skins(Section(list, "skins", screen._SkinsShopOffset, SkinsHeight, "SKINS", UiIcon.Robot, Palette.Player));

        RegistryBuilder.For(screen.SceneObject).Add<UIDragVerticalScroll>(screen._ScrollComponentID, scroll);
        return screen;
    }

    /// <summary>The sections' shortcuts on the title row, right of the title: each scrolls the list to its section.</summary>
    public static readonly (string Name, string Label, string Handler)[] ShortcutButtons =
    [
        ("to_chips", "CHIPS", nameof(QXShopScreen.GoToChipsShop)),
        ("to_materials", "MATERIALS", nameof(QXShopScreen.GoToMaterialsShop)),
        ("to_skins", "SKINS", nameof(QXShopScreen.GoToSkinsShop)),
    ];

    private static void Shortcuts(RectTransform content)
    {
        const float width = 190f, gap = 12f;
        var row = UiKit.TopBand("shortcuts", content, PageKit.OverlayHeight + 19f, 72f, 40f);
        for (var i = 0; i < ShortcutButtons.Length; i++)
        {
            var (name, label, handler) = ShortcutButtons[i];
            // Counts back from the row's right edge so the last button sits at 0: with three
            // buttons of 190 and gaps of 12, x is -404, -202 and 0. A further entry pushes the
            // others left, towards the title.
            var x = -(ShortcutButtons.Length - 1 - i) * (width + gap);
            var rt = UiKit.Place(name, row, new Vector2(1f, 0.5f), new Vector2(x, 0f), new Vector2(width, 72f));
            // The button keeps its handler as a method name; the table takes it from nameof, so a
            // rename in the screen class cannot leave a stale string behind.
            UiKit.Button(rt, label, ButtonStyle.Secondary, textSize: UiKit.Size.Small)._OnPressInvokeFunction = handler;
        }
    }

    /// <summary>A section panel with its heading; returns the body under the heading.</summary>
    private static RectTransform Section(RectTransform list, string name, float top, float height, string title, UiIcon icon, Color color)
    {
        var rt = UiKit.TopBand(name, list, top, height);
        UiKit.Panel(rt);
        var head = UiKit.TopBand("heading", rt, 24f, 80f, 36f);
        UiKit.Icon(UiKit.Place("icon", head, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(72f, 72f)), icon, color);
        UiKit.Label(UiKit.Rect("text", head, Vector2.Zero, Vector2.One, new Vector2(92f, 0f), Vector2.Zero), title, UiKit.Size.Heading, Palette.Text,
            bold: true, align: TextAnchor.MiddleLeft);
        // The top inset of 120 clears the heading, which ends at 24 + 80 = 104. With 30 off the
        // bottom, a 520 section leaves a body of 370 and the 900 one a body of 750.
        return UiKit.Rect("body", rt, Vector2.Zero, Vector2.One, new Vector2(36f, 30f), new Vector2(-36f, -120f));
    }

    private static void Chips(RectTransform body)
    {
        UiKit.Icon(UiKit.Place("chips", body, new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(150f, 150f)), UiIcon.Chips, Palette.Chips);
        UiKit.Label(UiKit.TopBand("how", body, 180f, 170f, 10f),
            "Chips are won in battle: finish a map before its target time for the best share. Spend them on arenas, faster upgrades and materials.",
            UiKit.Size.Caption, Palette.TextSecondary);
    }

    /// <summary>
    /// Two offers per row, 330 units per row below a 90-unit strip for the text. Two rows end at
    /// 730 of the body's 750, so a fifth offer would need a larger MaterialsHeight.
    /// </summary>
    private static void Materials(RectTransform body)
    {
        UiKit.Label(UiKit.TopBand("how", body, 0f, 60f), "Trade chips for resources to build and upgrade parts.", UiKit.Size.Caption,
            Palette.TextSecondary);
        for (var i = 0; i < Offers.Length; i++)
        {
            // Offer 3 gives column 1, row 1: the right half, from 420 down to 730 below the body's
            // top. Each tile gives up 14 units on its inner side, leaving 28 between columns, and
            // 20 at its foot.
            var (col, row) = (i % 2, i / 2);
            var rt = UiKit.Rect("offer_" + i, body, new Vector2(col * 0.5f, 1f), new Vector2(col * 0.5f + 0.5f, 1f),
                new Vector2(col == 0 ? 0f : 14f, -90f - (row + 1) * 330f + 20f), new Vector2(col == 0 ? -14f : 0f, -90f - row * 330f));
            Offer(rt, Offers[i].Chips, Offers[i].Resources);
        }
    }

    /// <summary>An exchange button: the resources received large, the chips paid on a pill below.</summary>
    private static void Offer(RectTransform rt, int chips, int resources)
    {
        var button = UiKit.Button<QXShopScreenButtonMaterials>(rt, null, ButtonStyle.Secondary);
        // Both the trade and its limits follow from these two amounts; the offer (50, 5500) sets
        // 50 to remove and 5500 to add.
        button._NumRareResourcesToRemove = chips;
        button._NumResourcesToAdd = resources;
        button._NotEnoughChipsAudioID = NotEnoughChipsSound;
        UiKit.Icon(UiKit.Place("icon", rt, new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(110f, 110f)), UiIcon.Resources, Palette.Resources);
        var res = UiKit.Label(UiKit.TopBand("resources", rt, 140f, 64f), "", UiKit.Size.Heading, Palette.Resources, bold: true);
        var pill = UiKit.BottomBand("price", rt, 22f, 78f, 40f);
        UiKit.Image(pill, UiSprites.Panel(30f), Palette.Chips.WithAlpha(0.22f));
        var price = PageKit.IconValue(UiKit.Rect("value", pill, Vector2.Zero, Vector2.One, new Vector2(60f, 0f), new Vector2(-60f, 0f)), UiIcon.Chips,
            Palette.Chips, "", UiKit.Size.Body, Palette.Text);
        // The two labels are created empty and registered under the button's own ids. The registry
        // sits on this offer's object, so the offers' labels stay apart although their names
        // repeat.
        RegistryBuilder.For(rt.SceneObject)
            .Add<Text>(button._ResTextID, res)
            .Add<Text>(button._RareResTextID, price);
    }

    private static void Skins(RectTransform body)
    {
        var colours = new[] { Palette.Player, Palette.Good, Palette.Resources, Palette.Energy };
        for (var i = 0; i < colours.Length; i++)
        {
            // Subtracting 1.5 centres exactly four swatches: x is -330, -110, 110 and 330, with 40
            // units between swatches 180 wide. Another number of colours needs (count - 1) / 2
            // here.
            var x = (i - 1.5f) * 220f;
            var swatch = UiKit.Place("skin_" + i, body, new Vector2(0.5f, 1f), new Vector2(x, -10f), new Vector2(180f, 180f));
            UiKit.Panel(swatch, Palette.PanelRaised, colours[i], shadow: false);
            UiKit.Icon(UiKit.Place("robot", swatch, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 120f)), UiIcon.Robot, colours[i]);
        }
        UiKit.Label(UiKit.TopBand("how", body, 220f, 120f, 10f), "New robot colours arrive with new arenas.", UiKit.Size.Caption,
            Palette.TextSecondary);
    }
}
