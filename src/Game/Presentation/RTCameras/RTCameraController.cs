using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core;

namespace Our.Game.Presentation.RTCameras;

/// <summary>
/// A camera that draws into its render texture only when asked to. It stays switched off; <see cref="RequestRTUpdate"/>
/// switches it on for <see cref="_FramesToDisable"/> frames, after which it switches itself off again, so a preview
/// costs nothing while what it shows does not change. Controllers are found by their <see cref="_ID"/> through
/// <see cref="Get(string)"/>.
/// </summary>
public class RTCameraController : Component
{
    public const string TAG = "RTCameraController: ";

    /// <summary>The key under which the controller registers itself.</summary>
    public string _ID = "";

    /// <summary>How many frames a request keeps the camera on.</summary>
    public int _FramesToDisable = 2;

    /// <summary>Frames left in the current request.</summary>
    [NonCopied] public int _FramesToDisableInternal;

    // The camera on the same object, found at creation.
    [NonCopied] private Camera? _CachedCamera;

    // Registered controllers by ID, in the order their IDs were first registered.
    private static OrderedDictionary<string, RTCameraController>? _Instances;

    static RTCameraController()
    {
        Runtime.RegisterStaticReset(() => _Instances = null);
    }

    /// <summary>The camera this controller switches, or none when its object has no camera.</summary>
    public Camera? CachedCamera => _CachedCamera;

    /// <summary>The registered controller with that ID; logs a warning and gives none when there is none.</summary>
    public static RTCameraController? Get(string id)
    {
        if (_Instances is not null && _Instances.TryGetValue(id, out var controller)) return controller;
        Debug.LogWarning(TAG + "RT Controller with ID: " + id + " not found!");
        return null;
    }

    /// <summary>The first registered controller, or none when none is registered.</summary>
    public static RTCameraController? Get() =>
        _Instances is { Count: > 0 } instances ? instances.GetAt(0).Value : null;

    /// <summary>Switches the camera on for the next <see cref="_FramesToDisable"/> frames (restarting a running count).</summary>
    public void RequestRTUpdate()
    {
        SetComponentsEnabled(true);
        _FramesToDisableInternal = _FramesToDisable;
    }

    /// <summary>Switches the controller and its camera on or off together.</summary>
    public virtual void SetComponentsEnabled(bool enabled)
    {
        Enabled = enabled;
        if (_CachedCamera is not null) _CachedCamera.Enabled = enabled;
    }

    // ---- hooks ----

    protected override void OnCreate()
    {
        _Instances ??= new OrderedDictionary<string, RTCameraController>(StringComparer.Ordinal);
        _CachedCamera = GetComponent<Camera>();
        if (_CachedCamera is null) return;
        _Instances[_ID ?? ""] = this;
    }

    protected override void OnBegin()
    {
        SetComponentsEnabled(false);
    }

    protected override void Tick()
    {
        _FramesToDisableInternal--;
        if (_FramesToDisableInternal <= 0) SetComponentsEnabled(false);
    }

    protected override void OnDestroyed()
    {
        // Only our own entry: a controller that replaced us under the same ID stays reachable.
        if (_Instances is not null && _Instances.TryGetValue(_ID ?? "", out var registered) && ReferenceEquals(registered, this))
            _Instances.Remove(_ID ?? "");
    }
}
