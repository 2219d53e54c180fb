using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using static Our.Content.UI.Shapes;

namespace Our.Content.UI;

/// <summary>
/// The sprites every screen is drawn with, generated at start-up (no image files): 9-sliced rounded panels, their
/// borders and soft shadows, circles and pills, the menu background gradient, and the game's vector icons. All are
/// white masks that an image tints, except the gradient. They are made at twice the canvas resolution, so they stay
/// crisp on large windows, and kept per runtime.
/// </summary>
public static class UiSprites
{
    /// <summary>Pixels per canvas unit of the generated textures.</summary>
    private const float Supersample = 2f;

    /// <summary>Icon textures are this many pixels square.</summary>
    public const int IconPixels = 128;

    private static readonly Dictionary<string, Sprite> Cache = new();

    static UiSprites()
    {
        Runtime.RegisterStaticReset(Cache.Clear);
    }

    /// <summary>A filled rounded rectangle, sliced so any rect keeps round corners of <paramref name="radius"/> units.</summary>
    public static Sprite Panel(float radius = 24f) =>
        Sliced("panel" + radius, radius, r => RoundedRect(new Vector2(r.X, r.Y) * 0.5f, new Vector2(r.X, r.Y) * 0.5f, radius * Supersample));

    /// <summary>The border of <see cref="Panel"/>: a rounded outline <paramref name="thickness"/> units wide.</summary>
    public static Sprite PanelBorder(float radius = 24f, float thickness = 2f) =>
        Sliced("border" + radius + "/" + thickness, radius, r =>
        {
            var half = new Vector2(r.X, r.Y) * 0.5f;
            var t = thickness * Supersample;
            return Subtract(RoundedRect(half, half, radius * Supersample),
                RoundedRect(half, half - new Vector2(t), MathF.Max(radius * Supersample - t, 0f)));
        });

    /// <summary>A soft shadow for a panel of <paramref name="radius"/>, <paramref name="blur"/> units wide at its edge.</summary>
    public static Sprite Shadow(float radius = 24f, float blur = 18f)
    {
        var key = "shadow" + radius + "/" + blur;
        if (Cache.TryGetValue(key, out var cached)) return cached;
        var edge = (radius + blur) * Supersample;
        var size = (int)MathF.Ceiling(edge * 2f + 4f);
        var half = new Vector2(size * 0.5f);
        var texture = Rasterize(size, size, RoundedRect(half, half - new Vector2(blur * Supersample), radius * Supersample),
            soft: blur * Supersample * 2f);
        var b = edge + 1f;
        return Cache[key] = new Sprite(texture, new Rect(0, 0, size, size), new Vector4(b, b, b, b), 100f * Supersample);
    }

    /// <summary>A filled circle (sliced: a rect that is not square becomes a pill).</summary>
    public static Sprite Circle() => Sliced("circle", 32f, r => Shapes.Circle(new Vector2(r.X, r.Y) * 0.5f, r.X * 0.5f));

    /// <summary>A ring (an outline of a circle) <paramref name="thickness"/> units wide at a 64-unit diameter.</summary>
    public static Sprite Ring(float thickness = 6f)
    {
        var key = "ring" + thickness;
        if (Cache.TryGetValue(key, out var cached)) return cached;
        const int size = 128;
        var texture = Rasterize(size, size, Shapes.Ring(new Vector2(64), 64 - thickness * 0.5f * Supersample - 1f, thickness * Supersample));
        return Cache[key] = new Sprite(texture, new Rect(0, 0, size, size), default, 100f * Supersample);
    }

    /// <summary>The menus' background: a vertical gradient from the palette's top colour to its bottom colour.</summary>
    public static Sprite BackgroundGradient() => Gradient("bg", Palette.BackgroundTop, Palette.BackgroundBottom);

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/> (coloured, not a mask).</summary>
    public static Sprite Gradient(string name, Color top, Color bottom)
    {
        var key = "gradient/" + name;
        if (Cache.TryGetValue(key, out var cached)) return cached;
        const int h = 256;
        var pixels = new Color[4 * h];
        for (var y = 0; y < h; y++)
        {
            var c = Color.Lerp(top, bottom, y / (h - 1f));
            for (var x = 0; x < 4; x++) pixels[y * 4 + x] = c;
        }
        return Cache[key] = new Sprite(new Texture(4, h, pixels));
    }

    /// <summary>A horizontal fade from opaque white on the left to clear on the right (highlights, glows).</summary>
    public static Sprite FadeRight()
    {
        const string key = "fade-right";
        if (Cache.TryGetValue(key, out var cached)) return cached;
        const int w = 128;
        var pixels = new Color[w * 4];
        for (var x = 0; x < w; x++)
        for (var y = 0; y < 4; y++)
            pixels[y * w + x] = new Color(1, 1, 1, 1f - x / (w - 1f));
        return Cache[key] = new Sprite(new Texture(w, 4, pixels));
    }

    /// <summary>A round glow: white in the middle fading to clear at the edge.</summary>
    public static Sprite Glow()
    {
        const string key = "glow";
        if (Cache.TryGetValue(key, out var cached)) return cached;
        const int size = 128;
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(64)) / 64f;
            var a = Math.Clamp(1f - d, 0f, 1f);
            pixels[y * size + x] = new Color(1, 1, 1, a * a);
        }
        return Cache[key] = new Sprite(new Texture(size, size, pixels));
    }

    /// <summary>One of the game's icons (a white mask drawn in a 128-pixel square).</summary>
    public static Sprite Icon(UiIcon icon)
    {
        var key = "icon/" + icon;
        if (Cache.TryGetValue(key, out var cached)) return cached;
        var texture = Rasterize(IconPixels, IconPixels, UiIcons.Shape(icon));
        return Cache[key] = new Sprite(texture);
    }

    /// <summary>
    /// A sprite sliced at <paramref name="radius"/> units on every side, drawn by <paramref name="shape"/> given the
    /// texture's size in pixels.
    /// </summary>
    private static Sprite Sliced(string key, float radius, Func<Vector2, Sdf> shape)
    {
        if (Cache.TryGetValue(key, out var cached)) return cached;
        var edge = radius * Supersample;
        var size = (int)MathF.Ceiling(edge * 2f + 4f);
        var texture = Rasterize(size, size, shape(new Vector2(size, size)));
        var b = edge + 1f;
        return Cache[key] = new Sprite(texture, new Rect(0, 0, size, size), new Vector4(b, b, b, b), 100f * Supersample);
    }
}
