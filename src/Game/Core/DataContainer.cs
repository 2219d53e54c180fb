using System.Globalization;

namespace Our.Game.Core;

/// <summary>A dictionary from text to any value, in insertion order; the members of the JSON save dump.</summary>
public class DataContainer : Dictionary<string, object?>
{
    public DataContainer() : base(StringComparer.Ordinal) { }

    /// <summary>Adds the value, or replaces the value of an existing key (keeping its place).</summary>
    public void SetValue<T>(string key, T value) => this[key] = value;

    public bool HasKey(string key) => ContainsKey(key);

    /// <summary>
    /// The value as a float: numbers and numeric texts convert (invariant culture); the default when the key is
    /// absent; NaN when the value is not a number.
    /// </summary>
    public float GetFloat(string key, float defaultVal)
    {
        if (!TryGetValue(key, out var value)) return defaultVal;
        try
        {
            return value is null ? float.NaN : Convert.ToSingle(value, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return float.NaN;
        }
    }
}
