using Our.Engine;
using Our.Game.Core;
using Our.Game.Flow;

namespace Our.Game.Screens.Selections;

/// <summary>What the screens of the title and the selections share: leaving the scene.</summary>
public static class SelectionsScreens
{
    /// <summary>Lets the scene's change-scene flow start; its actions load the next scene.</summary>
    public static void RequestSceneChange(string tag)
    {
        var flow = SceneFlowControllerChangeScene.Get();
        if (EngineObject.IsAlive(flow)) flow!._StartRequested = true;
        else Debug.LogWarning(tag + "No change-scene flow in this scene.");
    }
}
