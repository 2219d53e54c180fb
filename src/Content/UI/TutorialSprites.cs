using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using static Our.Content.UI.Shapes;
using Color = Our.Engine.Color;

namespace Our.Content.UI;

/// <summary>
/// The drawn pieces of the tutorial overlay: a pointing hand whose fingertip is the top-left corner of its square,
/// the ring it leaves where it presses, and an arrow pointing up (turned for the other edges).
/// </summary>
public static class TutorialSprites
{
    private const int Pixels = 256;
    private static readonly Dictionary<string, Sprite> Cache = new();

    static TutorialSprites() => Runtime.RegisterStaticReset(Cache.Clear);

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// A hand pointing up and to the left, its index fingertip at (18, 18) of a 256-pixel square (y down); the
    /// outline is a separate sprite so the hand reads on dark and light ground alike.
    /// </summary>
    public static Sprite Finger() => Get("finger", FingerShape());

    /// <summary>The hand grown by a few pixels, drawn dark behind <see cref="Finger"/>.</summary>
    public static Sprite FingerOutline() => Get("finger_outline", Grow(FingerShape(), 9f));

    /// <summary>A ring the fingertip leaves where it presses.</summary>
    public static Sprite PressRing() => Get("press_ring", Ring(V(128, 128), 100, 16));

    /// <summary>A bold arrow pointing up.</summary>
    public static Sprite ArrowUp() => Get("arrow_up", Union(
        Polygon(V(128, 24), V(232, 132), V(24, 132)),
        RoundedRect(V(128, 176), V(40, 60), 14)));

    // The hand, turned so its finger points at the top-left corner.
    private static Sdf FingerShape()
    {
        var hand = Union(
            // The index finger.
            RoundedRect(V(128, 78), V(26, 72), 26),
            // The folded fingers and the palm.
            RoundedRect(V(150, 176), V(62, 56), 34),
            // The thumb.
            RoundedRect(V(86, 170), V(22, 38), 22));
        // Turn 40 degrees about the centre so the finger leans to the upper left, then slide the tip into the corner.
        var angle = 40f * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(angle);
        return p =>
        {
            var q = p - V(128, 128) + V(92, 80);
            var r = V(q.X * c - q.Y * s, q.X * s + q.Y * c);
            return hand(r + V(128, 128));
        };
    }

    private static Sprite Get(string key, Sdf shape)
    {
        if (Cache.TryGetValue(key, out var cached)) return cached;
        return Cache[key] = new Sprite(Rasterize(Pixels, Pixels, shape, 1.5f));
    }

    /// <summary>The hand's fill colour: warm skin white.</summary>
    public static readonly Color Hand = new(1f, 0.96f, 0.9f);
}
