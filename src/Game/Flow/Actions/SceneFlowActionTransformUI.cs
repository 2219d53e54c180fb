using System.Numerics;
using Our.Engine;
using Our.Engine.UI;

namespace Our.Game.Flow.Actions;

/// <summary>
/// Slides a UI element by an offset from where it stands, at once or linearly over a time in unscaled seconds.
/// The elapsed time is kept for the action's life: a second run in the same scene finishes in its first frame,
/// placing the element at its new end position.
/// </summary>
public class SceneFlowActionTransformUI : SceneFlowActionBase
{
    public new const string TAG = "SceneFlowActionTransformUI: ";

    public enum EOperation
    {
        InstantMovement = 0,
        SmoothMovement = 1,
    }

    public EOperation _Operation = EOperation.SmoothMovement;
    public RectTransform? _UITransform;
    public Vector3 _MovementOffset = Vector3.Zero;
    public float _SmoothMovementTime = 1f;

    [NonCopied] public float _CurrentSmoothMovementTime;
    [NonCopied] public Vector3 _OriginalPosition;
    [NonCopied] public Vector3 _FinalPosition;

    // Set while a smooth slide is under way.
    [NonCopied] private bool _Moving;

    protected override void OnActivated()
    {
        base.OnActivated();
        _Moving = false;
        if (!IsAlive(_UITransform) || _MovementOffset.Length() == 0f)
        {
            SetState(ActionState.Succeeded);
            return;
        }
        _OriginalPosition = _UITransform.AnchoredPosition3D;
        _FinalPosition = _OriginalPosition + _MovementOffset;
        if (_Operation == EOperation.InstantMovement)
        {
            _UITransform.AnchoredPosition3D = _FinalPosition;
            SetState(ActionState.Succeeded);
            return;
        }
        _Moving = true;
    }

    protected override void Tick()
    {
        if (!_Moving || CurrentState != ActionState.Started) return;
        if (!IsAlive(_UITransform))
        {
            // The element went away under the slide: nothing left to move.
            _Moving = false;
            SetState(ActionState.Succeeded);
            return;
        }
        _CurrentSmoothMovementTime += Time.UnscaledDeltaTime;
        if (_SmoothMovementTime <= _CurrentSmoothMovementTime)
        {
            _CurrentSmoothMovementTime = _SmoothMovementTime;
            _UITransform.AnchoredPosition3D = _FinalPosition;
            _Moving = false;
            SetState(ActionState.Succeeded);
            return;
        }
        _UITransform.AnchoredPosition3D = Vector3.Lerp(_OriginalPosition, _FinalPosition, _CurrentSmoothMovementTime / _SmoothMovementTime);
    }

    protected override void OnDeactivated()
    {
        _Moving = false;
        base.OnDeactivated();
    }
}
