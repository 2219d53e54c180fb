using Our.Engine;

namespace Our.Game.Core.Paths;

/// <summary>The scene's registry of paths: collects the paths below it when the scene begins and finds them by name.</summary>
public class ScenePathController : Component
{
    public const string TAG = "ScenePathController: ";

    public static ScenePathController? _Instance;

    public List<ScenePath> _ScenePaths = new();

    // A second controller in the scene stays out of the way.
    [NonCopied] private bool _passive;

    static ScenePathController()
    {
        Runtime.RegisterStaticReset(() => _Instance = null);
    }

    public static ScenePathController? Get() => _Instance;

    protected override void OnCreate()
    {
        if (_Instance is not null && _Instance != this && IsAlive(_Instance))
        {
            Debug.LogError(TAG + "Instance already exists " + SceneObject.Name);
            _passive = true;
            return;
        }
        _Instance = this;
    }

    protected override void OnBegin()
    {
        if (_passive) return;
        _ScenePaths.AddRange(GetComponentsInChildren<ScenePath>());
    }

    /// <summary>The first listed path of that name; none (logged) when no path carries it.</summary>
    public ScenePath? GetPath(string name)
    {
        foreach (var path in _ScenePaths)
            if (IsAlive(path) && path.PathName == name) return path;
        Debug.LogError(TAG + "Path with name: " + name + " does not exist!");
        return null;
    }

    protected override void OnDestroyed()
    {
        _ScenePaths.Clear();
        if (_Instance == this) _Instance = null;
    }
}
