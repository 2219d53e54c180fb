using System.Numerics;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Presentation;
using Our.Game.Presentation.Cameras;
using Our.Game.UI.TouchControls;

namespace Our.Game.Battlefield;

/// <summary>
/// The battle camera: panned with one finger and zoomed by pinching on the world-space touch plane, every physics
/// step, and in a combat scene kept inside the ground's bounds. The insets from the ground's edges are authored for
/// two screen aspects at the smallest and the largest field of view and interpolated between them.
/// </summary>
public class CameraScrollZoomController : CameraMovementController
{
    public new const string TAG = "CameraScrollZoomController: ";

    /// <summary>The screen aspect (width / height) that the authored insets are laid out for.</summary>
    public const float ReferenceAspect = 0.5625f;

    /// <summary>Insets from the ground's world bounds at one screen aspect.</summary>
    [Serializable]
    public class CameraScrollLimits
    {
        /// <summary>Screen width / height at which this record applies.</summary>
        public float _Aspect = ReferenceAspect;

        /// <summary>Insets at the smallest field of view: x left, y near, z right, w far.</summary>
        public Vector4 _GroundEdgeOffset_MinFOV = Vector4.Zero;

        /// <summary>The same insets at the largest field of view.</summary>
        public Vector4 _GroundEdgeOffset_MaxFOV = Vector4.Zero;
    }

    public UITouchPlane? _TouchPlane;
    public float _MaxZoomFOV = 50f;
    public float _MinZoomFOV = 25f;
    public float _DefaultFOV = 45f;
    public float _ZoomSensitivity = 0.1f;
    public CameraScrollLimits _ScrollLimits_MinAspect = new();
    public CameraScrollLimits _ScrollLimits_MaxAspect = new();
    [NonCopied] public CameraController? _CachedCameraController;

    // ---- hooks ----

    protected override void OnBegin()
    {
        _CachedCameraController = GetComponentInChildren<CameraController>(includeInactive: true);
        GetTouchPlane();
        _CachedCameraController?.SetCameraFOV(_DefaultFOV);
        UpdateCameraMovementLimits();
    }

    protected override void OnDestroyed()
    {
        _TouchPlane = null;
    }

    protected override void FixedTick()
    {
        if (!IsAlive(_TouchPlane)) return;
        var plane = _TouchPlane!;

        var pan = plane.GetCurrentTouchOffsetWS(0);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X + pan.X, p.Y, p.Z + pan.Z);

        var delta = _ZoomSensitivity * (plane.GetZoomWSDelta() * (_MaxZoomFOV - _MinZoomFOV)) * ScreenSizeInches();
        var cc = _CachedCameraController;
        if (delta != 0f && cc is not null && IsAlive(cc))
            cc.SetCameraFOV(Mathx.Clamp(cc.GetCameraFOV() + delta, _MinZoomFOV, _MaxZoomFOV));

        UpdateCameraMovementLimits();
    }

    /// <summary>Takes the world-space touch screen's plane when that screen exists; without a plane the camera stays put.</summary>
    public void GetTouchPlane()
    {
        var screen = TouchScreenWS.Get();
        if (screen is not null && IsAlive(screen)) _TouchPlane = screen.TouchPlane;
        if (IsAlive(_TouchPlane)) return;
        _TouchPlane = null;
        Debug.Log(TAG + "Joystick UI not found for object: [" + SceneObject.Name + "] Camera controls disabled!");
        Enabled = false;
    }

    /// <summary>
    /// In a combat scene, clamps the rig's local x and z into the ground's bounds less the insets for the current
    /// screen aspect and field of view. The x range always contains 0.
    /// </summary>
    public void UpdateCameraMovementLimits()
    {
        if (SceneController.Get() is not QXSceneControllerCombat) return;
        var ground = QXGround.Get();
        if (ground is null || !IsAlive(ground)) return;

        var r = Screen.Width / (float)Screen.Height;
        // Equal aspects (or equal zoom limits) make the fraction 0: the first record (or the smallest-view insets) apply.
        var t = Mathx.InverseLerp(_ScrollLimits_MinAspect._Aspect, _ScrollLimits_MaxAspect._Aspect, r);
        var a = Mathx.Lerp(_ScrollLimits_MinAspect._GroundEdgeOffset_MinFOV, _ScrollLimits_MaxAspect._GroundEdgeOffset_MinFOV, t);
        var b = Mathx.Lerp(_ScrollLimits_MinAspect._GroundEdgeOffset_MaxFOV, _ScrollLimits_MaxAspect._GroundEdgeOffset_MaxFOV, t);

        var fov = _CachedCameraController is { } cc && IsAlive(cc) ? cc.GetCameraFOV() : _DefaultFOV;
        var f = Mathx.Clamp(fov, _MinZoomFOV, _MaxZoomFOV);
        var inset = Mathx.Lerp(a, b, Mathx.InverseLerp(_MinZoomFOV, _MaxZoomFOV, f));

        // Screens wider than 9:16 show more to the sides: the side insets grow with the aspect.
        var k = ReferenceAspect / r;
        var min = ground.WorldBoundsMin;
        var max = ground.WorldBoundsMax;
        var lowerX = Math.Min(min.X + inset.X / k, 0f);
        var upperX = Math.Max(max.X - inset.Z / k, 0f);
        var lowerZ = min.Y + inset.Y;
        var upperZ = max.Y - inset.W;

        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(ClampLowFirst(p.X, lowerX, upperX), p.Y, ClampLowFirst(p.Z, lowerZ, upperZ));
    }

    // Below the lower bound gives the lower bound, else above the upper gives the upper (also when they cross).
    private static float ClampLowFirst(float v, float lower, float upper) => v < lower ? lower : v > upper ? upper : v;

    private static float ScreenSizeInches()
    {
        var app = App.Get();
        if (app is not null) return app.AproximatedScreenSize;
        float w = Screen.Width, h = Screen.Height;
        return MathF.Sqrt(w * w + h * h) / (Screen.Dpi > 0f ? Screen.Dpi : App.DefaultDPI);
    }
}
