using Our.Engine;
using Our.Game.Core;
using Our.Game.Flow;

namespace Our.Game.Screens.Selections;

/// <summary>What the screens of the title and the selections share: the scene singleton and leaving the scene.</summary>
public static class SelectionsScreens
{
    /// <summary>
    /// Makes <paramref name="screen"/> the scene's instance unless a live one is there already; then the newcomer logs
    /// and destroys its own object, and false is returned.
    /// </summary>
    public static bool Register<T>(ref T? instance, T screen, string tag) where T : Component
    {
        if (EngineObject.IsAlive(instance) && !ReferenceEquals(instance, screen))
        {
            Debug.Log(tag + "Instance already exists on object: " + screen.SceneObject.Name);
            SceneObject.Destroy(screen.SceneObject);
            return false;
        }
        instance = screen;
        return true;
    }

    /// <summary>Lets the scene's change-scene flow start; its actions load the next scene.</summary>
    public static void RequestSceneChange(string tag)
    {
        var flow = SceneFlowControllerChangeScene.Get();
        if (EngineObject.IsAlive(flow)) flow!._StartRequested = true;
        else Debug.LogWarning(tag + "No change-scene flow in this scene.");
    }
}
