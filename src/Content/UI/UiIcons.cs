/*
 * Describes icons as geometry instead of image files: each icon value maps to a signed-distance
 * shape assembled from circles, rings, segments and polygons by union, intersection and
 * subtraction. UiSprites.Icon asks for the shape, rasterizes it into a 128-pixel texture and
 * caches the sprite under the icon's name, so the shape is built again only after that cache is
 * cleared. Nothing here keeps state or carries colour; the tint comes from the image that shows
 * the sprite.
 */
using System.Numerics;
using static Our.Content.UI.Shapes;

namespace Our.Content.UI;

/// <summary>The game's drawn icons.</summary>
public enum UiIcon
{
    /// <summary>
    /// A member added here also needs an arm in UiIcons.Shape; without one it still compiles and
    /// draws as the fallback disc.
    /// </summary>
    Resources,
    Chips,
    Crown,
    Star,
    Energy,
    Settings,
    Back,
    Lock,
    Shop,
    Arena,
    Deck,
    Upgrade,
    Play,
    Close,
    Check,
    Attack,
    Health,
    Timer,
    Factory,
    Robot,
}

/// <summary>The shapes of <see cref="UiIcon"/>s in a 128-pixel square, y down.</summary>
public static class UiIcons
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Coordinates are absolute pixels, so they must stay in step with UiSprites.IconPixels: a
    /// larger texture would leave empty space, not scale the icon. Where a ring is intersected with
    /// a rectangle, the cut ends must fall inside the body. For the lock, the rectangle spans y 6
    /// to 66 and the body starts at y 54, which hides the cut.
    /// </summary>
    public static Sdf Shape(UiIcon icon) => icon switch
    {
        // A coin: a disc with an engraved inner ring.
        UiIcon.Resources => Subtract(Circle(V(64, 64), 56), Ring(V(64, 64), 38, 9)),
        // A chip: a hexagonal gem with a facet line.
        UiIcon.Chips => Subtract(Regular(V(64, 64), 60, 6, 30), Union(Ring(V(64, 64), 30, 8), Segment(V(64, 34), V(64, 8), 7))),
        UiIcon.Crown => Union(
            Polygon(V(12, 94), V(8, 34), V(40, 62), V(64, 18), V(88, 62), V(120, 34), V(116, 94)),
            RoundedRect(V(64, 106), V(52, 9), 4)),
        UiIcon.Star => Star(V(64, 68), 62, 27),
        UiIcon.Energy => Polygon(V(76, 4), V(22, 72), V(58, 72), V(46, 124), V(106, 52), V(70, 52), V(88, 4)),
        UiIcon.Settings => Subtract(Union(Circle(V(64, 64), 40), Teeth()), Circle(V(64, 64), 17)),
        UiIcon.Back => Polyline(18, V(82, 18), V(36, 64), V(82, 110)),
        UiIcon.Lock => Subtract(
            Union(RoundedRect(V(64, 86), V(42, 32), 10), Intersect(Ring(V(64, 50), 25, 13), RoundedRect(V(64, 36), V(44, 30), 0))),
            Union(Circle(V(64, 80), 9), RoundedRect(V(64, 94), V(4, 12), 3))),
        UiIcon.Shop => Union(RoundedRect(V(64, 82), V(46, 38), 12), Intersect(Ring(V(64, 46), 24, 10), RoundedRect(V(64, 32), V(40, 24), 0))),
        UiIcon.Arena => Union(Segment(V(28, 12), V(28, 118), 11), Polygon(V(32, 14), V(112, 38), V(32, 64))),
        UiIcon.Deck => Union(
            Subtract(RoundedRect(V(48, 58), V(32, 44), 10), RoundedRect(V(48, 58), V(22, 34), 4)),
            RoundedRect(V(82, 72), V(32, 44), 10)),
        UiIcon.Upgrade => Polygon(V(64, 8), V(114, 60), V(82, 60), V(82, 118), V(46, 118), V(46, 60), V(14, 60)),
        UiIcon.Play => Polygon(V(34, 14), V(112, 64), V(34, 114)),
        UiIcon.Close => Union(Segment(V(26, 26), V(102, 102), 18), Segment(V(102, 26), V(26, 102), 18)),
        UiIcon.Check => Polyline(18, V(20, 66), V(50, 96), V(108, 32)),
        UiIcon.Attack => Union(
            Ring(V(64, 64), 38, 12),
            Segment(V(64, 4), V(64, 40), 11), Segment(V(64, 88), V(64, 124), 11),
            Segment(V(4, 64), V(40, 64), 11), Segment(V(88, 64), V(124, 64), 11),
            Circle(V(64, 64), 9)),
        UiIcon.Health => Union(Circle(V(40, 46), 30), Circle(V(88, 46), 30), Polygon(V(12, 56), V(116, 56), V(64, 118))),
        UiIcon.Timer => Union(
            Ring(V(64, 70), 44, 12),
            Segment(V(64, 70), V(64, 44), 10), Segment(V(64, 70), V(84, 80), 10),
            RoundedRect(V(64, 12), V(16, 7), 3)),
        UiIcon.Factory => Subtract(
            Union(Polygon(V(8, 120), V(8, 58), V(40, 40), V(40, 58), V(72, 40), V(72, 58), V(104, 40), V(104, 120)),
                RoundedRect(V(104, 40), V(12, 34), 3)),
            Union(RoundedRect(V(32, 92), V(10, 10), 2), RoundedRect(V(64, 92), V(10, 10), 2))),
        UiIcon.Robot => Subtract(
            Union(RoundedRect(V(64, 62), V(40, 32), 12), Segment(V(64, 30), V(64, 10), 7), Circle(V(64, 10), 8),
                RoundedRect(V(64, 112), V(30, 9), 4)),
            Union(Circle(V(48, 60), 9), Circle(V(80, 60), 9))),
        _ => Circle(V(64, 64), 48),
    };

    /// <summary>
    /// The gear's teeth alone; Shape joins them to the disc before cutting the centre hole.
    /// </summary>
    private static Sdf Teeth()
    {
        var teeth = new Sdf[8];
        for (var i = 0; i < teeth.Length; i++)
        {
            // The array length sets the spacing too: 8 teeth stand 45 degrees apart, the first
            // pointing right.
            var a = MathF.PI * 2f * i / teeth.Length;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Starts on the rim of the radius-40 disc so tooth and disc join; tooth 0 runs from
            // (104, 64) to (118, 64). Changing that disc's radius means changing the 40 here.
            teeth[i] = Segment(V(64, 64) + dir * 40, V(64, 64) + dir * 54, 18);
        }
        return Union(teeth);
    }
}
