using Our.Engine;

namespace Our.Game.Core;

/// <summary>
/// Base of components that only need a throttled update: <see cref="DelayedUpdate"/> runs once the engine's frame
/// time gathered since the last one reaches <see cref="_TickDelaySeconds"/>. The excess is dropped, not carried
/// over, and at most one throttled update runs per frame. The game time scale does not apply.
/// </summary>
public abstract class DelayedTickable : Component
{
    public const string TAG = "DelayedTickable: ";

    public float _TickDelaySeconds = 0.5f;
    public float _CurrentTickDelay;

    public float TickDelaySeconds => _TickDelaySeconds;

    public void SetDelayedUpdateDelay(float delay) => _TickDelaySeconds = delay;

    /// <summary>Derived classes that tick themselves call this base first.</summary>
    protected override void Tick()
    {
        _CurrentTickDelay += Time.DeltaTime;
        if (_CurrentTickDelay >= _TickDelaySeconds)
        {
            _CurrentTickDelay = 0f;
            DelayedUpdate();
        }
    }

    protected virtual void DelayedUpdate() { }
}
