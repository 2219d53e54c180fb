using System.Globalization;
using Our.Engine;

namespace Our.Game.Core.Save;

/// <summary>
/// The one front for all saving. Typed values go to the preferences store through the save client at once; every
/// typed write is recorded in the save metadata under "CMETA" (version, creation stamp, write count and every key
/// ever written), which makes the save exportable as a whole (<see cref="GetSaveData"/>), comparable with another
/// copy (<see cref="ResolveSaveData"/>) and importable (<see cref="ResetSaveData"/>). Text values can be stored
/// encrypted under a password assembled from authored pieces.
/// </summary>
public class GameSaveController : Component
{
    public const string TAG = "GameSaveController: ";
    public const string _SaveMetaKey = "CMETA";

    /// <summary>Comparison: neither copy has metadata.</summary>
    public const int ResolveNoMetadata = 20;
    /// <summary>Comparison: keep the first copy.</summary>
    public const int ResolveKeepFirst = 0;
    /// <summary>Comparison: take the second copy.</summary>
    public const int ResolveTakeSecond = 1;
    /// <summary>Comparison: the copies were started separately.</summary>
    public const int ResolveCreatedSeparately = 10;

    /// <summary>Import: done.</summary>
    public const int ImportDone = 0;
    /// <summary>Import: the metadata does not parse.</summary>
    public const int ImportBadMetadata = 3;
    /// <summary>Import: no metadata.</summary>
    public const int ImportNoMetadata = 5;

    private static readonly string[] _Separator = { "###" };

    /// <summary>The longest key the store records: a key is a name, and every key stands in "CMETA" for good.</summary>
    public const int MaxKeyLength = 256;

    /// <summary>Prefix of the keys that keep the raw text of a value that could not be read, for recovery by hand.</summary>
    public const string DamagedKeyPrefix = "DAMAGED_";

    /// <summary>
    /// True when the text can stand between separators in a stored record: it is not empty, holds no "###" and
    /// neither begins nor ends with '#', which would join a neighbouring separator and merge two entries.
    /// </summary>
    public static bool IsSeparatorSafe(string? text) =>
        !string.IsNullOrEmpty(text) && !text.Contains(_Separator[0], StringComparison.Ordinal) && text[0] != '#' && text[^1] != '#';

    /// <summary>The metadata of a save.</summary>
    public sealed class SaveMetadata
    {
        /// <summary>Every key written through the typed setters, in the order of first write, no duplicates.</summary>
        public List<string> _KeyHistory = new();

        /// <summary>The application's version text when the metadata was created.</summary>
        public string _SaveVersion = "";

        /// <summary>The creation stamp: a 64-bit UTC file time in decimal.</summary>
        public string _SaveSessionID = "";

        /// <summary>The number of recorded writes.</summary>
        public long _SaveCount;

        /// <summary>A fresh record: this application's version, created now, no writes.</summary>
        public static SaveMetadata CreateFresh() => new()
        {
            _SaveVersion = Application.Version,
            _SaveSessionID = DateTime.UtcNow.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture),
        };

        /// <summary>The stored form: version, stamp, count, then each key, joined by "###".</summary>
        public string ToSaveString()
        {
            var parts = new List<string>(3 + _KeyHistory.Count)
            {
                _SaveVersion,
                _SaveSessionID,
                _SaveCount.ToString(CultureInfo.InvariantCulture),
            };
            parts.AddRange(_KeyHistory);
            return string.Join(_Separator[0], parts);
        }

        public override string ToString() => ToSaveString();
    }

    // ---- authored settings ----

    /// <summary>Create the preferences client; it is the only client there is.</summary>
    public bool _UseOfflineSave = true;

    /// <summary>File name of the JSON save dump.</summary>
    public string _SaveFilename = "savedump";

    /// <summary>Store text values encrypted.</summary>
    public bool _UseDESEncryption = false;

    /// <summary>The pieces of the encryption password and the digits ("1", "2", "3") that give their order.</summary>
    public string? _DESSecP1;
    public string? _DESSecP2;
    public string? _DESSecP3;
    public string? _DESSecParts;

    // ---- run-time state ----

    public SaveMetadata _SaveMetadata = SaveMetadata.CreateFresh();

    private IGameSave? _CurrentGameSave;
    private GameSaveDumpFinishedDelegate? _OnGameSaveClientFinished;
    private bool _IsGameSaveReady;
    private int _ScopeDepth;
    private bool _MetadataPending;
    private Action? _AfterCommit;

    public static GameSaveController? Get() => SingleInstance<GameSaveController>.Get();

    public bool UseOfflineSave => _UseOfflineSave;

    /// <summary>The client exists and no dump load or save is running.</summary>
    public bool IsGameSaveReady => _IsGameSaveReady;

    /// <summary>The save client, or null when none was created.</summary>
    public IGameSave? CurrentGameSave => _CurrentGameSave;

    /// <summary>The metadata of the current save, in memory.</summary>
    public SaveMetadata CurrentSaveMetadata => _SaveMetadata;

    // ---- start-up ----

    protected override void OnCreate()
    {
        var duplicate = new DuplicateRule(TAG + "Object alredy exists in scene. Destroying duplicate.", LogLevel.Log,
            EDuplicateInstance.DestroyObject, AppendName: false);
        if (!SingleInstance<GameSaveController>.Claim(this, duplicate)) return;
        InstantiateGameSave();
    }

    protected override void OnDestroyed()
    {
        SingleInstance<GameSaveController>.Release(this);
    }

    private void InstantiateGameSave()
    {
        if (_UseOfflineSave)
        {
            _CurrentGameSave = AddComponent<DefaultGameSaveClient>();
            _IsGameSaveReady = true;
        }
        LoadSaveMetadata();
        _OnGameSaveClientFinished = null;
    }

    // ---- metadata ----

    /// <summary>
    /// Reads "CMETA"; when it does not parse, the fresh record is written at once. A record that exists but cannot
    /// be read is kept under a backup key first, and the fresh record's key history is rebuilt from the keys the
    /// store holds, so the export still holds the whole save. A record that parses but whose history lacks keys the
    /// store holds (a damaged or foreign record) gets them added, with a warning, and is written again.
    /// </summary>
    public void LoadSaveMetadata()
    {
        var client = RequireClient();
        var text = client?.GetString(_SaveMetaKey, "") ?? "";
        var parsed = GetSaveMetadata(text, out var metadata);
        _SaveMetadata = metadata;
        if (parsed)
        {
            var added = client is null ? 0 : AddMissingStoredKeys(metadata, client);
            if (added == 0) return;
            Debug.LogWarning(TAG + "Save metadata's key history lacks " + added + " of the stored keys; rebuilding it from the stored keys.");
            UpdateSaveMetadata(_SaveMetaKey);
            return;
        }
        if (client is not null && client.HasKey(_SaveMetaKey))
        {
            Debug.LogError(TAG + "Save metadata is unreadable; rebuilding the key history from the stored keys.");
            KeepDamagedValue(_SaveMetaKey);
            AddMissingStoredKeys(metadata, client);
        }
        UpdateSaveMetadata(_SaveMetaKey);
    }

    /// <summary>
    /// Keys the preferences hold beside the save but never as part of it: the cloud sign-in setting, which is read
    /// before the save is loaded.
    /// </summary>
    public static readonly IReadOnlySet<string> KeysBesideTheSave = new HashSet<string>(StringComparer.Ordinal) { "PREINITDATA" };

    // A stored key that belongs in the history: one the typed setters would record, not a backup of a damaged value
    // and not one of the keys kept beside the save.
    private static bool IsSaveKey(string key) =>
        IsSeparatorSafe(key) && key.Length <= MaxKeyLength && !key.StartsWith(DamagedKeyPrefix, StringComparison.Ordinal) &&
        !KeysBesideTheSave.Contains(key);

    // Puts "CMETA" first when it is missing and appends every stored save key the history lacks; the count of keys added.
    private static int AddMissingStoredKeys(SaveMetadata metadata, IGameSave client)
    {
        var listed = new HashSet<string>(metadata._KeyHistory, StringComparer.Ordinal);
        var added = 0;
        if (listed.Add(_SaveMetaKey) && client.HasKey(_SaveMetaKey))
        {
            metadata._KeyHistory.Insert(0, _SaveMetaKey);
            added++;
        }
        foreach (var key in client.GetStoredKeys())
        {
            if (!IsSaveKey(key) || !listed.Add(key)) continue;
            metadata._KeyHistory.Add(key);
            added++;
        }
        return added;
    }

    /// <summary>
    /// Keeps the raw stored value of a key that could not be read under "DAMAGED_" + key (a free numbered variant
    /// when that already holds something else), written straight to the client: neither encrypted again nor
    /// recorded in the metadata. Returns the backup key, or null when the key holds nothing.
    /// </summary>
    public string? KeepDamagedValue(string key)
    {
        var client = RequireClient();
        if (client is null || !client.TryGetRawText(key, out var raw)) return null;
        var backup = DamagedKeyPrefix + key;
        for (var n = 2; client.TryGetRawText(backup, out var held) && held != raw; n++)
            backup = DamagedKeyPrefix + key + "_" + n.ToString(CultureInfo.InvariantCulture);
        client.SetString(backup, raw);
        Debug.LogWarning(TAG + "Kept the unreadable value of " + key + " under " + backup + ".");
        return backup;
    }

    /// <summary>
    /// Opens a scope in which every write of the store reaches the preferences file in one transaction, committed
    /// when the outermost scope is disposed; "CMETA" is written once at its end. A player action that writes
    /// several keys runs in one scope, so a crash keeps all of its values or none.
    /// </summary>
    public IDisposable BeginSaveScope()
    {
        var client = RequireClient();
        var inner = client?.BeginTransaction() ?? NoTransaction.Instance;
        _ScopeDepth++;
        return new SaveScope(this, inner);
    }

    private sealed class SaveScope(GameSaveController owner, IDisposable inner) : IDisposable
    {
        private bool _ended;

        public void Dispose()
        {
            if (_ended) return;
            _ended = true;
            var outermost = false;
            try
            {
                outermost = --owner._ScopeDepth == 0;
                if (outermost && owner._MetadataPending) owner.WriteSaveMetadata();
            }
            finally
            {
                inner.Dispose();
            }
            if (outermost) owner.RunCommitted();
        }
    }

    /// <summary>
    /// Runs the action once every open save scope has closed and its writes are committed (at once when none is
    /// open), so that whoever reads the whole save (an upload) never takes half of a player action.
    /// </summary>
    public void RunAfterCommit(Action action)
    {
        if (_ScopeDepth == 0)
        {
            action();
            return;
        }
        _AfterCommit += action;
    }

    private void RunCommitted()
    {
        var actions = _AfterCommit;
        _AfterCommit = null;
        actions?.Invoke();
    }

    /// <summary>
    /// Parses a stored metadata text. Anything with fewer than three parts, or whose count is not a whole number,
    /// gives a fresh record (created now) and false. A negative count counts from 0, with an error line.
    /// </summary>
    public bool GetSaveMetadata(string? metadataSaveString, out SaveMetadata metadata)
    {
        var parts = SplitRecord(metadataSaveString, out var irregular);
        if (parts.Length >= 3 &&
            long.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var count))
        {
            if (count < 0)
            {
                Debug.LogError(TAG + "Save metadata count " + count + " is negative; counting from 0.");
                count = 0;
            }
            if (irregular) Debug.LogWarning(TAG + "Save metadata holds a key that begins or ends with '#'; the keys around it are read apart.");
            metadata = new SaveMetadata
            {
                _SaveVersion = parts[0],
                _SaveSessionID = parts[1],
                _SaveCount = count,
            };
            metadata._KeyHistory.Capacity = parts.Length - 3;
            var seen = new HashSet<string>(parts.Length, StringComparer.Ordinal);
            var refused = 0;
            for (var i = 3; i < parts.Length; i++)
            {
                // A key no typed setter would record (an overlong one from an older save, one ending in '#') is left out.
                if (!IsSeparatorSafe(parts[i]) || parts[i].Length > MaxKeyLength) refused++;
                else if (seen.Add(parts[i])) metadata._KeyHistory.Add(parts[i]);
            }
            if (refused > 0) Debug.LogWarning(TAG + "Save metadata lists " + refused + " keys the store does not record; they are left out.");
            return true;
        }
        metadata = SaveMetadata.CreateFresh();
        return false;
    }

    /// <summary>
    /// The entries of a stored record joined by "###", empty ones dropped. Entries never begin or end with '#', so a
    /// run of '#' that is no whole number of separators comes from an entry that did (a damaged or foreign record):
    /// the whole run counts as one separator, so that entry cannot swallow its neighbour, and
    /// <paramref name="irregular"/> says it happened. For any record this system writes, the result is that of
    /// splitting at "###".
    /// </summary>
    public static string[] SplitRecord(string? text, out bool irregular)
    {
        irregular = false;
        if (string.IsNullOrEmpty(text)) return [];
        var entries = new List<string>();
        var start = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] != '#')
            {
                i++;
                continue;
            }
            var run = i;
            while (i < text.Length && text[i] == '#') i++;
            var length = i - run;
            if (length < 3) continue;
            if (length % 3 != 0) irregular = true;
            if (run > start) entries.Add(text[start..run]);
            start = i;
        }
        if (start < text.Length) entries.Add(text[start..]);
        return entries.ToArray();
    }

    /// <summary>
    /// Records a write: count + 1 (it stops at the largest value rather than wrap), the key added to the history
    /// once, "CMETA" rewritten (at the end of the open save scope, if any). Empty keys are ignored; a key that holds
    /// the separator would merge with its neighbour in the stored history and is refused with an error.
    /// </summary>
    public void UpdateSaveMetadata(string? newKey)
    {
        if (string.IsNullOrEmpty(newKey)) return;
        if (!IsSeparatorSafe(newKey))
        {
            Debug.LogError(TAG + "Key " + newKey + " holds the separator; it is not recorded.");
            return;
        }
        if (newKey.Length > MaxKeyLength)
        {
            Debug.LogError(TAG + "Key " + Shortened(newKey) + " is longer than " + MaxKeyLength + " characters; it is not recorded.");
            return;
        }
        if (_SaveMetadata._SaveCount < long.MaxValue) _SaveMetadata._SaveCount++;
        if (!_SaveMetadata._KeyHistory.Contains(newKey)) _SaveMetadata._KeyHistory.Add(newKey);
        if (_ScopeDepth > 0) _MetadataPending = true;
        else WriteSaveMetadata();
    }

    private void WriteSaveMetadata()
    {
        _MetadataPending = false;
        RequireClient()?.SetString(_SaveMetaKey, _SaveMetadata.ToSaveString());
    }

    // A key that could not be recorded would never be exported: refuse the write itself.
    private bool RefuseKey(string key)
    {
        if (string.IsNullOrEmpty(key)) return false;
        if (!IsSeparatorSafe(key))
        {
            Debug.LogError(TAG + "Key " + key + " holds the separator \"###\" or begins or ends with '#'; the value is not saved.");
            return true;
        }
        if (key.Length <= MaxKeyLength) return false;
        Debug.LogError(TAG + "Key " + Shortened(key) + " is longer than " + MaxKeyLength + " characters; the value is not saved.");
        return true;
    }

    // The head of an overlong key, enough to recognise it in the log.
    private static string Shortened(string key) => key.Length <= 40 ? key : key[..40] + "... (" + key.Length + " characters)";

    // ---- typed writes ----

    public void SetString(string key, string val)
    {
        var client = RequireClient();
        if (client is null || RefuseKey(key)) return;
        if (_UseDESEncryption) val = Security.EncodeStringToDES(val, GetDESPass());
        client.SetString(key, val);
        if (key != _SaveMetaKey) UpdateSaveMetadata(key);
    }

    public void SetFloat(string key, float val)
    {
        var client = RequireClient();
        if (client is null || RefuseKey(key)) return;
        client.SetFloat(key, val);
        UpdateSaveMetadata(key);
    }

    public void SetDouble(string key, double val)
    {
        var client = RequireClient();
        if (client is null || RefuseKey(key)) return;
        client.SetDouble(key, val);
        UpdateSaveMetadata(key);
    }

    public void SetInt(string key, long val)
    {
        var client = RequireClient();
        if (client is null || RefuseKey(key)) return;
        client.SetInt(key, val);
        UpdateSaveMetadata(key);
    }

    // ---- typed reads ----

    /// <summary>
    /// The stored text, decrypted when encryption is on. A value equal to the default comes back as it is; a value
    /// that does not decrypt is a failed read: an error line and the default.
    /// </summary>
    public string GetString(string key, string defaultVal)
    {
        var client = RequireClient();
        if (client is null) return defaultVal;
        var value = client.GetString(key, defaultVal);
        if (value == defaultVal || !_UseDESEncryption) return value;
        var plain = Security.DecodeStringFromDES(value, GetDESPass());
        if (plain is not null) return plain;
        Debug.LogError(TAG + "Value of " + key + " could not be decrypted; using the default.");
        return defaultVal;
    }

    public float GetFloat(string key, float defaultVal) => RequireClient()?.GetFloat(key, defaultVal) ?? defaultVal;

    public double GetDouble(string key, double defaultVal) => RequireClient()?.GetDouble(key, defaultVal) ?? defaultVal;

    public long GetInt64(string key, long defaultVal) => RequireClient()?.GetInt64(key, defaultVal) ?? defaultVal;

    /// <summary>The stored 64-bit value cut to 32 bits.</summary>
    public int GetInt(string key, int defaultVal) => unchecked((int)GetInt64(key, defaultVal));

    public bool HasKey(string key) => RequireClient()?.HasKey(key) ?? false;

    /// <summary>Deletes the key from the preferences; it stays in the metadata's history.</summary>
    public void DeleteKey(string key)
    {
        Debug.LogWarning(TAG + "DeleteKey is not compatible when running with cloud save games!");
        RequireClient()?.DeleteKey(key);
    }

    /// <summary>Deletes every preference; the metadata in memory stays and is written again with the next recorded write.</summary>
    public void ResetSavedValuesToDefault() => RequireClient()?.ResetSavedValuesToDefault();

    // ---- encryption ----

    /// <summary>The password: the authored pieces in the order the digits of <see cref="_DESSecParts"/> give.</summary>
    public string GetDESPass()
    {
        var pass = "";
        foreach (var c in _DESSecParts ?? "")
        {
            pass += c switch
            {
                '1' => _DESSecP1 ?? "",
                '2' => _DESSecP2 ?? "",
                '3' => _DESSecP3 ?? "",
                _ => "",
            };
        }
        return pass;
    }

    /// <summary>The value decrypted when encryption is on, else unchanged; empty text (with an error line) when it does not decrypt.</summary>
    public string DecodeString(string val)
    {
        if (!_UseDESEncryption) return val;
        return Security.DecodeStringFromDES(val, GetDESPass()) ?? "";
    }

    // ---- whole-save export, comparison and import ----

    /// <summary>Every key of the history, in history order, with its stored text (not decrypted; floats export as empty text).</summary>
    public Dictionary<string, string> GetSaveData()
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        var client = RequireClient();
        foreach (var key in _SaveMetadata._KeyHistory) data[key] = client?.GetString(key, "") ?? "";
        return data;
    }

    /// <summary>
    /// Which of two exported copies to keep: 20 when neither has metadata, 0 or 1 when only the first or the second
    /// has it, 10 when they were created separately, else 1 when the second has more writes and 0 otherwise.
    /// </summary>
    public int ResolveSaveData(IReadOnlyDictionary<string, string> save1, IReadOnlyDictionary<string, string> save2)
    {
        var has1 = save1.TryGetValue(_SaveMetaKey, out var meta1);
        var has2 = save2.TryGetValue(_SaveMetaKey, out var meta2);
        if (!has1 && !has2)
        {
            Debug.Log(TAG + "Metadata is missing.");
            return ResolveNoMetadata;
        }
        if (!has2) return ResolveKeepFirst;
        if (!has1) return ResolveTakeSecond;
        GetSaveMetadata(meta1, out var first);
        GetSaveMetadata(meta2, out var second);
        if (first._SaveSessionID != second._SaveSessionID) return ResolveCreatedSeparately;
        return second._SaveCount > first._SaveCount ? ResolveTakeSecond : ResolveKeepFirst;
    }

    public int ResetSaveData(IReadOnlyDictionary<string, string> newSaveData) =>
        ResetSaveData(newSaveData.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal));

    /// <summary>
    /// Imports an exported copy: 5 without metadata, 3 when it does not parse, else every key of its history is
    /// written unchanged (empty, missing or non-text values are logged and skipped), its metadata becomes the
    /// local one and is recorded once more; 0.
    /// </summary>
    public int ResetSaveData(IReadOnlyDictionary<string, object?> newSaveData)
    {
        if (!newSaveData.TryGetValue(_SaveMetaKey, out var metaValue)) return ImportNoMetadata;
        if (metaValue is not string metaText || !GetSaveMetadata(metaText, out var imported)) return ImportBadMetadata;
        var client = RequireClient();
        // One commit: a crash during the import keeps the old save or the whole new one, never a mix.
        using var scope = BeginSaveScope();
        foreach (var key in imported._KeyHistory)
        {
            newSaveData.TryGetValue(key, out var value);
            if (value is not string text || text.Length == 0)
            {
                Debug.LogError(TAG + "Record: " + key + " is not a string type!");
                continue;
            }
            client?.SetString(key, text);
        }
        _SaveMetadata = imported;
        UpdateSaveMetadata(_SaveMetaKey);
        return ImportDone;
    }

    // ---- JSON save dump ----

    public bool SaveGameSaveDump() => SaveGameSaveDump(_SaveFilename, null);

    public bool SaveGameSaveDump(string? filename) => SaveGameSaveDump(filename, null);

    public bool SaveGameSaveDump(GameSaveDumpFinishedDelegate? onFinished) => SaveGameSaveDump(_SaveFilename, onFinished);

    /// <summary>Writes the JSON dump; the save is not ready until the client reports, and ready again on every failure.</summary>
    public bool SaveGameSaveDump(string? filename, GameSaveDumpFinishedDelegate? onFinished) =>
        RunDump(filename, onFinished, static (client, name, done) => client.SaveGameSaveDump(name, done));

    public bool LoadGameSaveDump() => LoadGameSaveDump(_SaveFilename, null);

    public bool LoadGameSaveDump(string? filename) => LoadGameSaveDump(filename, null);

    public bool LoadGameSaveDump(GameSaveDumpFinishedDelegate? onFinished) => LoadGameSaveDump(_SaveFilename, onFinished);

    /// <summary>Loads the JSON dump into the preferences; the save is not ready until the client reports, and ready again on every failure.</summary>
    public bool LoadGameSaveDump(string? filename, GameSaveDumpFinishedDelegate? onFinished) =>
        RunDump(filename, onFinished, static (client, name, done) => client.LoadGameSaveDump(name, done));

    private bool RunDump(string? filename, GameSaveDumpFinishedDelegate? onFinished,
        Func<IGameSave, string?, GameSaveDumpFinishedDelegate, bool> run)
    {
        if (onFinished is not null) _OnGameSaveClientFinished += onFinished;
        _IsGameSaveReady = false;
        var client = RequireClient();
        var result = client is not null && run(client, filename, OnGameSaveClientFinished);
        // A client that refuses at once (an empty file name) reports nothing; a failure must never leave the save
        // "not ready", or every map load waiting for it waits forever.
        if (!result && !_IsGameSaveReady) OnGameSaveClientFinished(false);
        return result;
    }

    /// <summary>The client's completion of a dump load or save: the save is ready again and the waiting callbacks hear the result once.</summary>
    public void OnGameSaveClientFinished(bool result)
    {
        _IsGameSaveReady = _CurrentGameSave is not null;
        var callbacks = _OnGameSaveClientFinished;
        _OnGameSaveClientFinished = null;
        callbacks?.Invoke(result);
    }

    private IGameSave? RequireClient()
    {
        if (_CurrentGameSave is not null) return _CurrentGameSave;
        Debug.LogError(TAG + "No save client: the offline save is switched off.");
        return null;
    }
}
