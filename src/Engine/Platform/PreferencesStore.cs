using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Our.Engine;

/// <summary>
/// A key-value store of text, float and int values kept in an SQLite file.
/// Every key holds exactly one kind; a getter of another kind sees the key as missing and returns its default.
/// All values are mirrored in memory when the store opens, so reads never touch the disk; each write is a
/// single autocommit statement in WAL mode with synchronous NORMAL, so a crash loses at most the write under way.
/// Writes made inside <see cref="BeginTransaction"/> go to the file as one SQLite transaction when the outermost
/// scope ends: a crash keeps all of them or none. Text is kept in memory exactly as the file gives it back
/// (an unpaired surrogate becomes U+FFFD in both), so a value never changes on restart.
/// A file that is corrupt or cannot be opened is logged, moved aside and replaced by a fresh store.
/// </summary>
public sealed class PreferencesStore : IDisposable
{
    public const string DefaultFileName = "prefs.db";

    private enum Kind : long
    {
        Text = 0,
        Float = 1,
        Int = 2,
    }

    private readonly record struct Entry(Kind Kind, string Text, float Float, int Int);

    // SQLite primary result codes.
    private const int SqliteBusy = 5; // another process holds the file: it is not bad
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _mirror = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private SqliteCommand? _deleteAll;
    private bool _disposed;
    private int _transactionDepth;
    private bool _sqlTransactionOpen;

    /// <summary>Opens (or creates) "prefs.db" in <see cref="PersistentData.Path"/>.</summary>
    public PreferencesStore() : this(DefaultPath) { }

    /// <summary>Opens (or creates) the store in the given file.</summary>
    public PreferencesStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        OpenOrRecover();
    }

    public static string DefaultPath => Path.Combine(PersistentData.Path, DefaultFileName);

    /// <summary>The absolute path of the backing file.</summary>
    public string FilePath { get; }

    /// <summary>False when the file could not be used at all and values live only in memory for this session.</summary>
    public bool IsPersistent
    {
        get { lock (_gate) return _connection != null; }
    }

    /// <summary>A snapshot of every key, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                ThrowIfDisposed();
                var keys = _mirror.Keys.ToArray();
                Array.Sort(keys, StringComparer.Ordinal);
                return keys;
            }
        }
    }

    public void SetString(string key, string? value)
    {
        var text = AsStored(value ?? "");
        Write(key, new Entry(Kind.Text, text, 0f, 0), TextParameter(text));
    }

    // Text (values and keys) goes to SQLite as its UTF-8 bytes, turned back into text by the statement itself: a
    // string parameter of more than a few hundred bytes is handed over up to its first NUL, which would cut it.
    private static byte[] TextParameter(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Opens a scope whose writes reach the file together, in one transaction committed when the outermost scope
    /// is disposed. Scopes nest; reads inside see the new values at once. Main thread only.
    /// </summary>
    public IDisposable BeginTransaction()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _transactionDepth++;
            return new TransactionScope(this);
        }
    }

    /// <summary>True while a <see cref="BeginTransaction"/> scope is open.</summary>
    public bool InTransaction
    {
        get { lock (_gate) return _transactionDepth > 0; }
    }

    /// <summary>The value under the key as text, whatever its kind (floats in round-trip form); false when missing.</summary>
    public bool TryGetRawText(string key, out string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (!_mirror.TryGetValue(key, out var entry))
            {
                text = "";
                return false;
            }
            text = entry.Kind switch
            {
                Kind.Text => entry.Text,
                Kind.Float => entry.Float.ToString("R", CultureInfo.InvariantCulture),
                _ => entry.Int.ToString(CultureInfo.InvariantCulture),
            };
            return true;
        }
    }

    private sealed class TransactionScope(PreferencesStore store) : IDisposable
    {
        private bool _ended;

        public void Dispose()
        {
            if (_ended) return;
            _ended = true;
            store.EndTransaction();
        }
    }

    private void EndTransaction()
    {
        lock (_gate)
        {
            if (_transactionDepth == 0) return;
            if (--_transactionDepth > 0 || !_sqlTransactionOpen) return;
            _sqlTransactionOpen = false;
            if (_connection == null) return;
            try
            {
                Scalar("COMMIT;");
            }
            catch (SqliteException e)
            {
                Log.Error($"Preferences: could not commit to '{FilePath}': {e.Message}");
                try
                {
                    Scalar("ROLLBACK;");
                }
                catch (SqliteException)
                {
                    // Nothing was open any more.
                }
                if (IsDamaged(e)) RecoverWithMirror();
            }
        }
    }

    // SQLite stores text as UTF-8, where an unpaired surrogate cannot be written and comes back as U+FFFD.
    private static string AsStored(string text)
    {
        foreach (var c in text)
        {
            if (!char.IsSurrogate(c)) continue;
            return System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(text));
        }
        return text;
    }

    public void SetFloat(string key, float value) =>
        // SQLite has no NaN: it is kept as NULL under the float kind.
        Write(key, new Entry(Kind.Float, "", value, 0), float.IsNaN(value) ? DBNull.Value : (double)value);

    public void SetInt(string key, int value) =>
        Write(key, new Entry(Kind.Int, "", 0f, value), (long)value);

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.Text, out var entry) ? entry.Text : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var entry) ? entry.Float : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var entry) ? entry.Int : defaultValue;

    /// <summary>True when the key holds a value of any kind.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _mirror.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (!_mirror.Remove(key)) return;
            Execute(_delete, cmd => cmd.Parameters["$key"].Value = TextParameter(key), "delete '" + key + "'");
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _mirror.Clear();
            Execute(_deleteAll, _ => { }, "delete all");
        }
    }

    /// <summary>Nothing to do: every write is already on disk when its setter returns.</summary>
    public void Save()
    {
        lock (_gate) ThrowIfDisposed();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            if (_sqlTransactionOpen)
            {
                // Disposing with a scope still open keeps what the scope wrote so far.
                _sqlTransactionOpen = false;
                try
                {
                    Scalar("COMMIT;");
                }
                catch (SqliteException e)
                {
                    Log.Error($"Preferences: could not commit to '{FilePath}': {e.Message}");
                }
            }
            _transactionDepth = 0;
            CloseConnection();
        }
    }

    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _mirror.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    private void Write(string key, Entry entry, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _mirror[key] = entry;
            Execute(_upsert, cmd =>
            {
                cmd.Parameters["$key"].Value = TextParameter(key);
                cmd.Parameters["$kind"].Value = (long)entry.Kind;
                cmd.Parameters["$value"].Value = value;
            }, "write '" + key + "'");
        }
    }

    // Runs one prepared statement. A failure never reaches the caller: the mirror already holds the new state,
    // and a file that turned out to be damaged is replaced and rewritten from the mirror.
    private void Execute(SqliteCommand? command, Action<SqliteCommand> bind, string what)
    {
        if (command == null) return;
        try
        {
            if (_transactionDepth > 0 && !_sqlTransactionOpen)
            {
                Scalar("BEGIN IMMEDIATE;");
                _sqlTransactionOpen = true;
            }
            bind(command);
            command.ExecuteNonQuery();
        }
        catch (SqliteException e) when (IsDamaged(e))
        {
            Log.Error($"Preferences: could not {what} in '{FilePath}', the file is damaged: {e.Message}");
            RecoverWithMirror();
        }
        catch (SqliteException e)
        {
            // Disk full, read-only, in use: the file itself is fine, so leave it where it is.
            Log.Error($"Preferences: could not {what} in '{FilePath}': {e.Message}");
        }
    }

    private void OpenOrRecover()
    {
        Exception? failure;
        try
        {
            OpenConnection(loadMirror: true);
            return;
        }
        catch (Exception e)
        {
            failure = e;
        }

        CloseConnection();
        _mirror.Clear();
        if (failure is SqliteException sqlite && IsLockedOut(sqlite))
        {
            Log.Error($"Preferences: '{FilePath}' is in use by another process ({failure.Message}); " +
                      "values will not be saved this session.");
            return;
        }

        Log.Error($"Preferences: '{FilePath}' is corrupt or cannot be opened ({failure.Message}); starting a fresh store.");
        StartFresh();
    }

    private void RecoverWithMirror()
    {
        _sqlTransactionOpen = false;
        CloseConnection();
        StartFresh();
        if (_connection == null) return;
        try
        {
            using var transaction = _connection.BeginTransaction();
            _upsert!.Transaction = transaction;
            foreach (var (key, entry) in _mirror)
            {
                _upsert.Parameters["$key"].Value = TextParameter(key);
                _upsert.Parameters["$kind"].Value = (long)entry.Kind;
                _upsert.Parameters["$value"].Value = entry.Kind switch
                {
                    Kind.Text => TextParameter(entry.Text),
                    Kind.Float => float.IsNaN(entry.Float) ? DBNull.Value : (double)entry.Float,
                    _ => (long)entry.Int,
                };
                _upsert.ExecuteNonQuery();
            }
            transaction.Commit();
            _upsert.Transaction = null;
        }
        catch (SqliteException e)
        {
            Log.Error($"Preferences: could not rewrite '{FilePath}': {e.Message}; values will not be saved this session.");
            CloseConnection();
        }
    }

    // Moves the bad file (with its journal files) aside and opens an empty store in its place.
    // When even that fails the store keeps working in memory only.
    private void StartFresh()
    {
        try
        {
            MoveAside();
            OpenConnection(loadMirror: false);
            return;
        }
        catch (Exception e)
        {
            Log.Error($"Preferences: could not start a fresh store at '{FilePath}' ({e.Message}); " +
                      "values will not be saved this session.");
        }
        CloseConnection();
    }

    private void MoveAside()
    {
        if (!File.Exists(FilePath)) return;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{FilePath}.corrupt-{stamp}-{n}";

        File.Move(FilePath, aside);
        // A leftover write-ahead log belongs to the old file; the new one must never replay it.
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(FilePath + suffix)) File.Move(FilePath + suffix, aside + suffix);
        }
        Log.Error($"Preferences: moved the bad file to '{aside}'.");
    }

    // Checks and reads the file before switching it to WAL, so a file that turns out to be bad is moved
    // aside exactly as it was found.
    private void OpenConnection(bool loadMirror)
    {
        var folder = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // closing must really release the file (renames, deletes, other processes)
            DefaultTimeout = 5,
        }.ToString();
        _connection = new SqliteConnection(connectionString);
        _connection.Open();

        var check = Scalar("PRAGMA quick_check;");
        if (check != "ok")
        {
            var first = check?.Split('\n', 3, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? [];
            throw new InvalidDataException($"integrity check failed: {string.Join(" ", first.Take(2))}");
        }
        Scalar("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
        if (loadMirror) LoadMirror();

        var mode = Scalar("PRAGMA journal_mode=WAL;");
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException($"journal mode stays '{mode}'");
        Scalar("PRAGMA synchronous=NORMAL;");

        _upsert = Prepare(
            "INSERT INTO prefs (key, kind, value) " +
            "VALUES (CAST($key AS TEXT), $kind, CASE WHEN $kind = 0 THEN CAST($value AS TEXT) ELSE $value END) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value;",
            "$key", "$kind", "$value");
        _delete = Prepare("DELETE FROM prefs WHERE key = CAST($key AS TEXT);", "$key");
        _deleteAll = Prepare("DELETE FROM prefs;");
    }

    private void LoadMirror()
    {
        _mirror.Clear();
        using var command = _connection!.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM prefs;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = (Kind)reader.GetInt64(1);
            Entry? entry = kind switch
            {
                Kind.Text when reader.GetFieldType(2) == typeof(string) => new Entry(kind, reader.GetString(2), 0f, 0),
                Kind.Float when reader.IsDBNull(2) => new Entry(kind, "", float.NaN, 0),
                Kind.Float when reader.GetFieldType(2) == typeof(double) => new Entry(kind, "", (float)reader.GetDouble(2), 0),
                Kind.Int when reader.GetFieldType(2) == typeof(long) => new Entry(kind, "", 0f, unchecked((int)reader.GetInt64(2))),
                _ => null,
            };
            if (entry is { } valid) _mirror[key] = valid;
            else Log.Warning($"Preferences: ignoring key '{key}' with an unreadable value in '{FilePath}'.");
        }
    }

    private string? Scalar(string sql)
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = _connection!.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters) command.Parameters.Add(new SqliteParameter(name, DBNull.Value));
        command.Prepare();
        return command;
    }

    private void CloseConnection()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _upsert = _delete = _deleteAll = null;
        try
        {
            _connection?.Dispose();
        }
        catch (SqliteException e)
        {
            Log.Warning($"Preferences: closing '{FilePath}' failed: {e.Message}");
        }
        _connection = null;
    }

    private static bool IsDamaged(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    private static bool IsLockedOut(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is SqliteBusy or SqliteLocked;

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}

/// <summary>
/// The game's preferences through one shared <see cref="PreferencesStore"/>. A host opens and closes it;
/// when nothing is open, the first call opens the default file in the persistent data folder.
/// </summary>
public static class Prefs
{
    private static readonly object Gate = new();
    private static PreferencesStore? _current;

    /// <summary>The open store, or null before the first use or after <see cref="Close"/>.</summary>
    public static PreferencesStore? Current
    {
        get { lock (Gate) return _current; }
    }

    /// <summary>Closes any open store and opens the given file (the default file when null).</summary>
    public static PreferencesStore Open(string? path = null)
    {
        lock (Gate)
        {
            _current?.Dispose();
            _current = null;
            _current = path == null ? new PreferencesStore() : new PreferencesStore(path);
            return _current;
        }
    }

    public static void Close()
    {
        lock (Gate)
        {
            _current?.Dispose();
            _current = null;
        }
    }

    public static IReadOnlyList<string> Keys => Store.Keys;

    /// <summary>A scope whose writes reach the file as one transaction (see <see cref="PreferencesStore.BeginTransaction"/>).</summary>
    public static IDisposable BeginTransaction() => Store.BeginTransaction();

    public static bool TryGetRawText(string key, out string text) => Store.TryGetRawText(key, out text);

    public static void SetString(string key, string? value) => Store.SetString(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();

    private static PreferencesStore Store
    {
        get
        {
            lock (Gate) return _current ??= new PreferencesStore();
        }
    }
}
