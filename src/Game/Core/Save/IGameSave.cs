namespace Our.Game.Core.Save;

/// <summary>Called once when a dump load or save ends; true on success.</summary>
public delegate void GameSaveDumpFinishedDelegate(bool success);

/// <summary>A save client: typed values by key in some key-value store, plus the JSON save dump.</summary>
public interface IGameSave
{
    void SetString(string key, string val);
    void SetFloat(string key, float val);
    void SetDouble(string key, double val);
    void SetInt(string key, long val);
    string GetString(string key, string defaultVal);
    float GetFloat(string key, float defaultVal);
    double GetDouble(string key, double defaultVal);
    long GetInt64(string key, long defaultVal);
    bool HasKey(string key);
    void DeleteKey(string key);
    bool LoadGameSaveDump(string? filename, GameSaveDumpFinishedDelegate? onFinished);
    bool SaveGameSaveDump(string? filename, GameSaveDumpFinishedDelegate? onFinished);
    void ResetSavedValuesToDefault();

    /// <summary>A scope whose writes reach the store together; a client without transactions writes at once.</summary>
    IDisposable BeginTransaction() => NoTransaction.Instance;

    /// <summary>The stored value as text whatever its kind; false when the key is missing.</summary>
    bool TryGetRawText(string key, out string text)
    {
        text = GetString(key, "");
        return HasKey(key);
    }

    /// <summary>Every key the store holds.</summary>
    IReadOnlyList<string> GetStoredKeys() => [];
}

/// <summary>The scope of a client that writes every value at once.</summary>
public sealed class NoTransaction : IDisposable
{
    public static readonly NoTransaction Instance = new();

    public void Dispose() { }
}
