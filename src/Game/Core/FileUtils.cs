using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Our.Game.Core;

/// <summary>Whole-file text reads and writes; every failure is a false result with a log line, never an exception.</summary>
public sealed class FileUtils
{
    public const string TAG = "FileUtils: ";

    private static readonly FileUtils Instance = new();

    private FileUtils() { }

    public static FileUtils Get() => Instance;

    /// <summary>The whole text of the file (UTF-8 unless a byte-order mark says otherwise); false when missing or unreadable.</summary>
    public bool ReadFile(string path, [NotNullWhen(true)] out string? data)
    {
        data = null;
        try
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) return false;
            data = File.ReadAllText(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError(TAG + "Could not read " + path + ": " + e.Message);
            data = null;
            return false;
        }
    }

    /// <summary>Writes (or appends) the text in the platform's default encoding.</summary>
    public bool WriteFile(string path, string data, bool append) => WriteFile(path, data, append, Encoding.Default);

    /// <summary>Creates the parent folder when missing, then writes (or appends) the text.</summary>
    public bool WriteFile(string path, string data, bool append, Encoding encoding)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (append) File.AppendAllText(path, data ?? "", encoding);
            else File.WriteAllText(path, data ?? "", encoding);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError(TAG + "Could not write " + path + ": " + e.Message);
            return false;
        }
    }
}
