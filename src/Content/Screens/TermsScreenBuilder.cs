using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Screens.Platform;

namespace Our.Content.Screens;

/// <summary>
/// The terms of service screen of the first start: a welcome card with a short text, the buttons that open the terms
/// page and the privacy screen, and the accept button, the only way on.
/// </summary>
public static class TermsScreenBuilder
{
    public const string ObjectName = "TermsOfServiceScreen";

    /// <summary>Above the title, below the privacy screen it opens.</summary>
    public const int Priority = 30;

    /// <summary>The terms page the "read" button opens in the system browser.</summary>
    public const string TermsUrl = "https://robotbattle.example/terms";

    public static TermsOfServiceScreen Build(Transform uiRoot)
    {
        var screen = UiKitBattle.Screen<TermsOfServiceScreen>(ObjectName, uiRoot, Priority, out var content);
        screen._TOS_Url = TermsUrl;
        UiKit.Background(content);
        UiKit.Image(UiKit.Stretch("touch_catcher", content), null, Engine.Color.Clear, raycastTarget: true);

        UiKit.Icon(UiKit.Place("robot", content, new Vector2(0.5f, 1f), new Vector2(0, -230), new Vector2(240, 240)), UiIcon.Robot, Palette.Player);
        UiKit.Label(UiKit.TopBand("welcome", content, 500, 110), "WELCOME!", UiKit.Size.Title, Palette.Text, bold: true, outline: true);

        var card = UiKit.Place("card", content, new Vector2(0.5f, 1f), new Vector2(0, -660), new Vector2(940, 640));
        UiKit.Panel(card);
        UiKit.Label(UiKit.TopBand("heading", card, 40, 70), "TERMS OF SERVICE", UiKit.Size.Heading, Palette.Text, bold: true);
        UiKit.Label(UiKit.TopBand("text", card, 140, 300, 60),
            "Before your first battle, please read our terms of service and how we handle your data.\n\n" +
            "Tap ACCEPT to agree and start playing.",
            UiKit.Size.Body, Palette.TextSecondary);
        Button(card, "terms", "READ THE TERMS", ButtonStyle.Secondary, null, new Vector2(-225, 90), new Vector2(420, 110),
            nameof(TermsOfServiceScreen.OnTOSButtonClicked));
        Button(card, "privacy", "PRIVACY", ButtonStyle.Secondary, UiIcon.Lock, new Vector2(225, 90), new Vector2(420, 110),
            nameof(TermsOfServiceScreen.OnPrivacyButtonClicked));

        var accept = UiKit.Place("accept", content, new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(640, 170));
        accept.Pivot = new Vector2(0.5f, 0f);
        UiKit.Button(accept, "ACCEPT", ButtonStyle.Good, UiIcon.Check, UiKit.Size.Title)._OnPressInvokeFunction =
            nameof(TermsOfServiceScreen.OnAcceptButtonClicked);
        return screen;
    }

    private static void Button(RectTransform parent, string name, string label, ButtonStyle style, UiIcon? icon, Vector2 position,
        Vector2 size, string handler)
    {
        var rt = UiKit.Place(name, parent, new Vector2(0.5f, 0f), position, size);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        UiKit.Button(rt, label, style, icon, UiKit.Size.Caption + 4)._OnPressInvokeFunction = handler;
    }
}
