using Our.Engine;
using Our.Game.Core;
using Our.Game.Presentation;

namespace Our.Game.Flow.Actions;

/// <summary>
/// Runs the cinematic camera. <c>StartAnim</c> plays the first transition on the cinematic rig (the rig of the
/// scene controller's <see cref="ECameraMode.Cinematic"/> camera, live once that mode is in force) from its start,
/// <see cref="_CameraSpeed"/> times as fast as authored, and succeeds when it finishes; a scene without such a live
/// rig or transition lets the flow go on at once. <c>TrackPlayer</c> and any other value succeed at once.
/// </summary>
public class SceneFlowActionCinematicCamera : SceneFlowActionBase
{
    public new const string TAG = "SceneFlowActionCinematicCamera: ";

    public enum EOperation
    {
        StartAnim = 0,
        TrackPlayer = 1,
    }

    public EOperation _Operation = EOperation.StartAnim;
    public float _CameraSpeed = 2f;

    [NonCopied] public TransitionsBase? _WatchedTransition;

    protected override void OnActivated()
    {
        base.OnActivated();
        if (_Operation != EOperation.StartAnim)
        {
            SetState(ActionState.Succeeded);
            return;
        }

        var rig = SceneController.Get()?.GetCameraForMode(ECameraMode.Cinematic);
        var transition = rig?.GetMovementController()?.SceneObject.GetComponentInChildren<TransitionsBase>() ??
                         rig?.SceneObject.GetComponentInChildren<TransitionsBase>();
        if (transition is null)
        {
            Debug.LogWarning(TAG + "No cinematic camera animation in this scene.");
            SetState(ActionState.Succeeded);
            return;
        }

        _WatchedTransition = transition;
        transition.OnTransitionFinished += OnTransitionEnd;
        transition.SpeedModifier = _CameraSpeed;
        transition.StartTransition(0f, 1f);
    }

    /// <summary>The watched camera transition finished: stop watching it and let the flow go on.</summary>
    public void OnTransitionEnd(TransitionsBase t)
    {
        t.OnTransitionFinished -= OnTransitionEnd;
        if (t != _WatchedTransition) return;
        _WatchedTransition = null;
        SetState(ActionState.Succeeded);
    }

    protected override void OnDeactivated()
    {
        if (_WatchedTransition is not null && IsAlive(_WatchedTransition)) _WatchedTransition.OnTransitionFinished -= OnTransitionEnd;
        _WatchedTransition = null;
        base.OnDeactivated();
    }
}
