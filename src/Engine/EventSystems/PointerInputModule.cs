using System.Numerics;
using System.Text;
using Our.Engine.Input;

namespace Our.Engine.EventSystems;

/// <summary>
/// Base of modules that drive pointers: one <see cref="PointerEventData"/> per pointer ID (fingers 0..n, mouse
/// buttons -1/-2/-3), built each frame from the input with a raycast, plus the move (enter/exit) and drag steps.
/// </summary>
public abstract class PointerInputModule : BaseInputModule
{
    public const int MouseLeftId = -1;
    public const int MouseRightId = -2;
    public const int MouseMiddleId = -3;
    public const int FakeTouchesId = -4;

    /// <summary>The pointers being tracked, by ID.</summary>
    protected readonly Dictionary<int, PointerEventData> PointerData = new();

    private readonly MouseState _mouseState = new();

    /// <summary>The data of pointer <paramref name="id"/>; true when it was created now.</summary>
    protected bool GetPointerData(int id, out PointerEventData data, bool create)
    {
        if (!PointerData.TryGetValue(id, out var found) && create)
        {
            data = new PointerEventData(EventSystem) { PointerId = id };
            PointerData[id] = data;
            return true;
        }
        data = found!;
        return false;
    }

    protected void RemovePointerData(PointerEventData data) => PointerData.Remove(data.PointerId);

    /// <summary>Every tracked pointer, by ID.</summary>
    public IReadOnlyDictionary<int, PointerEventData> Pointers => PointerData;

    /// <summary>
    /// The pointer data of a touch, reset and moved to the touch: pressed when it was just created or the touch
    /// began, released when it ended or was cancelled; raycast at the new position. A module that reports touches
    /// in other coordinates (another render target's pixels, say) overrides it.
    /// </summary>
    protected virtual PointerEventData GetTouchPointerEventData(Touch input, out bool pressed, out bool released)
    {
        var created = GetPointerData(input.FingerId, out var data, true);
        data.Reset();
        pressed = created || input.Phase == TouchPhase.Began;
        released = input.Phase is TouchPhase.Canceled or TouchPhase.Ended;
        if (created) data.Position = input.Position;
        data.Delta = pressed ? Vector2.Zero : input.Position - data.Position;
        data.Position = input.Position;
        data.Button = InputButton.Left;
        if (input.Phase == TouchPhase.Canceled)
        {
            data.PointerCurrentRaycast = default;
        }
        else
        {
            EventSystem?.RaycastAll(data, RaycastResultCache);
            data.PointerCurrentRaycast = FindFirstRaycast(RaycastResultCache);
            RaycastResultCache.Clear();
        }
        return data;
    }

    protected static void CopyFromTo(PointerEventData from, PointerEventData to)
    {
        to.Position = from.Position;
        to.Delta = from.Delta;
        to.ScrollDelta = from.ScrollDelta;
        to.PointerCurrentRaycast = from.PointerCurrentRaycast;
        to.PointerEnter = from.PointerEnter;
    }

    /// <summary>What a mouse button did this frame.</summary>
    protected static FramePressState StateForMouseButton(int buttonId)
    {
        var pressed = Input.Input.GetMouseButtonDown(buttonId);
        var released = Input.Input.GetMouseButtonUp(buttonId);
        if (pressed && released) return FramePressState.PressedAndReleased;
        if (pressed) return FramePressState.Pressed;
        if (released) return FramePressState.Released;
        return FramePressState.NotChanged;
    }

    /// <summary>The three mouse pointers of this frame (they share the left button's position and raycast).</summary>
    protected virtual MouseState GetMousePointerEventData() => GetMousePointerEventData(0);

    protected virtual MouseState GetMousePointerEventData(int id)
    {
        var created = GetPointerData(MouseLeftId, out var left, true);
        left.Reset();
        var pos = Input.Input.MousePosition;
        if (created) left.Position = pos;
        left.Delta = pos - left.Position;
        left.Position = pos;
        left.ScrollDelta = Input.Input.MouseScrollDelta;
        left.Button = InputButton.Left;
        EventSystem?.RaycastAll(left, RaycastResultCache);
        left.PointerCurrentRaycast = FindFirstRaycast(RaycastResultCache);
        RaycastResultCache.Clear();

        GetPointerData(MouseRightId, out var right, true);
        right.Reset();
        CopyFromTo(left, right);
        right.Button = InputButton.Right;

        GetPointerData(MouseMiddleId, out var middle, true);
        middle.Reset();
        CopyFromTo(left, middle);
        middle.Button = InputButton.Middle;

        _mouseState.SetButtonState(InputButton.Left, StateForMouseButton(0), left);
        _mouseState.SetButtonState(InputButton.Right, StateForMouseButton(1), right);
        _mouseState.SetButtonState(InputButton.Middle, StateForMouseButton(2), middle);
        return _mouseState;
    }

    /// <summary>The tracked data of a pointer, or null.</summary>
    protected PointerEventData? GetLastPointerEventData(int id)
    {
        GetPointerData(id, out var data, false);
        return data;
    }

    /// <summary>A drag starts when the threshold is off or the pointer moved at least <paramref name="threshold"/> pixels from the press.</summary>
    protected static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).LengthSquared() >= threshold * threshold;

    /// <summary>Enter and exit for the object now under the pointer.</summary>
    protected virtual void ProcessMove(PointerEventData pointerEvent)
    {
        HandlePointerExitAndEnter(pointerEvent, pointerEvent.PointerCurrentRaycast.SceneObject);
    }

    /// <summary>
    /// Starts a drag once the moving pointer passes the threshold (begin-drag), then sends drag every frame it
    /// moves. A drag cancels the press: pointer-up goes to the pressed object and no click will follow.
    /// </summary>
    protected virtual void ProcessDrag(PointerEventData pointerEvent)
    {
        if (!pointerEvent.IsPointerMoving() || pointerEvent.PointerDrag is null) return;
        if (!pointerEvent.Dragging && ShouldStartDrag(pointerEvent.PressPosition, pointerEvent.Position,
                EventSystem?.PixelDragThreshold ?? 10, pointerEvent.UseDragThreshold))
        {
            ExecuteEvents.Execute(pointerEvent.PointerDrag, pointerEvent, ExecuteEvents.BeginDragHandler);
            pointerEvent.Dragging = true;
        }
        if (!pointerEvent.Dragging) return;
        if (pointerEvent.PointerPress != pointerEvent.PointerDrag)
        {
            ExecuteEvents.Execute(pointerEvent.PointerPress, pointerEvent, ExecuteEvents.PointerUpHandler);
            pointerEvent.EligibleForClick = false;
            pointerEvent.PointerPress = null;
            pointerEvent.RawPointerPress = null;
        }
        ExecuteEvents.Execute(pointerEvent.PointerDrag, pointerEvent, ExecuteEvents.DragHandler);
    }

    public override bool IsPointerOverGameObject(int pointerId)
    {
        var last = GetLastPointerEventData(pointerId);
        return last?.PointerEnter is not null;
    }

    /// <summary>Forgets every pointer's enter state (with exits) and the selection.</summary>
    protected void ClearSelection()
    {
        var data = GetBaseEventData();
        foreach (var p in PointerData.Values) HandlePointerExitAndEnter(p, null);
        PointerData.Clear();
        EventSystem?.SetSelectedObject(null, data);
    }

    /// <summary>Deselects when a press lands on something other than the selected object's selectable.</summary>
    protected void DeselectIfSelectionChanged(SceneObject? currentOverGo, BaseEventData pointerEvent)
    {
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOverGo);
        if (EventSystem is { } es && selectHandler != es.CurrentSelectedObject) es.SetSelectedObject(null, pointerEvent);
    }

    public override string ToString()
    {
        var sb = new StringBuilder("<b>Pointer Input Module of type: </b>" + GetType().Name);
        sb.AppendLine();
        foreach (var kv in PointerData)
        {
            sb.AppendLine("<B>Pointer:</b> " + kv.Key);
            sb.AppendLine(kv.Value.ToString());
        }
        return sb.ToString();
    }

    /// <summary>One mouse button's data and what it did this frame.</summary>
    public sealed class MouseButtonEventData
    {
        public FramePressState ButtonState;
        public PointerEventData ButtonData = null!;

        public bool PressedThisFrame() => ButtonState is FramePressState.Pressed or FramePressState.PressedAndReleased;

        public bool ReleasedThisFrame() => ButtonState is FramePressState.Released or FramePressState.PressedAndReleased;
    }

    public sealed class ButtonState
    {
        public InputButton Button;
        public MouseButtonEventData EventData = new();
    }

    /// <summary>The three mouse buttons of one frame.</summary>
    public sealed class MouseState
    {
        private readonly List<ButtonState> _states = new();

        public bool AnyPressesThisFrame() => _states.Any(s => s.EventData.PressedThisFrame());

        public bool AnyReleasesThisFrame() => _states.Any(s => s.EventData.ReleasedThisFrame());

        public ButtonState GetButtonState(InputButton button)
        {
            var s = _states.FirstOrDefault(x => x.Button == button);
            if (s is null)
            {
                s = new ButtonState { Button = button };
                _states.Add(s);
            }
            return s;
        }

        public void SetButtonState(InputButton button, FramePressState state, PointerEventData data)
        {
            var s = GetButtonState(button);
            s.EventData.ButtonState = state;
            s.EventData.ButtonData = data;
        }
    }

    // ---- the press and release steps shared by the pointer modules ----

    /// <summary>Seconds within which a second press on the same object counts as a double click.</summary>
    public const float DoubleClickTime = 0.3f;

    /// <summary>Starts a press: resets the press state, changes the selection and moves the enter target.</summary>
    protected void BeginPress(PointerEventData pointerEvent, SceneObject? currentOverGo)
    {
        pointerEvent.EligibleForClick = true;
        pointerEvent.Delta = Vector2.Zero;
        pointerEvent.Dragging = false;
        pointerEvent.UseDragThreshold = true;
        pointerEvent.PressPosition = pointerEvent.Position;
        pointerEvent.PointerPressRaycast = pointerEvent.PointerCurrentRaycast;

        DeselectIfSelectionChanged(currentOverGo, pointerEvent);

        if (pointerEvent.PointerEnter != currentOverGo)
        {
            HandlePointerExitAndEnter(pointerEvent, currentOverGo);
            pointerEvent.PointerEnter = currentOverGo;
        }
    }

    /// <summary>Counts a press as a repeated click when it hits the same object again within <see cref="DoubleClickTime"/>.</summary>
    protected static void CountClick(PointerEventData pointerEvent, bool samePress)
    {
        var time = Runtime.Current is null ? 0f : Time.UnscaledTime;
        pointerEvent.ClickCount = samePress && time - pointerEvent.ClickTime < DoubleClickTime ? pointerEvent.ClickCount + 1 : 1;
        pointerEvent.ClickTime = time;
    }

    /// <summary>Records what the press hit and offers the drag handler a potential drag.</summary>
    protected static void RecordPress(PointerEventData pointerEvent, SceneObject? currentOverGo, SceneObject? pressed, SceneObject? click)
    {
        pointerEvent.PointerPress = pressed;
        pointerEvent.RawPointerPress = currentOverGo;
        pointerEvent.PointerClick = click;

        pointerEvent.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOverGo);
        if (pointerEvent.PointerDrag is not null)
            ExecuteEvents.Execute(pointerEvent.PointerDrag, pointerEvent, ExecuteEvents.InitializePotentialDragHandler);
    }

    /// <summary>Sends pointer-up, then the click (when still eligible over the pressed object) or the drop.</summary>
    protected static void DispatchRelease(PointerEventData pointerEvent, SceneObject? currentOverGo)
    {
        ExecuteEvents.Execute(pointerEvent.PointerPress, pointerEvent, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
        if (pointerEvent.PointerPress is not null && pointerEvent.PointerPress == clickHandler && pointerEvent.EligibleForClick)
            ExecuteEvents.Execute(pointerEvent.PointerPress, pointerEvent, ExecuteEvents.PointerClickHandler);
        else if (pointerEvent.PointerDrag is not null && pointerEvent.Dragging)
            ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.DropHandler);
    }

    /// <summary>Ends a press: forgets the pressed objects and ends a running drag.</summary>
    protected static void EndPress(PointerEventData pointerEvent)
    {
        pointerEvent.EligibleForClick = false;
        pointerEvent.PointerPress = null;
        pointerEvent.RawPointerPress = null;
        pointerEvent.PointerClick = null;

        if (pointerEvent.PointerDrag is not null && pointerEvent.Dragging)
            ExecuteEvents.Execute(pointerEvent.PointerDrag, pointerEvent, ExecuteEvents.EndDragHandler);
        pointerEvent.Dragging = false;
        pointerEvent.PointerDrag = null;
    }
}
