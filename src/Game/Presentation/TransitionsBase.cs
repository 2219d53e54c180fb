using Our.Engine;
using Our.Game.Core;

namespace Our.Game.Presentation;

/// <summary>
/// Base of every time-driven effect. A transition owns one number, its normalized position, which every frame
/// moves toward a target at the speed of its settings asset. After each step it fires the audio keys the
/// position has reached, lets the effect apply the position (<see cref="UpdateTransition"/>), and once the target
/// is reached exactly it finishes: it stops, restarts when looped, and raises <see cref="OnTransitionFinished"/>.
/// Every start runs one step at once, inside the call, with the current frame's time.
/// </summary>
public class TransitionsBase : Component
{
    public const string TAG = "TransitionsBase: ";

    public delegate void OnTransitionFinishedDelegate(TransitionsBase transition);

    private static readonly OnTransitionFinishedDelegate EmptyFinishedHandler = delegate { };

    // Used when a transition has no settings asset, so that it still runs (linear, speed 1, no sounds).
    // The timings a transition without authored data plays with; one per run.
    private static TransitionsDataBase? _fallbackData;

    static TransitionsBase() => Runtime.RegisterStaticReset(() => _fallbackData = null);

    /// <summary>Raised at every finish; starts with a shared empty handler, so it is raised without a test.</summary>
    public event OnTransitionFinishedDelegate? OnTransitionFinished = EmptyFinishedHandler;

    /// <summary>Every activation of the component starts the transition from 0 to 1.</summary>
    public bool _PlayOnActivated;

    /// <summary>A finished run restarts from 0.</summary>
    public bool _Looped;

    public bool _IsInTransition;

    public TransitionsDataBase? _Data;

    /// <summary>The current position; not limited to 0..1.</summary>
    public float _NormalizedPosition;

    public float _DesiredTransitionPosition = 1f;

    /// <summary>Speed while fast-forwarding, in position units per second (not a factor).</summary>
    public float _FastForwardSpeedCoeff = 4f;

    public float _CurrentSpeed = 1f;

    /// <summary>Factor on the asset's speed.</summary>
    public float _SpeedModifier = 1f;

    /// <summary>Seconds between a start and the first movement.</summary>
    public float _InitialDelay;

    /// <summary>Delay left in the current run; counted down at every step, may go below 0.</summary>
    public float _InitialDelayInternal;

    /// <summary>While the delay runs, apply the unmoved position every frame instead of doing nothing.</summary>
    public bool _BusyWaitingForDelay;

    public bool _TransitionStopped;

    /// <summary>Index of the next audio key to fire.</summary>
    public int _LastAudioKeyIndex;

    // True while a looped run restarts itself from its finish.
    [NonCopied] private bool _restartingLoop;

    // ---- properties ----

    public float NormalizedPosition => _NormalizedPosition;

    public float GetTransitionPosition() => _NormalizedPosition;

    public bool IsInTransition => _IsInTransition;

    public bool Looped
    {
        get => _Looped;
        set => _Looped = value;
    }

    public bool AllowAnimationInterruption => Data._AllowAnimationInterruption;

    public float InitialDelay => _InitialDelay;

    public float SpeedModifier
    {
        get => _SpeedModifier;
        set
        {
            _SpeedModifier = value;
            _CurrentSpeed = BaseSpeed;
        }
    }

    /// <summary>Seconds for one position unit; lasts until the next finish.</summary>
    public float Duration
    {
        set => _CurrentSpeed = 1f / value;
    }

    public AnimationCurve MoveFunction => Data._MoveFunction;

    /// <summary>The target position of the current (or last) run.</summary>
    public float DesiredTransitionPosition => _DesiredTransitionPosition;

    protected TransitionsDataBase Data => _Data ?? (_fallbackData ??= new TransitionsDataBase());

    private float BaseSpeed => Data._TransitionSpeed * _SpeedModifier;

    /// <summary>The settings curve at the current position.</summary>
    protected float EvaluateCurve() => MoveFunction.Evaluate(_NormalizedPosition);

    // ---- starting ----

    /// <summary>
    /// Runs toward <paramref name="positionTo"/>. Unless a run is in progress and its asset disallows interruption,
    /// the position first jumps to <paramref name="positionFrom"/> and the start delay is re-armed.
    /// </summary>
    public void StartTransition(float positionFrom, float positionTo)
    {
        _DesiredTransitionPosition = positionTo;
        if (AllowAnimationInterruption || !_IsInTransition)
        {
            _NormalizedPosition = positionFrom;
            _InitialDelayInternal = _InitialDelay;
        }
        StartTransitionInternal();
    }

    public void StartTransition(float endPosition) => StartTransition(0f, endPosition);

    /// <summary>Turns the effect toward a new target from where it stands: no jump, no new delay.</summary>
    public void ContinueTransition(float endPosition)
    {
        _DesiredTransitionPosition = endPosition;
        StartTransitionInternal();
    }

    public void ContinueTransitionClamped(float endPosition) => ContinueTransition(Mathx.Clamp01(endPosition));

    /// <summary>Marks the run as going, enables the component and takes the first step at once.</summary>
    public virtual void StartTransitionInternal()
    {
        _IsInTransition = true;
        _TransitionStopped = false;
        _LastAudioKeyIndex = 0;
        Enabled = true;
        Step(deferFinish: _restartingLoop);
    }

    public virtual void ResetTransition() => StartTransition(0f, 0f);

    /// <summary>From 0 again, with the delay re-armed, toward the same target.</summary>
    public virtual void RestartTransition()
    {
        _NormalizedPosition = 0f;
        _InitialDelayInternal = _InitialDelay;
        StartTransitionInternal();
    }

    /// <summary>Holds the run where it is; any start or continue resumes it.</summary>
    public void PauseTransition() => _TransitionStopped = true;

    /// <summary>Finishes the run at the current position.</summary>
    public void StopTransition() => FinishTransition();

    /// <summary>Runs at <see cref="_FastForwardSpeedCoeff"/> until the run finishes.</summary>
    public void FastForwardTransition() => _CurrentSpeed = _FastForwardSpeedCoeff;

    /// <summary>Takes effect at the next start that re-arms the delay.</summary>
    public void SetInitialDelay(float delay) => _InitialDelay = delay;

    public void SetInitialDelay(float delay, bool busyWaiting)
    {
        _InitialDelay = delay;
        _BusyWaitingForDelay = busyWaiting;
    }

    public bool ErrorsDetected() => false;

    // ---- the effect's side ----

    /// <summary>Applies the current position to the effect's target; the base applies nothing.</summary>
    public virtual void UpdateTransition() { }

    /// <summary>Runs in every finish, after a looped restart and before the finish event.</summary>
    public virtual void OnTransitionFinishedInternal() { }

    // ---- the step ----

    protected sealed override void Tick() => Step(deferFinish: false);

    /// <summary>
    /// One step. With <paramref name="deferFinish"/> (the first step of a looped restart) a step that would reach
    /// the target is left for the next frame, so a loop finishes at most once per step instead of finishing again
    /// inside its own restart.
    /// </summary>
    private void Step(bool deferFinish)
    {
        if (_TransitionStopped) return;
        var dt = Time.DeltaTime;
        var delayLeft = _InitialDelayInternal - dt;
        float step;
        if (delayLeft > 0f)
        {
            if (!_BusyWaitingForDelay)
            {
                _InitialDelayInternal = delayLeft;
                return;
            }
            step = 0f;
        }
        else
        {
            step = dt * _CurrentSpeed;
        }

        var target = _DesiredTransitionPosition;
        var next = target > _NormalizedPosition
            ? Math.Min(_NormalizedPosition + step, target)
            : Math.Max(_NormalizedPosition - step, target);
        if (deferFinish && next == target) return;

        _InitialDelayInternal = delayLeft;
        _NormalizedPosition = next;
        PlayAudioKeys();
        UpdateTransition();
        if (_NormalizedPosition == _DesiredTransitionPosition) FinishTransition();
    }

    /// <summary>Fires, in order, every key from the stored index on that the position has reached.</summary>
    public virtual void PlayAudioKeys()
    {
        var keys = Data._AudioKeys;
        var i = _LastAudioKeyIndex;
        while (i < keys.Count && _NormalizedPosition >= keys[i]._RelativePos)
        {
            var key = keys[i];
            var audio = AudioController.Get();
            if (audio is not null)
            {
                if (key._3DSound) audio.PlaySound3D(key._AudioName, Transform);
                else audio.PlaySound(key._AudioName);
            }
            i++;
            _LastAudioKeyIndex = i;
        }
    }

    /// <summary>Stops, restarts when looped (otherwise disables the component), then the hook and the event.</summary>
    public virtual void FinishTransition()
    {
        _TransitionStopped = true;
        _IsInTransition = false;
        _CurrentSpeed = BaseSpeed;
        if (_Looped)
        {
            var outer = _restartingLoop;
            _restartingLoop = true;
            try
            {
                RestartTransition();
            }
            finally
            {
                _restartingLoop = outer;
            }
        }
        else
        {
            Enabled = false;
        }
        OnTransitionFinishedInternal();
        OnTransitionFinished?.Invoke(this);
    }

    // ---- hooks ----

    protected override void OnCreate()
    {
        if (_Data is null) Debug.LogError("No data set for UI transition: " + SceneObject.Name);
        _NormalizedPosition = 0f;
        _TransitionStopped = true;
        _CurrentSpeed = BaseSpeed;
    }

    protected override void OnActivated()
    {
        if (_PlayOnActivated) StartTransition(0f, 1f);
    }

    protected override void OnDestroyed()
    {
        OnTransitionFinished = null;
    }

    // ---- authoring aids ----

    public void InitTransitionEditor()
    {
        OnCreate();
        OnActivated();
    }

    public void UpdateTransitionEditor(float val)
    {
        _NormalizedPosition = val;
        UpdateTransition();
    }
}
