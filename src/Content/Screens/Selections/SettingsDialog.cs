/*
 * Builds two UI screens in code, the settings dialog and the privacy notice, as object trees under
 * a given UI root. Build and Privacy are separate calls and neither makes the other, so a caller
 * that wants both must run both. Build lays out the panel from the offsets declared at the top,
 * calls ToggleRow for each entry of Rows, and registers parts under string IDs. ToggleRow picks
 * the toggle class by row index and uses State for each of its looks. The public centre properties
 * repeat the same layout arithmetic, so offsets and insets must change together.
 */
using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Presentation;
using Our.Game.Screens.Platform;
using Our.Game.Screens.Selections;
using Our.Game.UI;
using Color = Our.Engine.Color;
using Image = Our.Engine.UI.Image;

namespace Our.Content.Screens.Selections;

/// <summary>
/// The settings dialog, authored under the scene's UI root: a panel hung under a notch, with the player-name input,
/// the six settings toggles (health bars, next map after a win, the two analytics consents, render quality and team
/// colour), the cloud save's sign-in row, and the privacy and terms buttons. Also the privacy screen the dialog leads to.
/// </summary>
public static class SettingsDialog
{
    public const string ObjectName = "SettingsScreen";
    public const string PrivacyObjectName = "PrivacySettingsScreen";
    /// <summary>
    /// The shell's screens use -10, 0, 10 and 25, so 35 ranks the dialog after them and 40 ranks
    /// the privacy screen after the dialog that leads to it.
    /// </summary>
    public const int Priority = 35, PrivacyPriority = 40;

    /// <summary>The panel's size in canvas units.</summary>
    public static readonly Vector2 PanelSize = new(960f, 1270f);

    /// <summary>
    /// A toggle's right edge keeps 40 units from the panel's side, so its centre is at x = 960 - 40
    /// - 125 = 795. Row 2 has its centre at y = 290 + 2 * 104 + 52 = 550.
    /// </summary>
    public const float RowHeight = 104f, ToggleWidth = 250f, ToggleHeight = 80f;
    /// <summary>
    /// Tops are measured down from the panel's top edge and must leave room for what precedes them.
    /// Six rows of 104 from 290 end at 914, before the cloud row at 930, which ends at 1080, before
    /// 1090. A seventh row would end at 1018, so the later tops and the panel height would have to
    /// grow.
    /// </summary>
    public const float NameTop = 120f, TogglesTop = 290f, CloudTop = 930f, CloudHeight = 150f, ButtonsTop = 1090f;

    /// <summary>The panel's top edge, in canvas units below the canvas's top.</summary>
    public const float PanelTop = 405f;

    /// <summary>The centre of the cloud row's button, relative to the panel's top-left corner in canvas units.</summary>
    public static Vector2 CloudButtonCentreInPanel => new(PanelSize.X - 40f - ToggleWidth * 0.5f, CloudTop + CloudHeight * 0.5f);

    /// <summary>The toggles in row order: their captions and state labels (state 0 first).</summary>
    public static readonly (string Caption, string[] States)[] Rows =
    [
        ("Health bars", ["ON", "OFF"]),
        ("Next map after a win", ["ON", "OFF"]),
        ("Share match statistics", ["ON", "OFF"]),
        ("Share progress statistics", ["ON", "OFF"]),
        ("Render quality", ["LOW", "MEDIUM", "HIGH"]),
        ("Team colour", []),
    ];

    /// <summary>How many team colours the toggle offers (one swatch each).</summary>
    public const int TeamColorSwatches = 6;

    /// <summary>Where the terms of service and the privacy policy are published.</summary>
    public const string TermsUrl = "https://example.org/robot-battle/terms";
    /// <summary>
    /// Goes to the privacy screen only; the dialog itself is given just the terms address.
    /// </summary>
    public const string PrivacyUrl = "https://example.org/robot-battle/privacy";

    /// <summary>
    /// The centre of toggle row <paramref name="row"/>'s toggle, relative to the panel's top-left corner in canvas
    /// units (the window test adds the panel's place).
    /// </summary>
    public static Vector2 ToggleCentreInPanel(int row) =>
        new(PanelSize.X - 40f - ToggleWidth * 0.5f, TogglesTop + row * RowHeight + RowHeight * 0.5f);

    /// <summary>
    /// Creates the dialog and returns its screen. It leaves _EnabledOnStart alone, whereas the
    /// selection pages set it to true.
    /// </summary>
    public static QXSettingsScreen Build(Transform uiRoot)
    {
        var screen = UiKitBattle.Screen<QXSettingsScreen>(ObjectName, uiRoot, Priority, out var content);
        var o = screen.SceneObject;
        screen._ScreenSize = PanelSize;
        screen._TOS_Url = TermsUrl;

        // The dim backdrop takes every touch, so nothing below reacts while the dialog is up.
        UiKit.Image(UiKit.Stretch("backdrop", content), null, new Color(0.02f, 0.03f, 0.06f, 0.6f), raycastTarget: true);

        // The notch and the panel share a parent anchored at its top-left, so the panel's x is measured from the left edge.
        var notch = UiKit.Place("notch", content, new Vector2(0, 1), new Vector2(900, -300), new Vector2(70, 40));
        // Moving the pivot after placing makes (900, -300) the notch's centre instead of its
        // top-left corner. The panel below gets the same treatment.
        notch.Pivot = new Vector2(0.5f, 0.5f);
        var arrow = UiKit.Place("arrow", notch, new Vector2(0.5f, 0f), new Vector2(0, -6), new Vector2(70, 70));
        arrow.LocalEulerAngles = new Vector3(0, 0, 90);
        UiKit.Icon(arrow, UiIcon.Play, Palette.PanelBorder);

        // With the centred pivot the middle lies 405 + 635 = 1040 below the canvas top, which puts
        // the top edge at PanelTop. Horizontally the panel spans 60 to 1020, an even margin on a
        // canvas 1080 wide.
        var panel = UiKit.Place("center", content, new Vector2(0, 1), new Vector2(540, -PanelTop - PanelSize.Y * 0.5f), PanelSize);
        panel.Pivot = new Vector2(0.5f, 0.5f);
        UiKit.Panel(panel);
        UiKit.Label(UiKit.Rect("heading", panel, new Vector2(0, 1), new Vector2(1, 1), new Vector2(40, -100), new Vector2(-140, -20)),
            "SETTINGS", UiKit.Size.Heading, Palette.Text, bold: true, align: TextAnchor.MiddleLeft);
        var close = UiKit.Place("close", panel, new Vector2(1, 1), new Vector2(-24, -20), new Vector2(90, 90));
        // Buttons hold their handler as a method name looked up on a screen above them; nameof
        // makes a renamed method a compile error instead of a dead button.
        UiKit.Button(close, null, ButtonStyle.Secondary, UiIcon.Close)._OnPressInvokeFunction = nameof(UIScreen.CloseScreen);

        // The player's name.
        var nameCaption = UiKit.Label(UiKit.Rect("player_name", panel, new Vector2(0, 1), new Vector2(1, 1), new Vector2(40, -NameTop - 50),
            new Vector2(-40, -NameTop)), "PLAYER NAME", UiKit.Size.Caption, Palette.TextSecondary, bold: true, align: TextAnchor.MiddleLeft);
        // The box spans 176 to 270 below the panel's top: 6 under the caption, 20 above the first
        // toggle row.
        var inputRt = UiKit.Rect("player_name_input", panel, new Vector2(0, 1), new Vector2(1, 1), new Vector2(40, -NameTop - 150),
            new Vector2(-40, -NameTop - 56));
        UiKit.Panel(inputRt, Palette.BackgroundBottom, Palette.PanelBorder, radius: 20f, shadow: false);
        var inputText = UiKit.Label(UiKit.Rect("text", inputRt, Vector2.Zero, Vector2.One, new Vector2(28, 0), new Vector2(-28, 0)), "",
            UiKit.Size.Body, Palette.Text, bold: true, align: TextAnchor.MiddleLeft);
        var input = inputRt.SceneObject.AddComponent<InputField>();
        input.TextComponent = inputText;
        input.CharacterLimit = 15;
        input.CaretColor = Palette.Accent;

        var toggles = UiKit.Rect("toggles", panel, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -TogglesTop - Rows.Length * RowHeight),
            new Vector2(0, -TogglesTop));
        // The index passed here selects the caption, the toggle class and the vertical place, so
        // the order of Rows is significant.
        for (var row = 0; row < Rows.Length; row++) ToggleRow(toggles, row);

        var cloud = UiKit.TopBand("cloud", panel, CloudTop, CloudHeight, 40);
        UiKit.Image(UiKit.Rect("line", cloud, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -2), Vector2.Zero), null, Palette.PanelBorder);
        // The sign-in button gets the toggles' size, which CloudButtonCentreInPanel relies on for
        // its x.
        CloudScreensBuilder.SignInRow(UiKit.Rect("sign_in", cloud, Vector2.Zero, Vector2.One, new Vector2(0, 16), new Vector2(0, -16)),
            ToggleWidth, ToggleHeight);

        // Spans 1110 to 1220, leaving 50 units to the panel's foot. The two halves each give up 12
        // units in the middle, a gap of 24.
        var buttons = UiKit.Rect("buttons", panel, new Vector2(0, 1), new Vector2(1, 1), new Vector2(40, -ButtonsTop - 130), new Vector2(-40, -ButtonsTop - 20));
        var privacy = UiKit.Rect("privacy", buttons, Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(-12, 0));
        UiKit.Button(privacy, "PRIVACY", ButtonStyle.Secondary, UiIcon.Lock)._OnPressInvokeFunction = nameof(QXSettingsScreen.OnPrivacySettingsButtonClicked);
        var terms = UiKit.Rect("terms", buttons, new Vector2(0.5f, 0f), Vector2.One, new Vector2(12, 0), Vector2.Zero);
        UiKit.Button(terms, "TERMS", ButtonStyle.Secondary, UiIcon.Check)._OnPressInvokeFunction = nameof(QXSettingsScreen.OnTOSButtonClicked);

        // The IDs are plain strings, so the compiler does not catch a mismatch with code that
        // looks them up. Note that "player_name" is the caption label; the editable name is
        // "player_name_input".
        RegistryBuilder.For(o)
            .Add("notch", notch)
            .Add("center", panel)
            .Add("player_name", nameCaption)
            .Add("player_name_input", input);
        return screen;
    }

    /// <summary>
    /// Builds one row: caption on the left, toggle on the right, and one stacked look per state,
    /// registered so that position i in "toggle_state" is state i.
    /// </summary>
    private static void ToggleRow(RectTransform parent, int row)
    {
        var (caption, states) = Rows[row];
        var rt = UiKit.TopBand("row_" + row, parent, row * RowHeight, RowHeight, 40);
        // The separator sits on a row's top edge, so the first row goes without.
        if (row > 0) UiKit.Image(UiKit.Rect("line", rt, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -2), Vector2.Zero), null, Palette.PanelBorder);
        UiKit.Label(UiKit.Rect("caption", rt, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-ToggleWidth - 20, 0)), caption,
            UiKit.Size.Body, Palette.Text, align: TextAnchor.MiddleLeft);
        var toggleRt = UiKit.Place("toggle", rt, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(ToggleWidth, ToggleHeight));
        // The cast on the first arm gives the switch its common type; the other classes convert to
        // it. The last arm catches every index from 5 up, so a new row needs its own arm or it
        // becomes another team colour toggle.
        var toggle = row switch
        {
            0 => (UIOurToggle)UiKit.Button<QXUIOurToggleHealthBars>(toggleRt, null, ButtonStyle.Secondary, radius: ToggleHeight * 0.5f),
            1 => UiKit.Button<QXUIOurToggleMapRotation>(toggleRt, null, ButtonStyle.Secondary, radius: ToggleHeight * 0.5f),
            2 => UiKit.Button<QXUIOurTogglePrivacyMatchAnalytics>(toggleRt, null, ButtonStyle.Secondary, radius: ToggleHeight * 0.5f),
            3 => UiKit.Button<QXUIOurTogglePrivacyProgression>(toggleRt, null, ButtonStyle.Secondary, radius: ToggleHeight * 0.5f),
            4 => UiKit.Button<QXUIOurToggleResolution>(toggleRt, null, ButtonStyle.Secondary, radius: ToggleHeight * 0.5f),
            _ => UiKit.Button<QXUIOurToggleTeamColor>(toggleRt, null, ButtonStyle.Secondary, radius: ToggleHeight * 0.5f),
        };
        var transitions = new List<TransitionsBase>();
        // This row's state list in Rows is empty, so its looks are counted by TeamColorSwatches
        // instead.
        if (toggle is QXUIOurToggleTeamColor)
        {
            var swatches = new List<Image>();
            for (var i = 0; i < TeamColorSwatches; i++)
            {
                var state = State(toggleRt, "state_" + i, transitions);
                // Each swatch starts in the same colour, Palette.Player; the images are registered
                // in state order so they can be told apart by position.
                var swatch = UiKit.Image(UiKit.Place("team_color", state, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ToggleWidth - 24, ToggleHeight - 20)),
                    UiSprites.Panel(26f), Palette.Player);
                swatches.Add(swatch);
            }
            RegistryBuilder.For(toggleRt.SceneObject).Add("team_color", swatches.ToArray());
        }
        else
        {
            for (var i = 0; i < states.Length; i++)
            {
                var state = State(toggleRt, "state_" + i, transitions);
                // Two states are drawn as a sliding switch with state 0 as ON; any other count,
                // such as the three render qualities, gets only a centred label.
                var onOff = states.Length == 2;
                var on = onOff && i == 0;
                if (onOff)
                {
                    var fill = UiKit.Rect("fill", state, Vector2.Zero, Vector2.One, new Vector2(6, 6), new Vector2(-6, -6));
                    // The fill is inset by 6, so its radius is 40 - 6 = 34 to keep the rounded
                    // ends parallel to the pill's outline.
                    UiKit.Image(fill, UiSprites.Panel(ToggleHeight * 0.5f - 6), on ? Palette.Good : Palette.Neutral.Shade(0.6f));
                    var knob = UiKit.Place("knob", state, new Vector2(on ? 1f : 0f, 0.5f), new Vector2(on ? -12 : 12, 0),
                        new Vector2(ToggleHeight - 24, ToggleHeight - 24));
                    UiKit.Image(knob, UiSprites.Circle(), Palette.Text);
                }
                // The label keeps clear of the knob. When on, the knob covers x 182 to 238 of 250
                // and the label 20 to 174; when off, the knob covers 12 to 68 and the label 76 to
                // 230.
                var label = onOff
                    ? UiKit.Rect("label", state, Vector2.Zero, Vector2.One, new Vector2(on ? 20 : ToggleHeight - 4, 0), new Vector2(on ? -(ToggleHeight - 4) : -20, 0))
                    : UiKit.Stretch("label", state);
                UiKit.Label(label, states[i], UiKit.Size.Caption, Palette.Text, bold: true);
            }
        }
        RegistryBuilder.For(toggleRt.SceneObject).Add("toggle_state", transitions.ToArray());
    }

    /// <summary>One state's look: a group that fades in while the state is current.</summary>
    private static RectTransform State(RectTransform toggle, string name, List<TransitionsBase> transitions)
    {
        var rt = UiKit.Stretch(name, toggle);
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        // The looks lie on top of one another, so each starts invisible and relies on its
        // transition to bring it up.
        group.Alpha = 0f;
        // A look covers the whole toggle and must let touches through to it.
        group.BlocksRaycasts = false;
        var fade = rt.SceneObject.AddComponent<CanvasGroupUITransition>();
        fade._Data = Resources.Load<TransitionsDataBase>(UiKit.EaseInOut);
        fade._SpeedModifier = 6f;
        // Appended in call order, so State has to be called in ascending state order for the
        // indices to match.
        transitions.Add(fade);
        return rt;
    }

    /// <summary>The privacy screen the dialog opens: the provider's privacy page and an OK button.</summary>
    public static PrivacySettingsScreen Privacy(Transform uiRoot)
    {
        var screen = UiKitBattle.Screen<PrivacySettingsScreen>(PrivacyObjectName, uiRoot, PrivacyPriority, out var content);
        screen._ProviderPrivacyUrl = PrivacyUrl;
        // Covers the dialog as well and takes its touches, so only this screen's buttons react.
        UiKit.Image(UiKit.Stretch("backdrop", content), null, new Color(0.02f, 0.03f, 0.06f, 0.7f), raycastTarget: true);
        var panel = UiKit.Place("panel", content, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920, 900));
        UiKit.Panel(panel);
        UiKit.Icon("icon", panel, UiIcon.Lock, Palette.Chips, 120, new Vector2(0, 310));
        UiKit.Label(UiKit.TopBand("heading", panel, 200, 80), "PRIVACY", UiKit.Size.Heading, Palette.Text, bold: true);
        // The text fills 300 to 600 from the top of a 900-high panel and so ends exactly where the
        // policy button starts; longer wording needs a taller panel. It also promises the two
        // statistics toggles in Rows.
        UiKit.Label(UiKit.TopBand("text", panel, 300, 300, 60),
            "Match and progress statistics help us balance the game. Switch either off in the settings at any time. " +
            "The privacy policy of our services provider tells what is kept and for how long.",
            UiKit.Size.Caption + 4, Palette.TextSecondary);
        var policy = UiKit.Place("provider", panel, new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(640, 110));
        UiKit.Button(policy, "PRIVACY POLICY", ButtonStyle.Secondary)._OnPressInvokeFunction = nameof(PrivacySettingsScreen.OnProviderPrivacyClicked);
        // Spans 50 to 160 above the panel's foot, 30 below the policy button, which starts at 190.
        var ok = UiKit.Place("ok", panel, new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(420, 110));
        UiKit.Button(ok, "OK", ButtonStyle.Primary, UiIcon.Check)._OnPressInvokeFunction = nameof(PrivacySettingsScreen.OnOKButtonClicked);
        return screen;
    }
}
