using Our.Engine;
using Our.Engine.EventSystems;

namespace Our.Game.UI.TouchControls;

/// <summary>
/// On a control that lies over the touch plane: a drag that starts on the control becomes a touch of the
/// registered plane from the point where the drag began. Presses alone stay with the control.
/// </summary>
public class UITouchPlaneDragPassthrough : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IBeginDragHandler
{
    public const string TAG = "UITouchPlaneDragPassthrough: ";

    /// <summary>Only makes this control the receiver of the pointer's later events.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnPointerUp(PointerEventData eventData) => UITouchPlane.Get()?.OnPointerUp(eventData);

    public void OnDrag(PointerEventData eventData) => UITouchPlane.Get()?.OnDrag(eventData);

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (UITouchPlane.Get() is not { } plane) return;
        eventData.PressPosition = eventData.Position;
        plane.OnPointerDown(eventData);
    }
}
