using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Presentation;
using Our.Game.UI;
using Our.Game.UI.InputModules;
using Color = Our.Engine.Color;
using Image = Our.Engine.UI.Image;

namespace Our.Content.UI;

/// <summary>The two looks of a button: the accent colour for the main action, the panel colour for the rest.</summary>
public enum ButtonStyle
{
    Primary,
    Secondary,
    Good,
    Bad,
}

/// <summary>
/// Builders for the pieces every screen is made of: rects laid out by anchors, rounded panels with border and
/// shadow, labels in the game's type sizes, icons, and buttons that press down and darken. Screen builders call
/// these while authoring a scene or template (before anything is created), so each returns the object it built
/// for the caller to register under its IDs.
/// </summary>
public static class UiKit
{
    /// <summary>Type sizes in canvas units.</summary>
    public static class Size
    {
        public const int Title = 84;
        public const int Heading = 52;
        public const int Body = 40;
        public const int Caption = 30;
        public const int Small = 26;
    }

    /// <summary>Corner radius of panels and buttons.</summary>
    public const float Radius = 24f;

    /// <summary>Settings asset of the ease in-out transitions the kit's widgets use.</summary>
    public const string EaseInOut = "Transitions/ease_in_out";

    /// <summary>Settings asset of the overshooting pop-in transition.</summary>
    public const string Overshoot = "Transitions/overshoot";

    // ---- rects ---------------------------------------------------------------------------------------------------

    /// <summary>A new UI object under <paramref name="parent"/> stretched over all of it.</summary>
    public static RectTransform Stretch(string name, Transform? parent) =>
        Rect(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// A new UI object under <paramref name="parent"/> with the given anchors; <paramref name="offsetMin"/> and
    /// <paramref name="offsetMax"/> are its lower-left and upper-right corners relative to the anchors.
    /// </summary>
    public static RectTransform Rect(string name, Transform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin,
        Vector2 offsetMax)
    {
        var rt = (RectTransform)SceneObject.Create<RectTransform>(name).Transform;
        if (parent is not null) rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
        return rt;
    }

    /// <summary>
    /// A new UI object of a fixed <paramref name="size"/> whose pivot sits at <paramref name="anchor"/> of the
    /// parent (0..1 each way), moved by <paramref name="position"/>; the pivot is the anchor too, so (0,1) puts the
    /// object in the top-left corner.
    /// </summary>
    public static RectTransform Place(string name, Transform? parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)SceneObject.Create<RectTransform>(name).Transform;
        if (parent is not null) rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A band across the parent's full width, <paramref name="height"/> tall, its top <paramref name="fromTop"/> below the parent's top.</summary>
    public static RectTransform TopBand(string name, Transform parent, float fromTop, float height, float sideInset = 0f) =>
        Rect(name, parent, new Vector2(0, 1), new Vector2(1, 1), new Vector2(sideInset, -fromTop - height), new Vector2(-sideInset, -fromTop));

    /// <summary>A band across the parent's full width, <paramref name="height"/> tall, its bottom <paramref name="fromBottom"/> above the parent's bottom.</summary>
    public static RectTransform BottomBand(string name, Transform parent, float fromBottom, float height, float sideInset = 0f) =>
        Rect(name, parent, new Vector2(0, 0), new Vector2(1, 0), new Vector2(sideInset, fromBottom), new Vector2(-sideInset, fromBottom + height));

    // ---- canvases ------------------------------------------------------------------------------------------------

    /// <summary>
    /// A screen-overlay canvas scaled from the 1080 x 1920 reference (matching width and height halfway) with the
    /// screens' raycaster, so its graphics take touches.
    /// </summary>
    public static Canvas OverlayCanvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var rt = Stretch(name, parent);
        var canvas = rt.SceneObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = sortingOrder;
        var scaler = rt.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight);
        scaler.MatchWidthOrHeight = 0.5f;
        rt.SceneObject.AddComponent<OurGraphicsRaycaster>();
        return canvas;
    }

    // ---- graphics ------------------------------------------------------------------------------------------------

    /// <summary>A plain image with a sprite (or none: a flat rectangle) and colour.</summary>
    public static Image Image(RectTransform rt, Sprite? sprite, Color color, bool raycastTarget = false)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = raycastTarget;
        if (sprite is not null && sprite.Border != Vector4.Zero) img.Type = Engine.UI.Image.ImageType.Sliced;
        return img;
    }

    /// <summary>The menus' gradient background stretched over <paramref name="parent"/>.</summary>
    public static Image Background(Transform parent, string name = "background") =>
        Image(Stretch(name, parent), UiSprites.BackgroundGradient(), Color.White);

    /// <summary>
    /// A rounded panel filling <paramref name="rt"/>: a soft shadow behind it, the fill, and a 2-unit border. The
    /// returned image is the fill; the shadow and border are its children named "shadow" and "border".
    /// </summary>
    public static Image Panel(RectTransform rt, Color? fill = null, Color? border = null, float radius = Radius, bool shadow = true)
    {
        if (shadow)
        {
            const float blur = 18f;
            var s = Rect("shadow", rt, Vector2.Zero, Vector2.One, new Vector2(-blur, -blur - 8f), new Vector2(blur, blur - 8f));
            Image(s, UiSprites.Shadow(radius, blur), Palette.Shadow);
        }
        var fillRt = Stretch("fill", rt);
        var img = Image(fillRt, UiSprites.Panel(radius), fill ?? Palette.Panel, raycastTarget: true);
        if (border is not { a: <= 0f })
            Image(Stretch("border", fillRt), UiSprites.PanelBorder(radius), border ?? Palette.PanelBorder);
        return img;
    }

    /// <summary>A text filling <paramref name="rt"/>.</summary>
    public static Text Label(RectTransform rt, string text, int size = Size.Body, Color? color = null, bool bold = false,
        TextAnchor align = TextAnchor.MiddleCenter, bool outline = false) =>
        Label<Text>(rt, text, size, color, bold, align, outline);

    /// <summary>The same as a text of the kind <typeparamref name="T"/>.</summary>
    public static T Label<T>(RectTransform rt, string text, int size = Size.Body, Color? color = null, bool bold = false,
        TextAnchor align = TextAnchor.MiddleCenter, bool outline = false) where T : Text, new()
    {
        var t = rt.SceneObject.AddComponent<T>();
        t.text = text;
        t.FontSize = size;
        t.Color = color ?? Palette.Text;
        t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.Alignment = align;
        t.RaycastTarget = false;
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        if (outline) Outline(t);
        return t;
    }

    /// <summary>A new labelled child of <paramref name="parent"/> filling it.</summary>
    public static Text Label(string name, Transform parent, string text, int size = Size.Body, Color? color = null, bool bold = false,
        TextAnchor align = TextAnchor.MiddleCenter, bool outline = false) =>
        Label(Stretch(name, parent), text, size, color, bold, align, outline);

    /// <summary>The dark outline of text drawn over the 3D view.</summary>
    public static Outline Outline(Text text, float distance = 2.5f)
    {
        var o = text.SceneObject.AddComponent<Outline>();
        o.EffectColor = Palette.TextOutline;
        o.EffectDistance = new Vector2(distance, -distance);
        return o;
    }

    /// <summary>An icon image filling <paramref name="rt"/>, tinted <paramref name="color"/>.</summary>
    public static Image Icon(RectTransform rt, UiIcon icon, Color color) => Image(rt, UiSprites.Icon(icon), color);

    /// <summary>An icon of <paramref name="size"/> units centred at <paramref name="position"/> of the parent's centre.</summary>
    public static Image Icon(string name, Transform parent, UiIcon icon, Color color, float size, Vector2 position = default) =>
        Icon(Place(name, parent, new Vector2(0.5f, 0.5f), position, new Vector2(size, size)), icon, color);

    /// <summary>
    /// A counter: an icon followed by a number in a pill, e.g. the resources on the selections overlay. Returns the
    /// number's text.
    /// </summary>
    public static Text Counter(RectTransform rt, UiIcon icon, Color iconColor, string value, int size = Size.Body)
    {
        Panel(rt, Palette.Panel.WithAlpha(0.9f), radius: rt.SizeDelta.Y > 0 ? MathF.Min(Radius, rt.SizeDelta.Y * 0.5f) : Radius, shadow: false);
        var h = rt.SizeDelta.Y > 0 ? rt.SizeDelta.Y : 72f;
        Icon(Place("icon", rt, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(h - 16, h - 16)), icon, iconColor);
        var label = Rect("value", rt, Vector2.Zero, Vector2.One, new Vector2(h + 4, 0), new Vector2(-16, 0));
        return Label(label, value, size, Palette.Text, bold: true, align: TextAnchor.MiddleRight);
    }

    // ---- buttons -------------------------------------------------------------------------------------------------

    /// <summary>The fill colour of a button style.</summary>
    public static Color ButtonColor(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => Palette.Accent,
        ButtonStyle.Good => Palette.Good,
        ButtonStyle.Bad => Palette.Bad,
        _ => Palette.PanelRaised,
    };

    /// <summary>
    /// A button filling <paramref name="rt"/>: a rounded fill in the style's colour (registered as the button's
    /// coloured graphic, darkened while pressed and faded while disabled), a press transition that scales it to
    /// 0.95, and an optional label and icon. Returns the button component of type <typeparamref name="T"/>.
    /// </summary>
    public static T Button<T>(RectTransform rt, string? label, ButtonStyle style = ButtonStyle.Primary, UiIcon? icon = null,
        int textSize = Size.Body, float radius = Radius) where T : UIOurButton, new()
    {
        var o = rt.SceneObject;
        var fill = Panel(rt, ButtonColor(style), style == ButtonStyle.Secondary ? Palette.PanelBorder : Color.Clear, radius);
        var button = o.AddComponent<T>();
        ClickSound(o);
        button._PressedColor._Color = new Color(0.78f, 0.78f, 0.78f);
        button._PressedColor._ColorMode = UIOurButton.EButtonColorMode.MultiplyColor;
        button._PressedColor._ColorMultIntensity = 1f;
        button._DisabledColor._Color = new Color(1f, 1f, 1f, 0.5f);
        button._DisabledColor._ColorMode = UIOurButton.EButtonColorMode.MultiplyColor;
        button._DisabledColor._ColorMultIntensity = 1f;

        var press = o.AddComponent<TransformTransition>();
        press._Data = Resources.Load<TransitionsDataBase>(EaseInOut);
        press._SpeedModifier = 8f;
        press._ScaleOffsetMax = new Vector3(-0.05f, -0.05f, 0f);

        var graphics = new List<Graphic> { fill };
        if (icon is { } i)
        {
            var iconSize = MathF.Min(rt.SizeDelta.Y > 0 ? rt.SizeDelta.Y * 0.55f : 56f, 72f);
            var pos = label is null ? Vector2.Zero : new Vector2(0, 0);
            var iconRt = label is null
                ? Place("icon", rt, new Vector2(0.5f, 0.5f), pos, new Vector2(iconSize, iconSize))
                : Place("icon", rt, new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(iconSize, iconSize));
            Icon(iconRt, i, Palette.Text);
        }
        if (label is not null)
        {
            var textRt = icon is null ? Stretch("label", rt) : Rect("label", rt, Vector2.Zero, Vector2.One, new Vector2(40, 0), Vector2.Zero);
            Label(textRt, label, textSize, Palette.Text, bold: true);
        }
        RegistryBuilder.For(o)
            .Add<Graphic>("button_colored_graphic", graphics.ToArray())
            .Add<TransitionsBase>("button_topressed_transition", press)
            .AddOptional<TransitionsBase>("button_start_transition")
            .AddOptional<TransitionsBase>("button_todisabled_transition")
            .AddOptional<Transform>("button_enable_on_press");
        return button;
    }

    /// <summary>
    /// Gives a pressable object the interface click: the click sound module of the scene's input plays
    /// <paramref name="sound"/> when a press on <paramref name="o"/> is released without a drag (so scrolling a list or
    /// dragging a card stays silent). The game's own buttons sound through this alone: the module's default sound is
    /// for the toolkit's standard buttons, so the override names its sound.
    /// </summary>
    public static DefaultUISoundOverride ClickSound(SceneObject o, string sound = Audio.SoundNames.ClickCommon)
    {
        var click = o.GetComponent<DefaultUISoundOverride>() ?? o.AddComponent<DefaultUISoundOverride>();
        click._DefaultUISoundOverrideID = sound;
        click._EventType = DefaultUISoundOverride.EEventType.ClickOnly;
        return click;
    }

    /// <summary>A plain <see cref="UIOurButton"/>; see <see cref="Button{T}"/>.</summary>
    public static UIOurButton Button(RectTransform rt, string? label, ButtonStyle style = ButtonStyle.Primary, UiIcon? icon = null,
        int textSize = Size.Body) => Button<UIOurButton>(rt, label, style, icon, textSize);

    /// <summary>
    /// Makes <paramref name="graphic"/>'s object a button without a look of its own (a backdrop, a row of text):
    /// a click calls <paramref name="handler"/> on the screen above it. Presses leave the graphic's colour alone.
    /// </summary>
    public static UIOurButton AreaButton(Graphic graphic, string handler)
    {
        graphic.RaycastTarget = true;
        var o = graphic.SceneObject;
        var button = o.AddComponent<UIOurButton>();
        ClickSound(o);
        button._OnPressInvokeFunction = handler;
        RegistryBuilder.For(o)
            .AddOptional<Graphic>("button_colored_graphic")
            .AddOptional<TransitionsBase>("button_topressed_transition")
            .AddOptional<TransitionsBase>("button_start_transition")
            .AddOptional<TransitionsBase>("button_todisabled_transition")
            .AddOptional<Transform>("button_enable_on_press");
        return button;
    }

    /// <summary>
    /// A plain toolkit <see cref="Engine.UI.Button"/> in the kit's look, for screens that listen to a click event:
    /// the style's rounded fill (its target graphic), an optional icon at the left and the label.
    /// </summary>
    public static Button ToolkitButton(RectTransform rt, string label, ButtonStyle style, UiIcon? icon = null, int textSize = Size.Heading)
    {
        var fill = Panel(rt, ButtonColor(style), style == ButtonStyle.Secondary ? Palette.PanelBorder : Color.Clear);
        if (icon is { } i) Icon(Place("icon", rt, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(56f, 56f)), i, Palette.Text);
        Label(Rect("label", rt, Vector2.Zero, Vector2.One, new Vector2(icon is null ? 0f : 60f, 0f), Vector2.Zero), label, textSize, Palette.Text,
            bold: true);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = fill;
        return button;
    }

    // ---- bars ----------------------------------------------------------------------------------------------------

    /// <summary>
    /// A horizontal bar filling <paramref name="rt"/>: a dark rounded track and a rounded fill in
    /// <paramref name="color"/> whose right edge sits at <paramref name="value"/> of the track (anchor max x). The
    /// fill's rect is returned so a progress bar can drive its width.
    /// </summary>
    public static RectTransform Bar(RectTransform rt, Color color, float value = 1f)
    {
        var radius = MathF.Min(Radius, rt.SizeDelta.Y > 0 ? rt.SizeDelta.Y * 0.5f : 12f);
        Image(Stretch("track", rt), UiSprites.Panel(radius), new Color(0f, 0f, 0f, 0.45f));
        var area = Rect("fill_area", rt, Vector2.Zero, Vector2.One, new Vector2(3, 3), new Vector2(-3, -3));
        var fillRt = Rect("fill", area, Vector2.Zero, new Vector2(Math.Clamp(value, 0f, 1f), 1f), Vector2.Zero, Vector2.Zero);
        Image(fillRt, UiSprites.Panel(MathF.Max(radius - 3f, 2f)), color);
        return fillRt;
    }
}
