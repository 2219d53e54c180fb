namespace Our.Engine;

/// <summary>
/// The folder where the game keeps saves, preferences, logs and analytics.
/// Resolution order: an explicit <see cref="Override"/> from the host, then the
/// <see cref="EnvironmentVariable"/> (so tests and several profiles never share a folder),
/// then the user's local application-data folder plus <see cref="FolderName"/>
/// (~/.local/share/our-robot-battle on Linux, %LOCALAPPDATA%\our-robot-battle on Windows).
/// The folder is created when it is asked for.
/// </summary>
public static class PersistentData
{
    public const string EnvironmentVariable = "OUR_DATA_DIR";
    public const string FolderName = "our-robot-battle";

    private static readonly object Gate = new();
    private static string? _override;

    /// <summary>The absolute path of the data folder; created if it does not exist yet.</summary>
    public static string Path
    {
        get
        {
            var path = Resolve();
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>Sets the folder explicitly (wins over the environment variable); null or empty clears it.</summary>
    public static void Override(string? path)
    {
        lock (Gate) _override = string.IsNullOrEmpty(path) ? null : System.IO.Path.GetFullPath(path);
    }

    /// <summary>The folder <see cref="Path"/> would return, without creating it.</summary>
    internal static string Resolve()
    {
        string? explicitPath;
        lock (Gate) explicitPath = _override;
        if (explicitPath != null) return explicitPath;

        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment)) return System.IO.Path.GetFullPath(fromEnvironment);

        var userData = Environment.GetFolderPath(
            Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(userData))
        {
            // No home folder (a bare service account or container): keep the game running from the temp folder.
            userData = System.IO.Path.GetTempPath();
        }
        return System.IO.Path.Combine(userData, FolderName);
    }
}
