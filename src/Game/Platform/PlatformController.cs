using Our.Engine;
using Our.Engine.Platform;
using Our.Game.Core;

namespace Our.Game.Platform;

/// <summary>
/// The one platform facade of the run. Device questions (platform, OS level, video library and picker, package
/// versions, the cloud client) go to the platform client chosen at creation among the facade's children; the
/// facade itself answers the internet check and the current time. The clock and the running platform's code can
/// be replaced, which tests use to move time and to act as another platform.
/// </summary>
public partial class PlatformController : Component, IPlatformControllerClient
{
    public const string TAG = "PlatformController: ";

    /// <summary>Platform code of Android.</summary>
    public const int AndroidPlatformCode = 11;

    /// <summary>Receives the address of the video picked in the device's picker.</summary>
    public delegate void OnPickerURIResult(string uri);

    /// <summary>Receives the checked address and the check's result code.</summary>
    public delegate void UrlCheckResultDelegate(string url, int result);

    private static Func<DateTime>? _ClockOverride;
    private static int? _RunningPlatformOverride;

    /// <summary>The host name that the full internet check looks up.</summary>
    public string _InternetCheckAddress = "";

    /// <summary>Whether the internet check also looks <see cref="_InternetCheckAddress"/> up.</summary>
    public bool _DoFullInternetCheck;

    private IPlatformControllerClient? _CurrentClient;
    private bool _InternetConnectionAvailable;
    private ICloudProviderClient? _CloudClientOverride;
    private readonly List<VideoClipInfo> _NoVideos = new();

    /// <summary>The pending address check's callback.</summary>
    protected UrlCheckResultDelegate? _UrlCheckResult;

    /// <summary>The address under check; empty when none.</summary>
    protected string _CurrentUrlInCheck = "";

    static PlatformController()
    {
        Runtime.RegisterStaticReset(() =>
        {
            _ClockOverride = null;
            _RunningPlatformOverride = null;
        });
    }

    /// <summary>
    /// The cloud client that <see cref="GetCloudController"/> hands out: one set here (content without a platform
    /// client, tests) wins, otherwise the current platform client's.
    /// </summary>
    public ICloudProviderClient? CloudClient
    {
        get => _CloudClientOverride ?? _CurrentClient?.GetCloud();
        set => _CloudClientOverride = value;
    }

    /// <summary>The platform client chosen for the running platform; null when no child matched.</summary>
    public IPlatformControllerClient? CurrentClient => _CurrentClient;

    /// <summary>The result of the last internet check.</summary>
    public bool LastInternetCheckResult => _InternetConnectionAvailable;

    public static PlatformController? Get() => SingleInstance<PlatformController>.Get();

    /// <summary>The cloud client, or none (callers test for none before every use).</summary>
    public static ICloudProviderClient? GetCloudController() => Get()?.CloudClient;

    // ---- the running platform ----

    /// <summary>The code of the platform the game runs on: 11 on Android, else the engine's desktop code.</summary>
    public static int GetRunningPlatformCode() =>
        _RunningPlatformOverride ?? (DeviceInfo.OsFamily == OsFamily.Android ? AndroidPlatformCode : Application.PlatformCode);

    /// <summary>Makes the facades created from now on act as if running on <paramref name="code"/>; null restores the real one.</summary>
    public static void SetRunningPlatformCode(int? code) => _RunningPlatformOverride = code;

    // ---- time ----

    /// <summary>The device's current date-time in UTC (or the replaced clock's), whatever the internet check found.</summary>
    public static DateTime GetTime() => GetSystemTime();

    /// <summary>The device's current date-time in UTC (or the replaced clock's).</summary>
    public static DateTime GetSystemTime()
    {
        var now = _ClockOverride?.Invoke() ?? DateTime.UtcNow;
        return now.Kind == DateTimeKind.Utc ? now : DateTime.SpecifyKind(now.ToUniversalTime(), DateTimeKind.Utc);
    }

    /// <summary>There is no time server: gives the zero date and false.</summary>
    public static bool GetServerTime(out DateTime time)
    {
        time = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
        return false;
    }

    /// <summary>Replaces the clock that <see cref="GetTime"/> reads; null restores the device clock.</summary>
    public static void SetClock(Func<DateTime>? clock) => _ClockOverride = clock;

    // ---- internet ----

    /// <summary>Whether the internet can be reached; <paramref name="checkNow"/> re-measures first.</summary>
    public bool IsInternetConnectionAvailable(bool checkNow)
    {
        if (checkNow) CheckInternetConnection();
        return _InternetConnectionAvailable;
    }

    /// <summary>
    /// Re-measures the connection: no reachability is offline; any reachability is online, unless the full check
    /// is on, in which case the check address is looked up on this thread (blocking): a failure is offline, an
    /// answer with addresses online, an empty answer keeps the previous result.
    /// </summary>
    public void CheckInternetConnection()
    {
        if (Network.Reachability == NetworkReachability.None)
        {
            _InternetConnectionAvailable = false;
            return;
        }
        if (!_DoFullInternetCheck)
        {
            _InternetConnectionAvailable = true;
            return;
        }
        try
        {
            if (Network.GetHostAddresses(_InternetCheckAddress).Length > 0) _InternetConnectionAvailable = true;
        }
        catch (Exception)
        {
            _InternetConnectionAvailable = false;
        }
    }

    // ---- video library ----

    /// <summary>The library entry whose address is exactly <paramref name="videoUrl"/> (case-sensitive); null when none.</summary>
    public VideoClipInfo? GetVideoClipInfoFromLibrary(string videoUrl)
    {
        foreach (var clip in GetCachedLocalVideoMedia())
        {
            if (string.Equals(clip._Url, videoUrl, StringComparison.Ordinal)) return clip;
        }
        return null;
    }

    // ---- forwarded to the platform client ----

    /// <summary>The current client's platform code; the running platform's code when no client matched.</summary>
    public int GetRutimePlatform() => _CurrentClient?.GetRutimePlatform() ?? GetRunningPlatformCode();

    public int GetOSVersion() => _CurrentClient?.GetOSVersion() ?? 0;

    public ICloudProviderClient? GetCloud() => _CurrentClient?.GetCloud();

    public bool OpenGalleryVideoPicker(OnPickerURIResult callback) => _CurrentClient?.OpenGalleryVideoPicker(callback) ?? false;

    public bool TryCacheAllVideoMedia() => _CurrentClient?.TryCacheAllVideoMedia() ?? false;

    public bool HasLocalStoragePermissions() => _CurrentClient?.HasLocalStoragePermissions() ?? false;

    /// <summary>The current client's library; an empty list when no client matched.</summary>
    public List<VideoClipInfo> GetCachedLocalVideoMedia() => _CurrentClient?.GetCachedLocalVideoMedia() ?? _NoVideos;

    public string GetVideoPickerResult() => _CurrentClient?.GetVideoPickerResult() ?? "";

    public int GetPackageVersion(string packageName) => _CurrentClient?.GetPackageVersion(packageName) ?? 0;

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        SingleInstance<PlatformController>.Claim(this, DuplicateRule.StaysPassive("", level: null));
        ChooseClient();
    }

    protected override void OnBegin() => CheckInternetConnection();

    protected override void OnDestroyed()
    {
        _CurrentClient = null;
        _UrlCheckResult = null;
        SingleInstance<PlatformController>.Release(this);
    }

    /// <summary>
    /// Activates the children whose client serves the running platform and deactivates the others; the last
    /// matching client in depth-first order becomes current.
    /// </summary>
    private void ChooseClient()
    {
        var running = GetRunningPlatformCode();
        foreach (var client in SceneObject.GetComponentsInChildren<IPlatformControllerClient>(includeInactive: true))
        {
            if (ReferenceEquals(client, this) || client is not Component component) continue;
            var matches = client.GetRutimePlatform() == running;
            if (matches) _CurrentClient = client;
            // A client on the facade's own object is never switched off: that would switch off the facade.
            if (component.SceneObject != SceneObject) component.SceneObject.SetActive(matches);
        }
    }
}
