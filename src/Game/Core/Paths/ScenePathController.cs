using Our.Engine;

namespace Our.Game.Core.Paths;

/// <summary>The scene's registry of paths: collects the paths below it when the scene begins and finds them by name.</summary>
public class ScenePathController : Component
{
    public const string TAG = "ScenePathController: ";

    public List<ScenePath> _ScenePaths = new();

    // A second controller in the scene stays out of the way.
    [NonCopied] private bool _passive;

    public static ScenePathController? Get() => SingleInstance<ScenePathController>.Get();

    protected override void OnCreate()
    {
        if (!SingleInstance<ScenePathController>.Claim(this, DuplicateRule.StaysPassive(TAG + "Instance already exists ")))
        {
            _passive = true;
            return;
        }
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
        SingleInstance<ScenePathController>.Release(this);
    }
}
