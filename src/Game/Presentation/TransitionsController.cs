using Our.Engine;
using Our.Game.Core;

namespace Our.Game.Presentation;

/// <summary>
/// Plays a group of transitions together: every transition registered under <see cref="_TransitionsID"/> in the
/// registry of the controller's own object. It has no finish event of its own; callers subscribe to the members.
/// </summary>
public class TransitionsController : Component
{
    public const string TAG = "TransitionsController: ";

    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_Transitions))]
    public string _TransitionsID = "controlled_transition";

    /// <summary>The members, in registry order.</summary>
    public List<TransitionsBase> _Transitions = new();

    public IReadOnlyList<TransitionsBase> Transitions => _Transitions;

    [NonCopied] private bool _begun;
    [NonCopied] private (float From, float To)? _pendingStart;

    /// <summary>
    /// Starts the group now when it has begun; otherwise (its members may not even be created yet) when it begins.
    /// A deactivation before that drops the start.
    /// </summary>
    public void StartTransitionWhenReady(float positionFrom, float positionTo)
    {
        if (_begun) StartTransition(positionFrom, positionTo);
        else _pendingStart = (positionFrom, positionTo);
    }

    protected override void OnBegin()
    {
        _begun = true;
        if (_pendingStart is not { } start) return;
        _pendingStart = null;
        StartTransition(start.From, start.To);
    }

    protected override void OnDeactivated() => _pendingStart = null;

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
