/*
 * Builds the node trees of the player's HUD, gallery and touch screen, and the card template the
 * gallery is given as its prefab. Each public screen builder calls Screen to make the root, the
 * screen component and a content node, hangs its widgets below content, then hands them over
 * through a registry on the root under string keys. Those keys are the link between layout and
 * behaviour, so renaming one here must be matched where it is looked up. RegisterTemplates has to
 * run before BuildGallery, which loads the card by its path. The builders share only constants and
 * the two helpers, and keep no state between calls.
 */
using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Presentation;
using Our.Game.UI;
using Our.Game.UI.TouchControls;
using Our.Video;
using Color = Our.Engine.Color;
using Image = Our.Engine.UI.Image;

namespace Our.Content.Scenes;

/// <summary>
/// The stereo video player's screens, authored for the portrait phone window: the playback HUD, the gallery with
/// its card template, and the touch screen whose joystick taps open the HUD.
/// </summary>
public static class VideoPlayerScreens
{
    /// <summary>
    /// Used both to register the card builder and to load it in BuildGallery, so the two sides
    /// cannot drift apart.
    /// </summary>
    public const string CardTemplatePath = "Objects/Video/gallery_video_card";

    /// <summary>Cards per gallery row in the portrait window (the screen's default of six is for a headset's wide view).</summary>
    public const int PortraitCardsPerRow = 3;
    /// <summary>
    /// Distance between the centres of neighbouring cards, not the gap between them. With cards 320
    /// wide, a step of 340 leaves 20 between them, and three cards span 2 * 340 + 320 = 1000.
    /// </summary>
    public const int PortraitCardSpacing = 340;
    /// <summary>
    /// The width has to stay below PortraitCardSpacing or neighbouring cards overlap; the height is
    /// bounded by the distance between the filled rows in BuildGallery.
    /// </summary>
    private static readonly Vector2 CardSize = new(320, 540);

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Ties the path to BuildCard. VideoPlayerScene.RegisterTemplates calls this together with the
    /// camera rig's registration.
    /// </summary>
    public static void RegisterTemplates() => Resources.RegisterTemplate(CardTemplatePath, BuildCard);

    /// <summary>A full-window screen of class <typeparamref name="T"/> with the content node its transitions show and hide.</summary>
    internal static RectTransform Screen<T>(string name, Transform parent, out T screen, out RectTransform content) where T : UIScreen, new()
    {
        // The returned root carries the screen component and the caller's registry, while widgets
        // belong under content. Anything parented to the root instead would sit outside the node
        // that the transitions show and hide.
        var rt = UiKit.Stretch(name, parent);
        screen = rt.SceneObject.AddComponent<T>();
        content = UiKit.Stretch("content", rt);
        content.SceneObject.AddComponent<UIScreenContent>();
        return rt;
    }

    /// <summary>
    /// Adds a transition to the node, pointing it at the ease-in-out data loaded from
    /// UiKit.EaseInOut. Callers differ only in the transition type and speed: the card uses 6 for
    /// its fade and 8 for its press.
    /// </summary>
    private static Transition Ease<Transition>(SceneObject o, float speed) where Transition : TransitionsBase, new()
    {
        var t = o.AddComponent<Transition>();
        t._Data = Resources.Load<TransitionsDataBase>(UiKit.EaseInOut);
        t._SpeedModifier = speed;
        return t;
    }

    // ---- HUD -----------------------------------------------------------------------------------------------------

    /// <summary>The playback HUD: a top bar with back, file name and mode; a centred loading note and recentre countdown; a bottom sheet with the timeline, transport and viewing sliders.</summary>
    public static VideoPlayerHUDScreen BuildHud(Transform parent)
    {
        var rt = Screen<VideoPlayerHUDScreen>("VideoPlayerHUDScreen", parent, out var hud, out var content);
        // Opened on the screen's root now but filled at the end of the method, once every widget
        // exists.
        var reg = RegistryBuilder.For(rt.SceneObject);

        // Top bar.
        var top = UiKit.TopBand("top_bar", content, 48, 128, 32);
        UiKit.Panel(top, Palette.Panel.WithAlpha(0.92f));
        var back = VideoKit.Button(UiKit.Place("back", top, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(112, 96)), null,
            icon: UiSprites.Icon(UiIcon.Back));
        var mode = VideoKit.Button(UiKit.Place("mode", top, new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(112, 96)), null,
            icon: VideoKit.Sprite(VideoIcon.Film));
        // Stretched over the whole mode button as its child, so the text lies across the film icon
        // and moves with the button.
        var modeText = UiKit.Label(UiKit.Stretch("mode_text", mode.RectTransform), "", UiKit.Size.Small, bold: true);
        // The 150 inset on both sides clears the buttons: 16 of margin plus 112 of width is 128,
        // which leaves 22 before the title.
        var titleArea = UiKit.Rect("title", top, Vector2.Zero, Vector2.One, new Vector2(150, 12), new Vector2(-150, -12));
        UiKit.Label(UiKit.Rect("caption", titleArea, new Vector2(0, 0.5f), Vector2.One, Vector2.Zero, Vector2.Zero), "NOW PLAYING",
            UiKit.Size.Small, Palette.TextSecondary, bold: true);
        // Takes the lower 55 percent while the caption has the upper half. In the 104 high title
        // area (128 less 12 twice) that is about 57 against 52, so the two rects overlap by about
        // 5.
        var filename = UiKit.Label(UiKit.Rect("filename", titleArea, Vector2.Zero, new Vector2(1, 0.55f), Vector2.Zero, Vector2.Zero), "",
            UiKit.Size.Caption, bold: true);

        // Loading note, in the free middle of the view.
        var loadingRt = UiKit.Place("loading_group", content, new Vector2(0.5f, 0.74f), Vector2.Zero, new Vector2(640, 150));
        // The canvas group lets the panel, ring and text be faded as one; it is this group, not
        // the node, that goes into the registry.
        var loading = loadingRt.SceneObject.AddComponent<CanvasGroup>();
        UiKit.Panel(loadingRt, Palette.Panel.WithAlpha(0.92f));
        UiKit.Image(UiKit.Place("ring", loadingRt, new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(84, 84)), UiSprites.Ring(8f), Palette.Accent);
        // The left inset of 140 clears the ring, which starts at 36 and is 84 wide, so ends at
        // 120.
        UiKit.Label(UiKit.Rect("text", loadingRt, Vector2.Zero, Vector2.One, new Vector2(140, 0), new Vector2(-24, 0)),
            "Waiting for a video…", UiKit.Size.Body, bold: true, align: TextAnchor.MiddleLeft);

        // Recentre countdown over the same spot.
        var recenterRt = UiKit.Place("recenter_group", content, new Vector2(0.5f, 0.74f), Vector2.Zero, new Vector2(420, 420));
        var recenterGroup = recenterRt.SceneObject.AddComponent<CanvasGroup>();
        UiKit.Image(UiKit.Stretch("disc", recenterRt), UiSprites.Circle(), Palette.Panel.WithAlpha(0.9f));
        UiKit.Image(UiKit.Rect("track", recenterRt, Vector2.Zero, Vector2.One, new Vector2(24, 24), new Vector2(-24, -24)), UiSprites.Ring(14f),
            new Color(1f, 1f, 1f, 0.15f));
        // Same rect and ring thickness as the faint track beneath it, so the filled part covers
        // the track exactly. Change both together.
        var circle = UiKit.Image(UiKit.Rect("recenter_circle", recenterRt, Vector2.Zero, Vector2.One, new Vector2(24, 24), new Vector2(-24, -24)),
            UiSprites.Ring(14f), Palette.Accent);
        // Filled mode draws just the FillAmount share of the ring, as an arc: 0 shows nothing,
        // 0.25 a quarter, 1 the full circle. It starts at 0, leaving the track alone visible.
        circle.Type = Image.ImageType.Filled;
        circle.FillMethod = Image.FillMethodKind.Radial360;
        circle.FillAmount = 0f;
        var recenterText = UiKit.Label(UiKit.Place("recenter_text", recenterRt, Centre, new Vector2(0, 24), new Vector2(300, 160)), "",
            UiKit.Size.Title * 2, bold: true);
        UiKit.Label(UiKit.Place("hint", recenterRt, Centre, new Vector2(0, -92), new Vector2(320, 50)), "Look ahead",
            UiKit.Size.Caption, Palette.TextSecondary, bold: true);

        // Bottom sheet.
        var sheet = UiKit.BottomBand("controls", content, 40, 1084, 32);
        UiKit.Panel(sheet, Palette.Panel.WithAlpha(0.94f));

        // The sheet is laid out by offsets from its top: timeline 28 to 92, times 92 to 136,
        // transport 150 to 300, divider at 326, slider rows from 350. Making one band taller means
        // moving those below it by hand.
        var timeline = UiKit.TopBand("timeline", sheet, 28, 64, 28);
        var playback = VideoKit.Slider(timeline, Palette.Accent);
        var times = UiKit.TopBand("times", sheet, 92, 44, 46);
        // Both time labels fill the same band and stay apart only through their left and right
        // alignment.
        var elapsed = UiKit.Label(UiKit.Stretch("text_slider_playback_current", times), "", UiKit.Size.Caption, Palette.TextSecondary,
            align: TextAnchor.MiddleLeft);
        var remaining = UiKit.Label(UiKit.Stretch("text_slider_playback_duration", times), "", UiKit.Size.Caption, Palette.TextSecondary,
            align: TextAnchor.MiddleRight);

        var transport = UiKit.TopBand("transport", sheet, 150, 150);
        var prev = VideoKit.Button(UiKit.Place("prev", transport, Centre, new Vector2(-250, 0), new Vector2(150, 120)), null,
            icon: VideoKit.Sprite(VideoIcon.Prev));
        var play = VideoKit.Button(UiKit.Place("play", transport, Centre, Vector2.Zero, new Vector2(220, 150)), null, ButtonStyle.Primary,
            UiSprites.Icon(UiIcon.Play), radius: 75f);
        var pause = VideoKit.Button(UiKit.Place("pause", transport, Centre, Vector2.Zero, new Vector2(220, 150)), null, ButtonStyle.Primary,
            VideoKit.Sprite(VideoIcon.Pause), radius: 75f);
        // Play and pause occupy the same place in the transport band, so one of them must be
        // inactive at any time. Starting with pause off shows the play button first.
        pause.SceneObject.SetActive(false);
        var next = VideoKit.Button(UiKit.Place("next", transport, Centre, new Vector2(250, 0), new Vector2(150, 120)), null,
            icon: VideoKit.Sprite(VideoIcon.Next));

        UiKit.Image(UiKit.TopBand("divider", sheet, 326, 2, 40), null, Palette.PanelBorder);

        // Builds one labelled slider row and returns the slider, with its value text and reset
        // button as out values. When withReset is false, reset is null and resetId is ignored. The
        // ids only name nodes here; the widgets become reachable by key through the registry calls
        // at the end of BuildHud.
        Slider Row(int index, string label, Sprite icon, Color color, string valueId, out Text value, out Button? reset, bool withReset,
            string resetId = "")
        {
            // Rows are 104 high and 116 apart: index 0 starts at 350, index 4 at 814 and ends at
            // 918. The recenter button's top edge is at 1084 - 32 - 112 = 940, so a sixth row,
            // from 930 to 1034, would run into it; the sheet would have to grow first.
            var row = UiKit.TopBand("row_" + index, sheet, 350 + index * 116, 104, 28);
            UiKit.Image(UiKit.Place("icon", row, new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(52, 52)), icon, color);
            // Both horizontal anchors are 0, so 76 and 300 are measured from the row's left edge:
            // a column 224 wide that ends where the slider begins.
            UiKit.Label(UiKit.Rect("label", row, Vector2.Zero, new Vector2(0, 1), new Vector2(76, 0), new Vector2(300, 0)), label,
                UiKit.Size.Caption, bold: true, align: TextAnchor.MiddleLeft);
            var slider = VideoKit.Slider(UiKit.Rect("slider", row, Vector2.Zero, Vector2.One, new Vector2(300, 0), new Vector2(-220, 0)), color);
            // Sits between the slider, which stops 220 short of the right edge, and the reset
            // button, which is 96 wide at that edge.
            value = UiKit.Label(UiKit.Rect(valueId, row, new Vector2(1, 0), Vector2.One, new Vector2(-210, 0), new Vector2(-110, 0)), "",
                UiKit.Size.Body, bold: true);
            // A row without a reset button keeps the empty space, so all the sliders have the same
            // length and line up.
            reset = withReset
                ? VideoKit.Button(UiKit.Place(resetId, row, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(96, 84)), null,
                    icon: VideoKit.Sprite(VideoIcon.Reset))
                : null;
            return slider;
        }

        var volume = Row(0, "Volume", VideoKit.Sprite(VideoIcon.Volume), Palette.Good, "text_slider_volume", out var volumeText, out _, false);
        var fov = Row(1, "Field of view", VideoKit.Sprite(VideoIcon.Eye), Palette.Accent, "text_slider_fov", out var fovText, out var resetFov, true,
            "button_reset_fov");
        var conv = Row(2, "Convergence", VideoKit.Sprite(VideoIcon.Eye), Palette.Chips, "text_slider_convergence", out var convText,
            out var resetConv, true, "button_reset_convergence");
        var sep = Row(3, "Separation", VideoKit.Sprite(VideoIcon.Eye), Palette.Energy, "text_slider_separation", out var sepText,
            out var resetSep, true, "button_reset_separation");
        var drift = Row(4, "Drift", VideoKit.Sprite(VideoIcon.Recenter), Palette.Resources, "text_slider_drift", out var driftText, out _, false);
        // Sets the handle without raising the change event, so nothing updates the text and it is
        // written by hand on the next line. A slider value of 0.5 reads as "0" here: the shown
        // number is not the raw value.
        drift.SetValueWithoutNotify(0.5f);
        driftText.text = "0";

        var recenter = VideoKit.Button(UiKit.BottomBand("recenter", sheet, 32, 112, 28), "RECENTER VIEW", ButtonStyle.Secondary,
            VideoKit.Sprite(VideoIcon.Recenter), UiKit.Size.Body);

        // The key "button_reset" belongs to the recenter button; the slider resets have keys of
        // their own. The null-forgiving marks hold because the field of view, convergence and
        // separation rows pass withReset as true. Passing false there would put a null in the
        // registry.
        reg.Add("button_reset", recenter)
            .Add("button_play", play)
            .Add("button_pause", pause)
            .Add("button_back", back)
            .Add("button_next", next)
            .Add("button_prev", prev)
            .Add("button_mode_switch", mode)
            .Add("button_reset_fov", resetFov!)
            .Add("button_reset_convergence", resetConv!)
            .Add("button_reset_separation", resetSep!)
            .Add("volume_slider", volume)
            .Add("fov_slider", fov)
            .Add("eye_c_slider", conv)
            .Add("eye_s_slider", sep)
            .Add("playback_slider", playback)
            .Add("drift_slider", drift)
            .Add("text_slider_drift", driftText)
            .Add("text_slider_fov", fovText)
            .Add("text_slider_convergence", convText)
            .Add("text_slider_separation", sepText)
            .Add("text_slider_volume", volumeText)
            .Add("text_slider_playback_current", elapsed)
            .Add("text_slider_playback_duration", remaining)
            .Add("recenter_text", recenterText)
            .Add("filename", filename)
            .Add("mode_text", modeText)
            .Add("loading_group", loading)
            .Add("recenter_group", recenterGroup)
            .Add("recenter_circle", circle);
        return hud;
    }

    // ---- gallery -------------------------------------------------------------------------------------------------

    /// <summary>The gallery: a title bar, two rows of cards, and the page, resume and quit buttons.</summary>
    public static VideoGalleryScreen BuildGallery(Transform parent, int cardsPerRow = PortraitCardsPerRow, int spacing = PortraitCardSpacing)
    {
        var rt = Screen<VideoGalleryScreen>("VideoGalleryScreen", parent, out var gallery, out var content);
        // The screen gets the same count and spacing that firstX is computed from below. Setting
        // them on the screen alone would leave the rows off centre.
        gallery._NumCardsPerRow = cardsPerRow;
        gallery._CardToCardSpacePixels = spacing;
        // Needs the card template registered beforehand, through RegisterTemplates.
        gallery._VideoCardPrefab = Resources.Load<SceneObject>(CardTemplatePath);

        var top = UiKit.TopBand("title_bar", content, 48, 150, 32);
        UiKit.Panel(top, Palette.Panel.WithAlpha(0.92f));
        VideoKit.Icon("icon", top, VideoIcon.Film, Palette.Accent, 84, new Vector2(-260, 0));
        UiKit.Label(UiKit.Place("title", top, Centre, new Vector2(40, 0), new Vector2(480, 110)), "MY VIDEOS", UiKit.Size.Heading, bold: true);

        // Centre of the leftmost card, chosen so that the row is centred on the window. With 3
        // cards at 340 it is -(2 * 340) / 2 = -340, giving centres at -340, 0 and 340; a single
        // card gives 0. Dividing by 2f keeps halves when the product is odd.
        var firstX = -(cardsPerRow - 1) * spacing / 2f;
        // Two rows of cards centred between the title bar and the buttons; the middle row node is not filled.
        var row1 = UiKit.Place("row_1", content, new Vector2(0.5f, 0.5f), new Vector2(firstX, 376), Vector2.Zero);
        // Row nodes have no size and serve as positions only. They are 290 apart, so the first and
        // third are 580 apart and cards 540 high leave 40 between them. Filling this one as well
        // would overlap both neighbours.
        var row2 = UiKit.Place("row_2", content, new Vector2(0.5f, 0.5f), new Vector2(firstX, 86), Vector2.Zero);
        var row3 = UiKit.Place("row_3", content, new Vector2(0.5f, 0.5f), new Vector2(firstX, -204), Vector2.Zero);

        // Measured from the bottom: the pager covers 250 to 370 and the action buttons 80 to 210,
        // leaving 40 between the two bands.
        var pager = UiKit.BottomBand("pager", content, 250, 120, 48);
        var prev = VideoKit.Button(UiKit.Place("page_prev", pager, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(220, 120)), "PREV",
            icon: VideoKit.Sprite(VideoIcon.Prev));
        var next = VideoKit.Button(UiKit.Place("page_next", pager, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(220, 120)), "NEXT",
            icon: VideoKit.Sprite(VideoIcon.Next));

        var actions = UiKit.BottomBand("actions", content, 80, 130, 48);
        // Quit takes the left 38 percent and resume the rest. Each gives up 16 at the shared edge,
        // so they stay 32 apart at any window width.
        var quit = VideoKit.Button(UiKit.Rect("quit", actions, Vector2.Zero, new Vector2(0.38f, 1), Vector2.Zero, new Vector2(-16, 0)), "QUIT",
            ButtonStyle.Bad, UiSprites.Icon(UiIcon.Close), UiKit.Size.Body);
        var resume = VideoKit.Button(UiKit.Rect("resume", actions, new Vector2(0.38f, 0), Vector2.One, new Vector2(16, 0), Vector2.Zero), "RESUME",
            ButtonStyle.Primary, UiSprites.Icon(UiIcon.Play), UiKit.Size.Body);

        // The casts make the rows go in typed as Transform rather than RectTransform, since Add is
        // generic and takes its type from the argument.
        RegistryBuilder.For(rt.SceneObject)
            .Add("button_prev", prev)
            .Add("button_next", next)
            .Add("button_quit", quit)
            .Add("button_resume", resume)
            .Add("row_1", (Transform)row1)
            .Add("row_2", (Transform)row2)
            .Add("row_3", (Transform)row3);
        return gallery;
    }

    /// <summary>The card template: a thumbnail with the extension and length, the file name, and the size and date.</summary>
    public static void BuildCard(SceneObject root)
    {
        // A template's root is a plain node; the card's rect hangs below it, centred on the row position.
        root.AddComponent<CanvasGroup>();
        // Placed on the root beside the canvas group, so the fade covers the whole card, badges
        // and texts included.
        var fade = Ease<CanvasGroupUITransition>(root, 6f);
        fade._InteractableWhenHidden = false;

        var visual = UiKit.Place("visual", root.Transform, Centre, Vector2.Zero, CardSize);
        var panel = UiKit.Panel(visual, Palette.PanelRaised);
        var thumb = UiKit.TopBand("thumbnail", visual, 14, 300, 14);
        UiKit.Image(thumb, UiSprites.Gradient("video_thumb", Palette.Accent.Shade(0.55f), Palette.BackgroundBottom), Color.White);
        VideoKit.Icon("film", thumb, VideoIcon.Film, new Color(1f, 1f, 1f, 0.85f), 120);
        var badge = UiKit.Place("extension_badge", thumb, new Vector2(0, 1), new Vector2(12, -12), new Vector2(104, 48));
        UiKit.Image(badge, UiSprites.Panel(12f), Palette.Accent);
        var extension = UiKit.Label(UiKit.Stretch("extension", badge), "VID", UiKit.Size.Small, bold: true);
        var durationBadge = UiKit.Place("duration_badge", thumb, new Vector2(1, 0), new Vector2(-12, 12), new Vector2(128, 48));
        UiKit.Image(durationBadge, UiSprites.Panel(12f), new Color(0f, 0f, 0f, 0.65f));
        var duration = UiKit.Label(UiKit.Stretch("duration", durationBadge), "", UiKit.Size.Small, bold: true);

        // From the card's top, the thumbnail ends at 314, the name runs from 336 to 446, and the
        // bottom line from 474 to 518 of 540. A taller name area has only 28 to grow into.
        var filename = UiKit.Label(UiKit.TopBand("filename", visual, 336, 110, 18), "", UiKit.Size.Small, bold: true, align: TextAnchor.UpperLeft);
        // Shares one band with the date; opposite alignment keeps them apart, so a long text on
        // either side can reach the other.
        var size = UiKit.Label(UiKit.BottomBand("size", visual, 22, 44, 18), "", UiKit.Size.Small, Palette.TextSecondary, align: TextAnchor.MiddleLeft);
        var date = UiKit.Label(UiKit.BottomBand("date", visual, 22, 44, 18), "", UiKit.Size.Small, Palette.TextSecondary, align: TextAnchor.MiddleRight);

        // The press effect scales the visual child, leaving the root's own transform, which
        // positions the card, untouched. An offset of -0.05 takes a scale of 1 to 0.95, shrinking
        // 320 by 540 to 304 by 513.
        var press = Ease<RectTransformUITransition>(visual.SceneObject, 8f);
        press._ScaleOffsetMax = new Vector3(-0.05f, -0.05f, 0f);

        var card = root.AddComponent<GalleryVideoCard>();
        // Assigned explicitly because the panel graphic is on the visual child, while the card
        // component is on the root.
        card.TargetGraphic = panel;
        // The press transition is registered as TransitionsBase; without the explicit type
        // argument it would go in as RectTransformUITransition.
        RegistryBuilder.For(root)
            .Add("extension", extension)
            .Add("duration", duration)
            .Add("size", size)
            .Add("filename", filename)
            .Add("date", date)
            .Add<TransitionsBase>("press_transition", press);
    }

    // ---- touch ---------------------------------------------------------------------------------------------------

    /// <summary>The screen-space touch screen with one invisible full-screen joystick, whose taps open and close the HUD.</summary>
    public static TouchScreenSS BuildTouchScreen(Transform parent)
    {
        var rt = Screen<TouchScreenSS>("TouchScreenSS", parent, out var touch, out var content);
        // Set only on this screen; the HUD and gallery builders leave their start setting alone.
        touch._EnabledOnStart = true;
        rt.SceneObject.AddComponent<UIScreenPriority>()._Priority = -100;
        var stick = UiKit.Stretch("joystick", content);
        // Pointer input needs a graphic to hit, so this gives the joystick a touchable area the
        // size of the content node without drawing anything over the view.
        stick.SceneObject.AddComponent<InvisibleGraphic>();
        var joystick = stick.SceneObject.AddComponent<UIJoystick>();
        RegistryBuilder.For(rt.SceneObject).Add("joystick", joystick);
        return touch;
    }
}
