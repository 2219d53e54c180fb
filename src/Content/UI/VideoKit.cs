using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Engine.UI;
using static Our.Content.UI.Shapes;
using Color = Our.Engine.Color;
using Image = Our.Engine.UI.Image;

namespace Our.Content.UI;

/// <summary>Icons of the video player's screens, beside the game's own <see cref="UiIcon"/>s.</summary>
public enum VideoIcon
{
    Pause,
    Next,
    Prev,
    Recenter,
    Film,
    Volume,
    Eye,
    Reset,
}

/// <summary>
/// What the video player's screens need beyond <see cref="UiKit"/>: its icons, plain toolkit buttons (the player's
/// screens bind engine buttons, not the game's) and sliders with a rounded track, fill and round handle.
/// </summary>
public static class VideoKit
{
    private static readonly Dictionary<VideoIcon, Sprite> Icons = new();

    static VideoKit()
    {
        Runtime.RegisterStaticReset(Icons.Clear);
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The icon's shape in a 128-pixel square, y down.</summary>
    public static Sdf Shape(VideoIcon icon) => icon switch
    {
        VideoIcon.Pause => Union(RoundedRect(V(40, 64), V(15, 48), 6), RoundedRect(V(88, 64), V(15, 48), 6)),
        VideoIcon.Next => Union(Polygon(V(18, 18), V(86, 64), V(18, 110)), RoundedRect(V(100, 64), V(10, 46), 4)),
        VideoIcon.Prev => Union(Polygon(V(110, 18), V(42, 64), V(110, 110)), RoundedRect(V(28, 64), V(10, 46), 4)),
        VideoIcon.Recenter => Union(
            Ring(V(64, 64), 40, 11),
            Segment(V(64, 6), V(64, 36), 10), Segment(V(64, 92), V(64, 122), 10),
            Segment(V(6, 64), V(36, 64), 10), Segment(V(92, 64), V(122, 64), 10),
            Circle(V(64, 64), 12)),
        VideoIcon.Film => Subtract(RoundedRect(V(64, 64), V(56, 42), 10),
            Union(Polygon(V(50, 40), V(86, 64), V(50, 88)),
                Circle(V(20, 32), 5), Circle(V(20, 64), 5), Circle(V(20, 96), 5),
                Circle(V(108, 32), 5), Circle(V(108, 64), 5), Circle(V(108, 96), 5))),
        VideoIcon.Volume => Union(
            Polygon(V(12, 46), V(38, 46), V(70, 16), V(70, 112), V(38, 82), V(12, 82)),
            Intersect(Ring(V(70, 64), 28, 10), RoundedRect(V(110, 64), V(24, 60), 0)),
            Intersect(Ring(V(70, 64), 50, 10), RoundedRect(V(124, 64), V(28, 64), 0))),
        VideoIcon.Eye => Union(
            Subtract(Intersect(Circle(V(64, 136), 100), Circle(V(64, -8), 100)), Circle(V(64, 64), 24)),
            Circle(V(64, 64), 13)),
        VideoIcon.Reset => Union(
            Subtract(Ring(V(64, 68), 40, 13), Polygon(V(64, 68), V(64, 0), V(128, 0), V(128, 44))),
            Polygon(V(50, 8), V(90, 28), V(50, 48))),
        _ => Circle(V(64, 64), 48),
    };

    public static Sprite Sprite(VideoIcon icon)
    {
        if (Icons.TryGetValue(icon, out var cached)) return cached;
        return Icons[icon] = new Sprite(Rasterize(UiSprites.IconPixels, UiSprites.IconPixels, Shape(icon)));
    }

    public static Image Icon(string name, Transform parent, VideoIcon icon, Color color, float size, Vector2 position = default) =>
        UiKit.Image(UiKit.Place(name, parent, new Vector2(0.5f, 0.5f), position, new Vector2(size, size)), Sprite(icon), color);

    /// <summary>
    /// A plain toolkit <see cref="Button"/> filling <paramref name="rt"/>: a rounded fill in the style's colour that
    /// tints while pressed and fades while not interactable, with an optional icon (a game icon or a video icon) and label.
    /// </summary>
    public static Button Button(RectTransform rt, string? label, ButtonStyle style = ButtonStyle.Secondary, Sprite? icon = null,
        int textSize = UiKit.Size.Caption, float radius = UiKit.Radius)
    {
        var fill = UiKit.Panel(rt, UiKit.ButtonColor(style), style == ButtonStyle.Secondary ? Palette.PanelBorder : Color.Clear, radius);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = fill;
        var h = rt.SizeDelta.Y > 0 ? rt.SizeDelta.Y : 96f;
        if (icon is not null)
        {
            var size = MathF.Min(h * 0.5f, 64f);
            var iconRt = label is null
                ? UiKit.Place("icon", rt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size))
                : UiKit.Place("icon", rt, new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(size, size));
            UiKit.Image(iconRt, icon, Palette.Text);
        }
        if (label is not null)
        {
            var textRt = icon is null
                ? UiKit.Stretch("label", rt)
                : UiKit.Rect("label", rt, Vector2.Zero, Vector2.One, new Vector2(MathF.Min(h * 0.5f, 64f) + 30f, 0f), new Vector2(-16f, 0f));
            UiKit.Label(textRt, label, textSize, Palette.Text, bold: true);
        }
        return button;
    }

    /// <summary>
    /// A horizontal 0..1 slider filling <paramref name="rt"/>: a dark track, a fill in <paramref name="color"/> and a
    /// round white handle; the whole rect takes presses and drags.
    /// </summary>
    public static Slider Slider(RectTransform rt, Color color, float value = 0f)
    {
        var hit = UiKit.Image(rt, null, Color.Clear, raycastTarget: true);
        var track = UiKit.Rect("track", rt, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(18f, -7f), new Vector2(-18f, 7f));
        UiKit.Image(track, UiSprites.Panel(7f), new Color(0f, 0f, 0f, 0.55f));
        var fillArea = UiKit.Stretch("fill_area", track);
        var fill = UiKit.Stretch("fill", fillArea);
        UiKit.Image(fill, UiSprites.Panel(7f), color);
        var handleArea = UiKit.Stretch("handle_area", track);
        var handle = UiKit.Rect("handle", handleArea, Vector2.Zero, Vector2.One, new Vector2(-18f, -11f), new Vector2(18f, 11f));
        UiKit.Image(handle, UiSprites.Circle(), Palette.Text);
        var slider = rt.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = hit;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.Value = value;
        return slider;
    }
}
