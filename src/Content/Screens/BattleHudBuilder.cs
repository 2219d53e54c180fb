using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Presentation;
using Our.Game.Screens.Battle;
using Color = Our.Engine.Color;

namespace Our.Content.Screens;

/// <summary>
/// The battle HUD's top bar (<see cref="QXHUDInfoScreen"/>): the match timer in the middle with the crowns still to
/// be won below it, the player's side at the left in its colour (name, owned factories, live robots, energy rate)
/// and the opponent's name at the right in its colour. When overtime starts an "OVERTIME" banner pops in under the
/// timer, the timer's pill glows red and the energy rate pulses and turns red.
/// </summary>
public static class BattleHudBuilder
{
    public const string ScreenName = "hud_screen";

    /// <summary>Crown images: one per crown a map can pay.</summary>
    public const int Crowns = 5;

    public const float BarHeight = 210f;

    /// <summary>Builds the HUD under <paramref name="parent"/> (the battle's screen root); it opens itself on start.</summary>
    public static QXHUDInfoScreen Build(Transform parent, bool enabledOnStart = true)
    {
        var screen = UiKitBattle.Screen<QXHUDInfoScreen>(ScreenName, parent, priority: 5, out var content);
        screen._EnabledOnStart = enabledOnStart;

        var shade = UiKit.TopBand("shade", content, 0f, BarHeight + 120f);
        UiKit.Image(shade, UiSprites.Gradient("hud_shade", new Color(0.05f, 0.08f, 0.14f, 0.85f), new Color(0.05f, 0.08f, 0.14f, 0f)), Color.White);

        var bar = UiKit.TopBand("top_bar", content, 20f, BarHeight, 20f);

        // The player's side.
        var left = UiKit.Rect("player_side", bar, Vector2.Zero, new Vector2(0.36f, 1f), Vector2.Zero, Vector2.Zero);
        UiKit.Panel(left, Palette.Panel.WithAlpha(0.92f), Palette.Player);
        var player1 = UiKit.Label(UiKit.TopBand("name", left, 14f, 56f, 22f), "", UiKit.Size.Body, Palette.Player, bold: true,
            align: TextAnchor.MiddleLeft);
        var stats = UiKit.BottomBand("stats", left, 28f, 64f, 20f);
        var factories = UiKitBattle.IconValue(UiKit.Rect("factories", stats, Vector2.Zero, new Vector2(0.34f, 1f), Vector2.Zero, Vector2.Zero),
            UiIcon.Factory, Palette.Player, "1", UiKit.Size.Body);
        var robots = UiKitBattle.IconValue(UiKit.Rect("robots", stats, new Vector2(0.34f, 0f), new Vector2(0.64f, 1f), Vector2.Zero, Vector2.Zero),
            UiIcon.Robot, Palette.Player, "0", UiKit.Size.Body);
        var rateRt = UiKit.Rect("energy_rate", stats, new Vector2(0.64f, 0f), Vector2.One, Vector2.Zero, Vector2.Zero);
        var rate = UiKitBattle.IconValue(rateRt, UiIcon.Energy, Palette.Energy, "x1.0", UiKit.Size.Caption);
        // The rate's own pulse, started when overtime begins.
        UiKitBattle.Pulse((RectTransform)rate.Transform, 0.25f, 2f);

        // The opponent's side.
        var right = UiKit.Rect("opponent_side", bar, new Vector2(0.64f, 0f), Vector2.One, Vector2.Zero, Vector2.Zero);
        UiKit.Panel(right, Palette.Panel.WithAlpha(0.92f), Palette.Opponent);
        var player2 = UiKit.Label(UiKit.TopBand("name", right, 14f, 56f, 22f), "", UiKit.Size.Body, Palette.Opponent, bold: true,
            align: TextAnchor.MiddleRight);
        UiKit.Icon(UiKit.Place("opponent_icon", right, new Vector2(1f, 0f), new Vector2(-22f, 22f), new Vector2(72f, 72f)),
            UiIcon.Robot, Palette.Opponent);
        UiKit.Label(UiKit.Rect("opponent_caption", right, Vector2.Zero, new Vector2(1f, 0f), new Vector2(18f, 22f), new Vector2(-104f, 94f)),
            "OPPONENT", UiKit.Size.Small, Palette.TextSecondary, align: TextAnchor.MiddleRight);

        // The timer and the crowns in the middle.
        var middle = UiKit.Rect("middle", bar, new Vector2(0.37f, 0f), new Vector2(0.63f, 1f), Vector2.Zero, Vector2.Zero);
        var pill = UiKit.TopBand("timer", middle, 0f, 104f);
        UiKit.Panel(pill, Palette.Panel, Palette.PanelBorder);
        var glowRt = UiKit.Stretch("overtime_glow", pill);
        UiKit.Image(glowRt, UiSprites.PanelBorder(UiKit.Radius, 5f), Palette.Bad);
        var glow = UiKitBattle.Fade(glowRt, 0f, 1f, 3f);
        UiKit.Icon(UiKit.Place("timer_icon", pill, new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(48f, 48f)), UiIcon.Timer,
            Palette.TextSecondary);
        var time = UiKit.Label(UiKit.Rect("time", pill, Vector2.Zero, Vector2.One, new Vector2(60f, 0f), new Vector2(-10f, 0f)), "--:--",
            UiKit.Size.Heading, Palette.Text, bold: true);

        var crownRow = UiKit.BottomBand("crowns", middle, 6f, 60f);
        var crowns = new List<Image>();
        for (var i = 0; i < Crowns; i++)
        {
            var x = (i - (Crowns - 1) * 0.5f) * 50f;
            crowns.Add(UiKit.Icon("crown_" + i, crownRow, UiIcon.Crown, Palette.Resources, 46f, new Vector2(x, 0f)));
        }

        // The overtime banner under the bar.
        var bannerRt = UiKit.Place("overtime_banner", content, new Vector2(0.5f, 1f), new Vector2(0f, -BarHeight - 34f), new Vector2(360f, 70f));
        UiKit.Panel(bannerRt, Palette.Bad, Color.Clear, radius: 35f);
        UiKit.Label("text", bannerRt, "OVERTIME", UiKit.Size.Body, Palette.Text, bold: true);
        var banner = UiKitBattle.PopIn(bannerRt, 3f);

        RegistryBuilder.For(screen.SceneObject)
            .Add<Text>(screen._NumRobotsTextID, robots)
            .Add<Text>(screen._NumFactoriesTextID, factories)
            .Add<Text>(screen._EnergyCoeffTextID, rate)
            .Add<Text>(screen._TimeTextID, time)
            .Add<Text>(screen._Player1TextID, player1)
            .Add<Text>(screen._Player2TextID, player2)
            .Add<Image>(screen._CrownsLeftID, crowns.ToArray())
            .Add<TransitionsBase>(screen._OvertimeTransitionID, banner, glow);
        return screen;
    }
}
