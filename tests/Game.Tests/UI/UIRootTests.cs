/*
 * Checks that the UI root sorts its child screens by ascending priority at its first frame, and
 * that a second root neither sorts nor takes over the registration. Root builds the hierarchy, the
 * host's Step runs the first frame, and Order reads the child names back. xUnit creates a new
 * instance of the class for each case, so the host field is fresh each time and Dispose ends it.
 */
using Our.Engine;
using Our.Game.UI;

namespace Our.Tests.UI;

public class UIRootTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A UI root with one child per entry (a null priority: no priority component), sorted at its first frame.</summary>
    private static SceneFlowUIRoot Root(params (string Name, int? Priority, bool Active)[] children)
    {
        var o = new SceneObject("ui_root");
        // Inactive while it is built, so the root comes alive with its children and their
        // priorities already in place.
        o.SetActive(false);
        var root = o.AddComponent<SceneFlowUIRoot>();
        foreach (var (name, priority, active) in children)
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(o.Transform, false);
            // Without the component a screen sorts as priority 0: W in the third case lands beside
            // Z, which has 0.
            if (priority is { } p) child.AddComponent<UIScreenPriority>()._Priority = p;
            child.AddComponent<DummyScreen>();
            if (!active) child.SetActive(false);
        }
        o.SetActive(true);
        return root;
    }

    private static string[] Order(SceneFlowUIRoot root) => root.Transform.Children.Select(c => c.SceneObject.Name).ToArray();

    /// <summary>
    /// In the first case D (-1) and B (0) come first, then A and C, which tie at 5 and keep their
    /// authored order. Inactive children are sorted like the others.
    /// </summary>
    public static TheoryData<(string, int?, bool)[], string[]> Cases => new()
    {
        { [("A", 5, true), ("B", 0, true), ("C", 5, true), ("D", -1, true)], ["D", "B", "A", "C"] },
        { [("Two", 2, true), ("One", 1, true), ("None", null, false)], ["None", "One", "Two"] },
        { [("X", 1, true), ("Y", 1, false), ("Z", 0, true), ("W", null, true)], ["Z", "W", "X", "Y"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_root_orders_its_screens_by_priority_keeping_the_authored_order_of_ties(
        (string, int?, bool)[] children, string[] expected)
    {
        var root = Root(children);
        Assert.Same(root, SceneFlowUIRoot.Get());
        _host.Step();
        Assert.Equal(expected, Order(root));
    }

    [Fact]
    public void Sorting_again_after_a_change_of_order_restores_the_priority_order()
    {
        var root = Root(("Low", -3, true), ("High", 7, true));
        _host.Step();
        // No frame is stepped after this move, so only the explicit SortScreens call can restore
        // the order.
        root.Transform.GetChild(1).SetAsFirstSibling();
        Assert.Equal(["High", "Low"], Order(root));
        root.SortScreens();
        Assert.Equal(["Low", "High"], Order(root));
    }

    [Fact]
    public void A_second_root_logs_and_stays_passive_and_the_first_keeps_its_registration()
    {
        var first = Root(("A", 1, true));
        // Authored against its priorities on purpose: finding B2 still first after the frame
        // proves that the second root did not sort.
        var second = Root(("B2", 2, true), ("B1", 1, true));
        _host.Step();
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "SceneFlowUIRoot: Instance already exists"));
        Assert.Same(first, SceneFlowUIRoot.Get());
        Assert.Equal(["B2", "B1"], Order(second));

        // Removing the passive root must not clear the registration, which belongs to the first
        // one.
        SceneObject.DestroyImmediate(second.SceneObject);
        Assert.Same(first, SceneFlowUIRoot.Get());
        SceneObject.DestroyImmediate(first.SceneObject);
        Assert.Null(SceneFlowUIRoot.Get());
    }
}
