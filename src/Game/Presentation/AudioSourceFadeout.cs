using Our.Engine;

namespace Our.Game.Presentation;

/// <summary>
/// Fades the volume of the sound source on its object linearly to a target over a time counted in the engine's
/// scaled frame time, then runs a one-shot callback. The audio service puts one on the music source.
/// </summary>
public class AudioSourceFadeout : Component
{
    public const string TAG = "AudioSourceFadeout: ";

    /// <summary>Called when a fade ends, with the fader and the volume reached.</summary>
    public delegate void OnPlaybackStateUpdated(AudioSourceFadeout fadeout, float currentVolume);

    [NonCopied] public AudioSourceController? _CachedController;

    public float _DurationSinceStart;

    public float _FadeoutDuration = 1f;

    public float _StartVolume = 1f;

    public float _TargetVolume = 1f;

    [NonCopied] public OnPlaybackStateUpdated? _Callback;

    /// <summary>True while a fade with a callback runs.</summary>
    public bool IsFading => _Callback is not null;

    public AudioSourceController? GetCourceController() => _CachedController;

    /// <summary>Starts a fade from the current volume; ignored while an earlier fade's callback is pending.</summary>
    public void SetVolume(float volume, float duration, OnPlaybackStateUpdated? callback)
    {
        if (_Callback is not null) return;
        _StartVolume = _CachedController?.GetVolume() ?? 0f;
        _TargetVolume = volume;
        _FadeoutDuration = duration;
        _DurationSinceStart = 0f;
        _Callback = callback;
        Enabled = true;
    }

    /// <summary>Drops a running fade without its callback (the source is no longer faded by it).</summary>
    public void CancelFade()
    {
        _Callback = null;
        _DurationSinceStart = 0f;
        Enabled = false;
    }

    protected override void OnCreate()
    {
        _CachedController = GetComponent<AudioSourceController>();
        Enabled = false;
    }

    protected override void Tick()
    {
        _DurationSinceStart += Time.DeltaTime;
        var progress = _FadeoutDuration > 0f ? _DurationSinceStart / _FadeoutDuration : 1f;
        var volume = _StartVolume + (_TargetVolume - _StartVolume) * Mathx.Clamp01(progress);
        _CachedController?.SetVolume(volume);
        if (progress < 1f) return;
        Enabled = false;
        var callback = _Callback;
        if (callback is null) return;
        _Callback = null;
        callback(this, volume);
    }
}
