using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Presentation;
using Our.Game.Screens.Battle;
using Our.Game.UI;
using Our.Game.UI.Progress;
using Color = Our.Engine.Color;
using Image = Our.Engine.UI.Image;

namespace Our.Content.Screens;

/// <summary>
/// The blueprint card (<see cref="QXRobotBlueprintButton"/>): a rounded card with the design's name, its energy cost
/// in a badge, the part icons laid out for two to five parts, attack and health; the empty and locked looks; and, in
/// battle, the energy timer (a dark veil with the missing energy and a bar) shown while the player cannot pay. The
/// spawn bar, the factory screen and the deck page build their cards with it.
/// </summary>
public static class BlueprintCardBuilder
{
    /// <summary>Shape of the packed part icons for 2 to 5 parts: icon centres as fractions of the icon row.</summary>
    private static readonly float[][] IconLayouts =
    [
        [0.3f, 0.7f],
        [0.18f, 0.5f, 0.82f],
        [0.14f, 0.38f, 0.62f, 0.86f],
        [0.1f, 0.3f, 0.5f, 0.7f, 0.9f],
    ];

    /// <summary>
    /// Builds a card into <paramref name="rt"/> (which must have its size set) and returns the button, its ID registry
    /// filled. <paramref name="type"/> is the button's selection behaviour: the spawn bar's cards only click, the
    /// factory screen's stay selected.
    /// </summary>
    public static QXRobotBlueprintButton Build(RectTransform rt, UIOurButton.EOurButtonType type = UIOurButton.EOurButtonType.Clickable)
    {
        var size = rt.SizeDelta;
        var o = rt.SceneObject;
        var fill = UiKit.Panel(rt, Palette.PanelRaised, Palette.PanelBorder);

        // Shown while selected (and while pressed): a ring in the accent colour around the card.
        var selected = UiKit.Rect("selected", rt, Vector2.Zero, Vector2.One, new Vector2(-6, -6), new Vector2(6, 6));
        UiKit.Image(selected, UiSprites.PanelBorder(UiKit.Radius + 6f, 5f), Palette.Accent);
        selected.SceneObject.SetActive(false);

        var ready = UiKit.Stretch("ready", rt);
        var readyLook = UiKitBattle.Fade(ready, 0f, 1f, 5f);
        readyLook._PlayOnActivated = true;

        // The name starts right of the cost badge, so the badge never covers it; narrow cards use the small size.
        var nameRt = UiKit.Rect("name", ready, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(84f, -60f), new Vector2(-10f, -14f));
        var name = UiKit.Label(nameRt, "", size.X < 260f ? UiKit.Size.Small : UiKit.Size.Caption, Palette.Text, bold: true);

        // Cost badge in the energy colour, over the card's top-left corner.
        var badge = UiKit.Place("cost_badge", ready, new Vector2(0f, 1f), new Vector2(-10f, 14f), new Vector2(92f, 56f));
        UiKit.Image(badge, UiSprites.Panel(28f), Palette.Energy);
        var cost = UiKitBattle.IconValue(UiKit.Rect("cost", badge, Vector2.Zero, Vector2.One, new Vector2(8, 8), new Vector2(-6, -8)),
            UiIcon.Energy, Palette.Text, "0", UiKit.Size.Caption);
        cost.Alignment = TextAnchor.MiddleCenter;

        // Part icons: one row, a root per layout, each holding its own icon images.
        var iconRow = UiKit.Rect("icons", ready, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(10f, -44f), new Vector2(-10f, 52f));
        var iconSize = MathF.Min(80f, (size.X - 20f) / 3.2f);
        var roots = new Transform[4];
        var positions = new List<Image>[5];
        for (var k = 0; k < 5; k++) positions[k] = new List<Image>();
        for (var layout = 0; layout < IconLayouts.Length; layout++)
        {
            var root = UiKit.Stretch((layout + 2) + "_component_root", iconRow);
            roots[layout] = root;
            var centres = IconLayouts[layout];
            var s = layout < 2 ? iconSize : iconSize * (layout == 2 ? 0.85f : 0.72f);
            for (var k = 0; k < centres.Length; k++)
            {
                var slot = UiKit.Rect("slot_" + (k + 1), root, new Vector2(centres[k], 0.5f), new Vector2(centres[k], 0.5f),
                    new Vector2(-s / 2, -s / 2), new Vector2(s / 2, s / 2));
                UiKit.Image(slot, UiSprites.Circle(), Palette.Panel).Type = Image.ImageType.Simple;
                var icon = UiKit.Stretch("icon", slot);
                positions[k].Add(UiKit.Image(icon, null, Color.White));
            }
            root.SceneObject.SetActive(false);
        }

        // Attack and health along the bottom.
        var stats = UiKit.BottomBand("stats", ready, 12f, 48f, 14f);
        var attack = UiKitBattle.IconValue(UiKit.Rect("attack", stats, Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero),
            UiIcon.Attack, Palette.Resources, "0", UiKit.Size.Caption);
        var health = UiKitBattle.IconValue(UiKit.Rect("health", stats, new Vector2(0.5f, 0f), Vector2.One, Vector2.Zero, Vector2.Zero),
            UiIcon.Health, Palette.Good, "0", UiKit.Size.Caption);

        // The energy timer: a veil that greys the card out while the player cannot pay.
        var timer = UiKit.Stretch("timer", ready);
        var timerLook = UiKitBattle.Fade(timer, 0f, 1f, 5f);
        UiKit.Image(UiKit.Stretch("veil", timer), UiSprites.Panel(UiKit.Radius), new Color(0.03f, 0.05f, 0.09f, 0.8f));
        var timerTextRt = UiKit.Place("missing", timer, new Vector2(0.5f, 0.5f), new Vector2(0f, 14f), new Vector2(140f, 70f));
        var timerText = UiKitBattle.IconValue(timerTextRt, UiIcon.Energy, Palette.Energy, "", UiKit.Size.Heading);
        var timerPulse = UiKitBattle.Pulse(timerTextRt, 0.2f, 4f);
        var timerBarRt = UiKit.Place("timer_bar", timer, new Vector2(0.5f, 0.5f), new Vector2(0f, -42f), new Vector2(size.X - 56f, 18f));
        var timerBar = UiKitBattle.ProgressBar(timerBarRt, size.X - 56f, Palette.Energy, 1f);

        var empty = UiKit.Stretch("empty", rt);
        UiKit.Image(UiKit.Stretch("empty_fill", empty), UiSprites.Panel(UiKit.Radius), Palette.Panel);
        UiKit.Icon("empty_icon", empty, UiIcon.Robot, Palette.TextSecondary.WithAlpha(0.6f), 84f, new Vector2(0f, 24f));
        UiKit.Label(UiKit.Place("empty_text", empty, new Vector2(0.5f, 0.5f), new Vector2(0f, -52f), new Vector2(size.X - 20f, 44f)),
            "Empty", UiKit.Size.Caption, Palette.TextSecondary);
        var emptyLook = UiKitBattle.Fade(empty, 0f, 1f, 5f);
        emptyLook._PlayOnActivated = true;

        var blocked = UiKit.Stretch("blocked", rt);
        UiKit.Image(UiKit.Stretch("blocked_fill", blocked), UiSprites.Panel(UiKit.Radius), Palette.Panel);
        UiKit.Icon("lock", blocked, UiIcon.Lock, Palette.TextSecondary, 72f);
        var blockedLook = UiKitBattle.Fade(blocked, 0f, 1f, 5f);

        // The deck page's swap highlight, and the anchor its widgets hang on.
        var swap = UiKit.Rect("swap", rt, Vector2.Zero, Vector2.One, new Vector2(-6, -6), new Vector2(6, 6));
        UiKit.Image(swap, UiSprites.PanelBorder(UiKit.Radius + 6f, 5f), Palette.Resources);
        var swapLook = UiKitBattle.Fade(swap, 0f, 1f, 5f);
        var widgetAnchor = UiKit.Stretch("widget_root", rt);

        var button = o.AddComponent<QXRobotBlueprintButton>();
        UiKit.ClickSound(o);
        button._ButtonType = type;
        button._PressedColor._ColorMode = UIOurButton.EButtonColorMode.MultiplyColor;
        button._PressedColor._ColorMultIntensity = 0.8f;
        button._PressedColor._ColorAnimationSpeed = 12f;
        button._AdvancedUIMaterial = new Engine.Rendering.Material("UI/Default", "ui_advanced");
        var dragFade = UiKitBattle.Fade(rt, 1f, 0.3f, 6f);
        var press = UiKitBattle.Press(rt);

        RegistryBuilder.For(o)
            .Add<Text>(button._BPNameID, name)
            .Add<Text>(button._BPResourceCostID, cost)
            .Add<TransitionsBase>(button._ReadyTransitionID, readyLook)
            .Add<TransitionsBase>(button._EmptyTransitionID, emptyLook)
            .Add<TransitionsBase>(button._BlockedTransitionID, blockedLook)
            .Add<RectTransform>(button._ButtonWidgetAnchorID, widgetAnchor)
            .AddOptional<Text>(button._BPEnergyID)
            .Add<Text>(button._BPAttackID, attack)
            .Add<Text>(button._BPHealthID, health)
            .Add<Image>(button._ComponentIcon1ID, positions[0].ToArray())
            .Add<Image>(button._ComponentIcon2ID, positions[1].ToArray())
            .Add<Image>(button._ComponentIcon3ID, positions[2].ToArray())
            .Add<Image>(button._ComponentIcon4ID, positions[3].ToArray())
            .Add<Image>(button._ComponentIcon5ID, positions[4].ToArray())
            .AddOptional<Image>(button._EditWidgetGraphicID)
            .Add<Transform>(button._2ComponentRootID, roots[0])
            .Add<Transform>(button._3ComponentRootID, roots[1])
            .Add<Transform>(button._4ComponentRootID, roots[2])
            .Add<Transform>(button._5ComponentRootID, roots[3])
            .Add<TransitionsBase>(button._TimerTextBackgroundTransitionID, timerPulse)
            .Add<TransitionsBase>(button._TimerShowHideTransitionID, timerLook)
            .Add<UIProgressBar>(button._TimerPorgressBarID, timerBar)
            .Add<Text>(button._TimerTextID, timerText)
            .Add<TransitionsBase>(button._DragFadeTransitionID, dragFade)
            .Add<TransitionsBase>(button._SwapTransitionID, swapLook)
            .Add<Graphic>(button._ColorEffectsGraphicID, fill)
            .Add<TransitionsBase>(button._PressedTransitionEffectID, press)
            .AddOptional<TransitionsBase>(button._StartTransitionEffectID)
            .AddOptional<TransitionsBase>(button._DisabledTransitionEffectID)
            .Add<Transform>(button._ObjectsToEnableOnPressID, selected);
        return button;
    }
}
