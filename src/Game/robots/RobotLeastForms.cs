using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;

namespace Our;

// Stand-ins for the robot parts, chassis, dissolve effect, proximity entries, pathing and battle statistics,
// holding only what the robot itself uses of them. The full part, movement, pathing and statistics code replaces
// this file.

/// <summary>The chassis: its movement state.</summary>
public class QXRobotPartMovement : QXRobotPart
{
    public new const string TAG = "QXRobotPartMovement: ";

    public enum ERobotMovementState
    {
        Idling = 0,
        FollowingPath = 1,
        Fighting = 2,
    }

    public ERobotMovementState _MovementState = ERobotMovementState.Idling;
    [NonCopied] public QXRobotBlueprint? _InitializedWith;

    public override void Initialize(QXRobotBlueprint bp) => _InitializedWith = bp;

    public ERobotMovementState MovementState => _MovementState;

    public bool GoToFightPosition(Vector3 position)
    {
        _MovementState = ERobotMovementState.Fighting;
        return true;
    }

    public bool SetMovementState(ERobotMovementState state)
    {
        _MovementState = state;
        return true;
    }
}

public partial class QXRobot
{
    /// <summary>One friend or enemy within range, seen from the robot that owns the list.</summary>
    public struct QXDistantRobotInfo
    {
        public QXRobot? _Robot;
        public Vector3 _ToRobotVec;
        public float _DistanceSq;

        public QXDistantRobotInfo(QXRobot? robot, Vector3 toRobotVec, float distanceSq)
        {
            _Robot = robot;
            _ToRobotVec = toRobotVec;
            _DistanceSq = distanceSq;
        }
    }

    /// <summary>Re-plans the march on the enemy factories; the stand-in plans nothing.</summary>
    public virtual void UpdateRobotPathing()
    {
    }

    /// <summary>Heard for every captured factory; the stand-in re-plans.</summary>
    public virtual void OnFactoryCaptured(QXGroundFactory factory) => UpdateRobotPathing();
}
