using Our.Engine;

namespace Our.Game.Flow;

/// <summary>
/// One step of a scene flow. An action sits on an object of its own below its runner; it is set up when its
/// object first comes alive in the scene (and then switches that object off), and runs each time its runner
/// enables it. It reports its outcome through <see cref="SetState"/>, at once inside <see cref="OnActivated"/>,
/// in a later <c>Tick</c> or from a callback; until it reports, its flow waits.
/// </summary>
public class SceneFlowActionBase : Component
{
    public const string TAG = "SceneFlowActionBase: ";

    public enum ActionState
    {
        /// <summary>Never set up (its creation hook did not run); a runner does not list it.</summary>
        Disabled = 0,

        /// <summary>Ready to run, or stopped.</summary>
        NotInitialized = 1,

        /// <summary>Running; the runner waits for a report.</summary>
        Started = 2,

        Succeeded = 3,
        Failed = 4,
    }

    public delegate void OnSceneFlowActionStateChangedDelegate();

    private static readonly OnSceneFlowActionStateChangedDelegate EmptyHandler = delegate { };

    /// <summary>Where the flow goes after a success; none: the next action in order.</summary>
    public SceneFlowActionBase? _EnforcedOnSucceededAction;

    /// <summary>Where the flow goes after a failure; none: the next action in order, as after a success.</summary>
    public SceneFlowActionBase? _EnforcedOnFailedAction;

    [NonCopied] public ActionState _CurrentState = ActionState.Disabled;

    /// <summary>Position in the runner's list; set when the runner builds its list.</summary>
    [NonCopied] public int _ProcessingIndex = -1;

    /// <summary>Raised by every <see cref="SetState"/>; starts with an empty handler.</summary>
    public event OnSceneFlowActionStateChangedDelegate OnStateChanged = EmptyHandler;

    public SceneFlowActionBase? EnforcedOnSucceededAction
    {
        get => _EnforcedOnSucceededAction;
        set => _EnforcedOnSucceededAction = value;
    }

    public SceneFlowActionBase? EnforcedOnFailedAction
    {
        get => _EnforcedOnFailedAction;
        set => _EnforcedOnFailedAction = value;
    }

    public ActionState CurrentState => _CurrentState;

    /// <summary>Stores the state, then raises <see cref="OnStateChanged"/>.</summary>
    public virtual void SetState(ActionState state)
    {
        _CurrentState = state;
        OnStateChanged();
    }

    /// <summary>Ready to run; the action waits switched off until its runner enables it.</summary>
    protected override void OnCreate()
    {
        _CurrentState = ActionState.NotInitialized;
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// The runner enabled the action. Overrides run this first, then start their work.
    /// </summary>
    protected override void OnActivated()
    {
        _CurrentState = ActionState.Started;
    }

    /// <summary>The runner stopped the action. Overrides end by running this.</summary>
    protected override void OnDeactivated()
    {
        _CurrentState = ActionState.NotInitialized;
    }

    protected override void OnDestroyed()
    {
        OnStateChanged = EmptyHandler;
    }
}

/// <summary>Marks the end of a flow: a runner that reaches it finishes without activating it.</summary>
public class SceneFlowActionEnd : SceneFlowActionBase
{
}
