namespace Our.Engine.Animation;

/// <summary>Playback state of one clip on an <see cref="Animation"/>.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Playback rate (negative plays backwards).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds since the start of playback (not wrapped).</summary>
    public float Time { get; set; }

    public AnimationWrapMode WrapMode { get; set; }

    /// <summary>True while this state plays.</summary>
    public bool Enabled { get; set; }

    public float Length => Clip.Length;

    /// <summary>Time as a fraction of the length.</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>The time within the clip that <see cref="Time"/> shows.</summary>
    public float ClipTime
    {
        get
        {
            var len = Length;
            if (len <= 0) return 0;
            return WrapMode switch
            {
                AnimationWrapMode.Loop => Mathx.Repeat(Time, len),
                AnimationWrapMode.PingPong => Mathx.PingPong(Time, len),
                _ => Math.Clamp(Time, 0f, len),
            };
        }
    }
}

/// <summary>
/// Plays clips by name on its object: one clip at a time, advanced in the component's Tick by the scaled frame
/// time times the state's speed. Events of the clip fire (as messages to this object's components) when playback
/// passes their time, on every loop.
/// </summary>
public class Animation : Component
{
    private readonly List<(string Name, AnimationClip Clip)> _clips = new();
    [NonCopied] private readonly Dictionary<string, AnimationState> _states = new();
    [NonCopied] private AnimationState? _current;

    /// <summary>The clip played by <see cref="Play()"/> and on start when <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Use unscaled frame time.</summary>
    public bool UseUnscaledTime { get; set; }

    public void AddClip(AnimationClip clip, string name)
    {
        _clips.RemoveAll(c => c.Name == name);
        _clips.Add((name, clip));
        _states.Remove(name);
        Clip ??= clip;
    }

    public void AddClip(AnimationClip clip) => AddClip(clip, clip.Name);

    public void RemoveClip(string name)
    {
        _clips.RemoveAll(c => c.Name == name);
        if (_current?.Name == name) _current = null;
        _states.Remove(name);
    }

    public int ClipCount => _clips.Count;

    public IEnumerable<string> ClipNames => _clips.Select(c => c.Name);

    /// <summary>The state of a clip by name, or null.</summary>
    public AnimationState? this[string name] => State(name);

    public bool IsPlaying => _current is { Enabled: true };

    public bool IsPlayingClip(string name) => _current is { Enabled: true } s && s.Name == name;

    public AnimationState? CurrentState => _current;

    private AnimationState? State(string name)
    {
        if (_states.TryGetValue(name, out var s)) return s;
        foreach (var (n, clip) in _clips)
        {
            if (n != name) continue;
            s = new AnimationState(n, clip);
            _states[n] = s;
            return s;
        }
        return null;
    }

    /// <summary>Plays the default clip from the start.</summary>
    public bool Play()
    {
        if (Clip is null) return false;
        var name = _clips.FirstOrDefault(c => c.Clip == Clip).Name;
        if (name is null)
        {
            AddClip(Clip, Clip.Name);
            name = Clip.Name;
        }
        return Play(name);
    }

    /// <summary>Plays a clip by name from the start, stopping the one playing; false (and a warning) for an unknown name.</summary>
    public bool Play(string name)
    {
        var s = State(name);
        if (s is null)
        {
            Log.Warning($"Animation on {SceneObject.Name}: no clip named {name}");
            return false;
        }
        if (_current is not null && _current != s) _current.Enabled = false;
        _current = s;
        s.Time = s.Speed < 0 ? s.Length : 0f;
        s.Enabled = true;
        s.Clip.SampleAnimation(SceneObject, s.ClipTime);
        FireEventsAt(s, s.ClipTime);
        return true;
    }

    /// <summary>Fades are not blended: plays the clip at once.</summary>
    public bool CrossFade(string name, float fadeSeconds = 0.3f) => Play(name);

    public void Stop()
    {
        if (_current is not null)
        {
            _current.Enabled = false;
            _current.Time = 0;
        }
    }

    public void Stop(string name)
    {
        if (_current?.Name == name) Stop();
    }

    /// <summary>Applies the playing clip at its current time without advancing.</summary>
    public void Sample()
    {
        if (_current is not null) _current.Clip.SampleAnimation(SceneObject, _current.ClipTime);
    }

    protected override void OnBegin()
    {
        if (PlayAutomatically && Clip is not null && _current is null) Play();
    }

    protected override void Tick()
    {
        var dt = UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        Advance(dt);
    }

    /// <summary>Moves the playing state on by <paramref name="seconds"/> of frame time.</summary>
    public void Advance(float seconds)
    {
        var s = _current;
        if (s is null || !s.Enabled || seconds <= 0) return;
        var len = s.Length;
        var before = s.Time;
        s.Time += seconds * s.Speed;
        var ended = s.WrapMode == AnimationWrapMode.Once && (s.Time >= len || s.Time <= 0 && s.Speed < 0);
        s.Clip.SampleAnimation(SceneObject, s.ClipTime);
        FireEventsBetween(s, before, s.Time);
        if (ended && _current == s)
        {
            s.Enabled = false;
        }
    }

    private void FireEventsAt(AnimationState s, float clipTime)
    {
        foreach (var e in s.Clip.Events)
            if (MathF.Abs(e.Time - clipTime) < 1e-6f) Fire(e);
    }

    /// <summary>Fires the events passed when the unwrapped time moved from <paramref name="from"/> (exclusive) to <paramref name="to"/> (inclusive).</summary>
    private void FireEventsBetween(AnimationState s, float from, float to)
    {
        var len = s.Length;
        var events = s.Clip.Events;
        if (events.Count == 0) return;
        if (len <= 0 || s.WrapMode is AnimationWrapMode.Once or AnimationWrapMode.ClampForever)
        {
            var lo = MathF.Min(from, to);
            var hi = MathF.Max(from, to);
            foreach (var e in events)
                if (e.Time > lo && e.Time <= hi) Fire(e);
            return;
        }
        // Looping modes: walk the passed span cycle by cycle (forward only; reverse looping fires nothing).
        if (to <= from) return;
        var guard = 0;
        var cycleStart = MathF.Floor(from / len) * len;
        while (cycleStart < to && guard++ < 64)
        {
            var cycle = (int)MathF.Round(cycleStart / len);
            foreach (var e in events)
            {
                var local = s.WrapMode == AnimationWrapMode.PingPong && cycle % 2 == 1 ? 2 * len - e.Time : e.Time;
                var at = cycleStart + (s.WrapMode == AnimationWrapMode.PingPong && cycle % 2 == 1 ? local - len : local);
                if (at > from && at <= to) Fire(e);
            }
            cycleStart += len;
        }
    }

    private void Fire(AnimationEvent e)
    {
        if (!IsAlive(this) || e.FunctionName.Length == 0) return;
        SceneObject.SendMessage(e.FunctionName, e.Parameter, requireReceiver: true);
    }
}
