using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;

namespace Our.Game.Robots;

// The robot's pathing decisions: which enemy factory it marches on, the hold of a defence point, re-planning when
// factories change hands, and the turn of a freshly placed robot toward its road.
public partial class QXRobot
{
    /// <summary>
    /// Plans the robot's movement: a defender holds its point, any other robot marches on the nearest enemy factory.
    /// False (nothing done) while the robot component is disabled or once the robot is dead.
    /// </summary>
    public bool UpdateRobotPathing()
    {
        // A robot killed on landing must not sign up as anybody's attacker.
        if (!Enabled || !IsAlive()) return false;
        if (_IsDefending) UpdateDefenseDirection();
        else GoToNearestFactory();
        return true;
    }

    /// <summary>Marches on the closest enemy factory and becomes its attacker; idles when there is none.</summary>
    public void GoToNearestFactory()
    {
        if (_RobotMovement is null) return;
        var target = _RobotMovement.SetPathToNearestFactory();
        UpdatePathTarget(target);
        _RobotMovement.SetMovementState(target is not null
            ? QXRobotPartMovement.ERobotMovementState.FollowingPath
            : QXRobotPartMovement.ERobotMovementState.Idling);
    }

    /// <summary>Faces the defence cell's forward and holds the cell's waypoint.</summary>
    public void UpdateDefenseDirection()
    {
        _ToRoadDirection = GetDefenseDirection(_CurrentGroundCell);
        if (_RobotMovement is null) return;
        if (_RobotMovement.UpdatePath(_CurrentGroundCell?._ClosestWaypoint))
            _RobotMovement.SetMovementState(QXRobotPartMovement.ERobotMovementState.FollowingPath);
        else
            Debug.LogWarning(TAG + "Path not found for robot " + SceneObject.Name);
    }

    /// <summary>The forward of the cell's node; without a cell the robot's own forward.</summary>
    public Vector3 GetDefenseDirection(QXGround.GroundCellInfo? cellInfo)
    {
        var cell = cellInfo?._Cell;
        return IsAlive(cell) ? cell!.Transform.Forward : Transform.Forward;
    }

    /// <summary>Moves the robot's attacker registration from the old target to the new one.</summary>
    public void UpdatePathTarget(QXGroundFactory? newTarget)
    {
        if (IsAlive(_CurrentPathingTarget)) _CurrentPathingTarget!.UnregisterRobotAttacker(this);
        _CurrentPathingTarget = newTarget;
        if (IsAlive(newTarget)) newTarget!.RegisterRobotAttacker(this);
    }

    public QXGroundFactory? CurrentPathingTarget => _CurrentPathingTarget;

    /// <summary>
    /// Heard for every capture. Re-plans when the robot has no target or its target changed hands; a factory lost
    /// to another team draws the robot only when it is at least 2 hops nearer than its target, or when the robot's
    /// side is down to one factory.
    /// </summary>
    public virtual void OnFactoryCaptured(QXGroundFactory factory)
    {
        if (!IsAlive(_CurrentPathingTarget) || factory == _CurrentPathingTarget)
        {
            UpdateRobotPathing();
            return;
        }
        if (factory.OwningTeam == OwningTeam) return;

        var here = _CurrentGroundCell?._ClosestWaypoint;
        var targetIndex = _CurrentPathingTarget!.Waypoint?.FactoryWPIndex ?? -1;
        var capturedIndex = factory.Waypoint?.FactoryWPIndex ?? -1;
        if (IsAlive(here) && targetIndex >= 0 && capturedIndex >= 0)
        {
            var toTarget = here!.GetFactoryDistance(targetIndex);
            var toCaptured = here.GetFactoryDistance(capturedIndex);
            var ownFactories = IsAlive(_OwningPlayer) ? _OwningPlayer!.NumOwnedFactories : 0;
            if (toTarget - 2 < toCaptured && ownFactories > 1) return;
        }
        UpdateRobotPathing();
    }

    /// <summary>
    /// Turns a placed robot: on a defence cell along the cell's forward, otherwise along the road toward the closest
    /// enemy factory (straight at it, along x or z, when standing at its own waypoint). Returns the cell record under
    /// the robot.
    /// </summary>
    public QXGround.GroundCellInfo? RotateToClosestEnemyRobotOrFactory(ETeam owningTeam)
    {
        var record = ReadGroundCell();
        var direction = Vector3.UnitZ;
        var position = Transform.Position;
        if (record?._Cell is { } cell && IsAlive(cell) && cell.TerrainType == ETerrainType.Defense)
        {
            direction = GetDefenseDirection(record);
        }
        else if (record is not null)
        {
            var w = record._ClosestWaypoint;
            var f = QXRobotPartMovement.GetClosestEnemyFactory(record, position, owningTeam);
            var index = f?.Waypoint?.FactoryWPIndex ?? -1;
            if (IsAlive(w) && index >= 0)
            {
                var hops = w!.GetFactoryDistance(index);
                if (hops != 0)
                {
                    var nb = w.GetClosestNeighbour(position);
                    if (nb is not null)
                        direction = nb.GetFactoryDistance(index) < hops
                            ? nb.Transform.Position - w.Transform.Position
                            : w.Transform.Position - nb.Transform.Position;
                }
                else
                {
                    var d = w.Transform.Position - position;
                    direction = MathF.Abs(d.X) > MathF.Abs(d.Z) ? new Vector3(d.X, 0f, 0f) : new Vector3(0f, 0f, d.Z);
                }
            }
        }
        direction.Y = 0f;
        direction = direction.Normalized();
        if (direction == Vector3.Zero) direction = Vector3.UnitZ;
        Transform.Rotation = Mathx.LookRotation(direction, Vector3.UnitY);
        return record;
    }

    /// <summary>Paths to the nearest factory of the robot's own team. Nothing in the battle calls it.</summary>
    public void GoToNearestFriendlyBase()
    {
        var factory = QXGroundFactory.GetNearestFriendlyFactory(Transform.Position, OwningTeam);
        var onFactory = _CurrentGroundCell?._Cell is QXGroundFactory;
        if (factory is not null && _RobotMovement is not null && _RobotMovement.UpdatePath(factory.Waypoint, onFactory))
        {
            UpdatePathTarget(factory);
            _RobotMovement.SetMovementState(QXRobotPartMovement.ERobotMovementState.FollowingPath);
            return;
        }
        Debug.LogWarning(TAG + "Path not found for robot " + SceneObject.Name);
    }
}
