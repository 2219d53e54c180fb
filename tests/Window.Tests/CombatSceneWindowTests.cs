using Our.Content;
using Our.Content.Scenes;
using Our.Engine;
using Our.Engine.Raylib;
using Our;
using Xunit.Abstractions;

namespace Our.Window.Tests;

/// <summary>The battlefield of a combat scene as the player first sees it.</summary>
public sealed class CombatSceneWindowTests(ITestOutputHelper output) : IDisposable
{
    private RaylibHost? _host;
    private UiRenderer? _ui;

    public void Dispose()
    {
        _ui?.Dispose();
        _host?.Dispose();
    }

    private const string SmallMap = """
        grid 7 11 2 2
        row G G R F R G G
        row G G R G R G G
        row W G R D R G G
        row W G R R R R R
        row G G G G G G R
        row G R R F R R R
        row G R G G G G G
        row R R R R R G W
        row G G R D R G W
        row G G R G B G G
        row G G R F R G G
        wp a 0 -10
        wp b 0 0
        wp c 0 10
        link a b
        link b c
        factory a 0
        factory b 1
        factory c 2
        """;

    [WindowFact]
    public void A_combat_scene_shows_the_dressed_battlefield_through_the_battle_camera()
    {
        _host = new RaylibHost(new RaylibHostOptions { Width = 540, Height = 960, FixedFrameSeconds = 1f / 60f, CapFrameRate = false, Resizable = false });
        _ui = UiRenderer.Attach(_host);
        RaylibInput.Attach(_host);
        GameContent.Install();
        var map = QXBattlefieldMap.Parse(SmallMap, "window_test_map");
        var index = SceneManager.Register("window_test_combat", scene => CombatScene.Build(scene, map));
        SceneManager.LoadScene(index);
        for (var i = 0; i < 3; i++) _host.RunOneFrame();
        SceneController.Get()!.CameraMode = ECameraMode.Gameplay_3PV;
        for (var i = 0; i < 10; i++) _host.RunOneFrame();
        output.WriteLine("screenshot: " + Shots.Save(_host, "combat-scene-field"));
    }
}
