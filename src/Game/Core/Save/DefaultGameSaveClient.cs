using System.Globalization;
using Our.Engine;

namespace Our.Game.Core.Save;

/// <summary>
/// The save client over the engine's preferences store. Texts are stored as they are, floats natively, doubles and
/// 64-bit integers as decimal text in the invariant culture (a save reads the same on every device). The records
/// are what the last loaded JSON dump held; the typed setters never add to them.
/// </summary>
public class DefaultGameSaveClient : Component, IGameSave
{
    public const string TAG = "DefaultGameSave: ";

    /// <summary>Folder of the JSON save dump in the persistent data folder.</summary>
    public const string DumpFolder = "SaveData";

    public const string DumpExtension = ".json";

    protected readonly Dictionary<string, object?> _Records = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, object?> Records => _Records;

    /// <summary>
    /// Where a dump of that name lives: "SaveData" in the persistent data folder, ".json" added when missing. Throws
    /// for a name that would leave that folder (see <see cref="TryGetDumpPath"/>).
    /// </summary>
    public static string GetDumpPath(string filename) =>
        TryGetDumpPath(filename, out var path) ? path : throw new ArgumentException($"not a dump file name: '{filename}'", nameof(filename));

    /// <summary>
    /// The dump's path, or false (with a log line) for a name that is rooted or climbs out of the dump folder with
    /// "..": a dump never reads or writes anything outside it.
    /// </summary>
    public static bool TryGetDumpPath(string filename, out string path)
    {
        var name = filename.EndsWith(DumpExtension, StringComparison.Ordinal) ? filename : filename + DumpExtension;
        var folder = Path.GetFullPath(Path.Combine(PersistentData.Path, DumpFolder));
        path = Path.GetFullPath(Path.Combine(folder, name));
        var inside = !Path.IsPathRooted(filename) && path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (inside) return true;
        Debug.LogError(TAG + $"refusing the dump file name '{filename}': it leaves the {DumpFolder} folder");
        path = "";
        return false;
    }

    public virtual void SetString(string key, string val) => Prefs.SetString(key, val);

    public virtual void SetFloat(string key, float val) => Prefs.SetFloat(key, val);

    public virtual void SetDouble(string key, double val) => Prefs.SetString(key, val.ToString("R", CultureInfo.InvariantCulture));

    public virtual void SetInt(string key, long val) => Prefs.SetString(key, val.ToString(CultureInfo.InvariantCulture));

    /// <summary>The stored text; the default when the key is missing or holds a float.</summary>
    public virtual string GetString(string key, string defaultVal) => Prefs.GetString(key, defaultVal);

    /// <summary>The stored float; the default when the key is missing or holds no float.</summary>
    public virtual float GetFloat(string key, float defaultVal) => Prefs.GetFloat(key, defaultVal);

    public virtual double GetDouble(string key, double defaultVal)
    {
        if (!Prefs.HasKey(key)) return defaultVal;
        var text = Prefs.GetString(key, "");
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) return value;
        Debug.LogWarning(TAG + "Value of " + key + " is not a number: " + text);
        return defaultVal;
    }

    public virtual long GetInt64(string key, long defaultVal)
    {
        if (!Prefs.HasKey(key)) return defaultVal;
        var text = Prefs.GetString(key, "");
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return value;
        Debug.LogWarning(TAG + "Value of " + key + " is not a whole number: " + text);
        return defaultVal;
    }

    public virtual bool HasKey(string key) => Prefs.HasKey(key);

    /// <summary>Writes made until the scope is disposed reach the preferences file as one SQLite transaction.</summary>
    public virtual IDisposable BeginTransaction() => Prefs.BeginTransaction();

    public virtual bool TryGetRawText(string key, out string text) => Prefs.TryGetRawText(key, out text);

    public virtual IReadOnlyList<string> GetStoredKeys() => Prefs.Keys;

    public virtual void DeleteKey(string key) => Prefs.DeleteKey(key);

    /// <summary>Reads the dump and, when it is a valid document, replaces every preference by its values.</summary>
    public virtual bool LoadGameSaveDump(string? filename, GameSaveDumpFinishedDelegate? onFinished)
    {
        if (string.IsNullOrEmpty(filename)) return false;
        var result = false;
        if (TryGetDumpPath(filename, out var path) && FileUtils.Get().ReadFile(path, out var text))
        {
            var document = new GameSaveJSONSerializer();
            if (document.FromJson(text))
            {
                ResetSavedValuesToDefault();
                SetData(document);
                result = true;
            }
        }
        onFinished?.Invoke(result);
        return result;
    }

    /// <summary>Writes the records as an indented JSON dump, replacing any earlier file of that name.</summary>
    public virtual bool SaveGameSaveDump(string? filename, GameSaveDumpFinishedDelegate? onFinished)
    {
        if (string.IsNullOrEmpty(filename)) return false;
        if (!TryGetDumpPath(filename, out var path))
        {
            onFinished?.Invoke(false);
            return false;
        }
        var document = new GameSaveJSONSerializer();
        foreach (var (key, value) in _Records) document.SetValue(key, value);
        var result = FileUtils.Get().WriteFile(path, document.ToJson(), false);
        onFinished?.Invoke(result);
        return result;
    }

    /// <summary>Deletes every preference and clears the records.</summary>
    public virtual void ResetSavedValuesToDefault()
    {
        Prefs.DeleteAll();
        _Records.Clear();
    }

    public virtual int GetInt(string key, int defaultVal) => unchecked((int)GetInt64(key, defaultVal));

    /// <summary>Takes every entry of the document into the records and stores it by its type, unencrypted and unrecorded.</summary>
    public virtual void SetData(GameSaveJSONSerializer serializer)
    {
        foreach (var (key, value) in serializer.Data)
        {
            _Records[key] = value;
            switch (value)
            {
                case int i:
                    SetInt(key, i);
                    break;
                case long l:
                    SetInt(key, l);
                    break;
                case float f:
                    SetFloat(key, f);
                    break;
                case double d:
                    SetDouble(key, d);
                    break;
                case string s:
                    SetString(key, s);
                    break;
                default:
                    Debug.LogError(TAG + "Data type not supported by this client! Key: " + key);
                    break;
            }
        }
    }

    /// <summary>Not offered by this client: empty text and false.</summary>
    public virtual bool SerializeToJson(out string json)
    {
        json = "";
        return false;
    }

    /// <summary>Not offered by this client.</summary>
    public virtual bool SerializeToLocalStorage(string json) => false;
}
