/*
 * Checks how drag events climb a hierarchy, both from a relay on a child and from a scroll list
 * that may or may not consume its drags. Each test builds nodes under the rig's canvas and gives
 * the handlers one shared journal. It then sends a begin, a drag and an end, and compares the
 * journal with the expected entries. Because the journal is shared, it shows which ancestors were
 * reached and also in what order.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.UI;
using Our.Game.UI.Scrolling;
using Xunit;

namespace Our.Tests.UI.Scrolling;

/// <summary>Writes "name:event" for every drag event it gets.</summary>
internal class DragLog : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Journal = new();
    public void OnBeginDrag(PointerEventData e) => Journal.Add($"{SceneObject.Name}:begin");
    public void OnDrag(PointerEventData e) => Journal.Add($"{SceneObject.Name}:drag");
    public void OnEndDrag(PointerEventData e) => Journal.Add($"{SceneObject.Name}:end");
}

/// <summary>Takes drags only, no begin or end.</summary>
internal class DragOnlyLog : Component, IDragHandler
{
    public List<string> Journal = new();
    public void OnDrag(PointerEventData e) => Journal.Add($"{SceneObject.Name}:drag");
}

public class DragRelayTests : IDisposable
{
    private readonly ScrollRig _rig = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _rig.Dispose();

    private RectTransform Node(string name, Transform parent) => ScrollRig.Rect(name, parent, 100, 100);

    /// <summary>canvas / outer (full handler) / middle (drag only) / inner (full handler) / child with the relay.</summary>
    private UIChildToParentDragPassthrough Relay(bool all)
    {
        var outer = Node("outer", _rig.CanvasRect);
        outer.SceneObject.AddComponent<DragLog>().Journal = _journal;
        var middle = Node("middle", outer);
        middle.SceneObject.AddComponent<DragOnlyLog>().Journal = _journal;
        var inner = Node("inner", middle);
        inner.SceneObject.AddComponent<DragLog>().Journal = _journal;
        var child = Node("child", inner);
        child.SceneObject.SetActive(false);
        // The flag is set while the child is inactive, so it is in place, with the whole chain of
        // parents, before the relay is activated.
        child.SceneObject.AddComponent<UIChildToParentDragPassthrough>()._SendToAllParents = all;
        child.SceneObject.SetActive(true);
        return child.SceneObject.GetComponent<UIChildToParentDragPassthrough>()!;
    }

    private static void Play(UIChildToParentDragPassthrough relay)
    {
        var e = ScrollRig.Pointer(Vector2.Zero, Vector2.One);
        relay.OnBeginDrag(e);
        relay.OnDrag(e);
        relay.OnEndDrag(e);
    }

    /// <summary>
    /// With false, inner takes all three events and nothing higher hears them. With true, each
    /// event is matched by its own interface: middle only implements IDragHandler, so it shows up
    /// between inner and outer for the drag and is passed over for begin and end.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "inner:begin", "inner:drag", "inner:end" })]
    [InlineData(true, new[] { "inner:begin", "outer:begin", "inner:drag", "middle:drag", "outer:drag", "inner:end", "outer:end" })]
    public void The_relay_hands_drags_to_the_nearest_handler_or_to_all_above_it(bool all, string[] expected)
    {
        var relay = Relay(all);

        Play(relay);

        Assert.Equal(expected, _journal);
    }

    [Fact]
    public void A_relay_without_handlers_above_passes_nothing()
    {
        // No node above this one has a drag handler, so the three calls must also get through
        // without throwing.
        var child = Node("lonely", _rig.CanvasRect);
        var relay = child.SceneObject.AddComponent<UIChildToParentDragPassthrough>();

        Play(relay);

        Assert.Empty(relay._DragHandler);
    }

    [Fact]
    public void A_handler_destroyed_after_the_relay_was_made_is_skipped()
    {
        var relay = Relay(all: true);
        // Only the component on inner is destroyed, the object stays in the chain. The step lets
        // the destruction take effect before the relay is used.
        SceneObject.Destroy(relay.Transform.Parent!.SceneObject.GetComponent<DragLog>()!);
        _rig.Host.Step();

        Play(relay);

        Assert.Equal(["outer:begin", "middle:drag", "outer:drag", "outer:end"], _journal);
    }

    [Theory]
    [InlineData(true, new string[0])]
    [InlineData(false, new[] { "outer:begin", "outer:drag", "outer:end" })]
    public void A_scroll_that_does_not_consume_drags_passes_each_to_the_first_handler_above(bool consume, string[] expected)
    {
        var outer = Node("outer", _rig.CanvasRect);
        outer.SceneObject.AddComponent<DragLog>().Journal = _journal;
        var list = ScrollRig.Rect("list", outer, 100, 2000);
        var s = list.SceneObject.AddComponent<UIDragVerticalScroll>();
        s._ConsumeDragMessages = consume;
        _rig.Host.Step();

        // A single frame gives exactly one drag event, hence one drag entry between begin and end.
        _rig.Drag(s, new Vector2(10, 10), new Vector2(10, 60), frames: 1);

        Assert.Equal(expected, _journal);
    }
}
