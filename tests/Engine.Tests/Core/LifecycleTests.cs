/*
 * Pins down the order in which components receive their hooks when objects are built, activated,
 * disabled, copied and destroyed, including when a hook changes its own object halfway through.
 * Most tests attach recorders that write "label:Hook" entries to the shared journal `_j`, then
 * compare the journal with an exact sequence. Adding a component to an active object runs its
 * Create and Activated at once, so tests either deactivate the object first or clear the journal
 * after setup. Begin and Tick come only from stepping the host, which also carries out deferred
 * destruction.
 */
using Our.Engine;

namespace Our.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test starts with an empty
    /// journal and its own host.
    /// </summary>
    private readonly List<string> _j = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ObjectBuiltInactiveRunsNoHookUntilActivated()
    {
        var o = new SceneObject("a");
        // Has to come before the recorders are added, or their first hooks would already have run
        // by the time the journal is checked.
        o.SetActive(false);
        o.Recorder(_j, "a");
        o.Recorder(_j, "b");
        _host.Step(3);
        Assert.Empty(_j);

        o.SetActive(true);
        // Each component gets Create and Activated as a pair before the next one starts, and all
        // of it happens inside `SetActive`. Begin waits for the next step, where both Begins come
        // before the first Tick.
        Assert.Equal(["a:Create", "a:Activated", "b:Create", "b:Activated"], _j);
        _host.Step();
        Assert.Equal(["a:Create", "a:Activated", "b:Create", "b:Activated", "a:Begin", "b:Begin", "a:Tick", "b:Tick"], _j);
    }

    [Fact]
    public void ParentActivatedAfterChildrenWereAddedCreatesInHierarchyOrder()
    {
        var root = new SceneObject("root");
        root.SetActive(false);
        root.Recorder(_j, "root");
        var c1 = new SceneObject("c1");
        c1.Transform.SetParent(root.Transform);
        c1.Recorder(_j, "c1");
        var c2 = new SceneObject("c2");
        c2.Transform.SetParent(root.Transform);
        c2.Recorder(_j, "c2");
        var g = new SceneObject("g");
        g.Transform.SetParent(c1.Transform);
        g.Recorder(_j, "g");
        // Puts c2 ahead of c1, so the expected order can come only from the hierarchy: root, c2,
        // c1, then g below c1. Going by creation order would put c1 first.
        c2.Transform.SiblingIndex = 0;
        Assert.Empty(_j);

        root.SetActive(true);
        Assert.Equal(
            ["root:Create", "root:Activated", "c2:Create", "c2:Activated", "c1:Create", "c1:Activated", "g:Create", "g:Activated"],
            _j);
    }

    private sealed class SiblingCounter : Component
    {
        public int SeenAtCreate;
        /// <summary>
        /// Counts the components visible on the object at the moment of creation, so a copy that
        /// was created piece by piece would show up as a smaller number.
        /// </summary>
        protected override void OnCreate() => SeenAtCreate = GetComponents<Component>().Count;
    }

    [Fact]
    public void AllComponentsOfACopiedObjectExistBeforeAnyOnCreate()
    {
        Resources.RegisterTemplate("Objects/t", root =>
        {
            root.AddComponent<SiblingCounter>();
            root.AddComponent<HookRecorder>();
        });
        var template = Resources.Load<SceneObject>("Objects/t")!;
        Assert.False(template.GetComponent<SiblingCounter>()!.IsLive); // templates are never created
        var copy = SceneObject.Instantiate(template);
        // The two components added by the template plus the one an object already has make 3. The
        // counter is added before the recorder, so creating it before the recorder existed would
        // give 2.
        Assert.Equal(3, copy.GetComponent<SiblingCounter>()!.SeenAtCreate);
        Assert.Equal(["Create", "Activated"], copy.GetComponent<HookRecorder>()!.Journal.Select(x => x.TrimStart(':')));
        Assert.Empty(template.GetComponent<HookRecorder>()!.Journal);
    }

    [Fact]
    public void DestroyRunsDeactivatedBeforeDestroyedChildrenFirst()
    {
        var root = new SceneObject("root");
        root.Recorder(_j, "root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.Recorder(_j, "child");
        // Drops the Create and Activated entries written while the recorders were added to active
        // objects.
        _j.Clear();

        SceneObject.Destroy(root);
        Assert.Empty(_j); // takes effect at the end of the frame
        Assert.True(EngineObject.IsAlive(root));
        _host.Step();
        // The objects are still alive during the frame that ends with their destruction, so Begin
        // and Tick entries are filtered out and only the teardown order is compared.
        Assert.Equal(["child:Deactivated", "child:Destroyed", "root:Deactivated", "root:Destroyed"],
            _j.Where(x => !x.EndsWith("Begin", StringComparison.Ordinal) && !x.EndsWith("Tick", StringComparison.Ordinal)));
        Assert.False(EngineObject.IsAlive(root));
        Assert.False(EngineObject.IsAlive(child));
        Assert.Null(SceneObject.Find("root"));
    }

    [Fact]
    public void TearingDownATreeLooksAtEachSiblingEntryOnce()
    {
        // One parent with many children, each with two of its own: the shape of a big map's waypoints in one cell.
        const int children = 3000;
        var root = new SceneObject("root");
        for (var i = 0; i < children; i++)
        {
            var child = new SceneObject("c" + i);
            child.Transform.SetParent(root.Transform);
            for (var g = 0; g < 2; g++) new SceneObject("g").Transform.SetParent(child.Transform);
        }
        // A child taken out of the middle on its own still leaves its siblings in order.
        var middle = root.Transform.GetChild(children / 2).SceneObject;
        // With 3000 children, the middle is index 1500 and this one is 1501. Once the middle is
        // gone, it has to be found at index 1500.
        var after = root.Transform.GetChild(children / 2 + 1).SceneObject;
        SceneObject.DestroyImmediate(middle);
        Assert.Same(after, root.Transform.GetChild(children / 2).SceneObject);

        var runtime = _host.Runtime;
        // Resets the count so that the single removal above is left out. The tree then still has
        // 2999 children and 5998 grandchildren, 8997 objects to detach, which fits under the limit
        // of 9000.
        runtime.Lifecycle.DetachComparisons = 0;
        SceneObject.DestroyImmediate(root);

        Assert.False(EngineObject.IsAlive(after));
        // Every object leaves its parent's list once; a search from the front would look at children²/2 entries.
        Assert.InRange(runtime.Lifecycle.DetachComparisons, 0, 3L * children);
    }

    [Fact]
    public void DeactivatingFromInsideOwnOnActivatedLeavesConsistentHooks()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        // Lets the reaction deactivate the object only the first time; otherwise the second
        // activation at the end would be undone as well and the component would not be live.
        var once = false;
        var r = o.Recorder(_j, "a", onActivated: x =>
        {
            if (once) return;
            once = true;
            x.SceneObject.SetActive(false);
        });
        o.SetActive(true);
        Assert.Equal(["a:Create", "a:Activated", "a:Deactivated"], _j);
        Assert.False(o.ActiveSelf);
        Assert.False(r.IsLive);
        _host.Step();
        // The object is inactive, so a whole frame adds neither Begin nor Tick.
        Assert.Equal(3, _j.Count);

        o.SetActive(true);
        Assert.Equal("a:Activated", _j[^1]);
        Assert.True(r.IsLive);
    }

    [Fact]
    public void OnCreateThatDeactivatesItsObjectGetsNoOnActivated()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        o.Recorder(_j, "a", onCreate: x => x.SceneObject.SetActive(false));
        o.Recorder(_j, "b");
        o.SetActive(true);
        // The object is already inactive when a's Create returns, so a gets no Activated, and the
        // pass stops before b is created.
        Assert.Equal(["a:Create"], _j);
        // The second activation does not repeat a's Create, so the reaction that deactivates the
        // object does not run again and b gets its turn.
        o.SetActive(true);
        Assert.Equal(["a:Create", "a:Activated", "b:Create", "b:Activated"], _j);
    }

    [Fact]
    public void DestroyImmediateFromOnCreateStopsTheRemainingComponents()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        o.Recorder(_j, "a", onCreate: x => SceneObject.DestroyImmediate(x.SceneObject));
        o.Recorder(_j, "b");
        o.SetActive(true);
        // Destroyed comes without Deactivated because a was never activated. b was never created,
        // so it gets no hook at all, not even Destroyed.
        Assert.Equal(["a:Create", "a:Destroyed"], _j);
        Assert.False(EngineObject.IsAlive(o));
    }

    [Fact]
    public void AComponentDestroyingItselfInOnCreateDoesNotSkipTheNextOne()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        // Destroys the component, not its object. Its entry leaves while the components are being
        // walked, and a walk by plain index would then step over b.
        o.Recorder(_j, "a", onCreate: x => SceneObject.DestroyImmediate(x));
        o.Recorder(_j, "b");
        o.SetActive(true);
        Assert.Equal(["a:Create", "a:Destroyed", "b:Create", "b:Activated"], _j);
    }

    [Fact]
    public void ComponentEnabledWhileObjectInactiveFiresNothingUntilActivation()
    {
        var o = new SceneObject("a");
        var r = o.Recorder(_j, "a");
        o.SetActive(false);
        _j.Clear();
        r.Enabled = false;
        r.Enabled = true;
        Assert.Empty(_j);
        o.SetActive(true);
        // Create is missing because it already ran when the recorder was added to the active
        // object, and it runs once per component.
        Assert.Equal(["a:Activated"], _j);
    }

    [Fact]
    public void DisabledComponentIsCreatedButNotActivatedAndBeginsWhenFirstLive()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        var r = o.Recorder(_j, "a");
        r.Enabled = false;
        o.SetActive(true);
        _host.Step();
        // Being disabled holds back Activated, Begin and Tick, but not Create, which depends only
        // on the object being active.
        Assert.Equal(["a:Create"], _j);
        r.Enabled = true;
        _host.Step();
        Assert.Equal(["a:Create", "a:Activated", "a:Begin", "a:Tick"], _j);
    }

    [Fact]
    public void DestroyedComponentIsSkippedByLookUps()
    {
        var o = new SceneObject("a");
        var r = o.Recorder(_j, "a");
        SceneObject.DestroyImmediate(r);
        Assert.Null(o.GetComponent<HookRecorder>());
        Assert.False(EngineObject.IsAlive(r));
        Assert.Equal("a:Destroyed", _j[^1]);
    }

    [Fact]
    public void ExceptionInAHookIsLoggedAndTheFrameGoesOn()
    {
        var o = new SceneObject("a");
        // The exception is thrown while the component is being added, so it must not escape from
        // `AddComponent`, or the test would end on this line.
        o.Recorder(_j, "bad", onActivated: _ => throw new InvalidOperationException("boom"));
        var good = o.Recorder(_j, "good");
        _host.Step();
        Assert.True(good.IsLive);
        Assert.Contains("good:Tick", _j);
        Assert.True(_host.LogCapture.Contains(LogLevel.Exception, "boom"));
    }
}
