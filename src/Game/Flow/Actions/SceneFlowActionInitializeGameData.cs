using Our.Engine;
using Our.Game.Model;

namespace Our.Game.Flow.Actions;

/// <summary>
/// Loads the player's progress (<see cref="GameController.LoadGameData"/>) once the shorter of its two delays has
/// passed in real time, then lets the flow go on. The delays are counted down once per scene: a later activation finds
/// them run out and loads in its first tick.
/// </summary>
public class SceneFlowActionInitializeGameData : SceneFlowActionBase
{
    public new const string TAG = "SceneFlowActionInitializeGameData: ";

    public float _MinimumWaitDelay = 1.5f;
    public float _MaximumWaitDelay = 2f;

    [NonCopied] public float _RemainingMinimumDelay;
    [NonCopied] public float _RemainingMaximumDelay;

    protected override void OnCreate()
    {
        base.OnCreate();
        _RemainingMinimumDelay = _MinimumWaitDelay;
        _RemainingMaximumDelay = _MaximumWaitDelay;
    }

    protected override void Tick()
    {
        if (CurrentState != ActionState.Started) return;
        if (_RemainingMaximumDelay < 0f || _RemainingMinimumDelay < 0f)
        {
            GameController.Get()?.LoadGameData();
            SetState(ActionState.Succeeded);
            return;
        }
        var dt = Time.UnscaledDeltaTime;
        _RemainingMinimumDelay -= dt;
        _RemainingMaximumDelay -= dt;
    }
}
