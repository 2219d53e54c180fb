using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core;
using Our.Game.Presentation.Cameras;

namespace Our.Game.Presentation;

/// <summary>
/// The camera of one camera rig. A rig is a root object (the rig root, which carries the rig's mover) with the
/// camera somewhere below it; the rig root is the first <see cref="CameraMovementController"/> on the camera's
/// object or above it, or the top of the camera's hierarchy for a rig without a mover. The camera registers with the scene controller when it is created and switches its
/// whole rig on exactly while the scene's camera mode is its own.
/// </summary>
public class CameraController : Component
{
    public const string TAG = "CameraController: ";

    /// <summary>The mode of this rig; the scene controller stamps it right after spawning the rig.</summary>
    public ECameraMode _CameraType = ECameraMode.Gameplay_1PV;

    /// <summary>Field of view in degrees that <see cref="ResetCamera"/> restores.</summary>
    public float _DefaultFOV = 70f;

    /// <summary>Yaw of the camera in radians, updated every late tick.</summary>
    [NonCopied] public float _CameraATan;

    [NonCopied] private Camera? _CachedCamera;
    [NonCopied] private CameraMovementController? _MovementController;
    [NonCopied] private SceneObject? _RigRoot;

    // The controller it registered with, so it leaves the same one.
    [NonCopied] private SceneController? _registeredWith;

    public float CameraATan => _CameraATan;

    public Camera? GetCamera() => _CachedCamera;

    /// <summary>The rig's mover: the first movement controller on this object or its parents; none for a rig without one.</summary>
    public CameraMovementController? GetMovementController() => _MovementController;

    /// <summary>The root of this camera's rig: the object switched on and off with the camera mode.</summary>
    public SceneObject GetRigRoot() => _RigRoot ?? SceneObject;

    /// <summary>The node the rig root hangs from; none for a rig at the root of the scene.</summary>
    public Transform? GetCameraAnchor() => GetRigRoot().Transform.Parent;

    public float GetCameraFOV() => _CachedCamera?.FieldOfView ?? _DefaultFOV;

    public void SetCameraFOV(float fov)
    {
        if (_CachedCamera is not null) _CachedCamera.FieldOfView = fov;
    }

    // ---- hooks ----

    protected override void OnCreate()
    {
        _CachedCamera = GetComponent<Camera>();
        _MovementController = OutermostMover();
        // Created while its rig is instantiated, when the rig is still a root of its own.
        _RigRoot = _MovementController is not null ? _MovementController.SceneObject : Transform.Root.SceneObject;
        RegisterCamera();
    }

    protected override void OnBegin()
    {
        OnCameraModeChanged();
    }

    /// <summary>
    /// The movement controller of the rig root: the outermost one among this object and its parents, so a rig whose
    /// root pans while a pivot below it turns (the battle camera) switches on and off as a whole.
    /// </summary>
    private CameraMovementController? OutermostMover()
    {
        CameraMovementController? found = null;
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<CameraMovementController>() is { } mover) found = mover;
        return found;
    }

    protected override void LateTick()
    {
        var f = Transform.Forward;
        f.Y = 0f;
        if (f.LengthSquared() < 1e-12f) return;
        f = Vector3.Normalize(f);
        _CameraATan = MathF.Atan2(f.X, f.Z);
    }

    protected override void OnDestroyed()
    {
        UnRegisterCamera();
    }

    // ---- mode ----

    /// <summary>Switches the rig on exactly when its type is the scene's camera mode.</summary>
    public void OnCameraModeChanged()
    {
        var sc = SceneController.Get();
        if (sc is null) return;
        SetCameraEnabled(_CameraType == sc.CameraMode);
    }

    /// <summary>Activates or deactivates the rig root, and with it the camera and every part of the rig.</summary>
    public void SetCameraEnabled(bool enable)
    {
        var root = GetRigRoot();
        if (IsAlive(root)) root.SetActive(enable);
    }

    private void RegisterCamera()
    {
        var sc = SceneController.Get();
        if (sc is null)
        {
            Debug.LogError(TAG + "No scene controller to register " + SceneObject.Name + " with");
            return;
        }
        sc.RegisterCamera(this);
        sc.OnCameraModeChangedFirst += OnCameraModeChanged;
        _registeredWith = sc;
    }

    private void UnRegisterCamera()
    {
        var sc = _registeredWith;
        _registeredWith = null;
        if (sc is null || !IsAlive(sc)) return;
        sc.OnCameraModeChangedFirst -= OnCameraModeChanged;
        sc.UnRegisterCamera(this);
    }

    // ---- placement ----

    /// <summary>Hangs the rig root under <paramref name="parent"/> and resets it there.</summary>
    public void AttachCameraTo(Transform parent)
    {
        GetRigRoot().Transform.SetParent(parent, worldPositionStays: false);
        ResetCamera();
    }

    /// <summary>The rig root at its parent's origin, unrotated and unscaled; the default field of view.</summary>
    public void ResetCamera()
    {
        var t = GetRigRoot().Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        SetCameraFOV(_DefaultFOV);
    }
}
