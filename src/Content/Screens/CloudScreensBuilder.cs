using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Presentation;
using Our.Game.Screens.Cloud;
using Our.Game.UI;
using Color = Our.Engine.Color;

namespace Our.Content.Screens;

/// <summary>
/// The cloud save's two pieces of interface: the conflict screen, where the player picks between this device's
/// progress and the cloud's, and the sign-in row of the settings dialog.
/// </summary>
public static class CloudScreensBuilder
{
    public const string ResolutionObjectName = "CloudSaveResolutionScreen";

    /// <summary>In front of every scene's screens, behind the loading and fade screens.</summary>
    public const int ResolutionPriority = 900;

    public static readonly Vector2 ResolutionPanelSize = new(980f, 1040f);

    /// <summary>The two copies' columns: their caption, button label, button style, handler and the ID prefix of their texts.</summary>
    private static readonly (string Caption, string Button, ButtonStyle Style, string Handler, string Prefix)[] Columns =
    [
        ("THIS DEVICE", "KEEP THIS", ButtonStyle.Primary, nameof(CloudSaveResolutionScreen.OnLocalButtonClicked), "local"),
        ("CLOUD", "USE CLOUD", ButtonStyle.Secondary, nameof(CloudSaveResolutionScreen.OnCloudButtonClicked), "cloud"),
    ];

    /// <summary>
    /// The conflict screen: a card with both copies side by side (name, crowns, resources, chips) and a choice under
    /// each; after the cloud choice the card gives way to a note that the game restarts on the cloud's progress.
    /// </summary>
    public static CloudSaveResolutionScreen Resolution(Transform canvas)
    {
        var screen = UiKitBattle.Screen<CloudSaveResolutionScreen>(ResolutionObjectName, canvas, ResolutionPriority, out var content);
        var o = screen.SceneObject;
        UiKit.Image(UiKit.Stretch("backdrop", content), null, new Color(0.02f, 0.03f, 0.06f, 0.82f), raycastTarget: true);

        var main = UiKit.Place("main_root", content, new Vector2(0.5f, 0.5f), Vector2.Zero, ResolutionPanelSize);
        UiKit.Panel(main);
        UiKit.Label(UiKit.TopBand("heading", main, 50, 80), "TWO SAVES FOUND", UiKit.Size.Heading, Palette.Text, bold: true);
        UiKit.Label(UiKit.TopBand("text", main, 150, 170, 60),
            "This device and the cloud hold progress that began apart. Choose the one to play on: the other is replaced.",
            UiKit.Size.Caption + 4, Palette.TextSecondary);

        var reg = RegistryBuilder.For(o);
        for (var c = 0; c < Columns.Length; c++) Column(main, c, reg);

        var restart = UiKit.Place("restart_root", content, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 420));
        UiKit.Panel(restart);
        UiKit.Icon("icon", restart, UiIcon.Check, Palette.Good, 110, new Vector2(0, 100));
        UiKit.Label(UiKit.TopBand("title", restart, 200, 80), "CLOUD SAVE CHOSEN", UiKit.Size.Heading, Palette.Text, bold: true);
        UiKit.Label(UiKit.TopBand("text", restart, 290, 90, 50), "The game restarts on the cloud's progress.",
            UiKit.Size.Caption + 4, Palette.TextSecondary);
        var restartAnim = UiKitBattle.Fade(restart);
        restartAnim._InteractableWhenHidden = false;

        reg.Add<TransitionsBase>("restart_root_anim", restartAnim).Add<Transform>("main_root", main);
        return screen;
    }

    private static void Column(RectTransform panel, int index, RegistryBuilder reg)
    {
        var (caption, button, style, handler, prefix) = Columns[index];
        const float width = 430f, top = 340f, height = 480f;
        var x = index == 0 ? -235f : 235f;
        var card = UiKit.Place(prefix + "_card", panel, new Vector2(0.5f, 1f), new Vector2(x, -top), new Vector2(width, height));
        UiKit.Panel(card, Palette.BackgroundBottom, Palette.PanelBorder, radius: 24f, shadow: false);
        UiKit.Label(UiKit.TopBand("caption", card, 30, 50), caption, UiKit.Size.Caption, Palette.TextSecondary, bold: true);
        reg.Add(prefix + "_name", UiKit.Label(UiKit.TopBand("name", card, 90, 80, 20), "", UiKit.Size.Body, Palette.Text, bold: true));
        var figures = new[] { (UiIcon.Crown, Palette.Resources, "_crowns"), (UiIcon.Resources, Palette.Resources, "_res"), (UiIcon.Chips, Palette.Chips, "_chips") };
        for (var f = 0; f < figures.Length; f++)
        {
            var (icon, colour, suffix) = figures[f];
            var row = UiKit.TopBand("figure_" + f, card, 190 + f * 90, 80, 50);
            UiKit.Icon(UiKit.Place("icon", row, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(64, 64)), icon, colour);
            reg.Add(prefix + suffix, UiKit.Label(UiKit.Rect("value", row, Vector2.Zero, Vector2.One, new Vector2(96, 0), Vector2.Zero), "",
                UiKit.Size.Body, Palette.Text, bold: true, align: TextAnchor.MiddleLeft));
        }
        var choose = UiKit.Place(prefix + "_button", panel, new Vector2(0.5f, 0f), new Vector2(x, 115), new Vector2(width, 130));
        choose.Pivot = new Vector2(0.5f, 0.5f);
        UiKit.Button(choose, button, style, index == 0 ? UiIcon.Check : null, UiKit.Size.Body)._OnPressInvokeFunction = handler;
    }

    /// <summary>The states of the sign-in button: its label while not signed in, signed in, and paused.</summary>
    public static readonly (string Id, string Label)[] SignInStates =
    [
        ("sign_in_signin_root", "SIGN IN"),
        ("sign_in_signed_root", "PAUSE"),
        ("sign_in_paused_root", "RESUME"),
    ];

    /// <summary>
    /// The sign-in row under <paramref name="row"/>: the caption, the status text the widget keeps current, and one
    /// button whose label follows the sign-in setting (sign in, pause the cloud, resume it).
    /// </summary>
    public static CloudSignInWidget SignInRow(RectTransform row, float buttonWidth, float buttonHeight)
    {
        var o = row.SceneObject;
        UiKit.Label(UiKit.Rect("caption", row, new Vector2(0, 0.5f), Vector2.One, Vector2.Zero, new Vector2(-buttonWidth - 20, -6)),
            "Cloud save", UiKit.Size.Body, Palette.Text, align: TextAnchor.LowerLeft);
        var status = UiKit.Label(UiKit.Rect("status", row, Vector2.Zero, new Vector2(1, 0.5f), new Vector2(0, 6), new Vector2(-buttonWidth - 20, 0)),
            "", UiKit.Size.Caption, Palette.TextSecondary, align: TextAnchor.UpperLeft);
        var buttonRt = UiKit.Place("sign_in_button", row, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(buttonWidth, buttonHeight));
        var button = UiKit.Button<UIOurButton>(buttonRt, null, ButtonStyle.Secondary, radius: buttonHeight * 0.5f);

        var widget = o.AddComponent<CloudSignInWidget>();
        var reg = RegistryBuilder.For(o).Add("sign_in_button", button).Add("sign_in_status_text", status);
        foreach (var (id, label) in SignInStates)
        {
            var state = UiKit.Stretch(id, buttonRt);
            var fade = UiKitBattle.Fade(state, speed: 6f);
            state.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 0f;
            UiKit.Label(UiKit.Stretch("label", state), label, UiKit.Size.Caption, Palette.Text, bold: true);
            reg.Add<TransitionsBase>(id, fade);
        }
        return widget;
    }
}
