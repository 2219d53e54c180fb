/*
 * Queues scene loads and carries them out when Process runs, keeping track of the loaded scenes
 * and the active one. LoadAsync only records a request; Process builds the scene at the head of
 * the queue and, once activation is allowed, Activate adds it or swaps it for the loaded ones and
 * raises the events. Whenever a scene's IsLoaded flag changes here, the runtime's lifecycle is
 * asked to refresh each of its roots, and it also does the destroying. BuildTarget is switched for
 * the length of a build and then put back.
 */
namespace Our.Engine;

/// <summary>The build list, the loaded scenes and the pending loads of one runtime.</summary>
internal sealed class SceneRegistry
{
    private readonly Runtime _runtime;
    private readonly List<(string Name, Action<Scene> Builder)> _buildList = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneLoadOperation> _pending = new();

    public SceneRegistry(Runtime runtime)
    {
        _runtime = runtime;
        // Kept out of the loaded list, which is why a Single load leaves its objects alone.
        Persistent = new Scene("KeepAcrossScenes", -1) { IsLoaded = true };
        Templates = new Scene("Templates", -1);
        // An unnamed empty scene stands as the active one until the first Single load, so Active
        // is not null before then.
        Active = new Scene("", -1) { IsLoaded = true };
        _loaded.Add(Active);
    }

    /// <summary>Holds objects kept across scene loads; always loaded.</summary>
    public Scene Persistent { get; }

    /// <summary>Holds templates; never loaded, so nothing in it is ever created.</summary>
    public Scene Templates { get; }

    public Scene Active { get; private set; }

    /// <summary>Where new objects go while a scene or a template is being built.</summary>
    public Scene? BuildTarget { get; set; }

    public event Action<Scene?, Scene>? ActiveSceneChanged;
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public IReadOnlyList<(string Name, Action<Scene> Builder)> BuildList => _buildList;

    public int Register(string name, Action<Scene> builder)
    {
        var existing = IndexOf(name);
        if (existing >= 0)
        {
            // Replacing in place keeps the index stable. Loads already queued keep the builder
            // they were requested with.
            _buildList[existing] = (name, builder);
            return existing;
        }
        _buildList.Add((name, builder));
        return _buildList.Count - 1;
    }

    public int IndexOf(string name) => _buildList.FindIndex(s => s.Name == name);

    public IEnumerable<Scene> LoadedScenes()
    {
        yield return Persistent;
        // Iterates over a copy, so scenes may be loaded or unloaded while the caller is
        // enumerating.
        foreach (var s in _loaded.ToArray()) yield return s;
    }

    public IReadOnlyList<Scene> Loaded => _loaded;

    public Scene SceneForReparentedRoot(Scene current) => current == Templates ? Templates : current;

    public void KeepAcrossScenes(SceneObject o)
    {
        if (!EngineObject.IsAlive(o)) return;
        var root = o.Transform.Root.SceneObject;
        if (root != o) Log.Warning($"KeepAcrossScenes works on root objects; keeping {root.Name}, the root of {o.Name}");
        if (root._scene == Persistent || root._scene == Templates) return;
        // The root's scene field and the scenes' root lists must agree, so all are changed
        // together. The refresh comes last because the persistent scene is loaded while the former
        // one may not be.
        root._scene.RemoveRoot(root);
        root._scene = Persistent;
        Persistent.AddRoot(root);
        _runtime.Lifecycle.RefreshActivation(root);
    }

    public SceneLoadOperation? LoadAsync(int index, LoadSceneMode mode)
    {
        if (index < 0 || index >= _buildList.Count)
        {
            Log.Error($"scene index {index} is not in the build list");
            return null;
        }
        var (name, builder) = _buildList[index];
        // Each request gets its own Scene, so loading one name additively twice gives two separate
        // scenes.
        var op = new SceneLoadOperation(new Scene(name, index), builder, mode);
        _pending.Add(op);
        return op;
    }

    public SceneLoadOperation? LoadAsync(string name, LoadSceneMode mode)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            Log.Error($"scene '{name}' is not in the build list");
            return null;
        }
        return LoadAsync(index, mode);
    }

    /// <summary>The frame's scene step: builds pending scenes and activates those allowed, in request order.</summary>
    public void Process()
    {
        while (_pending.Count > 0)
        {
            var op = _pending[0];
            if (!op.Built) Build(op);
            // A held load stays at the head and blocks those behind it: if A is held and B is
            // ready, B waits for A. The Built flag keeps A from being built again on the next
            // call.
            if (!op.AllowActivation) return;
            // Removed before activation, so a handler that throws does not leave the load queued
            // to run twice. A load requested by a handler joins the queue and is handled in this
            // same loop.
            _pending.RemoveAt(0);
            Activate(op);
        }
    }

    private void Build(SceneLoadOperation op)
    {
        var previous = BuildTarget;
        BuildTarget = op.Scene;
        try
        {
            op.Builder(op.Scene);
        }
        catch (Exception e)
        {
            // A failed builder does not cancel the load: the scene still counts as built and is
            // activated with the roots it got before the exception.
            Log.Exception($"building scene {op.Scene.Name}: {e}");
        }
        finally
        {
            BuildTarget = previous;
        }
        op.Built = true;
        op.Progress = 0.9f;
    }

    private void Activate(SceneLoadOperation op)
    {
        var scene = op.Scene;
        var previous = Active;
        if (op.Mode == LoadSceneMode.Single)
        {
            var old = _loaded.ToArray();
            _loaded.Clear();
            // First every old object is deactivated, then all are destroyed.
            foreach (var s in old)
            {
                s.IsLoaded = false;
                foreach (var root in s.RootsSnapshot()) _runtime.Lifecycle.RefreshActivation(root);
            }
            foreach (var s in old)
            foreach (var root in s.RootsSnapshot())
                _runtime.Lifecycle.DestroyImmediate(root);
            _runtime.Time.MarkLevelLoaded();
        }
        _loaded.Add(scene);
        // The flag must be set before the roots are refreshed, since objects are active only in a
        // loaded scene. Active is also switched first, so code run by the refresh already sees the
        // new scene.
        scene.IsLoaded = true;
        if (op.Mode == LoadSceneMode.Single) Active = scene;
        foreach (var root in scene.RootsSnapshot()) _runtime.Lifecycle.RefreshActivation(root);
        op.Progress = 1f;
        op.IsDone = true;
        // Handlers run after all state is final, in a fixed order: active scene changed, scene
        // loaded, operation completed. The previous scene passed here has already been unloaded
        // and its roots destroyed.
        if (op.Mode == LoadSceneMode.Single) ActiveSceneChanged?.Invoke(previous, scene);
        SceneLoaded?.Invoke(scene, op.Mode);
        op.RaiseCompleted();
    }

    /// <summary>Unloads an additively loaded scene at once.</summary>
    public bool Unload(Scene scene)
    {
        // The Remove call does the unloading from the list as part of the test. The active scene
        // is refused, and so are the persistent and template scenes, which are not in that list.
        if (scene == Active || !_loaded.Remove(scene)) return false;
        scene.IsLoaded = false;
        foreach (var root in scene.RootsSnapshot()) _runtime.Lifecycle.RefreshActivation(root);
        foreach (var root in scene.RootsSnapshot()) _runtime.Lifecycle.DestroyImmediate(root);
        return true;
    }

    /// <summary>Destroys every object of every scene (host shutdown).</summary>
    public void DestroyAll()
    {
        _pending.Clear();
        // Includes the persistent and template scenes, which a Single load leaves alone. As there,
        // all roots are deactivated before the first is destroyed.
        var all = new List<Scene>(_loaded) { Persistent, Templates };
        foreach (var s in all)
        {
            s.IsLoaded = false;
            foreach (var root in s.RootsSnapshot()) _runtime.Lifecycle.RefreshActivation(root);
        }
        foreach (var s in all)
        foreach (var root in s.RootsSnapshot())
            _runtime.Lifecycle.DestroyImmediate(root);
        _loaded.Clear();
        ActiveSceneChanged = null;
        SceneLoaded = null;
    }
}
