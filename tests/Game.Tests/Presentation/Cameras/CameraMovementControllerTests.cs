/*
 * Checks the mover that turns a camera rig toward a node and, when following, also keeps its
 * distance from it. The tests build a bare rig and a node without a scene controller, call one of
 * the follow or track overloads, and then step the host so that the mover updates. Expected
 * rotations come from a look-at computed on the spot, and progress is measured as the angle still
 * left to turn.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.Presentation.Cameras;
using Our.Fixtures;

namespace Our.Tests.Presentation.Cameras;

public class CameraMovementControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static CameraMovementController Mover(Vector3 position)
    {
        var o = new SceneObject("rig");
        o.Transform.Position = position;
        return o.AddComponent<CameraMovementController>();
    }

    private static SceneObject Node(Vector3 position, float yawDegrees = 0f)
    {
        var o = new SceneObject("node");
        o.Transform.Position = position;
        o.Transform.LocalEulerAngles = new Vector3(0f, yawDegrees, 0f);
        return o;
    }

    /// <summary>
    /// Uses the positions of the moment, so it has to be computed again after the rig or the node
    /// has moved.
    /// </summary>
    private static Quaternion LookAt(CameraMovementController m, SceneObject node) =>
        Mathx.LookRotation(node.Transform.Position - m.Transform.Position, Vector3.UnitY);

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void The_camera_position_is_the_offset_in_the_nodes_own_frame()
    {
        // Turned a quarter to the right, the node looks along +x and its right is -z.
        var node = Node(new Vector3(1f, 0f, 0f), yawDegrees: 90f);
        // The offset's 3 forward becomes +3 in x, its 1 to the right becomes -1 in z and its 2 up
        // stays: (1 + 3, 2, -1).
        AssertNear(new Vector3(4f, 2f, -1f), CameraMovementController.ComputeCameraPosition(node.Transform, new Vector3(1f, 2f, 3f)));
    }

    /// <summary>
    /// A follow without a speed sets it to 2, while a track without one keeps what was there. The
    /// starting 5 differs from 2 and 3, so the outcomes can't be confused.
    /// </summary>
    public static TheoryData<string, bool, float, bool> Calls => new()
    {
        // call, following, speed afterwards (was 5), rig placed by the offset
        { "follow at offset", true, 2f, true },
        { "follow", true, 2f, false },
        { "follow at speed 3", true, 3f, false },
        { "track at offset", false, 5f, true },
        { "track at offset at speed 3", false, 3f, true },
        { "track at speed 3", false, 3f, false },
        { "track", false, 5f, false },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Follow_and_track_set_the_node_the_offset_the_mode_and_the_speed(string call, bool following, float speed, bool placed)
    {
        var start = new Vector3(0f, 5f, -5f);
        var m = Mover(start);
        m._TrackingSpeed = 5f;
        var node = Node(new Vector3(2f, 0f, 0f));
        var offset = new Vector3(0f, 3f, -4f);
        switch (call)
        {
            case "follow at offset": m.FollowObject(node, offset); break;
            case "follow": m.FollowObject(node); break;
            case "follow at speed 3": m.FollowObject(node, 3f); break;
            case "track at offset": m.TrackObject(node, offset); break;
            case "track at offset at speed 3": m.TrackObject(node, offset, 3f); break;
            case "track at speed 3": m.TrackObject(node, 3f); break;
            case "track": m.TrackObject(node); break;
        }

        // With an offset the rig jumps to (2, 0, 0) + (0, 3, -4) = (2, 3, -4) during the call.
        // Without one it stays, and the stored distance is where it stands: (0, 5, -5) - (2, 0, 0)
        // = (-2, 5, -5).
        var at = placed ? new Vector3(2f, 3f, -4f) : start;
        AssertNear(at, m.Transform.Position);
        Assert.Same(node.Transform, m._TrackingObject);
        Assert.Equal(following, m._IsFollowing);
        Assert.Equal(speed, m._TrackingSpeed);
        AssertNear(at - node.Transform.Position, m._DistanceVec);

        // The node moves: a following rig keeps its offset, a tracking one stays; both turn toward the node.
        node.Transform.Position += new Vector3(10f, 0f, 0f);
        // Taken after the node has moved but before the step, so that the comparison shows the
        // turn made by a single frame.
        var before = CameraTestRig.AngleDegrees(m.Transform.Rotation, LookAt(m, node));
        _host.Step();
        AssertNear(following ? node.Transform.Position + m._DistanceVec : at, m.Transform.Position);
        var after = CameraTestRig.AngleDegrees(m.Transform.Rotation, LookAt(m, node));
        Assert.True(after < before, $"turned from {before} to {after}");
        // The turn slows down as it nears the node and so is checked with a margin. Even at the
        // lowest speed, 2, a frame leaves 29/30 of the angle, and 240 frames leave about 0.03
        // percent.
        _host.Step(240);
        Assert.True(CameraTestRig.AngleDegrees(m.Transform.Rotation, LookAt(m, node)) < 0.5f);
    }

    [Fact]
    public void The_turn_per_frame_is_the_smoothed_frame_time_times_the_speed_and_stopping_freezes_the_rig()
    {
        var m = Mover(Vector3.Zero);
        var node = Node(new Vector3(10f, 0f, 0f));
        m.TrackObject(node, 6f);
        // The covered fraction is 0.1, so about 81 of the 90 degrees remain after this frame.
        _host.Step();
        // From looking along +z toward +x: 90 degrees, of which the fraction 6 x 1/60 is covered.
        Assert.Equal(90f * (1f - 6f * Time.SmoothDeltaTime), CameraTestRig.AngleDegrees(m.Transform.Rotation, LookAt(m, node)), 1);

        m.StopObjectTracking();
        Assert.Null(m._TrackingObject);
        Assert.False(m._IsFollowing);
        var frozen = m.Transform.Rotation;
        // Moving the node behind the rig would cause a clear turn if the rig still held on to it.
        node.Transform.Position = new Vector3(0f, 0f, -10f);
        _host.Step(5);
        Assert.Equal(frozen, m.Transform.Rotation);

        m.SetCameraSpeed(0f);
        // The speed of 0 is passed along because a follow without a speed would set it back to 2.
        // A fraction of 0 then leaves the rotation exactly as it was.
        m.FollowObject(node, 0f);
        var still = m.Transform.Rotation;
        _host.Step(3);
        Assert.Equal(still, m.Transform.Rotation);
    }

    [Fact]
    public void A_destroyed_node_stops_the_rig_without_errors()
    {
        var m = Mover(Vector3.Zero);
        var node = Node(new Vector3(0f, 0f, 10f));
        m.FollowObject(node);
        // The node goes without StopObjectTracking being called, so the mover itself must cope
        // with a target that no longer exists.
        SceneObject.DestroyImmediate(node);
        var p = m.Transform.Position;
        _host.Step(3);
        Assert.Equal(p, m.Transform.Position);
        // Standing still is not proof enough, as the rig could also stay put because its update
        // failed; hence the look at the log.
        Assert.DoesNotContain(_host.LogCapture.Lines, l => l.Level == LogLevel.Exception);
    }
}
