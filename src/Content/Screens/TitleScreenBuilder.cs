/*
 * Assembles the start scene's title UI as one object tree. Build puts QXStartScreen on a stretched
 * root, hangs the artwork, texts and two full-screen panels under a content node, and returns the
 * screen. Control reaches QXStartScreen through its handler names stored on the buttons, while the
 * registry on the root lists the profile text and both panel transitions by ID. Handler names and
 * IDs are plain strings, so they have to agree with what the screen uses. The builder keeps no
 * state between calls beyond its constants and button centres.
 */
using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Presentation;
using Our.Game.Screens.Selections;
using Our.Game.UI;
using Our.Game.UI.Texts;
using Color = Our.Engine.Color;

namespace Our.Content.Screens;

/// <summary>
/// The title screen of the start scene: the game's name over two robots facing off, the profile name, and the start
/// panel (start and credits buttons) that cross-fades with the credits panel.
/// </summary>
public static class TitleScreenBuilder
{
    public const string ObjectName = "TitleScreen";
    public const string GameTitle = "ROBOT BATTLE";

    /// <summary>Centres of the title's buttons in canvas units from the top left of the 1080 x 1920 reference.</summary>
    public static readonly Vector2 StartButtonCentre = new(540f, 1330f);
    public static readonly Vector2 CreditsButtonCentre = new(540f, 1520f);
    /// <summary>
    /// This falls inside the credits card, which spans 1190 to 1750 from the top: the 110 high
    /// button covers 1585 to 1695, below the text band that ends at 1550.
    /// </summary>
    public static readonly Vector2 CreditsCloseCentre = new(540f, 1640f);

    /// <summary>
    /// Children are created back to front, so the background comes first and later pieces lie over
    /// it. The registry is filled last because it needs the finished name label and panels. Initial
    /// panel visibility is not set here.
    /// </summary>
    public static QXStartScreen Build(Transform uiRoot)
    {
        var rt = UiKit.Stretch(ObjectName, uiRoot);
        var o = rt.SceneObject;
        var screen = o.AddComponent<QXStartScreen>();
        screen._EnabledOnStart = true;
        var content = UiKit.Stretch("content", rt);
        content.SceneObject.AddComponent<UIScreenContent>();
        UiKit.Background(content);

        // The two sides facing off under the title.
        var glowBlue = UiKit.Place("glow_player", content, new Vector2(0.5f, 1f), new Vector2(-230, -420), new Vector2(620, 620));
        // Each glow is 620 wide and sits 230 off the centre line, so the pair spans the full 1080
        // reference width and overlaps by 160 in the middle.
        UiKit.Image(glowBlue, UiSprites.Glow(), Palette.Player.WithAlpha(0.45f));
        var glowRed = UiKit.Place("glow_opponent", content, new Vector2(0.5f, 1f), new Vector2(230, -420), new Vector2(620, 620));
        UiKit.Image(glowRed, UiSprites.Glow(), Palette.Opponent.WithAlpha(0.4f));
        UiKit.Icon(UiKit.Place("robot_player", content, new Vector2(0.5f, 1f), new Vector2(-200, -520), new Vector2(300, 300)),
            UiIcon.Robot, Palette.Player);
        UiKit.Icon(UiKit.Place("robot_opponent", content, new Vector2(0.5f, 1f), new Vector2(200, -520), new Vector2(300, 300)),
            UiIcon.Robot, Palette.Opponent);
        UiKit.Icon(UiKit.Place("versus", content, new Vector2(0.5f, 1f), new Vector2(0, -610), new Vector2(110, 110)),
            UiIcon.Energy, Palette.Resources);

        UiKit.Label(UiKit.TopBand("title", content, 860, 150), GameTitle, 128, Palette.Text, bold: true, outline: true);
        UiKit.Label(UiKit.TopBand("subtitle", content, 1010, 60), "Build your robots. Take the factories.", UiKit.Size.Body,
            Palette.TextSecondary);

        // The profile name in a pill.
        var profile = UiKit.Place("profile", content, new Vector2(0.5f, 1f), new Vector2(0, -1100), new Vector2(560, 96));
        // The radius is half of the 96 height, which makes the ends fully round; change both
        // together.
        UiKit.Panel(profile, Palette.Panel.WithAlpha(0.9f), radius: 48f, shadow: false);
        UiKit.Icon(UiKit.Place("icon", profile, new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(64, 64)), UiIcon.Crown, Palette.Resources);
        // The left inset of 100 clears the crown, which ends at 22 + 64 = 86. The text starts
        // empty and is registered below as "profile_name".
        var name = UiKit.Label(UiKit.Rect("profile_name", profile, Vector2.Zero, Vector2.One, new Vector2(100, 0), new Vector2(-30, 0)),
            "", UiKit.Size.Heading, Palette.Text, bold: true);

        // The start panel: the way into the game and to the credits.
        var start = Panel("startgame_root", content);
        Button(start, "start", "START", ButtonStyle.Primary, UiIcon.Play, StartButtonCentre, new Vector2(640, 170), UiKit.Size.Title,
            nameof(QXStartScreen.OnStartButtonClicked));
        Button(start, "credits", "CREDITS", ButtonStyle.Secondary, null, CreditsButtonCentre, new Vector2(420, 110), UiKit.Size.Body,
            nameof(QXStartScreen.OnCreditsButtonClicked));

        // The credits panel, hidden until asked for.
        var credits = Panel("credits_root", content);
        var card = UiKit.Place("card", credits, new Vector2(0.5f, 1f), new Vector2(0, -1190), new Vector2(900, 560));
        UiKit.Panel(card);
        UiKit.Label(UiKit.TopBand("heading", card, 30, 70), "CREDITS", UiKit.Size.Heading, Palette.Text, bold: true);
        UiKit.Label(UiKit.TopBand("lines", card, 110, 250, 40),
            "Design, code, sound and pictures\nmade by the team, with our own engine.\n\nThank you for playing!",
            UiKit.Size.Body, Palette.TextSecondary);
        // Parented to the panel rather than the card, so its centre is measured from the top of
        // the screen like the other buttons, and it still fades with the panel.
        Button(credits, "close", "CLOSE", ButtonStyle.Secondary, UiIcon.Close, CreditsCloseCentre, new Vector2(420, 110), UiKit.Size.Body,
            nameof(QXStartScreen.OnCreditsCloseClicked));

        UiKit.Label(UiKit.BottomBand("footer", content, 40, 50), "Tap START to choose your robots and your arena.",
            UiKit.Size.Caption, Palette.TextSecondary);
        VersionText(content);

        // Both transitions are registered under their base type TransitionsBase. The GetComponent
        // calls find them because Panel adds a CanvasGroupUITransition to each panel it makes.
        RegistryBuilder.For(o)
            .Add("profile_name", name)
            .Add<TransitionsBase>("credits_root", credits.SceneObject.GetComponent<CanvasGroupUITransition>()!)
            .Add<TransitionsBase>("startgame_root", start.SceneObject.GetComponent<CanvasGroupUITransition>()!);
        return screen;
    }

    /// <summary>The application's version ("ver 1.2.3") in the top right corner, small and quiet.</summary>
    private static Text VersionText(RectTransform content)
    {
        var rt = UiKit.Place("version", content, new Vector2(1f, 1f), new Vector2(-40, -30), new Vector2(340, 50));
        var text = UiKit.Label(rt, "", UiKit.Size.Caption, Palette.TextSecondary, align: TextAnchor.MiddleRight);
        // The label is left empty above because this component supplies the version text.
        rt.SceneObject.AddComponent<UIVersionNumber>();
        return text;
    }

    /// <summary>A full-screen panel that fades in and out as a whole and takes no touches while hidden.</summary>
    private static RectTransform Panel(string name, RectTransform parent)
    {
        var rt = UiKit.Stretch(name, parent);
        rt.SceneObject.AddComponent<CanvasGroup>();
        var fade = rt.SceneObject.AddComponent<CanvasGroupUITransition>();
        fade._Data = Resources.Load<TransitionsDataBase>(UiKit.EaseInOut);
        fade._SpeedModifier = 4f;
        fade._InteractableWhenHidden = false;
        return rt;
    }

    private static void Button(RectTransform parent, string name, string label, ButtonStyle style, UiIcon? icon, Vector2 centre,
        Vector2 size, int textSize, string handler)
    {
        // Turns a centre measured downwards into the offset of the button's top edge, since y
        // grows upwards from the top anchor. START, centred at 1330 and 170 high, gets -1330 + 85
        // = -1245. The 0.5 anchor with zero x offset keeps it on the centre line, 540 in the
        // reference.
        var rt = UiKit.Place(name, parent, new Vector2(0.5f, 1f), new Vector2(0, -centre.Y + size.Y * 0.5f), size);
        UiKit.Button(rt, label, style, icon, textSize)._OnPressInvokeFunction = handler;
    }
}
