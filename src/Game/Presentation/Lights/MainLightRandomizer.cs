using Our.Engine;

namespace Our.Game.Presentation.Lights;

/// <summary>
/// Flickers the light of the <see cref="LightController"/> on the same object: at random intervals it gives the
/// controller a new random intensity target, eased over the time until the next one.
/// </summary>
public class MainLightRandomizer : Component
{
    public const string TAG = "MainLightRandomizer: ";

    /// <summary>Range of the intensity targets.</summary>
    public float _MinIntensity;
    public float _MaxIntensity;

    /// <summary>Intervals between targets lie between half and the whole of this, in seconds.</summary>
    public float _AvgChangeInterval = 2f;

    /// <summary>The controller on the same object, found at start.</summary>
    public LightController? _LightController;

    protected override void OnBegin()
    {
        _LightController = GetComponent<LightController>();
        Invoke(nameof(SetLightIntensity), GetNextDelay());
    }

    protected override void OnDestroyed()
    {
        CancelInvoke();
        StopAllRoutines();
    }

    /// <summary>A new random interval between half and the whole of <see cref="_AvgChangeInterval"/>.</summary>
    public float GetNextDelay() => _AvgChangeInterval * (0.5f + 0.5f * Rng.Value);

    /// <summary>Gives the controller its next target and schedules the one after it.</summary>
    public void SetLightIntensity()
    {
        var delay = GetNextDelay();
        var target = _MinIntensity + Rng.Value * (_MaxIntensity - _MinIntensity);
        if (_LightController is not null && IsAlive(_LightController))
            _LightController.SetIntensity(target, 1f / delay);
        Invoke(nameof(SetLightIntensity), delay);
    }
}
