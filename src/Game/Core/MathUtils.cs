using System.Numerics;
using Our.Engine;

namespace Our.Game.Core;

public static class MathUtils
{
    /// <summary>
    /// Intersection of two lines in one plane, each a point and a direction vector. Only the first is a segment (its
    /// vector's length): a crossing within it gives true and the point; lines not in one plane, parallel lines and
    /// a crossing outside the first segment give false and zero. The second line is unbounded.
    /// </summary>
    public static bool LineSegmentsIntersection(out Vector3 intersection, Vector3 linePoint1, Vector3 lineVec1,
        Vector3 linePoint2, Vector3 lineVec2)
    {
        var d = linePoint2 - linePoint1;
        var c12 = Vector3.Cross(lineVec1, lineVec2);
        var c32 = Vector3.Cross(d, lineVec2);
        var planar = Mathx.Approximately(Vector3.Dot(d, c12), 0f);
        var sqr = c12.LengthSquared();
        if (planar && !Mathx.Approximately(sqr, 0f))
        {
            var s = Vector3.Dot(c32, c12) / sqr;
            if (s >= 0f && s <= 1f)
            {
                intersection = linePoint1 + lineVec1 * s;
                return true;
            }
        }
        intersection = Vector3.Zero;
        return false;
    }
}
