using System.Numerics;
using Our.Engine;

namespace Our.Game.Presentation.Cameras;

/// <summary>
/// The mover on a camera rig's root. It can follow a node (keeping the rig's offset to it) or only turn toward it;
/// each late tick the rig turns smoothly to look at the node. Subclasses add their own ways of moving the rig.
/// </summary>
public class CameraMovementController : Component
{
    public const string TAG = "CameraMovementController: ";

    /// <summary>The tracking speed that the follow and track calls without a speed use.</summary>
    public const float _DefaultTracingSpeed = 2.0f;

    /// <summary>The node the rig looks at (and follows); none: the rig stays as it is.</summary>
    public Transform? _TrackingObject;

    /// <summary>True: the rig keeps its offset to the node; false: it only turns toward it.</summary>
    public bool _IsFollowing;

    /// <summary>The rig's offset from the node (rig position minus node position).</summary>
    public Vector3 _DistanceVec = Vector3.Zero;

    /// <summary>Turn rate factor.</summary>
    public float _TrackingSpeed = _DefaultTracingSpeed;

    /// <summary>The node's position + its forward x offset.z + its right x offset.x + its up x offset.y.</summary>
    public static Vector3 ComputeCameraPosition(Transform objectTransform, Vector3 offset) =>
        objectTransform.Position
        + objectTransform.Forward * offset.Z
        + objectTransform.Right * offset.X
        + objectTransform.Up * offset.Y;

    // ---- follow ----

    /// <summary>Places the rig at <paramref name="initialDistance"/> in the node's frame and follows it from there.</summary>
    public void FollowObject(SceneObject go, Vector3 initialDistance)
    {
        Transform.Position = ComputeCameraPosition(go.Transform, initialDistance);
        FollowObject(go, _DefaultTracingSpeed);
    }

    /// <summary>Follows <paramref name="go"/> at the rig's current offset.</summary>
    public void FollowObject(SceneObject go) => FollowObject(go, _DefaultTracingSpeed);

    /// <summary>Follows <paramref name="go"/> at the rig's current offset, turning at <paramref name="trackingSpeed"/>.</summary>
    public void FollowObject(SceneObject go, float trackingSpeed)
    {
        _TrackingObject = go.Transform;
        _DistanceVec = Transform.Position - go.Transform.Position;
        _TrackingSpeed = trackingSpeed;
        _IsFollowing = true;
    }

    // ---- track ----

    /// <summary>Places the rig as <see cref="FollowObject(SceneObject, Vector3)"/> does but only looks at the node.</summary>
    public void TrackObject(SceneObject go, Vector3 initialDistance)
    {
        Transform.Position = ComputeCameraPosition(go.Transform, initialDistance);
        TrackObject(go);
    }

    public void TrackObject(SceneObject go, Vector3 initialDistance, float trackingSpeed)
    {
        _TrackingSpeed = trackingSpeed;
        TrackObject(go, initialDistance);
    }

    public void TrackObject(SceneObject go, float trackingSpeed)
    {
        _TrackingSpeed = trackingSpeed;
        TrackObject(go);
    }

    /// <summary>Looks at <paramref name="go"/> from where the rig is; the speed stays.</summary>
    public void TrackObject(SceneObject go)
    {
        _TrackingObject = go.Transform;
        _DistanceVec = Transform.Position - go.Transform.Position;
        _IsFollowing = false;
    }

    public void StopObjectTracking()
    {
        _TrackingObject = null;
        _IsFollowing = false;
    }

    public void SetCameraSpeed(float cameraSpeed) => _TrackingSpeed = cameraSpeed;

    // ---- hooks ----

    protected override void LateTick()
    {
        var node = _TrackingObject;
        if (node is null || !IsAlive(node)) return;
        var target = node.Position;
        if (_IsFollowing) Transform.Position = target + _DistanceVec;
        var look = target - Transform.Position;
        if (look.LengthSquared() < 1e-12f) return;
        var wanted = Mathx.LookRotation(look, Vector3.UnitY);
        Transform.Rotation = Mathx.Slerp(Transform.Rotation, wanted, Engine.Time.SmoothDeltaTime * _TrackingSpeed);
    }
}

/// <summary>The game's plain rig mover: follows and tracks like its base and nothing more.</summary>
public class QXGameplayCameraMovementController : CameraMovementController
{
}
