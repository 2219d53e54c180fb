/*
 * Resolves resource paths to objects for one runtime and keeps what it makes. A load normalizes
 * the path, then tries the cache, a registered factory, a template builder and, for data asset
 * types, a JSON file in the data folders. Making one object may load others through the same
 * registry, so the paths in progress are tracked to stop circular references. An exception while
 * making an object is logged and the caller gets null. The static Resources class forwards to the
 * registry of the current runtime.
 */
namespace Our.Engine;

/// <summary>
/// Assets and templates by resource path for one runtime. Content registers factories (made on first load and then
/// cached) and template builders; data assets not registered are read from "{path}.json" in the data folders.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Func<object>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<SceneObject>> _templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by normalized path alone, not by type: one path holds one object, whatever type it is
    /// asked for as.
    /// </summary>
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    private readonly List<string> _dataFolders = new();
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    internal ResourceRegistry(Runtime runtime)
    {
        _runtime = runtime;
        var shipped = System.IO.Path.Combine(AppContext.BaseDirectory, "Content", "data");
        if (Directory.Exists(shipped)) _dataFolders.Add(shipped);
    }

    public IReadOnlyList<string> DataFolders => _dataFolders;

    /// <summary>Adds a folder searched first for "{path}.json" data assets.</summary>
    public void AddDataFolder(string folder)
    {
        // The folder added last is searched first, and the shipped folder stays behind them.
        // Adding a known folder again does not move it.
        if (!_dataFolders.Contains(folder)) _dataFolders.Insert(0, folder);
    }

    public void Register<T>(string path, Func<T> factory) where T : class
    {
        _factories[Normalize(path)] = factory;
        // Dropping the cached object makes the next load use the new factory; objects handed out
        // earlier are unaffected.
        _cache.Remove(Normalize(path));
    }

    /// <summary>Registers an object tree built by <paramref name="build"/> (given the root) the first time it is loaded.</summary>
    public void RegisterTemplate(string path, Action<SceneObject> build)
    {
        _templates[Normalize(path)] = build;
        _cache.Remove(Normalize(path));
    }

    public bool Exists(string path)
    {
        // True means a source is present, not that a load will succeed: a JSON file counts even if
        // it is malformed or the wanted type is no data asset.
        var p = Normalize(path);
        return _cache.ContainsKey(p) || _factories.ContainsKey(p) || _templates.ContainsKey(p) || FindJson(p) is not null;
    }

    public IEnumerable<string> RegisteredPaths(string folder = "")
    {
        var prefix = Normalize(folder);
        // The added slash keeps the match to whole folder names: "ui" finds "ui/button" but not
        // "uikit/button". Distinct is needed because a path can have both a factory and a
        // template.
        return _factories.Keys.Concat(_templates.Keys).Where(k => prefix.Length == 0 || k.StartsWith(prefix + "/", StringComparison.Ordinal))
            .Distinct().OrderBy(k => k, StringComparer.Ordinal);
    }

    /// <summary>Paths of the registered object templates, in ordinal order.</summary>
    public IEnumerable<string> TemplatePaths => _templates.Keys.OrderBy(k => k, StringComparer.Ordinal);

    public T? Load<T>(string path) where T : class => Load(typeof(T), path) as T;

    public object? Load(Type type, string path)
    {
        var p = Normalize(path);
        var found = LoadRaw(p, type);
        // An object of another type gives null, except that asking a template for a component type
        // looks that component up on its root.
        return found switch
        {
            null => null,
            _ when type.IsInstanceOfType(found) => found,
            SceneObject template when typeof(Component).IsAssignableFrom(type) => template.GetComponent(type),
            _ => null,
        };
    }

    private object? LoadRaw(string p, Type wanted)
    {
        if (_cache.TryGetValue(p, out var cached)) return cached;
        // If a refers to b and b back to a, loading a loads b, whose request for a ends here with
        // null; b is then cached without that reference. Returning before the try matters, since
        // the finally would otherwise remove the outer load's entry.
        if (!_loading.Add(p))
        {
            Log.Error($"Resources: '{p}' refers to itself while loading");
            return null;
        }
        try
        {
            object? made = null;
            // Only the first source present is used: a factory that returns null does not fall
            // through to a template or file.
            if (_factories.TryGetValue(p, out var factory)) made = factory();
            else if (_templates.TryGetValue(p, out var build)) made = BuildTemplate(p, build);
            else if (typeof(DataAsset).IsAssignableFrom(wanted) && FindJson(p) is { } file) made = ReadJson(wanted, file, p);
            if (made is Asset asset && asset.ResourcePath.Length == 0) asset.ResourcePath = p;
            // A null result is not cached, so the next load tries again.
            if (made is not null) _cache[p] = made;
            return made;
        }
        catch (Exception e)
        {
            Log.Exception($"Resources: loading '{p}' failed: {e.Message}");
            return null;
        }
        finally
        {
            _loading.Remove(p);
        }
    }

    private SceneObject BuildTemplate(string path, Action<SceneObject> build)
    {
        var scenes = _runtime.Scenes;
        // Restored in the finally, so a template first loaded while a scene is being built hands
        // the target back to that scene, even if the builder throws.
        var previous = scenes.BuildTarget;
        scenes.BuildTarget = scenes.Templates;
        try
        {
            var root = new SceneObject(path[(path.LastIndexOf('/') + 1)..]);
            build(root);
            return root;
        }
        finally
        {
            scenes.BuildTarget = previous;
        }
    }

    private string? FindJson(string p)
    {
        foreach (var folder in _dataFolders)
        {
            var file = System.IO.Path.Combine(folder, p + ".json");
            if (File.Exists(file)) return file;
        }
        return null;
    }

    private static object? ReadJson(Type type, string file, string path)
    {
        try
        {
            // Expected read errors are logged here with the asset's path; other exceptions pass on
            // to the catch in LoadRaw.
            return DataAssetJson.Read(type, File.ReadAllText(file), path);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"Resources: data asset '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    private static string Normalize(string path)
    {
        var p = path.Replace('\\', '/').Trim('/');
        return p.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? p[..^5] : p;
    }

    internal void Clear()
    {
        _cache.Clear();
        _factories.Clear();
        _templates.Clear();
    }
}

/// <summary>The current runtime's resources.</summary>
public static class Resources
{
    private static ResourceRegistry Registry => Runtime.RequireCurrent().Resources;

    public static T? Load<T>(string path) where T : class => Registry.Load<T>(path);
    public static object? Load(Type type, string path) => Registry.Load(type, path);
    public static bool Exists(string path) => Registry.Exists(path);
    public static void Register<T>(string path, Func<T> factory) where T : class => Registry.Register(path, factory);
    public static void RegisterTemplate(string path, Action<SceneObject> build) => Registry.RegisterTemplate(path, build);
}
