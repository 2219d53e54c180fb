using System.Numerics;
using Our.Engine.Rendering;

namespace Our.Engine.Particles;

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    public float RemainingLifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>Rotation about the view axis in degrees.</summary>
    public float Rotation;

    public uint RandomSeed;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => StartLifetime > 0 ? Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f) : 1f;
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;

    /// <summary>Times the burst fires per cycle (1 or more), <see cref="Interval"/> seconds apart.</summary>
    public int Cycles;
    public float Interval;

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        Time = time;
        Count = count;
        Cycles = Math.Max(1, cycles);
        Interval = interval;
    }
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's transform.</summary>
    Local,
    /// <summary>Particles stay where they were emitted.</summary>
    World,
}

public enum ParticleShape
{
    /// <summary>From the origin, in random directions.</summary>
    Sphere,
    /// <summary>From the origin, within <see cref="ParticleSystem.ShapeAngle"/> degrees of the forward axis.</summary>
    Cone,
    /// <summary>From the origin, along the forward axis.</summary>
    Point,
}

public enum ParticleStopBehavior
{
    /// <summary>Stop emitting; live particles finish their lives.</summary>
    StopEmitting,
    /// <summary>Stop emitting and remove every live particle.</summary>
    StopEmittingAndClear,
}

/// <summary>
/// Particles simulated on the CPU: emission over time and in bursts, per-particle lifetime, speed, size and colour
/// chosen between two values, gravity, a colour and size over each particle's life, simulation speed. Advances in
/// its Tick with the scaled frame time (or the unscaled one). Playing runs cycles of <see cref="Duration"/>
/// seconds (repeating when <see cref="Looping"/>); after stopping, <see cref="IsPlaying"/> stays true until the
/// last particle died. The backend draws the particles as camera-facing quads.
/// </summary>
public class ParticleSystem : Renderer
{
    [NonCopied] private Particle[] _particles = [];
    [NonCopied] private int _count;
    [NonCopied] private float _time;
    [NonCopied] private float _emitAccumulator;
    [NonCopied] private bool _playing;
    [NonCopied] private bool _emitting;
    [NonCopied] private bool _paused;
    [NonCopied] private float _delayLeft;
    [NonCopied] private Random? _random;
    [NonCopied] private int[] _burstsFired = [];

    // ---- main settings ----
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartDelay { get; set; }
    public float StartLifetimeMin { get; set; } = 5f;
    public float StartLifetimeMax { get; set; } = 5f;
    public float StartSpeedMin { get; set; } = 5f;
    public float StartSpeedMax { get; set; } = 5f;
    public float StartSizeMin { get; set; } = 1f;
    public float StartSizeMax { get; set; } = 1f;
    public Color StartColorMin { get; set; } = Color.White;
    public Color StartColorMax { get; set; } = Color.White;
    public float StartRotationMin { get; set; }
    public float StartRotationMax { get; set; }

    /// <summary>Multiplier of the world's gravity (9.81 down).</summary>
    public float GravityModifier { get; set; }

    public float SimulationSpeed { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; }
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Fixed seed for reproducible runs (0: from the engine's random source).</summary>
    public int Seed { get; set; }

    // ---- emission and shape ----
    public bool EmissionEnabled { get; set; } = true;
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; set; } = new();
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeAngle { get; set; } = 25f;
    /// <summary>Particles start within this distance of the origin.</summary>
    public float ShapeRadius { get; set; }

    // ---- over lifetime ----
    /// <summary>Colour multiplied in over life (from white at birth to this at death), when set.</summary>
    public Color? EndColor { get; set; }

    /// <summary>Size multiplier over normalised age 0..1, when set.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }

    /// <summary>Drag: the fraction of speed lost per second (0..1).</summary>
    public float Damping { get; set; }

    // ---- state ----
    public bool IsPlaying => _playing && !_paused;
    public bool IsEmitting => _playing && _emitting && !_paused;
    public bool IsPaused => _paused;
    public bool IsStopped => !_playing && !_paused;
    public bool IsPlayingOrHasParticles => _playing || _count > 0;
    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time
    {
        get => _time;
        set => _time = Math.Max(0f, value);
    }

    public override Bounds WorldBounds
    {
        get
        {
            var b = new Bounds(Transform.Position, Vector3.Zero);
            var m = Transform.LocalToWorldMatrix;
            for (var i = 0; i < _count; i++)
                b.Encapsulate(SimulationSpace == ParticleSimulationSpace.Local ? Vector3.Transform(_particles[i].Position, m) : _particles[i].Position);
            return b;
        }
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        if (PlayOnAwake && !_playing) Play(withChildren: false);
    }

    protected override void OnDeactivated()
    {
        base.OnDeactivated();
        Stop(withChildren: false, ParticleStopBehavior.StopEmittingAndClear);
    }

    protected override void Tick()
    {
        var dt = (UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime) * SimulationSpeed;
        Advance(dt);
    }

    // ---- control ----

    /// <summary>Starts (or resumes) emitting; with children, every system below does the same.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
        {
            if (ps._paused)
            {
                ps._paused = false;
                continue;
            }
            if (ps._playing && ps._emitting) continue;
            ps._playing = true;
            ps._emitting = true;
            ps._time = 0f;
            ps._emitAccumulator = 0f;
            ps._delayLeft = ps.StartDelay;
            ps._burstsFired = new int[ps.Bursts.Count];
        }
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        foreach (var ps in Systems(withChildren))
        {
            ps._emitting = false;
            ps._paused = false;
            if (behavior == ParticleStopBehavior.StopEmittingAndClear) ps._count = 0;
            if (ps._count == 0) ps._playing = false;
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
            if (ps._playing) ps._paused = true;
    }

    /// <summary>Removes every live particle (emission goes on).</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
        {
            ps._count = 0;
            if (!ps._emitting) ps._playing = false;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++) EmitOne();
    }

    /// <summary>Advances the simulation by <paramref name="seconds"/> at once (in steps of at most 1/30 s).</summary>
    public void Simulate(float seconds, bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
        {
            if (!ps._playing) ps.Play(withChildren: false);
            var left = seconds;
            while (left > 1e-6f)
            {
                var step = MathF.Min(left, 1f / 30f);
                ps.Advance(step);
                left -= step;
            }
        }
    }

    // ---- particle access ----

    /// <summary>Copies the live particles into <paramref name="into"/> (as many as fit); returns how many were copied.</summary>
    public int GetParticles(Particle[] into)
    {
        var n = Math.Min(into.Length, _count);
        Array.Copy(_particles, into, n);
        return n;
    }

    /// <summary>Replaces the live particles by the first <paramref name="count"/> of <paramref name="from"/> (up to the maximum); a particle with no remaining lifetime is removed.</summary>
    public void SetParticles(Particle[] from, int count)
    {
        count = Math.Clamp(count, 0, Math.Min(from.Length, MaxParticles));
        EnsureCapacity(count);
        _count = 0;
        for (var i = 0; i < count; i++)
            if (from[i].RemainingLifetime > 0) _particles[_count++] = from[i];
        if (_count > 0 && !_playing)
        {
            _playing = true;
            _emitting = false;
        }
    }

    public void SetParticles(Particle[] from) => SetParticles(from, from.Length);

    /// <summary>The live particles without copying (for the backend).</summary>
    public ReadOnlySpan<Particle> LiveParticles => new(_particles, 0, _count);

    /// <summary>Colour of a particle as drawn now.</summary>
    public Color CurrentColor(in Particle p) =>
        EndColor is { } end ? p.StartColor * Color.LerpUnclamped(Color.White, end, p.NormalizedAge) : p.StartColor;

    /// <summary>Size of a particle as drawn now.</summary>
    public float CurrentSize(in Particle p) =>
        SizeOverLifetime is { } curve ? p.StartSize * curve.Evaluate(p.NormalizedAge) : p.StartSize;

    // ---- simulation ----

    private IEnumerable<ParticleSystem> Systems(bool withChildren)
    {
        if (!withChildren) return [this];
        return SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
    }

    private Random Random => _random ??= new Random(Seed != 0 ? Seed : Rng.Current.Range(1, int.MaxValue));

    private float Between(float a, float b) => a == b ? a : a + (b - a) * (float)Random.NextDouble();

    private void EnsureCapacity(int n)
    {
        if (_particles.Length >= n) return;
        Array.Resize(ref _particles, Math.Max(n, Math.Max(16, _particles.Length * 2)));
    }

    private void Advance(float dt)
    {
        if (_paused || dt <= 0) return;
        UpdateParticles(dt);
        if (!_playing) return;
        if (_emitting)
        {
            if (_delayLeft > 0)
            {
                _delayLeft -= dt;
                if (_delayLeft > 0) return;
                dt = -_delayLeft;
                _delayLeft = 0;
            }
            EmitOver(dt);
        }
        if (!_emitting && _count == 0) _playing = false;
    }

    private void EmitOver(float dt)
    {
        var start = _time;
        var end = _time + dt;
        // Work through cycle boundaries so that a long frame still fires every burst once per cycle.
        while (true)
        {
            var segmentEnd = MathF.Min(end, Duration);
            if (EmissionEnabled)
            {
                _emitAccumulator += RateOverTime * (segmentEnd - start);
                while (_emitAccumulator >= 1f)
                {
                    _emitAccumulator -= 1f;
                    EmitOne();
                }
                if (_burstsFired.Length != Bursts.Count) _burstsFired = new int[Bursts.Count];
                for (var i = 0; i < Bursts.Count; i++)
                {
                    var burst = Bursts[i];
                    var cycles = Math.Max(1, burst.Cycles);
                    while (_burstsFired[i] < cycles && burst.Time + _burstsFired[i] * burst.Interval <= segmentEnd + 1e-6f)
                    {
                        _burstsFired[i]++;
                        Emit(burst.Count);
                    }
                }
            }
            if (end < Duration || Duration <= 0)
            {
                _time = end;
                return;
            }
            // The cycle ended.
            if (!Looping)
            {
                _time = Duration;
                _emitting = false;
                return;
            }
            end -= Duration;
            start = 0;
            _time = 0;
            Array.Clear(_burstsFired);
        }
    }

    private void EmitOne()
    {
        if (_count >= MaxParticles) return;
        EnsureCapacity(_count + 1);
        var dir = Shape switch
        {
            ParticleShape.Sphere => RandomDirection(),
            ParticleShape.Cone => ConeDirection(ShapeAngle),
            _ => Vector3.UnitZ,
        };
        var pos = ShapeRadius > 0 ? RandomDirection() * ShapeRadius * (float)Random.NextDouble() : Vector3.Zero;
        var velocity = dir * Between(StartSpeedMin, StartSpeedMax);
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            velocity = Transform.TransformDirection(velocity);
        }
        var life = MathF.Max(1e-3f, Between(StartLifetimeMin, StartLifetimeMax));
        var t = (float)Random.NextDouble();
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = velocity,
            StartLifetime = life,
            RemainingLifetime = life,
            StartSize = Between(StartSizeMin, StartSizeMax),
            StartColor = Color.LerpUnclamped(StartColorMin, StartColorMax, t),
            Rotation = Between(StartRotationMin, StartRotationMax),
            RandomSeed = (uint)Random.Next(),
        };
    }

    private Vector3 RandomDirection()
    {
        var z = (float)Random.NextDouble() * 2f - 1f;
        var a = (float)Random.NextDouble() * MathF.PI * 2f;
        var r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private Vector3 ConeDirection(float angleDegrees)
    {
        var cosMax = MathF.Cos(angleDegrees * Mathx.Deg2Rad);
        var z = cosMax + (1f - cosMax) * (float)Random.NextDouble();
        var a = (float)Random.NextDouble() * MathF.PI * 2f;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void UpdateParticles(float dt)
    {
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        if (SimulationSpace == ParticleSimulationSpace.Local && GravityModifier != 0)
            gravity = Transform.InverseTransformDirection(gravity);
        var damp = Damping > 0 ? MathF.Pow(1f - Math.Clamp(Damping, 0f, 1f), dt) : 1f;
        var write = 0;
        for (var i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0) continue;
            p.Velocity = (p.Velocity + gravity * dt) * damp;
            p.Position += p.Velocity * dt;
            _particles[write++] = p;
        }
        _count = write;
    }
}
