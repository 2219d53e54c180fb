/*
 * Checks the transform hierarchy: how local and world values combine, what reparenting keeps, how
 * siblings are ordered, and which moves are refused or change the active state. The tests build
 * short parent chains and compare positions and directions through `Near`, because rotations leave
 * small rounding errors. The last test uses a recorder to see which hook a move causes.
 */
using System.Numerics;
using Our.Engine;

namespace Our.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares by distance with a tolerance of 0.0001, as exact equality would fail on values that
    /// went through a rotation.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void ChildWorldValuesComposeScaleRotationAndPosition()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Mathx.Euler(new Vector3(0, 90, 0));
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // Yaw 90 turns +X to -Z; scale 2 doubles the offset.
        Near(new Vector3(10, 0, -2), child.Position);
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position));
        Near(new Vector3(0, 0, -1), child.Right);
        // The same yaw turns +Z to +X. Both directions come out with length 1, so the parent's
        // scale of 2 must not affect them.
        Near(new Vector3(1, 0, 0), child.Forward);

        // Only the parent changes, after the child's world position has been read, so a cached
        // value that was not refreshed would still give x = 10.
        parent.LocalPosition = Vector3.Zero; // cached world values follow
        Near(new Vector3(0, 0, -2), child.Position);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPlacementWhenAsked()
    {
        var a = new SceneObject("a").Transform;
        a.LocalPosition = new Vector3(5, 0, 0);
        a.LocalRotation = Mathx.Euler(0, 45, 0);
        var c = new SceneObject("c").Transform;
        c.Position = new Vector3(1, 2, 3);
        // The new parent is both moved and turned, so the local position has to be recalculated
        // for the world position to stay at (1, 2, 3).
        c.SetParent(a, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), c.Position);

        var b = new SceneObject("b").Transform;
        b.LocalPosition = new Vector3(0, 10, 0);
        var local = c.LocalPosition;
        // This time the local position is kept. The new parent has no rotation or scale, so the
        // world position is the local one plus (0, 10, 0).
        c.SetParent(b, worldPositionStays: false);
        Near(local, c.LocalPosition);
        Near(local + new Vector3(0, 10, 0), c.Position);
    }

    [Fact]
    public void SiblingIndexOrdersChildrenAndRoots()
    {
        var p = new SceneObject("p").Transform;
        var names = new[] { "x", "y", "z" };
        foreach (var n in names) new SceneObject(n).Transform.SetParent(p);
        // Moving "z" from index 2 to 0 shifts the others back by one. Making it the last sibling
        // then restores x, y, z.
        p.GetChild(2).SiblingIndex = 0;
        Assert.Equal(["z", "x", "y"], p.Children.Select(t => t.SceneObject.Name));
        p.GetChild(0).SetAsLastSibling();
        Assert.Equal(["x", "y", "z"], p.Children.Select(t => t.SceneObject.Name));
        Assert.Equal(1, p.Find("y")!.SiblingIndex);
    }

    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // Accepting this would make a loop in the hierarchy. The call leaves `a` without a parent
        // and logs an error instead of throwing.
        a.SetParent(b);
        Assert.Null(a.Parent);
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "descendant"));
    }

    [Fact]
    public void MovingUnderAnInactiveParentDeactivates()
    {
        var journal = new List<string>();
        var off = new SceneObject("off");
        off.SetActive(false);
        var c = new SceneObject("c");
        c.Recorder(journal, "c");
        // Clears the hooks from the setup, so the journal shows only what the move causes: the
        // object stops being active through its parent, without being destroyed.
        journal.Clear();
        c.Transform.SetParent(off.Transform);
        Assert.Equal(["c:Deactivated"], journal);
        Assert.False(c.ActiveInHierarchy);
    }
}
