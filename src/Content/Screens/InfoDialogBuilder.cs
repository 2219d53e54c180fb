using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Model;
using Our.Game.Screens.InfoDialog;
using Our.Game.UI;
using Color = Our.Engine.Color;
using Image = Our.Engine.UI.Image;

namespace Our.Content.Screens;

/// <summary>
/// The game's pop-up dialog (<see cref="QXGeneralInfoScreen"/>), authored under a scene's UI root: a dim backdrop
/// that closes it when tapped, a notch that points at the element that asked, and the panel with its headline, one
/// text or two texts side by side, and either the dialog's button or a hint that a tap closes it. The panel's fill
/// takes the background colour and its border and the notch take the edge colour.
/// </summary>
public static class InfoDialogBuilder
{
    public const string ObjectName = "GeneralInfoScreen";

    /// <summary>In front of the pages, the editor, the settings and the result screen; behind the tutorial overlay.</summary>
    public const int Priority = 60;

    public const float HeadlineHeight = 110f, BottomHeight = 150f, Side = 44f;

    public static QXGeneralInfoScreen Build(Transform uiRoot)
    {
        var screen = UiKitBattle.Screen<QXGeneralInfoScreen>(ObjectName, uiRoot, Priority, out var content);
        var o = screen.SceneObject;
        screen._ColorData = Resources.Load<QXGeneralInfoScreenColorData>(ContentCheck.InfoColorsPath);
        // The button sits inside the panel, so the panel needs no extra lift above its notch for it.
        screen._BottomButtonNotchOffset = 0f;

        // The backdrop takes every touch while the dialog is up, and a tap on it closes the dialog.
        var backdrop = UiKit.Stretch("backdrop", content);
        UiKit.Image(backdrop, null, new Color(0.02f, 0.03f, 0.06f, 0.6f), raycastTarget: true);
        UiKit.AreaButton(UiKit.Image(UiKit.Stretch("close", backdrop), null, Color.Clear), nameof(UIScreen.CloseScreen));

        // The notch and the panel share a parent anchored at its top-left, so the panel's x is measured from the left
        // edge. The notch's pivot is its tip, which lands on the centre of the element that asked.
        var notch = UiKit.Place("notch", content, new Vector2(0, 1), new Vector2(540, -960), new Vector2(84, 46));
        notch.Pivot = new Vector2(0.5f, 1f);
        var arrow = UiKit.Place("arrow", notch, new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(84, 84));
        arrow.LocalEulerAngles = new Vector3(0, 0, 90);
        var notchImage = UiKit.Icon(arrow, UiIcon.Play, Palette.PanelBorder);

        var panel = UiKit.Place("center", content, new Vector2(0, 1), new Vector2(540, -960), new Vector2(760, 400));
        panel.Pivot = new Vector2(0.5f, 0.5f);
        var fill = UiKit.Panel(panel, Palette.Panel, Palette.PanelBorder);
        var edge = fill.SceneObject.Transform.Find("border")!.SceneObject.GetComponent<Image>()!;
        // Thicker than a plain panel's border: the colour set's edge is what tells the dialogs apart.
        var edgeInner = UiKit.Image(UiKit.Rect("edge_inner", fill.Transform, Vector2.Zero, Vector2.One, new Vector2(2, 2), new Vector2(-2, -2)),
            UiSprites.PanelBorder(UiKit.Radius - 2f, 3f), Palette.PanelBorder);

        var headline = UiKit.Label(UiKit.Rect("info_headline", panel, new Vector2(0, 1), new Vector2(1, 1), new Vector2(Side, -HeadlineHeight),
            new Vector2(-Side, -16)), "", UiKit.Size.Heading, Palette.Text, bold: true);

        var single = UiKit.Rect("single_text_root", panel, Vector2.Zero, Vector2.One, new Vector2(Side, BottomHeight), new Vector2(-Side, -HeadlineHeight));
        var text = UiKit.Label(UiKit.Stretch("info_text", single), "", UiKit.Size.Body, Palette.Text);
        var dual = UiKit.Rect("dual_text_root", panel, Vector2.Zero, Vector2.One, new Vector2(Side, BottomHeight), new Vector2(-Side, -HeadlineHeight));
        var dualText = UiKit.Label(UiKit.Rect("info_text", dual, Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(-16, 0)), "",
            UiKit.Size.Caption, Palette.Text, align: TextAnchor.UpperLeft);
        var dualText2 = UiKit.Label(UiKit.Rect("info_text_2", dual, new Vector2(0.5f, 0f), Vector2.One, new Vector2(16, 0), Vector2.Zero), "",
            UiKit.Size.Caption, Palette.Text, align: TextAnchor.UpperLeft);
        dual.SceneObject.SetActive(false);

        var buttonRoot = UiKit.BottomBand("button_root", panel, 30f, 100f);
        var buttonRt = UiKit.Place("button", buttonRoot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 100));
        UiKit.Button(buttonRt, "BUTTON", ButtonStyle.Primary, textSize: UiKit.Size.Body)._OnPressInvokeFunction =
            nameof(QXGeneralInfoScreen.OnInfoButtonClicked);
        var buttonText = buttonRt.Find("label")!.SceneObject.GetComponent<Text>()!;
        buttonRoot.SceneObject.SetActive(false);

        var noButtonRoot = UiKit.BottomBand("no_button_root", panel, 30f, 80f, Side);
        UiKit.Label(UiKit.Stretch("hint", noButtonRoot), "Tap anywhere to close", UiKit.Size.Caption, Palette.TextSecondary);

        RegistryBuilder.For(o)
            .Add<Image>("background", fill)
            .Add<Image>("edge", edge, edgeInner, notchImage)
            .Add<Text>("info_headline", headline)
            .Add<Text>("info_text", text, dualText)
            .Add<Text>("info_text_2", dualText2)
            .Add("notch", notch)
            .Add("center", panel)
            .Add("single_text_root", single)
            .Add("dual_text_root", dual)
            .Add("button_root", buttonRoot)
            .Add("no_button_root", noButtonRoot)
            .Add("button_text", buttonText);
        return screen;
    }
}
