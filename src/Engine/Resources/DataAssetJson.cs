/*
 * Turns JSON text into data assets and back by reflecting over their instance fields. Read creates
 * the object, sets its path, lets Populate fill the fields and only then runs the loaded hook;
 * Write gathers fields by the same lookup into a dictionary and serializes that. Both share one
 * options object, whose converters write enums by name and references to other assets as resource
 * paths. Reading such a reference calls Resources.Load, so filling one asset can load others in
 * turn.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Our.Engine;

/// <summary>Reads and writes data assets as JSON: fields by their C# names, nested assets by resource path.</summary>
public static class DataAssetJson
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        // Comments and trailing commas are allowed again in Read, because JsonDocument.Parse takes
        // its own options. The named literals let NaN and infinite floats be written as strings;
        // without them serializing such a value throws.
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        o.Converters.Add(new JsonStringEnumConverter());
        o.Converters.Add(new AssetReferenceConverterFactory());
        return o;
    }

    /// <summary>Creates an asset of type <paramref name="type"/> and fills its fields from <paramref name="json"/>.</summary>
    public static DataAsset Read(Type type, string json, string resourcePath = "")
    {
        if (!typeof(DataAsset).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a data asset");
        // Accepts a non-public parameterless constructor. Field initializers run here, so a field
        // the JSON leaves out keeps its default.
        var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.ResourcePath = resourcePath;
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        Populate(asset, doc.RootElement);
        asset.RunOnLoaded();
        return asset;
    }

    public static T Read<T>(string json, string resourcePath = "") where T : DataAsset => (T)Read(typeof(T), json, resourcePath);

    /// <summary>Sets every field of <paramref name="target"/> (public or not, inherited too) named by a JSON property.</summary>
    public static void Populate(object target, JsonElement element)
    {
        // Names match case-sensitively, an unknown name is only logged, and a repeated property
        // ends with its last value. A value that does not fit its field throws, leaving the fields
        // before it already set.
        if (element.ValueKind != JsonValueKind.Object) throw new JsonException("a data asset must be a JSON object");
        var fields = AllFields(target.GetType());
        foreach (var property in element.EnumerateObject())
        {
            if (!fields.TryGetValue(property.Name, out var field))
            {
                Log.Warning($"DataAssetJson: {target.GetType().Name} has no field {property.Name}");
                continue;
            }
            field.SetValue(target, property.Value.Deserialize(field.FieldType, Options));
        }
    }

    /// <summary>Writes the asset's fields (not its events) as indented JSON.</summary>
    public static string Write(DataAsset asset)
    {
        var map = new Dictionary<string, object?>();
        foreach (var (name, f) in AllFields(asset.GetType()))
        {
            if (typeof(Delegate).IsAssignableFrom(f.FieldType) || f.IsDefined(typeof(NonCopiedAttribute), false)) continue;
            // Backing fields of auto-properties have names that begin with an angle bracket, so
            // values held in auto-properties are not written.
            if (name.StartsWith('<')) continue;
            map[name] = f.GetValue(asset);
        }
        return JsonSerializer.Serialize(map, Options);
    }

    private static Dictionary<string, FieldInfo> AllFields(Type type)
    {
        var result = new Dictionary<string, FieldInfo>();
        // Each level is asked for its own fields, because reflection on a derived type does not
        // return the private fields of its bases. The walk goes from derived to base and TryAdd
        // keeps the first, so a field hides a base field of the same name. Stopping at Asset keeps
        // the resource path out of the JSON.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Asset); t = t.BaseType)
            foreach (var f in t.GetFields(InstanceFields | BindingFlags.DeclaredOnly))
                result.TryAdd(f.Name, f);
        return result;
    }

    private sealed class AssetReferenceConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => typeof(Asset).IsAssignableFrom(typeToConvert);

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(AssetReferenceConverter<>).MakeGenericType(typeToConvert))!;
    }

    private sealed class AssetReferenceConverter<T> : JsonConverter<T> where T : Asset
    {
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType != JsonTokenType.String)
                throw new JsonException($"a reference to a {typeToConvert.Name} must be a resource path");
            var path = reader.GetString()!;
            if (path.Length == 0) return null;
            // A missing asset is logged and leaves the reference null, so the rest of the owner
            // still loads.
            var asset = Resources.Load(typeToConvert, path);
            if (asset is null) Log.Error($"DataAssetJson: missing {typeToConvert.Name} at '{path}'");
            return (T?)asset;
        }

        /// <summary>
        /// An asset made at run time has an empty path, so it is written as an empty string and
        /// read back as null.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ResourcePath);
    }
}
