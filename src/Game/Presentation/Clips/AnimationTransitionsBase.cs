using Our.Engine;
using Our.Engine.Animation;
using Our.Game.Core;

namespace Our.Game.Presentation.Clips;

/// <summary>
/// Plays one clip of the object's clip player by index for the clip's length at <see cref="_AnimSpeed"/> and
/// reports the end through one-shot callbacks. The end is decided by the time counted here (engine frame time),
/// not by the player. While idle both this component and the player are disabled.
/// </summary>
public class AnimationTransitionsBase : Component
{
    public const string TAG = "AnimationTransitionsBase: ";

    public delegate void OnAnimationEndedDelegate(AnimationTransitionsBase transition, int animIndex);

    /// <summary>Playback speed of every clip started.</summary>
    public float _AnimSpeed = 1f;

    [NonCopied] public Animation? _Animation;

    /// <summary>End callbacks of the current clip; dropped before they run.</summary>
    [NonCopied] public OnAnimationEndedDelegate? _OnAnimationEnded;

    /// <summary>Index of the clip playing, -1 for none.</summary>
    public int _AnimationPlaying = -1;

    /// <summary>Seconds left of the current clip.</summary>
    public float _TimeToAnimEnd = -1f;

    /// <summary>Clip names by index, in the player's order.</summary>
    public List<string> _IndexToName = new();

    public bool IsPlaying => _AnimationPlaying >= 0;

    public int AnimationPlaying => _AnimationPlaying;

    protected override void OnCreate()
    {
        _Animation = GetComponent<Animation>();
        _IndexToName.Clear();
        if (_Animation is not null)
        {
            _IndexToName.AddRange(_Animation.ClipNames);
            _Animation.Enabled = false;
        }
        Enabled = false;
        OnActivated();
    }

    protected override void OnActivated()
    {
        if (_AnimationPlaying >= 0)
        {
            if (_Animation is not null) _Animation.Enabled = true;
        }
        else
        {
            if (_Animation is not null) _Animation.Enabled = false;
            _OnAnimationEnded = null;
        }
    }

    protected override void OnDeactivated()
    {
        if (_Animation is not null) _Animation.Enabled = false;
    }

    protected override void Tick()
    {
        _TimeToAnimEnd -= Time.DeltaTime;
        if (_TimeToAnimEnd <= 0f) ForceStopTransition();
    }

    public void StartTransition(int animIndex) => StartTransition(animIndex, null);

    /// <summary>
    /// Plays clip <paramref name="animIndex"/>; a clip already playing is stopped first and its callbacks run.
    /// <paramref name="callback"/> runs once when the new clip ends or is stopped.
    /// </summary>
    public void StartTransition(int animIndex, OnAnimationEndedDelegate? callback)
    {
        if (_AnimationPlaying >= 0) ForceStopTransition();
        if (_Animation is null || animIndex < 0 || animIndex >= _IndexToName.Count)
        {
            Debug.LogError(TAG + "No clip with index " + animIndex + " on " + SceneObject.Name);
            return;
        }

        Enabled = true;
        var name = _IndexToName[animIndex];
        _AnimationPlaying = animIndex;

        var state = _Animation[name];
        var length = 0f;
        if (state is not null)
        {
            state.Speed = _AnimSpeed;
            length = state.Length;
        }
        _TimeToAnimEnd = length / _AnimSpeed;

        _Animation.Enabled = true;
        _Animation.Play(name);
        _OnAnimationEnded += callback;
    }

    /// <summary>Stops the clip at once and runs its end callbacks with the index that was playing.</summary>
    public void ForceStopTransition()
    {
        var callbacks = _OnAnimationEnded;
        var index = _AnimationPlaying;

        _Animation?.Stop();
        _AnimationPlaying = -1;
        _TimeToAnimEnd = -1f;
        if (_Animation is not null) _Animation.Enabled = false;
        _OnAnimationEnded = null;
        Enabled = false;

        callbacks?.Invoke(this, index);
    }
}
