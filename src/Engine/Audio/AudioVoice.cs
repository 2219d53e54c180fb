namespace Our.Engine.Audio;

/// <summary>
/// One sound under way: a source's clip or one of its one-shots. The engine advances <see cref="Position"/> and
/// sets <see cref="Gain"/> and <see cref="Pan"/> every frame; the backend reads them to mix. A voice leaves
/// <see cref="AudioSystem.Voices"/> the moment it stops, ends or its source goes away.
/// </summary>
public sealed class AudioVoice
{
    private static long _nextId;

    internal AudioVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, long startedFrame, double startFrame)
    {
        Id = Interlocked.Increment(ref _nextId);
        Source = source;
        Clip = clip;
        IsOneShot = oneShot;
        VolumeScale = volumeScale;
        StartedFrame = startedFrame;
        Position = startFrame;
    }

    /// <summary>Unique for every start: a restarted sound is a new voice.</summary>
    public long Id { get; }

    public AudioSource Source { get; }

    public AudioClip Clip { get; }

    public bool IsOneShot { get; }

    /// <summary>Play position in frames of the clip (fractional when the pitch is not 1).</summary>
    public double Position { get; internal set; }

    /// <summary>Position in seconds.</summary>
    public double Seconds => Position / Clip.Frequency;

    /// <summary>Final linear gain: volume x group x snapshot x listener x distance roll-off (0 when muted).</summary>
    public float Gain { get; internal set; }

    /// <summary>-1 full left .. +1 full right, from the listener's point of view.</summary>
    public float Pan { get; internal set; }

    /// <summary>Playback speed: 1 is the clip's own rate.</summary>
    public float Pitch { get; internal set; } = 1f;

    public bool Loop { get; internal set; }

    public bool IsPaused { get; internal set; }

    /// <summary>Incremented whenever the position jumps (a seek), so a backend that keeps its own cursor resyncs.</summary>
    public int SeekCount { get; internal set; }

    internal float VolumeScale { get; }

    /// <summary>The frame the voice started in: that frame's time does not advance it.</summary>
    internal long StartedFrame { get; }

    internal bool Ended { get; set; }

    public override string ToString() =>
        $"voice {Id} {Clip.Name} @{Seconds:0.###}s gain {Gain:0.###} pan {Pan:0.###}{(IsPaused ? " paused" : "")}";
}
