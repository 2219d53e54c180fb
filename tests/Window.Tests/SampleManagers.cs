using Our.Engine;
using Our.Game.Core;
using Our.Game.Core.Save;
using Our.Game.Model;

namespace Our.Window.Tests;

/// <summary>
/// The managers a sample scene needs in place of the start scene's persistent object, whose flow would lead on into
/// the game: the application object, the game controller, the offline save store, the game clock and translation.
/// </summary>
internal static class SampleManagers
{
    public static SceneObject Add()
    {
        var managers = new SceneObject("_App");
        managers.AddComponent<App>();
        managers.AddComponent<GameController>();
        managers.AddComponent<GameSaveController>()._UseOfflineSave = true;
        managers.AddComponent<GameTime>();
        managers.AddComponent<LocalizationController>();
        return managers;
    }
}
