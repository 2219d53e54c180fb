using System.Numerics;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Presentation.Cameras;

namespace Our.Game.UI.TouchControls;

/// <summary>
/// The joystick orbit rig: every physics step the view direction, kept as (yaw, pitch) in radians, moves with the
/// on-screen joystick, optionally inside limits; a double tap on the joystick can turn the view around.
/// </summary>
public class GameplayCameraMovementController : CameraMovementController
{
    public new const string TAG = "GameplayCameraMovementController: ";

    public bool _AllowDoubleTapRotation;
    public bool _UseRotationLimits;

    /// <summary>Lower limits of (yaw, pitch), radians.</summary>
    public Vector2 _RotationLimitLow = Vector2.Zero;

    /// <summary>Upper limits of (yaw, pitch), radians.</summary>
    public Vector2 _RotationLimitHigh = Vector2.Zero;

    public UIJoystick? _Joytick;

    /// <summary>A double-tap turn is pending for the next physics step.</summary>
    [NonCopied] public bool _Swap180;

    /// <summary>The view direction as (yaw, pitch) in radians.</summary>
    [NonCopied] public Vector2 _CurrentSphereCoords = Vector2.Zero;

    // The joystick whose double tap it listens to.
    [NonCopied] private UIJoystick? _subscribedTo;

    protected override void OnBegin() => GetJoystick();

    protected override void OnDestroyed()
    {
        if (_subscribedTo is not null) _subscribedTo._OnDoubleTap -= OnDoubleTap;
        _subscribedTo = null;
        _Joytick = null;
    }

    /// <summary>Takes the screen-space touch screen's joystick when that screen exists; without one the rig stays put.</summary>
    public void GetJoystick()
    {
        var screen = TouchScreenSS.Get();
        if (screen is not null && IsAlive(screen)) _Joytick = screen.Joystick;
        if (!IsAlive(_Joytick))
        {
            _Joytick = null;
            Debug.LogWarning(TAG + "Joystick UI not found for object: [" + SceneObject.Name + "] Camera controls disabled!");
            Enabled = false;
            return;
        }
        if (_AllowDoubleTapRotation && _subscribedTo != _Joytick)
        {
            if (_subscribedTo is not null) _subscribedTo._OnDoubleTap -= OnDoubleTap;
            _Joytick!._OnDoubleTap += OnDoubleTap;
            _subscribedTo = _Joytick;
        }
    }

    /// <summary>Turns the view around at the next physics step: a view looking roughly along +z turns to -z, else back to +z.</summary>
    public void OnDoubleTap()
    {
        var y = Mathx.Repeat(Transform.LocalEulerAngles.Y, 360f);
        _CurrentSphereCoords.X = y < 90f || y > 270f ? MathF.PI : 0f;
        _Swap180 = true;
    }

    protected override void FixedTick()
    {
        if (_Swap180)
        {
            ApplySphereCoords();
            _Swap180 = false;
            return;
        }
        var joystick = _Joytick;
        if (joystick is null || !IsAlive(joystick) || !joystick.IsJoystickInUse) return;

        var c = _CurrentSphereCoords + joystick.GetLastFrameDeltaOffset();
        if (_UseRotationLimits)
        {
            c.X = Mathx.Clamp(c.X, _RotationLimitLow.X, _RotationLimitHigh.X);
            c.Y = Mathx.Clamp(c.Y, _RotationLimitLow.Y, _RotationLimitHigh.Y);
        }
        _CurrentSphereCoords = c;
        ApplySphereCoords();
    }

    private void ApplySphereCoords()
    {
        var (yaw, pitch) = (_CurrentSphereCoords.X, _CurrentSphereCoords.Y);
        Transform.LocalRotation = Mathx.LookRotation(new Vector3(MathF.Sin(yaw), MathF.Sin(pitch), MathF.Cos(yaw)), Vector3.UnitY);
    }
}
