using Our.Engine;
using Our.Engine.Audio;
using Our.Game.Core;

namespace Our.Game.Presentation;

/// <summary>
/// The audio service: plays bank sounds by name in 2D or 3D on pooled sources, runs one music track with a fade-out
/// before the next, and fades the 2D and 3D groups through their mixers' "default" and "faded" snapshots. One live
/// instance, reached through <see cref="Get"/>; a later copy removes its own object.
/// </summary>
public class AudioController : Component
{
    public const string TAG = "AudioManager: ";

    public const string _DefaultSnapshotName = "default";
    public const string _FadedSnapshotName = "faded";

    /// <summary>Name of the objects that carry pooled sources.</summary>
    public const string SourceObjectName = "audio_source";

    /// <summary>Output of 2D sounds and music.</summary>
    public AudioMixerGroup? _2DMixer;

    /// <summary>Output of 3D sounds.</summary>
    public AudioMixerGroup? _3DMixer;

    public AudioDataBank? _AudioData;

    /// <summary>The listener's master volume, applied once at creation.</summary>
    public float _MainVolume = 1f;

    /// <summary>Seconds of every music fade-out.</summary>
    public float _MusicFadeoutDuration = 1f;

    [NonCopied] private AudioMixerSnapshot? _DefaultSnapshot3D;
    [NonCopied] private AudioMixerSnapshot? _FadedSnapshot3D;
    [NonCopied] private AudioMixerSnapshot? _DefaultSnapshot2D;
    [NonCopied] private AudioMixerSnapshot? _FadedSnapshot2D;

    /// <summary>The fader on the music source; set exactly while a music source exists.</summary>
    [NonCopied] private AudioSourceFadeout? _CurrentMusicFadeout;

    /// <summary>The track to start when the running music fade ends; empty means stop.</summary>
    [NonCopied] private string _QueuedMusicName = "";

    [NonCopied] private bool _MixersInitialized;

    /// <summary>Idle sources, used last in, first out.</summary>
    [NonCopied] private readonly List<AudioSourceController> _InactiveAudioSources = new();

    public static AudioController? Get() => SingleInstance<AudioController>.Get();

    public float MainVolume => _MainVolume;

    public bool MixersInitialized => _MixersInitialized;

    /// <summary>The music source, or none while no music plays.</summary>
    public AudioSourceController? MusicSource => _CurrentMusicFadeout?.GetCourceController();

    public string QueuedMusicName => _QueuedMusicName;

    /// <summary>The idle sources in pool order (the last is handed out next).</summary>
    public IReadOnlyList<AudioSourceController> InactiveAudioSources => _InactiveAudioSources;

    // ---- hooks ----

    protected override void OnCreate()
    {
        var duplicate = new DuplicateRule(TAG + DuplicateRule.OnObject, LogLevel.Log, EDuplicateInstance.DestroyObjectNow);
        if (!SingleInstance<AudioController>.Claim(this, duplicate)) return;

        _DefaultSnapshot3D = _3DMixer?.Mixer.FindSnapshot(_DefaultSnapshotName);
        _FadedSnapshot3D = _3DMixer?.Mixer.FindSnapshot(_FadedSnapshotName);
        _DefaultSnapshot2D = _2DMixer?.Mixer.FindSnapshot(_DefaultSnapshotName);
        _FadedSnapshot2D = _2DMixer?.Mixer.FindSnapshot(_FadedSnapshotName);
        _MixersInitialized = _DefaultSnapshot3D is not null && _FadedSnapshot3D is not null
            && _DefaultSnapshot2D is not null && _FadedSnapshot2D is not null;

        DoErrorChecks();
        AudioListener.Volume = _MainVolume;
    }

    protected override void OnDestroyed()
    {
        SingleInstance<AudioController>.Release(this);
    }

    /// <summary>Hook run at creation for authoring checks; empty.</summary>
    public virtual void DoErrorChecks() { }

    // ---- sounds ----

    /// <summary>Plays the bank entry <paramref name="name"/> once (or as it loops) as a 2D sound; none when the name is empty or unknown.</summary>
    public AudioSourceController? PlaySound(string name)
    {
        var entry = FindEntry(name, logMissing: true);
        if (entry is null) return null;
        var asc = GetFreeAudioSourceController();
        asc.SetMixer(_2DMixer);
        asc.StartPlayback(entry, allow3D: false);
        return asc;
    }

    /// <summary>Plays the entry as a 3D sound on a source parented to <paramref name="parent"/> at its origin, so it follows the node.</summary>
    public AudioSourceController? PlaySound3D(string name, Transform parent)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var entry = FindEntry(name, logMissing: true);
        if (entry is null) return null;
        var asc = GetFreeAudioSourceController();
        PlaceAtOrigin(asc.Transform, parent ?? Transform);
        asc.SetMixer(_3DMixer);
        asc.StartPlayback(entry, allow3D: true);
        return asc;
    }

    /// <summary>A 3D sound at the service's own position.</summary>
    public AudioSourceController? PlaySound3D(string name) => PlaySound3D(name, Transform);

    /// <summary>Whether the bank holds <paramref name="name"/>.</summary>
    public bool CheckSoundData(string name) => _AudioData is not null && name is not null && _AudioData.IsInBank(name);

    // The bank entry of a name. An empty or unknown name gives none (and the missing-sound line) before any source
    // is taken from the pool, so a bad name never costs a source.
    private AudioDataBank.AudioDataBankPair? FindEntry(string name, bool logMissing)
    {
        var entry = string.IsNullOrEmpty(name) ? null : _AudioData?.GetAudioData(name);
        if (entry is null && logMissing) Debug.LogWarning(MissingSoundText(name));
        return entry;
    }

    public static string MissingSoundText(string? name) => TAG + "SoundID: " + name + " not found in AudioData library!";

    // ---- pool ----

    /// <summary>The most recently returned idle source, or a new one under the service.</summary>
    public AudioSourceController GetFreeAudioSourceController()
    {
        var n = _InactiveAudioSources.Count;
        if (n > 0)
        {
            var last = _InactiveAudioSources[n - 1];
            _InactiveAudioSources.RemoveAt(n - 1);
            if (IsAlive(last)) return last;
            return GetFreeAudioSourceController();
        }
        var go = new SceneObject(SourceObjectName);
        PlaceAtOrigin(go.Transform, Transform);
        go.AddComponent<AudioSource>().PlayOnActivate = false;
        return go.AddComponent<AudioSourceController>();
    }

    /// <summary>Puts <paramref name="asc"/> back in the pool, under the service at its origin.</summary>
    public void RegisterFreeAudioSource(AudioSourceController asc)
    {
        if (!IsAlive(asc)) return;
        // A music source that comes back (a track that does not loop has ended) is no longer the music source;
        // a track queued behind a fade that has nothing left to fade starts at once.
        var queuedMusic = "";
        if (_CurrentMusicFadeout is not null && asc == _CurrentMusicFadeout.GetCourceController())
        {
            queuedMusic = _QueuedMusicName;
            ReleaseMusicSource();
        }
        PlaceAtOrigin(asc.Transform, Transform);
        if (!_InactiveAudioSources.Contains(asc)) _InactiveAudioSources.Add(asc);
        if (queuedMusic.Length > 0) PlayMusic(queuedMusic);
    }

    private static void PlaceAtOrigin(Transform t, Transform parent)
    {
        t.SetParent(parent, false);
        t.LocalPosition = System.Numerics.Vector3.Zero;
        t.LocalRotation = System.Numerics.Quaternion.Identity;
        t.LocalScale = System.Numerics.Vector3.One;
    }

    // ---- music ----

    /// <summary>
    /// Starts <paramref name="name"/> as the music at once when none plays; otherwise queues it and fades the music
    /// out, and the same source starts the latest queued track when the fade ends.
    /// </summary>
    public void PlayMusic(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (_CurrentMusicFadeout is null)
        {
            var asc = PlaySound(name);
            if (asc is null) return;
            asc.PlayDuringLevelTransitions = true;
            var fader = asc.GetComponent<AudioSourceFadeout>() ?? asc.AddComponent<AudioSourceFadeout>();
            fader._CachedController = asc;
            fader.CancelFade();
            _CurrentMusicFadeout = fader;
            return;
        }
        _QueuedMusicName = name;
        _CurrentMusicFadeout.SetVolume(0f, _MusicFadeoutDuration, OnMusicFadeFinished);
    }

    /// <summary>Fades the music out; at the end of the fade its source goes back to the pool.</summary>
    public void StopMusic()
    {
        if (_CurrentMusicFadeout is null) return;
        _QueuedMusicName = "";
        _CurrentMusicFadeout.SetVolume(0f, _MusicFadeoutDuration, OnMusicFadeFinished);
    }

    /// <summary>The end of a music fade: the queued track starts on the same source, or the music stops.</summary>
    public virtual void OnMusicFadeFinished(AudioSourceFadeout fadeoutComp, float currentVolume)
    {
        var queued = _QueuedMusicName;
        _QueuedMusicName = "";
        var asc = fadeoutComp.GetCourceController();
        if (asc is null) return;
        var entry = queued.Length > 0 ? FindEntry(queued, logMissing: true) : null;
        if (entry is not null)
        {
            asc.SetMixer(_2DMixer);
            asc.StartPlayback(entry, allow3D: false);
            return;
        }
        asc.StopPlayback();
        // When the service could not take the source back, still forget it as the music.
        if (_CurrentMusicFadeout == fadeoutComp) ReleaseMusicSource();
    }

    // The music source stops being the music source: no mark, no fade, no queue; the next PlayMusic starts at once.
    private void ReleaseMusicSource()
    {
        var fader = _CurrentMusicFadeout;
        _CurrentMusicFadeout = null;
        _QueuedMusicName = "";
        if (fader is null) return;
        if (IsAlive(fader)) fader.CancelFade();
        var asc = fader.GetCourceController();
        if (asc is not null) asc.PlayDuringLevelTransitions = false;
    }

    // ---- group fades ----

    public void FadeOut3DSounds(float duration)
    {
        if (_MixersInitialized) _FadedSnapshot3D!.TransitionTo(duration);
    }

    public void FadeIn3DSounds(float duration)
    {
        if (_MixersInitialized) _DefaultSnapshot3D!.TransitionTo(duration);
    }

    public void FadeOut2DSounds(float duration)
    {
        if (_MixersInitialized) _FadedSnapshot2D!.TransitionTo(duration);
    }

    public void FadeIn2DSounds(float duration)
    {
        if (_MixersInitialized) _DefaultSnapshot2D!.TransitionTo(duration);
    }

    public void FadeAllOut(float duration)
    {
        FadeOut3DSounds(duration);
        FadeOut2DSounds(duration);
    }

    public void FadeAllIn(float duration)
    {
        FadeIn3DSounds(duration);
        FadeIn2DSounds(duration);
    }
}
