using System.Reflection;
using System.Runtime.InteropServices;

namespace Our.Engine;

/// <summary>
/// The running application as the game sees it: platform code, version, frame-rate target, background running and
/// quitting. The window backend reads the settings and raises the notifications; headless hosts leave them alone.
/// </summary>
public static class Application
{
    /// <summary>Platform code of a Linux or Windows desktop.</summary>
    public const int DesktopPlatformCode = 7;

    /// <summary>Platform code of a mac.</summary>
    public const int MacPlatformCode = 0;

    private static int _targetFrameRate = 60;

    /// <summary>7 on Linux and Windows desktops, 0 on a mac.</summary>
    public static int PlatformCode => RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? MacPlatformCode : DesktopPlatformCode;

    /// <summary>The product version, from the application's assembly.</summary>
    public static string Version
    {
        get
        {
            var asm = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
            var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (!string.IsNullOrEmpty(info))
            {
                var plus = info.IndexOf('+');
                return plus > 0 ? info[..plus] : info;
            }
            return asm.GetName().Version?.ToString(3) ?? "1.0.0";
        }
    }

    /// <summary>Frames per second the window loop aims for; 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value;
    }

    /// <summary>
    /// Vertical sync: 0 presents frames at once, 1 (the default) waits for every display refresh. The window backend
    /// applies changes at the next frame.
    /// </summary>
    public static int VSyncCount { get; set; } = 1;

    /// <summary>When false the window backend pauses the game while the window is minimised or unfocused.</summary>
    public static bool RunInBackground { get; set; }

    /// <summary>True once <see cref="Quit"/> was called; the host then ends the loop after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static bool IsFocused { get; internal set; } = true;

    public static bool IsPaused { get; internal set; }

    /// <summary>True while a window backend draws; false in headless hosts.</summary>
    public static bool HasWindow { get; set; }

    public static event Action? Quitting;

    /// <summary>How the device reaches the network now.</summary>
    public static Platform.NetworkReachability InternetReachability => Platform.Network.Reachability;

    /// <summary>Opens an http or https address in the system browser; false when refused or the browser could not start.</summary>
    public static bool OpenUrl(string url) => Platform.WebBrowser.Open(url);

    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Runtime.Current?.NotifyAppQuit();
        Quitting?.Invoke();
    }

    /// <summary>The window was minimised (true) or restored (false).</summary>
    public static void NotifyPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Runtime.Current?.NotifyAppPaused(paused);
    }

    public static void NotifyFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        Runtime.Current?.NotifyAppFocusChanged(focused);
    }

    /// <summary>Back to start-up values (hosts call this when they end).</summary>
    public static void Reset()
    {
        _targetFrameRate = 60;
        VSyncCount = 1;
        RunInBackground = false;
        QuitRequested = false;
        IsFocused = true;
        IsPaused = false;
        HasWindow = false;
        Quitting = null;
    }
}
