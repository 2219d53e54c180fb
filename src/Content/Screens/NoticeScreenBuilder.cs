using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Flow;
using Our.Game.Screens.FlowActions;
using Our.Game.Screens.Platform;

namespace Our.Content.Screens;

/// <summary>
/// The notice for players on a newer Android (7 and later): a card over a dimmed title with one OK button. The
/// title's notice flow opens it on such a device at most once a week; on a desktop it never opens.
/// </summary>
public static class NoticeScreenBuilder
{
    public const string ObjectName = "NougatWarningScreen";
    public const string FlowID = "android_notice";

    /// <summary>Above the title and the terms, below the privacy screen.</summary>
    public const int Priority = 32;

    /// <summary>Real hours before the notice shows again.</summary>
    public const float HoursBetweenNotices = 24f * 7f;

    public const string Heading = "A NOTE FOR YOUR DEVICE";

    public const string Message =
        "On Android 7 and later the system may close the game while it waits in the background.\n\n" +
        "Your robots, parts and upgrades are saved after every change, so nothing is lost.";

    public static NougatWarningScreen Build(Transform uiRoot)
    {
        var screen = UiKitBattle.Screen<NougatWarningScreen>(ObjectName, uiRoot, Priority, out var content);
        UiKit.Image(UiKit.Stretch("veil", content), null, new Color(0.02f, 0.03f, 0.06f, 0.78f), raycastTarget: true);

        var card = UiKit.Place("card", content, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940f, 820f));
        UiKit.Panel(card);
        UiKit.Icon(UiKit.Place("icon", card, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(110f, 110f)), UiIcon.Settings, Palette.Resources);
        UiKit.Label(UiKit.TopBand("heading", card, 170, 70), Heading, UiKit.Size.Heading, Palette.Text, bold: true);
        UiKit.Label(UiKit.TopBand("text", card, 250, 320, 60), Message, UiKit.Size.Body, Palette.TextSecondary);

        var okRt = UiKit.Place("button_ok", card, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(420f, 130f));
        var ok = FactoryScreenBuilder.ActionButton(okRt, "OK", ButtonStyle.Primary, UiIcon.Check);
        RegistryBuilder.For(screen.SceneObject).Add<Button>(screen._ButtonOKID, ok);
        return screen;
    }

    /// <summary>The title's notice flow: on a newer Android it shows the notice and waits until OK closes it.</summary>
    public static SceneFlowController AddFlow(Transform? parent)
    {
        var runner = Scenes.BattleFlows.Runner<SceneFlowController>("NoticeFlow", parent, FlowID);
        Scenes.BattleFlows.Action<SceneFlowActionOpenScreen>(runner, "android_notice", a =>
        {
            a._Operation = SceneFlowActionOpenScreen.EOperation.OpenNougatIfNeeded;
            a._RealtimeHoursScreenOpenDelay = HoursBetweenNotices;
            a._BlockUntilScreenClosed = true;
        });
        Scenes.BattleFlows.Action<SceneFlowActionEnd>(runner, "end", null);
        return runner;
    }
}
