using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.Particles;
using Our.Engine.UI;
using Our.Game.Presentation;
using Our.Game.Screens.Selections;
using Our.Game.UI;
using Our.Game.UI.Layout;
using Our.Game.UI.Scrolling;
using Color = Our.Engine.Color;
using Image = Our.Engine.UI.Image;

namespace Our.Content.Screens.Selections;

/// <summary>The selection pages, in strip order.</summary>
public enum SelectionsPage
{
    Shop = 0,
    Arenas = 1,
    Play = 2,
    Deck = 3,
    Upgrades = 4,
}

/// <summary>
/// The frame of the selections scene, authored under its UI root: the backdrop that follows the page, the paged strip
/// with one root per page, the overlay with the counters and the page buttons, the effects layer and the play page.
/// Page contents other than the play page are filled by their own builders into the roots <see cref="Main"/> returns.
/// </summary>
public static class ShellScreens
{
    public const int PageCount = 5;
    public const SelectionsPage FirstPage = SelectionsPage.Play;

    /// <summary>Heights of the overlay's top bar and bottom page bar in canvas units; they stand over the pages' ends.</summary>
    public const float TopBarHeight = 200f, BottomBarHeight = 200f;

    public const int BackgroundPriority = -10, MainPriority = 0, OverlayPriority = 10, EffectsPriority = 25;

    /// <summary>Centre of the page button of <paramref name="page"/> in canvas units from the top left.</summary>
    public static Vector2 PageButtonCentre(SelectionsPage page) => new(1080f / PageCount * ((int)page + 0.5f), 1920f - BottomBarHeight * 0.5f);

    /// <summary>Centre of the play page's play button in canvas units from the top left.</summary>
    public static readonly Vector2 PlayButtonCentre = new(540f, TopBarHeight + 1080f);

    /// <summary>Centre of the play page's settings button in canvas units from the top left.</summary>
    public static readonly Vector2 SettingsButtonCentre = new(1080f - 40f - 65f, TopBarHeight + 30f + 65f);

    private static readonly string[] PageNames = ["SHOP", "ARENAS", "PLAY", "DECK", "UPGRADES"];
    private static readonly UiIcon[] PageIcons = [UiIcon.Shop, UiIcon.Arena, UiIcon.Play, UiIcon.Deck, UiIcon.Upgrade];

    /// <summary>The colour of each page's backdrop glow.</summary>
    private static readonly Color[] PageColors = [Palette.Resources, Palette.Good, Palette.Player, Palette.Energy, Palette.Chips];

    /// <summary>The backdrop: the menus' gradient and one glow per page that shows while its page is current.</summary>
    public static (QXSelectionsBackgroundScreen Screen, Image Gradient) Background(Transform uiRoot)
    {
        var screen = UiKitBattle.Screen<QXSelectionsBackgroundScreen>("SelectionsBackground", uiRoot, BackgroundPriority, out var content, fade: false);
        var o = screen.SceneObject;
        screen._EnabledOnStart = true;
        var gradient = UiKit.Background(content);
        var transitions = new List<TransitionsBase>();
        for (var i = 0; i < PageCount; i++)
        {
            var glow = UiKit.Place("glow_" + PageNames[i].ToLowerInvariant(), content, new Vector2(0.5f, 1f), new Vector2(0, 240),
                new Vector2(1700, 1500));
            var image = UiKit.Image(glow, UiSprites.Glow(), PageColors[i].WithAlpha(0.32f));
            var fade = glow.SceneObject.AddComponent<ImageColorUITransition>();
            fade._Data = Resources.Load<TransitionsDataBase>(UiKit.EaseInOut);
            fade._SpeedModifier = 3f;
            fade._ModifiedColor = image.Color.WithAlpha(0f);
            transitions.Add(fade);
        }
        RegistryBuilder.For(o).Add("background_transition", transitions.ToArray());
        return (screen, gradient);
    }

    /// <summary>
    /// The root screen with its paged strip; returns the screen and the root of each page, in strip order. The
    /// strip's background image is <paramref name="background"/> (the backdrop's gradient).
    /// </summary>
    public static (QXMainSelectionsScreen Screen, RectTransform[] Pages) Main(Transform uiRoot, Image background)
    {
        var screen = UiKitBattle.Screen<QXMainSelectionsScreen>("MainSelectionsScreen", uiRoot, MainPriority, out var content, fade: false);
        var o = screen.SceneObject;
        screen._EnabledOnStart = true;

        // The pages are the screen's full height; the overlay's bars stand over their top and bottom.
        var viewport = UiKit.Stretch("viewport", content);
        var strip = UiKit.Rect("main_paged_scroll", viewport, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(1080f * PageCount, 0));
        strip.Pivot = new Vector2(0f, 0.5f);
        strip.AnchoredPosition = Vector2.Zero;
        // Drags anywhere on a page move the strip; the pages' own controls pass drags up to it.
        strip.SceneObject.AddComponent<InvisibleGraphic>();
        var snap = strip.SceneObject.AddComponent<UIPagedScrollTransition>();
        snap._Data = Resources.Load<TransitionsDataBase>(UiKit.EaseInOut);
        snap._SpeedModifier = 4f;
        var scroll = strip.SceneObject.AddComponent<UIDragPagedHorizontalScroll>();
        scroll._NumPages = PageCount;
        scroll._InitialPageIndex = (int)FirstPage;
        scroll._ScrollToNextPagePixelThreshold = 300;

        var groups = new List<CanvasGroup>();
        var roots = new RectTransform[PageCount];
        for (var i = 0; i < PageCount; i++)
        {
            var page = UiKit.Rect("page_" + PageNames[i].ToLowerInvariant(), strip, new Vector2((float)i / PageCount, 0f),
                new Vector2((float)(i + 1) / PageCount, 1f), Vector2.Zero, Vector2.Zero);
            groups.Add(page.SceneObject.AddComponent<CanvasGroup>());
            roots[i] = UiKit.Stretch("page_root", page);
        }
        RegistryBuilder.For(o)
            .Add("background", background)
            .Add("main_paged_scroll", scroll)
            .Add("page_view", groups.ToArray());
        return (screen, roots);
    }

    /// <summary>The overlay: the counters and the rank on the top bar, the page buttons on the bottom bar.</summary>
    public static QXSelectionsOverlayScreen Overlay(Transform uiRoot)
    {
        var screen = UiKitBattle.Screen<QXSelectionsOverlayScreen>("SelectionsOverlay", uiRoot, OverlayPriority, out var content, fade: false);
        var o = screen.SceneObject;
        screen._EnabledOnStart = true;
        var reg = RegistryBuilder.For(o);

        var top = UiKit.TopBand("top_bar", content, 0, TopBarHeight);
        Bar(top, top: true);
        var crowns = Counter(top, "crowns", UiIcon.Crown, Palette.Resources, 0, null);
        var resources = Counter(top, "resources", UiIcon.Resources, Palette.Resources, 1, nameof(QXSelectionsOverlayScreen.OnBuyMaterialsClicked));
        var chips = Counter(top, "chips", UiIcon.Chips, Palette.Chips, 2, nameof(QXSelectionsOverlayScreen.OnBuyChipsClicked));
        reg.Add("experience_text", crowns.Value).Add("resources_text", resources.Value).Add("rare_resources_text", chips.Value)
            .Add<RectTransform>("rare_resources_icon", chips.Icon);

        // The world rank, or a note that there is none while not signed in.
        var rankRow = UiKit.TopBand("rank_row", top, 138, 52, 30);
        var cloud = UiKit.Stretch("rank_root_cloud", rankRow);
        // The rank is the way to the world ladder.
        UiKit.AreaButton(UiKit.Image(UiKit.Stretch("world_ladder", cloud), null, Color.Clear), nameof(QXSelectionsOverlayScreen.OnWorldLadderClicked));
        UiKit.Icon(UiKit.Place("icon", cloud, new Vector2(1, 0.5f), new Vector2(-250, 0), new Vector2(40, 40)), UiIcon.Star, Palette.Resources);
        UiKit.Label(UiKit.Rect("caption", cloud, new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(-300, 0)), "WORLD RANK",
            UiKit.Size.Small, Palette.TextSecondary, bold: true, align: TextAnchor.MiddleRight);
        var rank = UiKit.Label(UiKit.Place("rank_text", cloud, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(230, 52)), "",
            UiKit.Size.Caption, Palette.Text, bold: true, align: TextAnchor.MiddleRight);
        var noCloud = UiKit.Stretch("rank_root_nocloud", rankRow);
        UiKit.Label(UiKit.Stretch("caption", noCloud), "Playing offline: no world rank", UiKit.Size.Small, Palette.TextSecondary,
            align: TextAnchor.MiddleRight);
        reg.Add("rank_text", rank).Add<Transform>("rank_root_cloud", cloud).Add<Transform>("rank_root_nocloud", noCloud);

        var bottom = UiKit.BottomBand("page_bar", content, 0, BottomBarHeight);
        Bar(bottom, top: false);
        var buttons = new UIOurButton[PageCount];
        for (var i = 0; i < PageCount; i++) buttons[i] = PageButton(bottom, i);
        reg.Add("page_button", buttons);
        return screen;
    }

    /// <summary>The effects layer: the "thank you" burst and the resource flight, both hidden until started.</summary>
    public static QXSelectionsEffectsScreen Effects(Transform uiRoot)
    {
        var screen = UiKitBattle.Screen<QXSelectionsEffectsScreen>("SelectionsEffects", uiRoot, EffectsPriority, out var content, fade: false);
        var o = screen.SceneObject;
        screen._EnabledOnStart = true;

        var burst = UiKit.Place("thankyou_effect", content, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(820, 300));
        burst.SceneObject.SetActive(false);
        var glow = UiKit.Place("glow", burst, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 700));
        UiKit.Image(glow, UiSprites.Glow(), Palette.Resources.WithAlpha(0.5f));
        UiKit.Panel(UiKit.Stretch("banner", burst), Palette.Panel, Palette.Resources);
        UiKit.Icon("star_l", burst, UiIcon.Star, Palette.Resources, 110, new Vector2(-300, 0));
        UiKit.Icon("star_r", burst, UiIcon.Star, Palette.Resources, 110, new Vector2(300, 0));
        UiKit.Label(UiKit.Stretch("label", burst), "THANK YOU!", UiKit.Size.Title, Palette.Text, bold: true, outline: true);
        var pop = burst.SceneObject.AddComponent<RectTransformUITransition>();
        pop._Data = Resources.Load<TransitionsDataBase>(UiKit.Overshoot);
        pop._SpeedModifier = 0.7f;
        pop._ScaleOffsetMin = new Vector3(-0.7f, -0.7f, 0f);
        pop._ScaleOffsetMax = Vector3.Zero;
        var sparks = UiKit.Stretch("thankyou_particles", content).SceneObject.AddComponent<ParticleSystem>();
        sparks.PlayOnAwake = false;
        sparks.RateOverTime = 0f;

        var flight = UiKit.Stretch("resources_effect", content);
        flight.SceneObject.SetActive(false);
        var effect = flight.SceneObject.AddComponent<QXResourceEffect>();
        effect._Data = Resources.Load<TransitionsDataBase>(UiKit.EaseInOut);
        var systems = new List<ParticleSystem>();
        for (var i = 0; i < FlightCoins.Length; i++) systems.Add(FlightParticles(flight, i));
        RegistryBuilder.For(flight.SceneObject).Add("particles", systems.ToArray());
        // The flight's object stands on the counter the resources fly to and pulls the coins in.
        var pull = flight.SceneObject.AddComponent<UIParticlesAttractor>();
        pull._ParticleAttractStrength = FlightPull;

        RegistryBuilder.For(o)
            .Add<TransitionsBase>("thankyou_effect", pop)
            .Add("thankyou_particles", sparks)
            .Add("resources_effect", effect);
        return screen;
    }

    /// <summary>Coins of a resource flight, by the amount class of what flies (one, a few, ... a great many).</summary>
    public static readonly int[] FlightCoins = [3, 6, 10, 16, 24];

    /// <summary>How hard the counter pulls the coins: they arrive within about a second.</summary>
    public const float FlightPull = 3.2f;

    /// <summary>One system of the resource flight: a burst of coins that scatter from the start and are pulled into the counter.</summary>
    private static ParticleSystem FlightParticles(RectTransform flight, int amountClass)
    {
        var rt = UiKit.Place("particles_" + amountClass, flight, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8, 8));
        var ps = rt.SceneObject.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 0.3f;
        ps.RateOverTime = 0f;
        ps.Bursts = [new ParticleBurst(0f, FlightCoins[amountClass])];
        ps.Shape = ParticleShape.Sphere;
        (ps.StartLifetimeMin, ps.StartLifetimeMax) = (1.1f, 1.4f);
        (ps.StartSpeedMin, ps.StartSpeedMax) = (220f, 520f);
        (ps.StartSizeMin, ps.StartSizeMax) = (34f, 48f);
        ps.StartColorMin = Palette.Resources;
        ps.StartColorMax = Palette.Resources.Shade(1.15f);
        ps.EndColor = new Color(1f, 1f, 1f, 0.35f);
        ps.Damping = 0.9f;
        ps.UseUnscaledTime = true;
        rt.SceneObject.AddComponent<UIParticles>().Texture = UiSprites.Circle().Texture;
        return ps;
    }

    /// <summary>The play page, filling <paramref name="pageRoot"/>: the selected arena and map, the play button and the settings button.</summary>
    public static QXPlayScreen PlayPage(RectTransform pageRoot)
    {
        var o = pageRoot.SceneObject;
        var screen = o.AddComponent<QXPlayScreen>();
        screen._EnabledOnStart = true;
        var shown = UiKit.Stretch("content", pageRoot);
        shown.SceneObject.AddComponent<UIScreenContent>();
        var content = UiKit.Rect("between_bars", shown, Vector2.Zero, Vector2.One, new Vector2(0, BottomBarHeight), new Vector2(0, -TopBarHeight));
        var reg = RegistryBuilder.For(o);

        UiKit.Label(UiKit.Rect("heading", content, new Vector2(0, 1), new Vector2(1, 1), new Vector2(50, -160), new Vector2(-200, -30)),
            "NEXT BATTLE", UiKit.Size.Heading, Palette.Text, bold: true, align: TextAnchor.MiddleLeft);

        var settings = UiKit.Place("settings_button_root", content, new Vector2(1, 1), new Vector2(-40, -30), new Vector2(130, 130));
        UiKit.Button(settings, null, ButtonStyle.Secondary, UiIcon.Settings)._OnPressInvokeFunction = nameof(QXPlayScreen.OnSettingsButtonClicked);
        reg.Add<RectTransform>("settings_button_root", settings);

        var card = UiKit.Place("arena_card", content, new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(980, 720));
        UiKit.Panel(card);
        var frame = UiKit.Place("picture", card, new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(932, 470));
        UiKit.Image(frame, UiSprites.Gradient("arena_frame", Palette.PanelRaised, Palette.BackgroundBottom), Color.White);
        var icon = UiKit.Image(UiKit.Place("arena_icon", frame, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(450, 450)),
            UiSprites.Icon(UiIcon.Arena), Color.White);
        reg.Add("arena_icon", icon);
        reg.Add("arena_name", UiKit.Label(UiKit.TopBand("arena_name", card, 510, 80, 30), "", UiKit.Size.Heading + 8, Palette.Text, bold: true));

        var info = UiKit.TopBand("info", card, 600, 96, 40);
        UiKit.Label(UiKit.Rect("map_caption", info, Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(-190, 0)), "MAP",
            UiKit.Size.Caption, Palette.TextSecondary, bold: true, align: TextAnchor.MiddleRight);
        reg.Add("map_index", UiKit.Label(UiKit.Place("map_index", info, new Vector2(0.5f, 0.5f), new Vector2(-130, 0), new Vector2(100, 96)),
            "1", UiKit.Size.Title, Palette.Text, bold: true, align: TextAnchor.MiddleRight));
        reg.Add("map_index_max", UiKit.Label(UiKit.Place("map_index_max", info, new Vector2(0.5f, 0.5f), new Vector2(-30, -8), new Vector2(100, 80)),
            "/1", UiKit.Size.Heading, Palette.TextSecondary, bold: true, align: TextAnchor.MiddleLeft));
        var crowns = UiKit.Place("crowns", info, new Vector2(0.5f, 0.5f), new Vector2(200, 0), new Vector2(240, 84));
        UiKit.Panel(crowns, Palette.PanelRaised, radius: 42f, shadow: false);
        UiKit.Icon(UiKit.Place("icon", crowns, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(60, 60)), UiIcon.Crown, Palette.Resources);
        reg.Add("crowns_received", UiKit.Label(UiKit.Rect("crowns_received", crowns, Vector2.Zero, Vector2.One, new Vector2(90, 0), new Vector2(-24, 0)),
            "0", UiKit.Size.Heading, Palette.Text, bold: true, align: TextAnchor.MiddleRight));

        var play = UiKit.Place("play_button", content, new Vector2(0.5f, 1f), new Vector2(0, -(PlayButtonCentre.Y - TopBarHeight - 105)),
            new Vector2(720, 210));
        UiKit.Button(play, "PLAY", ButtonStyle.Good, UiIcon.Play, 96)._OnPressInvokeFunction = nameof(QXPlayScreen.OnPlayButtonClicked);

        UiKit.Label(UiKit.Rect("hint", content, new Vector2(0, 0), new Vector2(1, 0), new Vector2(70, 40), new Vector2(-70, 200)),
            "Swipe or tap the buttons below to build your deck, upgrade parts, pick an arena and visit the shop.",
            UiKit.Size.Caption, Palette.TextSecondary);
        return screen;
    }

    // ---- pieces ----

    /// <summary>A bar of the overlay: an opaque panel-coloured band with a border line toward the pages.</summary>
    private static void Bar(RectTransform band, bool top)
    {
        var fill = UiKit.Image(UiKit.Stretch("fill", band), UiSprites.Gradient(top ? "bar_top" : "bar_bottom",
            top ? Palette.Panel : Palette.PanelRaised, top ? Palette.PanelRaised : Palette.Panel), Color.White, raycastTarget: true);
        fill.Color = Color.White;
        var line = top
            ? UiKit.Rect("line", band, new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 3))
            : UiKit.Rect("line", band, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -3), Vector2.Zero);
        UiKit.Image(line, null, Palette.PanelBorder);
    }

    /// <summary>A counter pill on the top bar; with a handler it is a button.</summary>
    private static (Text Value, RectTransform Icon) Counter(RectTransform top, string name, UiIcon icon, Color color, int column, string? handler)
    {
        const float width = 330f, gap = 15f, height = 96f;
        var rt = UiKit.Place(name, top, new Vector2(0, 1), new Vector2(20 + column * (width + gap), -28), new Vector2(width, height));
        if (handler is null) UiKit.Panel(rt, Palette.Panel.WithAlpha(0.95f), radius: height * 0.5f, shadow: false);
        else UiKit.Button<UIOurButton>(rt, null, ButtonStyle.Secondary, radius: height * 0.5f)._OnPressInvokeFunction = handler;
        var iconRt = UiKit.Place(name + "_icon", rt, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(height - 24, height - 24));
        UiKit.Icon(iconRt, icon, color);
        var value = UiKit.Label(UiKit.Rect(name + "_text", rt, Vector2.Zero, Vector2.One, new Vector2(height, 0), new Vector2(-28, 0)), "0",
            UiKit.Size.Body + 4, Palette.Text, bold: true, align: TextAnchor.MiddleRight);
        return (value, iconRt);
    }

    /// <summary>A page button: icon and caption, lit with a highlight and a raised icon while its page is current.</summary>
    private static UIOurButton PageButton(RectTransform bar, int page)
    {
        var width = 1080f / PageCount;
        var rt = UiKit.Rect("page_button_" + PageNames[page].ToLowerInvariant(), bar, new Vector2((float)page / PageCount, 0f),
            new Vector2((float)(page + 1) / PageCount, 1f), Vector2.Zero, Vector2.Zero);
        var o = rt.SceneObject;
        UiKit.Image(UiKit.Stretch("touch", rt), null, Color.Clear, raycastTarget: true);
        var highlight = UiKit.Place("highlight", rt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width - 16, BottomBarHeight - 24));
        UiKit.Image(highlight, UiSprites.Panel(28f), Palette.Accent.WithAlpha(0.28f));
        UiKit.Image(UiKit.Rect("accent", highlight, new Vector2(0.2f, 1f), new Vector2(0.8f, 1f), new Vector2(0, -8), Vector2.Zero),
            UiSprites.Panel(4f), Palette.Accent);
        highlight.SceneObject.SetActive(false);

        var iconRt = UiKit.Place("icon", rt, new Vector2(0.5f, 0.5f), new Vector2(0, 24), new Vector2(88, 88));
        var icon = UiKit.Icon(iconRt, PageIcons[page], Palette.TextSecondary);
        var label = UiKit.Label(UiKit.Place("label", rt, new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(width, 44)), PageNames[page],
            UiKit.Size.Small, Palette.TextSecondary, bold: true);

        var button = o.AddComponent<UIOurButton>();
        UiKit.ClickSound(o);
        button._ButtonType = UIOurButton.EOurButtonType.LockedSelectable;
        button._PressedColor._Color = Palette.Text;
        button._PressedColor._ColorMode = UIOurButton.EButtonColorMode.OverrideColor;
        var lift = iconRt.SceneObject.AddComponent<RectTransformUITransition>();
        lift._Data = Resources.Load<TransitionsDataBase>(UiKit.EaseInOut);
        lift._SpeedModifier = 5f;
        lift._ScaleOffsetMax = new Vector3(0.18f, 0.18f, 0f);
        RegistryBuilder.For(o)
            .Add<Graphic>("button_colored_graphic", icon, label)
            .Add<TransitionsBase>("button_topressed_transition", lift)
            .AddOptional<TransitionsBase>("button_start_transition")
            .AddOptional<TransitionsBase>("button_todisabled_transition")
            .Add<Transform>("button_enable_on_press", highlight);
        return button;
    }
}
