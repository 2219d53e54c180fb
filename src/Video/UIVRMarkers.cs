/*
 * Four independent components that give visual feedback for gaze input. Two show or hide a centre
 * marker, one in the world and one on the screen, depending on whether the VR input module is
 * processing. The other two drive an image, one with the head's roll and one with the dwell
 * progress. Each looks up its references in OnBegin and polls the current state on every tick, so
 * none needs to be told about a change.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Presentation;
using Our.Game.UI.Layout;

namespace Our.Video;

/// <summary>A world-space gaze marker that floats in front of the active camera while gaze input is processed.</summary>
public class UIVRMarker : Component
{
    public const string TAG = "UIVRMarker: ";

    [RequiredComponentID(typeof(Transform), Bind = nameof(_CenterMarker))] public string _CenterMarkerID = "marker_visual_root";
    [NonCopied] public Transform? _CenterMarker;

    /// <summary>Distance of the marker in front of the camera.</summary>
    public float _WorldDistanceFromCamera = 0.475f;

    [NonCopied] public VRInputModule? _VRInputModule;

    protected override void OnBegin()
    {
        // Looked up once. Without an event system or a VR module on its object this stays null,
        // and the marker is kept hidden.
        _VRInputModule = EventSystem.Current?.SceneObject.GetComponent<VRInputModule>();
    }

    protected override void FixedTick()
    {
        if (_VRInputModule is not null && IsAlive(_VRInputModule) && _VRInputModule.AllowModuleProcessing &&
            SceneController.Get()?.ActiveCamera is { } cam)
        {
            var c = cam.Transform;
            // The marker is placed before it is switched on, so it does not appear at its old
            // position first.
            Transform.Position = c.Position + c.Forward * _WorldDistanceFromCamera;
            Transform.Rotation = Mathx.LookRotation(c.Forward, c.Up);
            if (_CenterMarker is not null && !_CenterMarker.SceneObject.ActiveSelf) _CenterMarker.SceneObject.SetActive(true);
        }
        else if (_CenterMarker is not null && _CenterMarker.SceneObject.ActiveSelf)
        {
            _CenterMarker.SceneObject.SetActive(false);
        }
    }
}

/// <summary>A screen-space centre marker, shown while gaze input is processed and the video HUD or gallery is open.</summary>
public class UIVRMarkerScreenSpace : Component
{
    public const string TAG = "UIVRMarkerScreenSpace: ";

    [RequiredComponentID(typeof(Transform))] public string _CenterMarkerID = "marker_visual_root";
    [NonCopied] public Transform? _CenterMarker;
    [NonCopied] public VRInputModule? _VRInputModule;

    protected override void OnBegin()
    {
        // The ID attribute above names no field to bind, so the marker is fetched here by its ID.
        _CenterMarker = RequiredComponentsWithID.GetRegisteredComponent<Transform>(this, _CenterMarkerID);
        _VRInputModule = EventSystem.Current?.SceneObject.GetComponent<VRInputModule>();
    }

    protected override void Tick()
    {
        if (_CenterMarker is null) return;
        var show = _VRInputModule is not null && IsAlive(_VRInputModule) && _VRInputModule.AllowModuleProcessing &&
                   ((VideoPlayerHUDScreen.Get()?.IsOpened() ?? false) || (VideoGalleryScreen.Get()?.IsOpened() ?? false));
        // The state is set only when it differs, which avoids a needless activation call on every
        // tick.
        if (_CenterMarker.SceneObject.ActiveSelf != show) _CenterMarker.SceneObject.SetActive(show);
    }
}

/// <summary>Turns its image with the head's roll relative to the video player.</summary>
public class UIVRRollMarker : Component
{
    public const string TAG = "UIVRRollMarker: ";

    [NonCopied] public Image? _CachedImage;

    protected override void OnBegin() => _CachedImage = GetComponent<Image>();

    protected override void Tick()
    {
        // Without a VR camera or an active player there is nothing to measure against, so the
        // image keeps its last angle.
        if (SceneController.Get()?.ActiveCamera is not VRCameraController cam || VRVideoPlayerControllerBase.ActivePlayer is not { } player) return;
        float roll;
        if (CamToUITransformHelper.Get() is { } helper)
        {
            // The helper has to receive the camera's transform before it is asked for the roll.
            helper.SetTransform(cam.Transform);
            roll = helper.GetRoll();
        }
        else
        {
            // Without the helper the roll is a plain difference: a head at 20 and a player at 5
            // give 15.
            roll = cam.Transform.Rotation.GetRoll() - player.Transform.Rotation.GetRoll();
        }
        // Without an image on this object, the object itself is turned.
        var node = _CachedImage is not null ? _CachedImage.Transform : Transform;
        node.LocalEulerAngles = new Vector3(0f, 0f, roll);
    }
}

/// <summary>A dwell circle that fills with the gaze progress.</summary>
public class UIVRCircleMarker : Component
{
    public const string TAG = "UIVRCircleMarker: ";

    [NonCopied] public Image? _CachedImage;

    protected override void OnBegin() => _CachedImage = GetComponent<Image>();

    protected override void Tick()
    {
        // The progress is static on the input module, so no module instance has to be found first.
        if (_CachedImage is not null) _CachedImage.FillAmount = VRInputModule.VRTouchProgress;
    }
}
