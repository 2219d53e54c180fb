using Our.Engine;

namespace Our;

/// <summary>
/// Plays a group of transitions together: every transition registered under <see cref="_TransitionsID"/> in the
/// registry of the controller's own object. It has no finish event of its own; callers subscribe to the members.
/// </summary>
public class TransitionsController : Component
{
    public const string TAG = "TransitionsController: ";

    [RequiredComponentID(typeof(TransitionsBase))]
    public string _TransitionsID = "controlled_transition";

    /// <summary>The members, in registry order.</summary>
    public List<TransitionsBase> _Transitions = new();

    public IReadOnlyList<TransitionsBase> Transitions => _Transitions;

    protected override void OnCreate()
    {
        _Transitions = RequiredComponentsWithID.GetRegisteredComponents<TransitionsBase>(this, _TransitionsID);
    }

    public void StartTransition(float positionFrom, float positionTo)
    {
        foreach (var t in _Transitions) t.StartTransition(positionFrom, positionTo);
    }

    public void StartTransition(float endPosition)
    {
        foreach (var t in _Transitions) t.StartTransition(endPosition);
    }

    public void ContinueTransition(float endPosition)
    {
        foreach (var t in _Transitions) t.ContinueTransition(endPosition);
    }

    public void ContinueTransitionClamped(float endPosition)
    {
        foreach (var t in _Transitions) t.ContinueTransitionClamped(endPosition);
    }

    public virtual void ResetTransition() => StartTransition(0f, 0f);

    public virtual void RestartTransition()
    {
        foreach (var t in _Transitions) t.RestartTransition();
    }

    public void SetInitialDelay(float delay, bool busyWaiting)
    {
        foreach (var t in _Transitions) t.SetInitialDelay(delay, busyWaiting);
    }

    public void SetInitialDelay(float delay)
    {
        foreach (var t in _Transitions) t.SetInitialDelay(delay);
    }
}
