namespace Our.Engine;

/// <summary>
/// Creation, activation and destruction of objects and components. Every hook call goes through here so that
/// the hooks a component sees always match its real state, also when a hook changes that state again.
/// </summary>
internal sealed class Lifecycle(Runtime runtime)
{
    private uint _nextSequence;
    private readonly List<(EngineObject Target, double Due)> _pendingDestroy = new();
    private readonly List<Component> _pendingBegin = new();

    // ---- activation ----

    /// <summary>Recomputes the cached active-in-hierarchy flags of a subtree, then delivers the hooks.</summary>
    public void RefreshActivation(SceneObject root)
    {
        if (root._destroyed) return;
        var wasActive = root._activeInHierarchy;
        var nowActive = root.ActiveSelf && root.ParentChainActive;
        if (wasActive == nowActive)
        {
            return;
        }
        SetFlags(root, nowActive);
        if (nowActive) ActivateTree(root);
        else DeactivateTree(root);
    }

    private static void SetFlags(SceneObject o, bool parentActive)
    {
        o._activeInHierarchy = parentActive && o.ActiveSelf;
        foreach (var child in o.Transform._children) SetFlags(child.SceneObject, o._activeInHierarchy);
    }

    /// <summary>Marks a whole subtree (whose flags are already set) for creation and activation, parents first.</summary>
    internal void ActivateTree(SceneObject o)
    {
        if (o._destroyed || !o._activeInHierarchy) return;
        var components = o._components;
        for (var i = 0; i < components.Count; i++)
        {
            if (o._destroyed || !o._activeInHierarchy) return;
            var c = components[i];
            CreateAndActivate(c);
            // A hook may have removed components: continue after this one wherever it now stands.
            if (i >= components.Count || components[i] != c) i = components.IndexOf(c) is var at and >= 0 ? at : i - 1;
        }
        var children = o.Transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            if (o._destroyed || !o._activeInHierarchy) return;
            ActivateTree(children[i].SceneObject);
        }
    }

    private void DeactivateTree(SceneObject o)
    {
        if (o._destroyed) return;
        runtime.Scheduler.StopRoutines(o);
        var components = o._components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            RefreshLive(c);
            if (i >= components.Count || components[i] != c) i = components.IndexOf(c) is var at and >= 0 ? at : i - 1;
        }
        var children = o.Transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            if (o._activeInHierarchy) return; // re-activated by a hook: the activation walk delivered the rest
            DeactivateTree(children[i].SceneObject);
        }
    }

    /// <summary>Creates a component of an active object if it was not yet, then brings its liveness up to date.</summary>
    internal void CreateAndActivate(Component c)
    {
        if (c._destroyed) return;
        if (!c._created)
        {
            c._created = true;
            c._sequence = ++_nextSequence;
            Call(c, static x => x.RunOnCreate(), "OnCreate");
        }
        RefreshLive(c);
    }

    /// <summary>Delivers OnActivated / OnDeactivated when the component's liveness differs from what it was told.</summary>
    internal void RefreshLive(Component c)
    {
        var live = c._created && c.IsLive;
        if (live == c._live) return;
        c._live = live;
        if (live)
        {
            Call(c, static x => x.RunOnActivated(), "OnActivated");
            if (!c._live) return;
            if (c._begun) runtime.Ticks.Add(c);
            else if (!c._pendingBegin)
            {
                c._pendingBegin = true;
                _pendingBegin.Add(c);
            }
        }
        else
        {
            runtime.Ticks.Remove(c);
            Call(c, static x => x.RunOnDeactivated(), "OnDeactivated");
        }
    }

    /// <summary>Runs OnBegin of every component that became live and has not begun; repeats for ones created meanwhile.</summary>
    public void RunPendingBegins()
    {
        var guard = 0;
        while (_pendingBegin.Count > 0 && guard++ < 64)
        {
            var batch = _pendingBegin.ToArray();
            _pendingBegin.Clear();
            foreach (var c in batch)
            {
                c._pendingBegin = false;
                if (c._begun || !c._live || c._destroyed) continue;
                c._begun = true;
                Call(c, static x => x.RunOnBegin(), "OnBegin");
                if (c._live && !c._destroyed) runtime.Ticks.Add(c);
            }
        }
    }

    // ---- destruction ----

    public void Destroy(EngineObject? target, float delaySeconds)
    {
        if (!EngineObject.IsAlive(target)) return;
        if (target is Transform)
        {
            Log.Error("a transform cannot be destroyed; destroy its object instead");
            return;
        }
        _pendingDestroy.Add((target, runtime.Time.ScaledTime + Math.Max(0f, delaySeconds)));
    }

    /// <summary>Destroys what is due (end of frame).</summary>
    public void RunPendingDestroys()
    {
        if (_pendingDestroy.Count == 0) return;
        var now = runtime.Time.ScaledTime;
        var due = new List<EngineObject>();
        for (var i = 0; i < _pendingDestroy.Count; i++)
        {
            if (_pendingDestroy[i].Due <= now + 1e-9)
            {
                due.Add(_pendingDestroy[i].Target);
                _pendingDestroy.RemoveAt(i);
                i--;
            }
        }
        foreach (var t in due) DestroyImmediate(t);
    }

    public void DestroyImmediate(EngineObject? target)
    {
        switch (target)
        {
            case null:
                return;
            case SceneObject o:
                DestroyObject(o);
                break;
            case Transform t:
                DestroyObject(t.SceneObject);
                break;
            case Component c:
                DestroyComponent(c, detach: true);
                break;
        }
    }

    private void DestroyObject(SceneObject o)
    {
        if (o._destroyed) return;
        // Children first, each completely.
        var children = o.Transform._children;
        while (children.Count > 0)
        {
            var child = children[^1].SceneObject;
            DestroyObject(child);
            if (children.Count > 0 && children[^1].SceneObject == child) children.RemoveAt(children.Count - 1);
        }
        o._activeInHierarchy = false;
        runtime.Scheduler.StopRoutines(o);
        var components = o._components.ToArray();
        foreach (var c in components) RefreshLive(c);
        foreach (var c in components) DestroyComponent(c, detach: false);
        o._destroyed = true;
        var parent = o.Transform._parent;
        if (parent is not null) Detach(parent._children, o.Transform);
        else o._scene.RemoveRoot(o);
    }

    /// <summary>Sibling-list entries looked at while taking destroyed objects out of their parents (the teardown's work).</summary>
    internal long DetachComparisons;

    // A tree is torn down from its last child, so the object leaving is nearly always at the end of its parent's
    // list: look there first, from the back, which keeps a teardown linear in the number of objects.
    private void Detach(List<Transform> siblings, Transform t)
    {
        var i = siblings.Count - 1;
        while (i >= 0 && siblings[i] != t) i--;
        DetachComparisons += siblings.Count - i;
        if (i >= 0) siblings.RemoveAt(i);
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c._destroyed) return;
        var wasCreated = c._created;
        if (c._live)
        {
            c._live = false;
            runtime.Ticks.Remove(c);
            Call(c, static x => x.RunOnDeactivated(), "OnDeactivated");
        }
        runtime.Ticks.Remove(c);
        runtime.Scheduler.CancelInvokes(c, null);
        runtime.Scheduler.StopRoutines(c);
        c._destroyed = true;
        if (wasCreated) Call(c, static x => x.RunOnDestroyed(), "OnDestroyed");
        if (detach) c._owner._components.Remove(c);
    }

    // ---- broadcasts ----

    public void Broadcast(Action<Component> hook, string name)
    {
        foreach (var scene in runtime.Scenes.LoadedScenes())
        foreach (var root in scene.RootsSnapshot())
            BroadcastTree(root, hook, name);
    }

    private void BroadcastTree(SceneObject o, Action<Component> hook, string name)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o._components.ToArray())
            if (c._live) Call(c, hook, name);
        foreach (var child in o.Transform._children.ToArray()) BroadcastTree(child.SceneObject, hook, name);
    }

    /// <summary>Calls a hook; an exception is logged and does not stop the frame.</summary>
    internal static void Call(Component c, Action<Component> hook, string hookName)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            Log.Exception($"{c.GetType().Name}.{hookName} on {c.Name}: {e}");
        }
    }

    public void Clear()
    {
        _pendingDestroy.Clear();
        _pendingBegin.Clear();
    }
}
