using System.Numerics;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Model;

namespace Our.Game.Battlefield;

/// <summary>
/// The battlefield's one grid of ground cells, centred on the world origin. Each grid position holds one baked
/// record (the cell there, its anchor point, the waypoint that stands for it and the nearest road waypoint). The
/// grid answers which record lies under a world position and snaps spawn points onto road lanes.
/// </summary>
public partial class QXGround : QXSceneObject
{
    public new const string TAG = "QXGround: ";

    /// <summary>One baked grid position. Read-only at run time; its fields are read directly.</summary>
    [Serializable]
    public class GroundCellInfo
    {
        public QXGroundCell? _Cell;
        public Vector3 _AnchorWP;
        public QXWaypoint? _ClosestWaypoint;
        public QXWaypoint? _ClosestRoadWaypoint;
    }

    public int _GridCellsNumX;
    public int _GridCellsNumY;
    /// <summary>Whether the authoring view draws the baked paths.</summary>
    public static bool _VisualizePaths { get; set; }
    public Vector2 _CellWorldSize = Vector2.Zero;
    public List<SceneObject>? _DefaultCellTemplates;
    public bool _GenerateWalls;
    public SceneObject? _DefaultWallTemplate;
    public float _GridSnapDivider = 5f;
    [NonCopied] public GroundCellInfo?[,] _GroundCellsInfo = new GroundCellInfo?[0, 0];
    public List<GroundCellInfo?> _GroundCellInfoSerialized = new();
    public int _GroundCellInfoSerializedRecordsX;
    public int _GroundCellInfoSerializedRecordsY;
    public float _WPToCellPositionOffsetX;
    public float _WPToCellPositionOffsetY;
    public Vector2 _WorldBoundsMin = Vector2.Zero;
    public Vector2 _WorldBoundsMax = Vector2.Zero;
    [NonCopied] public GroundCellInfo?[,]? _GroundCellsInfoEditor;

    static QXGround()
    {
        Runtime.RegisterStaticReset(() =>
        {
            _VisualizePaths = false;
        });
    }

    public Vector2 GridCellsNumVec => new(_GridCellsNumX, _GridCellsNumY);
    public int[] GridCellsNum => [_GridCellsNumX, _GridCellsNumY];
    public Vector2 CellWorldSize => _CellWorldSize;
    public List<SceneObject>? DefaultCellTemplates => _DefaultCellTemplates;
    public bool GenerateWalls => _GenerateWalls;
    public SceneObject? DefaultWallTemplate => _DefaultWallTemplate;
    public Vector2 WorldBoundsMin => _WorldBoundsMin;
    public Vector2 WorldBoundsMax => _WorldBoundsMax;

    /// <summary>The registered grid; none before a grid was created.</summary>
    public static QXGround? Get() => SingleInstance<QXGround>.Get();

    protected override void OnCreate()
    {
        if (!SingleInstance<QXGround>.Claim(this, DuplicateRule.StaysPassive(TAG + "Instance already exists"))) return;
        var s = _CellWorldSize;
        _WPToCellPositionOffsetX = _GridCellsNumX % 2 > 0 ? s.X / 2f : 0f;
        _WPToCellPositionOffsetY = _GridCellsNumY % 2 > 0 ? s.Y / 2f : 0f;
        _WorldBoundsMin = new Vector2(-s.X * _GridCellsNumX / 2f, -s.Y * _GridCellsNumY / 2f);
        _WorldBoundsMax = new Vector2(s.X * _GridCellsNumX / 2f, s.Y * _GridCellsNumY / 2f);
    }

    protected override void OnBegin() => DeserializeGroundCellInfo();

    protected override void OnDestroyed() => SingleInstance<QXGround>.Release(this);

    /// <summary>
    /// Builds the run-time table from the flat baked list (x fastest). A list shorter than the two counts leaves
    /// the missing positions without a record.
    /// </summary>
    public void DeserializeGroundCellInfo()
    {
        int nx = Math.Max(0, _GroundCellInfoSerializedRecordsX), ny = Math.Max(0, _GroundCellInfoSerializedRecordsY);
        _GroundCellsInfo = new GroundCellInfo?[nx, ny];
        for (var y = 0; y < ny; y++)
            for (var x = 0; x < nx; x++)
            {
                var i = x + y * nx;
                _GroundCellsInfo[x, y] = i < _GroundCellInfoSerialized.Count ? _GroundCellInfoSerialized[i] : null;
            }
    }

    /// <summary>The record at a grid position; either index outside the table throws.</summary>
    public GroundCellInfo? GetGroundCellInfoByIndex(int x, int y)
    {
        if (x < 0 || x >= _GroundCellsInfo.GetLength(0) || y < 0 || y >= _GroundCellsInfo.GetLength(1))
            throw new IndexOutOfRangeException(TAG + "grid position (" + x + ", " + y + ") outside the " +
                                               _GroundCellsInfo.GetLength(0) + " x " + _GroundCellsInfo.GetLength(1) + " grid");
        return _GroundCellsInfo[x, y];
    }

    /// <summary>The record under a world position; a position outside the grid throws (clamp it first).</summary>
    public GroundCellInfo? GetGroundCellInfoByWPos(Vector3 position)
    {
        GetGroundCellIndexByWPos(position, out var x, out var y);
        return GetGroundCellInfoByIndex(x, y);
    }

    /// <summary>The grid indices under a world position, unchecked; the height plays no part.</summary>
    public void GetGroundCellIndexByWPos(Vector3 position, out int x, out int y)
    {
        x = (int)MathF.Floor((_WPToCellPositionOffsetX + position.X) / _CellWorldSize.X) + (int)MathF.Floor(_GridCellsNumX * 0.5f);
        y = (int)MathF.Floor((_WPToCellPositionOffsetY + position.Z) / _CellWorldSize.Y) + (int)MathF.Floor(_GridCellsNumY * 0.5f);
    }

    public QXGroundCell? GetGroundCellByWPos(Vector3 position) => GetGroundCellInfoByWPos(position)?._Cell;

    public QXWaypoint? GetWaypointByWPos(Vector3 position) => GetGroundCellInfoByWPos(position)?._ClosestWaypoint;

    /// <summary>The position with x and z kept 0.1 inside the grid's world bounds; y unchanged.</summary>
    public Vector3 ClampWPosToWorldBounds(Vector3 position) => new(
        Math.Clamp(position.X, _WorldBoundsMin.X + 0.1f, _WorldBoundsMax.X - 0.1f),
        position.Y,
        Math.Clamp(position.Z, _WorldBoundsMin.Y + 0.1f, _WorldBoundsMax.Y - 0.1f));

    /// <summary>
    /// Snaps a desired spawn point onto the nearest road lane: at most half a lane width beside the centre line of
    /// a road segment leaving the waypoint of the cell under the point (or of a neighbouring road cell when the point
    /// is on grass or water). A free defense point snaps to its waypoint exactly. False only when no record lies
    /// under the clamped point; the result then is the clamped point.
    /// </summary>
    public bool GetClosestSpawnPos(Vector3 desiredWorldSpawnPos, out Vector3 closestSpawnPos)
    {
        var grid = Get() ?? this;
        var s = _CellWorldSize;
        var c = ClampWPosToWorldBounds(desiredWorldSpawnPos);
        closestSpawnPos = c;
        var r = grid.GetGroundCellInfoByWPos(c);
        if (r is null) return false;

        var terrain = r._Cell is null ? ETerrainType.Road : r._Cell.TerrainType;
        if (terrain == ETerrainType.Defense && r._Cell is QXGroundDefense { IsOccupied: false } && r._ClosestWaypoint is { } defenseWp)
        {
            closestSpawnPos = defenseWp.Transform.Position;
            return true;
        }

        if (terrain != ETerrainType.Road && terrain != ETerrainType.Factory)
        {
            GroundCellInfo? best = null;
            var bestDist = float.MaxValue;
            Span<Vector3> steps = [new(s.X, 0f, 0f), new(-s.X, 0f, 0f), new(0f, 0f, s.Y), new(0f, 0f, -s.Y)];
            foreach (var step in steps)
            {
                var n = grid.GetGroundCellInfoByWPos(ClampWPosToWorldBounds(r._AnchorWP + step));
                if (n?._Cell is not { } cell) continue;
                if (cell.TerrainType != ETerrainType.Road && cell.TerrainType != ETerrainType.Factory) continue;
                if (cell is QXGroundDefense { IsOccupied: true }) continue;
                var d = Vector3.DistanceSquared(n._AnchorWP, c);
                if (best is null || d < bestDist)
                {
                    best = n;
                    bestDist = d;
                }
            }
            if (best is not null) r = best;
            else if (r._ClosestRoadWaypoint is { } roadWp && grid.GetGroundCellInfoByWPos(roadWp.Transform.Position) is { } roadRecord)
                r = roadRecord;
        }

        var w = r._ClosestWaypoint;
        if (w is null) return true;
        var W = w.Transform.Position;
        var lane = w.GetLateralBounds(W);
        var bestPos = W;
        var bestSqr = Vector3.DistanceSquared(c, W);
        var p2 = new Vector3(c.X, W.Y, c.Z);
        foreach (var n in w.Neighbours)
        {
            if (!IsAlive(n)) continue;
            var v = n.Transform.Position - W;
            v.Y = 0f;
            if (!MathUtils.LineSegmentsIntersection(out var q, W, v, p2, new Vector3(-v.Z, 0f, v.X))) continue;
            var d = Vector3.DistanceSquared(q, p2);
            if (d < bestSqr)
            {
                bestPos = q;
                bestSqr = d;
            }
        }

        var t = w.Neighbours.Count > 0 ? p2 : c;
        var toT = t - bestPos;
        closestSpawnPos = bestPos + toT.Normalized() * MathF.Min(lane * 0.5f, toT.Length());
        return true;
    }
}
