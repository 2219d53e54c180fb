using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;

namespace Our.Content.UI;

/// <summary>
/// A shape as a signed distance in pixels (negative inside). Shapes combine by union, subtraction and
/// intersection, and are rasterised with one pixel of anti-aliasing into white masks that images tint.
/// </summary>
public delegate float Sdf(Vector2 p);

/// <summary>The shapes the game's panels and icons are drawn from, and their rasteriser.</summary>
public static class Shapes
{
    public static Sdf Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    public static Sdf Ring(Vector2 centre, float radius, float thickness) =>
        p => MathF.Abs(Vector2.Distance(p, centre) - radius) - thickness * 0.5f;

    public static Sdf RoundedRect(Vector2 centre, Vector2 halfSize, float radius) => p =>
    {
        var q = Vector2.Abs(p - centre) - halfSize + new Vector2(radius);
        var outside = Vector2.Max(q, Vector2.Zero).Length();
        return outside + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    /// <summary>A stroke of the given thickness between two points, with round ends.</summary>
    public static Sdf Segment(Vector2 a, Vector2 b, float thickness) => p =>
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - thickness * 0.5f;
    };

    /// <summary>A stroke through the points in order.</summary>
    public static Sdf Polyline(float thickness, params Vector2[] points)
    {
        var s = Segment(points[0], points[1], thickness);
        for (var i = 2; i < points.Length; i++) s = Union(s, Segment(points[i - 1], points[i], thickness));
        return s;
    }

    /// <summary>A filled polygon (any winding, even-odd inside test).</summary>
    public static Sdf Polygon(params Vector2[] v) => p =>
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0f, 1f);
            d = MathF.Min(d, (w - e * t).LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
    };

    /// <summary>A regular star of <paramref name="points"/> tips, the first pointing up.</summary>
    public static Sdf Star(Vector2 centre, float outer, float inner, int points = 5)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var angle = MathF.PI * i / points;
            var r = i % 2 == 0 ? outer : inner;
            v[i] = centre + new Vector2(MathF.Sin(angle) * r, -MathF.Cos(angle) * r);
        }
        return Polygon(v);
    }

    /// <summary>A regular polygon with a flat top and bottom when <paramref name="sides"/> is 6.</summary>
    public static Sdf Regular(Vector2 centre, float radius, int sides, float rotationDegrees = 0f)
    {
        var v = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var angle = (rotationDegrees + 360f * i / sides) * MathF.PI / 180f;
            v[i] = centre + new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
        return Polygon(v);
    }

    public static Sdf Union(Sdf a, Sdf b) => p => MathF.Min(a(p), b(p));

    public static Sdf Union(params Sdf[] shapes) => p =>
    {
        var d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };

    public static Sdf Subtract(Sdf a, Sdf b) => p => MathF.Max(a(p), -b(p));

    public static Sdf Intersect(Sdf a, Sdf b) => p => MathF.Max(a(p), b(p));

    /// <summary>The shape grown (positive) or shrunk (negative) by <paramref name="amount"/> pixels.</summary>
    public static Sdf Grow(Sdf a, float amount) => p => a(p) - amount;

    /// <summary>
    /// Rasterises <paramref name="shape"/> into a white mask of the given size; pixel centres are sampled, so a
    /// shape in pixel coordinates (0,0 top-left) lands where it is drawn. <paramref name="soft"/> widens the edge
    /// into a blur of that many pixels (shadows).
    /// </summary>
    public static Texture Rasterize(int width, int height, Sdf shape, float soft = 1f)
    {
        var pixels = new Color[width * height];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var d = shape(new Vector2(x + 0.5f, y + 0.5f));
            var a = Math.Clamp(0.5f - d / MathF.Max(soft, 1e-3f), 0f, 1f);
            if (soft > 1f) a = a * a * (3f - 2f * a);
            pixels[y * width + x] = new Color(1f, 1f, 1f, a);
        }
        return new Texture(width, height, pixels);
    }
}
