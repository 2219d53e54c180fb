namespace Our.Engine;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes (value per unit of time) with
/// which the curve arrives at the key (<see cref="inTangent"/>) and leaves it (<see cref="outTangent"/>).
/// An infinite tangent makes the segment on that side stepped: it holds the left key's value.
/// The field names are the names used in authored JSON: <c>{"time":0,"value":1,"inTangent":0,"outTangent":0}</c>.
/// </summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value)
        : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public override readonly string ToString() => $"({time}, {value}, in {inTangent}, out {outTangent})";
}

/// <summary>How an <see cref="AnimationCurve"/> continues before its first key or after its last.</summary>
public enum WrapMode
{
    /// <summary>Hold the value of the nearest end key.</summary>
    Clamp,
    /// <summary>Repeat the keyed span from its start.</summary>
    Loop,
    /// <summary>Play the keyed span forwards, then backwards, and so on.</summary>
    PingPong,
}

/// <summary>
/// An authored curve: keys sorted by time, evaluated by cubic Hermite interpolation between neighbouring keys
/// (the left key's out-tangent and the right key's in-tangent, scaled by the segment's length). Outside the keys
/// the curve clamps, loops or ping-pongs according to <see cref="preWrapMode"/> and <see cref="postWrapMode"/>.
/// An empty curve evaluates to 0, a single key to its value everywhere.
/// <para>Curves are authored data: copying an object or asset that holds one shares the instance.</para>
/// </summary>
public sealed class AnimationCurve : ISharedOnCopy
{
    /// <summary>The keys, in increasing time order.</summary>
    public Keyframe[] keys = [];

    public WrapMode preWrapMode = WrapMode.Clamp;
    public WrapMode postWrapMode = WrapMode.Clamp;

    public AnimationCurve() { }

    /// <summary>A curve over the given keys; they are sorted by time.</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = (Keyframe[])keys.Clone();
        SortKeys();
    }

    public int length => keys.Length;

    public Keyframe this[int index] => keys[index];

    /// <summary>Inserts a key in time order and returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < keys.Length && keys[i].time <= key.time) i++;
        var list = new List<Keyframe>(keys);
        list.Insert(i, key);
        keys = list.ToArray();
        return i;
    }

    /// <inheritdoc cref="AddKey(Keyframe)"/>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Sorts the keys by time (stable), for curves whose keys were assigned out of order.</summary>
    public void SortKeys()
    {
        keys = keys.Select((k, i) => (k, i)).OrderBy(p => p.k.time).ThenBy(p => p.i).Select(p => p.k).ToArray();
    }

    /// <summary>The curve's value at time <paramref name="t"/>.</summary>
    public float Evaluate(float t)
    {
        Keyframe[] k = keys;
        if (k is null || k.Length == 0) return 0f;
        if (k.Length == 1) return k[0].value;

        float start = k[0].time, end = k[^1].time, span = end - start;
        if (t < start)
        {
            if (preWrapMode == WrapMode.Clamp || span <= 0f) return k[0].value;
            t = Wrap(t, start, span, preWrapMode);
        }
        else if (t > end)
        {
            if (postWrapMode == WrapMode.Clamp || span <= 0f) return k[^1].value;
            t = Wrap(t, start, span, postWrapMode);
        }

        // Last key whose time is <= t; the segment runs from it to the next key.
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= t) lo = mid; else hi = mid;
        }
        return Hermite(k[lo], k[hi], t);
    }

    private static float Wrap(float t, float start, float span, WrapMode mode) => mode switch
    {
        WrapMode.Loop => start + Mathx.Repeat(t - start, span),
        WrapMode.PingPong => start + Mathx.PingPong(t - start, span),
        _ => Mathx.Clamp(t, start, start + span),
    };

    private static float Hermite(in Keyframe a, in Keyframe b, float t)
    {
        float dt = b.time - a.time;
        if (dt <= 0f) return t < b.time ? a.value : b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return t < b.time ? a.value : b.value;

        float s = Mathx.Clamp01((t - a.time) / dt);
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1): both keys carry the line's slope.</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1) return new AnimationCurve(new Keyframe(t0, v1));
        float slope = (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>An S-shaped ease from (t0, v0) to (t1, v1) with zero slope at both keys.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1) return new AnimationCurve(new Keyframe(t0, v1));
        return new AnimationCurve(new Keyframe(t0, v0), new Keyframe(t1, v1));
    }

    /// <summary>A flat curve of <paramref name="value"/> from t0 to t1.</summary>
    public static AnimationCurve Constant(float t0, float t1, float value)
    {
        if (t0 == t1) return new AnimationCurve(new Keyframe(t0, value));
        return new AnimationCurve(new Keyframe(t0, value), new Keyframe(t1, value));
    }
}
