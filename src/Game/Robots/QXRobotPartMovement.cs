using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;

namespace Our.Game.Robots;

/// <summary>
/// The chassis: moves the whole robot. It chases a look-ahead point sliding along its waypoint path, eases its
/// speed toward the road speed of its kind (lower on broken roads), turns toward its heading at a capped rate, is
/// pushed away from nearby robots (to the right of friends coming the other way, which never push it back), back
/// into its lane when it drifts out, and kept inside the ground's bounds. A defending robot holds its point's waypoint and faces the road.
/// Which path it follows is the pathing's choice (<see cref="QXRobot.UpdateRobotPathing"/>).
/// </summary>
public partial class QXRobotPartMovement : QXRobotPart
{
    public new const string TAG = "QXRobotPartMovement: ";

    /// <summary>The longest frame time a step moves by.</summary>
    public const float MaxStepSeconds = 0.333f;

    public enum ERobotMovementState
    {
        Idling = 0,
        FollowingPath = 1,
        Fighting = 2,
    }

    public float _PathingAheadDistance = 3f;
    public float _MaximumSpeed = 2f;
    public float _MaximumAngularSpeed = 20f;
    public float _Acceleration = 0.5f;
    public float _PathOutOfCollisionForce = 10f;
    public float _OutOfCollisionForce = 10f;
    public float _OutOfCollisionDistance = 100f;
    public float _OutOfCollisionDistanceOppositePath = 100f;
    public float _OutOfCollisionOppositePathStrength = 0.125f;
    public float _OutOfCollisionDistanceEnemy = 200f;
    public float _VelocityToBaseRotationSpeed = 2f;
    public float _MaxPathPointVecSize = 0.01f;

    public float _CurrentMaximumSpeed;
    public float _CachedBrokenRoadSpeed;
    [NonCopied] public List<WaypointBase> _Path = new();
    public int _CurrentPathIndex;
    public float _CurrentSpeed;
    public ERobotMovementState _MovementState = ERobotMovementState.Idling;
    public bool _PathTargetReached;
    public Vector3 _CurrentPathForward = new(0f, 0f, 1f);
    public float _CurrentPathLateralDist;
    public float _CurrentToWPDist;
    public Vector3 _CurrentPathPoint;
    public Vector3 _CurrentVelocity;
    public float _PathChangeInterp = 1f;
    public Vector3 _RobotOOCVector;

    // The last frame's vectors, kept for inspection only.
    public Vector3 _DebugOOCVector;
    public Vector3 _UnrestrictedPathVector;
    public Vector3 _newPos1;
    public Vector3 _newPos2;

    // ---- properties ----

    public float MaximumSpeed => _MaximumSpeed;
    public float MaximumAngularSpeed => _MaximumAngularSpeed;
    public float Acceleration => _Acceleration;
    public float PathOutOfCollisionForce => _PathOutOfCollisionForce;
    public float OutOfCollisionForce => _OutOfCollisionForce;
    public float OutOfCollisionDistance => _OutOfCollisionDistance;
    public float OutOfCollisionDistanceOppositePath => _OutOfCollisionDistanceOppositePath;
    public float OutOfCollisionOppositePathStrength => _OutOfCollisionOppositePathStrength;
    public float OutOfCollisionDistanceEnemy => _OutOfCollisionDistanceEnemy;
    public float VelocityToBaseRotationSpeed => _VelocityToBaseRotationSpeed;
    public float MaxPathPointVecSize => _MaxPathPointVecSize;
    public bool PathTargetReached => _PathTargetReached;
    public ERobotMovementState MovementState => _MovementState;
    public IReadOnlyList<WaypointBase> Path => _Path;

    public Vector3 RobotOOCVector
    {
        get => _RobotOOCVector;
        set => _RobotOOCVector = value;
    }

    /// <summary>The waypoint being approached; none for an empty path or a waypoint of another kind.</summary>
    public QXWaypoint? CurrentPathTarget =>
        _CurrentPathIndex >= 0 && _CurrentPathIndex < _Path.Count ? _Path[_CurrentPathIndex] as QXWaypoint : null;

    /// <summary>The last waypoint of the path; none for an empty path.</summary>
    public QXWaypoint? FinalPathTarget => _Path.Count > 0 ? _Path[^1] as QXWaypoint : null;

    public QXWaypoint? GetCurrentMovementTarget() => FinalPathTarget;

    // ---- lifecycle ----

    protected override void OnCreate() => base.OnCreate();

    protected override void OnBegin()
    {
        base.OnBegin();
        _CurrentPathPoint = Transform.Position;
    }

    protected override void OnDestroyed() => base.OnDestroyed();

    /// <summary>Speeds for the chassis kind; the path point starts on the robot, the heading along its forward.</summary>
    public override void Initialize(QXRobotBlueprint bp)
    {
        // A robot made live in the frame it was built plans its path before this part's first frame.
        _Robot ??= GetComponentInParent<QXRobot>();
        var data = GameController.CurrentGameData();
        var kind = _PartData?.PartTypeSpec ?? bp.GetRobotPart(0)?.PartTypeSpec ?? QXRobotPartData.EPartTypeSpecification.NoSpecification;
        _MaximumSpeed *= data.GetRoadMovementSpeedCoeff(kind);
        _CurrentMaximumSpeed = _MaximumSpeed;
        _CachedBrokenRoadSpeed = _MaximumSpeed * data.GetBrokenRoadMovementSpeedCoeff(kind);
        _CurrentPathPoint = Transform.Position;
        _CurrentVelocity = Transform.Forward;
    }

    /// <summary>The chassis always shows its shadow.</summary>
    public override void HandleRobotPartShadows() => SetRobotPartShadowsVisibility(1f);

    // ---- states ----

    public bool GoToFightPosition(Vector3 position)
    {
        _MovementState = ERobotMovementState.Fighting;
        return true;
    }

    public bool GoToPathTarget()
    {
        _MovementState = ERobotMovementState.FollowingPath;
        return true;
    }

    public bool Stop()
    {
        _MovementState = ERobotMovementState.Idling;
        return true;
    }

    public bool SetMovementState(ERobotMovementState state)
    {
        _MovementState = state;
        return true;
    }

    // ---- path ----

    /// <summary>
    /// Installs a path. With two or more waypoints the robot starts on the segment toward the first one: the
    /// neighbour of the first waypoint that lies most in the robot's direction goes in front when it is not already
    /// the second, and a first waypoint the robot has already passed is skipped.
    /// </summary>
    public void SetNewPath(List<WaypointBase> path)
    {
        _Path = path;
        _CurrentPathIndex = 0;
        if (path.Count > 1)
        {
            var first = path[0].Transform.Position;
            var toRobot = (Transform.Position - first).Normalized();
            WaypointBase? behind = null;
            var best = -1000f;
            foreach (var n in path[0].Neighbours)
            {
                if (!IsAlive(n)) continue;
                var dot = Vector3.Dot((n.Transform.Position - first).Normalized(), toRobot);
                if (dot > best)
                {
                    best = dot;
                    behind = n;
                }
            }
            if (behind is not null && behind != path[1]) path.Insert(0, behind);

            var s = path[1].Transform.Position - path[0].Transform.Position;
            if (Vector3.Dot(s, path[0].Transform.Position - Transform.Position) < 0f) _CurrentPathIndex = 1;
            _CurrentPathForward = s.Normalized();
        }
        _PathTargetReached = false;
    }

    /// <summary>One step along the path (as a frame of the fight would take it).</summary>
    public void UpdateFightPosition() => UpdatePathPosition();

    // ---- per frame ----

    protected override void Tick()
    {
        if (_MovementState == ERobotMovementState.Idling) return;
        if (IsAlive(_Robot) && _Robot!.IsDefending) UpdateDefensivePosition();
        else UpdatePathPosition();
    }

    private static float StepSeconds() => MathF.Min(GameTime.smoothDeltaTime, MaxStepSeconds);

    private Transform RobotRoot => IsAlive(_Robot) ? _Robot!.Transform : Transform;

    /// <summary>Holds the defence point's waypoint and turns toward the road.</summary>
    public void UpdateDefensivePosition()
    {
        var target = CurrentPathTarget;
        if (target is null) return;
        var root = RobotRoot;
        root.Position = target.Transform.Position;
        var road = IsAlive(_Robot) ? _Robot!.ToRoadDirection : Vector3.UnitZ;
        road.Y = 0f;
        if (road.LengthSquared() > 0f)
            root.Rotation = Mathx.RotateTowards(root.Rotation, Mathx.LookRotation(road, Vector3.UnitY), StepSeconds() * _MaximumAngularSpeed);
    }

    /// <summary>
    /// The look-ahead point <paramref name="distance"/> ahead along the path from the robot's place on the current
    /// segment; also measures the distance to the current waypoint along the segment.
    /// </summary>
    public Vector3 GetPathPoint(float distance)
    {
        if (_Path.Count == 0 || _CurrentPathIndex >= _Path.Count || !IsAlive(_Path[_CurrentPathIndex]))
            return Transform.Position + Transform.Forward;
        var w = _Path[_CurrentPathIndex].Transform.Position;
        var v = RobotRoot.Position - w;
        _CurrentToWPDist = MathF.Abs(Vector3.Dot(v, _CurrentPathForward));
        if (Vector3.Dot((-v).Normalized(), _CurrentPathForward) < 0f) return w;

        var a = distance - _CurrentToWPDist;
        if (a <= 0f) return w + _CurrentPathForward * a;
        for (var i = _CurrentPathIndex; i + 1 < _Path.Count; i++)
        {
            var from = _Path[i].Transform.Position;
            var g = _Path[i + 1].Transform.Position - from;
            var length = g.Length();
            if (a <= length) return from + g.Normalized() * a;
            a -= length;
        }
        return _Path[^1].Transform.Position;
    }

    /// <summary>One movement step: steer at the eased path point, add the pushes, keep inside the ground, turn.</summary>
    public virtual void UpdatePathPosition()
    {
        var dt = StepSeconds();
        // No time, no movement: every rate below is per second, and the heading divides by the frame time.
        if (!(dt > 0f)) return;
        var root = RobotRoot;
        var position = root.Position;

        var p = GetPathPoint(_PathingAheadDistance);
        _CurrentPathPoint = Mathx.Lerp(_CurrentPathPoint, p, dt * _MaxPathPointVecSize);
        var d = _CurrentPathPoint - position;
        var length = d.Length();
        var direction = length > 0f ? d / length : Vector3.UnitZ;

        var cell = CellInfoAt(position)?._Cell;
        var speedTarget = IsAlive(cell) && cell!.IsBrokenRoad ? _CachedBrokenRoadSpeed : _MaximumSpeed;
        _CurrentMaximumSpeed = Mathx.Lerp(_CurrentMaximumSpeed, speedTarget, dt);
        _CurrentSpeed = MathF.Min(MathF.Min(_CurrentSpeed + dt * _Acceleration, _CurrentMaximumSpeed), length);

        var heading = _CurrentVelocity.Normalized();
        if (heading != Vector3.Zero)
            root.Rotation = Mathx.RotateTowards(root.Rotation, Mathx.LookRotation(heading, Vector3.UnitY), dt * _MaximumAngularSpeed);

        var p1 = position + direction * _CurrentSpeed * dt;
        _newPos1 = p1;
        _UnrestrictedPathVector = (p1 - position) / dt;
        var p2 = p1 + UpdateOutOfCollisionVector(dt) + GetPathOOCVector(dt);
        var ground = QXGround.Get();
        if (IsAlive(ground))
        {
            p2.X = Math.Clamp(p2.X, ground!.WorldBoundsMin.X, ground.WorldBoundsMax.X);
            p2.Z = Math.Clamp(p2.Z, ground.WorldBoundsMin.Y, ground.WorldBoundsMax.Y);
        }
        _newPos2 = p2;

        var m = p2 - position;
        var h = Mathx.Lerp(Transform.Forward, m.Normalized(), m.Length() / dt * _VelocityToBaseRotationSpeed);
        _CurrentVelocity = Mathx.Lerp(_CurrentVelocity, h, dt * 1.25f);
        _CurrentVelocity.Y = 0f;

        root.Position = p2;

        if (IsCurrentWaypointReached())
        {
            if (_CurrentPathIndex + 1 < _Path.Count) _CurrentPathIndex++;
            else _PathTargetReached = true;
        }
        UpdateCurrentPathForwardVec(dt);
    }

    public virtual bool IsCurrentWaypointReached() => _CurrentToWPDist < 1f;

    /// <summary>Follows the direction of the current segment; a sharp turn drops the lane smoothing, which then recovers.</summary>
    public void UpdateCurrentPathForwardVec(float dt)
    {
        if (_Path.Count < 2) return;
        var index = Math.Min(_CurrentPathIndex, _Path.Count - 1);
        var segment = index < 1
            ? _Path[1].Transform.Position - _Path[0].Transform.Position
            : _Path[index].Transform.Position - _Path[index - 1].Transform.Position;
        var f = segment.Normalized();
        _PathChangeInterp = MathF.Min(_PathChangeInterp + dt * 0.25f, MathF.Abs(Vector3.Dot(_CurrentPathForward, f)));
        _CurrentPathForward = f;
    }

    /// <summary>The push back toward the current waypoint's line once the robot is more than half a lane off it.</summary>
    public Vector3 GetPathOOCVector(float dt)
    {
        var target = CurrentPathTarget;
        var closest = CellInfoAt(Transform.Position)?._ClosestWaypoint;
        if (target is null || !IsAlive(closest)) return Vector3.Zero;
        var lane = closest!.GetLateralBounds(Transform.Position);
        if (!(lane > 0f)) return Vector3.Zero;

        var here = Transform.Position;
        var there = target.Transform.Position;
        Vector3 axis;
        if (MathF.Abs(_CurrentPathForward.X) < MathF.Abs(_CurrentPathForward.Z))
        {
            _CurrentPathLateralDist = Mathx.Lerp(_CurrentPathLateralDist, there.X - here.X, _PathChangeInterp);
            axis = new Vector3(_CurrentPathLateralDist >= 0f ? 1f : -1f, 0f, 0f);
        }
        else
        {
            _CurrentPathLateralDist = Mathx.Lerp(_CurrentPathLateralDist, there.Z - here.Z, _PathChangeInterp);
            axis = new Vector3(0f, 0f, _CurrentPathLateralDist >= 0f ? 1f : -1f);
        }
        var excess = MathF.Min(lane * 0.5f - MathF.Abs(_CurrentPathLateralDist), 0f);
        return axis * (-excess / lane) * _PathOutOfCollisionForce * dt;
    }

    /// <summary>
    /// The pushes away from nearby friends and enemies, and to the right of friends coming the other way; robots
    /// fade out of it as they dissolve.
    /// </summary>
    public Vector3 UpdateOutOfCollisionVector(float dt)
    {
        var left = new Vector3(-_CurrentPathForward.Z, 0f, _CurrentPathForward.X).Normalized();
        var sum = Vector3.Zero;
        if (IsAlive(_Robot))
        {
            foreach (var friend in _Robot!.FriendlyRobotsInRange)
            {
                var other = friend._OtherRobot;
                if (!IsAlive(other)) continue;
                var k = 1f - other!.GetDissolveState();
                var q = friend._DistanceSq;
                var away = -friend._ToRobotVec.Normalized() * (-MathF.Min(q - _OutOfCollisionDistance, 0f) / _OutOfCollisionDistance);
                var otherForward = IsAlive(other.RobotMovement) ? other.RobotMovement!._CurrentPathForward : Vector3.Zero;
                // A friend ahead coming the other way pushes only sideways: pushed back as well, two friends meeting
                // in a lane would hold each other still.
                var back = Vector3.Dot(away, _CurrentPathForward);
                if (back < 0f && Vector3.Dot(otherForward, _CurrentPathForward) < 0f && Vector3.Dot(friend._ToRobotVec, _CurrentPathForward) > 0f)
                    away -= _CurrentPathForward * back;
                sum += away * k;
                var o = MathF.Min(MathF.Min(Vector3.Dot(otherForward, _CurrentPathForward), 0f)
                                  * (MathF.Min(q - _OutOfCollisionDistanceOppositePath, 0f) / _OutOfCollisionDistanceOppositePath),
                    _OutOfCollisionOppositePathStrength);
                sum += -left * o * k;
            }
            foreach (var enemy in _Robot.EnemyRobotsInRange)
            {
                var other = enemy._OtherRobot;
                if (!IsAlive(other)) continue;
                var k = 1f - other!.GetDissolveState();
                var q = enemy._DistanceSq;
                sum += -enemy._ToRobotVec.Normalized() * (-MathF.Min(q - _OutOfCollisionDistanceEnemy, 0f) / _OutOfCollisionDistanceEnemy) * k;
            }
        }
        _RobotOOCVector = sum * _OutOfCollisionForce * dt;
        _DebugOOCVector = sum * _OutOfCollisionForce;
        return _RobotOOCVector;
    }

    private static QXGround.GroundCellInfo? CellInfoAt(Vector3 position)
    {
        var ground = QXGround.Get();
        if (!IsAlive(ground)) return null;
        try
        {
            return ground!.GetGroundCellInfoByWPos(ground.ClampWPosToWorldBounds(position));
        }
        catch (IndexOutOfRangeException)
        {
            return null;
        }
    }
}
