namespace Our.Engine.Platform;

/// <summary>
/// The stereo (head-mounted) display layer as seen on a desktop, where there is no headset: the settings are
/// kept and answer like a device layer would, but no device ever becomes active. A device requested by name is
/// loaded one frame later (the name shows in <see cref="LoadedDeviceName"/> from the next frame on).
/// </summary>
public static class StereoDisplay
{
    public const string NoDevice = "None";

    /// <summary>The device names the layer knows.</summary>
    public static readonly IReadOnlyList<string> KnownDevices = new[] { NoDevice, "Cardboard", "Daydream", "Oculus" };

    private static string _loaded = "";
    private static string? _pending;
    private static long _requestFrame;
    private static Runtime? _requestRuntime;
    private static float _eyeTextureScale = 1f;

    static StereoDisplay()
    {
        Runtime.RegisterStaticReset(Reset);
    }

    /// <summary>Stereo rendering switched on or off by the game.</summary>
    public static bool Enabled { get; set; }

    /// <summary>True when a headset is present and running; never on a desktop.</summary>
    public static bool IsDeviceActive => false;

    /// <summary>The name of the loaded device ("" before any was loaded).</summary>
    public static string LoadedDeviceName
    {
        get
        {
            ApplyPendingLoad();
            return _loaded;
        }
    }

    /// <summary>True between <see cref="LoadDevice"/> and the frame in which the device is loaded.</summary>
    public static bool IsLoadPending
    {
        get
        {
            ApplyPendingLoad();
            return _pending is not null;
        }
    }

    /// <summary>Asks for the device <paramref name="name"/> (one of <see cref="KnownDevices"/>, any case); false for an unknown name.</summary>
    public static bool LoadDevice(string name)
    {
        var known = KnownDevices.FirstOrDefault(d => string.Equals(d, name?.Trim(), StringComparison.OrdinalIgnoreCase));
        if (known is null)
        {
            Log.Warning($"StereoDisplay: no stereo device named '{name}'");
            return false;
        }
        var runtime = Runtime.Current;
        _pending = known;
        _requestRuntime = runtime;
        _requestFrame = runtime?.Time.FrameCount ?? 0;
        if (runtime is null) ApplyPendingLoad();
        return true;
    }

    /// <summary>Resolution scale of the eye textures, 0.1..2.</summary>
    public static float EyeTextureScale
    {
        get => _eyeTextureScale;
        set => _eyeTextureScale = float.IsFinite(value) ? Mathx.Clamp(value, 0.1f, 2f) : 1f;
    }

    /// <summary>Width of one eye's texture: half the screen, times the scale.</summary>
    public static int EyeTextureWidth => Math.Max(1, (int)(Screen.Width / 2 * _eyeTextureScale));

    /// <summary>Height of one eye's texture: the screen's height, times the scale.</summary>
    public static int EyeTextureHeight => Math.Max(1, (int)(Screen.Height * _eyeTextureScale));

    /// <summary>Number of recentre requests (head tracking does not exist here, so this is all it does).</summary>
    public static int RecenterCount { get; private set; }

    /// <summary>Resets the head-tracking origin; nothing to do without a headset.</summary>
    public static void Recenter() => RecenterCount++;

    private static void ApplyPendingLoad()
    {
        if (_pending is null) return;
        var runtime = Runtime.Current;
        if (runtime is not null && runtime == _requestRuntime && runtime.Time.FrameCount <= _requestFrame) return;
        _loaded = _pending;
        _pending = null;
    }

    private static void Reset()
    {
        Enabled = false;
        _loaded = "";
        _pending = null;
        _requestRuntime = null;
        _eyeTextureScale = 1f;
        RecenterCount = 0;
    }
}
