using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.UI;
using Color = Our.Engine.Color;
using Image = Our.Engine.UI.Image;

namespace Our.Content.Screens.Selections;

/// <summary>
/// What the selection pages share: the page root with its screen and content, the page title under the overlay,
/// the fading panels the screens switch by ID, and the stand-in pictures of parts and arenas that the icon tools
/// have not photographed.
/// </summary>
internal static class PageKit
{
    /// <summary>Room the selections overlay takes at the top of a page, and the page buttons at the bottom.</summary>
    public const float OverlayHeight = 230f;
    public const float BottomBarHeight = 220f;

    /// <summary>
    /// The page's screen of type <typeparamref name="T"/> stretched over <paramref name="pageRoot"/>, with a content
    /// child (shown while open) that takes the page's touches; it opens when the page starts.
    /// </summary>
    public static T Page<T>(string name, Transform pageRoot, out RectTransform content) where T : UIScreen, new()
    {
        var root = UiKit.Stretch(name, pageRoot);
        var screen = root.SceneObject.AddComponent<T>();
        screen._EnabledOnStart = true;
        content = UiKit.Stretch("content", root);
        content.SceneObject.AddComponent<UIScreenContent>();
        UiKit.Image(content, null, Color.Clear, raycastTarget: true);
        return screen;
    }

    /// <summary>The page's title with an icon, just below the overlay.</summary>
    public static void Title(RectTransform content, string text, UiIcon icon, string? caption = null)
    {
        var band = UiKit.TopBand("title", content, OverlayHeight + 10f, 90f, 48f);
        UiKit.Icon(UiKit.Place("icon", band, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(76f, 76f)), icon, Palette.Accent);
        UiKit.Label(UiKit.Rect("text", band, Vector2.Zero, Vector2.One, new Vector2(96f, 0f), Vector2.Zero), text, UiKit.Size.Title,
            Palette.Text, bold: true, align: TextAnchor.MiddleLeft);
        if (caption is not null)
            UiKit.Label(UiKit.Rect("caption", band, new Vector2(0.45f, 0f), Vector2.One, Vector2.Zero, Vector2.Zero), caption,
                UiKit.Size.Caption, Palette.TextSecondary, align: TextAnchor.MiddleRight);
    }

    /// <summary>Moves the rect's pivot to its top edge, keeping the rect where it is (a list that grows downward).</summary>
    public static void TopPivot(RectTransform rt)
    {
        var (min, max) = (rt.OffsetMin, rt.OffsetMax);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.OffsetMin = min;
        rt.OffsetMax = max;
    }

    /// <summary>A section caption in the secondary text colour.</summary>
    public static Text Caption(RectTransform rt, string text) =>
        UiKit.Label(rt, text, UiKit.Size.Caption, Palette.TextSecondary, bold: true, align: TextAnchor.MiddleLeft);

    /// <summary>
    /// A group that fades between hidden (0) and shown (1) and takes no touches while hidden, so panels stacked on one
    /// place only let the shown one be pressed.
    /// </summary>
    public static CanvasGroupUITransition Panel(RectTransform rt, float speed = 5f, bool shownAtStart = false)
    {
        var fade = UiKitBattle.Fade(rt, 0f, 1f, speed);
        fade._InteractableWhenHidden = false;
        var group = rt.SceneObject.GetComponent<CanvasGroup>()!;
        // Touches are switched off by the transition itself while hidden, and on again when it shows.
        group.Alpha = shownAtStart ? 1f : 0f;
        return fade;
    }

    /// <summary>A transitions controller on the object steering <paramref name="members"/>.</summary>
    public static TransitionsController Controller(RectTransform rt, params TransitionsBase[] members)
    {
        var controller = rt.SceneObject.AddComponent<TransitionsController>();
        RegistryBuilder.For(rt.SceneObject).Add(controller._TransitionsID, members);
        return controller;
    }

    /// <summary>A button that calls the named method of the nearest screen above it when clicked.</summary>
    public static UIOurButton Action(RectTransform rt, string? label, string method, ButtonStyle style = ButtonStyle.Primary,
        UiIcon? icon = null, int textSize = UiKit.Size.Body)
    {
        var b = UiKit.Button(rt, label, style, icon, textSize);
        b._OnPressInvokeFunction = method;
        return b;
    }

    /// <summary>
    /// A button with a heading label over a price (an icon and a number) that calls the named method of the nearest
    /// screen above it; the price's text is returned, the price rect named <paramref name="priceName"/>.
    /// </summary>
    public static Text PriceButton(RectTransform rt, string label, string method, ButtonStyle style, string priceName, UiIcon icon, Color iconColor)
    {
        Action(rt, null, method, style);
        UiKit.Label(UiKit.Rect("label", rt, new Vector2(0f, 0.5f), Vector2.One, Vector2.Zero, new Vector2(0f, -8f)), label, UiKit.Size.Heading,
            Palette.Text, bold: true);
        return IconValue(UiKit.Rect(priceName, rt, new Vector2(0.15f, 0f), new Vector2(0.85f, 0.5f), new Vector2(0f, 10f), Vector2.Zero), icon, iconColor,
            "0", UiKit.Size.Body, Palette.Text);
    }

    /// <summary>An icon followed by a number, returning the number's text.</summary>
    public static Text IconValue(RectTransform rt, UiIcon icon, Color iconColor, string value, int size, Color? textColor = null) =>
        UiKitBattle.IconValue(rt, icon, iconColor, value, size, textColor);

    /// <summary>Colour of a part rarity.</summary>
    public static Color Rarity(QXRobotPartData.ERobotPartRarity rarity) => rarity switch
    {
        QXRobotPartData.ERobotPartRarity.Rare => Palette.RarityRare,
        QXRobotPartData.ERobotPartRarity.Epic => Palette.RarityEpic,
        _ => Palette.RarityNormal,
    };

    /// <summary>
    /// Registers a picture for every part and arena that has none yet: the part type's icon and the arena icon. The
    /// icon tools' photographs, once installed, are found first and kept.
    /// </summary>
    public static void EnsurePictures()
    {
        var game = Resources.Load<GameData>(ContentCheck.GameDataPath);
        if (game is null) return;
        foreach (var part in game._RobotParts)
        {
            var path = "RobotComponentIcons/" + part._UITemplateName;
            if (string.IsNullOrEmpty(part._UITemplateName) || Resources.Exists(path)) continue;
            var icon = part.PartType switch
            {
                QXRobotPartData.ERobotPartType.Chassis => UiIcon.Robot,
                QXRobotPartData.ERobotPartType.PSU => UiIcon.Energy,
                _ => UiIcon.Attack,
            };
            Resources.Register(path, () => UiSprites.Icon(icon));
        }
        if (game.MissionData is not { } missions) return;
        foreach (var arena in missions.Arenas)
        {
            var path = "ArenaIcons/" + arena._ArenaImage;
            if (string.IsNullOrEmpty(arena._ArenaImage) || Resources.Exists(path)) continue;
            Resources.Register(path, () => UiSprites.Icon(UiIcon.Arena));
        }
    }
}
