using System.Diagnostics.CodeAnalysis;

namespace Our.Engine;

/// <summary>
/// A node of the scene graph: a name, a layer, an active flag, a place in the hierarchy and an ordered list of
/// components whose first is its <see cref="Transform"/>.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> _components = new(4);
    internal Scene _scene;
    private bool _activeSelf = true;
    internal bool _activeInHierarchy;
    private string _name;
    private int _layer;

    public SceneObject(string name = "SceneObject") : this(name, new Transform())
    {
    }

    /// <summary>Creates an object whose transform is <paramref name="transform"/> (a rect transform for UI objects).</summary>
    public SceneObject(string name, Transform transform) : this(name, transform, Runtime.RequireCurrent().TargetScene)
    {
    }

    internal SceneObject(string name, Transform transform, Scene scene)
    {
        _name = name;
        _scene = scene;
        transform._owner = this;
        transform._enabled = true;
        _components.Add(transform);
        Transform = transform;
        scene.AddRoot(this);
        _activeInHierarchy = scene.IsLoaded;
        if (_activeInHierarchy) Runtime.RequireCurrent().Lifecycle.ActivateTree(this);
    }

    /// <summary>Creates an object with a <see cref="RectTransform"/>-like transform of type <typeparamref name="T"/>.</summary>
    public static SceneObject Create<T>(string name) where T : Transform, new() => new(name, new T());

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public Transform Transform { get; }

    public Scene Scene => Transform.Root.SceneObject._scene;

    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public string Tag { get; set; } = "Untagged";

    public bool CompareTag(string tag) => Tag == tag;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && !_destroyed;

    /// <summary>Components in their order; the first is the transform.</summary>
    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_destroyed || _activeSelf == active) return;
        _activeSelf = active;
        Runtime.RequireCurrent().Lifecycle.RefreshActivation(this);
    }

    /// <summary>Changes the active flag without activation hooks (for objects that are not in a loaded scene yet).</summary>
    internal void SetActiveSelfSilently(bool active) => _activeSelf = active;

    internal bool ParentChainActive =>
        Transform.Parent is { } p ? p.SceneObject._activeInHierarchy : _scene.IsLoaded;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    internal Component AddComponent(Component component)
    {
        if (_destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {Name}");
        if (component is Transform) throw new InvalidOperationException("an object has exactly one transform");
        component._owner = this;
        _components.Add(component);
        if (ActiveInHierarchy) Runtime.RequireCurrent().Lifecycle.CreateAndActivate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c._destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c._destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (!c._destroyed && c is T t) results.Add(t);
    }

    /// <summary>Depth-first in hierarchy order, this object first. Inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (_destroyed || (!includeInactive && !ActiveInHierarchy)) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform._children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (_destroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in _components)
            if (!c._destroyed && c is T t) results.Add(t);
        foreach (var child in Transform._children)
            child.SceneObject.CollectInChildren(results, includeInactive);
    }

    /// <summary>This object first, then each ancestor up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o._components)
                if (!c._destroyed && c is T x) list.Add(x);
        }
        return list;
    }

    // ---- messages ----

    /// <summary>
    /// Calls the method <paramref name="method"/> on every component of this object that has one taking no argument
    /// or one argument of the given value's type. Returns whether any component received it.
    /// </summary>
    public bool SendMessage(string method, object? argument = null, bool requireReceiver = false)
    {
        var received = false;
        // A receiver may add or remove components; walk a snapshot.
        foreach (var c in _components.ToArray())
        {
            if (c._destroyed) continue;
            if (MethodCaller.TryCall(c, method, argument, out _)) received = true;
        }
        if (!received && requireReceiver)
            Log.Warning($"SendMessage {method} on {Name} has no receiver");
        return received;
    }

    // ---- searching the loaded scenes ----

    /// <summary>The first active object named <paramref name="name"/> in the loaded scenes, or null.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var scene in Runtime.RequireCurrent().Scenes.LoadedScenes())
        foreach (var root in scene.RootsSnapshot())
        {
            var found = FindIn(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var child in o.Transform._children)
        {
            var found = FindIn(child.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Runtime.RequireCurrent().Scenes.LoadedScenes())
        foreach (var root in scene.RootsSnapshot())
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var all = new List<T>();
        var buffer = new List<T>();
        foreach (var scene in Runtime.RequireCurrent().Scenes.LoadedScenes())
        foreach (var root in scene.RootsSnapshot())
        {
            root.GetComponentsInChildren(buffer, includeInactive);
            all.AddRange(buffer);
        }
        return all;
    }

    // ---- creation and destruction ----

    /// <summary>Copies <paramref name="original"/>'s whole tree; see <see cref="Instantiator"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Instantiator.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component =>
        Instantiator.Instantiate(original, parent, worldPositionStays);

    /// <summary>Destroys the object at the end of the frame (or after <paramref name="delaySeconds"/> of scaled time).</summary>
    public static void Destroy(EngineObject? target, float delaySeconds = 0f) =>
        Runtime.RequireCurrent().Lifecycle.Destroy(target, delaySeconds);

    /// <summary>Destroys the object at once, running its deactivation and destruction hooks.</summary>
    public static void DestroyImmediate(EngineObject? target) =>
        Runtime.RequireCurrent().Lifecycle.DestroyImmediate(target);

    /// <summary>Keeps a root object (and its tree) alive when single scenes are loaded.</summary>
    public static void KeepAcrossScenes(SceneObject target) =>
        Runtime.RequireCurrent().Scenes.KeepAcrossScenes(target);
}
