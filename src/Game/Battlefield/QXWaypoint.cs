using System.Numerics;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Model;

namespace Our.Game.Battlefield;

/// <summary>
/// The game's waypoint: the ground cell it stands in, the baked hop counts to every factory's base waypoint
/// (1000 = not reached by the bake), the descent along falling hop counts, the scene-wide two-way path cache and
/// the lane width around the waypoint.
/// </summary>
public partial class QXWaypoint : WaypointBase
{
    public new const string TAG = "QXWaypoint: ";

    public const float _DefaultLateralDistance = 4.0f;

    /// <summary>The hop count of a factory the bake did not reach from a waypoint.</summary>
    public const int NoHopCount = 1000;

    /// <summary>An authored lane-width point: the width at a squared ground distance, measured in cells.</summary>
    [Serializable]
    public struct WaypointLateralDistance
    {
        public float NormalizedToCenterPosition;
        public float LateralDistance;

        public WaypointLateralDistance(float normalizedToCenterPosition, float lateralDistance)
        {
            NormalizedToCenterPosition = normalizedToCenterPosition;
            LateralDistance = lateralDistance;
        }
    }

    /// <summary>The cached paths that start at one waypoint.</summary>
    public class UniquePathsCachedData
    {
        public WaypointBase _Start;
        public List<List<WaypointBase>> _Paths = new();

        public UniquePathsCachedData(WaypointBase start) => _Start = start;
    }

    public int _FactoryWPIndex = -1;
    public List<int> _FactoryDistances = new();
    public List<WaypointLateralDistance> _LateralDistanceOverride = new();
    public static int _CacheDataSize { get; private set; }
    public static readonly List<UniquePathsCachedData> _UniquePathsCache = new();
    public QXGroundCell? _OwningCell;

    static QXWaypoint()
    {
        Runtime.RegisterStaticReset(() =>
        {
            _CacheDataSize = 0;
            _UniquePathsCache.Clear();
        });
    }

    public int FactoryWPIndex => _FactoryWPIndex;
    public bool IsFactoryWP => _FactoryWPIndex >= 0;
    public List<int> FactoryDistances => _FactoryDistances;
    public QXGroundCell? OwningCell => _OwningCell;

    /// <summary>The owning cell's terrain; Road for a waypoint without a cell.</summary>
    public ETerrainType TerrainType => _OwningCell is not null ? _OwningCell.TerrainType : ETerrainType.Road;

    /// <summary>Hops from here to the base waypoint of factory <paramref name="factoryWPIndex"/>; 1000 for an index without an entry.</summary>
    public int GetFactoryDistance(int factoryWPIndex) =>
        factoryWPIndex >= 0 && factoryWPIndex < _FactoryDistances.Count ? _FactoryDistances[factoryWPIndex] : NoHopCount;

    /// <summary>The hop count after making room for the index (1000 for an entry just added).</summary>
    public int TryGetFactoryDistance(int factoryWPIndex)
    {
        EnlargeFactoryDistancesForIndex(factoryWPIndex);
        return GetFactoryDistance(factoryWPIndex);
    }

    /// <summary>Appends 1000 until the hop-count list holds an entry for <paramref name="maxIndex"/>.</summary>
    public void EnlargeFactoryDistancesForIndex(int maxIndex)
    {
        while (_FactoryDistances.Count < maxIndex + 1) _FactoryDistances.Add(NoHopCount);
    }

    /// <summary>The neighbour nearest a world position (the earlier of equals); none without neighbours.</summary>
    public QXWaypoint? GetClosestNeighbour(Vector3 worldPos)
    {
        QXWaypoint? best = null;
        var bestDist = float.MaxValue;
        foreach (var n in _Neighbours)
        {
            if (n is not QXWaypoint wp) continue;
            var d = Vector3.DistanceSquared(wp.Transform.Position, worldPos);
            if (best is null || d < bestDist)
            {
                best = wp;
                bestDist = d;
            }
        }
        return best;
    }

    /// <summary>The first neighbour with the lowest hop count to the factory below this waypoint's own; else this waypoint.</summary>
    public QXWaypoint GetClosestNeighbour(int factoryWPIndex)
    {
        var best = this;
        var bestHops = GetFactoryDistance(factoryWPIndex);
        foreach (var n in _Neighbours)
        {
            if (n is not QXWaypoint wp) continue;
            var hops = wp.GetFactoryDistance(factoryWPIndex);
            if (hops < bestHops)
            {
                best = wp;
                bestHops = hops;
            }
        }
        return best;
    }

    /// <summary>
    /// The walk from this waypoint down the hop counts to the factory's base waypoint, sideways over equal counts,
    /// at most <paramref name="iterations"/> steps. An index without a hop count here logs an error and gives [this].
    /// </summary>
    public virtual List<WaypointBase> GetDFPathTo(int destFactoryWPIndex, int iterations)
    {
        var result = new List<WaypointBase> { this };
        if (destFactoryWPIndex < 0 || destFactoryWPIndex >= _FactoryDistances.Count)
        {
            Debug.LogError(TAG + "Factory index is out of bounds! Try rebuilding paths.");
            return result;
        }
        WaypointBase cur = this;
        WaypointBase? prev = null;
        var steps = 0;
        while (iterations >= 1 && Hops(cur, destFactoryWPIndex) >= 1 && cur != prev)
        {
            steps++;
            if (cur._Neighbours.Count == 0) break;
            var best = cur._Neighbours[0];
            var bestHops = Hops(best, destFactoryWPIndex);
            for (var i = 1; i < cur._Neighbours.Count; i++)
            {
                var h = Hops(cur._Neighbours[i], destFactoryWPIndex);
                if (h < bestHops)
                {
                    best = cur._Neighbours[i];
                    bestHops = h;
                }
            }
            iterations--;
            if (bestHops > Hops(cur, destFactoryWPIndex)) break;
            result.Add(best);
            prev = cur;
            cur = best;
        }
        Debug.Log(TAG + "DF Pathfinding finished after: " + steps + " iterations.");
        return result;
    }

    public static List<WaypointBase> GetDFPathTo(QXWaypoint wpFrom, int destFactoryWPIndex, int maxIterations) =>
        wpFrom.GetDFPathTo(destFactoryWPIndex, maxIterations);

    public static List<WaypointBase> GetDFPathTo(QXWaypoint wpFrom, int destFactoryWPIndex) => wpFrom.GetDFPathTo(destFactoryWPIndex, 1000);

    /// <summary>A waypoint of another kind has no hop counts: it never lies nearer a factory.</summary>
    private static int Hops(WaypointBase waypoint, int factoryWPIndex) =>
        waypoint is QXWaypoint wp ? wp.GetFactoryDistance(factoryWPIndex) : int.MaxValue;

    /// <summary>
    /// The path to <paramref name="wpTo"/> through the two-way cache: the first request between two waypoints
    /// searches both ways and caches the shorter path for both directions (the forward one of equals); later requests
    /// in either direction copy it. The returned list is the caller's.
    /// </summary>
    public List<WaypointBase> GetUniquePathTo(WaypointBase wpTo, int iterations)
    {
        UniquePathsCachedData? mine = null, theirs = null;
        foreach (var entry in _UniquePathsCache)
        {
            if (entry._Start == this)
            {
                foreach (var cached in entry._Paths)
                    if (cached.Count > 0 && cached[^1] == wpTo) return new List<WaypointBase>(cached);
                mine = entry;
            }
            if (entry._Start == wpTo) theirs = entry;
        }

        var fwd = GetPathTo(wpTo, iterations);
        if (fwd.Count == 0) return fwd;
        var bwd = wpTo.GetPathTo(this, iterations);
        List<WaypointBase> a, b;
        if (bwd.Count < fwd.Count)
        {
            a = Reversed(bwd);
            b = bwd;
        }
        else
        {
            a = fwd;
            b = Reversed(fwd);
        }
        Store(a, mine);
        Store(b, theirs);
        Debug.Log(TAG + "Unique paths cache increased to:" + _CacheDataSize);
        return new List<WaypointBase>(a);
    }

    public List<WaypointBase> GetUniquePathTo(WaypointBase wpTo) => GetUniquePathTo(wpTo, UnboundedIterations);

    private static List<WaypointBase> Reversed(List<WaypointBase> path)
    {
        var copy = new List<WaypointBase>(path);
        copy.Reverse();
        return copy;
    }

    private static void Store(List<WaypointBase> path, UniquePathsCachedData? entry)
    {
        if (entry is null)
        {
            entry = new UniquePathsCachedData(path[0]);
            _UniquePathsCache.Add(entry);
        }
        entry._Paths.Add(path);
        _CacheDataSize++;
    }

    /// <summary>
    /// The lane width at a world position near this waypoint: 4 without authored points, the one point's width with
    /// one, else interpolated linearly inside the first consecutive pair of points whose positions bracket the
    /// squared ground distance from here measured in cells (4 when no pair does).
    /// </summary>
    public float GetLateralBounds(Vector3 wpos)
    {
        var points = _LateralDistanceOverride;
        if (points.Count == 0) return _DefaultLateralDistance;
        if (points.Count == 1) return points[0].LateralDistance;

        var size = QXGround.Get()?.CellWorldSize ?? Vector2.One;
        var sx = size.X > 0f ? size.X : 1f;
        var sz = size.Y > 0f ? size.Y : 1f;
        var here = Transform.Position;
        var dx = (wpos.X - here.X) / sx;
        var dz = (wpos.Z - here.Z) / sz;
        var d = dx * dx + dz * dz;
        for (var i = 0; i + 1 < points.Count; i++)
        {
            float p0 = points[i].NormalizedToCenterPosition, l0 = points[i].LateralDistance;
            float p1 = points[i + 1].NormalizedToCenterPosition, l1 = points[i + 1].LateralDistance;
            if (p0 <= d && d <= p1) return Interpolate(l0, l1, p0, p1, d);
            if (p0 >= d && d >= p1) return Interpolate(l1, l0, p1, p0, d);
        }
        return _DefaultLateralDistance;
    }

    /// <summary>The width <paramref name="from"/> at <paramref name="low"/> running linearly to <paramref name="to"/> at <paramref name="high"/>.</summary>
    private static float Interpolate(float from, float to, float low, float high, float d) =>
        high > low ? from + (to - from) * Math.Clamp((d - low) / (high - low), 0f, 1f) : from;

    /// <summary>The base's editor-time neighbour update, then the owning cell is looked up and the factory data reset.</summary>
    public override void RebuildNeighbours(List<WaypointBase> waypoints)
    {
        base.RebuildNeighbours(waypoints);
        _OwningCell = GetComponentInParent<QXGroundCell>(includeInactive: true);
        _FactoryDistances.Clear();
        _FactoryWPIndex = -1;
    }

    /// <summary>Destroying any waypoint (in practice: leaving the scene) drops every cached path.</summary>
    protected override void OnDestroyed()
    {
        if (_UniquePathsCache.Count == 0) return;
        _CacheDataSize = 0;
        _UniquePathsCache.Clear();
    }
}
