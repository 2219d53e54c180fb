using Our.Engine;

namespace Our.Game.UI.Layout;

/// <summary>
/// A container that keeps the queue items below it in a list ordered by their horizontal position: gathered and
/// sorted on activation; items that become active later are appended, items that go inactive are dropped.
/// </summary>
public class UIHorizontalQueue : Component
{
    public const string TAG = "UIHorizontalQueue: ";

    [NonCopied] public List<UIHorizontalQueueItem> _AllItems = new();

    /// <summary>The items in queue order.</summary>
    public IReadOnlyList<UIHorizontalQueueItem> AllItems => _AllItems;

    protected override void OnActivated() => GatherAllItems();

    /// <summary>Appends the item (without sorting); an item already listed is not listed twice.</summary>
    public virtual void OnItemAdded(UIHorizontalQueueItem item)
    {
        if (item is null || _AllItems.Contains(item)) return;
        _AllItems.Add(item);
    }

    public virtual void OnItemRemoved(UIHorizontalQueueItem item) => _AllItems.Remove(item);

    /// <summary>Lists every active, enabled item under the queue (its own object included), then sorts.</summary>
    public virtual void GatherAllItems()
    {
        _AllItems.Clear();
        foreach (var item in SceneObject.GetComponentsInChildren<UIHorizontalQueueItem>())
            if (item.Enabled) _AllItems.Add(item);
        SortItems();
    }

    /// <summary>A per-frame step for derived queues; the plain queue has nothing to do.</summary>
    public virtual void UpdateQueueItems() { }

    /// <summary>Orders the items by local x position, left first.</summary>
    public virtual void SortItems() =>
        _AllItems.Sort((a, b) => a.Transform.LocalPosition.X.CompareTo(b.Transform.LocalPosition.X));

    protected override void Tick() => UpdateQueueItems();

    protected override void OnDestroyed() => _AllItems.Clear();
}
