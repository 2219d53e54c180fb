using Our.Engine;
using Our.Game.Core;

namespace Our.Game.Flow;

/// <summary>
/// A flow runner: runs the actions on its child objects one at a time, in sibling order, with the actions' jumps
/// after success or failure. One flow runs at a time in the whole application: a runner starts in the first frame
/// in which it is allowed, no flow runs, every flow it waits for has finished and its start condition holds; it
/// runs at most once, because finishing clears its permission.
/// </summary>
public class SceneFlowController : Component
{
    public const string TAG = "SceneFlowController: ";

    private static readonly List<SceneFlowController> _AllFlowControllers = new();
    private static bool _FlowRunning;

    // The runner whose start set the running flag; only its finish clears the flag again.
    private static SceneFlowController? _RunningFlowOwner;

    /// <summary>The flow may start; cleared whenever the flow finishes.</summary>
    public bool _Allow = true;

    /// <summary>The identifier that other flows name when they wait for this one.</summary>
    public string _FlowControllerID = "";

    /// <summary>Identifiers of the flows that must finish before this one may start.</summary>
    public List<string> _PreceedingSceneFlows = new();

    [NonCopied] private SceneFlowActionBase? _CurrentAction;
    [NonCopied] private List<SceneFlowActionBase>? _CachedActions;
    [NonCopied] private bool _Initialized;

    static SceneFlowController()
    {
        Runtime.RegisterStaticReset(() =>
        {
            _AllFlowControllers.Clear();
            _FlowRunning = false;
            _RunningFlowOwner = null;
        });
    }

    /// <summary>A flow is running somewhere in the application.</summary>
    public static bool FlowRunning
    {
        get => _FlowRunning;
        set
        {
            // Setting the value it already has leaves the running runner its right to clear it.
            if (value == _FlowRunning) return;
            _FlowRunning = value;
            _RunningFlowOwner = null;
        }
    }

    /// <summary>Every live runner, in creation order.</summary>
    public static IReadOnlyList<SceneFlowController> AllFlowControllers => _AllFlowControllers;

    /// <summary>The first live runner whose identifier is <paramref name="ID"/>; none when there is none.</summary>
    public static SceneFlowController? GetFlowController(string ID)
    {
        foreach (var fc in _AllFlowControllers)
            if (IsAlive(fc) && fc._FlowControllerID == ID) return fc;
        return null;
    }

    public bool Initialized => _Initialized;

    public SceneFlowActionBase? CurrentAction => _CurrentAction;

    /// <summary>The flow's actions in running order (empty before the first frame).</summary>
    public IReadOnlyList<SceneFlowActionBase> CachedActions => (IReadOnlyList<SceneFlowActionBase>?)_CachedActions ?? Array.Empty<SceneFlowActionBase>();

    // ---- set-up and teardown ----

    protected override void OnCreate()
    {
        _AllFlowControllers.Add(this);
    }

    /// <summary>Builds the list and points at its first action. Overrides call this first.</summary>
    protected override void OnBegin()
    {
        UpdateActionsCache();
        _CurrentAction = GetAction(0);
        _Initialized = true;
    }

    protected override void OnDeactivated()
    {
        _Initialized = false;
        FinishFlow();
    }

    protected override void OnDestroyed()
    {
        _AllFlowControllers.Remove(this);
    }

    // ---- starting ----

    protected sealed override void Tick()
    {
        if (_Allow && !_FlowRunning && _PreceedingSceneFlows.Count == 0 && CheckStartCondition()) StartFlow();
    }

    /// <summary>What a runner adds to the common start rules; derived runners narrow it and call this.</summary>
    public virtual bool CheckStartCondition() => true;

    /// <summary>Marks a flow as running and processes the current action.</summary>
    public bool StartFlow()
    {
        _FlowRunning = true;
        _RunningFlowOwner = this;
        ProcessActionStateChange();
        return true;
    }

    // ---- the action list ----

    /// <summary>
    /// Lists every set-up action on this object and below it (inactive ones included), in the sibling order of
    /// their objects, and numbers them.
    /// </summary>
    public void UpdateActionsCache()
    {
        var found = GetComponentsInChildren<SceneFlowActionBase>(includeInactive: true);
        var list = found
            .Where(a => a.CurrentState != SceneFlowActionBase.ActionState.Disabled)
            .OrderBy(a => a.Transform.SiblingIndex)
            .ToList();
        for (var i = 0; i < list.Count; i++) list[i]._ProcessingIndex = i;
        _CachedActions = list;
    }

    /// <summary>The listed action at <paramref name="index"/>; none outside the list.</summary>
    public SceneFlowActionBase? GetAction(int index)
    {
        if (_CachedActions is null || index < 0 || index >= _CachedActions.Count) return null;
        return _CachedActions[index];
    }

    /// <summary>The action that follows <paramref name="action"/> by its outcome and jump targets.</summary>
    public SceneFlowActionBase? GetNextAction(SceneFlowActionBase? action)
    {
        if (action is null) return null;
        // A jump target that has been destroyed counts as none: the flow goes on in order instead of waiting for it.
        if (action.CurrentState == SceneFlowActionBase.ActionState.Succeeded && IsAlive(action._EnforcedOnSucceededAction))
            return action._EnforcedOnSucceededAction;
        if (action.CurrentState == SceneFlowActionBase.ActionState.Failed && IsAlive(action._EnforcedOnFailedAction))
            return action._EnforcedOnFailedAction;
        var next = GetAction(action._ProcessingIndex + 1);
        if (next is null) Debug.Log(TAG + "No more actions available to process!");
        return next;
    }

    // ---- running ----

    /// <summary>
    /// Moves the flow on from the current action: starts it when it is ready, steps past it when it has reported
    /// (repeatedly), finishes the flow at its end, and otherwise waits.
    /// </summary>
    public void ProcessActionStateChange()
    {
        while (true)
        {
            var current = _CurrentAction;
            // An action destroyed under the flow counts as none, so the flow ends rather than waiting for ever.
            if (!IsAlive(current))
            {
                Debug.Log(TAG + "No action to process. SceneFlow ended.");
                OnFlowFinished();
                FinishFlow();
                return;
            }
            if (current is SceneFlowActionEnd)
            {
                Debug.Log(TAG + "Flow ended.");
                OnFlowFinished();
                FinishFlow();
                return;
            }
            switch (current.CurrentState)
            {
                case SceneFlowActionBase.ActionState.NotInitialized:
                    // The action may report inside its activation; that report is processed re-entrantly.
                    StartAction(current);
                    return;
                case SceneFlowActionBase.ActionState.Succeeded:
                case SceneFlowActionBase.ActionState.Failed:
                    var next = GetNextAction(current);
                    StopAction(current);
                    _CurrentAction = next;
                    continue;
                default:
                    return;
            }
        }
    }

    /// <summary>Reacts to a report of the current action.</summary>
    public virtual void OnActionStateChanged() => ProcessActionStateChange();

    public void StartAction(SceneFlowActionBase action)
    {
        action.OnStateChanged += OnActionStateChanged;
        SetActionActive(action, true);
    }

    public void StopAction(SceneFlowActionBase action)
    {
        action.OnStateChanged -= OnActionStateChanged;
        SetActionActive(action, false);
    }

    /// <summary>Enables or disables the action component, then its object; activation runs its work at once.</summary>
    public void SetActionActive(SceneFlowActionBase action, bool active)
    {
        if (!IsAlive(action)) return;
        action.Enabled = active;
        action.SceneObject.SetActive(active);
    }

    public void DisableAllActions()
    {
        if (_CachedActions is null) return;
        foreach (var action in _CachedActions) SetActionActive(action, false);
    }

    // ---- finishing ----

    /// <summary>
    /// Ends the flow for good: actions off, no current action, no further start, the running flag released when
    /// this runner holds it, and this flow struck from the waiting lists of the other runners. Overrides call this
    /// first.
    /// </summary>
    public virtual void FinishFlow()
    {
        if (_CurrentAction is not null) _CurrentAction.OnStateChanged -= OnActionStateChanged;
        DisableAllActions();
        _CurrentAction = null;
        _Allow = false;
        if (_RunningFlowOwner == this)
        {
            _FlowRunning = false;
            _RunningFlowOwner = null;
        }
        if (!string.IsNullOrEmpty(_FlowControllerID))
        {
            foreach (var fc in _AllFlowControllers.ToArray())
                if (IsAlive(fc)) fc._PreceedingSceneFlows.Remove(_FlowControllerID);
        }
    }

    /// <summary>Runs once at the end of the flow, just before <see cref="FinishFlow"/>; empty here.</summary>
    public virtual void OnFlowFinished()
    {
    }
}
