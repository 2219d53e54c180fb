using System.Numerics;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Model;

namespace Our.Game.Battlefield;

/// <summary>
/// One ground cell of the battlefield: its terrain kind, the broken-road flag and the baked height map (rows along
/// x of samples along z, each an offset from the cell's position in the cell's unturned frame). Factories and
/// defense points are kinds of cells. Nothing here changes at run time.
/// </summary>
public partial class QXGroundCell : QXPreBakedGISceneObject
{
    public new const string TAG = "QXGroundCell: ";

    public ETerrainType _TerrainType = ETerrainType.Road;
    public int _HeightmapResX = 32;
    public int _HeightmapResY = 32;
    public float _HeightmapStepX;
    public float _HeightmapStepY;
    public Vector3 _HeightmapOrigin = Vector3.Zero;
    public bool _IsBrokenRoad;
    public List<ListExtensions.Vec3ListWrapper> _Heightmap = new();

    public ETerrainType TerrainType => _TerrainType;
    public bool IsBrokenRoad => _IsBrokenRoad;

    /// <summary>Whether the authoring view draws the cells' heightmaps.</summary>
    public static bool _PreviewHeightmap { get; set; }

    public static bool PreviewHeightmap
    {
        get => _PreviewHeightmap;
        set => _PreviewHeightmap = value;
    }

    static QXGroundCell() => Runtime.RegisterStaticReset(() => _PreviewHeightmap = false);

    protected override void OnBegin()
    {
    }

    protected override void OnDestroyed()
    {
    }

    /// <summary>
    /// The nearest factory (ground-plane distance) whose team is not <paramref name="myTeam"/>; unowned factories
    /// count. Of equally near factories the earlier one in the factory list wins; none when there is no candidate.
    /// </summary>
    public QXGroundFactory? GetNearestEnemyFactory(ETeam myTeam)
    {
        QXGroundFactory? best = null;
        var bestDist = float.MaxValue;
        var here = Transform.Position;
        foreach (var factory in QXGroundFactory.AllFactories)
        {
            if (!IsAlive(factory) || factory.OwningTeam == myTeam) continue;
            var d = (factory.Transform.Position - here).sqrMagnitudeXZ();
            if (best is null || d < bestDist)
            {
                best = factory;
                bestDist = d;
            }
        }
        return best;
    }

    /// <summary>The broken-road speed coefficient of the chassis kind on a broken road, else 1.</summary>
    public float GetRoadSpeedCoeff(QXRobotPartData.EPartTypeSpecification chassisType) =>
        _IsBrokenRoad ? GameController.GetGameData().GetBrokenRoadMovementSpeedCoeff(chassisType) : 1f;

    /// <summary>The position with x and z kept within 0.45 cell sizes of this cell's position; y unchanged.</summary>
    public Vector3 ClampWPosToCellBounds(Vector3 position)
    {
        var size = QXGround.Get()?.CellWorldSize ?? Vector2.Zero;
        var c = Transform.Position;
        var hx = 0.45f * size.X;
        var hz = 0.45f * size.Y;
        return new Vector3(Math.Clamp(position.X, c.X - hx, c.X + hx), position.Y, Math.Clamp(position.Z, c.Z - hz, c.Z + hz));
    }

    /// <summary>
    /// The stored sample at position <paramref name="yIndex"/> of row <paramref name="xIndex"/>, turned by the cell's
    /// yaw (whole quarter turns only; any other yaw leaves it unturned). An index outside the map throws.
    /// </summary>
    public Vector3 GetVec3HeightmapSample(int xIndex, int yIndex)
    {
        if (xIndex < 0 || xIndex >= _Heightmap.Count)
            throw new ArgumentOutOfRangeException(nameof(xIndex), xIndex, TAG + "height-map row outside the map");
        var row = _Heightmap[xIndex];
        if (yIndex < 0 || yIndex >= row.Count)
            throw new ArgumentOutOfRangeException(nameof(yIndex), yIndex, TAG + "height-map sample outside the row");
        var s = row[yIndex];
        return YawDegrees() switch
        {
            90 => new Vector3(s.Z, s.Y, -s.X),
            180 => new Vector3(-s.X, s.Y, -s.Z),
            270 => new Vector3(-s.Z, s.Y, s.X),
            _ => s,
        };
    }

    /// <summary>
    /// The height (the y of the stored offset) of the sample under a world position: the position's ground-plane
    /// offset from the cell is taken back into the cell's unturned frame and measured from the map's lower corner
    /// in sample steps; offsets beyond the map use its edge samples. 0 for an empty map or a map without steps.
    /// </summary>
    public float GetHeightmapSample(Vector3 position)
    {
        if (_Heightmap.Count == 0 || _HeightmapStepX <= 0f || _HeightmapStepY <= 0f) return 0f;
        var here = Transform.Position;
        var dx = position.X - here.X;
        var dz = position.Z - here.Z;
        // Undo the quarter turn that GetVec3HeightmapSample applies.
        (dx, dz) = YawDegrees() switch
        {
            90 => (-dz, dx),
            180 => (-dx, -dz),
            270 => (dz, -dx),
            _ => (dx, dz),
        };
        var ox = _HeightmapOrigin.X - here.X;
        var oz = _HeightmapOrigin.Z - here.Z;
        var ix = Math.Clamp((int)MathF.Floor((dx - ox) / _HeightmapStepX), 0, _Heightmap.Count - 1);
        var row = _Heightmap[ix];
        if (row.Count == 0) return 0f;
        var iy = Math.Clamp((int)MathF.Floor((dz - oz) / _HeightmapStepY), 0, row.Count - 1);
        return row[iy].Y;
    }

    /// <summary>
    /// The whole degrees of the cell's yaw. Angles read back from a rotation carry float noise (90 may come back as
    /// 89.99999), so a yaw within a thousandth of a degree below a whole number counts as that number.
    /// </summary>
    private int YawDegrees()
    {
        var yaw = Transform.EulerAngles.Y;
        var a = (int)MathF.Floor(yaw + 1e-3f);
        return a >= 360 ? a - 360 : a;
    }
}
