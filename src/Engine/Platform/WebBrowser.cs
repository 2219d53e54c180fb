using System.Diagnostics;

namespace Our.Engine.Platform;

/// <summary>Starts a program with a list of arguments, each passed as it is (no shell, no quoting by the caller).</summary>
public interface IProcessStarter
{
    void Start(string fileName, IReadOnlyList<string> arguments);
}

/// <summary>Starts real processes.</summary>
public sealed class SystemProcessStarter : IProcessStarter
{
    public static readonly SystemProcessStarter Instance = new();

    public void Start(string fileName, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(fileName) { UseShellExecute = false, CreateNoWindow = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var process = Process.Start(info);
    }
}

/// <summary>
/// Opens web pages in the user's browser. Only absolute http and https addresses are opened; anything else is
/// refused with a warning. The address goes to the system's opener (xdg-open, open, explorer) as one argument
/// of a started process, never through a shell, so no character in it can run a command.
/// </summary>
public static class WebBrowser
{
    private static IProcessStarter? _starter;

    static WebBrowser()
    {
        Runtime.RegisterStaticReset(() => _starter = null);
    }

    /// <summary>What starts the opener (replaced in tests so that no browser opens).</summary>
    public static IProcessStarter ProcessStarter
    {
        get => _starter ?? SystemProcessStarter.Instance;
        set => _starter = value;
    }

    /// <summary>Opens <paramref name="url"/>; false when it was refused or the opener could not start.</summary>
    public static bool Open(string? url) => Open(url, DeviceInfo.OsFamily);

    internal static bool Open(string? url, OsFamily os)
    {
        if (!IsOpenable(url, out var address))
        {
            Log.Warning($"WebBrowser: refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        var (fileName, arguments) = CommandFor(os, address);
        try
        {
            ProcessStarter.Start(fileName, arguments);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Log.Error($"WebBrowser: could not start {fileName} for '{address}': {e.Message}");
            return false;
        }
    }

    /// <summary>True for an absolute http or https address without control characters; gives the trimmed address.</summary>
    public static bool IsOpenable(string? url, out string address)
    {
        address = url?.Trim() ?? "";
        if (address.Length == 0 || address.Any(char.IsControl)) return false;
        return Uri.TryCreate(address, UriKind.Absolute, out var uri)
               && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
               && !string.IsNullOrEmpty(uri.Host);
    }

    /// <summary>The program and arguments that open <paramref name="address"/> on <paramref name="os"/>.</summary>
    public static (string FileName, string[] Arguments) CommandFor(OsFamily os, string address) => os switch
    {
        OsFamily.Windows => ("explorer.exe", new[] { address }),
        OsFamily.MacOS => ("open", new[] { address }),
        _ => ("xdg-open", new[] { address }),
    };
}
