using System.Numerics;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Model;

namespace Our.Game.Battlefield.Bake;

/// <summary>
/// The level bake: turns a laid-out battlefield (grid object, cells, waypoints with their neighbour lists) into the
/// data the game reads: the flat table of cell records, each waypoint's owning cell and hop counts to every factory,
/// and each cell's height map. There is no authoring editor, so a content builder or a test runs the bake inside
/// <see cref="Begin"/>; the editor-time operations of the battlefield classes work only inside such a scope.
/// </summary>
public static class QXLevelBake
{
    public const string TAG = "QXLevelBake: ";

    /// <summary>Flood budget of a complete bake: waves are bounded by the graph itself.</summary>
    public const int DefaultFloodIterations = int.MaxValue;

    private static int _depth;

    static QXLevelBake()
    {
        Runtime.RegisterStaticReset(() => _depth = 0);
    }

    /// <summary>True while a bake scope is open.</summary>
    public static bool IsBaking => _depth > 0;

    /// <summary>Whether editor-time operations may change baked data: in the editor or inside a bake scope.</summary>
    public static bool IsEditorTime => App.IsEditor || IsBaking;

    /// <summary>Opens a bake scope; dispose it to close it. Scopes nest.</summary>
    public static Scope Begin()
    {
        _depth++;
        return new Scope();
    }

    public sealed class Scope : IDisposable
    {
        private bool _closed;

        public void Dispose()
        {
            if (_closed) return;
            _closed = true;
            if (_depth > 0) _depth--;
        }
    }

    /// <summary>
    /// A complete bake of the battlefield under <paramref name="ground"/>:
    /// <list type="number">
    /// <item>every waypoint under the grid object keeps its neighbour list, gets its owning cell again and loses its
    /// factory data (<see cref="QXWaypoint.RebuildNeighbours"/>);</item>
    /// <item>the cell records are built: anchor at the centre of each grid position (at the cell's height), the
    /// nearest waypoint and the nearest waypoint on a road or factory cell; waypoints an earlier record named
    /// explicitly are kept;</item>
    /// <item>the flood runs once per factory index, from that factory's base waypoint, and every waypoint then holds
    /// one hop count per factory (1000 where no path leads);</item>
    /// <item>every cell bakes its height map.</item>
    /// </list>
    /// Factory base waypoints: <paramref name="factoryWaypoints"/> in index order when given; otherwise the waypoints
    /// that carry a factory index keep it; when none does, the factory cells in record order (x fastest) are numbered
    /// from 0 and each takes the waypoint standing in it nearest its centre. Returns the base waypoints by index.
    /// </summary>
    public static List<QXWaypoint> BakeLevel(QXGround ground, IReadOnlyList<QXWaypoint>? factoryWaypoints = null,
        bool bakeHeightmaps = true, int floodIterations = DefaultFloodIterations)
    {
        using var scope = Begin();
        var waypoints = ground.GetComponentsInChildren<QXWaypoint>(includeInactive: true);
        var cells = ground.GetComponentsInChildren<QXGroundCell>(includeInactive: true);

        var chosen = new List<QXWaypoint>();
        if (factoryWaypoints is not null) chosen.AddRange(factoryWaypoints);
        else
        {
            var indexed = waypoints.Where(w => w._FactoryWPIndex >= 0).ToList();
            if (indexed.Count > 0)
            {
                var count = indexed.Max(w => w._FactoryWPIndex) + 1;
                var byIndex = new QXWaypoint?[count];
                foreach (var w in indexed)
                {
                    if (byIndex[w._FactoryWPIndex] is not null)
                        throw new InvalidOperationException(TAG + "factory index " + w._FactoryWPIndex + " is carried by two waypoints");
                    byIndex[w._FactoryWPIndex] = w;
                }
                for (var i = 0; i < count; i++)
                    chosen.Add(byIndex[i] ?? throw new InvalidOperationException(TAG + "no waypoint carries factory index " + i));
            }
        }

        foreach (var wp in waypoints)
        {
            var neighbours = new List<WaypointBase>(wp._Neighbours);
            wp.RebuildNeighbours(neighbours);
            // Outside the editor the base keeps the baked list; a bake keeps the list it was given.
            wp._Neighbours = neighbours;
        }

        ground.SetGroundCellsGrid(BuildCellRecords(ground, cells, waypoints));

        if (factoryWaypoints is null && chosen.Count == 0)
            chosen.AddRange(FactoryWaypointsFromCells(ground, waypoints));

        BakeHopCounts(chosen, waypoints, floodIterations);

        if (bakeHeightmaps)
            foreach (var cell in cells) cell.RebuildHeightmap_Editor();
        return chosen;
    }

    /// <summary>
    /// Runs the flood for every factory index from its base waypoint, then fills every waypoint's list to one entry
    /// per factory (1000 where the flood did not get).
    /// </summary>
    public static void BakeHopCounts(IReadOnlyList<QXWaypoint> factoryWaypoints, IEnumerable<QXWaypoint> allWaypoints,
        int floodIterations = DefaultFloodIterations)
    {
        for (var i = 0; i < factoryWaypoints.Count; i++) factoryWaypoints[i].UpdateFactoryPathing(i, floodIterations);
        if (factoryWaypoints.Count == 0) return;
        foreach (var wp in allWaypoints) wp.EnlargeFactoryDistancesForIndex(factoryWaypoints.Count - 1);
    }

    /// <summary>
    /// The table of records [x, y] for the ground's grid: the cell standing in each position (none when none does),
    /// the anchor at the position's centre, the nearest waypoint and the nearest road or factory waypoint (3-D
    /// distance to the anchor, the earlier of equals). Waypoints that the ground's present record names are kept.
    /// </summary>
    public static QXGround.GroundCellInfo?[,] BuildCellRecords(QXGround ground, IReadOnlyList<QXGroundCell> cells,
        IReadOnlyList<QXWaypoint> waypoints)
    {
        int nx = ground._GridCellsNumX, ny = ground._GridCellsNumY;
        var s = ground._CellWorldSize;
        var table = new QXGround.GroundCellInfo?[nx, ny];
        var placed = new QXGroundCell?[nx, ny];
        foreach (var cell in cells)
        {
            var p = cell.Transform.Position;
            var x = (int)MathF.Floor((p.X + s.X * nx / 2f) / s.X);
            var y = (int)MathF.Floor((p.Z + s.Y * ny / 2f) / s.Y);
            if (x >= 0 && x < nx && y >= 0 && y < ny && placed[x, y] is null) placed[x, y] = cell;
        }

        for (var y = 0; y < ny; y++)
            for (var x = 0; x < nx; x++)
            {
                var cell = placed[x, y];
                var anchor = new Vector3(-s.X * nx / 2f + s.X * (x + 0.5f), cell is not null ? cell.Transform.Position.Y : 0f,
                    -s.Y * ny / 2f + s.Y * (y + 0.5f));
                var old = OldRecord(ground, x, y);
                table[x, y] = new QXGround.GroundCellInfo
                {
                    _Cell = cell,
                    _AnchorWP = anchor,
                    _ClosestWaypoint = Alive(old?._ClosestWaypoint) ?? Nearest(waypoints, anchor, roadOnly: false),
                    _ClosestRoadWaypoint = Alive(old?._ClosestRoadWaypoint) ?? Nearest(waypoints, anchor, roadOnly: true),
                };
            }
        return table;
    }

    private static QXGround.GroundCellInfo? OldRecord(QXGround ground, int x, int y)
    {
        if (x >= ground._GroundCellInfoSerializedRecordsX || y >= ground._GroundCellInfoSerializedRecordsY) return null;
        var i = x + y * ground._GroundCellInfoSerializedRecordsX;
        return i < ground._GroundCellInfoSerialized.Count ? ground._GroundCellInfoSerialized[i] : null;
    }

    private static QXWaypoint? Alive(QXWaypoint? wp) => wp is not null && EngineObject.IsAlive(wp) ? wp : null;

    private static QXWaypoint? Nearest(IReadOnlyList<QXWaypoint> waypoints, Vector3 anchor, bool roadOnly)
    {
        QXWaypoint? best = null;
        var bestDist = float.MaxValue;
        foreach (var wp in waypoints)
        {
            if (roadOnly && wp._OwningCell?.TerrainType is not (ETerrainType.Road or ETerrainType.Factory)) continue;
            var d = Vector3.DistanceSquared(wp.Transform.Position, anchor);
            if (best is null || d < bestDist)
            {
                best = wp;
                bestDist = d;
            }
        }
        return best;
    }

    private static List<QXWaypoint> FactoryWaypointsFromCells(QXGround ground, IReadOnlyList<QXWaypoint> waypoints)
    {
        var result = new List<QXWaypoint>();
        foreach (var record in ground._GroundCellInfoSerialized)
        {
            if (record?._Cell is not QXGroundFactory factory) continue;
            var centre = factory.Transform.Position;
            QXWaypoint? best = null;
            var bestDist = float.MaxValue;
            foreach (var wp in waypoints)
            {
                if (wp._OwningCell != factory) continue;
                var d = Vector3.DistanceSquared(wp.Transform.Position, centre);
                if (best is null || d < bestDist)
                {
                    best = wp;
                    bestDist = d;
                }
            }
            if (best is null) Debug.LogWarning(TAG + "factory " + factory.SceneObject.Name + " has no waypoint; it gets no hop counts");
            else result.Add(best);
        }
        return result;
    }
}
