using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Presentation;
using Our.Game.UI;
using Our.Game.UI.Screens;
using Our.Video;
using Color = Our.Engine.Color;
using Image = Our.Engine.UI.Image;

namespace Our.Content.Scenes;

/// <summary>
/// The video player's menus, authored for the portrait phone window: the start menu (viewing mode, play, the
/// library, a web address, the headset choice, help and quit), the address input with its check, the headset
/// choice, the help pages, and the gaze markers. Each full-page menu takes every touch on its page, so a tap on
/// it never reaches the joystick that opens the HUD; going from one page to the next closes the first, while the
/// address input and the help open as dialogs over the start menu.
/// </summary>
public static class VideoPlayerMenus
{
    /// <summary>The viewing modes the start menu offers, in the order of its buttons.</summary>
    public static readonly string[] ModeLabels = ["FLAT", "180°", "360°"];

    /// <summary>The headsets of the headset choice, in the order of its rows.</summary>
    public static readonly (string Name, string Hint)[] Headsets =
    [
        ("CARDBOARD", "No buttons: look at a control to select it"),
        ("GEAR VR", "Select with the headset's touchpad"),
        ("DAYDREAM", "Select with the hand controller"),
    ];

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private static RectTransform Screen<T>(string name, Transform parent, out T screen, out RectTransform content) where T : UIScreen, new() =>
        VideoPlayerScreens.Screen(name, parent, out screen, out content);

    /// <summary>A full page: the menus' background, which also takes every touch that no control of the page takes.</summary>
    private static void Page(RectTransform content) =>
        UiKit.Image(UiKit.Stretch("background", content), UiSprites.BackgroundGradient(), Color.White, raycastTarget: true);

    /// <summary>A dimmed view with a centred dialog panel of <paramref name="height"/>; the dim takes every other touch.</summary>
    private static RectTransform Dialog(RectTransform content, float height)
    {
        UiKit.Image(UiKit.Stretch("dim", content), null, new Color(0f, 0f, 0f, 0.7f), raycastTarget: true);
        var panel = UiKit.Place("panel", content, Centre, Vector2.Zero, new Vector2(960, height));
        UiKit.Panel(panel);
        return panel;
    }

    private static void Title(RectTransform parent, float fromTop, VideoIcon icon, string text)
    {
        var band = UiKit.TopBand("title", parent, fromTop, 120, 60);
        UiKit.Image(UiKit.Place("icon", band, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(96, 96)), VideoKit.Sprite(icon), Palette.Accent);
        UiKit.Label(UiKit.Rect("text", band, Vector2.Zero, Vector2.One, new Vector2(140, 0), Vector2.Zero), text, UiKit.Size.Title,
            bold: true, align: TextAnchor.MiddleLeft);
    }

    /// <summary>Runs <paramref name="then"/> after the button's own handlers on every click.</summary>
    private static void Then(Button button, Action then) => button.OnClick.AddListener(then);

    // ---- start menu ----------------------------------------------------------------------------------------------

    /// <summary>The start menu, open when the scene starts.</summary>
    public static DeviceSelectionScreen BuildStartMenu(Transform parent)
    {
        var rt = Screen<DeviceSelectionScreen>("DeviceSelectionScreen", parent, out var menu, out var content);
        menu._EnabledOnStart = true;
        Page(content);
        Title(content, 110, VideoIcon.Film, "VIDEO PLAYER");

        var sourceRt = UiKit.TopBand("source", content, 280, 110, 60);
        UiKit.Panel(sourceRt, Palette.PanelRaised, shadow: false);
        var source = UiKit.Label(UiKit.Rect("source_url", sourceRt, Vector2.Zero, Vector2.One, new Vector2(36, 0), new Vector2(-36, 0)),
            DeviceSelectionScreen.NoSourceText, UiKit.Size.Caption, Palette.TextSecondary, bold: true, align: TextAnchor.MiddleLeft);

        UiKit.Label(UiKit.TopBand("mode_caption", content, 450, 60, 72), "VIEWING MODE", UiKit.Size.Caption, Palette.TextSecondary, bold: true,
            align: TextAnchor.MiddleLeft);
        var modesRt = UiKit.TopBand("modes", content, 520, 140, 60);
        var modes = new List<UISelectableButton>();
        for (var i = 0; i < ModeLabels.Length; i++)
        {
            var third = 1f / ModeLabels.Length;
            var b = UiKit.Rect("mode_" + i, modesRt, new Vector2(i * third, 0), new Vector2((i + 1) * third, 1), new Vector2(12, 0),
                new Vector2(-12, 0));
            modes.Add(ModeButton(b, ModeLabels[i]));
        }

        var play = VideoKit.Button(UiKit.TopBand("play", content, 730, 170, 60), "PLAY", ButtonStyle.Primary, UiSprites.Icon(UiIcon.Play),
            UiKit.Size.Heading);
        var gridRt = UiKit.TopBand("more", content, 950, 380, 60);
        RectTransform Cell(string name, int col, int row) => UiKit.Rect(name, gridRt, new Vector2(col * 0.5f, 1 - (row + 1) * 0.5f),
            new Vector2((col + 1) * 0.5f, 1 - row * 0.5f), new Vector2(col == 0 ? 0 : 14, row == 0 ? 14 : 0), new Vector2(col == 0 ? -14 : 0, row == 0 ? 0 : -14));
        var library = VideoKit.Button(Cell("library", 0, 0), "LIBRARY", icon: VideoKit.Sprite(VideoIcon.Film), textSize: UiKit.Size.Body);
        var url = VideoKit.Button(Cell("web_address", 1, 0), "WEB ADDRESS", icon: VideoKit.Sprite(VideoIcon.Next), textSize: UiKit.Size.Body);
        var headset = VideoKit.Button(Cell("headset", 0, 1), "HEADSET", icon: VideoKit.Sprite(VideoIcon.Eye), textSize: UiKit.Size.Body);
        var help = VideoKit.Button(Cell("help", 1, 1), "HELP", icon: UiSprites.Icon(UiIcon.Settings), textSize: UiKit.Size.Body);
        var quit = VideoKit.Button(UiKit.BottomBand("quit", content, 120, 130, 60), "QUIT", ButtonStyle.Bad, UiSprites.Icon(UiIcon.Close),
            UiKit.Size.Body);

        // Where each button leads besides what the menu itself does with it.
        Then(play, () =>
        {
            menu.CloseScreen();
            VideoPlayerHUDScreen.Get()?.OpenScreen();
        });
        Then(library, () =>
        {
            menu.CloseScreen();
            VideoGalleryScreen.Get()?.OpenScreen();
        });
        Then(headset, () =>
        {
            menu.CloseScreen();
            VideoSettingsScreen.Get()?.OpenScreen();
        });

        RegistryBuilder.For(rt.SceneObject)
            .Add("button_mode", modes.ToArray())
            .Add("button_play", play)
            .Add("button_options", help)
            .Add("button_gallery", library)
            .Add("button_url", url)
            .Add("button_quit", quit)
            .Add("source_url", source);
        return menu;
    }

    /// <summary>A viewing-mode button: panel-coloured, accent-coloured while it is the chosen one.</summary>
    private static UISelectableButton ModeButton(RectTransform rt, string label)
    {
        var fill = UiKit.Panel(rt, UiKit.ButtonColor(ButtonStyle.Secondary), Palette.PanelBorder);
        var button = rt.SceneObject.AddComponent<UISelectableButton>();
        button.TargetGraphic = fill;
        button._ColorNormal = UiKit.ButtonColor(ButtonStyle.Secondary);
        button._ColorActive = Palette.Accent;
        UiKit.Label(UiKit.Stretch("label", rt), label, UiKit.Size.Body, bold: true);
        return button;
    }

    // ---- address input -------------------------------------------------------------------------------------------

    /// <summary>The address input: a field for the address, a checking note, a failure note, cancel and OK.</summary>
    public static UrlInputScreen BuildUrlInput(Transform parent)
    {
        var rt = Screen<UrlInputScreen>("UrlInputScreen", parent, out var screen, out var content);
        var panel = Dialog(content, 860);
        UiKit.Label(UiKit.TopBand("title", panel, 50, 90, 48), "WEB ADDRESS", UiKit.Size.Heading, bold: true, align: TextAnchor.MiddleLeft);
        UiKit.Label(UiKit.TopBand("hint", panel, 150, 100, 48), "The address of a video, or of a page that links to one.", UiKit.Size.Caption,
            Palette.TextSecondary, align: TextAnchor.UpperLeft);

        var inputRt = UiKit.TopBand("input_url", panel, 270, 130, 48);
        UiKit.Panel(inputRt, Palette.BackgroundBottom, Palette.PanelBorder, radius: 20f, shadow: false);
        var text = UiKit.Label(UiKit.Rect("text", inputRt, Vector2.Zero, Vector2.One, new Vector2(28, 0), new Vector2(-28, 0)), "",
            UiKit.Size.Caption, Palette.Text, bold: true, align: TextAnchor.MiddleLeft);
        var placeholder = UiKit.Label(UiKit.Rect("placeholder", inputRt, Vector2.Zero, Vector2.One, new Vector2(28, 0), new Vector2(-28, 0)),
            "https://", UiKit.Size.Caption, Palette.TextSecondary, align: TextAnchor.MiddleLeft);
        var input = inputRt.SceneObject.AddComponent<InputField>();
        input.TextComponent = text;
        input.Placeholder = placeholder;
        input.CharacterLimit = 2048;
        input.CaretColor = Palette.Accent;

        var check = UiKit.TopBand("url_check", panel, 440, 150, 48);
        UiKit.Image(UiKit.Place("ring", check, new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(72, 72)), UiSprites.Ring(8f), Palette.Accent);
        UiKit.Label(UiKit.Rect("text", check, Vector2.Zero, Vector2.One, new Vector2(110, 0), Vector2.Zero), UrlInputScreen.CheckingText,
            UiKit.Size.Body, bold: true, align: TextAnchor.MiddleLeft);
        var failed = UiKit.TopBand("url_check_failed", panel, 440, 150, 48);
        UiKit.Icon(UiKit.Place("icon", failed, new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(72, 72)), UiIcon.Close, Palette.Bad);
        UiKit.Label(UiKit.Rect("text", failed, Vector2.Zero, Vector2.One, new Vector2(110, 0), Vector2.Zero), "", UiKit.Size.Body, Palette.Bad,
            bold: true, align: TextAnchor.MiddleLeft);

        var buttons = UiKit.BottomBand("buttons", panel, 48, 140, 48);
        var cancel = VideoKit.Button(UiKit.Rect("cancel", buttons, Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-14, 0)), "CANCEL",
            textSize: UiKit.Size.Body);
        var ok = VideoKit.Button(UiKit.Rect("ok", buttons, new Vector2(0.5f, 0), Vector2.One, new Vector2(14, 0), Vector2.Zero), "OK",
            ButtonStyle.Primary, UiSprites.Icon(UiIcon.Check), UiKit.Size.Body);

        RegistryBuilder.For(rt.SceneObject)
            .Add("button_ok", ok)
            .Add("button_cancel", cancel)
            .Add("input_url", input)
            .Add("url_check", (Transform)check)
            .Add("url_check_failed", (Transform)failed);
        return screen;
    }

    // ---- headset choice ------------------------------------------------------------------------------------------

    /// <summary>
    /// The headset choice: a row per headset with its check mark and its controller option, and NEXT back to the
    /// start menu. Choosing the buttonless headset turns gaze selection on; the others, and any headset with a
    /// controller, turn it off.
    /// </summary>
    public static VideoSettingsScreen BuildVideoSettings(Transform parent)
    {
        var rt = Screen<VideoSettingsScreen>("VideoSettingsScreen", parent, out var screen, out var content);
        Page(content);
        Title(content, 110, VideoIcon.Eye, "HEADSET");
        UiKit.Label(UiKit.TopBand("hint", content, 260, 80, 72), "Which headset holds your phone?", UiKit.Size.Body, Palette.TextSecondary,
            align: TextAnchor.MiddleLeft);

        var headsetButtons = new Button[Headsets.Length];
        var optionButtons = new Button[Headsets.Length];
        var checks = new Image[Headsets.Length];
        for (var i = 0; i < Headsets.Length; i++)
        {
            var row = UiKit.TopBand("headset_" + i, content, 380 + i * 300, 270, 60);
            var choose = UiKit.Rect("choose", row, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-250, 0));
            headsetButtons[i] = VideoKit.Button(choose, null);
            UiKit.Label(UiKit.Rect("name", choose, new Vector2(0, 0.5f), Vector2.One, new Vector2(130, 0), new Vector2(-20, -20)), Headsets[i].Name,
                UiKit.Size.Heading, bold: true, align: TextAnchor.MiddleLeft);
            UiKit.Label(UiKit.Rect("hint", choose, Vector2.Zero, new Vector2(1, 0.5f), new Vector2(130, 20), new Vector2(-20, 0)), Headsets[i].Hint,
                UiKit.Size.Small, Palette.TextSecondary, align: TextAnchor.UpperLeft);
            var mark = UiKit.Place("mark", choose, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(76, 76));
            UiKit.Image(mark, UiSprites.Ring(6f), Palette.PanelBorder);
            checks[i] = UiKit.Icon(UiKit.Stretch("check_image", mark), UiIcon.Check, Palette.Good);
            checks[i].SceneObject.SetActive(false);
            optionButtons[i] = VideoKit.Button(UiKit.Rect("options", row, new Vector2(1, 0), Vector2.One, new Vector2(-226, 0), Vector2.Zero),
                "CONTROLLER", textSize: UiKit.Size.Small);
        }
        var next = VideoKit.Button(UiKit.BottomBand("next", content, 120, 150, 60), "NEXT", ButtonStyle.Primary, VideoKit.Sprite(VideoIcon.Next),
            UiKit.Size.Heading);

        void Choose(int headset, bool gazeSelection)
        {
            for (var k = 0; k < checks.Length; k++) checks[k].SceneObject.SetActive(k == headset);
            if (VRInputModule.Get() is { } gaze) gaze.AllowModuleProcessing = gazeSelection;
        }
        for (var i = 0; i < Headsets.Length; i++)
        {
            var headset = i;
            Then(headsetButtons[i], () => Choose(headset, gazeSelection: headset == 0));
            // A headset used with a hand controller selects with it, not with the gaze.
            Then(optionButtons[i], () => Choose(headset, gazeSelection: false));
        }
        Then(next, () => screen.CloseScreen());
        // However it closes (NEXT or the back key), the start menu comes back.
        screen._OnScreenClosed += _ => DeviceSelectionScreen.Get()?.OpenScreen();

        RegistryBuilder.For(rt.SceneObject)
            .Add("button_cardboard", headsetButtons[0])
            .Add("button_gearvr", headsetButtons[1])
            .Add("button_daydream", headsetButtons[2])
            .Add("button_options_c", optionButtons[0])
            .Add("button_options_g", optionButtons[1])
            .Add("button_options_d", optionButtons[2])
            .Add("button_next", next)
            .Add("check_image", checks);
        return screen;
    }

    // ---- help ----------------------------------------------------------------------------------------------------

    private static readonly (string Title, string Text)[] HelpPages =
    [
        ("WATCHING", "Tap the view to show or hide the controls.\n\nDouble tap to turn the video to where you look.\n\n" +
                     "BACK on the controls leads to your videos; RESUME there brings you back."),
        ("IN A HEADSET", "Choose your headset under HEADSET.\n\nWith a Cardboard, look at a control and hold still: " +
                         "the ring fills and the control is pressed.\n\nShake your head to bring the controls back."),
    ];

    /// <summary>The two help pages over the start menu: NEXT turns to the second, OK closes.</summary>
    public static HelpScreen BuildHelp(Transform parent)
    {
        var rt = Screen<HelpScreen>("HelpScreen", parent, out var help, out var content);
        var panel = Dialog(content, 960);
        var pages = new TransitionsBase[HelpPages.Length];
        for (var i = 0; i < HelpPages.Length; i++)
        {
            var page = UiKit.Rect("page_" + (i + 1), panel, Vector2.Zero, Vector2.One, new Vector2(56, 220), new Vector2(-56, -50));
            page.SceneObject.AddComponent<CanvasGroup>();
            var fade = page.SceneObject.AddComponent<CanvasGroupUITransition>();
            fade._Data = Resources.Load<TransitionsDataBase>(UiKit.EaseInOut);
            fade._SpeedModifier = 5f;
            fade._InteractableWhenHidden = false;
            pages[i] = fade;
            UiKit.Label(UiKit.TopBand("title", page, 0, 90), HelpPages[i].Title, UiKit.Size.Heading, bold: true, align: TextAnchor.MiddleLeft);
            UiKit.Label(UiKit.Rect("text", page, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -120)), HelpPages[i].Text, UiKit.Size.Body,
                Palette.TextSecondary, align: TextAnchor.UpperLeft);
        }
        var buttons = UiKit.BottomBand("buttons", panel, 48, 140, 48);
        var next = VideoKit.Button(UiKit.Rect("next", buttons, Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-14, 0)), "NEXT",
            icon: VideoKit.Sprite(VideoIcon.Next), textSize: UiKit.Size.Body);
        var ok = VideoKit.Button(UiKit.Rect("ok", buttons, new Vector2(0.5f, 0), Vector2.One, new Vector2(14, 0), Vector2.Zero), "OK",
            ButtonStyle.Primary, UiSprites.Icon(UiIcon.Check), UiKit.Size.Body);

        RegistryBuilder.For(rt.SceneObject)
            .Add("button_ok", ok)
            .Add("button_next", next)
            .Add("page_1", pages[0])
            .Add("page_2", pages[1]);
        return help;
    }

    // ---- gaze markers --------------------------------------------------------------------------------------------

    /// <summary>
    /// The gaze markers: a glowing dot that floats in front of the camera, and over the view a centre ring with the
    /// dwell circle that fills while a control is looked at and the roll indicator. Both show only while gaze
    /// selection is on (the buttonless headset).
    /// </summary>
    public static void BuildMarkers(Transform uiRoot)
    {
        var world = new SceneObject("gaze_marker");
        world.AddComponent<UIVRMarker>();
        var dot = Primitives.CreateObject(PrimitiveType.Sphere, "marker_visual_root");
        dot.Transform.SetParent(world.Transform, false);
        dot.Transform.LocalScale = new Vector3(0.01f);
        var glow = new Material(LitShader.Additive, "gaze_marker") { RenderQueue = Material.TransparentQueue };
        glow.SetColor(LitShader.Color, new Color(0.55f, 0.8f, 1f, 1f));
        dot.GetComponent<MeshRenderer>()!.SharedMaterial = glow;
        RegistryBuilder.For(world).Add("marker_visual_root", dot.Transform);

        var screen = UiKit.Stretch("gaze_marker_screen", uiRoot);
        screen.SceneObject.AddComponent<UIVRMarkerScreenSpace>();
        var visual = UiKit.Place("marker_visual_root", screen, Centre, Vector2.Zero, new Vector2(120, 120));
        UiKit.Image(UiKit.Stretch("ring", visual), UiSprites.Ring(6f), new Color(1f, 1f, 1f, 0.6f));
        var dwell = UiKit.Image(UiKit.Stretch("dwell", visual), UiSprites.Ring(12f), Palette.Accent);
        dwell.Type = Image.ImageType.Filled;
        dwell.FillMethod = Image.FillMethodKind.Radial360;
        dwell.FillAmount = 0f;
        dwell.SceneObject.AddComponent<UIVRCircleMarker>();
        var roll = UiKit.Image(UiKit.Place("roll", visual, Centre, Vector2.Zero, new Vector2(200, 8)), null, new Color(1f, 1f, 1f, 0.45f));
        roll.SceneObject.AddComponent<UIVRRollMarker>();
        RegistryBuilder.For(screen.SceneObject).Add("marker_visual_root", (Transform)visual);
    }
}
