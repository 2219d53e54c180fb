using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Screens.Battle;
using Our.Game.Screens.Selections;
using Our.Game.UI;
using Color = Our.Engine.Color;

namespace Our.Content.Screens.Selections;

/// <summary>
/// The deck page (<see cref="QXBPSelectionScreen"/>): the six battle blueprints as large cards in a 3 x 2 grid, the
/// fifteen reserve blueprints below in four rows of four under a root that hides during a swap, and the two widgets a
/// selected card shows over itself: the small one (Edit) for a battle card or an unbuildable reserve card, the big
/// one (Swap and Edit) for a buildable reserve card.
/// </summary>
public static class DeckPage
{
    public const string PageName = "deck_page";

    public static readonly Vector2 PrimaryCardSize = new(316f, 250f);
    public static readonly Vector2 SecondaryCardSize = new(240f, 176f);
    public const int SecondaryColumns = 4;
    public const float PrimaryTop = PageKit.OverlayHeight + 150f;
    public const float SecondaryTop = PrimaryTop + 2 * 250f + 20f + 60f;

    /// <summary>Builds the deck page under <paramref name="pageRoot"/> (one page of the selections strip) and returns its screen.</summary>
    public static QXBPSelectionScreen Build(Transform pageRoot)
    {
        PageKit.EnsurePictures();
        var screen = PageKit.Page<QXBPSelectionScreen>(PageName, pageRoot, out var content);
        PageKit.Title(content, "DECK", UiIcon.Deck, "Tap a blueprint");

        var cards = new List<QXRobotBlueprintButton>();
        PageKit.Caption(UiKit.TopBand("primary_caption", content, PrimaryTop - 56f, 48f, 48f), "BATTLE SQUAD");
        var primaries = UiKit.TopBand("primary_bps_root", content, PrimaryTop, 2 * PrimaryCardSize.Y + 24f, 48f);
        for (var i = 0; i < PlayerData.PrimaryDesigns; i++)
            cards.Add(Card(primaries, i, i % 3, i / 3, PrimaryCardSize, 3));

        var secondaryRt = UiKit.TopBand("secondary_bps_root", content, SecondaryTop - 56f, 56f + 4 * SecondaryCardSize.Y + 3 * 12f, 30f);
        var secondaryRoot = PageKit.Panel(secondaryRt, 5f, shownAtStart: true);
        PageKit.Caption(UiKit.TopBand("caption", secondaryRt, 0f, 48f, 18f), "RESERVE");
        var secondaries = UiKit.TopBand("cards", secondaryRt, 56f, 4 * SecondaryCardSize.Y + 3 * 12f);
        for (var i = PlayerData.PrimaryDesigns; i < PlayerData.MaxDesigns; i++)
        {
            var k = i - PlayerData.PrimaryDesigns;
            cards.Add(Card(secondaries, i, k % SecondaryColumns, k / SecondaryColumns, SecondaryCardSize, SecondaryColumns));
        }

        // The widgets last, so they draw over the cards.
        var small = Widget(content, "buttons_widget_root_small", big: false);
        var bigWidget = Widget(content, "buttons_widget_root_big", big: true);

        RegistryBuilder.For(screen.SceneObject)
            .Add<TransitionsController>(screen._ButtonWidgetRootSmallID, small)
            .Add<TransitionsController>(screen._ButtonWidgetRootBigID, bigWidget)
            .Add<TransitionsBase>(screen._SecondaryBPsRootID, secondaryRoot)
            .Add<QXRobotBlueprintButton>(screen._BlueprintButtonID, cards.ToArray());
        return screen;
    }

    /// <summary>One card of a grid with <paramref name="columns"/> columns spread across the grid's width.</summary>
    private static QXRobotBlueprintButton Card(RectTransform grid, int index, int column, int row, Vector2 size, int columns)
    {
        var width = Screen.ReferenceWidth - 2 * (columns == 3 ? 48f : 30f);
        var gap = (width - columns * size.X) / (columns - 1);
        var rowGap = columns == 3 ? 20f : 12f;
        var rt = UiKit.Place("blueprint_" + index, grid, new Vector2(0f, 1f), new Vector2(column * (size.X + gap), -row * (size.Y + rowGap)), size);
        return BlueprintCardBuilder.Build(rt, UIOurButton.EOurButtonType.Selectable);
    }

    /// <summary>
    /// A widget hung on the selected card: a bar of buttons over the card's lower half. It pops in with its
    /// controller and takes no touches while hidden.
    /// </summary>
    private static TransitionsController Widget(RectTransform content, string name, bool big)
    {
        var height = big ? 184f : 96f;
        var node = UiKit.Place(name, content, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(204f, 0f));
        var bar = UiKit.Place("bar", node, new Vector2(0.5f, 0.5f), new Vector2(0f, big ? -8f : -52f), new Vector2(204f, height));
        var fade = PageKit.Panel(bar, 7f);
        var pop = UiKitBattle.PopIn(bar, 5f);
        UiKit.Panel(bar, Palette.Panel.WithAlpha(0.96f), Palette.Accent);
        var editTop = big ? 0.5f : 1f;
        PageKit.Action(UiKit.Rect("edit", bar, Vector2.Zero, new Vector2(1f, editTop), new Vector2(10f, 10f), new Vector2(-10f, big ? -4f : -10f)),
            "Edit", nameof(QXBPSelectionScreen.OnWidgetEditClicked), ButtonStyle.Primary, UiIcon.Settings, UiKit.Size.Caption);
        if (big)
            PageKit.Action(UiKit.Rect("swap", bar, new Vector2(0f, 0.5f), Vector2.One, new Vector2(10f, 4f), new Vector2(-10f, -10f)),
                "Swap", nameof(QXBPSelectionScreen.OnWidgetSwapClicked), ButtonStyle.Good, UiIcon.Deck, UiKit.Size.Caption);
        return PageKit.Controller(node, fade, pop);
    }
}
