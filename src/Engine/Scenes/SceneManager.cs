namespace Our.Engine;

/// <summary>The current runtime's build list and scene loading.</summary>
public static class SceneManager
{
    private static SceneRegistry Registry => Runtime.RequireCurrent().Scenes;

    /// <summary>Adds a scene to the build list (or replaces the builder of one with that name); returns its index.</summary>
    public static int Register(string name, Action<Scene> builder) => Registry.Register(name, builder);

    public static int BuildSceneCount => Registry.BuildList.Count;

    public static string BuildSceneName(int index) =>
        index >= 0 && index < Registry.BuildList.Count ? Registry.BuildList[index].Name : "";

    public static int BuildIndexOf(string name) => Registry.IndexOf(name);

    public static Scene ActiveScene => Registry.Active;
    public static string ActiveSceneName => Registry.Active.Name;
    public static int ActiveSceneIndex => Registry.Active.BuildIndex;
    public static IReadOnlyList<Scene> LoadedScenes => Registry.Loaded;

    public static event Action<Scene?, Scene>? ActiveSceneChanged
    {
        add => Registry.ActiveSceneChanged += value;
        remove => Registry.ActiveSceneChanged -= value;
    }

    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => Registry.SceneLoaded += value;
        remove => Registry.SceneLoaded -= value;
    }

    public static SceneLoadOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        Registry.LoadAsync(name, mode);

    public static SceneLoadOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        Registry.LoadAsync(buildIndex, mode);

    /// <summary>Loads a scene; it becomes active in this frame's (or the next frame's) scene step.</summary>
    public static SceneLoadOperation? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        Registry.LoadAsync(name, mode);

    public static SceneLoadOperation? LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        Registry.LoadAsync(buildIndex, mode);

    public static bool UnloadScene(Scene scene) => Registry.Unload(scene);
}
