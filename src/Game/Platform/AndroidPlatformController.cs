using System.Globalization;
using Our.Engine;
using Our.Engine.Platform;
using Our.Game.Core;

namespace Our.Game.Platform;

/// <summary>
/// The Android platform client. It talks to the maker's Android plug-in through the engine's Android bridge with
/// static calls; nothing calls back, so the picker is polled once per frame while a pick is pending (the component
/// is enabled exactly then).
/// </summary>
public class AndroidPlatformController : Component, IPlatformControllerClient
{
    public const string TAG = "AndroidPlatformController: ";

    public const string _AndroidClassName = "com.plaumbrix.androidcontroller.AndroidUIControllerActivity";

    private const string BuildVersionClass = "android.os.Build$VERSION";
    private const string RecordSeparator = " # ";

    public enum EControllerState
    {
        Idle = 0,
        WaitingForPickerResult = 1,
    }

    private EControllerState _State = EControllerState.Idle;
    private PlatformController.OnPickerURIResult? _PickerResultCallback;
    private IJavaClass? _ControllerNativeClass;
    private string _LastVideoPickerPathResult = "";
    private readonly List<VideoClipInfo> _CachedVideoClips = new();

    /// <summary>Whether a pick is pending.</summary>
    public EControllerState State => _State;

    // ---- the client operations ----

    public virtual int GetRutimePlatform() => PlatformController.AndroidPlatformCode;

    /// <summary>The Android API level (<c>Build.VERSION.SDK_INT</c>); bridge failures reach the caller.</summary>
    public virtual int GetOSVersion() => AndroidBridge.GetStatic<int>(BuildVersionClass, "SDK_INT");

    public virtual ICloudProviderClient? GetCloud() => SceneObject.GetComponent<ICloudProviderClient>();

    /// <summary>
    /// Opens the system's video picker. False, keeping nothing, while a pick is pending or when the storage
    /// permission is refused; otherwise the callback gets the picked address once the picker closes.
    /// </summary>
    public virtual bool OpenGalleryVideoPicker(PlatformController.OnPickerURIResult callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_State != EControllerState.Idle) return false;
        if (!RequestPermission_ExternalStorage()) return false;
        _State = EControllerState.WaitingForPickerResult;
        _PickerResultCallback = callback;
        Enabled = true;
        Native().CallStatic("OpenGalleryVideoPicker", GetCurrentActivityObject());
        return true;
    }

    /// <summary>Collects the device's video records and rebuilds the cache; false while a pick is pending, without permission, or on failure.</summary>
    public virtual bool TryCacheAllVideoMedia()
    {
        if (_State != EControllerState.Idle) return false;
        if (!RequestPermission_ExternalStorage()) return false;
        if (!Native().CallStatic<bool>("ResolveAllVideoMedia", GetCurrentActivityObject())) return false;
        PrepareVideoMediaCache();
        return true;
    }

    public virtual bool HasLocalStoragePermissions() =>
        Native().CallStatic<bool>("RequestPermission_IsExternalStorageGranted", GetCurrentActivityObject());

    public virtual List<VideoClipInfo> GetCachedLocalVideoMedia() => _CachedVideoClips;

    public virtual string GetVideoPickerResult() => _LastVideoPickerPathResult;

    public virtual int GetPackageVersion(string packageName) =>
        Native().CallStatic<int>("GetPackageVersion", packageName, GetCurrentActivityObject());

    // ---- plug-in helpers ----

    /// <summary>Asks for the storage permission; true when it is granted.</summary>
    public bool RequestPermission_ExternalStorage() =>
        Native().CallStatic<bool>("RequestPermission_ExternalStorage", GetCurrentActivityObject());

    /// <summary>Creates the handle on the plug-in class.</summary>
    public void InitNativeController()
    {
        _ControllerNativeClass?.Dispose();
        _ControllerNativeClass = null;
        try
        {
            _ControllerNativeClass = AndroidBridge.Current.FindClass(_AndroidClassName);
        }
        catch (AndroidBridgeException e)
        {
            Debug.LogError(TAG + "Android plug-in not available: " + e.Message);
        }
    }

    /// <summary>True while the plug-in's picker is still open.</summary>
    public bool NativePickerWaitingForResult() => Native().CallStatic<bool>("IsWaitingForResult");

    /// <summary>The engine's current Android activity, read anew at every call.</summary>
    public static object? GetCurrentActivityObject() => AndroidBridge.CurrentActivity;

    /// <summary>The plug-in class handle; made on first use when the handle was not made before the first frame.</summary>
    private IJavaClass Native() => _ControllerNativeClass ??= AndroidBridge.Current.FindClass(_AndroidClassName);

    // ---- the pick flow ----

    protected override void OnBegin()
    {
        _State = EControllerState.Idle;
        Enabled = false;
        InitNativeController();
    }

    protected override void Tick()
    {
        if (_State == EControllerState.WaitingForPickerResult && !NativePickerWaitingForResult()) FinishPickerTask();
    }

    /// <summary>Reads the picker's result, goes idle, stops polling, rebuilds the cache and answers the stored callback.</summary>
    protected void FinishPickerTask()
    {
        _LastVideoPickerPathResult = Native().CallStatic<string?>("GetVideoPickerResult") ?? "";
        _State = EControllerState.Idle;
        Enabled = false;
        PrepareVideoMediaCache();
        _PickerResultCallback?.Invoke(_LastVideoPickerPathResult);
    }

    protected override void OnDestroyed()
    {
        _PickerResultCallback = null;
        _ControllerNativeClass?.Dispose();
        _ControllerNativeClass = null;
    }

    // ---- the media cache ----

    /// <summary>Rebuilds the cache from the plug-in's collected records, skipping malformed ones, and sorts it.</summary>
    protected void PrepareVideoMediaCache()
    {
        var native = Native();
        var count = native.CallStatic<int>("GetGrabbedVideoMediaCount");
        _CachedVideoClips.Clear();
        for (var i = 0; i < count; i++)
        {
            var clip = ParseVideoRecord(native.CallStatic<string?>("GetGrabbedVideoMediaData", i));
            if (clip is not null) _CachedVideoClips.Add(clip);
        }
        _CachedVideoClips.Sort(VideoClipInfoComparer);
    }

    /// <summary>
    /// One video record: address, file name, length in ms, size in bytes, time stamp in ms since 1970 (UTC) and
    /// the file's absolute path, joined by " # ". Null for a record that is empty or has not exactly six fields.
    /// </summary>
    internal static VideoClipInfo? ParseVideoRecord(string? record)
    {
        if (string.IsNullOrEmpty(record)) return null;
        var parts = record.Split(RecordSeparator, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 6) return null;
        var lengthMs = ParseLong(parts[2]);
        var path = parts[5];
        var slash = path.LastIndexOf('/');
        return new VideoClipInfo
        {
            _Url = parts[0],
            _FileName = parts[1],
            _DurationSeconds = WholeSecondsUp(lengthMs),
            _SizeB = ParseLong(parts[3]),
            _Date = ConvertFromUnixTimestamp(ParseLong(parts[4])),
            // Without any '/' there is no folder part.
            _AbsPath = slash >= 0 ? path[..slash] : "",
        };
    }

    private static long ParseLong(string text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Milliseconds rounded up to whole seconds; a negative length counts as none.</summary>
    private static uint WholeSecondsUp(long ms)
    {
        if (ms <= 0) return 0;
        var seconds = ms / 1000 + (ms % 1000 != 0 ? 1 : 0);
        return seconds > uint.MaxValue ? uint.MaxValue : (uint)seconds;
    }

    /// <summary>The cache order: folders ascending, within a folder the newest first.</summary>
    public static int VideoClipInfoComparer(VideoClipInfo a, VideoClipInfo b) => VideoClipInfo.Compare(a, b);

    // ---- time conversions ----

    /// <summary>A count of milliseconds since 1970-01-01 UTC as a date.</summary>
    public static DateTime ConvertFromUnixTimestamp(long milliseconds) => ConvertFromUnixTimestamp(milliseconds / 1000.0);

    /// <summary>
    /// A number of seconds since 1970-01-01 UTC as a date; a number beyond the representable dates gives the
    /// nearest representable one.
    /// </summary>
    public static DateTime ConvertFromUnixTimestamp(double seconds)
    {
        var min = (DateTime.MinValue - DateTime.UnixEpoch).TotalSeconds;
        var max = (DateTime.MaxValue - DateTime.UnixEpoch).TotalSeconds;
        if (double.IsNaN(seconds)) return DateTime.UnixEpoch;
        if (seconds <= min) return DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
        if (seconds >= max) return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
        return DateTime.UnixEpoch.AddSeconds(seconds);
    }

    /// <summary>The whole seconds, rounded down, from 1970-01-01 UTC to <paramref name="date"/> (taken to UTC).</summary>
    public static long ConvertToUnixTimestamp(DateTime date) =>
        (long)Math.Floor((date.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds);
}
