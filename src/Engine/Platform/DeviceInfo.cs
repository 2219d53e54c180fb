using System.Runtime.InteropServices;

namespace Our.Engine.Platform;

public enum OsFamily
{
    Other,
    Windows,
    Linux,
    MacOS,
    Android,
    IOS,
}

/// <summary>Facts about the machine the game runs on.</summary>
public static class DeviceInfo
{
    private static string? _model;

    public static OsFamily OsFamily =>
        OperatingSystem.IsAndroid() ? OsFamily.Android
        : OperatingSystem.IsIOS() ? OsFamily.IOS
        : OperatingSystem.IsWindows() ? OsFamily.Windows
        : OperatingSystem.IsMacOS() ? OsFamily.MacOS
        : OperatingSystem.IsLinux() ? OsFamily.Linux
        : OsFamily.Other;

    /// <summary>The operating system's own description, e.g. "Linux 6.1.0-18-amd64 #1 SMP ...".</summary>
    public static string OperatingSystemName => RuntimeInformation.OSDescription;

    /// <summary>The operating system's version number (the kernel version on Linux).</summary>
    public static Version OsVersion => Environment.OSVersion.Version;

    /// <summary>The maker and model of the machine where the system tells it, else a generic name ("PC", "Mac").</summary>
    public static string DeviceModel => _model ??= ReadModel();

    /// <summary>The machine's network name.</summary>
    public static string DeviceName => Environment.MachineName;

    public static int ProcessorCount => Environment.ProcessorCount;

    private static string ReadModel()
    {
        if (OperatingSystem.IsMacOS()) return "Mac";
        if (OperatingSystem.IsLinux())
        {
            var vendor = ReadLine("/sys/devices/virtual/dmi/id/sys_vendor");
            var product = ReadLine("/sys/devices/virtual/dmi/id/product_name");
            var model = string.Join(" ", new[] { vendor, product }.Where(s => !string.IsNullOrWhiteSpace(s)));
            if (model.Length > 0) return model;
        }
        return "PC";
    }

    private static string ReadLine(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : "";
        }
        catch (IOException)
        {
            return "";
        }
        catch (UnauthorizedAccessException)
        {
            return "";
        }
    }
}
