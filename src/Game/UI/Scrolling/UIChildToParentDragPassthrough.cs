using Our.Engine;
using Our.Engine.EventSystems;

namespace Our.Game.UI.Scrolling;

/// <summary>
/// A relay on a child control (a button inside a scroll list) that hands its drags to the drag handlers above it:
/// the nearest one, or with <see cref="_SendToAllParents"/> every one from the parent up. The handlers are found
/// once, when the relay is created.
/// </summary>
public class UIChildToParentDragPassthrough : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string TAG = "UIChildToParentDragPassthrough: ";

    public bool _SendToAllParents;

    /// <summary>The handlers the drags go to, nearest first.</summary>
    [NonCopied] public List<IDragHandler> _DragHandler = new();

    protected override void OnCreate()
    {
        _DragHandler.Clear();
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is not IDragHandler h || c.IsDestroyed || !c.Enabled) continue;
                _DragHandler.Add(h);
                if (!_SendToAllParents) return;
            }
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        foreach (var h in _DragHandler.ToArray())
            if (Receives(h)) h.OnDrag(eventData);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        foreach (var h in _DragHandler.ToArray())
            if (h is IBeginDragHandler b && Receives(h)) b.OnBeginDrag(eventData);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        foreach (var h in _DragHandler.ToArray())
            if (h is IEndDragHandler e && Receives(h)) e.OnEndDrag(eventData);
    }

    // A handler destroyed since the relay was created is skipped.
    private static bool Receives(IDragHandler h) => h is not Component c || !c.IsDestroyed;
}
