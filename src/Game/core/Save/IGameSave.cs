namespace Our;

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
}
