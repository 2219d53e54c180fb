using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Robots;
using static Our.Fixtures.BattlefieldRig;
using Our.Fixtures;

namespace Our.Tests.Robots;

public sealed class MovementTests : IDisposable
{
    // A 3 x 5 road of 10-unit cells: a straight line a-e along z at x = 0, with a side branch from c; lanes 6 wide.
    private const string Road = """
        grid 3 5 10 10
        row R R R
        row R R R
        row R R R
        row R R R
        row R R R
        wp a 0 -20
        wp b 0 -10
        wp c 0 0
        wp d 0 10
        wp e 0 20
        wp side 10 0
        link a b
        link b c
        link c d
        link d e
        link c side
        lane a 0 6
        lane b 0 6
        lane c 0 6
        lane d 0 6
        lane e 0 6
        """;

    private readonly HeadlessHost _host = new();
    private readonly QXGround _ground;

    public MovementTests()
    {
        _ground = Build(Road);
        _host.Step();
    }

    public void Dispose()
    {
        GameTime.SetTimeScale(1f);
        _host.Dispose();
    }

    /// <summary>A live robot body of the team at the position with a chassis that has the given settings.</summary>
    private static QXRobotPartMovement Robot(Vector3 position, ETeam team = ETeam.Team1, Action<QXRobotPartMovement>? setup = null)
    {
        var o = new SceneObject("robot");
        o.Transform.Position = position;
        var robot = o.AddComponent<QXRobot>();
        robot._OwningPlayer = FactoryRig.Player(team, Color.Blue);
        robot._RobotState = QXRobot.EQXRobotState.Active;
        var c = new SceneObject("chassis");
        c.Transform.SetParent(o.Transform, false);
        var movement = c.AddComponent<QXRobotPartMovement>();
        setup?.Invoke(movement);
        robot._RobotMovement = movement;
        return movement;
    }

    private static List<WaypointBase> Path(params string[] names) => names.Select(n => (WaypointBase)Wp(n)).ToList();

    [Fact]
    public void A_frame_without_time_moves_nothing_and_leaves_no_NaN()
    {
        var m = Robot(new Vector3(0f, 0f, -20f));
        _host.Step();
        m.SetNewPath(Path("a", "b", "c"));
        m.GoToPathTarget();
        _host.Step(10);
        var before = m.Robot!.Transform.Position;

        GameTime.SetTimeScale(0f);
        _host.Step(5);
        Assert.Equal(before, m.Robot.Transform.Position);
        Assert.True(float.IsFinite(m._CurrentVelocity.X) && float.IsFinite(m._CurrentVelocity.Z));

        GameTime.SetTimeScale(1f);
        _host.Step(30);
        var after = m.Robot.Transform.Position;
        Assert.True(float.IsFinite(after.X) && float.IsFinite(after.Z));
        Assert.True(after.Z > before.Z, "the robot did not go on after the pause");
    }

    // Robot at lateral offset x from the lane line (lane 6 wide): push along x per second of force 1.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2.9f, 0f)]
    [InlineData(3f, 0f)]
    [InlineData(4.5f, -0.25f)]
    [InlineData(-4.5f, 0.25f)]
    public void The_lane_pushes_back_only_beyond_half_its_width_growing_with_the_excess(float offset, float expectedPush)
    {
        var m = Robot(new Vector3(offset, 0f, -15f), setup: s => s._PathOutOfCollisionForce = 1f);
        _host.Step();
        m.SetNewPath(Path("b", "c", "d"));
        var push = m.GetPathOOCVector(1f);
        Assert.Equal(expectedPush, push.X, 4);
        Assert.Equal(0f, push.Z);
    }

    // One neighbour entry of a robot heading +z: the avoidance sum (force 1, one second).
    [Theory]
    [InlineData(true, 3f, 0f, 0f, 1f, -0.91f, 0f)]        // a friend close by on the right, same way: pushed left only
    [InlineData(true, 0f, 0f, 0f, -1f, 0.125f, 0f)]       // same spot, coming the other way: only the keep-right push
    [InlineData(true, 10f, 0f, 0f, -1f, 0f, 0f)]          // exactly at the threshold: nothing
    [InlineData(true, 0f, 0f, 5f, 1f, 0f, -0.75f)]        // a friend ahead going the same way: pushed back, no keep-right
    [InlineData(true, 0f, 0f, 5f, -1f, 0.125f, 0f)]       // a friend ahead coming the other way: no push back, only keep right
    [InlineData(true, 3f, 0f, 4f, -1f, -0.325f, 0f)]      // the same a little to the right: pushed aside, not back
    [InlineData(false, 0f, 0f, -10f, 1f, 0f, 0.5f)]       // an enemy behind within its wider threshold
    [InlineData(false, 15f, 0f, 0f, 1f, 0f, 0f)]          // an enemy beyond it
    public void Avoidance_pushes_away_from_close_robots_and_to_the_right_of_friends_coming_the_other_way(
        bool friend, float x, float y, float z, float otherForwardZ, float expectedX, float expectedZ)
    {
        var m = Robot(Vector3.Zero, setup: s => s._OutOfCollisionForce = 1f);
        var other = Robot(new Vector3(x, y, z), friend ? ETeam.Team1 : ETeam.Team2);
        other._CurrentPathForward = new Vector3(0f, 0f, otherForwardZ);
        _host.Step();
        var v = new Vector3(x, 0f, z);
        var entry = new QXRobot.QXDistantRobotInfo(other.Robot, v, v.LengthSquared());
        (friend ? m.Robot!.FriendlyRobotsInRange : m.Robot!.EnemyRobotsInRange).Add(entry);

        var push = m.UpdateOutOfCollisionVector(1f);
        Assert.Equal(expectedX, push.X, 3);
        Assert.Equal(expectedZ, push.Z, 3);
        Assert.Equal(push, m.RobotOOCVector);
    }

    [Fact]
    public void A_robot_pushed_past_the_ground_stops_at_its_bound_and_keeps_its_height()
    {
        var m = Robot(new Vector3(14f, 2f, 0f), setup: s => s._OutOfCollisionForce = 1000f);
        var enemy = Robot(new Vector3(13f, 2f, 0f), ETeam.Team2);
        _host.Step();
        m.SetNewPath(Path("c", "d"));
        m.GoToPathTarget();
        m.Robot!.EnemyRobotsInRange.Add(new QXRobot.QXDistantRobotInfo(enemy.Robot, new Vector3(-1f, 0f, 0f), 1f));
        _host.Step();
        Assert.Equal(_ground.WorldBoundsMax.X, m.Robot.Transform.Position.X);
        Assert.Equal(2f, m.Robot.Transform.Position.Y, 3);
    }

    // One step on a broken cell (the bottom row is broken below) and one on plain road: the speed cap eases toward the
    // cell's speed by the step's seconds, and a step never counts more than 0.333 s (a game speed of 30 would make it
    // 0.5 s of a 1/60 s frame).
    [Theory]
    [InlineData(1f, true, 1f / 60f)]
    [InlineData(1f, false, 1f / 60f)]
    [InlineData(12f, true, 0.2f)]
    [InlineData(30f, true, 0.333f)]
    [InlineData(30f, false, 0.333f)]
    public void The_speed_cap_eases_toward_the_broken_road_speed_by_the_capped_step(float gameSpeed, bool onBroken, float step)
    {
        var m = Robot(new Vector3(0f, 0f, onBroken ? -20f : 0f), setup: s => s._Acceleration = 0f);
        foreach (var cell in SceneObject.FindObjectsOfType<QXGroundCell>())
            if (cell.Transform.Position.Z < -15f) cell._IsBrokenRoad = true;
        _host.Step();
        m.SetNewPath(Path("c", "d", "e"));
        m.GoToPathTarget();
        m._MaximumSpeed = 4f;
        m._CachedBrokenRoadSpeed = 1f;
        m._CurrentMaximumSpeed = onBroken ? 4f : 1f;
        GameTime.SetTimeScale(gameSpeed);
        _host.Step();
        var expected = onBroken ? 4f + (1f - 4f) * step : 1f + (4f - 1f) * step;
        Assert.Equal(expected, m._CurrentMaximumSpeed, 3);
    }

    [Fact]
    public void A_right_angle_drops_the_lane_smoothing_to_nothing_and_it_recovers_by_a_quarter_a_second()
    {
        var m = Robot(new Vector3(0f, 0f, -5f));
        _host.Step();
        m.SetNewPath(Path("c", "side"));
        Assert.Equal(["b", "c", "side"], Names(m.Path));
        m._PathChangeInterp = 1f;
        m._CurrentPathIndex = 2;
        m.UpdateCurrentPathForwardVec(1f);
        Assert.Equal(0f, m._PathChangeInterp, 5);
        Assert.Equal(Vector3.UnitX, m._CurrentPathForward);
        m.UpdateCurrentPathForwardVec(1f);
        Assert.Equal(0.25f, m._PathChangeInterp, 5);
        m.UpdateCurrentPathForwardVec(2f);
        Assert.Equal(0.75f, m._PathChangeInterp, 5);
        m.UpdateCurrentPathForwardVec(2f);
        Assert.Equal(1f, m._PathChangeInterp, 5);
    }

    // The robot 2 units before b on the road a-b, path b-c-side (c-side turns to +x): the look-ahead point.
    [Theory]
    [InlineData(1f, 0f, -11f)]   // short of the waypoint: on the segment line before it
    [InlineData(4f, 0f, -8f)]    // past b, along b-c
    [InlineData(15f, 3f, 0f)]    // past c, around the corner along c-side
    [InlineData(30f, 10f, 0f)]   // beyond the path's end: its last waypoint
    public void The_look_ahead_point_runs_on_across_the_segments_and_stops_at_the_last_waypoint(float distance, float x, float z)
    {
        var m = Robot(new Vector3(0f, 0f, -12f));
        _host.Step();
        m.SetNewPath(Path("b", "c", "side"));
        Assert.Equal(["a", "b", "c", "side"], Names(m.Path));
        Assert.Same(Wp("b"), m.CurrentPathTarget);
        var p = m.GetPathPoint(distance);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(z, p.Z, 3);
        Assert.Equal(2f, m._CurrentToWPDist, 3);
    }

    [Fact]
    public void A_new_path_starts_on_the_segment_toward_its_first_waypoint()
    {
        // Behind c, between b and c: b goes in front, and the robot already passed b.
        var m = Robot(new Vector3(0f, 0f, -5f));
        _host.Step();
        var path = Path("c", "d", "e");
        m.SetNewPath(path);
        Assert.Equal(["b", "c", "d", "e"], Names(m.Path));
        Assert.Equal(1, m._CurrentPathIndex);
        Assert.Equal(Vector3.UnitZ, m._CurrentPathForward);
        Assert.Same(Wp("c"), m.CurrentPathTarget);
        Assert.Same(Wp("e"), m.FinalPathTarget);
        Assert.False(m.PathTargetReached);

        // A single waypoint: nothing inserted, nothing skipped, the direction kept.
        m._CurrentPathForward = Vector3.UnitX;
        m.SetNewPath(Path("side"));
        Assert.Equal(["side"], Names(m.Path));
        Assert.Equal(0, m._CurrentPathIndex);
        Assert.Equal(Vector3.UnitX, m._CurrentPathForward);
    }

    [Fact]
    public void A_robot_follows_its_path_to_the_end_and_settles_on_the_last_waypoint()
    {
        var m = Robot(new Vector3(0f, 0f, -20f), setup: s =>
        {
            s._MaximumSpeed = 4f;
            s._Acceleration = 4f;
            s._PathingAheadDistance = 6f;
            s._MaxPathPointVecSize = 4f;
        });
        _host.Step();
        m.SetNewPath(Path("a", "b", "c", "d"));
        m.GoToPathTarget();
        Assert.True(_host.RunUntil(() => m.PathTargetReached, 20f));
        Assert.Same(Wp("d"), m.CurrentPathTarget);
        _host.RunFor(3f);
        Assert.True(Vector3.Distance(m.Robot!.Transform.Position, Wp("d").Transform.Position) < 1.5f);

        m.Stop();
        var still = m.Robot.Transform.Position;
        _host.Step(10);
        Assert.Equal(still, m.Robot.Transform.Position);
    }

    [Fact]
    public void A_defending_robot_holds_its_waypoint_and_turns_toward_the_road_at_its_turning_rate()
    {
        var m = Robot(new Vector3(3f, 0f, 2f), setup: s => s._MaximumAngularSpeed = 30f);
        _host.Step();
        m.Robot!._IsDefending = true;
        m.Robot._ToRoadDirection = Vector3.UnitX;
        m.SetNewPath(Path("c"));
        m.GoToPathTarget();
        _host.Step();
        Assert.Equal(Wp("c").Transform.Position, m.Robot.Transform.Position);
        var turned = Mathx.Angle(Quaternion.Identity, m.Robot.Transform.Rotation);
        Assert.InRange(turned, 0.1f, 30f / 60f + 0.05f);
        _host.RunFor(4f);
        Assert.Equal(1f, Vector3.Dot(m.Robot.Transform.Forward, Vector3.UnitX), 3);
        Assert.Equal(Wp("c").Transform.Position, m.Robot.Transform.Position);
    }
}
