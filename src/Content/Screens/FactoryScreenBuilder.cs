using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Presentation;
using Our.Game.Screens.Battle;
using Our.Game.UI;
using Our.Game.UI.Layout;
using Our.Game.UI.Screens;
using Color = Our.Engine.Color;
using Image = Our.Engine.UI.Image;

namespace Our.Content.Screens;

/// <summary>
/// The factory screen (<see cref="QXFactoryScreen"/>): a panel over the dimmed battle with the factory's production
/// queue (five slots; a queued robot shows its time left and name, a tap removes it), nine blueprint cards of the
/// player's designs in a 3 x 3 grid (a tap selects one) and the Exit, Edit and Build buttons along the bottom.
/// </summary>
public static class FactoryScreenBuilder
{
    public const string ScreenName = "factory_screen";

    public const float PanelWidth = 1020f;
    public const float PanelHeight = 1640f;
    public const float CardWidth = 300f;
    public const float CardHeight = 290f;
    public const float QueueEntryWidth = 176f;

    /// <summary>
    /// Builds the factory screen under <paramref name="parent"/> (the battle's screen root). A factory of the local
    /// player opens it when tapped. The cards' clicks are bound to the screen here, so build it into a scene, not
    /// into a template (copies do not keep those bindings).
    /// </summary>
    public static QXFactoryScreen Build(Transform parent)
    {
        var screen = UiKitBattle.Screen<QXFactoryScreen>(ScreenName, parent, priority: 40, out var content);

        // The field stays in sight round the panel, blurred behind the veil while the screen is open.
        UiKit.Image(UiKit.Stretch("veil", content), null, new Color(0.02f, 0.03f, 0.06f, 0.55f), raycastTarget: true);
        screen.SceneObject.AddComponent<ScreenBackdropBlur>();
        var panel = UiKit.Place("panel", content, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(PanelWidth, PanelHeight));
        UiKit.Panel(panel);
        UiKitBattle.PopIn(panel, 4f)._PlayOnActivated = true;

        var title = UiKit.TopBand("title", panel, 28f, 90f, 40f);
        UiKit.Icon(UiKit.Place("icon", title, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(80f, 80f)), UiIcon.Factory, Palette.Player);
        UiKit.Label(UiKit.Rect("text", title, Vector2.Zero, Vector2.One, new Vector2(100f, 0f), Vector2.Zero), "FACTORY", UiKit.Size.Title,
            Palette.Text, bold: true, align: TextAnchor.MiddleLeft);
        var timeRt = UiKit.Place("game_time", title, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(220f, 70f));
        var gameTime = UiKit.Label(timeRt, "", UiKit.Size.Body, Palette.TextSecondary, align: TextAnchor.MiddleRight);

        // The production queue.
        UiKit.Label(UiKit.TopBand("queue_caption", panel, 140f, 50f, 44f), "PRODUCTION QUEUE", UiKit.Size.Caption, Palette.TextSecondary,
            bold: true, align: TextAnchor.MiddleLeft);
        var queueRt = UiKit.TopBand("production_line_queue", panel, 196f, 170f, 40f);
        UiKit.Image(queueRt, UiSprites.Panel(UiKit.Radius), Palette.BackgroundBottom);
        var queue = queueRt.SceneObject.AddComponent<UIHorizontalQueue>();
        var entries = new List<QXProductionLineButton>();
        for (var i = 0; i < QXFactoryScreen.MaxQueueEntries; i++)
        {
            var x = 14f + i * (QueueEntryWidth + 12f);
            UiKit.Image(UiKit.Place("slot_" + i, queueRt, new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(QueueEntryWidth, 142f)),
                UiSprites.PanelBorder(20f, 2f), Palette.PanelBorder);
            var entryRt = UiKit.Place("entry_" + i, queueRt, new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(QueueEntryWidth, 142f));
            entries.Add(QueueEntry(entryRt));
        }

        // The designs.
        UiKit.Label(UiKit.TopBand("cards_caption", panel, 386f, 50f, 44f), "BLUEPRINTS", UiKit.Size.Caption, Palette.TextSecondary,
            bold: true, align: TextAnchor.MiddleLeft);
        var grid = UiKit.TopBand("cards", panel, 444f, 3 * CardHeight + 2 * 24f, 40f);
        var cards = new List<QXRobotBlueprintButton>();
        for (var i = 0; i < QXFactoryScreen.BlueprintButtonCount; i++)
        {
            var row = i / 3;
            var col = i % 3;
            var cardRt = UiKit.Place("card_" + i, grid, new Vector2(0f, 1f), new Vector2(col * (CardWidth + 20f), -row * (CardHeight + 24f)),
                new Vector2(CardWidth, CardHeight));
            var card = BlueprintCardBuilder.Build(cardRt, UIOurButton.EOurButtonType.LockedSelectable);
            card._OnButtonClicked += b => screen.OnBlueprintButtonClicked((QXRobotBlueprintButton)b);
            cards.Add(card);
        }

        // The actions.
        var actions = UiKit.BottomBand("actions", panel, 36f, 130f, 40f);
        var exit = ActionButton(UiKit.Rect("button_exit", actions, Vector2.Zero, new Vector2(0.3f, 1f), Vector2.Zero, new Vector2(-12f, 0f)),
            "Exit", ButtonStyle.Secondary, UiIcon.Close);
        var edit = ActionButton(UiKit.Rect("button_edit", actions, new Vector2(0.3f, 0f), new Vector2(0.6f, 1f), new Vector2(12f, 0f), new Vector2(-12f, 0f)),
            "Edit", ButtonStyle.Secondary, UiIcon.Settings);
        var build = ActionButton(UiKit.Rect("button_build", actions, new Vector2(0.6f, 0f), Vector2.One, new Vector2(12f, 0f), Vector2.Zero),
            "Build", ButtonStyle.Primary, UiIcon.Check);

        RegistryBuilder.For(screen.SceneObject)
            .Add<Text>(screen._GameTimeID, gameTime)
            .Add<Button>(screen._ButtonExitID, exit)
            .Add<Button>(screen._ButtonBuildID, build)
            .Add<Button>(screen._ButtonEditID, edit)
            .Add<UIHorizontalQueue>(screen._ProductionLineID, queue)
            .Add<QXProductionLineButton>(screen._ProductionLineButtonID, entries.ToArray())
            .Add<QXRobotBlueprintButton>(screen._BlueprintButtonID, cards.ToArray());
        return screen;
    }

    /// <summary>A queue entry: the time left large, the design name below, a small close mark in the corner.</summary>
    private static QXProductionLineButton QueueEntry(RectTransform rt)
    {
        var fill = UiKit.Panel(rt, Palette.PanelRaised, Palette.Player, radius: 20f, shadow: false);
        UiKit.Icon(UiKit.Place("timer_icon", rt, new Vector2(0f, 1f), new Vector2(12f, -14f), new Vector2(36f, 36f)), UiIcon.Timer,
            Palette.TextSecondary);
        UiKit.Icon(UiKit.Place("remove", rt, new Vector2(1f, 1f), new Vector2(-10f, -12f), new Vector2(32f, 32f)), UiIcon.Close,
            Palette.Bad);
        var time = UiKit.Label(UiKit.Rect("time_left", rt, new Vector2(0f, 0.4f), Vector2.One, new Vector2(8f, 0f), new Vector2(-8f, -40f)),
            "", UiKit.Size.Heading, Palette.Text, bold: true);
        var name = UiKit.Label(UiKit.Rect("bp_name", rt, Vector2.Zero, new Vector2(1f, 0.4f), new Vector2(8f, 8f), new Vector2(-8f, 0f)),
            "", UiKit.Size.Small, Palette.TextSecondary);
        rt.SceneObject.AddComponent<UIHorizontalQueueItem>()._HorizontalSpacing = 12;
        var entry = rt.SceneObject.AddComponent<QXProductionLineButton>();
        UiKit.ClickSound(rt.SceneObject);
        var press = UiKitBattle.Press(rt);
        RegistryBuilder.For(rt.SceneObject)
            .Add<Text>(entry._TimeLeftID, time)
            .Add<Text>(entry._BPNameID, name)
            .Add<Graphic>(entry._ColorEffectsGraphicID, fill)
            .Add<TransitionsBase>(entry._PressedTransitionEffectID, press)
            .AddOptional<TransitionsBase>(entry._StartTransitionEffectID)
            .AddOptional<TransitionsBase>(entry._DisabledTransitionEffectID)
            .AddOptional<Transform>(entry._ObjectsToEnableOnPressID);
        rt.SceneObject.SetActive(false);
        return entry;
    }

    /// <summary>A plain toolkit button in the kit's look: its click event is what the factory screen listens to.</summary>
    internal static Button ActionButton(RectTransform rt, string label, ButtonStyle style, UiIcon icon)
    {
        var fill = UiKit.Panel(rt, UiKit.ButtonColor(style), style == ButtonStyle.Secondary ? Palette.PanelBorder : Color.Clear);
        UiKit.Icon(UiKit.Place("icon", rt, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(56f, 56f)), icon, Palette.Text);
        UiKit.Label(UiKit.Rect("label", rt, Vector2.Zero, Vector2.One, new Vector2(60f, 0f), Vector2.Zero), label, UiKit.Size.Heading,
            Palette.Text, bold: true);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = fill;
        return button;
    }
}
