using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield.Bake;
using Our.Game.Core;
using Our.Game.Core.Paths;

namespace Our.Game.Battlefield;

/// <summary>Bake-time operations of the grid: storing the record table, an unchecked look-up and the position snap.</summary>
public partial class QXGround
{
    /// <summary>
    /// Stores a table of records [x, y] as the baked grid: the run-time table, the two counts and the flat list (x
    /// fastest). Missing references are reported record by record and the record is kept all the same. Does nothing
    /// outside the editor or a bake scope.
    /// </summary>
    public void SetGroundCellsGrid(GroundCellInfo?[,] gridCellsInfo)
    {
        if (!QXLevelBake.IsEditorTime) return;
        _GroundCellsInfo = gridCellsInfo;
        _GroundCellInfoSerializedRecordsX = gridCellsInfo.GetLength(0);
        _GroundCellInfoSerializedRecordsY = gridCellsInfo.GetLength(1);
        _GroundCellInfoSerialized.Clear();
        for (var y = 0; y < _GroundCellInfoSerializedRecordsY; y++)
            for (var x = 0; x < _GroundCellInfoSerializedRecordsX; x++)
            {
                var record = gridCellsInfo[x, y];
                if (record?._ClosestWaypoint is null) Debug.LogWarning(TAG + "GroundCellInfo cell num " + y + " has invalid waypoint reference!");
                if (record?._Cell is null) Debug.LogError(TAG + "GroundCellInfo cell num " + y + " has invalid cell reference!");
                if (record?._ClosestRoadWaypoint is null) Debug.LogWarning(TAG + "GroundCellInfo cell num " + y + " has invalid road waypoint reference!");
                _GroundCellInfoSerialized.Add(record);
            }
        _GroundCellsInfoEditor = null;
    }

    /// <summary>
    /// The record under a world position from an editor copy of the flat list (rebuilt when missing or out of step
    /// with the run-time table); none for a position outside the grid.
    /// </summary>
    public GroundCellInfo? GetGroundCellInfoByWPosEditor(Vector3 position)
    {
        if (_GroundCellsInfoEditor is null || _GroundCellsInfoEditor.Length != _GroundCellsInfo.Length)
        {
            int nx = Math.Max(0, _GroundCellInfoSerializedRecordsX), ny = Math.Max(0, _GroundCellInfoSerializedRecordsY);
            var copy = new GroundCellInfo?[nx, ny];
            for (var y = 0; y < ny; y++)
                for (var x = 0; x < nx; x++)
                {
                    var i = x + y * nx;
                    var record = i < _GroundCellInfoSerialized.Count ? _GroundCellInfoSerialized[i] : null;
                    if (record?._Cell is null) Debug.LogError(TAG + "Cell in serialized data is null: " + x + ", " + y);
                    copy[x, y] = record;
                }
            _GroundCellsInfoEditor = copy;
        }
        GetGroundCellIndexByWPos(position, out var gx, out var gy);
        if (gx < 0 || gy < 0 || gx >= _GroundCellsInfoEditor.GetLength(0) || gy >= _GroundCellsInfoEditor.GetLength(1)) return null;
        return _GroundCellsInfoEditor[gx, gy];
    }

    /// <summary>
    /// Snaps the local x and z of every cell under the grid object, inactive ones included, to whole multiples of
    /// <see cref="_GridSnapDivider"/> (halves to the even multiple); local y stays.
    /// </summary>
    public void SnapGroundTransformsToIntValues()
    {
        var d = _GridSnapDivider;
        if (!(d > 0f))
        {
            Debug.LogWarning(TAG + "grid snap divider must be positive, nothing snapped");
            return;
        }
        foreach (var cell in GetComponentsInChildren<QXGroundCell>(includeInactive: true))
        {
            var p = cell.Transform.LocalPosition;
            cell.Transform.LocalPosition = new Vector3(
                d * MathF.Round(p.X / d, MidpointRounding.ToEven), p.Y, d * MathF.Round(p.Z / d, MidpointRounding.ToEven));
        }
    }

    /// <summary>Editor view of the selected grid: every record's anchor and its link to the record's waypoint.</summary>
    public void DrawEditorGizmosSelected()
    {
        if (!EditorGizmos.IsDrawing || !_VisualizePaths) return;
        var size = new Vector3(0.025f * _CellWorldSize.X, 10f, 0.025f * _CellWorldSize.Y);
        foreach (var record in _GroundCellInfoSerialized)
        {
            if (record is null) continue;
            BakeGizmos.DrawBox(record._AnchorWP, Quaternion.Identity, size,
                record._Cell is not null ? new Color(1f, 0f, 1f, 0.5f) : new Color(1f, 0f, 0f, 1f));
            if (record._ClosestWaypoint is { } wp && IsAlive(wp))
                EditorGizmos.DrawLine(record._AnchorWP, wp.Transform.Position, new Color(1f, 0f, 1f, 0.25f));
        }
    }
}
