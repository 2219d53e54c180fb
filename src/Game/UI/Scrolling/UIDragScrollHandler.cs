using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.UI;
using Our.Game.Core;

namespace Our.Game.UI.Scrolling;

/// <summary>
/// Base of the drag scrollers. The handler sits on the scrolled rect (the content) and measures the first finger's
/// drag in the content's parent rect, so the content follows the finger. Each drag event is offered to derived
/// classes as the movement since the last event and as the vector from the drag's start. Unless it consumes the
/// drag, it also hands every drag event on to the first handler of the same kind above it.
/// </summary>
public class UIDragScrollHandler : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string TAG = "UIDragScrollHandler: ";

    /// <summary>False: every begin drag, drag and end drag also goes to the first handler of that kind in the parents.</summary>
    public bool _ConsumeDragMessages = true;

    /// <summary>The pointer at drag start, in the parent's local units.</summary>
    public Vector2 _DragStartPointerPosition;

    /// <summary>The pointer at the last drag event, in the parent's local units.</summary>
    public Vector2 _LastDragPos;

    /// <summary>The last drag vector (pointer now minus pointer at start).</summary>
    public Vector2 _CachedAbsoluteDragVec;

    /// <summary>The content's anchored position at drag start.</summary>
    public Vector2 _DragStartRectPosition;

    /// <summary>The scrolled rect: this object's rect transform.</summary>
    protected RectTransform? Content => Transform as RectTransform;

    protected Vector2 ContentPosition
    {
        get => Content?.AnchoredPosition ?? Vector2.Zero;
        set
        {
            if (Content is { } c) c.AnchoredPosition = value;
        }
    }

    protected override void OnBegin()
    {
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!GUIUtils.IsFirstTouchId(eventData.PointerId)) return;
        var p = PointerInParent(eventData, Vector2.Zero);
        _DragStartPointerPosition = p;
        _LastDragPos = p;
        _CachedAbsoluteDragVec = Vector2.Zero;
        _DragStartRectPosition = ContentPosition;
        if (!_ConsumeDragMessages) PassToParents(eventData, ExecuteEvents.BeginDragHandler);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!GUIUtils.IsFirstTouchId(eventData.PointerId)) return;
        TrackPointer(eventData);
        if (!_ConsumeDragMessages) PassToParents(eventData, ExecuteEvents.DragHandler);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (!GUIUtils.IsFirstTouchId(eventData.PointerId)) return;
        TrackPointer(eventData);
        if (!_ConsumeDragMessages) PassToParents(eventData, ExecuteEvents.EndDragHandler);
    }

    /// <summary>The pointer moved by <paramref name="delta"/> since the last drag event; the base does nothing.</summary>
    public virtual void OnScrollDeltaPositionChanged(Vector2 delta)
    {
    }

    /// <summary>The pointer is <paramref name="position"/> away from where the drag started; the base does nothing.</summary>
    public virtual void OnScrollAbsolutePositionChanged(Vector2 position)
    {
    }

    private void TrackPointer(PointerEventData eventData)
    {
        var p = PointerInParent(eventData, _LastDragPos);
        var absolute = p - _DragStartPointerPosition;
        var delta = p - _LastDragPos;
        OnScrollDeltaPositionChanged(delta);
        OnScrollAbsolutePositionChanged(absolute);
        _LastDragPos = p;
        _CachedAbsoluteDragVec = absolute;
    }

    /// <summary>
    /// The event's screen position as a point of the content's parent rect, seen through the press camera. Without
    /// a parent rect the screen position itself; when the point cannot be projected, <paramref name="fallback"/>.
    /// </summary>
    protected Vector2 PointerInParent(PointerEventData eventData, Vector2 fallback)
    {
        if (Content?.ParentRectTransform is not { } parent) return eventData.Position;
        return parent.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local) ? local : fallback;
    }

    private void PassToParents<T>(PointerEventData eventData, ExecuteEvents.EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (Transform.Parent is not { } parent) return;
        ExecuteEvents.ExecuteHierarchy(parent.SceneObject, eventData, functor);
    }
}
