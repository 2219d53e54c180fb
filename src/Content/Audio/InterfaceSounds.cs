using Our.Engine;
using Our.Game.UI.InputModules;

namespace Our.Content.Audio;

/// <summary>The interface sounds every scene's input carries.</summary>
public static class InterfaceSounds
{
    /// <summary>
    /// Adds the click sound module to the input module on <paramref name="eventSystem"/>: standard buttons click on
    /// press, the game's own buttons through their override (<see cref="UI.UiKit.ClickSound"/>).
    /// </summary>
    public static DefaultUISoundModule AddClickSound(SceneObject eventSystem)
    {
        var module = eventSystem.AddComponent<DefaultUISoundModule>();
        module._DefaultButtonPressSoundID = SoundNames.ClickCommon;
        module._AllowOnButtonsOnly = true;
        return module;
    }
}
