using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Our.Game.Core.Save;

/// <summary>
/// The JSON save dump document: exactly two members, "_Data" (one member per saved record) and "_MetaData"
/// (holding "SerializerVersion" 1.0). Whole numbers read back as 64-bit integers, other numbers as doubles,
/// true/false as bools, nested objects and arrays as dictionaries and lists.
/// </summary>
public class GameSaveJSONSerializer
{
    public const string TAG = "GameSaveJSONSerializer: ";
    public const string DataMember = "_Data";
    public const string MetaDataMember = "_MetaData";
    public const string VersionKey = "SerializerVersion";
    public const float CurrentVersion = 1f;

    private readonly DataContainer _Data = new();
    private readonly DataContainer _MetaData = new();

    public GameSaveJSONSerializer()
    {
        _MetaData.SetValue(VersionKey, CurrentVersion);
    }

    public DataContainer Data => _Data;

    public DataContainer MetaData => _MetaData;

    /// <summary>The "SerializerVersion" entry of the metadata as a float; 1 when it is absent.</summary>
    public float SerializerVersion => _MetaData.GetFloat(VersionKey, CurrentVersion);

    public void SetValue<T>(string key, T value) => _Data.SetValue(key, value);

    /// <summary>Empties both containers and refills them from <paramref name="other"/>.</summary>
    public void CopyDataFrom(GameSaveJSONSerializer other)
    {
        if (ReferenceEquals(other, this)) return;
        _Data.Clear();
        foreach (var (key, value) in other._Data) _Data[key] = value;
        _MetaData.Clear();
        foreach (var (key, value) in other._MetaData) _MetaData[key] = value;
    }

    /// <summary>The document as indented JSON.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WritePropertyName(DataMember);
            WriteValue(writer, _Data);
            writer.WritePropertyName(MetaDataMember);
            WriteValue(writer, _MetaData);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Replaces this document by the one in <paramref name="json"/>; false (and nothing changes) when it does not read or is of another version.</summary>
    public bool FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            // An empty file, or one holding only a byte-order mark, which the reader drops.
            Debug.LogError(TAG + "Failed to deserialize from string. The text is empty.");
            return false;
        }
        try
        {
            var read = new GameSaveJSONSerializer();
            using (var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true }))
            {
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the dump is not a JSON object");
                foreach (var member in root.EnumerateObject())
                {
                    var target = member.Name switch
                    {
                        DataMember => read._Data,
                        MetaDataMember => read._MetaData,
                        _ => null,
                    };
                    if (target is null) continue;
                    if (member.Value.ValueKind == JsonValueKind.Null) continue;
                    if (member.Value.ValueKind != JsonValueKind.Object) throw new JsonException(member.Name + " is not a JSON object");
                    foreach (var entry in member.Value.EnumerateObject()) target[entry.Name] = ReadValue(entry.Value);
                }
            }
            if (read.SerializerVersion != CurrentVersion)
            {
                Debug.LogError(TAG + "Failed to deserialize from string. Version mismatch.");
                return false;
            }
            CopyDataFrom(read);
            return true;
        }
        // Any fault of the text (bad syntax, a lone surrogate escape in a string, ...) is a refused document, never
        // an exception that would leave a dump load half done.
        catch (Exception e)
        {
            Debug.LogError(TAG + "Failed to deserialize from string. Exception thrown: " + e.Message);
            return false;
        }
    }

    private static object? ReadValue(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return e.GetString();
            case JsonValueKind.Number:
                var raw = e.GetRawText();
                var integral = raw.IndexOfAny(new[] { '.', 'e', 'E' }) < 0;
                if (integral && e.TryGetInt64(out var whole)) return whole;
                return e.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            case JsonValueKind.Object:
                var map = new DataContainer();
                foreach (var p in e.EnumerateObject()) map[p.Name] = ReadValue(p.Value);
                return map;
            case JsonValueKind.Array:
                var list = new List<object?>();
                foreach (var item in e.EnumerateArray()) list.Add(ReadValue(item));
                return list;
            default:
                return null;
        }
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case float f:
                WriteFloating(w, f.ToString("R", CultureInfo.InvariantCulture), float.IsFinite(f));
                break;
            case double d:
                WriteFloating(w, d.ToString("R", CultureInfo.InvariantCulture), double.IsFinite(d));
                break;
            case decimal m:
                w.WriteNumberValue(m);
                break;
            case ulong u:
                w.WriteNumberValue(u);
                break;
            case sbyte or byte or short or ushort or int or uint or long:
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case IDictionary map:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    w.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteValue(w, entry.Value);
                }
                w.WriteEndObject();
                break;
            case IEnumerable items:
                w.WriteStartArray();
                foreach (var item in items) WriteValue(w, item);
                w.WriteEndArray();
                break;
            default:
                w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    // Floating-point numbers always carry a decimal point ("1.0"), so they read back as floating-point numbers.
    private static void WriteFloating(Utf8JsonWriter w, string text, bool finite)
    {
        if (!finite)
        {
            w.WriteStringValue(text);
            return;
        }
        if (text.IndexOfAny(new[] { '.', 'E', 'e' }) < 0) text += ".0";
        w.WriteRawValue(text);
    }
}
