using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Game.Core;
using Our.Game.Model;

namespace Our.Game.UI.TouchControls;

/// <summary>
/// An invisible screen-space joystick: the finger's offset from where it went down, the change of that offset per
/// physics step (scaled for camera rotation by the display's DPI and the player's sensitivity and inverted-Y
/// settings), and tap and double-tap events. A single tap is reported <see cref="_DoubleTapMaxDelay"/> seconds
/// late, and only when no second tap followed.
/// </summary>
public class UIJoystick : Component, IPointerUpHandler, IPointerDownHandler, IDragHandler, IPointerClickHandler
{
    public const string TAG = "UIJoystick: ";

    /// <summary>A press held longer than this is never eligible for a click.</summary>
    public const float MaxClickPressSeconds = 0.5f;

    public delegate void OnJoyistickTapDelegate();

    public float _JoystickSensitivity = 1f;
    public float _DisplayDPI = 72f;
    public float _Sensitivity = 0.1f;
    public bool _InvertedY;
    public float _MaxTapOffset = 50f;
    public float _DoubleTapMaxDelay = 0.5f;
    [NonCopied] public float _LastTapTime;
    [NonCopied] public float _TouchStartTime;
    [NonCopied] public Vector2 _JoystickCenterPos;
    [NonCopied] public Vector2 _CurrentJoystickOffset;
    public event OnJoyistickTapDelegate _OnDoubleTap = delegate { };
    public event OnJoyistickTapDelegate _OnTap = delegate { };
    [NonCopied] public Vector2 _LastFrameDeltaOffset;
    [NonCopied] public bool _IsJoystickInUse;
    [NonCopied] public Vector2 _LastFrameJoystickOffset;

    /// <summary>The raw offset of the finger from its press point, in screen pixels.</summary>
    public Vector2 CurrentJoystickOffset => _CurrentJoystickOffset;

    /// <summary>A finger is down on the joystick.</summary>
    public bool IsJoystickInUse => _IsJoystickInUse;

    protected static float Now => Engine.Time.RealtimeSinceStartup;

    protected override void OnBegin() => UpdateSettings();

    /// <summary>Takes the display's DPI divisor and the player's touch rotation settings.</summary>
    public void UpdateSettings()
    {
        _DisplayDPI = App.Get()?.GetDisplayDPISqr()
                      ?? MathF.Sqrt(Screen.Dpi > 0f ? Screen.Dpi : App.DefaultDPI);
        if (GameController.Get()?._PlayerData is { } player)
        {
            _Sensitivity = player.TouchRotationSensitivity;
            _InvertedY = player.TouchRotationInvertY;
        }
    }

    public virtual Vector2 GetCurrentPointerPressPosition(PointerEventData eventData) => eventData.Position;

    /// <summary>Claims clicks and does nothing with them.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        _IsJoystickInUse = true;
        eventData.UseDragThreshold = false;
        _JoystickCenterPos = GetCurrentPointerPressPosition(eventData);
        _LastFrameJoystickOffset = Vector2.Zero;
        _LastFrameDeltaOffset = Vector2.Zero;
        _CurrentJoystickOffset = Vector2.Zero;
        _TouchStartTime = Now;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _IsJoystickInUse = false;
        eventData.UseDragThreshold = true;

        var now = Now;
        var offset = _CurrentJoystickOffset.Length();
        if (now - _TouchStartTime > MaxClickPressSeconds || offset > _MaxTapOffset)
            eventData.EligibleForClick = false;

        if (offset < _MaxTapOffset)
        {
            // A tap time of 0 means no tap is waiting for its pair (a tap in the first moments after start-up
            // must not pair with nothing).
            if (_LastTapTime > 0f && _LastTapTime >= now - _DoubleTapMaxDelay)
            {
                _LastTapTime = 0f;
                CancelInvoke(nameof(OnTapInternal));
                _OnDoubleTap();
            }
            else
            {
                _LastTapTime = now;
                Invoke(nameof(OnTapInternal), _DoubleTapMaxDelay);
            }
        }

        _CurrentJoystickOffset = Vector2.Zero;
        _LastFrameDeltaOffset = Vector2.Zero;
        _LastFrameJoystickOffset = Vector2.Zero;
    }

    /// <summary>Any pointer's drag moves the offset.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        _CurrentJoystickOffset = GetCurrentPointerPressPosition(eventData) - _JoystickCenterPos;
    }

    protected override void FixedTick()
    {
        _LastFrameDeltaOffset = _CurrentJoystickOffset - _LastFrameJoystickOffset;
        _LastFrameJoystickOffset = _CurrentJoystickOffset;
    }

    /// <summary>The raw change of the offset over the last physics step.</summary>
    public Vector2 GetLastFrameDeltaOffsetRaw() => _LastFrameDeltaOffset;

    /// <summary>The per-step change scaled for camera rotation (DPI, sensitivities, inverted Y).</summary>
    public virtual Vector2 GetLastFrameDeltaOffset()
    {
        var v = -(_LastFrameDeltaOffset / _DisplayDPI) * _JoystickSensitivity * _Sensitivity;
        if (_InvertedY) v.Y = -v.Y;
        return v;
    }

    /// <summary>The offset scaled by the sensitivities (no DPI, no inversion).</summary>
    public virtual Vector2 GetCurrentJoystickOffset() => -_CurrentJoystickOffset * _Sensitivity * _JoystickSensitivity;

    private void OnTapInternal() => _OnTap();
}
