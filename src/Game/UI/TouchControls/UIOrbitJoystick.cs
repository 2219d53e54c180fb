using Our.Engine.EventSystems;
using Our.Game.Core;

namespace Our.Game.UI.TouchControls;

/// <summary>
/// A joystick that shares its surface with the touch plane: every pointer's taps and double taps count, but it is in
/// use (and so turns a camera) only while its turning pointer is down: the third finger, or the middle mouse button
/// where a mouse stands in for the fingers. One- and two-finger drags stay the touch plane's pan and pinch.
/// </summary>
public class UIOrbitJoystick : UIJoystick
{
    public new const string TAG = "UIOrbitJoystick: ";

    /// <summary>The touch index that turns (see <see cref="GUIUtils.GetCustomizedPointerId"/>): 2, the third finger or the middle button.</summary>
    public int _TurnTouchIndex = 2;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        _IsJoystickInUse = GUIUtils.GetCustomizedPointerId(eventData.PointerId) == _TurnTouchIndex;
    }
}
