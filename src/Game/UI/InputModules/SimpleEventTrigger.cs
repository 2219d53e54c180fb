/*
 * Holds one multicast callback list per pointer event kind, and each list starts with a handler
 * that does nothing. Callbacks join and leave through the events or through the Register and
 * UnRegister methods, which end in the same lists. A handler method such as OnPointerUp checks
 * Enabled, then calls its list in the order of registration, passing on the same event data
 * object.
 */
using Our.Engine;
using Our.Engine.EventSystems;

namespace Our.Game.UI.InputModules;

/// <summary>
/// Relays the pointer up, down, click and drag events of its object to registered callbacks, only while it is
/// enabled. Destruction drops every callback.
/// </summary>
public class SimpleEventTrigger : Component, IPointerUpHandler, IPointerDownHandler, IPointerClickHandler, IDragHandler
{
    public const string TAG = "SimpleEventTrigger: ";

    public delegate void UIEventDelegate(PointerEventData eventData);

    [NonCopied] private UIEventDelegate _OnPointerUpCallbacks = Empty;
    [NonCopied] private UIEventDelegate _OnPointerDownCallbacks = Empty;
    [NonCopied] private UIEventDelegate _OnPointerClickCallbacks = Empty;
    [NonCopied] private UIEventDelegate _OnDragCallbacks = Empty;

    /// <summary>
    /// First entry of each list, so the handler methods can call a list without a null check even
    /// when nothing is registered.
    /// </summary>
    private static void Empty(PointerEventData eventData) { }

    public event UIEventDelegate OnPointerUpCallbacks
    {
        // Adding does not check for duplicates: a callback registered twice runs twice per event.
        // Adding null leaves the list as it was.
        add => _OnPointerUpCallbacks += value;
        remove => _OnPointerUpCallbacks = Remove(_OnPointerUpCallbacks, value);
    }

    public event UIEventDelegate OnPointerDownCallbacks
    {
        add => _OnPointerDownCallbacks += value;
        remove => _OnPointerDownCallbacks = Remove(_OnPointerDownCallbacks, value);
    }

    public event UIEventDelegate OnPointerClickCallbacks
    {
        add => _OnPointerClickCallbacks += value;
        remove => _OnPointerClickCallbacks = Remove(_OnPointerClickCallbacks, value);
    }

    public event UIEventDelegate OnDragCallbacks
    {
        add => _OnDragCallbacks += value;
        remove => _OnDragCallbacks = Remove(_OnDragCallbacks, value);
    }

    // Removing never takes the list below its empty handler, so it can always be raised.
    private static UIEventDelegate Remove(UIEventDelegate list, UIEventDelegate callback) =>
        (UIEventDelegate?)Delegate.Remove(list, callback) ?? Empty;

    /// <summary>
    /// Goes through the event, so it follows the same rules as subscribing with +=.
    /// </summary>
    public void RegisterPointerUpDelegate(UIEventDelegate callback) => OnPointerUpCallbacks += callback;
    public void RegisterPointerDownDelegate(UIEventDelegate callback) => OnPointerDownCallbacks += callback;
    public void RegisterPointerClickDelegate(UIEventDelegate callback) => OnPointerClickCallbacks += callback;
    public void RegisterDragDelegate(UIEventDelegate callback) => OnDragCallbacks += callback;

    /// <summary>
    /// Takes out one registration, the latest equal one: after two registrations, one call here
    /// leaves the callback running once per event. An unknown callback changes nothing.
    /// </summary>
    public void UnRegisterPointerUpDelegate(UIEventDelegate callback) => OnPointerUpCallbacks -= callback;
    public void UnRegisterPointerDownDelegate(UIEventDelegate callback) => OnPointerDownCallbacks -= callback;
    public void UnRegisterPointerClickDelegate(UIEventDelegate callback) => OnPointerClickCallbacks -= callback;
    public void UnRegisterDragDelegate(UIEventDelegate callback) => OnDragCallbacks -= callback;

    public void OnPointerUp(PointerEventData eventData)
    {
        // An event that arrives while disabled is dropped, not kept for later; the registrations
        // stay.
        if (Enabled) _OnPointerUpCallbacks(eventData);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (Enabled) _OnPointerDownCallbacks(eventData);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Enabled) _OnPointerClickCallbacks(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Enabled) _OnDragCallbacks(eventData);
    }

    protected override void OnDestroyed()
    {
        // Reset to the empty handler rather than null, so a late event or unregistration still
        // finds a callable list.
        _OnPointerUpCallbacks = Empty;
        _OnPointerDownCallbacks = Empty;
        _OnPointerClickCallbacks = Empty;
        _OnDragCallbacks = Empty;
    }
}
