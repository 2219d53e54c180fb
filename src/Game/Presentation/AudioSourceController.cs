using Our.Engine;
using Our.Engine.Audio;
using Our.Game.Core;

namespace Our.Game.Presentation;

/// <summary>
/// One pooled sound: the engine source on the same object, started from a bank entry. It stops itself when its
/// clip or its looping time is over (a delayed call of <see cref="StopPlayback"/>) and goes back to the audio
/// service's pool; the end of a level load stops it too unless it is marked to play through level transitions.
/// </summary>
public class AudioSourceController : Component
{
    public const string TAG = "AudioSourceController: ";

    [NonCopied] public AudioSource? _AudioSource;

    /// <summary>The entry's volume at the last start.</summary>
    public float _OriginalVolume = 1f;

    /// <summary>The source survives the end of a level load (the music source).</summary>
    public bool _PlayDuringLevelTransitions;

    [NonCopied] private App.OnLevelLoadDelegate? _levelLoadHandler;

    public AudioSource? Source => _AudioSource;

    public bool PlayDuringLevelTransitions
    {
        get => _PlayDuringLevelTransitions;
        set => _PlayDuringLevelTransitions = value;
    }

    /// <summary>True while the source's object is active (taken from the pool) and its clip plays.</summary>
    public bool IsPlaying => _AudioSource is not null && _AudioSource.IsPlaying;

    protected override void OnCreate()
    {
        _AudioSource = GetComponent<AudioSource>();
        if (_AudioSource is not null)
        {
            _AudioSource.RolloffMode = AudioRolloff.Linear;
            _AudioSource.PlayOnActivate = false;
        }
        _levelLoadHandler = OnLevelLoad;
        App.OnLevelLoadEnd += _levelLoadHandler;
    }

    protected override void OnDestroyed()
    {
        if (_levelLoadHandler is not null) App.OnLevelLoadEnd -= _levelLoadHandler;
        _levelLoadHandler = null;
        CancelInvoke();
    }

    /// <summary>Starts the entry: clip, volume, looping and the scheduled stop, then 3D or 2D settings, then play.</summary>
    public void StartPlayback(AudioDataBank.AudioDataBankPair data, bool allow3D)
    {
        SceneObject.SetActive(true);
        var source = _AudioSource;
        if (source is null) return;
        source.Clip = data._AudioClip;
        source.Volume = data._Volume;
        _OriginalVolume = data._Volume;

        if (data._LoopInfinite)
        {
            source.Loop = true;
        }
        else if (data._LoopedTime > 0f)
        {
            source.Loop = true;
            Invoke(nameof(StopPlayback), data._LoopedTime);
        }
        else
        {
            source.Loop = false;
            Invoke(nameof(StopPlayback), data._AudioClip?.Length ?? 0f);
        }

        if (allow3D)
        {
            source.DopplerLevel = data._DopplerLevel;
            source.MinDistance = data._3D_MinRange;
            source.MaxDistance = data._3D_MaxRange;
            source.SpatialBlend = 1f;
        }
        else
        {
            source.SpatialBlend = 0f;
            source.DopplerLevel = 0f;
            source.MinDistance = 0f;
            source.MaxDistance = 0f;
        }

        source.Play();
    }

    /// <summary>Stops the sound and returns the source to the service's pool, under the service at its origin.</summary>
    public void StopPlayback()
    {
        CancelInvoke();
        if (_AudioSource is not null)
        {
            _AudioSource.Stop();
            _AudioSource.Clip = null;
        }
        SceneObject.SetActive(false);
        var service = AudioController.Get();
        if (service is null)
        {
            // Nothing to return to (the service is gone): the source goes with its object.
            Destroy(SceneObject);
            return;
        }
        service.RegisterFreeAudioSource(this);
    }

    /// <summary>Cancels any scheduled stop and stops the sound after <paramref name="seconds"/>.</summary>
    public void ForceDisableInSeconds(float seconds)
    {
        CancelInvoke();
        Invoke(nameof(StopPlayback), seconds);
    }

    public void SetMixer(AudioMixerGroup? mixer)
    {
        if (_AudioSource is not null) _AudioSource.OutputGroup = mixer;
    }

    public void SetMuted(bool muted)
    {
        if (_AudioSource is not null) _AudioSource.Mute = muted;
    }

    public void SetVolume(float volume)
    {
        if (_AudioSource is not null) _AudioSource.Volume = volume;
    }

    public float GetVolume() => _AudioSource?.Volume ?? 0f;

    public void RestoreVolume() => SetVolume(_OriginalVolume);

    /// <summary>The end of a level load: a playing source not marked to survive goes back to the pool.</summary>
    public void OnLevelLoad(string sceneName)
    {
        if (_PlayDuringLevelTransitions || !IsLive) return;
        CancelInvoke();
        StopPlayback();
    }
}
