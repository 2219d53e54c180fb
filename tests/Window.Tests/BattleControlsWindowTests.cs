using System.Numerics;
using Our.Content;
using Our.Engine;
using Our.Engine.Input;
using Our.Engine.Platform;
using Our.Engine.Raylib;
using Our.Engine.UI;
using Our.Fixtures;
using Our.Game.Battlefield;
using Our.Game.Presentation;
using Our.Game.Presentation.Lights;
using Our.Game.Robots;
using Our.Game.Screens;
using Our.Game.Screens.Battle;
using Our.Game.Screens.Editor;
using Our.Game.UI;
using Our.Game.UI.TouchControls;
using Xunit.Abstractions;

namespace Our.Window.Tests;

/// <summary>
/// The shipped battle of a returning player reached with the mouse from the title: the versus cards with the
/// players' robots, a factory's Edit into the blueprint editor, whose Save brings the factory's screen back, then
/// the field after a drag and a turn of the wheel, a middle-button orbit and a double click's turn about.
/// </summary>
public sealed class BattleControlsWindowTests(ITestOutputHelper output) : ShippedGameWindowTest(output)
{
    /// <summary>The game from its title, with the mouse, into the selected map's battle.</summary>
    private MouseDriver IntoTheBattle()
    {
        var driver = OpenTheGame();
        driver.IntoTheSelectedBattle();
        return driver;
    }

    [WindowFact]
    public void A_lost_battles_result_shows_the_scrap_alone()
    {
        var driver = IntoTheBattle();
        Assert.True(driver.RunUntil(() => QXVersusScreen.Get()?.IsOpened() == false && QXSceneControllerCombat.Get()?.GetAIPlayer(0) is not null, 900));
        // The opponent has won: the end flow ends the match and opens the result.
        var combat = QXSceneControllerCombat.Get()!;
        combat._Winner = combat.GetAIPlayer(0);
        combat._CombatTimeSeconds = 30f;
        Assert.True(driver.RunUntil(() => QXResultScreen.Get()?.IsOpened() == true, 300), "the result screen did not open");
        driver.Frames(150);
        Shot("battle-controls-7-defeat-result");
        var defeat = QXRobotPreviewAnchorManager.Get()!.GetAnchor(QXRobotPreviewAnchorManager.DefeatAnchorOffset)!;
        Assert.True(defeat.SceneObject.ActiveInHierarchy);
        Assert.Empty(defeat.SceneObject.GetComponentsInChildren<QXRobotPart>());
    }

    [WindowFact]
    public void The_spawn_glow_under_a_dragged_card_and_the_field_blurred_behind_the_factory_screen()
    {
        var driver = IntoTheBattle();
        Assert.True(driver.RunUntil(() => QXVersusScreen.Get()?.IsOpened() == false && QXSceneControllerCombat.LocalPlayer is not null, 900));
        driver.Frames(20);
        var local = QXSceneControllerCombat.LocalPlayer!;

        // A card held over the road out of the own factory: the gizmo's fan glows on the ground under the spawn point.
        var card = QXSpawnScreen.Get()!._BlueprintButtons.First(b => b.SceneObject.ActiveInHierarchy && b.RobotBlueprint is not null);
        var factory = local.OwnedFactories.MaxBy(f => MouseDriver.OnScreen(f.Transform.Position).Y)!;
        var from = MouseDriver.Centre(card.RectTransform!);
        // Held above the road, clear of the card's faded picture.
        var to = MouseDriver.OnScreen(factory.Waypoint!.Neighbours[0].Transform.Position) + new Vector2(0f, 50f);
        _input.Enqueue(new InputFrame().Mouse(from.X, from.Y));
        _input.Enqueue(new InputFrame().Mouse(from.X, from.Y, left: true));
        for (var i = 1; i <= 12; i++)
            _input.Enqueue(new InputFrame().Mouse(from.X + (to.X - from.X) * i / 12f, from.Y + (to.Y - from.Y) * i / 12f, left: true));
        for (var i = 0; i < 20; i++) _input.Enqueue(new InputFrame().Mouse(to.X, to.Y, left: true));
        driver.Frames(30);
        var glow = QXSpawnGizmo.Get()!.Transform.GetComponentsInChildren<HitDirectionMeshController>().Single();
        Assert.True(glow.SceneObject.ActiveInHierarchy, "the fan glows while the card is held");
        Shot("battle-controls-8-spawn-glow");
        _input.Enqueue(new InputFrame().Mouse(to.X, to.Y));
        driver.Frames(30);

        // The own factory tapped: its screen over the blurred field.
        driver.Click(MouseDriver.OnScreen(factory.Transform.Position + new Vector3(0f, 1f, 0f)), 40);
        Assert.True(QXFactoryScreen.Get()!.IsOpened(), "a tap on the own factory opens its screen");
        Assert.True(Engine.Rendering.Camera.Main!.HasPostProcessing, "the field is blurred behind the screen");
        Shot("battle-controls-9-factory-blurred-field");
        driver.Click(QXFactoryScreen.Get()!._ButtonExit!, 30);
        Assert.False(Engine.Rendering.Camera.Main!.HasPostProcessing, "and sharp again once it closes");
    }

    [WindowFact]
    public void The_versus_cards_the_moved_camera_and_the_editor_opened_from_a_factory()
    {
        var driver = IntoTheBattle();

        Assert.True(driver.RunUntil(() => QXVersusScreen.Get()?.IsOpened() == true, 300), "the versus screen did not open");
        driver.Frames(100);
        Assert.True(Engine.Rendering.Camera.Main!.HasPostProcessing, "the field is blurred behind the versus cards");
        Shot("battle-controls-1-versus");
        Assert.True(driver.RunUntil(() => QXVersusScreen.Get()?.IsOpened() == false, 600), "the versus countdown did not end");
        driver.Frames(20);

        // The own factory standing highest on the screen, clear of the spawn bar, tapped; then Edit on its first card.
        var factory = QXSceneControllerCombat.LocalPlayer!.OwnedFactories.MaxBy(f => MouseDriver.OnScreen(f.Transform.Position).Y)!;
        driver.Click(MouseDriver.OnScreen(factory.Transform.Position + new Vector3(0f, 1f, 0f)), 30);
        var factoryScreen = QXFactoryScreen.Get()!;
        Assert.True(factoryScreen.IsOpened(), "a tap on the own factory opens its screen");
        driver.Click(factoryScreen._ButtonEdit!, 40);
        var editor = QXBlueprintEditorScreen.Get()!;
        Assert.True(editor.IsOpened(), "Edit opens the blueprint editor");
        driver.Frames(30);
        Shot("battle-controls-2-editor");

        driver.Click(editor.SceneObject.GetComponentsInChildren<UIOurButton>()
            .First(b => b._OnPressInvokeFunction == nameof(QXBlueprintEditorScreen.OnSaveClicked) && b.SceneObject.ActiveInHierarchy), 40);
        Assert.False(editor.IsOpened());
        Assert.True(factoryScreen.IsOpened(), "Save brings the factory's screen back");
        Assert.Same(factory, factoryScreen._FactoryInstigator);
        Shot("battle-controls-3-factory-again");
        driver.Click(factoryScreen._ButtonExit!, 30);

        // A drag down the field and two notches of the wheel: the view moves forward and closer.
        var camera = (CameraScrollZoomController)QXSceneControllerCombat.Get()!.GetCameraForMode(ECameraMode.Gameplay_3PV)!.GetMovementController()!;
        var before = camera.Transform.Position;
        var fov = camera._CachedCameraController!.GetCameraFOV();
        var field = new Vector2(270f, 520f);
        _input.Enqueue(new InputFrame().Mouse(field.X, field.Y));
        _input.Enqueue(new InputFrame().Mouse(field.X, field.Y).Wheel(2f));
        driver.Frames(6);
        driver.Drag(field, field + new Vector2(-40f, -160f), steps: 16, settle: 20);
        Assert.True(camera.Transform.Position.Z > before.Z + 0.5f, $"the drag did not pan the camera ({before} -> {camera.Transform.Position})");
        Assert.True(camera._CachedCameraController.GetCameraFOV() < fov - 2f, "the wheel did not zoom");
        Shot("battle-controls-4-panned-zoomed");

        // A middle-button drag to the side orbits the view round the point looked at.
        var orbit = camera.Transform.Find(Content.Templates.CameraRigs.OrbitPivotName)!.SceneObject.GetComponent<GameplayCameraMovementController>()!;
        _input.Enqueue(new InputFrame().Mouse(field.X, field.Y));
        for (var i = 0; i <= 16; i++) _input.Enqueue(new InputFrame().Mouse(field.X + i * 10f, field.Y, middle: true));
        _input.Enqueue(new InputFrame().Mouse(field.X + 160f, field.Y));
        driver.Frames(40);
        Assert.True(MathF.Abs(orbit._CurrentSphereCoords.X) > 0.2f, "the middle-button drag did not orbit the view");
        Shot("battle-controls-5-orbited");

        // A double click on the field turns the view about, to the opponent's side.
        driver.Click(field, 2);
        driver.Click(field, 30);
        Assert.Equal(MathF.PI, orbit._CurrentSphereCoords.X, 2);
        Shot("battle-controls-6-turned-about");
    }
}
