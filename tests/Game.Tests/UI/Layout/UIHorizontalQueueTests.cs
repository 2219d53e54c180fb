/*
 * Checks a queue that lists the active queue items at or below its object. Activating the queue
 * gathers the items sorted by horizontal position, and after that items add or remove themselves
 * as they become active or inactive. Build creates the hierarchy under an inactive root, so one
 * activation brings up queue and items together. The lists change within the calls themselves, so
 * the assertions need no host step.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.UI.Layout;

namespace Our.Tests.UI.Layout;

public sealed class UIHorizontalQueueTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static UIHorizontalQueueItem Item(SceneObject parent, string name, float x, bool active = true)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vector3(x, 0, 0);
        // Deactivating before the component is added keeps the item from ever becoming active, so
        // it cannot report to a queue while it is being built.
        if (!active) o.SetActive(false);
        return o.AddComponent<UIHorizontalQueueItem>();
    }

    private static string[] Names(UIHorizontalQueue q) => q.AllItems.Select(i => i.SceneObject.Name).ToArray();

    /// <summary>A queue built inactive with items at x = 30, 10 and 20 (one nested deeper) and an inactive one.</summary>
    private static (UIHorizontalQueue Queue, UIHorizontalQueueItem Hidden) Build()
    {
        var root = new SceneObject("queue");
        root.SetActive(false);
        var queue = root.AddComponent<UIHorizontalQueue>();
        // The items are created in the order c, a, b, so a result of a, b, c can only come from
        // sorting by position and not from hierarchy order.
        Item(root, "c", 30);
        Item(root, "a", 10);
        var group = new SceneObject("group");
        group.Transform.SetParent(root.Transform, false);
        Item(group, "b", 20);
        var hidden = Item(root, "hidden", 0, active: false);
        root.SetActive(true);
        return (queue, hidden);
    }

    [Fact]
    public void ActivationGathersTheActiveItemsInHorizontalOrder_EachOnce()
    {
        var (queue, _) = Build();
        Assert.Equal(new[] { "a", "b", "c" }, Names(queue));

        // Going inactive and active again must not list the items twice.
        queue.SceneObject.SetActive(false);
        // The list is emptied on deactivation. Leftover entries would be joined by the newly
        // gathered ones and show up twice.
        Assert.Empty(queue.AllItems);
        queue.SceneObject.SetActive(true);
        Assert.Equal(new[] { "a", "b", "c" }, Names(queue));
    }

    [Fact]
    public void ItemsActivatedLaterAreAppended_DeactivatedOnesDropped()
    {
        var (queue, hidden) = Build();
        // The hidden item sits at x = 0, left of the others, yet it lands at the end because late
        // arrivals are not sorted. Only the explicit GatherAllItems below moves it to the front.
        hidden.SceneObject.SetActive(true);
        Assert.Equal(new[] { "a", "b", "c", "hidden" }, Names(queue)); // appended, not sorted in
        Assert.Same(queue, hidden._CachedQueue);

        var b = queue.AllItems[1];
        // Only the component is disabled and its object stays active, which must be enough to
        // leave the queue.
        b.Enabled = false;
        Assert.Equal(new[] { "a", "c", "hidden" }, Names(queue));

        queue.GatherAllItems();
        Assert.Equal(new[] { "hidden", "a", "c" }, Names(queue));
        _host.Step();
        Assert.Equal(3, queue.AllItems.Count);
    }

    [Fact]
    public void AnItemOnTheQueuesOwnObjectBelongsToIt()
    {
        var root = new SceneObject("queue");
        root.SetActive(false);
        var queue = root.AddComponent<UIHorizontalQueue>();
        // Queue and item share one object, so the item's search for its queue has to include its
        // own object, and activation must not list it twice.
        var own = root.AddComponent<UIHorizontalQueueItem>();
        root.SetActive(true);
        Assert.Same(queue, own._CachedQueue);
        Assert.Same(own, Assert.Single(queue.AllItems));
    }

    [Fact]
    public void AnItemWithoutAQueueDoesNothing()
    {
        var o = new SceneObject("alone");
        var item = o.AddComponent<UIHorizontalQueueItem>();
        Assert.Null(item._CachedQueue);
        // Going inactive and active runs the item's leaving and joining with _CachedQueue null,
        // and neither may log an error or an exception.
        o.SetActive(false);
        o.SetActive(true);
        _host.Step();
        Assert.Empty(_host.LogCapture.Texts(LogLevel.Error));
        Assert.Empty(_host.LogCapture.Texts(LogLevel.Exception));
    }

    [Fact]
    public void DestroyingTheQueueEmptiesItsList()
    {
        // Only the queue goes: its items stay alive and report nothing, so the list is the queue's own to clear.
        var (queue, _) = Build();
        Assert.Equal(3, queue.AllItems.Count);
        SceneObject.DestroyImmediate(queue);
        Assert.Empty(queue.AllItems);
        Assert.All(new[] { "a", "b", "c" }, n => Assert.NotNull(SceneObject.Find(n)));
    }
}
