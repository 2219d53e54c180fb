/*
 * Checks what a copied object tree, component or data asset shares with its source and what
 * becomes its own. The tests build a small source by hand, copy it with `SceneObject.Instantiate`
 * or `DeepCopy`, then compare both sides by identity, since equal values alone would not show
 * whether an instance is shared. The private classes exist to give the copier different kinds of
 * field to handle: references inside and outside the tree, collections, assets, a plain nested
 * object and an event. The headless host has to exist before any scene object is made, so it is a
 * field, and it is disposed after each test.
 */
using Our.Engine;

namespace Our.Tests.Core;

public sealed class InstantiateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Settings : DataAsset
    {
        public int Value = 3;
    }

    /// <summary>
    /// Neither a component nor an asset, so the copy is expected to get its own instance, with the
    /// fields inside it copied and repointed as well.
    /// </summary>
    private sealed class Nested
    {
        public Part? Target;
        public List<int> Numbers = new();
    }

    private sealed class Part : Component
    {
        public Part? Partner;
        public Transform? ChildRef;
        public SceneObject? Outside;
        public List<Part> Parts = new();
        public Part[] Array = [];
        public Settings? Asset;
        public AnimationCurve? Curve;
        public Nested Inner = new();
        public Dictionary<string, Part> ByName = new();
        public event Action? Fired;
        public int Raises;

        public void Raise()
        {
            Raises++;
            Fired?.Invoke();
        }

        /// <summary>
        /// An event can be read as a delegate only inside its declaring type, so the tests need
        /// this property to see whether handlers were copied.
        /// </summary>
        public bool HasHandlers => Fired is not null;
    }

    [Fact]
    public void CopyRepointsReferencesIntoTheCopyAndSharesAssets()
    {
        var asset = new Settings();
        var curve = AnimationCurve.Linear(0, 0, 1, 1);
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var a = root.AddComponent<Part>();
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var b = child.AddComponent<Part>();
        // The two parts point at each other, so the copier meets a cycle: it has to finish, and
        // each copy has to refer to the other copy.
        a.Partner = b;
        b.Partner = a;
        a.ChildRef = child.Transform;
        a.Outside = outside;
        a.Parts = [a, b];
        a.Array = [b];
        a.Asset = asset;
        a.Curve = curve;
        a.Inner.Target = b;
        a.Inner.Numbers.Add(7);
        a.ByName["b"] = b;
        // Gives the source a handler; without one, the check that the copy has none would pass
        // whatever the copier did.
        a.Fired += () => { };

        var copy = SceneObject.Instantiate(root);
        // The counterparts are found by their place in the copied tree, not through the copied
        // fields, so the fields can be checked against them independently.
        var ca = copy.GetComponent<Part>()!;
        var cb = copy.Transform.GetChild(0).SceneObject.GetComponent<Part>()!;

        Assert.NotSame(a, ca);
        Assert.Same(cb, ca.Partner);
        Assert.Same(ca, cb.Partner);
        Assert.Same(cb.Transform, ca.ChildRef);
        Assert.Same(outside, ca.Outside); // outside the copied tree: kept
        Assert.NotSame(a.Parts, ca.Parts);
        Assert.Equal([ca, cb], ca.Parts);
        Assert.NotSame(a.Array, ca.Array);
        Assert.Same(cb, ca.Array[0]);
        Assert.Same(asset, ca.Asset);
        Assert.Same(curve, ca.Curve);
        Assert.NotSame(a.Inner, ca.Inner);
        Assert.Same(cb, ca.Inner.Target);
        Assert.NotSame(a.Inner.Numbers, ca.Inner.Numbers);
        Assert.Equal([7], ca.Inner.Numbers);
        Assert.Same(cb, ca.ByName["b"]);
        Assert.False(ca.HasHandlers); // events start empty
        Assert.True(a.HasHandlers);

        // The original is untouched.
        Assert.Same(b, a.Partner);
        Assert.Equal([a, b], a.Parts);
    }

    [Fact]
    public void CopyKeepsNamesActiveFlagsLayersAndPlacement()
    {
        var root = new SceneObject("root") { Layer = 9, Tag = "Robot" };
        root.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new System.Numerics.Vector3(0, 1, 0);
        child.SetActive(false);

        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        var copy = SceneObject.Instantiate(root, parent.Transform);

        Assert.Equal("root", copy.Name);
        Assert.Equal(9, copy.Layer);
        Assert.Equal("Robot", copy.Tag);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The source's (1, 2, 3) is kept as a local position under the new parent at (10, 0, 0),
        // which gives (11, 2, 3) in world space.
        Assert.Equal(new System.Numerics.Vector3(11, 2, 3), copy.Transform.Position);
        var cc = copy.Transform.Find("child")!;
        Assert.False(cc.SceneObject.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(0, 1, 0), cc.LocalPosition);
    }

    [Fact]
    public void ComponentCopyReturnsTheMatchingComponentOfTheCopiedObject()
    {
        var root = new SceneObject("root");
        root.AddComponent<Part>();
        var second = root.AddComponent<Part>();
        // Marks the second of two components of the same type. Returning the copy of the first one
        // would give 0 here, and the index check below would fail too.
        second.Raises = 5;
        var copy = SceneObject.Instantiate(second);
        Assert.NotSame(second, copy);
        Assert.Equal(5, copy.Raises);
        Assert.Same(copy.SceneObject.GetComponents<Part>()[1], copy);
    }

    [Fact]
    public void DataAssetDeepCopySharesNestedAssetsOnly()
    {
        var shared = new Settings { Value = 1 };
        var holder = new Holder { Ref = shared, Values = [1, 2] };
        var copy = holder.DeepCopy<Holder>();
        Assert.NotSame(holder, copy);
        Assert.Same(shared, copy.Ref);
        Assert.NotSame(holder.Values, copy.Values);
        // Changing the copy's list and then reading the holder's shows that the two lists do not
        // share storage.
        copy.Values.Add(3);
        Assert.Equal([1, 2], holder.Values);
    }

    private sealed class Holder : DataAsset
    {
        public Settings? Ref;
        public List<int> Values = new();
    }
}
