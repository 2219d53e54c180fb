using System.Diagnostics;
using System.Numerics;

namespace Our.Engine;

/// <summary>
/// A seedable source of random numbers. For a given seed the sequence is the same on every machine and every
/// run, so a seeded battle or test replays exactly. Not thread-safe: give each thread its own source.
/// </summary>
public sealed class RandomSource
{
    // Value draws an integer in [0, 2^24] and scales it, so 0 and 1 are both reachable and every result is exact.
    private const int ValueSteps = 1 << 24;

    private Random _random;

    /// <summary>The seed the current sequence started from.</summary>
    public int CurrentSeed { get; private set; }

    /// <summary>A source seeded from the clock.</summary>
    public RandomSource()
        : this(unchecked((int)Stopwatch.GetTimestamp() ^ Environment.TickCount ^ Environment.ProcessId)) { }

    public RandomSource(int seed)
    {
        CurrentSeed = seed;
        _random = new Random(seed);
    }

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void Seed(int seed)
    {
        CurrentSeed = seed;
        _random = new Random(seed);
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => _random.Next(0, ValueSteps + 1) / (float)ValueSteps;

    /// <summary>An int in [min, max); <paramref name="minInclusive"/> itself when max &lt;= min.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float between min and max, both included (the bounds may come in either order).</summary>
    public float Range(float min, float max)
    {
        float r = min + (max - min) * Value;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return Mathx.Clamp(r, lo, hi);
    }

    /// <summary>A point inside or on the unit circle, uniformly over its area.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            float angle = Value * 2f * MathF.PI;
            float r = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }

    /// <summary>A point on the unit sphere, uniformly over its surface.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float angle = Value * 2f * MathF.PI;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, z);
        }
    }

    /// <summary>A point inside or on the unit sphere, uniformly over its volume.</summary>
    public Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);

    /// <summary>A uniformly distributed rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            // Shoemake's method: uniform over the unit quaternions.
            float u1 = Value, u2 = Value * 2f * MathF.PI, u3 = Value * 2f * MathF.PI;
            float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
            return Quaternion.Normalize(new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
        }
    }
}

/// <summary>
/// Process-wide random numbers over <see cref="Current"/>. Hosts and tests replace the source
/// (<see cref="Reset"/>) to make a run reproducible.
/// </summary>
public static class Rng
{
    private static RandomSource _current = new();

    public static RandomSource Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Replaces <see cref="Current"/> with a fresh source seeded with <paramref name="seed"/>.</summary>
    public static void Reset(int seed) => _current = new RandomSource(seed);

    /// <inheritdoc cref="RandomSource.Seed"/>
    public static void Seed(int seed) => _current.Seed(seed);

    /// <inheritdoc cref="RandomSource.Value"/>
    public static float Value => _current.Value;

    /// <inheritdoc cref="RandomSource.Range(int,int)"/>
    public static int Range(int minInclusive, int maxExclusive) => _current.Range(minInclusive, maxExclusive);

    /// <inheritdoc cref="RandomSource.Range(float,float)"/>
    public static float Range(float min, float max) => _current.Range(min, max);

    /// <inheritdoc cref="RandomSource.InsideUnitCircle"/>
    public static Vector2 InsideUnitCircle => _current.InsideUnitCircle;

    /// <inheritdoc cref="RandomSource.OnUnitSphere"/>
    public static Vector3 OnUnitSphere => _current.OnUnitSphere;

    /// <inheritdoc cref="RandomSource.InsideUnitSphere"/>
    public static Vector3 InsideUnitSphere => _current.InsideUnitSphere;

    /// <inheritdoc cref="RandomSource.Rotation"/>
    public static Quaternion Rotation => _current.Rotation;
}
