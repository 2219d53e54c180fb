/*
 * Components implement these interfaces to receive input events, and the static dispatcher finds
 * and calls them. A caller passes a target, the event data and one of the ready-made delegates;
 * the delegate's type argument selects the interface, so T is normally inferred. Execute makes the
 * calls on one object, while the hierarchy methods climb the transform parents and use
 * CanHandleEvent to pick the object. Nothing is cached between calls, so enabling, disabling or
 * destroying a component affects the next dispatch.
 */
namespace Our.Engine.EventSystems;

/// <summary>Marker of every interface through which the event system calls components.</summary>
public interface IEventSystemHandler;

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
/// <summary>
/// The drag target is chosen at press time by searching for this interface, so an object with only
/// begin-drag, end-drag or potential-drag handlers is not picked as one.
/// </summary>
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>
/// The search for this handler starts at the object under the pointer on release, not at the
/// dragged object, and happens only if that release sent no click.
/// </summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
/// <summary>
/// From here on the handlers take the base event data, as these events need no pointer.
/// </summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

/// <summary>
/// Sends events to components. <see cref="Execute{T}"/> calls every live handler of the interface on one object;
/// <see cref="ExecuteHierarchy{T}"/> the first object, from the given one up through its ancestors, that has one.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>
    /// The data parameter has the base type so that one delegate shape serves both pointer and
    /// non-pointer events; pointer delegates narrow it themselves.
    /// </summary>
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    /// <summary>
    /// The narrowing runs before the handler is entered. When Execute is given data of the wrong
    /// type, the exception is therefore caught and logged there once per handler, and no handler
    /// body runs.
    /// </summary>
    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = (h, d) => h.OnPointerEnter(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = (h, d) => h.OnPointerExit(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = (h, d) => h.OnPointerDown(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = (h, d) => h.OnPointerUp(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = (h, d) => h.OnPointerClick(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDragHandler = (h, d) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = (h, d) => h.OnBeginDrag(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IDragHandler> DragHandler = (h, d) => h.OnDrag(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = (h, d) => h.OnEndDrag(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IDropHandler> DropHandler = (h, d) => h.OnDrop(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IScrollHandler> ScrollHandler = (h, d) => h.OnScroll(ValidateEventData<PointerEventData>(d));
    /// <summary>
    /// No narrowing is needed from here on, because these handlers accept the base type.
    /// </summary>
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<ISelectHandler> SelectHandler = (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<ISubmitHandler> SubmitHandler = (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> CancelHandler = (h, d) => h.OnCancel(d);

    /// <summary>
    /// The cast gives null for null data as well as for a wrong type, so both throw; for null data
    /// the type name in the message is blank. On success the same instance is returned, so a change
    /// made by one handler is seen by the next.
    /// </summary>
    public static T ValidateEventData<T>(BaseEventData data) where T : class =>
        data as T ?? throw new ArgumentException($"event data of type {data?.GetType().Name} where {typeof(T).Name} is needed");

    /// <summary>Whether a component takes events: live (enabled on an active object) and not destroyed.</summary>
    private static bool Receives(Component c) => !c.IsDestroyed && c.IsLive;

    /// <summary>Calls every live handler of <typeparamref name="T"/> on the object. True when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(target)) return false;
        // Handlers are collected before any is called, because a handler may add or remove
        // components and so disturb a running enumeration. A component added during dispatch does
        // not get this event.
        var handlers = new List<T>();
        foreach (var c in target.Components)
            if (c is T h && Receives(c)) handlers.Add(h);
        foreach (var h in handlers)
        {
            // An earlier handler may have disabled or destroyed this one since it was collected.
            // With A and B collected and A destroying B, only A is called.
            if (h is Component comp && !Receives(comp)) continue;
            try
            {
                functor(h, eventData);
            }
            catch (Exception e)
            {
                // Catching inside the loop lets the remaining handlers run after one throws.
                Log.Exception($"event {typeof(T).Name} on {target.Name}: {e}");
            }
        }
        // This counts collected handlers, not successful calls, so the result is true even if one
        // threw or was skipped.
        return handlers.Count > 0;
    }

    /// <summary>Executes on the first object, from <paramref name="root"/> upward, that handles <typeparamref name="T"/>; returns it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(root)) return null;
        for (var t = root.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            // Testing first means the climb ends at the nearest object with a live handler, and
            // its ancestors don't get the event, even if that handler throws.
            if (!CanHandleEvent<T>(o)) continue;
            Execute(o, eventData, functor);
            return o;
        }
        return null;
    }

    /// <summary>True when the object has a live handler of <typeparamref name="T"/>.</summary>
    public static bool CanHandleEvent<T>(SceneObject? obj) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(obj)) return false;
        // Uses the same test as the collecting loop in Execute, so the two agree on what counts as
        // a handler.
        foreach (var c in obj.Components)
            if (c is T && Receives(c)) return true;
        return false;
    }

    /// <summary>The first object, from <paramref name="root"/> upward, that handles <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(root)) return null;
        // Sends nothing, which lets a press find its click or drag target before any such event is
        // due.
        for (var t = root.Transform; t is not null; t = t.Parent)
            if (CanHandleEvent<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }
}
