using Our.Engine;

namespace Our.Game.Flow.Actions;

/// <summary>
/// Holds the flow for <see cref="_WaitSeconds"/> of the engine's frame time (scaled by the global time scale when
/// <see cref="_ScaledTime"/> is set, unscaled otherwise). The count starts afresh at every activation, so a flow that
/// comes back to the same wait waits its full time again.
/// </summary>
public class SceneFlowActionWait : SceneFlowActionBase
{
    public new const string TAG = "SceneFlowActionWait: ";

    public float _WaitSeconds = 1f;
    public bool _ScaledTime;

    /// <summary>Seconds left in the running wait; taken from <see cref="_WaitSeconds"/> at each activation.</summary>
    [NonCopied] public float _RemainingSeconds;

    protected override void OnActivated()
    {
        base.OnActivated();
        _RemainingSeconds = _WaitSeconds;
    }

    protected override void Tick()
    {
        if (CurrentState != ActionState.Started) return;
        if (_RemainingSeconds < 0f)
        {
            SetState(ActionState.Succeeded);
            return;
        }
        _RemainingSeconds -= _ScaledTime ? Time.DeltaTime : Time.UnscaledDeltaTime;
    }
}
