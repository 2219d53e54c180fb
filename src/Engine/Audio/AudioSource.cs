namespace Our.Engine.Audio;

public enum AudioRolloff
{
    /// <summary>Full volume up to the minimum distance, then falling in a straight line to silence at the maximum.</summary>
    Linear,

    /// <summary>Full volume up to the minimum distance, then min / distance, held from the maximum distance on.</summary>
    Logarithmic,
}

/// <summary>
/// Plays a clip from its object's position. A source plays one clip at a time (<see cref="Play"/>) plus any
/// number of <see cref="PlayOneShot"/> sounds that share its settings. Playback stops when the component or its
/// object is deactivated; with <see cref="PlayOnActivate"/> it starts again on the next activation.
/// </summary>
public class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _panStereo;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;

    [NonCopied] private AudioVoice? _main;
    [NonCopied] private readonly List<AudioVoice> _oneShots = new();
    [NonCopied] private double? _startPosition;
    [NonCopied] private AudioSystem? _system;

    /// <summary>The clip <see cref="Play"/> plays. Assigning another clip stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _startPosition = null;
            _clip = value;
        }
    }

    /// <summary>Linear volume, 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Mathx.Clamp01(value) : 1f;
    }

    /// <summary>Playback speed, 0..3: 2 plays an octave higher and twice as fast.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Mathx.Clamp(value, 0f, 3f) : 1f;
    }

    /// <summary>Play the clip again from the start when it ends.</summary>
    public bool Loop { get; set; }

    /// <summary>Silences the source; it keeps playing (and ending) on time.</summary>
    public bool Mute { get; set; }

    /// <summary>0: a flat 2D sound, neither attenuated nor panned by position; 1: fully positional; between: blended.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsFinite(value) ? Mathx.Clamp01(value) : 0f;
    }

    /// <summary>Stereo position of the 2D part of the sound, -1 left .. +1 right.</summary>
    public float PanStereo
    {
        get => _panStereo;
        set => _panStereo = float.IsFinite(value) ? Mathx.Clamp(value, -1f, 1f) : 0f;
    }

    /// <summary>Within this distance of the listener a positional sound is at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Beyond this distance a linearly rolled-off sound is silent.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsFinite(value) ? Math.Max(0f, value) : 500f;
    }

    public AudioRolloff RolloffMode { get; set; } = AudioRolloff.Linear;

    /// <summary>Kept for content that sets it; pitch does not follow relative speed.</summary>
    public float DopplerLevel { get; set; } = 1f;

    /// <summary>The mixer group the source plays through; null plays straight to the listener.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>Start playing the clip whenever the source becomes live (created active, enabled, object activated).</summary>
    public bool PlayOnActivate { get; set; } = true;

    // ---- state ----

    /// <summary>True while the clip started by <see cref="Play"/> plays (not paused); one-shots do not count.</summary>
    public bool IsPlaying => _main is { IsPaused: false };

    /// <summary>True while paused by <see cref="Pause"/>.</summary>
    [field: NonCopied]
    public bool IsPaused { get; private set; }

    /// <summary>Number of one-shot sounds under way.</summary>
    public int OneShotCount => _oneShots.Count;

    /// <summary>Length of the clip in seconds (0 without a clip).</summary>
    public float ClipLength => _clip?.Length ?? 0f;

    /// <summary>Play position of the clip in seconds. Set while stopped, it is where the next <see cref="Play"/> starts.</summary>
    public float Time
    {
        get
        {
            if (_main is not null) return (float)_main.Seconds;
            return _clip is null ? 0f : (float)((_startPosition ?? 0) / _clip.Frequency);
        }
        set
        {
            if (_clip is null) return;
            TimeSamples = (int)Math.Round((float.IsFinite(value) ? value : 0f) * (double)_clip.Frequency);
        }
    }

    /// <summary>Play position in frames of the clip.</summary>
    public int TimeSamples
    {
        get
        {
            if (_main is not null) return (int)_main.Position;
            return (int)(_startPosition ?? 0);
        }
        set
        {
            if (_clip is null) return;
            var frames = Math.Clamp(value, 0, Math.Max(0, _clip.Frames - 1));
            if (_main is not null)
            {
                _main.Position = frames;
                _main.SeekCount++;
            }
            else
            {
                _startPosition = frames;
            }
        }
    }

    /// <summary>The voice of the clip started by <see cref="Play"/>, while it plays or is paused.</summary>
    public AudioVoice? Voice => _main;

    /// <summary>Gain this source has now (volume x group x listener x roll-off); see <see cref="AudioSystem.ComputeGainAndPan"/>.</summary>
    public float Gain => (_system ?? AudioSystem.Require()).ComputeGainAndPan(this).Gain;

    /// <summary>Pan this source has now, -1 left .. +1 right.</summary>
    public float Pan => (_system ?? AudioSystem.Require()).ComputeGainAndPan(this).Pan;

    // ---- control ----

    /// <summary>Plays the clip from the start (or from a position set while stopped). Restarts it when playing.</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (_clip is null) return;
        StopMain();
        var start = _startPosition ?? 0;
        _startPosition = null;
        IsPaused = false;
        ResumeOneShots();
        _main = new AudioVoice(this, _clip, oneShot: false, volumeScale: 1f, CurrentFrame(), start);
        _system!.AddVoice(_main);
    }

    /// <summary>Plays <paramref name="clip"/> once through this source's settings, on top of whatever plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Log.Warning($"AudioSource: PlayOneShot on '{Name}' was given no clip");
            return;
        }
        if (!CanPlay("PlayOneShot")) return;
        var scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        var voice = new AudioVoice(this, clip, oneShot: true, scale, CurrentFrame(), 0) { IsPaused = IsPaused };
        _oneShots.Add(voice);
        _system!.AddVoice(voice);
    }

    /// <summary>Stops the clip and every one-shot; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in _oneShots) _system?.RemoveVoice(v);
        _oneShots.Clear();
        IsPaused = false;
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (_main is null && _oneShots.Count == 0) return;
        IsPaused = true;
        if (_main is not null) _main.IsPaused = true;
        foreach (var v in _oneShots) v.IsPaused = true;
    }

    /// <summary>Continues after <see cref="Pause"/>.</summary>
    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        if (_main is not null) _main.IsPaused = false;
        ResumeOneShots();
    }

    // ---- hooks ----

    protected override void OnCreate()
    {
        _system = AudioSystem.Require();
        _system.Register(this);
    }

    protected override void OnActivated()
    {
        if (PlayOnActivate && _clip is not null) Play();
    }

    protected override void OnDeactivated() => Stop();

    protected override void OnDestroyed()
    {
        Stop();
        _system?.Unregister(this);
    }

    // ---- engine side ----

    /// <summary>Moves every voice of this source on by <paramref name="seconds"/> of real time.</summary>
    internal void Advance(float seconds, long frame)
    {
        if (_main is not null && Step(_main, seconds, frame)) StopMain();
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            if (!Step(v, seconds, frame)) continue;
            _oneShots.RemoveAt(i);
            _system?.RemoveVoice(v);
        }
    }

    /// <summary>Advances one voice; true when it ended.</summary>
    private bool Step(AudioVoice voice, float seconds, long frame)
    {
        if (voice.IsPaused || voice.StartedFrame == frame) return false;
        var clip = voice.Clip;
        var frames = clip.Frames;
        if (frames == 0) return true;
        voice.Position += seconds * (double)clip.Frequency * _pitch;
        // A small tolerance so that a clip whose length is a whole number of frames ends in that frame.
        var end = frames - 1e-6 * clip.Frequency;
        if (voice.Position < end) return false;
        if (voice.IsOneShot || !Loop) return true;
        voice.Position %= frames;
        if (voice.Position > end) voice.Position = 0;
        return false;
    }

    private void StopMain()
    {
        if (_main is null) return;
        _system?.RemoveVoice(_main);
        _main = null;
        if (_oneShots.Count == 0) IsPaused = false;
    }

    private void ResumeOneShots()
    {
        foreach (var v in _oneShots) v.IsPaused = false;
    }

    private bool CanPlay(string what)
    {
        if (IsLive && _system is not null) return true;
        Log.Warning($"AudioSource: {what} on '{Name}' ignored: the source is not active");
        return false;
    }

    private long CurrentFrame() => _system?.Runtime.Time.FrameCount ?? 0;
}
