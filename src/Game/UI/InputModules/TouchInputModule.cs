using System.Numerics;
using System.Text;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Input;
using Our.Engine.Platform;

namespace Our.Game.UI.InputModules;

/// <summary>
/// The game's pointer input module. Every frame it turns each direct touch (or, on a device without a touch
/// screen, the mouse) into pointer events and dispatches press, release, click, drag, drop, enter and exit.
/// On top of the usual dispatch it offers a click-validation hook that can refuse a press, three hooks raised
/// after processed pointer events, a second finger emulated by the right mouse button (resting where the left
/// button was last pressed), a third one by the middle button (where the mouse is), and touch positions converted
/// to eye-texture pixels while stereo display is on.
/// </summary>
public class TouchInputModule : PointerInputModule
{
    public const string TAG = "TouchInputModule: ";

    /// <summary>Presses on the same object closer together than this (unscaled seconds) count up the click count.</summary>

    public delegate bool OnValidateClickDelegate(PointerEventData pointerEvent);

    public delegate void OnNewPointerEventProcessedDelegate(PointerEventData pointerEvent);

    /// <summary>Asked at every press whether it may proceed (the last handler's answer counts); a refused press is never dispatched.</summary>
    public event OnValidateClickDelegate _OnValidateClick = _ => true;

    /// <summary>Raised after every processing call of a pointer that the validation hook did not stop.</summary>
    public event OnNewPointerEventProcessedDelegate _OnPointerEventProcessed = _ => { };

    /// <summary>Raised after a release was dispatched (the pressed object is still set then).</summary>
    public event OnNewPointerEventProcessedDelegate _OnPointerUpEventProcessed = _ => { };

    /// <summary>Raised after a press was dispatched.</summary>
    public event OnNewPointerEventProcessedDelegate _OnPointerDownEventProcessed = _ => { };

    /// <summary>With mouse emulation, the right button acts as a second finger held where the left button was last pressed.</summary>
    public bool _FakeRightMouseButtonPress = true;

    /// <summary>Screen position of the last left-button press.</summary>
    [NonCopied] public Vector2 _FakeRightButtonPosition;

    /// <summary>What lay under the left button at its last press.</summary>
    [NonCopied] public RaycastResult _FakeRightButtonRaycast;

    [NonCopied] private Vector2 m_LastMousePosition;
    [NonCopied] private Vector2 m_MousePosition;
    [NonCopied] private PointerEventData? m_InputPointerEvent;
    private bool m_ForceModuleActive;

    /// <summary>Touches (or held emulated buttons) seen in the last processed frame.</summary>
    [NonCopied] public int _NumTouchesLastFrame;

    /// <summary>The module counts as supported and always activates.</summary>
    public bool forceModuleActive
    {
        get => m_ForceModuleActive;
        set => m_ForceModuleActive = value;
    }

    /// <summary>True while a finger (or an emulated button) was down in the last processed frame.</summary>
    public bool IsCurrentlyTouching => _NumTouchesLastFrame > 0;

    /// <summary>The pointer event of the last press or release.</summary>
    public PointerEventData? InputPointerEvent => m_InputPointerEvent;

    // ---- input-module contract ----

    public override void UpdateModule()
    {
        if (!Input.HasFocus && m_InputPointerEvent is { } e)
        {
            if (e.PointerDrag is not null && e.Dragging)
            {
                ExecuteEvents.Execute(e.PointerDrag, e, ExecuteEvents.EndDragHandler);
                // The drag is over: a later release must not end it a second time.
                e.Dragging = false;
            }
            m_InputPointerEvent = null;
        }
        m_LastMousePosition = m_MousePosition;
        m_MousePosition = Input.MousePosition;
    }

    /// <summary>True when the device has no touch screen: the mouse then emulates touches.</summary>
    public bool UseFakeInput() => !Input.TouchSupported;

    public override bool IsModuleSupported() => m_ForceModuleActive || Input.TouchSupported;

    public override bool ShouldActivateModule()
    {
        if (!base.ShouldActivateModule()) return false;
        if (m_ForceModuleActive) return true;
        if (UseFakeInput())
            return Input.GetMouseButtonDown(0) || (m_MousePosition - m_LastMousePosition).LengthSquared() > 0f;
        return Input.TouchCount > 0;
    }

    public override void Process()
    {
        if (UseFakeInput()) FakeTouches();
        else ProcessTouchEvents();
        SendUpdateEventToSelectedObject();
    }

    public override void DeactivateModule()
    {
        base.DeactivateModule();
        ClearSelection();
    }

    /// <summary>Sends update-selected to the event system's selected object, if there is one.</summary>
    protected void SendUpdateEventToSelectedObject()
    {
        if (EventSystem?.CurrentSelectedObject is not { } selected) return;
        ExecuteEvents.Execute(selected, GetBaseEventData(), ExecuteEvents.UpdateSelectedHandler);
    }

    // ---- touches ----

    /// <summary>One frame of touches: press/release for each direct touch, then move and drag, or removal once lifted.</summary>
    protected void ProcessTouchEvents()
    {
        var touches = Input.Touches;
        _NumTouchesLastFrame = touches.Count;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.Type == TouchType.Indirect) continue;
            var pointer = GetTouchPointerEventData(touch, out var pressed, out var released);
            ProcessTouchPress(pointer, pressed, released);
            if (released)
            {
                RemovePointerData(pointer);
            }
            else
            {
                ProcessMove(pointer);
                ProcessDrag(pointer);
            }
        }
    }

    /// <summary>
    /// The pointer data of a touch: found by finger ID (created when missing) and reset; pressed when created now
    /// or the touch began, released when it ended or was cancelled. While stereo display is on, positions and
    /// deltas are in eye-texture pixels, the coordinates in which the UI is raycast then.
    /// </summary>
    protected override PointerEventData GetTouchPointerEventData(Touch input, out bool pressed, out bool released)
    {
        var created = GetPointerData(input.FingerId, out var data, true);
        data.Reset();
        pressed = created || input.Phase == TouchPhase.Began;
        released = input.Phase is TouchPhase.Canceled or TouchPhase.Ended;

        var position = ToPointerPosition(input.Position);
        if (created) data.Position = position;
        data.Delta = pressed ? Vector2.Zero : position - data.Position;
        data.Position = position;
        data.Button = InputButton.Left;

        EventSystem?.RaycastAll(data, RaycastResultCache);
        data.PointerCurrentRaycast = FindFirstRaycast(RaycastResultCache);
        RaycastResultCache.Clear();
        return data;
    }

    /// <summary>A touch's screen position in the coordinates pointer events use (eye-texture pixels in stereo mode).</summary>
    public static Vector2 ToPointerPosition(Vector2 screenPosition)
    {
        if (!StereoDisplay.Enabled) return screenPosition;
        return new Vector2(
            StereoDisplay.EyeTextureWidth * screenPosition.X / Math.Max(1, Screen.Width),
            StereoDisplay.EyeTextureHeight * screenPosition.Y / Math.Max(1, Screen.Height));
    }

    /// <summary>
    /// The press and release of one pointer. A press first asks <see cref="_OnValidateClick"/>; a refused press is
    /// marked not eligible for click and the call ends there (no release part, no hooks).
    /// </summary>
    protected virtual void ProcessTouchPress(PointerEventData pointerEvent, bool pressed, bool released)
    {
        var currentOverGo = pointerEvent.PointerCurrentRaycast.SceneObject;

        if (pressed)
        {
            if (!_OnValidateClick(pointerEvent))
            {
                pointerEvent.EligibleForClick = false;
                return;
            }
            Press(pointerEvent, currentOverGo);
            m_InputPointerEvent = pointerEvent;
            _OnPointerDownEventProcessed(pointerEvent);
        }

        if (released)
        {
            Release(pointerEvent, currentOverGo);
            m_InputPointerEvent = pointerEvent;
        }

        _OnPointerEventProcessed(pointerEvent);
    }

    private void Press(PointerEventData pointerEvent, SceneObject? currentOverGo)
    {
        BeginPress(pointerEvent, currentOverGo);

        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
        var newPressed = ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.PointerDownHandler) ?? clickHandler;

        CountClick(pointerEvent, newPressed == pointerEvent.LastPress);
        RecordPress(pointerEvent, currentOverGo, newPressed, clickHandler);
    }

    private void Release(PointerEventData pointerEvent, SceneObject? currentOverGo)
    {
        DispatchRelease(pointerEvent, currentOverGo);

        _OnPointerUpEventProcessed(pointerEvent);

        EndPress(pointerEvent);

        // The lifted pointer leaves everything it hovered (the entered object and the ancestors it entered).
        HandlePointerExitAndEnter(pointerEvent, null);
    }

    /// <summary>Processes a press and/or release of a pointer event built elsewhere (gaze clicks go through here).</summary>
    public void ProcessExternalTouchPress(PointerEventData pointerEvent, bool pressed, bool released) =>
        ProcessTouchPress(pointerEvent, pressed, released);

    // ---- mouse emulation ----

    /// <summary>
    /// The mouse as touches: the left button is the first finger; with <see cref="_FakeRightMouseButtonPress"/> the
    /// right button is a second finger resting at the left button's last press position.
    /// </summary>
    protected void FakeTouches()
    {
        _NumTouchesLastFrame = 0;
        var mouse = GetMousePointerEventData(0);

        var left = mouse.GetButtonState(InputButton.Left).EventData;
        var leftData = left.ButtonData;
        if (left.PressedThisFrame())
        {
            leftData.Delta = Vector2.Zero;
            _FakeRightButtonPosition = leftData.Position;
            _FakeRightButtonRaycast = leftData.PointerCurrentRaycast;
        }
        ProcessTouchPress(leftData, left.PressedThisFrame(), left.ReleasedThisFrame());
        if (Input.GetMouseButton(0))
        {
            _NumTouchesLastFrame++;
            ProcessMove(leftData);
            ProcessDrag(leftData);
        }
        // The wheel goes to whatever takes scrolling under the mouse (the battle's touch plane zooms with it).
        if (leftData.ScrollDelta.LengthSquared() > 0f)
        {
            var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(leftData.PointerCurrentRaycast.SceneObject);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, leftData, ExecuteEvents.ScrollHandler);
        }

        // The middle button is a third finger where the mouse is (the battle camera turns with it).
        var middle = mouse.GetButtonState(InputButton.Middle).EventData;
        var middleData = middle.ButtonData;
        if (middle.PressedThisFrame()) middleData.Delta = Vector2.Zero;
        ProcessTouchPress(middleData, middle.PressedThisFrame(), middle.ReleasedThisFrame());
        if (Input.GetMouseButton(2))
        {
            _NumTouchesLastFrame++;
            ProcessMove(middleData);
            ProcessDrag(middleData);
        }

        if (!_FakeRightMouseButtonPress) return;
        var right = mouse.GetButtonState(InputButton.Right).EventData;
        var rightData = right.ButtonData;
        if (right.PressedThisFrame()) rightData.Delta = Vector2.Zero;
        rightData.Position = _FakeRightButtonPosition;
        rightData.PointerCurrentRaycast = _FakeRightButtonRaycast;
        ProcessTouchPress(rightData, right.PressedThisFrame(), right.ReleasedThisFrame());
        if (Input.GetMouseButton(1))
        {
            _NumTouchesLastFrame++;
            ProcessMove(rightData);
            ProcessDrag(rightData);
        }
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        var fake = UseFakeInput();
        sb.AppendLine(fake ? "Input: Faked" : "Input: Touch");
        if (fake)
        {
            if (GetLastPointerEventData(MouseLeftId) is { } mouse) sb.AppendLine(mouse.ToString());
        }
        else
        {
            foreach (var kv in Pointers)
            {
                sb.AppendLine("Pointer: " + kv.Key);
                sb.AppendLine(kv.Value.ToString());
            }
        }
        return sb.ToString();
    }
}
