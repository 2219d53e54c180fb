using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Platform;
using Our.Engine.UI;
using Our.Game.UI;
using Our.Game.UI.InputModules;

namespace Our.Video;

/// <summary>
/// Gaze selection for the stereo mode: a fixed point of the view is the pointer, and a control that stays under it
/// long enough is clicked. Sits beside the <see cref="TouchInputModule"/> on the event system's object but never
/// becomes the active module: it works from the per-frame module update, fills the shared dwell progress while the
/// same interactable control stays under the gaze, and at 1 has the touch module press and release at the gaze
/// point. Only hits of <see cref="OurGraphicsRaycaster"/>s whose blocking mask is <see cref="_RequiredLayerMask"/>
/// count, and only controls under the screen of the first such hit.
/// </summary>
public class VRInputModule : BaseInputModule
{
    public const string TAG = "VRInputModule: ";

    /// <summary>The shortest dwell allowed once the module is active.</summary>
    public const float MinTouchConfirmationDelay = 0.5f;

    private static float _VRTouchProgress;

    /// <summary>Gaze processing on or off.</summary>
    public bool _AllowModuleProcessing = true;

    /// <summary>Seconds of steady gaze to a click; raised to at least 0.5 s whenever the module is activated.</summary>
    public float _TouchConfirmationDelay = 3f;

    /// <summary>The gaze point as fractions of the view's width and height (0.5, 0.5 is the centre).</summary>
    public Vector2 _VRTouchScreenPosition = new(0.5f, 0.5f);

    /// <summary>Only raycasters whose blocking mask equals this mask are seen by the gaze.</summary>
    public int _RequiredLayerMask = Layers.Everything;

    [NonCopied] protected RaycastResult _LastValidRaycastResult;
    [NonCopied] protected SceneObject? _LastValidRaycastTarget;
    [NonCopied] protected PointerEventData? _CachedVRPointerData;
    [NonCopied] protected readonly List<RaycastResult> _CachedRaycastResults = new();

    static VRInputModule()
    {
        Runtime.RegisterStaticReset(() => _VRTouchProgress = 0f);
    }

    /// <summary>The dwell progress, 0 to 1, shared by every reader (the gaze markers fill with it).</summary>
    public static float VRTouchProgress => _VRTouchProgress;

    /// <summary>Gaze processing on or off; off freezes the progress at its last value.</summary>
    public bool AllowModuleProcessing
    {
        get => _AllowModuleProcessing;
        set => _AllowModuleProcessing = value;
    }

    /// <summary>The control the dwell refers to; none while nothing clickable is under the gaze.</summary>
    public SceneObject? LastValidRaycastTarget => EngineObject.IsAlive(_LastValidRaycastTarget) ? _LastValidRaycastTarget : null;

    /// <summary>The pointer event of the per-frame gaze raycast.</summary>
    public PointerEventData? CachedVRPointerData => _CachedVRPointerData;

    /// <summary>The gaze module on the current event system's object, or none.</summary>
    public static VRInputModule? Get()
    {
        var es = EventSystem.Current;
        return es is null ? null : es.GetComponent<VRInputModule>();
    }

    public override void Process() { }

    public override bool ShouldActivateModule() => false;

    public override bool IsModuleSupported() => true;

    protected override void OnActivated()
    {
        base.OnActivated();
        _CachedVRPointerData = CreateNewVRPointerData();
        _TouchConfirmationDelay = Math.Max(_TouchConfirmationDelay, MinTouchConfirmationDelay);
    }

    /// <summary>The gaze point in pointer coordinates: eye-texture pixels in stereo mode, else screen pixels.</summary>
    public Vector2 GetGazePosition()
    {
        var (x, y) = (_VRTouchScreenPosition.X, _VRTouchScreenPosition.Y);
        return StereoDisplay.Enabled
            ? new Vector2(x * StereoDisplay.EyeTextureWidth, y * StereoDisplay.EyeTextureHeight)
            : new Vector2(x * Screen.Width, y * Screen.Height);
    }

    /// <summary>A new pointer event at the gaze point, without drag threshold, pressed where it is.</summary>
    public PointerEventData CreateNewVRPointerData()
    {
        var position = GetGazePosition();
        return new PointerEventData(EventSystem)
        {
            Position = position,
            PressPosition = position,
            UseDragThreshold = false,
            Button = InputButton.Left,
        };
    }

    /// <summary>Moves the cached gaze pointer to the current gaze point.</summary>
    public void UpdateVRPointerPosition()
    {
        _CachedVRPointerData ??= CreateNewVRPointerData();
        var position = GetGazePosition();
        _CachedVRPointerData.Delta = position - _CachedVRPointerData.Position;
        _CachedVRPointerData.Position = position;
    }

    public override void UpdateModule()
    {
        if (!_AllowModuleProcessing) return;
        UpdateVRPointerPosition();
        var pointer = _CachedVRPointerData!;
        if (EventSystem is { } es) es.RaycastAll(pointer, _CachedRaycastResults);
        else _CachedRaycastResults.Clear();

        var reachedSelectable = false;
        UIScreen? firstScreen = null;
        var screenFixed = false;
        foreach (var result in _CachedRaycastResults)
        {
            if (result.Module is not OurGraphicsRaycaster raycaster || raycaster.BlockingMask != _RequiredLayerMask) continue;
            if (!result.IsValid || result.SceneObject is not { } hit) continue;

            var screen = hit.GetComponentInParent<UIScreen>();
            if (!screenFixed)
            {
                firstScreen = screen;
                screenFixed = true;
            }
            else if (screen != firstScreen)
            {
                continue;
            }

            var selectable = hit.GetComponentInParent<Selectable>();
            if (selectable is null) continue;

            if (selectable.IsInteractable() && selectable.SceneObject == _LastValidRaycastTarget)
            {
                _VRTouchProgress = Mathx.Clamp01(_VRTouchProgress + Time.DeltaTime / _TouchConfirmationDelay);
            }
            else
            {
                _LastValidRaycastTarget = selectable.SceneObject;
                _VRTouchProgress = 0f;
            }
            _LastValidRaycastResult = result;
            reachedSelectable = true;
            break;
        }

        if (!reachedSelectable)
        {
            _LastValidRaycastTarget = null;
            _VRTouchProgress = 0f;
        }

        _CachedRaycastResults.Clear();
        ProcessVRTouch();
    }

    /// <summary>
    /// At full progress, presses and releases the control under the gaze through the touch module on this object
    /// (so it passes the touch module's validation and hooks), then starts the dwell anew.
    /// </summary>
    public void ProcessVRTouch()
    {
        if (_VRTouchProgress < 1f || LastValidRaycastTarget is null) return;
        var touch = GetComponent<TouchInputModule>();
        if (touch is null || !touch.IsLive || !touch.Enabled) return;

        var click = CreateNewVRPointerData();
        click.PointerCurrentRaycast = _LastValidRaycastResult;
        touch.ProcessExternalTouchPress(click, pressed: true, released: true);

        _VRTouchProgress = 0f;
        _LastValidRaycastTarget = null;
    }
}
