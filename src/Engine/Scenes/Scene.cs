namespace Our.Engine;

/// <summary>A set of root objects loaded together. Objects of a scene that is not loaded are never created.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the build list, -1 for scenes outside it.</summary>
    public int BuildIndex { get; }

    /// <summary>True once activated, until unloaded; only then are its objects active in the hierarchy.</summary>
    public bool IsLoaded { get; internal set; }

    public int RootCount => _roots.Count;

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal SceneObject[] RootsSnapshot() => _roots.ToArray();

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

public enum LoadSceneMode
{
    Single,
    Additive,
}

/// <summary>
/// An asynchronous scene load. <see cref="Progress"/> runs to 0.9 once the scene is built and stays there while
/// <see cref="AllowActivation"/> is false; activation completes it.
/// </summary>
public sealed class SceneLoadOperation : IWait
{
    internal SceneLoadOperation(Scene scene, Action<Scene> builder, LoadSceneMode mode)
    {
        Scene = scene;
        Builder = builder;
        Mode = mode;
    }

    internal Action<Scene> Builder { get; }
    internal bool Built { get; set; }

    public Scene Scene { get; }
    public LoadSceneMode Mode { get; }
    public float Progress { get; internal set; }
    public bool AllowActivation { get; set; } = true;
    public bool IsDone { get; internal set; }

    /// <summary>Raised once the scene is active.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);

    bool IWait.KeepWaiting => !IsDone;
}
