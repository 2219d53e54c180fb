using Our.Engine;

namespace Our;

/// <summary>
/// The platform facade for the whole run: the cloud client of the running platform (none where there is none) and
/// the current time. The clock can be replaced, which tests use to move time for timed part upgrades.
/// </summary>
public partial class PlatformController : Component
{
    public const string TAG = "PlatformController: ";

    private static PlatformController? _Instance;
    private static Func<DateTime>? _ClockOverride;

    static PlatformController()
    {
        Runtime.RegisterStaticReset(() =>
        {
            _Instance = null;
            _ClockOverride = null;
        });
    }

    /// <summary>The platform client's cloud client; none until a platform client provides one.</summary>
    public ICloudProviderClient? CloudClient { get; set; }

    public static PlatformController? Get() => _Instance;

    /// <summary>The cloud client, or none (callers test for none before every use).</summary>
    public static ICloudProviderClient? GetCloudController() => _Instance is { } i && EngineObject.IsAlive(i) ? i.CloudClient : null;

    /// <summary>The device's current date-time in UTC (or the replaced clock's).</summary>
    public static DateTime GetTime()
    {
        var now = _ClockOverride?.Invoke() ?? DateTime.UtcNow;
        return now.Kind == DateTimeKind.Utc ? now : DateTime.SpecifyKind(now.ToUniversalTime(), DateTimeKind.Utc);
    }

    /// <summary>Replaces the clock that <see cref="GetTime"/> reads; null restores the device clock.</summary>
    public static void SetClock(Func<DateTime>? clock) => _ClockOverride = clock;

    protected override void OnCreate()
    {
        if (_Instance is not null && EngineObject.IsAlive(_Instance) && _Instance != this)
        {
            Debug.LogWarning(TAG + "Instance already exists on " + SceneObject.Name);
            SceneObject.Destroy(SceneObject);
            return;
        }
        _Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (_Instance == this) _Instance = null;
    }
}
