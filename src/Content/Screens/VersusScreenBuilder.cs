using System.Numerics;
using Our.Content.Audio;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Presentation;
using Our.Game.Screens.Battle;
using Our.Game.UI.Screens;
using Color = Our.Engine.Color;
using Image = Our.Engine.UI.Image;

namespace Our.Content.Screens;

/// <summary>
/// The battle's intro (<see cref="QXVersusScreen"/>): over a dark backdrop the opponent's card slides in from the
/// right at the top and the player's from the left at the bottom, each with name, crowns, average part level and
/// the picture of its three most expensive robots; a "VS" badge pops in between. Then the cards give way to the
/// countdown, a big number in a ring ("3", "2", "1", "GO") that pulses at each step.
/// </summary>
public static class VersusScreenBuilder
{
    public const string ScreenName = "versus_screen";

    /// <summary>
    /// Builds the versus screen under <paramref name="parent"/>. <paramref name="player1Previews"/> and
    /// <paramref name="player2Previews"/> are the render textures the preview cameras "rtcam_p1" and "rtcam_p2" draw
    /// the two sides' robots into; a side without one shows its robot icons instead. The scene flow opens the screen.
    /// </summary>
    public static QXVersusScreen Build(Transform parent, Texture? player1Previews = null, Texture? player2Previews = null,
        string countdownSound = SoundNames.CountdownTick, string goSound = SoundNames.CountdownGo)
    {
        var screen = UiKitBattle.Screen<QXVersusScreen>(ScreenName, parent, priority: 50, out var content, fade: false);
        screen._CountdownSoundV1ID = countdownSound;
        screen._CountdownSoundV2ID = goSound;

        var backgroundRt = UiKit.Stretch("background", content);
        // Translucent enough that the battlefield shows, blurred, behind the cards until the countdown's GO.
        UiKit.Image(backgroundRt, UiSprites.BackgroundGradient(), Color.White.WithAlpha(0.82f), raycastTarget: true);
        screen.SceneObject.AddComponent<ScreenBackdropBlur>();
        var background = UiKitBattle.Fade(backgroundRt);

        var versus = UiKit.Stretch("versus", content);
        var versusLook = UiKitBattle.Fade(versus, 0f, 1f, 3f);

        var levels = new Text[2];
        var opponentCard = Card(versus, "opponent_card", top: true, Palette.Opponent, player2Previews, out var p2Name, out var p2Crowns, out levels[1]);
        var playerCard = Card(versus, "player_card", top: false, Palette.Player, player1Previews, out var p1Name, out var p1Crowns, out levels[0]);
        // The player's card paces the screen: it flies in over the first second and rests for one more, then the
        // countdown starts.
        var playerIn = FlyIn(playerCard, new Vector2(-1100f, 0f));
        var opponentIn = FlyIn(opponentCard, new Vector2(1100f, 0f));

        var vsRt = UiKit.Place("vs", versus, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220f, 220f));
        Round(UiKit.Image(vsRt, UiSprites.Circle(), Palette.Panel));
        UiKit.Image(UiKit.Stretch("ring", vsRt), UiSprites.Ring(3f), Palette.Resources);
        UiKit.Label("text", vsRt, "VS", 110, Palette.Resources, bold: true, outline: true);
        var vsIn = UiKitBattle.PopIn(vsRt, 1.6f);

        var countdown = UiKit.Stretch("countdown", content);
        var countdownLook = UiKitBattle.Fade(countdown, 0f, 1f, 6f);
        var numberRt = UiKit.Place("number", countdown, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440f, 440f));
        Round(UiKit.Image(numberRt, UiSprites.Circle(), Palette.Panel.WithAlpha(0.9f)));
        UiKit.Image(UiKit.Stretch("ring", numberRt), UiSprites.Ring(2f), Palette.Accent);
        var number = UiKit.Label("text", numberRt, "", 240, Palette.Text, bold: true, outline: true);
        var numberPulse = UiKitBattle.Pulse(numberRt, 0.22f, 2.5f);
        UiKit.Label(UiKit.Place("get_ready", countdown, new Vector2(0.5f, 0.5f), new Vector2(0f, -300f), new Vector2(800f, 80f)),
            "GET READY", UiKit.Size.Heading, Palette.TextSecondary, bold: true, outline: true);

        RegistryBuilder.For(screen.SceneObject)
            .Add<Text>(screen._Player1NameID, p1Name)
            .Add<Text>(screen._Player2NameID, p2Name)
            .Add<Text>(screen._Player1CrownsID, p1Crowns)
            .Add<Text>(screen._Player2CrownsID, p2Crowns)
            .Add<TransitionsBase>(screen._PlayerCardsTransitionID, playerIn, opponentIn, vsIn)
            .Add<TransitionsBase>(screen._VersusRootTransitionID, versusLook)
            .Add<TransitionsBase>(screen._CountdownRootTransitionID, countdownLook)
            .Add<TransitionsBase>(screen._CountdownAnimTransitionID, numberPulse)
            .Add<TransitionsBase>(screen._VersusBackgroundTransitionID, background)
            .Add<Text>(screen._CountdownTextID, number)
            .Add<Text>(screen._AvgCompLevelID, levels);
        return screen;
    }

    /// <summary>Two seconds: an eased slide from <paramref name="offset"/> in the first half, then at rest.</summary>
    private static TransformTransition FlyIn(RectTransform rt, Vector2 offset)
    {
        var t = UiKitBattle.SlideIn(rt, offset, 0.5f);
        t._Data = UiKitBattle.Curve(new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(0.5f, 1f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f)));
        return t;
    }

    /// <summary>A circle drawn whole rather than nine-sliced, so a large one keeps its shape.</summary>
    private static void Round(Image image) => image.Type = Image.ImageType.Simple;

    /// <summary>One side's card: name, crowns and level over a strip with the side's robot picture.</summary>
    private static RectTransform Card(Transform parent, string name, bool top, Color team, Texture? previews, out Text playerName,
        out Text crowns, out Text level)
    {
        const float height = 640f;
        var rt = top
            ? UiKit.TopBand(name, parent, 150f, height, 40f)
            : UiKit.BottomBand(name, parent, 150f, height, 40f);
        UiKit.Panel(rt, Palette.Panel, team);

        var header = UiKit.TopBand("header", rt, 0f, 150f);
        UiKit.Image(UiKit.Rect("band", header, Vector2.Zero, Vector2.One, new Vector2(4f, 0f), new Vector2(-4f, -4f)),
            UiSprites.Panel(UiKit.Radius - 4f), team.WithAlpha(0.35f));
        playerName = UiKit.Label(UiKit.Rect("name", header, new Vector2(0f, 0f), new Vector2(0.62f, 1f), new Vector2(32f, 0f), Vector2.Zero),
            "", 64, Palette.Text, bold: true, align: TextAnchor.MiddleLeft, outline: true);
        var crownRt = UiKit.Place("crowns", header, new Vector2(1f, 0.5f), new Vector2(-32f, 0f), new Vector2(190f, 76f));
        crowns = UiKit.Counter(crownRt, UiIcon.Crown, Palette.Resources, "0", UiKit.Size.Body);

        var levelRt = UiKit.Place("level", rt, new Vector2(0f, 0f), new Vector2(28f, 24f), new Vector2(360f, 64f));
        UiKit.Image(levelRt, UiSprites.Panel(32f), Palette.PanelRaised);
        UiKit.Label(UiKit.Rect("caption", levelRt, Vector2.Zero, new Vector2(0.7f, 1f), new Vector2(20f, 0f), Vector2.Zero),
            "PART LEVEL", UiKit.Size.Caption, Palette.TextSecondary, bold: true, align: TextAnchor.MiddleLeft);
        level = UiKit.Label(UiKit.Rect("value", levelRt, new Vector2(0.7f, 0f), Vector2.One, Vector2.Zero, new Vector2(-20f, 0f)),
            "1", UiKit.Size.Body, Palette.Text, bold: true, align: TextAnchor.MiddleRight);

        var picture = UiKit.Rect("robots", rt, Vector2.Zero, Vector2.One, new Vector2(16f, 100f), new Vector2(-16f, -160f));
        UiKit.Image(picture, UiSprites.Gradient(name + "_stage", team.Shade(0.35f).WithAlpha(0.9f), Palette.BackgroundBottom), Color.White);
        if (previews is not null)
        {
            // Drawn at the texture's own shape, as wide as the strip allows.
            var aspect = previews.Height > 0 ? (float)previews.Width / previews.Height : 3f;
            var h = MathF.Min(370f, 960f / aspect);
            var raw = UiKit.Place("preview", picture, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(h * aspect, h))
                .SceneObject.AddComponent<RawImage>();
            raw.Texture = previews;
            raw.RaycastTarget = false;
        }
        else
        {
            for (var i = 0; i < 3; i++)
                UiKit.Icon("robot_" + i, picture, UiIcon.Robot, team, 150f, new Vector2((i - 1) * 300f, 0f));
        }
        return rt;
    }
}
