using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Flow;
using Our.Game.Presentation;
using Our.Game.Screens.BackKey;
using Our.Game.UI;
using Our.Game.UI.ScreenTransitions;
using Our.Game.UI.Screens;
using Color = Our.Engine.Color;
using Image = Our.Engine.UI.Image;

namespace Our.Content.Screens;

/// <summary>
/// The screens not tied to the game's content: the full-screen colour fade and the loading screen (a panel that
/// wipes in from the right while the next scene loads and wipes out to the left once it is there), both in front of
/// every other screen; the question before quitting that the back key asks at the top of the title and the
/// selections; and the two-page help on how a battle is played. Also the back-key flow every scene carries.
/// </summary>
public static class GenericScreensBuilder
{
    /// <summary>Screen priority of the fade and loading screens: in front of everything.</summary>
    public const int FrontPriority = 1000;

    public static FadeoutScreen Fade(Transform uiRoot)
    {
        var rt = UiKit.Stretch("FadeoutScreen", uiRoot);
        var o = rt.SceneObject;
        var screen = o.AddComponent<FadeoutScreen>();
        o.AddComponent<UIScreenPriority>()._Priority = FrontPriority + 1;
        var content = UiKit.Stretch("content", rt);
        content.SceneObject.AddComponent<UIScreenContent>();
        var image = UiKit.Image(UiKit.Stretch("fadeout_image", content), null, Color.Black, raycastTarget: true);
        var transition = o.AddComponent<FadeoutScreenUITransition>();
        transition._Data = Resources.Load<TransitionsDataBase>(UiKit.EaseInOut);
        transition._SpeedModifier = 2f;
        RegistryBuilder.For(o).Add<Image>("fadeout_image", image);
        return screen;
    }

    public static LoadingScreen Loading(Transform uiRoot)
    {
        var rt = UiKit.Stretch("LoadingScreen", uiRoot);
        var o = rt.SceneObject;
        var screen = o.AddComponent<LoadingScreen>();
        o.AddComponent<UIScreenPriority>()._Priority = FrontPriority;
        var content = UiKit.Stretch("content", rt);
        content.SceneObject.AddComponent<UIScreenContent>();

        var mask = UiKit.Stretch("mask_transform", content);
        mask.SceneObject.AddComponent<RectMask>();
        UiKit.Image(UiKit.Stretch("blocker", mask), UiSprites.BackgroundGradient(), Color.White, raycastTarget: true);
        UiKit.Icon("robot", mask, UiIcon.Robot, Palette.Player, 220, new Vector2(0, 120));
        UiKit.Label(UiKit.Place("title", mask, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(900, 110)),
            "Loading", UiKit.Size.Title, Palette.Text, bold: true);
        UiKit.Label(UiKit.Place("hint", mask, new Vector2(0.5f, 0.5f), new Vector2(0, -170), new Vector2(900, 120)),
            "Drag a blueprint onto the road near your factories to deploy a robot.", UiKit.Size.Caption, Palette.TextSecondary);

        var transition = o.AddComponent<LoadingScreenUITransition>();
        transition._Data = Resources.Load<TransitionsDataBase>(UiKit.EaseInOut);
        transition._SpeedModifier = 3f;
        RegistryBuilder.For(o).Add<RectTransform>("mask_transform", mask);
        return screen;
    }

    /// <summary>The question before quitting and the help: in front of the dialogs, behind the tutorial overlay.</summary>
    public const int QuitPriority = 70, HelpPriority = 65;

    public static readonly Vector2 QuitPanelSize = new(860f, 520f), HelpPanelSize = new(900f, 1040f);

    /// <summary>The help's two pages: headline, picture and text.</summary>
    public static readonly (string Headline, UiIcon Icon, string Text)[] HelpPages =
    [
        ("DEPLOY ROBOTS", UiIcon.Robot,
            "Drag a blueprint from the bar at the bottom onto a road near one of your factories. Each robot costs energy, which refills over time: the more factories you hold, the faster."),
        ("CAPTURE FACTORIES", UiIcon.Factory,
            "A robot standing on an enemy factory captures it. Hold more factories than your opponent when the time runs out, or take them all, to win. Win early for more stars."),
    ];

    /// <summary>The question before quitting: QUIT leaves the game, CANCEL (or the back key again) stays.</summary>
    public static QXQuitConfirmScreen QuitConfirm(Transform uiRoot) =>
        QuitConfirm(uiRoot, "QUIT THE GAME?", "Your progress is saved. You can carry on where you left off.");

    /// <summary>The question before quitting with its own headline and text, for a part of the app other than the game.</summary>
    public static QXQuitConfirmScreen QuitConfirm(Transform uiRoot, string headline, string text)
    {
        var screen = UiKitBattle.Screen<QXQuitConfirmScreen>("QuitConfirmScreen", uiRoot, QuitPriority, out var content);
        var panel = DialogPanel(content, QuitPanelSize);
        UiKit.Label(UiKit.TopBand("headline", panel, 40f, 90f, 40f), headline, UiKit.Size.Heading, Palette.Text, bold: true);
        UiKit.Label(UiKit.TopBand("text", panel, 150f, 140f, 60f), text, UiKit.Size.Body, Palette.TextSecondary);
        var buttons = UiKit.BottomBand("buttons", panel, 40f, 120f, 40f);
        var cancel = UiKit.ToolkitButton(UiKit.Rect("button_cancel", buttons, Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(-14, 0)),
            "CANCEL", ButtonStyle.Secondary, UiIcon.Back);
        var ok = UiKit.ToolkitButton(UiKit.Rect("button_ok", buttons, new Vector2(0.5f, 0f), Vector2.One, new Vector2(14, 0), Vector2.Zero),
            "QUIT", ButtonStyle.Bad, UiIcon.Close);
        RegistryBuilder.For(screen.SceneObject).Add("button_ok", ok).Add("button_cancel", cancel);
        return screen;
    }

    /// <summary>The two-page help: page 1 shows at every opening, NEXT turns to page 2, OK closes it from either.</summary>
    public static HelpScreen Help(Transform uiRoot)
    {
        var screen = UiKitBattle.Screen<HelpScreen>("HelpScreen", uiRoot, HelpPriority, out var content);
        var panel = DialogPanel(content, HelpPanelSize);
        UiKit.Label(UiKit.TopBand("title", panel, 30f, 70f, 40f), "HOW TO PLAY", UiKit.Size.Caption, Palette.TextSecondary, bold: true);
        var pages = new TransitionsBase[HelpPages.Length];
        for (var i = 0; i < HelpPages.Length; i++)
        {
            var (headline, icon, text) = HelpPages[i];
            var page = UiKit.Rect("page_" + (i + 1), panel, Vector2.Zero, Vector2.One, new Vector2(50f, 190f), new Vector2(-50f, -110f));
            UiKit.Label(UiKit.TopBand("headline", page, 0f, 80f), headline, UiKit.Size.Heading, Palette.Text, bold: true);
            UiKit.Icon(UiKit.Place("picture", page, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(260f, 260f)), icon,
                i == 0 ? Palette.Player : Palette.Resources);
            UiKit.Label(UiKit.TopBand("text", page, 400f, 330f), text, UiKit.Size.Body, Palette.Text);
            UiKit.Label(UiKit.BottomBand("page_number", page, 0f, 50f), (i + 1) + " / " + HelpPages.Length, UiKit.Size.Caption, Palette.TextSecondary);
            pages[i] = UiKitBattle.Fade(page, speed: 5f);
        }
        var buttons = UiKit.BottomBand("buttons", panel, 40f, 120f, 40f);
        var next = UiKit.ToolkitButton(UiKit.Rect("button_next", buttons, Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(-14, 0)),
            "NEXT", ButtonStyle.Primary, UiIcon.Play);
        var ok = UiKit.ToolkitButton(UiKit.Rect("button_ok", buttons, new Vector2(0.5f, 0f), Vector2.One, new Vector2(14, 0), Vector2.Zero),
            "OK", ButtonStyle.Good, UiIcon.Check);
        RegistryBuilder.For(screen.SceneObject)
            .Add("button_ok", ok)
            .Add("button_next", next)
            .Add("page_1", pages[0])
            .Add("page_2", pages[1]);
        return screen;
    }

    /// <summary>A centred dialog panel over a dim backdrop that takes every touch.</summary>
    private static RectTransform DialogPanel(RectTransform content, Vector2 size)
    {
        UiKit.Image(UiKit.Stretch("backdrop", content), null, new Color(0.02f, 0.03f, 0.06f, 0.6f), raycastTarget: true);
        var panel = UiKit.Place("panel", content, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        UiKit.Panel(panel);
        return panel;
    }

    /// <summary>
    /// The back-key flow: on each release of the back key it closes the front-most open screen of
    /// <paramref name="targets"/> through the method named with it, or, with none open, asks
    /// <paramref name="confirmQuit"/> (when given) before quitting; the question itself is closed by the key too.
    /// </summary>
    public static QXSceneFlowControllerBackKey BackKeyFlow(IEnumerable<(UIScreen Screen, string CloseMethod)> targets, QXQuitConfirmScreen? confirmQuit)
    {
        var runner = new SceneObject("BackKeyFlow").AddComponent<QXSceneFlowControllerBackKey>();
        runner._FlowControllerID = BackKeyFlowID;
        var actionObject = new SceneObject("back");
        actionObject.Transform.SetParent(runner.Transform, false);
        var action = actionObject.AddComponent<QXSceneFlowActionBack>();
        foreach (var (screen, method) in targets) action._Targets.Add(new QXSceneFlowActionBack.BackTarget { _Screen = screen, _CloseMethod = method });
        if (confirmQuit is not null)
        {
            action._Targets.Add(new QXSceneFlowActionBack.BackTarget { _Screen = confirmQuit, _CloseMethod = nameof(OKCancelScreen.OnCancelClicked) });
            action._ConfirmQuitScreen = confirmQuit;
        }
        var end = new SceneObject("end");
        end.Transform.SetParent(runner.Transform, false);
        end.AddComponent<SceneFlowActionEnd>();
        return runner;
    }

    public const string BackKeyFlowID = "back_key";
}
