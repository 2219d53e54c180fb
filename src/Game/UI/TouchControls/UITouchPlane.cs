using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.UI;
using Our.Game.Core;

namespace Our.Game.UI.TouchControls;

/// <summary>
/// A two-finger touch plane on a graphic of a world-placed canvas: for each of up to two fingers the world point
/// under it, the one-finger pan offset since the finger went down, and the two-finger pinch distance with its
/// change per physics step and its relative value. Pan values are valid with one finger down, zoom values with
/// two. One plane per scene, reached through <see cref="Get"/>. Where a mouse stands in for the fingers, its wheel
/// over the plane counts as a pinch: each notch closes (wheel down) or spreads (wheel up) the fingers by
/// <see cref="_WheelPinchPixels"/> over the next physics step.
/// </summary>
public class UITouchPlane : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IScrollHandler
{
    public const string TAG = "UITouchPlane: ";

    /// <summary>Touch indices 0 and 1 are followed, others ignored.</summary>
    public const int _MAXTOUCHESNUM = 2;

    [NonCopied] public float _TouchStartTime;
    [NonCopied] public Canvas? _CachedCanvas;
    [NonCopied] public BaseRaycaster? _CachedRaycaster;
    [NonCopied] public Vector2[] _PointerSSPosition = new Vector2[_MAXTOUCHESNUM];
    [NonCopied] public Vector3[] _PlaneTouchPos = new Vector3[_MAXTOUCHESNUM];
    [NonCopied] public Vector3[] _PlaneTouchPosOrigin = new Vector3[_MAXTOUCHESNUM];
    [NonCopied] public float _ZoomOffsetStartDistance;
    [NonCopied] public float _CurrentZoomOffsetDistance;
    [NonCopied] public float _LastRelativeZoomVal;
    [NonCopied] public float _ZoomValDelta;
    [NonCopied] public float _LastZoomOffsetDist;
    [NonCopied] public List<int> _TouchIds = new();
    [NonCopied] public List<RaycastResult> _LastRaycastResult = new();

    /// <summary>Pinch distance, in screen pixels, that one notch of a mouse wheel stands for.</summary>
    public float _WheelPinchPixels = 40f;

    // Wheel pinch gathered since the last physics step, in pixels (positive: fingers closing).
    [NonCopied] private float _PendingWheelPinch;

    // Whether a touch has a world origin yet: a press that missed the plane gets one at its first hit.
    [NonCopied] private readonly bool[] _HasOrigin = new bool[_MAXTOUCHESNUM];

    /// <summary>The registered plane, or none.</summary>
    public static UITouchPlane? Get() => SingleInstance<UITouchPlane>.Get();

    /// <summary>The touch indices down, in order of pressing.</summary>
    public IReadOnlyList<int> TouchIds => _TouchIds;

    protected override void OnCreate()
    {
        SingleInstance<UITouchPlane>.Claim(this, DuplicateRule.DestroysItself(TAG));
    }

    protected override void OnDestroyed()
    {
        // A rejected duplicate leaves the registered plane in place.
        SingleInstance<UITouchPlane>.Release(this);
    }

    protected override void OnBegin()
    {
        _CachedCanvas = GetComponentInParent<Canvas>();
        _CachedRaycaster = GetComponentInParent<BaseRaycaster>();
        ClearTouchArrays();
    }

    private static float Now => Engine.Time.RealtimeSinceStartup;

    private static int TouchIndex(PointerEventData eventData) => GUIUtils.GetCustomizedPointerId(eventData.PointerId);

    private static bool IsFollowed(int touchID) => touchID >= 0 && touchID < _MAXTOUCHESNUM;

    /// <summary>The first hit of the plane's raycaster under the event, if any.</summary>
    private bool RaycastPlane(PointerEventData eventData, out Vector3 worldPosition)
    {
        _LastRaycastResult.Clear();
        worldPosition = default;
        if (!IsAlive(_CachedRaycaster)) return false;
        _CachedRaycaster!.Raycast(eventData, _LastRaycastResult);
        if (_LastRaycastResult.Count == 0) return false;
        worldPosition = _LastRaycastResult[0].WorldPosition;
        return true;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        var i = TouchIndex(eventData);
        if (!IsFollowed(i)) return;
        _ZoomValDelta = 0f;
        if (!_TouchIds.Contains(i)) _TouchIds.Add(i);
        eventData.UseDragThreshold = false;
        _TouchStartTime = Now;
        if (!RaycastPlane(eventData, out var world)) return;

        _PointerSSPosition[i] = eventData.Position;
        _PlaneTouchPos[i] = world;
        _PlaneTouchPosOrigin[i] = world;
        _HasOrigin[i] = true;
        if (_TouchIds.Count >= 2)
        {
            var d = Vector2.Distance(_PointerSSPosition[0], _PointerSSPosition[1]);
            _ZoomOffsetStartDistance = _CurrentZoomOffsetDistance = _LastZoomOffsetDist = d;
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        var i = TouchIndex(eventData);
        if (!IsFollowed(i)) return;
        _TouchIds.Remove(i);
        _PointerSSPosition[i] = eventData.Position;
        ClearTouch(i);
        if (_TouchIds.Count > 0)
        {
            // The remaining finger pans on from where it is, without a jump.
            var remaining = _TouchIds[0];
            _PlaneTouchPosOrigin[remaining] = _PlaneTouchPos[remaining];
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        var i = TouchIndex(eventData);
        if (!IsFollowed(i)) return;
        _PointerSSPosition[i] = eventData.Position;
    }

    protected override void FixedTick()
    {
        foreach (var i in _TouchIds)
        {
            var probe = new PointerEventData(EventSystem.Current) { Position = _PointerSSPosition[i], PointerId = i };
            if (!RaycastPlane(probe, out var world)) continue;
            _PlaneTouchPos[i] = world;
            if (!_HasOrigin[i])
            {
                _PlaneTouchPosOrigin[i] = world;
                _HasOrigin[i] = true;
            }
        }
        if (_TouchIds.Count >= 2)
        {
            _LastZoomOffsetDist = _CurrentZoomOffsetDistance;
            _CurrentZoomOffsetDistance = Vector2.Distance(_PointerSSPosition[0], _PointerSSPosition[1]);
            _ZoomValDelta = _LastZoomOffsetDist - _CurrentZoomOffsetDistance;
        }
        else
        {
            // Without a two-finger pinch the wheel's notches are this step's pinch (none: no change).
            _ZoomValDelta = _PendingWheelPinch;
        }
        _PendingWheelPinch = 0f;
    }

    /// <summary>A mouse wheel over the plane: wheel up spreads the fingers (zooms in), wheel down closes them.</summary>
    public virtual void OnScroll(PointerEventData eventData)
    {
        if (_TouchIds.Count >= 2) return;
        _PendingWheelPinch -= eventData.ScrollDelta.Y * _WheelPinchPixels;
    }

    /// <summary>With two fingers down: current distance - distance at the second press (screen pixels); else 0.</summary>
    public virtual float GetZoomValWS() =>
        _TouchIds.Count >= 2 ? _CurrentZoomOffsetDistance - _ZoomOffsetStartDistance : 0f;

    /// <summary>The touch's current world point.</summary>
    public virtual Vector3 GetCurrentTouchPositionWS(int touchID) =>
        IsFollowed(touchID) ? _PlaneTouchPos[touchID] : Vector3.Zero;

    /// <summary>
    /// With exactly one finger down: origin - current world point of the touch, so that a camera moved by it keeps
    /// the plane point under the finger; otherwise zero.
    /// </summary>
    public virtual Vector3 GetCurrentTouchOffsetWS(int touchID) =>
        _TouchIds.Count == 1 && IsFollowed(touchID) ? _PlaneTouchPosOrigin[touchID] - _PlaneTouchPos[touchID] : Vector3.Zero;

    /// <summary>With two fingers down: the distance change since the second press relative to half the start
    /// distance, clamped to [-1, 1]; else 0.</summary>
    public virtual float GetRelativeZoomWS()
    {
        if (_TouchIds.Count < 2) return 0f;
        var h = _ZoomOffsetStartDistance * 0.5f;
        _LastRelativeZoomVal = h > 0f ? Math.Clamp(_CurrentZoomOffsetDistance - _ZoomOffsetStartDistance, -h, h) / h : 0f;
        return _LastRelativeZoomVal;
    }

    /// <summary>Previous distance - current distance over the last physics step: positive when the fingers close.</summary>
    public virtual float GetZoomWSDelta() => _ZoomValDelta;

    /// <summary>The touch's last screen position.</summary>
    public virtual Vector2 GetCurrentTouchPositionSS(int touchID) =>
        IsFollowed(touchID) ? _PointerSSPosition[touchID] : Vector2.Zero;

    public void ClearTouchArrays()
    {
        ClearTouch(0);
        ClearTouch(1);
    }

    /// <summary>Zeroes the touch's positions and all four zoom values.</summary>
    public void ClearTouch(int touchID)
    {
        if (!IsFollowed(touchID)) return;
        _PointerSSPosition[touchID] = Vector2.Zero;
        _PlaneTouchPos[touchID] = Vector3.Zero;
        _PlaneTouchPosOrigin[touchID] = Vector3.Zero;
        _HasOrigin[touchID] = false;
        _ZoomOffsetStartDistance = 0f;
        _CurrentZoomOffsetDistance = 0f;
        _LastRelativeZoomVal = 0f;
        _ZoomValDelta = 0f;
    }
}
