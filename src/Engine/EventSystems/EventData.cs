using System.Globalization;
using System.Numerics;
using System.Text;
using Our.Engine.Rendering;

namespace Our.Engine.EventSystems;

/// <summary>Data every event carries: the event system that sent it and whether a handler used it up.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem? EventSystem { get; }

    /// <summary>The input module now processing events.</summary>
    public BaseInputModule? CurrentInputModule => EventSystem?.CurrentInputModule;

    /// <summary>The object selected in the event system.</summary>
    public SceneObject? SelectedObject
    {
        get => EventSystem?.CurrentSelectedObject;
        set => EventSystem?.SetSelectedObject(value, this);
    }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    public virtual void Reset() => Used = false;
}

/// <summary>What a raycaster hit under a pointer.</summary>
public struct RaycastResult
{
    /// <summary>The object hit.</summary>
    public SceneObject? SceneObject;
    /// <summary>The raycaster that found it.</summary>
    public BaseRaycaster? Module;
    /// <summary>Distance from the camera (0 for overlay canvases).</summary>
    public float Distance;
    /// <summary>The result's index in the raycaster's list (the last tie-breaker of the hit order).</summary>
    public float Index;
    /// <summary>Draw depth of the graphic hit (0 for physics hits).</summary>
    public int Depth;
    /// <summary>Sorting layer ID of the canvas hit.</summary>
    public int SortingLayer;
    /// <summary>Sorting order of the canvas hit.</summary>
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;
    public int DisplayIndex;

    public readonly bool IsValid => Module is not null && EngineObject.IsAlive(SceneObject);

    public void Clear() => this = default;

    public override readonly string ToString() =>
        IsValid ? $"Name: {SceneObject!.Name}\nmodule: {Module!.GetType().Name}\ndistance: {Distance}\nindex: {Index}\ndepth: {Depth}\nworldNormal: {WorldNormal}\nworldPosition: {WorldPosition}\nscreenPosition: {ScreenPosition}\nsortingLayer: {SortingLayer}\nsortingOrder: {SortingOrder}"
            : "";
}

/// <summary>Pointer buttons: a touch always counts as the left button.</summary>
public enum InputButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>What a button did this frame.</summary>
public enum FramePressState
{
    Pressed,
    Released,
    PressedAndReleased,
    NotChanged,
}

/// <summary>
/// The state of one pointer (a finger, or one mouse button) from press to release: positions, what lies under it,
/// which objects it entered, pressed and drags, and click bookkeeping. Pointer IDs: fingers 0..n; mouse buttons
/// -1 (left), -2 (right), -3 (middle).
/// </summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem)
    {
        EligibleForClick = false;
        PointerId = -1;
        Position = Vector2.Zero;
        Delta = Vector2.Zero;
        PressPosition = Vector2.Zero;
        ClickTime = 0f;
        ClickCount = 0;
        ScrollDelta = Vector2.Zero;
        UseDragThreshold = true;
        Dragging = false;
        Button = InputButton.Left;
    }

    private SceneObject? _pointerPress;

    /// <summary>The object the pointer is over (the deepest entered object).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that received the press (or the click handler found under the press).</summary>
    public SceneObject? PointerPress
    {
        get => _pointerPress;
        set
        {
            if (_pointerPress == value) return;
            LastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    /// <summary>The previous press object.</summary>
    public SceneObject? LastPress { get; private set; }

    /// <summary>The object under the press, whether or not it handles presses.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that receives the drag events.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The object under the press that handles clicks (kept when the press went to a down-handler elsewhere).</summary>
    public SceneObject? PointerClick { get; set; }

    public RaycastResult PointerCurrentRaycast;
    public RaycastResult PointerPressRaycast;

    /// <summary>Every object entered by the pointer (the entered object and its ancestors up to the common root).</summary>
    public List<SceneObject> Hovered { get; } = new();

    public bool EligibleForClick { get; set; }
    public int PointerId { get; set; }
    /// <summary>Current screen position (pixels, origin bottom-left).</summary>
    public Vector2 Position { get; set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    /// <summary>World position of the press (physics hits).</summary>
    public Vector3 PointerPressWorldPosition { get; set; }
    /// <summary>Unscaled time of the last click.</summary>
    public float ClickTime { get; set; }
    public int ClickCount { get; set; }
    public Vector2 ScrollDelta { get; set; }
    /// <summary>A drag starts only past the event system's drag threshold; switched off, at the first movement.</summary>
    public bool UseDragThreshold { get; set; }
    public bool Dragging { get; set; }
    public InputButton Button { get; set; }

    /// <summary>The camera of the raycaster behind the current hit.</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;

    /// <summary>The camera of the raycaster behind the press.</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"<b>Position</b>: {Position}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"<b>delta</b>: {Delta}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"<b>eligibleForClick</b>: {EligibleForClick}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"<b>pointerEnter</b>: {PointerEnter?.Name}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"<b>pointerPress</b>: {PointerPress?.Name}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"<b>lastPointerPress</b>: {LastPress?.Name}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"<b>pointerDrag</b>: {PointerDrag?.Name}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"<b>Use Drag Threshold</b>: {UseDragThreshold}");
        sb.AppendLine("<b>Current Raycast:</b>");
        sb.AppendLine(PointerCurrentRaycast.ToString());
        sb.AppendLine("<b>Press Raycast:</b>");
        sb.AppendLine(PointerPressRaycast.ToString());
        return sb.ToString();
    }
}
