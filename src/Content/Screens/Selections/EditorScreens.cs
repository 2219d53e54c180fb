/*
 * Builds the blueprint editor and the power distribution screen as object trees and wires them by
 * string ids. Build calls Stage for the turntable, camera and render texture, then Editor, which
 * shows that texture, then Power for the dialog. The registry builder of the editor's root passes
 * through Balancing, Slots and Tiles, which add arrays whose order carries meaning: slot, tile or
 * weapon count. The public centre helpers repeat the arithmetic of the builders, so both have to
 * change together. EditorPreviewRefresh asks for new camera pictures while the editor is open.
 */
using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Presentation.Lights;
using Our.Game.Presentation.RTCameras;
using Our.Game.Screens;
using Our.Game.Screens.Editor;
using Our.Game.Screens.EditorWidgets;
using Our.Game.UI;
using Our.Game.UI.Progress;
using Color = Our.Engine.Color;
using Image = Our.Engine.UI.Image;

namespace Our.Content.Screens.Selections;

/// <summary>
/// The blueprint editor and the power distribution screen, authored under the scene's UI root. The editor shows the
/// robot turning on its preview stage (five anchors, one per slot, photographed by the "ui_robot" camera) above the
/// five slot buttons and the component tiles, with the design's cost, damage per second and health, the name field,
/// the role choice and the balancing widget that opens the power distribution screen.
/// </summary>
public static class EditorScreens
{
    public const string EditorObjectName = "BlueprintEditorScreen";
    public const string PowerObjectName = "PowerDistributionScreen";
    public const string StageObjectName = "EditorPreviewStage";
    /// <summary>
    /// Sixteen tiles in four columns make four rows. TileSize rounds the row count up, so a count
    /// that does not divide evenly still gets a row for the rest: 17 tiles would make (17 + 3) / 4
    /// = 5 rows and lower tiles.
    /// </summary>
    public const int TileCount = 16;
    public const int TileColumns = 4;
    /// <summary>
    /// Size of the picture the preview camera draws. The height of 528 is the preview band's 540
    /// less the 6 units by which the image is inset at top and bottom, so it has to follow
    /// PreviewHeight.
    /// </summary>
    public const int PreviewTextureWidth = 1000;
    public const int PreviewTextureHeight = 528;

    // The editor's bands, in canvas units from the top of the 1080 x 1920 reference; each spans the width less 40
    // units each side.
    public const float PreviewTop = 190f, PreviewHeight = 540f;
    /// <summary>
    /// The bands follow one another with 20 units between them: preview 190 to 730, balancing 750
    /// to 910, slots 930 to 1170, tiles 1190 to 1890. None is computed from another, so making one
    /// taller means moving those below it by hand.
    /// </summary>
    public const float BalancingTop = 750f, BalancingHeight = 160f;
    public const float SlotsTop = 930f, SlotHeight = 240f, SlotGap = 14f;
    public const float TilesTop = 1190f, TilesHeight = 700f, TilesPad = 16f, TileGap = 12f;
    /// <summary>
    /// The 1080 of the reference less 40 units on either side. Slot and tile widths are shares of
    /// it, so it must equal the width the bands really get from their insets.
    /// </summary>
    public const float ContentWidth = 1000f;

    /// <summary>Centre of slot button <paramref name="slot"/> in canvas units from the top left.</summary>
    public static Vector2 SlotCentre(int slot)
    {
        // Four gaps lie between five slots, so a slot is (1000 - 56) / 5 = 188.8 wide. Slot 0 is
        // centred at x = 40 + 94.4 = 134.4 and slot 4 at 945.6, both at y = 1050. Slots repeats
        // this arithmetic for the buttons themselves. An index outside 0 to 4 is not rejected and
        // gives a point off the row.
        var width = (ContentWidth - 4 * SlotGap) / 5f;
        return new Vector2(40f + slot * (width + SlotGap) + width * 0.5f, SlotsTop + SlotHeight * 0.5f);
    }

    /// <summary>Size of a component tile.</summary>
    public static Vector2 TileSize
    {
        get
        {
            var rows = (TileCount + TileColumns - 1) / TileColumns;
            // Padding on two sides and the gaps come off before the rest is shared: (1000 - 32 -
            // 36) / 4 = 233 wide and (700 - 32 - 36) / 4 = 158 high.
            return new Vector2((ContentWidth - 2 * TilesPad - (TileColumns - 1) * TileGap) / TileColumns,
                (TilesHeight - 2 * TilesPad - (rows - 1) * TileGap) / rows);
        }
    }

    /// <summary>Centre of component tile <paramref name="tile"/> in canvas units from the top left.</summary>
    public static Vector2 TileCentre(int tile)
    {
        var size = TileSize;
        // Tiles run row by row, so the remainder is the column and the quotient the row. Tile 5 is
        // column 1, row 1: x = 40 + 16 + 245 + 116.5 = 417.5 and y = 1190 + 16 + 170 + 79 = 1455.
        var (c, r) = (tile % TileColumns, tile / TileColumns);
        return new Vector2(40f + TilesPad + c * (size.X + TileGap) + size.X * 0.5f, TilesTop + TilesPad + r * (size.Y + TileGap) + size.Y * 0.5f);
    }

    /// <summary>Centre of the balancing widget in canvas units from the top left.</summary>
    public static Vector2 BalancingCentre => new(540f, BalancingTop + BalancingHeight * 0.5f);

    /// <summary>Sorted above the selections pages and their overlay; the power screen above the editor.</summary>
    public const int EditorPriority = 30;
    public const int PowerPriority = 32;

    /// <summary>Where the preview stage stands, out of sight of every other camera.</summary>
    public static readonly Vector3 StagePosition = new(0f, -800f, 0f);

    /// <summary>The parts a design started from scratch gets: a wheeled chassis and the basic power unit.</summary>
    public static readonly string[] DefaultPartIDs = ["ch_wheels_n", "psu_basic_n"];

    /// <summary>
    /// Titles by slot index. Slot reads this array without a check, so a sixth slot would need a
    /// sixth name.
    /// </summary>
    private static readonly string[] SlotNames = ["CHASSIS", "POWER", "SLOT 3", "SLOT 4", "WEAPON"];

    /// <summary>The two screens and the preview's render texture.</summary>
    public readonly record struct Built(QXBlueprintEditorScreen Editor, QXPowerDistributionScreen Power, RenderTexture Preview);

    /// <summary>
    /// Builds both screens under <paramref name="uiRoot"/> with the editor's own preview stage, which is not the
    /// scene's preview anchors: in a battle those serve the versus and result screens.
    /// </summary>
    public static Built Build(Transform uiRoot)
    {
        // The stage has to come first, because Editor needs the texture to show. The stage's
        // accessor reaches the editor through a field, not through the registry as the widgets do.
        var (stage, texture) = Stage(uiRoot);
        var editor = Editor(uiRoot, texture);
        editor._RobotPreviewStage = stage;
        var power = Power(uiRoot);
        return new Built(editor, power, texture);
    }

    // ---- the preview stage ---------------------------------------------------------------------------------------

    /// <summary>
    /// The stage lives in the world, not under the canvas: a turntable with the five part anchors on a low platform,
    /// a key light, and the camera that draws into the editor's preview.
    /// </summary>
    private static (QXPreviewAnchorsAccessor, RenderTexture) Stage(Transform uiRoot)
    {
        var root = new SceneObject(StageObjectName);
        // Placed before it gets a parent; the attach call below passes true, while the stage's own
        // children are attached with false and then get local positions. If the UI root has no
        // parent, the stage stays at the top level.
        root.Transform.Position = StagePosition;
        // The stage belongs to the scene the UI root is in.
        if (uiRoot.Parent is { } sceneParent) root.Transform.SetParent(sceneParent, true);
        var accessor = root.AddComponent<QXPreviewAnchorsAccessor>();
        accessor._SceneInstance = false;

        // The platform and the anchors are children of the turntable and turn with it. The light
        // and the camera hang on the root instead, so view and lighting stay still while the robot
        // spins.
        var turntable = new SceneObject("turntable");
        turntable.Transform.SetParent(root.Transform, false);
        var spin = turntable.AddComponent<Rotator>();
        spin._Speed = 28f;

        var platform = new SceneObject("platform");
        platform.Transform.SetParent(turntable.Transform, false);
        // The drop of 0.08 is half the height of 0.16, so a mesh of height 1 centred on its origin
        // ends with its top at 0, level with the chassis anchor. Change the two numbers together.
        platform.Transform.LocalPosition = new Vector3(0f, -0.08f, 0f);
        platform.Transform.LocalScale = new Vector3(2.6f, 0.16f, 2.6f);
        platform.AddComponent<MeshFilter>().SharedMesh = Battlefield.MeshKit.Prism(40, 0.5f, 1f);
        platform.AddComponent<MeshRenderer>().SharedMaterial = Battlefield.BattlefieldDressing.Mat("editor_platform", new Color(0.2f, 0.25f, 0.34f));

        // Slot anchors: the chassis on the platform, the power unit on its back, the weapons on top.
        var positions = new[]
        {
            new Vector3(0f, 0f, 0f), new Vector3(0f, 0.55f, -0.35f), new Vector3(-0.32f, 0.85f, 0.15f),
            new Vector3(0.32f, 0.85f, 0.15f), new Vector3(0f, 1.05f, 0.2f),
        };
        // Index i is the part's slot: 0 the chassis, 1 the power unit, 2 and 3 side by side, 4 the
        // highest. The anchors share one name and are registered as one array, so this order is
        // what tells them apart.
        var anchors = new Transform[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            var anchor = new SceneObject("preview_root_anchor");
            anchor.Transform.SetParent(turntable.Transform, false);
            anchor.Transform.LocalPosition = positions[i];
            anchors[i] = anchor.Transform;
        }
        RegistryBuilder.For(root).Add("preview_root_anchor", anchors);

        var light = new SceneObject("editor_light");
        light.Transform.SetParent(root.Transform, false);
        light.Transform.EulerAngles = new Vector3(40f, 150f, 0f);
        light.AddComponent<Light>().Intensity = 0.4f;

        var cam = new SceneObject("ui_robot");
        cam.Transform.SetParent(root.Transform, false);
        // From 2.1 up and 5.6 back, a pitch of 16 degrees meets the turntable's axis at about 2.1
        // - 5.6 * 0.287 = 0.49, near the middle of the anchors' heights of 0 to 1.05. Changing the
        // position without the angle moves the robot off the centre of the picture.
        cam.Transform.LocalPosition = new Vector3(0f, 2.1f, -5.6f);
        cam.Transform.LocalEulerAngles = new Vector3(16f, 0f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 28f;
        camera.BackgroundColor = new Color(0.1f, 0.14f, 0.22f, 1f);
        // One texture joins the two halves: the camera draws into it and the editor's raw image
        // shows it. It also leaves through Built, so the caller holds it too.
        var texture = new RenderTexture(PreviewTextureWidth, PreviewTextureHeight);
        camera.TargetTexture = texture;
        cam.AddComponent<RTCameraController>()._ID = "ui_robot";
        // Added after the camera controller, because the refresh component looks the controller up
        // on its own object when it is created. The other way round it could find none, and the
        // picture would stand still.
        cam.AddComponent<EditorPreviewRefresh>();
        return (accessor, texture);
    }

    // ---- the editor ----------------------------------------------------------------------------------------------

    private static QXBlueprintEditorScreen Editor(Transform uiRoot, RenderTexture preview)
    {
        var rt = UiKit.Stretch(EditorObjectName, uiRoot);
        var root = rt.SceneObject;
        var editor = root.AddComponent<QXBlueprintEditorScreen>();
        // Spreads the shared array into a new collection, so a change to the editor's list does
        // not reach DefaultPartIDs.
        editor._DefaultRobotPartIDs = [.. DefaultPartIDs];
        editor._StatsInfoScreenSize = new Vector2(960f, 800f);
        editor._ComponentSwappedAudioID = Audio.SoundNames.UISwap;
        editor._ComponentTypeSwappedAudioID = Audio.SoundNames.ClickCommon;
        root.AddComponent<UIScreenPriority>()._Priority = EditorPriority;

        var content = UiKit.Stretch("content", rt);
        content.SceneObject.AddComponent<UIScreenContent>();
        UiKit.Background(content);
        // An invisible surface that takes the touches falling between the controls, which could
        // otherwise reach the pages under the editor. It is created before the controls, since
        // later objects lie on top and it would cover them.
        UiKit.Stretch("touch_block", content).SceneObject.AddComponent<InvisibleGraphic>();
        // Collects the editor's widgets under the ids by which the screen looks them up. Those ids
        // are plain strings, so the compiler does not notice when one here and its counterpart in
        // the screen differ.
        var reg = RegistryBuilder.For(root);

        // Header: back (discard), the name, save.
        var header = UiKit.TopBand("header", content, 40, 130, 40);
        var exit = UiKit.Button(UiKit.Place("exit", header, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(130, 130)), null,
            ButtonStyle.Secondary, UiIcon.Back);
        // The button stores the handler's name as text and finds the method at run time; with
        // nameof, renaming the method without updating this line no longer compiles.
        exit._OnPressInvokeFunction = nameof(QXBlueprintEditorScreen.OnExitClicked);
        var save = UiKit.Button(UiKit.Place("save", header, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(240, 130)), "SAVE",
            ButtonStyle.Good, null, UiKit.Size.Heading);
        save._OnPressInvokeFunction = nameof(QXBlueprintEditorScreen.OnSaveClicked);
        // The field takes what the two buttons leave: 150 is the exit button's 130 plus 20 of
        // space, 260 the save button's 240 plus 20. That makes it 590 wide.
        var (input, nameText) = NameField(UiKit.Rect("name", header, Vector2.Zero, Vector2.One, new Vector2(150, 0), new Vector2(-260, 0)));
        reg.Add("bp_name_input", input).Add("bp_name", nameText);

        // The preview with the design's totals and the role and stats buttons over it.
        var previewRt = UiKit.TopBand("preview", content, PreviewTop, PreviewHeight, 40);
        UiKit.Panel(previewRt, Palette.Panel);
        var image = UiKit.Rect("preview_image", previewRt, Vector2.Zero, Vector2.One, new Vector2(6, 6), new Vector2(-6, -6))
            .SceneObject.AddComponent<RawImage>();
        image.Texture = preview;
        // The picture is for looking at and must not take the pointer, so a press on it goes on to
        // what lies behind.
        image.RaycastTarget = false;
        reg.Add("3d_preview_root", previewRt);
        reg.Add("robot_role_root", RoleDropdown(previewRt));
        var stats = UiKit.Button(UiKit.Place("robot_stats_button", previewRt, new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 96)),
            "STATS", ButtonStyle.Secondary, null, UiKit.Size.Caption);
        stats._OnPressInvokeFunction = nameof(QXBlueprintEditorScreen.OnRobotStatsButtonPressed);
        // The cast decides the type the entry is registered under: the general button type,
        // whatever type UiKit.Button returns.
        reg.Add("robot_stats_button", (UIOurButton)stats);
        var totals = UiKit.BottomBand("totals", previewRt, 18, 84, 20);
        // The design's cost is battle energy, shown with the energy icon as on the arena page and the battle cards.
        reg.Add("robot_resources", Total(totals, "cost", 0, UiIcon.Energy, Palette.Energy));
        reg.Add("robot_dps", Total(totals, "dps", 1, UiIcon.Attack, Palette.Bad));
        reg.Add("robot_health", Total(totals, "health", 2, UiIcon.Health, Palette.Good));

        Balancing(content, reg);
        Slots(content, reg);
        Tiles(content, reg);
        // No type buttons are built on this screen, so their id is entered as optional, with no
        // object behind it.
        reg.AddOptional<QXBlueprintComponentTypeButton>("bp_component_type_button");
        return editor;
    }

    private static (InputField Input, Text Text) NameField(RectTransform rt)
    {
        UiKit.Panel(rt, Palette.PanelRaised, Palette.PanelBorder, shadow: false);
        var input = rt.SceneObject.AddComponent<InputField>();
        input.CharacterLimit = 16;
        input.ContentType = InputField.ContentKind.Standard;
        var text = UiKit.Label(UiKit.Rect("text", rt, Vector2.Zero, Vector2.One, new Vector2(28, 0), new Vector2(-70, 0)), "",
            UiKit.Size.Heading, Palette.Text, bold: true, align: TextAnchor.MiddleLeft);
        // A long name runs on in one line instead of wrapping inside the field, and the limit of
        // 16 characters bounds how far it can run.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // The hint has the same offsets as the text, so typing starts where the hint stood. Both
        // end 70 units before the right edge, clear of the 44-unit icon that sits 20 units in.
        var hint = UiKit.Label(UiKit.Rect("placeholder", rt, Vector2.Zero, Vector2.One, new Vector2(28, 0), new Vector2(-70, 0)), "NAME",
            UiKit.Size.Heading, Palette.TextSecondary, align: TextAnchor.MiddleLeft);
        input.TextComponent = text;
        input.Placeholder = hint;
        UiKit.Icon(UiKit.Place("edit_icon", rt, new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(44, 44)), UiIcon.Settings, Palette.TextSecondary);
        return (input, text);
    }

    private static UIDropdownButtonRoot RoleDropdown(RectTransform previewRt)
    {
        var rt = UiKit.Place("robot_role_root", previewRt, new Vector2(0, 1), new Vector2(20, -20), new Vector2(300, 96));
        var dropdown = rt.SceneObject.AddComponent<UIDropdownButtonRoot>();
        UiKit.ClickSound(rt.SceneObject);
        dropdown._SelectedItemColor = Palette.Accent;
        dropdown._MenuItemsColor = Palette.PanelRaised;
        var items = new List<UIDropdownButton>();
        foreach (var (role, label) in new[] { (ERobotRole.CaptureBase, "CAPTURE"), (ERobotRole.SearchAndDestroy, "HUNT") })
        {
            // The role buttons all get the full rect of the closed dropdown and so lie on one
            // another; arranging them is left to the dropdown. The role travels in the item's
            // field below, not in its name or position.
            var itemRt = UiKit.Rect("role_" + (int)role, rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            var item = UiKit.Button<QXUIDropdownButtonRobotRole>(itemRt, label, ButtonStyle.Secondary, UiIcon.Robot, UiKit.Size.Caption);
            item._RepresentedRobotRole = role;
            items.Add(item);
        }
        RegistryBuilder.For(rt.SceneObject).Add<UIDropdownButton>("dropdown_item", items.ToArray());
        return dropdown;
    }

    private static Text Total(RectTransform row, string name, int column, UiIcon icon, Color color)
    {
        const float width = 300f, gap = 24f;
        // Column 1 is the middle one, so the three centres are at -324, 0 and 324. Together they
        // are 948 units wide and fit the 960 of the band.
        var x = (column - 1) * (width + gap);
        var rt = UiKit.Place(name, row, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(width, 84));
        return UiKit.Counter(rt, icon, color, "0", UiKit.Size.Heading);
    }

    // ---- balancing widget ----------------------------------------------------------------------------------------

    /// <summary>
    /// The weapons' energy split at a glance: four layouts for 0 to 3 weapons, each bar with its weapon's icon; the
    /// whole widget is the button that opens the power distribution screen.
    /// </summary>
    private static void Balancing(RectTransform content, RegistryBuilder reg)
    {
        var rt = UiKit.TopBand("balancing", content, BalancingTop, BalancingHeight, 40);
        // The off background is created first, so the on background covers it when both show. The
        // button sits on the on background and not on the outer rect, so switching that object off
        // takes the button away as well.
        var off = UiKit.Image(UiKit.Stretch("balancing_background_off", rt), UiSprites.Panel(), Palette.Panel.WithAlpha(0.6f));
        var onRt = UiKit.Stretch("balancing_background_on", rt);
        var on = UiKit.Panel(onRt, Palette.Panel, Palette.Energy.WithAlpha(0.7f));
        reg.Add("balancing_background_on", on).Add("balancing_background_off", off);
        // The fill is the button's graphic; its rect is what the power screen centres itself on.
        var button = onRt.SceneObject.AddComponent<UIOurButton>();
        UiKit.ClickSound(onRt.SceneObject);
        button._OnPressInvokeFunction = nameof(QXBlueprintEditorScreen.OnRobotLoadButtonPressed);
        ButtonParts(RegistryBuilder.For(onRt.SceneObject), on);

        UiKit.Icon(UiKit.Place("energy_icon", rt, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(72, 72)), UiIcon.Energy, Palette.Energy);
        UiKit.Label(UiKit.Place("caption", rt, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(170, 120)), "POWER\nSPLIT",
            UiKit.Size.Caption, Palette.TextSecondary, bold: true, align: TextAnchor.MiddleRight);

        var area = UiKit.Rect("bars", rt, Vector2.Zero, Vector2.One, new Vector2(116, 14), new Vector2(-210, -14));
        // One list per weapon, filled across the layouts. Weapon k first appears in the layout for
        // k + 1 weapons, so entry j of list k belongs to layout k + 1 + j: bars[0] gets three
        // bars, bars[1] two and bars[2] one. Picking a bar by weapon count means subtracting k + 1
        // first.
        var bars = new List<UIProgressBar>[] { new(), new(), new() };
        var icons = new List<Image>[] { new(), new(), new() };
        var layouts = new List<CanvasGroupUITransition>();
        for (var n = 0; n <= 3; n++)
        {
            var layout = UiKit.Stretch("layout_" + n, area);
            // The four layouts fill the same area, so they start transparent and each has a fade
            // of its own. The interactable flag below keeps a hidden one from taking touches meant
            // for the button.
            layout.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
            var fade = layout.SceneObject.AddComponent<CanvasGroupUITransition>();
            fade._Data = Resources.Load<TransitionsDataBase>(UiKit.EaseInOut);
            fade._SpeedModifier = 4f;
            fade._InteractableWhenHidden = false;
            layouts.Add(fade);
            if (n == 0)
            {
                UiKit.Label("no_weapons", layout, "NO WEAPONS", UiKit.Size.Body, Palette.TextSecondary, bold: true);
                continue;
            }
            // The 28 is the area's inset of 14 above and below, which leaves 132 to share. Three
            // weapons get rows of 44, with an icon of 40 and a bar 26.4 high. One weapon gets 132,
            // where the caps hold the icon at 60 and the bar at 28.
            var rowHeight = (BalancingHeight - 28f) / n;
            for (var k = 0; k < n; k++)
            {
                var row = UiKit.TopBand("row_" + k, layout, k * rowHeight, rowHeight);
                var iconSize = MathF.Min(rowHeight - 4f, 60f);
                icons[k].Add(UiKit.Image(UiKit.Place("icon", row, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(iconSize, iconSize)), null, Color.White));
                var barRt = UiKit.Rect("bar", row, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(iconSize + 14, -MathF.Min(14f, rowHeight * 0.3f)),
                    new Vector2(0, MathF.Min(14f, rowHeight * 0.3f)));
                bars[k].Add(Bar(barRt, WeaponColor(k), UIProgressBar.EProgressBarMode.AnimateHorizontalScale));
            }
        }
        // The position in this array is the weapon count, which is why the layout for no weapons
        // has to be in it and come first.
        reg.Add("load_balancing_root", layouts.ToArray());
        for (var k = 0; k < 3; k++)
        {
            // The ids count weapons from 1 and the lists from 0, so bars[0] goes under
            // progress_balancing_slot_1.
            reg.Add("progress_balancing_slot_" + (k + 1), bars[k].ToArray());
            reg.Add("progressbar_icon_" + (k + 1), icons[k].ToArray());
        }
    }

    /// <summary>The colours that tell the first, second and third weapon apart.</summary>
    public static Color WeaponColor(int k) => k switch
    {
        0 => Palette.Energy,
        1 => Palette.Chips,
        _ => Palette.Resources,
    };

    /// <summary>A progress bar on <paramref name="rt"/>: the kit's track and fill, the fill scaled by the progress.</summary>
    private static UIProgressBar Bar(RectTransform rt, Color color, UIProgressBar.EProgressBarMode mode)
    {
        var fill = UiKit.Bar(rt, color);
        // Scaling grows the fill from its start edge.
        fill.Pivot = mode == UIProgressBar.EProgressBarMode.AnimateVerticalScale ? new Vector2(0.5f, 0f) : new Vector2(0f, 0.5f);
        var bar = rt.SceneObject.AddComponent<UIProgressBar>();
        bar._Mode = mode;
        bar._BarTransitionSpeed = 2.5f;
        bar._StartFillAmmount = 1f;
        // Both modes used on these screens scale the fill's rect, so the rect is what gets
        // supplied. The ids for a filled image and for an update animation are entered with no
        // object.
        RegistryBuilder.For(rt.SceneObject)
            .Add("rect_progress_bar", fill)
            .AddOptional<Image>("image_progress_bar")
            .AddOptional<TransitionsBase>("bar_update_anim");
        return bar;
    }

    // ---- slot buttons --------------------------------------------------------------------------------------------

    private static void Slots(RectTransform content, RegistryBuilder reg)
    {
        var row = UiKit.TopBand("slots", content, SlotsTop, SlotHeight, 40);
        const float gap = SlotGap;
        var width = (ContentWidth - 4 * gap) / 5f;
        // Slots and clear buttons are added in step, so the same index in both arrays is the same
        // slot, and it equals the position index stored in the two buttons.
        var slots = new List<QXBlueprintEditorPreviewButton>();
        var clears = new List<UIOurButton>();
        for (var i = 0; i < 5; i++)
        {
            var rt = UiKit.Place("slot_" + i, row, new Vector2(0, 1), new Vector2(i * (width + gap), 0), new Vector2(width, SlotHeight));
            var (slot, clear) = Slot(rt, i);
            slots.Add(slot);
            clears.Add(clear);
        }
        reg.Add("bp_component_preview_button", slots.ToArray());
        reg.Add("bp_component_delete_button", clears.ToArray());
    }

    private static (QXBlueprintEditorPreviewButton, UIOurButton) Slot(RectTransform rt, int index)
    {
        var o = rt.SceneObject;
        var fill = UiKit.Panel(rt, Palette.PanelRaised, Palette.PanelBorder);
        // The ring stays off until the button switches it on: ButtonParts registers it below as
        // the object to enable on press.
        var selected = UiKit.Stretch("selected", rt);
        UiKit.Image(selected, UiSprites.PanelBorder(UiKit.Radius, 6f), Palette.Accent);
        selected.SceneObject.SetActive(false);

        var slot = o.AddComponent<QXBlueprintEditorPreviewButton>();
        UiKit.ClickSound(o);
        slot._RobotPartPositionIndex = index;
        slot._ButtonType = UIOurButton.EOurButtonType.Selectable;
        slot._LowEnergyColor = Palette.Bad;
        slot._NormalEnergyColor = Palette.Resources;
        slot._HighEnergyColor = Palette.Good;
        // Multiplying by 0.85 in all three channels darkens the fill while it is pressed and keeps
        // its hue.
        slot._PressedColor._Color = new Color(0.85f, 0.85f, 0.85f);
        slot._PressedColor._ColorMode = UIOurButton.EButtonColorMode.MultiplyColor;
        slot._PressedColor._ColorMultIntensity = 1f;

        var icon = index == 0 ? UiIcon.Robot : index == 1 ? UiIcon.Energy : UiIcon.Attack;
        UiKit.Icon(UiKit.Place("slot_icon", rt, new Vector2(0, 1), new Vector2(14, -14), new Vector2(52, 52)), icon, Palette.TextSecondary.WithAlpha(0.7f));
        UiKit.Label(UiKit.TopBand("title", rt, 74, 40, 6), SlotNames[index], UiKit.Size.Small, Palette.TextSecondary, bold: true);

        // Cost, energy produced, reload time: each line is shown only when it applies to the slot's part.
        var cost = StatLine(rt, "cost_group", 0, UiIcon.Energy, Palette.Energy);
        // Energy and reload time use the same band, 60 above the foot, so they must not show
        // together. The cost sits below them at 14 and the drain above at 104, hidden from the
        // start. The roots are registered beside their texts so that a whole line, icon included,
        // can be switched off.
        var energyRoot = UiKit.BottomBand("component_energy_root", rt, 60, 44, 10);
        var energy = StatLine(energyRoot, UiIcon.Energy, Palette.Energy);
        var reloadRoot = UiKit.BottomBand("component_reload_time_root", rt, 60, 44, 10);
        var reload = StatLine(reloadRoot, UiIcon.Timer, Palette.Text);
        var drainRoot = UiKit.BottomBand("component_energy_drain_root", rt, 104, 44, 10);
        var drain = StatLine(drainRoot, UiIcon.Energy, Palette.Bad);
        drainRoot.SceneObject.SetActive(false);

        // The reload text goes in twice, once as a text to write to and once as a graphic to
        // colour. The explicit Transform arguments enter the roots under the base type instead of
        // RectTransform.
        RegistryBuilder.For(o)
            .Add("component_resource_cost", cost)
            .Add("component_energy", energy)
            .Add<Transform>("component_energy_root", energyRoot)
            .Add("component_energy_drain", drain)
            .Add<Transform>("component_energy_drain_root", drainRoot)
            .Add("component_reload_time", reload)
            .Add<Transform>("component_reload_time_root", reloadRoot)
            .Add<Graphic>("component_reload_time_color", reload);
        ButtonParts(RegistryBuilder.For(o), fill, onPress: selected);

        // Created last, so it lies over the slot's surface and gets the press in its corner. The
        // radius of 30 is half its size, which makes it round. It carries the slot's index itself,
        // because it is a button separate from the slot.
        var clearRt = UiKit.Place("clear", rt, new Vector2(1, 1), new Vector2(-8, -8), new Vector2(60, 60));
        var clear = UiKit.Button<QXBlueprintEditorDeleteButton>(clearRt, null, ButtonStyle.Bad, UiIcon.Close, radius: 30f);
        clear._RobotPartPositionIndex = index;
        return (slot, clear);
    }

    // The cost line sits in its own group: the slot button hides the cost's parent for an empty slot.
    private static Text StatLine(RectTransform slot, string groupName, int line, UiIcon icon, Color color)
    {
        var group = UiKit.BottomBand(groupName, slot, 14 + line * 46, 44, 10);
        return StatLine(group, icon, color);
    }

    private static Text StatLine(RectTransform group, UiIcon icon, Color color)
    {
        UiKit.Icon(UiKit.Place("icon", group, new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(38, 38)), icon, color);
        return UiKit.Label(UiKit.Rect("value", group, Vector2.Zero, Vector2.One, new Vector2(50, 0), new Vector2(-4, 0)), "",
            UiKit.Size.Caption, Palette.Text, bold: true, align: TextAnchor.MiddleLeft);
    }

    // ---- component tiles -----------------------------------------------------------------------------------------

    private static void Tiles(RectTransform content, RegistryBuilder reg)
    {
        var panel = UiKit.TopBand("tiles", content, TilesTop, TilesHeight, 40);
        UiKit.Panel(panel, Palette.Panel.WithAlpha(0.9f));
        const float pad = TilesPad, gap = TileGap;
        var (width, height) = (TileSize.X, TileSize.Y);
        var tiles = new List<QXBlueprintComponentButton>();
        for (var i = 0; i < TileCount; i++)
        {
            var (c, r) = (i % TileColumns, i / TileColumns);
            // Rows go down as negative offsets: tile 5 sits at (16 + 245, -16 - 170) = (261, -186)
            // in the panel. TileCentre takes the same steps from the canvas corner, so the two
            // must stay in agreement.
            var rt = UiKit.Place("tile_" + i, panel, new Vector2(0, 1), new Vector2(pad + c * (width + gap), -pad - r * (height + gap)),
                new Vector2(width, height));
            tiles.Add(Tile(rt));
        }
        reg.Add("bp_component_button", tiles.ToArray());
    }

    private static QXBlueprintComponentButton Tile(RectTransform rt)
    {
        var o = rt.SceneObject;
        var fill = UiKit.Panel(rt, Palette.PanelRaised, Color.Clear, 18f, shadow: false);
        // The three edges lie on one another and are registered in the order normal, rare, epic,
        // so their position in the array is what tells the rarities apart. They are all left
        // showing here; choosing one is up to the tile.
        var edges = new List<Image>();
        foreach (var (rarity, color) in new[] { ("normal", Palette.RarityNormal), ("rare", Palette.RarityRare), ("epic", Palette.RarityEpic) })
            edges.Add(UiKit.Image(UiKit.Stretch("rarity_" + rarity, rt), UiSprites.PanelBorder(18f, 3f), color.WithAlpha(0.8f)));
        var highlight = UiKit.Image(UiKit.Stretch("edge_highlight", rt), UiSprites.PanelBorder(18f, 7f), Palette.Text);
        // This switches off the graphic while its object stays active, so showing the highlight
        // means enabling the component, not the object.
        highlight.Enabled = false;

        // Available: the part's icon and cost on top, its name below across the tile.
        var ready = Look(rt, "ready");
        // On a tile 158 high the icon ends 82 above the foot and the name reaches up to 72, so the
        // two stay apart. Across the top, the cost has the 80 units between the icon and the level
        // badge, from 84 to 164.
        var icon = UiKit.Image(UiKit.Place("component_icon", ready, new Vector2(0, 1), new Vector2(10, -10), new Vector2(66, 66)), null, Color.White);
        var costRt = UiKit.Place("cost", ready, new Vector2(0, 1), new Vector2(84, -24), new Vector2(80, 40));
        UiKit.Icon(UiKit.Place("icon", costRt, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(30, 30)), UiIcon.Energy, Palette.Energy);
        var cost = UiKit.Label(UiKit.Rect("value", costRt, Vector2.Zero, Vector2.One, new Vector2(36, 0), Vector2.Zero), "",
            UiKit.Size.Small, Palette.Energy, bold: true, align: TextAnchor.MiddleLeft);
        var name = UiKit.Label(UiKit.Rect("name", ready, Vector2.Zero, new Vector2(1, 0), new Vector2(10, 6), new Vector2(-8, 72)), "",
            UiKit.Size.Small, Palette.Text, bold: true, align: TextAnchor.MiddleLeft);
        // Not found yet: a lock.
        var notReady = Look(rt, "not_ready");
        UiKit.Icon(UiKit.Place("lock", notReady, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60)), UiIcon.Lock, Palette.Neutral);
        // The clear tile empties the slot.
        var clear = Look(rt, "clear");
        UiKit.Icon(UiKit.Place("icon", clear, new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(60, 60)), UiIcon.Close, Palette.Bad);
        UiKit.Label(UiKit.BottomBand("label", clear, 10, 44), "EMPTY", UiKit.Size.Caption, Palette.Bad, bold: true);

        // The level badge, and the overlays of an upgrade that runs or is ready to collect: only with a part.
        var levelRt = UiKit.Place("level", ready, new Vector2(1, 1), new Vector2(-8, -10), new Vector2(60, 40));
        UiKit.Panel(levelRt, Palette.BackgroundBottom, shadow: false);
        var level = UiKit.Label(UiKit.Stretch("value", levelRt), "1", UiKit.Size.Small, Palette.Text, bold: true);
        // Both overlays are placed on the same spot, left of the level badge, and start switched
        // off, so no more than one should be on at a time.
        var readyOverlay = UiKit.Place("upgrade_ready_overlay", ready, new Vector2(1, 1), new Vector2(-72, -10), new Vector2(40, 40));
        UiKit.Icon(readyOverlay, UiIcon.Upgrade, Palette.Good);
        readyOverlay.SceneObject.SetActive(false);
        var runningOverlay = UiKit.Place("upgrade_running_overlay", ready, new Vector2(1, 1), new Vector2(-72, -10), new Vector2(40, 40));
        UiKit.Icon(runningOverlay, UiIcon.Timer, Palette.Resources);
        runningOverlay.SceneObject.SetActive(false);

        var tile = o.AddComponent<QXBlueprintComponentButton>();
        UiKit.ClickSound(o);
        tile._PressedColor._Color = new Color(0.8f, 0.8f, 0.8f);
        tile._PressedColor._ColorMode = UIOurButton.EButtonColorMode.MultiplyColor;
        tile._PressedColor._ColorMultIntensity = 1f;
        // A press shrinks the tile by 5 percent in width and height. ButtonParts registers this
        // transition as the button's pressed one.
        var press = o.AddComponent<TransformTransition>();
        press._Data = Resources.Load<TransitionsDataBase>(UiKit.EaseInOut);
        press._SpeedModifier = 8f;
        press._ScaleOffsetMax = new Vector3(-0.05f, -0.05f, 0f);
        // An id does not have to say what is behind it: the text under blueprint_timeToBuild is
        // the cost beside the energy icon. The three controllers fetched here were added by Look,
        // so the lookups find them as long as Look keeps doing that.
        RegistryBuilder.For(o)
            .Add("blueprint_name", name)
            .Add("blueprint_timeToBuild", cost)
            .Add("component_level", level)
            .Add("to_ready_transition", ready.GetComponent<TransitionsController>()!)
            .Add("to_notready_transition", notReady.GetComponent<TransitionsController>()!)
            .Add("to_clear_transition", clear.GetComponent<TransitionsController>()!)
            .Add("component_icon", icon)
            .Add("rarity_edge", edges.ToArray())
            .Add("edge_highlight", highlight)
            .Add("upgrade_ready_overlay", readyOverlay)
            .Add("upgrade_running_overlay", runningOverlay);
        ButtonParts(RegistryBuilder.For(o), fill, press);
        return tile;
    }

    /// <summary>The entries a button binds: its coloured graphic, and the press transition and pressed-only object when it has them.</summary>
    private static void ButtonParts(RegistryBuilder reg, Graphic colored, TransitionsBase? press = null, Transform? onPress = null)
    {
        reg.Add("button_colored_graphic", colored)
            .AddOptional<TransitionsBase>("button_start_transition")
            .AddOptional<TransitionsBase>("button_todisabled_transition");
        // A missing transition or object is still entered, as optional, so a button ends up with
        // the same five ids whatever it was given.
        if (press is not null) reg.Add("button_topressed_transition", press);
        else reg.AddOptional<TransitionsBase>("button_topressed_transition");
        if (onPress is not null) reg.Add("button_enable_on_press", onPress);
        else reg.AddOptional<Transform>("button_enable_on_press");
    }

    /// <summary>One look of a tile: a group that fades in with its transitions controller.</summary>
    private static RectTransform Look(RectTransform tile, string name)
    {
        var rt = UiKit.Stretch(name, tile);
        rt.SceneObject.AddComponent<CanvasGroup>();
        var fade = rt.SceneObject.AddComponent<CanvasGroupUITransition>();
        fade._Data = Resources.Load<TransitionsDataBase>(UiKit.EaseInOut);
        fade._SpeedModifier = 5f;
        // The controller is tied to the fade through the registry entry below and not through a
        // field. A tile's three looks fill the same rect with one controller each, so changing the
        // look means fading one in and the others out.
        rt.SceneObject.AddComponent<TransitionsController>();
        RegistryBuilder.For(rt.SceneObject).Add<TransitionsBase>("controlled_transition", fade);
        return rt;
    }

    // ---- power distribution --------------------------------------------------------------------------------------

    private static QXPowerDistributionScreen Power(Transform uiRoot)
    {
        var rt = UiKit.Stretch(PowerObjectName, uiRoot);
        var root = rt.SceneObject;
        var screen = root.AddComponent<QXPowerDistributionScreen>();
        root.AddComponent<UIScreenPriority>()._Priority = PowerPriority;
        var content = UiKit.Stretch("content", rt);
        content.SceneObject.AddComponent<UIScreenContent>();
        // A dim veil over the editor; a tap on it closes the screen.
        var veil = UiKit.Image(UiKit.Stretch("veil", content), null, new Color(0.02f, 0.03f, 0.06f, 0.72f), raycastTarget: true);
        // A button needs a graphic that takes the pointer, which is why the veil was created as a
        // raycast target.
        veil.SceneObject.AddComponent<UIOurButtonCloseScreen>();
        UiKit.ClickSound(veil.SceneObject);
        ButtonParts(RegistryBuilder.For(veil.SceneObject), veil);

        var reg = RegistryBuilder.For(root);
        // The centre is moved onto the editor's balancing widget; the dialog hangs below it.
        var center = UiKit.Place("center_transform", content, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        reg.Add("center_transform", center);
        // The dialog is 940 high and centred 350 below the handle, so it runs from 120 above it to
        // 820 below. With the handle on the balancing widget's centre at y = 830, that is 710 to
        // 1650 of the canvas's 1920. Moving the balancing band therefore moves the dialog too, and
        // it must still fit.
        var dialog = UiKit.Place("dialog", center, new Vector2(0.5f, 0.5f), new Vector2(0, -350), new Vector2(1000, 940));
        dialog.Pivot = new Vector2(0.5f, 0.5f);
        UiKit.Panel(dialog, Palette.Panel, Palette.Energy.WithAlpha(0.8f));
        UiKit.Label(UiKit.TopBand("title", dialog, 26, 70), "POWER DISTRIBUTION", UiKit.Size.Heading, Palette.Text, bold: true);

        // Totals: the chassis and its share, the whole robot's power.
        var totals = UiKit.TopBand("totals", dialog, 110, 100, 30);
        var chassisRt = UiKit.Place("chassis", totals, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(450, 100));
        UiKit.Panel(chassisRt, Palette.PanelRaised, shadow: false);
        var chassisIcon = UiKit.Image(UiKit.Place("chassis_icon", chassisRt, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(80, 80)),
            UiSprites.Icon(UiIcon.Robot), Palette.TextSecondary);
        UiKit.Label(UiKit.Rect("label", chassisRt, Vector2.Zero, Vector2.One, new Vector2(104, 0), new Vector2(-120, 0)), "OTHER PARTS",
            UiKit.Size.Caption, Palette.TextSecondary, bold: true, align: TextAnchor.MiddleLeft);
        var chassisPower = UiKit.Label(UiKit.Rect("chassis_power", chassisRt, new Vector2(1, 0), Vector2.One, new Vector2(-120, 0), new Vector2(-16, 0)),
            "0", UiKit.Size.Heading, Palette.Energy, bold: true, align: TextAnchor.MiddleRight);
        var robotRt = UiKit.Place("robot", totals, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(450, 100));
        UiKit.Panel(robotRt, Palette.PanelRaised, shadow: false);
        UiKit.Icon(UiKit.Place("icon", robotRt, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(76, 76)), UiIcon.Energy, Palette.Energy);
        UiKit.Label(UiKit.Rect("label", robotRt, Vector2.Zero, Vector2.One, new Vector2(100, 0), new Vector2(-120, 0)), "TOTAL POWER",
            UiKit.Size.Caption, Palette.TextSecondary, bold: true, align: TextAnchor.MiddleLeft);
        var robotPower = UiKit.Label(UiKit.Rect("robot_power", robotRt, new Vector2(1, 0), Vector2.One, new Vector2(-120, 0), new Vector2(-16, 0)),
            "0", UiKit.Size.Heading, Palette.Text, bold: true, align: TextAnchor.MiddleRight);
        reg.Add("chassis_icon", chassisIcon).Add("chassis_power", chassisPower).Add("robot_power", robotPower);

        var area = UiKit.Rect("layouts", dialog, Vector2.Zero, Vector2.One, new Vector2(30, 150), new Vector2(-30, -240));
        // Prefixes of the ids, completed with the weapon's number from 1. The loop at the end
        // reads them by index, so their order has to match the lists it pairs them with.
        var lists = new[] { "progress_bar_slot_", "percentage_slot_", "weapon_icon_", "weapon_name_", "weapon_power_" };
        // List k collects weapon k across the layouts, as in the balancing widget, but the layout
        // for one weapon has no slider. So percents[0] has three entries, for 1, 2 and 3 weapons,
        // while bars[0] has two, for 2 and 3, and the same index in both means different layouts.
        // For the second and third weapon the lists line up.
        var bars = new List<UIProgressBar>[] { new(), new(), new() };
        var percents = new List<Text>[] { new(), new(), new() };
        var icons = new List<Image>[] { new(), new(), new() };
        var names = new List<Text>[] { new(), new(), new() };
        var powers = new List<Text>[] { new(), new(), new() };
        var layouts = new List<Transform>();
        for (var n = 0; n <= 3; n++)
        {
            var layout = UiKit.Stretch("layout_" + n, area);
            layouts.Add(layout);
            // Here whole objects are switched on and off, where the balancing widget fades its
            // layouts; that is why these are registered as transforms and not as transitions.
            layout.SceneObject.SetActive(false);
            if (n <= 1)
            {
                var note = n == 0 ? "NO WEAPONS TO POWER" : "ONE WEAPON TAKES ALL THE POWER";
                UiKit.Label(UiKit.BottomBand("note", layout, 0, 60), note, UiKit.Size.Caption, Palette.TextSecondary, bold: true);
                if (n == 0) continue;
            }
            var columnWidth = 940f / 3f;
            for (var k = 0; k < n; k++)
            {
                // Centres the n columns on the middle of the area: one weapon stands at 0, two at
                // about -157 and 157, three at about -313, 0 and 313. The column width is a third
                // of the area whatever n is.
                var x = (k - (n - 1) * 0.5f) * columnWidth;
                // A single column is 440 high instead of 510, which leaves 110 of the area's 550
                // for the 60-unit note at the foot.
                var col = UiKit.Place("weapon_" + k, layout, new Vector2(0.5f, 1), new Vector2(x, 0), new Vector2(columnWidth - 20, n == 1 ? 440 : 510));
                var color = WeaponColor(k);
                icons[k].Add(UiKit.Image(UiKit.Place("weapon_icon", col, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(96, 96)), null, Color.White));
                names[k].Add(UiKit.Label(UiKit.TopBand("weapon_name", col, 100, 44), "", UiKit.Size.Caption, Palette.Text, bold: true));
                percents[k].Add(UiKit.Label(UiKit.BottomBand("percentage", col, 0, 56), "", UiKit.Size.Heading, color, bold: true));
                var powerRt = UiKit.BottomBand("power", col, 56, 44);
                UiKit.Icon(UiKit.Place("icon", powerRt, new Vector2(0.5f, 0.5f), new Vector2(-46, 0), new Vector2(34, 34)), UiIcon.Energy, Palette.Energy);
                powers[k].Add(UiKit.Label(UiKit.Rect("weapon_power", powerRt, new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(-26, 0), Vector2.Zero),
                    "", UiKit.Size.Caption, Palette.Energy, bold: true, align: TextAnchor.MiddleLeft));
                // One weapon has nothing to share its power with, so it gets no slider. The step
                // has to come after the icon, name, percentage and power, which that layout does
                // show.
                if (n == 1) continue;
                // The insets clear the percentage and power lines, which reach 100 from the foot,
                // and the icon and name, which reach 144 from the top. That leaves 510 - 108 - 152
                // = 250 units of bar.
                var barRt = UiKit.Rect("bar", col, new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(-42, 108), new Vector2(42, -152));
                bars[k].Add(Slider(barRt, color));
            }
        }
        reg.Add("load_balancing_root", layouts.ToArray());
        for (var k = 0; k < 3; k++)
        {
            reg.Add(lists[0] + (k + 1), bars[k].ToArray());
            reg.Add(lists[1] + (k + 1), percents[k].ToArray());
            reg.Add(lists[2] + (k + 1), icons[k].ToArray());
            reg.Add(lists[3] + (k + 1), names[k].ToArray());
            reg.Add(lists[4] + (k + 1), powers[k].ToArray());
        }

        // Insets of 300 on either side leave a button 400 wide. Its top at 140 stays below the
        // layouts, which start 150 above the dialog's foot.
        UiKit.Button<UIOurButtonCloseScreen>(UiKit.BottomBand("done", dialog, 30, 110, 300), "DONE", ButtonStyle.Primary, UiIcon.Check,
            UiKit.Size.Heading);
        return screen;
    }

    /// <summary>A vertical bar that takes presses and drags: its back is the full height the press is measured in.</summary>
    private static UIProgressBar Slider(RectTransform rt, Color color)
    {
        // Press heights are measured from the pivot, so it sits at the bar's foot; the corners stay where they were.
        var (min, max) = (rt.OffsetMin, rt.OffsetMax);
        rt.Pivot = new Vector2(0.5f, 0f);
        (rt.OffsetMin, rt.OffsetMax) = (min, max);
        // The vertical mode puts the fill's pivot at its foot too, so the fill grows from the edge
        // the press is measured from: on a bar 250 high, a press 125 up stands for one half.
        var bar = Bar(rt, color, UIProgressBar.EProgressBarMode.AnimateVerticalScale);
        // The whole column takes the pointer, so a press just beside the bar still counts.
        UiKit.Rect("hit", rt, Vector2.Zero, Vector2.One, new Vector2(-60, -20), new Vector2(60, 20)).SceneObject.AddComponent<InvisibleGraphic>();
        rt.SceneObject.AddComponent<QXPowerDistributionSliderButton>();
        // The bar's own rect is registered as the back, not the hit area, which reaches 20 units
        // past both ends and would shift the measured share.
        RegistryBuilder.For(rt.SceneObject).Add("sliber_back_transform", rt);
        // Whole-percent marks beside the bar.
        foreach (var mark in new[] { 0.25f, 0.5f, 0.75f })
            UiKit.Image(UiKit.Rect("mark", rt, new Vector2(1, mark), new Vector2(1, mark), new Vector2(8, -2), new Vector2(26, 2)), null,
                Palette.TextSecondary.WithAlpha(0.5f));
        return bar;
    }
}

/// <summary>
/// Keeps the editor's preview camera drawing while the editor is open, so the turning robot moves; the camera
/// rests the rest of the time.
/// </summary>
public class EditorPreviewRefresh : Component
{
    public const string TAG = "EditorPreviewRefresh: ";

    /// <summary>
    /// Found once when the component is created. It stays null if the object has no controller, and
    /// Tick then does nothing.
    /// </summary>
    [NonCopied] private RTCameraController? _camera;

    protected override void OnCreate() => _camera = GetComponent<RTCameraController>();

    protected override void Tick()
    {
        // With no editor, or a closed one, no picture is requested; while it is open, the request
        // is repeated on each tick.
        if (QXBlueprintEditorScreen.Get() is { } editor && editor.IsOpened()) _camera?.RequestRTUpdate();
    }
}
