namespace Our.Engine;

/// <summary>A requested window size and mode.</summary>
public readonly record struct ScreenResolution(int Width, int Height, bool FullScreen);

/// <summary>Values of <see cref="Screen.SleepTimeout"/>.</summary>
public static class ScreenSleep
{
    /// <summary>Keep the screen on while the game runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>Follow the device's own setting.</summary>
    public const int SystemSetting = -2;
}

/// <summary>
/// The drawing surface: the window's size in pixels and the display's DPI. The window backend updates it every
/// frame; headless hosts keep the portrait reference size unless a test sets another.
/// </summary>
public static class Screen
{
    public const int ReferenceWidth = 1080;
    public const int ReferenceHeight = 1920;

    /// <summary>Width of the window in pixels.</summary>
    public static int Width { get; private set; } = ReferenceWidth;

    /// <summary>Height of the window in pixels.</summary>
    public static int Height { get; private set; } = ReferenceHeight;

    /// <summary>Dots per inch of the display, 0 when unknown.</summary>
    public static float Dpi { get; set; }

    /// <summary>Sets the surface size (the backend after a resize, or a test).</summary>
    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    // ---- resolution and full screen ----

    private static ScreenResolution? _pendingResolution;

    /// <summary>Width of the whole display (monitor) in pixels; the backend reports it.</summary>
    public static int DisplayWidth { get; private set; } = ReferenceWidth;

    /// <summary>Height of the whole display (monitor) in pixels.</summary>
    public static int DisplayHeight { get; private set; } = ReferenceHeight;

    /// <summary>Whether the window covers the display. Setting it requests the change (see <see cref="SetResolution"/>).</summary>
    public static bool FullScreen
    {
        get => _fullScreen;
        set => SetResolution(_pendingResolution?.Width ?? Width, _pendingResolution?.Height ?? Height, value);
    }

    private static bool _fullScreen;

    /// <summary>Screen-sleep policy: <see cref="ScreenSleep.NeverSleep"/>, <see cref="ScreenSleep.SystemSetting"/>
    /// or seconds. Kept as a setting; a desktop has nothing to apply it to.</summary>
    public static int SleepTimeout { get; set; } = ScreenSleep.SystemSetting;

    /// <summary>The change asked for and not yet taken by the backend.</summary>
    public static ScreenResolution? PendingResolution => _pendingResolution;

    /// <summary>Raised when a resolution or full-screen change is requested.</summary>
    public static event Action<ScreenResolution>? ResolutionRequested;

    /// <summary>
    /// Asks for a window of <paramref name="width"/> x <paramref name="height"/>, full screen or not. With a window the
    /// backend applies it (<see cref="TryTakeResolutionRequest"/>, then <see cref="SetSize"/>); without one it takes
    /// effect at once.
    /// </summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        var request = new ScreenResolution(Math.Max(1, width), Math.Max(1, height), fullScreen);
        if (Application.HasWindow)
        {
            _pendingResolution = request;
        }
        else
        {
            _pendingResolution = null;
            SetSize(request.Width, request.Height);
            _fullScreen = fullScreen;
        }
        ResolutionRequested?.Invoke(request);
    }

    /// <summary>For the backend: takes the pending request, if any.</summary>
    public static bool TryTakeResolutionRequest(out ScreenResolution request)
    {
        request = _pendingResolution.GetValueOrDefault();
        if (_pendingResolution is null) return false;
        _pendingResolution = null;
        return true;
    }

    /// <summary>For the backend: the window's full-screen state as it is.</summary>
    public static void NotifyFullScreen(bool fullScreen) => _fullScreen = fullScreen;

    /// <summary>For the backend: the size of the display the window is on.</summary>
    public static void SetDisplaySize(int width, int height)
    {
        DisplayWidth = Math.Max(1, width);
        DisplayHeight = Math.Max(1, height);
    }

    public static void Reset()
    {
        Width = ReferenceWidth;
        Height = ReferenceHeight;
        Dpi = 0;
        DisplayWidth = ReferenceWidth;
        DisplayHeight = ReferenceHeight;
        _fullScreen = false;
        _pendingResolution = null;
        SleepTimeout = ScreenSleep.SystemSetting;
        ResolutionRequested = null;
    }
}
