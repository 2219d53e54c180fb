/*
 * Loads a built combat scene with a mouse and no touch screen, and checks that its
 * TouchInputModule counts as supported and is the one the event system picked.
 */
using Our.Content;
using Our.Content.Scenes;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Input;
using Our.Game.UI.InputModules;

namespace Our.Tests.Screens.Battle;

public sealed class CombatSceneInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_combat_scene_takes_the_mouse_on_a_machine_without_a_touch_screen()
    {
        // Installed before the scene loads, so the module meets this hardware from its first
        // frame.
        new ScriptedInputSource { TouchSupported = false, MousePresent = true }.Install();
        GameContent.Install();
        var index = SceneManager.Register("combat_input_test", scene => CombatScene.Build(scene, "map_canyon_1"));
        SceneManager.LoadScene(index);
        _host.Step(3);

        var module = EventSystem.Current?.SceneObject.GetComponent<TouchInputModule>();
        Assert.NotNull(module);
        Assert.True(module!.IsModuleSupported());
        Assert.Same(module, EventSystem.Current!.CurrentInputModule);
    }
}
