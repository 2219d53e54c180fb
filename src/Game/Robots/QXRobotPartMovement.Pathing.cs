using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Core;

namespace Our.Game.Robots;

// The chassis's side of the pathing: the choice of the enemy factory and the path searches it installs.
public partial class QXRobotPartMovement
{
    /// <summary>Installs the descent path to the closest enemy factory and returns it; none (path kept) without one.</summary>
    public QXGroundFactory? SetPathToNearestFactory()
    {
        var robot = _Robot;
        var position = IsAlive(robot) ? robot!.Transform.Position : Transform.Position;
        var record = IsAlive(robot) && robot!.CurrentGroundCell is { } cell ? cell : CellInfoAt(position);
        var team = IsAlive(robot) ? robot!.OwningTeam : ETeam.NoTeam;
        var factory = record is null ? null : GetClosestEnemyFactory(record, position, team);
        var start = record?._ClosestWaypoint;
        var index = factory?.Waypoint?.FactoryWPIndex ?? -1;
        if (factory is null || !IsAlive(start) || index < 0)
        {
            var text = TAG + "Factory not found for robot " + (IsAlive(robot) ? robot!.SceneObject.Name : SceneObject.Name);
            // A side that holds every factory has nothing left to take, which is how a won match ends: no fault.
            if (record is not null && factory is null && !AnyFactoryNotOwnedBy(team)) Debug.Log(text);
            else Debug.LogWarning(text);
            return null;
        }
        SetNewPath(QXWaypoint.GetDFPathTo(start!, index));
        return factory;
    }

    private static bool AnyFactoryNotOwnedBy(ETeam team)
    {
        foreach (var f in QXGroundFactory._AllFactories)
            if (IsAlive(f) && f.OwningTeam != team) return true;
        return false;
    }

    /// <summary>Installs a path from the waypoint under the chassis to the target; false without a target or a path.</summary>
    public bool UpdatePath(QXWaypoint? target, bool uniquePath)
    {
        if (!IsAlive(target))
        {
            _Path = new List<WaypointBase>();
            return false;
        }
        var start = CellInfoAt(Transform.Position)?._ClosestWaypoint;
        if (!IsAlive(start))
        {
            _Path = new List<WaypointBase>();
            return false;
        }
        var path = uniquePath ? start!.GetUniquePathTo(target!) : WaypointBase.GetPathTo(start!, target!);
        SetNewPath(path);
        return path.Count > 0;
    }

    public bool UpdatePath(QXWaypoint? target) => UpdatePath(target, false);

    /// <summary>
    /// The enemy (or unowned) factory fewest hops from the record's waypoint. Ties go to the factory toward which the
    /// waypoint's neighbour nearest the position is closer, then to the smaller z offset from the cell's anchor.
    /// </summary>
    public static QXGroundFactory? GetClosestEnemyFactory(QXGround.GroundCellInfo record, Vector3 position, ETeam team)
    {
        var w = record._ClosestWaypoint;
        if (!IsAlive(w)) return null;
        var nb = w!.GetClosestNeighbour(position);
        QXGroundFactory? best = null;
        var min = int.MaxValue;
        foreach (var factory in QXGroundFactory.AllFactories)
        {
            if (!IsAlive(factory) || factory.OwningTeam == team) continue;
            var index = factory.Waypoint?.FactoryWPIndex ?? -1;
            if (index < 0) continue;
            var d = w.GetFactoryDistance(index);
            if (d < min)
            {
                best = factory;
                min = d;
            }
            else if (d == min)
            {
                if (nb is not null && nb.GetFactoryDistance(index) < min) best = factory;
                else if (best is not null && MathF.Abs(factory.Transform.Position.Z - record._AnchorWP.Z) <
                         MathF.Abs(best.Transform.Position.Z - record._AnchorWP.Z)) best = factory;
            }
        }
        return best;
    }

    public static QXGroundFactory? GetClosestEnemyFactory(Vector3 position, ETeam team)
    {
        var record = CellInfoAt(position);
        return record is null ? null : GetClosestEnemyFactory(record, position, team);
    }

    public QXGroundFactory? GetClosestEnemyFactory()
    {
        if (!IsAlive(_Robot) || _Robot!.CurrentGroundCell is not { } record) return null;
        return GetClosestEnemyFactory(record, _Robot.Transform.Position, _Robot.OwningTeam);
    }
}
