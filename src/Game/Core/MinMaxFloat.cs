namespace Our.Game.Core;

/// <summary>A range with a default and a current value, embedded in components' settings.</summary>
[Serializable]
public class MinMaxFloat
{
    public float _Min;
    public float _Max;
    public float _Default;
    public float _Current;

    /// <summary>A new range reads 0 until authored values replace all four.</summary>
    public MinMaxFloat()
    {
        _Current = 0.5f;
        SetClampedValue(_Default);
    }

    public MinMaxFloat(float min, float max, float defaultValue)
    {
        _Min = min;
        _Max = max;
        _Default = defaultValue;
        _Current = 0.5f;
        SetClampedValue(_Default);
    }

    public float Min => _Min;
    public float Max => _Max;
    public float Default => _Default;
    public float Current => _Current;

    public float Reset() => SetClampedValue(_Default);

    /// <summary>Sets the current value clamped between the smaller and the larger bound.</summary>
    public float SetClampedValue(float value)
    {
        var lo = MathF.Min(_Min, _Max);
        var hi = MathF.Max(_Min, _Max);
        _Current = value < lo ? lo : value > hi ? hi : value;
        return _Current;
    }

    /// <summary>Sets the value at <paramref name="value"/> of the way from min to max (not clamped).</summary>
    public float SetRelative(float value)
    {
        _Current = _Min + (_Max - _Min) * value;
        return _Current;
    }

    /// <summary>Where the current value lies from min (0) to max (1); 0 for an empty range.</summary>
    public float GetRelative()
    {
        var span = _Max - _Min;
        return span == 0f ? 0f : (_Current - _Min) / span;
    }
}
