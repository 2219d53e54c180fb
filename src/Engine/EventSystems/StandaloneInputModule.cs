using System.Numerics;
using Our.Engine.Input;

namespace Our.Engine.EventSystems;

/// <summary>
/// The standard pointer module: every touch (or, without touches, the mouse's three buttons) becomes pointer
/// events: press, release, click (same object under press and release, not dragged), enter and exit, drag past the
/// threshold, drop, scroll, and update-selected for the selected object.
/// </summary>
public class StandaloneInputModule : PointerInputModule
{
    /// <summary>Presses on the same object closer together than this (unscaled seconds) count up the click count.</summary>

    private Vector2 _lastMousePosition;
    private Vector2 _mousePosition;
    [NonCopied] private PointerEventData? _inputPointerEvent;

    /// <summary>The module counts as supported and always activates.</summary>
    public bool ForceModuleActive { get; set; }

    protected Vector2 LastMousePosition => _lastMousePosition;
    protected Vector2 MousePosition => _mousePosition;

    /// <summary>The pointer event of the last press or release.</summary>
    protected PointerEventData? InputPointerEvent
    {
        get => _inputPointerEvent;
        set => _inputPointerEvent = value;
    }

    public override void UpdateModule()
    {
        if (!Input.Input.HasFocus && _inputPointerEvent is { } e)
        {
            if (e.PointerDrag is not null && e.Dragging)
                ExecuteEvents.Execute(e.PointerDrag, e, ExecuteEvents.EndDragHandler);
            if (e.PointerDrag is not null) e.Dragging = false;
            _inputPointerEvent = null;
        }
        _lastMousePosition = _mousePosition;
        _mousePosition = Input.Input.MousePosition;
    }

    public override bool IsModuleSupported() => ForceModuleActive || Input.Input.MousePresent || Input.Input.TouchSupported;

    public override bool ShouldActivateModule()
    {
        if (!base.ShouldActivateModule()) return false;
        if (ForceModuleActive) return true;
        if (Input.Input.GetMouseButtonDown(0) || Input.Input.GetMouseButtonDown(1) || Input.Input.GetMouseButtonDown(2)) return true;
        if ((_mousePosition - _lastMousePosition).LengthSquared() > 0) return true;
        return Input.Input.TouchCount > 0;
    }

    public override void ActivateModule()
    {
        base.ActivateModule();
        _mousePosition = Input.Input.MousePosition;
        _lastMousePosition = _mousePosition;
        if (EventSystem is { } es)
        {
            var toSelect = es.CurrentSelectedObject ?? es.FirstSelectedObject;
            es.SetSelectedObject(toSelect, GetBaseEventData());
        }
    }

    public override void DeactivateModule()
    {
        base.DeactivateModule();
        ClearSelection();
    }

    public override void Process()
    {
        SendUpdateEventToSelectedObject();
        if (!ProcessTouchEvents() && Input.Input.MousePresent) ProcessMouseEvent();
    }

    /// <summary>Sends update-selected to the selected object; true when it used the event.</summary>
    protected bool SendUpdateEventToSelectedObject()
    {
        if (EventSystem?.CurrentSelectedObject is not { } selected) return false;
        var data = GetBaseEventData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
        return data.Used;
    }

    /// <summary>Processes every direct touch; false when there were none.</summary>
    protected bool ProcessTouchEvents()
    {
        var touches = Input.Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.Type == TouchType.Indirect) continue;
            var pointer = GetTouchPointerEventData(touch, out var pressed, out var released);
            ProcessTouchPress(pointer, pressed, released);
            if (!released)
            {
                ProcessMove(pointer);
                ProcessDrag(pointer);
            }
            else
            {
                RemovePointerData(pointer);
            }
        }
        return touches.Count > 0;
    }

    /// <summary>
    /// The press and release of a pointer. Press: down goes up the hierarchy from the object under the pointer
    /// (its click handler takes the press when nobody handles down), the click count grows for quick presses on
    /// the same object, the drag handler gets initialize-potential-drag. Release: up to the pressed object; click
    /// when the pressed object is the click handler under the pointer and the press is still eligible; otherwise
    /// drop under the pointer after a drag; then end-drag and exit.
    /// </summary>
    protected virtual void ProcessTouchPress(PointerEventData pointerEvent, bool pressed, bool released)
    {
        var currentOverGo = pointerEvent.PointerCurrentRaycast.SceneObject;
        if (pressed) PressPointer(pointerEvent, currentOverGo);
        if (released)
        {
            ReleasePointer(pointerEvent, currentOverGo);
            ExecuteEvents.ExecuteHierarchy(pointerEvent.PointerEnter, pointerEvent, ExecuteEvents.PointerExitHandler);
            pointerEvent.PointerEnter = null;
        }
        _inputPointerEvent = pointerEvent;
    }

    /// <summary>The press part shared by touches and mouse buttons.</summary>
    protected void PressPointer(PointerEventData pointerEvent, SceneObject? currentOverGo)
    {
        BeginPress(pointerEvent, currentOverGo);

        var newPressed = ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.PointerDownHandler);
        var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
        newPressed ??= newClick;

        CountClick(pointerEvent, newPressed is not null && newPressed == pointerEvent.LastPress);
        RecordPress(pointerEvent, currentOverGo, newPressed, newClick);
    }

    /// <summary>The release part shared by touches and mouse buttons (without the exit of a lifted finger).</summary>
    protected void ReleasePointer(PointerEventData pointerEvent, SceneObject? currentOverGo)
    {
        DispatchRelease(pointerEvent, currentOverGo);
        EndPress(pointerEvent);
    }

    /// <summary>The mouse's three buttons: press/release, move (left only), drag, and the wheel.</summary>
    protected void ProcessMouseEvent() => ProcessMouseEvent(0);

    protected void ProcessMouseEvent(int id)
    {
        var mouseData = GetMousePointerEventData(id);
        var left = mouseData.GetButtonState(InputButton.Left).EventData;
        ProcessMousePress(left);
        ProcessMove(left.ButtonData);
        ProcessDrag(left.ButtonData);

        var right = mouseData.GetButtonState(InputButton.Right).EventData;
        ProcessMousePress(right);
        ProcessDrag(right.ButtonData);
        var middle = mouseData.GetButtonState(InputButton.Middle).EventData;
        ProcessMousePress(middle);
        ProcessDrag(middle.ButtonData);

        if (left.ButtonData.ScrollDelta.LengthSquared() > 0)
        {
            var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.ButtonData.PointerCurrentRaycast.SceneObject);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, left.ButtonData, ExecuteEvents.ScrollHandler);
        }
    }

    /// <summary>A mouse button's press and release; after a release the pointer re-enters what is under it.</summary>
    protected virtual void ProcessMousePress(MouseButtonEventData data)
    {
        var pointerEvent = data.ButtonData;
        var currentOverGo = pointerEvent.PointerCurrentRaycast.SceneObject;
        if (data.PressedThisFrame())
        {
            PressPointer(pointerEvent, currentOverGo);
            _inputPointerEvent = pointerEvent;
        }
        if (data.ReleasedThisFrame())
        {
            ReleasePointer(pointerEvent, currentOverGo);
            if (currentOverGo != pointerEvent.PointerEnter)
            {
                HandlePointerExitAndEnter(pointerEvent, null);
                HandlePointerExitAndEnter(pointerEvent, currentOverGo);
            }
            _inputPointerEvent = pointerEvent;
        }
    }
}
