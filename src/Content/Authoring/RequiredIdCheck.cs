using Our.Engine;
using Our.Game.Core;

namespace Our.Content;

/// <summary>
/// The start-up check of authored content: every ID setting marked with <see cref="RequiredComponentIDAttribute"/>
/// must find a registry entry with at least one component on its object's <see cref="RequiredComponentsWithID"/>,
/// unless the marker or the entry says it is not mandatory. Each miss is logged with the run-time look-up's error
/// text, so it shows before the content is ever created.
/// </summary>
public static class RequiredIdCheck
{
    public const string TAG = "RequiredIdCheck: ";

    /// <summary>Checks every object of the tree; the number of missing entries.</summary>
    public static int CheckTree(SceneObject root)
    {
        var missing = 0;
        foreach (var t in root.GetComponentsInChildren<Transform>(includeInactive: true))
            missing += CheckObject(t.SceneObject);
        return missing;
    }

    public static int CheckObject(SceneObject target)
    {
        var missing = 0;
        var registry = target.GetComponent<RequiredComponentsWithID>();
        foreach (var (id, marker) in RequiredIdMarkers.On(target))
        {
            if (marker.NonMandatory) continue;
            var entry = registry?.FindStoredComponent(id);
            if (entry is not null && (entry.NonMandatory || entry.Components.Any(EngineObject.IsAlive))) continue;
            Debug.LogError(RequiredComponentsWithID.MissingText(id, target.Name));
            missing++;
        }
        return missing;
    }

    /// <summary>Checks the templates at <paramref name="templatePaths"/> (loading builds them; nothing is created).</summary>
    public static int CheckTemplates(IEnumerable<string> templatePaths)
    {
        var missing = 0;
        foreach (var path in templatePaths)
        {
            var template = Resources.Load<SceneObject>(path);
            if (template is null)
            {
                Debug.LogError(TAG + "Template " + path + " could not be loaded!");
                missing++;
                continue;
            }
            missing += CheckTree(template);
        }
        return missing;
    }

    /// <summary>Checks every root of a scene (for example at the end of its builder).</summary>
    public static int CheckScene(Scene scene)
    {
        var missing = 0;
        foreach (var root in scene.Roots.ToArray()) missing += CheckTree(root);
        return missing;
    }
}
