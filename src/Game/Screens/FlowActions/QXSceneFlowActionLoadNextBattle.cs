using Our.Engine;
using Our.Game.Core;
using Our.Game.Flow.Actions;
using Our.Game.Model;

namespace Our.Game.Screens.FlowActions;

/// <summary>
/// The way back from a battle: loads the selections scene when the build list holds it, and otherwise the next
/// battle on the player's selected map (its mission file name is the scene's name). The scene is chosen when the
/// action starts, then loaded as <see cref="SceneFlowActionLoadMap"/> loads any scene.
/// </summary>
public class QXSceneFlowActionLoadNextBattle : SceneFlowActionLoadMap
{
    public new const string TAG = "QXSceneFlowActionLoadNextBattle: ";

    /// <summary>The scene the player returns to between battles, once the game has one.</summary>
    public string _SelectionsSceneName = "SelectionsScene";

    protected override void OnActivated()
    {
        _CustomMapName = ChooseScene();
        base.OnActivated();
    }

    /// <summary>The selections scene when it exists, else the selected map's scene; empty when neither is known.</summary>
    public string ChooseScene()
    {
        if (SceneManager.BuildIndexOf(_SelectionsSceneName) >= 0) return _SelectionsSceneName;
        var data = GameController.Get()?.PlayerData;
        var arena = data?.GetSelectedArenaInfo();
        var mapIndex = data?.GetSelectedMapIndex() ?? 0;
        if (arena is not null && mapIndex >= 0 && mapIndex < arena._Maps.Count) return arena._Maps[mapIndex]._MissionFilename;
        Debug.LogWarning(TAG + "No selected map to load.");
        return App.ActiveSceneName;
    }
}
