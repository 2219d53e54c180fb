using System.Numerics;

namespace Our.Engine.Audio;

/// <summary>
/// The audio state of one runtime: every source and listener, and the voices that play. After the frame's
/// LateTick it advances every voice by the frame's unscaled time (audio runs in real time, so a paused game
/// clock does not hold sounds) and computes each voice's gain and pan from the active listener. No device is
/// needed: sources end and loop on time in headless runs; a backend only reads <see cref="Voices"/> to mix.
/// </summary>
public sealed class AudioSystem
{
    private static AudioSystem? _instance;

    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly List<AudioVoice> _voices = new();
    private readonly List<AudioSource> _scratch = new();

    static AudioSystem()
    {
        Runtime.RegisterStaticReset(() => _instance = null);
    }

    private AudioSystem(Runtime runtime)
    {
        Runtime = runtime;
        runtime.AfterLateTick += Update;
    }

    /// <summary>The audio system of the current runtime (made on first use); null when no runtime runs.</summary>
    public static AudioSystem? Current
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime is null) return null;
            if (_instance is null || _instance.Runtime != runtime) _instance = new AudioSystem(runtime);
            return _instance;
        }
    }

    internal static AudioSystem Require() =>
        Current ?? throw new InvalidOperationException("no engine runtime is running (create a host first)");

    public Runtime Runtime { get; }

    /// <summary>Voices playing or paused, in start order. The backend mixes the ones not paused.</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>The listener sounds are heard from: the most recently activated live one.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>Raised after the voices were advanced and their gains computed (the backend may mix here).</summary>
    public event Action<AudioSystem>? Updated;

    // ---- registration ----

    internal void Register(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Unregister(AudioSource source) => _sources.Remove(source);

    internal void Register(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
    }

    internal void Unregister(AudioListener listener) => _listeners.Remove(listener);

    internal void AddVoice(AudioVoice voice)
    {
        _voices.Add(voice);
        Evaluate(voice);
    }

    internal void RemoveVoice(AudioVoice voice)
    {
        voice.Ended = true;
        _voices.Remove(voice);
    }

    // ---- the frame ----

    private void Update()
    {
        var clock = Runtime.Time;
        var dt = clock.UnscaledDeltaTime;
        var frame = clock.FrameCount;
        _scratch.Clear();
        _scratch.AddRange(_sources);
        foreach (var source in _scratch)
            if (!source.IsDestroyed) source.Advance(dt, frame);
        foreach (var voice in _voices) Evaluate(voice);
        Updated?.Invoke(this);
    }

    private void Evaluate(AudioVoice voice)
    {
        var (gain, pan) = ComputeGainAndPan(voice.Source);
        voice.Gain = gain * voice.VolumeScale;
        voice.Pan = pan;
        voice.Pitch = voice.Source.Pitch;
        voice.Loop = !voice.IsOneShot && voice.Source.Loop;
    }

    /// <summary>
    /// Gain and pan of <paramref name="source"/> heard from the active listener: gain = volume x output group level
    /// x listener volume x roll-off, where the roll-off is blended in by the spatial blend (0 = flat 2D sound,
    /// 1 = fully positional); pan blends the source's stereo pan with the direction of the source (+X of the
    /// listener is right). With no listener the origin stands in for it.
    /// </summary>
    public (float Gain, float Pan) ComputeGainAndPan(AudioSource source)
    {
        if (source.Mute) return (0f, source.PanStereo);
        var gain = source.Volume * (source.OutputGroup?.Level ?? 1f) * AudioListener.Volume;
        var pan = source.PanStereo;
        var blend = source.SpatialBlend;
        if (blend > 0f)
        {
            var listener = Listener;
            var listenerPosition = listener?.Transform.Position ?? Vector3.Zero;
            var listenerRotation = listener?.Transform.Rotation ?? Quaternion.Identity;
            var offset = source.Transform.Position - listenerPosition;
            var distance = offset.Length();
            var attenuation = Rolloff(source.RolloffMode, distance, source.MinDistance, source.MaxDistance);
            var local = Vector3.Transform(offset, Quaternion.Inverse(listenerRotation));
            var positionalPan = distance > 1e-5f ? Mathx.Clamp(local.X / distance, -1f, 1f) : 0f;
            gain *= 1f + (attenuation - 1f) * blend;
            pan += (positionalPan - pan) * blend;
        }
        return (Math.Max(0f, gain), Mathx.Clamp(pan, -1f, 1f));
    }

    /// <summary>Distance factor: 1 up to <paramref name="min"/>; linear: falls to 0 at <paramref name="max"/>;
    /// logarithmic: min / distance, held from <paramref name="max"/> on.</summary>
    public static float Rolloff(AudioRolloff mode, float distance, float min, float max)
    {
        if (distance <= min) return 1f;
        if (mode == AudioRolloff.Logarithmic)
            return min > 0f ? min / Math.Min(distance, Math.Max(max, min)) : 0f;
        if (max <= min) return 0f;
        return Mathx.Clamp01((max - distance) / (max - min));
    }
}
