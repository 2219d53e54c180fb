using Our.Engine;
using Our.Game.Presentation;
using Our.Game.Presentation.Cameras;
using System.Numerics;

namespace Our.Game.Flow.Actions;

/// <summary>
/// Places the rig root of the active camera: its world position and, or, its world rotation (Euler angles in
/// degrees). Without an active camera it moves nothing; it succeeds at once either way.
/// </summary>
public class SceneFlowActionCameraTransform : SceneFlowActionBase
{
    public new const string TAG = "SceneFlowActionCameraTransform: ";

    public bool _UseCameraPosition;
    public Vector3 _CameraPosition = Vector3.Zero;
    public bool _UseCameraRotation;
    public Vector3 _CameraRotation = Vector3.Zero;

    protected override void OnActivated()
    {
        base.OnActivated();
        var rig = SceneController.Get()?.ActiveCamera?.GetMovementController();
        if (rig is not null)
        {
            if (_UseCameraPosition) rig.Transform.Position = _CameraPosition;
            if (_UseCameraRotation) rig.Transform.Rotation = Mathx.Euler(_CameraRotation);
        }
        SetState(ActionState.Succeeded);
    }
}
