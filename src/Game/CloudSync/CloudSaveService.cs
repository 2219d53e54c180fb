using System.Text.Json;
using Microsoft.Data.Sqlite;
using Our.Engine;
using Our.Game.Core;

namespace Our.Game.CloudSync;

/// <summary>
/// The cloud key-value save of the signed-in player. A load returns every key with its value's JSON text (a text
/// value comes back as a JSON string, quotes included), in the order the keys were first written; a save writes
/// every given key (overwriting) as one request; a delete removes one key. A request takes at most
/// <see cref="MaxKeysPerRequest"/> keys. Failures arrive as errors of the awaited task.
/// </summary>
public interface ICloudSaveService
{
    /// <summary>The most keys one save request may carry.</summary>
    const int MaxKeysPerRequest = 18;

    Task<List<KeyValuePair<string, string>>> LoadAllAsync();

    Task SaveAsync(IReadOnlyList<KeyValuePair<string, string>> values);

    Task DeleteAsync(string key);
}

/// <summary>One request as a <see cref="SqliteCloudSaveService"/> received it.</summary>
public sealed record CloudSaveRequest(CloudSaveRequest.EKind Kind, int Number, IReadOnlyList<string> Keys)
{
    public enum EKind
    {
        Load = 0,
        Save = 1,
        Delete = 2,
    }
}

/// <summary>
/// A cloud key-value save kept in a local SQLite file (one table of keys and JSON values), standing in for the
/// real service on the desktop and in tests, so that sync, conflicts and recovery can be watched on one machine.
/// Every request is one transaction on its own connection, so a request is stored whole or not at all, and several
/// clients (or processes) may share the file. A request can be made to fail or to wait, as a flaky network would.
/// </summary>
public sealed class SqliteCloudSaveService : ICloudSaveService
{
    public const string TAG = "SqliteCloudSaveService: ";

    private readonly object _lock = new();
    private readonly List<CloudSaveRequest> _requests = new();
    private int _requestCount;

    public SqliteCloudSaveService(string filePath)
    {
        FilePath = filePath;
        var folder = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var connection = Open();
        Execute(connection, null, "PRAGMA journal_mode=WAL;");
        RepairTable(connection);
        Execute(connection, null, "CREATE TABLE IF NOT EXISTS cloud_save (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL);");
    }

    /// <summary>
    /// A table that lost its primary key on the keys can never be written again (every write is an upsert on the
    /// key): it is rebuilt with the key, keeping each key's last value in the order keys were first written. A table
    /// without the key and value columns holds no cloud copy at all: it is set aside and a new one begins.
    /// </summary>
    private static void RepairTable(SqliteConnection connection)
    {
        var columns = new Dictionary<string, bool>(StringComparer.OrdinalIgnoreCase);
        using (var info = connection.CreateCommand())
        {
            info.CommandText = "PRAGMA table_info(cloud_save);";
            using var reader = info.ExecuteReader();
            while (reader.Read()) columns[reader.GetString(1)] = reader.GetInt64(5) > 0;
        }
        if (columns.Count == 0 || columns.GetValueOrDefault("key")) return;
        using var transaction = connection.BeginTransaction();
        if (!columns.ContainsKey("key") || !columns.ContainsKey("value"))
        {
            var aside = "cloud_save_unreadable_" + DateTime.UtcNow.ToFileTimeUtc().ToString(System.Globalization.CultureInfo.InvariantCulture);
            Execute(connection, transaction, "ALTER TABLE cloud_save RENAME TO " + aside + ";");
            Debug.LogError(TAG + "The cloud table has no key and value columns; it was set aside as " + aside + ".");
        }
        else
        {
            Execute(connection, transaction, "DROP TABLE IF EXISTS cloud_save_repair;");
            Execute(connection, transaction, "CREATE TABLE cloud_save_repair (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL);");
            Execute(connection, transaction,
                "INSERT INTO cloud_save_repair (key, value) " +
                "SELECT k.key, (SELECT v.value FROM cloud_save v WHERE v.key = k.key AND v.value IS NOT NULL ORDER BY v.rowid DESC LIMIT 1) " +
                "FROM (SELECT key, MIN(rowid) AS first FROM cloud_save WHERE key IS NOT NULL AND value IS NOT NULL GROUP BY key) k " +
                "ORDER BY k.first;");
            Execute(connection, transaction, "DROP TABLE cloud_save;");
            Execute(connection, transaction, "ALTER TABLE cloud_save_repair RENAME TO cloud_save;");
            Debug.LogWarning(TAG + "The cloud table had no primary key on its keys; it was rebuilt.");
        }
        transaction.Commit();
    }

    /// <summary>Names a cloud file to use instead of the default, for example one shared by several profiles.</summary>
    public const string PathVariable = "OUR_CLOUD_FILE";

    /// <summary>
    /// Where the cloud copy of the desktop build lives: the file <see cref="PathVariable"/> names, else
    /// "CloudSave/cloud.db" in the persistent data folder.
    /// </summary>
    public static string DefaultPath =>
        Environment.GetEnvironmentVariable(PathVariable) is { Length: > 0 } path
            ? Path.GetFullPath(path)
            : Path.Combine(PersistentData.Path, "CloudSave", "cloud.db");

    public string FilePath { get; }

    /// <summary>Decides, for each request before it runs, whether it fails (the error returned) or goes ahead (null).</summary>
    public Func<CloudSaveRequest, Exception?>? Fail;

    /// <summary>How long each request takes before it is carried out (real time).</summary>
    public TimeSpan RequestDelay = TimeSpan.Zero;

    /// <summary>When set, every request waits for this task before it is carried out.</summary>
    public Task? Gate;

    /// <summary>Every request received so far, in order (failed ones included).</summary>
    public IReadOnlyList<CloudSaveRequest> Requests
    {
        get { lock (_lock) return _requests.ToList(); }
    }

    public async Task<List<KeyValuePair<string, string>>> LoadAllAsync()
    {
        await Begin(CloudSaveRequest.EKind.Load, []);
        return ReadAll();
    }

    public async Task SaveAsync(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        var keys = values.Select(v => v.Key).ToList();
        await Begin(CloudSaveRequest.EKind.Save, keys);
        if (values.Count > ICloudSaveService.MaxKeysPerRequest)
            throw new CloudRequestException("Too many keys in one request: " + values.Count);
        if (values.Count == 0) return;
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        foreach (var (key, value) in values)
        {
            Execute(connection, transaction,
                "INSERT INTO cloud_save (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;",
                ("$key", key), ("$value", JsonSerializer.Serialize(value)));
        }
        transaction.Commit();
    }

    public async Task DeleteAsync(string key)
    {
        await Begin(CloudSaveRequest.EKind.Delete, [key]);
        using var connection = Open();
        Execute(connection, null, "DELETE FROM cloud_save WHERE key = $key;", ("$key", key));
    }

    /// <summary>The stored keys with their JSON texts, read at once (for tools and tests).</summary>
    public List<KeyValuePair<string, string>> ReadAll()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM cloud_save ORDER BY rowid;";
        using var reader = command.ExecuteReader();
        var result = new List<KeyValuePair<string, string>>();
        while (reader.Read()) result.Add(new(reader.GetString(0), reader.GetString(1)));
        return result;
    }

    private async Task Begin(CloudSaveRequest.EKind kind, IReadOnlyList<string> keys)
    {
        CloudSaveRequest request;
        lock (_lock)
        {
            request = new CloudSaveRequest(kind, _requestCount++, keys);
            _requests.Add(request);
        }
        // A request never completes within the call, as a network request would not.
        await Task.Yield();
        if (RequestDelay > TimeSpan.Zero) await Task.Delay(RequestDelay);
        if (Gate is { } gate) await gate;
        if (Fail?.Invoke(request) is { } error) throw error;
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        connection.Open();
        Execute(connection, null, "PRAGMA synchronous=FULL;");
        return connection;
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql,
        params (string name, string value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }
}
