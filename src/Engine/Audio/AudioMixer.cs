namespace Our.Engine.Audio;

/// <summary>
/// Output routing for sources: a tree of groups under <see cref="Master"/>, each with a volume, and named
/// snapshots that set a level per group. The mixer moves between snapshots over a time counted in scaled game
/// time; a group's level is its volume x the current snapshot level x its parent's level.
/// </summary>
public sealed class AudioMixer : Asset
{
    public const string MasterGroupName = "Master";

    private readonly string _name;
    private readonly List<AudioMixerGroup> _groups = new();
    private readonly List<AudioMixerSnapshot> _snapshots = new();

    // Transition state: levels at the start, the target, and when it started (scaled seconds of one runtime).
    private Dictionary<AudioMixerGroup, float> _from = new();
    private AudioMixerSnapshot? _target;
    private double _startTime;
    private float _duration;
    private Runtime? _clockOwner;

    public AudioMixer(string name = "Mixer")
    {
        _name = name ?? "";
        Master = new AudioMixerGroup(this, MasterGroupName, null);
        _groups.Add(Master);
    }

    public override string Name => _name.Length > 0 ? _name : base.Name;

    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public IReadOnlyList<AudioMixerSnapshot> Snapshots => _snapshots;

    /// <summary>The snapshot last transitioned to (the first one added until then); null when there is none.</summary>
    public AudioMixerSnapshot? TargetSnapshot => _target;

    /// <summary>True while a timed transition is under way.</summary>
    public bool IsTransitioning => _target is not null && Progress() < 1f;

    /// <summary>Adds a group under <paramref name="parent"/> (the master when null). Names are unique per mixer.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null, float volume = 1f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a group needs a name", nameof(name));
        if (FindGroup(name) is not null) throw new ArgumentException($"group '{name}' exists already", nameof(name));
        if (parent is not null && parent.Mixer != this) throw new ArgumentException("the parent group belongs to another mixer", nameof(parent));
        var group = new AudioMixerGroup(this, name, parent ?? Master) { Volume = volume };
        _groups.Add(group);
        return group;
    }

    /// <summary>Adds a snapshot; every group's level in it starts at 1. The first snapshot becomes the current one.</summary>
    public AudioMixerSnapshot AddSnapshot(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a snapshot needs a name", nameof(name));
        if (FindSnapshot(name) is not null) throw new ArgumentException($"snapshot '{name}' exists already", nameof(name));
        var snapshot = new AudioMixerSnapshot(this, name);
        _snapshots.Add(snapshot);
        if (_target is null)
        {
            _target = snapshot;
            _duration = 0f;
        }
        return snapshot;
    }

    public AudioMixerGroup? FindGroup(string name) => _groups.Find(g => string.Equals(g.Name, name, StringComparison.Ordinal));

    /// <summary>Groups whose path ("Master/Music") contains <paramref name="subPath"/>; all groups for an empty text.</summary>
    public IReadOnlyList<AudioMixerGroup> FindMatchingGroups(string subPath) =>
        _groups.Where(g => string.IsNullOrEmpty(subPath) || g.Path.Contains(subPath, StringComparison.Ordinal)).ToList();

    public AudioMixerSnapshot? FindSnapshot(string name) =>
        _snapshots.Find(s => string.Equals(s.Name, name, StringComparison.Ordinal));

    /// <summary>
    /// Moves every group's snapshot level to <paramref name="snapshot"/>'s over <paramref name="seconds"/> of scaled
    /// time, linearly from the levels at this moment (so a transition that interrupts another starts where that one
    /// was). Zero or less switches at once.
    /// </summary>
    public void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (snapshot.Mixer != this) throw new ArgumentException("the snapshot belongs to another mixer", nameof(snapshot));
        var from = new Dictionary<AudioMixerGroup, float>(_groups.Count);
        foreach (var g in _groups) from[g] = SnapshotLevel(g);
        _from = from;
        _target = snapshot;
        var runtime = Runtime.Current;
        _clockOwner = runtime;
        _startTime = runtime?.Time.ScaledTime ?? 0;
        _duration = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
    }

    /// <summary>The snapshot level of <paramref name="group"/> now (1 without snapshots), before its volume and parents.</summary>
    public float SnapshotLevel(AudioMixerGroup group)
    {
        if (_target is null) return 1f;
        var to = _target.GetLevel(group.Name);
        var t = Progress();
        if (t >= 1f) return to;
        var from = _from.TryGetValue(group, out var f) ? f : 1f;
        return from + (to - from) * t;
    }

    /// <summary>Fraction of the running transition done, 0..1 (1 when none runs).</summary>
    private float Progress()
    {
        if (_duration <= 0f) return 1f;
        var runtime = Runtime.Current;
        if (runtime is null || runtime != _clockOwner) return 1f;
        var elapsed = runtime.Time.ScaledTime - _startTime;
        return (float)Math.Clamp(elapsed / _duration, 0.0, 1.0);
    }
}

/// <summary>One output of a mixer: sources routed here are scaled by <see cref="Level"/>.</summary>
public sealed class AudioMixerGroup : ISharedOnCopy
{
    private float _volume = 1f;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    /// <summary>The mixer that owns this group.</summary>
    public AudioMixer Mixer { get; }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>"Master/Effects/3D": the names from the master down.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>The group's own linear volume, 0..10 (1 leaves the sound as it is).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 10f) : 1f;
    }

    /// <summary>Volume x current snapshot level, times the parent's level: the factor applied to routed sources.</summary>
    public float Level
    {
        get
        {
            var level = _volume * Mixer.SnapshotLevel(this);
            return Parent is null ? level : level * Parent.Level;
        }
    }

    public override string ToString() => $"{Mixer.Name}:{Path}";
}

/// <summary>A named set of group levels of one mixer.</summary>
public sealed class AudioMixerSnapshot : ISharedOnCopy
{
    private readonly Dictionary<string, float> _levels = new(StringComparer.Ordinal);

    internal AudioMixerSnapshot(AudioMixer mixer, string name)
    {
        Mixer = mixer;
        Name = name;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    /// <summary>Sets the linear level (0..10) of a group in this snapshot; groups not set are at 1.</summary>
    public AudioMixerSnapshot SetLevel(string group, float level)
    {
        if (Mixer.FindGroup(group) is null) throw new ArgumentException($"mixer '{Mixer.Name}' has no group '{group}'", nameof(group));
        _levels[group] = float.IsFinite(level) ? Math.Clamp(level, 0f, 10f) : 1f;
        return this;
    }

    /// <summary>Sets the level as decibels of attenuation (0 dB = 1, -80 dB or less = silence).</summary>
    public AudioMixerSnapshot SetDecibels(string group, float decibels) =>
        SetLevel(group, decibels <= -80f ? 0f : MathF.Pow(10f, decibels / 20f));

    public float GetLevel(string group) => _levels.TryGetValue(group, out var v) ? v : 1f;

    /// <summary>Makes this the mixer's snapshot over <paramref name="seconds"/> of scaled time.</summary>
    public void TransitionTo(float seconds) => Mixer.TransitionTo(this, seconds);

    public override string ToString() => $"{Mixer.Name}:{Name}";
}
